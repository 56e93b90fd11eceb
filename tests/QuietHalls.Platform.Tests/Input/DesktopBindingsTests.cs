/*
 * Feeds made-up device state into a DesktopInput and checks the buttons, axes, host actions and
 * touches that come out. A simulated frame has a fixed order: set keys, stick, pad or mouse on the
 * device, call Apply to pass the state on, then BeginFrame so that the registry's button queries
 * show it. Platform axes can be read straight after Apply. Hold packs one such frame for the
 * simple cases, while tests of presses, releases and repeats run the steps themselves on a pair
 * from Fresh.
 */
using System.Numerics;
using Raylib_cs;

namespace QuietHalls.Platform.Tests.Input;

public class DesktopBindingsTests
{
    static (InputRegistry reg, DesktopInput desk) Fresh() => (new InputRegistry(), TestBindings.Desk());

    /// <summary>
    /// Runs a single frame, so a held key also counts as having just gone down. The button theory
    /// relies on this when it checks GetButton and GetButtonDown alike.
    /// </summary>
    static InputRegistry Hold(params KeyboardKey[] keys)
    {
        var (reg, desk) = Fresh();
        foreach (var k in keys) desk.SetKey(k, true);
        desk.Apply(reg, null);
        reg.BeginFrame();
        return reg;
    }

    /// <summary>
    /// Each row lists the held keys, then the horizontal and the vertical value. W with S gives 1 -
    /// 1 = 0, W with Up stays at 1 instead of 2, and the diagonal W with D keeps 1 on both axes
    /// without being scaled down.
    /// </summary>
    public static TheoryData<KeyboardKey[], float, float> AxisCases => new()
    {
        { new[] { KeyboardKey.W }, 0, 1 },
        { new[] { KeyboardKey.Up }, 0, 1 },
        { new[] { KeyboardKey.S }, 0, -1 },
        { new[] { KeyboardKey.Down }, 0, -1 },
        { new[] { KeyboardKey.A }, -1, 0 },
        { new[] { KeyboardKey.Left }, -1, 0 },
        { new[] { KeyboardKey.D }, 1, 0 },
        { new[] { KeyboardKey.Right }, 1, 0 },
        { new[] { KeyboardKey.W, KeyboardKey.S }, 0, 0 },          // opposite keys cancel
        { new[] { KeyboardKey.W, KeyboardKey.Up }, 0, 1 },         // one direction twice counts once
        { new[] { KeyboardKey.W, KeyboardKey.D }, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void MovementKeysFeedThePlatformAxes(KeyboardKey[] keys, float h, float v)
    {
        var reg = Hold(keys);
        Assert.Equal(h, reg.GetPlatformAxis("Horizontal"));
        Assert.Equal(v, reg.GetPlatformAxis("Vertical"));
        // the virtual axes belong to on-screen controls
        Assert.Equal(0, reg.GetAxis("Horizontal"));
    }

    /// <summary>A game's keys and the menus' side by side: a key of both holds the buttons of both.</summary>
    public static TheoryData<KeyboardKey, string[]> ButtonCases => new()
    {
        { KeyboardKey.LeftShift, new[] { "Sprint" } },
        { KeyboardKey.RightShift, new[] { "Sprint" } },
        { KeyboardKey.E, new[] { "Use", "Pick" } },
        { KeyboardKey.F, new[] { "Use" } },
        { KeyboardKey.Escape, new[] { "Halt", "Cancel" } },
        { KeyboardKey.Backspace, new[] { "Cancel" } },
        { KeyboardKey.Up, new[] { "NavUp" } },
        { KeyboardKey.Down, new[] { "NavDown" } },
        { KeyboardKey.Left, new[] { "NavLeft" } },
        { KeyboardKey.Right, new[] { "NavRight" } },
        { KeyboardKey.Tab, new[] { "NavNext" } },
        { KeyboardKey.Enter, new[] { "Submit" } },
        { KeyboardKey.KpEnter, new[] { "Submit" } },
        { KeyboardKey.Q, new string[0] },
        { KeyboardKey.F3, new string[0] },
        { KeyboardKey.F11, new string[0] },
    };

    /// <summary>
    /// The theory below checks only the names listed here, so a new button has to be added to be
    /// covered. No row of ButtonCases expects Jump or NavPrevious, which means both must stay up
    /// for every key in it.
    /// </summary>
    static readonly string[] AllButtons = { "Sprint", "Jump", "Use", "Pick", "Halt", "Submit",
        "NavUp", "NavDown", "NavLeft", "NavRight", "NavNext", "NavPrevious", "Cancel" };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void EachKeyHoldsExactlyItsButtons(KeyboardKey key, string[] buttons)
    {
        var reg = Hold(key);
        foreach (var b in AllButtons)
        {
            // Compares in both directions: for E, Use and Pick must be held and the other eleven
            // names must not.
            Assert.Equal(buttons.Contains(b), reg.GetButton(b));
            Assert.Equal(buttons.Contains(b), reg.GetButtonDown(b));
        }
    }

    [Fact]
    public void ReleasingAKeyLetsGoButAnOnScreenHoldOfTheSameButtonStays()
    {
        var (reg, desk) = Fresh();
        desk.SetKey(KeyboardKey.LeftShift, true);
        desk.Apply(reg, null);
        reg.Press("Sprint"); // an on-screen sprint button, held too
        // Sprint now has two holders, the key and the on-screen press. Letting go of the key
        // removes only its own hold, so the button stays down until Release removes the other.
        desk.SetKey(KeyboardKey.LeftShift, false);
        desk.Apply(reg, null);
        reg.BeginFrame();
        Assert.True(reg.GetButton("Sprint"));
        reg.Release("Sprint");
        reg.BeginFrame();
        Assert.False(reg.GetButton("Sprint"));
    }

    [Fact]
    public void TwoKeysOfOneButtonPressItOnceAndReleaseItWhenBothAreUp()
    {
        var (reg, desk) = Fresh();
        desk.SetKey(KeyboardKey.E, true);
        desk.SetKey(KeyboardKey.F, true);
        desk.Apply(reg, null);
        reg.BeginFrame();
        desk.SetKey(KeyboardKey.E, false);
        desk.Apply(reg, null);
        reg.BeginFrame();
        // E holds Use and Pick while F holds only Use. With E up, F alone keeps Use down, and Pick
        // has lost its only key.
        Assert.True(reg.GetButton("Use"));
        Assert.False(reg.GetButton("Pick"));
        desk.SetKey(KeyboardKey.F, false);
        desk.Apply(reg, null);
        reg.BeginFrame();
        Assert.False(reg.GetButton("Use"));
        // The release is reported in the frame in which the last of the two keys came up.
        Assert.True(reg.GetButtonUp("Use"));
    }

    [Fact]
    public void AKeyTappedBetweenTwoFramesStillPressesItsButtonOnce()
    {
        var (reg, desk) = Fresh();
        // a quick Esc at 25 fps: down and up again before the next poll, so the poll sees it up
        desk.KeyWentDown(KeyboardKey.Escape);
        // This is the state the poll sees, so the tap can reach Apply only through KeyWentDown.
        desk.SetKey(KeyboardKey.Escape, false);
        desk.Apply(reg, null);
        reg.BeginFrame();
        Assert.True(reg.GetButtonDown("Halt"));
        // Nothing new was set, so this Apply must let go of the tapped button.
        desk.Apply(reg, null);
        reg.BeginFrame();
        Assert.False(reg.GetButtonDown("Halt"));
        Assert.False(reg.GetButton("Halt"));
        // One more frame shows that a used-up tap does not come back.
        desk.Apply(reg, null);
        reg.BeginFrame();
        Assert.False(reg.GetButtonDown("Halt"));

        // a key held across the frames and also reported as a press counts once, as a hold
        desk.SetKey(KeyboardKey.E, true);
        desk.KeyWentDown(KeyboardKey.E);
        desk.Apply(reg, null);
        reg.BeginFrame();
        Assert.True(reg.GetButtonDown("Pick"));
        // If the reported press were kept for a later frame as well, Pick would go down a second
        // time here.
        desk.Apply(reg, null);
        reg.BeginFrame();
        Assert.True(reg.GetButton("Pick"));
        Assert.False(reg.GetButtonDown("Pick"));

        // a tapped F3 is the debug key's frame
        desk.KeyWentDown(DesktopBindings.DebugKey);
        desk.Apply(reg, null);
        Assert.Equal(DesktopBindings.HostAction.ToggleDebug, desk.LastHostAction);
    }

    [Fact]
    public void TheHostKeysToggleDebugAndFullscreenOnlyOnTheirFirstFrameDown()
    {
        var (reg, desk) = Fresh();
        desk.SetKey(KeyboardKey.F3, true);
        // The pending action comes from comparing the keys with those of the last Apply. It
        // therefore has to be asked for before Apply, after which the same held key gives None.
        Assert.Equal(DesktopBindings.HostAction.ToggleDebug, desk.PendingHostAction());
        desk.Apply(reg, null);
        Assert.Equal(DesktopBindings.HostAction.None, desk.PendingHostAction()); // still held: no repeat
        desk.SetKey(KeyboardKey.F3, false);
        desk.SetKey(KeyboardKey.F11, true);
        Assert.Equal(DesktopBindings.HostAction.ToggleFullscreen, desk.PendingHostAction());
        desk.Apply(reg, null);

        desk.SetKey(KeyboardKey.F11, false);
        desk.SetKey(KeyboardKey.LeftAlt, true);
        desk.SetKey(KeyboardKey.Enter, true);
        // Enter alone would be a submit. With Alt held it becomes the fullscreen key instead, and
        // the registry must not see Submit as well.
        Assert.Equal(DesktopBindings.HostAction.ToggleFullscreen, desk.PendingHostAction());
        desk.Apply(reg, null);
        reg.BeginFrame();
        Assert.False(reg.GetButton("Submit")); // Alt+Enter is the host's, not a submit
    }

    [Fact]
    public void TheLeftStickAddsToTheKeysWithADeadZoneAndPadButtonsMapLikeKeys()
    {
        var (reg, desk) = Fresh();
        // The 0.1 falls inside the dead zone and reads as 0, while 0.6 comes through unchanged and
        // is not rescaled for the zone.
        desk.SetStick(new Vector2(0.1f, 0.6f));
        desk.SetPadButton(GamepadButton.RightFaceDown, true);
        desk.SetPadButton(GamepadButton.MiddleRight, true);
        desk.Apply(reg, null);
        reg.BeginFrame();
        Assert.Equal(0f, reg.GetPlatformAxis("Horizontal"));
        Assert.Equal(0.6f, reg.GetPlatformAxis("Vertical"));
        Assert.True(reg.GetButton("Jump"));
        Assert.True(reg.GetButton("Submit"));       // A is the menus' press as well
        Assert.True(reg.GetButton("Halt"));

        desk.SetKey(KeyboardKey.W, true); // key and stick together never pass full travel
        desk.Apply(reg, null);
        // W gives 1 and the stick 0.6, so the plain sum of 1.6 has to be cut to 1.
        Assert.Equal(1f, reg.GetPlatformAxis("Vertical"));
    }

    [Fact]
    public void ShiftTabStepsBackAndAStickPushedFarOrTheDPadStepsTheMenuSelection()
    {
        // Shift changes what Tab means: NavPrevious takes the place of NavNext, and the two must
        // not be held together.
        var reg = Hold(KeyboardKey.LeftShift, KeyboardKey.Tab);
        Assert.True(reg.GetButtonDown("NavPrevious"));
        Assert.False(reg.GetButton("NavNext"));

        var (r, desk) = Fresh();
        // The -0.7 is enough for a menu step and the 0.4 is not. NavLeft comes from the D-pad, so
        // it is held beside the stick's NavDown.
        desk.SetStick(new Vector2(0.4f, -0.7f));     // far down, a little right: only down
        desk.SetPadButton(GamepadButton.LeftFaceLeft, true);
        desk.SetPadButton(GamepadButton.RightFaceRight, true);
        desk.Apply(r, null);
        r.BeginFrame();
        Assert.True(r.GetButtonDown("NavDown"));
        Assert.False(r.GetButton("NavRight"));
        Assert.True(r.GetButtonDown("NavLeft"));
        Assert.True(r.GetButtonDown("Cancel"));

        desk.Apply(r, null);                         // still pushed: no second step
        r.BeginFrame();
        Assert.False(r.GetButtonDown("NavDown"));
        Assert.True(r.GetButton("NavDown"));
    }

    [Fact]
    public void LosingFocusLetsGoOfEverything()
    {
        var (reg, desk) = Fresh();
        var touch = new TouchInput();
        // Needed for the mouse press to become a touch, which the last assertions look for.
        desk.MouseActsAsTouch = true;
        desk.SetKey(KeyboardKey.D, true);
        desk.SetKey(KeyboardKey.LeftShift, true);
        desk.SetMouse(new Vector2(5, 5), true);
        // Hands on the held keys and the touch first, as otherwise Clear would have nothing to let
        // go of. The second Apply then carries the releases to the registry and the touch input.
        desk.Apply(reg, touch);
        desk.Clear();
        desk.Apply(reg, touch);
        reg.BeginFrame();
        Assert.Equal(0f, reg.GetPlatformAxis("Horizontal"));
        Assert.False(reg.GetButton("Sprint"));
        Assert.False(touch.PointerPressed);
        // The touch is still listed in this frame, but as Canceled and not Ended, so losing focus
        // is not taken for a finished tap.
        Assert.Equal(TouchPhase.Canceled, touch.Touches.Single().phase);
    }

    /// <summary>
    /// Letter case does not matter for W, and the short names Shift and ctrl stand for the left one
    /// of the two keys.
    /// </summary>
    public static TheoryData<string, KeyboardKey> KeyNames => new()
    {
        { "W", KeyboardKey.W }, { "w", KeyboardKey.W }, { "Shift", KeyboardKey.LeftShift }, { "ctrl", KeyboardKey.LeftControl },
        { "Esc", KeyboardKey.Escape }, { "Escape", KeyboardKey.Escape }, { "Return", KeyboardKey.Enter }, { "Enter", KeyboardKey.Enter },
        { "Space", KeyboardKey.Space }, { "LeftArrow", KeyboardKey.Left }, { "Up", KeyboardKey.Up }, { "F11", KeyboardKey.F11 },
    };

    [Theory]
    [MemberData(nameof(KeyNames))]
    public void KeysAreNamedAsOnTheKeyboard(string name, KeyboardKey key)
    {
        Assert.True(DesktopBindings.TryParseKey(name, out var k));
        Assert.Equal(key, k);
    }

    /// <summary>
    /// A plain Enum.TryParse would accept "87", the number of KeyboardKey.W, and "Null", which is a
    /// member of the enum. TryParseKey has to refuse both, along with empty and unknown names.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("87")]
    [InlineData("Null")]
    [InlineData("Banana")]
    public void UnknownKeyNamesAreRefused(string name) => Assert.False(DesktopBindings.TryParseKey(name, out _));
}
