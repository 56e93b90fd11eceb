using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;
using QuietHalls.Game.Tests.Enemies;

namespace QuietHalls.Game.Tests.EndToEnd;

/// <summary>
/// Headless runs of a small level read from a scene file with the game's Enemy template: the real loader,
/// physics, animation and sound library, a scripted player on the keyboard axes. The hall opens in the
/// window too: <c>quiethalls --scene tests/QuietHalls.Game.Tests/e2e/EnemyHall.scene.yaml</c> (Enter skips the intro).
/// </summary>
public class EnemyRunTests
{
    const float Dt = 1f / 60f;
    public static readonly string HallFile = Path.Combine(AppContext.BaseDirectory, "e2e", "EnemyHall.scene.yaml");

    sealed class Run : IDisposable
    {
        public readonly EnemyContent Content;
        public readonly Scene Scene;
        public readonly PlayerController Player;
        public readonly Enemy Enemy;
        public readonly SceneObject GameOver;
        public Engine Engine => Content.Engine;

        public Run(Vector3 playerAt, float playerYaw)
        {
            Content = new EnemyContent();
            var name = Engine.GetService<ContentSceneSource>().AddSceneFile(HallFile);
            Scene = Engine.Scenes.LoadNow(name);
            Assert.True(Scene != null, string.Join("\n", Content.Errors));
            Player = Scene.FindComponent<PlayerController>();
            Player.SceneObject.Position = playerAt;
            Player.SceneObject.Rotation = MathUtil.FromEuler(0, playerYaw, 0);
            Enemy = Scene.Find("Enemy1").GetComponent<Enemy>();
            GameOver = Scene.Find("UI/GameOver");
            // the intro: skipped, and a second later the enemy is let loose
            Step(5);
            GameControll.instance.SkipCutscene();
            Seconds(1.1f);
            Assert.True(Enemy.SceneObject.ActiveSelf);
            Assert.False(Player.locked);
        }

        public void Step(int frames) { for (int i = 0; i < frames; i++) Engine.Frame(Dt); }
        public void Seconds(float s) => Step((int)MathF.Round(s / Dt));
        public void Walk(float forward) => Engine.Input.SetPlatformAxis("Vertical", forward);

        /// <summary>Steps until the condition holds (at most the given seconds); the seconds it took, or -1.</summary>
        public float Until(Func<bool> condition, float maxSeconds)
        {
            for (int i = 1; i <= (int)(maxSeconds / Dt); i++)
            {
                Step(1);
                if (condition()) return i * Dt;
            }
            return -1;
        }

        public void Dispose()
        {
            ClassWide.Reset();
            Content.Dispose();
        }
    }

    [Fact]
    public void A_player_who_walks_into_the_enemys_view_is_caught_and_the_game_over_panel_follows_the_fade()
    {
        using var run = new Run(new Vector3(11, 1.05f, 2.5f), 0f);
        run.Walk(1f);
        Assert.True(run.Until(() => run.Enemy.seePlayer, 6f) > 0, "never seen walking up the hall");
        float seenAt = Vector3.Distance(run.Enemy.SceneObject.Position, run.Player.SceneObject.Position);
        Assert.InRange(seenAt, run.Enemy.killDistance, run.Enemy.seeDistance + 0.1f);

        Assert.True(run.Until(() => run.Player.lockedByDying, 10f) > 0, "never caught");
        Assert.True(run.Player.locked);
        Assert.False(run.Enemy.agent.enabled);
        // the staged kill: the camera turns to the head, then the kill animation and the fade
        Assert.True(run.Until(() => run.Enemy.animator.CurrentState == "Kill", 3f) > 0, "the kill never started");
        var cam = run.Player.cameraTransform;
        var toHead = Vector3.Normalize(run.Enemy.head.Position - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, toHead) > 0.99f);
        // held standing on the kill spot: its origin (the capsule's centre) above the spot, the eyes at standing height
        var standing = run.Enemy.playerKillPos.Position + Vector3.UnitY * run.Player.StandingOriginHeight;
        Assert.InRange(Vector3.Distance(run.Player.SceneObject.Position, standing), 0f, 0.3f);
        Assert.InRange(cam.Position.Y - run.Enemy.playerKillPos.Position.Y, run.Player.StandingOriginHeight + run.Player.cameraNormalOffset - 0.1f, run.Player.StandingOriginHeight + run.Player.cameraNormalOffset + 0.1f);

        // 1.2 s after the kill starts the fade-in clip plays; the panel shows when it has played out
        float fade = run.Engine.Assets.Get<AnimationClip>("fade_in").Length;
        float shown = run.Until(() => run.GameOver.ActiveSelf, 5f);
        Assert.InRange(shown, 1.2f + fade - 0.05f, 1.2f + fade + 0.1f);
        Assert.True(run.Scene.Find("UI/Fade/Overlay").ActiveSelf);
        // the walk key is still held: a caught player does not move
        var held = run.Player.SceneObject.Position;
        run.Seconds(0.5f);
        Assert.InRange(Vector3.Distance(held, run.Player.SceneObject.Position), 0f, 0.05f);
    }

    [Fact]
    public void A_player_behind_the_wall_within_sight_distance_and_view_is_not_seen_and_never_caught()
    {
        // behind the wall, inside the enemy's field of view and within its sight distance: only the wall hides
        using var run = new Run(new Vector3(5.5f, 1.05f, 6), -90f);
        Assert.True(run.Enemy.PlayerFOV());
        Assert.True(Vector3.Distance(run.Enemy.SceneObject.Position, run.Player.SceneObject.Position) < run.Enemy.seeDistance);
        var from = run.Enemy.SceneObject.Position;
        Assert.True(run.Scene.GetService<PhysicsWorld>().Raycast(from, run.Player.SceneObject.Position - from, out var hit, float.PositiveInfinity, run.Enemy.searchLayers));
        Assert.Equal("Building/WallColliders", hit.sceneObject.Path);
        run.Walk(1f);                       // along the wall to its far end and against the outer wall
        Assert.Equal(-1, run.Until(() => run.Enemy.seePlayer, 4f));
        run.Walk(0f);
        Assert.Equal(-1, run.Until(() => run.Enemy.seePlayer || run.Player.lockedByDying, 6f));
        Assert.False(run.GameOver.ActiveSelf);
        Assert.False(run.Player.locked);
        Assert.Equal(0, run.Enemy.killState);
        Assert.True(run.Player.SceneObject.Position.X < 4f, $"the player stopped at {run.Player.SceneObject.Position}");
    }

    [Theory]
    [InlineData(true, 0, null)]
    [InlineData(false, 1, "no such scene file")]
    public void The_hall_fixture_plays_from_its_path_as_the_window_would_open_it(bool exists, int code, string message)
    {
        var dir = Directory.CreateTempSubdirectory("qh-fixture-");
        try
        {
            var options = new HostOptions
            {
                Headless = true, Frames = 30, Seed = 3, ContentRoot = ContentFolder.Require(),
                Scene = exists ? HallFile : Path.Combine(dir.FullName, "Missing.scene.yaml"),
                PrefsFile = Path.Combine(dir.FullName, "prefs.json"),
                DumpFile = Path.Combine(dir.FullName, "dump.json"),
            };
            var errors = new StringWriter();
            Assert.Equal(code, QuietHalls.Boot.Play(options, errors));
            GameControll.instance = null;
            if (message != null)
            {
                using var content = new EnemyContent();
                var e = Assert.Throws<ContentException>(() => content.Engine.GetService<ContentSceneSource>().AddSceneFile(options.Scene));
                Assert.Contains(message, e.Message);
            }
            else Assert.Equal("EnemyHall", (string)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(options.DumpFile))!["scene"]);
        }
        finally { dir.Delete(true); }
    }
}
