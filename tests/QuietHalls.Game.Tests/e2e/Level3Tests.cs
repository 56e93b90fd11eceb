using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>
/// The house on Vale Row's hiding places, in the shipped level: under the high beds and behind the
/// curtains of the low cupboards a crouching player fits and is hidden, an enemy neither walks in nor
/// sees in, and one step out into the room the same player is seen again.
/// </summary>
public class Level3Tests
{
    const float Up = 3.2f;

    /// <summary>The level after its intro, with the mother switched on and held where the test puts her.</summary>
    static (Level1Run run, Enemy mother) Open()
    {
        var run = new Level1Run(e => e.Prefs.SetInt("EnemyMode", 0), scene: "Level3");
        run.SkipIntro();
        var mother = run.Game.enemy.Single();
        Assert.True(mother.SceneObject.ActiveInHierarchy);
        return (run, mother);
    }

    /// <summary>Crouches the player where it stands, then puts it (feet on the floor) at a point.</summary>
    static void CrouchAt(Level1Run run, Vector3 feet)
    {
        var player = run.Player;
        if (!player.crouch) player.SetCrouch();
        run.Run(0.6f);
        var body = player.GetComponent<CharacterBody>();
        player.SceneObject.Position = feet + new Vector3(0, player.StandingOriginHeight, 0);
        run.Step(3);
        Assert.True(player.crouch && body.height < 1.05f, "the player should be crouched");
    }

    /// <summary>Stands the enemy at a point looking at another, and stops it walking off.</summary>
    static void Stand(Enemy enemy, Vector3 at, Vector3 lookAt)
    {
        enemy.agent.enabled = false;
        enemy.SceneObject.Position = at;
        var flat = new Vector3(lookAt.X - at.X, 0, lookAt.Z - at.Z);
        enemy.SceneObject.Rotation = MathUtil.LookRotation(flat);
    }

    public static readonly TheoryData<string, Vector3, Vector3, Vector3> Hideouts = new()
    {
        // under the master bed (its foot at z 21.6): the mother at the foot of it; outside, just past the valance
        { "under the master bed", new Vector3(28, Up, 22.6f), new Vector3(28, Up, 19.2f), new Vector3(28, Up, 21.1f) },
        // the cupboard through the wall between the box room and the guest room, seen from the box room
        { "in the wall cupboard", new Vector3(21, Up, 5), new Vector3(16.8f, Up, 5.2f), new Vector3(19.4f, Up, 5) },
        // the larder off the kitchen, seen from beside the kitchen table
        { "in the larder", new Vector3(17, 0, 21), new Vector3(13.2f, 0, 21.5f), new Vector3(15.4f, 0, 21) },
        // halfway along the low way under the front landing, seen from the parlour by its cupboard's curtain
        { "under the front landing", new Vector3(19, 0, 23), new Vector3(25.5f, 0, 23), new Vector3(22.6f, 0, 23) },
    };

    [Theory]
    [MemberData(nameof(Hideouts))]
    public void A_crouched_player_in_a_hiding_place_is_hidden_and_seen_again_outside_it(string where, Vector3 inside, Vector3 watcher, Vector3 outside)
    {
        var (run, mother) = Open();
        using var _ = run;
        Stand(mother, watcher, inside);
        CrouchAt(run, inside);
        Assert.True(mother.PlayerFOV(), $"{where}: the test's enemy should face the player");
        Assert.False(mother.PlayerRaycast(), $"{where}: the enemy sees the player hiding");
        CrouchAt(run, outside);
        Assert.True(mother.PlayerFOV() && mother.PlayerRaycast(), $"{where}: the enemy should see the player out in the room");
    }

    [Theory]
    [MemberData(nameof(Hideouts))]
    public void The_enemies_grid_leads_nobody_into_a_hiding_place_the_crouched_player_reaches(string where, Vector3 inside, Vector3 watcher, Vector3 outside)
    {
        using var run = new Level1Run(scene: "Level3");
        run.Step();
        var enemies = run.Scene.GetService<NavGrid>();
        Assert.False(enemies.IsWalkable(inside), $"{where}: an enemy may stand inside");
        var path = enemies.CalculatePath(watcher, inside, out var status);
        Assert.Equal(NavPathStatus.Partial, status);
        Assert.True(Level(path[^1] - inside) > 0.6f, $"{where}: the enemy's path ends at {path[^1]}, inside");

        var player = run.Player;
        var crawl = new NavGrid { AgentRadius = player.GetComponent<CharacterBody>().radius, AgentHeight = player.crouchHeight + 0.05f };
        ((ISceneService)crawl).Attach(run.Scene);
        var low = crawl.CalculatePath(outside, inside, out var lowStatus);
        Assert.True(lowStatus == NavPathStatus.Complete, $"{where}: a crouched player cannot get in from {outside}");
        Assert.Equal(inside.Y, low[^1].Y, 1);
    }

    [Fact]
    public void The_curtain_lets_the_crouched_player_through_into_the_cupboard()
    {
        var (run, _) = Open();
        using var __ = run;
        CrouchAt(run, new Vector3(18.6f, Up, 5));
        var player = run.Player;
        // face +X, into the cupboard, and walk
        player.SceneObject.Rotation = MathUtil.LookRotation(Vector3.UnitX);
        run.Engine.Input.SetPlatformAxis("Vertical", 1f);
        run.Run(2.5f);
        run.Engine.Input.SetPlatformAxis("Vertical", 0f);
        Assert.True(player.SceneObject.Position.X > 20.5f, $"the player stopped at {player.SceneObject.Position}, at the curtain");
    }

    [Fact]
    public void An_enemy_called_from_the_floor_below_comes_down_the_stairs_to_the_call()
    {
        var (run, mother) = Open();
        using var _ = run;
        Assert.True(mother.SceneObject.Position.Y > 3f, "the mother starts upstairs");
        // something knocked about in the dining room, downstairs, again and again (a wait she began at a way
        // point before the first knock sends her back to her round when it ends: the next knock calls her again)
        var call = new Vector3(4, 0, 7);
        bool onStairs = false;
        for (int i = 0; i < 60 * 90 && Vector3.Distance(mother.SceneObject.Position, call) > 2.5f; i++)
        {
            if (i % 120 == 0) mother.CallEnemy(call);
            run.Step();
            float y = mother.SceneObject.Position.Y;
            onStairs |= y > 0.5f && y < 2.7f;
        }
        Assert.True(Vector3.Distance(mother.SceneObject.Position, call) <= 2.5f, $"the mother stopped at {mother.SceneObject.Position} on her way down to {call} (path {mother.agent.pathStatus}, {string.Join(" ", mother.agent.pathCorners)}, searching {mother.searchPlayer})");
        Assert.True(onStairs, "she came down without walking a flight");
    }

    static float Level(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
