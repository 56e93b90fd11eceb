/*
 * Tests the main menu against a store of saved preferences: crediting a finished run, choosing
 * level, enemy and difficulty, buying locked entries, clearing saves and starting a game. A test
 * fills the store first and then calls Start on the fixture, because the menu reads the store when
 * it is created. After that it calls the menu's methods and compares three things that must agree:
 * the store, the menu's own state and the visible texts, images and buttons. The balance is held
 * in a static field, so it is not tied to one menu instance.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class MainMenuTests
{
    // ----- creation: the award of the run just left, the balance, the settings -----

    public static TheoryData<int?, int?, int?, int, string, string> Returns => new()
    {
        // stored XP, PLUS_XP, CollectedPictures → balance, award line, picture line
        { 100, 40, 3, 140, "+ 40", "You Collect 3 Pictures!" },
        { null, 1250, 5, 1250, "+ 1250", "You Collect 5 Pictures!" },
        { 70, null, 2, 70, "+ 0", "You Collect 2 Pictures!" },
        { 70, 0, null, 70, "+ 0", "scene text" },
    };

    /// <summary>
    /// A null argument leaves its key out of the store, which tests the default: a missing balance
    /// or award counts as 0, and a missing picture count leaves the scene's text untouched. The
    /// first row gives 100 + 40 = 140.
    /// </summary>
    [Theory, MemberData(nameof(Returns))]
    public void A_return_from_a_level_credits_the_award_once_and_shows_the_result(int? xp, int? plus, int? pictures, int balance, string awardLine, string pictureLine)
    {
        using var f = new MenuFixture();
        // Written before Start, since the award is credited during creation.
        f.Prefs.SetInt("ReturnFromGame", 1);
        if (xp is int x) f.Prefs.SetInt("XP", x);
        if (plus is int p) f.Prefs.SetInt("PLUS_XP", p);
        if (pictures is int n) f.Prefs.SetInt("CollectedPictures", n);
        f.Start();

        Assert.True(f.ResultWindow.ActiveSelf);
        Assert.False(f.StartWindow.ActiveSelf);
        Assert.Equal(awardLine, f.PlusXp.text);
        Assert.Equal(pictureLine, f.Pictures.text);
        Assert.Equal(balance, f.Prefs.GetInt("XP"));
        Assert.True(f.Prefs.HasKey("XP"));
        Assert.Equal(balance, MainMenu.m_XP);
        Assert.Equal(balance + " XP", f.Xp.text);
        // Resetting the flag is what stops a second credit, because PLUS_XP itself stays in the
        // store.
        Assert.Equal(0, f.Prefs.GetInt("ReturnFromGame"));
        Assert.Equal(0, f.Prefs.GetInt("CollectedPictures"));
        Assert.Equal(plus.HasValue, f.Prefs.HasKey("PLUS_XP"));   // the award is kept, only read on a return

        // the next creation without a level in between adds nothing and shows no result
        var again = f.CreateAgain();
        // If the flag had survived, the first row would now show 180 instead of 140.
        Assert.False(again.ResultWindow.ActiveSelf);
        Assert.Equal(balance, f.Prefs.GetInt("XP"));
        Assert.Equal(balance + " XP", again.Xp.text);
    }

    [Theory]
    [InlineData(null)]   // never returned (a fresh store, or the give-up exit after a fresh store)
    [InlineData(0)]      // the give-up exit after an earlier return leaves the flag at 0
    [InlineData(2)]      // only exactly 1 counts
    public void Without_a_return_flag_of_1_there_is_no_result_and_no_credit(int? flag)
    {
        using var f = new MenuFixture();
        // With null the key is never written, so a missing flag is tested apart from a stored 0.
        if (flag is int v) f.Prefs.SetInt("ReturnFromGame", v);
        f.Prefs.SetInt("XP", 30);
        // An award is waiting in the store, so a wrong credit would show as 530 instead of 30.
        f.Prefs.SetInt("PLUS_XP", 500);
        f.Start();
        Assert.False(f.ResultWindow.ActiveSelf);
        Assert.True(f.StartWindow.ActiveSelf);
        Assert.Equal(30, f.Prefs.GetInt("XP"));
        Assert.Equal("30 XP", f.Xp.text);
    }

    [Fact]
    public void A_fresh_store_shows_0_XP_full_volume_and_half_the_sensitivity_range()
    {
        using var f = new MenuFixture().Start();
        Assert.Equal("0 XP", f.Xp.text);
        Assert.Equal(1f, f.Audio.ListenerVolume);
        Assert.Equal(1f, f.Volume.value);
        // Compared to 5 decimals, unlike the volume, which must be exactly 1.
        Assert.Equal(0.2f, f.Sensitivity.value, 5);
        // Showing the default balance must not write it to the store.
        Assert.False(f.Prefs.HasKey("XP"));
        Assert.False(f.ResultWindow.ActiveSelf);
    }

    [Fact]
    public void Saved_settings_go_to_the_sliders_and_the_listener()
    {
        // Neither value equals its default of 1 or 0.2, so a menu that ignored the store would
        // fail.
        using var f = new MenuFixture();
        f.Prefs.SetFloat("Volume", 0.3f);
        f.Prefs.SetFloat("Sensitivity", 0.11f);
        f.Start();
        Assert.Equal(0.3f, f.Audio.ListenerVolume);
        Assert.Equal(0.3f, f.Volume.value);
        Assert.Equal(0.11f, f.Sensitivity.value);
    }

    [Fact]
    public void Creation_shows_the_first_entry_of_each_list_with_its_previews_and_lock_state()
    {
        using var f = new MenuFixture().Start();
        Assert.Equal(("Clinic", "first", "One", "Easy", "easy"), (f.LevelName.text, f.LevelDescription.text, f.EnemyName.text, f.DifficultyName.text, f.DifficultyDescription.text));
        Assert.True(f.LevelPreviews[0].ActiveSelf);
        Assert.False(f.LevelPreviews[1].ActiveSelf);
        // The first enemy entry owns two previews, 0 and 1, and the second entry owns preview 2,
        // so preview indexes are not entry indexes.
        Assert.True(f.EnemyPreviews[0].ActiveSelf && f.EnemyPreviews[1].ActiveSelf);
        Assert.False(f.EnemyPreviews[2].ActiveSelf);
        Assert.False(f.LockImage.ActiveSelf);
        Assert.True(f.Play.interactable);
        Assert.Equal(("0", "0"), (f.LevelPrice.text, f.EnemyPrice.text));
    }

    // ----- moving the choice -----

    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(0, 7, 1)]    // only the sign counts
    [InlineData(1, 1, 1)]    // the last entry stays: no wrap-around
    [InlineData(1, -3, 0)]
    [InlineData(1, 0, 1)]    // 0 only refreshes
    public void Changing_the_level_is_clamped_and_always_refreshes(int from, int value, int to)
    {
        using var f = new MenuFixture().Start();
        // Creation selects entry 0, so the cases that begin at 1 need one move first.
        if (from == 1) f.Menu.ChangeLevel(1);
        // a key written behind the menu's back shows with the next change, moved or not
        f.Prefs.SetInt(SavedKeys.LevelLockState(f.Menu.m_levels[from].m_sceneName), 0);
        // A planted text shows that the label is rewritten even when the choice does not move.
        f.LevelName.text = "stale";
        f.Menu.ChangeLevel(value);

        Assert.Equal(to, f.Menu.LevelID);
        Assert.Equal(f.Menu.m_levels[to].name, f.LevelName.text);
        Assert.True(f.LevelPreviews[to].ActiveSelf);
        // There are two levels, so 1 - to is the index of the other one.
        Assert.False(f.LevelPreviews[1 - to].ActiveSelf);
        // the level moved to is Level2 (locked by default) or the one whose key was just set to 0
        Assert.Equal(to == from || to == 1, f.LockImage.ActiveSelf);
        Assert.Equal(to == from || to == 1, f.Menu.SelectedLevelIsLocked);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void Changing_the_enemy_mode_is_clamped_and_swaps_the_previews(int value, int to)
    {
        using var f = new MenuFixture().Start();
        f.Menu.ChangeEnemy(value);
        // The second call in the same direction runs into the end of the list: -1 twice stays at
        // 0, and +1 twice stops at 1.
        f.Menu.ChangeEnemy(value);
        Assert.Equal(to, f.Menu.EnemyID);
        Assert.Equal(to == 0, f.EnemyPreviews[0].ActiveSelf && f.EnemyPreviews[1].ActiveSelf);
        Assert.Equal(to == 1, f.EnemyPreviews[2].ActiveSelf);
        Assert.Equal(f.Menu.m_enemys[to].name, f.EnemyName.text);
        Assert.Equal(to == 1, f.BuyEnemy.ActiveSelf);
        Assert.Equal(to == 1 ? "300" : "0", f.EnemyPrice.text);
        // The second enemy is locked by default, and a locked enemy disables play even though the
        // chosen level is open.
        Assert.Equal(to == 1, !f.Play.interactable);
    }

    [Fact]
    public void Changing_the_difficulty_is_clamped_and_never_touches_the_lock_or_the_play_button()
    {
        using var f = new MenuFixture().Start();
        // Index 1 is the locked level, so the state flipped by hand below is the opposite of what
        // a refresh would set.
        f.Menu.ChangeLevel(1);                 // a locked level: lock image on, play off
        f.Menu.ChangeDifficulty(-1);
        Assert.Equal(0, f.Menu.DifficultID);
        f.LockImage.SetActive(false);          // if the difficulty refreshed the lock, this would flip back
        f.Play.interactable = true;
        f.Menu.ChangeDifficulty(1);
        // One step more than the list allows, to test the upper end.
        f.Menu.ChangeDifficulty(1);
        Assert.Equal(1, f.Menu.DifficultID);
        Assert.Equal(("Hard", "hard"), (f.DifficultyName.text, f.DifficultyDescription.text));
        Assert.False(f.LockImage.ActiveSelf);
        Assert.True(f.Play.interactable);
    }

    // ----- buying -----

    public static TheoryData<int, int, bool> Purchases => new()
    {
        // mode (1 level, 2 enemy), balance → bought (the price of both locked entries is set to 100)
        { 1, 100, true },
        { 1, 99, false },
        { 2, 100, true },
        { 2, 99, false },
        { 1, 250, true },
    };

    [Theory, MemberData(nameof(Purchases))]
    public void A_purchase_needs_a_balance_of_at_least_the_price(int mode, int balance, bool bought)
    {
        // The enemy's usual price is 300. Setting it to 100 lets one set of balances serve both
        // modes.
        using var f = new MenuFixture(m => m.m_enemys[1].m_price = 100);
        f.Prefs.SetInt("XP", balance);
        f.Start();
        // Both locked entries are selected, so whichever one is bought, the other still keeps the
        // lock image on.
        f.Menu.ChangeLevel(1);
        f.Menu.ChangeEnemy(1);
        // Closed by hand, so that finding it open later can be put down to the purchase.
        f.SetupWindow.SetActive(false);
        string key = mode == 1 ? "Level2LockState" : "Enemy2LockState";
        var notEnough = mode == 1 ? f.LevelNotEnough : f.EnemyNotEnough;
        var buyIcon = mode == 1 ? f.BuyLevel : f.BuyEnemy;

        f.Menu.BuyMode(mode);

        // A balance equal to the price is enough: 100 leaves 0 and 250 leaves 150, while 99 is
        // refused and stays whole.
        int left = bought ? balance - 100 : balance;
        Assert.Equal(left, MainMenu.m_XP);
        Assert.Equal(left + " XP", f.Xp.text);
        Assert.Equal(left, f.Prefs.GetInt("XP"));
        // A refused purchase must not leave a lock key behind, not even one holding 0.
        Assert.Equal(bought, f.Prefs.HasKey(key));
        if (bought) Assert.Equal(1, f.Prefs.GetInt(key));
        Assert.Equal(!bought, notEnough.ActiveSelf);
        Assert.Equal(bought, f.SetupWindow.ActiveSelf);
        Assert.Equal(!bought, buyIcon.ActiveSelf);
        Assert.Equal(bought ? 1 : 0, (mode == 1 ? f.Menu.m_levels[1].m_lockState : f.Menu.m_enemys[1].m_lockState));
        Assert.True(f.LockImage.ActiveSelf);   // the other choice is still locked
    }

    [Fact]
    public void Buying_both_locked_choices_enables_the_play_button()
    {
        using var f = new MenuFixture();
        // Exactly the two default prices, 100 for the level and 300 for the enemy, so the balance
        // ends at 0.
        f.Prefs.SetInt("XP", 400);
        f.Start();
        f.Menu.ChangeLevel(1);
        f.Menu.ChangeEnemy(1);
        f.Menu.BuyMode(1);
        // The level is open now, but play needs both choices unlocked.
        Assert.False(f.Play.interactable);
        f.Menu.BuyMode(2);
        Assert.True(f.Play.interactable);
        Assert.False(f.LockImage.ActiveSelf);
        Assert.Equal("0 XP", f.Xp.text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(3)]
    public void Buying_what_is_already_unlocked_or_an_unknown_mode_does_nothing(int mode)
    {
        using var f = new MenuFixture();
        f.Prefs.SetInt("XP", 500);
        f.Start();
        // Modes 1 and 2 meet the unlocked first entries. For 0 and 3 the locked entries are
        // selected, so there is something to buy and the unknown mode alone must prevent it. The
        // 500 XP would cover either price.
        if (mode is 0 or 3) { f.Menu.ChangeLevel(1); f.Menu.ChangeEnemy(1); }
        // Copied to a list, so later writes to the store cannot change what is compared.
        var keysBefore = f.Prefs.Keys.ToList();
        f.Menu.BuyMode(mode);
        Assert.Equal(500, MainMenu.m_XP);
        Assert.Equal(keysBefore, f.Prefs.Keys.ToList());
        Assert.False(f.SetupWindow.ActiveSelf);
    }

    [Fact]
    public void A_level_named_Enemy2_shares_its_lock_key_with_enemy_mode_2()
    {
        // A level's lock key is its scene name plus "LockState", so this name yields
        // Enemy2LockState, the key of the second enemy mode. Buying that enemy for 300 therefore
        // opens the level as well.
        using var f = new MenuFixture(m => m.m_levels[1].m_sceneName = "Enemy2");
        f.Prefs.SetInt("XP", 300);
        f.Start();
        f.Menu.ChangeEnemy(1);
        f.Menu.BuyMode(2);
        f.Menu.ChangeLevel(1);
        Assert.False(f.Menu.SelectedLevelIsLocked);
        Assert.False(f.BuyLevel.ActiveSelf);
    }

    [Fact]
    public void A_stored_0_locks_even_a_choice_unlocked_by_default()
    {
        // The stored value takes precedence over the entry's default lock state, in both
        // directions: 1 opens and 0 locks.
        using var f = new MenuFixture();
        f.Prefs.SetInt("Level1LockState", 0);
        f.Start();
        Assert.True(f.Menu.SelectedLevelIsLocked);
        Assert.True(f.LockImage.ActiveSelf);
        Assert.False(f.Play.interactable);
    }

    // ----- clearing the saves -----

    [Fact]
    public void Clearing_the_saves_relocks_what_was_bought_and_leaves_sliders_listener_and_choice_alone()
    {
        using var f = new MenuFixture();
        f.Prefs.SetInt("XP", 900);
        f.Prefs.SetFloat("Volume", 0.4f);
        // A key that is not touched elsewhere in this test, to show that clearing empties the
        // whole store.
        f.Prefs.SetInt("ShowCutScene", 1);
        f.Start();
        f.Menu.ChangeLevel(1);
        // Costs 100 of the 900 XP, so the store holds both a changed balance and a lock key before
        // it is cleared.
        f.Menu.BuyMode(1);
        Assert.False(f.Menu.SelectedLevelIsLocked);

        f.Menu.ClearAllSaves();

        Assert.Empty(f.Prefs.Keys);
        Assert.Equal(0, MainMenu.m_XP);
        Assert.Equal("0 XP", f.Xp.text);
        // The selected level is locked again at once, without a change of choice or a new menu.
        Assert.True(f.Menu.SelectedLevelIsLocked);
        Assert.True(f.BuyLevel.ActiveSelf);
        Assert.Equal(1, f.Menu.LevelID);
        Assert.True(f.LevelPreviews[1].ActiveSelf);
        // The stored volume is gone, but the slider and the listener keep 0.4 until the settings
        // are next applied or loaded.
        Assert.Equal(0.4f, f.Volume.value);
        Assert.Equal(0.4f, f.Audio.ListenerVolume);
    }

    // ----- settings and starting -----

    [Fact]
    public void Apply_stores_both_sliders_and_sets_the_listener_volume()
    {
        using var f = new MenuFixture().Start();
        // Both values differ from the defaults of 1 and 0.2, so the checks cannot pass on
        // untouched sliders.
        f.Volume.value = 0.25f;
        f.Sensitivity.value = 0.3f;
        f.Menu.ApplyConfig();
        Assert.Equal(0.25f, f.Prefs.GetFloat("Volume"));
        Assert.Equal(0.3f, f.Prefs.GetFloat("Sensitivity"));
        Assert.Equal(0.25f, f.Audio.ListenerVolume);
    }

    [Fact]
    public void Starting_writes_mode_level_and_difficulty_in_order_then_loads_the_loading_scene()
    {
        using var f = new MenuFixture();
        f.Engine.Scenes.Register("Loading", s => s.CreateObject("LoadingScreen"));
        // The chosen level is registered too, so that jumping straight to it would be possible and
        // would be noticed.
        f.Engine.Scenes.Register("Level1", s => s.CreateObject("NotThisOne"));
        f.Start();
        f.Menu.ChangeDifficulty(1);
        f.Menu.StartGame();
        // Keys come back in the order they were first written, so this also checks the order of
        // the three writes.
        Assert.Equal(new[] { "EnemyMode", "GameLevel", "GameDifficulty" }, f.Prefs.Keys.ToArray());
        // Mode is stored as 0 for the first enemy entry and the level by scene name. The
        // difficulty is stored as 5 although index 1 is selected, so it is the entry's own value
        // and not its index.
        Assert.Equal((0, "Level1", 5), (f.Prefs.GetInt("EnemyMode"), f.Prefs.GetString("GameLevel"), f.Prefs.GetInt("GameDifficulty")));
        // The scene change takes effect during the next step, not inside StartGame.
        f.World.Step();
        Assert.Equal("Loading", f.Engine.ActiveScene.Name);
    }

    [Fact]
    public void A_locked_choice_does_not_start()
    {
        using var f = new MenuFixture();
        // Registered so that the load would succeed if it were asked for. Staying in the same
        // scene then proves the refusal.
        f.Engine.Scenes.Register("Loading", s => { });
        f.Start();
        f.Menu.ChangeEnemy(1);
        f.Menu.StartGame();
        f.World.Step();
        // The refusal comes before any write, so a failed start leaves no half-saved choice.
        Assert.Empty(f.Prefs.Keys);
        Assert.Same(f.Scene, f.Engine.ActiveScene);
    }

    [Fact]
    public void An_empty_list_is_reported_and_nothing_breaks()
    {
        // Each call below must cope with no selected enemy, while the level list is still filled.
        // A thrown exception would fail the test, and the log must name the empty list with its
        // count of 0.
        using var f = new MenuFixture(m => m.m_enemys = Array.Empty<EnemySetup>());
        f.Start();
        f.Menu.ChangeLevel(1);
        f.Menu.ChangeEnemy(1);
        f.Menu.BuyMode(2);
        f.Menu.StartGame();
        f.Menu.ClearAllSaves();
        Assert.Contains(f.Engine.Log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("m_enemys 0"));
    }

    [Fact]
    public void Quit_asks_the_platform_to_end_the_app()
    {
        using var f = new MenuFixture().Start();
        f.Menu.QuitGame();
        // The request is recorded on the platform object, so the test can check it without ending
        // its own process.
        Assert.True(f.Engine.App.QuitRequested);
    }
}
