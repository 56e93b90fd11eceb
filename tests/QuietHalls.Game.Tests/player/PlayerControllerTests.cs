/*
 * Checks the player controller: movement, breathing, stamina, crouching, looking, footsteps and
 * being caught. Most tests build a PlayerFixture, set input, step the world and read what the
 * fakes recorded, with the fixture's speeds of 2 walking, 5 running and 1 crouching behind the
 * expected numbers. Input set with Axes or Keys stays until it is set again, while Tap presses a
 * button and steps one frame. The catch test uses a whole LevelFixture instead, because it also
 * reaches the game's views, loss panel and pause.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class PlayerMovementTests
{
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_stick_masks_the_keyboard_and_a_silent_stick_lets_the_keyboard_drive()
    {
        using var f = new PlayerFixture();
        f.Keys(1, 0);
        f.Axes(0, 0.5f);
        f.Step();
        Near(new Vector3(0, 0, 1), f.Body.LastMove);        // 0.5 × walk 2 forward, keys ignored
        f.Axes(0, 0);
        f.Step();
        Near(new Vector3(2, 0, 0), f.Body.LastMove);
    }

    [Fact]
    public void A_full_diagonal_moves_at_root_two_times_the_speed_along_the_body_yaw()
    {
        using var f = new PlayerFixture();
        f.Player.SceneObject.EulerAngles = new Vector3(0, 90, 0);   // facing +X
        f.Keys(1, 1);
        f.Step();
        // The input is not normalised: (1, 1) has length 1.414, so walking at 2 gives about 2.83.
        Assert.Equal(MathF.Sqrt(2) * 2f, f.Body.LastMove.Length(), 4);
        Near(new Vector3(2, 0, -2), f.Body.LastMove);               // forward +X, right -Z
    }

    [Fact]
    public void Only_both_axes_moving_clears_the_area_flag()
    {
        using var f = new PlayerFixture();
        // The flag is static and outlives a test, so it is set here and not assumed.
        GameControll.inarea = true;
        f.Axes(1, 0);
        f.Step();
        Assert.True(GameControll.inarea);
        Assert.False(f.Player.ismoved);
        f.Axes(1, 1);
        f.Step();
        Assert.False(GameControll.inarea);
        Assert.True(f.Player.ismoved);
        GameControll.inarea = true;
        // Both axes are still moving, so ismoved stays true and no new start is seen; only letting
        // go resets it.
        f.Axes(0.5f, 1);
        f.Step();
        Assert.True(GameControll.inarea);                          // cleared once per start of a move
        f.Axes(0, 0);
        f.Step();
        Assert.False(f.Player.ismoved);
    }

    [Fact]
    public void The_head_bobs_above_half_a_metre_a_second_at_a_third_of_the_speed()
    {
        using var f = new PlayerFixture();
        // One step without input comes first, to show the idle clip before any movement.
        f.Step();
        Assert.Equal("Idle", f.HeadBob.Current);
        f.Axes(0, 1);
        f.Step();
        Assert.Equal("Walk", f.HeadBob.Current);
        Assert.Equal(2f / 3f, f.HeadBob.Speeds["Walk"], 4);
    }

    [Fact]
    public void While_locked_the_model_settles_and_the_breathing_still_follows_the_enemies()
    {
        using var f = new PlayerFixture();
        f.Axes(1, 1);
        f.Step(30);
        Assert.True(f.Model.GetFloat("DirectionX") > 1f);
        f.Player.locked = true;
        f.Player.m_enemySeePlayer = true;
        // Cleared so that the zero checked below cannot be hidden by the move made before the
        // lock.
        f.Body.LastMove = Vector3.Zero;
        // 130 frames are about 2.17 seconds, enough for the breathing to rise from 0 to 1 at 0.5 a
        // second and for the smoothed directions to die away.
        f.Step(130);
        Assert.Equal(Vector3.Zero, f.Body.LastMove);               // no movement while locked
        Assert.InRange(f.Model.GetFloat("DirectionX"), 0f, 1e-3f);
        Assert.InRange(f.Model.GetFloat("DirectionY"), 0f, 1e-3f);
        Assert.Equal(1f, f.Breath.volume);
    }

    [Fact]
    public void A_locked_player_stops_bobbing_and_makes_no_steps()
    {
        // Two clips are needed: with one, nothing would play even unlocked, and the silence would
        // prove nothing.
        using var f = new PlayerFixture(p => p.footSteps = new[] { LevelFixture.Clip("never"), LevelFixture.Clip("step") });
        f.Axes(0, 1);
        f.Step(10);
        Assert.Equal("Walk", f.HeadBob.Current);
        f.Player.locked = true;   // a view, the catch or the pause
        f.Step();
        Assert.Equal("Idle", f.HeadBob.Current);
        f.Player.FootStepPlay();   // a walk-clip event still on its way
        Assert.Empty(f.Steps.OneShots);
        f.Player.locked = false;
        // Set with locked off, to show that either flag alone silences the steps.
        f.Player.lockedByDying = true;
        f.Player.FootStepPlay();
        Assert.Empty(f.Steps.OneShots);
    }

    [Fact]
    public void Breathing_swells_to_full_in_two_seconds_and_fades_in_about_six_point_seven()
    {
        using var f = new PlayerFixture();
        f.Player.m_enemySeePlayer = true;
        // The volume rises by 0.5 a second and falls by 0.15. So 1 second gives 0.5, 2.05 seconds
        // hit the clamp at 1, another 3.3333 take off 0.5, and 3.4 more end at the clamp at 0.
        f.World.Run(1f);
        Assert.Equal(0.5f, f.Breath.volume, 2);
        f.World.Run(1.05f);
        Assert.Equal(1f, f.Breath.volume);
        f.Player.m_enemySeePlayer = false;
        f.World.Run(3.3333f);
        Assert.Equal(0.5f, f.Breath.volume, 2);
        f.World.Run(3.4f);
        Assert.Equal(0f, f.Breath.volume);
    }
}

public class StaminaTests
{
    /// <summary>
    /// Returns with running switched on and the stick forward, but no frame stepped since the stick
    /// moved. The caller disposes the fixture.
    /// </summary>
    static PlayerFixture Running()
    {
        var f = new PlayerFixture();
        f.Tap("Run");
        f.Axes(0, 1);
        return f;
    }

    [Fact]
    public void Running_fast_drains_and_the_bar_reads_stamina_out_of_a_fixed_hundred()
    {
        using var f = new PlayerFixture(p => { p.m_maxStamina = 200f; p.m_stamina = 200f; });
        f.Tap("Run");
        Assert.True(f.RunArrow.ActiveSelf);
        f.Axes(0, 1);
        f.World.Run(1f);
        // Draining 50 a second takes 200 to 150 in a second, and 150 out of 100 shows as a full
        // bar. The next 1.2 seconds take off 60, leaving 90 and a bar near 0.9. The ranges leave
        // room for a frame or two.
        Assert.InRange(f.Player.m_stamina, 148f, 152f);
        Assert.Equal(1f, f.Bar.fillAmount);                       // 1.5 clamps at a full bar
        f.World.Run(1.2f);
        Assert.InRange(f.Bar.fillAmount, 0.88f, 0.92f);
    }

    [Fact]
    public void Running_out_turns_the_bar_to_its_warning_colour_and_refuses_running_until_full_and_rested_again()
    {
        using var f = Running();
        // A full 100 at 50 a second lasts 2 seconds; the extra 0.05 carries the run past empty.
        f.World.Run(2.05f);
        Assert.False(f.Player.m_running);
        Assert.False(f.RunArrow.ActiveSelf);
        Assert.True(f.Player.m_staminaRecovery);
        Assert.Equal(f.Player.m_staminaExhaustedColour, f.Bar.colour);
        Assert.Equal(2f, f.Player.moveSpeed);

        // Refused because the recovery flag is still set; the same tap works below once the
        // stamina is full.
        f.Tap("Run");
        Assert.False(f.Player.m_running);
        f.World.Run(4.1f);                                         // 100 at 25 a second
        Assert.False(f.Player.m_staminaRecovery);
        Assert.Equal(f.Player.m_staminaRestedColour, f.Bar.colour);
        f.Tap("Run");
        Assert.True(f.Player.m_running);
        Assert.Equal(5f, f.Player.moveSpeed);
    }

    [Theory]
    [InlineData("standing still")]
    [InlineData("at walking pace")]
    [InlineData("crouching")]
    [InlineData("unlimited")]
    public void Only_running_faster_than_three_and_a_half_drains(string how)
    {
        using var f = Running();
        // Started halfway, because at full stamina a recovery could not show as a rise.
        f.Player.m_stamina = 50f;
        switch (how)
        {
            case "standing still": f.Axes(0, 0); break;
            case "at walking pace": f.Axes(0, 0.6f); break;                 // 3 m/s
            case "crouching": f.Tap("Crouch"); break;
            case "unlimited": f.Player.m_unlimitedStamina = true; break;
        }
        float before = f.Player.m_stamina;
        f.World.Run(1f);
        // Strictly greater: in each of these cases the stamina must recover, not merely hold.
        Assert.True(f.Player.m_stamina > before, $"{how}: {before} -> {f.Player.m_stamina}");
    }
}

public class CrouchTests
{
    [Fact]
    public void A_low_ceiling_keeps_the_player_down_until_there_is_head_room()
    {
        using var f = new PlayerFixture();
        f.Tap("Crouch");
        Assert.True(f.Player.crouch);
        Assert.Equal(1f, f.Player.moveSpeed);
        // Height, centre and camera move over time, so a second is given for them to settle. The
        // centre drops by 0.5 as the height goes from 2 to 1, which keeps the capsule's bottom at
        // -1 in both poses.
        f.World.Run(1f);
        Assert.Equal(1f, f.Body.height, 2);
        Assert.Equal(-0.5f, f.Body.center.Y, 2);
        Assert.Equal(0.3f, f.Player.cameraTransform.LocalPosition.Y, 2);

        // 1.5 is less than the standing height of 2, so the tap to stand is refused.
        f.Physics.Ceiling = 1.5f;
        f.Tap("Crouch");
        Assert.True(f.Player.crouch);
        Assert.Equal(Layers.DefaultRaycastMask, f.Physics.LastCastMask);
        Assert.Equal(-1f, f.Physics.LastCastOrigin.Y, 2);           // the capsule's bottom, where the standing one's is
        Assert.Equal(f.Body.radius, f.Physics.LastCastRadius);

        f.Physics.Ceiling = null;                                   // nothing within 10 m counts as 3 m
        f.Tap("Crouch");
        Assert.False(f.Player.crouch);
        Assert.Equal(2f, f.Player.moveSpeed);
    }

    [Fact]
    public void Without_any_ceiling_a_standing_height_of_three_metres_never_stands_up()
    {
        // With nothing overhead the head room counts as 3, and 3 is not more than 3, so the
        // comparison has to be strict.
        using var f = new PlayerFixture(p => p.normalHeight = 3f);
        f.Tap("Crouch");
        f.Tap("Crouch");
        Assert.True(f.Player.crouch);
    }

    [Fact]
    public void Running_while_crouched_shows_the_arrow_but_runs_only_once_standing()
    {
        using var f = new PlayerFixture();
        f.Tap("Crouch");
        f.Tap("Run");
        Assert.True(f.RunArrow.ActiveSelf);
        Assert.Equal(1f, f.Player.moveSpeed);
        // The run asked for while down is remembered, so standing up goes straight to 5; the next
        // Run tap switches it off and gives 2.
        f.Tap("Crouch");
        Assert.Equal(5f, f.Player.moveSpeed);
        f.Tap("Run");
        Assert.Equal(2f, f.Player.moveSpeed);
    }
}

public class LookTests
{
    /// <summary>
    /// Adds one touch motion and steps a single frame of 0.02 seconds. At the fixture's sensitivity
    /// the gain is 1, so the numbers passed are degrees.
    /// </summary>
    static void Look(PlayerFixture f, float x, float y) { f.Engine.Touch.AddLook(new Vector2(x, y)); f.World.Step(1, 0.02f); }

    [Fact]
    public void Looking_up_past_the_limit_stops_exactly_at_it_in_the_same_step()
    {
        using var f = new PlayerFixture();
        Look(f, 0, 40);
        Assert.Equal(40f, f.Player.clampX, 3);
        Assert.Equal(360f - 40f, f.Player.cameraTransform.EulerAngles.X, 2);   // up is a negative Euler X
        // 40 + 50 would be 90; the limit cuts it to 60, which reads as 360 - 60 = 300 on the
        // camera.
        Look(f, 0, 50);
        Assert.Equal(60f, f.Player.clampX);
        Assert.Equal(300f, f.Player.cameraTransform.EulerAngles.X, 2);
        Assert.Equal(78f, f.Model.Targets["SpineAngle"], 3);
        // 60 - 200 is -140, cut to the lower limit of -60.
        Look(f, 0, -200);
        Assert.Equal(-60f, f.Player.clampX);
        Assert.Equal(60f, f.Player.cameraTransform.EulerAngles.X, 2);
    }

    [Fact]
    public void Looking_sideways_turns_the_whole_body_by_the_motion_times_the_look_gain()
    {
        using var f = new PlayerFixture(p => p.mouseSensetivity = 1f);   // the slider's end: 4×
        Look(f, 15, 0);
        Assert.Equal(60f, f.Player.SceneObject.EulerAngles.Y, 2);
        // The turn goes to the body alone; were the camera to yaw as well, the view would turn
        // twice.
        Assert.Equal(0f, f.Player.cameraTransform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_locked_player_does_not_look()
    {
        using var f = new PlayerFixture();
        f.Player.locked = true;
        Look(f, 20, 20);
        Assert.Equal(0f, f.Player.clampX);
        Assert.Equal(0f, f.Player.SceneObject.EulerAngles.Y);
    }
}

public class FootstepTests
{
    static readonly SoundClip[] Plain = { LevelFixture.Clip("never"), LevelFixture.Clip("step1"), LevelFixture.Clip("step2") };
    static readonly SoundClip[] Wood = { LevelFixture.Clip("never-wood"), LevelFixture.Clip("wood1") };

    [Fact]
    public void Footsteps_skip_the_first_clip_and_play_at_a_sixth_of_the_speed()
    {
        using var f = new PlayerFixture(p => p.footSteps = Plain);
        for (int i = 0; i < 60; i++) f.Player.FootStepPlay();
        Assert.DoesNotContain(Plain[0], f.Steps.OneShots);
        Assert.Contains(Plain[1], f.Steps.OneShots);
        Assert.Contains(Plain[2], f.Steps.OneShots);
        // Nobody is moving here, so the volume comes from the set move speed of 2 and not from the
        // distance covered.
        Assert.Equal(2f / 6f, f.Steps.volume, 4);
    }

    [Fact]
    public void The_floor_under_the_player_chooses_its_own_footsteps()
    {
        using var f = new PlayerFixture(p =>
        {
            p.footSteps = Plain;
            p.m_surfaceFootSteps.Add(new SurfaceFootSteps { surface = "wood", clips = Wood });
        });
        var floor = f.World.Scene.CreateObject("Floor");
        floor.AddComponent<BoxCollider>();
        floor.AddComponent<MeshRenderer>().material = new Material("planks") { surface = "wood" };
        f.Physics.Floor = floor;
        f.Player.FootStepPlay();
        // With the first clip skipped, Wood has a single clip left to choose, so the result is
        // certain without a seed.
        Assert.Equal(Wood[1], f.Steps.OneShots.Last());

        // Changed on the same material between two steps, so the surface has to be looked up
        // afresh at each footstep.
        floor.GetComponent<MeshRenderer>().material.surface = "tile";   // no list for tiles: the plain steps
        f.Player.FootStepPlay();
        Assert.Contains(f.Steps.OneShots.Last(), Plain[1..]);
    }

    [Fact]
    public void Fewer_than_two_clips_play_nothing()
    {
        // Only the clip that is skipped remains, which leaves nothing to choose from.
        using var f = new PlayerFixture(p => p.footSteps = Plain[..1]);
        f.Player.FootStepPlay();
        Assert.Empty(f.Steps.OneShots);
    }
}

public class CatchTests
{
    [Fact]
    public void Being_caught_stands_the_player_up_locks_it_for_good_and_the_kill_starts_the_loss_sequence()
    {
        using var f = new LevelFixture(f => f.Player.dyingSound = LevelFixture.Clip("dying"));
        f.SkipIntro();
        var breath = f.Scene.CreateObject("Breath", f.Player.SceneObject).AddComponent<SoundEmitter>();
        f.Player.m_breathAS = breath;
        // The breath, the crouch, the run and the enemy's view set up here are the states that the
        // catch must undo.
        f.Player.SetCrouch();
        f.Player.SetRun();
        f.World.Run(0.5f);
        f.Game.m_eyesCount = 1;
        f.Game.SetEnemyEyes();

        // No world step runs between this call and the asserts below, so the catch itself must set
        // the pose and speed at once.
        f.Player.CatchPlayer(1);
        Assert.False(f.Game.m_isOnEnemyEyesView);
        Assert.True(f.Player.cameraTransform.ActiveSelf);
        Assert.False(breath.SceneObject.ActiveSelf);
        Assert.True(f.Player.locked && f.Player.lockedByDying);
        Assert.False(f.Player.crouch);
        Assert.Equal(f.Player.walkSpeed, f.Player.moveSpeed);
        Assert.Equal(f.Player.normalHeight, f.Player.GetComponent<CharacterBody>().height);
        // stood on its feet: the crouch offset of the capsule goes with the crouch, though no step runs now
        Assert.Equal(Vector3.Zero, f.Player.GetComponent<CharacterBody>().center);
        Assert.Equal(new Vector3(0, f.Player.cameraNormalOffset, 0), f.Player.cameraTransform.LocalPosition);

        // The second stage plays the dying sound and starts the loss, whose panel is up within
        // 1.75 seconds; pausing is refused from then on.
        f.Player.CatchPlayer(2);
        Assert.Equal("dying", f.PlayerSound.OneShots.Last().Name);
        f.World.Run(1.75f);
        Assert.True(f.GameOverPanel.ActiveSelf);
        f.Game.PauseGame();
        Assert.False(f.Game.pause);
    }
}
