using System.Text.Json;
using System.Text.Json.Nodes;

namespace QuietHalls.Platform;

/// <summary>
/// The persistent key-value store: int, float and string values by text key. Absent keys read 0, 0.0
/// and "". Values live in memory; when they changed, the file is rewritten atomically at the end of the
/// frame (and on quit). A corrupt file is kept aside and the game starts from defaults.
/// </summary>
public sealed class PrefsStore
{
    enum Kind { Int, Float, String }
    readonly record struct Value(Kind Kind, int I, float F, string S);

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly Log log;
    bool dirty;

    /// <summary>The file the store is kept in; null for a store that only lives in memory.</summary>
    public string FilePath { get; }

    PrefsStore(string path, Log log) { FilePath = path; this.log = log; }

    public static PrefsStore InMemory(Log log = null) => new(null, log ?? new Log { Echo = false });

    /// <summary>Opens the store kept in a file (created on the first write).</summary>
    public static PrefsStore Open(string path, Log log)
    {
        var p = new PrefsStore(Path.GetFullPath(path), log);
        p.Read();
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
    }

    public void DeleteKey(string key) { if (key != null && values.Remove(key)) dirty = true; }
    public void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }

    public IEnumerable<string> Keys => values.Keys;
    public bool IsDirty => dirty;

    /// <summary>The values as JSON (for dumps): each key with its type and value.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            o[k] = v.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = v.I },
                Kind.Float => new JsonObject { ["float"] = v.F },
                _ => new JsonObject { ["string"] = v.S },
            };
        return o;
    }

    /// <summary>Writes the file when values changed since the last write.</summary>
    public void FlushIfDirty()
    {
        if (!dirty || FilePath == null || readOnlyBecauseBroken) { if (FilePath == null || readOnlyBecauseBroken) dirty = false; return; }
        string tmp = null;
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            tmp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            var bytes = JsonSerializer.SerializeToUtf8Bytes(ToJson(), new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            tmp = null;
            FlushDirectory(dir);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Cannot save the settings to {FilePath}: {e.Message}; the game goes on with the values in memory");
            dirty = false; // try again at the next change
            if (tmp != null) try { File.Delete(tmp); } catch { }
        }
    }

    static void FlushDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            using var h = File.OpenHandle(dir, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            RandomAccess.FlushToDisk(h);
        }
        catch { /* not every file system lets a folder be flushed */ }
    }

    void Read()
    {
        if (!File.Exists(FilePath)) return;
        string problem;
        try
        {
            var text = File.ReadAllText(FilePath);
            if (string.IsNullOrWhiteSpace(text)) problem = "it is empty";
            else if (JsonNode.Parse(text) is not JsonObject obj) problem = "it is not a JSON object";
            else
            {
                problem = null;
                foreach (var (k, node) in obj)
                {
                    if (node is not JsonObject tv || tv.Count != 1) { problem = $"key '{k}' has no typed value"; break; }
                    var (type, val) = tv.First();
                    try
                    {
                        switch (type)
                        {
                            case "int": values[k] = new Value(Kind.Int, val!.GetValue<int>(), 0, null); break;
                            case "float": values[k] = new Value(Kind.Float, 0, val!.GetValue<float>(), null); break;
                            case "string": values[k] = new Value(Kind.String, 0, 0, val!.GetValue<string>()); break;
                            default: problem = $"key '{k}' has unknown type '{type}'"; break;
                        }
                    }
                    catch (Exception e) when (e is FormatException or InvalidOperationException) { problem = $"key '{k}' has a bad {type} value"; }
                    if (problem != null) break;
                }
            }
        }
        catch (JsonException e) { problem = $"it is not valid JSON ({e.Message})"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"it cannot be read ({e.Message})"; }
        if (problem == null) return;
        values.Clear();
        var aside = FilePath + ".bad";
        try
        {
            if (File.Exists(aside)) aside = FilePath + $".bad.{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Move(FilePath, aside);
            log?.Error($"The settings file {FilePath} is broken: {problem}. It was kept as {aside} and the game starts from the default settings.");
        }
        catch (Exception e)
        {
            log?.Error($"The settings file {FilePath} is broken: {problem}, and could not be moved aside ({e.Message}). The game starts from the default settings and will not overwrite it.");
            readOnlyBecauseBroken = true;
        }
    }
    bool readOnlyBecauseBroken;
}
