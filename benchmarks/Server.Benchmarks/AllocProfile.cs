/*
 * Counts the runtime's allocation samples per type name while On is set: the runtime calls both
 * overrides, and the caller switches On around the work it measures, then reads ByType.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Empire.Server.Benchmarks;

/// <summary>Samples the runtime's allocation ticks (one per ~100 KB allocated) by type.</summary>
internal sealed class AllocProfile : EventListener
{
    public readonly ConcurrentDictionary<string, long> ByType = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The runtime puts a version after this event's name, as in GCAllocationTick_V4, so just
        // the prefix is compared.
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload![i] as string ?? "?" : "?";
        ByType.AddOrUpdate(name, 1, (_, v) => v + 1);
    }
}
