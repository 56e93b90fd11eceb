namespace QuietHalls.Platform;

/// <summary>
/// An engine's clips (clips/*.yaml|json) and controller graphs (animators/*.yaml|json) by name (the file
/// name without extension), read by its <see cref="ContentFiles"/>, with the clips a layer above adds or
/// builds by code. Each engine has its own (<see cref="For"/>): a clip one test adds is not another's.
/// </summary>
public sealed class ClipLibrary
{
    static readonly string[] Endings = { ".yaml", ".yml", ".json" };
    public static readonly ContentKind<AnimationClip> ClipFiles = new("clips", "clip", Endings, AnimationClip.Parse);
    public static readonly ContentKind<AnimatorGraph> GraphFiles = new("animators", "controller graph", Endings, AnimatorGraph.Parse);

    readonly object gate = new();
    /// <summary>Clips and graphs by name once found: added by code, read from a file or built by a maker.</summary>
    readonly Dictionary<string, AnimationClip> clips = new();
    readonly Dictionary<string, AnimatorGraph> graphs = new();
    /// <summary>Clips built by code on first ask, each maker with the names it answers, in the order they came.</summary>
    readonly List<(IReadOnlyCollection<string> names, Func<string, AnimationClip> make)> makers = new();

    /// <summary>Where the files come from.</summary>
    public ContentFiles Files { get; }

    public ClipLibrary(ContentFiles files) => Files = files ?? throw new ArgumentNullException(nameof(files));

    /// <summary>The engine's library, made on first ask over its content files; engine.Assets then answers
    /// AnimationClip and AnimatorGraph names from it.</summary>
    public static ClipLibrary For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var library = engine.GetService<ClipLibrary>();
        if (library != null) return library;
        engine.SetService(library = new ClipLibrary(ContentFiles.For(engine)));
        engine.Assets.AddFactory((type, name) =>
            type == typeof(AnimationClip) ? library.FindClip(name) :
            type == typeof(AnimatorGraph) ? library.FindGraph(name) : null);
        return library;
    }

    /// <summary>The engine's library, with a content folder's clips and graphs as well (when given).</summary>
    public static ClipLibrary Install(Engine engine, string contentRoot = null)
    {
        var library = For(engine);
        if (!string.IsNullOrEmpty(contentRoot)) library.Files.AddFolder(contentRoot);
        return library;
    }

    /// <summary>Adds a clip made by code (tests, generated clips); it wins over a file of the same name.</summary>
    public void Add(AnimationClip clip) { lock (gate) clips[clip.Name] = clip; }
    public void Add(AnimatorGraph graph) { lock (gate) graphs[graph.Name] = graph; }

    /// <summary>
    /// Adds clips built by code, made when a name of them is first asked for; a file of the same name
    /// replaces one (so a cycle can be tuned by hand). Adding the same maker again changes nothing.
    /// </summary>
    public void AddMade(IReadOnlyCollection<string> names, Func<string, AnimationClip> make)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(make);
        lock (gate)
            if (!makers.Any(m => m.make.Equals(make) && m.names.SequenceEqual(names))) makers.Add((names.ToList(), make));
    }

    /// <summary>The clip of that name, or null (a broken file logs its error once).</summary>
    public AnimationClip FindClip(string name)
    {
        var found = Find(name, clips, ClipFiles);
        if (found != null || name == null) return found;
        // clips built by code answer only when no file names them
        Func<string, AnimationClip> make;
        lock (gate) make = makers.FirstOrDefault(m => m.names.Contains(name)).make;
        var made = make?.Invoke(name);
        if (made == null) return null;
        lock (gate) return clips.TryAdd(name, made) ? made : clips[name];
    }

    /// <summary>The controller graph of that name, or null.</summary>
    public AnimatorGraph FindGraph(string name) => Find(name, graphs, GraphFiles);

    /// <summary>Reads every clip and graph file and returns every error, a graph's state clip that is no clip included.</summary>
    public IReadOnlyList<string> CheckAll()
        => Files.Check(ClipFiles).Concat(Files.Check(GraphFiles, (file, graph) =>
            graph.ClipNames().Where(c => FindClip(c) == null).Select(c => $"{file}: state clip '{c}' is not a clip of the game"))).ToList();

    /// <summary>Names of every known clip (files, added ones and those built by code).</summary>
    public IReadOnlyCollection<string> ClipNames()
    {
        var files = Files.Names(ClipFiles);
        lock (gate) return files.Concat(clips.Keys).Concat(makers.SelectMany(m => m.names)).Distinct().ToList();
    }

    T Find<T>(string name, Dictionary<string, T> known, ContentKind<T> kind) where T : class
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (gate)
            if (known.TryGetValue(name, out var found)) return found;
        var read = Files.Read(kind, name);
        if (read == null) return null;
        lock (gate) return known.TryAdd(name, read) ? read : known[name];
    }
}
