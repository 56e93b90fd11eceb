using System.Runtime.CompilerServices;

namespace QuietHalls.Platform;

/// <summary>
/// The clips (content/clips/*.yaml|json) and controller graphs (content/animators/*.yaml|json) of the
/// game, by name (the file name without extension). Files are indexed
/// on first use and read when first asked for; a broken file is reported with file and line and its
/// name resolves to nothing. Shared by every engine of the process (the data never changes).
/// </summary>
public static class ClipLibrary
{
    static readonly object gate = new();
    static readonly Dictionary<string, AnimationClip> clips = new();
    static readonly Dictionary<string, AnimatorGraph> graphs = new();
    static readonly Dictionary<string, string> clipFiles = new();
    static readonly Dictionary<string, string> graphFiles = new();
    static readonly Dictionary<string, string> failed = new();
    /// <summary>Clips built by code on first ask, each maker with the names it answers, in the order they came.</summary>
    static readonly List<(IReadOnlyCollection<string> names, Func<string, AnimationClip> make)> makers = new();
    /// <summary>Folders added besides the content root, in the order they came (a later one wins a name).</summary>
    static readonly List<string> folders = new();
    static readonly ConditionalWeakTable<Engine, object> installed = new();
    static bool contentIndexed;
    static string contentRootOverride;

    /// <summary>
    /// The game's content folder: set by the host, or found by walking up from the executable's folder
    /// to the first folder holding a `content/` folder (so tests and `dotnet run` find the repo's).
    /// </summary>
    public static string ContentRoot
    {
        get
        {
            if (contentRootOverride != null) return contentRootOverride;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(c)) return contentRootOverride = c;
            }
            return null;
        }
        set { lock (gate) { contentRootOverride = value; contentIndexed = false; } }
    }

    /// <summary>Makes engine.Assets answer AnimationClip and AnimatorGraph names from a content folder as well.</summary>
    public static void Install(Engine engine, string contentRoot)
    {
        if (!string.IsNullOrEmpty(contentRoot)) AddFolder(contentRoot);
        Install(engine);
    }

    /// <summary>Makes engine.Assets answer AnimationClip and AnimatorGraph names (idempotent).</summary>
    public static void Install(Engine engine)
    {
        lock (installed)
        {
            if (installed.TryGetValue(engine, out _)) return;
            installed.Add(engine, true);
        }
        engine.Assets.AddFactory((type, name) =>
            type == typeof(AnimationClip) ? FindClip(name, engine.Log) :
            type == typeof(AnimatorGraph) ? FindGraph(name, engine.Log) : null);
    }

    /// <summary>Adds a clip made by code (tests, generated clips); it wins over a file of the same name.</summary>
    public static void Add(AnimationClip clip) { lock (gate) clips[clip.Name] = clip; }
    public static void Add(AnimatorGraph graph) { lock (gate) graphs[graph.Name] = graph; }

    /// <summary>
    /// Adds clips built by code, made when a name of them is first asked for; a file of the same name
    /// replaces one (so a cycle can be tuned by hand). Adding the same maker again changes nothing.
    /// </summary>
    public static void AddMade(IReadOnlyCollection<string> names, Func<string, AnimationClip> make)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(make);
        lock (gate)
            if (!makers.Any(m => m.make.Equals(make) && m.names.SequenceEqual(names))) makers.Add((names.ToList(), make));
    }

    /// <summary>Indexes another folder of clip and graph files (its clips/ and animators/ subfolders, or the files in it).</summary>
    public static void AddFolder(string path)
    {
        lock (gate)
        {
            var full = Path.GetFullPath(path);
            if (folders.Contains(full)) return;
            folders.Add(full);
            IndexFolder(full);
        }
    }

    /// <summary>The clip of that name, or null (a broken file logs its error once).</summary>
    public static AnimationClip FindClip(string name, Log log = null)
    {
        var found = Find(name, clips, clipFiles, log, ReadClip);
        if (found != null || name == null) return found;
        // clips built by code answer only when no file names them
        Func<string, AnimationClip> make;
        lock (gate) make = makers.FirstOrDefault(m => m.names.Contains(name)).make;
        var made = make?.Invoke(name);
        if (made == null) return null;
        lock (gate) return clips.TryAdd(name, made) ? made : clips[name];
    }

    /// <summary>The controller graph of that name, or null.</summary>
    public static AnimatorGraph FindGraph(string name, Log log = null) => Find(name, graphs, graphFiles, log, ReadGraph);

    /// <summary>Reads every clip and graph file and returns every error (for `quiethalls validate`).</summary>
    public static IReadOnlyList<string> CheckAll()
    {
        var errors = new List<string>();
        List<(string, string, bool)> files;
        lock (gate)
        {
            EnsureIndexed();
            files = clipFiles.Select(p => (p.Key, p.Value, true)).Concat(graphFiles.Select(p => (p.Key, p.Value, false))).ToList();
        }
        foreach (var (name, file, isClip) in files)
            try
            {
                if (isClip) ReadClip(name, file);
                else
                {
                    var g = ReadGraph(name, file);
                    foreach (var clipName in g.ClipNames())
                        if (FindClip(clipName) == null) errors.Add($"{file}: state clip '{clipName}' is not a clip of the game");
                }
            }
            // a file of a folder that has gone since it was indexed (a throw-away copy) is no error of the game's
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
            catch (Exception e) when (e is RecipeYaml.Error or IOException) { errors.Add(e.Message); }
        return errors;
    }

    /// <summary>Names of every known clip (files, added ones and those built by code).</summary>
    public static IReadOnlyCollection<string> ClipNames()
    {
        lock (gate) { EnsureIndexed(); return clipFiles.Keys.Concat(clips.Keys).Concat(makers.SelectMany(m => m.names)).Distinct().ToList(); }
    }

    static T Find<T>(string name, Dictionary<string, T> cache, Dictionary<string, string> files, Log log, Func<string, string, T> read) where T : class
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int attempt = 0; ; attempt++)
        {
            string file;
            lock (gate)
            {
                if (cache.TryGetValue(name, out var c)) return c;
                EnsureIndexed();
                if (!files.TryGetValue(name, out file)) return null;
                if (failed.ContainsKey(file)) return null;
            }
            try
            {
                var made = read(name, file);
                lock (gate) cache[name] = made;
                return made;
            }
            // a folder added later (a test's throw-away copy of the content) has gone since: its files no
            // longer answer, and the name falls back to the folders still there
            catch (Exception e) when (attempt == 0 && e is FileNotFoundException or DirectoryNotFoundException)
            {
                lock (gate) Reindex();
            }
            catch (Exception e) when (e is RecipeYaml.Error or IOException)
            {
                lock (gate) failed[file] = e.Message;
                log?.Error($"Cannot read '{name}': {e.Message}");
                return null;
            }
        }
    }

    /// <summary>Indexes the content root and the folders that still exist anew, in their order (under the gate).</summary>
    static void Reindex()
    {
        clipFiles.Clear();
        graphFiles.Clear();
        folders.RemoveAll(f => !Directory.Exists(f));
        contentIndexed = false;
        EnsureIndexed();
        foreach (var f in folders) IndexFolder(f);
    }

    static AnimationClip ReadClip(string name, string file) => AnimationClip.Parse(File.ReadAllText(file), name, file);
    static AnimatorGraph ReadGraph(string name, string file) => AnimatorGraph.Parse(File.ReadAllText(file), name, file);

    static void EnsureIndexed()
    {
        if (contentIndexed) return;
        contentIndexed = true;
        var root = ContentRoot;
        if (root != null) IndexFolder(root);
    }

    static void IndexFolder(string path)
    {
        if (!Directory.Exists(path)) return;
        var clipDir = Path.Combine(path, "clips");
        var graphDir = Path.Combine(path, "animators");
        bool structured = Directory.Exists(clipDir) || Directory.Exists(graphDir);
        if (structured)
        {
            IndexFiles(clipDir, clipFiles);
            IndexFiles(graphDir, graphFiles);
        }
        else IndexFiles(path, clipFiles);
    }

    static void IndexFiles(string dir, Dictionary<string, string> into)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var f in PlainFile.FilesUnder(dir).Order(StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(f).ToLowerInvariant();
            if (ext is ".yaml" or ".yml" or ".json") into[Path.GetFileNameWithoutExtension(f)] = f;
        }
    }
}
