using System.Numerics;
using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>
/// The one table of desktop bindings: which keys and game pad controls feed which platform axis
/// ("Horizontal", "Vertical") or registry button ("Run", "Crouch", "Interect", "Interact", "Pause",
/// "Submit"), and which keys belong to the host (debug view, fullscreen). The window host reads the
/// real keyboard and pad through it; input scripts press keys through it, so a scripted "key W down"
/// does exactly what the W key does.
/// </summary>
public static class DesktopBindings
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Run = "Run";
    public const string Crouch = "Crouch";
    /// <summary>The interaction tap (spelled as the game's scene data spells it).</summary>
    public const string Interect = "Interect";
    /// <summary>The held interact button (intro skip).</summary>
    public const string Interact = "Interact";
    public const string Pause = "Pause";
    public const string Submit = "Submit";
    /// <summary>Uses an eye pill (and opens the eyes again): the pill counter's key.</summary>
    public const string EyePill = "EyePill";
    /// <summary>Menu navigation: move the selection, Tab through it, back out of a window.</summary>
    public const string NavUp = UIEventSystem.NavUpButton, NavDown = UIEventSystem.NavDownButton,
        NavLeft = UIEventSystem.NavLeftButton, NavRight = UIEventSystem.NavRightButton,
        NavNext = UIEventSystem.NavNextButton, NavPrevious = UIEventSystem.NavPreviousButton, Cancel = UIEventSystem.CancelButton;

    /// <summary>A key's effect: a button it holds, or a platform axis it pushes to a value.</summary>
    public readonly record struct KeyBinding(KeyboardKey Key, string Button = null, string Axis = null, float AxisValue = 0f);
    public readonly record struct PadBinding(GamepadButton PadButton, string Button);

    /// <summary>Every key binding. E feeds both the tap "Interect" and the held "Interact".</summary>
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
        new(KeyboardKey.Enter, Submit), new(KeyboardKey.KpEnter, Submit),
        new(KeyboardKey.Q, EyePill),
        // menus: the arrows move the selection, Tab walks every control
        new(KeyboardKey.Up, NavUp), new(KeyboardKey.Down, NavDown), new(KeyboardKey.Left, NavLeft), new(KeyboardKey.Right, NavRight),
        new(KeyboardKey.Tab, NavNext),   // with Shift held: NavPrevious
        new(KeyboardKey.Escape, Cancel), new(KeyboardKey.Backspace, Cancel),
    };

    /// <summary>Game pad buttons (face buttons named by position: RightFaceDown is A on an Xbox pad).</summary>
    public static readonly IReadOnlyList<PadBinding> PadButtons = new PadBinding[]
    {
        new(GamepadButton.RightFaceDown, Interact), new(GamepadButton.RightFaceDown, Submit),
        new(GamepadButton.RightFaceLeft, Interect),
        new(GamepadButton.RightFaceRight, Crouch), new(GamepadButton.LeftThumb, Run),
        new(GamepadButton.LeftTrigger1, Run), new(GamepadButton.MiddleRight, Pause), new(GamepadButton.RightFaceUp, EyePill),
        new(GamepadButton.LeftFaceUp, NavUp), new(GamepadButton.LeftFaceDown, NavDown),
        new(GamepadButton.LeftFaceLeft, NavLeft), new(GamepadButton.LeftFaceRight, NavRight),
        new(GamepadButton.RightTrigger1, NavNext), new(GamepadButton.RightFaceRight, Cancel),
    };

    /// <summary>Every registry button the keys and the pad feed: the buttons the game reads.</summary>
    public static readonly IReadOnlyList<string> Buttons = Keys.Where(k => k.Button != null).Select(k => k.Button)
        .Concat(PadButtons.Select(p => p.Button)).Distinct().ToList();

    /// <summary>The virtual axes the on-screen joystick sets.</summary>
    public static readonly IReadOnlyList<string> VirtualAxes = new[] { Horizontal, Vertical };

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
    /// at the game's 1× look, 65° of turn for 1000 pixels, where PC players expect it.</summary>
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

/// <summary>
/// What the desktop controls hold right now (keys, pad buttons, left stick, mouse), turned into
/// registry and touch input once per frame by <see cref="Apply"/>. The desktop counts as one source
/// per button, so an on-screen button held at the same time stays held when the key is let go.
/// The window host registers it as an engine service so the game can switch <see cref="MouseActsAsTouch"/>.
/// </summary>
public sealed class DesktopInput
{
    readonly HashSet<KeyboardKey> keys = new();
    readonly HashSet<KeyboardKey> keysBefore = new();
    /// <summary>Keys that went down and came up again between two frames: held for one frame all the same.</summary>
    readonly HashSet<KeyboardKey> tapped = new();
    readonly HashSet<GamepadButton> pad = new();
    readonly HashSet<string> heldButtons = new(StringComparer.Ordinal);
    readonly SortedDictionary<int, Touch> fingers = new();
    Vector2 stick;
    Vector2 mousePosition;
    bool mouseDown, mouseWasDown, touchesUsed;

    readonly HashSet<GamepadButton> padBefore = new();

    /// <summary>With this set (the game's touch mode) the left mouse button acts as finger 0.</summary>
    public bool MouseActsAsTouch { get; set; }

    /// <summary>The bindings in force (the player may rebind them); the next <see cref="Apply"/> reads the new ones.</summary>
    public BindingMap Bindings { get; set; } = BindingMap.Default;

    /// <summary>The first key that went down in the last <see cref="Apply"/>, bound or not (a rebind waits for it).</summary>
    public KeyboardKey? LastKeyWentDown { get; private set; }
    /// <summary>The first pad button that went down in the last <see cref="Apply"/>.</summary>
    public GamepadButton? LastPadButtonWentDown { get; private set; }

    public void SetKey(KeyboardKey key, bool down) { if (down) keys.Add(key); else keys.Remove(key); }
    /// <summary>The key went down since the last frame (it may be up again already): the next
    /// <see cref="Apply"/> counts it as held, so a tap shorter than a frame still presses its buttons once.</summary>
    public void KeyWentDown(KeyboardKey key) => tapped.Add(key);
    /// <summary>Held now, or tapped since the last frame.</summary>
    public bool IsKeyDown(KeyboardKey key) => keys.Contains(key) || tapped.Contains(key);
    public void SetPadButton(GamepadButton button, bool down) { if (down) pad.Add(button); else pad.Remove(button); }
    /// <summary>Left stick, x right and y up (the host flips the pad's y-down), each -1..1.</summary>
    public void SetStick(Vector2 value) => stick = value;
    /// <summary>Mouse position in pixels from the bottom-left corner and the left button.</summary>
    public void SetMouse(Vector2 position, bool leftDown) { mousePosition = position; mouseDown = leftDown; }
    public Vector2 MousePosition => mousePosition;

    /// <summary>A finger of a real or scripted touch screen, by id and phase.</summary>
    public void SetTouch(int fingerId, TouchPhase phase, Vector2 position)
    {
        touchesUsed = true;
        if (phase == TouchPhase.Began || !fingers.TryGetValue(fingerId, out var t))
        {
            fingers[fingerId] = new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began };
            return;
        }
        t.deltaPosition += position - t.position;
        t.position = position;
        // a touch that began this frame keeps Began until the frame has seen it, unless it already ends
        if (t.phase != TouchPhase.Began || phase is TouchPhase.Ended or TouchPhase.Canceled) t.phase = phase;
        fingers[fingerId] = t;
    }

    public bool IsFingerDown(int fingerId) => fingers.TryGetValue(fingerId, out var t) && t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);

    /// <summary>Lets go of everything (window lost focus).</summary>
    public void Clear()
    {
        keys.Clear(); tapped.Clear(); pad.Clear(); stick = default; mouseDown = false;
        foreach (var id in fingers.Keys.ToArray()) SetTouch(id, TouchPhase.Canceled, fingers[id].position);
    }

    /// <summary>The host action of the keys that went down since the last <see cref="Apply"/> (F3, F11, Alt+Enter).</summary>
    public DesktopBindings.HostAction PendingHostAction()
    {
        bool Went(KeyboardKey k) => IsKeyDown(k) && !keysBefore.Contains(k);
        if (Went(DesktopBindings.DebugKey)) return DesktopBindings.HostAction.ToggleDebug;
        if (Went(DesktopBindings.FullscreenKey) || (AltHeld && Went(KeyboardKey.Enter))) return DesktopBindings.HostAction.ToggleFullscreen;
        return DesktopBindings.HostAction.None;
    }

    bool AltHeld => IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
    bool ShiftHeld => IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);

    /// <summary>The host key that went down in the last <see cref="Apply"/> (the window acts on it).</summary>
    public DesktopBindings.HostAction LastHostAction { get; private set; }

    /// <summary>Writes the platform axes, presses or releases the registry buttons whose state changed,
    /// and sets the pointer and touches of this frame.</summary>
    public void Apply(InputRegistry registry, TouchInput touch)
    {
        LastHostAction = PendingHostAction();
        LastKeyWentDown = null;
        foreach (var k in tapped) { LastKeyWentDown = k; break; }
        if (LastKeyWentDown == null) foreach (var k in keys) if (!keysBefore.Contains(k)) { LastKeyWentDown = k; break; }
        LastPadButtonWentDown = null;
        foreach (var b in pad) if (!padBefore.Contains(b)) { LastPadButtonWentDown = b; break; }
        padBefore.Clear();
        padBefore.UnionWith(pad);
        ApplyButtonsAndAxes(registry);
        if (touch != null) ApplyPointer(touch);
        keysBefore.Clear();
        keysBefore.UnionWith(keys);
        tapped.Clear();
    }

    void ApplyButtonsAndAxes(InputRegistry registry)
    {
        // opposite keys cancel; the same direction twice (W and Up) still counts once
        bool right = false, left = false, forward = false, back = false;
        var want = new HashSet<string>(StringComparer.Ordinal);
        var map = Bindings ?? BindingMap.Default;
        foreach (var b in map.Keys)
        {
            if (!IsKeyDown(b.Key)) continue;
            // Alt+Enter is the fullscreen toggle, not a submit
            if (b.Button == DesktopBindings.Submit && AltHeld) continue;
            if (b.Button == DesktopBindings.NavNext && ShiftHeld) { want.Add(DesktopBindings.NavPrevious); continue; }
            if (b.Button != null) want.Add(b.Button);
            if (b.Axis == DesktopBindings.Horizontal) { if (b.AxisValue > 0) right = true; else left = true; }
            else if (b.Axis == DesktopBindings.Vertical) { if (b.AxisValue > 0) forward = true; else back = true; }
        }
        float h = (right ? 1 : 0) - (left ? 1 : 0), v = (forward ? 1 : 0) - (back ? 1 : 0);
        foreach (var b in map.PadButtons) if (pad.Contains(b.PadButton)) want.Add(b.Button);
        // a stick pushed well over steps the menu selection once, like the D-pad
        if (stick.Y > DesktopBindings.StickNavThreshold) want.Add(DesktopBindings.NavUp);
        if (stick.Y < -DesktopBindings.StickNavThreshold) want.Add(DesktopBindings.NavDown);
        if (stick.X > DesktopBindings.StickNavThreshold) want.Add(DesktopBindings.NavRight);
        if (stick.X < -DesktopBindings.StickNavThreshold) want.Add(DesktopBindings.NavLeft);
        h = Math.Clamp(h + DeadZone(stick.X), -1f, 1f);
        v = Math.Clamp(v + DeadZone(stick.Y), -1f, 1f);
        registry.SetPlatformAxis(DesktopBindings.Horizontal, h);
        registry.SetPlatformAxis(DesktopBindings.Vertical, v);

        foreach (var name in heldButtons.ToArray())
            if (!want.Contains(name)) { registry.Release(name); heldButtons.Remove(name); }
        foreach (var name in want)
            if (heldButtons.Add(name)) registry.Press(name);
    }

    void ApplyPointer(TouchInput touch)
    {
        touch.PointerPosition = mousePosition;
        touch.PointerPressed = mouseDown;
        touch.PointerDown = mouseDown && !mouseWasDown;
        touch.PointerUp = !mouseDown && mouseWasDown;
        if (MouseActsAsTouch)
        {
            if (touch.PointerDown) SetTouch(0, TouchPhase.Began, mousePosition);
            else if (mouseDown && IsFingerDown(0)) SetTouch(0, fingers[0].position == mousePosition ? TouchPhase.Stationary : TouchPhase.Moved, mousePosition);
            else if (touch.PointerUp && IsFingerDown(0)) SetTouch(0, TouchPhase.Ended, mousePosition);
        }
        mouseWasDown = mouseDown;
        if (!touchesUsed) return;
        touch.SetTouches(fingers.Values);
        // next frame: ended fingers are gone, the others stand still until moved
        foreach (var id in fingers.Keys.ToArray())
        {
            var t = fingers[id];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { fingers.Remove(id); continue; }
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.Zero;
            fingers[id] = t;
        }
    }

    static float DeadZone(float x) => Math.Abs(x) < DesktopBindings.StickDeadZone ? 0f : x;
}
