/*
 * Subscribes to the runtime's event source as soon as it appears and tallies its allocation ticks
 * by type name; the caller turns On for the span of interest and reads Types afterwards.
 */
using System.Diagnostics.Tracing;

namespace Rowfall.Bench;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type while <see cref="On"/> is set.</summary>
public sealed class AllocProbe : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const long GcKeyword = 0x1;

    public readonly Dictionary<string, int> Types = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RuntimeSource)
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!On || eventData.EventName == null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal))
            return;
        // A tick without a type name is counted under "?".
        int i = eventData.PayloadNames?.IndexOf("TypeName") ?? -1;
        string name = i >= 0 ? eventData.Payload?[i]?.ToString() ?? "?" : "?";
        // Ticks may arrive on several threads at once, and Dictionary does not allow concurrent
        // writes.
        lock (Types)
            Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
