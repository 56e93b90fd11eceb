using System.Globalization;
using QuietHalls.Platform;

using QuietHalls.Benchmarks;
using QuietHalls.Game;

namespace QuietHalls.Game.Benchmarks;

/// <summary>
/// What a settled frame allocates on the game's thread, in kilobytes: each allocation is work for the
/// collector later, and a collection is a hitch. "Level1" as the window shows it (update, world and HUD
/// drawn), the menu's screens the same way, and "Level1" headless (the simulation alone). With --verbose
/// each prints what every phase of the frame allocated and how many young-generation collections a
/// minute of such play would bring.
/// </summary>
public static class AllocationBenchmarks
{
    const int WarmUpFrames = 20, Samples = 90;
    /// <summary>Frames of play the verbose run adds to count collections (20 s at 60 frames a second).</summary>
    const int PlayFrames = 1200;
    /// <summary>Frames the verbose run then plays while the runtime samples the types allocated.</summary>
    const int SampledFrames = 600;
    const float Dt = 1f / 60f;

    [Benchmark("core.alloc_per_frame_kb", "KB", NeedsWindow = true)]
    public static IReadOnlyList<double> Level1Frame(BenchContext context)
    {
        var content = BenchContent.Require("Level1");
        using var window = new BenchWindow(1280, 720);
        using var engine = BenchContent.Engine(content, drawUI: true);
        using var renderer = new SceneRenderer();
        engine.SetService(renderer);
        engine.SetService(new ScreenInfo { Width = window.Width, Height = window.Height });
        ReadWindowInput(engine);
        try
        {
            var scene = engine.Scenes.LoadNow("Level1") ?? throw new InvalidOperationException($"Level1 does not load: {BenchContent.LastError(engine)}");
            LevelBenchmarks.Settle(engine);
            return Measure(engine, window, renderer, context, "Level1");
        }
        finally
        {
            engine.SetService<SceneRenderer>(null);
            GameControll.instance = null;
        }
    }

    /// <summary>The menu on a later visit, drawn: its first screen with the pictures flying, and the setup
    /// window with a level's diorama and the figures turning; the worse of the two.</summary>
    [Benchmark("core.alloc_menu_frame_kb", "KB", NeedsWindow = true)]
    public static IReadOnlyList<double> MenuFrame(BenchContext context)
    {
        var content = BenchContent.Require("Menu");
        using var window = new BenchWindow(1280, 720);
        IReadOnlyList<double> worst = null;
        foreach (bool setup in new[] { false, true })
        {
            using var engine = BenchContent.Engine(content, drawUI: true);
            engine.Prefs.SetInt(SavedKeys.ShowCutScene, 1);
            using var renderer = new SceneRenderer();
            engine.SetService(renderer);
            engine.SetService(new ScreenInfo { Width = window.Width, Height = window.Height });
            ReadWindowInput(engine);
            try
            {
                var scene = engine.Scenes.LoadNow("Menu") ?? throw new InvalidOperationException("Menu does not load: " + BenchContent.LastError(engine));
                engine.Frame(Dt);
                if (setup)
                {
                    scene.Find("Menu/UI/Start/Play").GetComponent<Button>().Press();
                    var menu = scene.FindComponent<MainMenu>();
                    menu.ChangeLevel(1);
                    menu.ChangeEnemy(1);
                }
                for (float t = 0; t < 3f; t += Dt) engine.Frame(Dt);
                var samples = Measure(engine, window, renderer, context, setup ? "Menu, setup window" : "Menu, first screen");
                if (worst == null || Median(samples) > Median(worst)) worst = samples;
            }
            finally { engine.SetService<SceneRenderer>(null); }
        }
        return worst;
    }

    /// <summary>"Level1" headless: the simulation's frame (game, physics, navigation, animation), nothing drawn.</summary>
    [Benchmark("core.alloc_sim_frame_kb", "KB")]
    public static IReadOnlyList<double> SimFrame(BenchContext context)
    {
        using var engine = BenchContent.Engine(BenchContent.Require("Level1"));
        try
        {
            _ = engine.Scenes.LoadNow("Level1") ?? throw new InvalidOperationException($"Level1 does not load: {BenchContent.LastError(engine)}");
            LevelBenchmarks.Settle(engine);
            return Measure(engine, null, null, context, "Level1 headless");
        }
        finally { GameControll.instance = null; }
    }

    /// <summary>The frame's input phase as the window's: the keyboard, mouse and pad polled through the game's bindings.</summary>
    static void ReadWindowInput(Engine engine)
    {
        var input = new WindowInput(engine);
        input.Desktop.Bindings = GameBindings.Map;
        engine.InputSource = input;
    }

    /// <summary>Kilobytes each frame allocated, after a warm-up; verbose, the phases and the collections of a longer play.</summary>
    static List<double> Measure(Engine engine, BenchWindow window, SceneRenderer renderer, BenchContext context, string what)
    {
        var scene = engine.ActiveScene;
        var ui = engine.GetService<IUIDrawer>();
        var phases = new PhaseAllocations();
        // made once, so the benchmark's own delegate is not counted as the frame's
        Action draw = window == null ? null : () =>
        {
            renderer.DrawScene(scene, window.Width, window.Height, (float)engine.Time.RealTime);
            phases.WorldDrawn();
            ui?.Draw(engine, window.Width, window.Height);
            phases.UIDrawn();
        };
        var samples = new List<double>(Samples);
        void Frame()
        {
            engine.Frame(Dt);
            if (draw != null) window.Frame(draw);
        }
        for (int i = 0; i < WarmUpFrames; i++) Frame();
        for (int i = 0; i < Samples; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            samples.Add((GC.GetAllocatedBytesForCurrentThread() - before) / 1024.0);
        }
        if (context.Verbose == null) return samples;

        phases.Reset();
        engine.PhaseProbe = phases;
        int layouts = UILayout.LayoutCount(scene);
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            for (int i = 0; i < PlayFrames; i++) { phases.FrameStarts(); Frame(); }
        }
        finally { engine.PhaseProbe = null; }
        collections = GC.CollectionCount(0) - collections;
        layouts = UILayout.LayoutCount(scene) - layouts;
        double kb = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 1024.0 / PlayFrames;
        double perMinute = collections * 60.0 / (PlayFrames * Dt);
        context.Detail($"  {what}: {F(kb)} KB a frame over {PlayFrames} frames; {collections} gen0 collections = {F(perMinute)} a minute of play at 60 fps; the UI laid out {layouts} times");
        context.Detail($"    by phase, per frame: {phases.Describe()}");
        // the runtime's samples come on a thread of their own that allocates too: a pass of their own, after the count
        using (var sampler = new AllocationSampler())
        {
            sampler.Start();
            for (int i = 0; i < SampledFrames; i++) Frame();
            sampler.Stop();
            context.Detail($"    types sampled: {sampler.Top(12)}");
        }
        return samples;
    }

    static double Median(IReadOnlyList<double> s) { var o = s.OrderBy(x => x).ToArray(); return o[o.Length / 2]; }

    static string F(double x) => x.ToString("0.##", CultureInfo.InvariantCulture);
}
