/*
 * Starts 32 positioned clips on an audio device, then calls its mixer directly 200 times into one
 * reused buffer, returning each call's milliseconds as a sample.
 */
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Benchmarks;

/// <summary>What the software mixer costs.</summary>
public static class AudioBenchmarks
{
    /// <summary>Mixing cost: milliseconds to mix one 46 ms stream buffer of 32 voices, 3D, some looping.</summary>
    [Benchmark("audio.mix_buffer_ms", "ms")]
    public static IReadOnlyList<double> MixBenchmark()
    {
        using var engine = new Engine(new Log { Echo = false });
        var d = AudioDevice.Install(engine, false);
        d.Listener = () => (Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);
        // Without the named clip, a zero-filled one stands in, so the run still has something to
        // play.
        var clip = SoundLibrary.For(engine).Find("drone_ambience") ?? new SoundClip("tone", 22050, new float[22050 * 4]);
        // Sources run from x = -16 to 15 at z = 3, so each lies in its own direction from the
        // listener at the origin.
        for (int i = 0; i < 32; i++) d.PlayClipAtPoint(clip, new Vector3(i - 16, 0, 3), 0.5f);
        var buf = new float[AudioDevice.BufferFrames * 2];
        var samples = new List<double>();
        var sw = new System.Diagnostics.Stopwatch();
        for (int run = 0; run < 200; run++)
        {
            sw.Restart();
            d.Mix(buf, AudioDevice.BufferFrames);
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        return samples;
    }
}
