using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class TouchOnlyTests
{
    /// <summary>
    /// The level's control panel with an on-screen stick and a RUN button marked touch-only, the pause
    /// button beside them unmarked, and a touch-only button inside a panel that opens later.
    /// </summary>
    sealed class Controls : IDisposable
    {
        public readonly LevelFixture F;
        public SceneObject Stick, Run, Pause, LaterPanel, LaterButton;

        public Controls(bool touch)
        {
            F = new LevelFixture(f =>
            {
                f.Game.m_mobileTouchInput = touch;
                Stick = f.Scene.CreateObject("Joystick", f.ControlPanel);
                Stick.AddComponent<UIRect>();
                Stick.AddComponent<Image>();
                var knob = f.Scene.CreateObject("Knob", Stick);
                knob.AddComponent<UIRect>();
                knob.AddComponent<Image>();
                Stick.AddComponent<JoystickControll>();
                Stick.AddComponent<TouchOnly>();
                Run = f.Scene.CreateObject("Run", f.ControlPanel);
                Run.AddComponent<InputButton>().buttonName = "Run";
                Run.AddComponent<TouchOnly>();
                Pause = f.Scene.CreateObject("Pause", f.ControlPanel);
                Pause.AddComponent<Button>();
                LaterPanel = f.Scene.CreateObject("Later", f.ControlPanel);
                LaterPanel.SetActive(false);
                LaterButton = f.Scene.CreateObject("Use", LaterPanel);
                LaterButton.AddComponent<TouchOnly>();
            });
            F.SkipIntro();
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TouchControlsShowOnlyInTouchModeAndTheRestAlways(bool touch)
    {
        using var c = new Controls(touch);
        Assert.Equal(touch, c.Stick.ActiveInHierarchy);
        Assert.Equal(touch, c.Run.ActiveInHierarchy);
        Assert.True(c.Pause.ActiveInHierarchy, "the pause button hid with the touch controls");
        // a hidden stick leaves no virtual axis behind, so the keyboard's axes drive the player
        Assert.Equal(touch, c.F.Engine.Input.HasAxis("Horizontal"));

        // a touch-only control first shown later follows the mode too
        c.LaterPanel.SetActive(true);
        c.F.World.Step();
        Assert.Equal(touch, c.LaterButton.ActiveInHierarchy);

        // the control panel going off and on again (the eye and camera views) does not bring them back
        c.F.ControlPanel.SetActive(false);
        c.F.World.Step();
        c.F.ControlPanel.SetActive(true);
        c.F.World.Step();
        Assert.Equal(touch, c.Stick.ActiveInHierarchy);
        Assert.Equal(touch, c.Run.ActiveInHierarchy);
        Assert.True(c.Pause.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NamedLevelControllerDecides(bool touch)
    {
        using var w = new GameWorld("Menu");
        var other = w.Scene.CreateObject("Level").AddComponent<GameControll>();
        other.m_mobileTouchInput = touch;
        other.SceneObject.SetActive(false);   // only its mode is read
        var o = w.Scene.CreateObject("Stick");
        o.AddComponent<TouchOnly>().gameControll = other;
        w.Start();
        w.Step();
        Assert.Equal(touch, o.ActiveInHierarchy);
    }

    [Fact]
    public void WithoutALevelTheControlStaysAndSaysWhy()
    {
        using var w = new GameWorld("Menu");
        var o = w.Scene.CreateObject("Stick");
        o.AddComponent<TouchOnly>();
        w.Start();
        w.Step();
        Assert.True(o.ActiveInHierarchy);
        Assert.True(w.Engine.Log.Contains("TouchOnly on 'Stick': the scene has no GameControll; the control stays shown"));
    }
}
