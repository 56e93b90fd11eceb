namespace QuietHalls.Platform;

/// <summary>
/// The platform log: debug and error lines, written as the game passes them to stderr and, when a
/// file is set, to the log file. Tests read <see cref="Lines"/>.
/// </summary>
public sealed class Log : IDisposable
{
    public enum Level { Debug, Error }
    public readonly record struct Entry(Level Level, string Text);

    readonly List<Entry> lines = new();
    StreamWriter file;
    public IReadOnlyList<Entry> Lines => lines;
    /// <summary>Echo lines to stderr (off in tests).</summary>
    public bool Echo { get; set; } = true;
    /// <summary>Where echoed lines go: stderr unless a writer is given (a test reads its own, since
    /// the process's stderr is shared by everything running beside it).</summary>
    public TextWriter EchoTo { get; set; }
    /// <summary>Keep at most this many lines in memory.</summary>
    public int Keep { get; set; } = 10000;
    public string FilePath { get; private set; }

    /// <summary>Where the log of the run before is kept when a new run opens its log file at a path.</summary>
    public static string PreviousPath(string path) => System.IO.Path.ChangeExtension(path, ".previous" + System.IO.Path.GetExtension(path));

    /// <summary>Starts writing the log to a file; a log already there (the run before, perhaps the one
    /// that crashed) is kept beside it as <see cref="PreviousPath"/>.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            // a device or pipe there (a log sent to /dev/null on purpose) is neither moved aside nor opened
            if (PlainFile.IsSpecial(path)) throw new IOException("it is not a plain file (a device or a pipe)");
            if (File.Exists(path))
                try { File.Move(path, PreviousPath(path), overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the new log replaces it, as before */ }
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e)
        {
            Error($"Cannot open the log file {path}: {e.Message}");
        }
    }

    public void Debug(string text) => Write(Level.Debug, text);
    /// <summary>A debug line for the log file only (kept, never echoed): the chatter of a library.</summary>
    public void Detail(string text) => Write(Level.Debug, text, echo: false);
    public void Error(string text) => Write(Level.Error, text);
    public void Exception(Exception e, string where) => Write(Level.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    void Write(Level level, string text, bool echo = true)
    {
        text ??= "";
        lock (lines)
        {
            lines.Add(new Entry(level, text));
            if (lines.Count > Keep) lines.RemoveRange(0, lines.Count - Keep);
        }
        if (Echo && echo) (EchoTo ?? Console.Error).WriteLine(level == Level.Error ? "error: " + text : text);
        try { file?.WriteLine((level == Level.Error ? "error: " : "") + text); } catch (IOException) { file = null; }
    }

    public bool Contains(string text) { lock (lines) return lines.Any(l => l.Text == text); }

    public void Dispose() { file?.Dispose(); file = null; }
}
