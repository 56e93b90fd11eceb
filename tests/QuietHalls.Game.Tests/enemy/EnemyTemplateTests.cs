using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

/// <summary>The Enemy template of the game's content, read and run as a level reads and runs it.</summary>
public class EnemyTemplateTests
{
    static (EnemyContent content, Scene scene, Enemy enemy) Placed()
    {
        var c = new EnemyContent();
        c.Engine.Random.Seed(1);   // the patrol's way-point draw decides whether it walks: keep runs alike
        var scene = c.Engine.Scenes.CreateEmpty("Probe");
        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.Position = new Vector3(0, 1, -30);
        player.AddComponent<CharacterBody>();
        player.AddComponent<PlayerController>();
        var route = scene.CreateObject("Route");
        route.AddComponent<WayPoints>();
        scene.CreateObject("A", route).Position = new Vector3(-4, 0, 0);
        scene.CreateObject("B", route).Position = new Vector3(4, 0, 0);
        var o = c.Template("Enemy").Instantiate(scene, new Vector3(0, 0, 2), Quaternion.Identity);
        c.Engine.Scenes.StartScene(scene);
        c.Engine.Frame(1f / 60f);
        return (c, scene, o.GetComponent<Enemy>());
    }

    [Fact]
    public void The_template_is_a_complete_enemy_with_its_figure_camera_kill_spot_and_sounds()
    {
        var (c, _, e) = Placed();
        using var _c = c;
        var o = e.SceneObject;
        Assert.Equal("Enemy", o.Tag);
        Assert.Equal(GameLayer.Enemy, o.Layer);
        Assert.NotNull(o.GetComponent<CapsuleCollider>());
        Assert.Equal("enemy", e.animator.graph);
        Assert.Equal(e.walkSpeed, e.agent.speed);
        Assert.Same(o.Find("Body/Head/Face"), e.head);   // the eyes, on the head joint's skull
        Assert.False(e.m_enemyHeadCamera.ActiveSelf);
        Assert.True(e.m_enemyHeadCamera.IsChildOf(e.head));
        Assert.NotNull(e.m_enemyHeadCamera.GetComponent<Camera>());
        Assert.True(Vector3.Dot(e.playerKillPos.Position - o.Position, o.Forward) > 0.5f);
        Assert.Equal(("catch_sting", "kill_sting"), (e.catchSound?.Name, e.killSound?.Name));
        Assert.Equal(new[] { "enemy_step", "enemy_step_2", "enemy_step_3" }, o.GetComponent<EnemyFootsteps>().stepSounds.Select(s => s.Name));
        // the hand props of its actions (candle, photograph, doll), hidden until an action shows one
        Assert.Equal(new[] { "Candle", "Photo", "Doll" }, e.m_enemyHandsObjects.Select(p => p.Name));
        Assert.All(e.m_enemyHandsObjects, p => Assert.False(p.ActiveSelf));
        Assert.All(e.m_enemyHandsObjects, p => Assert.True(p.IsChildOf(o.Find("Body/ArmR/HandR"))));
        Assert.True(e.m_useEnemyInteractPoints);
        // sight: walls, doors, props and the player; never the enemy's own capsule
        foreach (int layer in new[] { Layers.Default, GameLayer.Walls, GameLayer.Player, GameLayer.Door, GameLayer.Props })
            Assert.NotEqual(0, e.searchLayers & (1 << layer));
        Assert.Equal(0, e.searchLayers & (1 << GameLayer.Enemy));
        // the figure was dressed at creation, about 2.3 m tall
        Assert.InRange(e.head.Position.Y, 2.1f, 2.25f);
        Assert.True(o.GetComponentsInChildren<MeshRenderer>().Count() > 20);
        Assert.True(!c.Errors.Any(), string.Join("\n", c.Errors));
    }

    [Fact]
    public void Every_state_of_the_enemy_graph_moves_the_figure_and_every_track_finds_its_joint()
    {
        var (c, _, e) = Placed();
        using var _c = c;
        var o = e.SceneObject;
        var legL = o.Find("Body/LegL");
        var armR = o.Find("Body/ArmR");
        void Run(int frames) { for (int i = 0; i < frames; i++) c.Engine.Frame(1f / 60f); }

        // walking: the enemy stands still here, so the blend is set by hand
        var walkAngles = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            e.animator.SetFloat("MoveSpeed", 1.4f);
            Run(1);
            walkAngles.Add(MathUtil.Angle(legL.LocalRotation, Quaternion.Identity));
        }
        Assert.Equal("Locomotion", e.animator.CurrentState);
        Assert.True(walkAngles.Max() > 15f, $"legs swing at most {walkAngles.Max()} degrees");

        foreach (var (action, state) in new[] { (1, "Reach"), (2, "Pickup"), (3, "Search") })
        {
            e.animator.SetInteger("ActionId", action);
            Run(30);
            Assert.Equal(state, e.animator.CurrentState);
            e.animator.SetInteger("ActionId", 0);
            Run(30);
            Assert.Equal("Locomotion", e.animator.CurrentState);
        }

        e.animator.SetBool("KillPlayer", true);
        Run(30);
        Assert.Equal("Kill", e.animator.CurrentState);
        // both arms come up to seize the player
        Assert.True(MathUtil.Angle(armR.LocalRotation, Quaternion.Identity) > 60f);
        Assert.True(!c.Errors.Any(), string.Join("\n", c.Errors));
    }
}
