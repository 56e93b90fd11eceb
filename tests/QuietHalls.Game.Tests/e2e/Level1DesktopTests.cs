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

    /// <summary>Degrees the player turns for a thousand pixels of mouse, as the window feeds them.</summary>
    static float TurnFor1000Pixels(float? savedSensitivity)
    {
        using var run = new Level1Run(e => { if (savedSensitivity is float v) e.Prefs.SetFloat("Sensitivity", v); });
        run.SkipIntro();
        var body = run.Player.SceneObject;
        float before = body.EulerAngles.Y;
        // ten frames of 100 pixels each, the way a quick flick arrives
        for (int i = 0; i < 10; i++)
        {
            run.Engine.Touch.AddLook(new System.Numerics.Vector2(100 * DesktopBindings.LookUnitsPerPixel, 0));
            run.Step();
        }
        run.Step(3);
        return (body.EulerAngles.Y - before + 360f) % 360f;
    }

    [Fact]
    public void Looking_around_turns_as_a_pc_game_does_and_the_slider_end_is_four_times_the_default()
    {
        float standard = TurnFor1000Pixels(null);
        Assert.InRange(standard, 45f, 90f);
        float fastest = TurnFor1000Pixels(1f);   // the slider's maximum
        Assert.InRange(fastest / standard, 3.5f, 4.5f);
        Assert.InRange(TurnFor1000Pixels(0.1f), 0.01f, standard / 10f);   // the slow end still turns
    }
}
