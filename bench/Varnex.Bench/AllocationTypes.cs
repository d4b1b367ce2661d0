using System.Diagnostics.Tracing;

namespace Varnex.Bench;

/// <summary>
/// VARNEX_ALLOC_TYPES=1: counts the runtime's allocation samples (one per ~100 KB allocated) by type, so a bench can
/// say what its ticks allocate without a tracer.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _counts = [];
    public volatile bool On;

    public static AllocationTypes? StartIfAsked() =>
        Environment.GetEnvironmentVariable("VARNEX_ALLOC_TYPES") == "1" ? new AllocationTypes() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level carries GCAllocationTick.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int at = e.PayloadNames!.IndexOf("TypeName");
        string type = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
        lock (_counts) _counts[type] = _counts.GetValueOrDefault(type) + 1;
    }

    public void Print()
    {
        lock (_counts)
        {
            foreach (KeyValuePair<string, int> kv in _counts.OrderByDescending(k => k.Value).Take(25)) Console.WriteLine($"  alloc samples {kv.Value,5}  {kv.Key}");
        }
    }
}
