using System.Numerics;
using Raylib_cs;

namespace QuietHalls.Platform;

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
    // the frame's working sets, kept from frame to frame
    readonly HashSet<string> wanted = new(StringComparer.Ordinal);
    readonly List<string> letGo = new();
    readonly List<int> fingerIds = new();
    readonly SortedDictionary<int, Touch> fingers = new();
    Vector2 stick;
    Vector2 mousePosition;
    bool mouseDown, mouseWasDown, touchesUsed;

    readonly HashSet<GamepadButton> padBefore = new();
    /// <summary>This frame's held key pushes: axis and way (1 or -1).</summary>
    readonly HashSet<(string axis, int way)> pushed = new();

    /// <summary>With this set (the game's touch mode) the left mouse button acts as finger 0.</summary>
    public bool MouseActsAsTouch { get; set; }

    /// <summary>The bindings in force: the menus' until the host hands the game's table, then the player's
    /// rebinds of it; the next <see cref="Apply"/> reads a new one.</summary>
    public BindingMap Bindings { get; set; } = BindingMap.Menus;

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
        pushed.Clear();
        var want = wanted;
        want.Clear();
        var map = Bindings ?? BindingMap.Menus;
        // index loops: the map's lists are read through their interface, whose foreach would allocate each frame
        var keyBindings = map.Keys;
        for (int i = 0; i < keyBindings.Count; i++)
        {
            var b = keyBindings[i];
            if (!IsKeyDown(b.Key)) continue;
            // Alt+Enter is the fullscreen toggle, not a submit
            if (b.Button == DesktopBindings.Submit && AltHeld) continue;
            if (b.Button == DesktopBindings.NavNext && ShiftHeld) { want.Add(DesktopBindings.NavPrevious); continue; }
            if (b.Button != null) want.Add(b.Button);
            if (b.Axis != null && b.AxisValue != 0) pushed.Add((b.Axis, Math.Sign(b.AxisValue)));
        }
        var padBindings = map.PadButtons;
        for (int i = 0; i < padBindings.Count; i++) if (pad.Contains(padBindings[i].PadButton)) want.Add(padBindings[i].Button);
        // a stick pushed well over steps the menu selection once, like the D-pad
        if (stick.Y > DesktopBindings.StickNavThreshold) want.Add(DesktopBindings.NavUp);
        if (stick.Y < -DesktopBindings.StickNavThreshold) want.Add(DesktopBindings.NavDown);
        if (stick.X > DesktopBindings.StickNavThreshold) want.Add(DesktopBindings.NavRight);
        if (stick.X < -DesktopBindings.StickNavThreshold) want.Add(DesktopBindings.NavLeft);
        // the left stick adds to the keys of the two platform axes; key and stick together never pass full travel
        registry.SetPlatformAxis(DesktopBindings.Horizontal, Math.Clamp(KeyAxis(DesktopBindings.Horizontal) + DeadZone(stick.X), -1f, 1f));
        registry.SetPlatformAxis(DesktopBindings.Vertical, Math.Clamp(KeyAxis(DesktopBindings.Vertical) + DeadZone(stick.Y), -1f, 1f));
        var axes = map.Axes;
        for (int i = 0; i < axes.Count; i++)
            if (axes[i] is not (DesktopBindings.Horizontal or DesktopBindings.Vertical)) registry.SetPlatformAxis(axes[i], KeyAxis(axes[i]));

        letGo.Clear();
        foreach (var name in heldButtons) if (!want.Contains(name)) letGo.Add(name);
        foreach (var name in letGo) { registry.Release(name); heldButtons.Remove(name); }
        foreach (var name in want)
            if (heldButtons.Add(name)) registry.Press(name);
    }

    /// <summary>The pushes of held keys on one axis: 1, -1, or 0 when none or both ways.</summary>
    float KeyAxis(string axis) => (pushed.Contains((axis, 1)) ? 1 : 0) - (pushed.Contains((axis, -1)) ? 1 : 0);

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
        fingerIds.Clear();
        fingerIds.AddRange(fingers.Keys);
        foreach (var id in fingerIds)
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
