using System.Numerics;
using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>
/// Reads the real keyboard, mouse and game pad of the window each frame and feeds them through the
/// bindings in force (<see cref="DesktopInput.Bindings"/>) into the registry and the touch input. Only the polling lives
/// here; what the controls mean is in <see cref="DesktopInput"/>, which tests drive without a window.
///
/// The mouse is captured (cursor hidden, motion turns the view) after a click in the window that no
/// UI element takes, and let go on the keys of the map's <see cref="BindingMap.CursorButtons"/> (Esc, a
/// game's pause), on focus loss, when <see cref="AllowCapture"/> is
/// off, or while the game has a panel up that wants clicks (<see cref="AppServices.WantsCursor"/>). In touch mode (<see cref="DesktopInput.MouseActsAsTouch"/>) it is never captured: the left
/// button is finger 0.
/// </summary>
public sealed class WindowInput : IInputSource
{
    readonly Engine engine;
    bool captured;
    bool wasFocused = true;

    public DesktopInput Desktop { get; } = new();
    public bool Captured => captured;
    /// <summary>How fast the pad's right stick turns the view, as a multiple of its standard rate (a player setting).</summary>
    public float PadLookScale { get; set; } = 1f;
    /// <summary>The game may forbid mouse capture (menus); off lets the cursor go at once.</summary>
    public bool AllowCapture { get; set; } = true;

    public WindowInput(Engine engine)
    {
        this.engine = engine;
        engine.SetService(Desktop);
        engine.SetService(this);
    }

    /// <summary>The frame's input phase: reads every bound control now (the window must be open).</summary>
    public void Feed(Engine _, float realDelta)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            if (wasFocused) { Desktop.Clear(); Release(); }
            wasFocused = false;
            Desktop.Apply(engine.Input, engine.Touch);
            return;
        }
        wasFocused = true;

        var polled = Desktop.Bindings.PolledKeys;
        for (int i = 0; i < polled.Count; i++) Desktop.SetKey(polled[i], Raylib.IsKeyDown(polled[i]));
        // a key pressed and let go between two polls is only in raylib's queue of presses
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            Desktop.KeyWentDown(k);
        PollPad(realDelta);

        int height = Raylib.GetScreenHeight();
        engine.Touch.ScreenSize = new Vector2(Raylib.GetScreenWidth(), height);
        var m = Raylib.GetMousePosition();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        // screen points are pixels from the bottom-left, y up; raylib counts from the top
        Desktop.SetMouse(new Vector2(m.X, height - m.Y), left && !captured);

        UpdateCapture(left);
        if (captured)
        {
            var d = Raylib.GetMouseDelta();
            engine.Touch.AddLook(new Vector2(d.X, -d.Y) * DesktopBindings.LookUnitsPerPixel);
        }
        Desktop.Apply(engine.Input, engine.Touch);
    }

    void PollPad(float realDelta)
    {
        // index loops: a foreach over the lists' interface would allocate each frame
        var buttons = BindingMap.PolledPadButtons;
        if (!Raylib.IsGamepadAvailable(0)) { Desktop.SetStick(Vector2.Zero); for (int i = 0; i < buttons.Count; i++) Desktop.SetPadButton(buttons[i], false); return; }
        for (int i = 0; i < buttons.Count; i++) Desktop.SetPadButton(buttons[i], Raylib.IsGamepadButtonDown(0, buttons[i]));
        // pads report y down; our axes are y up
        Desktop.SetStick(new Vector2(Raylib.GetGamepadAxisMovement(0, DesktopBindings.StickX), -Raylib.GetGamepadAxisMovement(0, DesktopBindings.StickY)));
        var look = new Vector2(Raylib.GetGamepadAxisMovement(0, DesktopBindings.LookStickX), -Raylib.GetGamepadAxisMovement(0, DesktopBindings.LookStickY));
        if (look.Length() >= DesktopBindings.StickDeadZone)
            engine.Touch.AddLook(look * (DesktopBindings.LookUnitsPerStickSecond * PadLookScale * realDelta));
    }

    void UpdateCapture(bool leftDown)
    {
        bool letGo = false;
        var cursorKeys = Desktop.Bindings.CursorKeys;
        for (int i = 0; i < cursorKeys.Count; i++) letGo |= Desktop.IsKeyDown(cursorKeys[i]);
        bool mayCapture = AllowCapture && !engine.App.WantsCursor && !Desktop.MouseActsAsTouch;
        if (captured && (letGo || !mayCapture)) { Release(); return; }
        if (!captured && leftDown && mayCapture && !letGo
            && engine.GetService<IUIEvents>()?.IsPointerOverUI() != true)
        {
            Raylib.DisableCursor();
            captured = true;
        }
    }

    void Release()
    {
        if (!captured) return;
        Raylib.EnableCursor();
        captured = false;
    }
}
