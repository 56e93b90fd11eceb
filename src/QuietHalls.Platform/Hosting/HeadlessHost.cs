namespace QuietHalls.Platform;

/// <summary>
/// Runs the engine without a window or an audio device, at a fixed frame time, for tests, benchmarks
/// and bug reports, calling <see cref="Engine.Frame"/> with the input script (if any) as its input source. The run ends after <see cref="HostOptions.Frames"/> frames, or when the
/// game asks to quit (with 0 frames it runs until then). At the end the dump is written and the prefs
/// are flushed.
/// </summary>
public static class HeadlessHost
{
    /// <summary>Exit code of a run whose settings could not be saved at its end.</summary>
    public const int SettingsNotSaved = 3;

    /// <summary>Exit codes: 0 the run went to its end; 1 the start scene or the dump failed; 2 a bad input
    /// script; 3 the settings could not be saved.</summary>
    public static int Run(HostOptions options, Action<Engine> setup, TextWriter errors = null)
    {
        errors ??= Console.Error;
        InputScript script = null;
        if (options.ScriptFile != null)
        {
            try { script = InputScript.Load(options.ScriptFile, options.Bindings); }
            catch (InputScriptException e)
            {
                errors.WriteLine($"quiethalls: the input script cannot be used:\n{e.Message}");
                return 2;
            }
            foreach (var n in script.Notes) errors.WriteLine($"quiethalls: {n}");
        }

        using var engine = options.CreateEngine();
        // the desktop controls exist headless too, so the game can switch touch mode the same way
        engine.SetService(new DesktopInput { Bindings = options.Bindings ?? BindingMap.Menus });
        setup?.Invoke(engine);
        if (engine.ActiveScene == null)
        {
            errors.WriteLine("quiethalls: no scene is running (see the log above); nothing to run");
            return 1;
        }
        if (script != null) engine.InputSource = new ScriptPlayer(script, engine);
        using (var times = FrameTimes.Open(options.FrameTimesFile, engine.Log))
        {
            if (times != null) engine.PhaseProbe ??= times;
            try { RunFrames(engine, options.Frames, options.FixedFrameTime, times); }
            finally { if (times != null && engine.PhaseProbe == times) engine.PhaseProbe = null; }
        }
        int exit = 0;
        if (options.DumpFile != null && !StateDump.Write(engine, options.DumpFile, options.DumpObjects)) exit = 1;
        engine.Prefs.Flush();
        if (engine.Prefs.SaveError is { } lost)
        {
            errors.WriteLine($"quiethalls: {lost}; the settings changed in this run are lost");
            exit = exit == 0 ? SettingsNotSaved : exit;
        }
        return exit;
    }

    /// <summary>Runs frames at a fixed time until the count is reached or the game quits (frames 0 = until quit).</summary>
    public static void RunFrames(Engine engine, int frames, float frameTime, FrameTimes times = null)
    {
        for (long i = 0; frames <= 0 || i < frames; i++)
        {
            engine.Frame(frameTime);
            times?.Add(engine);
            if (engine.App.QuitRequested) break;
        }
    }
}
