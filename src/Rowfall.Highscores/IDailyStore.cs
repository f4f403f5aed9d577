namespace Rowfall.Highscores;

/// <summary>A verified daily run as the table shows it.</summary>
public sealed record DailyRow(string Nickname, long Score, double Seconds);

/// <summary>
/// The table of verified daily runs: one run per nickname and UTC day (the first verified post of the day holds),
/// with its replay file kept as posted (the file's body is already Brotli-compressed). Days older than the kept
/// number go at the next post.
/// </summary>
internal interface IDailyStore : IAsyncDisposable
{
    /// <summary>Stores the run; false when this nickname already has a run that day.</summary>
    Task<bool> TryAddAsync(int day, string nickname, long score, double seconds, string version, byte[] replay, int oldestKeptDay,
        CancellationToken token);

    Task<IReadOnlyList<DailyRow>> TopAsync(int day, int count, CancellationToken token);

    /// <summary>The replay file of a nickname's run that day, or null.</summary>
    Task<byte[]?> ReplayAsync(int day, string nickname, CancellationToken token);
}
