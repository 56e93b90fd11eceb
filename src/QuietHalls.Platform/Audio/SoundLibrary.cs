using System.Runtime.CompilerServices;

namespace QuietHalls.Platform;

/// <summary>
/// The game's sounds by name, rendered from the recipes in content/sounds (file name = sound name; a
/// recipe with variants also answers name_2, name_3...). A recipe is rendered when first asked for and
/// kept for the whole process; a broken recipe is reported once with file and line and gives no sound.
/// </summary>
public static class SoundLibrary
{
    static readonly object gate = new();
    static readonly Dictionary<string, SoundClip> rendered = new();
    static readonly Dictionary<string, string> files = new();
    static readonly Dictionary<string, string> failed = new();
    static readonly HashSet<string> folders = new();
    static readonly ConditionalWeakTable<Engine, object> installed = new();
    static bool indexed;

    /// <summary>Makes engine.Assets answer SoundClip names from content/sounds (and another content folder when given).</summary>
    public static void Install(Engine engine, string contentRoot = null)
    {
        if (!string.IsNullOrEmpty(contentRoot)) AddFolder(contentRoot);
        lock (installed)
        {
            if (installed.TryGetValue(engine, out _)) return;
            installed.Add(engine, true);
        }
        engine.Assets.AddFactory((type, name) => type == typeof(SoundClip) ? Find(name, engine.Log) : null);
    }

    /// <summary>Indexes the recipes of another content folder (its sounds/ subfolder, or the files in it).</summary>
    public static void AddFolder(string path)
    {
        lock (gate)
        {
            if (!folders.Add(Path.GetFullPath(path))) return;
            Index(path);
        }
    }

    /// <summary>Names of every recipe (first variants only).</summary>
    public static IReadOnlyCollection<string> Names()
    {
        lock (gate) { EnsureIndexed(); return files.Keys.ToList(); }
    }

    /// <summary>The sound of that name (a recipe, or one of its variants "name_2"...), or null.</summary>
    public static SoundClip Find(string name, Log log = null)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string recipeName = name, file;
        int variant = 0;
        lock (gate)
        {
            if (rendered.TryGetValue(name, out var done)) return done;
            EnsureIndexed();
            if (!files.ContainsKey(name))
            {
                int us = name.LastIndexOf('_');
                if (us <= 0 || !int.TryParse(name[(us + 1)..], out var k) || k < 2) return null;
                recipeName = name[..us];
                variant = k - 1;
            }
            if (files.TryGetValue(recipeName, out file) && !File.Exists(file))
            {
                // a folder it came from is gone (a test's throw-away copy of the content): the name
                // falls back to the folders that are still there
                Reindex();
                files.TryGetValue(recipeName, out file);
            }
            if (file == null || failed.ContainsKey(file)) return null;
        }
        SoundRecipe recipe;
        try { recipe = SoundRecipe.Parse(File.ReadAllText(file), recipeName, file); }
        catch (Exception e) when (e is RecipeYaml.Error or IOException)
        {
            lock (gate) failed[file] = e.Message;
            log?.Error($"Cannot read sound '{recipeName}': {e.Message}");
            return null;
        }
        if (variant >= recipe.Variants) return null;
        var clip = recipe.Render(variant);
        lock (gate) rendered[name] = clip;
        return clip;
    }

    /// <summary>Every variant of a recipe, in order (footstep sets).</summary>
    public static IReadOnlyList<SoundClip> Variants(string name, Log log = null)
    {
        var list = new List<SoundClip>();
        var first = Find(name, log);
        if (first == null) return list;
        list.Add(first);
        for (int k = 2; Find($"{name}_{k}", log) is { } more; k++) list.Add(more);
        return list;
    }

    /// <summary>Reads every recipe and returns every error (for `quiethalls validate`).</summary>
    public static IReadOnlyList<string> CheckAll()
    {
        List<KeyValuePair<string, string>> all;
        lock (gate) { EnsureIndexed(); all = files.ToList(); }
        var errors = new List<string>();
        foreach (var (name, file) in all)
            // a recipe whose folder has gone since it was indexed is no longer part of the content
            try { if (File.Exists(file)) SoundRecipe.Parse(File.ReadAllText(file), name, file); }
            catch (Exception e) when (e is RecipeYaml.Error or IOException) { errors.Add(e.Message); }
        return errors;
    }

    static void EnsureIndexed()
    {
        if (indexed) return;
        indexed = true;
        if (ClipLibrary.ContentRoot is { } root) Index(root);
    }

    /// <summary>Indexes the content root and the added folders that still exist anew, in their order (under the gate).</summary>
    static void Reindex()
    {
        files.Clear();
        folders.RemoveWhere(f => !Directory.Exists(f));
        if (ClipLibrary.ContentRoot is { } root && Directory.Exists(root)) Index(root);
        foreach (var f in folders) Index(f);
    }

    static void Index(string path)
    {
        var dir = Path.Combine(path, "sounds");
        if (!Directory.Exists(dir)) dir = path;
        if (!Directory.Exists(dir)) return;
        foreach (var f in PlainFile.FilesUnder(dir).Order(StringComparer.Ordinal))
            if (Path.GetExtension(f).ToLowerInvariant() is ".yaml" or ".yml") files[Path.GetFileNameWithoutExtension(f)] = f;
    }
}
