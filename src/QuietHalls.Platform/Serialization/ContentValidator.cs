namespace QuietHalls.Platform;

/// <summary>
/// Checks scene and template files without opening a window: every error of every file, then one
/// summary line. Paths are files or folders (searched for *.scene.yaml and *.template.yaml); with no
/// paths it checks the game's own content folder.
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
            var root = FindContentRoot();
            if (root == null)
            {
                output.WriteLine($"error: no content folder found next to the program ({AppContext.BaseDirectory}) or above the current folder; name the files or folders to check");
                return 1;
            }
            paths = new[] { root };
        }

        var files = new List<string>();
        foreach (var p in paths)
        {
            if (File.Exists(p)) files.Add(Path.GetFullPath(p));
            else if (Directory.Exists(p))
                files.AddRange(Directory.EnumerateFiles(p, "*.yaml", SearchOption.AllDirectories)
                    .Where(IsContentFile).Select(Path.GetFullPath).Order(StringComparer.Ordinal));
            else problems.Add($"{p}: no such file or folder");
        }
        files = files.Distinct().ToList();

        bool ownEngine = engine == null;
        engine ??= new Engine(new Log { Echo = false });
        try
        {
            var sources = new Dictionary<string, ContentSceneSource>(StringComparer.Ordinal);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var file in files)
            {
                var root = ContentRootOf(file);
                if (!sources.TryGetValue(root, out var source)) sources[root] = source = new ContentSceneSource(root, engine);
                // a broken template is reported by every file that uses it: print each line once
                foreach (var e in source.CheckFile(file)) if (seen.Add(e)) problems.Add(e);
            }
        }
        finally
        {
            if (ownEngine) engine.Dispose();
        }

        foreach (var line in problems) output.WriteLine(line);
        int scenes = files.Count(f => f.EndsWith(ContentSceneSource.SceneSuffix, StringComparison.Ordinal));
        int templates = files.Count - scenes;
        var checkedWhat = $"Checked {scenes} scene{(scenes == 1 ? "" : "s")} and {templates} template{(templates == 1 ? "" : "s")}";
        output.WriteLine(problems.Count == 0 ? $"{checkedWhat}: no errors." : $"{checkedWhat}: {problems.Count} error{(problems.Count == 1 ? "" : "s")}.");
        return problems.Count == 0 ? 0 : 1;
    }

    static bool IsContentFile(string file)
    {
        var name = Path.GetFileName(file);
        return name.EndsWith(ContentSceneSource.SceneSuffix, StringComparison.Ordinal) || name.EndsWith(ContentSceneSource.TemplateSuffix, StringComparison.Ordinal);
    }

    /// <summary>The content folder a file belongs to: the parent of its 'scenes' or 'templates' folder, else its own folder.</summary>
    public static string ContentRootOf(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        for (var d = new DirectoryInfo(dir); d?.Parent != null; d = d.Parent)
            if (d.Name is "scenes" or "templates") return d.Parent.FullName;
        return dir;
    }

    /// <summary>
    /// The game's content folder: 'content' next to the program, else the nearest 'content' folder
    /// above the current folder or the program's folder; null when there is none.
    /// </summary>
    public static string FindContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(c)) return c;
            }
        return null;
    }
}
