/*
 * Checks how keys and gamepad-style buttons move the selection between UI controls and press them.
 * Each test opens a PauseMenu, sends named buttons through UIFixture.PressButton, one step per
 * press, and then looks at Selected and at the recorded Clicks. While the panel is open its
 * controls alone can be reached; once it is inactive, the loose HUD button takes over unless the
 * canvas keeps it out.
 */
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests.UI;

public class UINavigationTests
{
    /// <summary>A HUD with a loose pause button and a pause panel holding a column of three buttons.</summary>
    sealed class PauseMenu : IDisposable
    {
        public readonly UIFixture UI = new();
        public readonly Button Hud, Resume, Settings, Quit;
        public readonly SceneObject Panel;
        public readonly List<string> Clicks = new();

        /// <summary>
        /// The three panel buttons share x = 200 and stand at y = 300, 200 and 100. The y axis
        /// points up, so Resume is the top one and NavDown goes towards smaller y. Settings gets
        /// its interactable flag before Start, so it has it from the first step on.
        /// </summary>
        public PauseMenu(bool settingsInteractable = true)
        {
            Hud = Make("HudPause", new Vector2(1200, 660), UI.Canvas);
            Panel = UI.Rect("PausePanel", new Vector2(640, 360), new Vector2(400, 400));
            UI.With<Panel>(Panel);
            Resume = Make("Resume", new Vector2(200, 300), Panel);
            Settings = Make("Settings", new Vector2(200, 200), Panel);
            Settings.interactable = settingsInteractable;
            Quit = Make("Quit", new Vector2(200, 100), Panel);
            UI.Start();
        }

        /// <summary>
        /// The listener captures the name, so Clicks holds the pressed buttons in the order of
        /// their presses.
        /// </summary>
        Button Make(string name, Vector2 at, SceneObject parent)
        {
            var b = UI.With<Button>(UI.Rect(name, at, new Vector2(150, 50), parent));
            b.onClick.AddListener(() => Clicks.Add(name));
            return b;
        }

        public void Dispose() => UI.Dispose();
    }

    [Fact]
    public void Arrows_move_between_the_buttons_of_the_topmost_panel_and_submit_presses()
    {
        using var m = new PauseMenu();
        // HudPause is active and was created first, yet it is missing here because the panel lies
        // on top of it.
        Assert.Equal(new[] { m.Resume, m.Settings, m.Quit }, m.UI.Events.NavigableButtons());

        m.UI.PressButton("NavDown");     // nothing selected yet: the first button
        Assert.Same(m.Resume, m.UI.Events.Selected);
        // A button selected by key shows the same state as one under the mouse.
        Assert.Equal(ButtonState.Hover, m.Resume.CurrentState);
        m.UI.PressButton("NavDown");
        Assert.Same(m.Settings, m.UI.Events.Selected);
        Assert.Equal(ButtonState.Normal, m.Resume.CurrentState);
        m.UI.PressButton("NavDown");
        m.UI.PressButton("NavDown");     // nothing further down: stays
        Assert.Same(m.Quit, m.UI.Events.Selected);
        m.UI.PressButton("NavUp");
        m.UI.PressButton("Submit");
        Assert.Equal(new[] { "Settings" }, m.Clicks);
        // From Settings the first press reaches Quit and the second returns to Resume. NavNext
        // wraps at the end, whereas NavDown stopped there.
        m.UI.PressButton("NavNext");
        m.UI.PressButton("NavNext");     // wraps round
        Assert.Same(m.Resume, m.UI.Events.Selected);
    }

    [Fact]
    public void Disabled_buttons_are_skipped_and_closing_the_panel_hands_navigation_to_what_is_left()
    {
        using var m = new PauseMenu(settingsInteractable: false);
        m.UI.PressButton("NavDown");
        // The second press jumps over the disabled Settings, straight from Resume to Quit.
        m.UI.PressButton("NavDown");
        Assert.Same(m.Quit, m.UI.Events.Selected);

        m.Panel.SetActive(false);
        m.UI.World.Step();                // no key this frame: the focus waits for the next
        m.UI.PressButton("NavLeft");      // the selection went on to what is left; nothing further left
        Assert.Same(m.Hud, m.UI.Events.Selected);
        Assert.Equal(new[] { m.Hud }, m.UI.Events.NavigableButtons());
        m.UI.PressButton("Submit");
        Assert.Equal(new[] { "HudPause" }, m.Clicks);
    }

    [Fact]
    public void Submit_without_a_selection_presses_nothing_and_shows_where_the_selection_starts()
    {
        using var m = new PauseMenu();
        // With nothing selected, Submit only puts the selection on the first button. It takes a
        // second Submit to press it, so a player cannot trigger a button before seeing which one
        // is chosen.
        m.UI.PressButton("Submit");
        Assert.Empty(m.Clicks);
        Assert.Same(m.Resume, m.UI.Events.Selected);
        m.UI.PressButton("Submit");
        Assert.Equal(new[] { "Resume" }, m.Clicks);
    }

    [Fact]
    public void Tab_and_shift_tab_walk_the_window_both_ways_with_wrap_around()
    {
        using var m = new PauseMenu();
        m.UI.PressButton("NavPrevious");  // nothing selected: backwards starts at the last
        Assert.Same(m.Quit, m.UI.Events.Selected);
        // Quit is the last button, so forwards wraps to Resume and backwards from there wraps to
        // Quit.
        m.UI.PressButton("NavNext");
        Assert.Same(m.Resume, m.UI.Events.Selected);
        m.UI.PressButton("NavPrevious");
        Assert.Same(m.Quit, m.UI.Events.Selected);
    }

    [Fact]
    public void A_selected_slider_takes_left_and_right_as_steps_and_up_and_down_leave_it()
    {
        using var m = new PauseMenu();
        var slider = m.UI.With<Slider>(m.UI.Rect("Volume", new Vector2(200, 150), new Vector2(200, 20), m.Panel));
        // The range comes first so that 1.95 lies inside it when assigned. A step is 0.1 here:
        // 1.95 goes up to 2.05 and is held at 2, then two steps down give 1.8.
        slider.minValue = 0; slider.maxValue = 2; slider.value = 1.95f;
        // The slider joins after Start, so one step runs before the first key is sent.
        m.UI.World.Step();
        m.UI.PressButton("NavDown");      // Resume
        m.UI.PressButton("NavDown");      // Settings
        m.UI.PressButton("NavDown");      // the slider sits between Settings and Quit
        Assert.Same(slider, m.UI.Events.Selected);
        Assert.True(slider.IsSelected);
        m.UI.PressButton("NavRight");
        Assert.Equal(2f, slider.value);   // clamped at the top, not past it
        m.UI.PressButton("NavLeft");
        m.UI.PressButton("NavLeft");
        Assert.Equal(1.8f, slider.value, 4);
        Assert.Same(slider, m.UI.Events.Selected);
        m.UI.PressButton("Submit");       // a slider is not pressed
        Assert.Empty(m.Clicks);
        m.UI.PressButton("NavDown");
        Assert.Same(m.Quit, m.UI.Events.Selected);
        Assert.False(slider.IsSelected);
    }

    [Fact]
    public void Cancel_presses_the_way_back_of_the_topmost_window_only()
    {
        using var m = new PauseMenu();
        // Both the panel and the HUD offer a way back, so the test can tell which of them is
        // chosen: Quit while the panel is open, HudPause once it is closed.
        m.Quit.cancel = true;
        m.Hud.cancel = true;
        m.UI.PressButton("Cancel");       // no selection needed
        Assert.Equal(new[] { "Quit" }, m.Clicks);
        m.Panel.SetActive(false);
        m.UI.PressButton("Cancel");
        Assert.Equal(new[] { "Quit", "HudPause" }, m.Clicks);
    }

    [Fact]
    public void A_canvas_can_keep_its_loose_touch_controls_out_of_the_selection_but_not_its_panels()
    {
        using var m = new PauseMenu();
        // The flag touches only buttons outside a panel, so the list stays the same until the
        // panel closes. After that nothing is left to select, and NavDown must leave Selected
        // null.
        m.UI.Canvas.GetComponent<Canvas>().navigateLooseButtons = false;
        Assert.Equal(new[] { m.Resume, m.Settings, m.Quit }, m.UI.Events.NavigableButtons());
        m.Panel.SetActive(false);
        m.UI.World.Step();
        Assert.Empty(m.UI.Events.NavigableButtons());
        m.UI.PressButton("NavDown");
        Assert.Null(m.UI.Events.Selected);
    }
}
