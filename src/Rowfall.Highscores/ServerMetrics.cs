/*
 * Turns server events into measurements on one meter, which the metrics endpoint picks up by its
 * name. The constructor creates the instruments once, and callers then report an outcome through a
 * method that adds to a counter or records a duration. Tags split each instrument by endpoint,
 * reason or operation, so their values should come from small fixed sets.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Rowfall.Highscores;

/// <summary>
/// The server's own measurements, beside ASP.NET Core's request counts and durations: form posts accepted and
/// refused by reason, connections refused, database time and errors by operation. Exported on /metrics when a
/// metrics address is set.
/// </summary>
internal sealed class ServerMetrics
{
    /// <summary>
    /// ServerTelemetry passes this same constant to AddMeter; a meter under a name not registered
    /// there would not be exported.
    /// </summary>
    public const string MeterName = "Rowfall.Highscores";

    private readonly Counter<long> _posts;
    private readonly Counter<long> _connectionsRefused;
    private readonly Histogram<double> _databaseDuration;
    private readonly Counter<long> _databaseErrors;

    public ServerMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        _posts = meter.CreateCounter<long>("rowfall.highscore.posts", "{post}",
            "Form posts answered, by outcome (accepted, refused) and the reason of a refusal");
        _connectionsRefused = meter.CreateCounter<long>("rowfall.highscore.connections.refused", "{connection}",
            "Connections closed at once, by reason");
        // Buckets are in seconds, matching the unit "s", from 0.5 ms to 10 s: an operation of 3 ms
        // (0.003) counts in the bucket ending at 0.005.
        _databaseDuration = meter.CreateHistogram<double>("rowfall.highscore.database.duration", "s",
            "Time of each database operation, by operation and outcome",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
        _databaseErrors = meter.CreateCounter<long>("rowfall.highscore.database.errors", "{error}",
            "Database operations that failed, by operation and error type");
    }

    /// <summary>
    /// The empty reason keeps the same tag keys on accepted and refused posts.
    /// </summary>
    public void PostAccepted(string endpoint) =>
        _posts.Add(1, new("endpoint", endpoint), new("outcome", "accepted"), new("reason", ""));

    public void PostRefused(string endpoint, string reason) =>
        _posts.Add(1, new("endpoint", endpoint), new("outcome", "refused"), new("reason", reason));

    public void ConnectionRefused(string reason) => _connectionsRefused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    /// <summary>
    /// The start must come from Stopwatch.GetTimestamp. A failed operation is recorded twice, as a
    /// duration with outcome "error" and in the error counter under its exception type.
    /// </summary>
    public void DatabaseDone(string operation, long startedTimestamp, Exception? error)
    {
        _databaseDuration.Record(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds,
            new("operation", operation), new("outcome", error is null ? "ok" : "error"));
        if (error is not null)
        {
            _databaseErrors.Add(1, new("operation", operation), new("error", error.GetType().Name));
        }
    }
}
