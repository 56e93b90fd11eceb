namespace QuietHalls.Platform;

/// <summary>
/// The running game: time, random draw, input, prefs, log, scenes and the platform services.
/// A host (window or headless) owns one engine and calls <see cref="Frame"/> once per frame.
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
    /// <summary>Named assets shared by scenes (templates, meshes, materials, sounds, sprites, clips).</summary>
    public AssetLibrary Assets { get; }
    /// <summary>Work from other threads (SDK callbacks), run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; }
    /// <summary>Global services by type (audio device, renderer, UI event system), set by hosts.</summary>
    readonly Dictionary<Type, object> services = new();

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

    /// <summary>Called at the start of each frame with its real time, before the scene runs
    /// (hosts feed input here, then the UI event system routes pointer events, in subscription order).</summary>
    public event Action<float> BeforeFrame;

    /// <summary>Called after each frame (hosts hook rendering, tests hook checks).</summary>
    public event Action AfterFrame;

    /// <summary>Runs one frame of realDelta real seconds (see <see cref="Scene"/> for the order).</summary>
    public void Frame(float realDelta)
    {
        BeforeFrame?.Invoke(realDelta);
        Time.BeginFrame(realDelta);
        MainThread.Run();
        var scene = Scenes.Active;
        if (scene != null)
        {
            scene.BeginFrame();
            // fixed steps of scaled time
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
            if (steps == Time.MaxStepsPerFrame && Time.Accumulator > Time.FixedDeltaTime) Time.Accumulator = 0;
            scene.FrameStep();
            scene.Sequences.Resume(this);
            scene.LateStep(Time.DeltaTime);
            scene.FlushDestroys();
        }
        Input.EndFrame();
        Touch.EndFrame();
        Prefs.FlushIfDirty();
        Scenes.EndOfFrame();
        AfterFrame?.Invoke();
    }

    public void Dispose()
    {
        Prefs.Flush();   // on quit, also what a failed write left unsaved
        Scenes.Shutdown();
        foreach (var s in services.Values) (s as IDisposable)?.Dispose();
        Log.Dispose();
    }
}
