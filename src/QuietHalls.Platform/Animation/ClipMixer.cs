using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace QuietHalls.Platform;

/// <summary>
/// Applies weighted clip samples to the objects under an animated root, and makes clip event calls.
///
/// Blending rule, per animated property: the clips that drive it are averaged by their weights, and the
/// result is mixed with the property's present value by the sum of those weights (capped at 1). So a
/// cross-fade between two clips that both drive a bone moves smoothly from one to the other, a bone only
/// the incoming clip drives eases from where it stood, and a bone only the outgoing clip drove stays
/// where it was left. Active flags are never blended: the heaviest clip decides.
/// </summary>
internal sealed class ClipMixer
{
    readonly Component owner;
    readonly Dictionary<(string, TrackProperty, string, string), Binding> bindings = new();
    readonly List<Binding> touched = new();
    readonly HashSet<string> reported = new();
    readonly float[] scratch = new float[4];

    public ClipMixer(Component owner) { this.owner = owner; }

    SceneObject Root => owner.SceneObject;

    sealed class Binding
    {
        public ClipTrack Track;
        public SceneObject Target;
        public Component Component;
        public MemberInfo Member;
        public FieldAccess Access;
        public bool Missing;
        public readonly float[] Sum = new float[4];
        public Quaternion RotationSum;
        public float Total;
        public float BestWeight;
        public float BestValue;
    }

    /// <summary>Adds one clip's sample at a time (seconds into the clip) with a weight (0..1).</summary>
    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        foreach (var track in clip.Tracks)
        {
            var b = Bind(clip, track);
            if (b == null) continue;
            track.Sample(time, scratch);
            if (b.Total == 0f) touched.Add(b);
            b.Total += weight;
            if (track.Property == TrackProperty.Rotation)
            {
                var q = MathUtil.FromEuler(scratch[0], scratch[1], scratch[2]);
                // keep every quaternion on the same hemisphere so the weighted sum does not cancel out
                if (b.Total > weight && Quaternion.Dot(b.RotationSum, q) < 0) q = -q;
                b.RotationSum += q * weight;
            }
            else if (track.Property == TrackProperty.Active)
            {
                if (weight > b.BestWeight) { b.BestWeight = weight; b.BestValue = scratch[0]; }
            }
            else
                for (int i = 0; i < track.Width; i++) b.Sum[i] += scratch[i] * weight;
        }
    }

    /// <summary>Writes the blended values of everything added since the last apply.</summary>
    public void Apply()
    {
        foreach (var b in touched)
        {
            if (b.Target != null && !b.Target.IsDestroyed) Write(b);
            Array.Clear(b.Sum);
            b.RotationSum = default;
            b.Total = 0f;
            b.BestWeight = 0f;
        }
        touched.Clear();
    }

    void Write(Binding b)
    {
        float mix = Math.Min(b.Total, 1f);
        float inv = 1f / b.Total;
        var t = b.Target;
        switch (b.Track.Property)
        {
            case TrackProperty.Position:
                t.LocalPosition = Vector3.Lerp(t.LocalPosition, new Vector3(b.Sum[0], b.Sum[1], b.Sum[2]) * inv, mix);
                break;
            case TrackProperty.Scale:
                t.LocalScale = Vector3.Lerp(t.LocalScale, new Vector3(b.Sum[0], b.Sum[1], b.Sum[2]) * inv, mix);
                break;
            case TrackProperty.Rotation:
                var q = Quaternion.Normalize(b.RotationSum);
                t.LocalRotation = mix >= 1f ? q : Quaternion.Slerp(t.LocalRotation, q, mix);
                break;
            case TrackProperty.Active:
                bool on = b.BestValue >= 0.5f;
                if (t.ActiveSelf != on) t.SetActive(on);
                break;
            case TrackProperty.Colour:
            {
                var c = ReadColour(b.Component);
                var target = new Colour(b.Sum[0] * inv, b.Sum[1] * inv, b.Sum[2] * inv, b.Sum[3] * inv);
                WriteColour(b.Component, Colour.Lerp(c, target, mix));
                break;
            }
            case TrackProperty.Alpha:
            {
                float a = b.Sum[0] * inv;
                if (b.Component is MeshRenderer mr) mr.material.alpha = MathUtil.Lerp(mr.material.alpha, a, mix);
                else { var c = ReadColour(b.Component); c.a = MathUtil.Lerp(c.a, a, mix); WriteColour(b.Component, c); }
                break;
            }
            case TrackProperty.Field:
                WriteField(b, b.Sum[0] * inv, mix);
                break;
        }
    }

    static Colour ReadColour(Component c) => c switch
    {
        MeshRenderer mr => mr.material.colour,
        Image im => im.colour,
        Label lb => lb.colour,
        _ => Colour.White,
    };

    static void WriteColour(Component c, Colour v)
    {
        switch (c)
        {
            case MeshRenderer mr: mr.material.colour = v; break;
            case Image im: im.colour = v; break;
            case Label lb: lb.colour = v; break;
        }
    }

    static void WriteField(Binding b, float value, float mix)
    {
        if (b.Access is { } access)
        {
            float now = access.Get(b.Component);
            access.Set(b.Component, b.Track.Step || access.IsBool ? value : MathUtil.Lerp(now, value, mix));
            return;
        }
        var type = b.Member is FieldInfo f ? f.FieldType : ((PropertyInfo)b.Member).PropertyType;
        float current = Convert.ToSingle(b.Member is FieldInfo fi ? fi.GetValue(b.Component) : ((PropertyInfo)b.Member).GetValue(b.Component));
        float v = b.Track.Step || type == typeof(bool) ? value : MathUtil.Lerp(current, value, mix);
        object boxed = type == typeof(float) ? v : type == typeof(int) ? (int)MathF.Round(v) : v >= 0.5f;
        if (b.Member is FieldInfo ff) ff.SetValue(b.Component, boxed);
        else ((PropertyInfo)b.Member).SetValue(b.Component, boxed);
    }

    Binding Bind(AnimationClip clip, ClipTrack track)
    {
        var key = (track.Path, track.Property, track.Component, track.Field);
        if (!bindings.TryGetValue(key, out var b)) bindings[key] = b = new Binding { Track = track };
        else if (b.Target != null && (b.Target.IsDestroyed || b.Target.Scene == null)) b.Target = null;
        if (b.Target != null) return b;
        if (b.Missing) return null;
        b.Track = track;
        var target = Root.Find(track.Path);
        string why = null;
        if (target == null) why = $"no object '{track.Path}' under '{Root.Path}'";
        else
            switch (track.Property)
            {
                case TrackProperty.Colour:
                case TrackProperty.Alpha:
                    b.Component = FindComponent(target, track.Component, c => c is MeshRenderer { material: not null } or Image or Label);
                    if (b.Component == null) why = $"'{target.Path}' has no {(track.Component.Length > 0 ? track.Component : "mesh renderer, image or label")} to colour";
                    else if (b.Component is MeshRenderer mr) mr.material = OwnMaterial(mr.material);
                    break;
                case TrackProperty.Field:
                    b.Component = FindComponent(target, track.Component, _ => true);
                    if (b.Component == null) { why = $"'{target.Path}' has no {track.Component}"; break; }
                    b.Member = (MemberInfo)b.Component.GetType().GetField(track.Field, BindingFlags.Public | BindingFlags.Instance)
                               ?? b.Component.GetType().GetProperty(track.Field, BindingFlags.Public | BindingFlags.Instance);
                    var mt = b.Member switch { FieldInfo f => f.FieldType, PropertyInfo p when p.CanWrite => p.PropertyType, _ => null };
                    if (mt != typeof(float) && mt != typeof(int) && mt != typeof(bool))
                        why = $"{track.Component} has no public float, int or bool '{track.Field}'";
                    else b.Access = FieldAccess.For(b.Member, mt);
                    break;
            }
        if (why != null)
        {
            // a clip made for another rig: say it once and leave that track out
            b.Missing = true;
            Report($"Clip '{clip.Name}' on '{Root.Path}': {why}; the track is skipped");
            return null;
        }
        b.Target = target;
        return b;
    }

    /// <summary>A renderer's material becomes its own copy before a clip colours it (others sharing it stay as they are).</summary>
    static Material OwnMaterial(Material m)
    {
        if (m.Name.EndsWith(" (animated)", StringComparison.Ordinal)) return m;
        return new Material(m.Name + " (animated)")
        {
            colour = m.colour, texture = m.texture, tiling = m.tiling, emission = m.emission,
            alpha = m.alpha, unlit = m.unlit, surface = m.surface,
        };
    }

    static Component FindComponent(SceneObject o, string typeName, Func<Component, bool> fits)
    {
        foreach (var c in o.Components)
            if (fits(c) && (typeName.Length == 0 || IsNamed(c.GetType(), typeName))) return c;
        return null;
    }

    static bool IsNamed(Type t, string name)
    {
        for (; t != null; t = t.BaseType) if (t.Name == name || t.FullName == name) return true;
        return false;
    }

    // ----- events -----

    static readonly Dictionary<(Type, string, string), MethodInfo> methodCache = new();

    /// <summary>Calls the event's operation on every fitting component of its object.</summary>
    public void Fire(AnimationClip clip, ClipEvent e)
    {
        var target = e.Path == "^" ? Root : Root.Find(e.Path);
        if (target == null || target.IsDestroyed) { Report($"Clip '{clip.Name}' event {e.Operation}: no object '{e.Path}' under '{Root.Path}'"); return; }
        // "^": the nearest of the object and its ancestors that has the operation (a head-bob rig of any depth)
        if (e.Path == "^")
            for (var o = Root; o != null; o = o.Parent)
                if (o.Components.Any(c => (e.Component.Length == 0 || IsNamed(c.GetType(), e.Component)) && FindMethod(c.GetType(), e.Operation, e.ArgumentKind) != null)) { target = o; break; }
        object[] args = e.Argument == null ? Array.Empty<object>() : new[] { e.Argument };
        bool called = false;
        foreach (var c in target.Components.ToArray())
        {
            if (e.Component.Length > 0 && !IsNamed(c.GetType(), e.Component)) continue;
            var m = FindMethod(c.GetType(), e.Operation, e.ArgumentKind);
            if (m == null) continue;
            called = true;
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { owner.Engine?.Log.Exception(ex.InnerException ?? ex, $"clip '{clip.Name}' event {e.Operation}"); }
        }
        if (!called)
            Report($"Clip '{clip.Name}' event: no component on '{target.Path}' has a public {e.Operation}({(e.ArgumentKind == "none" ? "" : e.ArgumentKind)})");
    }

    static MethodInfo FindMethod(Type t, string op, string kind)
    {
        lock (methodCache)
        {
            if (methodCache.TryGetValue((t, op, kind), out var m)) return m;
            Type[] sig = kind switch
            {
                "bool" => new[] { typeof(bool) },
                "int" => new[] { typeof(int) },
                "float" => new[] { typeof(float) },
                "string" => new[] { typeof(string) },
                _ => Type.EmptyTypes,
            };
            m = t.GetMethod(op, BindingFlags.Public | BindingFlags.Instance, sig);
            methodCache[(t, op, kind)] = m;
            return m;
        }
    }

    void Report(string line)
    {
        if (reported.Add(line)) owner.Engine?.Log.Error(line);
    }

    // ----- time -----

    /// <summary>
    /// Moves a clip's time on by delta seconds under its wrap mode and collects the events whose time is
    /// crossed: those in (from, to], and on the first step of a play also those at its very start. An event
    /// at the clip's end fires when the end is reached. Returns true when a Once clip has ended.
    /// </summary>
    public static bool Advance(AnimationClip clip, WrapMode wrap, ref float time, float delta, bool first, List<ClipEvent> crossed)
    {
        float len = clip.Length;
        float from = time, to = time + Math.Max(0f, delta);
        if (len <= 0f)
        {
            if (first) crossed?.AddRange(clip.Events);
            time = 0f;
            return wrap == WrapMode.Once;
        }
        if (wrap == WrapMode.Loop)
        {
            // a huge step (a hitch) does not fire a long burst of repeats
            if (to >= 3 * len) { from = 0f; first = true; to = len + to % len; }
            while (to >= len)
            {
                Collect(clip, from, len, first, crossed);
                first = true;   // the next lap starts at 0 and includes it
                from = 0f;
                to -= len;
            }
            Collect(clip, from, to, first, crossed);
            time = to;
            return false;
        }
        to = Math.Min(to, len);
        if (to > from || first) Collect(clip, from, to, first, crossed);
        time = to;
        return wrap == WrapMode.Once && to >= len;
    }

    static void Collect(AnimationClip clip, float from, float to, bool includeFrom, List<ClipEvent> crossed)
    {
        if (crossed == null) return;
        foreach (var e in clip.Events)
            if ((e.Time > from || (includeFrom && e.Time >= from)) && e.Time <= to) crossed.Add(e);
    }

    /// <summary>
    /// A float, int or bool field or property read and written as a float, compiled once per member for the
    /// whole process: a clip that drives one every frame (a lamp's flicker) then boxes nothing. Null when it
    /// cannot be compiled (a read-only field, a property without a public getter); reflection does it then.
    /// </summary>
    internal sealed class FieldAccess
    {
        public Func<Component, float> Get;
        public Action<Component, float> Set;
        public bool IsBool;

        static readonly ConcurrentDictionary<MemberInfo, FieldAccess> Made = new();

        public static FieldAccess For(MemberInfo member, Type type) => Made.GetOrAdd(member, m => Make(m, type));

        static FieldAccess Make(MemberInfo member, Type type)
        {
            try
            {
                var c = Expression.Parameter(typeof(Component), "c");
                var v = Expression.Parameter(typeof(float), "v");
                var value = Expression.MakeMemberAccess(Expression.Convert(c, member.DeclaringType!), member);
                Expression read = type == typeof(bool)
                    ? Expression.Condition(value, Expression.Constant(1f), Expression.Constant(0f))
                    : Expression.Convert(value, typeof(float));
                // the same rounding as the frame's blend always used: ints to the nearest, bools from a half
                Expression written = type == typeof(float) ? v
                    : type == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) })!, v), typeof(int))
                    : Expression.GreaterThanOrEqual(v, Expression.Constant(0.5f));
                return new FieldAccess
                {
                    Get = Expression.Lambda<Func<Component, float>>(read, c).Compile(),
                    Set = Expression.Lambda<Action<Component, float>>(Expression.Assign(value, written), c, v).Compile(),
                    IsBool = type == typeof(bool),
                };
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return null; }
        }
    }
}
