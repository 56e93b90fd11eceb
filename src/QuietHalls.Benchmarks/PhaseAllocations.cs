using System.Globalization;

using QuietHalls.Platform;

namespace QuietHalls.Benchmarks;

/// <summary>
/// What each phase of a frame allocates on the game's thread, added up over the frames it watched: the
/// engine's phases as it tells them (<see cref="IFramePhaseProbe"/>), then the world and the UI drawn by
/// the caller after the frame. It allocates nothing itself while it counts.
/// </summary>
public sealed class PhaseAllocations : IFramePhaseProbe
{
    static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();
    const int WorldSlot = 0, UISlot = 1;
    readonly long[] phaseBytes = new long[Phases.Length];
    readonly long[] drawBytes = new long[2];
    long mark;

    /// <summary>Frames counted so far (each <see cref="FrameStarts"/>).</summary>
    public int Frames { get; private set; }

    /// <summary>Forgets what was counted so far.</summary>
    public void Reset()
    {
        Array.Clear(phaseBytes);
        Array.Clear(drawBytes);
        Frames = 0;
    }

    /// <summary>Call before each frame: what was allocated since belongs to it.</summary>
    public void FrameStarts() { Frames++; mark = GC.GetAllocatedBytesForCurrentThread(); }

    public void PhaseEnded(FramePhase phase) => phaseBytes[(int)phase] += Take();

    /// <summary>After the frame, the world drawn by the caller.</summary>
    public void WorldDrawn() => drawBytes[WorldSlot] += Take();

    /// <summary>After the world, the UI drawn by the caller.</summary>
    public void UIDrawn() => drawBytes[UISlot] += Take();

    long Take()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long d = now - mark;
        mark = now;
        return d;
    }

    /// <summary>Each phase that allocated, in frame order, as bytes per frame: "update 1234 B, UI draw 56 B".</summary>
    public string Describe()
    {
        if (Frames == 0) return "no frames";
        var parts = new List<string>();
        for (int i = 0; i < Phases.Length; i++) Add(parts, Phases[i].ToString(), phaseBytes[i]);
        Add(parts, "world draw", drawBytes[WorldSlot]);
        Add(parts, "UI draw", drawBytes[UISlot]);
        return parts.Count == 0 ? "nothing allocated" : string.Join(", ", parts);
    }

    void Add(List<string> parts, string name, long bytes)
    {
        if (bytes == 0) return;
        parts.Add($"{name} {((double)bytes / Frames).ToString("0.#", CultureInfo.InvariantCulture)} B");
    }
}
