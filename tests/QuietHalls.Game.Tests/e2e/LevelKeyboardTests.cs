/*
 * Feeds key presses through the desktop input into a running level and reads the UI event system's
 * selection, first during play, then with the game paused.
 */
using QuietHalls.Game;
using QuietHalls.Platform;
using Raylib_cs;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>The arrow keys in a level: they walk during play, and move the selection only in the panels.</summary>
public class LevelKeyboardTests
{
    /// <summary>
    /// Press and release each get their own Apply and step, so the key is down for one frame and up
    /// again before the next call.
    /// </summary>
    static void Key(Level1Run run, KeyboardKey key)
    {
        var desk = run.Engine.GetService<DesktopInput>();
        desk.SetKey(key, true);
        desk.Apply(run.Engine.Input, run.Engine.Touch);
        run.Step();
        desk.SetKey(key, false);
        desk.Apply(run.Engine.Input, run.Engine.Touch);
        run.Step();
    }

    [Theory]
    [MemberData(nameof(LevelContentTests.Levels), MemberType = typeof(LevelContentTests))]
    public void Walking_with_the_arrows_never_selects_a_touch_control_but_the_pause_panel_takes_them(string level)
    {
        using var run = new Level1Run(scene: level);
        run.SkipIntro();
        var events = run.Engine.GetService<UIEventSystem>();
        // Enter comes last, to act on anything the keys before it had selected.
        foreach (var k in new[] { KeyboardKey.Up, KeyboardKey.Left, KeyboardKey.Down, KeyboardKey.Right, KeyboardKey.Tab, KeyboardKey.Enter })
            Key(run, k);
        Assert.Null(events.Selected);
        Assert.Equal(1f, run.Engine.Time.TimeScale);          // nothing on the HUD was pressed

        run.Game.PauseGame();
        run.Step();
        Key(run, KeyboardKey.Down);
        Assert.NotNull(events.Selected);
        // The added slash lets a path ending in "/Pause" match too, not just its descendants.
        Assert.Contains("/Pause/", events.Selected.SceneObject.Path + "/");
    }
}
