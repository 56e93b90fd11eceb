using YamlDotNet.RepresentationModel;

namespace QuietHalls.Platform;

/// <summary>
/// Checks content files without opening a window: scenes, templates, clips, animators, sound and
/// texture recipes, and every scene name a field gives; every error of every file, then one summary
/// line. Paths are files or folders (searched for YAML and JSON files); with no paths it checks the
/// game's own content folder.
/// </summary>
public static class ContentValidator
{
    /// <summary>Prints every error and a summary; 0 when all is sound, 1 otherwise.</summary>
    public static int Run(string[] paths, TextWriter output) => Run(paths, output, null);

    /// <summary>
    /// As <see cref="Run(string[], TextWriter)"/>, on an engine the caller has set up (its asset
    /// factories decide which named meshes, sounds and clips exist); null makes a bare engine.
    /// </summary>
    public static int Run(string[] paths, TextWriter output, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(output);
        var problems = new List<string>();
        if (paths == null || paths.Length == 0)
        {
            try { paths = new[] { ContentFolder.Require() }; }
            catch (ContentException e)
            {
                output.WriteLine($"error: {e.Message}; name the files or folders to check");
                return 1;
            }
        }

        var files = new List<string>();
        foreach (var p in paths)
        {
            if (File.Exists(p)) files.Add(Path.GetFullPath(p));
            else if (Directory.Exists(p))
                // fonts, licences and notes live in the content folder too; every YAML or JSON file is content
                files.AddRange(PlainFile.FilesUnder(p)
                    .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".yaml" or ".yml" or ".json")
                    .Select(Path.GetFullPath).Order(StringComparer.Ordinal));
            else problems.Add($"{p}: no such file or folder");
        }
        files = files.Distinct().ToList();

        bool ownEngine = engine == null;
        engine ??= new Engine(new Log { Echo = false });
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var namedFiles = NamedFilesOf(engine);
        try
        {
            var sources = new Dictionary<string, ContentSceneSource>(StringComparer.Ordinal);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var file in files)
            {
                var kind = KindOf(file, namedFiles);
                var named = kind == Kind.Named ? NamedFileOf(file, namedFiles) : null;
                var label = named?.One ?? Kinds.First(k => k.Kind == kind).One;
                counts[label] = counts.GetValueOrDefault(label) + 1;
                var root = ContentRootOf(file);
                if (!sources.TryGetValue(root, out var source))
                {
                    sources[root] = source = new ContentSceneSource(root, engine);
                    source.RecordSceneNames = true;
                }
                // a pipe would wait for a writer for ever, a device give endless bytes
                if (PlainFile.IsSpecial(file)) { problems.Add($"{source.Display(file)}: not a plain file (a device or a pipe)"); continue; }
                // a broken template is reported by every file that uses it: print each line once
                var found = named != null ? CheckNamed(named, file, source.Display(file)) : Check(kind, file, source, namedFiles);
                foreach (var e in found) if (seen.Add(e)) problems.Add(e);
            }
            // scene names in fields are checked once every file is read, against the scenes of the game
            foreach (var source in sources.Values)
                foreach (var use in source.SceneNameUses)
                    if (!source.Has(use.Name) && !engine.Scenes.Exists(use.Name))
                    {
                        var near = ContentYaml.Nearest(use.Name, source.SceneNames);
                        var e = $"{use.Where}names scene '{use.Name}', which the game does not have (no scenes/{use.Name}{ContentSceneSource.SceneSuffix}{(near != null ? $"; did you mean '{near}'?" : "")})";
                        if (seen.Add(e)) problems.Add(e);
                    }
        }
        finally
        {
            if (ownEngine) engine.Dispose();
        }

        foreach (var line in problems) output.WriteLine(line);
        var checkedWhat = Summary(counts, namedFiles);
        output.WriteLine(problems.Count == 0 ? $"{checkedWhat}: no errors." : $"{checkedWhat}: {problems.Count} error{(problems.Count == 1 ? "" : "s")}.");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>What a content file is, by its name and the folder it sits in.</summary>
    public enum Kind { Scene, Template, Clip, Animator, Sound, Texture, Project, Named, Unknown }

    static readonly (Kind Kind, string Folder, string One, string Many)[] Kinds =
    {
        (Kind.Scene, "scenes", "scene", "scenes"),
        (Kind.Template, "templates", "template", "templates"),
        (Kind.Clip, "clips", "clip", "clips"),
        (Kind.Animator, "animators", "animator", "animators"),
        (Kind.Sound, "sounds", "sound recipe", "sound recipes"),
        (Kind.Texture, "textures", "texture recipe", "texture recipes"),
        (Kind.Project, null, "project settings file", "project settings files"),
        (Kind.Unknown, null, "file of no known kind", "files of no known kind"),
    };

    /// <summary>A settings file the game keeps at the top of its content folder (the ad settings):
    /// its name, how the summary counts it, and its check (path, name to show) giving every error.</summary>
    public sealed record NamedFile(string FileName, string One, string Many, Func<string, string, IEnumerable<string>> Check);

    /// <summary>The settings files an engine's layers above the platform asked validate to check.</summary>
    sealed class NamedFiles
    {
        public readonly List<NamedFile> List = new();
    }

    static List<NamedFile> NamedFilesOf(Engine engine) => engine?.GetService<NamedFiles>()?.List ?? new List<NamedFile>();

    /// <summary>Makes validate on this engine check a file of that name at a content folder's top (once per name).</summary>
    public static void AddNamedFile(Engine engine, NamedFile file)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(file);
        var files = engine.GetService<NamedFiles>();
        if (files == null) engine.SetService(files = new NamedFiles());
        if (!files.List.Any(f => f.FileName == file.FileName)) files.List.Add(file);
    }

    static NamedFile NamedFileOf(string file, List<NamedFile> namedFiles)
    {
        var name = Path.GetFileName(file);
        return namedFiles.FirstOrDefault(f => f.FileName == name);
    }

    static IEnumerable<string> CheckNamed(NamedFile named, string file, string display)
    {
        try { return named.Check(file, display).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new[] { $"{display}: cannot read the file: {e.Message}" }; }
    }

    public static Kind KindOf(string file, Engine engine = null) => KindOf(file, NamedFilesOf(engine));

    static Kind KindOf(string file, List<NamedFile> namedFiles)
    {
        var name = Path.GetFileName(file);
        if (name.EndsWith(ContentSceneSource.SceneSuffix, StringComparison.Ordinal)) return Kind.Scene;
        if (name.EndsWith(ContentSceneSource.TemplateSuffix, StringComparison.Ordinal)) return Kind.Template;
        if (Path.GetExtension(name).ToLowerInvariant() is not (".yaml" or ".yml" or ".json")) return Kind.Unknown;
        if (name == ProjectSettings.FileName) return Kind.Project;
        for (var d = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(file))!); d?.Parent != null; d = d.Parent)
            foreach (var k in Kinds)
                if (k.Folder == d.Name && k.Kind is not (Kind.Scene or Kind.Template)) return k.Kind;
        return NamedFileOf(file, namedFiles) != null ? Kind.Named : Kind.Unknown;
    }

    static IEnumerable<string> Check(Kind kind, string file, ContentSceneSource source, List<NamedFile> namedFiles)
    {
        if (kind is Kind.Scene or Kind.Template) return source.CheckFile(file);
        // read when the content folder's source was made: its layer names are what the scenes are checked with
        if (kind is Kind.Project) return source.ProjectErrors;
        var display = source.Display(file);
        if (kind == Kind.Unknown)
        {
            string settings;
            settings = string.Concat(namedFiles.Select(f => $"; {f.FileName} is the {f.One}"));
            return new[] { $"{display}: not a content file of a known kind (scenes end in {ContentSceneSource.SceneSuffix}, templates in {ContentSceneSource.TemplateSuffix}; clips, animators, sounds and textures are .yaml files in folders of those names{settings})" };
        }
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new[] { $"{display}: cannot read the file: {e.Message}" }; }
        var name = Path.GetFileNameWithoutExtension(file);
        try
        {
            switch (kind)
            {
                case Kind.Clip: AnimationClip.Parse(text, name, display); break;
                case Kind.Sound: SoundRecipe.Parse(text, name, display); break;
                case Kind.Texture: return TextureRecipes.Check(text, display) is { } bad ? new[] { bad } : Array.Empty<string>();
                case Kind.Animator:
                    var graph = AnimatorGraph.Parse(text, name, display);
                    return graph.ClipNames().Where(c => !ClipExists(c, source))
                        .Select(c => $"{RecipeYaml.Where(display, FirstScalar(RecipeYaml.ParseRoot(text, display), c))}: state clip '{c}' is not a clip of the game (no clips/{c}.yaml)").ToList();
            }
        }
        catch (RecipeYaml.Error e) { return new[] { e.Message }; }
        return Array.Empty<string>();
    }

    /// <summary>A clip a graph may name: a file in the clips folder beside it, or one the game has.</summary>
    static bool ClipExists(string clip, ContentSceneSource source)
        => new[] { ".yaml", ".yml", ".json" }.Any(ext => File.Exists(Path.Combine(source.ContentRoot, "clips", clip + ext)))
           || ClipLibrary.For(source.Engine).FindClip(clip) != null;

    /// <summary>The first plain value that reads as the text, to point at where it is written (else the root).</summary>
    static YamlNode FirstScalar(YamlNode root, string text)
    {
        foreach (var n in root.AllNodes)
            if (n is YamlScalarNode s && s.Value == text) return s;
        return root;
    }

    /// <summary>"Checked 1 scene, 28 templates and 19 clips"; the scene and template counts always show.</summary>
    static string Summary(Dictionary<string, int> counts, List<NamedFile> namedFiles)
    {
        var order = Kinds.Where(k => k.Kind != Kind.Unknown).Select(k => (k.One, k.Many, k.Kind is Kind.Scene or Kind.Template))
                .Concat(namedFiles.Select(f => (f.One, f.Many, false)))
                .Concat(Kinds.Where(k => k.Kind == Kind.Unknown).Select(k => (k.One, k.Many, false))).ToList();
        var parts = new List<string>();
        foreach (var (one, many, always) in order)
        {
            int n = counts.GetValueOrDefault(one);
            if (n > 0 || always) parts.Add($"{n} {(n == 1 ? one : many)}");
        }
        var list = parts.Count == 1 ? parts[0] : string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1];
        return "Checked " + list;
    }

    /// <summary>The content folder a file belongs to: the parent of its kind's folder ('scenes', 'templates',
    /// 'clips'...), else its own folder.</summary>
    public static string ContentRootOf(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        for (var d = new DirectoryInfo(dir); d?.Parent != null; d = d.Parent)
            if (Kinds.Any(k => k.Folder == d.Name)) return d.Parent.FullName;
        return dir;
    }
}
