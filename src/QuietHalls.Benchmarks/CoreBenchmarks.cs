using System.Diagnostics;

using QuietHalls.Platform;

namespace QuietHalls.Benchmarks;

/// <summary>What the engine core costs on its own, with game code that does next to nothing.</summary>
public static class CoreBenchmarks
{
    sealed class Spinner : Component
    {
        public float angle;
        public override void onFrame() => angle += Time.DeltaTime;
    }

    /// <summary>One frame of a scene of 1000 objects, each with a trivial onFrame.</summary>
    [Benchmark("core.frame_1000objects_ms", "ms")]
    public static IReadOnlyList<double> Frame1000Objects()
    {
        using var engine = new Engine(new Log { Echo = false });
        var scene = engine.Scenes.CreateEmpty("Bench");
        for (int i = 0; i < 1000; i++) scene.CreateObject("Object" + i).AddComponent<Spinner>();
        engine.Scenes.StartScene(scene);
        for (int i = 0; i < 60; i++) engine.Frame(1f / 60f); // first-frame starts
        WarmUp.UntilSteady(() => engine.Frame(1f / 60f));
        var samples = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 300; i++)
        {
            sw.Restart();
            engine.Frame(1f / 60f);
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        return samples;
    }
}
