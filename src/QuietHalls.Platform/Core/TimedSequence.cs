using System.Collections;

namespace QuietHalls.Platform;

/// <summary>What a timed sequence yields to wait: scaled seconds, real seconds, the next frame, a condition.</summary>
public abstract class Wait
{
    /// <summary>Waits N seconds of scaled time; 0 ends on the next frame in which scaled time runs
    /// (never while the time scale is 0: paused, nothing of the game moves on).</summary>
    public static Wait Seconds(float seconds) => new ScaledWait(seconds);
    /// <summary>Waits N seconds of real time (goes on while the game is paused).</summary>
    public static Wait RealSeconds(float seconds) => new RealWait(seconds);
    /// <summary>Waits until the next frame (yielding null does the same).</summary>
    public static readonly Wait NextFrame = new FrameWait();
    /// <summary>Waits until the condition is true (tested once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal abstract void Begin(Engine e);
    internal abstract bool Done(Engine e);

    // Frame times are floats (1/100 s is 0.0099999998), so five of them fall short of 0.05 by a few
    // nanoseconds; the slack keeps a wait from taking one frame more than its length.
    const double Slack = 1e-6;

    sealed class ScaledWait(float seconds) : Wait
    {
        double until;
        long frame;
        internal override void Begin(Engine e) { until = e.Time.Time + seconds; frame = e.Time.ScaledFrameCount; }
        internal override bool Done(Engine e) => e.Time.ScaledFrameCount > frame && e.Time.Time >= until - Slack;
    }
    sealed class RealWait(float seconds) : Wait
    {
        double until;
        long frame;
        internal override void Begin(Engine e) { until = e.Time.RealTime + seconds; frame = e.Time.FrameCount; }
        internal override bool Done(Engine e) => e.Time.FrameCount > frame && e.Time.RealTime >= until - Slack;
    }
    sealed class FrameWait : Wait
    {
        internal override void Begin(Engine e) { }
        internal override bool Done(Engine e) => true;
    }
    sealed class UntilWait(Func<bool> cond) : Wait
    {
        internal override void Begin(Engine e) { }
        internal override bool Done(Engine e) => cond();
    }
}

/// <summary>
/// A routine owned by a component that runs across frames (a C# iterator). It runs at once up to its
/// first wait, then resumes after the frame hooks once its wait is over. It stops when stopped, when its
/// owner's object is deactivated or destroyed, or when the routine ends. Yield a <see cref="Wait"/>,
/// null (next frame), another <see cref="TimedSequence"/> or an IEnumerator (runs nested, then goes on).
/// </summary>
public sealed class TimedSequence
{
    internal readonly Component Owner;
    readonly Stack<IEnumerator> stack = new();
    Wait wait;
    TimedSequence waitingFor;
    long frameStarted;

    public bool IsRunning { get; private set; }

    internal TimedSequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
        IsRunning = true;
    }

    internal static TimedSequence Finished(Component owner)
    {
        var s = new TimedSequence(owner, Enumerable.Empty<object>().GetEnumerator());
        s.IsRunning = false;
        return s;
    }

    public void Stop() { IsRunning = false; stack.Clear(); }

    /// <summary>Advances until the next wait; returns false when the routine has ended.</summary>
    internal void Advance(Engine engine)
    {
        frameStarted = engine.Time.FrameCount;
        while (IsRunning)
        {
            if (stack.Count == 0) { IsRunning = false; return; }
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                engine.Log.Exception(e, $"timed sequence of {Owner}");
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!moved) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: wait = Wait.NextFrame; return;
                case Wait w: wait = w; w.Begin(engine); return;
                case TimedSequence s: waitingFor = s; return;
                case IEnumerator nested: stack.Push(nested); continue;
                default: wait = Wait.NextFrame; return;
            }
        }
    }

    internal bool Ready(Engine engine)
    {
        if (!IsRunning) return false;
        if (engine.Time.FrameCount <= frameStarted) return false; // never twice in one frame
        if (waitingFor != null)
        {
            if (waitingFor.IsRunning) return false;
            waitingFor = null;
            return true;
        }
        return wait == null || wait.Done(engine);
    }
}

internal sealed class SequenceRunner
{
    readonly List<TimedSequence> running = new();

    public TimedSequence Start(Component owner, IEnumerator routine)
    {
        var s = new TimedSequence(owner, routine);
        running.Add(s);
        s.Advance(owner.Engine);
        return s;
    }

    public void StopAll(Component owner)
    {
        foreach (var s in running) if (s.Owner == owner) s.Stop();
    }

    public void Resume(Engine engine)
    {
        // sequences started while resuming wait for the next frame
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = running[i];
            if (s.Ready(engine)) s.Advance(engine);
        }
        running.RemoveAll(s => !s.IsRunning);
    }

    public void MoveOwnersTo(ISet<Component> owners, SequenceRunner target)
    {
        var moving = running.Where(s => owners.Contains(s.Owner)).ToList();
        running.RemoveAll(moving.Contains);
        target.running.AddRange(moving);
    }

    public int Count => running.Count(s => s.IsRunning);
}
