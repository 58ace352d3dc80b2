using System.Diagnostics.Tracing;

namespace Toybox.Bench;

/// <summary>
/// Which types a stretch of code allocates, from the runtime's allocation samples (one event per
/// about 100 KB allocated, naming the type of the object that crossed the mark): a statistical
/// picture, good for where a few kilobytes per step go over thousands of steps.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const int GcKeyword = 0x1;
    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);
    private bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Volatile.Read(ref _on) || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int typeAt = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        int amountAt = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        if (typeAt < 0) return;
        string type = e.Payload[typeAt]?.ToString() ?? "?";
        long amount = amountAt >= 0 && e.Payload[amountAt] is ulong a ? (long)a : 100_000;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    /// <summary>Runs <paramref name="work"/> with sampling on and returns the sampled types, largest share first.</summary>
    public IReadOnlyList<(string Type, double Share)> Sample(Action work)
    {
        lock (_bytes) _bytes.Clear();
        Volatile.Write(ref _on, true);
        work();
        Volatile.Write(ref _on, false);
        // Events arrive a little after the allocation that raised them.
        Thread.Sleep(200);
        lock (_bytes)
        {
            long total = _bytes.Values.Sum();
            return total == 0 ? [] : _bytes.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, (double)kv.Value / total)).ToList();
        }
    }

    /// <summary>The leading types as "Type 61 %, Other 20 %".</summary>
    public static string Describe(IReadOnlyList<(string Type, double Share)> sample, int top = 4) =>
        sample.Count == 0 ? "nothing sampled" : string.Join(", ", sample.Take(top).Select(s => $"{Short(s.Type)} {s.Share * 100:0} %"));

    private static string Short(string type)
    {
        int generic = type.IndexOf('[');
        string head = generic >= 0 ? type[..generic] : type;
        int dot = head.LastIndexOf('.');
        return dot >= 0 ? type[(dot + 1)..] : type;
    }
}
