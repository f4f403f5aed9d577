namespace Rowfall.Highscores;

/// <summary>Settings of the verified daily table (its endpoints live in DailyEndpoints.cs).</summary>
public sealed record DailyOptions
{
    /// <summary>Largest replay a post may carry; larger bodies answer 413.</summary>
    public int MaxReplayBytes { get; init; } = 256 * 1024;

    /// <summary>Longest run a replay may hold, in real seconds of play.</summary>
    public double MaxRunSeconds { get; init; } = 2 * 3600;

    /// <summary>Replays waiting for a verifier; a post beyond it answers 503 with Retry-After.</summary>
    public int QueueLength { get; init; } = 64;

    /// <summary>Replays verified at once (default: one per processor).</summary>
    public int Workers { get; init; } = Environment.ProcessorCount;

    /// <summary>Longest a replay may take to verify; a slower one is refused.</summary>
    public TimeSpan ReplayTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Days a daily table and its replays are kept.</summary>
    public int KeepDays { get; init; } = 30;

    /// <summary>A run's end may lie this far after midnight and still count for the day it started.</summary>
    public TimeSpan Grace { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>The server's clock (UTC); tests set their own.</summary>
    public Func<DateTimeOffset> Clock { get; init; } = () => DateTimeOffset.UtcNow;
}
