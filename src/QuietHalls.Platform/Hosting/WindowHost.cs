using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>Draws the UI over the world; the window's frame calls the one set as an engine service.</summary>
public interface IUIDrawer
{
    void Draw(Engine engine, int screenWidth, int screenHeight);
}

/// <summary>
/// Runs the engine in a desktop window (raylib, OpenGL 3.3): opens the window, hands the engine its input
/// source (the real devices, or the input script with <see cref="HostOptions.ScriptFile"/>) and its
/// renderer (<see cref="WindowFrame"/>), then calls <see cref="Engine.Frame"/> with the real frame time
/// until the game quits, the window closes or <see cref="HostOptions.Frames"/> have run.
/// </summary>
public static class WindowHost
{
    /// <summary>Opens the window, makes an engine, calls setup with it, runs frames until quit; returns the exit code.</summary>
    public static int Run(HostOptions options, Action<Engine> setup)
    {
        using var engine = options.CreateEngine();
        return Run(engine, options, setup);
    }

    /// <summary>Runs a given engine in a window (the caller keeps ownership of the engine). Exit codes: 0 the
    /// run went to its end; 1 no window or a failure inside the run; 2 a bad input script.</summary>
    public static int Run(Engine engine, HostOptions options, Action<Engine> setup)
    {
        if (!Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine($"quiethalls: {why}");
            return 1;
        }
        InputScript script = null;
        if (options.ScriptFile != null)
        {
            // read before the window opens: a bad script costs no window
            try { script = InputScript.Load(options.ScriptFile, options.Bindings); }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"quiethalls: the input script cannot be used:\n{e.Message}");
                return 2;
            }
            foreach (var n in script.Notes) Console.Error.WriteLine($"quiethalls: {n}");
        }
        var (w, h) = options.WindowSize(engine.Prefs, engine.Log);
        if (w <= 0 || h <= 0) (w, h) = (1280, 720);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(w, h, "Quiet Halls");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"quiethalls: the window did not open ({w}x{h}, OpenGL 3.3 needed)");
            return 1;
        }
        SceneRenderer renderer = null;
        var notice = new WindowNotice();
        Action<string> saveFailed = why => notice.Show(
            $"{why.TrimEnd('.')}. The game keeps your settings and tries again at every change. Log: {engine.Log.FilePath ?? "stderr"}", Raylib.GetTime());
        engine.Prefs.SaveFailed += saveFailed;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's pause, not quit
            if (options.WindowIcon != null) SetIcon(options.WindowIcon);
            renderer = new SceneRenderer();
            engine.SetService(renderer);
            // a scene loaded behind a loading screen is readied (programs built) while the screen still shows
            engine.SetService<ISceneReadier>(renderer);
            engine.Scenes.PrepareCode = true;
            var screen = new ScreenInfo { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
            engine.SetService(screen);
            RenderAssets.Register(engine, options.ContentRoot);
            int logged = engine.Log.Lines.Count;
            setup?.Invoke(engine);
            if (engine.ActiveScene == null) return StartFailed(engine, options, script != null, logged);
            int code = Loop(engine, options, renderer, screen, script, notice);
            engine.Prefs.Flush();
            if (code == 0 && engine.Prefs.SaveError is { } lost)
            {
                Console.Error.WriteLine($"quiethalls: {lost}; the settings changed in this run are lost");
                return HeadlessHost.SettingsNotSaved;
            }
            return code;
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, "window host");
            Console.Error.WriteLine($"quiethalls: {e.Message}");
            return 1;
        }
        finally
        {
            engine.Prefs.SaveFailed -= saveFailed;
            engine.InputSource = null;
            engine.Renderer = null;
            engine.SetService<SceneRenderer>(null);
            engine.SetService<ISceneReadier>(null);
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// No scene could start: the errors go into the window (what failed, where, and where the log is)
    /// instead of a black screen, and the run ends with 1 when the player closes it. A run that cannot be
    /// answered (--frames, a script) ends at once, after the screenshot it asked for.
    /// </summary>
    static int StartFailed(Engine engine, HostOptions options, bool scripted, int loggedBefore)
    {
        var errors = engine.Log.Lines.Skip(Math.Min(loggedBefore, engine.Log.Lines.Count))
            .Where(l => l.Level == Log.Level.Error).Select(l => l.Text).ToList();
        if (errors.Count == 0) errors.Add("No scene was loaded.");
        var body = new List<string>(errors)
        {
            "",
            engine.Log.FilePath != null ? $"The log is {engine.Log.FilePath}." : "The log went to the terminal.",
            "Press Esc or Enter, or close the window, to quit.",
        };
        Console.Error.WriteLine("quiethalls: the game cannot start:\n" + string.Join("\n", errors));
        bool once = scripted || options.Frames > 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            WindowNotice.DrawScreen("The game cannot start", body, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (once && !string.IsNullOrEmpty(options.ScreenshotFile)) WindowFrame.SaveScreenshot(engine.Log, options.ScreenshotFile);
            Raylib.EndDrawing();
            if (once || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter)) break;
        }
        return 1;
    }

    // raylib copies the pixels into the window system, so the pinned buffer need not outlive the call
    static unsafe void SetIcon(Texture icon)
    {
        fixed (byte* p = icon.Pixels)
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    static int Loop(Engine engine, HostOptions options, SceneRenderer renderer, ScreenInfo screen, InputScript script, WindowNotice notice)
    {
        int fps = -1;
        // --fullscreen holds for this run; the window starts windowed and follows the mode before the first frame
        if (options.Fullscreen) engine.App.WindowMode = WindowMode.Borderless;
        var window = new WindowState(WindowMode.Windowed);
        var input = engine.GetService<WindowInput>() ?? new WindowInput(engine);
        engine.SetService(input);
        // the game's table, until the game's settings put the player's rebinds of it in force
        if (options.Bindings != null && input.Desktop.Bindings == BindingMap.Menus) input.Desktop.Bindings = options.Bindings;
        var frame = new WindowFrame(renderer, screen) { ScreenshotFile = options.ScreenshotFile, LastFrame = options.Frames, Notice = notice };
        // a scripted run is driven by its script alone, as a headless one is: the real keyboard and mouse
        // would overwrite the scripted keys every frame and make the run differ from one machine to the next
        engine.InputSource = new WindowFeed(input, script == null ? null : new ScriptPlayer(script, engine, input.Desktop), screen, frame);
        engine.Renderer = frame;
        using var times = FrameTimes.Open(options.FrameTimesFile, engine.Log);
        if (times != null) engine.PhaseProbe ??= times;
        try
        {
            while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested)
            {
                if (engine.App.TargetFrameRate != fps) { fps = engine.App.TargetFrameRate; Raylib.SetTargetFPS(Math.Max(0, fps)); }
                window.Follow(engine.App);
                screen.Width = Raylib.GetScreenWidth(); screen.Height = Raylib.GetScreenHeight();
                engine.Frame(Raylib.GetFrameTime());
                times?.Add(engine, renderer.ProgramsBuilt);
                if (frame.WasLast) break;
            }
        }
        finally { if (times != null && engine.PhaseProbe == times) engine.PhaseProbe = null; }
        return 0;
    }

    /// <summary>The window's input: the devices (or the script), then the host's own keys.</summary>
    sealed class WindowFeed(WindowInput devices, ScriptPlayer script, ScreenInfo screen, WindowFrame frame) : IInputSource
    {
        public void Feed(Engine engine, float realDelta)
        {
            if (script == null) devices.Feed(engine, realDelta);
            else
            {
                engine.Touch.ScreenSize = new System.Numerics.Vector2(screen.Width, screen.Height);
                script.Feed(engine, realDelta);
            }
            frame.OnHostKey(engine, devices.Desktop.LastHostAction);
        }
    }
}
