using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Builds one storey of a building from rows of characters, one character per square cell of
/// <see cref="cellSize"/> metres: floors, walls, ceilings and low crawl spaces as merged static meshes
/// (one per material) and box colliders (wall, floor and ceiling runs merged into long boxes, so a level
/// needs few).
///
/// Legend: '#' wall, '%' papered wall, '.' concrete floor, 't' tiled floor, 'w' wooden floor,
/// 'k' carpeted floor, 'c' crawl space (floor with a low ceiling at <see cref="crawlHeight"/>), 'd' doorway (floor with a
/// lintel above <see cref="doorHeight"/>), 'S' stair hall (wooden floor open to the storey above: no ceiling),
/// 'o' stairwell (no floor: the storey below shows through, its walls reach down through the floor's
/// thickness), ' ' nothing. The first row is the far side (+Z); column 0 is at the object's origin on X.
/// Cell (col, row) has its centre at <see cref="CellCentre"/>.
///
/// A house of two storeys is two layouts of the same size, the upper one raised by the lower one's
/// <see cref="wallHeight"/> plus <see cref="slabThickness"/>: its 'o' cells stand over the lower one's 'S'
/// cells, and a <see cref="Staircase"/> climbs from one to the other.
/// </summary>
[ExecutionOrder(-200)]
public class BuildingLayout : Component, IFloorSurface
{
    public List<string> rows = new();
    public float cellSize = 2f;
    public float wallHeight = 3f;
    public float crawlHeight = 1.1f;
    public float doorHeight = 2.3f;
    /// <summary>Thickness of the floor slab under the storey and of the ceiling slab over it, metres.</summary>
    public float slabThickness = 0.2f;
    public string concreteFloor = "concrete_floor";
    public string tileFloor = "tiles";
    public string woodFloor = "wood";
    public string carpetFloor = "carpet";
    public string wallMaterial = "concrete";
    public string paperWallMaterial = "wallpaper";
    public string ceilingMaterial = "ceiling";
    /// <summary>Physics layer of the walls, ceilings and lintels (floors stay on the object's layer).</summary>
    public int wallLayer = GameLayer.Walls;
    /// <summary>
    /// Cells per side of each drawn piece: the surfaces facing the floor cells of one square of this many
    /// cells make one mesh per material, so a lamp's light is worked out only on the pieces it reaches.
    /// </summary>
    public int meshChunkCells = 3;

    bool built;

    public int Columns => rows.Count == 0 ? 0 : rows.Max(r => r.Length);

    public char CellAt(int col, int row)
        => row >= 0 && row < rows.Count && col >= 0 && col < rows[row].Length ? rows[row][col] : ' ';

    static bool IsWall(char c) => c is '#' or '%';
    static bool IsFloor(char c) => c is '.' or 't' or 'w' or 'k' or 'c' or 'd' or 'S';
    /// <summary>A cell open to what is over it or under it: a floor with walls round it, or the stairwell.</summary>
    static bool IsRoom(char c) => IsFloor(c) || c == 'o';

    /// <summary>
    /// The rooms of the plan, numbered from 1 per cell (row, column as <see cref="CellAt"/>), 0 for walls and
    /// nothing: the open cells that join without passing a doorway. A doorway belongs to the first room found
    /// beside it and joins no two; the stairwell and stair hall are open like any floor.
    /// </summary>
    public int[,] Rooms()
    {
        int cols = Columns;
        var room = new int[rows.Count, cols];
        int next = 0;
        var todo = new Stack<(int row, int col)>();
        for (int row = 0; row < rows.Count; row++)
            for (int col = 0; col < cols; col++)
            {
                char c = CellAt(col, row);
                if (room[row, col] != 0 || !IsRoom(c) || c == 'd') continue;
                room[row, col] = ++next;
                todo.Push((row, col));
                while (todo.Count > 0)
                {
                    var (r, k) = todo.Pop();
                    foreach (var (nr, nk) in new[] { (r - 1, k), (r + 1, k), (r, k - 1), (r, k + 1) })
                    {
                        if (nr < 0 || nk < 0 || nr >= rows.Count || nk >= cols || room[nr, nk] != 0) continue;
                        char n = CellAt(nk, nr);
                        if (!IsRoom(n)) continue;
                        room[nr, nk] = next;
                        if (n != 'd') todo.Push((nr, nk));
                    }
                }
            }
        // a doorway with no room beside it (a plan of nothing but doorways): a room of its own
        for (int row = 0; row < rows.Count; row++)
            for (int col = 0; col < cols; col++)
                if (room[row, col] == 0 && CellAt(col, row) == 'd') room[row, col] = ++next;
        return room;
    }

    /// <summary>Material of a floor cell.</summary>
    string FloorMaterial(char c) => c switch { 't' => tileFloor, 'w' or 'S' => woodFloor, 'k' => carpetFloor, _ => concreteFloor };

    /// <summary>Local centre of a cell at floor height.</summary>
    public Vector3 CellCentre(int col, int row)
        => new((col + 0.5f) * cellSize, 0f, (rows.Count - 1 - row + 0.5f) * cellSize);

    public override void onCreate() => Build();

    /// <summary>Footstep surface of the floor cell under a world point (the floors share one collider).</summary>
    public string SurfaceAt(Vector3 worldPoint)
    {
        var local = SceneObject.InverseTransformPoint(worldPoint);
        int col = (int)MathF.Floor(local.X / cellSize);
        int row = rows.Count - 1 - (int)MathF.Floor(local.Z / cellSize);
        char c = CellAt(col, row);
        if (!IsFloor(c)) return null;
        // the floor's own material says what it sounds like; a material without a word for it by its cell
        var named = Engine?.Assets.Get<Material>(FloorMaterial(c))?.surface;
        if (!string.IsNullOrEmpty(named)) return named;
        return c switch { 't' => "tile", 'w' => "wood", 'k' => "carpet", _ => "concrete" };
    }

    /// <summary>Makes the building's child objects (once).</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        // a piece never spans two rooms, so the rooms the eye cannot see are left out whole
        var meshes = new Dictionary<(string, int, int, int), MeshBuilder>();
        var rooms = Rooms();
        int chunk = Math.Max(1, meshChunkCells), chunkCol = 0, chunkRow = 0, chunkRoom = 0;
        MeshBuilder For(string material)
        {
            var key = (material, chunkCol, chunkRow, chunkRoom);
            return meshes.TryGetValue(key, out var b) ? b : meshes[key] = new MeshBuilder();
        }

        int cols = Columns;
        float s = cellSize, h = wallHeight;
        for (int row = 0; row < rows.Count; row++)
            for (int col = 0; col < cols; col++)
            {
                char c = CellAt(col, row);
                if (!IsRoom(c)) continue;
                chunkCol = col / chunk; chunkRow = row / chunk; chunkRoom = rooms[row, col];
                var p = CellCentre(col, row);
                float x0 = p.X - s / 2, x1 = p.X + s / 2, z0 = p.Z - s / 2, z1 = p.Z + s / 2;
                if (c != 'o')
                {
                    string floorMat = FloorMaterial(c);
                    For(floorMat).Quad(new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0), Vector3.UnitY);
                }
                float ceil = c == 'c' ? crawlHeight : h;
                if (c != 'S') For(ceilingMaterial).Quad(new(x0, ceil, z0), new(x1, ceil, z0), new(x1, ceil, z1), new(x0, ceil, z1), -Vector3.UnitY);
                // wall faces towards this cell; round the stairwell they reach down through the floor slab
                float bottom = c == 'o' ? -slabThickness : 0f;
                Face(For, col, row - 1, new(x0, bottom, z1), new(x1, bottom, z1), -Vector3.UnitZ, h - bottom); // far neighbour (+Z)
                Face(For, col, row + 1, new(x1, bottom, z0), new(x0, bottom, z0), Vector3.UnitZ, h - bottom);  // near neighbour (-Z)
                Face(For, col - 1, row, new(x0, bottom, z0), new(x0, bottom, z1), Vector3.UnitX, h - bottom);
                Face(For, col + 1, row, new(x1, bottom, z1), new(x1, bottom, z0), -Vector3.UnitX, h - bottom);
                if (c == 'o')
                {
                    // the cut edge of the floor where the stairwell meets a room of this storey
                    SlabEdge(For, col, row - 1, new(x0, 0, z1), new(x1, 0, z1), -Vector3.UnitZ);
                    SlabEdge(For, col, row + 1, new(x1, 0, z0), new(x0, 0, z0), Vector3.UnitZ);
                    SlabEdge(For, col - 1, row, new(x0, 0, z0), new(x0, 0, z1), Vector3.UnitX);
                    SlabEdge(For, col + 1, row, new(x1, 0, z1), new(x1, 0, z0), -Vector3.UnitX);
                    continue;
                }
                // the step faces of a lower ceiling (crawl space, lintel) seen from the taller neighbour
                float lower = c == 'c' ? crawlHeight : c == 'd' ? doorHeight : h;
                if (c == 'd') For(ceilingMaterial).Quad(new(x0, lower, z0), new(x1, lower, z0), new(x1, lower, z1), new(x0, lower, z1), -Vector3.UnitY);
                if (lower < h)
                {
                    StepFace(For, col, row - 1, lower, new(x1, 0, z1), new(x0, 0, z1), Vector3.UnitZ);
                    StepFace(For, col, row + 1, lower, new(x0, 0, z0), new(x1, 0, z0), -Vector3.UnitZ);
                    StepFace(For, col - 1, row, lower, new(x0, 0, z1), new(x0, 0, z0), -Vector3.UnitX);
                    StepFace(For, col + 1, row, lower, new(x1, 0, z0), new(x1, 0, z1), Vector3.UnitX);
                }
            }

        var engine = Engine;
        foreach (var ((matName, cx, cz, room), mb) in meshes)
        {
            var o = Scene.CreateObject($"Mesh_{matName}_{cx}_{cz}_{room}", SceneObject);
            o.Layer = matName == concreteFloor || matName == tileFloor || matName == woodFloor || matName == carpetFloor ? SceneObject.Layer : wallLayer;
            var r = o.AddComponent<MeshRenderer>();
            r.isStatic = true;
            r.mesh = mb.ToMesh($"{SceneObject.Name}_{matName}_{cx}_{cz}_{room}");
            r.material = engine.Assets.Get<Material>(matName) ?? new Material(matName);
        }
        BuildColliders(cols);
        // the renderer leaves out what these walls hide from the eye
        Scene.GetService<BuildingSight>().Add(this);
    }

    public override void onRemoved() => Scene?.GetService<BuildingSight>().Remove(this);

    void Face(Func<string, MeshBuilder> forMat, int ncol, int nrow, Vector3 a, Vector3 b, Vector3 normal, float height)
    {
        char n = CellAt(ncol, nrow);
        if (!IsWall(n) && n != ' ') return;
        string mat = n == '%' ? paperWallMaterial : wallMaterial;
        forMat(mat).Quad(a, a + new Vector3(0, height, 0), b + new Vector3(0, height, 0), b, normal);
    }

    void SlabEdge(Func<string, MeshBuilder> forMat, int ncol, int nrow, Vector3 a, Vector3 b, Vector3 normal)
    {
        if (!IsFloor(CellAt(ncol, nrow))) return;
        var lo = new Vector3(0, -slabThickness, 0);
        forMat(woodFloor).Quad(a + lo, a, b, b + lo, normal);
    }

    void StepFace(Func<string, MeshBuilder> forMat, int ncol, int nrow, float lower, Vector3 a, Vector3 b, Vector3 normal)
    {
        char n = CellAt(ncol, nrow);
        if (!IsFloor(n)) return;
        float nh = n == 'c' ? crawlHeight : n == 'd' ? doorHeight : wallHeight;
        if (nh <= lower) return;
        var lo = new Vector3(0, lower, 0); var hi = new Vector3(0, nh, 0);
        forMat(wallMaterial).Quad(a + lo, a + hi, b + hi, b + lo, normal);
    }

    void BuildColliders(int cols)
    {
        float s = cellSize;
        // the floor slab under every cell but the stairwell's
        var floor = Scene.CreateObject("FloorCollider", SceneObject);
        foreach (var (col, row, w, hgt) in Runs(cols, c => c != 'o'))
        {
            var box = floor.AddComponent<BoxCollider>();
            box.size = new Vector3(w * s, slabThickness, hgt * s);
            box.center = RunCorner(col, row, hgt) + new Vector3(w * s / 2, -slabThickness / 2, hgt * s / 2);
        }
        // walls: greedy rectangles of wall cells
        var walls = Scene.CreateObject("WallColliders", SceneObject);
        walls.Layer = wallLayer;
        foreach (var (col, row, w, hgt) in Runs(cols, IsWall))
        {
            var box = walls.AddComponent<BoxCollider>();
            box.size = new Vector3(w * s, wallHeight, hgt * s);
            box.center = RunCorner(col, row, hgt) + new Vector3(w * s / 2, wallHeight / 2, hgt * s / 2);
        }
        // ceilings: a slab over all but the stair hall; crawl spaces and lintels get their own low blocks
        foreach (var (col, row, w, hgt) in Runs(cols, c => c != 'S'))
        {
            var box = walls.AddComponent<BoxCollider>();
            box.size = new Vector3(w * s, slabThickness, hgt * s);
            box.center = RunCorner(col, row, hgt) + new Vector3(w * s / 2, wallHeight + slabThickness / 2, hgt * s / 2);
        }
        for (int row = 0; row < rows.Count; row++)
            for (int col = 0; col < cols; col++)
            {
                char c = CellAt(col, row);
                if (c != 'c' && c != 'd') continue;
                float bottom = c == 'c' ? crawlHeight : doorHeight;
                var p = CellCentre(col, row);
                var box = walls.AddComponent<BoxCollider>();
                box.size = new Vector3(s, wallHeight - bottom, s);
                box.center = p + new Vector3(0, bottom + (wallHeight - bottom) / 2, 0);
            }
        // the boxes joined the physics world as unit cubes when they were added: make it read their sizes
        Scene.GetService<PhysicsWorld>().SyncTransforms();
    }

    /// <summary>Local corner (low X, low Z, floor height) of a run whose first row is row and that spans hgt rows.</summary>
    Vector3 RunCorner(int col, int row, int hgt) => CellCentre(col, row + hgt - 1) - new Vector3(cellSize / 2, 0, cellSize / 2);

    /// <summary>The cells matching a test as few rectangles as a greedy sweep finds: (column, row, columns wide, rows deep).</summary>
    IEnumerable<(int col, int row, int w, int hgt)> Runs(int cols, Func<char, bool> take)
    {
        var used = new bool[rows.Count, cols];
        for (int row = 0; row < rows.Count; row++)
            for (int col = 0; col < cols; col++)
            {
                if (used[row, col] || !take(CellAt(col, row))) continue;
                int w = 1;
                while (col + w < cols && !used[row, col + w] && take(CellAt(col + w, row))) w++;
                int hgt = 1;
                while (row + hgt < rows.Count && Enumerable.Range(col, w).All(k => !used[row + hgt, k] && take(CellAt(k, row + hgt)))) hgt++;
                for (int r = row; r < row + hgt; r++) for (int k = col; k < col + w; k++) used[r, k] = true;
                yield return (col, row, w, hgt);
            }
    }
}

/// <summary>Collects quads into one mesh; a front face's cross(b − a, c − a) points along its normal.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Vector2> uv = new();
    readonly List<int> tri = new();
    /// <summary>Metres per texture repeat.</summary>
    public float UvScale = 2f;

    /// <summary>Adds a quad a-b-c-d (corners in order around it) facing the normal's side, whatever way round the corners go.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        bool alongNormal = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) > 0;
        int i = v.Count;
        foreach (var p in new[] { a, b, c, d })
        {
            v.Add(p); n.Add(normal);
            uv.Add(Project(p, normal) / UvScale);
        }
        if (alongNormal) tri.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        else tri.AddRange(new[] { i, i + 2, i + 1, i, i + 3, i + 2 });
    }

    static Vector2 Project(Vector3 p, Vector3 normal)
    {
        var an = Vector3.Abs(normal);
        if (an.Y >= an.X && an.Y >= an.Z) return new Vector2(p.X, p.Z);
        if (an.X >= an.Z) return new Vector2(p.Z, p.Y);
        return new Vector2(p.X, p.Y);
    }

    public Mesh ToMesh(string name) => new(name)
    {
        Vertices = v.ToArray(),
        Normals = n.ToArray(),
        UVs = uv.ToArray(),
        Triangles = tri.ToArray(),
    };
}
