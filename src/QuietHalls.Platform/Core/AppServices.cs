namespace QuietHalls.Platform;

public enum DevicePlatform { Desktop, IOS, Android }

/// <summary>How the game's window sits on the desktop.</summary>
public enum WindowMode { Windowed, Fullscreen, Borderless }

/// <summary>Application services: quit, target frame rate, keep the screen on, which device this is.</summary>
public sealed class AppServices
{
    readonly Engine engine;
    internal AppServices(Engine e) { engine = e; }

    public bool QuitRequested { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool KeepScreenOn { get; set; }
    public DevicePlatform Platform => DevicePlatform.Desktop;
    public bool IsIOS => Platform == DevicePlatform.IOS;
    public bool IsAndroid => Platform == DevicePlatform.Android;

    /// <summary>The window's mode; the window host follows it, and sets it when the player toggles with F11.</summary>
    public WindowMode WindowMode { get; set; }
    /// <summary>The size the window should have while windowed (null: leave it as it is); the window host follows it.</summary>
    public (int Width, int Height)? WindowedSize { get; set; }
    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool VSync { get; set; }
    /// <summary>A panel that wants clicks is up (pause, game over, win): the window lets the mouse go and
    /// does not capture it again until this is cleared.</summary>
    public bool WantsCursor { get; set; }

    /// <summary>Whether the game's window has the keyboard (always true without a window).</summary>
    public bool Focused { get; private set; } = true;
    /// <summary>Raised when the window gains (true) or loses (false) the focus.</summary>
    public event Action<bool> FocusChanged;

    /// <summary>Host: the window's focus as the window system reports it.</summary>
    public void ReportFocus(bool focused)
    {
        if (focused == Focused) return;
        Focused = focused;
        FocusChanged?.Invoke(focused);
    }

    public void Quit()
    {
        engine.Log.Debug("Quit requested");
        QuitRequested = true;
    }
}
