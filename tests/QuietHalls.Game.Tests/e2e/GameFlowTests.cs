using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>
/// The whole game from its first scene, headless and seeded, as a player clicks through it: start,
/// intro, menu, loading, Level1, the exit, loading, the menu with the result.
/// </summary>
public sealed class GameFlowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("qh-flow").FullName;
    GameRun run;

    string PrefsFile => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        run?.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>One app run on the prefs file of this test, opened on the start scene.</summary>
    sealed class GameRun : IDisposable
    {
        public readonly Engine Engine;
        public Scene Scene => Engine.ActiveScene;

        public GameRun(string prefsFile, int seed = 3)
        {
            var options = new HostOptions { Headless = true, ContentRoot = Level1Run.ContentRoot(), PrefsFile = prefsFile };
            Boot.Prepare(options);
            Engine = new Engine(new Log { Echo = false }, PrefsStore.Open(prefsFile, new Log { Echo = false }));
            Engine.Random.Seed(seed);
            Engine.SetService(new DesktopInput());
            Boot.Setup(Engine, options);
            Assert.Equal("Start", Scene?.Name);
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Engine.Frame(Level1Run.Dt);
        }

        /// <summary>Runs until the named scene is up (at most the given seconds).</summary>
        public void RunUntil(string scene, float seconds = 12f)
        {
            for (int i = 0; i < seconds / Level1Run.Dt && Scene.Name != scene; i++) Step();
            Assert.True(Scene.Name == scene, $"still in '{Scene.Name}', waiting for '{scene}':\n" + string.Join("\n", Engine.Log.Lines.Select(l => l.Text).TakeLast(10)));
            Step();
        }

        /// <summary>A click on a shown UI object through the event system, as the mouse does it.</summary>
        public void Click(string path)
        {
            var target = Scene.Find(path);
            Assert.True(target != null, $"no '{path}' in '{Scene.Name}'");
            Assert.True(Engine.GetService<IUIEvents>().Click(target), $"clicking '{path}' did nothing");
            Step();
        }

        /// <summary>A key pressed and let go, through the desktop bindings as the real keyboard feeds them.</summary>
        public void Key(Raylib_cs.KeyboardKey key, Raylib_cs.KeyboardKey? held = null)
        {
            var desk = Engine.GetService<DesktopInput>();
            if (held != null) desk.SetKey(held.Value, true);
            desk.SetKey(key, true);
            desk.Apply(Engine.Input, Engine.Touch);
            Step();
            desk.SetKey(key, false);
            if (held != null) desk.SetKey(held.Value, false);
            desk.Apply(Engine.Input, Engine.Touch);
            Step();
        }

        /// <summary>The scene path of what the keyboard selection is on ("" when nothing).</summary>
        public string Focus => Engine.GetService<UIEventSystem>().Selected?.SceneObject.Path ?? "";

        public T Get<T>(string path) where T : class => Scene.Find(path).GetComponent<T>();
        public bool Shown(string path) => Scene.Find(path)?.ActiveInHierarchy == true;

        public void Dispose()
        {
            ClassWide.Reset();
            Engine.Dispose();
        }
    }

    /// <summary>Plays Level1 to its win panel (the pictures counted as found) and leaves by its button.</summary>
    static void WinLevel1(GameRun r)
    {
        r.RunUntil("Level1");
        var game = r.Scene.FindComponent<GameControll>();
        game.SkipCutscene();
        r.Step(70);
        game.m_currenPicturestCount = game.m_needPicturesCount;
        game.GameWin();
        r.Step();
        Assert.True(r.Shown("UI/Win"));
        r.Click("UI/Win/Leave");
        r.RunUntil("Loading");
    }

    [Fact]
    public void From_a_fresh_store_through_a_won_level_back_to_the_menu_and_a_purchase()
    {
        run = new GameRun(PrefsFile);
        run.RunUntil("Menu");
        Assert.True(run.Shown("Intro"));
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
        run.Click("Menu/UI/Setup/Enemy/Next");
        run.Click("Menu/UI/Setup/Enemy/Next");
        Assert.False(run.Get<Button>("Menu/UI/Setup/Play").interactable);
        run.Click("Menu/UI/Setup/Enemy/Buy");
        Assert.True(run.Shown("Menu/UI/EnemyNotEnoughXP"));
        run.Click("Menu/UI/EnemyNotEnoughXP/Ok");
        Assert.False(run.Engine.Prefs.HasKey("Enemy2LockState"));

        // a second win at Normal pays 1625 more, enough for it
        run.Click("Menu/UI/Setup/Enemy/Previous");
        run.Click("Menu/UI/Setup/Enemy/Previous");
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
        Assert.Equal(2, run.Engine.Prefs.GetInt("EnemyMode"));
        Assert.Equal(3, run.Scene.FindComponent<GameControll>().enemy.Count);
    }

    [Fact]
    public void Quitting_between_the_exit_and_the_menu_still_credits_the_award_once()
    {
        run = new GameRun(PrefsFile);
        run.RunUntil("Menu");
        run.Click("Intro/UI/Panel/Skip");
        run.Click("Menu/UI/Start/Play");
        run.Click("Menu/UI/Setup/Play");
        run.RunUntil("Loading");
        WinLevel1(run);
        run.Dispose();   // the app ends on the loading screen

        run = new GameRun(PrefsFile);
        run.RunUntil("Menu");
        Assert.False(run.Shown("Intro"));
        Assert.True(run.Shown("Menu/UI/Result"));
        Assert.Equal("1250 XP", run.Get<Label>("Menu/UI/XP").text);
        run.Dispose();

        run = new GameRun(PrefsFile);
        run.RunUntil("Menu");
        Assert.False(run.Shown("Menu/UI/Result"));
        Assert.Equal("1250 XP", run.Get<Label>("Menu/UI/XP").text);
    }

    [Fact]
    public void Giving_up_from_the_pause_panel_comes_back_to_the_menu_with_nothing_earned()
    {
        run = new GameRun(PrefsFile);
        run.RunUntil("Menu");
        run.Click("Intro/UI/Panel/Skip");
        run.Click("Menu/UI/Start/Play");
        run.Click("Menu/UI/Setup/Play");
        run.RunUntil("Loading");
        run.RunUntil("Level1");
        var game = run.Scene.FindComponent<GameControll>();
        game.SkipCutscene();
        run.Step(70);
        game.PauseGame();
        run.Step();
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        run.Click("UI/Pause/Exit");
        run.RunUntil("Loading");
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        run.RunUntil("Menu");
        Assert.False(run.Shown("Menu/UI/Result"));
        Assert.True(run.Shown("Menu/UI/Start"));
        Assert.Equal("0 XP", run.Get<Label>("Menu/UI/XP").text);
    }

    [Fact]
    public void The_keyboard_alone_skips_the_intro_sets_up_a_game_backs_out_of_windows_and_starts_the_level()
    {
        run = new GameRun(PrefsFile);
        run.RunUntil("Menu");
        run.Key(Raylib_cs.KeyboardKey.Escape);
        Assert.False(run.Shown("Intro"));
        Assert.True(run.Shown("Menu/UI/Start"));

        run.Key(Raylib_cs.KeyboardKey.Down);
        Assert.Equal("Menu/UI/Start/Play", run.Focus);
        run.Key(Raylib_cs.KeyboardKey.Down);
        run.Key(Raylib_cs.KeyboardKey.Enter);
        Assert.True(run.Shown("Menu/UI/Settings"));
        Assert.Equal("Menu/UI/Settings/Volume", run.Focus);     // the focus follows into the window
        run.Key(Raylib_cs.KeyboardKey.Left);
        run.Key(Raylib_cs.KeyboardKey.Tab, held: Raylib_cs.KeyboardKey.LeftShift);
        Assert.Equal("Menu/UI/Settings/Back", run.Focus);
        run.Key(Raylib_cs.KeyboardKey.Left);
        run.Key(Raylib_cs.KeyboardKey.Enter);                    // Apply
        Assert.Equal(0.95f, run.Engine.Prefs.GetFloat("Volume"), 3);
        run.Key(Raylib_cs.KeyboardKey.Escape);
        Assert.True(run.Shown("Menu/UI/Start"));

        run.Key(Raylib_cs.KeyboardKey.Up);
        Assert.Equal("Menu/UI/Start/Play", run.Focus);
        run.Key(Raylib_cs.KeyboardKey.Enter);
        Assert.True(run.Shown("Menu/UI/Setup"));
        Assert.Equal("Menu/UI/Setup/Level/Previous", run.Focus);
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
}
