using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

using QuietHalls.Platform;

namespace QuietHalls.Benchmarks;

/// <summary>
/// Frame time of a level-sized room at 1280×720, uncapped: through the whole engine, and through a bare
/// raylib loop that draws the same merged meshes with the same shader straight onto the window, the film
/// look finished in it as the engine does at full render scale (the floor the library itself sets). Both
/// run in one process on the same room and window, in alternating blocks of frames.
/// </summary>
public static class RenderBenchmarks
{
    const int Warmup = 40, Samples = 300, Blocks = 10, BlockWarmup = 5;

    /// <summary>The benchmark room: a 6×6 grid of rooms, about three thousand static meshes, eight lights.</summary>
    public static readonly DemoRoom.Options BenchRoom = new() { RoomsX = 6, RoomsZ = 6, TilesPerSide = 6, PropsPerRoom = 10, Lamps = 7 };

    sealed class HudRect : IUIDrawer
    {
        public void Draw(Engine engine, int w, int h)
        {
            Raylib.DrawRectangle(24, h - 64, 300, 40, new Color(0, 0, 0, 160));
            Raylib.DrawRectangle(30, h - 58, 200, 28, new Color(180, 170, 140, 200));
        }
    }

    [Benchmark("render.engine_frame_ms", "ms", NeedsWindow = true)]
    public static IReadOnlyList<double> EngineFrame(BenchContext context) => (pair ??= MeasurePair(context)).engine;

    [Benchmark("render.bare_frame_ms", "ms", NeedsWindow = true)]
    public static IReadOnlyList<double> BareFrame(BenchContext context) => (pair ??= MeasurePair(context)).bare;

    // the two are measured together, so asking for either measures both once
    static (List<double> engine, List<double> bare)? pair;

    /// <summary>How many meshes the benchmark room has and how many draws they merge into (for the report).</summary>
    public static (int renderers, int batches) RoomFigures(Engine engine)
    {
        var scene = engine.ActiveScene;
        var world = scene.GetService<RenderWorld>();
        world.Prepare();
        return (scene.FindComponents<MeshRenderer>().Count, world.Batches.Count);
    }

    /// <summary>
    /// Frames of the engine and of the bare loop in alternating blocks on one window and one room, so that
    /// whatever else the machine is doing meanwhile weighs on both alike: a block of each in turn, each
    /// warmed up before its samples count.
    /// </summary>
    static (List<double> engine, List<double> bare) MeasurePair(BenchContext context)
    {
        using var engine = new Engine(new Log { Echo = false });
        RenderAssets.Register(engine);
        engine.Scenes.Register("bench", s => DemoRoom.Build(s, BenchRoom));
        using var window = new BenchWindow(1280, 720);
        try
        {
            engine.App.TargetFrameRate = 0;
            engine.Scenes.LoadNow("bench");
            using var renderer = new SceneRenderer();
            engine.SetService(renderer);
            engine.SetService<IUIDrawer>(new HudRect());
            var screen = new ScreenInfo();
            engine.SetService(screen);
            engine.Renderer = new WindowFrame(renderer, screen);
            // the engine's first frame merges the room; the bare loop then draws what that frame drew
            engine.Frame(1f / 60f);
            using var bare = new BareLoop(engine, renderer);
            for (int i = 0; i < Warmup; i++) { bare.Frame(); engine.Frame(1f / 60f); }
            var phases = new PhaseTimes();
            engine.PhaseProbe = phases;
            var engineSamples = new List<double>(Samples);
            var bareSamples = new List<double>(Samples);
            var sw = new Stopwatch();
            for (int block = 0; block < Blocks; block++)
            {
                for (int i = 0; i < BlockWarmup + Samples / Blocks; i++)
                {
                    sw.Restart();
                    bare.Frame();
                    if (i >= BlockWarmup) bareSamples.Add(sw.Elapsed.TotalMilliseconds);
                }
                for (int i = 0; i < BlockWarmup + Samples / Blocks; i++)
                {
                    sw.Restart();
                    phases.Counting = i >= BlockWarmup;
                    phases.Begin();
                    engine.Frame(1f / 60f);
                    if (i >= BlockWarmup) engineSamples.Add(sw.Elapsed.TotalMilliseconds);
                }
            }
            context.Detail($"  engine frame by phase (mean ms): {phases}");
            return (engineSamples, bareSamples);
        }
        finally { engine.SetService<SceneRenderer>(null); }
    }

    /// <summary>The mean time of each of the engine's frame phases over the frames counted.</summary>
    sealed class PhaseTimes : IFramePhaseProbe
    {
        readonly double[] sums = new double[Enum.GetValues<FramePhase>().Length];
        long start;
        int frames;
        public bool Counting;

        public void Begin() { start = Stopwatch.GetTimestamp(); if (Counting) frames++; }

        public void PhaseEnded(FramePhase phase)
        {
            long now = Stopwatch.GetTimestamp();
            if (Counting) sums[(int)phase] += Stopwatch.GetElapsedTime(start, now).TotalMilliseconds;
            start = now;
        }

        public override string ToString() => string.Join(", ", Enum.GetValues<FramePhase>()
            .Select(p => $"{p} {(sums[(int)p] / Math.Max(frames, 1)).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)}"));
    }

    /// <summary>
    /// The floor the library itself sets: the merged meshes, lights and camera of the engine's frame, pulled
    /// out once, drawn with the same lit programs straight onto the window, state set only when it changes.
    /// </summary>
    sealed unsafe class BareLoop : IDisposable
    {
        readonly List<DrawItem> items;
        readonly List<Raylib_cs.Mesh[]> parts;
        readonly List<Texture2D> tex;
        readonly RenderSettings settings;
        readonly Camera cam;
        readonly Matrix4x4 viewProj;
        readonly SceneRenderer.LightSet lightSet = new();
        readonly int[] masks;
        readonly Dictionary<(int, int), LitProgram> programs = new();
        readonly LitProgram[] drawProgram;
        int frame;
        readonly int handOver;

        public BareLoop(Engine engine, SceneRenderer renderer)
        {
            var scene = engine.ActiveScene;
            cam = CameraSystem.ActiveCamera(scene);
            var list = new FrameList();
            scene.GetService<RenderWorld>().Collect(cam, 1280f / 720f, list);
            items = list.Opaque.Concat(list.Transparent).Concat(list.Overlay).ToList();
            // the GL is handed the nearest draws early, as the engine does
            handOver = SceneRenderer.HandOverAfter(list.Opaque.Count);
            parts = items.Select(d => SceneRenderer.Upload(d.Mesh)).ToList();
            tex = items.Select(d => renderer.GpuTexture(d.Material.texture)).ToList();
            settings = RenderSettings.For(scene);
            viewProj = CameraSystem.View(cam) * CameraSystem.Projection(cam, 1280f / 720f);
            // each draw's lights picked once, and the lit program built for that many (as the engine picks them)
            lightSet.Pack(list.Lights, 0);
            masks = items.Select(d => d.Material.unlit ? 0 : d.LightMask).ToArray();
            drawProgram = masks.Select(mask =>
            {
                lightSet.Select(mask);
                var key = (lightSet.Points, lightSet.Spots);
                if (!programs.TryGetValue(key, out var p)) programs[key] = p = new LitProgram(key.Item1, key.Item2, Shaders.Finish.Film);
                return p;
            }).ToArray();
        }

        public void Frame()
        {
            int f = frame++;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            var amb = new Vector3(settings.ambient.r, settings.ambient.g, settings.ambient.b);
            var fd = Shaders.FogUniform(settings.fogDensity);
            float t = f / 60f;
            foreach (var p in programs.Values)
            {
                Rlgl.EnableShader(p.Shader.Id);
                Rlgl.SetUniformMatrix(p.ViewProj, viewProj);
                var cp = cam.SceneObject.Position;
                Rlgl.SetUniform(p.CameraPos, &cp, (int)ShaderUniformDataType.Vec3, 1);
                Rlgl.SetUniform(p.Ambient, &amb, (int)ShaderUniformDataType.Vec3, 1);
                Rlgl.SetUniform(p.FogDensity, &fd, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(p.Time, &t, (int)ShaderUniformDataType.Float, 1);
                var fc = new Vector3(settings.fogColour.r, settings.fogColour.g, settings.fogColour.b);
                Rlgl.SetUniform(p.FogColour, &fc, (int)ShaderUniformDataType.Vec3, 1);
                var res = new Vector2(1280, 720);
                Rlgl.SetUniform(p.Resolution, &res, (int)ShaderUniformDataType.Vec2, 1);
                float grain = settings.grain, vignette = settings.vignette, lift = 1f;
                Rlgl.SetUniform(p.Grain, &grain, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(p.Vignette, &vignette, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(p.Lift, &lift, (int)ShaderUniformDataType.Float, 1);
                p.LightMask = -1;
            }
            LitProgram current = null;
            uint bound = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var p = drawProgram[i];
                if (p != current) { Rlgl.EnableShader(p.Shader.Id); current = p; }
                // state only when it changes, as any hand-written loop would
                var m = items[i].Material;
                if (!ReferenceEquals(p.Material, m))
                {
                    p.Material = m;
                    var col = new Vector4(m.colour.r, m.colour.g, m.colour.b, m.colour.a * m.alpha);
                    Rlgl.SetUniform(p.Colour, &col, (int)ShaderUniformDataType.Vec4, 1);
                    var em = new Vector3(m.emission.r, m.emission.g, m.emission.b);
                    Rlgl.SetUniform(p.Emission, &em, (int)ShaderUniformDataType.Vec3, 1);
                    var tl = m.tiling;
                    Rlgl.SetUniform(p.Tiling, &tl, (int)ShaderUniformDataType.Vec2, 1);
                    int unlit = m.unlit ? 1 : 0;
                    Rlgl.SetUniform(p.Unlit, &unlit, (int)ShaderUniformDataType.Int, 1);
                }
                if (tex[i].Id != bound)
                {
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(tex[i].Id);
                    bound = tex[i].Id;
                }
                if (p.LightMask != masks[i])
                {
                    lightSet.Select(masks[i]);
                    lightSet.Upload(p);
                    p.LightMask = masks[i];
                }
                Rlgl.SetUniformMatrix(p.Model, items[i].Model);
                Matrix4x4.Invert(items[i].Model, out var inv);
                Rlgl.SetUniformMatrix(p.NormalMatrix, Matrix4x4.Transpose(inv));
                foreach (var part in parts[i])
                {
                    Rlgl.EnableVertexArray(part.VaoId);
                    Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
                    Rlgl.DisableVertexArray();
                }
                if (i == handOver) GpuSync.Flush();
            }
            Rlgl.DisableShader();
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Raylib.DrawRectangle(24, 720 - 64, 300, 40, new Color(0, 0, 0, 160));
            Raylib.DrawRectangle(30, 720 - 58, 200, 28, new Color(180, 170, 140, 200));
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var ps in parts) foreach (var p in ps) Raylib.UnloadMesh(p);
            foreach (var p in programs.Values) p.Dispose();
        }
    }
}
