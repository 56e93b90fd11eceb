using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Metres of walk over a walkable grid from one point to every cell within a reach, and the way back from
/// any of them: what the playtest bot weighs a hiding spot with (how far it is for the player, how far for
/// the enemy). A cell may cost more than its length (a crawl is slow) or be closed (a door that is shut).
/// The walk steps between neighbouring cells whose floors lie within the grid's step of each other, so it
/// goes up and down stairs from one storey's cells to the next.
/// </summary>
public sealed class WalkField
{
    readonly NavGrid grid;
    readonly float[] distance;
    readonly int[] parent;
    readonly float[] floorOf;
    readonly int width, depth, layers;

    /// <summary>
    /// Walks out from the start (or the nearest walkable cell within a metre of it) up to `reach` metres.
    /// `cost` gives a cell's cost per metre (0 or less: closed); null: every walkable cell costs its length.
    /// `enter`, when given, is asked of each cell with the metres it would be reached at: false keeps the walk
    /// out of it at that distance (a cell an enemy would get to first).
    /// </summary>
    public WalkField(NavGrid grid, Vector3 start, float reach, Func<int, int, int, float> cost = null, Func<int, int, int, float, bool> enter = null)
    {
        this.grid = grid;
        width = grid.Width;
        depth = grid.Depth;
        layers = Math.Max(1, grid.LayerCount);
        int n = width * depth * layers;
        distance = new float[n];
        parent = new int[n];
        floorOf = new float[n];
        Array.Fill(distance, float.PositiveInfinity);
        if (width == 0) return;
        // per cell: its floor height, NaN when no one stands there
        for (int l = 0; l < layers; l++)
            for (int z = 0; z < depth; z++)
                for (int x = 0; x < width; x++)
                    floorOf[Index(x, z, l)] = grid.IsCellWalkable(x, z, l) ? grid.CellCentre(x, z, l).Y : float.NaN;
        int s = CellAt(start);
        if (s < 0 && grid.SamplePosition(start, 1f, out var on)) s = CellAt(on);
        if (s < 0) return;
        var factor = new float[n];
        float Factor(int i)
        {
            if (factor[i] == 0)
            {
                int x = i % width, z = i / width % depth, l = i / (width * depth);
                factor[i] = float.IsNaN(floorOf[i]) ? -1f : cost == null ? 1f : cost(x, z, l) is var c && c > 0 ? c : -1f;
            }
            return factor[i];
        }
        float step = grid.StepHeight + 1e-3f, cell = grid.CellSize, diagonal = cell * MathF.Sqrt(2);
        // the cell of a neighbouring column within a step of a floor, -1 when there is none
        int Neighbour(int nx, int nz, float floor)
        {
            if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) return -1;
            for (int l = 0; l < layers; l++)
            {
                int j = Index(nx, nz, l);
                if (!float.IsNaN(floorOf[j]) && MathF.Abs(floorOf[j] - floor) <= step && Factor(j) > 0) return j;
            }
            return -1;
        }
        var open = new PriorityQueue<int, float>();
        distance[s] = 0;
        parent[s] = -1;
        open.Enqueue(s, 0);
        while (open.TryDequeue(out int i, out float d))
        {
            if (d > distance[i] || d > reach) continue;
            int x = i % width, z = i / width % depth;
            float here = floorOf[i];
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int j = Neighbour(x + dx, z + dz, here);
                    if (j < 0) continue;
                    // no cutting a corner: both side cells of a diagonal step must be open
                    if (dx != 0 && dz != 0 && (Neighbour(x + dx, z, here) < 0 || Neighbour(x, z + dz, here) < 0)) continue;
                    float nd = d + (dx != 0 && dz != 0 ? diagonal : cell) * Factor(j);
                    if (nd >= distance[j] || enter != null && !enter(x + dx, z + dz, j / (width * depth), nd)) continue;
                    distance[j] = nd;
                    parent[j] = i;
                    open.Enqueue(j, nd);
                }
        }
    }

    int Index(int x, int z, int l) => (l * depth + z) * width + x;

    /// <summary>The walkable cell a point stands on or over: the highest floor of its column not far above it; -1 when none.</summary>
    int CellAt(Vector3 p)
    {
        var (x, z) = grid.CellOf(p);
        if ((uint)x >= (uint)width || (uint)z >= (uint)depth) return -1;
        int best = -1;
        for (int l = 0; l < layers; l++)
        {
            int i = Index(x, z, l);
            if (float.IsNaN(floorOf[i])) continue;
            if (floorOf[i] <= p.Y + grid.StepHeight + 0.5f || best < 0) best = i;
        }
        return best;
    }

    /// <summary>Metres of walk to a cell (infinite when it is out of reach or not walkable).</summary>
    public float AtCell(int x, int z, int layer)
        => (uint)x < (uint)width && (uint)z < (uint)depth && (uint)layer < (uint)layers ? distance[Index(x, z, layer)] : float.PositiveInfinity;

    /// <summary>Metres of walk to the point's cell (infinite when it is out of reach or not walkable).</summary>
    public float At(Vector3 p)
    {
        int i = CellAt(p);
        return i < 0 ? float.PositiveInfinity : distance[i];
    }

    /// <summary>The walk from the start to the point as corners (the start first), straightened where the grid is clear; empty when out of reach.</summary>
    public Vector3[] PathTo(Vector3 p)
    {
        int i = CellAt(p);
        if (i < 0 || float.IsInfinity(distance[i])) return Array.Empty<Vector3>();
        var cells = new List<Vector3>();
        for (int k = i; k >= 0; k = parent[k]) cells.Add(grid.CellCentre(k % width, k / width % depth, k / (width * depth)));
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
