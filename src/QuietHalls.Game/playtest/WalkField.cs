using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Metres of walk over a walkable grid from one point to every cell within a reach, and the way back from
/// any of them: what the playtest bot weighs a hiding spot with (how far it is for the player, how far for
/// the enemy). A cell may cost more than its length (a crawl is slow) or be closed (a door that is shut).
/// </summary>
public sealed class WalkField
{
    readonly NavGrid grid;
    readonly float[] distance;
    readonly int[] parent;
    readonly int width, depth;
    readonly float cell;

    /// <summary>
    /// Walks out from the start (or the nearest walkable cell within a metre of it) up to `reach` metres.
    /// `cost` gives a cell's cost per metre (0 or less: closed); null: every walkable cell costs its length.
    /// `enter`, when given, is asked of each cell with the metres it would be reached at: false keeps the walk
    /// out of it at that distance (a cell an enemy would get to first).
    /// </summary>
    public WalkField(NavGrid grid, Vector3 start, float reach, Func<int, int, float> cost = null, Func<int, int, float, bool> enter = null)
    {
        this.grid = grid;
        width = grid.Width;
        depth = grid.Depth;
        cell = grid.CellSize;
        distance = new float[width * depth];
        parent = new int[width * depth];
        Array.Fill(distance, float.PositiveInfinity);
        if (width == 0) return;
        var (sx, sz) = grid.CellOf(start);
        if (!grid.IsCellWalkable(sx, sz))
        {
            if (!grid.SamplePosition(start, 1f, out var on)) return;
            (sx, sz) = grid.CellOf(on);
            if (!grid.IsCellWalkable(sx, sz)) return;
        }
        var factor = new float[width * depth];
        float Factor(int x, int z)
        {
            int i = z * width + x;
            if (factor[i] == 0) factor[i] = !grid.IsCellWalkable(x, z) ? -1f : cost == null ? 1f : cost(x, z) is var c && c > 0 ? c : -1f;
            return factor[i];
        }
        var open = new PriorityQueue<int, float>();
        int s = sz * width + sx;
        distance[s] = 0;
        parent[s] = -1;
        open.Enqueue(s, 0);
        float diagonal = cell * MathF.Sqrt(2);
        while (open.TryDequeue(out int i, out float d))
        {
            if (d > distance[i] || d > reach) continue;
            int x = i % width, z = i / width;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = x + dx, nz = z + dz;
                    if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                    float f = Factor(nx, nz);
                    if (f <= 0) continue;
                    // no cutting a corner: both side cells of a diagonal step must be open
                    if (dx != 0 && dz != 0 && (Factor(x + dx, z) <= 0 || Factor(x, z + dz) <= 0)) continue;
                    float nd = d + (dx != 0 && dz != 0 ? diagonal : cell) * f;
                    int j = nz * width + nx;
                    if (nd >= distance[j] || enter != null && !enter(nx, nz, nd)) continue;
                    distance[j] = nd;
                    parent[j] = i;
                    open.Enqueue(j, nd);
                }
        }
    }

    int IndexOf(Vector3 p)
    {
        var (x, z) = grid.CellOf(p);
        return (uint)x < (uint)width && (uint)z < (uint)depth ? z * width + x : -1;
    }

    /// <summary>Metres of walk to a cell (infinite when it is out of reach or not walkable).</summary>
    public float AtCell(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth ? distance[z * width + x] : float.PositiveInfinity;

    /// <summary>Metres of walk to the point's cell (infinite when it is out of reach or not walkable).</summary>
    public float At(Vector3 p)
    {
        int i = IndexOf(p);
        return i < 0 ? float.PositiveInfinity : distance[i];
    }

    /// <summary>The walk from the start to the point as corners (the start first), straightened where the grid is clear; empty when out of reach.</summary>
    public Vector3[] PathTo(Vector3 p)
    {
        int i = IndexOf(p);
        if (i < 0 || float.IsInfinity(distance[i])) return Array.Empty<Vector3>();
        var cells = new List<Vector3>();
        for (int k = i; k >= 0; k = parent[k]) cells.Add(grid.CellCentre(k % width, k / width));
        cells.Reverse();
        cells[^1] = new Vector3(p.X, cells[^1].Y, p.Z);
        // string pulling: from each corner, straight on to the farthest cell still in a clear line
        var corners = new List<Vector3> { cells[0] };
        int anchor = 0;
        for (int k = 2; k < cells.Count; k++)
            if (!grid.Clear(cells[anchor], cells[k]))
            {
                anchor = k - 1;
                corners.Add(cells[anchor]);
            }
        if (cells.Count > 1) corners.Add(cells[^1]);
        return corners.ToArray();
    }
}
