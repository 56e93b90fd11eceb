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

/// <summary>A load in progress: progress runs 0..0.9 while reading and becomes 1 with the switch.</summary>
public sealed class SceneLoad
{
    public string Name { get; init; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Set when the scene could not be loaded (unknown name or bad content); the old scene stays.</summary>
    public string Error { get; internal set; }
    internal Scene Built;
    internal int FramesLeft;
}

/// <summary>
/// Loads scenes by name, replacing the current one; objects marked to survive (see <see cref="KeepAcrossLoads"/>)
/// are carried over. A synchronous load switches at the end of the frame that asked for it; an
/// asynchronous one reads over a few frames with a progress value and switches when done.
/// An unknown scene name or broken content is logged and the current scene goes on.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly List<ISceneSource> sources = new();
    readonly Dictionary<string, Action<Scene>> builders = new();
    readonly HashSet<SceneObject> keep = new();
    SceneLoad pending;

    public Scene Active { get; private set; }
    /// <summary>Frames an asynchronous load takes to read (at least 1); the progress value moves along them.</summary>
    public int AsyncReadFrames { get; set; } = 10;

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
        pending = load;
        return load;
    }

    /// <summary>Loads over a few frames with a progress value, then switches.</summary>
    public SceneLoad LoadAsync(string name)
    {
        var load = Load(name);
        if (load.Error == null) load.FramesLeft = Math.Max(1, AsyncReadFrames);
        return load;
    }

    internal void EndOfFrame()
    {
        var load = pending;
        if (load == null) return;
        if (load.FramesLeft > 0)
        {
            load.FramesLeft--;
            load.Progress = 0.9f * (1f - load.FramesLeft / (float)Math.Max(1, AsyncReadFrames));
            if (load.FramesLeft > 0) return;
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
        load.Progress = 1f;
        load.IsDone = true;
        Switch(built);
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
        var old = Active;
        if (old != null)
        {
            keep.RemoveWhere(o => o.IsDestroyed || o.Scene != old);
            foreach (var k in keep.ToArray()) old.TransferTo(k, next);
            old.Unload(keep);
        }
        Active = next;
        engine.Time.Accumulator = 0;
        next.Start();
        SceneLoaded?.Invoke(next);
    }

    internal void Shutdown()
    {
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
