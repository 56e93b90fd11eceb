using QuietHalls.Platform;
using Raylib_cs;

namespace QuietHalls.Game;

/// <summary>
/// The game's buttons and the keys and pad buttons that feed them by default, with the menus' keys after
/// them (<see cref="Map"/>). The executable hands the map to the host at boot; the player's rebinds
/// (<see cref="ControlBindings"/>) are made from it. Scene data and the on-screen buttons name the same
/// buttons, letter for letter.
/// </summary>
public static class GameBindings
{
    public const string Horizontal = DesktopBindings.Horizontal;
    public const string Vertical = DesktopBindings.Vertical;
    public const string Run = "Run";
    public const string Crouch = "Crouch";
    /// <summary>The interaction tap (spelled as the scene data spells it).</summary>
    public const string Interect = "Interect";
    /// <summary>The held interact button (intro skip).</summary>
    public const string Interact = "Interact";
    public const string Pause = "Pause";
    /// <summary>Uses an eye pill (and opens the eyes again): the pill counter's key.</summary>
    public const string EyePill = "EyePill";

    /// <summary>The game's keys. E feeds both the tap "Interect" and the held "Interact"; the arrows walk and move the menus' selection.</summary>
    public static readonly IReadOnlyList<KeyBinding> Keys = new KeyBinding[]
    {
        new(KeyboardKey.W, Axis: Vertical, AxisValue: 1), new(KeyboardKey.Up, Axis: Vertical, AxisValue: 1),
        new(KeyboardKey.S, Axis: Vertical, AxisValue: -1), new(KeyboardKey.Down, Axis: Vertical, AxisValue: -1),
        new(KeyboardKey.D, Axis: Horizontal, AxisValue: 1), new(KeyboardKey.Right, Axis: Horizontal, AxisValue: 1),
        new(KeyboardKey.A, Axis: Horizontal, AxisValue: -1), new(KeyboardKey.Left, Axis: Horizontal, AxisValue: -1),
        new(KeyboardKey.LeftShift, Run), new(KeyboardKey.RightShift, Run),
        new(KeyboardKey.C, Crouch), new(KeyboardKey.LeftControl, Crouch), new(KeyboardKey.RightControl, Crouch),
        new(KeyboardKey.E, Interect), new(KeyboardKey.E, Interact), new(KeyboardKey.Space, Interact),
        new(KeyboardKey.Escape, Pause), new(KeyboardKey.P, Pause),
        new(KeyboardKey.Q, EyePill),
    };

    /// <summary>The game's pad buttons (face buttons named by position: RightFaceDown is A on an Xbox pad).</summary>
    public static readonly IReadOnlyList<PadBinding> PadButtons = new PadBinding[]
    {
        new(GamepadButton.RightFaceDown, Interact),
        new(GamepadButton.RightFaceLeft, Interect),
        new(GamepadButton.RightFaceRight, Crouch), new(GamepadButton.LeftThumb, Run),
        new(GamepadButton.LeftTrigger1, Run), new(GamepadButton.MiddleRight, Pause), new(GamepadButton.RightFaceUp, EyePill),
    };

    /// <summary>The game's table with the menus' keys after it; the pause keys let a captured mouse go.</summary>
    public static readonly BindingMap Map = BindingMap.WithMenus(Keys, PadButtons, cursorButtons: new[] { Pause });
}
