using System.Globalization;
using QuietHalls.Platform;

using QuietHalls.Benchmarks;
using QuietHalls.Game;

namespace QuietHalls.Game.Benchmarks;

/// <summary>
/// What the real levels cost to draw: every level in the content, through each of the views it lists
/// (<see cref="BenchmarkView"/> objects in its scene file), once the intro has closed and the enemies
/// walk. A sample is one frame as the window shows it: the world pass, the post pass, the HUD and the
/// swap, uncapped. The figure is the worst view's; with --verbose each view prints its passes, draws,
/// triangles and the lights its pixels evaluate.
/// </summary>
public static class LevelBenchmarks
{
    const int WarmUpFrames = 20, Samples = 90, SyncedFrames = 20;
    const float Dt = 1f / 60f;
    /// <summary>Play run before the views are drawn: the intro's close, the fade, the enemies under way.</summary>
    const float SettleSeconds = 3f;

    [Benchmark("render.level_frame_ms", "ms", NeedsWindow = true)]
    public static IReadOnlyList<double> LevelFrame(BenchContext context) => WorstView(1280, 720, context);

    [Benchmark("render.level_frame_1080_ms", "ms", NeedsWindow = true)]
    public static IReadOnlyList<double> LevelFrame1080(BenchContext context) => WorstView(1920, 1080, context);

    /// <summary>The floor under every frame here: clearing the window and swapping it, nothing drawn.</summary>
    [Benchmark("render.clear_frame_ms", "ms", NeedsWindow = true)]
    public static IReadOnlyList<double> ClearFrame()
    {
        using var window = new BenchWindow(1280, 720);
        return window.ClearFrames(WarmUpFrames, Samples);
    }

    static IReadOnlyList<double> WorstView(int width, int height, BenchContext context)
    {
        var content = BenchContent.Root();
        using var window = new BenchWindow(width, height);
        List<double> worst = null;
        string worstName = null;
        int views = 0;
        foreach (var level in BenchContent.Scenes(content))
        {
            using var engine = BenchContent.Engine(content, drawUI: true);
            using var renderer = new SceneRenderer();
            engine.SetService(renderer);
            engine.SetService(new ScreenInfo { Width = width, Height = height });
            try
            {
                var scene = engine.Scenes.LoadNow(level);
                if (scene == null) throw new InvalidOperationException($"{level} does not load: {BenchContent.LastError(engine)}");
                var list = scene.FindComponents<BenchmarkView>(includeInactive: true);
                if (list.Count == 0) continue;
                Settle(engine);
                var eye = CameraSystem.ActiveCamera(scene);
                foreach (var view in list)
                {
                    var samples = DrawView(window, engine, renderer, view, eye, context, level);
                    views++;
                    if (worst == null || Median(samples) > Median(worst)) { worst = samples; worstName = $"{level} \"{view.Title}\""; }
                }
            }
            finally
            {
                engine.SetService<SceneRenderer>(null);
                GameControll.instance = null;
            }
        }
        if (worst == null) throw new BenchmarkSkippedException($"no level in {content} lists a BenchmarkView");
        if (context.Verbose != null)
        {
            double clear = Median(window.ClearFrames(WarmUpFrames, 60));
            context.Detail($"  worst of {views} views: {worstName}, {F(Median(worst))} ms = {F(Median(worst) / clear)} clear frames ({F(clear)} ms) at {width}x{height}");
        }
        return worst;
    }

    /// <summary>Closes the intro and runs the level for a few seconds, as a player who has just started.</summary>
    internal static void Settle(Engine engine)
    {
        engine.Frame(Dt);
        GameControll.instance?.SkipCutscene();
        for (float t = 0; t < SettleSeconds; t += Dt) engine.Frame(Dt);
    }

    static List<double> DrawView(BenchWindow window, Engine engine, SceneRenderer renderer, BenchmarkView view, Camera eye, BenchContext context, string level)
    {
        int width = window.Width, height = window.Height;
        var scene = engine.ActiveScene;
        var ui = engine.GetService<IUIDrawer>();
        SceneObject switchedOn = null;
        if (view.camera != null)
        {
            if (!view.camera.SceneObject.ActiveInHierarchy) { switchedOn = view.camera.SceneObject; switchedOn.SetActive(true); }
        }
        else if (eye != null)
            eye.SceneObject.SetPositionAndRotation(view.SceneObject.Position, view.SceneObject.Rotation);
        try
        {
            float time = (float)engine.Time.RealTime;
            var (samples, cpu) = Frames(window, engine, renderer, time, Samples);
            if (context.Screenshots != null)
            {
                string file = Path.Combine(context.Screenshots, $"{level}_{view.SceneObject.Name}_{width}x{height}.png");
                window.Frame(() => { renderer.DrawScene(scene, width, height, time); ui?.Draw(engine, width, height); }, file, engine.Log);
            }
            if (context.Verbose != null) Describe(window, engine, renderer, view, time, samples, cpu, context, level);
            return samples;
        }
        finally { switchedOn?.SetActive(false); }
    }

    /// <summary>
    /// Draws the view's frames as the window shows them, after a warm-up; returns each frame's time and the
    /// processor time of every thread (the rasteriser's too) per frame, steadier than the wall clock on a busy machine.
    /// </summary>
    internal static (List<double> samples, double processorMs) Frames(BenchWindow window, Engine engine, SceneRenderer renderer, float time, int count)
    {
        int width = window.Width, height = window.Height;
        var scene = engine.ActiveScene;
        var ui = engine.GetService<IUIDrawer>();
        var samples = new List<double>(count);
        var process = System.Diagnostics.Process.GetCurrentProcess();
        TimeSpan cpuStart = TimeSpan.Zero;
        for (int i = 0; i < WarmUpFrames + count; i++)
        {
            float at = time + i * Dt;
            double ms = window.Frame(() =>
            {
                renderer.DrawScene(scene, width, height, at);
                ui?.Draw(engine, width, height);
            });
            if (i >= WarmUpFrames) samples.Add(ms);
            if (i == WarmUpFrames - 1) { process.Refresh(); cpuStart = process.TotalProcessorTime; }
        }
        process.Refresh();
        return (samples, (process.TotalProcessorTime - cpuStart).TotalMilliseconds / count);
    }

    /// <summary>One view's line: its frame, each pass on its own (timed with waits), draws, triangles, lights per pixel.</summary>
    static void Describe(BenchWindow window, Engine engine, SceneRenderer renderer, BenchmarkView view, float time,
        List<double> samples, double cpu, BenchContext context, string level)
    {
        int width = window.Width, height = window.Height;
        var scene = engine.ActiveScene;
        var ui = engine.GetService<IUIDrawer>();
        var world = new List<double>(); var post = new List<double>(); var hud = new List<double>();
        renderer.SyncPasses = true;
        try
        {
            for (int i = 0; i < SyncedFrames; i++)
            {
                float at = time + i * Dt;
                window.Frame(() =>
                {
                    renderer.DrawScene(scene, width, height, at);
                    long t = GpuSync.Now();
                    ui?.Draw(engine, width, height);
                    GpuSync.Finish();
                    hud.Add(GpuSync.MsSince(t));
                    world.Add(renderer.LastWorldMs); post.Add(renderer.LastPostMs);
                });
            }
        }
        finally { renderer.SyncPasses = false; }
        int draws = renderer.LastDrawCalls, triangles = renderer.LastTriangles, hidden = renderer.LastFrame.HiddenCount;
        bool direct = renderer.LastDrawnDirect;
        var (lights, fragments) = renderer.MeasureLightLoad(scene, width, height, time);
        var costliest = renderer.MeasureDrawLoads(scene, width, height, time).Take(4)
            .Select(d => $"{d.draw} {d.lights} × {F(d.fragmentsPerPixel)}");
        // the same frames with the world drawn smaller and stretched (the player's render scale)
        var scaled = new List<string>();
        foreach (float scale in new[] { 0.75f, 0.5f })
        {
            renderer.RenderScale = scale;
            var (frames, processor) = Frames(window, engine, renderer, time, Samples / 2);
            scaled.Add($"{scale * 100:0} % {F(Median(frames))} ms, processor {F(processor)} ms");
        }
        renderer.RenderScale = 1f;
        // drawn straight onto the window, the film look is finished in the world pass and there is no post pass
        string postPass = direct ? "post in the world pass" : $"post {F(Median(post))}";
        string passes = GpuSync.Available ? $"world {F(Median(world))}, {postPass}, ui {F(Median(hud))} ms" : "passes not timed (no glFinish)";
        context.Detail($"  {level} \"{view.Title}\": {F(Median(samples))} ms, processor {F(cpu)} ms ({passes}); {draws} draws ({hidden} more hidden by walls), {triangles} triangles, " +
                       $"{F(lights)} lights and {F(fragments)} shaded fragments per pixel");
        context.Detail($"    render scale {string.Join("; ", scaled)}");
        context.Detail($"    costliest draws (lights × fragments per pixel): {string.Join("; ", costliest)}");
    }

    static double Median(IReadOnlyList<double> s) { var o = s.OrderBy(x => x).ToArray(); return o.Length == 0 ? 0 : o[o.Length / 2]; }

    static string F(double x) => x.ToString("0.##", CultureInfo.InvariantCulture);
}
