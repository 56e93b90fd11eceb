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
        Assert.Equal(new[] { m.Resume, m.Settings, m.Quit }, m.UI.Events.NavigableButtons());

        m.UI.PressButton("NavDown");     // nothing selected yet: the first button
        Assert.Same(m.Resume, m.UI.Events.Selected);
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
        m.UI.PressButton("NavNext");
        m.UI.PressButton("NavNext");     // wraps round
        Assert.Same(m.Resume, m.UI.Events.Selected);
    }

    [Fact]
    public void Disabled_buttons_are_skipped_and_closing_the_panel_hands_navigation_to_what_is_left()
    {
        using var m = new PauseMenu(settingsInteractable: false);
        m.UI.PressButton("NavDown");
        m.UI.PressButton("NavDown");
        Assert.Same(m.Quit, m.UI.Events.Selected);

        m.Panel.SetActive(false);
        m.UI.World.Step();
        Assert.Null(m.UI.Events.Selected);
        Assert.Equal(new[] { m.Hud }, m.UI.Events.NavigableButtons());
        m.UI.PressButton("NavLeft");
        m.UI.PressButton("Submit");
        Assert.Equal(new[] { "HudPause" }, m.Clicks);
    }

    [Fact]
    public void Submit_without_a_selection_presses_nothing()
    {
        using var m = new PauseMenu();
        m.UI.PressButton("Submit");
        Assert.Empty(m.Clicks);
    }
}
