using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>
/// The enemies of the shipped "Level1" against a scripted player: seen and caught, hidden and missed,
/// one catch among two, none after the win, and the always-see picture read twice. Seeded runs: with
/// seed 1 the walker's first way point is the cafeteria, and the cook's (mode 1) the ward's beds.
/// </summary>
public class Level1EnemyTests
{
    static Level1Run Start(int mode, int seed = 1, int difficulty = 1)
    {
        var run = new Level1Run(e =>
        {
            e.Prefs.SetInt("EnemyMode", mode);
            e.Prefs.SetInt("GameDifficulty", difficulty);
        }, seed: seed);
        run.SkipIntro();
        return run;
    }

    static Enemy Named(Level1Run run, string name) => run.Game.enemy.Single(e => e.SceneObject.Name == name);

    /// <summary>Steps until the condition holds (at most the given seconds); the seconds it took, or -1.</summary>
    static float Until(Level1Run run, Func<bool> condition, float maxSeconds)
    {
        for (int i = 1; i <= (int)MathF.Ceiling(maxSeconds / Level1Run.Dt); i++)
        {
            run.Step();
            if (condition()) return i * Level1Run.Dt;
        }
        return -1f;
    }

    /// <summary>Steps the given seconds, failing in the first frame the enemy starts a catch.</summary>
    static void StartsNoCatch(Level1Run run, Enemy enemy, float seconds)
    {
        for (int f = 0; f < (int)(seconds / Level1Run.Dt); f++)
        {
            run.Step();
            Assert.True(enemy.killState == 0, $"{enemy.SceneObject.Name} started a catch after {f * Level1Run.Dt:0.00} s:\n" + Where(run));
        }
    }

    static string Where(Level1Run run) =>
        $"player at {run.Player.SceneObject.Position}; " + string.Join("; ", run.Game.enemy.Select(e =>
            $"{e.SceneObject.Name} at {e.SceneObject.Position} -> {e.agent.destination} (see {e.seePlayer}, search {e.searchPlayer}, kill {e.killState})"));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void At_difficulty_0_the_first_half_minute_at_the_start_is_safe(int seed)
    {
        // a new player reads the intro, then stands and looks about: no round comes to the lobby meanwhile
        using var run = new Level1Run(e => { e.Prefs.SetInt("EnemyMode", 0); e.Prefs.SetInt("GameDifficulty", 0); }, seed: seed);
        run.SkipIntro();
        var player = run.Player.SceneObject;
        float nearest = float.MaxValue;
        for (int f = 0; f < 30 * 60; f++)
        {
            run.Step();
            foreach (var e in run.Game.enemy)
            {
                nearest = MathF.Min(nearest, Vector3.Distance(e.SceneObject.Position, player.Position));
                Assert.False(e.seePlayer, $"seed {seed}: {e.SceneObject.Name} saw the player {f / 60f:0.0} s after the intro");
            }
        }
        Assert.True(nearest > 5f, $"seed {seed}: an enemy came within {nearest:0.0} m of the start");
    }

    [Fact]
    public void An_enemy_called_where_it_cannot_go_searches_as_near_as_it_gets_and_then_walks_its_round_again()
    {
        using var run = Start(mode: 0);
        var walker = run.Game.enemy.Single();
        walker.agent.Warp(new Vector3(37, 0, 17));                    // the cafeteria
        walker.CallEnemy(new Vector3(45, 0, 5));                      // the back room: only crawling reaches it
        Assert.True(Until(run, () => !walker.searchPlayer, 60f) > 0, "the walker still searches a place it cannot reach:\n" + Where(run));
        var gaveUpAt = walker.SceneObject.Position;
        Assert.True(Until(run, () => Vector3.Distance(walker.SceneObject.Position, gaveUpAt) > 4f, 30f) > 0, "the walker stands where it gave up:\n" + Where(run));
    }

    [Fact]
    public void A_player_who_walks_up_to_the_walker_is_caught_and_the_game_over_panel_follows_the_kill_by_the_wait_and_the_fade()
    {
        // the far-sighted difficulty: it makes out a player who comes up behind its shoulder
        using var run = Start(mode: 0, difficulty: 2);
        var walker = run.Game.enemy.Single();
        var player = run.Player;
        var me = new ScriptedPlayer(run);
        var gameOver = run.Find("UI/GameOver");

        // towards the walker, re-planned every second, until it sees the player
        for (int i = 0; i < 20 && !walker.seePlayer; i++) me.WalkTo(walker.SceneObject.Position, within: 3f, maxSeconds: 1f);
        Assert.True(walker.seePlayer, "never seen:\n" + Where(run) + "\n" + me.Trail);
        Assert.True(Vector3.Distance(walker.SceneObject.Position, player.SceneObject.Position) <= walker.seeDistance);

        // it comes the rest of the way: the catch locks the player for good and stops the walker
        Assert.True(Until(run, () => walker.killState > 0, 8f) > 0, "never caught:\n" + Where(run));
        Assert.True(player.locked);
        Assert.True(player.lockedByDying);
        Assert.False(player.crouch);
        Assert.False(walker.agent.enabled);
        Assert.False(gameOver.ActiveSelf);

        // pause is refused from the catch on
        run.Engine.Input.Tap("Pause");
        run.Step();
        Assert.False(run.Find("UI/Pause").ActiveSelf);
        Assert.Equal(1f, run.Engine.Time.TimeScale);

        // the camera turns to the head; when it faces it the kill starts
        float turned = walker.killState == 2 ? 0f : Until(run, () => walker.killState == 2, 3f);
        Assert.True(turned >= 0, "the kill never started:\n" + Where(run));
        var cam = player.cameraTransform;
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(walker.head.Position - cam.Position)) > 0.99f);
        Assert.True(walker.animator.GetBool("KillPlayer"));

        float fade = run.Engine.Assets.Get<AnimationClip>("fade_in").Length;
        float shown = Until(run, () => gameOver.ActiveSelf, 5f);
        Assert.InRange(shown, 1.2f + fade - 0.05f, 1.2f + fade + 0.1f);
        Assert.True(player.lockedByDying);
        run.Step();
        Assert.True(run.Engine.App.WantsCursor, "the game-over panel's buttons cannot be clicked with the mouse captured");
        Assert.True(walker.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_player_behind_the_cafeteria_wall_in_the_walkers_view_and_reach_is_neither_seen_nor_caught()
    {
        using var run = new Level1Run(e =>
        {
            e.Prefs.SetInt("EnemyMode", 0);
            e.Prefs.SetInt("GameDifficulty", 1);
        });
        // while the intro runs, into the cafeteria's north-west corner: the corridor the walker comes down
        // lies beyond the wall
        run.Step();
        run.Player.SceneObject.Position = new Vector3(31f, 0.95f, 23.5f);
        run.Step();
        run.Game.SkipCutscene();
        run.Run(1.1f);
        var walker = run.Game.enemy.Single();
        var player = run.Player;
        var me = new ScriptedPlayer(run);
        // from the corridor beyond the cafeteria's door, its round takes it down the corridor past the
        // cafeteria's north wall (no round enters the lobby now)
        walker.agent.Warp(new Vector3(42f, 0f, 30f));
        var past = walker.wayPoints.Single(w => w.Name == "CorridorMiddle");
        walker.wayPoints.Remove(past);
        walker.wayPoints.Insert(0, past);
        walker.EnemySetDestination(past.Position);
        Assert.True(me.WalkTo(new Vector3(31f, 0f, 25.2f), within: 0.3f, maxSeconds: 2f), me.Trail);

        // the walker comes along the corridor and waits there, beyond the wall
        var physics = run.Scene.GetService<PhysicsWorld>();
        var walls = new HashSet<string>();
        int exposed = 0;
        bool cameBy = false;
        for (int f = 0; f < (int)(10f / Level1Run.Dt); f++)
        {
            run.Step();
            Assert.False(walker.seePlayer, $"seen after {f} frames:\n" + Where(run));
            var from = walker.SceneObject.Position;
            cameBy |= Vector3.Distance(from, past.Position) < 1f;
            if (!walker.PlayerFOV() || Vector3.Distance(from, player.SceneObject.Position) > walker.seeDistance) continue;
            exposed++;
            Assert.True(physics.Raycast(from, player.SceneObject.Position - from, out var hit, float.PositiveInfinity, walker.searchLayers));
            walls.Add(hit.sceneObject.Path);
        }
        // only the wall (and, from the lobby, its crates) hid the player: it faced the player within its sight distance for seconds
        Assert.True(exposed * Level1Run.Dt > 1.5f, $"in view and reach for only {exposed} frames:\n" + Where(run));
        Assert.Contains("Building/WallColliders", walls);
        Assert.DoesNotContain(player.SceneObject.Path, walls);
        Assert.True(cameBy, "the walker did not come by:\n" + Where(run));
        Assert.False(walker.searchPlayer);
        Assert.Equal(0, walker.killState);
        Assert.False(player.locked);
        Assert.False(run.Find("UI/GameOver").ActiveSelf);
    }

    [Fact]
    public void With_two_enemies_the_one_that_catches_the_player_is_the_only_one_and_the_other_freezes_where_it_sees_the_player()
    {
        // the far-sighted difficulty: the other makes the player out from down the corridor, past the catcher
        using var run = Start(mode: 1, difficulty: 2);
        Assert.Equal(2, run.Game.enemy.Count);
        var player = run.Player;
        var me = new ScriptedPlayer(run);
        // the player goes to meet the cook
        var cook = Named(run, "Cook");
        for (int i = 0; i < 20 && !run.Game.enemy.Any(e => e.killState > 0); i++)
            me.WalkTo(cook.SceneObject.Position, within: 2f, maxSeconds: 0.5f);
        Assert.True(Until(run, () => run.Game.enemy.Any(e => e.killState > 0), 8f) >= 0, "never caught:\n" + Where(run));
        var catcher = run.Game.enemy.Single(e => e.killState > 0);
        var other = run.Game.enemy.Single(e => e != catcher);

        // the other, called to the spot, walks on until it sees the player, then stops where it stands and never catches
        other.CallEnemy(player.SceneObject.Position);
        Assert.True(Until(run, () => other.seePlayer, 20f) >= 0, "the other never saw the caught player:\n" + Where(run));
        run.Step();
        Assert.False(other.agent.enabled);
        var frozen = other.SceneObject.Position;
        StartsNoCatch(run, other, 2f);
        Assert.InRange(Vector3.Distance(frozen, other.SceneObject.Position), 0f, 0.05f);

        // even within its catch distance, facing the player it sees, it does not start a catch of its own
        var body = player.SceneObject.Position;
        var toCatcher = Vector3.Normalize(new Vector3(catcher.SceneObject.Position.X - body.X, 0f, catcher.SceneObject.Position.Z - body.Z));
        var beside = new Vector3(-toCatcher.Z, 0f, toCatcher.X);
        other.SceneObject.Position = new Vector3(body.X, 0f, body.Z) + beside * (other.killDistance * 0.7f);
        other.SceneObject.Rotation = MathUtil.LookRotation(-beside);
        StartsNoCatch(run, other, 2f);
        Assert.True(other.seePlayer, Where(run));
        Assert.Equal(2, catcher.killState);
        Assert.True(run.Find("UI/GameOver").ActiveSelf);
    }

    [Fact]
    public void After_the_win_an_enemy_at_the_players_side_does_not_catch_even_switched_back_on()
    {
        using var run = Start(mode: 0);
        var walker = run.Game.enemy.Single();
        var player = run.Player;
        var me = new ScriptedPlayer(run);
        run.Game.m_currenPicturestCount = run.Game.m_needPicturesCount;
        // from the exit hall's bench end into the exit's volume
        player.SceneObject.Position = new Vector3(22, 0.95f, 7);
        run.Step();
        me.WalkTo(run.Find("Exit").Position, within: 0.5f, maxSeconds: 4f);
        Assert.True(run.Find("UI/Win").ActiveSelf, me.Trail);
        Assert.True(player.lockedByDying);
        Assert.False(walker.SceneObject.ActiveSelf);

        // set down right behind the player (who faces the way out), facing them: switched off, it does nothing
        var body = player.SceneObject;
        var way = Vector3.Normalize(new Vector3(body.Forward.X, 0f, body.Forward.Z));
        Vector3 Behind(float metres) => new Vector3(body.Position.X, 0f, body.Position.Z) - way * metres;
        walker.SceneObject.Position = Behind(walker.killDistance * 0.7f);
        walker.SceneObject.Rotation = MathUtil.LookRotation(way);
        run.Run(1f);
        Assert.Equal(0, walker.killState);

        // switched back on a few metres off, it sees the player, walks no closer and starts no catch
        walker.SceneObject.Position = Behind(3f);
        walker.SceneObject.SetActive(true);
        Assert.True(Until(run, () => walker.seePlayer, 2f) >= 0, Where(run));
        var stood = walker.SceneObject.Position;
        StartsNoCatch(run, walker, 3f);
        Assert.False(walker.agent.enabled);
        Assert.InRange(Vector3.Distance(stood, walker.SceneObject.Position), 0f, 0.3f);
        Assert.False(run.Find("UI/GameOver").ActiveSelf);
        Assert.True(run.Find("UI/Win").ActiveSelf);
    }

    [Fact]
    public void The_always_see_picture_read_twice_resets_the_patrol_at_the_second_and_the_walker_still_comes_for_the_player()
    {
        // seed 5: the walker sets off for the corridor's far east end, well away from the lobby
        using var run = Start(mode: 0, seed: 5);
        var walker = run.Game.enemy.Single();
        var interact = run.Scene.FindComponent<Interact>();
        var body = run.Player.SceneObject;
        var me = new ScriptedPlayer(run);

        PicturePaper LayPicture()
        {
            var at = body.Position + body.Forward * 1.6f;
            return run.Engine.Assets.Get<ObjectTemplate>("Picture_Hallway").Instantiate(run.Scene, new Vector3(at.X, 0.02f, at.Z), body.Rotation)
                .GetComponent<PicturePaper>();
        }

        var first = LayPicture();
        Assert.Equal(PicturePaper.effectType.EnemyAlwaysSeePlayer, first.m_pictureEffectType);
        Assert.True(me.Fetch(first.SceneObject), me.Trail);
        Assert.True(run.RunUntil(() => interact.m_readState == 1, 5f));
        Assert.True(walker.alwaysSeePlayer);
        run.Step();
        Assert.True(walker.searchPlayer);
        Assert.True(run.RunUntil(() => !interact.m_readPaper, 8f));
        Assert.False(walker.seePlayer, "seen before the second picture:\n" + Where(run));

        var second = LayPicture();
        Assert.True(me.Fetch(second.SceneObject), me.Trail);
        // the frame the second lands: the old effect is undone first, which resets the walker's patrol, so its
        // own step in that frame finds no search and draws a fresh way point before the effect sends it on
        var route = walker.wayPoints.ToList();
        while (interact.m_readState != 1)
        {
            route = walker.wayPoints.ToList();
            Assert.True(interact.m_readPaper, "the second picture was dropped");
            run.Step();
        }
        Assert.Equal(PicturePaper.effectType.EnemyAlwaysSeePlayer, run.Game.m_currentEffect);
        Assert.True(walker.alwaysSeePlayer);
        Assert.NotSame(route[0], walker.wayPoints[0]);
        Assert.Same(route[0], walker.wayPoints[1]);
        Assert.True(walker.searchPlayer);
        Assert.InRange(Vector3.Distance(walker.agent.destination, body.Position), 0f, 0.1f);

        // called between frames, the effect's own switch-over leaves no search until the walker's next step
        run.Game.SetEffect(PicturePaper.effectType.EnemyAlwaysSeePlayer);
        Assert.False(walker.searchPlayer);
        Assert.True(walker.alwaysSeePlayer);
        run.Step();
        Assert.True(walker.searchPlayer);

        // and it comes: every frame towards where the player stands
        float before = me.PathLength(walker.SceneObject.Position);
        run.Run(3f);
        Assert.True(walker.seePlayer || me.PathLength(walker.SceneObject.Position) < before - 0.8f * 3f * walker.walkSpeed, Where(run));
        Assert.InRange(Vector3.Distance(walker.agent.destination, body.Position), 0f, 0.1f);
    }
}

/// <summary>
/// The back room is reached only by crawling: however the enemies are set on a player lying there (every
/// enemy homing on it, the tall walker and the short lurcher alike), none sets foot in the crawl space or
/// the room; they come as near as the floor outside lets them.
/// </summary>
public class Level1BackRoomTests
{
    [Theory]
    [InlineData(3, 1, 45f, 3f)]    // walker and lurcher; the middle of the room
    [InlineData(3, 4, 51f, 9f)]    // just inside the crawl space, by the hole from the boiler room
    [InlineData(2, 6, 40f, 9f)]    // the night shift; the far end of the crawl space
    public void No_enemy_set_on_a_player_in_the_back_room_walks_into_it(int mode, int seed, float x, float z)
    {
        using var run = new Level1Run(e => { e.Prefs.SetInt("EnemyMode", mode); e.Prefs.SetInt("GameDifficulty", 2); }, seed: seed);
        run.SkipIntro();
        run.Player.SceneObject.Position = new Vector3(x, 0.95f, z);
        run.Engine.Input.Tap("Crouch");
        foreach (var e in run.Game.enemy) e.alwaysSeePlayer = true;
        var trail = new List<string>();
        float nearest = float.MaxValue;
        for (int f = 0; f < 45 * 60; f++)
        {
            run.Step();
            foreach (var e in run.Game.enemy)
            {
                if (!e.SceneObject.ActiveInHierarchy) continue;
                var p = e.SceneObject.Position;
                nearest = MathF.Min(nearest, Vector3.Distance(p, run.Player.SceneObject.Position));
                if (f % 60 == 0) trail.Add($"{f / 60} s {e.SceneObject.Name} at {p} -> {e.agent.destination} ({e.agent.pathStatus})");
                // the crawl space (z 8 to 10) and the room below it, x 30 to 58
                Assert.False(p.X > 30 && p.X < 58 && p.Z > 1.5f && p.Z < 10.3f,
                    $"{e.SceneObject.Name} stands at {p} after {f / 60f:0.0} s (player at {run.Player.SceneObject.Position}):\n" + string.Join("\n", trail.TakeLast(12)));
            }
        }
        // they did come: as near as the floor outside the crawl space lets them
        Assert.True(nearest < 13f, $"no enemy came within 13 m of the player (nearest {nearest:0.0} m):\n" + string.Join("\n", trail.TakeLast(12)));
    }
}
