using Microsoft.Data.Sqlite;

namespace Rowfall.Highscores;

/// <summary>
/// The highscore table in SQLite: one row per nickname holding its best score. A nickname is
/// reserved once it has a row, that is from its first accepted score post on.
/// </summary>
internal sealed class HighscoreStore : IDisposable
{
    private readonly string _connectionString;
    // SQLite has one writer at a time; queueing writes here spares them the busy-retry loop.
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public HighscoreStore(string dbPath)
    {
        var fullPath = Path.GetFullPath(dbPath);
        var directory = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS scores (
                nickname TEXT NOT NULL PRIMARY KEY,
                score    INTEGER NOT NULL,
                platform TEXT NOT NULL,
                reached  INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (score DESC, reached, nickname);
            """);
    }

    public async Task<bool> IsReservedAsync(string nickname, CancellationToken cancellationToken)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT EXISTS (SELECT 1 FROM scores WHERE nickname = $nickname);";
        command.Parameters.AddWithValue("$nickname", nickname);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken)) != 0;
    }

    /// <summary>Records a score; the row keeps the higher of the stored and the posted score.</summary>
    public async Task SubmitAsync(string nickname, int score, string platform, CancellationToken cancellationToken)
    {
        await _writeLock.WaitAsync(cancellationToken);
        try
        {
            await using var connection = Open();
            await using var command = connection.CreateCommand();
            // "reached" orders equal scores: whoever reached the score first ranks higher.
            command.CommandText = """
                INSERT INTO scores (nickname, score, platform, reached)
                VALUES ($nickname, $score, $platform, (SELECT COALESCE(MAX(reached), 0) + 1 FROM scores))
                ON CONFLICT (nickname) DO UPDATE
                    SET score = excluded.score, platform = excluded.platform, reached = excluded.reached
                    WHERE excluded.score > scores.score;
                """;
            command.Parameters.AddWithValue("$nickname", nickname);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$platform", platform);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>The best <paramref name="count"/> entries, best first.</summary>
    public async Task<List<HighscoreEntry>> TopAsync(int count, CancellationToken cancellationToken)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT nickname, score, platform FROM scores
            ORDER BY score DESC, reached, nickname
            LIMIT $count;
            """;
        command.Parameters.AddWithValue("$count", count);
        var entries = new List<HighscoreEntry>(count);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            entries.Add(new HighscoreEntry(reader.GetString(0), reader.GetInt32(1), reader.GetString(2)));
        }
        return entries;
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open; let it go with the server.
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }
        _writeLock.Dispose();
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
