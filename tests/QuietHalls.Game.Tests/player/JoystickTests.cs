/*
 * Checks how JoystickControll turns pointer positions into the "Horizontal" and "Vertical" axes of
 * the input registry and moves its knob to match. The constructor builds a 200 by 100 border
 * centred at (150, 150) with a knob as its child, then starts and steps the world so the stick is
 * enabled. Tests call the pointer handlers directly and read the axes back by name. The last test
 * adds a player to show that registered axes hide the keyboard until the stick is disabled.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

/// <summary>A screen-space rectangle centred at a screen point, pivot in the middle.</summary>
public sealed class CentredRect : UIRect
{
    public Vector2 ScreenCentre;
    public bool Converts = true;
    public override bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera pressCamera, out Vector2 local)
    {
        // The offset is written even when Converts is false, so a stick that ignored the return
        // value would visibly move.
        local = screenPoint - ScreenCentre;
        return Converts;
    }
}

public class JoystickTests : IDisposable
{
    readonly GameWorld world = new("Stick");
    readonly JoystickControll stick;
    readonly CentredRect border;
    readonly UIRect knob;
    InputRegistry Input => world.Engine.Input;

    /// <summary>
    /// xUnit creates a new instance per test, so each one starts with a centred stick. The stick is
    /// added last, when border and knob already exist, and is handed neither of them.
    /// </summary>
    public JoystickTests()
    {
        var o = world.Scene.CreateObject("Joystick");
        border = o.AddComponent<CentredRect>();
        // Width and height differ so that mixing up the two scales shows in the results.
        border.sizeDelta = new Vector2(200, 100);
        border.ScreenCentre = new Vector2(150, 150);
        o.AddComponent<Image>();
        var k = world.Scene.CreateObject("Knob", o);
        knob = k.AddComponent<UIRect>();
        k.AddComponent<Image>();
        stick = o.AddComponent<JoystickControll>();
        world.Start();
        world.Step();
    }

    public void Dispose() => world.Dispose();

    static PointerEvent At(float x, float y) => new() { Position = new Vector2(x, y) };
    Vector2 Axes => new(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));

    [Fact]
    public void Enabling_registers_both_axes_at_zero()
    {
        Assert.True(Input.HasAxis("Horizontal") && Input.HasAxis("Vertical"));
        Assert.Equal(Vector2.Zero, Axes);
    }

    [Fact]
    public void A_press_off_centre_moves_the_stick_at_once_with_the_knob_at_half_the_offset()
    {
        // The offset (50, -25) divided by the size (200, 100) gives (0.25, -0.25). The knob sits
        // at the axis value times half the size: 0.25 * 100 = 25 and -0.25 * 50 = -12.5.
        stick.onPress(At(150 + 50, 150 - 25));
        Assert.Equal(new Vector2(0.25f, -0.25f), Axes);
        Assert.Equal(new Vector2(25, -12.5f), knob.anchoredPosition);
    }

    [Fact]
    public void Dragging_far_outside_keeps_full_deflection_in_the_finger_direction()
    {
        stick.onDragMove(At(150 + 1000, 150 + 500));       // (5, 5) before the limit
        // (5, 5) is scaled down to length 1, about 0.707 on each axis. Clamping the axes
        // separately would give (1, 1), which is longer than full deflection.
        Assert.Equal(1f, Axes.Length(), 5);
        Assert.Equal(MathF.Sqrt(0.5f), Axes.X, 5);
        Assert.Equal(MathF.Sqrt(0.5f), Axes.Y, 5);
        Assert.Equal(new Vector2(100 * MathF.Sqrt(0.5f), 50 * MathF.Sqrt(0.5f)), knob.anchoredPosition);
    }

    [Fact]
    public void Releasing_anywhere_zeroes_the_axes_and_centres_the_knob()
    {
        stick.onDragMove(At(200, 200));
        stick.onRelease(At(900, 900));
        Assert.Equal(Vector2.Zero, Axes);
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);
    }

    [Fact]
    public void A_point_that_cannot_be_converted_keeps_the_last_value()
    {
        stick.onDragMove(At(250, 150));
        border.Converts = false;
        // If converted, this point would give (-150 / 200, -150 / 100). The axes must instead keep
        // 100 / 200 = 0.5 from the drag before.
        stick.onDragMove(At(0, 0));
        Assert.Equal(new Vector2(0.5f, 0), Axes);
    }

    [Fact]
    public void Disabling_removes_the_axes_and_the_player_falls_back_to_the_keyboard()
    {
        var p = world.Scene.CreateObject("Player");
        var body = p.AddComponent<FakeBody>();
        var player = p.AddComponent<PlayerController>();
        player.walkSpeed = 2f;
        world.Step();
        stick.onDragMove(At(250, 150));
        Input.SetPlatformAxis("Vertical", 1f);
        world.Step();
        // Stick 0.5 times walkSpeed 2 gives 1 along x. Z stays 0 although the key axis is 1,
        // because the stick's own zero counts.
        Assert.Equal(new Vector3(1, 0, 0), body.LastMove);   // the stick masks the keys

        stick.SceneObject.SetActive(false);
        Assert.False(Input.HasAxis("Horizontal") || Input.HasAxis("Vertical"));
        world.Step();
        Assert.Equal(new Vector3(0, 0, 2), body.LastMove);

        // Enabling again registers the axes at zero, so the 0.5 from before the disabling does not
        // come back.
        stick.SceneObject.SetActive(true);
        Assert.Equal(Vector2.Zero, Axes);
    }
}
