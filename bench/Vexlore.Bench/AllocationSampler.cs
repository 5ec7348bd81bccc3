using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Vexlore.Bench;

/// <summary>
/// Lists what a run allocates by type (--detail): the runtime reports sampled allocations with their type names.
/// For finding allocations only; it slows the run down.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    public readonly ConcurrentDictionary<string, long> Bytes = new();
    public readonly ConcurrentDictionary<string, long> Counts = new();
    public volatile bool Recording;
    private bool _named;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC keyword with sampled object allocations
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)(0x1 | 0x200000));
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.Payload == null || e.PayloadNames == null) return;
        string? type = null;
        long size = 0;
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            if (e.PayloadNames[i] == "TypeName") type = e.Payload[i] as string;
            else if (e.PayloadNames[i] == "ObjectSize") size = Convert.ToInt64(e.Payload[i]);
        }
        if (type != null) { Bytes.AddOrUpdate(type, size, (_, v) => v + size); Counts.AddOrUpdate(type, 1, (_, v) => v + 1); }
        else if (!_named) { _named = true; Console.Error.WriteLine(e.EventName + ": " + string.Join(",", e.PayloadNames)); }
    }

    public void Print()
    {
        foreach (var kv in Bytes.OrderByDescending(k => k.Value).Take(40)) Console.Error.WriteLine($"{kv.Value,12} {Counts.GetValueOrDefault(kv.Key),8} {kv.Key}");
    }
}
