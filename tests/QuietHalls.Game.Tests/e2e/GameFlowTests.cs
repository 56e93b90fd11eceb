/*
 * Plays the menu, the loading screen and the levels end to end, checking what is on screen and
 * what lands in the prefs store. The tests drive a GameRun held in the inherited run field, which
 * the base class disposes along with the folder holding the prefs file. Clicks, keys and pad
 * buttons step the engine themselves, and RunUntil steps frames until a scene is up, failing after
 * 12 seconds by default. Progress passes from scene to scene and from one run to the next, so the
 * order of the calls matters: the intro must be skipped before the menu's start window can be
 * used.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>
/// The whole game from its first scene, headless and seeded, as a player clicks through it: start,
/// intro, menu, loading, Level1, the exit, loading, the menu with the result.
/// </summary>
public sealed class GameFlowTests : GameRunTests
{
    /// <summary>Plays Level1 to its win panel (the pictures counted as found) and leaves by its button.</summary>
    static void WinLevel1(GameRun r)
    {
        // Expects a run that is on its way into Level1, and leaves it on the loading screen, so
        // the caller still has to wait for the menu.
        r.RunUntil("Level1");
        var game = r.Scene.FindComponent<GameControll>();
        game.SkipCutscene();
        // The same 70 frames that PlayLevel1 lets pass after skipping the cutscene, so the level
        // is under way before it is won.
        r.Step(70);
        // Set before GameWin, because the award follows the number of pictures found: the result
        // window later reports 5 of them.
        game.m_currenPicturestCount = game.m_needPicturesCount;
        game.GameWin();
        r.Step();
        Assert.True(r.Shown("UI/Win"));
        r.Click("UI/Win/Leave");
        r.RunUntil("Loading");
    }

    /// <summary>
    /// Follows the XP through two wins and a purchase: 0 + 1250 = 1250, too little for 2000; + 1625
    /// = 2875; - 2000 = 875.
    /// </summary>
    [Fact]
    public void From_a_fresh_store_through_a_won_level_back_to_the_menu_and_a_purchase()
    {
        run = new GameRun(PrefsFile, ads: false);
        run.RunUntil("Menu");
        Assert.True(run.Shown("Intro"));
        // Shown is false for an inactive object, for one under an inactive parent and for a path
        // that finds nothing.
        Assert.False(run.Shown("Menu"));
        run.Click("Intro/UI/Panel/Skip");
        Assert.True(run.Shown("Menu/UI/Start"));
        Assert.Equal("0 XP", run.Get<Label>("Menu/UI/XP").text);

        run.Click("Menu/UI/Start/Play");
        run.Click("Menu/UI/Setup/Play");
        run.RunUntil("Loading");
        WinLevel1(run);
        run.RunUntil("Menu");

        // 5 pictures × 250 at Easy (× 1.0)
        Assert.False(run.Shown("Intro"));
        Assert.True(run.Shown("Menu/UI/Result"));
        Assert.Equal("+ 1250", run.Get<Label>("Menu/UI/Result/Award").text);
        Assert.Equal("You Collect 5 Pictures!", run.Get<Label>("Menu/UI/Result/Pictures").text);
        Assert.Equal("1250 XP", run.Get<Label>("Menu/UI/XP").text);
        run.Click("Menu/UI/Result/Continue");

        // the night shift costs 2000: not yet
        run.Click("Menu/UI/Start/Play");
        // Modes count from 0, so two steps on from the first lead to mode 2, the one whose lock is
        // kept under Enemy2LockState.
        run.Click("Menu/UI/Setup/Enemy/Next");
        run.Click("Menu/UI/Setup/Enemy/Next");
        Assert.False(run.Get<Button>("Menu/UI/Setup/Play").interactable);
        run.Click("Menu/UI/Setup/Enemy/Buy");
        Assert.True(run.Shown("Menu/UI/EnemyNotEnoughXP"));
        run.Click("Menu/UI/EnemyNotEnoughXP/Ok");
        // A refused purchase must leave no trace in the store, not even a key with a zero in it.
        Assert.False(run.Engine.Prefs.HasKey("Enemy2LockState"));

        // a second win at Normal pays 1625 more, enough for it
        run.Click("Menu/UI/Setup/Enemy/Previous");
        // Two steps back return to mode 0, which can be played without buying; Play stays disabled
        // on a locked mode.
        run.Click("Menu/UI/Setup/Enemy/Previous");
        // One step from Easy to Normal, where the same 5 pictures pay 5 × 250 × 1.3 = 1625.
        run.Click("Menu/UI/Setup/Difficulty/Next");
        run.Click("Menu/UI/Setup/Play");
        run.RunUntil("Loading");
        WinLevel1(run);
        run.RunUntil("Menu");
        Assert.Equal("+ 1625", run.Get<Label>("Menu/UI/Result/Award").text);
        Assert.Equal("2875 XP", run.Get<Label>("Menu/UI/XP").text);
        run.Click("Menu/UI/Result/Continue");
        run.Click("Menu/UI/Start/Play");
        run.Click("Menu/UI/Setup/Enemy/Next");
        run.Click("Menu/UI/Setup/Enemy/Next");
        run.Click("Menu/UI/Setup/Enemy/Buy");
        Assert.Equal("875 XP", run.Get<Label>("Menu/UI/XP").text);
        Assert.Equal(1, run.Engine.Prefs.GetInt("Enemy2LockState"));
        Assert.True(run.Get<Button>("Menu/UI/Setup/Play").interactable);

        // and it plays: three of them in Level1
        run.Click("Menu/UI/Setup/Play");
        run.RunUntil("Loading");
        run.RunUntil("Level1");
        // The stored mode is the zero-based index, 2, while the level holds three enemies for it.
        Assert.Equal(2, run.Engine.Prefs.GetInt("EnemyMode"));
        Assert.Equal(3, run.Scene.FindComponent<GameControll>().enemy.Count);
    }

    /// <summary>
    /// Three runs share one prefs file: the first wins and stops early, the second shows and
    /// credits the award, the third must find it already settled.
    /// </summary>
    [Fact]
    public void Quitting_between_the_exit_and_the_menu_still_credits_the_award_once()
    {
        run = new GameRun(PrefsFile, ads: false);
        run.RunUntil("Menu");
        run.Click("Intro/UI/Panel/Skip");
        run.Click("Menu/UI/Start/Play");
        run.Click("Menu/UI/Setup/Play");
        run.RunUntil("Loading");
        WinLevel1(run);
        // Disposed before the menu is reached, so the award has to come back out of the prefs file
        // when the next run opens it.
        run.Dispose();   // the app ends on the loading screen

        run = new GameRun(PrefsFile, ads: false);
        run.RunUntil("Menu");
        Assert.False(run.Shown("Intro"));
        Assert.True(run.Shown("Menu/UI/Result"));
        Assert.Equal("1250 XP", run.Get<Label>("Menu/UI/XP").text);
        run.Dispose();

        run = new GameRun(PrefsFile, ads: false);
        run.RunUntil("Menu");
        Assert.False(run.Shown("Menu/UI/Result"));
        // Still 1250 and not 2500: showing the result used up the pending award.
        Assert.Equal("1250 XP", run.Get<Label>("Menu/UI/XP").text);
    }

    [Fact]
    public void Giving_up_from_the_pause_panel_comes_back_to_the_menu_with_nothing_earned()
    {
        run = new GameRun(PrefsFile, ads: false);
        run.RunUntil("Menu");
        run.Click("Intro/UI/Panel/Skip");
        var game = run.PlayLevel1();
        game.PauseGame();
        run.Step();
        // Engine frames go on at time scale 0, which is why the click on Exit below still gets
        // through.
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        run.Click("UI/Pause/Exit");
        run.RunUntil("Loading");
        // The scale belongs to the engine and outlives the scene, so leaving the level has to
        // restore it.
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        run.RunUntil("Menu");
        Assert.False(run.Shown("Menu/UI/Result"));
        Assert.True(run.Shown("Menu/UI/Start"));
        Assert.Equal("0 XP", run.Get<Label>("Menu/UI/XP").text);
    }

    /// <summary>
    /// Key takes two frames, one with the key down and one with it released, so every press here is
    /// a separate one.
    /// </summary>
    [Fact]
    public void The_keyboard_alone_skips_the_intro_sets_up_a_game_backs_out_of_windows_and_starts_the_level()
    {
        run = new GameRun(PrefsFile, ads: false);
        run.RunUntil("Menu");
        run.Key(Raylib_cs.KeyboardKey.Escape);
        Assert.False(run.Shown("Intro"));
        Assert.True(run.Shown("Menu/UI/Start"));

        // The first Down puts the selection on Play; the second moves on to the button that opens
        // the settings.
        run.Key(Raylib_cs.KeyboardKey.Down);
        Assert.Equal("Menu/UI/Start/Play", run.Focus);
        run.Key(Raylib_cs.KeyboardKey.Down);
        run.Key(Raylib_cs.KeyboardKey.Enter);
        Assert.True(run.Shown("Menu/UI/Settings"));
        Assert.Equal("Menu/UI/Settings/Volume", run.Focus);     // the focus follows into the window
        run.Key(Raylib_cs.KeyboardKey.Left);
        // Shift+Tab walks backwards, from Volume to Back; Left then reaches Apply.
        run.Key(Raylib_cs.KeyboardKey.Tab, held: Raylib_cs.KeyboardKey.LeftShift);
        Assert.Equal("Menu/UI/Settings/Back", run.Focus);
        run.Key(Raylib_cs.KeyboardKey.Left);
        run.Key(Raylib_cs.KeyboardKey.Enter);                    // Apply
        // Read after Apply was pressed; compared to 3 decimals because the value is a float.
        Assert.Equal(0.95f, run.Engine.Prefs.GetFloat("Volume"), 3);
        run.Key(Raylib_cs.KeyboardKey.Escape);
        Assert.True(run.Shown("Menu/UI/Start"));

        run.Key(Raylib_cs.KeyboardKey.Up);
        Assert.Equal("Menu/UI/Start/Play", run.Focus);
        run.Key(Raylib_cs.KeyboardKey.Enter);
        Assert.True(run.Shown("Menu/UI/Setup"));
        Assert.Equal("Menu/UI/Setup/Level/Previous", run.Focus);
        // From the level row down to the enemy row, then right from its Previous arrow to Next.
        run.Key(Raylib_cs.KeyboardKey.Down);
        run.Key(Raylib_cs.KeyboardKey.Right);
        run.Key(Raylib_cs.KeyboardKey.Enter);                    // the second enemy mode
        Assert.Equal("Two of them", run.Get<Label>("Menu/UI/Setup/Enemy/Name").text);
        for (int i = 0; i < 3; i++) run.Key(Raylib_cs.KeyboardKey.Tab);   // past the difficulty's arrows
        Assert.Equal("Menu/UI/Setup/Play", run.Focus);
        run.Key(Raylib_cs.KeyboardKey.Enter);
        run.RunUntil("Loading");
        Assert.Equal(1, run.Engine.Prefs.GetInt("EnemyMode"));
        run.RunUntil("Level1");
    }

    [Fact]
    public void The_house_is_bought_in_the_menu_and_the_loading_scene_takes_the_player_there()
    {
        run = new GameRun(PrefsFile, ads: false);
        run.RunUntil("Menu");
        run.Click("Intro/UI/Panel/Skip");
        // The XP is a static field, so the test can grant enough for the house without playing for
        // it.
        MainMenu.m_XP = 3000;
        run.Click("Menu/UI/Start/Play");
        // Two steps on, from Level1 past Level2 to Level3.
        run.Click("Menu/UI/Setup/Level/Next");
        run.Click("Menu/UI/Setup/Level/Next");
        Assert.Equal("Vale Row", run.Get<Label>("Menu/UI/Setup/Level/Name").text);
        Assert.True(run.Shown("Menu/Stage/Previews/Level3"));
        Assert.False(run.Shown("Menu/Stage/Previews/Level2"));
        // locked until bought
        Assert.False(run.Get<Button>("Menu/UI/Setup/Play").interactable);
        run.Click("Menu/UI/Setup/Level/Buy");
        Assert.Equal(1, run.Engine.Prefs.GetInt("Level3LockState"));
        Assert.True(run.Get<Button>("Menu/UI/Setup/Play").interactable);
        run.Click("Menu/UI/Setup/Play");
        // Play stores the level's scene name, and the run then has to arrive in that scene.
        Assert.Equal("Level3", run.Engine.Prefs.GetString("GameLevel"));
        run.RunUntil("Loading");
        run.RunUntil("Level3");
        Assert.NotNull(run.Scene.FindComponent<GameControll>());
    }

    [Fact]
    public void The_setup_window_shows_the_chosen_levels_diorama_and_the_modes_figures_over_the_flying_pictures()
    {
        run = new GameRun(PrefsFile, ads: false);
        run.RunUntil("Menu");
        run.Click("Intro/UI/Panel/Skip");
        var background = run.Scene.FindComponent<MainMenuCutscene>();
        Assert.True(background.Playing);                  // the first picture is already on its way
        Assert.False(run.Shown("Menu/Stage/Previews"));   // the start window leaves the stage to the pictures

        run.Click("Menu/UI/Start/Play");
        Assert.True(run.Shown("Menu/Stage/Previews/Level1"));
        Assert.False(run.Shown("Menu/Stage/Previews/Level2"));
        // The expected arrays below follow this order, so { true, false, true } means Tall and
        // Hunched without SecondTall.
        string[] figures = { "Tall", "SecondTall", "Hunched" };
        bool[] Figures() => figures.Select(f => run.Shown("Menu/Stage/Previews/" + f)).ToArray();
        Assert.Equal(new[] { true, false, false }, Figures());
        run.Click("Menu/UI/Setup/Enemy/Next");
        run.Click("Menu/UI/Setup/Enemy/Next");            // the night shift: all three
        Assert.Equal(new[] { true, true, true }, Figures());
        run.Click("Menu/UI/Setup/Enemy/Next");            // a tall one and the lurcher
        Assert.Equal(new[] { true, false, true }, Figures());
        run.Click("Menu/UI/Setup/Level/Next");
        Assert.False(run.Shown("Menu/Stage/Previews/Level1"));
        Assert.True(run.Shown("Menu/Stage/Previews/Level2"));

        var turning = run.Scene.Find("Menu/Stage/Previews/Level2");
        // Taken before the 60 frames, so the comparison shows that the diorama turns by itself
        // while the window is open.
        var before = turning.LocalRotation;
        run.Step(60);
        Assert.NotEqual(before, turning.LocalRotation);

        run.Click("Menu/UI/Setup/Back");
        Assert.False(run.Shown("Menu/Stage/Previews"));
    }

    /// <summary>
    /// Takes the keyboard test's route to the second enemy mode, with A to press, B to go back, the
    /// d-pad to move and RB in place of Tab.
    /// </summary>
    [Fact]
    public void The_pad_alone_skips_the_intro_moves_through_the_menu_backs_out_and_starts_the_level()
    {
        run = new GameRun(PrefsFile, ads: false);
        run.RunUntil("Menu");
        run.Pad(Raylib_cs.GamepadButton.RightFaceDown);         // A skips the intro
        Assert.True(run.Shown("Menu/UI/Start"));
        Assert.Equal("Menu/UI/Start/Play", run.Focus);           // the focus came along from the intro
        run.Pad(Raylib_cs.GamepadButton.RightFaceDown);
        Assert.True(run.Shown("Menu/UI/Setup"));
        run.Pad(Raylib_cs.GamepadButton.RightFaceRight);        // B: back
        Assert.True(run.Shown("Menu/UI/Start"));
        Assert.Equal("Menu/UI/Start/Play", run.Focus);
        run.Pad(Raylib_cs.GamepadButton.RightFaceDown);
        run.Pad(Raylib_cs.GamepadButton.LeftFaceDown);          // the enemy row
        run.Pad(Raylib_cs.GamepadButton.LeftFaceRight);
        run.Pad(Raylib_cs.GamepadButton.RightFaceDown);
        Assert.Equal("Two of them", run.Get<Label>("Menu/UI/Setup/Enemy/Name").text);
        // From the enemy row's Next, two presses pass the difficulty arrows and the third lands on
        // Play.
        for (int i = 0; i < 3; i++) run.Pad(Raylib_cs.GamepadButton.RightTrigger1);   // RB walks on
        Assert.Equal("Menu/UI/Setup/Play", run.Focus);
        run.Pad(Raylib_cs.GamepadButton.RightFaceDown);
        run.RunUntil("Loading");
        Assert.Equal(1, run.Engine.Prefs.GetInt("EnemyMode"));
    }
}
