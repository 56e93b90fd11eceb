/*
 * Checks how a PaperSheet builds its mesh and picks its material while a scene loads, and what it
 * logs when its settings are bad. Each test goes through Sheet, which builds a world with one
 * registered picture, applies the test's settings, starts the world and hands both back. The tests
 * then read the renderer, the mesh or the log. The caller owns the returned world and disposes it
 * with a using.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class PaperSheetTests
{
    /// <summary>
    /// The settings go in before the object is switched on or off and before Start, so the load
    /// already sees them; set any later, they would miss the moment the sheet is made.
    /// </summary>
    static (TestWorld world, PaperSheet sheet) Sheet(Action<PaperSheet> set, bool onAtLoad = true)
    {
        var world = new TestWorld();
        world.Engine.Assets.Add(new Material("picture_test") { texture = new Texture("picture_test", 2, 2) });
        var o = world.Scene.CreateObject("Paper");
        var sheet = o.AddComponent<PaperSheet>();
        set(sheet);
        o.SetActive(onAtLoad);
        world.Start();
        return (world, sheet);
    }

    // the menu's pictures are off behind the intro: painted at load, not in the frame they are switched on
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sheet_is_made_once_while_its_scene_loads_whether_it_is_on_or_not(bool onAtLoad)
    {
        var (world, sheet) = Sheet(s => s.material = "picture_test", onAtLoad);
        using var _ = world;
        Assert.Equal("picture_test", sheet.Renderer?.material.Name);
        var first = sheet.Renderer;
        // For the sheet that was off, this is the moment a second renderer could appear, so the
        // step gives it the chance before the count.
        sheet.SceneObject.SetActive(true);
        world.Step();
        Assert.Same(first, Assert.Single(sheet.SceneObject.GetComponents<MeshRenderer>()));
        Assert.True(first.IsCreated);
    }

    [Fact]
    public void The_picture_covers_the_top_face_once_upright_towards_plus_z_and_the_sheet_rests_on_its_origin()
    {
        var (world, sheet) = Sheet(s => { s.material = "picture_test"; s.size = new Vector2(0.2f, 0.3f); s.thickness = 0.004f; });
        using var _ = world;
        Assert.Equal("picture_test", sheet.Renderer.material.Name);
        var mesh = sheet.Renderer.mesh;
        var (min, max) = MeshGen.Bounds(mesh);
        // The sheet is centred on X and Z, so a size of 0.2 by 0.3 reaches 0.1 and 0.15 each way,
        // while Y starts at 0 and the thickness only goes up.
        Assert.Equal(new Vector3(-0.1f, 0f, -0.15f), min, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(0.1f, 0.004f, 0.15f), max, new Vector3Comparer(1e-5f));
        var top = Enumerable.Range(0, mesh.Vertices.Length).Where(i => mesh.Normals[i].Y > 0.5f).ToList();
        Assert.Equal(4, top.Count);
        foreach (var i in top)
        {
            // The corner at X -0.1, Z 0.15 gives u = -0.5 + 0.5 = 0 and v = 0.5 - 0.5 = 0, the
            // picture's top left.
            var p = mesh.Vertices[i];
            // u runs left to right along +X, v from the picture's top (the +Z edge) down
            Assert.Equal(new Vector2(p.X / 0.2f + 0.5f, 0.5f - p.Z / 0.3f), mesh.UVs[i], new Vector2Comparer(1e-5f));
        }
        // the back and the edges all take one colour from just inside the picture's border
        Assert.Single(Enumerable.Range(0, mesh.Vertices.Length).Where(i => mesh.Normals[i].Y <= 0.5f).Select(i => mesh.UVs[i]).Distinct());
    }

    [Theory]
    [InlineData("no_such_picture", 0.2f, 0.3f, "no material 'no_such_picture'", true)]
    [InlineData("picture_test", 0f, 0.3f, "must be positive", false)]
    [InlineData("picture_test", 0.2f, float.NaN, "must be positive", false)]
    public void A_bad_sheet_says_what_is_wrong_and_where(string material, float width, float length, string says, bool drawn)
    {
        // on at load, or off and switched on later (made at load all the same): said once
        foreach (bool onAtLoad in new[] { true, false })
        {
            var (world, sheet) = Sheet(s => { s.material = material; s.size = new Vector2(width, length); }, onAtLoad);
            using var _ = world;
            sheet.SceneObject.SetActive(true);
            world.Step();
            // Single demands exactly one matching error, so a message repeated on switching on
            // fails too. An unknown material still leaves a drawn sheet; a size that is not
            // positive leaves no renderer.
            Assert.Single(world.Engine.Log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("PaperSheet on 'Paper'") && l.Text.Contains(says));
            Assert.Equal(drawn, sheet.Renderer != null);
        }
    }

    sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within eps count as equal though their bits differ, so one constant hash keeps
        /// equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    sealed class Vector2Comparer(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        public int GetHashCode(Vector2 v) => 0;
    }
}
