/*
 * Tests the two timed texts of a level: the intro that is typed character by character, and the
 * short tips shown during play. Each test builds its own LevelFixture, which starts the level,
 * then moves the stepped clock on and reads the labels and panels. Times are checked just before
 * and just after the moment a change is due, because frames of 1/60 s do not land exactly on it.
 * SkipCutscene matters to both halves, since it ends the typing, starts the one-second wait before
 * the panel closes and also stops a running tip timer.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class IntroTypingTests
{
    /// <summary>
    /// The text is set in the configure step, before the world starts, so the typing begins with
    /// it.
    /// </summary>
    static LevelFixture WithText(string text) => new(f => f.Game.m_cutsceneText = text);

    [Fact]
    public void A_hundred_characters_at_0_05_seconds_take_about_five_seconds()
    {
        using var f = WithText(new string('x', 100));
        f.World.Run(2.5f);
        Assert.InRange(f.IntroText.text.Length, 49, 51);
        // 2.5 + 2.4 = 4.9 s is enough for about 98 characters at 0.05 s each, so the text must
        // still be incomplete; the next 0.2 s passes the 5 s mark.
        f.World.Run(2.4f);
        Assert.True(f.IntroText.text.Length < 100);
        f.World.Run(0.2f);
        Assert.Equal(100, f.IntroText.text.Length);
        Assert.True(f.Game.m_cutsceneEnded);
    }

    [Fact]
    public void Holding_interact_types_one_character_a_frame()
    {
        using var f = WithText(new string('x', 100));
        f.Engine.Input.Press("Interact");
        // 20 frames are a third of a second, in which the normal pace of 0.05 s would type only
        // about 7 characters.
        f.World.Step(20);
        Assert.InRange(f.IntroText.text.Length, 19, 21);
    }

    [Fact]
    public void White_space_is_typed_with_the_space_sound()
    {
        using var f = WithText("a b\nc");
        f.World.Run(1f);
        Assert.Equal("a b\nc", f.IntroText.text);
        // One sound is played per character in text order: the space at index 1 and the line break
        // at index 3 give the space sound, the letters one of the key sounds.
        Assert.Equal(new[] { false, true, false, true, false }, f.PlayerSound.OneShots.Select(c => c == f.SpaceSound));
        Assert.All(f.PlayerSound.OneShots.Where(c => c != f.SpaceSound), c => Assert.Contains(c, f.KeySounds));
    }

    [Fact]
    public void After_the_last_character_the_panel_stays_until_skip_and_closes_a_second_later()
    {
        using var f = WithText("ab");
        // Ten seconds is far longer than typing two characters takes, so only the missing skip can
        // be holding the panel open and the player locked.
        f.World.Run(10f);
        Assert.True(f.IntroPanel.ActiveSelf);
        Assert.True(f.Player.locked);

        f.Game.SkipCutscene();
        f.World.Run(0.9f);
        Assert.True(f.IntroPanel.ActiveSelf);
        f.World.Run(0.15f);
        Assert.False(f.IntroPanel.ActiveSelf);
        Assert.False(f.Player.locked);
        Assert.Equal("FadeOut", f.Fade.Played.Last());
        // No enemy mode is stored in the preferences, so the run uses mode 0, the pair of enemies
        // 0 and 1.
        Assert.True(f.Enemies[0].SceneObject.ActiveSelf && f.Enemies[1].SceneObject.ActiveSelf);
        Assert.False(f.Enemies[2].SceneObject.ActiveSelf);   // not in the chosen mode
    }

    [Fact]
    public void Skip_during_typing_shows_the_whole_text_and_types_no_more()
    {
        using var f = WithText("The halls are quiet tonight.");
        f.World.Step(5);
        f.Game.SkipCutscene();
        Assert.Equal("The halls are quiet tonight.", f.IntroText.text);
        // The sound count is taken right after the skip; typing that went on unseen behind the
        // full text would raise it during the next two seconds.
        int sounds = f.PlayerSound.OneShots.Count;
        f.World.Run(2f);
        Assert.Equal("The halls are quiet tonight.", f.IntroText.text);
        Assert.Equal(sounds, f.PlayerSound.OneShots.Count);
    }

    [Fact]
    public void Enter_skips_like_the_button_and_does_nothing_once_the_intro_is_gone()
    {
        using var f = WithText("The halls are quiet tonight.");
        f.World.Step(3);
        f.World.Tap("Submit");
        // A tap counts in the following frame, so the step is needed before the text can show the
        // skip.
        f.World.Step();
        Assert.Equal("The halls are quiet tonight.", f.IntroText.text);
        f.World.Run(1.05f);
        Assert.False(f.IntroPanel.ActiveSelf);
        Assert.False(f.Player.locked);
        f.World.Tap("Submit");
        f.World.Step();
        Assert.False(f.IntroPanel.ActiveSelf);
    }

    [Fact]
    public void A_second_skip_within_the_second_restarts_the_wait()
    {
        using var f = WithText("ab");
        f.Game.SkipCutscene();
        f.World.Run(0.6f);
        f.Game.SkipCutscene();
        // 1.5 s after the first skip and 0.9 s after the second: the panel would be closed by now
        // if the first wait were still running.
        f.World.Run(0.9f);
        Assert.True(f.IntroPanel.ActiveSelf);
        f.World.Run(0.15f);
        Assert.False(f.IntroPanel.ActiveSelf);
    }

    [Fact]
    public void An_empty_intro_types_nothing_and_waits_for_skip()
    {
        using var f = WithText("");
        f.World.Run(1f);
        Assert.Equal("", f.IntroText.text);
        Assert.True(f.IntroPanel.ActiveSelf);
        f.SkipIntro();
        Assert.False(f.IntroPanel.ActiveSelf);
    }

    [Fact]
    public void In_touch_mode_a_touch_beginning_as_a_character_is_typed_brings_the_next_one_on_the_next_frame()
    {
        // At one second per character, any faster typing must come from the touches and not from
        // the normal pace.
        using var f = new LevelFixture(f => { f.Game.m_cutsceneText = new string('x', 50); f.Game.m_mobileTouchInput = true; f.Game.m_printSpeed = 1f; });
        f.World.Step(1);
        Assert.Equal(1, f.IntroText.text.Length);
        // a fresh touch every frame: the first second waits at the normal pace, then one character a frame
        for (int i = 0; i < 70; i++)
        {
            f.Engine.Touch.SetTouches(new[] { new Touch { fingerId = i, phase = TouchPhase.Began } });
            f.World.Step(1);
            // Here 56 frames, or 0.93 s, have passed since the first character, so touches that
            // begin during a wait have not shortened it.
            if (i == 55) Assert.Equal(1, f.IntroText.text.Length);
        }
        // The second character is due about 60 frames after the first, which leaves roughly ten of
        // the 70 frames to add one character each: 1 + 10 or so.
        Assert.InRange(f.IntroText.text.Length, 10, 13);
    }
}

public class TipTests
{
    [Fact]
    public void A_new_tip_replaces_the_one_on_screen_and_keeps_its_own_full_time()
    {
        using var f = new LevelFixture();
        f.Game.ShowTip(-1, 1);
        Assert.True(f.Tip.SceneObject.ActiveSelf);
        Assert.Equal("Door is jamned!", f.Tip.text);
        f.World.Run(1f);
        f.Game.ShowTip(-1, 5);
        Assert.Equal("No Power!", f.Tip.text);
        f.World.Run(2.5f);                       // the first tip's timer would have ended here
        Assert.True(f.Tip.SceneObject.ActiveSelf);
        // 4.05 s have now passed since the first tip but 3.05 s since the second, just over the
        // fixture's show time of 3 s.
        f.World.Run(0.55f);
        Assert.False(f.Tip.SceneObject.ActiveSelf);
        Assert.Equal("", f.Tip.text);
    }

    /// <summary>
    /// Columns are item id, tip type and expected text. Types 1, 3 and 5 get -1 because their texts
    /// name no item; type 6 takes the item's name from the fixture's database, such as Key for id
    /// 2.
    /// </summary>
    public static TheoryData<int, int, string> Texts => new()
    {
        { -1, 1, "Door is jamned!" },
        { -1, 3, "I need to find all pictures before leave this place!" },
        { -1, 5, "No Power!" },
        { 1, 0, "You need a Fuse" },
        { 1, 4, "Used a Fuse" },
        { 2, 6, "You take a Key" },
        { 0, 6, "You take a Eye Pill" },
    };

    [Theory, MemberData(nameof(Texts))]
    public void Each_tip_type_has_its_text(int itemId, int type, string text)
    {
        using var f = new LevelFixture();
        f.Game.ShowTip(itemId, type);
        Assert.Equal(text, f.Tip.text);
    }

    [Theory]
    [InlineData(3, 2)]     // type 2 shows no tip
    [InlineData(-1, 7)]    // nor does a type outside the table
    [InlineData(9, 6)]     // an item tip for a position the database does not have
    [InlineData(-1, 0)]
    public void Tips_that_show_nothing_leave_the_tip_on_screen_and_its_timer(int itemId, int type)
    {
        using var f = new LevelFixture();
        f.Game.ShowTip(-1, 1);
        f.World.Run(2f);
        f.Game.ShowTip(itemId, type);
        Assert.Equal("Door is jamned!", f.Tip.text);
        // 2 + 1.05 = 3.05 s after the first tip. Its disappearance shows that the ignored call
        // neither restarted nor stopped the 3 s timer.
        f.World.Run(1.05f);
        Assert.False(f.Tip.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Skip_stops_the_tip_timer_so_the_tip_stays_until_the_next_one()
    {
        using var f = new LevelFixture();
        f.Game.ShowTip(-1, 1);
        f.Game.SkipCutscene();
        // Five seconds is well past the 3 s show time, so the tip can only still be there because
        // its timer was stopped.
        f.World.Run(5f);
        Assert.True(f.Tip.SceneObject.ActiveSelf);
        f.Game.ShowTip(-1, 5);
        f.World.Run(3.05f);
        Assert.False(f.Tip.SceneObject.ActiveSelf);
    }
}
