using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>How a path query ended.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the nearest reachable point.</summary>
    Partial,
    /// <summary>No walkable ground near the start (or nothing baked).</summary>
    Invalid,
}

/// <summary>
/// The level's walkable grid: square cells over the floor, baked from the scene's static solid colliders at
/// the agent's radius and height, with A* paths smoothed into straight lines (see NavGrid.Bake.cs and
/// NavGrid.Path.cs). Get it with scene.GetService&lt;NavGrid&gt;(); it bakes itself on the first query.
///
/// A column of the grid (one square of the floor plan) may hold more than one floor, one above the other:
/// the ground floor, a flight of stairs over it, the upper storey over both. Each is a cell of its own
/// (a layer of the column, the lowest first); cells link to whichever floor of the neighbouring column lies
/// within a step, so a walk up a stair passes from the ground's cells to the stair's and on to the upper
/// storey's without anything marking the stair as such.
///
/// What counts as static level geometry: enabled, non-trigger colliders on active objects with no
/// RigidBody on the object or its ancestors (kinematic bodies are treated as moving too), that are not a
/// CharacterBody, not under a NavAgent (a walking guard's own collider) and not under a NavBlocker (a gate's panel:
/// its blocker alone decides whether the opening is closed), on a layer in <see cref="BakeMask"/>.
///
/// A cell is walkable when there is floor under its centre (the top of a solid with head room for the agent
/// above it, either within <see cref="MaxFloorRise"/> of the level's main floor height or under a ceiling of
/// its own: a roof open to the sky is no floor) and no
/// solid touches the agent's cylinder standing there, from <see cref="StepHeight"/> above the floor to the
/// agent's height. Neighbouring cells connect when their floors differ by at most a step; diagonals need
/// both side cells connected too (no corner cutting).
/// </summary>
public sealed partial class NavGrid : ISceneService
{
    float cellSize = 0.25f, agentRadius = 0.35f, agentHeight = 2f, stepHeight = 0.3f, maxFloorRise = 1f;
    bool agentSizeGiven;
    int? bakeMask;

    /// <summary>Edge of a cell, metres. Changing it (or any bake setting) re-bakes on the next query.</summary>
    public float CellSize { get => cellSize; set { cellSize = Math.Max(0.05f, value); baked = false; } }
    /// <summary>Radius the grid keeps agents from walls. Unless set, the largest NavAgent radius of the scene at bake time.</summary>
    public float AgentRadius { get => agentRadius; set { agentRadius = Math.Max(0, value); agentSizeGiven = true; baked = false; } }
    /// <summary>Head room an agent needs. Unless set, the largest NavAgent height of the scene at bake time.</summary>
    public float AgentHeight { get => agentHeight; set { agentHeight = Math.Max(0.1f, value); agentSizeGiven = true; baked = false; } }
    /// <summary>Highest floor difference an agent walks up or down between neighbouring cells, metres.</summary>
    public float StepHeight { get => stepHeight; set { stepHeight = Math.Max(0, value); baked = false; } }
    /// <summary>How far above or below the level's main floor a surface may lie and still be floor (steps, low platforms).</summary>
    public float MaxFloorRise { get => maxFloorRise; set { maxFloorRise = Math.Max(0, value); baked = false; } }
    /// <summary>Layers whose colliders take part in the bake (the project's navigation layers unless set).</summary>
    public int BakeMask
    {
        get => bakeMask ?? scene?.Engine.LayerNames.NavigationMask ?? Layers.DefaultRaycastMask;
        set { bakeMask = value; baked = false; }
    }

    Scene scene;
    bool baked;

    // ----- the grid -----
    /// <summary>Floors one column holds at most (ground, a stair, an upper storey, a landing).</summary>
    public const int MaxLayers = 4;
    int width, depth;              // cells along X and Z
    int layers = 1;                // floors per column: cell (x, z, l) is at index (l * depth + z) * width + x
    float originX, originZ;        // world position of cell (0, 0)'s low corner
    float mainFloor;               // the level's most common floor height
    float[] floor = Array.Empty<float>();     // NaN: no floor
    bool[] open = Array.Empty<bool>();        // floor and no static solid in the agent's way
    short[] carve = Array.Empty<short>();     // how many carving blockers close the cell
    byte[] links = Array.Empty<byte>();       // bit d: the agent can step to the neighbour in direction d
    ushort[] linkLayer = Array.Empty<ushort>(); // bits 2d, 2d+1: the layer of that neighbour's column it steps to
    int[] component = Array.Empty<int>();     // connected region of each walkable cell, -1 otherwise
    bool componentsDirty = true;

    // directions: 0 +X, 1 +Z, 2 -X, 3 -Z, then the diagonals 4 (+X+Z), 5 (-X+Z), 6 (-X-Z), 7 (+X-Z)
    static readonly int[] DirX = { 1, 0, -1, 0, 1, -1, -1, 1 };
    static readonly int[] DirZ = { 0, 1, 0, -1, 1, 1, -1, -1 };

    /// <summary>Grows whenever walkable cells change (bake, re-bake, carving); agents re-plan when it moves.</summary>
    public int Version { get; private set; }
    public bool IsBaked => baked;
    public int Width => width;
    public int Depth => depth;
    /// <summary>Floors per column (1 for a building of one storey without stairs).</summary>
    public int LayerCount => layers;

    readonly List<NavAgent> agents = new();
    readonly List<NavBlocker> blockers = new();
    long lastTickFrame = -1;

    void ISceneService.Attach(Scene s) => scene = s;
    void ISceneService.Detach()
    {
        agents.Clear(); blockers.Clear();
        if (world != null) world.StaticChanged -= OnStaticChanged;
        world = null;
    }

    /// <summary>The scene's agents that are live (for the debug view and tests).</summary>
    public IReadOnlyList<NavAgent> Agents => agents;

    internal void Register(NavAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Unregister(NavAgent a) => agents.Remove(a);

    /// <summary>Bakes on first use, and picks up moved or switched static colliders (once a frame).</summary>
    internal void Tick()
    {
        long frame = scene?.Engine?.Time.FrameCount ?? 0;
        if (!baked) { Bake(); lastTickFrame = frame; return; }
        if (frame == lastTickFrame) return;
        lastTickFrame = frame;
        WatchColliders();
    }

    void EnsureReady()
    {
        if (!baked || staticDirty) Bake();
        if (componentsDirty) BuildComponents();
    }

    // ----- cells -----

    int Index(int x, int z, int layer = 0) => (layer * depth + z) * width + x;
    bool InGrid(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth;
    bool Walkable(int i) => open[i] && carve[i] == 0;
    int XOf(int i) => i % width;
    int ZOf(int i) => i / width % depth;
    int LayerOf(int i) => i / (width * depth);

    /// <summary>The cell the neighbour link d of cell i leads to (valid only when the link is set).</summary>
    int Neighbour(int i, int d)
        => Index(XOf(i) + DirX[d], ZOf(i) + DirZ[d], (linkLayer[i] >> (2 * d)) & 3);

    /// <summary>
    /// The floor of a column that a point at height y stands on or over: the highest floor no more than a
    /// step (and a little) above it and no more than an agent's height (and a step) below it; −1 when the
    /// column has none there (a point in a stairwell over the ground floor, or under a bed on the floor
    /// above a room, is on no floor of this grid).
    /// </summary>
    int CellAt(int x, int z, float y)
    {
        if (!InGrid(x, z)) return -1;
        int found = -1;
        for (int l = 0; l < layers; l++)
        {
            int i = Index(x, z, l);
            float f = floor[i];
            if (float.IsNaN(f) || f > y + stepHeight + 0.5f) continue;
            if (f >= y - agentHeight - stepHeight - 0.5f) found = i;
        }
        return found;
    }

    /// <summary>The cell under a world point (may be outside the grid).</summary>
    public (int x, int z) CellOf(Vector3 p)
        => ((int)MathF.Floor((p.X - originX) / cellSize), (int)MathF.Floor((p.Z - originZ) / cellSize));

    /// <summary>Centre of a cell on its floor (y = 0 where there is none); layer 0 is a column's lowest floor.</summary>
    public Vector3 CellCentre(int x, int z, int layer = 0)
    {
        bool on = InGrid(x, z) && (uint)layer < (uint)layers && !float.IsNaN(floor[Index(x, z, layer)]);
        float y = on ? floor[Index(x, z, layer)] : 0f;
        return new Vector3(originX + (x + 0.5f) * cellSize, y, originZ + (z + 0.5f) * cellSize);
    }

    Vector3 CentreOf(int i) => CellCentre(XOf(i), ZOf(i), LayerOf(i));

    /// <summary>True when an agent may stand on the cell (baked floor, nothing in the way, not carved).</summary>
    public bool IsCellWalkable(int x, int z, int layer = 0)
    {
        EnsureReady();
        return InGrid(x, z) && (uint)layer < (uint)layers && Walkable(Index(x, z, layer));
    }

    /// <summary>True when an agent may stand at the point's cell (the floor the point stands on or over).</summary>
    public bool IsWalkable(Vector3 p)
    {
        EnsureReady();
        var (x, z) = CellOf(p);
        int i = CellAt(x, z, p.Y);
        return i >= 0 && Walkable(i);
    }

    /// <summary>
    /// The floor height under the point (of the floor it stands on or over), when there is one: between cell
    /// centres it is blended with the neighbours the cell steps to, so a slope or a stair's board rises
    /// evenly under a walker instead of a cell's height at a time.
    /// </summary>
    public bool TryGetFloor(Vector3 p, out float y)
    {
        EnsureReady();
        var (x, z) = CellOf(p);
        y = 0;
        int i = CellAt(x, z, p.Y);
        if (i < 0) return false;
        y = floor[i];
        if (!Walkable(i)) return true;
        // the point's offset from its cell's centre, in cells, towards the neighbour on that side
        float fx = (p.X - originX) / cellSize - (x + 0.5f), fz = (p.Z - originZ) / cellSize - (z + 0.5f);
        int sx = fx >= 0 ? 1 : -1, sz = fz >= 0 ? 1 : -1;
        float ax = MathF.Abs(fx), az = MathF.Abs(fz);
        int nx = StepTo(i, x + sx, z), nz = StepTo(i, x, z + sz);
        float hx = nx >= 0 ? floor[nx] : y, hz = nz >= 0 ? floor[nz] : y;
        int nd = nx >= 0 ? StepTo(nx, x + sx, z + sz) : nz >= 0 ? StepTo(nz, x + sx, z + sz) : -1;
        float hd = nd >= 0 ? floor[nd] : hx + hz - y;
        y = (1 - ax) * (1 - az) * y + ax * (1 - az) * hx + (1 - ax) * az * hz + ax * az * hd;
        return true;
    }

    /// <summary>The nearest walkable point within maxDistance (on its cell's floor), when there is one.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 onGrid)
    {
        EnsureReady();
        onGrid = p;
        int i = NearestCell(p, -1, maxDistance, p.Y);
        if (i < 0) return false;
        var (x, z) = CellOf(p);
        onGrid = InGrid(x, z) && XOf(i) == x && ZOf(i) == z ? new Vector3(p.X, floor[i], p.Z) : CentreOf(i);
        return true;
    }

    /// <summary>
    /// The walkable cell nearest to p (within maxDistance; 0 or less = anywhere), in one connected region when
    /// region ≥ 0. With a height given, cells whose floor lies more than a step above it are passed over unless
    /// nothing else is found (an agent beside a table does not stand on it), and the height between the
    /// point and a floor it is not standing over counts in the distance (a point on the upper storey is
    /// nearest to the upper storey, not to the ground floor under it).
    /// </summary>
    int NearestCell(Vector3 p, int region, float maxDistance, float? height)
    {
        if (width == 0) return -1;
        if (height is float h)
        {
            int low = NearestCellCore(p, region, maxDistance, h + stepHeight + 0.05f, h);
            if (low >= 0) return low;
            return NearestCellCore(p, region, maxDistance, float.PositiveInfinity, h);
        }
        return NearestCellCore(p, region, maxDistance, float.PositiveInfinity, null);
    }

    /// <summary>How far a point at height y is from standing on a floor at f: 0 anywhere in the agent's height over it.</summary>
    float Rise(float f, float y) => y < f ? f - y : y > f + agentHeight ? y - f - agentHeight : 0f;

    int NearestCellCore(Vector3 p, int region, float maxDistance, float maxFloor, float? height)
    {
        var (cx, cz) = CellOf(p);
        int maxRing = maxDistance > 0 ? (int)MathF.Ceiling(maxDistance / cellSize) + 1 : width + depth;
        // rings around the point's cell (clamped into the grid so points outside still find the edge)
        int px = Math.Clamp(cx, 0, width - 1), pz = Math.Clamp(cz, 0, depth - 1);
        int outside = Math.Max(Math.Abs(cx - px), Math.Abs(cz - pz));
        int best = -1; float bestD = maxDistance > 0 ? maxDistance * maxDistance : float.PositiveInfinity;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // every cell of this ring is at least (ring - 1) cells away from the point
            float near = MathF.Max(0, ring - 1 + outside) * cellSize;
            if (best >= 0 && near * near > bestD) break;
            if (ring > width + depth) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                int z = pz + dz;
                if ((uint)z >= (uint)depth) continue;
                bool edgeRow = dz == -ring || dz == ring;
                for (int dx = -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                {
                    int x = px + dx;
                    if ((uint)x < (uint)width)
                        for (int l = 0; l < layers; l++)
                        {
                            int i = Index(x, z, l);
                            if (!Walkable(i) || (region >= 0 && component[i] != region) || floor[i] > maxFloor) continue;
                            float ddx = originX + (x + 0.5f) * cellSize - p.X, ddz = originZ + (z + 0.5f) * cellSize - p.Z;
                            float rise = height is float hy ? Rise(floor[i], hy) : 0f;
                            float d = ddx * ddx + ddz * ddz + rise * rise;
                            if (d < bestD || (d == bestD && best >= 0 && i < best)) { bestD = d; best = i; }
                        }
                    if (ring == 0) break;
                }
            }
        }
        return best;
    }

    // ----- links and regions -----

    void BuildLinks(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(width - 1, x1); z1 = Math.Min(depth - 1, z1);
        for (int l = 0; l < layers; l++)
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = Index(x, z, l);
                    byte m = 0;
                    ushort lay = 0;
                    if (Walkable(i))
                    {
                        for (int d = 0; d < 4; d++)
                        {
                            int j = StepTo(i, x + DirX[d], z + DirZ[d]);
                            if (j < 0) continue;
                            m |= (byte)(1 << d); lay |= (ushort)(LayerOf(j) << (2 * d));
                        }
                        for (int d = 4; d < 8; d++)
                        {
                            // a diagonal needs both of its side cells, and both side steps, to be clear
                            int a = d - 4, b = (d - 3) & 3;
                            if ((m & (1 << a)) == 0 || (m & (1 << b)) == 0) continue;
                            int nx = x + DirX[d], nz = z + DirZ[d];
                            int j = StepTo(i, nx, nz);
                            if (j < 0) continue;
                            int ia = Index(x + DirX[a], z + DirZ[a], (lay >> (2 * a)) & 3), ib = Index(x + DirX[b], z + DirZ[b], (lay >> (2 * b)) & 3);
                            if (StepTo(ia, nx, nz) != j || StepTo(ib, nx, nz) != j) continue;
                            m |= (byte)(1 << d); lay |= (ushort)(LayerOf(j) << (2 * d));
                        }
                    }
                    links[i] = m;
                    linkLayer[i] = lay;
                }
    }

    /// <summary>The walkable cell of column (nx, nz) an agent on cell from steps onto (the floor nearest in height within a step), or −1.</summary>
    int StepTo(int from, int nx, int nz)
    {
        if (!InGrid(nx, nz)) return -1;
        int best = -1; float bestRise = stepHeight + 1e-4f;
        for (int l = 0; l < layers; l++)
        {
            int j = Index(nx, nz, l);
            if (!Walkable(j)) continue;
            float rise = MathF.Abs(floor[j] - floor[from]);
            if (rise <= bestRise) { best = j; bestRise = rise; }
        }
        return best;
    }

    void BuildComponents()
    {
        componentsDirty = false;
        Array.Fill(component, -1);
        var queue = new int[Math.Max(1, component.Length)];
        int label = 0;
        for (int s = 0; s < component.Length; s++)
        {
            if (component[s] >= 0 || !Walkable(s)) continue;
            int head = 0, tail = 0;
            queue[tail++] = s; component[s] = label;
            while (head < tail)
            {
                int i = queue[head++];
                byte m = links[i];
                for (int d = 0; d < 4; d++)
                {
                    if ((m & (1 << d)) == 0) continue;
                    int j = Neighbour(i, d);
                    if (component[j] >= 0) continue;
                    component[j] = label; queue[tail++] = j;
                }
            }
            label++;
        }
    }

    // ----- carving -----

    internal void Register(NavBlocker b) { if (!blockers.Contains(b)) blockers.Add(b); }
    internal void Unregister(NavBlocker b) { blockers.Remove(b); }

    /// <summary>Closes (or opens again) the cells a blocker's box takes from a standing agent.</summary>
    internal void ApplyCarve(NavBlocker b, bool on)
    {
        if (!baked) return; // the bake carves every carving blocker itself
        if (on && b.carvedCells.Count > 0) return;
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        if (!on)
        {
            foreach (int i in b.carvedCells) { carve[i]--; Grow(i, ref x0, ref z0, ref x1, ref z1); }
            b.carvedCells.Clear();
        }
        else
        {
            b.carvedPose = b.SceneObject.PoseVersion;
            var solid = b.WorldSolid();
            var (cx0, cz0) = CellOf(solid.min - new Vector3(agentRadius)); var (cx1, cz1) = CellOf(solid.max + new Vector3(agentRadius));
            for (int l = 0; l < layers; l++)
                for (int z = Math.Max(0, cz0); z <= Math.Min(depth - 1, cz1); z++)
                    for (int x = Math.Max(0, cx0); x <= Math.Min(width - 1, cx1); x++)
                    {
                        int i = Index(x, z, l);
                        float f = floor[i];
                        if (float.IsNaN(f)) continue;
                        var c = CellCentre(x, z, l);
                        if (!solid.TouchesCylinder(c.X, c.Z, agentRadius, f + stepHeight, f + agentHeight)) continue;
                        carve[i]++; b.carvedCells.Add(i);
                        Grow(i, ref x0, ref z0, ref x1, ref z1);
                    }
        }
        if (x0 == int.MaxValue) return;
        BuildLinks(x0 - 1, z0 - 1, x1 + 1, z1 + 1);
        componentsDirty = true;
        Version++;
    }

    void Grow(int i, ref int x0, ref int z0, ref int x1, ref int z1)
    {
        int x = XOf(i), z = ZOf(i);
        x0 = Math.Min(x0, x); z0 = Math.Min(z0, z); x1 = Math.Max(x1, x); z1 = Math.Max(z1, z);
    }

    /// <summary>True when a carving blocker (a shut gate) closes the point's cell.</summary>
    public bool IsCarved(Vector3 p)
    {
        EnsureReady();
        var (x, z) = CellOf(p);
        int i = CellAt(x, z, p.Y);
        return i >= 0 && carve[i] > 0;
    }
}
