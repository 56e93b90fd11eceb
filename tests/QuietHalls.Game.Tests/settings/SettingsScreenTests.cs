/*
 * Drives three pieces of interface through their public state: the settings screen over a paused
 * level, the sound captions, and the brightness check of the first start. The settings screen
 * tests start from PausedLevel and send real key states through Keys, so they cover the way from
 * key to stored setting. The caption tests play a sound or hand over a list of heard ones and read
 * the text and markers. The brightness tests build a small world with Check and tap the menu
 * buttons directly.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Game.Tests.E2E;
using QuietHalls.Platform;
using Raylib_cs;

namespace QuietHalls.Game.Tests;

/// <summary>The settings screen over the pause panel of Level1, worked with the keyboard alone.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Works the level's own DesktopInput, so that a key passes through the bindings as it does in
    /// play.
    /// </summary>
    sealed class Keys(Level1Run run)
    {
        readonly DesktopInput desk = run.Engine.GetService<DesktopInput>();

        /// <summary>
        /// Applies the key but does not step; the caller decides how long it stays down.
        /// </summary>
        public void Hold(KeyboardKey key, bool down) { desk.SetKey(key, down); desk.Apply(run.Engine.Input, run.Engine.Touch); }

        /// <summary>
        /// The press and the release take a step each, so the next tap of the same key counts as a
        /// new press.
        /// </summary>
        public void Tap(KeyboardKey key)
        {
            Hold(key, true); run.Step();
            Hold(key, false); run.Step();
        }
    }

    /// <summary>
    /// Hands back a level already paused with Esc. The run is live and belongs to the caller, which
    /// must dispose of it.
    /// </summary>
    static (Level1Run run, Keys keys, SettingsScreen screen) PausedLevel()
    {
        var run = new Level1Run();
        run.SkipIntro();
        var keys = new Keys(run);
        keys.Tap(KeyboardKey.Escape);
        Assert.True(run.Game.pause);
        return (run, keys, run.Scene.FindComponent<SettingsScreen>());
    }

    [Fact]
    public void The_keyboard_alone_opens_the_screen_changes_a_setting_and_backs_out_one_panel_at_a_time()
    {
        var (run, keys, screen) = PausedLevel();
        // A tuple cannot be disposed of as a whole, so the run is bound to a using variable of its
        // own.
        using var _ = run;
        var events = run.Engine.GetService<UIEventSystem>();

        // Tab walks the pause panel's buttons until the settings one is reached
        for (int i = 0; i < 10 && events.Selected?.SceneObject.Name != "Settings"; i++) keys.Tap(KeyboardKey.Tab);
        // The walk above gives up after ten taps, so a button that cannot be reached fails here
        // instead of looping for ever.
        Assert.Equal("Settings", events.Selected?.SceneObject.Name);
        keys.Tap(KeyboardKey.Enter);
        Assert.True(screen.IsOpen);
        Assert.Equal("Display", screen.CurrentPage);
        Assert.Equal(screen.RowKeys[0], screen.SelectedKey);

        while (screen.SelectedKey != GameSettings.FieldOfView) keys.Tap(KeyboardKey.Down);
        // Two up, one down and one up make +2 in steps of one degree, from 65 to 67. The tap to
        // the left shows that both directions work.
        keys.Tap(KeyboardKey.Right); keys.Tap(KeyboardKey.Right); keys.Tap(KeyboardKey.Left); keys.Tap(KeyboardKey.Right);
        Assert.Equal(GameSettings.FieldOfView, screen.SelectedKey);            // left and right change, never move
        Assert.Equal(GameSettings.DefaultFieldOfView + 2, GameSettings.For(run.Engine).Get(GameSettings.FieldOfView));
        Assert.Equal("67°", screen.ValueText(GameSettings.FieldOfView));

        // Each Esc may close one layer only: the first the settings, the second the pause beneath
        // them.
        keys.Tap(KeyboardKey.Escape);
        Assert.False(screen.IsOpen);
        Assert.True(run.Game.pause, "the Esc that closed the settings also closed the pause");
        keys.Tap(KeyboardKey.Escape);
        Assert.False(run.Game.pause);
    }

    [Fact]
    public void A_held_arrow_repeats_on_a_slider_while_the_game_stands_still_and_not_on_a_switch()
    {
        var (run, keys, screen) = PausedLevel();
        using var _ = run;
        var s = GameSettings.For(run.Engine);
        screen.OpenPage("Display");
        while (screen.SelectedKey != GameSettings.FieldOfView) keys.Tap(KeyboardKey.Down);
        keys.Hold(KeyboardKey.Right, true);
        run.Run(1f);                                                            // time scale 0: real time drives it
        keys.Hold(KeyboardKey.Right, false);
        run.Step();
        float fov = s.Get(GameSettings.FieldOfView);
        // A single press would add 1, so at least 5 proves that the key repeats. The range leaves
        // room for the delay before the first repeat and for its pace.
        Assert.InRange(fov, GameSettings.DefaultFieldOfView + 5, GameSettings.DefaultFieldOfView + 12);

        while (screen.SelectedKey != GameSettings.VSync) keys.Tap(KeyboardKey.Up);
        keys.Hold(KeyboardKey.Right, true);
        run.Run(1f);
        keys.Hold(KeyboardKey.Right, false);
        Assert.True(s.IsOn(GameSettings.VSync));                               // switched once, not flickering
    }

    [Fact]
    public void Every_setting_is_on_one_page_and_the_volume_and_look_speed_keep_their_old_keys()
    {
        var (run, keys, screen) = PausedLevel();
        using var _ = run;
        var s = GameSettings.For(run.Engine);
        var shown = new List<string>();
        // The key and pad pages are left out because their rows are actions, not settings.
        foreach (var page in screen.Pages.Except(new[] { SettingsScreen.KeysPage, SettingsScreen.PadPage })) { screen.OpenPage(page); shown.AddRange(screen.RowKeys); }
        // Sorted lists are compared, not sets, so a setting that shows on two pages fails just as
        // one that shows on none.
        Assert.Equal(s.All.Select(d => d.Key).OrderBy(k => k), shown.OrderBy(k => k));

        screen.OpenPage("Audio");
        // Two steps down of 0.05 each take the volume from 1 to 0.9.
        screen.Step(SavedKeys.Volume, -1);
        screen.Step(SavedKeys.Volume, -1);
        Assert.Equal(0.9f, run.Engine.Prefs.GetFloat(SavedKeys.Volume), 3);
        Assert.Equal(0.9f, GameAudio.For(run.Engine).ListenerVolume, 3);       // heard at once
        screen.Close();
        Assert.Equal(0.9f, run.Game.volumeSlider.value, 3);                   // the pause panel shows it too

        screen.Open();
        screen.ResetToDefaults();
        // The reset removes the stored key, so the 100% read next comes from the default.
        Assert.False(run.Engine.Prefs.HasKey(SavedKeys.Volume));
        Assert.Equal("100%", screen.ValueText(SavedKeys.Volume));
        Assert.Equal(SavedKeys.DefaultVolume, GameAudio.For(run.Engine).ListenerVolume);
    }
}

/// <summary>The sound captions in Level1: what is heard, from where, and gone when it fades.</summary>
public class SoundCaptionsTests
{
    /// <summary>
    /// The columns are the knock's offset to the right and ahead of the camera, the caption, and
    /// the sign expected of the marker's X and Y. Up is positive, so a knock behind at -4 puts the
    /// marker at a negative Y. A sign of 0 means that axis is not checked.
    /// </summary>
    [Theory]
    [InlineData(0f, -4f, "[a knock, behind you]", 0f, -1f)]      // marker at the bottom edge
    [InlineData(4f, 0f, "[a knock, right]", 1f, 0f)]             // at the right edge
    [InlineData(0f, 1.5f, "[a knock, ahead, close]", 0f, 1f)]    // near and in front: the top edge
    public void A_knock_is_captioned_with_its_direction_and_the_marker_on_that_side(float right, float ahead, string caption, float sx, float sy)
    {
        using var run = new Level1Run();
        run.SkipIntro();
        GameSettings.For(run.Engine).Set(GameSettings.Captions, 1);
        run.Step();
        var captions = run.Scene.FindComponent<SoundCaptions>();
        Assert.NotNull(captions);

        var eyes = CameraSystem.ActiveCamera(run.Scene).SceneObject;
        // The height is dropped so that a camera looking up or down does not lift the knock off
        // the level. Dropping it shortens the vector, so it is normalised again to keep 4 ahead at
        // a distance of 4.
        var flatForward = Vector3.Normalize(eyes.Forward with { Y = 0 });
        var flatRight = Vector3.Normalize(eyes.Right with { Y = 0 });
        // the enemies walk their rounds meanwhile: the knock outranks their steps
        var real = SoundLibrary.For(run.Engine).Find("enemy_step");
        // Borrows the samples of a real step, which gives the knock a true length for the wait at
        // the end.
        var step = new SoundClip("knock", real.SampleRate, real.Samples) { Caption = "a knock", Priority = 10 };
        AudioDevice.For(run.Engine).PlayClipAtPoint(step, eyes.Position + flatRight * right + flatForward * ahead);
        run.Step();
        Assert.Equal(caption, captions.Shown.FirstOrDefault());
        // The marker is looked up by the bare caption, without brackets or direction.
        var marker = captions.MarkerOf("a knock")!.Value;
        if (sx != 0) Assert.Equal(MathF.Sign(sx), MathF.Sign(marker.X));
        if (sy != 0) Assert.Equal(MathF.Sign(sy), MathF.Sign(marker.Y));
        // One coordinate at the edge is enough: a knock to the right passes by its X while its Y
        // may be near the middle.
        Assert.True(MathF.Abs(marker.X) > 500 || MathF.Abs(marker.Y) > 280, $"the marker at {marker} is not at the edge");

        // Waits out the clip, then the fade, then 0.2 seconds more so the check does not fall on
        // the last moment of fading.
        run.Run(step.Length + SoundCaptions.FadeSeconds + 0.2f);
        Assert.DoesNotContain(captions.Shown, c => c.StartsWith("[a knock"));
    }

    [Fact]
    public void Switching_captions_off_hides_them_and_the_most_important_sound_leads()
    {
        using var run = new Level1Run();
        run.SkipIntro();
        var settings = GameSettings.For(run.Engine);
        settings.Set(GameSettings.Captions, 1);
        run.Step();
        var captions = run.Scene.FindComponent<SoundCaptions>();
        // Each sound has a caption, a priority, a closeness and an angle, and they are handed over
        // out of order, so the order shown must come from the priorities 10, 9 and 5. An angle of
        // 170 reads as behind and -90 as left; a closeness of 0.9 adds "close", while 0.1 and 0.2
        // do not. The shriek has no angle, so it gets neither a direction nor a marker.
        captions.Refresh(new List<HeardSound>
        {
            new("a door closes", 5, 0.1f, -90f),
            new("a shriek", 10, 0.2f, null),
            new("heavy footsteps", 9, 0.9f, 170f),
        }, 0.016f);
        Assert.Equal(new[] { "[a shriek]", "[heavy footsteps, behind you, close]", "[a door closes, left]" }, captions.Shown);
        Assert.Null(captions.MarkerOf("a shriek"));
        settings.Set(GameSettings.Captions, 0);
        run.Step();
        Assert.Empty(captions.Shown);
    }
}

/// <summary>The first start's brightness check.</summary>
public class BrightnessCalibrationTests
{
    /// <summary>
    /// Builds the check with its event system in place before the world starts, and opens it only
    /// if the prefs do not mark it as done. The world belongs to the caller, which must dispose of
    /// it.
    /// </summary>
    static (GameWorld w, BrightnessCalibration c) Check(Action<Engine> before = null)
    {
        var w = new GameWorld();
        UIEventSystem.Install(w.Engine);
        before?.Invoke(w.Engine);
        var o = w.Scene.CreateObject("Calibration");
        o.AddComponent<Canvas>();
        var c = o.AddComponent<BrightnessCalibration>();
        // Without this the check stays closed in a world that has no window, as the last test
        // shows.
        c.showWithoutWindow = true;
        w.Start();
        if (!w.Engine.Prefs.HasKey(BrightnessCalibration.Done)) c.Open();
        return (w, c);
    }

    [Fact]
    public void It_sets_the_brightness_holds_the_start_screen_until_confirmed_and_is_not_shown_again()
    {
        var (w, c) = Check();
        using var _ = w;
        Assert.True(BrightnessCalibration.HoldsIn(w.Scene));
        // Each tap to the right adds 0.05, so two of them take the brightness from 1.00 to 1.10.
        w.Tap(UIEventSystem.NavRightButton); w.Step();
        w.Tap(UIEventSystem.NavRightButton); w.Step();
        Assert.Equal(1.1f, GameSettings.For(w.Engine).Get(GameSettings.Brightness), 3);
        Assert.Equal("1.10", c.BrightnessText);
        w.Tap(UIEventSystem.NavDownButton); w.Step();                     // the captions switch
        w.Tap(UIEventSystem.NavRightButton); w.Step();
        Assert.True(GameSettings.For(w.Engine).IsOn(GameSettings.Captions));
        w.Tap(UIEventSystem.NavDownButton); w.Step();                     // Continue
        w.Tap(UIEventSystem.SubmitButton); w.Step();
        Assert.False(BrightnessCalibration.HoldsIn(w.Scene));
        // This stored mark is what keeps the check from opening on a later start.
        Assert.Equal(1, w.Engine.Prefs.GetInt(BrightnessCalibration.Done));
    }

    [Fact]
    public void Esc_keeps_the_brightness_and_goes_on_and_Enter_on_the_brightness_leaves_it_alone()
    {
        var (w, c) = Check();
        using var _ = w;
        // Submit acts on the selected row, and on the brightness row it must neither change the
        // value nor close the check.
        w.Tap(UIEventSystem.SubmitButton); w.Step();
        Assert.Equal("1.00", c.BrightnessText);
        Assert.True(c.IsOpen);
        w.Tap(UIEventSystem.CancelButton); w.Step();
        Assert.False(c.IsOpen);
        // Backing out counts as done too, so Esc does not bring the check back at the next start.
        Assert.Equal(1, w.Engine.Prefs.GetInt(BrightnessCalibration.Done));
    }

    [Fact]
    public void Under_a_window_drawn_over_it_the_check_hides_and_takes_no_keys_until_that_window_goes()
    {
        var (w, c) = Check();
        using var _ = w;
        var form = w.Scene.CreateObject("ConsentForm");
        // The high sort order is what puts this canvas, with its visible panel, over the check.
        form.AddComponent<Canvas>().sortOrder = 30000;
        var panel = w.Scene.CreateObject("Dialog", form);
        panel.AddComponent<UIRect>();
        panel.AddComponent<Panel>();
        w.Step();
        w.Tap(UIEventSystem.NavRightButton); w.Step();
        Assert.Equal(1f, GameSettings.For(w.Engine).Get(GameSettings.Brightness));
        // The child is what gets hidden; the check itself has to go on watching so that it can
        // show the child again.
        Assert.False(c.SceneObject.Find("Window").ActiveSelf);
        form.SetActive(false);
        w.Step();
        Assert.True(c.SceneObject.Find("Window").ActiveSelf);
        w.Tap(UIEventSystem.NavRightButton); w.Step();
        // Exactly 1.05 means that only this tap counted. Had the tap under the form been kept for
        // later, the value would be 1.10.
        Assert.Equal(1.05f, GameSettings.For(w.Engine).Get(GameSettings.Brightness), 3);
    }

    [Fact]
    public void Without_a_window_it_waits_for_nobody()
    {
        using var w = new GameWorld();
        var c = w.Scene.CreateObject("Calibration").AddComponent<BrightnessCalibration>();
        w.Start();
        w.Step();
        Assert.False(c.IsOpen);
    }
}
