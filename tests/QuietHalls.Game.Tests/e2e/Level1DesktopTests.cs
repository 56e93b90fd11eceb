using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

public class Level1DesktopTests
{
    [Fact]
    public void On_the_desktop_the_touch_controls_hide_and_the_rest_of_the_hud_stays()
    {
        using var run = new Level1Run();
        Assert.False(run.Game.m_mobileTouchInput);
        run.SkipIntro();
        foreach (var path in new[] { "UI/Controls/Joystick", "UI/Controls/Interact", "UI/Controls/Run", "UI/Controls/Crouch" })
            Assert.False(run.Find(path).ActiveInHierarchy, $"{path} shows on the desktop");
        foreach (var path in new[] { "UI/Controls/Pause", "UI/Controls/Stamina", "UI/Controls/Pictures", "UI/Controls/Pills" })
            Assert.True(run.Find(path).ActiveInHierarchy, $"{path} is missing on the desktop");

        // running shows the run arrow; the keyboard's Shift does it with the RUN button hidden
        run.Engine.Input.SetPlatformAxis("Vertical", 1f);
        run.Engine.Input.Tap("Run");
        run.Run(0.3f);
        Assert.True(run.Find("UI/Controls/RunArrow").ActiveInHierarchy, "no run arrow while running");
    }
}
