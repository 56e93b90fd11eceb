using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QuietHalls.Platform;

/// <summary>
/// The persistent key-value store: int, float and string values by text key. Absent keys read 0, 0.0
/// and "". Values live in memory; when they changed, the file is rewritten atomically at the end of the
/// frame (and on quit). A corrupt file is kept aside and the game starts from defaults.
/// </summary>
/// <remarks>
/// File format: one JSON object, each key holding a one-member object naming its type,
/// <c>{"Score": {"int": 250}, "Volume": {"float": 0.8}, "LastMap": {"string": "Harbour"}}</c>, so an int
/// and a float of the same number stay apart. Non-finite floats are written as "NaN", "Infinity" and
/// "-Infinity" (JSON has no literal for them).
///
/// Why the write goes through a temp file: a process killed at any moment must leave either the old or
/// the new file. The temp file sits in the same folder (a rename across file systems is not atomic),
/// is flushed to disk before the rename, and the folder is flushed after it so the rename itself is
/// durable.
/// </remarks>
public sealed class PrefsStore
{
    enum Kind { Int, Float, String }
    readonly record struct Value(Kind Kind, int I, float F, string S);

    static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly Log log;
    bool dirty;
    // set when a broken file could not be moved aside: we must never overwrite the only copy
    bool readOnlyBecauseBroken;
    // the last save failed; logged once per streak so a full disk does not flood the log every frame
    bool lastWriteFailed;

    /// <summary>The file the store is kept in; null for a store that only lives in memory.</summary>
    public string FilePath { get; }

    /// <summary>Test seam: runs after the temp file is on disk and before the rename (a crash there must lose nothing).</summary>
    internal Action<string> BeforeRename;

    PrefsStore(string path, Log log) { FilePath = path; this.log = log; }

    public static PrefsStore InMemory(Log log = null) => new(null, log ?? new Log { Echo = false });

    /// <summary>Opens the store kept in a file (created on the first write).</summary>
    public static PrefsStore Open(string path, Log log) => Open(path, log, null);

    /// <summary>Opens with a custom file reader (tests use it to make a file unreadable).</summary>
    internal static PrefsStore Open(string path, Log log, Func<string, string> readAllText)
    {
        var p = new PrefsStore(Path.GetFullPath(path), log);
        p.RemoveStaleTempFiles();
        p.Read(readAllText ?? File.ReadAllText);
        return p;
    }

    /// <summary>The default prefs file in the user's config folder.</summary>
    public static string DefaultPath()
    {
        string dir;
        if (OperatingSystem.IsWindows()) dir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS()) dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            // XDG says a relative XDG_CONFIG_HOME is invalid and must be ignored
            dir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(dir) || !Path.IsPathRooted(dir))
                dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(dir, "QuietHalls", "prefs.json");
    }

    public bool HasKey(string key) => key != null && values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key ?? "", out var v) && v.Kind == Kind.Int ? v.I : fallback;
    public float GetFloat(string key, float fallback = 0f) => values.TryGetValue(key ?? "", out var v) && v.Kind == Kind.Float ? v.F : fallback;
    public string GetString(string key, string fallback = "") => values.TryGetValue(key ?? "", out var v) && v.Kind == Kind.String ? v.S : fallback;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    void Set(string key, Value v)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        dirty = true;
        Revision++;
    }

    /// <summary>Counts every change of the values, so a reader can tell cheaply that something changed.</summary>
    public long Revision { get; private set; }

    public void DeleteKey(string key) { if (key != null && values.Remove(key)) { dirty = true; Revision++; } }
    public void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; Revision++; } }

    public IEnumerable<string> Keys => values.Keys;
    public bool IsDirty => dirty;

    /// <summary>Why the last save failed (null when it succeeded or nothing was saved yet); while set, the
    /// values in memory are newer than the file.</summary>
    public string SaveError { get; private set; }

    /// <summary>Raised once at the first failed save of a streak, with the message the player may be shown.</summary>
    public event Action<string> SaveFailed;

    /// <summary>The values as JSON (for dumps): each key with its type and value.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            o[k] = v.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = v.I },
                Kind.Float => new JsonObject { ["float"] = float.IsFinite(v.F) ? JsonValue.Create(v.F) : JsonValue.Create(v.F.ToString(CultureInfo.InvariantCulture)) },
                _ => new JsonObject { ["string"] = v.S },
            };
        return o;
    }

    /// <summary>Writes the file when values changed since the last write.</summary>
    public void FlushIfDirty()
    {
        if (!dirty) return;
        Write();
    }

    /// <summary>Writes now if anything is unsaved, including values a failed write left behind (on quit).</summary>
    public void Flush()
    {
        if (dirty || lastWriteFailed) Write();
    }

    void Write()
    {
        if (FilePath == null) { dirty = false; return; }
        if (readOnlyBecauseBroken)
        {
            dirty = false;
            Failed($"Cannot save the settings to {FilePath}: the file there is kept as it is (see the log above)");
            return;
        }
        string tmp = null;
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            // unique per process and write, so two runs sharing a folder never write the same temp file
            tmp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            var bytes = JsonSerializer.SerializeToUtf8Bytes(ToJson(), WriteOptions);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, FilePath, overwrite: true);
            tmp = null;
            FlushDirectory(dir);
            dirty = false;
            if (lastWriteFailed) log?.Debug($"The settings are saved to {FilePath} again");
            lastWriteFailed = false;
            SaveError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Failed($"Cannot save the settings to {FilePath}: {e.Message}");
            dirty = false; // tried again at the next change, and by Flush on quit
            if (tmp != null) try { File.Delete(tmp); } catch (Exception) { /* nothing more to lose */ }
        }
    }

    void Failed(string why)
    {
        SaveError = why;
        if (lastWriteFailed) return;
        lastWriteFailed = true;
        log?.Error($"{why}; the game goes on with the values in memory and tries again at the next change");
        SaveFailed?.Invoke(why);
    }

    static void FlushDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            using var h = File.OpenHandle(dir, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            RandomAccess.FlushToDisk(h);
        }
        catch (Exception) { /* not every file system lets a folder be flushed */ }
    }

    /// <summary>Deletes temp files left by runs that died between writing and renaming.</summary>
    void RemoveStaleTempFiles()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            if (!Directory.Exists(dir)) return;
            var prefix = "." + Path.GetFileName(FilePath) + ".";
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var parts = Path.GetFileName(f)[prefix.Length..].Split('.');
                // a temp file of a live process is its write in progress: leave it
                if (parts.Length == 3 && int.TryParse(parts[0], out var pid) && pid != Environment.ProcessId && IsAlive(pid)) continue;
                try { File.Delete(f); } catch (Exception) { }
            }
        }
        catch (Exception) { /* only tidying */ }
    }

    static bool IsAlive(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception) { return false; }
    }

    /// <summary>The largest settings file read: a real one is a few hundred bytes, and a huge one would
    /// cost seconds and gigabytes to open and be rewritten whole on every change.</summary>
    public const long MaxFileBytes = 1 << 20;

    void Read(Func<string, string> readAllText)
    {
        string problem;
        if (Directory.Exists(FilePath))
        {
            log?.Error($"The settings file {FilePath} is a folder; the game starts from the default settings and will not save them.");
            readOnlyBecauseBroken = true;
            return;
        }
        if (PlainFile.IsSpecial(FilePath))
        {
            // /dev/null given to mean "no settings" lands here too: read nothing, write nothing, move nothing
            log?.Error($"The settings file {FilePath} is not a plain file (a device or a pipe); the game starts from the default settings and will not save them.");
            readOnlyBecauseBroken = true;
            return;
        }
        if (!File.Exists(FilePath)) return;
        var dropped = new List<string>();
        try
        {
            long size = new FileInfo(FilePath).Length;
            if (size > MaxFileBytes) problem = $"it is {size / 1024} KB, more than a settings file can be ({MaxFileBytes / 1024} KB)";
            else
            {
                var text = readAllText(FilePath);
                if (string.IsNullOrWhiteSpace(text)) problem = "it is empty";
                else problem = ReadValues(text, dropped);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"it cannot be read ({e.Message})"; }
        if (problem != null)
        {
            values.Clear();
            MoveAside(problem);
        }
        else if (dropped.Count > 0) Salvage(dropped);
    }

    /// <summary>Reads every key that holds a typed value; the ones that do not are named in dropped.
    /// Returns why the whole file is unusable, or null. A key written twice keeps its last value, as a
    /// hand edit that adds a new line at the end means.</summary>
    string ReadValues(string text, List<string> dropped)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { return $"it is not valid JSON ({e.Message})"; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                var k = prop.Name;
                if (!seen.Add(k)) dropped.Add($"'{k}' appears more than once (the last value is kept)");
                values.Remove(k);
                var why = ReadValue(k, prop.Value);
                if (why != null) dropped.Add(why);
            }
        }
        return null;
    }

    /// <summary>Reads one key's typed value into the store; returns why it cannot be read, or null.</summary>
    string ReadValue(string k, JsonElement node)
    {
        if (node.ValueKind != JsonValueKind.Object) return $"'{k}' has no typed value";
        var members = node.EnumerateObject().ToList();
        if (members.Count != 1) return $"'{k}' has no typed value";
        var (type, val) = (members[0].Name, members[0].Value);
        switch (type)
        {
            case "int":
                if (val.ValueKind != JsonValueKind.Number || !val.TryGetInt32(out var i)) return $"'{k}' has a bad int value";
                values[k] = new Value(Kind.Int, i, 0, null);
                return null;
            case "float":
                if (!TryReadFloat(val, out var f)) return $"'{k}' has a bad float value";
                values[k] = new Value(Kind.Float, 0, f, null);
                return null;
            case "string":
                if (val.ValueKind != JsonValueKind.String) return $"'{k}' has a bad string value";
                values[k] = new Value(Kind.String, 0, 0, val.GetString());
                return null;
            default:
                return $"'{k}' has unknown type '{type}'";
        }
    }

    static bool TryReadFloat(JsonElement val, out float f)
    {
        f = 0;
        if (val.ValueKind == JsonValueKind.String)
        {
            switch (val.GetString())
            {
                case "NaN": f = float.NaN; return true;
                case "Infinity": f = float.PositiveInfinity; return true;
                case "-Infinity": f = float.NegativeInfinity; return true;
                default: return false;
            }
        }
        if (val.ValueKind != JsonValueKind.Number || !val.TryGetDouble(out var d)) return false;
        f = (float)d;
        return float.IsFinite(f); // a finite number past float's range is not a float value
    }

    /// <summary>
    /// Some keys could not be read: the original is copied aside whole, then the keys that did read are
    /// written back over it, so the next start neither loses them nor sets the file aside again. The copy
    /// comes first: a run killed in between leaves the original and its copy.
    /// </summary>
    void Salvage(List<string> dropped)
    {
        var aside = FreeAsidePath();
        try { File.Copy(FilePath, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"The settings file {FilePath} has keys that cannot be read ({string.Join("; ", dropped)}), and it could not be copied aside ({e.Message}). The game uses the keys that read and will not overwrite the file.");
            readOnlyBecauseBroken = true;
            return;
        }
        log?.Error($"The settings file {FilePath} has keys that cannot be read: {string.Join("; ", dropped)}. The game keeps the other {values.Count} key{(values.Count == 1 ? "" : "s")}; the file as it was is kept as {aside}.");
        dirty = true;
        Write();
    }

    string FreeAsidePath()
    {
        // never replace an earlier broken copy: prefs.json.bad, then prefs.json.bad.1, .2 ...
        var aside = FilePath + ".bad";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = FilePath + ".bad." + n;
        return aside;
    }

    void MoveAside(string problem)
    {
        var aside = FreeAsidePath();
        try
        {
            File.Move(FilePath, aside);
            log?.Error($"The settings file {FilePath} is broken: {problem}. It was kept as {aside} and the game starts from the default settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"The settings file {FilePath} is broken: {problem}, and could not be moved aside ({e.Message}). The game starts from the default settings and will not overwrite it.");
            readOnlyBecauseBroken = true;
        }
    }
}
