/*
 * Follows an enemy's catch of the player through killState: 0 is no catch, 1 is the catch, in
 * which the player is locked, pulled to the kill spot and turned to the enemy's head, and 2 is the
 * kill. Most tests build the scene with Facing, set the camera before the first step, then step
 * the world and read the state. The camera's starting direction and playerLookSpeed decide how
 * long state 1 lasts, so tests of the catch use a slow turn and tests of the kill an aimed camera.
 * Stings narrows the enemy's sounds to those of the catch and the kill.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

public class EnemyCatchTests
{
    /// <summary>
    /// Kept away from the world origin, because the pull towards the kill spot is an arc about the
    /// origin and has to differ measurably from a straight line.
    /// </summary>
    static readonly Vector3 EnemyAt = new(10, 0, 10);

    /// <summary>An enemy at EnemyAt facing +Z and the player in front of it at the given distance, off to the side a little.</summary>
    static (EnemyWorld w, Enemy e) Facing(float distance, Action<Enemy> setUp = null)
    {
        var w = new EnemyWorld();
        // The 0.3 sideways makes the flat distance a little more than the argument: 1.1 gives
        // about 1.14 and 1.3 gives about 1.33.
        w.AddPlayer(EnemyAt + new Vector3(0.3f, 1, distance));
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        var e = w.AddEnemy(EnemyAt, 0, setUp);
        // Starts but does not step, so a test can still turn the camera or lock the player before
        // the enemy's first look.
        w.Start();
        return (w, e);
    }

    /// <summary>The catch and kill stings the enemy played (its spotted sting and footfalls left out).</summary>
    static List<(SoundClip clip, long frame)> Stings(Enemy e)
        => EnemyWorld.PlayedBy(e).Where(p => p.clip == e.catchSound || p.clip == e.killSound).ToList();

    /// <summary>
    /// Holds only for the present positions; take it again after a step, since both the camera and
    /// the head may have moved.
    /// </summary>
    static Quaternion LookAtHead(Enemy e, PlayerController p)
        => MathUtil.LookRotation(e.head.Position - p.cameraTransform.Position);

    [Fact]
    public void Within_kill_distance_the_catch_stops_the_enemy_locks_the_player_and_plays_the_catch_sound()
    {
        // A half turn at 30 degrees a second takes seconds, even with the body turning too, so the
        // run of 1 s below stays in state 1 and no kill sound joins the list.
        var (w, e) = Facing(1.1f, x => x.playerLookSpeed = 30f);
        using var _ = w;
        w.Player.cameraTransform.Rotation = MathUtil.FromEuler(0, 180, 0); // looking away
        w.Step();
        Assert.Equal(1, e.killState);
        Assert.False(e.agent.enabled);
        Assert.True(w.Player.locked);
        var sounds = Stings(e);
        Assert.Equal(new[] { e.catchSound }, sounds.Select(s => s.clip));
        w.Run(1f);
        Assert.Single(Stings(e));
    }

    [Fact]
    public void Outside_kill_distance_nothing_is_caught()
    {
        // With no walking speed the enemy cannot close the gap. It does see the player, so
        // distance alone prevents the catch.
        var (w, e) = Facing(1.3f, x => x.walkSpeed = 0f);
        using var _ = w;
        w.Step();
        Assert.True(e.seePlayer);
        Assert.Equal(0, e.killState);
        Assert.False(w.Player.locked);
    }

    [Fact]
    public void When_the_camera_already_faces_the_head_catch_and_kill_happen_in_one_frame()
    {
        var (w, e) = Facing(1f);
        using var _ = w;
        // The camera starts on target, already inside the four degrees, so the kill need not wait
        // for a turn.
        w.Player.cameraTransform.Rotation = LookAtHead(e, w.Player);
        w.Step();
        Assert.Equal(2, e.killState);
        var sounds = Stings(e);
        Assert.Equal(new[] { e.catchSound, e.killSound }, sounds.Select(s => s.clip));
        // The list order shows the catch sound came first, and the equal frame numbers show that
        // no step lay between the two.
        Assert.Equal(sounds[0].frame, sounds[1].frame);
        Assert.True(e.animator.GetBool("KillPlayer"));
    }

    [Fact]
    public void The_camera_turns_at_the_look_speed_and_the_kill_starts_within_four_degrees_of_the_head()
    {
        var (w, e) = Facing(1f, x => x.playerLookSpeed = 90f);
        using var _ = w;
        var cam = w.Player.cameraTransform;
        cam.Rotation = MathUtil.FromEuler(0, 180, 0);
        w.Step();
        Assert.Equal(1, e.killState);
        float largest = 0;
        int frames = 0;
        // The frame limit ends the loop if the kill never comes, and the check of state 2 below
        // then fails instead of the test hanging.
        while (e.killState == 1 && frames < 500)
        {
            var before = cam.Rotation;
            var aim = LookAtHead(e, w.Player);
            w.Step();
            frames++;
            if (e.killState != 1) break; // the kill frame snaps the camera
            // A frame that ends still in state 1 must have left the camera more than 4 degrees
            // off, otherwise the kill was late.
            Assert.True(MathUtil.Angle(cam.Rotation, aim) > 4f);
            largest = MathF.Max(largest, MathUtil.Angle(before, cam.Rotation));
        }
        Assert.Equal(2, e.killState);
        // the body turn carries the camera along too, so allow for both turns in one frame
        Assert.True(largest <= 2 * 90f * EnemyWorld.Dt + 0.01f, $"turned {largest} degrees in a frame");
        // The half turn would take 2 s at 90 degrees a second. The body's own turn shortens that,
        // but a kill within 1 s would mean the camera had jumped.
        Assert.True(frames * EnemyWorld.Dt > 1f, $"kill after {frames} frames");
        // the kill snaps the camera onto the head
        Assert.Equal(0f, MathUtil.Angle(cam.Rotation, LookAtHead(e, w.Player)), 2);
    }

    [Fact]
    public void The_kill_snaps_both_to_face_each_other_and_holds_the_player_at_the_kill_spot()
    {
        var (w, e) = Facing(1f);
        using var _ = w;
        w.Player.cameraTransform.Rotation = LookAtHead(e, w.Player);
        w.Step();
        var body = w.Player.SceneObject;
        // Height is dropped because both bodies turn only about the vertical; the enemy looks
        // along this direction and the player against it.
        var flat = body.Position - e.SceneObject.Position; flat.Y = 0;
        Assert.Equal(0f, MathUtil.Angle(e.SceneObject.Rotation, MathUtil.LookRotation(flat)), 2);
        Assert.Equal(0f, MathUtil.Angle(body.Rotation, MathUtil.LookRotation(-flat)), 2);
        Assert.True(Vector3.Distance(body.Position, e.playerKillPos.Position) < 1e-3f);

        // the kill spot moves with the kill animation; the player goes on following it, frame after frame
        e.playerKillPos.LocalPosition = new Vector3(0, 0, 1.4f);
        w.Run(1f);
        Assert.True(Vector3.Distance(body.Position, e.playerKillPos.Position) < 0.05f);
        Assert.Equal(2, e.killState);
    }

    [Fact]
    public void The_player_is_pulled_along_an_arc_about_the_world_origin_not_a_straight_line()
    {
        // At 1 degree a second the camera is nowhere near the head after one step, so the pull is
        // measured in state 1, before the kill snaps the player into place.
        var (w, e) = Facing(1f, x => x.playerLookSpeed = 1f);
        using var _ = w;
        var body = w.Player.SceneObject;
        w.Player.cameraTransform.Rotation = MathUtil.FromEuler(0, 180, 0);
        e.playerKillPos.LocalPosition = new Vector3(-1f, 0, 0.5f);
        // Both ends are read before the step, as one frame moves the body by the share 10 * Dt
        // from where it stood.
        var from = body.Position;
        var to = e.playerKillPos.Position;
        w.Step();
        Assert.Equal(1, e.killState);
        var expected = MathUtil.Slerp(from, to, 10f * EnemyWorld.Dt);
        Assert.True(Vector3.Distance(expected, body.Position) < 1e-4f);
        // The straight path must miss by more than 1e-3, ten times the tolerance above, or the
        // test could not tell the two paths apart.
        Assert.True(Vector3.Distance(Vector3.Lerp(from, to, 10f * EnemyWorld.Dt), body.Position) > 1e-3f);
    }

    [Fact]
    public void An_enemy_that_does_not_see_the_player_never_catches_however_close()
    {
        using var w = new EnemyWorld();
        w.AddPlayer(EnemyAt + new Vector3(0, 1, -0.5f)); // right behind the head
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        // Without walking the enemy cannot leave for its route, so the player stays half a metre
        // behind it for the whole second.
        var e = w.AddEnemy(EnemyAt, 0, x => x.walkSpeed = 0f);
        w.Start();
        w.Run(1f);
        Assert.False(e.seePlayer);
        Assert.Equal(0, e.killState);
    }

    [Fact]
    public void A_player_already_dying_or_winning_is_not_caught_and_the_enemy_stops()
    {
        var (w, e) = Facing(1f);
        using var _ = w;
        // Set before the first step, so the enemy meets a player who is already locked: it sees
        // them, stops its agent and plays neither sting.
        w.Player.lockedByDying = true;
        w.Run(0.5f);
        Assert.True(e.seePlayer);
        Assert.Equal(0, e.killState);
        Assert.False(e.agent.enabled);
        Assert.Empty(Stings(e));
    }

    [Fact]
    public void While_catching_the_enemy_no_longer_changes_its_perception_state()
    {
        var (w, e) = Facing(1f, x => x.playerLookSpeed = 1f);
        using var _ = w;
        w.Player.cameraTransform.Rotation = MathUtil.FromEuler(0, 180, 0);
        w.Step();
        Assert.Equal(1, e.killState);
        float follow = e.m_currentFollowTime;
        // The wall stands between the enemy at z = 10 and the player at z = 11 and would block the
        // view. That seePlayer and the follow time stay as they were shows perception is not run
        // during the catch.
        w.AddWall(EnemyAt + new Vector3(0, 1, 0.5f), new Vector3(4, 3, 0.1f));
        w.Run(3f);
        Assert.True(e.seePlayer);
        Assert.Equal(follow, e.m_currentFollowTime);
    }

    [Fact]
    public void One_enemy_catches_and_every_other_enemy_that_sees_the_player_stops()
    {
        using var w = new EnemyWorld();
        w.AddPlayer(EnemyAt + new Vector3(0.3f, 1, 1f));
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        // Measured flat, the player is about 1 m from the first enemy, 2 m from the second and 4 m
        // from the third, so only the first is near enough to catch.
        var first = w.AddEnemy(EnemyAt);
        var second = w.AddEnemy(EnemyAt + new Vector3(0, 0, -1f));
        var third = w.AddEnemy(EnemyAt + new Vector3(0.5f, 0, -3f));
        w.Start();
        w.Step();
        Assert.Equal(1, first.killState);
        foreach (var other in new[] { second, third })
        {
            Assert.True(other.seePlayer);
            Assert.Equal(0, other.killState);
            Assert.False(other.agent.enabled);
        }
        Assert.Single(Stings(first), p => p.clip == first.catchSound);
        Assert.Empty(Stings(second));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_caught_player_ends_standing_with_the_eyes_at_standing_height_and_facing_the_head(bool crouching)
    {
        using var w = new EnemyWorld();
        // a player with a capsule body standing on the floor at y = 0, as the level's player does
        var o = w.Scene.CreateObject("Player");
        o.Tag = "Player";
        o.Layer = GameLayer.Player;
        var body = o.AddComponent<FakeBody>();
        body.height = 1.8f;
        // The origin is the middle of the 1.8 high capsule, so standing on y = 0 puts it at 0.9
        // plus the skin width.
        o.Position = EnemyAt + new Vector3(0.3f, 0.9f + body.skinWidth, 1.2f);
        o.AddComponent<BoxCollider>().size = new Vector3(0.7f, 1.8f, 0.7f);
        var cam = w.Scene.CreateObject("Camera", o);
        var p = o.AddComponent<PlayerController>();
        p.normalHeight = 1.8f; p.crouchHeight = 1f; p.cameraNormalOffset = 0.7f; p.cameraCrouchOffset = 0.05f;
        p.cameraTransform = cam;
        cam.LocalPosition = new Vector3(0, crouching ? p.cameraCrouchOffset : p.cameraNormalOffset, 0);
        cam.Rotation = MathUtil.FromEuler(0, 180, 0);   // looking away: the turn runs its course
        if (crouching)
        {
            p.crouch = true;
            body.height = p.crouchHeight;
            // Lowers the centre by (1.8 - 1) / 2 = 0.4 so that the feet stay put: the capsule then
            // spans -0.9 to 0.1 about the origin instead of -0.9 to 0.9.
            body.center = new Vector3(0, -(p.normalHeight - p.crouchHeight) / 2, 0);
        }
        // This player was built by hand, so the world has to be told of it.
        w.Player = p;
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        var e = w.AddEnemy(EnemyAt);
        w.Start();

        Assert.True(w.RunUntil(() => e.killState == 2, 5f) > 0);
        w.Run(1f);
        // Standing eyes are 0.9 + 0.7 = 1.6 plus the skin width. The crouching case starts 0.65
        // lower and must end at the same height.
        float eyes = 0.9f + body.skinWidth + p.cameraNormalOffset;
        Assert.InRange(cam.Position.Y, eyes - 0.02f, eyes + 0.02f);
        var toHead = Vector3.Normalize(e.head.Position - cam.Position);
        // For unit vectors the dot product is the cosine of the angle between them, so this allows
        // up to 4 degrees.
        Assert.True(Vector3.Dot(cam.Forward, toHead) > MathF.Cos(4f * MathUtil.Deg2Rad), $"camera forward {cam.Forward}, head at {toHead}");
        // held at the kill spot, feet on its floor, facing the enemy
        var feet = o.Position - new Vector3(0, 0.9f + body.skinWidth, 0);
        // The kill spot lies at floor level, so the feet are compared with it and not the body's
        // middle.
        Assert.True(Vector3.Distance(feet, e.playerKillPos.Position) < 0.01f, $"feet at {feet}, kill spot {e.playerKillPos.Position}");
    }

    [Fact]
    public void A_crouching_player_is_stood_up_on_the_catch_frame()
    {
        // The slow turn keeps the step in state 1, so standing up is seen to belong to the catch
        // and not to the kill.
        var (w, e) = Facing(1f, x => x.playerLookSpeed = 1f);
        using var _ = w;
        var p = w.Player;
        p.crouch = true;
        p.cameraTransform.LocalPosition = new Vector3(0, p.cameraCrouchOffset, 0);
        w.Step();
        Assert.Equal(1, e.killState);
        Assert.False(p.crouch);
        Assert.Equal(p.cameraNormalOffset, p.cameraTransform.LocalPosition.Y);
        Assert.True(p.lockedByDying);
    }
}
