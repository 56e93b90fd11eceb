using YamlDotNet.RepresentationModel;

namespace QuietHalls.Platform;

/// <summary>
/// Scenes and templates read from a content folder: <c>scenes/NAME.scene.yaml</c> and
/// <c>templates/NAME.template.yaml</c>. A scene is read and checked whole before any object goes
/// into it; with errors nothing is made and <see cref="ContentException"/> lists every one of them.
/// Templates are read once, on first use, and are also found as <see cref="ObjectTemplate"/> assets.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    public const string SceneSuffix = ".scene.yaml";
    public const string TemplateSuffix = ".template.yaml";

    sealed class TemplateEntry
    {
        public ObjectTemplate Template;
        public List<string> Errors = new();
    }

    readonly Dictionary<string, TemplateEntry> templates = new(StringComparer.Ordinal);
    readonly List<string> loading = new(); // templates being read, to catch one that contains itself
    readonly Dictionary<Scene, List<SceneObject>> keepOnStart = new();

    public string ContentRoot { get; }
    /// <summary>What was wrong with the content's project settings (its layer names), with file and line.</summary>
    public IReadOnlyList<string> ProjectErrors { get; }
    public Engine Engine { get; }

    /// <summary>A text field that names a scene: where it is written ("file:line:col: Object: Type.field: ") and the name.</summary>
    public sealed record SceneNameUse(string Where, string Name);
    readonly List<SceneNameUse> sceneNameUses = new();

    /// <summary>Set by the content check: the scene names fields give are noted as files are read.</summary>
    public bool RecordSceneNames { get; set; }
    public IReadOnlyList<SceneNameUse> SceneNameUses => sceneNameUses;
    internal void NoteSceneName(string where, string name) { if (RecordSceneNames) sceneNameUses.Add(new SceneNameUse(where, name)); }

    public ContentSceneSource(string contentRoot, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(engine);
        ContentRoot = Path.GetFullPath(contentRoot);
        Engine = engine;
        ProjectErrors = ProjectSettings.Apply(ContentRoot, engine.LayerNames, Display(Path.Combine(ContentRoot, ProjectSettings.FileName)));
        foreach (var e in ProjectErrors) engine.Log.Error(e);
        engine.Assets.AddFactory((type, name) => type == typeof(ObjectTemplate) && TemplateExists(name) ? TryTemplate(name) : null);
        // the manager forgets kept objects that are not in the scene being left, so mark them once ours is active
        engine.Scenes.SceneLoaded += scene =>
        {
            if (!keepOnStart.Remove(scene, out var roots)) return;
            foreach (var r in roots) if (!r.IsDestroyed && r.Scene == scene) engine.Scenes.KeepAcrossLoads(r);
        };
    }

    // scene files from outside the content folder (a test's fixture opened with --scene PATH), by scene name
    readonly Dictionary<string, string> sceneFiles = new(StringComparer.Ordinal);

    public string ScenePath(string name)
        => name != null && sceneFiles.TryGetValue(name, out var file) ? file : Path.Combine(ContentRoot, "scenes", name + SceneSuffix);

    /// <summary>
    /// Makes a scene file anywhere loadable by its name (the file name without .scene.yaml), with the
    /// content's templates and assets; returns that name. Throws <see cref="ContentException"/> when the
    /// path is not an existing scene file.
    /// </summary>
    public string AddSceneFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(SceneSuffix, StringComparison.Ordinal)) throw new ContentException($"{path}: a scene file's name ends in {SceneSuffix}");
        if (!File.Exists(full)) throw new ContentException($"{path}: no such scene file");
        var name = Path.GetFileName(full)[..^SceneSuffix.Length];
        if (!IsPlainName(name)) throw new ContentException($"{path}: '{name}' is not a usable scene name");
        sceneFiles[name] = full;
        return name;
    }
    public string TemplatePath(string name) => Path.Combine(ContentRoot, "templates", name + TemplateSuffix);

    /// <summary>Scene and template names are plain file names: no folders, no "..", nothing hidden.</summary>
    static bool IsPlainName(string name)
        => !string.IsNullOrWhiteSpace(name) && !name.StartsWith('.') && name.IndexOfAny(new[] { '/', '\\', ':', '\0' }) < 0
           && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    public bool Has(string name) => IsPlainName(name) && File.Exists(ScenePath(name));

    /// <summary>Whether a --scene value is a path to a scene file rather than a scene's name.</summary>
    public static bool IsScenePath(string value)
        => value != null && (value.EndsWith(SceneSuffix, StringComparison.Ordinal) || value.IndexOfAny(new[] { '/', '\\' }) >= 0);
    public bool TemplateExists(string name) => IsPlainName(name) && File.Exists(TemplatePath(name));

    /// <summary>Names of the scenes in the content folder, sorted.</summary>
    public IReadOnlyList<string> SceneNames => ListNames("scenes", SceneSuffix);
    public IReadOnlyList<string> TemplateNames => ListNames("templates", TemplateSuffix);

    IReadOnlyList<string> ListNames(string folder, string suffix)
    {
        var dir = Path.Combine(ContentRoot, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*" + suffix).Select(f => Path.GetFileName(f)[..^suffix.Length]).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>Reads the scene and puts its objects into the (not yet started) scene; throws with every error and adds nothing.</summary>
    public void Build(string name, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!Has(name)) throw new ContentException($"{Display(ScenePath(name ?? ""))}: no scene named '{name}' in {ContentRoot}");
        var errors = new List<string>();
        var build = ReadScene(ScenePath(name), errors);
        if (errors.Count > 0) throw new ContentException(errors);
        scene.SourcePath = ScenePath(name);
        foreach (var root in build.Roots) scene.Adopt(root, null);
        if (build.Keep.Count > 0) keepOnStart[scene] = build.Keep;
    }

    /// <summary>A template by name; throws <see cref="ContentException"/> when it is missing or broken.</summary>
    public ObjectTemplate LoadTemplate(string name)
    {
        var entry = LoadTemplateEntry(name);
        if (entry.Template == null) throw new ContentException(entry.Errors);
        return entry.Template;
    }

    readonly HashSet<string> loggedBroken = new(StringComparer.Ordinal);

    /// <summary>For the asset library: a broken template is null there, with its errors logged once.</summary>
    ObjectTemplate TryTemplate(string name)
    {
        var entry = LoadTemplateEntry(name);
        if (entry.Template == null && loggedBroken.Add(name))
            Engine.Log.Error($"Template '{name}' cannot be used:\n" + string.Join("\n", entry.Errors));
        return entry.Template;
    }

    /// <summary>Every error of one scene or template file (an empty list when it is sound); nothing is kept or started.</summary>
    public IReadOnlyList<string> CheckFile(string file)
    {
        var errors = new List<string>();
        var full = Path.GetFullPath(file);
        var fileName = Path.GetFileName(full);
        if (fileName.EndsWith(SceneSuffix, StringComparison.Ordinal)) ReadScene(full, errors);
        else if (fileName.EndsWith(TemplateSuffix, StringComparison.Ordinal))
        {
            var name = fileName[..^TemplateSuffix.Length];
            // a template file in our templates folder is the one instances use: read it through the cache
            if (string.Equals(full, Path.GetFullPath(TemplatePath(name)), StringComparison.Ordinal)) errors.AddRange(LoadTemplateEntry(name).Errors);
            else ReadTemplate(full, name, errors);
        }
        else errors.Add($"{Display(full)}: not a content file (scene files end in {SceneSuffix}, templates in {TemplateSuffix})");
        return errors;
    }

    // ----- reading -----

    ContentBuild ReadScene(string file, List<string> errors)
    {
        var build = new ContentBuild(this, Display(file), errors, isTemplate: false);
        var root = ReadYaml(file, build.Display, errors);
        if (root != null) build.ReadScene(root);
        ContentErrors.Sort(errors);
        return build;
    }

    ObjectTemplate ReadTemplate(string file, string name, List<string> errors)
    {
        var build = new ContentBuild(this, Display(file), errors, isTemplate: true);
        var root = ReadYaml(file, build.Display, errors);
        if (root == null) return null;
        int before = errors.Count;
        var proto = build.ReadTemplate(root, name);
        ContentErrors.Sort(errors);
        return errors.Count == before && proto != null ? new ObjectTemplate(name, proto) : null;
    }

    static YamlNode ReadYaml(string file, string display, List<string> errors)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{display}: cannot read the file: {e.Message}");
            return null;
        }
        return ContentYaml.Parse(text, display, errors);
    }

    TemplateEntry LoadTemplateEntry(string name)
    {
        if (templates.TryGetValue(name, out var done)) return done;
        var entry = new TemplateEntry();
        if (!TemplateExists(name))
        {
            entry.Errors.Add($"{Display(TemplatePath(IsPlainName(name) ? name : "?"))}: no template named '{name}'");
            return entry; // not cached: the file may appear later
        }
        loading.Add(name);
        try { entry.Template = ReadTemplate(TemplatePath(name), name, entry.Errors); }
        finally { loading.Remove(name); }
        templates[name] = entry;
        if (entry.Template != null) Engine.Assets.Add(entry.Template);
        return entry;
    }

    /// <summary>
    /// A template for a file being read, or null after reporting why: unknown, contains itself, or
    /// broken (its own errors are added to the reader's list once, then a line at the use).
    /// </summary>
    internal ObjectTemplate TemplateFor(string name, ContentBuild from, YamlNode at, ContentBuild.Site site)
    {
        if (loading.Contains(name))
        {
            from.AddError(at, site, $"template '{name}' contains itself ({string.Join(" → ", loading.SkipWhile(n => n != name).Append(name))})");
            return null;
        }
        if (!TemplateExists(name))
        {
            var near = ContentYaml.Nearest(name, TemplateNames);
            from.AddError(at, site, $"unknown template '{name}' (no templates/{name}{TemplateSuffix}{(near != null ? $"; did you mean '{near}'?" : "")})");
            return null;
        }
        var entry = LoadTemplateEntry(name);
        if (entry.Template != null) return entry.Template;
        foreach (var e in entry.Errors) from.AddRaw(e);
        from.AddError(at, site, $"template '{name}' has errors (listed with its file)");
        return null;
    }

    /// <summary>A file's path for messages: relative to the content folder with '/' separators when inside it.</summary>
    internal string Display(string file)
    {
        var full = Path.GetFullPath(file);
        var rel = Path.GetRelativePath(ContentRoot, full);
        return (rel.StartsWith("..") || Path.IsPathRooted(rel) ? full : rel).Replace('\\', '/');
    }
}

/// <summary>Orders error lines as a reader wants them: files in the order they first appear, then by line and column.</summary>
internal static class ContentErrors
{
    public static void Sort(List<string> errors)
    {
        var fileOrder = new Dictionary<string, int>(StringComparer.Ordinal);
        var keyed = errors.Select((e, i) =>
        {
            var (file, line, col) = Position(e);
            if (!fileOrder.TryGetValue(file, out var f)) fileOrder[file] = f = fileOrder.Count;
            return (e, f, line, col, i);
        }).OrderBy(x => x.f).ThenBy(x => x.line).ThenBy(x => x.col).ThenBy(x => x.i).Select(x => x.e).ToList();
        errors.Clear();
        errors.AddRange(keyed);
    }

    /// <summary>The "file:line:col:" an error starts with (line and column 0 when it has none).</summary>
    static (string File, int Line, int Col) Position(string error)
    {
        var parts = error.Split(':', 4);
        if (parts.Length >= 3 && int.TryParse(parts[1], out var line))
            return (parts[0], line, int.TryParse(parts[2], out var col) ? col : 0);
        return (parts[0], 0, 0);
    }
}
