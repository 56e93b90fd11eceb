namespace QuietHalls;

/// <summary>
/// `quiethalls install-desktop [DIR]`: puts the game in the desktop's application menu. Writes the icon
/// (painted by <see cref="AppIcon"/>) and a freedesktop entry that starts this very executable, by its
/// absolute path, so a published folder can live anywhere. Without DIR the files go where desktops look
/// for them: $XDG_DATA_HOME/applications and $XDG_DATA_HOME/icons/hicolor/256x256/apps
/// (XDG_DATA_HOME defaults to ~/.local/share).
/// </summary>
public static class DesktopEntry
{
    public const string FileName = "quiethalls.desktop";
    public const string IconName = "quiethalls";

    /// <summary>The entry's text for an executable and an icon file (both absolute paths).</summary>
    public static string Text(string executable, string icon) => $"""
        [Desktop Entry]
        Type=Application
        Name=Quiet Halls
        GenericName=Stealth horror game
        Comment=Walk a dark building, read the pictures, reach the exit unseen
        Exec={Quote(executable)}
        Path={Path.GetDirectoryName(executable)}
        Icon={icon}
        Terminal=false
        Categories=Game;ActionGame;
        Keywords=horror;stealth;first-person;

        """;

    // Exec splits its value on spaces, so quoting keeps a folder such as "My Games" in one piece; Path and
    // Icon are plain strings and take the path as it is
    static string Quote(string path) => path.IndexOfAny(new[] { ' ', '"', '\\', '`', '$' }) < 0
        ? path
        : "\"" + path.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$") + "\"";

    /// <summary>Writes icon and entry; returns the exit code (0, or 1 with the reason on errors).</summary>
    public static int Install(string folder, TextWriter output, TextWriter errors)
    {
        var exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe) || Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            // under `dotnet run` the process is the dotnet host, which is not what the menu should start
            var beside = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "quiethalls.exe" : "quiethalls");
            exe = File.Exists(beside) ? beside : null;
        }
        if (exe == null) { errors.WriteLine("quiethalls: install-desktop: cannot tell where the game's executable is"); return 1; }

        string entryDir, iconDir;
        if (folder != null) entryDir = iconDir = Path.GetFullPath(folder);
        else
        {
            var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
                data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            entryDir = Path.Combine(data, "applications");
            iconDir = Path.Combine(data, "icons", "hicolor", "256x256", "apps");
        }
        try
        {
            Directory.CreateDirectory(entryDir);
            Directory.CreateDirectory(iconDir);
            var icon = Path.Combine(iconDir, IconName + ".png");
            if (!AppIcon.WritePng(icon)) { errors.WriteLine($"quiethalls: install-desktop: could not write {icon}"); return 1; }
            var entry = Path.Combine(entryDir, FileName);
            File.WriteAllText(entry, Text(Path.GetFullPath(exe), icon));
            output.WriteLine($"Wrote {entry}");
            output.WriteLine($"Wrote {icon}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"quiethalls: install-desktop: {e.Message}");
            return 1;
        }
    }
}
