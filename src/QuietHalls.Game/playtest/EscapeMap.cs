using System.Numerics;

namespace QuietHalls.Game;

/// <summary>
/// Which floor is a dead end: the building cut into rooms at its doorways and crawl spaces, the rooms joined
/// by those passages, and the rooms that lie on a round (a loop of rooms, or the way between two loops) told
/// from the ones that hang off it by a single way in. For every cell, how many metres of walk it lies from
/// the nearest way between two rooms of a round (0 in one), and whether the way there passes floor an enemy
/// does not fit (a crawl space). Someone met far from those is cornered; near one they can always walk on.
/// </summary>
public sealed class EscapeMap
{
    readonly FloorCells cells;
    readonly float[] depth;
    readonly bool[] guarded, offRound;

    /// <summary>
    /// `passage` tells a doorway or crawl-space cell from room floor; `closed` shuts cells no one gets through
    /// (a door that will not open); `enemyFits` tells floor an enemy walks on from floor it does not.
    /// </summary>
    public EscapeMap(FloorCells cells, Func<Vector3, bool> passage, Func<Vector3, bool> closed, Func<Vector3, bool> enemyFits)
    {
        this.cells = cells;
        int n = cells.Count;
        depth = new float[n];
        guarded = new bool[n];
        offRound = new bool[n];
        // 0: no floor or closed, 1: room floor, 2: passage
        var kind = new byte[n];
        var fits = new bool[n];
        for (int i = 0; i < n; i++)
        {
            if (!cells.IsFloor(i)) continue;
            var c = cells.Centre(i);
            if (closed(c)) continue;
            kind[i] = passage(c) ? (byte)2 : (byte)1;
            fits[i] = enemyFits(c);
        }
        Func<int, bool> walkable = j => kind[j] != 0;
        // rooms, and passages, each a piece of connected floor of one kind
        var piece = new int[n];
        Array.Fill(piece, -1);
        var kindOf = new List<byte>();
        var stack = new Stack<int>();
        for (int i = 0; i < n; i++)
        {
            if (kind[i] == 0 || piece[i] >= 0) continue;
            int id = kindOf.Count;
            kindOf.Add(kind[i]);
            piece[i] = id;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int k = stack.Pop();
                cells.ForEachStep(k, j => kind[j] == kind[i], (j, _) => { if (piece[j] < 0) { piece[j] = id; stack.Push(j); } });
            }
        }
        // which rooms each passage touches: a passage between two rooms is a way between them
        var touches = new HashSet<int>[kindOf.Count];
        for (int i = 0; i < n; i++)
        {
            if (kind[i] != 2) continue;
            int p = piece[i];
            cells.ForEachStep(i, walkable, (j, _) => { if (kind[j] == 1) (touches[p] ??= new()).Add(piece[j]); });
        }
        var links = new List<int>[kindOf.Count];
        for (int r = 0; r < kindOf.Count; r++) links[r] = new();
        for (int p = 0; p < kindOf.Count; p++)
        {
            if (touches[p] is not { Count: >= 2 } rooms) continue;
            int first = rooms.First();
            foreach (int r in rooms.Skip(1)) { links[first].Add(r); links[r].Add(first); }
        }
        // peel off rooms with one way in (or none) until only the rounds are left
        var left = new bool[kindOf.Count];
        var degree = new int[kindOf.Count];
        var peel = new Queue<int>();
        for (int r = 0; r < kindOf.Count; r++)
        {
            if (kindOf[r] != 1) continue;
            left[r] = true;
            degree[r] = links[r].Count;
            if (degree[r] <= 1) peel.Enqueue(r);
        }
        while (peel.Count > 0)
        {
            int r = peel.Dequeue();
            if (!left[r]) continue;
            left[r] = false;
            foreach (int o in links[r])
                if (left[o] && --degree[o] <= 1) peel.Enqueue(o);
        }
        // the floor on a round: its ways between two of its rooms, and in each of its rooms the band of floor
        // between two such ways (a room's far end, say a long corridor past its last door, is a dead end as
        // much as a room off it is)
        var onRound = new bool[n];
        var waysOf = new Dictionary<int, List<int>>();
        for (int p = 0; p < kindOf.Count; p++)
        {
            if (kindOf[p] != 2 || touches[p] is not { } t || t.Count(r => left[r]) < 2) continue;
            foreach (int r in t) if (left[r]) (waysOf.TryGetValue(r, out var list) ? list : waysOf[r] = new()).Add(p);
        }
        for (int i = 0; i < n; i++)
            if (kind[i] == 2 && touches[piece[i]] is { } t && t.Count(r => left[r]) >= 2) onRound[i] = true;
        foreach (var (room, ways) in waysOf)
        {
            var from = ways.Select(w => WalkFrom(cells, piece, room, w)).ToList();
            for (int a = 0; a < from.Count; a++)
                for (int b = a + 1; b < from.Count; b++)
                {
                    float shortest = float.PositiveInfinity;
                    for (int i = 0; i < n; i++) if (piece[i] == room) shortest = Math.Min(shortest, from[a][i] + from[b][i]);
                    for (int i = 0; i < n; i++) if (piece[i] == room && from[a][i] + from[b][i] <= shortest + Band) onRound[i] = true;
                }
        }
        for (int i = 0; i < n; i++) offRound[i] = kind[i] == 1 && !left[piece[i]] || kind[i] == 2 && touches[piece[i]] is { } t && t.Count(r => left[r]) < 2;
        // the walk from the round into the dead ends
        var queue = new PriorityQueue<int, float>();
        Array.Fill(depth, float.PositiveInfinity);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            if (!onRound[i]) continue;
            depth[i] = 0;
            queue.Enqueue(i, 0);
            any = true;
        }
        if (!any) { Array.Fill(depth, 0f); return; }   // no round at all: nothing to tell apart
        int cell = 0;
        float at = 0;
        Action<int, float> visit = (j, metres) =>
        {
            if (at + metres >= depth[j]) return;
            depth[j] = at + metres;
            guarded[j] = guarded[cell] || !fits[j];
            queue.Enqueue(j, depth[j]);
        };
        while (queue.TryDequeue(out cell, out at))
            if (at <= depth[cell]) cells.ForEachStep(cell, walkable, visit);
    }

    /// <summary>
    /// The doorway and crawl-space cells of a building as its storeys are drawn: whether a point lies in one
    /// (of the storey whose floor it stands on or over).
    /// </summary>
    public static Func<Vector3, bool> Passages(IEnumerable<BuildingLayout> storeys)
    {
        var layouts = storeys.OrderBy(b => b.SceneObject.Position.Y).ToList();
        return p =>
        {
            var layout = layouts.LastOrDefault(b => b.SceneObject.Position.Y <= p.Y + 0.5f) ?? layouts.FirstOrDefault();
            if (layout == null) return false;
            var local = layout.SceneObject.InverseTransformPoint(p);
            int col = (int)MathF.Floor(local.X / layout.cellSize), row = layout.rows.Count - 1 - (int)MathF.Floor(local.Z / layout.cellSize);
            return layout.CellAt(col, row) is 'd' or 'c';
        };
    }

    /// <summary>Metres of the way between two ways out of a room that count as on it: the straight walk and a little either side.</summary>
    const float Band = 3f;

    /// <summary>Metres of walk from a way out of a room over that room's floor, to each of its cells (infinite elsewhere).</summary>
    static float[] WalkFrom(FloorCells cells, int[] piece, int room, int way)
    {
        var metres = new float[cells.Count];
        Array.Fill(metres, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        for (int i = 0; i < metres.Length; i++)
            if (piece[i] == way) { metres[i] = 0; queue.Enqueue(i, 0); }
        Func<int, bool> inside = j => piece[j] == room || piece[j] == way;
        int cell = 0;
        float at = 0;
        Action<int, float> visit = (j, step) =>
        {
            if (at + step >= metres[j]) return;
            metres[j] = at + step;
            queue.Enqueue(j, metres[j]);
        };
        while (queue.TryDequeue(out cell, out at))
            if (at <= metres[cell]) cells.ForEachStep(cell, inside, visit);
        return metres;
    }

    /// <summary>Metres of walk from the point to the nearest way between two rooms of a round: more the deeper in a dead end (infinite off the floor).</summary>
    public float Depth(Vector3 p)
    {
        int i = Near(p);
        return i < 0 ? float.PositiveInfinity : depth[i];
    }

    /// <summary>Whether the point lies in a room off the rounds (one that hangs off them by a single way in), not in the far end of one on them.</summary>
    public bool OffRound(Vector3 p)
    {
        int i = Near(p);
        return i >= 0 && offRound[i];
    }

    /// <summary>Whether the way into the dead end the point lies in passes floor an enemy does not fit (it waits outside).</summary>
    public bool Guarded(Vector3 p)
    {
        int i = Near(p);
        return i >= 0 && guarded[i];
    }

    /// <summary>The point's cell, or for a point over furniture or by a wall the nearest floor cell within a metre that the walk reached; -1 when none.</summary>
    int Near(Vector3 p)
    {
        int i = cells.CellAt(p);
        if (i >= 0 && !float.IsInfinity(depth[i])) return i;
        float step = cells.Grid.CellSize;
        int best = -1;
        float bestMetres = float.PositiveInfinity;
        for (float dz = -1f; dz <= 1f; dz += step)
            for (float dx = -1f; dx <= 1f; dx += step)
            {
                float metres = dx * dx + dz * dz;
                if (metres >= bestMetres) continue;
                int j = cells.CellAt(p + new Vector3(dx, 0, dz));
                if (j >= 0 && !float.IsInfinity(depth[j])) { best = j; bestMetres = metres; }
            }
        return best;
    }
}
