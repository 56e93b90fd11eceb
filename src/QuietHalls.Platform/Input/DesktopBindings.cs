using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>
/// What the engine itself binds on the desktop: the two platform axes the left stick and a game's walk
/// keys feed ("Horizontal", "Vertical"), the menus' buttons and their keys and pad buttons (the UI event
/// system reads them), the keys that belong to the host (debug view, fullscreen), and how keys and pad
/// buttons are named. A game's own buttons and their default keys come in with its
/// <see cref="BindingMap"/>, handed to the host at boot (<see cref="HostOptions.Bindings"/>).
/// </summary>
public static class DesktopBindings
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    /// <summary>Menu navigation: press the selected control, move the selection, Tab through it, back out of a window.</summary>
    public const string Submit = UIEventSystem.SubmitButton;
    public const string NavUp = UIEventSystem.NavUpButton, NavDown = UIEventSystem.NavDownButton,
        NavLeft = UIEventSystem.NavLeftButton, NavRight = UIEventSystem.NavRightButton,
        NavNext = UIEventSystem.NavNextButton, NavPrevious = UIEventSystem.NavPreviousButton, Cancel = UIEventSystem.CancelButton;

    /// <summary>The menus' keys: Enter presses, the arrows move the selection, Tab walks every control, Esc or Backspace backs out.</summary>
    public static readonly IReadOnlyList<KeyBinding> MenuKeys = new KeyBinding[]
    {
        new(KeyboardKey.Enter, Submit), new(KeyboardKey.KpEnter, Submit),
        new(KeyboardKey.Up, NavUp), new(KeyboardKey.Down, NavDown), new(KeyboardKey.Left, NavLeft), new(KeyboardKey.Right, NavRight),
        new(KeyboardKey.Tab, NavNext),   // with Shift held: NavPrevious
        new(KeyboardKey.Escape, Cancel), new(KeyboardKey.Backspace, Cancel),
    };

    /// <summary>The menus' pad buttons (face buttons named by position: RightFaceDown is A on an Xbox pad).</summary>
    public static readonly IReadOnlyList<PadBinding> MenuPadButtons = new PadBinding[]
    {
        new(GamepadButton.RightFaceDown, Submit),
        new(GamepadButton.LeftFaceUp, NavUp), new(GamepadButton.LeftFaceDown, NavDown),
        new(GamepadButton.LeftFaceLeft, NavLeft), new(GamepadButton.LeftFaceRight, NavRight),
        new(GamepadButton.RightTrigger1, NavNext), new(GamepadButton.RightFaceRight, Cancel),
    };

    /// <summary>Keys the host handles itself; they never reach the registry as game buttons.</summary>
    public enum HostAction { None, ToggleDebug, ToggleFullscreen }

    public const KeyboardKey DebugKey = KeyboardKey.F3;
    public const KeyboardKey FullscreenKey = KeyboardKey.F11;

    /// <summary>The left stick feeds the platform axes; the right stick looks.</summary>
    public const GamepadAxis StickX = GamepadAxis.LeftX, StickY = GamepadAxis.LeftY;
    public const GamepadAxis LookStickX = GamepadAxis.RightX, LookStickY = GamepadAxis.RightY;
    /// <summary>Stick travel below this counts as rest (worn sticks never read exactly 0).</summary>
    public const float StickDeadZone = 0.2f;
    /// <summary>Left-stick travel that counts as a menu step that way (the D-pad does the same).</summary>
    public const float StickNavThreshold = 0.6f;

    /// <summary>Look-axis units per pixel of mouse motion (the player's sensitivity multiplies on top):
    /// at 1× look, 65° of turn for 1000 pixels, where PC players expect it.</summary>
    public const float LookUnitsPerPixel = 0.065f;
    /// <summary>Look-axis units per second at full right-stick travel.</summary>
    public const float LookUnitsPerStickSecond = 120f;

    /// <summary>A key by its name ("W", "LeftShift", "Escape", "Space", "Enter"; case ignored); false when unknown.</summary>
    public static bool TryParseKey(string name, out KeyboardKey key)
    {
        key = KeyboardKey.Null;
        if (string.IsNullOrWhiteSpace(name) || int.TryParse(name, out _)) return false;
        var alias = name.ToLowerInvariant() switch
        {
            "shift" => "LeftShift", "ctrl" or "control" => "LeftControl", "alt" => "LeftAlt", "esc" => "Escape",
            "return" => "Enter", "arrowup" or "uparrow" => "Up", "arrowdown" or "downarrow" => "Down",
            "arrowleft" or "leftarrow" => "Left", "arrowright" or "rightarrow" => "Right",
            _ => name,
        };
        return Enum.TryParse(alias, ignoreCase: true, out key) && key != KeyboardKey.Null && Enum.IsDefined(key);
    }

    public static bool TryParsePadButton(string name, out GamepadButton button)
        => Enum.TryParse(name, ignoreCase: true, out button) && button != GamepadButton.Unknown && !int.TryParse(name, out _) && Enum.IsDefined(button);
}
