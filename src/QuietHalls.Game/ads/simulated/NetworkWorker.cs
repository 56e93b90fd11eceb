using System.Collections.Concurrent;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The simulated networks' own thread. A request made on the main thread is due after its delay of real
/// time; at the start of the frame in which it falls due, the worker thread answers it (builds the ad, the
/// error) and posts the callback to the engine's main-thread queue, which runs it before the scene's
/// hooks, as a real SDK's callback would have to be brought over. The main thread waits for the answers
/// that are due, so a seeded run delivers every callback in the same frame each time.
/// </summary>
public sealed class NetworkWorker : IDisposable
{
    sealed class Job
    {
        public double Due;
        public long Order;
        public Func<Action> Answer;
        public readonly ManualResetEventSlim Posted = new();
    }

    readonly Engine engine;
    readonly List<Job> waiting = new();                  // main thread only
    readonly BlockingCollection<Job> toWorker = new();
    readonly Thread thread;
    long order;
    static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(2);
    bool disposed;

    public NetworkWorker(Engine engine)
    {
        this.engine = engine;
        thread = new Thread(Work) { IsBackground = true, Name = "simulated ad networks" };
        thread.Start();
        engine.MainThread.Pumping += Pump;
    }

    /// <summary>Answers on the worker thread once seconds of real time have passed; the answer's callback then runs on the main thread.</summary>
    public void After(double seconds, Func<Action> answer)
    {
        if (disposed) return;
        waiting.Add(new Job { Due = engine.Time.RealTime + Math.Max(0, seconds), Order = ++order, Answer = answer });
    }

    /// <summary>Requests not answered yet.</summary>
    public int InFlight => waiting.Count;

    void Pump()
    {
        if (waiting.Count == 0 || disposed) return;
        double now = engine.Time.RealTime + 1e-9;
        // asked every frame: a frame with nothing due makes no closure or list
        bool any = false;
        foreach (var j in waiting) any |= j.Due <= now;
        if (any) Hand(now);
    }

    void Hand(double now)
    {
        var due = waiting.Where(j => j.Due <= now).OrderBy(j => j.Due).ThenBy(j => j.Order).ToList();
        waiting.RemoveAll(due.Contains);
        foreach (var j in due) toWorker.Add(j);
        // a worker that stopped answering must not freeze the game: its callbacks are dropped with a line
        foreach (var j in due)
            if (!j.Posted.Wait(AnswerTimeout)) engine.Log.Error("The simulated ad networks did not answer a request in time; it is dropped");
    }

    void Work()
    {
        foreach (var job in toWorker.GetConsumingEnumerable())
        {
            Action callback;
            try { callback = job.Answer(); }
            catch (Exception e) { callback = () => engine.Log.Exception(e, "simulated ad network"); }
            engine.MainThread.Post(callback);
            job.Posted.Set();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.MainThread.Pumping -= Pump;
        toWorker.CompleteAdding();
    }
}
