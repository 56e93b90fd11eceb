using System.Diagnostics;
using System.Numerics;
using QuietHalls.Platform;

using QuietHalls.Benchmarks;
using QuietHalls.Game;

namespace QuietHalls.Game.Benchmarks;

/// <summary>
/// What enemies cost a frame: a whole level's simulation (game logic, physics, navigation, animation,
/// audio bookkeeping; no drawing) with the enemies of each mode, a stress level with 50 patrolling
/// enemies, and reading and building each level until its first frame.
/// </summary>
public static class EnemyBenchmarks
{
    const float Dt = 1f / 60f;
    const int WarmUpFrames = 120, FramesPerSample = 30, Samples = 20;

    /// <summary>Per-frame cost of "Level1" with each of its enemy modes, once the intro is skipped: the samples of the costliest mode.</summary>
    [Benchmark("sim.level1_ms", "ms")]
    public static IReadOnlyList<double> Level1Simulation() => LevelSimulation(BenchContent.Require("Level1"), "Level1");

    /// <summary>Per-frame cost of "Level2" with each of its enemy modes, once the intro is skipped (the costliest mode).</summary>
    [Benchmark("sim.level2_ms", "ms")]
    public static IReadOnlyList<double> Level2Simulation() => LevelSimulation(BenchContent.Require("Level2"), "Level2");

    /// <summary>Per-frame cost of "Level3" (two storeys) with each of its enemy modes, once the intro is skipped (the costliest mode).</summary>
    [Benchmark("sim.level3_ms", "ms")]
    public static IReadOnlyList<double> Level3Simulation() => LevelSimulation(BenchContent.Require("Level3"), "Level3");

    /// <summary>The samples of the costliest enemy mode of a level's simulation.</summary>
    static IReadOnlyList<double> LevelSimulation(string content, string level)
    {
        IReadOnlyList<double> worst = null;
        List<int> modes;
        using (var probe = BenchContent.Engine(content))
        {
            probe.Scenes.LoadNow(level);
            modes = GameControll.instance?.m_enemyModes.Select(m => m.m_enemyModeId).ToList() ?? new List<int> { 0 };
            GameControll.instance = null;
        }
        foreach (int mode in modes)
        {
            using var engine = BenchContent.Engine(content);
            engine.Prefs.SetInt("EnemyMode", mode);
            var scene = engine.Scenes.LoadNow(level) ?? throw new InvalidOperationException($"{level} does not load: " + BenchContent.LastError(engine));
            engine.Frame(Dt);
            GameControll.instance?.SkipCutscene();
            worst = Worse(worst, Measure(engine));
            GameControll.instance = null;
        }
        return worst;
    }

    /// <summary>Per-frame cost of one level with 50 enemies patrolling it while the player stays out of sight.</summary>
    [Benchmark("sim.stress50_ms", "ms")]
    public static IReadOnlyList<double> Stress50()
    {
        using var engine = BenchContent.Engine(BenchContent.Require("Level1"));
        BuildPatrolLevel(engine, 50);
        return Measure(engine);
    }

    /// <summary>Reading "Level1" from its file and building it until its first frame has run.</summary>
    [Benchmark("load.level1_ms", "ms")]
    public static IReadOnlyList<double> LoadLevel1() => LoadLevel(BenchContent.Require("Level1"), "Level1");

    /// <summary>Reading "Level2" from its file and building it until its first frame has run.</summary>
    [Benchmark("load.level2_ms", "ms")]
    public static IReadOnlyList<double> LoadLevel2() => LoadLevel(BenchContent.Require("Level2"), "Level2");

    /// <summary>Reading "Level3" from its file and building it until its first frame has run.</summary>
    [Benchmark("load.level3_ms", "ms")]
    public static IReadOnlyList<double> LoadLevel3() => LoadLevel(BenchContent.Require("Level3"), "Level3");

    static IReadOnlyList<double> LoadLevel(string content, string level)
    {
        var samples = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            using var engine = BenchContent.Engine(content);
            var sw = Stopwatch.StartNew();
            var scene = engine.Scenes.LoadNow(level) ?? throw new InvalidOperationException($"{level} does not load: " + BenchContent.LastError(engine));
            engine.Frame(Dt);
            sw.Stop();
            GameControll.instance = null;
            // the first load also reads the recipes and clips the process keeps: a cold start, measured apart
            if (i > 0) samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        return samples;
    }

    static IReadOnlyList<double> Worse(IReadOnlyList<double> a, IReadOnlyList<double> b)
        => a == null || Median(b) > Median(a) ? b : a;

    static double Median(IReadOnlyList<double> s) { var o = s.OrderBy(x => x).ToArray(); return o[o.Length / 2]; }

    static List<double> Measure(Engine engine)
    {
        for (int i = 0; i < WarmUpFrames; i++) engine.Frame(Dt);
        // the level's first seconds are over; now until the optimised code has taken over
        WarmUp.UntilSteady(() => engine.Frame(Dt));
        var samples = new List<double>(Samples);
        var sw = new Stopwatch();
        for (int s = 0; s < Samples; s++)
        {
            sw.Restart();
            for (int i = 0; i < FramesPerSample; i++) engine.Frame(Dt);
            samples.Add(sw.Elapsed.TotalMilliseconds / FramesPerSample);
        }
        return samples;
    }

    /// <summary>
    /// A 48 x 36 m floor of halls and rooms joined by doorways, a patrol route through all of it, the
    /// enemies spread over it and the player shut in a closed room in a corner, so they patrol and look
    /// (the field-of-view test and, when it passes, the sight ray) every frame without ending the run.
    /// The enemies are the game's own template; the engine must read the game's content.
    /// </summary>
    public static Scene BuildPatrolLevel(Engine engine, int enemies)
    {
        var scene = engine.Scenes.CreateEmpty("EnemyBench");
        var building = scene.CreateObject("Building").AddComponent<BuildingLayout>();
        building.rows.AddRange(new[]
        {
            "########################",
            "#......#.......#.......#",
            "#......d.......d.......#",
            "#......#.......#.......#",
            "###d#######d#######d####",
            "#......................#",
            "#......................#",
            "#......................#",
            "###d#######d#######d####",
            "#......#.......#.......#",
            "#......d.......d.......#",
            "#......#.......#.......#",
            "#......#.......#.......#",
            "#......#.......#...#####",
            "#......#.......#...#...#",
            "#......#.......#...#...#",
            "#......#.......#...#...#",
            "########################",
        });
        var route = scene.CreateObject("Route");
        route.AddComponent<WayPoints>();
        var cells = new[] { (3, 2), (11, 2), (19, 2), (2, 6), (12, 6), (21, 6), (3, 11), (11, 11), (17, 11), (4, 15), (12, 15) };
        for (int i = 0; i < cells.Length; i++)
            scene.CreateObject("WP" + i, route).Position = building.CellCentre(cells[i].Item1, cells[i].Item2);

        var enemyTemplate = engine.Assets.Get<ObjectTemplate>("Enemy") ?? throw new InvalidOperationException("the content has no Enemy template");
        // the player only stands to be looked for: the game's own template, its level a stand-in that
        // answers for it; the HUD's stamina bar and run arrow it may go without
        var playerTemplate = engine.Assets.Get<ObjectTemplate>("Player") ?? throw new InvalidOperationException("the content has no Player template");
        var player = playerTemplate.Instantiate(scene, building.CellCentre(21, 15) + new Vector3(0, 0.95f, 0), Quaternion.Identity);
        var level = scene.CreateObject("Level").AddComponent<BenchLevel>();
        level.player = player.GetComponent<PlayerController>();
        level.player.gameControll = level;

        var rng = new Random(enemies);
        for (int i = 0; i < enemies; i++)
        {
            var (c, r) = cells[i % cells.Length];
            var jitter = new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f) * 1.5f;
            var e = enemyTemplate.Instantiate(scene, building.CellCentre(c, r) + jitter, MathUtil.FromEuler(0, rng.Next(0, 360), 0));
            e.Name = "Enemy" + i;
        }
        engine.Scenes.StartScene(scene);
        return scene;
    }
}
