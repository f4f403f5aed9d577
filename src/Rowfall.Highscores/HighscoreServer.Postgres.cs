namespace Rowfall.Highscores;

// The standalone server's PostgreSQL store. Left out of the game's embedded server (Rowfall.Highscores.Embedded),
// so the game's package carries neither Npgsql nor this code.
public sealed partial class HighscoreServer
{
    internal static async partial Task<(IHighscoreStore Store, string Database)> OpenPostgresAsync(string connectionString, TimeSpan busyTimeout) =>
        (await PostgresHighscoreStore.OpenAsync(connectionString, busyTimeout), PostgresHighscoreStore.Describe(connectionString));

    internal static partial Task<IDailyStore> OpenDailyPostgresAsync(string connectionString, CancellationToken token) =>
        PostgresDailyStore.OpenAsync(connectionString, token);
}
