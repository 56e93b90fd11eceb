/*
 * Checks that a stored choice of key or pad button reaches the buttons and axes the game reads,
 * and that the settings screen and the README agree with the bindings. Most tests write a choice
 * into an in-memory PrefsStore, build a DesktopInput from it with Desk, set raw keys, and call
 * Frame before they ask the InputRegistry. Desk reads the choices when it is called, so they have
 * to be stored first. The screen test drives a whole Level1Run instead, and the README test reads
 * the repository's file from disk.
 */
using QuietHalls.Game;
using QuietHalls.Game.Tests.E2E;
using QuietHalls.Platform;
using Raylib_cs;

namespace QuietHalls.Game.Tests;

/// <summary>Rebinding the keys and pad buttons: the new control drives the action, the old one no longer does.</summary>
public class ControlBindingsTests
{
    static (DesktopInput desk, InputRegistry registry) Desk(PrefsStore prefs)
        => (new DesktopInput { Bindings = ControlBindings.Build(prefs) }, new InputRegistry());

    /// <summary>
    /// Raw key states reach the registry only through Apply, so every change of keys needs a Frame
    /// before the registry is asked.
    /// </summary>
    static void Frame(DesktopInput desk, InputRegistry registry) => desk.Apply(registry, null);

    /// <summary>
    /// Each row gives the action, its new key, its default key and the button the game reads.
    /// Interact has two rows because its one key drives two buttons, "Interect" and "Interact", and
    /// both have to move: with F stored, E holds neither and F holds both.
    /// </summary>
    [Theory]
    [InlineData("Run", KeyboardKey.R, KeyboardKey.LeftShift, "Run")]
    [InlineData("Interact", KeyboardKey.F, KeyboardKey.E, "Interect")]
    [InlineData("Interact", KeyboardKey.F, KeyboardKey.E, "Interact")]
    [InlineData("EyePill", KeyboardKey.Z, KeyboardKey.Q, "EyePill")]
    [InlineData("Pause", KeyboardKey.Tab, KeyboardKey.P, "Pause")]
    public void A_rebound_key_drives_its_action_and_the_old_key_no_longer_does(string id, KeyboardKey now, KeyboardKey old, string button)
    {
        var prefs = PrefsStore.InMemory();
        ControlBindings.SetKey(prefs, ControlBindings.Action(id), now);
        var (desk, registry) = Desk(prefs);
        // The old key is tried alone and let go before the new one goes down; with both held, a
        // true button would not tell which key drove it.
        desk.SetKey(old, true); Frame(desk, registry);
        Assert.False(registry.GetButton(button));
        desk.SetKey(old, false); desk.SetKey(now, true); Frame(desk, registry);
        Assert.True(registry.GetButton(button));
    }

    [Fact]
    public void Rebinding_a_walk_key_moves_that_direction_only_and_the_arrows_still_walk()
    {
        var prefs = PrefsStore.InMemory();
        ControlBindings.SetKey(prefs, ControlBindings.Action("Forward"), KeyboardKey.I);
        var (desk, registry) = Desk(prefs);
        desk.SetKey(KeyboardKey.W, true); Frame(desk, registry);
        Assert.Equal(0f, registry.GetPlatformAxis(DesktopBindings.Vertical));
        desk.SetKey(KeyboardKey.W, false); desk.SetKey(KeyboardKey.I, true); Frame(desk, registry);
        Assert.Equal(1f, registry.GetPlatformAxis(DesktopBindings.Vertical));
        desk.SetKey(KeyboardKey.I, false); desk.SetKey(KeyboardKey.Up, true); Frame(desk, registry);
        Assert.Equal(1f, registry.GetPlatformAxis(DesktopBindings.Vertical));   // the arrow beside it stays
        Assert.True(registry.GetButton(DesktopBindings.NavUp));                 // and so do the menus
    }

    /// <summary>
    /// By default RightFaceRight holds both Crouch and Cancel. Only the crouch moves to the
    /// trigger, so the old button must then give Crouch false and Cancel true in the same frame.
    /// </summary>
    [Fact]
    public void A_rebound_pad_button_drives_its_action_and_menu_buttons_keep_their_place()
    {
        var prefs = PrefsStore.InMemory();
        ControlBindings.SetPad(prefs, ControlBindings.Action("Crouch"), GamepadButton.RightTrigger2);
        var (desk, registry) = Desk(prefs);
        desk.SetPadButton(GamepadButton.RightFaceRight, true); Frame(desk, registry);
        Assert.False(registry.GetButton(GameBindings.Crouch));
        Assert.True(registry.GetButton(DesktopBindings.Cancel));                // B still backs out of menus
        desk.SetPadButton(GamepadButton.RightFaceRight, false); desk.SetPadButton(GamepadButton.RightTrigger2, true); Frame(desk, registry);
        Assert.True(registry.GetButton(GameBindings.Crouch));
    }

    [Fact]
    public void A_binding_that_does_not_read_keeps_the_default_and_conflicts_name_each_other()
    {
        var prefs = PrefsStore.InMemory();
        // Written as a raw string, past SetKey, because SetKey takes only real keys and could not
        // store a name that fails to read.
        prefs.SetString(ControlBindings.KeyPrefix + "Run", "NoSuchKey");
        Assert.Equal(KeyboardKey.LeftShift, ControlBindings.KeyOf(prefs, ControlBindings.Action("Run")));
        // Nothing is stored for Interact; E is its default. The clash is found all the same, so
        // defaults count as well as stored choices, and each side names the other action but not
        // itself.
        ControlBindings.SetKey(prefs, ControlBindings.Action("Crouch"), KeyboardKey.E);
        Assert.Equal(new[] { "Interact" }, ControlBindings.KeyConflicts(prefs, ControlBindings.Action("Crouch")).Select(a => a.Id));
        Assert.Equal(new[] { "Crouch" }, ControlBindings.KeyConflicts(prefs, ControlBindings.Action("Interact")).Select(a => a.Id));
        // The unreadable entry for Run is still stored here; it counts as LeftShift, which no
        // other action uses.
        Assert.Empty(ControlBindings.KeyConflicts(prefs, ControlBindings.Action("Run")));
        ControlBindings.ResetAll(prefs);
        // A reset removes the entries instead of storing the defaults, and the unreadable one goes
        // too.
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith(ControlBindings.KeyPrefix) || k.StartsWith(ControlBindings.PadPrefix));
    }

    [Fact]
    public void On_the_settings_screen_the_keyboard_alone_rebinds_shows_the_clash_and_Esc_keeps_a_key()
    {
        using var run = new Level1Run();
        run.SkipIntro();
        var desk = run.Engine.GetService<DesktopInput>();
        // Press and release each get an Apply and a step of their own, so a second tap of the same
        // key starts from a key that is up.
        void Tap(KeyboardKey k) { desk.SetKey(k, true); desk.Apply(run.Engine.Input, run.Engine.Touch); run.Step(); desk.SetKey(k, false); desk.Apply(run.Engine.Input, run.Engine.Touch); run.Step(); }
        Tap(KeyboardKey.Escape);
        var screen = run.Scene.FindComponent<SettingsScreen>();
        screen.OpenPage(SettingsScreen.KeysPage);
        while (screen.SelectedKey != "Crouch") Tap(KeyboardKey.Down);
        Tap(KeyboardKey.Enter);
        Assert.True(screen.IsCapturing);
        // A key that another action holds is accepted, not refused; the clash is then written on
        // both rows.
        Tap(KeyboardKey.E);
        Assert.False(screen.IsCapturing);
        Assert.Equal("E  (also Interact)", screen.ValueText("Crouch"));
        Assert.Equal("E  (also Crouch)", screen.ValueText("Interact"));
        // Held by hand and not with Tap, because the button has to be read while the key is still
        // down.
        desk.SetKey(KeyboardKey.E, true); desk.Apply(run.Engine.Input, run.Engine.Touch); run.Step();
        Assert.True(run.Engine.Input.GetButton(GameBindings.Crouch));        // the new key works at once
        desk.SetKey(KeyboardKey.E, false); run.Step();

        Tap(KeyboardKey.Enter);                                                  // again, and think better of it
        Tap(KeyboardKey.Escape);
        // The capture, the screen and the pause could all take this Esc. Only the capture may use
        // it up, so the screen stays open, the game stays paused and E stays bound.
        Assert.False(screen.IsCapturing);
        Assert.True(screen.IsOpen, "the Esc that kept the key also closed the screen");
        Assert.True(run.Game.pause);
        Assert.Equal("E  (also Interact)", screen.ValueText("Crouch"));

        screen.ResetToDefaults();
        Assert.Equal("C", screen.ValueText("Crouch"));
    }

    [Fact]
    public void The_README_controls_table_names_every_action_default_key_and_pad_button()
    {
        // Climbs from the test binaries to the first folder that holds both the README and the
        // solution. Run outside the repository tree, the climb ends at null and the next assertion
        // fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !(File.Exists(Path.Combine(dir.FullName, "README.md")) && File.Exists(Path.Combine(dir.FullName, "QuietHalls.slnx")))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = Path.Combine(dir!.FullName, "README.md");
        var text = File.ReadAllText(readme);
        int start = text.IndexOf("## Controls", StringComparison.Ordinal);
        Assert.True(start >= 0, "README.md has no Controls section");
        // The section ends at the next second-level heading, or at the end of the text when
        // IndexOf gives -1.
        int end = text.IndexOf("\n## ", start + 5, StringComparison.Ordinal);
        // A row "| a | b |" splits into an empty string, " a ", " b " and an empty string, so
        // index 1 is the first cell. The ruler line under the header is dropped by its dashes.
        var table = text[start..(end < 0 ? text.Length : end)].Split('\n')
            .Where(l => l.StartsWith('|') && !l.Contains("---")).Select(l => l.Split('|')[1].Trim()).ToList();
        foreach (var a in ControlBindings.Actions)
        {
            var key = ControlBindings.KeyName(a.Key);
            // Keys are compared as whole words, so the E in "Enter" does not pass for the key E.
            Assert.True(table.Any(cell => Words(cell).Contains(key)), $"the controls table does not name {key} ({a.Label})");
            if (a.Pad is { } pad)
            {
                var name = ControlBindings.PadName(pad);
                // && binds before ||, so a one-letter pad name counts only right after "pad ",
                // while a longer name may stand anywhere in the cell.
                Assert.True(table.Any(cell => cell.Contains("pad " + name) || cell.Contains(name) && name.Length > 1), $"the controls table does not name pad {name} ({a.Label})");
            }
        }
    }

    /// <summary>
    /// Splits a cell such as "Shift, C (hold)" into Shift, C and hold; letter case is kept and
    /// counts.
    /// </summary>
    static HashSet<string> Words(string cell) => cell.Split(new[] { ' ', ',', '(', ')', '/' }, StringSplitOptions.RemoveEmptyEntries).ToHashSet();
}
