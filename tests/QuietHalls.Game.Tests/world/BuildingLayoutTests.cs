using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class BuildingLayoutTests
{
    // two rooms joined by a doorway, with a crawl space and a papered wall: every kind of surface
    static readonly List<string> Rows = new()
    {
        "##########",
        "#....#ttt#",
        "#....d.tt#",
        "#..c.#www%",
        "#..c.#...#",
        "##########",
    };

    static List<MeshRenderer> Build(GameWorld world, int chunkCells)
    {
        var o = world.Scene.CreateObject("Building " + chunkCells);
        o.SetActive(false);
        var b = o.AddComponent<BuildingLayout>();
        b.rows = Rows;
        b.meshChunkCells = chunkCells;
        o.SetActive(true);
        return o.Children.Select(c => c.GetComponent<MeshRenderer>()).Where(r => r != null).ToList();
    }

    [Fact]
    public void Pieces_hold_every_surface_and_each_stays_within_its_square_of_cells()
    {
        // a world each, so each plan is the only one where it stands
        using var world = new GameWorld();
        using var other = new GameWorld();
        world.Start(); other.Start();
        var whole = Build(world, 1000);
        var pieces = Build(other, 3);
        // one mesh per material and room when the square covers the whole map (the rooms: the two joined
        // by the doorway, each of its own)
        var rooms = whole[0].SceneObject.Parent.GetComponent<BuildingLayout>().Rooms();
        Assert.NotEqual(rooms[2, 2], rooms[2, 7]);
        Assert.Equal(whole.Count, whole.Select(r => (r.material.Name, Room: r.SceneObject.Name.Split('_')[^1])).Distinct().Count());
        Assert.True(whole.Count > whole.Select(r => r.material.Name).Distinct().Count());
        // each piece keeps to one room: every face of it lies on an edge of that room's cells (the cell it
        // faces or the one behind it; a doorway's lintel faces the room beyond)
        var plan = whole[0].SceneObject.Parent.GetComponent<BuildingLayout>();
        int RoomAt(Vector3 p) => rooms[plan.rows.Count - 1 - (int)MathF.Floor(p.Z / plan.cellSize), (int)MathF.Floor(p.X / plan.cellSize)];
        foreach (var r in whole.Concat(pieces))
        {
            var m = r.mesh;
            HashSet<int> common = null;
            for (int t = 0; t < m.Triangles.Length; t += 3)
            {
                var centre = (m.Vertices[m.Triangles[t]] + m.Vertices[m.Triangles[t + 1]] + m.Vertices[m.Triangles[t + 2]]) / 3;
                var n = m.Normals[m.Triangles[t]] * 0.01f;
                var edge = new HashSet<int> { RoomAt(centre + n), RoomAt(centre - n) };
                edge.Remove(0);
                if (common == null) common = edge; else common.IntersectWith(edge);
            }
            Assert.True(common is { Count: 1 }, $"{r.SceneObject.Name} keeps to rooms {string.Join(",", common ?? new())}");
        }
        Assert.True(pieces.Count > whole.Count);

        // the same triangles per material, only shared out
        static Dictionary<string, int> Triangles(List<MeshRenderer> rs)
            => rs.GroupBy(r => r.material.Name).ToDictionary(g => g.Key, g => g.Sum(r => r.mesh.Triangles.Length));
        Assert.Equal(Triangles(whole), Triangles(pieces));

        // a piece is the floor cells of one 3x3 square (6 m a side) and the faces around them
        var building = pieces[0].SceneObject.Parent.GetComponent<BuildingLayout>();
        float square = 3 * building.cellSize;
        foreach (var r in pieces)
        {
            var (lo, hi) = MeshGen.Bounds(r.mesh);
            Assert.True(hi.X - lo.X <= square + 1e-3f && hi.Z - lo.Z <= square + 1e-3f, $"{r.SceneObject.Name} spans {lo}..{hi}");
        }
    }
}
