using System.Numerics;
using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>
/// The window's render phase: the world through the active camera, the UI drawer, the debug view when it
/// is on, and the screenshot of the last frame. The host keys land here too (F3 debug view, F11 or
/// Alt+Enter fullscreen; the bindings table says which keys they are).
/// </summary>
public sealed class WindowFrame(SceneRenderer renderer, ScreenInfo screen) : IFrameRenderer
{
    readonly DebugDraw debugDraw = new();
    int frames, prewarmsLogged;

    /// <summary>PNG saved of the last frame (null = none).</summary>
    public string ScreenshotFile { get; init; }
    /// <summary>A one-line notice drawn over the frame for a while (a failed settings save); null for none.</summary>
    public WindowNotice Notice { get; init; }
    /// <summary>The frame after which the run ends (0 = until quit).</summary>
    public int LastFrame { get; init; }
    /// <summary>Whether the debug view (lines of the physics, the walkable grid and components) is drawn.</summary>
    public bool DebugView { get; set; }
    /// <summary>True once the frame that ends the run was drawn.</summary>
    public bool WasLast { get; private set; }

    /// <summary>Acts on a host key that went down this frame.</summary>
    public void OnHostKey(Engine engine, DesktopBindings.HostAction action)
    {
        if (action == DesktopBindings.HostAction.ToggleDebug) DebugView = !DebugView;
        else if (action == DesktopBindings.HostAction.ToggleFullscreen)
        {
            // the window follows the mode before the next frame; the settings keep what the key chose
            var app = engine.App;
            app.WindowMode = app.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
        }
    }

    public void Render(Engine engine)
    {
        frames++;
        Raylib.BeginDrawing();
        DrawFrame(engine, renderer, screen.Width, screen.Height);
        if (renderer.Prewarms != prewarmsLogged)
        {
            prewarmsLogged = renderer.Prewarms;
            // a scene shown without a loading screen readied its drawing in this frame: the time that took
            // is not the game's to catch up on (several physics steps in the next frame)
            if (renderer.LastPrewarmFirstFrameMs > 0) engine.Time.ShortNextFrame = true;
            engine.Log.Debug($"{engine.ActiveScene?.Name}: drawing readied in {renderer.LastPrewarmMs:0} ms over {renderer.LastPrewarmFrames} frames, {renderer.LastPrewarmFirstFrameMs:0} ms of it in its first ({renderer.LastPrewarmDraws} light and blend cases, {renderer.ProgramsBuilt} lit programs built)");
        }
        if (DebugView) DrawDebug(engine, screen.Width, screen.Height);
        Notice?.Draw(screen.Width, Raylib.GetTime());
        // a script that ends with "quit" gets its screenshot of the last frame too
        WasLast = (LastFrame > 0 && frames >= LastFrame) || engine.App.QuitRequested;
        if (WasLast && !string.IsNullOrEmpty(ScreenshotFile)) SaveScreenshot(engine.Log, ScreenshotFile);
        Raylib.EndDrawing();
    }

    /// <summary>One frame's picture: the world through the active camera, then the UI.</summary>
    public static void DrawFrame(Engine engine, SceneRenderer renderer, int width, int height)
    {
        var scene = engine.ActiveScene;
        if (scene != null) renderer.DrawScene(scene, width, height, (float)engine.Time.RealTime);
        else Raylib.ClearBackground(Color.Black);
        engine.GetService<IUIDrawer>()?.Draw(engine, width, height);
    }

    void DrawDebug(Engine engine, int width, int height)
    {
        var scene = engine.ActiveScene;
        var cam = CameraSystem.ActiveCamera(scene);
        if (cam == null) return;
        debugDraw.Clear();
        scene.GetService<PhysicsWorld>().DrawDebug(debugDraw);
        scene.GetService<NavGrid>().DrawDebug(debugDraw);
        foreach (var c in scene.LiveComponents.ToList())
        {
            if (!c.SceneObject.ActiveInHierarchy) continue;
            try { c.onDrawDebug(debugDraw); } catch (Exception e) { engine.Log.Exception(e, $"onDrawDebug of {c}"); }
        }
        // raylib's own 3D mode is right-handed: hand it the camera and the lines with Z mirrored
        static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
        var o = cam.SceneObject;
        var rc = new Camera3D(M(o.Position), M(o.Position + o.Forward), M(o.Up), cam.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rc);
        foreach (var l in debugDraw.Lines)
            Raylib.DrawLine3D(M(l.From), M(l.To), new Color((byte)(l.Colour.r * 255), (byte)(l.Colour.g * 255), (byte)(l.Colour.b * 255), (byte)(l.Colour.a * 255)));
        Raylib.EndMode3D();
        Raylib.DrawText($"{Raylib.GetFPS()} fps  {renderer.LastDrawCalls} draws", 8, 8, 16, Color.Green);
    }

    /// <summary>Saves the back buffer as it stands (call before EndDrawing) to a PNG; logs where it went.</summary>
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
}
