namespace QuietHalls.Platform;

/// <summary>Builds a scene's objects by name (the content loader, or code for tests and samples).</summary>
public interface ISceneSource
{
    /// <summary>True when this source knows the scene.</summary>
    bool Has(string name);
    /// <summary>Builds every object of the scene into it (not yet started). Throws <see cref="ContentException"/> on bad data.</summary>
    void Build(string name, Scene scene);
}

/// <summary>Content that cannot be used: every message names file, line, object path and field.</summary>
public sealed class ContentException(IReadOnlyList<string> errors) : Exception(string.Join("\n", errors))
{
    public IReadOnlyList<string> Errors { get; } = errors;
    public ContentException(string error) : this(new[] { error }) { }
}

/// <summary>
/// A load in progress: progress runs 0..0.9 while the scene is read and readied (see <see cref="ISceneReadier"/>)
/// and becomes 1 with the switch.
/// </summary>
public sealed class SceneLoad
{
    public string Name { get; init; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Set when the scene could not be loaded (unknown name or bad content); the old scene stays.</summary>
    public string Error { get; internal set; }
    internal int FramesLeft;
    internal bool Async;
}

/// <summary>
/// Readies a scene for its first frame while the scene before it is still shown: the window's renderer
/// uploads what the scene draws and builds the programs it needs, which on a software rasteriser with a
/// cold shader cache takes seconds. Set as an engine service; without one a loaded scene is shown at once.
/// </summary>
public interface ISceneReadier
{
    /// <summary>
    /// Does about <paramref name="budgetMs"/> of the work the (started, not yet shown) scene needs before it
    /// is drawn, at least one piece of it, and returns how much is done, 0 to 1; 1 when nothing is left.
    /// </summary>
    float Ready(Scene scene, double budgetMs);
}

/// <summary>
/// Loads scenes by name, replacing the current one; objects marked to survive (see <see cref="KeepAcrossLoads"/>)
/// are carried over. A synchronous load switches at the end of the frame that asked for it; an
/// asynchronous one reads over a few frames with a progress value, then builds and starts the scene and,
/// while the engine's <see cref="ISceneReadier"/> readies it a slice a frame, keeps the current scene on
/// screen (its loading bar moving) with scaled time standing still, so the new scene's first frame finds
/// the time its start left it; it switches when the readier is done.
/// An unknown scene name or broken content is logged and the current scene goes on.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly List<ISceneSource> sources = new();
    readonly Dictionary<string, Action<Scene>> builders = new();
    readonly HashSet<SceneObject> keep = new();
    SceneLoad pending;
    // an asynchronous load's scene, started and being readied while the current one is still shown
    Scene waiting;
    SceneLoad waitingLoad;
    // the waiting scene's start, a step at a time
    IEnumerator<bool> starting;
    bool started;
    int startSteps;

    public Scene Active { get; private set; }
    /// <summary>Frames an asynchronous load takes to read (at least 1); the progress value moves along them.</summary>
    public int AsyncReadFrames { get; set; } = 10;
    /// <summary>Milliseconds of readying an asynchronous load's scene gets each frame (a piece that takes longer still runs whole).</summary>
    public double ReadyBudgetMs { get; set; } = 25;
    /// <summary>The part of an asynchronous load's progress that reading takes when there is a readier (the rest is readying).</summary>
    const float ReadShare = 0.2f;
    /// <summary>The scene an asynchronous load has started and is readying before it is shown (null when none).</summary>
    public Scene Waiting => waiting;
    /// <summary>Whether the first asynchronous load with a readier compiles the game's code while it reads
    /// (see <see cref="CodePreparer"/>; the window host sets it).</summary>
    public bool PrepareCode { get; set; }
    CodePreparer code;

    /// <summary>Fires after a new scene became active and has started.</summary>
    public event Action<Scene> SceneLoaded;

    internal SceneManager(Engine engine) { this.engine = engine; }

    public void AddSource(ISceneSource source) => sources.Add(source);
    /// <summary>Registers a scene built by code.</summary>
    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool Exists(string name) => name != null && (builders.ContainsKey(name) || sources.Any(s => s.Has(name)));

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject root)
    {
        while (root.Parent != null) root = root.Parent;
        keep.Add(root);
    }
    /// <summary>Whether a root object is carried into later scenes.</summary>
    public bool IsKept(SceneObject root) => keep.Contains(root);

    /// <summary>Replaces the current scene now (for hosts and tests, outside a frame).</summary>
    public Scene LoadNow(string name)
    {
        DropWaiting($"'{name}' was loaded at once");
        var built = Build(name, out var error);
        if (built == null) { engine.Log.Error(error); return null; }
        Switch(built);
        return built;
    }

    /// <summary>Asks for a scene: it replaces the current one at the end of this frame.</summary>
    public SceneLoad Load(string name)
    {
        var load = new SceneLoad { Name = name, FramesLeft = 0 };
        if (!Exists(name))
        {
            load.Error = $"Scene '{name}' cannot be loaded: no scene of that name exists in the game's content";
            load.IsDone = true;
            engine.Log.Error(load.Error);
            return load;
        }
        if (pending != null && !pending.IsDone)
        {
            // a later load wins; the earlier one ends so that nothing waits on it for ever
            pending.Error = $"Scene '{pending.Name}' was not loaded: '{name}' was asked for after it";
            pending.IsDone = true;
        }
        DropWaiting($"'{name}' was asked for after it");
        pending = load;
        return load;
    }

    /// <summary>Loads over a few frames with a progress value, then switches.</summary>
    public SceneLoad LoadAsync(string name)
    {
        var load = Load(name);
        if (load.Error == null) { load.FramesLeft = Math.Max(1, AsyncReadFrames); load.Async = true; }
        return load;
    }

    internal void EndOfFrame()
    {
        if (waiting != null) { ReadyWaiting(); return; }
        var load = pending;
        if (load == null) return;
        var readier = engine.GetService<ISceneReadier>();
        bool async = load.Async;
        if (async)
        {
            if (load.FramesLeft > 0) load.FramesLeft--;
            float read = 1f - load.FramesLeft / (float)Math.Max(1, AsyncReadFrames);
            if (PrepareCode && readier != null)
            {
                // the reading frames compile the code first: the build and the start that follow run faster for it
                code ??= new CodePreparer(ComponentAssemblies());
                if (!code.Finished) code.Step(ReadyBudgetMs);
                read = (read + code.Fraction) / 2f;
            }
            // with a readier, reading (and starting) is the first part of the bar
            load.Progress = 0.9f * (readier != null ? ReadShare * 0.8f * read : read);
            if (load.FramesLeft > 0 || code is { Finished: false } && PrepareCode && readier != null) return;
        }
        pending = null;
        var built = Build(load.Name, out var error);
        if (built == null)
        {
            load.Error = error;
            load.IsDone = true;
            engine.Log.Error(error);
            return;
        }
        if (!async || readier == null)
        {
            load.Progress = 1f;
            load.IsDone = true;
            Switch(built);
            return;
        }
        // started over the next frames, then readied and shown (building and starting a level each take a
        // good part of a second: the bar moves between them, and between the pieces of the start)
        waiting = built;
        waitingLoad = load;
        starting = null; started = false; startSteps = 0;
        engine.Time.HoldScaled = true;
    }

    /// <summary>A step of the waiting scene: its start, then slices of readying; it is shown when the readier is done.</summary>
    void ReadyWaiting()
    {
        if (starting == null)
        {
            // as a switch would start it, with the kept objects already in it
            CarryKept(Active, waiting);
            starting = waiting.StartSteps().GetEnumerator();
        }
        if (!started)
        {
            // its creations and work at load a slice a frame, as many as the budget holds
            long from = System.Diagnostics.Stopwatch.GetTimestamp();
            do started = !starting.MoveNext();
            while (!started && System.Diagnostics.Stopwatch.GetElapsedTime(from).TotalMilliseconds < ReadyBudgetMs);
            startSteps++;
            // the share of the bar that starting takes moves on a little with each slice (how many there
            // will be is not known beforehand)
            waitingLoad.Progress = 0.9f * ReadShare * (0.8f + 0.2f * (started ? 1f : 1f - 1f / (1f + startSteps * 0.1f)));
            return;
        }
        var load = waitingLoad;
        var readier = engine.GetService<ISceneReadier>();
        float done = 1f;
        if (readier != null)
        {
            try { done = readier.Ready(waiting, ReadyBudgetMs); }
            catch (Exception e) { engine.Log.Exception(e, $"readying scene '{waiting.Name}'"); done = 1f; }
        }
        if (!(done < 1f))
        {
            var next = waiting;
            waiting = null; waitingLoad = null; starting = null;
            engine.Time.HoldScaled = false;
            load.Progress = 1f;
            load.IsDone = true;
            Show(next);
            return;
        }
        load.Progress = 0.9f * (ReadShare + (1f - ReadShare) * Math.Clamp(done, 0f, 1f));
        // the scene on screen goes on (its bar moves), but no scaled time passes until the new one is shown
        engine.Time.HoldScaled = true;
    }

    /// <summary>The engine's assembly and those its scene files may name components of.</summary>
    List<System.Reflection.Assembly> ComponentAssemblies()
    {
        var list = new List<System.Reflection.Assembly> { typeof(Engine).Assembly };
        foreach (var a in engine.ComponentTypes.Assemblies) if (!list.Contains(a)) list.Add(a);
        return list;
    }

    /// <summary>Drops a scene that was waiting to be shown: what was carried into it goes back, and it is unloaded.</summary>
    void DropWaiting(string why)
    {
        if (waiting == null) return;
        var scene = waiting;
        var load = waitingLoad;
        waiting = null; waitingLoad = null;
        engine.Time.HoldScaled = false;
        if (Active != null && starting != null) CarryKept(scene, Active);
        starting = null;
        scene.Unload(null);
        load.Error = $"Scene '{load.Name}' was not loaded: {why}";
        load.IsDone = true;
    }

    Scene Build(string name, out string error)
    {
        error = null;
        var scene = new Scene(engine, name);
        try
        {
            if (builders.TryGetValue(name, out var b)) b(scene);
            else
            {
                var src = sources.FirstOrDefault(s => s.Has(name));
                if (src == null) { error = $"Scene '{name}' cannot be loaded: no scene of that name exists in the game's content"; return null; }
                src.Build(name, scene);
            }
        }
        catch (ContentException e)
        {
            error = $"Scene '{name}' cannot be loaded:\n" + e.Message;
            return null;
        }
        return scene;
    }

    void Switch(Scene next)
    {
        CarryKept(Active, next);
        Active?.Unload(keep);
        Active = next;
        engine.Time.Accumulator = 0;
        next.Start();
        SceneLoaded?.Invoke(next);
    }

    /// <summary>Makes a scene started while the one before was still shown the active one.</summary>
    void Show(Scene next)
    {
        // what was marked to keep while it waited (an ad's overlay) comes along as well
        CarryKept(Active, next);
        Active?.Unload(keep);
        Active = next;
        engine.Time.Accumulator = 0;
        engine.Time.ShortNextFrame = true;
        SceneLoaded?.Invoke(next);
    }

    /// <summary>Moves the objects kept across loads from one scene into the next.</summary>
    void CarryKept(Scene from, Scene to)
    {
        if (from == null) return;
        keep.RemoveWhere(o => o.IsDestroyed || (o.Scene != from && o.Scene != to));
        foreach (var k in keep.ToArray()) if (k.Scene == from) from.TransferTo(k, to);
    }

    internal void Shutdown()
    {
        DropWaiting("the engine shut down");
        Active?.Unload(null);
        Active = null;
    }

    /// <summary>Starts a scene built by hand (tests): it becomes the active scene.</summary>
    public Scene CreateEmpty(string name)
    {
        var s = new Scene(engine, name);
        if (Active != null) Active.Unload(null);
        Active = s;
        return s;
    }

    /// <summary>Runs creation and start on a hand-built scene made by <see cref="CreateEmpty"/>.</summary>
    public void StartScene(Scene s) { s.Start(); SceneLoaded?.Invoke(s); }
}
