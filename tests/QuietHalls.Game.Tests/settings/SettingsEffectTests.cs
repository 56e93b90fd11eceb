/*
 * Changes settings through GameSettings and checks the result in the part of the game that acts on
 * them, not in the stored value alone. The player tests use a PlayerFixture, the focus test a
 * LevelFixture, and the window and sound tests a bare GameWorld with a SettingsApplier installed
 * before it starts. A change is read only after at least one step, because the parts pick up their
 * settings while the world steps. The last test goes through a real prefs file on disk to check
 * loading and saving.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

/// <summary>Each player setting seen where it acts: the look, the run and crouch buttons, the head, the camera, the pause, the window, the sound.</summary>
public class SettingsEffectTests
{
    /// <summary>
    /// Adds a touch drag and runs one step of 0.02 seconds, in which the player turns by it.
    /// </summary>
    static void Look(PlayerFixture f, float x, float y) { f.Engine.Touch.AddLook(new Vector2(x, y)); f.World.Step(1, 0.02f); }

    /// <summary>
    /// The drag is 20 across and 10 down the second axis, and at default settings it turns the yaw
    /// by 20 and the pitch by 10. Each switch flips the sign of its own axis only, so all four
    /// pairs are tried.
    /// </summary>
    [Theory]
    [InlineData(false, false, 10f, 20f)]
    [InlineData(true, false, -10f, 20f)]
    [InlineData(false, true, 10f, -20f)]
    [InlineData(true, true, -10f, -20f)]
    public void Inverted_look_turns_the_pitch_and_the_yaw_the_other_way(bool invertY, bool invertX, float pitch, float yaw)
    {
        using var f = new PlayerFixture();
        var s = GameSettings.For(f.Engine);
        s.Set(GameSettings.InvertY, invertY ? 1 : 0);
        s.Set(GameSettings.InvertX, invertX ? 1 : 0);
        Look(f, 20, 10);
        Assert.Equal(pitch, f.Player.clampX, 3);
        Assert.Equal(yaw, Signed(f.Player.SceneObject.EulerAngles.Y), 2);
    }

    /// <summary>
    /// Brings an angle read as 0 to 360 into the range around zero: a yaw of -20 reads as 340, and
    /// 340 - 360 gives -20 again. Exactly 180 stays as it is.
    /// </summary>
    static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    [Fact]
    public void Held_run_runs_only_while_the_button_is_down_and_toggle_stays_the_default()
    {
        using var f = new PlayerFixture();
        f.Engine.Input.Press("Run");
        f.Step();
        Assert.True(f.Player.m_running);
        f.Engine.Input.Release("Run");
        f.Step(3);
        Assert.True(f.Player.m_running);                           // toggle: still running after letting go

        f.Player.SetRun();
        // Mode 1 is hold; the default before it is toggle, where one press starts the run and
        // letting go changes nothing.
        GameSettings.For(f.Engine).Set(GameSettings.RunMode, 1);
        f.Engine.Input.Press("Run");
        f.Step(3);
        Assert.True(f.Player.m_running);
        Assert.Equal(f.Player.runSpeed, f.Player.moveSpeed);
        f.Engine.Input.Release("Run");
        f.Step();
        // The running flag and the speed are separate fields, so both are checked; a flag cleared
        // alone would leave the player walking at run speed.
        Assert.False(f.Player.m_running);
        Assert.Equal(f.Player.walkSpeed, f.Player.moveSpeed);
    }

    [Fact]
    public void Held_crouch_stands_up_on_release_only_where_there_is_head_room()
    {
        using var f = new PlayerFixture();
        GameSettings.For(f.Engine).Set(GameSettings.CrouchMode, 1);
        f.Engine.Input.Press("Crouch");
        f.Step(2);
        Assert.True(f.Player.crouch);
        // The low ceiling comes before the release, so that the release finds no room to stand up.
        f.Physics.Ceiling = 1.2f;                                   // under a desk
        f.Engine.Input.Release("Crouch");
        f.Step(3);
        Assert.True(f.Player.crouch);
        f.Physics.Ceiling = null;                                   // out from under it
        // No button is touched between the two checks. Standing up therefore cannot depend on the
        // moment of release alone; the player has to look for head room again on later steps.
        f.Step();
        Assert.False(f.Player.crouch);
    }

    [Fact]
    public void Head_bob_off_keeps_the_head_still_while_walking()
    {
        using var f = new PlayerFixture();
        GameSettings.For(f.Engine).Set(GameSettings.HeadBob, 0);
        f.Axes(0, 1);
        // The player is walking forward during these steps, so "Idle" here comes from the setting
        // and not from standing still.
        f.Step(5);
        Assert.Equal("Idle", f.HeadBob.Current);
    }

    [Fact]
    public void The_field_of_view_reaches_the_player_camera_at_once()
    {
        using var f = new PlayerFixture();
        var camera = f.Player.cameraTransform.AddComponent<Camera>();
        f.Step();
        Assert.Equal(GameSettings.DefaultFieldOfView, camera.fieldOfView);
        GameSettings.For(f.Engine).Set(GameSettings.FieldOfView, 90);
        f.Step();
        Assert.Equal(90f, camera.fieldOfView);
        // A locked player must still take the new field of view, so this update may not sit behind
        // a check that skips locked players.
        f.Player.locked = true;                                     // on the intro too
        GameSettings.For(f.Engine).Set(GameSettings.FieldOfView, 100);
        f.Step();
        Assert.Equal(100f, camera.fieldOfView);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Losing_the_window_pauses_a_running_level_unless_turned_off(bool setting, bool paused)
    {
        using var f = new LevelFixture();
        GameSettings.For(f.Engine).Set(GameSettings.PauseOnFocusLoss, setting ? 1 : 0);
        f.World.Step();
        // ReportFocus only reports the change; the level answers it during the steps that follow.
        f.Engine.App.ReportFocus(false);
        f.World.Step(2);
        Assert.Equal(paused, f.Game.pause);
        f.Engine.App.ReportFocus(true);
        f.World.Step(2);
        Assert.Equal(paused, f.Game.pause);                         // coming back leaves the pause to the player
    }

    [Fact]
    public void The_window_follows_the_settings_and_a_toggle_with_F11_is_kept()
    {
        using var world = new GameWorld();
        var engine = world.Engine;
        // Installed before the world starts, so the first step already brings the default window
        // mode and frame rate.
        var applier = SettingsApplier.Install(engine);
        var s = GameSettings.For(engine);
        world.Start();
        world.Step();
        Assert.Equal(WindowMode.Windowed, engine.App.WindowMode);
        Assert.Equal(60, engine.App.TargetFrameRate);               // the default cap
        s.Set(GameSettings.WindowMode, 1);
        // The frame cap is stored as the index of a choice, not as a rate: index 3 gives a
        // TargetFrameRate of 0.
        s.Set(GameSettings.FrameCap, 3);
        world.Step();
        Assert.Equal(WindowMode.Fullscreen, engine.App.WindowMode);
        Assert.Equal(0, engine.App.TargetFrameRate);
        engine.App.WindowMode = WindowMode.Windowed;                // what the F11 key does in the window
        // The mode now differs from the setting because the window changed, not the player's
        // choice. The applier has to take the window's side and write 0 back; putting the setting
        // through again would undo the key at once.
        world.Step();
        Assert.Equal(0, s.Index(GameSettings.WindowMode));
        Assert.Equal(WindowMode.Windowed, engine.App.WindowMode);

        Assert.Null(engine.App.WindowedSize);                        // the size it opened at stands
        // One step from the untouched setting picks 1600 by 900, and only then does WindowedSize
        // hold a value.
        s.Step(GameSettings.WindowSize, 1);
        world.Step();
        Assert.Equal((1600, 900), engine.App.WindowedSize);
        Assert.Equal("1600x900", engine.Prefs.GetString(HostOptions.WindowSizeKey));   // and the next start opens so
        // A second Install returns the applier already there, so an engine does not end up with
        // two of them.
        Assert.Same(applier, SettingsApplier.Install(engine));
    }

    [Fact]
    public void Sound_is_muted_in_the_background_only_when_asked()
    {
        using var world = new GameWorld();
        var engine = world.Engine;
        var audio = AudioDevice.Install(engine, tryOpen: false);
        SettingsApplier.Install(engine);
        world.Start();
        engine.App.ReportFocus(false);
        world.Step();
        Assert.False(audio.Muted);
        // Turned on while the window is already in the background: the mute must follow from the
        // present focus, not only from the moment it is lost.
        GameSettings.For(engine).Set(GameSettings.MuteOnFocusLoss, 1);
        world.Step();
        Assert.True(audio.Muted);
        engine.App.ReportFocus(true);
        world.Step();
        Assert.False(audio.Muted);

        GameSettings.For(engine).Set(GameSettings.AmbienceVolume, 0.3f);
        world.Step();
        Assert.Equal(0.3f, audio.GroupVolume(SoundGroup.Ambience));
        // The other groups stay at 1, so the ambience slider reaches its own group only.
        Assert.All(new[] { SoundGroup.Effects, SoundGroup.Voice, SoundGroup.Interface }, g => Assert.Equal(1f, audio.GroupVolume(g)));
    }

    [Fact]
    public void A_prefs_file_of_the_two_slider_version_loads_with_its_values_and_default_settings()
    {
        var dir = Directory.CreateTempSubdirectory("qh-settings-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            // Each entry is a name with its type and value. XP is not a setting, but it has to
            // come through the load unchanged.
            File.WriteAllText(path, """{"Volume": {"float": 0.4}, "Sensitivity": {"float": 2.5}, "XP": {"int": 350}}""");
            var prefs = PrefsStore.Open(path, new Log { Echo = false });
            using var engine = new Engine(prefs: prefs);
            var s = GameSettings.For(engine);
            Assert.Equal(0.4f, prefs.GetFloat("Volume"));
            Assert.Equal(2.5f, prefs.GetFloat("Sensitivity"));
            Assert.Equal(350, prefs.GetInt("XP"));
            // the two old sliders show on the settings screen under their own keys; every new key is prefixed
            // (and the window size keeps the key the window has always read)
            var added = s.All.Where(d => d.Key is not (SavedKeys.Volume or SavedKeys.Sensitivity or HostOptions.WindowSizeKey)).ToList();
            // The count fails if any of the three excepted keys is missing from the settings or is
            // defined twice.
            Assert.Equal(s.All.Count - 3, added.Count);
            Assert.All(added, d => Assert.Equal(d.Default, s.Get(d.Key)));
            Assert.All(added, d => Assert.StartsWith(GameSettings.Prefix, d.Key));
            Assert.Equal(0.4f, s.Get(SavedKeys.Volume));
            Assert.Equal(1f, s.Get(SavedKeys.Sensitivity));         // shown at the slider's end, stored as it was

            s.Set(GameSettings.InvertY, 1);
            // The file has to be written before the second store opens it, since that store knows
            // only what is on disk.
            prefs.Flush();
            var again = new Settings(PrefsStore.Open(path, new Log { Echo = false }));
            // A new Settings is given its definitions one by one here, before it is asked for a
            // value.
            foreach (var d in s.All) again.Define(d);
            Assert.True(again.IsOn(GameSettings.InvertY));        // and the setting survives a restart
        }
        finally { dir.Delete(true); }
    }
}
