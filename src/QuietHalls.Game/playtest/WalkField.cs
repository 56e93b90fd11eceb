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
    readonly FloorCells cells;
    readonly float[] distance;
    readonly int[] parent;

    /// <summary>
    /// Walks out from the start (or the nearest walkable cell within a metre of it) up to `reach` metres.
    /// `cost` gives a cell's cost per metre (0 or less: closed); null: every walkable cell costs its length.
    /// `enter`, when given, is asked of each cell with the metres it would be reached at: false keeps the walk
    /// out of it at that distance (a cell an enemy would get to first). When `pace` is given, `enter` is asked
    /// with the metres the walk takes at that cost per metre instead (what the walk costs in time, where `cost`
    /// also weighs how risky the floor is).
    /// </summary>
    public WalkField(NavGrid grid, Vector3 start, float reach, Func<int, int, int, float> cost = null, Func<int, int, int, float, bool> enter = null,
        Func<int, int, int, float> pace = null)
        : this(FloorCells.Of(grid), start, reach, cost, enter, pace) { }

    public WalkField(FloorCells cells, Vector3 start, float reach, Func<int, int, int, float> cost = null, Func<int, int, int, float, bool> enter = null,
        Func<int, int, int, float> pace = null)
    {
        this.cells = cells;
        int n = cells.Count;
        distance = new float[n];
        parent = new int[n];
        Array.Fill(distance, float.PositiveInfinity);
        if (cells.Width == 0) return;
        int s = cells.CellAt(start);
        if (s < 0 && cells.Grid.SamplePosition(start, 1f, out var on)) s = cells.CellAt(on);
        if (s < 0) return;
        var factor = new float[n];
        float Factor(int i)
        {
            if (factor[i] == 0)
            {
                var (x, z, l) = cells.Cell(i);
                factor[i] = cost == null ? 1f : cost(x, z, l) is var c && c > 0 ? c : -1f;
            }
            return factor[i];
        }
        Func<int, bool> open = j => Factor(j) > 0;
        var walked = pace == null ? null : new float[n];
        var queue = new PriorityQueue<int, float>();
        distance[s] = 0;
        parent[s] = -1;
        queue.Enqueue(s, 0);
        int from = 0;
        float at = 0;
        Action<int, float> visit = (j, metres) =>
        {
            float nd = at + metres * Factor(j);
            if (nd >= distance[j]) return;
            float taken = nd;
            if (walked != null) { var (x, z, l) = cells.Cell(j); taken = walked[from] + metres * Math.Max(pace(x, z, l), 0f); }
            if (enter != null) { var (x, z, l) = cells.Cell(j); if (!enter(x, z, l, taken)) return; }
            if (walked != null) walked[j] = taken;
            distance[j] = nd;
            parent[j] = from;
            queue.Enqueue(j, nd);
        };
        while (queue.TryDequeue(out from, out at))
        {
            if (at > distance[from] || at > reach) continue;
            cells.ForEachStep(from, open, visit);
        }
    }

    /// <summary>Metres of walk to a cell (infinite when it is out of reach or not walkable).</summary>
    public float AtCell(int x, int z, int layer)
        => (uint)x < (uint)cells.Width && (uint)z < (uint)cells.Depth && (uint)layer < (uint)cells.Layers ? distance[cells.Index(x, z, layer)] : float.PositiveInfinity;

    /// <summary>Metres of walk to the point's cell (infinite when it is out of reach or not walkable).</summary>
    public float At(Vector3 p)
    {
        int i = cells.CellAt(p);
        return i < 0 ? float.PositiveInfinity : distance[i];
    }

    /// <summary>The walk from the start to the point as corners (the start first), straightened where the grid is clear; empty when out of reach.</summary>
    public Vector3[] PathTo(Vector3 p)
    {
        int i = cells.CellAt(p);
        if (i < 0 || float.IsInfinity(distance[i])) return Array.Empty<Vector3>();
        var way = new List<Vector3>();
        for (int k = i; k >= 0; k = parent[k]) way.Add(cells.Centre(k));
        way.Reverse();
        way[^1] = new Vector3(p.X, way[^1].Y, p.Z);
        // string pulling: from each corner, straight on to the farthest cell still in a clear line
        var corners = new List<Vector3> { way[0] };
        int anchor = 0;
        for (int k = 2; k < way.Count; k++)
            if (!cells.Grid.Clear(way[anchor], way[k]))
            {
                anchor = k - 1;
                corners.Add(way[anchor]);
            }
        if (way.Count > 1) corners.Add(way[^1]);
        return corners.ToArray();
    }
}
