using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>
/// The bindings in force: which keys and pad buttons hold which registry buttons and push which platform
/// axes. A game hands its table at boot, with the menus' (<see cref="WithMenus"/>); the player's rebinds
/// make new maps from it. Immutable; a rebind makes a new map, which the desktop input takes at the next
/// frame. A rebind moves one control's bindings for the chosen buttons and axes to another control and
/// leaves every other binding of either alone (the menu keys stay where they are, whatever a game's
/// keys become). The names the map feeds are the buttons and axes an input script may name.
/// </summary>
public sealed class BindingMap
{
    public IReadOnlyList<KeyBinding> Keys { get; }
    public IReadOnlyList<PadBinding> PadButtons { get; }
    /// <summary>Keys the host polls: every bound key and the host keys, once each.</summary>
    public IReadOnlyList<KeyboardKey> PolledKeys { get; }
    /// <summary>The registry buttons the keys and pad buttons hold, in table order.</summary>
    public IReadOnlyList<string> Buttons { get; }
    /// <summary>The platform axes the keys push, in table order.</summary>
    public IReadOnlyList<string> Axes { get; }
    /// <summary>Buttons whose keys let a captured mouse go at once: the menus' Cancel, and what the table adds (a pause).</summary>
    public IReadOnlyList<string> CursorButtons { get; }
    /// <summary>The keys bound to <see cref="CursorButtons"/>.</summary>
    public IReadOnlyList<KeyboardKey> CursorKeys { get; }

    /// <summary>Every pad button, polled always so any of them can be bound.</summary>
    public static readonly IReadOnlyList<GamepadButton> PolledPadButtons =
        Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    /// <summary>The menus' bindings alone: what the desktop input reads until a game hands its own.</summary>
    public static readonly BindingMap Menus = new(DesktopBindings.MenuKeys, DesktopBindings.MenuPadButtons);

    /// <param name="cursorButtons">Buttons besides Cancel whose keys let a captured mouse go.</param>
    public BindingMap(IEnumerable<KeyBinding> keys, IEnumerable<PadBinding> pad, IEnumerable<string> cursorButtons = null)
    {
        Keys = keys.ToArray();
        PadButtons = pad.ToArray();
        CursorButtons = new[] { DesktopBindings.Cancel }.Concat(cursorButtons ?? Array.Empty<string>()).Distinct().ToArray();
        CursorKeys = Keys.Where(k => k.Button != null && CursorButtons.Contains(k.Button)).Select(k => k.Key).Distinct().ToArray();
        PolledKeys = Keys.Select(k => k.Key)
            .Concat(new[] { DesktopBindings.DebugKey, DesktopBindings.FullscreenKey, KeyboardKey.LeftAlt, KeyboardKey.RightAlt,
                            KeyboardKey.LeftShift, KeyboardKey.RightShift })
            .Distinct().ToArray();
        Buttons = Keys.Where(k => k.Button != null).Select(k => k.Button).Concat(PadButtons.Select(p => p.Button))
            .Where(b => b != null).Distinct().ToArray();
        Axes = Keys.Where(k => k.Axis != null).Select(k => k.Axis).Distinct().ToArray();
    }

    /// <summary>A game's keys and pad buttons with the menus' after them.</summary>
    /// <param name="cursorButtons">The game's buttons whose keys let a captured mouse go (its pause).</param>
    public static BindingMap WithMenus(IEnumerable<KeyBinding> keys, IEnumerable<PadBinding> pad, IEnumerable<string> cursorButtons = null)
        => new(keys.Concat(DesktopBindings.MenuKeys), pad.Concat(DesktopBindings.MenuPadButtons), cursorButtons);

    /// <summary>The bindings of key <paramref name="from"/> that <paramref name="which"/> picks now belong to key <paramref name="to"/>.</summary>
    public BindingMap RebindKey(KeyboardKey from, KeyboardKey to, Func<KeyBinding, bool> which)
        => from == to ? this : new(Keys.Select(k => k.Key == from && which(k) ? k with { Key = to } : k), PadButtons, CursorButtons);

    /// <summary>The same for a pad button.</summary>
    public BindingMap RebindPad(GamepadButton from, GamepadButton to, Func<PadBinding, bool> which)
        => from == to ? this : new(Keys, PadButtons.Select(p => p.PadButton == from && which(p) ? p with { PadButton = to } : p), CursorButtons);
}
