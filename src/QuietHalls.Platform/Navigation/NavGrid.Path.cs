using System.Numerics;

namespace QuietHalls.Platform;

// Paths: A* over the cells (cost = distance walked), then string pulling into straight legs.
public sealed partial class NavGrid
{
    float[] searchG = Array.Empty<float>();
    int[] searchParent = Array.Empty<int>();
    int[] searchStamp = Array.Empty<int>();    // the search that last touched the cell
    int[] searchClosed = Array.Empty<int>();
    int searchId;
    // the open list: a binary min-heap of (f, cell) kept in two arrays; stale entries are skipped when popped
    int[] heapCell = new int[256];
    float[] heapF = new float[256];
    int heapCount;

    void Push(int cell, float f)
    {
        if (heapCount == heapCell.Length) { Array.Resize(ref heapCell, heapCount * 2); Array.Resize(ref heapF, heapCount * 2); }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapF[p] <= f) break;
            heapCell[i] = heapCell[p]; heapF[i] = heapF[p]; i = p;
        }
        heapCell[i] = cell; heapF[i] = f;
    }

    int Pop()
    {
        int top = heapCell[0];
        int lastCell = heapCell[--heapCount]; float lastF = heapF[heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heapF[c + 1] < heapF[c]) c++;
            if (heapF[c] >= lastF) break;
            heapCell[i] = heapCell[c]; heapF[i] = heapF[c]; i = c;
        }
        if (heapCount > 0) { heapCell[i] = lastCell; heapF[i] = lastF; }
        return top;
    }
    readonly List<int> cellPath = new();

    /// <summary>The corners of a walk from one point to another: the start, every turn, the end.</summary>
    public Vector3[] CalculatePath(Vector3 from, Vector3 to) => CalculatePath(from, to, out _);

    /// <summary>
    /// The corners of a walk from one point to another. An unreachable destination gives the path to the
    /// nearest reachable point (status Partial); a start with no walkable ground near it gives none (Invalid).
    /// </summary>
    public Vector3[] CalculatePath(Vector3 from, Vector3 to, out NavPathStatus status)
    {
        var corners = new List<Vector3>();
        CalculatePath(from, to, corners, out status);
        return corners.Count == 0 ? Array.Empty<Vector3>() : corners.ToArray();
    }

    /// <summary>The same walk written into a list the caller keeps (cleared first; empty when there is none), so planning makes nothing.</summary>
    public void CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, out NavPathStatus status)
    {
        corners.Clear();
        EnsureReady();
        status = NavPathStatus.Invalid;
        int s = StartCell(from);
        if (s < 0) return;
        int region = component[s];
        var (tx, tz) = CellOf(to);
        int g = CellAt(tx, tz, to.Y);
        Vector3 end;
        if (g >= 0 && Walkable(g) && component[g] == region && MathF.Abs(floor[g] - to.Y) <= agentHeight)
        {
            status = NavPathStatus.Complete;
            end = new Vector3(to.X, floor[g], to.Z);
        }
        else
        {
            g = NearestCell(to, region, 0, to.Y);
            if (g < 0) return;
            status = NavPathStatus.Partial;
            end = CentreOf(g);
        }
        var (fx, fz) = CellOf(from);
        var start = InGrid(fx, fz) && XOf(s) == fx && ZOf(s) == fz ? new Vector3(from.X, floor[s], from.Z) : CentreOf(s);
        if (!Search(s, g)) { status = NavPathStatus.Invalid; return; }
        Pull(start, end, corners);
    }

    /// <summary>The cell an agent at p walks from: its own, or the nearest walkable one within two metres.</summary>
    int StartCell(Vector3 p)
    {
        if (width == 0) return -1;
        var (x, z) = CellOf(p);
        int i = CellAt(x, z, p.Y);
        if (i >= 0 && Walkable(i) && MathF.Abs(floor[i] - p.Y) <= stepHeight + 0.5f) return i;
        return NearestCell(p, -1, 2f, p.Y);
    }

    bool Search(int start, int goal)
    {
        if (++searchId == int.MaxValue) { Array.Clear(searchStamp); Array.Clear(searchClosed); searchId = 1; }
        heapCount = 0;
        int gx = XOf(goal), gz = ZOf(goal);
        searchStamp[start] = searchId; searchG[start] = 0; searchParent[start] = -1;
        Push(start, Heuristic(XOf(start), ZOf(start), gx, gz));
        float diag = cellSize * MathF.Sqrt(2);
        while (heapCount > 0)
        {
            int i = Pop();
            if (searchClosed[i] == searchId) continue;
            searchClosed[i] = searchId;
            if (i == goal) break;
            int x = XOf(i), z = ZOf(i);
            byte m = links[i];
            float gi = searchG[i];
            for (int d = 0; d < 8; d++)
            {
                if ((m & (1 << d)) == 0) continue;
                int j = Neighbour(i, d);
                if (searchClosed[j] == searchId) continue;
                float ng = gi + (d < 4 ? cellSize : diag);
                if (searchStamp[j] == searchId && searchG[j] <= ng) continue;
                searchStamp[j] = searchId; searchG[j] = ng; searchParent[j] = i;
                Push(j, ng + Heuristic(x + DirX[d], z + DirZ[d], gx, gz));
            }
        }
        if (searchClosed[goal] != searchId) return false;
        cellPath.Clear();
        for (int i = goal; i >= 0; i = searchParent[i]) cellPath.Add(i);
        cellPath.Reverse();
        return true;
    }

    /// <summary>
    /// Octile distance (the cost of the shortest walk over open cells), over-weighted by a fifth: the search
    /// heads for the goal instead of widening over every room it could cross, at the price of paths at most a
    /// fifth longer than the shortest in the worst case (through rooms they are the same openings in practice);
    /// string pulling then straightens the legs.
    /// </summary>
    float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return HeuristicWeight * cellSize * (Math.Max(dx, dz) + (MathF.Sqrt(2) - 1) * Math.Min(dx, dz));
    }

    const float HeuristicWeight = 1.2f;

    /// <summary>String pulling: from each corner, walk straight to the farthest cell of the path still in plain sight.</summary>
    void Pull(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Add(start);
        var anchor = start;
        int last = cellPath.Count - 1;
        int k = 1;
        while (k <= last)
        {
            var target = k == last ? end : CentreOf(cellPath[k]);
            if (!Clear(anchor, target))
            {
                // the previous cell was the last one seen from the anchor: turn there
                var turn = CentreOf(cellPath[Math.Max(0, k - 1)]);
                if (Vector3.DistanceSquared(turn, anchor) < 1e-8f) { k++; continue; }
                corners.Add(turn);
                anchor = turn;
                continue;
            }
            k++;
        }
        if (Vector3.DistanceSquared(corners[^1], end) > 1e-8f || corners.Count == 1) corners.Add(end);
    }

    /// <summary>
    /// True when the straight line between two points crosses only walkable cells, each a step from the last,
    /// and ends on the floor the end point is on (a line from under a staircase to the landing above is not clear).
    /// </summary>
    public bool Clear(Vector3 a, Vector3 b)
    {
        EnsureReady();
        float fx = (a.X - originX) / cellSize, fz = (a.Z - originZ) / cellSize;
        float tx = (b.X - originX) / cellSize, tz = (b.Z - originZ) / cellSize;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        int cell = CellAt(x, z, a.Y);
        if (cell < 0 || !Walkable(cell)) return false;
        float dx = tx - fx, dz = tz - fz;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tDeltaX = sx != 0 ? MathF.Abs(1 / dx) : float.PositiveInfinity, tDeltaZ = sz != 0 ? MathF.Abs(1 / dz) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (x + 1 - fx) * tDeltaX : sx < 0 ? (fx - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (z + 1 - fz) * tDeltaZ : sz < 0 ? (fz - z) * tDeltaZ : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // through a corner: both side cells must be open too, and lead to the same cell
                int side1 = StepTo(cell, x + sx, z), side2 = StepTo(cell, x, z + sz);
                if (side1 < 0 || side2 < 0) return false;
                int across = StepTo(side1, x + sx, z + sz);
                if (across < 0 || StepTo(side2, x + sx, z + sz) != across) return false;
                cell = across; x += sx; z += sz; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { cell = StepTo(cell, x + sx, z); if (cell < 0) return false; x += sx; tMaxX += tDeltaX; }
            else { cell = StepTo(cell, x, z + sz); if (cell < 0) return false; z += sz; tMaxZ += tDeltaZ; }
        }
        return x == ex && z == ez && MathF.Abs(floor[cell] - b.Y) <= stepHeight + 0.5f;
    }

    // ----- debug view -----

    /// <summary>Draws the outline of the walkable area (and carved cells in red) for the debug view.</summary>
    public void DrawDebug(DebugDraw draw)
    {
        EnsureReady();
        var walk = new Colour(0.2f, 0.6f, 1f); var carved = new Colour(1f, 0.2f, 0.2f);
        for (int l = 0; l < layers; l++)
            for (int z = 0; z < depth; z++)
                for (int x = 0; x < width; x++)
                {
                    int i = Index(x, z, l);
                    bool w = Walkable(i);
                    if (!w && carve[i] == 0) continue;
                    float y = (float.IsNaN(floor[i]) ? 0 : floor[i]) + 0.03f;
                    float x0 = originX + x * cellSize, z0 = originZ + z * cellSize, x1 = x0 + cellSize, z1 = z0 + cellSize;
                    if (!w) { draw.DrawLine(new Vector3(x0, y, z0), new Vector3(x1, y, z1), carved); draw.DrawLine(new Vector3(x1, y, z0), new Vector3(x0, y, z1), carved); continue; }
                    // only the border of the walkable area: an edge the agent cannot step across
                    byte m = links[i];
                    if ((m & 1) == 0) draw.DrawLine(new Vector3(x1, y, z0), new Vector3(x1, y, z1), walk);
                    if ((m & 4) == 0) draw.DrawLine(new Vector3(x0, y, z0), new Vector3(x0, y, z1), walk);
                    if ((m & 2) == 0) draw.DrawLine(new Vector3(x0, y, z1), new Vector3(x1, y, z1), walk);
                    if ((m & 8) == 0) draw.DrawLine(new Vector3(x0, y, z0), new Vector3(x1, y, z0), walk);
                }
    }
}
