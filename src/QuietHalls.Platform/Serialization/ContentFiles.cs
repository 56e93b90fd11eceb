using System.Collections.Concurrent;
using System.Text;

namespace QuietHalls.Platform;

/// <summary>
/// One kind of named content file: the folder of a content folder it sits in ("clips", "sounds"), the
/// endings it may have, what the messages call it, and how its text is read. What a file says is read
/// once for the whole process: the same file with the same bytes gives the same object to every engine
/// (nothing changes what a file gave), so a second engine or test pays only for reading the bytes again;
/// a file that says something else since is read anew.
/// </summary>
public sealed class ContentKind<T> where T : class
{
    public string Folder { get; }
    public string What { get; }
    readonly string[] endings;
    readonly Func<string, string, string, T> parse;
    /// <summary>The last bytes read of each file and what they gave.</summary>
    readonly ConcurrentDictionary<(string File, string Name), (byte[] Bytes, T Made)> read = new();

    /// <param name="parse">Reads (text, name, file) into the object, or throws <see cref="RecipeYaml.Error"/> with file and line.</param>
    public ContentKind(string folder, string what, string[] endings, Func<string, string, string, T> parse)
    {
        Folder = folder;
        What = what;
        this.endings = endings;
        this.parse = parse;
    }

    internal bool Takes(string file) => endings.Contains(Path.GetExtension(file).ToLowerInvariant());

    /// <summary>The file's object; throws on a file that has gone or does not read.</summary>
    internal T Read(string file, string name)
    {
        var bytes = File.ReadAllBytes(file);
        if (read.TryGetValue((file, name), out var known) && known.Bytes.AsSpan().SequenceEqual(bytes)) return known.Made;
        // as File.ReadAllText reads it: UTF-8 unless a byte order mark says otherwise
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var made = parse(reader.ReadToEnd(), name, file);
        read[(file, name)] = (bytes, made);
        return made;
    }
}

/// <summary>
/// The one reader of an engine's named content files (clips, controller graphs, sound recipes): which
/// file each name is, in which folders, and which files would not read. The folders are the game's own
/// content folder (as <see cref="ContentFolder"/> finds it), then those the application adds (a later folder wins a name); each kind
/// sits in its own folder of them (clips/, animators/, sounds/). A file is read when its name is first
/// asked for; a broken one is logged once with file and line and its name gives nothing. A folder that
/// has gone (a test's throw-away copy) drops out, and its names fall back to the folders still there.
/// </summary>
public sealed class ContentFiles
{
    readonly object gate = new();
    readonly Log log;
    readonly List<string> folders = new();
    readonly Dictionary<object, Dictionary<string, string>> indexes = new();
    readonly Dictionary<string, string> failed = new();

    public ContentFiles(Log log = null)
    {
        this.log = log ?? new Log { Echo = false };
        if (ContentFolder.Find() is { } root) folders.Add(root);
    }

    /// <summary>The engine's content files, made on first ask with the game's own content folder (<see cref="ContentFolder"/>).</summary>
    public static ContentFiles For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var files = engine.GetService<ContentFiles>();
        if (files == null) engine.SetService(files = new ContentFiles(engine.Log));
        return files;
    }

    /// <summary>The folders read, in order (a later one wins a name).</summary>
    public IReadOnlyList<string> Folders { get { lock (gate) return folders.ToArray(); } }

    /// <summary>Adds a content folder whose files answer names too (no-op when already there).</summary>
    public void AddFolder(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        lock (gate)
        {
            if (folders.Contains(full)) return;
            folders.Add(full);
            indexes.Clear();
        }
    }

    /// <summary>The names files of a kind answer.</summary>
    public IReadOnlyCollection<string> Names<T>(ContentKind<T> kind) where T : class
    {
        lock (gate) return Index(kind).Keys.ToList();
    }

    /// <summary>True when a file of the kind answers the name (read or not).</summary>
    public bool Has<T>(ContentKind<T> kind, string name) where T : class
    {
        if (string.IsNullOrEmpty(name)) return false;
        lock (gate) return Index(kind).ContainsKey(name);
    }

    /// <summary>What the file of that name gives, or null when there is none or it does not read.</summary>
    public T Read<T>(ContentKind<T> kind, string name) where T : class
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int attempt = 0; ; attempt++)
        {
            string file;
            lock (gate)
            {
                if (!Index(kind).TryGetValue(name, out file) || failed.ContainsKey(file)) return null;
            }
            try { return kind.Read(file, name); }
            catch (Exception e) when (attempt == 0 && e is FileNotFoundException or DirectoryNotFoundException)
            {
                lock (gate) Reindex();
            }
            catch (Exception e) when (e is RecipeYaml.Error or IOException or UnauthorizedAccessException)
            {
                lock (gate)
                    if (!failed.TryAdd(file, e.Message)) return null;
                log.Error($"Cannot read {kind.What} '{name}': {e.Message}");
                return null;
            }
        }
    }

    /// <summary>
    /// Reads every file of a kind and returns every error, with what <paramref name="more"/> finds in
    /// each that reads (for `quiethalls validate` and the content's tests).
    /// </summary>
    public IReadOnlyList<string> Check<T>(ContentKind<T> kind, Func<string, T, IEnumerable<string>> more = null) where T : class
    {
        List<KeyValuePair<string, string>> files;
        lock (gate) files = Index(kind).ToList();
        var errors = new List<string>();
        foreach (var (name, file) in files)
            try
            {
                var made = kind.Read(file, name);
                if (more != null) errors.AddRange(more(file, made));
            }
            // a file of a folder that has gone since it was indexed (a throw-away copy) is no longer content
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
            catch (Exception e) when (e is RecipeYaml.Error or IOException or UnauthorizedAccessException) { errors.Add(e.Message); }
        return errors;
    }

    /// <summary>The kind's names and files (under the gate).</summary>
    Dictionary<string, string> Index<T>(ContentKind<T> kind) where T : class
    {
        if (indexes.TryGetValue(kind, out var index)) return index;
        index = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            var dir = Path.Combine(folder, kind.Folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in PlainFile.FilesUnder(dir).Order(StringComparer.Ordinal))
                if (kind.Takes(f)) index[Path.GetFileNameWithoutExtension(f)] = f;
        }
        return indexes[kind] = index;
    }

    /// <summary>Forgets the folders that have gone and every index (under the gate).</summary>
    void Reindex()
    {
        folders.RemoveAll(f => !Directory.Exists(f));
        indexes.Clear();
    }
}
