using QuietHalls.Platform;

using QuietHalls.Benchmarks;
using QuietHalls.Game;

namespace QuietHalls.Game.Benchmarks;

/// <summary>The game's content folder, its levels, and an engine that reads them as a run of the game does.</summary>
internal static class BenchContent
{
    public static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "templates"))) return c;
            }
        return null;
    }

    /// <summary>The scene names under the content's scenes folder, in name order.</summary>
    public static List<string> Scenes(string root)
    {
        var dir = Path.Combine(root, "scenes");
        if (!Directory.Exists(dir)) return new List<string>();
        return Directory.GetFiles(dir, "*.scene.yaml").Select(f => Path.GetFileName(f)[..^".scene.yaml".Length])
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    public static bool HasScene(string content, string level)
        => content != null && File.Exists(Path.Combine(content, "scenes", level + ".scene.yaml"));

    /// <summary>The content folder holding the level, or a skip naming what is missing.</summary>
    public static string Require(string level)
    {
        var content = Find();
        if (!HasScene(content, level))
            throw new BenchmarkSkippedException($"there is no scenes/{level}.scene.yaml in {content ?? "any content folder"} yet");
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
