namespace QuietHalls.Platform;

/// <summary>
/// A parameterised animation state machine: float (damped), bool, int and trigger parameters by name,
/// and a graph asset (content/animators) whose states play clips on this object's subtree.
///
/// Each frame, after the timed sequences: the first transition whose conditions hold is taken (any-state
/// transitions first, then those of the current state; a transition never re-enters the state it is in),
/// cross-fading over its fade time and using up the triggers it tested; then the states move on by the
/// scaled frame time, their clips are blended onto the objects and the current state's events are called.
///
/// Damping law of <see cref="SetFloat(string, float, float, float)"/>: exponential approach. Over a frame
/// of dt seconds the value covers the share 1 − e^(−dt/dampTime) of its distance to the target, so after
/// dampTime seconds 63% of a step is covered, after 3 × dampTime 95%, whatever the frame rate.
/// </summary>
public class AnimationController : Component, ILateUpdate
{
    /// <summary>Name of the controller graph asset in content.</summary>
    public string graph = "";

    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, bool> bools = new();
    readonly HashSet<string> triggers = new();

    sealed class StateRun
    {
        public AnimatorState State;
        /// <summary>Normalised time: 1 = one full length of the state's clip (or blend).</summary>
        public float Phase;
        public float Weight;
        public float FadeRate;
        public bool First = true;
    }

    AnimatorGraph graphAsset;
    bool graphLooked;
    StateRun current;
    readonly List<StateRun> fading = new();
    readonly List<ClipEvent> crossed = new();
    readonly List<(AnimationClip, float)> blendScratch = new();
    ClipMixer mixer;
    ClipMixer Mixer => mixer ??= new ClipMixer(this);

    /// <summary>The graph in use (set by code, or found by <see cref="graph"/> at first use).</summary>
    public AnimatorGraph Graph
    {
        get
        {
            if (graphAsset == null && !graphLooked && Engine != null)
            {
                graphLooked = true;
                if (!string.IsNullOrEmpty(graph))
                {
                    var g = Engine.Assets.Get<AnimatorGraph>(graph) ?? ClipLibrary.For(Engine).FindGraph(graph);
                    if (g == null) Engine.Log.Error($"AnimationController on '{SceneObject.Path}': no controller graph '{graph}'");
                    else UseGraph(g);
                }
            }
            return graphAsset;
        }
        set { graphLooked = true; UseGraph(value); }
    }

    void UseGraph(AnimatorGraph g)
    {
        graphAsset = g;
        current = null;
        fading.Clear();
        if (g == null) return;
        foreach (var (name, (type, def)) in g.Parameters)
            switch (type)
            {
                case AnimatorParamType.Float: floats.TryAdd(name, def); break;
                case AnimatorParamType.Int: ints.TryAdd(name, (int)def); break;
                case AnimatorParamType.Bool: bools.TryAdd(name, def != 0); break;
            }
    }

    /// <summary>Name of the state playing at full weight (or fading in), "" without a graph.</summary>
    public string CurrentState => current?.State.Name ?? "";

    public override void onCreate() => _ = Graph;

    public virtual void SetFloat(string name, float value) { if (name != null) floats[name] = value; }

    /// <summary>Moves a float towards target with a damping time (seconds), over frameTime seconds.</summary>
    public virtual void SetFloat(string name, float target, float dampTime, float frameTime)
    {
        if (name == null) return;
        if (dampTime <= 0f || !float.IsFinite(dampTime)) { floats[name] = target; return; }
        float v = GetFloat(name);
        floats[name] = v + (target - v) * (1f - MathF.Exp(-Math.Max(0f, frameTime) / dampTime));
    }

    public virtual float GetFloat(string name) => name != null && floats.TryGetValue(name, out var v) ? v : 0f;
    public virtual void SetBool(string name, bool value) { if (name != null) bools[name] = value; }
    public virtual bool GetBool(string name) => name != null && bools.TryGetValue(name, out var v) && v;
    public virtual void SetInteger(string name, int value) { if (name != null) ints[name] = value; }
    public virtual int GetInteger(string name) => name != null && ints.TryGetValue(name, out var v) ? v : 0;
    /// <summary>Arms a trigger: it stays set until a transition that tests it is taken.</summary>
    public virtual void SetTrigger(string name) { if (name != null) triggers.Add(name); }

    void ILateUpdate.LateFrame(float dt)
    {
        var g = Graph;
        if (g == null || g.States.Count == 0) return;
        if (current == null) Enter(g.States[g.DefaultState], 0f);
        else TryTransition(g);

        crossed.Clear();
        Step(current, dt, crossed);
        foreach (var f in fading) Step(f, dt, null);
        fading.RemoveAll(f => f.Weight <= 0f);

        foreach (var f in fading) Sample(f);
        Sample(current);
        Mixer.Apply();
        if (crossed.Count == 0) return;
        // a copy: an event's handler may set the controller going again
        var fire = fireScratch;
        fire.Clear();
        fire.AddRange(crossed);
        var clip = DominantClip(current);
        foreach (var e in fire) Mixer.Fire(clip, e);
    }

    readonly List<ClipEvent> fireScratch = new();

    bool AllHold(List<AnimatorCondition> conditions)
    {
        foreach (var c in conditions) if (!Holds(c)) return false;
        return true;
    }

    void TryTransition(AnimatorGraph g)
    {
        foreach (var t in g.Transitions)
        {
            if (t.From != null && t.From != current.State.Name) continue;
            if (t.To == current.State.Name) continue;
            if (t.ExitTime is { } exit && current.Phase < exit) continue;
            if (!AllHold(t.Conditions)) continue;
            foreach (var c in t.Conditions)
                if (g.Parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParamType.Trigger) triggers.Remove(c.Parameter);
            Enter(g.States[t.To], t.Fade);
            return;
        }
    }

    bool Holds(AnimatorCondition c)
    {
        if (c.Op == "set") return (triggers.Contains(c.Parameter) || GetBool(c.Parameter)) == c.Expect;
        float v = ints.TryGetValue(c.Parameter, out var iv) ? iv : GetFloat(c.Parameter);
        return c.Op switch
        {
            "==" => v == c.Value,
            "!=" => v != c.Value,
            ">" => v > c.Value,
            "<" => v < c.Value,
            ">=" => v >= c.Value,
            "<=" => v <= c.Value,
            _ => false,
        };
    }

    void Enter(AnimatorState state, float fade)
    {
        if (current != null)
        {
            if (fade <= 0f) fading.Clear();
            else { current.FadeRate = -1f / fade; fading.Add(current); }
        }
        foreach (var f in fading) f.FadeRate = fade > 0 ? -1f / fade : -1e9f;
        current = new StateRun { State = state, Weight = fade > 0 && fading.Count > 0 ? 0f : 1f, FadeRate = fade > 0 ? 1f / fade : 0f };
    }

    /// <summary>Advances a state's normalised time; events of the dominant clip go to crossed.</summary>
    void Step(StateRun run, float dt, List<ClipEvent> events)
    {
        run.Weight = Math.Clamp(run.Weight + run.FadeRate * dt, 0f, 1f);
        Weights(run, blendScratch);
        float rate = 0f, total = 0f;
        foreach (var (clip, w) in blendScratch) { total += w; if (clip.Length > 0) rate += w / clip.Length; }
        if (total <= 0f) return;
        rate /= total;
        var dom = DominantClip(run);
        float advance = dt * run.State.Speed * rate;
        if (dom != null && dom.Length > 0)
        {
            bool loops = dom.Wrap == WrapMode.Loop;
            float time = loops ? (run.Phase % 1f) * dom.Length : Math.Min(run.Phase, 1f) * dom.Length;
            ClipMixer.Advance(dom, loops ? WrapMode.Loop : WrapMode.Clamp, ref time, advance * dom.Length, run.First, events);
        }
        else if (run.First && dom != null) events?.AddRange(dom.Events);
        run.First = false;
        run.Phase += advance;
    }

    void Sample(StateRun run)
    {
        Weights(run, blendScratch);
        foreach (var (clip, w) in blendScratch)
        {
            float len = clip.Length;
            float t = clip.Wrap == WrapMode.Loop ? (run.Phase % 1f) * len : Math.Min(run.Phase, 1f) * len;
            Mixer.Add(clip, t, w * run.Weight);
        }
    }

    /// <summary>The clips of a state with their blend weights (summing to 1).</summary>
    void Weights(StateRun run, List<(AnimationClip, float)> into)
    {
        into.Clear();
        var s = run.State;
        if (!s.IsBlend)
        {
            var c = Clip(s.Clip);
            if (c != null) into.Add((c, 1f));
            return;
        }
        float x = GetFloat(s.BlendParameter);
        var b = s.Blend;
        if (x <= b[0].Threshold || b.Count == 1) { Add(into, b[0].Clip, 1f); return; }
        if (x >= b[^1].Threshold) { Add(into, b[^1].Clip, 1f); return; }
        for (int i = 1; i < b.Count; i++)
            if (x <= b[i].Threshold)
            {
                float t = (x - b[i - 1].Threshold) / (b[i].Threshold - b[i - 1].Threshold);
                Add(into, b[i - 1].Clip, 1f - t);
                Add(into, b[i].Clip, t);
                return;
            }
    }

    void Add(List<(AnimationClip, float)> into, string name, float w)
    {
        var c = Clip(name);
        if (c != null && w > 0f) into.Add((c, w));
    }

    AnimationClip DominantClip(StateRun run)
    {
        Weights(run, blendScratch);
        AnimationClip best = null; float bw = -1f;
        foreach (var (c, w) in blendScratch) if (w > bw) { best = c; bw = w; }
        return best;
    }

    readonly Dictionary<string, AnimationClip> clipCache = new();
    readonly HashSet<string> missingClips = new();

    AnimationClip Clip(string name)
    {
        if (clipCache.TryGetValue(name, out var c)) return c;
        c = Engine.Assets.Get<AnimationClip>(name) ?? ClipLibrary.For(Engine).FindClip(name);
        if (c != null) clipCache[name] = c;
        else if (missingClips.Add(name)) Engine.Log.Error($"AnimationController on '{SceneObject.Path}': graph '{graphAsset?.Name}' plays '{name}', which is not a clip");
        return c;
    }
}
