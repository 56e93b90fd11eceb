using System.Globalization;
using System.Text.Json;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>What `quiethalls playtest` is asked to play.</summary>
public sealed class PlaytestOptions
{
    /// <summary>One level; null plays every level in the content.</summary>
    public string Scene;
    /// <summary>One enemy mode id; null plays each of the level's modes.</summary>
    public int? Mode;
    /// <summary>One difficulty id; null plays each of the level's difficulties.</summary>
    public int? Difficulty;
    public int FirstSeed = 1, LastSeed = 10;
    /// <summary>Where to write the runs and the summary as JSON (null: nowhere).</summary>
    public string Json;
    /// <summary>Seconds of play before a run counts as timed out.</summary>
    public float MaxSeconds = 600f;
    /// <summary>Print, under each run, every time the bot was seen (when, where, by whom).</summary>
    public bool Verbose;
    public string ContentRoot;
}

/// <summary>
/// One bot game: how it ended, after how long, with how many pictures and sightings; where it ended (the
/// nearest named place and the point), the enemy that caught it, how long it had stood about there (a
/// long stand at the end of a timed-out run is where it was stuck or kept waiting), each sighting, and the
/// effect of the picture read last if one was in force at the end (the enemies called, or set on the player).
/// </summary>
public sealed record PlaytestRun(string Scene, int Mode, int Difficulty, int Seed, string Result, double Seconds, int Pictures, int Sightings, string LastAction,
    string Where = "", string CaughtBy = null, double StalledSeconds = 0, IReadOnlyList<PlaytestSighting> Seen = null, string Effect = null);

/// <summary>A start of being seen: seconds into the run, where the player stood, which enemies saw it.</summary>
public sealed record PlaytestSighting(double Seconds, string Where, string By);

/// <summary>
/// `quiethalls playtest`: plays levels headless with <see cref="PlaytestBot"/>, seed by seed, and says
/// per seed whether the bot won, was caught or ran out of time, then one summary line per level, mode
/// and difficulty. The seed is the run's random draw (patrol routes, where the pictures lie), so a seed
/// replays exactly. The exit code is 0 once the runs have run, whatever their results.
/// </summary>
public static class Playtest
{
    const float Dt = 1f / 60f;

    public static int Run(PlaytestOptions options, TextWriter output, TextWriter errors)
    {
        var root = options.ContentRoot;
        if (root == null || !Directory.Exists(Path.Combine(root, "scenes")))
        {
            errors.WriteLine($"quiethalls: playtest: there is no scenes folder in {root ?? "the content folder"}");
            return 1;
        }
        var levels = Levels(root, out var plans);
        if (levels.Count == 0)
        {
            errors.WriteLine($"quiethalls: playtest: no scene in {Path.Combine(root, "scenes")} is a level (a GameControll and a way out)");
            return 1;
        }
        if (options.Scene != null && !levels.Contains(options.Scene))
        {
            errors.WriteLine($"quiethalls: playtest: '{options.Scene}' is not a level here; the levels are {string.Join(", ", levels)}");
            return 2;
        }
        var cases = new List<(string scene, int mode, int difficulty)>();
        foreach (var level in options.Scene != null ? new List<string> { options.Scene } : levels)
        {
            var (modes, difficulties) = plans[level];
            if (options.Mode is int m && !modes.Contains(m))
            {
                errors.WriteLine($"quiethalls: playtest: {level} has no enemy mode {m}; its modes are {string.Join(", ", modes)}");
                return 2;
            }
            if (options.Difficulty is int d && !difficulties.Contains(d))
            {
                errors.WriteLine($"quiethalls: playtest: {level} has no difficulty {d}; its difficulties are {string.Join(", ", difficulties)}");
                return 2;
            }
            foreach (int mode in options.Mode is int om ? new List<int> { om } : modes)
                foreach (int difficulty in options.Difficulty is int od ? new List<int> { od } : difficulties)
                    cases.Add((level, mode, difficulty));
        }

        var runs = new List<PlaytestRun>();
        foreach (var (scene, mode, difficulty) in cases)
        {
            for (int seed = options.FirstSeed; seed <= options.LastSeed; seed++)
            {
                var run = Play(root, scene, mode, difficulty, seed, options.MaxSeconds);
                runs.Add(run);
                output.WriteLine(Line(run));
                if (options.Verbose)
                    foreach (var s in run.Seen ?? Array.Empty<PlaytestSighting>())
                        output.WriteLine($"    seen at {F(s.Seconds)} s {s.Where} by {s.By}");
                if (options.Json != null && !WriteJson(options.Json, runs, errors)) return 1;
            }
            output.WriteLine(SummaryLine(Summarise(runs.Where(r => r.Scene == scene && r.Mode == mode && r.Difficulty == difficulty).ToList())));
        }
        output.WriteLine("summary:");
        foreach (var s in Summaries(runs)) output.WriteLine("  " + SummaryLine(s));
        return 0;
    }

    /// <summary>The scenes that are levels (a GameControll and a way out), with their enemy mode and difficulty ids.</summary>
    public static List<string> Levels(string root, out Dictionary<string, (List<int> modes, List<int> difficulties)> plans)
    {
        plans = new();
        var levels = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(root, "scenes"), "*.scene.yaml").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file)[..^".scene.yaml".Length];
            using var engine = CreateEngine(root, 1);
            try
            {
                var scene = engine.Scenes.LoadNow(name);
                var game = scene?.FindComponent<GameControll>(includeInactive: true);
                if (game == null || scene.FindComponent<GameEndTrigger>(includeInactive: true) == null) continue;
                levels.Add(name);
                plans[name] = (game.m_enemyModes.Select(m => m.m_enemyModeId).ToList(), game.m_difficultyModes.Select(d => d.m_DifficultyModeId).ToList());
            }
            finally { ResetStatics(); }
        }
        return levels;
    }

    /// <summary>One bot game of a level with a mode, a difficulty and a seed.</summary>
    public static PlaytestRun Play(string root, string sceneName, int mode, int difficulty, int seed, float maxSeconds)
    {
        using var engine = CreateEngine(root, seed);
        try
        {
            engine.Prefs.SetInt(SavedKeys.EnemyMode, mode);
            engine.Prefs.SetInt(SavedKeys.GameDifficulty, difficulty);
            var scene = engine.Scenes.LoadNow(sceneName);
            if (scene == null) return new PlaytestRun(sceneName, mode, difficulty, seed, "error", 0, 0, 0, LastError(engine));
            Step(engine);
            var game = scene.FindComponent<GameControll>();
            game?.SkipCutscene();
            for (float t = 0; t < 1.2f; t += Dt) Step(engine);   // the intro closes and the enemies come in
            var bot = new PlaytestBot(engine, dt => engine.Frame(dt));
            if (Environment.GetEnvironmentVariable("QUIETHALLS_PLAYTEST_TRACE") == "1") bot.Trace = Console.Error.WriteLine;
            var result = bot.Play(maxSeconds);
            return new PlaytestRun(sceneName, mode, difficulty, seed, result, Math.Round(bot.Seconds, 1), bot.PicturesCollected, bot.Sightings, bot.LastAction,
                bot.EndedAt, bot.CaughtBy, Math.Round(bot.StalledFor, 1), bot.SightingLog.Select(s => new PlaytestSighting(Math.Round(s.seconds, 1), s.where, s.by)).ToList(), bot.EffectInForce);
        }
        finally { ResetStatics(); }
    }

    static void Step(Engine engine)
    {
        engine.Frame(Dt);
    }

    static Engine CreateEngine(string root, int seed)
    {
        var engine = new Engine(new Log { Echo = false });
        engine.Random.Seed(seed);
        engine.SetService(new DesktopInput());
        GameLayers.Install(engine, root, openSoundDevice: false, drawUI: false, ads: false, seed: seed);
        return engine;
    }

    /// <summary>The level's singletons are per run: the next run must not find the last one's.</summary>
    static void ResetStatics()
    {
        GameControll.instance = null;
        GameControll.inarea = false;
        AdsManager.instance = null;
    }

    static string LastError(Engine engine)
        => engine.Log.Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text).LastOrDefault() ?? "it did not load";

    static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    public static string Line(PlaytestRun r)
    {
        string how = r.Result switch
        {
            "won" => $"won in {F(r.Seconds)} s",
            "caught" => $"caught after {F(r.Seconds)} s {r.Where}" + (r.CaughtBy != null ? $" by {r.CaughtBy}" : ""),
            "timeout" => $"timed out after {F(r.Seconds)} s {r.Where}, there for the last {F(r.StalledSeconds)} s",
            _ => "error: " + r.LastAction,
        };
        string doing = r.Result is "caught" or "timeout" ? $" (last: {r.LastAction}{(r.Effect != null ? $"; picture effect in force: {r.Effect}" : "")})" : "";
        return $"{r.Scene} mode {r.Mode} difficulty {r.Difficulty} seed {r.Seed}: {how}, {r.Pictures} pictures, {r.Sightings} sightings{doing}";
    }

    /// <summary>The runs of one level, mode and difficulty, counted.</summary>
    public sealed record Summary(string Scene, int Mode, int Difficulty, int Runs, int Won, int Caught, int Timeout, double MeanWinSeconds, double MeanSightings);

    public static Summary Summarise(IReadOnlyList<PlaytestRun> runs)
    {
        var first = runs[0];
        var wins = runs.Where(r => r.Result == "won").ToList();
        return new Summary(first.Scene, first.Mode, first.Difficulty, runs.Count, wins.Count,
            runs.Count(r => r.Result == "caught"), runs.Count(r => r.Result == "timeout"),
            wins.Count == 0 ? 0 : Math.Round(wins.Average(r => r.Seconds), 1), Math.Round(runs.Average(r => r.Sightings), 1));
    }

    public static IEnumerable<Summary> Summaries(IEnumerable<PlaytestRun> runs)
        => runs.GroupBy(r => (r.Scene, r.Mode, r.Difficulty)).Select(g => Summarise(g.ToList()));

    public static string SummaryLine(Summary s)
        => $"{s.Scene} mode {s.Mode} difficulty {s.Difficulty}: {s.Won}/{s.Runs} won, {s.Caught} caught, {s.Timeout} timed out" +
           (s.Won > 0 ? $", a win takes {F(s.MeanWinSeconds)} s" : "") + $", {F(s.MeanSightings)} sightings a run";

    /// <summary>Writes every run so far and the summary; false (and a line on errors) when the file cannot be written.</summary>
    public static bool WriteJson(string path, IReadOnlyList<PlaytestRun> runs, TextWriter errors)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = path + ".tmp";
            using (var stream = File.Create(temp))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartArray("runs");
                foreach (var r in runs)
                {
                    w.WriteStartObject();
                    w.WriteString("scene", r.Scene);
                    w.WriteNumber("mode", r.Mode);
                    w.WriteNumber("difficulty", r.Difficulty);
                    w.WriteNumber("seed", r.Seed);
                    w.WriteString("result", r.Result);
                    w.WriteNumber("seconds", r.Seconds);
                    w.WriteNumber("pictures", r.Pictures);
                    w.WriteNumber("sightings", r.Sightings);
                    if (r.Result is "caught" or "timeout")
                    {
                        w.WriteString("where", r.Where);
                        if (r.CaughtBy != null) w.WriteString("caught_by", r.CaughtBy);
                        w.WriteNumber("stalled_seconds", r.StalledSeconds);
                        w.WriteString("doing", r.LastAction);
                        if (r.Effect != null) w.WriteString("effect", r.Effect);
                    }
                    w.WriteStartArray("seen");
                    foreach (var s in r.Seen ?? Array.Empty<PlaytestSighting>())
                    {
                        w.WriteStartObject();
                        w.WriteNumber("seconds", s.Seconds);
                        w.WriteString("where", s.Where);
                        w.WriteString("by", s.By);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("summary");
                foreach (var s in Summaries(runs))
                {
                    w.WriteStartObject();
                    w.WriteString("scene", s.Scene);
                    w.WriteNumber("mode", s.Mode);
                    w.WriteNumber("difficulty", s.Difficulty);
                    w.WriteNumber("runs", s.Runs);
                    w.WriteNumber("won", s.Won);
                    w.WriteNumber("caught", s.Caught);
                    w.WriteNumber("timeout", s.Timeout);
                    w.WriteNumber("mean_win_seconds", s.MeanWinSeconds);
                    w.WriteNumber("mean_sightings", s.MeanSightings);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"quiethalls: playtest: cannot write {path}: {e.Message}");
            return false;
        }
    }
}
