using System.Diagnostics;
using Raylib_cs;

using QuietHalls.Platform;

namespace QuietHalls.Benchmarks;

/// <summary>A window for a benchmark: opened at an exact size, uncapped, closed on dispose.</summary>
public sealed class BenchWindow : IDisposable
{
    public int Width { get; }
    public int Height { get; }

    public BenchWindow(int width, int height)
    {
        if (!Display.IsAvailable(out var why)) throw new InvalidOperationException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Quiet Halls bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the benchmark window did not open");
        Width = Raylib.GetScreenWidth(); Height = Raylib.GetScreenHeight();
        if (Width != width || Height != height)
        {
            Raylib.CloseWindow();
            throw new InvalidOperationException($"the benchmark window opened at {Width}x{Height}, not {width}x{height}; give the display a screen at least that big (xvfb-run -s \"-screen 0 {width}x{height}x24\")");
        }
        Raylib.SetTargetFPS(0);
    }

    /// <summary>One frame as the window shows it: draw, then the swap; returns its milliseconds.</summary>
    public double Frame(Action draw, string screenshot = null, Log log = null)
    {
        long t = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        draw();
        if (screenshot != null) WindowFrame.SaveScreenshot(log ?? new Log { Echo = false }, screenshot);
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    /// <summary>Frames that only clear the window and swap it (the floor under every frame), after a warm-up.</summary>
    public List<double> ClearFrames(int warmUp, int count)
    {
        var samples = new List<double>(count);
        for (int i = 0; i < warmUp + count; i++)
        {
            double ms = Frame(() => Raylib.ClearBackground(Color.Black));
            if (i >= warmUp) samples.Add(ms);
        }
        return samples;
    }

    public void Dispose() => Raylib.CloseWindow();
}
