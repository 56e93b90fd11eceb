namespace QuietHalls.Platform;

/// <summary>What the command line asked for; hosts read it.</summary>
public sealed class HostOptions
{
    public bool Headless;
    /// <summary>Frames to run (0 = until quit).</summary>
    public int Frames;
    /// <summary>Scene to start in (null = the start scene).</summary>
    public string Scene;
    /// <summary>Timed input script fed before each frame.</summary>
    public string ScriptFile;
    /// <summary>JSON state written when the run ends.</summary>
    public string DumpFile;
    /// <summary>Object paths the dump is limited to (empty = every object).</summary>
    public List<string> DumpObjects = new();
    /// <summary>PNG of the window saved after frame <see cref="Frames"/>.</summary>
    public string ScreenshotFile;
    /// <summary>Prefs file (null = the user's config folder).</summary>
    public string PrefsFile;
    /// <summary>Seed of the random draw for a reproducible run (null = unseeded).</summary>
    public int? Seed;
    /// <summary>Fixed frame time of the headless host, seconds.</summary>
    public float FixedFrameTime = 1f / 60f;
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    /// <summary>Folder of the game's content.</summary>
    public string ContentRoot;
    /// <summary>The window's icon (null = the desktop's default).</summary>
    public Texture WindowIcon;

    /// <summary>Makes the engine a host runs (prefs, log, seed, scene sources); set by the executable's boot.</summary>
    public Func<HostOptions, Engine> EngineFactory;

    /// <summary>The engine for a host: the factory's, or a plain one with in-memory prefs.</summary>
    public Engine CreateEngine() => EngineFactory?.Invoke(this) ?? new Engine();
}
