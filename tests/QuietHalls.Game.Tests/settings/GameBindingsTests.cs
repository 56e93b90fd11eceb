/*
 * Pins down the default map by holding one key or pad button at a time and comparing the whole
 * registry with the expected buttons. Apply does the work for both tables: it makes a new registry
 * and DesktopInput, lets the test hold something, and applies one frame. The last two tests use
 * the same map elsewhere, for the keys that let a captured mouse go and for the names an input
 * script may use.
 */
using QuietHalls.Game;
using QuietHalls.Platform;
using Raylib_cs;

namespace QuietHalls.Game.Tests;

/// <summary>The game's default keys and pad buttons: each holds exactly the buttons the scenes and the menus read.</summary>
public class GameBindingsTests
{
    /// <summary>
    /// The hold action has to run before the single desk.Apply, which copies the held state into
    /// the registry. Both objects are new on each call, so no case sees keys from another.
    /// </summary>
    static InputRegistry Apply(Action<DesktopInput> hold)
    {
        var reg = new InputRegistry();
        var desk = new DesktopInput { Bindings = GameBindings.Map };
        hold(desk);
        desk.Apply(reg, null);
        return reg;
    }

    /// <summary>
    /// This list is what makes "exactly" testable: each case asks for every name in it. A button
    /// added to the map but not here could be held by the wrong key unnoticed.
    /// </summary>
    static readonly string[] AllButtons = { "Run", "Crouch", "Interect", "Interact", "Pause", "EyePill", "Submit",
        "NavUp", "NavDown", "NavLeft", "NavRight", "NavNext", "NavPrevious", "Cancel" };

    /// <summary>
    /// The columns are the key, the buttons it holds, then the horizontal and vertical axes, with
    /// left and back at -1. Keys that only walk have an empty button list, which still checks that
    /// they hold none.
    /// </summary>
    public static TheoryData<KeyboardKey, string[], float, float> KeyCases => new()
    {
        { KeyboardKey.W, new string[0], 0, 1 },
        { KeyboardKey.A, new string[0], -1, 0 },
        { KeyboardKey.S, new string[0], 0, -1 },
        { KeyboardKey.D, new string[0], 1, 0 },
        { KeyboardKey.Up, new[] { "NavUp" }, 0, 1 },              // the arrows walk and move the menus' selection
        { KeyboardKey.Left, new[] { "NavLeft" }, -1, 0 },
        { KeyboardKey.LeftShift, new[] { "Run" }, 0, 0 },
        { KeyboardKey.RightShift, new[] { "Run" }, 0, 0 },
        { KeyboardKey.C, new[] { "Crouch" }, 0, 0 },
        { KeyboardKey.LeftControl, new[] { "Crouch" }, 0, 0 },
        { KeyboardKey.RightControl, new[] { "Crouch" }, 0, 0 },
        { KeyboardKey.E, new[] { "Interect", "Interact" }, 0, 0 },
        { KeyboardKey.Space, new[] { "Interact" }, 0, 0 },
        { KeyboardKey.Escape, new[] { "Pause", "Cancel" }, 0, 0 },
        { KeyboardKey.P, new[] { "Pause" }, 0, 0 },
        { KeyboardKey.Q, new[] { "EyePill" }, 0, 0 },
        { KeyboardKey.Enter, new[] { "Submit" }, 0, 0 },
        { KeyboardKey.Backspace, new[] { "Cancel" }, 0, 0 },
        { KeyboardKey.Tab, new[] { "NavNext" }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void EachKeyHoldsExactlyItsButtonsAndWalksItsWay(KeyboardKey key, string[] buttons, float h, float v)
    {
        var reg = Apply(d => d.SetKey(key, true));
        // Comparing the two booleans catches both errors, a button that should be held and is not,
        // and one that is held and should not be.
        foreach (var b in AllButtons) Assert.True(buttons.Contains(b) == reg.GetButton(b), $"{key}: {b}");
        Assert.Equal((h, v), (reg.GetPlatformAxis("Horizontal"), reg.GetPlatformAxis("Vertical")));
    }

    /// <summary>
    /// A pad button may serve the level and the menus at once: RightFaceRight crouches and also
    /// cancels.
    /// </summary>
    public static TheoryData<GamepadButton, string[]> PadCases => new()
    {
        { GamepadButton.RightFaceDown, new[] { "Interact", "Submit" } },
        { GamepadButton.RightFaceLeft, new[] { "Interect" } },
        { GamepadButton.RightFaceRight, new[] { "Crouch", "Cancel" } },
        { GamepadButton.RightFaceUp, new[] { "EyePill" } },
        { GamepadButton.LeftTrigger1, new[] { "Run" } },
        { GamepadButton.LeftThumb, new[] { "Run" } },
        { GamepadButton.MiddleRight, new[] { "Pause" } },
        { GamepadButton.LeftFaceUp, new[] { "NavUp" } },
        { GamepadButton.RightTrigger1, new[] { "NavNext" } },
    };

    [Theory]
    [MemberData(nameof(PadCases))]
    public void EachPadButtonHoldsExactlyItsButtons(GamepadButton button, string[] buttons)
    {
        var reg = Apply(d => d.SetPadButton(button, true));
        foreach (var b in AllButtons) Assert.True(buttons.Contains(b) == reg.GetButton(b), $"{button}: {b}");
    }

    [Fact]
    public void ThePauseKeysLetACapturedMouseGoWhereverThePlayerPutsThem()
    {
        // Order sorts by the enum's numbers, so the check does not hang on the order the map
        // keeps. P is 80, Escape 256 and Backspace 259; below, K at 75 takes P's place while the
        // other two stay.
        Assert.Equal(new[] { KeyboardKey.P, KeyboardKey.Escape, KeyboardKey.Backspace }, GameBindings.Map.CursorKeys.Order());
        var prefs = PrefsStore.InMemory();
        ControlBindings.SetKey(prefs, ControlBindings.Action("Pause"), KeyboardKey.K);
        Assert.Equal(new[] { KeyboardKey.K, KeyboardKey.Escape, KeyboardKey.Backspace }, ControlBindings.Build(prefs).CursorKeys.Order());
    }

    /// <summary>
    /// The first row checks the source name and line number as well as the text; the others check
    /// only the end of the message. Names are matched by letter case, so "interect" is refused even
    /// though the right name can be suggested.
    /// </summary>
    [Theory]
    [InlineData("1 press Jump", "script:1: unknown button 'Jump'; the game reads Run, Crouch, Interect, Interact, Pause, EyePill, Submit")]
    [InlineData("1 tap Interactt", "unknown button 'Interactt' (did you mean 'Interact'?)")]
    [InlineData("1 release interect", "unknown button 'interect' (did you mean 'Interect'?)")]
    [InlineData("1 axis Sideways 1", "unknown axis 'Sideways'; the game reads Vertical, Horizontal")]
    public void AScriptNamesTheGamesButtonsAndAxesLetterForLetter(string line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line, "script", GameBindings.Map));
        Assert.Contains(message, e.Message);
        // The same map and parser must accept four good lines, which shows that the line above was
        // refused for its name and not for its form.
        var fine = InputScript.Parse("0 tap Interect\n0 press EyePill\n0 axis Horizontal 1\n0 key C down", "script", GameBindings.Map);
        Assert.Equal(4, fine.Events.Count);
    }
}
