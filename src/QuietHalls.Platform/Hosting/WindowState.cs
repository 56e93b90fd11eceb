using Raylib_cs;

namespace QuietHalls.Platform;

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
    (int Width, int Height)? sized;

    public WindowState(WindowMode start) { mode = start; }

    public void Follow(AppServices app)
    {
        app.ReportFocus(Raylib.IsWindowFocused());
        if (app.VSync != vsync)
        {
            vsync = app.VSync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (app.WindowedSize != sized && app.WindowedSize is { } size)
        {
            sized = size;
            if (mode == WindowMode.Windowed) Raylib.SetWindowSize(size.Width, size.Height);
            else (windowedW, windowedH) = size;   // taken when the window comes back from fullscreen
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
