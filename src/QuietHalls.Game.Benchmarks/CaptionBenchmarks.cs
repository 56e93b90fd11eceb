/*
 * Times only the caption work of a frame: a silent engine plays 32 voices, each frame moves them
 * and runs the engine, and the stopwatch then covers just collecting the heard sounds and
 * refreshing the captions.
 */
using System.Diagnostics;
using System.Numerics;
using QuietHalls.Platform;

using QuietHalls.Benchmarks;
using QuietHalls.Game;

namespace QuietHalls.Game.Benchmarks;

/// <summary>What the sound captions cost a frame when the building is loud.</summary>
public static class CaptionBenchmarks
{
    /// <summary>32 captioned voices (eight kinds of sound) moving round the listener: collecting what is
    /// heard, choosing the lines and placing the captions and markers, each frame.</summary>
    [Benchmark("ui.captions_ms", "ms")]
    public static IReadOnlyList<double> CaptionPass()
    {
        using var engine = new Engine(new Log { Echo = false });
        var audio = AudioDevice.Install(engine, tryOpen: false);
        audio.Listener = () => (Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);
        var scene = engine.Scenes.CreateEmpty("Captions");
        GameSettings.For(engine).Set(GameSettings.Captions, 1);
        var samples = new float[22050 * 4];
        var emitters = new List<SoundEmitter>();
        for (int i = 0; i < 32; i++)
        {
            var e = scene.CreateObject("Voice" + i).AddComponent<SoundEmitter>();
            // Four voices share each caption and priority: voices 3, 11, 19 and 27 are all "sound
            // 3".
            e.clip = new SoundClip("s" + i, 22050, samples) { Caption = "sound " + (i % 8), Priority = i % 8 };
            // The clip lasts at most four seconds and the run simulates ten (600 frames at 1/60
            // s), so the voices must loop to stay audible throughout.
            e.loop = true; e.spatialBlend = 1f; e.playOnStart = true;
            emitters.Add(e);
        }
        var captions = SoundCaptions.Create(scene);
        engine.Scenes.StartScene(scene);
        var heard = new List<HeardSound>();

        var result = new List<double>();
        var sw = new Stopwatch();
        for (int frame = 0; frame < 600; frame++)
        {
            for (int i = 0; i < emitters.Count; i++)
            {
                // Each voice circles the listener at 0.01 radians a frame, on a radius of 2 to 10;
                // voice 10 keeps to 3.
                float a = frame * 0.01f + i * 0.7f;
                emitters[i].SceneObject.Position = new Vector3(MathF.Sin(a) * (2 + i % 9), 0, MathF.Cos(a) * (2 + i % 9));
            }
            engine.Frame(1f / 60f);
            sw.Restart();
            audio.CollectHeard(heard);
            captions.Refresh(heard, 1f / 60f);
            sw.Stop();
            // The first 100 frames warm up unrecorded, leaving 500 samples.
            if (frame >= 100) result.Add(sw.Elapsed.TotalMilliseconds);
        }
        return result;
    }
}
