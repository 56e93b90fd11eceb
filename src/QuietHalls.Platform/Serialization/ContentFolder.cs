namespace QuietHalls.Platform;

/// <summary>
/// Where a run finds its content folder, the one rule every caller follows: the folder it is given
/// (<see cref="HostOptions.ContentRoot"/>, a test's throw-away copy), else `content` beside the program
/// (how the game ships, and where every build copies it), else the nearest `content` in the working
/// folder or one above it, else the nearest above the program's folder.
/// </summary>
public static class ContentFolder
{
    public const string Name = "content";

    /// <summary>The content folder as a full path, or null when the given one is missing or none is found.</summary>
    public static string Find(string given = null) => Find(given, AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    /// <summary>The same from the given program and working folders.</summary>
    public static string Find(string given, string programFolder, string workingFolder)
    {
        if (!string.IsNullOrEmpty(given)) return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        var beside = Path.Combine(programFolder, Name);
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        return Above(workingFolder) ?? Above(programFolder);
    }

    /// <summary>The content folder, or a <see cref="ContentException"/> saying where it looked.</summary>
    public static string Require(string given = null) => Require(given, AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    /// <summary>The same from the given program and working folders.</summary>
    public static string Require(string given, string programFolder, string workingFolder)
        => Find(given, programFolder, workingFolder) ?? throw new ContentException(Missing(given, programFolder, workingFolder));

    /// <summary>A folder of the content (fonts, textures): under the given root, else under the one found; null without content.</summary>
    public static string Sub(string contentRoot, string folder)
    {
        var root = string.IsNullOrEmpty(contentRoot) ? Find() : contentRoot;
        return root == null ? null : Path.Combine(root, folder);
    }

    static string Missing(string given, string programFolder, string workingFolder)
        => !string.IsNullOrEmpty(given)
            ? $"the content folder {Path.GetFullPath(given)} does not exist"
            : $"no content folder: there is no '{Name}' beside the program ({Shown(programFolder)}), "
              + $"in the working folder ({Shown(workingFolder)}) or in a folder above either";

    static string Shown(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    static string Above(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, Name);
            if (Directory.Exists(c)) return c;
        }
        return null;
    }
}
