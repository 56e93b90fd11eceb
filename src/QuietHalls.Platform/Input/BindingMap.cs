using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>
/// The bindings in force: the default table of <see cref="DesktopBindings"/> with the player's changes.
/// Immutable; a rebind makes a new map, which the desktop input takes at the next frame. A rebind moves
/// one control's bindings for the chosen buttons and axes to another control and leaves every other
/// binding of either alone (the menu keys stay where they are, whatever the game's keys become).
/// </summary>
public sealed class BindingMap
{
    public IReadOnlyList<DesktopBindings.KeyBinding> Keys { get; }
    public IReadOnlyList<DesktopBindings.PadBinding> PadButtons { get; }
    /// <summary>Keys the host polls: every bound key and the host keys, once each.</summary>
    public IReadOnlyList<KeyboardKey> PolledKeys { get; }

    /// <summary>Every pad button, polled always so any of them can be bound.</summary>
    public static readonly IReadOnlyList<GamepadButton> PolledPadButtons =
        Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    public static readonly BindingMap Default = new(DesktopBindings.Keys, DesktopBindings.PadButtons);

    public BindingMap(IEnumerable<DesktopBindings.KeyBinding> keys, IEnumerable<DesktopBindings.PadBinding> pad)
    {
        Keys = keys.ToArray();
        PadButtons = pad.ToArray();
        PolledKeys = Keys.Select(k => k.Key)
            .Concat(new[] { DesktopBindings.DebugKey, DesktopBindings.FullscreenKey, KeyboardKey.LeftAlt, KeyboardKey.RightAlt,
                            KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.Escape, KeyboardKey.P })
            .Distinct().ToArray();
    }

    /// <summary>The bindings of key <paramref name="from"/> that <paramref name="which"/> picks now belong to key <paramref name="to"/>.</summary>
    public BindingMap RebindKey(KeyboardKey from, KeyboardKey to, Func<DesktopBindings.KeyBinding, bool> which)
        => from == to ? this : new(Keys.Select(k => k.Key == from && which(k) ? k with { Key = to } : k), PadButtons);

    /// <summary>The same for a pad button.</summary>
    public BindingMap RebindPad(GamepadButton from, GamepadButton to, Func<DesktopBindings.PadBinding, bool> which)
        => from == to ? this : new(Keys, PadButtons.Select(p => p.PadButton == from && which(p) ? p with { PadButton = to } : p));
}
