/*
 * Tallies the runtime's allocation ticks by type name for as long as the listener lives, with no
 * switch to pause it.
 */
using System.Diagnostics.Tracing;
namespace Rowfall.Bench;
public sealed class AllocSampler : EventListener {
  /// <summary>
  /// Event callbacks lock this dictionary while they write to it.
  /// </summary>
  public Dictionary<string,int> Counts = new();
  protected override void OnEventSourceCreated(EventSource s) { if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1); }
  protected override void OnEventWritten(EventWrittenEventArgs e) { if (e.EventName?.StartsWith("GCAllocationTick")==true) { var n = e.Payload![e.PayloadNames!.IndexOf("TypeName")]?.ToString() ?? "?"; lock(Counts) Counts[n] = Counts.GetValueOrDefault(n) + 1; } }
}
