/*
 * Checks when an enemy notices the player: angle and distance from its head, clear rays through
 * the searched layers, and the sound of a first sighting. Most tests place the player relative to
 * the enemy, start the world, step one frame and read seePlayer, so the answer comes before the
 * enemy has walked anywhere. The route lies far off and is there because an enemy needs at least
 * two way points. The casts are answered by the fixture's physics, whose ray count also shows when
 * no cast was made.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

public class EnemySightTests
{
    /// <summary>
    /// Enemies here are added with no turn, so they face +Z and a larger Z is in front of them.
    /// </summary>
    static readonly Vector3 EnemyAt = new(10, 0, 10);
    /// <summary>The template's eyes: its face, 1.8 m up and 0.11 m forward on the rig, scaled to the 2.3 m figure.</summary>
    static readonly Vector3 HeadAt = EnemyAt + new Vector3(0, 1.8f, 0.11f) * (2.3f / 1.9f);

    /// <summary>A player at head height, at an angle (degrees, turning right from the head's forward +Z) and distance.</summary>
    static Vector3 AtAngle(float degrees, float distance)
    {
        double r = degrees * Math.PI / 180.0;
        // Sine goes to X and cosine to Z, so 0 is straight ahead and 90 points to +X. At 60
        // degrees and 5 m the player stands 4.33 m to the side and 2.5 m ahead.
        return HeadAt + new Vector3((float)Math.Sin(r), 0, (float)Math.Cos(r)) * distance;
    }

    /// <summary>
    /// Each row holds a description, the angle in degrees, the distance in metres and whether the
    /// player must be seen.
    /// </summary>
    public static TheoryData<string, float, float, bool> Sightings => new()
    {
        { "straight ahead", 0f, 5f, true },
        { "exactly on the 60 degree bound", 60f, 5f, true },
        { "exactly on the -60 degree side (angles are unsigned)", -60f, 5f, true },
        { "just past the bound", 60.5f, 5f, false },
        { "straight behind", 180f, 5f, false },
        { "beyond seeDistance", 0f, 15.5f, false },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void Field_of_view_and_distance_decide_a_sighting(string what, float degrees, float distance, bool seen)
    {
        using var w = new EnemyWorld();
        w.AddPlayer(AtAngle(degrees, distance));
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        var e = w.AddEnemy(EnemyAt, 0, x => x.seeDistance = 15f);
        w.Start();
        w.Step();
        // The description is the failure message, so a failing row can be told from the rest.
        Assert.True(seen == e.seePlayer, what);
    }

    [Fact]
    public void The_field_of_view_is_measured_from_the_head_not_the_body()
    {
        using var w = new EnemyWorld();
        w.AddPlayer(AtAngle(0, 5));
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        var e = w.AddEnemy(EnemyAt);
        // The body still faces the player; just the head looks away.
        e.head.LocalRotation = MathUtil.FromEuler(0, 180, 0);
        w.Start();
        w.Step();
        Assert.False(e.seePlayer);
    }

    [Fact]
    public void A_negative_lower_bound_sets_no_lower_bound_but_a_positive_one_excludes_the_centre()
    {
        using var w = new EnemyWorld();
        w.AddPlayer(AtAngle(0, 5));
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        // The player is straight ahead, at an angle near 0, which is below the lower bound of 10.
        var e = w.AddEnemy(EnemyAt, 0, x => x.enemyFOV = new Vector2(10, 60));
        w.Start();
        w.Step();
        Assert.False(e.seePlayer);
    }

    [Fact]
    public void Sight_needs_a_clear_ray_to_the_players_own_object()
    {
        // the wall blocks; a collider on a child of the player blocks too (the hit must be the player itself)
        foreach (var blocker in new[] { "wall", "child of the player", "nothing" })
        {
            using var w = new EnemyWorld();
            // Eight metres ahead, with the feet on the floor and well within the seeing distance.
            var p = w.AddPlayer(EnemyAt + new Vector3(0, 1, 8));
            w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
            var e = w.AddEnemy(EnemyAt);
            // Halfway to the player, reaching from the floor to 3 m, so it covers the whole body.
            if (blocker == "wall") w.AddWall(EnemyAt + new Vector3(0, 1.5f, 4), new Vector3(6, 3, 0.3f));
            if (blocker == "child of the player")
            {
                var shield = w.Scene.CreateObject("Shield", p.SceneObject);
                // Its middle is 0.8 m nearer the enemy than the player's, clear of the player's
                // own box, which reaches 0.4 m.
                shield.LocalPosition = new Vector3(0, 0, -0.8f);
                // On the player's layer the shield is found by the search, so what hides the
                // player is that the hit belongs to another object.
                shield.Layer = GameLayer.Player;
                shield.AddComponent<BoxCollider>().size = new Vector3(1, 3, 0.2f);
            }
            w.Start();
            w.Step();
            Assert.True((blocker == "nothing") == e.seePlayer, blocker);
        }
    }

    /// <summary>Whether the player crouches, and the height of a box standing 0.6 m in front of it (0: none).</summary>
    public static TheoryData<string, bool, float, bool> Cover => new()
    {
        { "standing in the open", false, 0f, true },
        { "crouched in the open", true, 0f, true },
        { "standing behind a 1.3 m crate stack: the head shows over it", false, 1.3f, true },
        { "crouched behind the crate stack", true, 1.3f, false },
        { "crouched behind a 0.75 m desk: the head still shows to eyes that high", true, 0.75f, true },
        { "standing behind a wall taller than the head", false, 2.2f, false },
    };

    [Theory]
    [MemberData(nameof(Cover))]
    public void Sight_looks_for_the_players_head_and_chest_so_crouching_behind_cover_hides(string what, bool crouched, float cover, bool seen)
    {
        using var w = new EnemyWorld();
        // feet on the floor, the middle a metre up; crouched the body is half as tall and the eyes 0.8 m up
        var p = w.AddPlayer(EnemyAt + new Vector3(0, 1, 6));
        // Crouched, the box spans 0 to 1 m above the floor and the camera stands at 0.8 m.
        if (crouched)
        {
            var box = p.GetComponent<BoxCollider>();
            box.size = new Vector3(0.8f, 1f, 0.8f);
            box.center = new Vector3(0, -0.5f, 0);
            p.cameraTransform.LocalPosition = new Vector3(0, -0.2f, 0);
        }
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        var e = w.AddEnemy(EnemyAt, 0, x => x.seeDistance = 15f);
        // The far face is at 5.4 m, 0.6 m before the player's middle. From the fixture's head at
        // 2.2 m, the line to standing eyes at 1.8 m passes there at 1.84 m, above a 1.3 m stack
        // but under a 2.2 m wall. To crouched eyes at 0.8 m it passes at 0.94 m, under the stack
        // but above a 0.75 m desk.
        if (cover > 0) w.AddWall(EnemyAt + new Vector3(0, cover / 2, 5.4f - 0.15f), new Vector3(3, cover, 0.3f));
        w.Start();
        w.Step();
        Assert.True(seen == e.seePlayer, what);
    }

    [Fact]
    public void The_first_sight_of_the_player_plays_the_spotted_sting_once_until_it_is_lost()
    {
        using var w = new EnemyWorld();
        var p = w.AddPlayer(EnemyAt + new Vector3(0, 1, 6));
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        var sting = new SoundClip("spotted", 8000, new float[8]);
        // A short lostTime lets the enemy give up well within the one second run below.
        var e = w.AddEnemy(EnemyAt, 0, x => { x.spottedSound = sting; x.lostTime = 0.2f; });
        w.Start();
        w.Run(1f);
        Assert.True(e.seePlayer);
        // The player has been in view for many frames, so a sound tied to seeing rather than to
        // first seeing would be listed more than once.
        Assert.Single(EnemyWorld.PlayedBy(e), x => x.clip == sting);
        // out of sight until it gives up, then seen again: a second warning
        p.SceneObject.Position = EnemyAt + new Vector3(0, 1, -6);
        w.Run(1f);
        // The enemy must have given up before the player returns, or the second sting would not be
        // due.
        Assert.False(e.seePlayer);
        p.SceneObject.Position = EnemyAt + new Vector3(0, 1, 6);
        w.Run(0.5f);
        // One sting for each of the two sightings.
        Assert.Equal(2, EnemyWorld.PlayedBy(e).Count(x => x.clip == sting));
    }

    [Fact]
    public void A_layer_left_out_of_the_search_layers_does_not_block_sight()
    {
        using var w = new EnemyWorld();
        w.AddPlayer(EnemyAt + new Vector3(0, 1, 8));
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        var e = w.AddEnemy(EnemyAt);
        // The same wall as in the blocked case above, but on a layer missing from the fixture's
        // searchLayers, so the layer alone decides the result.
        w.AddWall(EnemyAt + new Vector3(0, 1.5f, 4), new Vector3(6, 3, 0.3f)).Layer = GameLayer.Item;
        w.Start();
        w.Step();
        Assert.True(e.seePlayer);
    }

    [Fact]
    public void No_ray_is_cast_while_the_player_is_outside_the_field_of_view()
    {
        using var w = new EnemyWorld();
        // Directly behind the head and near enough to be seen if the angle allowed it.
        w.AddPlayer(AtAngle(180, 5));
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        w.AddEnemy(EnemyAt);
        w.Start();
        w.Run(1f);
        // The cheap angle test has to come before the ray. The count covers all fifty frames, and
        // misses would be counted as well.
        Assert.Equal(0, w.Physics.RayCount);
    }
}
