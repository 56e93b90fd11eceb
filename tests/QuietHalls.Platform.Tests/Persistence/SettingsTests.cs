/*
 * Checks how Settings reads, writes, steps and resets values kept in a PrefsStore. Each test calls
 * Make for a fresh in-memory store with a Settings over it, then works from both sides: it writes
 * through Settings and looks at the raw store, or plants raw values and reads them through
 * Settings. Values travel as floats whatever the kind, so a toggle is 0 or 1 and a choice is the
 * index of its option.
 */
namespace QuietHalls.Platform.Tests.Persistence;

public class SettingsTests
{
    /// <summary>
    /// Hands the store out too, so that a test can go behind the back of Settings. Tests rely on
    /// the defaults here: the toggle starts on, the slider at 65 within 60 to 100, and the choice
    /// at index 1, which is "60".
    /// </summary>
    static Settings Make(out PrefsStore prefs)
    {
        prefs = PrefsStore.InMemory();
        var s = new Settings(prefs);
        s.Define(SettingDef.Toggle("S.Bob", "Head bob", "Controls", true));
        s.Define(SettingDef.Slider("S.Fov", "Field of view", "Display", 65, 60, 100, 1, "{0:0}°"));
        s.Define(SettingDef.Choice("S.Cap", "Frame cap", "Display", 1, "30", "60", "120", "None"));
        return s;
    }

    // what a hand-edited or older prefs file can hold under a setting's key, and what the game reads
    public static TheoryData<string, Action<PrefsStore>, float> StoredValues => new()
    {
        { "absent: the default", _ => { }, 65f },
        { "in range", p => p.SetFloat("S.Fov", 80), 80f },
        { "above the range: the top", p => p.SetFloat("S.Fov", 1000), 100f },
        { "below the range: the bottom", p => p.SetFloat("S.Fov", -5), 60f },
        { "not a number: the default", p => p.SetFloat("S.Fov", float.NaN), 65f },
        { "an int where a float belongs: the default", p => p.SetInt("S.Fov", 90), 65f },
        { "a string: the default", p => p.SetString("S.Fov", "wide"), 65f },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_stored_value_reads_in_range_or_as_the_default(string what, Action<PrefsStore> store, float expected)
    {
        var s = Make(out var prefs);
        store(prefs);
        // The row's description goes in as the failure message, since the stored action does not
        // show which case broke.
        Assert.True(expected == s.Get("S.Fov"), what);
    }

    [Fact]
    public void Setting_clamps_snaps_and_stores_the_kind_each_setting_keeps()
    {
        var s = Make(out var prefs);
        // Four options give indices 0 to 3, so 7.4 ends at 3, and the int is what lands in the
        // store.
        Assert.Equal(3f, s.Set("S.Cap", 7.4f));                    // past the last choice: the last
        Assert.Equal(3, prefs.GetInt("S.Cap"));
        Assert.Equal(0f, s.Set("S.Bob", 0.2f));
        Assert.False(s.IsOn("S.Bob"));
        // The fallback of -1 differs from the expected 0, so a missing key cannot pass for a
        // stored "off".
        Assert.Equal(0, prefs.GetInt("S.Bob", -1));
        Assert.Equal(72.5f, s.Set("S.Fov", 72.5f));                 // sliders keep what is between steps
        Assert.Equal(72.5f, prefs.GetFloat("S.Fov"));
    }

    [Fact]
    public void A_text_choice_is_kept_as_its_text_and_a_text_not_listed_reads_as_the_default()
    {
        var s = Make(out var prefs);
        s.Define(SettingDef.TextChoice("Video.Size", "Window size", "Display", 0, "1280x720", "1920x1080"));
        Assert.Equal(0f, s.Get("Video.Size"));
        // Moves from index 0 to 1, and the store then holds the option's text, not the index.
        s.Step("Video.Size", 1);
        Assert.Equal("1920x1080", prefs.GetString("Video.Size"));
        prefs.SetString("Video.Size", "1000x600");                  // set by hand or by --size: not one of the list
        Assert.Equal(0f, s.Get("Video.Size"));
        Assert.Equal("1000x600", prefs.GetString("Video.Size"));    // and left as it is until the player picks one
    }

    [Fact]
    public void Stepping_moves_by_the_step_stops_at_the_ends_and_wraps_choices()
    {
        var s = Make(out _);
        Assert.Equal(66f, s.Step("S.Fov", +1));
        s.Set("S.Fov", 100);
        Assert.Equal(100f, s.Step("S.Fov", +1));
        // Starts from the default index 1, so the calls go 2, 3, round to 0 and back to 3.
        Assert.Equal(2f, s.Step("S.Cap", +1));
        Assert.Equal(3f, s.Step("S.Cap", +1));
        Assert.Equal(0f, s.Step("S.Cap", +1));                      // None → 30
        Assert.Equal(3f, s.Step("S.Cap", -1));
        Assert.Equal(0f, s.Step("S.Bob", +1));                      // a switch flips either way
        Assert.Equal(1f, s.Step("S.Bob", -1));
    }

    [Fact]
    public void Clearing_the_store_or_resetting_brings_the_defaults_back_and_keeps_other_keys()
    {
        var s = Make(out var prefs);
        // A key that was never defined as a setting; ResetAll must leave it alone.
        prefs.SetInt("XP", 250);
        s.Set("S.Fov", 90); s.Set("S.Bob", 0);
        s.ResetAll();
        Assert.Equal(65f, s.Get("S.Fov"));
        Assert.True(s.IsOn("S.Bob"));
        Assert.Equal(250, prefs.GetInt("XP"));
        // Moves the value off its default again, so the read after DeleteAll shows that Settings
        // does not hold on to the old 90.
        s.Set("S.Fov", 90);
        prefs.DeleteAll();
        Assert.Equal(65f, s.Get("S.Fov"));
    }

    [Fact]
    public void A_key_is_defined_once_and_an_unknown_one_is_named()
    {
        var s = Make(out _);
        s.Define(SettingDef.Toggle("S.Bob", "Head bob", "Controls", true));   // a second scene load: the same again is fine
        Assert.Equal(3, s.All.Count);
        // The same key with another label and default is a clash and throws, unlike the identical
        // definition above.
        var twice = Assert.Throws<ArgumentException>(() => s.Define(SettingDef.Toggle("S.Bob", "Bob", "Controls", false)));
        Assert.Contains("'S.Bob'", twice.Message);
        Assert.Contains("'S.Nope'", Assert.Throws<KeyNotFoundException>(() => s.Get("S.Nope")).Message);
    }

    [Fact]
    public void Values_show_as_the_screen_writes_them()
    {
        var s = Make(out _);
        Assert.Equal("On", s.Def("S.Bob").Show(1));
        Assert.Equal("72°", s.Def("S.Fov").Show(72.4f));
        Assert.Equal("None", s.Def("S.Cap").Show(3));
    }
}
