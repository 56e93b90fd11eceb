namespace QuietHalls.Platform;

/// <summary>
/// Each frame's time, for finding hitches: "frame,at_s,ms,scene,programs,gc0,gc2,slowest,slowest_ms", where
/// at_s counts from the start of the process (so the first line shows how long the first picture took), ms
/// is the time since the frame before ended, programs the lit shader builds so far, gc0, gc2 the garbage
/// collections so far (a hitch where one of them moved has its cause named), and slowest the frame's phase
/// that took longest (update, end of frame where a scene is loaded and readied, render...) with its time.
/// Set as the engine's <see cref="Engine.PhaseProbe"/> to time the phases.
/// </summary>
public sealed class FrameTimes : IDisposable, IFramePhaseProbe
{
    readonly StreamWriter writer;
    readonly DateTime processStart = System.Diagnostics.Process.GetCurrentProcess().StartTime;
    long last = System.Diagnostics.Stopwatch.GetTimestamp();
    long phaseStart = System.Diagnostics.Stopwatch.GetTimestamp();
    double slowestMs;
    FramePhase slowest;
    int count;

    FrameTimes(StreamWriter w) { writer = w; writer.WriteLine("frame,at_s,ms,scene,programs,gc0,gc2,slowest,slowest_ms"); }

    public void PhaseEnded(FramePhase phase)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(phaseStart, now).TotalMilliseconds;
        phaseStart = now;
        if (ms > slowestMs) { slowestMs = ms; slowest = phase; }
    }

    /// <summary>Starts the file (null when none was asked for, or it cannot be written: that is logged).</summary>
    public static FrameTimes Open(string file, Log log)
    {
        if (string.IsNullOrEmpty(file)) return null;
        try { return new FrameTimes(new StreamWriter(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"frame times: cannot write {file}: {e.Message}; the run goes on without them");
            return null;
        }
    }

    /// <summary>Writes the line of the frame that just ended (programs: lit shader builds so far, 0 without a window).</summary>
    public void Add(Engine engine, int programs = 0)
    {
        string scene = engine.ActiveScene?.Name;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
        double at = (DateTime.Now - processStart).TotalSeconds;
        writer.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{++count},{at:0.000},{ms:0.00},{scene},{programs},{GC.CollectionCount(0)},{GC.CollectionCount(2)},{(slowestMs > 0 ? slowest.ToString() : "")},{slowestMs:0.00}"));
        // the next frame's first phase starts when this line is written
        slowestMs = 0;
        phaseStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void Dispose() => writer.Dispose();
}
