using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The walkable cells of a grid as one array over every floor of every column, and which of them a person
/// steps between: neighbouring cells (the eight round one) whose floors lie within the grid's step of each
/// other, never cutting a corner. So a walk over them goes up and down stairs from one storey to the next.
/// What <see cref="WalkField"/> and <see cref="EscapeMap"/> walk over.
/// </summary>
public sealed class FloorCells
{
    public readonly NavGrid Grid;
    public readonly int Width, Depth, Layers;
    /// <summary>Per cell its floor height, NaN where no one stands.</summary>
    readonly float[] floorOf;
    readonly float step;

    readonly int version;
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<NavGrid, FloorCells> made = new();

    /// <summary>The cells of a grid as it stands now (made again once the grid has changed).</summary>
    public static FloorCells Of(NavGrid grid)
    {
        grid.IsCellWalkable(0, 0);   // asking bakes the grid, or bakes it again after a change
        if (made.TryGetValue(grid, out var cells) && cells.version == grid.Version) return cells;
        cells = new FloorCells(grid);
        made.AddOrUpdate(grid, cells);
        return cells;
    }

    FloorCells(NavGrid grid)
    {
        grid.IsCellWalkable(0, 0);
        Grid = grid;
        version = grid.Version;
        Width = grid.Width;
        Depth = grid.Depth;
        Layers = Math.Max(1, grid.LayerCount);
        floorOf = new float[Count];
        step = grid.StepHeight + 1e-3f;
        for (int l = 0; l < Layers; l++)
            for (int z = 0; z < Depth; z++)
                for (int x = 0; x < Width; x++)
                    floorOf[Index(x, z, l)] = grid.IsCellWalkable(x, z, l) ? grid.CellCentre(x, z, l).Y : float.NaN;
    }

    public int Count => Width * Depth * Layers;
    public int Index(int x, int z, int l) => (l * Depth + z) * Width + x;
    public (int x, int z, int l) Cell(int i) => (i % Width, i / Width % Depth, i / (Width * Depth));
    public bool IsFloor(int i) => !float.IsNaN(floorOf[i]);
    public Vector3 Centre(int i) { var (x, z, l) = Cell(i); return Grid.CellCentre(x, z, l); }

    /// <summary>The cell a point stands on or over: the highest floor of its column not far above it; -1 when none.</summary>
    public int CellAt(Vector3 p)
    {
        var (x, z) = Grid.CellOf(p);
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return -1;
        int best = -1;
        for (int l = 0; l < Layers; l++)
        {
            int i = Index(x, z, l);
            if (float.IsNaN(floorOf[i])) continue;
            if (floorOf[i] <= p.Y + Grid.StepHeight + 0.5f || best < 0) best = i;
        }
        return best;
    }

    /// <summary>The cell of a neighbouring column within a step of a floor that `open` lets in, -1 when there is none.</summary>
    int Neighbour(int nx, int nz, float floor, Func<int, bool> open)
    {
        if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth) return -1;
        for (int l = 0; l < Layers; l++)
        {
            int j = Index(nx, nz, l);
            if (!float.IsNaN(floorOf[j]) && MathF.Abs(floorOf[j] - floor) <= step && (open == null || open(j))) return j;
        }
        return -1;
    }

    /// <summary>
    /// Each cell one steps to from cell i, with the metres of the step: the eight round it whose floor is
    /// within a step and that `open` lets in, a diagonal only when both cells beside it are open too.
    /// </summary>
    public void ForEachStep(int i, Func<int, bool> open, Action<int, float> visit)
    {
        var (x, z, _) = Cell(i);
        float here = floorOf[i], cell = Grid.CellSize, diagonal = cell * MathF.Sqrt(2);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int j = Neighbour(x + dx, z + dz, here, open);
                if (j < 0) continue;
                if (dx != 0 && dz != 0 && (Neighbour(x + dx, z, here, open) < 0 || Neighbour(x, z + dz, here, open) < 0)) continue;
                visit(j, dx != 0 && dz != 0 ? diagonal : cell);
            }
    }
}
