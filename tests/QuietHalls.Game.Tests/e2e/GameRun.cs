using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>
/// One app run on a prefs file, opened on the start scene as the game opens, headless and seeded; ads on
/// (content/ads.yaml, the simulated networks) or off as --ads chooses.
/// </summary>
public sealed class GameRun : IDisposable
{
    public readonly Engine Engine;
    public Scene Scene => Engine.ActiveScene;

    /// <param name="adSettings">Changes to the shipped ad settings for this run (load failures, delays).</param>
    public GameRun(string prefsFile, int seed = 3, bool ads = true, Action<AdSettings> adSettings = null)
    {
        var options = new HostOptions { Headless = true, ContentRoot = ContentFolder.Require(), PrefsFile = prefsFile, Ads = ads, Seed = seed };
        Boot.Prepare(options);
        Engine = new Engine(new Log { Echo = false }, PrefsStore.Open(prefsFile, new Log { Echo = false }));
        Engine.Random.Seed(seed);
        Engine.SetService(new DesktopInput());
        if (ads && adSettings != null)
        {
            var settings = AdSettings.Load(options.ContentRoot, Engine.Log);
            adSettings(settings);
            Engine.SetService(settings);
            AdServices.InstallNetworks(Engine, settings, seed);
        }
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

    /// <summary>A game pad button pressed and let go, through the desktop bindings as the real pad feeds them.</summary>
    public void Pad(Raylib_cs.GamepadButton button)
    {
        var desk = Engine.GetService<DesktopInput>();
        desk.SetPadButton(button, true);
        desk.Apply(Engine.Input, Engine.Touch);
        Step();
        desk.SetPadButton(button, false);
        desk.Apply(Engine.Input, Engine.Touch);
        Step();
    }

    /// <summary>The scene path of what the keyboard selection is on ("" when nothing).</summary>
    public string Focus => Engine.GetService<UIEventSystem>().Selected?.SceneObject.Path ?? "";

    /// <summary>From the menu's start window into a running Level1: play, the loading screen, the intro skipped.</summary>
    public GameControll PlayLevel1()
    {
        Click("Menu/UI/Start/Play");
        Click("Menu/UI/Setup/Play");
        RunUntil("Loading");
        RunUntil("Level1");
        var game = Scene.FindComponent<GameControll>();
        game.SkipCutscene();
        Step(70);
        return game;
    }

    public T Get<T>(string path) where T : class => Scene.Find(path).GetComponent<T>();
    public bool Shown(string path) => Scene.Find(path)?.ActiveInHierarchy == true;

    public void Dispose()
    {
        ClassWide.Reset();
        Engine.Dispose();
    }
}

/// <summary>Tests that play app runs on a prefs file of their own, in a folder removed afterwards.</summary>
public abstract class GameRunTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("qh-run").FullName;
    protected GameRun run;

    protected string PrefsFile => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        run?.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
