using System.Numerics;

namespace QuietHalls.Platform;

// Baking: the level's static solids become floor heights and open cells.
public sealed partial class NavGrid
{
    /// <summary>Cells along one side of the grid at most (a 500 m level at the default cell size).</summary>
    const int MaxCells = 2000;
    /// <summary>Edge of the buckets solids are sorted into for the bake, metres.</summary>
    const float BucketSize = 2f;

    PhysicsWorld world;
    bool staticDirty;

    /// <summary>Milliseconds the last bake took.</summary>
    public double LastBakeMs { get; private set; }

    /// <summary>Bakes the grid now (it bakes itself on first use; call this after building a level in code to pay the cost up front).</summary>
    public void Bake()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        baked = true; staticDirty = false; componentsDirty = true;
        Version++;
        if (world == null && scene != null)
        {
            world = scene.GetService<PhysicsWorld>();
            world.StaticChanged += OnStaticChanged;
        }
        if (!agentSizeGiven && scene != null)
        {
            var all = scene.FindComponents<NavAgent>(includeInactive: true);
            if (all.Count > 0) { agentRadius = all.Max(a => MathF.Max(0, a.radius)); agentHeight = all.Max(a => MathF.Max(0.1f, a.height)); }
        }
        var solids = new List<NavSolid>();
        if (world != null)
            foreach (var c in world.StaticColliders)
                if (UsedByBake(c)) AddSolids(c, solids);
        foreach (var b in blockers) b.carvedCells.Clear();
        if (solids.Count == 0) { width = depth = 0; layers = 1; Allocate(); LastBakeMs = Elapsed(started); return; }

        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var s in solids) { min = Vector3.Min(min, s.min); max = Vector3.Max(max, s.max); }
        originX = min.X; originZ = min.Z;
        width = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / cellSize), 1, MaxCells);
        depth = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / cellSize), 1, MaxCells);
        layers = 1;
        Allocate();

        // solids sorted into coarse buckets by their floor-plane bounds, grown by the agent's radius
        int bw = (int)MathF.Ceiling(width * cellSize / BucketSize) + 1, bd = (int)MathF.Ceiling(depth * cellSize / BucketSize) + 1;
        var buckets = new List<NavSolid>[bw * bd];
        foreach (var s in solids)
        {
            int x0 = Math.Max(0, (int)((s.min.X - agentRadius - originX) / BucketSize)), x1 = Math.Min(bw - 1, (int)((s.max.X + agentRadius - originX) / BucketSize));
            int z0 = Math.Max(0, (int)((s.min.Z - agentRadius - originZ) / BucketSize)), z1 = Math.Min(bd - 1, (int)((s.max.Z + agentRadius - originZ) / BucketSize));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    (buckets[z * bw + x] ??= new List<NavSolid>()).Add(s);
        }
        List<NavSolid> BucketOf(int x, int z)
        {
            var c = CellCentre(x, z);
            int bx = Math.Clamp((int)((c.X - originX) / BucketSize), 0, bw - 1), bz = Math.Clamp((int)((c.Z - originZ) / BucketSize), 0, bd - 1);
            return buckets[bz * bw + bx];
        }

        // the level's main floor: the most common lowest surface, to the centimetre
        var spans = new List<(float lo, float hi)>();
        int columns = width * depth;
        var lowest = new float[columns];
        var histogram = new Dictionary<int, int>();
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int i = Index(x, z);
                lowest[i] = float.NaN;
                var list = BucketOf(x, z);
                if (list == null) continue;
                var c = CellCentre(x, z);
                float low = float.PositiveInfinity;
                foreach (var s in list)
                    if (s.VerticalSpan(c.X, c.Z, out _, out float hi)) low = MathF.Min(low, hi);
                if (float.IsPositiveInfinity(low)) continue;
                lowest[i] = low;
                int key = (int)MathF.Round(low * 100);
                histogram[key] = histogram.GetValueOrDefault(key) + 1;
            }
        mainFloor = histogram.Count == 0 ? 0 : histogram.OrderByDescending(p => p.Value).ThenBy(p => p.Key).First().Key / 100f;

        // the floors of each column, lowest first: every top with head room over it that lies near the main
        // floor, or under something (a storey's ceiling, the stairwell's roof); a column keeps its lowest few
        var floorsAt = new float[columns * MaxLayers];
        var floorCount = new byte[columns];
        int most = 1;
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int col = Index(x, z);
                var list = BucketOf(x, z);
                if (list == null || float.IsNaN(lowest[col])) continue;
                var c = CellCentre(x, z);
                spans.Clear();
                foreach (var s in list)
                    if (s.VerticalSpan(c.X, c.Z, out float lo, out float hi)) spans.Add((lo, hi));
                spans.Sort((a, b) => a.hi.CompareTo(b.hi));
                int n = 0;
                foreach (var (_, top) in spans)
                {
                    if (!Room(top)) continue;
                    // two solids ending together (a ceiling and the floor laid on it) are one floor
                    if (n > 0 && top - floorsAt[col * MaxLayers + n - 1] < 0.05f) { floorsAt[col * MaxLayers + n - 1] = top; continue; }
                    bool covered = false;
                    foreach (var (lo, _) in spans) if (lo >= top) { covered = true; break; }
                    if (MathF.Abs(top - mainFloor) > maxFloorRise && !covered) continue;
                    if (n == MaxLayers) break;
                    floorsAt[col * MaxLayers + n++] = top;
                }
                floorCount[col] = (byte)n;
                most = Math.Max(most, n);
            }
        bool Room(float top)
        {
            foreach (var (lo, hi) in spans)
                if (hi > top + 0.05f && lo < top + agentHeight) return false;
            return true;
        }

        layers = most;
        Allocate();
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int col = Index(x, z);
                var list = BucketOf(x, z);
                var c = CellCentre(x, z);
                for (int l = 0; l < floorCount[col]; l++)
                {
                    int i = Index(x, z, l);
                    float best = floorsAt[col * MaxLayers + l];
                    floor[i] = best;
                    bool blocked = false;
                    foreach (var s in list)
                        if (s.TouchesCylinder(c.X, c.Z, agentRadius, best + stepHeight, best + agentHeight)) { blocked = true; break; }
                    open[i] = !blocked;
                }
            }

        BuildLinks(0, 0, width - 1, depth - 1);
        foreach (var b in blockers) if (b.carving && b.IsLive) ApplyCarve(b, true);
        componentsDirty = true;
        LastBakeMs = Elapsed(started);
    }

    static double Elapsed(long started) => (System.Diagnostics.Stopwatch.GetTimestamp() - started) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    void Allocate()
    {
        int n = width * depth * layers;
        floor = new float[n]; open = new bool[n]; carve = new short[n]; links = new byte[n]; linkLayer = new ushort[n]; component = new int[n];
        Array.Fill(floor, float.NaN);
        Array.Fill(component, -1);
        searchG = new float[n]; searchParent = new int[n]; searchStamp = new int[n]; searchClosed = new int[n];
    }

    /// <summary>
    /// Level geometry as the bake sees it: solid, on a baked layer, not a character, not under an agent
    /// (a walking guard's own collider) and not under a blocker (a gate's panel: its blocker decides for the opening).
    /// </summary>
    bool UsedByBake(Collider c)
        => !c.isTrigger && c is not CharacterBody && (BakeMask & (1 << c.SceneObject.Layer)) != 0
           && c.SceneObject.GetComponentInParent<NavBlocker>() == null && c.SceneObject.GetComponentInParent<NavAgent>() == null
           && c.attachedRigidbody == null;

    static void AddSolids(Collider c, List<NavSolid> solids)
    {
        switch (c)
        {
            case BoxCollider b: solids.Add(NavSolid.Box(b.SceneObject.LocalToWorld, b.center, b.size)); break;
            case MeshCollider m:
                var mesh = m.WMesh;
                if (mesh != null) for (int i = 0; i < mesh.Count; i++) solids.Add(NavSolid.Triangle(mesh.A[i], mesh.B[i], mesh.C[i]));
                break;
            default:
                if (c.Kind == ShapeKind.Sphere || c.Kind == ShapeKind.Capsule) solids.Add(NavSolid.Capsule(c.WA, c.WB, c.WRadius));
                break;
        }
    }

    void OnStaticChanged(Collider c)
    {
        if (!baked || staticDirty) return;
        if (UsedByBake(c)) staticDirty = true;
    }

    /// <summary>Re-bakes after the level's static solids changed; re-carves blockers that moved.</summary>
    void WatchColliders()
    {
        if (staticDirty) { Bake(); return; }
        foreach (var b in blockers)
            if (b.carving && b.IsLive && b.carvedPose != b.SceneObject.PoseVersion)
            {
                ApplyCarve(b, false); ApplyCarve(b, true);
            }
    }
}
