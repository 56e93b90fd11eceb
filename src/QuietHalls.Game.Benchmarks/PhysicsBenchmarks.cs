using System.Diagnostics;
using QuietHalls.Benchmarks;
using QuietHalls.Platform;

namespace QuietHalls.Game.Benchmarks;

/// <summary>What the physics costs in a level the game plays: one fixed step of the world alone.</summary>
public static class PhysicsBenchmarks
{
    /// <summary>
    /// One fixed step of "Level1"'s physics world (the kinematic and dynamic bodies, their contacts and the
    /// trigger volumes), with every enemy of the busiest mode walking; µs per step, mean of 200 per sample.
    /// </summary>
    [Benchmark("physics.level1_step_us", "µs")]
    public static IReadOnlyList<double> Level1Step()
    {
        var content = BenchContent.Require("Level1");
        using var engine = BenchContent.Engine(content);
        engine.Prefs.SetInt("EnemyMode", 2);
        var scene = engine.Scenes.LoadNow("Level1") ?? throw new InvalidOperationException("Level1 does not load: " + BenchContent.LastError(engine));
        engine.Frame(1f / 60f);
        GameControll.instance?.SkipCutscene();
        for (int i = 0; i < 120; i++) engine.Frame(1f / 60f);
        var world = scene.GetService<PhysicsWorld>();
        var samples = new List<double>();
        var sw = new Stopwatch();
        for (int s = 0; s < 20; s++)
        {
            sw.Restart();
            for (int i = 0; i < 200; i++) world.PhysicsStep(engine.Time.FixedDeltaTime);
            samples.Add(sw.Elapsed.TotalMilliseconds * 1000 / 200);
        }
        GameControll.instance = null;
        return samples;
    }
}
