using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Every player setting beyond the menu's two sliders ("Volume" and "Sensitivity", which the menu and the
/// level keep under their own keys), in the order the settings screen lists them. The keys all start with
/// "Settings." so they can never meet a key a level or the menu writes; clearing the saves clears them too
/// and they read their defaults again.
/// </summary>
public static class GameSettings
{
    public const string Prefix = "Settings.";

    // display
    public const string WindowMode = Prefix + "WindowMode";
    public const string FrameCap = Prefix + "FrameCap";
    /// <summary>The windowed size, under the key the window reads when it opens.</summary>
    public const string WindowSize = HostOptions.WindowSizeKey;
    public static readonly string[] WindowSizes = { "1280x720", "1600x900", "1920x1080", "2560x1440" };
    public const string VSync = Prefix + "VSync";
    public const string RenderScale = Prefix + "RenderScale";
    public const string AutoRenderScale = Prefix + "AutoRenderScale";
    public const string FieldOfView = Prefix + "FieldOfView";
    public const string Brightness = Prefix + "Brightness";
    // controls
    public const string InvertY = Prefix + "InvertY";
    public const string InvertX = Prefix + "InvertX";
    public const string PadLookSpeed = Prefix + "PadLookSpeed";
    public const string RunMode = Prefix + "RunMode";
    public const string CrouchMode = Prefix + "CrouchMode";
    public const string HeadBob = Prefix + "HeadBob";
    /// <summary>Play with the on-screen controls, the mouse acting as a finger (a level's own touch mode holds too).</summary>
    public const string TouchControls = Prefix + "TouchControls";
    // audio
    public const string EffectsVolume = Prefix + "EffectsVolume";
    public const string AmbienceVolume = Prefix + "AmbienceVolume";
    public const string VoiceVolume = Prefix + "VoiceVolume";
    public const string InterfaceVolume = Prefix + "InterfaceVolume";
    public const string MuteOnFocusLoss = Prefix + "MuteOnFocusLoss";
    // comfort
    public const string PauseOnFocusLoss = Prefix + "PauseOnFocusLoss";
    public const string ReduceFlicker = Prefix + "ReduceFlicker";
    public const string Captions = Prefix + "Captions";

    /// <summary>Each mix group's volume setting, by group.</summary>
    public static readonly IReadOnlyDictionary<SoundGroup, string> GroupVolumes = new Dictionary<SoundGroup, string>
    {
        [SoundGroup.Effects] = EffectsVolume, [SoundGroup.Ambience] = AmbienceVolume,
        [SoundGroup.Voice] = VoiceVolume, [SoundGroup.Interface] = InterfaceVolume,
    };

    /// <summary>The window modes, by their index in <see cref="WindowMode"/>.</summary>
    public static readonly string[] WindowModes = { "Windowed", "Fullscreen", "Borderless" };
    /// <summary>The frame-rate caps, by index in <see cref="FrameCap"/>; 0 means no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 0 };
    /// <summary>Run and crouch: a press switches (the game's own way), or the button is held.</summary>
    public static readonly string[] ButtonModes = { "Toggle", "Hold" };

    /// <summary>The player camera's field of view when the player has not chosen one, degrees.</summary>
    public const float DefaultFieldOfView = 65f;
    /// <summary>The look speed before the player chose one: the middle of the pause panel's slider.</summary>
    public const float DefaultSensitivity = 0.5f;

    /// <summary>After the settings screen: a panel's volume and look speed sliders show what it stored, and the
    /// volume is heard. Returns the look speed for whoever looks with it.</summary>
    public static float ShowOnSliders(Engine engine, Slider volumeSlider, Slider lookSlider)
    {
        var s = For(engine);
        float volume = s.Get(SavedKeys.Volume), look = s.Get(SavedKeys.Sensitivity);
        if (volumeSlider != null) volumeSlider.value = volume;
        if (lookSlider != null) lookSlider.value = look;
        GameAudio.For(engine).ListenerVolume = volume;
        return look;
    }

    /// <summary>The settings of the engine, with the game's settings defined (once per engine).</summary>
    public static Settings For(Engine engine)
    {
        var s = Settings.For(engine);
        if (!s.IsDefined(WindowMode)) Define(s);
        return s;
    }

    static void Define(Settings s)
    {
        s.Define(SettingDef.Choice(WindowMode, "Window", "Display", 0, WindowModes));
        s.Define(SettingDef.TextChoice(WindowSize, "Window size", "Display", 0, WindowSizes));
        s.Define(SettingDef.Choice(FrameCap, "Frame rate cap", "Display", 1, "30", "60", "120", "None"));
        s.Define(SettingDef.Toggle(VSync, "Vertical sync", "Display", false));
        s.Define(SettingDef.Slider(RenderScale, "Render scale", "Display", 1f, 0.5f, 1f, 0.05f, "{0:0%}"));
        s.Define(SettingDef.Toggle(AutoRenderScale, "Automatic render scale", "Display", false));
        s.Define(SettingDef.Slider(FieldOfView, "Field of view", "Display", DefaultFieldOfView, 60, 100, 1, "{0:0}°"));
        s.Define(SettingDef.Slider(Brightness, "Brightness", "Display", 1f, 0.5f, 1.5f, 0.05f, "{0:0.00}"));

        // the menu's two sliders, under the keys they have always had
        s.Define(SettingDef.Slider(SavedKeys.Sensitivity, "Mouse look speed", "Controls", DefaultSensitivity, 0.1f, 1f, 0.05f, "{0:0.00}"));
        s.Define(SettingDef.Toggle(InvertY, "Invert look up/down", "Controls", false));
        s.Define(SettingDef.Toggle(InvertX, "Invert look left/right", "Controls", false));
        s.Define(SettingDef.Slider(PadLookSpeed, "Pad look speed", "Controls", 1f, 0.25f, 4f, 0.25f, "{0:0.00}×"));
        s.Define(SettingDef.Choice(RunMode, "Run", "Controls", 0, ButtonModes));
        s.Define(SettingDef.Choice(CrouchMode, "Crouch", "Controls", 0, ButtonModes));
        s.Define(SettingDef.Toggle(HeadBob, "Head bob", "Controls", true));
        s.Define(SettingDef.Toggle(TouchControls, "Touch controls (the mouse is a finger)", "Controls", false));

        s.Define(SettingDef.Slider(SavedKeys.Volume, "Volume", "Audio", SavedKeys.DefaultVolume, 0, 1, 0.05f, "{0:0%}"));
        s.Define(SettingDef.Slider(EffectsVolume, "Effects", "Audio", 1, 0, 1, 0.05f, "{0:0%}"));
        s.Define(SettingDef.Slider(AmbienceVolume, "Ambience", "Audio", 1, 0, 1, 0.05f, "{0:0%}"));
        s.Define(SettingDef.Slider(VoiceVolume, "Voices and stings", "Audio", 1, 0, 1, 0.05f, "{0:0%}"));
        s.Define(SettingDef.Slider(InterfaceVolume, "Interface", "Audio", 1, 0, 1, 0.05f, "{0:0%}"));
        s.Define(SettingDef.Toggle(MuteOnFocusLoss, "Mute in the background", "Audio", false));

        s.Define(SettingDef.Toggle(PauseOnFocusLoss, "Pause in the background", "Comfort", true));
        s.Define(SettingDef.Toggle(ReduceFlicker, "Reduce flicker", "Comfort", false));
        s.Define(SettingDef.Toggle(Captions, "Sound captions", "Comfort", false));
    }
}
