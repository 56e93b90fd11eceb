using System.Diagnostics;
using System.Numerics;

using QuietHalls.Platform;

namespace QuietHalls.Benchmarks;

/// <summary>
/// A generated 60 x 60 m level for the physics and navigation benchmarks: a floor, a ceiling, outer walls,
/// a 6 x 6 grid of rooms joined by doorways, and props in every room (a few thousand static colliders).
/// </summary>
internal static class BenchLevel
{
    public const float Size = 60;
    // the level's own layers: walls and props are solid to the walkable grid, the agents are not
    public const int WallLayer = 8, PropLayer = 9, AgentLayer = 10;

    public static (Engine engine, Scene scene) Build(int propsPerRoom = 80, int seed = 7)
    {
        var engine = new Engine(new Log { Echo = false });
        engine.LayerNames.NavigationMask = Layers.Mask(Layers.Default, WallLayer, PropLayer);
        var scene = engine.Scenes.CreateEmpty("bench");
        var rng = new Random(seed);
        void Box(string name, Vector3 c, Vector3 size, int layer)
        {
            var o = scene.CreateObject(name);
            o.Position = c; o.Layer = layer;
            o.AddComponent<BoxCollider>().size = size;
        }
        float h = Size / 2;
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(Size, 1, Size), WallLayer);
        Box("Ceiling", new Vector3(0, 3.5f, 0), new Vector3(Size, 1, Size), WallLayer);
        const int rooms = 6;
        float room = Size / rooms;
        for (int i = 0; i <= rooms; i++)
        {
            float p = -h + i * room;
            for (int j = 0; j < rooms; j++)
            {
                float a = -h + j * room, b = a + room;
                bool outer = i == 0 || i == rooms;
                // inner walls get a 1.4 m doorway in the middle of each room's side
                if (outer) { Box("WallX", new Vector3((a + b) / 2, 1.5f, p), new Vector3(room, 3, 0.2f), WallLayer); Box("WallZ", new Vector3(p, 1.5f, (a + b) / 2), new Vector3(0.2f, 3, room), WallLayer); continue; }
                float mid = (a + b) / 2, gap = 0.7f;
                Box("WallX", new Vector3((a + mid - gap) / 2, 1.5f, p), new Vector3(mid - gap - a, 3, 0.2f), WallLayer);
                Box("WallX", new Vector3((mid + gap + b) / 2, 1.5f, p), new Vector3(b - mid - gap, 3, 0.2f), WallLayer);
                Box("WallZ", new Vector3(p, 1.5f, (a + mid - gap) / 2), new Vector3(0.2f, 3, mid - gap - a), WallLayer);
                Box("WallZ", new Vector3(p, 1.5f, (mid + gap + b) / 2), new Vector3(0.2f, 3, b - mid - gap), WallLayer);
            }
        }
        for (int rx = 0; rx < rooms; rx++)
            for (int rz = 0; rz < rooms; rz++)
                for (int k = 0; k < propsPerRoom; k++)
                {
                    // small props along the room's walls, leaving the middle free to walk
                    float x0 = -h + rx * room, z0 = -h + rz * room;
                    float t = (float)rng.NextDouble() * 4 * (room - 2);
                    int side = (int)(t / (room - 2)); float u = t % (room - 2) + 1;
                    if (MathF.Abs(u - room / 2) < 1.5f) u += 3;   // keep the doorways free
                    var c = side switch
                    {
                        0 => new Vector3(x0 + u, 0, z0 + 0.6f),
                        1 => new Vector3(x0 + room - 0.6f, 0, z0 + u),
                        2 => new Vector3(x0 + u, 0, z0 + room - 0.6f),
                        _ => new Vector3(x0 + 0.6f, 0, z0 + u),
                    };
                    float s = 0.2f + (float)rng.NextDouble() * 0.4f;
                    Box("Prop", c + new Vector3(0, s / 2 + (float)rng.NextDouble() * 1.5f, 0), new Vector3(s, s, s), PropLayer);
                }
        engine.Scenes.StartScene(scene);
        return (engine, scene);
    }

    /// <summary>The level with its navigation grid baked.</summary>
    public static (Engine engine, Scene scene, NavGrid grid) Baked()
    {
        var (engine, scene) = Build();
        var grid = scene.GetService<NavGrid>();
        grid.Bake();
        return (engine, scene, grid);
    }

    /// <summary>Runs body n times and returns each run's time in the unit's scale (1e6 = µs, 1e3 = ms) divided by perRun.</summary>
    /// <remarks>The body first runs until its cost is steady (see <see cref="WarmUp"/>) unless warm is false.</remarks>
    public static IReadOnlyList<double> Time(int runs, double scale, int perRun, Action body, bool warm = true)
    {
        if (warm) WarmUp.UntilSteady(body);
        var samples = new List<double>(runs);
        for (int r = 0; r < runs; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            body();
            samples.Add((Stopwatch.GetTimestamp() - t0) * scale / Stopwatch.Frequency / perRun);
        }
        return samples;
    }
}

/// <summary>Physics and navigation figures for <c>quiethalls bench</c>.</summary>
public static class PhysicsNavBenchmarks
{
    /// <summary>One ray cast in a level of about three thousand static colliders, µs (mean of 1000 random rays per sample).</summary>
    [Benchmark("physics.raycast_us", "µs")]
    public static IReadOnlyList<double> Raycast()
    {
        var (engine, scene) = BenchLevel.Build();
        using var owner = engine;
        var world = scene.GetService<PhysicsWorld>();
        var rng = new Random(1);
        var rays = new (Vector3 o, Vector3 d)[1000];
        for (int i = 0; i < rays.Length; i++)
        {
            var o = new Vector3((float)rng.NextDouble() * 56 - 28, 1.2f, (float)rng.NextDouble() * 56 - 28);
            float a = (float)rng.NextDouble() * MathF.Tau;
            rays[i] = (o, new Vector3(MathF.Cos(a), ((float)rng.NextDouble() - 0.5f) * 0.4f, MathF.Sin(a)));
        }
        world.Raycast(rays[0].o, rays[0].d, out _);   // builds the tree
        return BenchLevel.Time(30, 1e6, rays.Length, () => { foreach (var (o, d) in rays) world.Raycast(o, d, out _, 50f); });
    }

    /// <summary>One path query between far corners of a 60 x 60 m level of rooms, ms.</summary>
    [Benchmark("nav.path_ms", "ms")]
    public static IReadOnlyList<double> Path()
    {
        var (engine, scene, grid) = BenchLevel.Baked();
        using var owner = engine;
        var rng = new Random(2);
        return BenchLevel.Time(30, 1e3, 10, () =>
        {
            for (int i = 0; i < 10; i++)
            {
                var a = new Vector3(-25 + (float)rng.NextDouble() * 4, 0, -25 + (float)rng.NextDouble() * 4);
                var b = new Vector3(21 + (float)rng.NextDouble() * 4, 0, 21 + (float)rng.NextDouble() * 4);
                grid.CalculatePath(a, b);
            }
        });
    }

    /// <summary>One frame of 100 agents walking across the level (their late update only), ms.</summary>
    [Benchmark("nav.agents100_ms", "ms")]
    public static IReadOnlyList<double> Agents()
    {
        var (engine, scene, _) = BenchLevel.Baked();
        using var owner = engine;
        var rng = new Random(3);
        var agents = new List<NavAgent>();
        for (int i = 0; i < 100; i++)
        {
            var o = scene.CreateObject("Agent" + i);
            o.Layer = BenchLevel.AgentLayer;
            o.Position = new Vector3(-25 + (i % 10) * 5, 0, -25 + (i / 10) * 5);
            agents.Add(o.AddComponent<NavAgent>());
        }
        void SendOff() { foreach (var a in agents) a.SetDestination(new Vector3((float)rng.NextDouble() * 50 - 25, 0, (float)rng.NextDouble() * 50 - 25)); }
        var late = agents.Cast<ILateUpdate>().ToArray();
        // warmed up walking, with new destinations every second, then measured from a fresh start across the level
        int frame = 0;
        SendOff();
        WarmUp.UntilSteady(() => { if (++frame % 60 == 0) SendOff(); foreach (var a in late) a.LateFrame(1 / 60f); });
        foreach (var a in agents) a.Warp(new Vector3(-25 + (agents.IndexOf(a) % 10) * 5, 0, -25 + (agents.IndexOf(a) / 10) * 5));
        SendOff();
        return BenchLevel.Time(60, 1e3, 1, () => { foreach (var a in late) a.LateFrame(1 / 60f); }, warm: false);
    }
}
