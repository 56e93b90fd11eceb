using YamlDotNet.RepresentationModel;

namespace QuietHalls.Platform;

/// <summary>What a clip track drives on its target object.</summary>
public enum TrackProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,
    /// <summary>Local rotation as Euler degrees (x, y, z), interpolated per angle so 0 → 360 is a full turn.</summary>
    Rotation,
    /// <summary>Local scale (x, y, z).</summary>
    Scale,
    /// <summary>Colour (r, g, b, a) of a UI image or label, or of a mesh renderer's material.</summary>
    Colour,
    /// <summary>Only the alpha of that colour (a mesh renderer's material alpha).</summary>
    Alpha,
    /// <summary>The object's own active flag (1 = on); always stepped.</summary>
    Active,
    /// <summary>A public float, int or bool field or property of a component (Light.intensity).</summary>
    Field,
}

/// <summary>One animated value of a clip: keyframes of a property of an object under the player.</summary>
public sealed class ClipTrack
{
    /// <summary>Child path from the animated object ("" = the object itself; ".." goes up).</summary>
    public string Path = "";
    public TrackProperty Property;
    /// <summary>Component type name for colour, alpha and field tracks ("" = the first that fits).</summary>
    public string Component = "";
    /// <summary>Field or property name of a field track.</summary>
    public string Field = "";
    /// <summary>Hold each key's value until the next key instead of interpolating.</summary>
    public bool Step;
    /// <summary>Key times in seconds, ascending.</summary>
    public float[] Times = Array.Empty<float>();
    /// <summary>Key values, <see cref="Width"/> numbers per key.</summary>
    public float[] Values = Array.Empty<float>();

    public int Width => WidthOf(Property);
    public static int WidthOf(TrackProperty p) => p switch
    {
        TrackProperty.Position or TrackProperty.Rotation or TrackProperty.Scale => 3,
        TrackProperty.Colour => 4,
        _ => 1,
    };

    /// <summary>Writes the value at a time into dst (Width numbers).</summary>
    public void Sample(float time, Span<float> dst)
    {
        int w = Width, n = Times.Length;
        if (n == 0) { dst[..w].Clear(); return; }
        if (time <= Times[0] || n == 1) { Values.AsSpan(0, w).CopyTo(dst); return; }
        if (time >= Times[n - 1]) { Values.AsSpan((n - 1) * w, w).CopyTo(dst); return; }
        int hi = Array.BinarySearch(Times, time);
        if (hi >= 0) { Values.AsSpan(hi * w, w).CopyTo(dst); return; }
        hi = ~hi; int lo = hi - 1;
        if (Step || Property == TrackProperty.Active) { Values.AsSpan(lo * w, w).CopyTo(dst); return; }
        float t = (time - Times[lo]) / (Times[hi] - Times[lo]);
        for (int i = 0; i < w; i++)
        {
            float a = Values[lo * w + i], b = Values[hi * w + i];
            dst[i] = a + (b - a) * t;
        }
    }
}

/// <summary>A call an animation makes when its time passes a point: a public operation of a component.</summary>
public sealed class ClipEvent
{
    public float Time;
    /// <summary>Child path of the object whose components receive it ("" = the animated object;
    /// "^" = the nearest of the animated object and its ancestors that has the operation).</summary>
    public string Path = "";
    /// <summary>Component type name; "" sends it to every component with such an operation.</summary>
    public string Component = "";
    public string Operation = "";
    /// <summary>The one argument passed: null, or a bool, int, float or string.</summary>
    public object Argument;

    /// <summary>"none", "bool", "int", "float" or "string", as for event hooks.</summary>
    public string ArgumentKind => Argument switch
    {
        bool => "bool", int => "int", float => "float", string => "string", _ => "none",
    };
}

/// <summary>
/// A keyframe animation read from content/clips: a length, a wrap mode, tracks of properties of the
/// animated object and its children, and events at times.
/// </summary>
public sealed class AnimationClip : IAsset
{
    public string Name { get; }
    /// <summary>Seconds; the clip ends (Once, Clamp) or wraps (Loop) here.</summary>
    public float Length { get; set; }
    public WrapMode Wrap { get; set; }
    public List<ClipTrack> Tracks { get; } = new();
    /// <summary>Events sorted by time.</summary>
    public List<ClipEvent> Events { get; } = new();
    /// <summary>Where the clip was read from (for log lines).</summary>
    public string Source { get; set; } = "";

    public AnimationClip(string name, float length, WrapMode wrap = WrapMode.Once)
    {
        Name = name; Length = Math.Max(0f, length); Wrap = wrap;
    }

    /// <summary>Adds a track from (time, values...) keys; returns the clip for chaining.</summary>
    public AnimationClip AddTrack(string path, TrackProperty property, params float[][] keys)
        => AddTrack(new ClipTrack { Path = path ?? "", Property = property }, keys);

    /// <summary>Adds a colour, alpha or field track on a named component type.</summary>
    public AnimationClip AddTrack(string path, TrackProperty property, string component, string field, bool step, params float[][] keys)
        => AddTrack(new ClipTrack { Path = path ?? "", Property = property, Component = component ?? "", Field = field ?? "", Step = step }, keys);

    AnimationClip AddTrack(ClipTrack t, float[][] keys)
    {
        int w = t.Width;
        var sorted = keys.OrderBy(k => k[0]).ToArray();
        t.Times = sorted.Select(k => k[0]).ToArray();
        t.Values = new float[sorted.Length * w];
        for (int i = 0; i < sorted.Length; i++)
        {
            if (sorted[i].Length != w + 1) throw new ArgumentException($"clip '{Name}': a {t.Property} key needs a time and {w} values");
            Array.Copy(sorted[i], 1, t.Values, i * w, w);
        }
        Tracks.Add(t);
        return this;
    }

    /// <summary>Adds an event calling an operation (with an optional bool/int/float/string argument).</summary>
    public AnimationClip AddEvent(float time, string operation, object argument = null, string path = "", string component = "")
    {
        if (argument is double d) argument = (float)d;
        if (argument is not (null or bool or int or float or string))
            throw new ArgumentException($"clip '{Name}': an event argument is bool, int, float or string");
        Events.Add(new ClipEvent { Time = time, Operation = operation, Path = path ?? "", Component = component ?? "", Argument = argument });
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    // ----- reading -----

    /// <summary>
    /// Reads a clip file. Shape (YAML; JSON reads the same):
    ///   length: 1.0            seconds
    ///   wrap: once|loop|clamp
    ///   tracks:
    ///     - path: Hinge        child path, "" = the animated object
    ///       property: rotation position|rotation|scale|colour|alpha|active|field
    ///       component: Image   for colour/alpha/field (optional for colour/alpha)
    ///       field: intensity   for field tracks
    ///       step: true         optional: hold values instead of interpolating
    ///       keys: [[0, 0,0,0], [1, 0,90,0]]   time first, then the values
    ///   events:
    ///     - {time: 0.4, call: PlayStep, component: Footsteps, path: "..", int: 2}
    /// </summary>
    public static AnimationClip Parse(string text, string name, string source)
    {
        var root = RecipeYaml.ParseRoot(text, source);
        RecipeYaml.OnlyKeys(root, source, "a clip", "length", "wrap", "tracks", "events");
        var wrapText = RecipeYaml.Str(root, "wrap", "once", source);
        if (!Enum.TryParse<WrapMode>(wrapText, true, out var wrap))
            throw new RecipeYaml.Error($"{RecipeYaml.Where(source, RecipeYaml.Get(root, "wrap"))}: wrap must be once, loop or clamp, not '{wrapText}'");
        var clip = new AnimationClip(name, 0f, wrap) { Source = source };
        float lastKey = 0f;
        if (RecipeYaml.Get(root, "tracks") is { } tracksNode)
            foreach (var tn in RecipeYaml.Seq(tracksNode, source, "tracks").Children)
            {
                var tm = RecipeYaml.Map(tn, source, "a track");
                RecipeYaml.OnlyKeys(tm, source, "a track", "path", "property", "component", "field", "step", "keys");
                var propText = RecipeYaml.Str(tm, "property", "", source);
                if (!Enum.TryParse<TrackProperty>(propText, true, out var prop) || int.TryParse(propText, out _))
                    throw new RecipeYaml.Error($"{RecipeYaml.Where(source, tn)}: track property must be position, rotation, scale, colour, alpha, active or field, not '{propText}'");
                var t = new ClipTrack
                {
                    Path = RecipeYaml.Str(tm, "path", "", source),
                    Property = prop,
                    Component = RecipeYaml.Str(tm, "component", "", source),
                    Field = RecipeYaml.Str(tm, "field", "", source),
                    Step = RecipeYaml.Bool(tm, "step", false, source),
                };
                if (prop == TrackProperty.Field && (t.Field.Length == 0 || t.Component.Length == 0))
                    throw new RecipeYaml.Error($"{RecipeYaml.Where(source, tn)}: a field track names its component and field");
                var keysNode = RecipeYaml.Get(tm, "keys") ?? throw new RecipeYaml.Error($"{RecipeYaml.Where(source, tn)}: a track needs keys");
                var keys = RecipeYaml.Seq(keysNode, source, "keys").Children.Select(k => (Node: k, Numbers: RecipeYaml.Numbers(k, source, "a key"))).ToList();
                if (keys.Count == 0) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, keysNode)}: a track needs at least one key");
                int w = t.Width;
                float prev = float.NegativeInfinity;
                t.Times = new float[keys.Count];
                t.Values = new float[keys.Count * w];
                for (int i = 0; i < keys.Count; i++)
                {
                    var k = keys[i].Numbers;
                    if (k.Length != w + 1)
                        throw new RecipeYaml.Error($"{RecipeYaml.Where(source, keys[i].Node)}: a {prop.ToString().ToLowerInvariant()} key is [time, {w} value{(w > 1 ? "s" : "")}], found {k.Length} numbers");
                    if (k[0] < prev || k[0] < 0) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, keys[i].Node)}: key times must be ascending and not negative");
                    prev = k[0];
                    t.Times[i] = k[0];
                    Array.Copy(k, 1, t.Values, i * w, w);
                }
                lastKey = Math.Max(lastKey, prev);
                clip.Tracks.Add(t);
            }
        if (RecipeYaml.Get(root, "events") is { } eventsNode)
            foreach (var en in RecipeYaml.Seq(eventsNode, source, "events").Children)
            {
                var em = RecipeYaml.Map(en, source, "an event");
                RecipeYaml.OnlyKeys(em, source, "an event", "time", "call", "path", "component", "bool", "int", "float", "string");
                var e = new ClipEvent
                {
                    Time = RecipeYaml.Float(em, "time", 0f, source),
                    Operation = RecipeYaml.Str(em, "call", "", source),
                    Path = RecipeYaml.Str(em, "path", "", source),
                    Component = RecipeYaml.Str(em, "component", "", source),
                };
                if (e.Operation.Length == 0) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, en)}: an event needs 'call' (the operation to call)");
                int args = 0;
                if (RecipeYaml.Has(em, "bool")) { e.Argument = RecipeYaml.Bool(em, "bool", false, source); args++; }
                if (RecipeYaml.Has(em, "int")) { e.Argument = RecipeYaml.Int(em, "int", 0, source); args++; }
                if (RecipeYaml.Has(em, "float")) { e.Argument = RecipeYaml.Float(em, "float", 0f, source); args++; }
                if (RecipeYaml.Has(em, "string")) { e.Argument = RecipeYaml.Str(em, "string", "", source); args++; }
                if (args > 1) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, en)}: an event takes at most one argument");
                clip.Events.Add(e);
                lastKey = Math.Max(lastKey, e.Time);
            }
        clip.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        clip.Length = RecipeYaml.Has(root, "length") ? RecipeYaml.Float(root, "length", 0f, source) : lastKey;
        if (clip.Length < 0) throw new RecipeYaml.Error($"{source}: length must not be negative");
        return clip;
    }
}
