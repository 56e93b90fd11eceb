namespace QuietHalls.Platform;

/// <summary>
/// Brings work from other threads onto the main thread: anything may <see cref="Post"/> from any thread,
/// and the engine runs what was posted at the start of the next frame, after time advanced and before
/// the scene's hooks, in the order it was posted. Producers that run in step with the frame (a simulated
/// network delivering what is due) hook <see cref="Pumping"/>, which runs on the main thread just before.
/// </summary>
public sealed class MainThreadQueue
{
    readonly Queue<Action> posted = new();
    readonly Log log;

    internal MainThreadQueue(Log log) { this.log = log; }

    /// <summary>Runs on the main thread before the posted work of a frame (producers post what is due here).</summary>
    public event Action Pumping;

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        if (action == null) return;
        lock (posted) posted.Enqueue(action);
    }

    /// <summary>Work posted and not yet run.</summary>
    public int Pending { get { lock (posted) return posted.Count; } }

    /// <summary>Runs everything posted so far (the engine calls it once a frame); work posted while running waits for the next frame.</summary>
    public void Run()
    {
        try { Pumping?.Invoke(); } catch (Exception e) { log.Exception(e, "main-thread pump"); }
        Action[] batch;
        lock (posted)
        {
            if (posted.Count == 0) return;
            batch = posted.ToArray();
            posted.Clear();
        }
        foreach (var a in batch)
            try { a(); } catch (Exception e) { log.Exception(e, "work posted to the main thread"); }
    }
}
