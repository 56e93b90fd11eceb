using Raylib_cs;

namespace QuietHalls.Platform.Tests.Input;

/// <summary>
/// A small game's table for the desktop input's tests: walk keys on the two platform axes, a sprint on
/// both Shifts, E that uses and picks at once beside F that only uses, and a halt whose keys let a
/// captured mouse go, with the menus' keys after them.
/// </summary>
public static class TestBindings
{
    public const string Sprint = "Sprint", Jump = "Jump", Use = "Use", Pick = "Pick", Halt = "Halt";

    public static readonly BindingMap Map = BindingMap.WithMenus(new KeyBinding[]
    {
        new(KeyboardKey.W, Axis: "Vertical", AxisValue: 1), new(KeyboardKey.Up, Axis: "Vertical", AxisValue: 1),
        new(KeyboardKey.S, Axis: "Vertical", AxisValue: -1), new(KeyboardKey.Down, Axis: "Vertical", AxisValue: -1),
        new(KeyboardKey.D, Axis: "Horizontal", AxisValue: 1), new(KeyboardKey.Right, Axis: "Horizontal", AxisValue: 1),
        new(KeyboardKey.A, Axis: "Horizontal", AxisValue: -1), new(KeyboardKey.Left, Axis: "Horizontal", AxisValue: -1),
        new(KeyboardKey.LeftShift, Sprint), new(KeyboardKey.RightShift, Sprint),
        new(KeyboardKey.Space, Jump),
        new(KeyboardKey.E, Use), new(KeyboardKey.E, Pick), new(KeyboardKey.F, Use),
        new(KeyboardKey.Escape, Halt), new(KeyboardKey.H, Halt),
    }, new PadBinding[]
    {
        new(GamepadButton.RightFaceDown, Jump), new(GamepadButton.RightFaceLeft, Use),
        new(GamepadButton.LeftTrigger1, Sprint), new(GamepadButton.MiddleRight, Halt),
    }, cursorButtons: new[] { Halt });

    public static DesktopInput Desk() => new() { Bindings = Map };
}
