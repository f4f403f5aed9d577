/*
 * Keeps daily runs in SQLite, one per day and nickname, and serves the ranking and the stored
 * replays. Open must come first: it creates the directory, table and index, and the private
 * constructor leaves no other way in. After that each operation opens its own connection from the
 * shared connection string and closes it before returning, so the store itself holds no
 * connection. Adding a run also deletes the days that are too old.
 */
using Microsoft.Data.Sqlite;

namespace Rowfall.Highscores;

/// <summary>The daily table in the server's SQLite file, beside the highscore table (its own table, daily_runs).</summary>
internal sealed class SqliteDailyStore : IDailyStore
{
    private readonly string _connectionString;

    private SqliteDailyStore(string connectionString) => _connectionString = connectionString;

    public static SqliteDailyStore Open(string dbPath, TimeSpan busyTimeout)
    {
        // Made absolute here, so a later change of working directory cannot point new connections
        // at another file.
        var fullPath = Path.GetFullPath(dbPath);
        if (Path.GetDirectoryName(fullPath) is { Length: > 0 } directory)
            Directory.CreateDirectory(directory);
        // The timeout takes whole seconds, so fractions are cut: 2.9 s becomes 2. The floor of 1
        // matters because 0.5 s would become 0, which means waiting without limit.
        var store = new SqliteDailyStore(new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = Math.Max(1, (int)busyTimeout.TotalSeconds),
        }.ToString());
        using var connection = store.Connect();
        using var create = connection.CreateCommand();
        // The primary key is what limits a nickname to one run a day; TryAddAsync names the same
        // columns in its conflict clause, so the two must change together.
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS daily_runs (
                day INTEGER NOT NULL, nickname TEXT NOT NULL, score INTEGER NOT NULL, seconds REAL NOT NULL,
                version TEXT NOT NULL, replay BLOB NOT NULL, received TEXT NOT NULL,
                PRIMARY KEY (day, nickname));
            CREATE INDEX IF NOT EXISTS daily_runs_by_score ON daily_runs (day, score DESC);
            """;
        create.ExecuteNonQuery();
        return store;
    }

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Returns false when the nickname already has a run that day, and the first run stays even if
    /// the new score is higher. The work is done synchronously, so a database error is thrown from
    /// the call itself, not through the task.
    /// </summary>
    public Task<bool> TryAddAsync(int day, string nickname, long score, double seconds, string version, byte[] replay,
        int oldestKeptDay, CancellationToken token)
    {
        using var connection = Connect();
        // Pruning and inserting commit together; an exception before Commit rolls both back on
        // dispose.
        using var transaction = connection.BeginTransaction();
        using var prune = connection.CreateCommand();
        prune.Transaction = transaction;
        // The oldest kept day itself survives: with 100, day 99 is deleted and day 100 stays.
        prune.CommandText = "DELETE FROM daily_runs WHERE day < $oldest";
        prune.Parameters.AddWithValue("$oldest", oldestKeptDay);
        prune.ExecuteNonQuery();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = """
            INSERT INTO daily_runs (day, nickname, score, seconds, version, replay, received)
            VALUES ($day, $nickname, $score, $seconds, $version, $replay, $received)
            ON CONFLICT (day, nickname) DO NOTHING
            """;
        insert.Parameters.AddWithValue("$day", day);
        insert.Parameters.AddWithValue("$nickname", nickname);
        insert.Parameters.AddWithValue("$score", score);
        insert.Parameters.AddWithValue("$seconds", seconds);
        insert.Parameters.AddWithValue("$version", version);
        insert.Parameters.AddWithValue("$replay", replay);
        // Round-trip UTC text has a fixed width, so sorting it as text gives time order, which
        // TopAsync relies on for ties.
        insert.Parameters.AddWithValue("$received", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        // One row means inserted, zero means the conflict clause skipped it; the pruning is
        // committed either way.
        bool added = insert.ExecuteNonQuery() == 1;
        transaction.Commit();
        return Task.FromResult(added);
    }

    public Task<IReadOnlyList<DailyRow>> TopAsync(int day, int count, CancellationToken token)
    {
        using var connection = Connect();
        using var select = connection.CreateCommand();
        // Equal scores rank by earlier arrival, then by nickname, so the order is the same on each
        // read.
        select.CommandText = "SELECT nickname, score, seconds FROM daily_runs WHERE day = $day ORDER BY score DESC, received, nickname LIMIT $count";
        select.Parameters.AddWithValue("$day", day);
        select.Parameters.AddWithValue("$count", count);
        var rows = new List<DailyRow>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
            rows.Add(new DailyRow(reader.GetString(0), reader.GetInt64(1), reader.GetDouble(2)));
        return Task.FromResult<IReadOnlyList<DailyRow>>(rows);
    }

    public Task<byte[]?> ReplayAsync(int day, string nickname, CancellationToken token)
    {
        using var connection = Connect();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT replay FROM daily_runs WHERE day = $day AND nickname = $nickname";
        select.Parameters.AddWithValue("$day", day);
        select.Parameters.AddWithValue("$nickname", nickname);
        // No matching row gives null from ExecuteScalar, and so a null replay; a stored empty blob
        // gives an empty array instead.
        return Task.FromResult(select.ExecuteScalar() as byte[]);
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
