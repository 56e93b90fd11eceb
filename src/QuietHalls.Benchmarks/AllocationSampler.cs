using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace QuietHalls.Benchmarks;

/// <summary>
/// Which types the process allocates, as the runtime samples them: it reports one allocation of about every
/// 100 KB (the object that crossed the mark), so a long enough run names the types that make up the bulk.
/// The runtime's events arrive on a thread of their own, so listening costs the game's thread nothing.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    const int AllocationTickEvent = 10;
    const long GCKeyword = 0x1;
    readonly ConcurrentDictionary<string, long> bytesByType = new();
    volatile bool listening;

    public void Start() { bytesByType.Clear(); listening = true; }
    public void Stop() => listening = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)GCKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!listening || e.EventId != AllocationTickEvent || e.Payload == null) return;
        int nameAt = e.PayloadNames.IndexOf("TypeName"), amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (nameAt < 0) return;
        var name = e.Payload[nameAt] as string ?? "?";
        long amount = amountAt >= 0 && e.Payload[amountAt] is ulong u ? (long)u : 100_000;
        bytesByType.AddOrUpdate(name, amount, (_, v) => v + amount);
    }

    /// <summary>The types that took the most of the sampled bytes, biggest first: "List`1 (40 %), ...".</summary>
    public string Top(int count)
    {
        var all = bytesByType.ToArray();
        long total = all.Sum(kv => kv.Value);
        if (total == 0) return "no samples (too little allocated for the runtime to sample)";
        return string.Join(", ", all.OrderByDescending(kv => kv.Value).Take(count).Select(kv => $"{kv.Key} ({100.0 * kv.Value / total:0} %)"));
    }
}
