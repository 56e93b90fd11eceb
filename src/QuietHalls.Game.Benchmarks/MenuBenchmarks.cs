using System.Diagnostics;
using QuietHalls.Platform;

using QuietHalls.Benchmarks;
using QuietHalls.Game;

namespace QuietHalls.Game.Benchmarks;

/// <summary>
/// What the menu costs: building "Menu" from its file to its first frame, and drawing its two busiest
/// screens, the first visit's intro walk and the setup window with a level's diorama and three figures
/// turning while the background pictures fly. Each figure is the worse of the two.
/// </summary>
public static class MenuBenchmarks
{
    const float Dt = 1f / 60f;
    const int Samples = 90;

    /// <summary>Reading and building "Menu" until its first frame has run, on a first visit (the intro) and a later one.</summary>
    [Benchmark("load.menu_ms", "ms")]
    public static IReadOnlyList<double> LoadMenu()
    {
        var content = BenchContent.Require("Menu");
        var worst = default(List<double>);
        foreach (bool firstVisit in new[] { true, false })
        {
            var samples = new List<double>();
            for (int i = 0; i < 12; i++)
            {
                using var engine = MenuEngine(content, firstVisit);
                var sw = Stopwatch.StartNew();
                _ = engine.Scenes.LoadNow("Menu") ?? throw new InvalidOperationException("Menu does not load: " + BenchContent.LastError(engine));
                engine.Frame(Dt);
                sw.Stop();
                // the first load also reads the recipes and clips the process keeps: a cold start, measured apart
                if (i > 0) samples.Add(sw.Elapsed.TotalMilliseconds);
            }
            if (worst == null || Median(samples) > Median(worst)) worst = samples;
        }
        return worst;
    }

    /// <summary>One frame of the menu as the window shows it: the intro's walk, or the setup window with its previews.</summary>
    [Benchmark("render.menu_frame_ms", "ms", NeedsWindow = true)]
    public static IReadOnlyList<double> MenuFrame(BenchContext context)
    {
        var content = BenchContent.Require("Menu");
        using var window = new BenchWindow(1280, 720);
        var worst = default(List<double>);
        foreach (bool firstVisit in new[] { true, false })
        {
            using var engine = MenuEngine(content, firstVisit, drawUI: true);
            using var renderer = new SceneRenderer();
            engine.SetService(renderer);
            engine.SetService(new ScreenInfo { Width = window.Width, Height = window.Height });
            try
            {
                var scene = engine.Scenes.LoadNow("Menu") ?? throw new InvalidOperationException("Menu does not load: " + BenchContent.LastError(engine));
                engine.Frame(Dt);
                if (!firstVisit)
                {
                    // the setup window, the hotel's diorama and the three figures of the night shift
                    scene.Find("Menu/UI/Start/Play").GetComponent<Button>().Press();
                    var menu = scene.FindComponent<MainMenu>();
                    menu.ChangeLevel(1);
                    menu.ChangeEnemy(1);
                    menu.ChangeEnemy(1);
                }
                // the intro well under way (past its fade from black), or the pictures flying
                for (float t = 0; t < 8f; t += Dt) engine.Frame(Dt);
                var (samples, _) = LevelBenchmarks.Frames(window, engine, renderer, (float)engine.Time.RealTime, Samples);
                context.Detail($"  {(firstVisit ? "intro walk" : "setup window")}: {Median(samples):0.00} ms");
                if (context.Screenshots != null)
                {
                    string file = Path.Combine(context.Screenshots, $"Menu_{(firstVisit ? "Intro" : "Setup")}_{window.Width}x{window.Height}.png");
                    var ui = engine.GetService<IUIDrawer>();
                    window.Frame(() => { renderer.DrawScene(scene, window.Width, window.Height, (float)engine.Time.RealTime); ui?.Draw(engine, window.Width, window.Height); }, file, engine.Log);
                }
                if (worst == null || Median(samples) > Median(worst)) worst = samples;
            }
            finally { engine.SetService<SceneRenderer>(null); }
        }
        return worst;
    }

    static Engine MenuEngine(string content, bool firstVisit, bool drawUI = false)
    {
        var engine = BenchContent.Engine(content, drawUI);
        if (!firstVisit) engine.Prefs.SetInt(SavedKeys.ShowCutScene, 1);
        return engine;
    }

    static double Median(IReadOnlyList<double> s) { var o = s.OrderBy(x => x).ToArray(); return o[o.Length / 2]; }
}
