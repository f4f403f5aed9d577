namespace Rowfall.Highscores;

// The embedded server runs on the game's own SQLite file; a shared PostgreSQL table is the standalone server's.
public sealed partial class HighscoreServer
{
    internal static partial Task<(IHighscoreStore Store, string Database)> OpenPostgresAsync(string connectionString, TimeSpan busyTimeout) =>
        throw new NotSupportedException("PostgreSQL is served by the standalone highscore server (Rowfall.Highscores), not the game's embedded one");

    internal static partial Task<IDailyStore> OpenDailyPostgresAsync(string connectionString, CancellationToken token) =>
        throw new NotSupportedException("PostgreSQL is served by the standalone highscore server (Rowfall.Highscores), not the game's embedded one");
}
