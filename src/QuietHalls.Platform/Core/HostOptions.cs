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
    /// <summary>Text file the window writes every frame's time to, one line a frame (null = none).</summary>
    public string FrameTimesFile;
    /// <summary>Prefs file (null = the user's config folder).</summary>
    public string PrefsFile;
    /// <summary>Seed of the random draw for a reproducible run (null = unseeded).</summary>
    public int? Seed;
    /// <summary>Fixed frame time of the headless host, seconds.</summary>
    public float FixedFrameTime = 1f / 60f;
    public int Width = 1280, Height = 720;
    /// <summary>True when the command line chose the window size; otherwise the saved size (if any) is used.</summary>
    public bool SizeGiven;
    public bool Fullscreen;
    /// <summary>Ads on or off for this run (null: the game's ad settings decide).</summary>
    public bool? Ads;
    /// <summary>Folder of the game's content.</summary>
    public string ContentRoot;
    /// <summary>The window's icon (null = the desktop's default).</summary>
    public Texture WindowIcon;

    /// <summary>The game's keys and pad buttons (its table with the menus'), set by the executable's boot: the
    /// desktop input starts on it and an input script may name its buttons and axes. Null: the menus' alone.</summary>
    public BindingMap Bindings;

    /// <summary>Makes the engine a host runs (prefs, log, seed, scene sources); set by the executable's boot.</summary>
    public Func<HostOptions, Engine> EngineFactory;

    /// <summary>The prefs key holding the window size a player chose, as "WIDTHxHEIGHT".</summary>
    public const string WindowSizeKey = "Video.WindowSize";

    /// <summary>The smallest and largest window sides accepted.</summary>
    public const int MinSide = 320, MaxSide = 7680;

    /// <summary>Reads a window size written "1920x1080" (an "X" or "×" also do); false when it is not one.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('x', 'X', '×');
        if (parts.Length != 2) return false;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var style = System.Globalization.NumberStyles.None;
        if (!int.TryParse(parts[0], style, ci, out var w) || !int.TryParse(parts[1], style, ci, out var h)) return false;
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide) return false;
        width = w; height = h;
        return true;
    }

    /// <summary>
    /// The window size of a run: the command line's, else the saved one, else the default. A saved size
    /// that cannot be read is logged and left in the file (the player may mend it by hand).
    /// </summary>
    public (int width, int height) WindowSize(PrefsStore prefs, Log log)
    {
        if (SizeGiven || prefs == null || !prefs.HasKey(WindowSizeKey)) return (Width, Height);
        var saved = prefs.GetString(WindowSizeKey, null);
        if (TryParseSize(saved, out var w, out var h)) return (w, h);
        log?.Error($"The saved window size {WindowSizeKey} = '{saved}' in {prefs.FilePath ?? "the prefs"} is not WIDTHxHEIGHT between {MinSide} and {MaxSide}; using {Width}x{Height}");
        return (Width, Height);
    }

    /// <summary>The engine for a host: the factory's, or a plain one with in-memory prefs.</summary>
    public Engine CreateEngine() => EngineFactory?.Invoke(this) ?? new Engine();
}
