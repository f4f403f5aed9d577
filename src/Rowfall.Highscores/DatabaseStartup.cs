using System.Data.Common;
using System.Diagnostics;
using System.Net.Sockets;

namespace Rowfall.Highscores;

/// <summary>
/// Opens the store at start. A database that does not answer yet (PostgreSQL still starting, a network not up)
/// is retried with a doubling pause, up to the configured wait; a newer table layout is never retried.
/// </summary>
internal static partial class DatabaseStartup
{
    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(5);

    public static async Task<(IHighscoreStore Store, string Database)> OpenAsync(HighscoreServerOptions options, StoreGate gate, ILogger log,
        CancellationToken cancellationToken)
    {
        var started = Stopwatch.GetTimestamp();
        var pause = FirstPause;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await OpenOnceAsync(options, cancellationToken);
            }
            catch (Exception ex) when (IsPassing(ex) && !cancellationToken.IsCancellationRequested)
            {
                var waited = Stopwatch.GetElapsedTime(started);
                var error = $"{ex.GetType().Name}: {HighscoreInput.ForLog(ex.Message, 200)}";
                if (waited + pause > options.DatabaseWait)
                {
                    throw new HighscoreStartException(attempt == 1
                        ? $"The database does not answer: {error}"
                        : $"The database did not answer within {options.DatabaseWait.TotalSeconds:0} s ({attempt} attempts): {error}");
                }
                gate.Waiting($"waiting for the database (attempt {attempt} failed: {error})");
                Waiting(log, attempt, error, pause.TotalSeconds);
                await Task.Delay(pause, cancellationToken);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestPause.Ticks));
            }
        }
    }

    /// <summary>Opens the store of <paramref name="options"/> once, without waiting; with its description for the log.</summary>
    public static async Task<(IHighscoreStore Store, string Database)> OpenOnceAsync(HighscoreServerOptions options,
        CancellationToken cancellationToken)
    {
        if (!string.IsNullOrEmpty(options.PostgresConnectionString))
        {
            cancellationToken.ThrowIfCancellationRequested();
            return await HighscoreServer.OpenPostgresAsync(options.PostgresConnectionString, options.DatabaseBusyTimeout);
        }
        return (SqliteHighscoreStore.Open(options.SqlitePath, options.DatabaseBusyTimeout),
            "SQLite " + Path.GetFullPath(options.SqlitePath));
    }

    // Failures that may pass by themselves; a bad setting or a newer layout does not.
    private static bool IsPassing(Exception ex) => ex is DbException or SocketException or TimeoutException or IOException
        && ex is not HighscoreSchemaException;

    [LoggerMessage(EventId = 30, Level = LogLevel.Warning,
        Message = "Waiting for the database: attempt {Attempt} failed ({Error}); next try in {PauseSeconds:0.##} s")]
    private static partial void Waiting(ILogger log, int attempt, string error, double pauseSeconds);
}
