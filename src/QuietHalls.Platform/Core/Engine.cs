namespace QuietHalls.Platform;

/// <summary>
/// The running game: time, random draw, input, prefs, log, scenes and the platform services.
/// A host (window, headless, a benchmark or a test) owns one engine and calls <see cref="Frame"/> once per
/// frame; nothing else runs a phase of it.
///
/// One frame, in this order (one method each, below):
///   0. settings     the application's <see cref="ISettingsSync"/> carries the player's settings to the
///                   systems that act on them (window mode, frame cap, renderer, audio), so a change shows
///                   in the frame it was made in
///   1. input        the host's <see cref="InputSource"/> feeds the devices or a script; presses and
///                   releases since the last frame become this frame's
///   2. UI routing   pointer and finger events go to the UI first, so a click's handler runs in the frame
///                   of the click and the game's "pointer over UI" test agrees with what the UI took
///   3. time         scaled and real frame time; then what other threads posted to <see cref="MainThread"/>
///                   runs (ad and consent answers)
///   4. starts       onBegin of every component created since the last frame
///   5. fixed steps  0.02 s of scaled time each, at most <see cref="GameTime.MaxStepsPerFrame"/>:
///                   onPhysicsStep, the physics step with its volume and contact hooks
///   6. update       onFrame, then timed sequences resume
///   7. late update  animation, agents and the other per-scene late work
///   8. destroys     deferred destroys: onDeactivated, onRemoved, the objects leave the scene
///   9. end of frame prefs written when they changed, a requested scene switch
///  10. audio        voices follow their emitters and the listener; the device is fed
///  11. render       the host's <see cref="Renderer"/> draws the frame (none when headless)
/// Audio and render come last so they play and show what the frame left: destroyed objects are gone, and
/// a scene switched at the end of this frame is the one drawn.
/// </summary>
public sealed class Engine : IDisposable
{
    public GameTime Time { get; } = new();
    public RandomSource Random { get; } = new();
    public Log Log { get; }
    public PrefsStore Prefs { get; }
    public InputRegistry Input { get; }
    public TouchInput Touch { get; }
    public SceneManager Scenes { get; }
    public AppServices App { get; }
    /// <summary>The layers' names: the engine's own and the project's (its content's project settings).</summary>
    public LayerNames LayerNames { get; } = new();
    /// <summary>The component types this engine's scene files may name: the platform's, and the assemblies its layers register.</summary>
    public ComponentTypes ComponentTypes { get; } = new();
    /// <summary>Named assets shared by scenes (templates, meshes, materials, sounds, sprites, clips).</summary>
    public AssetLibrary Assets { get; }
    /// <summary>Work from other threads (SDK callbacks), run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; }
    /// <summary>Global services by type (audio device, renderer, UI event system), set by hosts.</summary>
    readonly Dictionary<Type, object> services = new();

    /// <summary>What feeds the input at the start of a frame: the window's devices, an input script, or
    /// nothing (tests that press buttons themselves).</summary>
    public IInputSource InputSource { get; set; }

    /// <summary>Draws the frame at its end; the window host sets it, headless runs have none.</summary>
    public IFrameRenderer Renderer { get; set; }

    /// <summary>Told as each phase of a frame ends (the bench's allocation breakdown); null runs none.</summary>
    public IFramePhaseProbe PhaseProbe { get; set; }

    public Engine(Log log = null, PrefsStore prefs = null)
    {
        Log = log ?? new Log();
        Prefs = prefs ?? PrefsStore.InMemory(Log);
        Input = new InputRegistry();
        Touch = new TouchInput();
        Scenes = new SceneManager(this);
        App = new AppServices(this);
        Assets = new AssetLibrary(this);
        MainThread = new MainThreadQueue(Log);
    }

    public Scene ActiveScene => Scenes.Active;

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs one frame of realDelta real seconds, phase by phase (the order is on the type).</summary>
    public void Frame(float realDelta)
    {
        var probe = PhaseProbe;
        GetService<ISettingsSync>()?.Apply();
        probe?.PhaseEnded(FramePhase.Settings);
        BeginInput(realDelta);
        probe?.PhaseEnded(FramePhase.Input);
        RouteUI();
        probe?.PhaseEnded(FramePhase.UIRouting);
        Time.BeginFrame(realDelta);
        MainThread.Run();
        probe?.PhaseEnded(FramePhase.Time);
        var scene = Scenes.Active;
        if (scene != null)
        {
            scene.RunStarts();
            probe?.PhaseEnded(FramePhase.Starts);
            FixedSteps(scene);
            probe?.PhaseEnded(FramePhase.FixedSteps);
            scene.Update();
            scene.Sequences.Resume(this);
            probe?.PhaseEnded(FramePhase.Update);
            scene.LateUpdate(Time.DeltaTime);
            probe?.PhaseEnded(FramePhase.LateUpdate);
            scene.FlushDestroys();
            probe?.PhaseEnded(FramePhase.Destroys);
        }
        EndOfFrame();
        probe?.PhaseEnded(FramePhase.EndOfFrame);
        GetService<AudioDevice>()?.Update();
        probe?.PhaseEnded(FramePhase.Audio);
        Renderer?.Render(this);
        probe?.PhaseEnded(FramePhase.Render);
    }

    void BeginInput(float realDelta)
    {
        InputSource?.Feed(this, realDelta);
        Input.BeginFrame();
    }

    void RouteUI() => GetService<IUIRouter>()?.Route();

    void FixedSteps(Scene scene)
    {
        Time.Accumulator += Time.DeltaTime;
        int steps = 0;
        while (Time.Accumulator >= Time.FixedDeltaTime - 1e-6f && steps < Time.MaxStepsPerFrame && Time.TimeScale > 0)
        {
            Touch.BeginLookStep(Time.FixedDeltaTime);
            Time.InPhysicsStep = true;
            try { scene.PhysicsStep(); } finally { Time.InPhysicsStep = false; }
            Time.Accumulator -= Time.FixedDeltaTime;
            steps++;
        }
        // a frame that hit the cap drops the rest instead of running it over the frames that follow
        if (steps == Time.MaxStepsPerFrame && Time.Accumulator > Time.FixedDeltaTime) Time.Accumulator = 0;
    }

    void EndOfFrame()
    {
        Prefs.FlushIfDirty();
        Scenes.EndOfFrame();
    }

    public void Dispose()
    {
        Prefs.Flush();   // on quit, also what a failed write left unsaved
        Scenes.Shutdown();
        foreach (var s in services.Values) (s as IDisposable)?.Dispose();
        Log.Dispose();
    }
}

/// <summary>Feeds input into the engine at the start of each frame (the window's devices, an input script).</summary>
public interface IInputSource
{
    void Feed(Engine engine, float realDelta);
}

/// <summary>Carries the application's settings to the systems that act on them, once a frame before its input.</summary>
public interface ISettingsSync
{
    void Apply();
}

/// <summary>Routes pointer and finger events to the UI once a frame, after the input is fed.</summary>
public interface IUIRouter
{
    void Route();
}

/// <summary>The phases of <see cref="Engine.Frame"/>, in their order.</summary>
public enum FramePhase { Settings, Input, UIRouting, Time, Starts, FixedSteps, Update, LateUpdate, Destroys, EndOfFrame, Audio, Render }

/// <summary>Told as each phase of a frame ends, on the game's thread (to see what each phase costs).</summary>
public interface IFramePhaseProbe
{
    void PhaseEnded(FramePhase phase);
}

/// <summary>Draws a finished frame (the window host's renderer).</summary>
public interface IFrameRenderer
{
    void Render(Engine engine);
}
