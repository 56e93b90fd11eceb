using QuietHalls.Benchmarks;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls;

/// <summary>
/// Sets up an engine the same way for both hosts: prefs file (the user's config folder or --prefs),
/// the log file beside it, the seed, the content root, the scene sources, and the start scene
/// (--scene, else the first of <see cref="StartSceneNames"/> that exists).
/// </summary>
public static class Boot
{
    /// <summary>Scenes tried in order when no --scene is given.</summary>
    public static readonly IReadOnlyList<string> StartSceneNames = new[] { "Start", "Level1", "Sample" };

    public const string LogFileName = "quiethalls.log";

    /// <summary>What `quiethalls bench` runs: the engine's benchmarks and the game's.</summary>
    public static readonly IReadOnlyList<System.Reflection.Assembly> Benchmarks =
        new[] { BenchRunner.EngineBenchmarks, typeof(Game.Benchmarks.EnemyBenchmarks).Assembly };

    /// <summary>Runs the game in the host the options ask for; returns the exit code.</summary>
    public static int Play(HostOptions options, TextWriter errors)
    {
        if (!TryPrepare(options, errors)) return 1;
        if (options.Headless) return HeadlessHost.Run(options, e => Setup(e, options), errors);
        // raylib has no error path here: without a display that answers it crashes inside the window call
        if (!Display.IsAvailable(out var why)) { errors.WriteLine($"quiethalls: {why}"); return 1; }
        // compiled behind the window's first screens, so the first moments of play do not stop to compile
        CodeWarmup.Start(typeof(GameControll).Assembly, typeof(Engine).Assembly);
        return WindowHost.Run(options, e => Setup(e, options));
    }

    /// <summary>
    /// Fills what the command line left open: the content root (<see cref="ContentFolder"/>; none is a
    /// <see cref="ContentException"/> saying where it looked), the game's bindings and the engine factory.
    /// </summary>
    public static void Prepare(HostOptions options)
    {
        options.ContentRoot = ContentFolder.Require(options.ContentRoot);
        options.Bindings ??= GameBindings.Map;
        options.EngineFactory ??= CreateEngine;
        options.WindowIcon ??= AppIcon.Paint(64);
    }

    /// <summary>The engine of a run: prefs from the file, the log beside it, the seed.</summary>
    public static Engine CreateEngine(HostOptions options)
    {
        var prefsPath = Path.GetFullPath(options.PrefsFile ?? PrefsStore.DefaultPath());
        var log = new Log();
        // the log sits beside the settings (a settings path of a bare root keeps it in that root); settings
        // sent to a device (--prefs /dev/null) leave it in the usual folder, not among the devices
        var logFolder = PlainFile.IsSpecial(prefsPath) ? Path.GetDirectoryName(Path.GetFullPath(PrefsStore.DefaultPath())) : Path.GetDirectoryName(prefsPath);
        log.OpenFile(Path.Combine(logFolder ?? prefsPath, LogFileName));
        var prefs = PrefsStore.Open(prefsPath, log);
        var engine = new Engine(log, prefs);
        if (options.Seed is int seed) engine.Random.Seed(seed);
        return engine;
    }

    /// <summary>Installs the layers and scene sources, then loads the start scene (an unknown name is a logged error).</summary>
    public static void Setup(Engine engine, HostOptions options)
    {
        InstallLayers(engine, options);
        SampleScene.Register(engine);
        var start = options.Scene ?? StartSceneNames.FirstOrDefault(engine.Scenes.Exists);
        if (ContentSceneSource.IsScenePath(start))
        {
            // a scene file outside the content (a test's fixture): read with the game's templates and assets
            try { start = engine.GetService<ContentSceneSource>().AddSceneFile(start); }
            catch (ContentException e)
            {
                engine.Log.Error($"--scene {options.Scene}: {e.Message}");
                return;
            }
        }
        if (start == null)
        {
            engine.Log.Error($"No start scene: none of {string.Join(", ", StartSceneNames)} exists in {options.ContentRoot}");
            return;
        }
        engine.Scenes.LoadNow(start);
    }

    /// <summary>
    /// Where the platform layers plug into a run: the content scene source (scenes and templates read
    /// from <see cref="HostOptions.ContentRoot"/>), the audio device (silent when headless), the UI
    /// event system and the renderer's services. Each layer adds its installer call here.
    /// </summary>
    public static void InstallLayers(Engine engine, HostOptions options) => InstallLayers(engine, options, openDevices: !options.Headless);

    /// <summary>The same, saying whether the sound device may be opened (never for headless runs or content checks).</summary>
    public static void InstallLayers(Engine engine, HostOptions options, bool openDevices)
        => GameLayers.Install(engine, options.ContentRoot, openSoundDevice: openDevices, drawUI: !options.Headless, ads: options.Ads, seed: options.Seed);

    /// <summary><see cref="Prepare"/>, saying on the errors writer why the run cannot start.</summary>
    static bool TryPrepare(HostOptions options, TextWriter errors)
    {
        try { Prepare(options); return true; }
        catch (ContentException e) { errors.WriteLine($"quiethalls: {e.Message}"); return false; }
    }

    /// <summary>`quiethalls validate`: checks the given files and folders (default: the game's content),
    /// with the assets and component types of a real run so names in the files resolve as they will in play.</summary>
    public static int Validate(IReadOnlyList<string> paths, HostOptions options, TextWriter output)
    {
        if (!TryPrepare(options, output)) return 1;
        var list = paths.Count > 0 ? paths.ToArray() : new[] { options.ContentRoot };
        using var engine = new Engine();
        InstallLayers(engine, options, openDevices: false);
        return ContentValidator.Run(list, output, engine);
    }
}
