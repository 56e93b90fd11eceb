using QuietHalls.Platform;
using Raylib_cs;

namespace QuietHalls.Game;

/// <summary>
/// One thing the player does with a key and a pad button: what it drives (registry buttons, or a
/// platform axis pushed one way) and its default key and pad button in the bindings table. The other
/// default keys of the same action (the arrows beside W A S D, the right Shift) keep working whatever
/// the player binds.
/// </summary>
public sealed record ControlAction(string Id, string Label, KeyboardKey Key, GamepadButton? Pad, string[] Buttons, string Axis = null, float AxisValue = 0)
{
    public bool Drives(KeyBinding b)
        => Axis != null ? b.Axis == Axis && MathF.Sign(b.AxisValue) == MathF.Sign(AxisValue) : b.Button != null && Buttons.Contains(b.Button);

    public bool Drives(PadBinding b) => b.Button != null && Buttons.Contains(b.Button);
}

/// <summary>
/// The player's key and pad bindings: which key and pad button each action has now, kept in the prefs
/// (keys "Settings.Key.ACTION" and "Settings.Pad.ACTION", by name, so a hand edit reads plainly), the
/// conflicts between them, and the map the desktop input reads. A binding that does not parse is
/// ignored and the default holds.
/// </summary>
public static class ControlBindings
{
    public const string KeyPrefix = GameSettings.Prefix + "Key.";
    public const string PadPrefix = GameSettings.Prefix + "Pad.";

    public static readonly IReadOnlyList<ControlAction> Actions = new ControlAction[]
    {
        new("Forward", "Walk forward", KeyboardKey.W, null, null, GameBindings.Vertical, 1),
        new("Back", "Walk back", KeyboardKey.S, null, null, GameBindings.Vertical, -1),
        new("Left", "Step left", KeyboardKey.A, null, null, GameBindings.Horizontal, -1),
        new("Right", "Step right", KeyboardKey.D, null, null, GameBindings.Horizontal, 1),
        new("Run", "Run", KeyboardKey.LeftShift, GamepadButton.LeftTrigger1, new[] { GameBindings.Run }),
        new("Crouch", "Crouch", KeyboardKey.C, GamepadButton.RightFaceRight, new[] { GameBindings.Crouch }),
        new("Interact", "Interact", KeyboardKey.E, GamepadButton.RightFaceLeft, new[] { GameBindings.Interect, GameBindings.Interact }),
        new("EyePill", "Swallow an eye pill", KeyboardKey.Q, GamepadButton.RightFaceUp, new[] { GameBindings.EyePill }),
        new("Pause", "Pause", KeyboardKey.P, GamepadButton.MiddleRight, new[] { GameBindings.Pause }),
    };

    public static ControlAction Action(string id) => Actions.First(a => a.Id == id);

    public static KeyboardKey KeyOf(PrefsStore prefs, ControlAction a)
        => DesktopBindings.TryParseKey(prefs.GetString(KeyPrefix + a.Id, null), out var k) ? k : a.Key;

    public static GamepadButton? PadOf(PrefsStore prefs, ControlAction a)
        => a.Pad == null ? null : DesktopBindings.TryParsePadButton(prefs.GetString(PadPrefix + a.Id, null), out var b) ? b : a.Pad;

    public static void SetKey(PrefsStore prefs, ControlAction a, KeyboardKey key)
    {
        if (key == a.Key) prefs.DeleteKey(KeyPrefix + a.Id);
        else prefs.SetString(KeyPrefix + a.Id, key.ToString());
    }

    public static void SetPad(PrefsStore prefs, ControlAction a, GamepadButton button)
    {
        if (a.Pad == null) return;
        if (button == a.Pad) prefs.DeleteKey(PadPrefix + a.Id);
        else prefs.SetString(PadPrefix + a.Id, button.ToString());
    }

    /// <summary>Every action back on its default key and pad button.</summary>
    public static void ResetAll(PrefsStore prefs) => Reset(prefs, keys: true, pad: true);

    /// <summary>The actions' keys, or pad buttons, or both, back to their defaults.</summary>
    public static void Reset(PrefsStore prefs, bool keys, bool pad)
    {
        foreach (var a in Actions)
        {
            if (keys) prefs.DeleteKey(KeyPrefix + a.Id);
            if (pad) prefs.DeleteKey(PadPrefix + a.Id);
        }
    }

    /// <summary>The other actions on the same key (a key that does two things at once), or on the same pad button.</summary>
    public static IEnumerable<ControlAction> KeyConflicts(PrefsStore prefs, ControlAction a)
    {
        var key = KeyOf(prefs, a);
        return Actions.Where(o => o != a && KeyOf(prefs, o) == key);
    }

    public static IEnumerable<ControlAction> PadConflicts(PrefsStore prefs, ControlAction a)
    {
        var pad = PadOf(prefs, a);
        return pad == null ? Enumerable.Empty<ControlAction>() : Actions.Where(o => o != a && PadOf(prefs, o) == pad);
    }

    /// <summary>True for a key the menus use (arrows, Tab, Enter, Esc, Backspace): bound to an action it does both.</summary>
    public static bool IsMenuKey(KeyboardKey k) => DesktopBindings.MenuKeys.Any(b => b.Key == k);

    /// <summary>The bindings table with the player's keys and pad buttons in place of the defaults.</summary>
    public static BindingMap Build(PrefsStore prefs)
    {
        var map = GameBindings.Map;
        foreach (var a in Actions)
        {
            map = map.RebindKey(a.Key, KeyOf(prefs, a), a.Drives);
            if (a.Pad is { } pad && PadOf(prefs, a) is { } now) map = map.RebindPad(pad, now, a.Drives);
        }
        return map;
    }

    /// <summary>A key as the settings screen and the controls table name it.</summary>
    public static string KeyName(KeyboardKey k) => k switch
    {
        KeyboardKey.LeftShift or KeyboardKey.RightShift => "Shift",
        KeyboardKey.LeftControl or KeyboardKey.RightControl => "Ctrl",
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => "Alt",
        KeyboardKey.Escape => "Esc",
        KeyboardKey.Up => "Up arrow", KeyboardKey.Down => "Down arrow", KeyboardKey.Left => "Left arrow", KeyboardKey.Right => "Right arrow",
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((int)k - (int)KeyboardKey.Zero).ToString(),
        _ => k.ToString(),
    };

    /// <summary>A pad button by its place, as on an Xbox pad.</summary>
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.RightFaceDown => "A", GamepadButton.RightFaceRight => "B", GamepadButton.RightFaceLeft => "X", GamepadButton.RightFaceUp => "Y",
        GamepadButton.LeftTrigger1 => "LB", GamepadButton.RightTrigger1 => "RB", GamepadButton.LeftTrigger2 => "LT", GamepadButton.RightTrigger2 => "RT",
        GamepadButton.LeftThumb => "left stick click", GamepadButton.RightThumb => "right stick click",
        GamepadButton.MiddleRight => "Start", GamepadButton.MiddleLeft => "Back", GamepadButton.Middle => "Guide",
        GamepadButton.LeftFaceUp => "D-pad up", GamepadButton.LeftFaceDown => "D-pad down", GamepadButton.LeftFaceLeft => "D-pad left", GamepadButton.LeftFaceRight => "D-pad right",
        _ => b.ToString(),
    };
}
