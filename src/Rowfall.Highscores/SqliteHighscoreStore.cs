/*
 * Keeps one row per nickname with its best score, plus a table of signatures already used, in an
 * SQLite file. Open comes first: it builds the connection string, migrates the layout and hands
 * out the store, or cleans up and throws. After that the public methods each open a pooled
 * connection, run their SQL and dispose it, sharing only the connection string, the timeout and
 * _writeLock. Both submit methods go through SubmitCoreAsync, which queues on that lock; removals
 * and renames skip it and rely on SQLite's own busy wait. DisposeAsync comes last, once no call is
 * running.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Rowfall.Highscores;

/// <summary>
/// The table in one SQLite file (write-ahead log, so readers never wait for the writer). Several server
/// processes may share the file on one machine; SQLite's single writer serialises their posts.
/// </summary>
internal sealed class SqliteHighscoreStore : IHighscoreStore
{
    private readonly string _connectionString;
    /// <summary>
    /// Budget for one post, covering the wait for _writeLock and for SQLite's lock together. Its
    /// whole seconds are also the default timeout of each connection.
    /// </summary>
    private readonly TimeSpan _busyTimeout;
    // SQLite has one writer at a time; queueing this process's writes here spares them the busy-retry loop.
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    private SqliteHighscoreStore(string connectionString, TimeSpan busyTimeout)
    {
        _connectionString = connectionString;
        _busyTimeout = busyTimeout;
    }

    /// <summary>Opens or creates the file and brings its table layout up to date.</summary>
    /// <exception cref="HighscoreSchemaException">The file holds a newer layout.</exception>
    public static SqliteHighscoreStore Open(string dbPath, TimeSpan busyTimeout)
    {
        // Made absolute so that a later change of the working directory cannot point the
        // connection string at another file.
        var fullPath = Path.GetFullPath(dbPath);
        var directory = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(directory))
        {
            // SQLite creates a missing file but not a missing directory. An existing directory is
            // left as it is.
            Directory.CreateDirectory(directory);
        }
        // A timeout of 0 would mean waiting without limit, so the whole seconds are raised to at
        // least 1: 0.5 s becomes 1, 2.9 s becomes 2.
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Also the time a statement retries while another process holds the write lock.
            DefaultTimeout = Math.Max(1, (int)busyTimeout.TotalSeconds),
        }.ToString();

        var store = new SqliteHighscoreStore(connectionString, busyTimeout);
        try
        {
            store.Migrate();
            return store;
        }
        catch
        {
            // The caller gets no store to dispose when migration fails, so the pooled connection
            // and the semaphore are let go here before the exception goes on.
            store.ReleaseFile();
            store._writeLock.Dispose();
            throw;
        }
    }

    // PRAGMA user_version holds the layout version; files written before it was kept read 0 and already
    // have the version 1 table, which the first step adopts as it is.
    private void Migrate()
    {
        using var connection = OpenConnection();
        // Must run before the transaction begins: SQLite cannot switch to write-ahead logging
        // inside one.
        Execute(connection, "PRAGMA journal_mode = WAL;");
        // Takes the write lock before the version is read. When two processes start together, the
        // second waits, then reads the version the first one committed and skips the steps already
        // done.
        using var transaction = connection.BeginTransaction(deferred: false);
        var version = Convert.ToInt32(Scalar(connection, transaction, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        // Leaving by this exception disposes the uncommitted transaction, so a file with a newer
        // layout keeps its tables and version.
        if (version > HighscoreSchema.Current)
        {
            throw HighscoreSchema.TooNew(version);
        }
        // Each step tests for versions below its own, so an old file runs through all later steps
        // in order: 0 runs both, 1 runs only the second. A new step needs a higher
        // HighscoreSchema.Current and its own block before the version is written.
        if (version < 1)
        {
            Execute(connection, """
                CREATE TABLE IF NOT EXISTS scores (
                    nickname TEXT NOT NULL PRIMARY KEY,
                    score    INTEGER NOT NULL,
                    platform TEXT NOT NULL,
                    reached  INTEGER NOT NULL
                );
                CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (score DESC, reached, nickname);
                """, transaction);
        }
        if (version < 2)
        {
            Execute(connection, """
                CREATE TABLE IF NOT EXISTS score_signatures (
                    signature   TEXT NOT NULL PRIMARY KEY,
                    signed_name TEXT NOT NULL,
                    score       INTEGER NOT NULL
                );
                """, transaction);
        }
        if (version < HighscoreSchema.Current)
        {
            Execute(connection, $"PRAGMA user_version = {HighscoreSchema.Current};", transaction);
        }
        transaction.Commit();
    }

    public async Task<bool> IsReservedAsync(string nickname, CancellationToken cancellationToken)
    {
        await using var connection = OpenConnection();
        await using var command = connection.CreateCommand();
        // The column has SQLite's default collation, which compares exactly: "Ann" does not
        // reserve "ann". EXISTS yields 1 or 0, never an empty result.
        command.CommandText = "SELECT EXISTS (SELECT 1 FROM scores WHERE nickname = $nickname);";
        command.Parameters.AddWithValue("$nickname", nickname);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture) != 0;
    }

    // One statement under SQLite's write lock: "reached" orders equal scores, whoever reached the score first
    // ranks higher.
    private const string UpsertScore = """
        INSERT INTO scores (nickname, score, platform, reached)
        VALUES ($nickname, $score, $platform, (SELECT COALESCE(MAX(reached), 0) + 1 FROM scores))
        ON CONFLICT (nickname) DO UPDATE
            SET score = excluded.score, platform = excluded.platform, reached = excluded.reached
            WHERE excluded.score > scores.score;
        """;

    /// <summary>
    /// The result is dropped because without a signature the core either returns true or throws.
    /// </summary>
    public async Task SubmitAsync(string nickname, int score, string platform, CancellationToken cancellationToken) =>
        await SubmitCoreAsync(nickname, score, platform, null, null, cancellationToken);

    /// <summary>
    /// False means that the signature is already recorded for another signed name or score; nothing
    /// is stored then.
    /// </summary>
    public Task<bool> SubmitSignedAsync(string nickname, int score, string platform, string signedName,
        string signature, CancellationToken cancellationToken) =>
        SubmitCoreAsync(nickname, score, platform, signedName, signature, cancellationToken);

    /// <summary>
    /// The signature and signedName are both given or both null, as the two callers pass them; a
    /// null signature skips the claim step.
    /// </summary>
    private async Task<bool> SubmitCoreAsync(string nickname, int score, string platform, string? signedName,
        string? signature, CancellationToken cancellationToken)
    {
        // Taken before the queue, so time spent there shortens the wait for SQLite's lock: with a
        // 5 s budget and 2 s queued, the whole seconds left are 2 or 3.
        var started = Stopwatch.GetTimestamp();
        // Stays outside the try: a timed-out or cancelled wait holds no slot, and the finally
        // would release one that was never taken.
        if (!await _writeLock.WaitAsync(_busyTimeout, cancellationToken))
        {
            throw new TimeoutException("the database stayed busy");
        }
        try
        {
            await using var connection = OpenConnection();
            // The queue and SQLite's own busy retry share one time budget.
            var timeout = Math.Max(1, (int)(_busyTimeout - Stopwatch.GetElapsedTime(started)).TotalSeconds);
            // Immediate: the write lock is taken at the start, so the signature check and the score are one step
            // for every process on the file. Its wait for another process's lock is the rest of the budget too.
            connection.DefaultTimeout = timeout;
            await using var transaction = connection.BeginTransaction(deferred: false);
            if (signature is not null)
            {
                // The insert returns no rows, so the scalar comes from the SELECT. A new signature
                // compares with the row just written and gives 1; the same name and score sent
                // again also give 1; a different name or score gives 0.
                await using var claim = connection.CreateCommand();
                claim.Transaction = transaction;
                claim.CommandTimeout = timeout;
                claim.CommandText = """
                    INSERT INTO score_signatures (signature, signed_name, score) VALUES ($signature, $name, $score)
                    ON CONFLICT (signature) DO NOTHING;
                    SELECT signed_name = $name AND score = $score FROM score_signatures WHERE signature = $signature;
                    """;
                claim.Parameters.AddWithValue("$signature", signature);
                claim.Parameters.AddWithValue("$name", signedName);
                claim.Parameters.AddWithValue("$score", score);
                if (Convert.ToInt64(await claim.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture) == 0)
                {
                    await transaction.RollbackAsync(cancellationToken);
                    return false;
                }
            }
            // Runs in the same transaction as the claim, so a failure before the commit leaves
            // neither the signature nor the score behind.
            await using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandTimeout = timeout;
            command.CommandText = UpsertScore;
            command.Parameters.AddWithValue("$nickname", nickname);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$platform", platform);
            await command.ExecuteNonQueryAsync(cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            // Also true when the upsert changed nothing: with 500 stored, a post of 500 or 400
            // leaves score, platform and "reached" as they were.
            return true;
        }
        finally
        {
            // The connection and transaction are disposed when the try block ends, before this
            // line, so the next queued post finds SQLite's lock free of this one.
            _writeLock.Release();
        }
    }

    public async Task<List<HighscoreEntry>> TopAsync(int count, CancellationToken cancellationToken)
    {
        await using var connection = OpenConnection();
        await using var command = connection.CreateCommand();
        // The order matches the columns of the scores_by_rank index, which lets SQLite stop after
        // $count rows without sorting the table. Change both together.
        command.CommandText = """
            SELECT nickname, score, platform FROM scores
            ORDER BY score DESC, reached, nickname
            LIMIT $count;
            """;
        command.Parameters.AddWithValue("$count", count);
        return await HighscoreRows.ReadAsync(command, count, cancellationToken);
    }

    public async Task<bool> RemoveAsync(string nickname, CancellationToken cancellationToken)
    {
        await using var connection = OpenConnection();
        await using var command = connection.CreateCommand();
        // Waits for a busy database by SQLite's retry, up to the connection's default timeout.
        // Only the score row goes; recorded signatures stay.
        command.CommandText = "DELETE FROM scores WHERE nickname = $nickname;";
        command.Parameters.AddWithValue("$nickname", nickname);
        return await command.ExecuteNonQueryAsync(cancellationToken) > 0;
    }

    public async Task<RenameOutcome> RenameAsync(string nickname, string newNickname, CancellationToken cancellationToken)
    {
        await using var connection = OpenConnection();
        await using var command = connection.CreateCommand();
        // Only the key changes, so score and "reached" keep the player's rank. If the old nickname
        // has no row the result is NotFound, even when the new one is taken.
        command.CommandText = "UPDATE scores SET nickname = $new WHERE nickname = $old;";
        command.Parameters.AddWithValue("$old", nickname);
        command.Parameters.AddWithValue("$new", newNickname);
        try
        {
            return await command.ExecuteNonQueryAsync(cancellationToken) > 0 ? RenameOutcome.Renamed : RenameOutcome.NotFound;
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode == 19) // SQLITE_CONSTRAINT: the new nickname has a row
        {
            return RenameOutcome.Taken;
        }
    }

    public async Task PingAsync(CancellationToken cancellationToken)
    {
        await using var connection = OpenConnection();
        await using var command = connection.CreateCommand();
        // Reads no rows, yet SQLite must open the file and find the scores table to prepare it.
        // Failure shows as an exception.
        command.CommandText = "SELECT COUNT(*) FROM scores WHERE 0;";
        await command.ExecuteScalarAsync(cancellationToken);
    }

    public ValueTask DisposeAsync()
    {
        // No post may still be running: its Release on the disposed semaphore would throw.
        ReleaseFile();
        _writeLock.Dispose();
        return ValueTask.CompletedTask;
    }

    // Pooled connections keep the database file open; let it go with the server.
    private void ReleaseFile()
    {
        // Never opened; its connection string only tells ClearPool which pool to empty.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// While a transaction is open on the connection it must be passed in, or the command throws.
    /// Several statements in one string all run.
    /// </summary>
    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
