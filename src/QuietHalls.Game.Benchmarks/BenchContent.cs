using QuietHalls.Platform;

using QuietHalls.Benchmarks;
using QuietHalls.Game;

namespace QuietHalls.Game.Benchmarks;

/// <summary>The game's content folder, its levels, and an engine that reads them as a run of the game does.</summary>
internal static class BenchContent
{
    /// <summary>The game's content folder (<see cref="ContentFolder"/>), or a skip saying where it looked.</summary>
    public static string Root()
    {
        try { return ContentFolder.Require(); }
        catch (ContentException e) { throw new BenchmarkSkippedException(e.Message); }
    }

    /// <summary>The scene names under the content's scenes folder, in name order.</summary>
    public static List<string> Scenes(string root)
    {
        var dir = Path.Combine(root, "scenes");
        if (!Directory.Exists(dir)) return new List<string>();
        return Directory.GetFiles(dir, "*.scene.yaml").Select(f => Path.GetFileName(f)[..^".scene.yaml".Length])
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    /// <summary>The content folder holding the level, or a skip naming what is missing.</summary>
    public static string Require(string level)
    {
        var content = Root();
        if (!File.Exists(Path.Combine(content, "scenes", level + ".scene.yaml")))
            throw new BenchmarkSkippedException($"there is no scenes/{level}.scene.yaml in {content} yet");
        return content;
    }

    /// <summary>An engine reading the content, seeded, silent; with <paramref name="drawUI"/> it draws the UI too (needs a window).</summary>
    public static Engine Engine(string root, bool drawUI = false)
    {
        var engine = new Engine(new Log { Echo = false });
        engine.Random.Seed(1);
        GameLayers.Install(engine, root, openSoundDevice: false, drawUI: drawUI);
        return engine;
    }

    public static string LastError(Engine engine)
        => engine.Log.Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text).LastOrDefault() ?? "no error logged";
}
