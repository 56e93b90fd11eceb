/*
 * Builds enemy figures with EnemyFigure.Build in a bare EnemyWorld and checks the joint tree,
 * proportions, materials and triangle winding that come back. The world is not started and no
 * frame is stepped, so the checks see just what Build itself leaves behind. Sizes are measured in
 * world space through Bounds, while joints are compared by local position and scale, which must
 * not change with the height asked for.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

public class EnemyFigureTests
{
    static (Vector3 min, Vector3 max) Bounds(IEnumerable<MeshRenderer> renderers)
    {
        // The extremes start inverted so the first vertex replaces both; with no vertices at all
        // they come back inverted.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
            foreach (var v in r.mesh.Vertices)
            {
                // Vertices are in the mesh's own space, so they go through the object's transform
                // to include the scale of the parents.
                var p = r.SceneObject.TransformPoint(v);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
        return (min, max);
    }

    /// <summary>
    /// Body must stay first, because the scale check skips the first entry.
    /// </summary>
    static readonly string[] RigPaths = { "Body", "Body/Hips", "Body/Spine", "Body/Head", "Body/ArmL", "Body/ArmR", "Body/ArmR/HandR", "Body/LegL", "Body/LegR" };

    [Theory]
    [InlineData(2.3f)]
    [InlineData(1.8f)]
    [InlineData(2.7f)]
    public void The_figure_is_a_thin_humanoid_on_the_shared_rig_standing_on_its_origin(float height)
    {
        using var w = new EnemyWorld();
        var root = w.Scene.CreateObject("E");
        // Off the origin in X and Z, but at Y 0, so world heights below can be read as heights
        // above the feet.
        root.Position = new Vector3(3, 0, 4);
        var parts = EnemyFigure.Build(w.Scene, root, height);
        Assert.All(RigPaths, p => Assert.NotNull(root.Find(p)));
        // taller by the figure's root, never by the bones
        Assert.Equal(new Vector3(0.22f, 1.45f, 0), root.Find("Body/ArmR").LocalPosition);
        // Body is left out because it may carry the height as its scale; a scaled bone further
        // down would distort its children.
        Assert.All(RigPaths.Skip(1), p => Assert.Equal(Vector3.One, root.Find(p).LocalScale));

        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var (min, max) = Bounds(renderers);
        Assert.InRange(min.Y, -0.01f, 0.01f);
        // One percent either way: a 2.3 m figure may measure 2.277 to 2.323 m.
        Assert.InRange(max.Y, height * 0.99f, height * 1.01f);
        Assert.True(max.X - min.X < 0.3f * height, $"{max.X - min.X} m wide");
        Assert.Same(parts.Head, root.Find("Body/Head"));
        // For 2.3 m the head joint must lie between 1.794 and 1.955 m.
        Assert.InRange(parts.Head.Position.Y, 0.78f * height, 0.85f * height);
        // long arms: the fingertips hang to the knees
        var (handMin, _) = Bounds(parts.RightHand.GetComponentsInChildren<MeshRenderer>());
        Assert.True(handMin.Y < 0.3f * height, $"fingertips at {handMin.Y}");
        // Twelve triangles of three indices are one cube, so a renderer with any other shape fails
        // here.
        Assert.All(renderers, r => Assert.Equal(3 * 12, r.mesh.Triangles.Length));
    }

    [Fact]
    public void Joints_the_scene_wrote_are_kept_and_the_missing_ones_made()
    {
        using var w = new EnemyWorld();
        var root = w.Scene.CreateObject("E");
        var body = w.Scene.CreateObject("Body", root);
        var head = w.Scene.CreateObject("Head", body);
        head.LocalPosition = new Vector3(0, 1.6f, 0.02f);
        var cam = w.Scene.CreateObject("HeadCamera", head);
        var arm = w.Scene.CreateObject("ArmR", body);          // left at its origin: put at rest
        // HandR is also left at its origin, and Prop marks it so the test can tell it from a newly
        // made hand.
        var prop = w.Scene.CreateObject("Prop", w.Scene.CreateObject("HandR", arm));

        var parts = EnemyFigure.Build(w.Scene, root);
        Assert.Same(head, parts.Head);
        Assert.Equal(new Vector3(0, 1.6f, 0.02f), head.LocalPosition);
        Assert.Equal(new Vector3(0.22f, 1.45f, 0), arm.LocalPosition);
        // The prop's parent is the scene's own HandR, so this fails if Build makes a second hand.
        Assert.Same(prop.Parent, parts.RightHand);
        Assert.Equal(new Vector3(0, -0.6f, 0), parts.RightHand.LocalPosition);
        Assert.Single(body.Children, c => c.Name == "Head");
        // An object the scene hung on a joint must not be given a mesh.
        Assert.Null(cam.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void Only_the_eyes_glow_and_only_as_eyeshine()
    {
        using var w = new EnemyWorld();
        var parts = EnemyFigure.Build(w.Scene, w.Scene.CreateObject("E"));
        var glowing = parts.Body.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.material.emission.r + r.material.emission.g + r.material.emission.b > 0).ToList();
        // Sorted by name, so the order in which the renderers are found does not matter.
        Assert.Equal(new[] { "EyeL", "EyeR" }, glowing.Select(r => r.SceneObject.Name).OrderBy(n => n));
        // bright enough to show as two points down a dark hall, never a lamp that lights the rest
        Assert.All(glowing, r => Assert.InRange(r.material.emission.r, 0.4f, 0.8f));
        Assert.All(glowing, r => Assert.True(r.SceneObject.IsChildOf(parts.Head)));
        // pale hands against dark cloth
        var palm = parts.RightHand.Find("Palm").GetComponent<MeshRenderer>().material.colour;
        var hips = parts.Body.Find("Hips/Mesh").GetComponent<MeshRenderer>().material.colour;
        Assert.True(palm.r > 0.6f && hips.r < 0.1f, $"palm {palm.r}, cloth {hips.r}");
    }

    [Fact]
    public void The_cube_faces_point_outwards()
    {
        using var w = new EnemyWorld();
        var parts = EnemyFigure.Build(w.Scene, w.Scene.CreateObject("E"));
        var mesh = parts.Body.GetComponentInChildren<MeshRenderer>().mesh;
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]]; var b = mesh.Vertices[mesh.Triangles[i + 1]]; var c = mesh.Vertices[mesh.Triangles[i + 2]];
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise; swapping two indices flips it.
            var outward = Vector3.Cross(b - a, c - a);
            // Strictly above zero, so a triangle with no area fails as well.
            Assert.True(Vector3.Dot(outward, mesh.Normals[mesh.Triangles[i]]) > 0);
            // The triangle's middle, taken from the mesh origin, points outwards as long as the
            // origin lies inside the cube. This catches normals and winding that are both reversed
            // and so still agree.
            Assert.True(Vector3.Dot(outward, (a + b + c) / 3) > 0);
        }
    }
}
