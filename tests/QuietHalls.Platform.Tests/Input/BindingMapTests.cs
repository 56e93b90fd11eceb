/*
 * Checks how a BindingMap turns keys and the stick into named buttons and axes, which keys it
 * lists for polling and for freeing the mouse, and what a rebind changes. Hold takes a map through
 * the whole path: a DesktopInput receives the keys, Apply passes them to an InputRegistry, and
 * BeginFrame opens the frame in which they are read. The maps are the menus' own, the sample
 * game's, or one built on the spot with WithMenus.
 */
using Raylib_cs;

namespace QuietHalls.Platform.Tests.Input;

public class BindingMapTests
{
    /// <summary>
    /// Each call uses a new registry and device, so no key stays held from one check to the next.
    /// The null means that no touch input is fed.
    /// </summary>
    static InputRegistry Hold(BindingMap map, params KeyboardKey[] keys)
    {
        var reg = new InputRegistry();
        var desk = new DesktopInput { Bindings = map };
        foreach (var k in keys) desk.SetKey(k, true);
        desk.Apply(reg, null);
        reg.BeginFrame();
        return reg;
    }

    [Fact]
    public void BeforeAGameHandsItsTableOnlyTheMenusKeysDoAnything()
    {
        Assert.Same(BindingMap.Menus, new DesktopInput().Bindings);
        // W and Up would both drive Vertical in a game's map. Here Up only gives NavUp and W gives
        // nothing, so the axis stays at 0.
        var reg = Hold(BindingMap.Menus, KeyboardKey.W, KeyboardKey.Up, KeyboardKey.LeftShift, KeyboardKey.Enter);
        Assert.Equal(0f, reg.GetPlatformAxis("Vertical"));
        Assert.True(reg.GetButton("NavUp"));
        Assert.True(reg.GetButton("Submit"));
        Assert.Empty(BindingMap.Menus.Axes);
        Assert.DoesNotContain(KeyboardKey.W, BindingMap.Menus.PolledKeys);
    }

    [Fact]
    public void AMapNamesWhatItFeedsAGamesButtonsFirst()
    {
        var map = TestBindings.Map;
        Assert.Equal(new[] { "Sprint", "Jump", "Use", "Pick", "Halt", "Submit" }, map.Buttons.Take(6));
        Assert.Contains("Cancel", map.Buttons);
        Assert.Equal(new[] { "Vertical", "Horizontal" }, map.Axes);
        // every bound key is polled once, and so are the host's keys and the modifiers
        Assert.Equal(map.PolledKeys.Distinct().Count(), map.PolledKeys.Count);
        Assert.Contains(KeyboardKey.F11, map.PolledKeys);
        Assert.Contains(KeyboardKey.H, map.PolledKeys);
    }

    [Fact]
    public void AnAxisBeyondTheTwoPlatformOnesFollowsItsKeysWithoutTheStick()
    {
        var map = BindingMap.WithMenus(new KeyBinding[]
        {
            new(KeyboardKey.Q, Axis: "Lean", AxisValue: -1), new(KeyboardKey.E, Axis: "Lean", AxisValue: 1),
        }, Array.Empty<PadBinding>());
        Assert.Equal(-1f, Hold(map, KeyboardKey.Q).GetPlatformAxis("Lean"));
        // Both keys are held, so -1 and 1 add up to 0.
        Assert.Equal(0f, Hold(map, KeyboardKey.Q, KeyboardKey.E).GetPlatformAxis("Lean"));
        var reg = new InputRegistry();
        var desk = new DesktopInput { Bindings = map };
        // The stick is pushed fully both ways, so a Lean that followed it could not stay at 0.
        // Horizontal reading 1 shows that the stick did arrive.
        desk.SetStick(new System.Numerics.Vector2(1, 1));
        desk.Apply(reg, null);
        Assert.Equal(0f, reg.GetPlatformAxis("Lean"));
        Assert.Equal(1f, reg.GetPlatformAxis("Horizontal"));
    }

    /// <summary>
    /// Each row gives the reason shown on failure, the map and the expected keys. Their order is
    /// free, as the theory sorts both sides. In the last row J replaces H while Escape stays.
    /// </summary>
    public static TheoryData<string, BindingMap, KeyboardKey[]> CursorCases => new()
    {
        { "the menus alone: their back-out keys", BindingMap.Menus, new[] { KeyboardKey.Escape, KeyboardKey.Backspace } },
        { "a game's halt keys beside them", TestBindings.Map, new[] { KeyboardKey.Escape, KeyboardKey.H, KeyboardKey.Backspace } },
        { "a halt moved to another key takes the cursor with it",
            TestBindings.Map.RebindKey(KeyboardKey.H, KeyboardKey.J, b => b.Button == TestBindings.Halt),
            new[] { KeyboardKey.Escape, KeyboardKey.J, KeyboardKey.Backspace } },
    };

    [Theory]
    [MemberData(nameof(CursorCases))]
    public void TheKeysThatLetACapturedMouseGoAreTheKeysOfItsButtons(string why, BindingMap map, KeyboardKey[] keys)
        => Assert.True(keys.Order().SequenceEqual(map.CursorKeys.Order()), $"{why}: {string.Join(", ", map.CursorKeys)}");

    [Fact]
    public void ARebindMovesOnlyThePickedBindingsOfTheKey()
    {
        // E uses and picks; moving its pick to G leaves the use on E, and F's use where it was
        var map = TestBindings.Map.RebindKey(KeyboardKey.E, KeyboardKey.G, b => b.Button == TestBindings.Pick);
        var e = Hold(map, KeyboardKey.E);
        Assert.True(e.GetButton("Use"));
        Assert.False(e.GetButton("Pick"));
        Assert.True(Hold(map, KeyboardKey.G).GetButton("Pick"));
        Assert.Contains(KeyboardKey.G, map.PolledKeys);
        // Moving a key onto itself must return the same instance, even with a filter that picks
        // every binding.
        Assert.Same(map, map.RebindKey(KeyboardKey.G, KeyboardKey.G, _ => true));
    }
}
