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
        using var world = new GameWorld();
        world.Start();
        var whole = Build(world, 1000);
        var pieces = Build(world, 3);
        // one mesh per material when the square covers the whole map
        Assert.Equal(whole.Count, whole.Select(r => r.material.Name).Distinct().Count());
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
