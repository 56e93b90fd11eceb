using System.Numerics;
using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>Draws the UI over the world; the window host calls the one set as an engine service.</summary>
public interface IUIDrawer
{
    void Draw(Engine engine, int screenWidth, int screenHeight);
}

/// <summary>
/// Runs the engine in a desktop window (raylib, OpenGL 3.3). Each frame: engine.Frame(real dt) (input
/// is fed by whoever listens to <see cref="Engine.BeforeFrame"/>), the world through the active
/// camera, the UI drawer, then the debug lines (F3). F11 or Alt+Enter toggles fullscreen. With
/// <see cref="HostOptions.ScriptFile"/> the input script drives the run instead of the real devices.
/// </summary>
public static class WindowHost
{
    /// <summary>Opens the window, makes an engine, calls setup with it, runs frames until quit; returns the exit code.</summary>
    public static int Run(HostOptions options, Action<Engine> setup)
    {
        Engine made;
        if (options.EngineFactory != null) made = options.CreateEngine();
        else
        {
            var log = new Log();
            made = new Engine(log, PrefsStore.Open(options.PrefsFile ?? PrefsStore.DefaultPath(), log));
            if (options.Seed is { } seed) made.Random.Seed(seed);
        }
        using var engine = made;
        return Run(engine, options, setup);
    }

    /// <summary>Runs a given engine in a window (the caller keeps ownership of the engine). Exit codes: 0 the
    /// run went to its end; 1 no window or a failure inside the run; 2 a bad input script.</summary>
    public static int Run(Engine engine, HostOptions options, Action<Engine> setup)
    {
        if (!DisplayAvailable(out var why))
        {
            Console.Error.WriteLine($"quiethalls: {why}");
            return 1;
        }
        InputScript script = null;
        if (options.ScriptFile != null)
        {
            // read before the window opens: a bad script costs no window
            try { script = InputScript.Load(options.ScriptFile); }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"quiethalls: the input script cannot be used:\n{e.Message}");
                return 2;
            }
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
            $"Your settings could not be saved: {why}. The game keeps them and tries again at every change. Log: {engine.Log.FilePath ?? "stderr"}", Raylib.GetTime());
        engine.Prefs.SaveFailed += saveFailed;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's pause, not quit
            if (options.WindowIcon != null) SetIcon(options.WindowIcon);
            if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
            renderer = new SceneRenderer();
            engine.SetService(renderer);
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
            engine.SetService<SceneRenderer>(null);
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
            if (once && !string.IsNullOrEmpty(options.ScreenshotFile)) SaveScreenshot(engine, options.ScreenshotFile);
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
        bool debug = false;
        var window = new WindowState(options.Fullscreen ? WindowMode.Borderless : WindowMode.Windowed);
        if (options.Fullscreen) engine.App.WindowMode = WindowMode.Borderless;
        var debugDraw = new DebugDraw();
        int frames = 0;
        var input = engine.GetService<WindowInput>() ?? new WindowInput(engine);
        engine.SetService(input);
        // a scripted run is driven by its script alone, as a headless one is: the real keyboard and mouse
        // would overwrite the scripted keys every frame and make the run differ from one machine to the next
        var player = script == null ? null : new ScriptPlayer(script, engine, input.Desktop);
        while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested)
        {
            if (engine.App.TargetFrameRate != fps) { fps = engine.App.TargetFrameRate; Raylib.SetTargetFPS(Math.Max(0, fps)); }
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
                engine.App.WindowMode = engine.App.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
            window.Follow(engine.App);
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) debug = !debug;
            screen.Width = Raylib.GetScreenWidth(); screen.Height = Raylib.GetScreenHeight();

            // input first, so a key pressed before this frame counts as pressed in it
            float dt = Raylib.GetFrameTime();
            if (player == null) input.Poll(dt);
            else
            {
                engine.Touch.ScreenSize = new Vector2(screen.Width, screen.Height);
                player.BeforeFrame();
            }
            engine.Input.BeginFrame();
            engine.Frame(dt);
            frames++;

            Raylib.BeginDrawing();
            DrawFrame(engine, renderer, screen.Width, screen.Height);
            if (debug) DrawDebug(engine, debugDraw, screen.Width, screen.Height);
            notice.Draw(screen.Width, Raylib.GetTime());
            // a script that ends with "quit" gets its screenshot of the last frame too
            bool last = (options.Frames > 0 && frames >= options.Frames) || engine.App.QuitRequested;
            if (last && !string.IsNullOrEmpty(options.ScreenshotFile)) SaveScreenshot(engine, options.ScreenshotFile);
            Raylib.EndDrawing();
            if (last) break;
        }
        return 0;
    }

    /// <summary>One frame's picture: the world through the active camera, then the UI.</summary>
    public static void DrawFrame(Engine engine, SceneRenderer renderer, int width, int height)
    {
        var scene = engine.ActiveScene;
        if (scene != null) renderer.DrawScene(scene, width, height, (float)engine.Time.RealTime);
        else Raylib.ClearBackground(Color.Black);
        engine.GetService<IUIDrawer>()?.Draw(engine, width, height);
    }

    static void DrawDebug(Engine engine, DebugDraw draw, int width, int height)
    {
        var scene = engine.ActiveScene;
        var cam = CameraSystem.ActiveCamera(scene);
        if (cam == null) return;
        draw.Clear();
        scene.GetService<PhysicsWorld>().DrawDebug(draw);
        scene.GetService<NavGrid>().DrawDebug(draw);
        foreach (var c in scene.LiveComponents.ToList())
        {
            if (!c.SceneObject.ActiveInHierarchy) continue;
            try { c.onDrawDebug(draw); } catch (Exception e) { engine.Log.Exception(e, $"onDrawDebug of {c}"); }
        }
        // raylib's own 3D mode is right-handed: hand it the camera and the lines with Z mirrored
        static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
        var o = cam.SceneObject;
        var rc = new Camera3D(M(o.Position), M(o.Position + o.Forward), M(o.Up), cam.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rc);
        foreach (var l in draw.Lines)
            Raylib.DrawLine3D(M(l.From), M(l.To), new Color((byte)(l.Colour.r * 255), (byte)(l.Colour.g * 255), (byte)(l.Colour.b * 255), (byte)(l.Colour.a * 255)));
        Raylib.EndMode3D();
        Raylib.DrawText($"{Raylib.GetFPS()} fps  {renderer(engine)?.LastDrawCalls} draws", 8, 8, 16, Color.Green);
    }

    static SceneRenderer renderer(Engine e) => e.GetService<SceneRenderer>();

    /// <summary>Saves the back buffer as it stands (call before EndDrawing) to a PNG; logs where it went.</summary>
    public static void SaveScreenshot(Engine engine, string path) => SaveScreenshot(engine.Log, path);

    /// <summary>The same, logging to a given log.</summary>
    public static void SaveScreenshot(Log log, string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(img, full)) log.Debug($"Screenshot saved to {full}");
            else log.Error($"Could not save the screenshot to {full}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Whether a window can open here (see <see cref="Display"/>).</summary>
    public static bool DisplayAvailable(out string reason) => Display.IsAvailable(out reason);
}

/// <summary>
/// What the window is now, and the steps that bring it to what the application asks: its mode (windowed,
/// fullscreen, borderless), vertical sync, and the focus reported back.
/// </summary>
sealed class WindowState
{
    WindowMode mode;
    bool vsync;
    // the windowed size to return to when leaving fullscreen
    int windowedW, windowedH;

    public WindowState(WindowMode start) { mode = start; }

    public void Follow(AppServices app)
    {
        app.ReportFocus(Raylib.IsWindowFocused());
        if (app.VSync != vsync)
        {
            vsync = app.VSync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (app.WindowMode == mode) return;
        // back to a window first: raylib's two fullscreen kinds do not switch into each other directly
        if (mode == WindowMode.Fullscreen) Raylib.ToggleFullscreen();
        else if (mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else { windowedW = Raylib.GetScreenWidth(); windowedH = Raylib.GetScreenHeight(); }
        if (mode != WindowMode.Windowed && windowedW > 0) Raylib.SetWindowSize(windowedW, windowedH);
        mode = app.WindowMode;
        if (mode == WindowMode.Fullscreen)
        {
            // true fullscreen at the monitor's own resolution, so the picture is not letterboxed
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else if (mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
    }
}
