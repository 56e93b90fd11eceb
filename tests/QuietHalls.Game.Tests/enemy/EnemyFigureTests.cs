using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

public class EnemyFigureTests
{
    static (Vector3 min, Vector3 max) Bounds(IEnumerable<MeshRenderer> renderers)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
            foreach (var v in r.mesh.Vertices)
            {
                var p = r.SceneObject.TransformPoint(v);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
        return (min, max);
    }

    [Fact]
    public void The_figure_is_a_tall_jointed_humanoid_standing_on_its_origin()
    {
        using var w = new EnemyWorld();
        var root = w.Scene.CreateObject("E");
        root.Position = new Vector3(3, 0, 4);
        var parts = EnemyFigure.Build(w.Scene, root);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var (min, max) = Bounds(renderers);
        Assert.InRange(min.Y, -0.01f, 0.01f);
        Assert.InRange(max.Y, 2.3f, 2.6f);
        Assert.InRange(parts.Head.Position.Y, 1.9f, 2.3f);
        // long arms: the fingertips hang past the knees
        var knee = root.Find("Model/Hips/ThighR/KneeR").Position.Y;
        var (handMin, _) = Bounds(parts.RightHand.GetComponentsInChildren<MeshRenderer>());
        Assert.True(handMin.Y < knee, $"fingertips at {handMin.Y}, knee at {knee}");
        Assert.True(parts.HandSocket.IsChildOf(parts.RightHand));
        Assert.All(renderers, r => Assert.Equal(3 * 12, r.mesh.Triangles.Length));
    }

    [Fact]
    public void Only_the_eyes_glow_and_only_faintly()
    {
        using var w = new EnemyWorld();
        var parts = EnemyFigure.Build(w.Scene, w.Scene.CreateObject("E"));
        var glowing = parts.Model.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.material.emission.r + r.material.emission.g + r.material.emission.b > 0).ToList();
        Assert.Equal(new[] { "EyeL", "EyeR" }, glowing.Select(r => r.SceneObject.Name).OrderBy(n => n));
        Assert.All(glowing, r => Assert.InRange(r.material.emission.r, 0.05f, 0.5f));
        Assert.All(glowing, r => Assert.True(r.SceneObject.IsChildOf(parts.Head)));
    }

    [Fact]
    public void The_cube_faces_point_outwards()
    {
        using var w = new EnemyWorld();
        var parts = EnemyFigure.Build(w.Scene, w.Scene.CreateObject("E"));
        var mesh = parts.Model.GetComponentInChildren<MeshRenderer>().mesh;
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]]; var b = mesh.Vertices[mesh.Triangles[i + 1]]; var c = mesh.Vertices[mesh.Triangles[i + 2]];
            var outward = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(outward, mesh.Normals[mesh.Triangles[i]]) > 0);
            Assert.True(Vector3.Dot(outward, (a + b + c) / 3) > 0);
        }
    }

    [Fact]
    public void A_created_enemy_is_wired_and_ready_for_a_level()
    {
        using var w = new EnemyWorld();
        w.AddPlayer(new Vector3(5, 1, 9));
        w.AddRoute(new Vector3(1, 0, 1), new Vector3(9, 0, 1));
        w.Start();
        var e = EnemyFigure.CreateEnemy(w.Scene, "Stalker", new Vector3(5, 0, 5));
        var o = e.SceneObject;
        Assert.Equal("Enemy", o.Tag);
        Assert.Equal(Layers.Enemy, o.Layer);
        Assert.NotNull(e.agent);
        Assert.NotNull(e.animator);
        Assert.NotNull(e.AS);
        Assert.Same(w.Player, e.player);
        Assert.Equal(e.walkSpeed, e.agent.speed);
        Assert.Equal(2, e.wayPoints.Count);
        Assert.False(e.m_enemyHeadCamera.ActiveSelf);
        Assert.NotNull(e.m_enemyHeadCamera.GetComponent<Camera>());
        Assert.True(e.m_enemyHeadCamera.IsChildOf(e.head));
        Assert.True(Vector3.Dot(e.playerKillPos.Position - o.Position, o.Forward) > 0.5f);
        Assert.Equal(0, e.searchLayers & (1 << Layers.Enemy)); // its own capsule must not block its sight
        // the fixture's player has no body of its own; only the enemy's wiring is judged here
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Level == Log.Level.Error && l.Text.StartsWith("Enemy"));
        w.Step();
        Assert.True(e.seePlayer);
    }
}
