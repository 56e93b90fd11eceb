using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace QuietHalls.Platform;

public enum AnimatorParamType { Float, Int, Bool, Trigger }

/// <summary>A condition of a transition: a parameter compared with a value.</summary>
public sealed class AnimatorCondition
{
    public string Parameter = "";
    /// <summary>"==", "!=", "&gt;", "&lt;", "&gt;=", "&lt;=", or "set" (a bool is true / a trigger is pending).</summary>
    public string Op = "set";
    public float Value;
    /// <summary>For "set" on a bool: the value it must have.</summary>
    public bool Expect = true;

    public override string ToString() => Op == "set" ? (Expect ? Parameter : "!" + Parameter) : $"{Parameter} {Op} {Value.ToString(CultureInfo.InvariantCulture)}";
}

/// <summary>A move from one state (or from any state) to another when every condition holds.</summary>
public sealed class AnimatorTransition
{
    /// <summary>Source state, or null for a transition from any state.</summary>
    public string From;
    public string To = "";
    public List<AnimatorCondition> Conditions = new();
    /// <summary>Cross-fade time in seconds.</summary>
    public float Fade = 0.25f;
    /// <summary>When set, the transition waits until the source state has played this share (0..1+) of its length.</summary>
    public float? ExitTime;
}

/// <summary>
/// A state of a controller graph: one clip, or a 1D blend of clips by a float parameter
/// (clips at thresholds; a value between two thresholds mixes those two, kept in step by normalised time).
/// </summary>
public sealed class AnimatorState
{
    public string Name = "";
    public string Clip = "";
    public string BlendParameter = "";
    public List<(float Threshold, string Clip)> Blend = new();
    public float Speed = 1f;
    public bool IsBlend => Blend.Count > 0;
}

/// <summary>A controller graph asset read from content/animators: parameters with defaults, states, transitions.</summary>
public sealed class AnimatorGraph : IAsset
{
    public string Name { get; }
    public Dictionary<string, (AnimatorParamType Type, float Default)> Parameters { get; } = new();
    public Dictionary<string, AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public string DefaultState { get; set; } = "";
    public string Source { get; set; } = "";

    public AnimatorGraph(string name) { Name = name; }

    public IEnumerable<string> ClipNames()
        => States.Values.SelectMany(s => s.IsBlend ? s.Blend.Select(b => b.Clip) : new[] { s.Clip }).Where(c => c.Length > 0).Distinct();

    /// <summary>
    /// Reads a graph file. Shape (YAML):
    ///   parameters: {MoveSpeed: float, ActionId: int 0, Grab: bool, Hit: trigger}
    ///   default: Locomotion
    ///   states:
    ///     Locomotion: {blend: MoveSpeed, clips: [[0, guard_idle], [1.4, guard_walk], [4, guard_run]]}
    ///     Seize: {clip: guard_seize, speed: 1}
    ///   transitions:
    ///     - {from: any, to: Seize, when: [Grab], fade: 0.2}
    ///     - {from: Locomotion, to: Push, when: ["ActionId == 1"], fade: 0.25, exit: 0.9}
    /// Conditions: "P" / "!P" (bool, or a pending trigger), or "P op number" with op ==, !=, &gt;, &lt;, &gt;=, &lt;=.
    /// </summary>
    public static AnimatorGraph Parse(string text, string name, string source)
    {
        var root = RecipeYaml.ParseRoot(text, source);
        RecipeYaml.OnlyKeys(root, source, "a controller graph", "parameters", "default", "states", "transitions");
        var g = new AnimatorGraph(name) { Source = source };
        if (RecipeYaml.Get(root, "parameters") is { } pn)
            foreach (var (key, value) in RecipeYaml.Pairs(RecipeYaml.Map(pn, source, "parameters")))
            {
                var words = ((value as YamlScalarNode)?.Value ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length is < 1 or > 2 || !Enum.TryParse<AnimatorParamType>(words[0], true, out var type) || int.TryParse(words[0], out _))
                    throw new RecipeYaml.Error($"{RecipeYaml.Where(source, value)}: parameter '{key}' must be 'float', 'int', 'bool' or 'trigger', optionally followed by its default");
                float def = 0f;
                if (words.Length == 2)
                {
                    if (type == AnimatorParamType.Bool && bool.TryParse(words[1], out var bv)) def = bv ? 1 : 0;
                    else if (!float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out def))
                        throw new RecipeYaml.Error($"{RecipeYaml.Where(source, value)}: default of '{key}' must be a number (or true/false)");
                }
                g.Parameters[key] = (type, def);
            }
        var statesNode = RecipeYaml.Get(root, "states") ?? throw new RecipeYaml.Error($"{source}:1: a controller graph needs 'states'");
        foreach (var (key, value) in RecipeYaml.Pairs(RecipeYaml.Map(statesNode, source, "states")))
        {
            var sm = RecipeYaml.Map(value, source, "a state");
            RecipeYaml.OnlyKeys(sm, source, $"state '{key}'", "clip", "blend", "clips", "speed");
            var s = new AnimatorState
            {
                Name = key,
                Clip = RecipeYaml.Str(sm, "clip", "", source),
                BlendParameter = RecipeYaml.Str(sm, "blend", "", source),
                Speed = RecipeYaml.Float(sm, "speed", 1f, source),
            };
            if (s.BlendParameter.Length > 0)
            {
                if (!g.Parameters.TryGetValue(s.BlendParameter, out var p) || p.Type != AnimatorParamType.Float)
                    throw new RecipeYaml.Error($"{RecipeYaml.Where(source, value)}: state '{key}' blends by '{s.BlendParameter}', which is not a float parameter");
                var clipsNode = RecipeYaml.Get(sm, "clips") ?? throw new RecipeYaml.Error($"{RecipeYaml.Where(source, value)}: blend state '{key}' needs 'clips'");
                foreach (var item in RecipeYaml.Seq(clipsNode, source, "clips").Children)
                {
                    if (item is not YamlSequenceNode pair || pair.Children.Count != 2 || pair.Children[1] is not YamlScalarNode clipName)
                        throw new RecipeYaml.Error($"{RecipeYaml.Where(source, item)}: a blend entry is [threshold, clip]");
                    s.Blend.Add((RecipeYaml.Float(pair.Children[0], source, "threshold"), clipName.Value));
                }
                if (s.Blend.Count == 0) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, clipsNode)}: blend state '{key}' needs at least one clip");
                for (int i = 1; i < s.Blend.Count; i++)
                    if (s.Blend[i].Threshold <= s.Blend[i - 1].Threshold)
                        throw new RecipeYaml.Error($"{RecipeYaml.Where(source, clipsNode)}: blend thresholds of '{key}' must rise");
            }
            else if (s.Clip.Length == 0) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, value)}: state '{key}' needs 'clip' or 'blend'");
            g.States[key] = s;
        }
        g.DefaultState = RecipeYaml.Str(root, "default", g.States.Keys.FirstOrDefault() ?? "", source);
        if (!g.States.ContainsKey(g.DefaultState))
            throw new RecipeYaml.Error($"{RecipeYaml.Where(source, RecipeYaml.Get(root, "default") ?? root)}: default state '{g.DefaultState}' is not a state");
        if (RecipeYaml.Get(root, "transitions") is { } tn)
            foreach (var item in RecipeYaml.Seq(tn, source, "transitions").Children)
            {
                var tm = RecipeYaml.Map(item, source, "a transition");
                RecipeYaml.OnlyKeys(tm, source, "a transition", "from", "to", "when", "fade", "exit");
                var from = RecipeYaml.Str(tm, "from", "", source);
                var t = new AnimatorTransition
                {
                    From = from == "any" ? null : from,
                    To = RecipeYaml.Str(tm, "to", "", source),
                    Fade = Math.Max(0f, RecipeYaml.Float(tm, "fade", 0.25f, source)),
                    ExitTime = RecipeYaml.Has(tm, "exit") ? RecipeYaml.Float(tm, "exit", 1f, source) : null,
                };
                if (t.From != null && !g.States.ContainsKey(t.From))
                    throw new RecipeYaml.Error($"{RecipeYaml.Where(source, item)}: transition from '{from}', which is not a state (or 'any')");
                if (!g.States.ContainsKey(t.To))
                    throw new RecipeYaml.Error($"{RecipeYaml.Where(source, item)}: transition to '{t.To}', which is not a state");
                if (RecipeYaml.Get(tm, "when") is { } wn)
                    foreach (var c in RecipeYaml.Seq(wn, source, "when").Children)
                        t.Conditions.Add(ParseCondition(g, (c as YamlScalarNode)?.Value ?? "", RecipeYaml.Where(source, c)));
                g.Transitions.Add(t);
            }
        return g;
    }

    static AnimatorCondition ParseCondition(AnimatorGraph g, string text, string where)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var c = new AnimatorCondition();
        if (words.Length == 1)
        {
            c.Expect = !words[0].StartsWith('!');
            c.Parameter = words[0].TrimStart('!');
        }
        else if (words.Length == 3 && words[1] is "==" or "!=" or ">" or "<" or ">=" or "<=")
        {
            c.Parameter = words[0];
            c.Op = words[1];
            if (!float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out c.Value))
                throw new RecipeYaml.Error($"{where}: '{text}': the value must be a number");
        }
        else throw new RecipeYaml.Error($"{where}: condition '{text}' must be 'Param', '!Param' or 'Param op number'");
        if (!g.Parameters.TryGetValue(c.Parameter, out var p))
            throw new RecipeYaml.Error($"{where}: condition '{text}' names '{c.Parameter}', which is not a parameter");
        if (c.Op == "set" && p.Type is AnimatorParamType.Float or AnimatorParamType.Int)
            throw new RecipeYaml.Error($"{where}: condition '{text}': a {p.Type.ToString().ToLowerInvariant()} parameter needs a comparison");
        if (c.Op != "set" && p.Type is AnimatorParamType.Bool or AnimatorParamType.Trigger)
            throw new RecipeYaml.Error($"{where}: condition '{text}': a {p.Type.ToString().ToLowerInvariant()} parameter is tested as 'P' or '!P'");
        return c;
    }
}
