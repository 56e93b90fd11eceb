using System.Diagnostics;

namespace QuietHalls.Benchmarks;

/// <summary>
/// Runs a step until its cost has settled, before a headless figure is measured. .NET compiles a method
/// quickly and plainly at its first calls, then, once it has been called often and the process has been
/// quiet for a tenth of a second, compiles it again fully optimised in the background; loops switch over
/// as they run. A warm-up of a fixed few frames at a twentieth of a millisecond each ends long before
/// that, and the figure measured the first compile (ten to twenty times the steady cost). While a level's
/// frames keep meeting code run for the first time the switch-over waits, and the plain compile's cost
/// holds steady meanwhile: a second of warm-up still left the first level measured in a process at four to
/// eight times its cost, three seconds do not. So the step
/// runs for at least <see cref="MinSeconds"/>, then until two windows of runs in a row agree within
/// <see cref="Tolerance"/> (or <see cref="MaxSeconds"/> have gone): the steady state a player's game is in
/// after its first seconds, measured the way BenchmarkDotNet's warm-up stage does, without its process per figure.
/// </summary>
public static class WarmUp
{
    public const double MinSeconds = 3.0, MaxSeconds = 8.0, WindowSeconds = 0.25, Tolerance = 0.05;

    /// <summary>Runs the step until its cost per run is steady; returns how many runs that took.</summary>
    public static int UntilSteady(Action step)
    {
        var total = Stopwatch.StartNew();
        int runs = 0;
        double previous = -1;
        while (true)
        {
            var window = Stopwatch.StartNew();
            int n = 0;
            do { step(); n++; } while (window.Elapsed.TotalSeconds < WindowSeconds);
            runs += n;
            double perRun = window.Elapsed.TotalMilliseconds / n;
            double seconds = total.Elapsed.TotalSeconds;
            if (seconds >= MaxSeconds) return runs;
            if (seconds >= MinSeconds && previous > 0 && Math.Abs(perRun - previous) <= Tolerance * previous) return runs;
            previous = perRun;
        }
    }
}
