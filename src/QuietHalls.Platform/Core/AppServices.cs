namespace QuietHalls.Platform;

public enum DevicePlatform { Desktop, IOS, Android }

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

    public void Quit()
    {
        engine.Log.Debug("Quit requested");
        QuitRequested = true;
    }
}
