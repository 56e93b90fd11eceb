/*
 * Checks the loading screen: how long it waits, which scene it then loads, how its bar fills and
 * when the banner comes and goes. LoaderWorld builds the scene with its loader and bar but does
 * not start it, because the loader is given its target through the GameLevel pref, which a test
 * writes first. After the start, tests run the clock to just before or just after 7 s and look at
 * the active scene, the bar, the log or the calls that BannerAds recorded.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class SceneLoaderTests
{
    /// <summary>
    /// Stands in for the banner calls and notes their order. The base methods are not called, so no
    /// real banner is involved.
    /// </summary>
    sealed class BannerAds : AdsManager
    {
        public readonly List<string> Calls = new();
        public override void ShowNativeBanner() => Calls.Add("show");
        public override void RemoveNativeBannerAd() => Calls.Add("remove");
    }

    /// <summary>A loading (or start) scene with its loader and bar; "Menu" and "Level1" exist as tiny scenes.</summary>
    sealed class LoaderWorld : IDisposable
    {
        public readonly GameWorld World = new("Loading");
        public Engine Engine => World.Engine;
        public readonly SceneLoader Loader;
        public readonly Image Bar;

        public LoaderWorld(bool start = false, int readFrames = 10)
        {
            Engine.Scenes.Register("Menu", s => s.CreateObject("MenuRoot"));
            Engine.Scenes.Register("Level1", s => s.CreateObject("LevelRoot"));
            // The number of frames a background load spends reading; it decides how long the bar
            // can be watched after the wait.
            Engine.Scenes.AsyncReadFrames = readFrames;
            Bar = World.Scene.CreateObject("Bar").AddComponent<Image>();
            Bar.fillAmount = 0;
            Loader = World.Scene.CreateObject("Loader").AddComponent<SceneLoader>();
            Loader.isStartScene = start;
            Loader.mainMenuSceneName = "Menu";
            Loader.loadingBar = Bar;
        }

        public string Active => Engine.ActiveScene.Name;
        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(1)]     // a load that is done within one frame still waits the full 7 seconds
    [InlineData(10)]
    public void The_screen_stays_7_seconds_before_the_load_begins(int readFrames)
    {
        using var w = new LoaderWorld(readFrames: readFrames);
        w.Engine.Prefs.SetString("GameLevel", "Level1");
        w.World.Start();
        w.World.Run(6.95f);
        Assert.Equal("Loading", w.Active);
        Assert.Equal(0f, w.Bar.fillAmount);
        // 6.95 s plus readFrames + 3 frames: one read frame gives 4 frames and ends near 7.02 s,
        // ten give 13 and end near 7.17 s. A wait longer than 7 s would miss both.
        w.World.Step(readFrames + 3);
        Assert.Equal("Level1", w.Active);
    }

    [Fact]
    public void Entered_from_a_paused_level_the_wait_still_runs()
    {
        using var w = new LoaderWorld();
        w.Engine.Prefs.SetString("GameLevel", "Menu");
        w.Engine.Time.TimeScale = 0f;
        w.World.Start();
        // The scale is back at 1 right after creation, before any frame has run, so the wait does
        // not start out frozen.
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        w.World.Run(7.5f);
        Assert.Equal("Menu", w.Active);
    }

    [Fact]
    public void The_start_scene_loads_the_menu_whatever_GameLevel_says()
    {
        using var w = new LoaderWorld(start: true);
        w.Engine.Prefs.SetString("GameLevel", "Level1");
        w.World.Start();
        Assert.Equal("Menu", w.Loader.sceneName);
        w.World.Run(7.5f);
        Assert.Equal("Menu", w.Active);
    }

    /// <summary>
    /// Progress is divided by 0.9 and capped at 1: 0.45 / 0.9 = 0.5, while 1 / 0.9 = 1.11 becomes
    /// 1. The last argument of Equal is the number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    public void The_bar_is_full_at_a_progress_of_0_9(float progress, float fill)
        => Assert.Equal(fill, SceneLoader.BarFill(progress), 5);

    [Fact]
    public void The_bar_moves_while_the_scene_reads()
    {
        using var w = new LoaderWorld(readFrames: 10);
        w.Engine.Prefs.SetString("GameLevel", "Level1");
        w.World.Start();
        w.World.Run(7f);
        var fills = new List<float>();
        // The fill is read before each step, and the loop stops once the scene has changed, so the
        // values all come from the loading scene. Twelve frames are enough for the ten that read.
        for (int i = 0; i < 12 && w.Active == "Loading"; i++) { fills.Add(w.Bar.fillAmount); w.World.Step(); }
        Assert.Contains(fills, v => v > 0.3f && v < 1f);
        // A list equal to its own sorted copy never went down, so the bar does not jump back.
        Assert.Equal(fills.OrderBy(v => v), fills);
        Assert.Equal("Level1", w.Active);
    }

    [Theory]
    [InlineData("NoSuchLevel", Log.Level.Error)]
    [InlineData("", Log.Level.Debug)]    // never written: the ordinary way to the menu, not a fault
    public void A_GameLevel_that_names_no_scene_is_logged_and_the_menu_loads(string stored, Log.Level level)
    {
        using var w = new LoaderWorld();
        // For the empty case nothing is written, so the loader meets a missing pref rather than a
        // stored empty text.
        if (stored != "") w.Engine.Prefs.SetString("GameLevel", stored);
        w.World.Start();
        w.World.Run(7.5f);
        Assert.Equal("Menu", w.Active);
        Assert.Contains(w.Engine.Log.Lines, l => l.Level == level && l.Text.Contains($"no scene '{stored}'"));
        if (level == Log.Level.Debug) Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Level == Log.Level.Error);
    }

    [Fact]
    public void A_level_with_broken_content_falls_back_to_the_menu()
    {
        using var w = new LoaderWorld();
        // The name is registered, so the loader finds the scene; the failure comes later, while
        // its content is being built.
        w.Engine.Scenes.Register("Broken", s => throw new ContentException("Broken.scene.yaml:3: bad"));
        w.Engine.Prefs.SetString("GameLevel", "Broken");
        w.World.Start();
        w.World.Run(7.8f);
        Assert.Equal("Menu", w.Active);
    }

    [Fact]
    public void The_banner_shows_at_creation_and_goes_before_the_load_when_the_facade_exists()
    {
        using var w = new LoaderWorld();
        var ads = w.World.Scene.CreateObject("Ads").AddComponent<BannerAds>();
        AdsManager.instance = ads;
        w.Engine.Prefs.SetString("GameLevel", "Level1");
        w.World.Start();
        Assert.Equal(new[] { "show" }, ads.Calls);
        Assert.Contains(w.Engine.Log.Lines, l => l.Level == Log.Level.Debug && l.Text == "Calling for Native Banner");
        w.World.Run(6.9f);
        Assert.Equal(new[] { "show" }, ads.Calls);
        // At 7.1 s the ten read frames, 0.17 s, are not over yet, so the removal seen here came
        // before the scene changed.
        w.World.Run(0.2f);
        Assert.Equal(new[] { "show", "remove" }, ads.Calls);
    }

    [Fact]
    public void Without_a_facade_and_in_the_start_scene_no_banner_is_asked_for()
    {
        using (var w = new LoaderWorld())
        {
            // With no facade object there are no calls to record, so the log line is what shows
            // whether a banner was asked for.
            w.World.Start();
            w.World.Run(7.5f);
            Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Text == "Calling for Native Banner");
        }
        using (var w = new LoaderWorld(start: true))
        {
            var ads = w.World.Scene.CreateObject("Ads").AddComponent<BannerAds>();
            AdsManager.instance = ads;
            w.World.Start();
            Assert.DoesNotContain("show", ads.Calls);
        }
    }
}
