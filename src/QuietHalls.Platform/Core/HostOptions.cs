namespace QuietHalls.Platform;

/// <summary>What the command line asked for; hosts read it.</summary>
public sealed class HostOptions
{
    public bool Headless;
    /// <summary>Frames to run (0 = until quit).</summary>
    public int Frames;
    /// <summary>Scene to start in (null = the start scene).</summary>
    public string Scene;
    public string ScriptFile;
    public string DumpFile;
    public List<string> DumpObjects = new();
    public string ScreenshotFile;
    public string PrefsFile;
    public int? Seed;
    /// <summary>Fixed frame time of the headless host, seconds.</summary>
    public float FixedFrameTime = 1f / 60f;
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    /// <summary>Folder of the game's content.</summary>
    public string ContentRoot;
}
