using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// The scene's physics: every enabled collider of an active object, the queries game code asks (rays,
/// sphere casts, overlaps), trigger volumes, dynamic bodies and their contacts.
/// Get it with <c>scene.GetService&lt;PhysicsWorld&gt;()</c>, or use the <see cref="Physics"/> helpers on a scene.
///
/// Static level geometry (colliders without a rigid body, not a character and not under a NavAgent) sits in
/// a bounding-volume tree built on first use; everything that moves is tested one by one. A static collider
/// whose object moves after it has settled leaves the tree for good (a gate's panel, a swung prop).
/// Queries ignore a shape they start inside (a guard's sight ray leaves from inside its own collider).
/// The step (<see cref="PhysicsStep"/>, once per fixed step after onPhysicsStep): dynamic bodies move and
/// report contacts, then trigger volumes report enter, stay and exit.
/// </summary>
public sealed partial class PhysicsWorld : ISceneService
{
    Scene scene;
    readonly List<Collider> loose = new();      // moving colliders, and statics added since the last tree build
    readonly List<Collider> triggers = new();
    Collider[] treeItems = Array.Empty<Collider>();
    Bvh tree;
    int treeStamp;
    int pendingStatic;
    int orderCounter;
    readonly List<Collider> scratch = new();
    readonly List<int> triScratch = new();

    /// <summary>How many statics may wait outside the tree before it is rebuilt.</summary>
    const int LooseStaticLimit = 32;

    /// <summary>Grows whenever the set or pose of static colliders changes.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>A static collider came, went or moved (the navigation grid re-bakes on the ones it uses).</summary>
    public event Action<Collider> StaticChanged;

    void Changed(Collider c) { StaticVersion++; StaticChanged?.Invoke(c); }

    /// <summary>Downward acceleration of dynamic bodies, m/s².</summary>
    public Vector3 Gravity = new(0, -9.81f, 0);

    void ISceneService.Attach(Scene s) => scene = s;
    void ISceneService.Detach()
    {
        foreach (var c in loose) c.World = null;
        foreach (var c in treeItems) if (c.World == this) c.World = null;
        loose.Clear(); triggers.Clear(); treeItems = Array.Empty<Collider>(); tree = null;
        pairs.Clear(); contacts.Clear(); bodies.Clear();
    }

    long Frame => scene?.Engine?.Time.FrameCount ?? 0;

    // ----- registration -----

    internal void Register(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.Order = ++orderCounter;
        c.Sync();
        c.Moving = c is CharacterBody || c.attachedRigidbody != null || c.SceneObject.GetComponentInParent<NavAgent>() != null;
        c.SettleFrame = Frame;
        c.TreeStamp = 0;
        loose.Add(c);
        if (c.isTrigger) triggers.Add(c);
        if (!c.Moving) { pendingStatic++; Changed(c); }
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        EndPairsOf(c);
        c.World = null;
        if (c.TreeStamp != treeStamp || c.TreeStamp == 0)
        {
            loose.Remove(c);
            if (!c.Moving) pendingStatic--;
        }
        c.TreeStamp = 0;
        if (c.isTrigger) triggers.Remove(c);
        if (!c.Moving) Changed(c);
    }

    /// <summary>The static colliders in scene order (for the navigation bake).</summary>
    public IEnumerable<Collider> StaticColliders
    {
        get
        {
            SyncStatics();
            foreach (var c in treeItems) if (c.World == this && c.TreeStamp == treeStamp && !c.Moving) yield return c;
            foreach (var c in loose) if (!c.Moving) yield return c;
        }
    }

    /// <summary>Every registered collider (static first, then the moving ones).</summary>
    public IEnumerable<Collider> Colliders
    {
        get
        {
            foreach (var c in treeItems) if (c.World == this && c.TreeStamp == treeStamp) yield return c;
            foreach (var c in loose) yield return c;
        }
    }

    /// <summary>Draws every collider (solids green, triggers yellow) for the debug view.</summary>
    public void DrawDebug(DebugDraw draw)
    {
        Prepare();
        foreach (var c in Colliders) c.onDrawDebug(draw);
    }

    /// <summary>Re-reads every collider's pose and shape fields now (after code changed a size, say).</summary>
    public void SyncTransforms()
    {
        SyncStatics();
        foreach (var c in Colliders) c.Sync();
    }

    /// <summary>Finds statics that moved: they leave the tree and are tested one by one from now on.</summary>
    void SyncStatics()
    {
        long frame = Frame;
        for (int i = 0; i < treeItems.Length; i++)
        {
            var c = treeItems[i];
            if (c.World != this || c.TreeStamp != treeStamp || c.SyncedPose == c.SceneObject.PoseVersion) continue;
            c.TreeStamp = 0; c.Moving = true; c.Sync();
            loose.Add(c);
            Changed(c);
        }
        for (int i = 0; i < loose.Count; i++)
        {
            var c = loose[i];
            if (c.Moving || c.SyncedPose == c.SceneObject.PoseVersion) continue;
            c.Sync();
            // placed just after it was made (a thing spawned at load): still level geometry
            if (frame > c.SettleFrame + 1) { c.Moving = true; pendingStatic--; }
            Changed(c);
        }
    }

    void EnsureTree()
    {
        if (pendingStatic == 0 || (tree != null && pendingStatic <= LooseStaticLimit)) return;
        var items = new List<Collider>(treeItems.Length + pendingStatic);
        foreach (var c in treeItems) if (c.World == this && c.TreeStamp == treeStamp && !c.Moving) items.Add(c);
        foreach (var c in loose) if (!c.Moving) items.Add(c);
        loose.RemoveAll(c => !c.Moving);
        pendingStatic = 0;
        treeStamp++;
        var mins = new Vector3[items.Count]; var maxs = new Vector3[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c.SyncedPose != c.SceneObject.PoseVersion || Fresh(c)) c.Sync();
            c.TreeStamp = treeStamp;
            mins[i] = c.WMin; maxs[i] = c.WMax;
        }
        treeItems = items.ToArray();
        tree = Bvh.Build(mins, maxs);
    }

    /// <summary>Brings moving colliders up to date before a query (they may have moved since the last one).</summary>
    void Prepare()
    {
        EnsureTree();
        for (int i = 0; i < loose.Count; i++)
        {
            var c = loose[i];
            if (c is CharacterBody || c.SyncedPose != c.SceneObject.PoseVersion || Fresh(c)) c.Sync();
        }
    }

    /// <summary>
    /// Code that adds a collider usually sets its size on the next line, after registration has read
    /// the shape: a collider not yet in the tree re-reads its shape when its fields changed.
    /// </summary>
    static bool Fresh(Collider c) => c.ShapeDirty;

    /// <summary>Re-reads a registered collider's shape fields (size, radius, height, centre) after code changed them.</summary>
    internal void Reshape(Collider c)
    {
        if (c.World != this) return;
        if (c.TreeStamp == treeStamp && c.TreeStamp != 0)
        {
            // a static in the tree: its old bounds are baked there, so it waits beside the tree, still
            // level geometry, until the tree is next built
            c.TreeStamp = 0;
            loose.Add(c);
            if (!c.Moving) pendingStatic++;
        }
        c.Sync();
        Changed(c);
    }

    static bool Accept(Collider c, int mask, TriggerQuery q)
        => (mask & (1 << c.SceneObject.Layer)) != 0 && (!c.isTrigger || q == TriggerQuery.Collide);

    /// <summary>Colliders whose bounds overlap a box (tree and loose), unfiltered.</summary>
    internal void Candidates(Vector3 min, Vector3 max, List<Collider> result)
    {
        result.Clear();
        if (tree != null)
        {
            var near = new InBox { World = this, Min = min, Max = max, Result = result };
            tree.Overlap(min, max, ref near);
        }
        foreach (var c in loose) if (Overlaps(c, min, max)) result.Add(c);
        FlushMoved();
    }

    /// <summary>A tree walk's leaf step: the tree's colliders still filed there, brought up to date, whose bounds overlap the box.</summary>
    struct InBox : Bvh.IBoxVisitor
    {
        public PhysicsWorld World; public Vector3 Min, Max; public List<Collider> Result;
        public void Visit(int item)
        {
            var c = World.Filed(item);
            if (c != null && Overlaps(c, Min, Max)) Result.Add(c);
        }
    }

    /// <summary>The tree's collider in a leaf slot, or null when it has left the world or the tree since it was built;
    /// one found moved is tested with its new shape now and taken out of the tree after the walk.</summary>
    Collider Filed(int item)
    {
        var c = treeItems[item];
        if (c.World != this || c.TreeStamp != treeStamp) return null;
        if (c.SyncedPose != c.SceneObject.PoseVersion) Moved(c);
        return c;
    }

    readonly List<Collider> moved = new();

    /// <summary>A tree collider found moved during a walk: tested with its new shape now, taken out of the tree after the walk.</summary>
    void Moved(Collider c) { c.Sync(); moved.Add(c); }

    void FlushMoved()
    {
        foreach (var c in moved)
        {
            if (c.World != this || c.TreeStamp != treeStamp) continue;
            c.TreeStamp = 0; c.Moving = true;
            loose.Add(c);
            Changed(c);
        }
        moved.Clear();
    }

    static bool Overlaps(Collider c, Vector3 min, Vector3 max)
        => !(c.WMax.X < min.X || c.WMin.X > max.X || c.WMax.Y < min.Y || c.WMin.Y > max.Y || c.WMax.Z < min.Z || c.WMin.Z > max.Z);

    // ----- rays -----

    /// <summary>The first collider along a ray within maxDistance (direction need not be unit length).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        hit = default;
        if (!Direction(direction, out var d) || !(maxDistance >= 0)) return false;
        Prepare();
        var inv = Inverse(d);
        float best = maxDistance; Collider bestC = null; Vector3 bestN = default;
        if (tree != null)
        {
            var ray = new AlongRay { World = this, O = origin, D = d, Inv = inv, Mask = mask, Triggers = triggers };
            tree.Ray(origin, inv, ref best, ref ray);
            bestC = ray.Hit; bestN = ray.Normal;
        }
        foreach (var c in loose)
        {
            if (!Accept(c, mask, triggers) || Geometry.RayAabb(origin, inv, c.WMin, c.WMax, best) > best) continue;
            if (RayShape(c, origin, d, inv, best, out var t, out var n) && t <= best) { best = t; bestC = c; bestN = n; }
        }
        FlushMoved();
        if (bestC == null) return false;
        hit = MakeHit(bestC, origin + d * best, bestN, best);
        return true;
    }

    /// <summary>Every collider along a ray within maxDistance, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        if (!Direction(direction, out var d) || !(maxDistance >= 0)) return Array.Empty<RaycastHit>();
        Prepare();
        var inv = Inverse(d);
        var end = origin + d * (float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance);
        Candidates(Vector3.Min(origin, end), Vector3.Max(origin, end), scratch);
        var hits = new List<RaycastHit>();
        foreach (var c in scratch)
            if (Accept(c, mask, triggers) && RayShape(c, origin, d, inv, maxDistance, out var t, out var n) && t <= maxDistance)
                hits.Add(MakeHit(c, origin + d * t, n, t));
        hits.Sort((a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.collider.Order.CompareTo(b.collider.Order));
        return hits.ToArray();
    }

    /// <summary>A ray walk's leaf step: the nearest accepted collider of the tree the ray meets.</summary>
    struct AlongRay : Bvh.IRayVisitor
    {
        public PhysicsWorld World; public Vector3 O, D, Inv; public int Mask; public TriggerQuery Triggers;
        public Collider Hit; public Vector3 Normal;
        public void Visit(int item, ref float best)
        {
            var c = World.treeItems[item];
            if (c.World != World || c.TreeStamp != World.treeStamp || !Accept(c, Mask, Triggers)) return;
            if (c.SyncedPose != c.SceneObject.PoseVersion) World.Moved(c);
            if (RayShape(c, O, D, Inv, best, out var t, out var n) && t <= best) { best = t; Hit = c; Normal = n; }
        }
    }

    static bool RayShape(Collider c, Vector3 o, Vector3 d, Vector3 inv, float maxT, out float t, out Vector3 n)
    {
        switch (c.Kind)
        {
            case ShapeKind.Box: return Geometry.RayBox(o, d, c.WCenter, c.WRot, c.WHalf, out t, out n);
            case ShapeKind.Sphere: return Geometry.RaySphere(o, d, c.WCenter, c.WRadius, out t, out n);
            case ShapeKind.Capsule: return Geometry.RayCapsule(o, d, c.WA, c.WB, c.WRadius, out t, out n);
            default:
                t = 0; n = default;
                return c.WMesh != null && c.WMesh.Raycast(o, d, inv, maxT, out t, out n);
        }
    }

    // ----- sphere casts -----

    /// <summary>
    /// Sweeps a sphere from origin along direction and reports the first collider it touches, with the distance
    /// the centre travelled. Shapes the sphere starts in are passed over; a radius of 0 or less is a ray cast.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        if (!(radius > 0)) return Raycast(origin, direction, out hit, maxDistance, mask, triggers);
        hit = default;
        if (!Direction(direction, out var d) || !(maxDistance >= 0)) return false;
        Prepare();
        float len = float.IsPositiveInfinity(maxDistance) ? 1e5f : maxDistance;
        var end = origin + d * len; var r = new Vector3(radius);
        Candidates(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r, scratch);
        float best = len; Collider bestC = null; Vector3 bestN = default;
        foreach (var c in scratch)
        {
            if (!Accept(c, mask, triggers)) continue;
            if (SweepSphereShape(c, origin, d, radius, best, out var t, out var n) && t <= best) { best = t; bestC = c; bestN = n; }
        }
        if (bestC == null) return false;
        hit = MakeHit(bestC, origin + d * best - bestN * radius, bestN, best);
        return true;
    }

    bool SweepSphereShape(Collider c, Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 n)
    {
        switch (c.Kind)
        {
            case ShapeKind.Box: return Geometry.SweepSphereBox(o, d, r, c.WCenter, c.WRot, c.WHalf, out t, out n);
            case ShapeKind.Sphere: return Geometry.RaySphere(o, d, c.WCenter, c.WRadius + r, out t, out n);
            case ShapeKind.Capsule: return Geometry.RayCapsule(o, d, c.WA, c.WB, c.WRadius + r, out t, out n);
        }
        t = float.PositiveInfinity; n = default;
        var m = c.WMesh; if (m == null) return false;
        var end = o + d * maxT; var rv = new Vector3(r);
        triScratch.Clear(); m.Query(Vector3.Min(o, end) - rv, Vector3.Max(o, end) + rv, triScratch);
        // a sphere that starts touching any triangle of the mesh starts inside the mesh's surface: pass it over
        foreach (var i in triScratch)
            if (Vector3.DistanceSquared(Geometry.ClosestOnTriangle(o, m.A[i], m.B[i], m.C[i]), o) <= r * r) return false;
        bool hitAny = false;
        foreach (var i in triScratch)
            if (Geometry.SweepSphereTriangle(o, d, r, m.A[i], m.B[i], m.C[i], maxT, out var tt, out var nn) && tt < t) { t = tt; n = nn; hitAny = true; }
        return hitAny;
    }

    // ----- overlaps -----

    /// <summary>Colliders touching a sphere, in scene order.</summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius, int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var q = new SupSphere(Vector3.Zero, MathF.Max(0, radius));
        var r = new Vector3(MathF.Max(0, radius));
        return Overlap(q, centre - r, centre + r, centre, mask, triggers, null);
    }

    /// <summary>Colliders touching an oriented box (half extents, world rotation), in scene order.</summary>
    public Collider[] OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var h = Vector3.Abs(halfExtents);
        var q = new SupBox(Vector3.Zero, rotation, h);
        var e = Vector3.Abs(Vector3.Transform(new Vector3(h.X, 0, 0), rotation)) + Vector3.Abs(Vector3.Transform(new Vector3(0, h.Y, 0), rotation)) + Vector3.Abs(Vector3.Transform(new Vector3(0, 0, h.Z), rotation));
        return Overlap(q, centre - e, centre + e, centre, mask, triggers, null);
    }

    public Collider[] OverlapBox(Vector3 centre, Vector3 halfExtents, int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
        => OverlapBox(centre, halfExtents, Quaternion.Identity, mask, triggers);

    /// <summary>Colliders touching a capsule between the centres of its two end spheres, in scene order.</summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var mid = (point0 + point1) * 0.5f;
        var q = new SupCapsule(point0 - mid, point1 - mid, MathF.Max(0, radius));
        var r = new Vector3(MathF.Max(0, radius));
        return Overlap(q, Vector3.Min(point0, point1) - r, Vector3.Max(point0, point1) + r, mid, mask, triggers, null);
    }

    public bool CheckSphere(Vector3 centre, float radius, int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
        => OverlapSphere(centre, radius, mask, triggers).Length > 0;

    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
        => OverlapCapsule(point0, point1, radius, mask, triggers).Length > 0;

    /// <summary>Overlap of a query shape given relative to origin; skip (optional) leaves one object's colliders out.</summary>
    internal Collider[] Overlap<T>(in T q, Vector3 min, Vector3 max, Vector3 origin, int mask, TriggerQuery triggers, SceneObject skip) where T : struct, Jitter2.Collision.ISupportMappable
    {
        Prepare();
        Candidates(min, max, scratch);
        var result = new List<Collider>();
        foreach (var c in scratch)
        {
            if (!Accept(c, mask, triggers)) continue;
            if (skip != null && (c.SceneObject == skip || c.SceneObject.IsChildOf(skip))) continue;
            if (Convex.Overlaps(in q, min, max, c, origin, triScratch)) result.Add(c);
        }
        result.Sort((a, b) => a.Order.CompareTo(b.Order));
        return result.ToArray();
    }

    // ----- helpers -----

    static bool Direction(Vector3 v, out Vector3 d)
    {
        float l = v.Length();
        d = l > 1e-12f && float.IsFinite(l) ? v / l : default;
        return l > 1e-12f && float.IsFinite(l);
    }

    static Vector3 Inverse(Vector3 d)
        => new(1f / (MathF.Abs(d.X) < 1e-20f ? 1e-20f : d.X), 1f / (MathF.Abs(d.Y) < 1e-20f ? 1e-20f : d.Y), 1f / (MathF.Abs(d.Z) < 1e-20f ? 1e-20f : d.Z));

    static RaycastHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance)
        => new() { point = point, normal = normal, distance = distance, collider = c, sceneObject = c.HitObject };
}

public sealed partial class PhysicsWorld
{
    /// <summary>Candidates for a mover's sweep: up-to-date shapes whose bounds touch the box.</summary>
    internal void CandidatesFor(Vector3 min, Vector3 max, List<Collider> result)
    {
        Prepare();
        Candidates(min, max, result);
    }
}
