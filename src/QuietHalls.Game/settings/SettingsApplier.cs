using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Carries the player's settings to the systems that act on them, before every frame, so a change on the
/// settings screen shows at once: the window (mode, frame-rate cap, vertical sync), the pad's look speed,
/// the picture (brightness, calm lamps) and the sound in the background. Settings read inside the
/// game's own components (look inversion, head bob, hold or toggle, field of view, pause in the
/// background) are read where they act.
/// </summary>
public sealed class SettingsApplier : ISettingsSync
{
    readonly Engine engine;
    readonly Settings settings;
    // an array, walked every frame without the dictionary's boxed enumerator
    static readonly KeyValuePair<SoundGroup, string>[] GroupVolumes = GameSettings.GroupVolumes.ToArray();
    // the window mode last carried over, so a toggle with F11 can be told from a change on the screen
    int? appliedWindowMode;
    SoundCaptions captions;
    DesktopInput boundDesk;
    long boundRevision = -1;

    SettingsApplier(Engine engine)
    {
        this.engine = engine;
        settings = GameSettings.For(engine);
    }

    /// <summary>Hooks the engine's frames; once per engine.</summary>
    public static SettingsApplier Install(Engine engine)
    {
        var a = engine.GetService<SettingsApplier>();
        if (a != null) return a;
        a = new SettingsApplier(engine);
        engine.SetService(a);
        engine.SetService<ISettingsSync>(a);
        return a;
    }

    public void Apply()
    {
        var app = engine.App;
        app.TargetFrameRate = GameSettings.FrameCaps[settings.Index(GameSettings.FrameCap)];
        app.VSync = settings.IsOn(GameSettings.VSync);
        ApplyWindowMode(app);
        ApplyWindowSize(app);

        // the player's keys and pad buttons, rebuilt whenever the prefs changed (a rebind, a reset, cleared saves)
        var desk = engine.GetService<DesktopInput>();
        if (desk != null && (desk != boundDesk || engine.Prefs.Revision != boundRevision))
        {
            desk.Bindings = ControlBindings.Build(engine.Prefs);
            boundDesk = desk;
            boundRevision = engine.Prefs.Revision;
        }

        var input = engine.GetService<WindowInput>();
        if (input != null) input.PadLookScale = settings.Get(GameSettings.PadLookSpeed);

        var renderer = engine.GetService<SceneRenderer>();
        if (renderer != null)
        {
            renderer.Brightness = settings.Get(GameSettings.Brightness);
            renderer.CalmFlicker = settings.IsOn(GameSettings.ReduceFlicker);
            renderer.RenderScale = settings.Get(GameSettings.RenderScale);
            renderer.AutoRenderScale = settings.IsOn(GameSettings.AutoRenderScale);
            // the automatic scale holds the frame rate the player capped at (60 without a cap)
            renderer.ScaleGovernor.TargetMs = 1000f / (app.TargetFrameRate > 0 ? app.TargetFrameRate : 60);
        }

        var audio = engine.GetService<AudioDevice>();
        if (audio != null)
        {
            audio.Muted = !app.Focused && settings.IsOn(GameSettings.MuteOnFocusLoss);
            foreach (var (group, key) in GroupVolumes) audio.SetGroupVolume(group, settings.Get(key));
        }

        // the captions live in every scene while they are switched on
        if (settings.IsOn(GameSettings.Captions) && engine.ActiveScene is { } scene
            && (captions == null || captions.Scene != scene || captions.SceneObject.IsDestroyed))
            captions = SoundCaptions.Create(scene);
    }

    string appliedWindowSize;

    /// <summary>A size chosen on the screen resizes the window; the size the window opened at (a --size on the
    /// command line, say) is left alone until the player chooses one.</summary>
    void ApplyWindowSize(AppServices app)
    {
        var stored = engine.Prefs.GetString(GameSettings.WindowSize, null);
        if (appliedWindowSize == null) { appliedWindowSize = stored ?? ""; return; }
        if (stored == null || stored == appliedWindowSize) return;
        appliedWindowSize = stored;
        if (HostOptions.TryParseSize(stored, out var w, out var h)) app.WindowedSize = (w, h);
    }

    void ApplyWindowMode(AppServices app)
    {
        int wanted = settings.Index(GameSettings.WindowMode);
        if (appliedWindowMode == null && app.WindowMode != WindowMode.Windowed)
        {
            // the command line asked for fullscreen: it holds for this run and is not saved
            appliedWindowMode = wanted;
            return;
        }
        if (appliedWindowMode != wanted) { app.WindowMode = (WindowMode)wanted; appliedWindowMode = wanted; }
        else if ((int)app.WindowMode != wanted)
        {
            // F11 or Alt+Enter switched the window: the settings screen shows it and it is kept
            appliedWindowMode = (int)settings.Set(GameSettings.WindowMode, (int)app.WindowMode);
        }
    }
}
