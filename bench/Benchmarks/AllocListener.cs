using System.Diagnostics.Tracing;

namespace Benchmarks;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB) by type while <see cref="On"/>:
/// <c>-- --board drop|rest</c> prints which types a board's frames allocate.
/// </summary>
internal sealed class AllocListener : EventListener
{
    public readonly Dictionary<string, long> ByType = new();
    public bool On;

    /// <summary>Samples of allocations on the large-object heap (one for every large buffer made, about).</summary>
    public long LargeObjectSamples;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal))
        {
            return;
        }
        int kind = e.PayloadNames!.IndexOf("AllocationKind");
        if (kind >= 0 && Convert.ToInt32(e.Payload![kind], System.Globalization.CultureInfo.InvariantCulture) == 1)
        {
            Interlocked.Increment(ref LargeObjectSamples);
        }
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (ByType)
        {
            ByType[t] = ByType.GetValueOrDefault(t) + 1;
        }
    }
}
