/*
 * Stores best scores per nickname in PostgreSQL and ties each accepted signature to one signed
 * name and score. OpenAsync builds the connection pool and runs the migration before a store
 * exists, so the other methods can count on the tables being there. Plain posts and signed posts
 * end in the same upsert, while ranking, removal and renaming are single statements on the scores
 * table. Nothing is cached in memory: ordering and uniqueness come from a sequence, primary keys
 * and transactions in the database. DisposeAsync closes the pool.
 */
using Npgsql;

namespace Rowfall.Highscores;

/// <summary>
/// The table in PostgreSQL, shared by any number of server processes. The nickname is the primary key and
/// a post is one upsert that keeps the greater score, so concurrent posts for one name from different
/// processes can neither make two rows nor lower a score.
/// </summary>
internal sealed class PostgresHighscoreStore : IHighscoreStore
{
    // Taken by the start-up migration so that instances starting together upgrade one at a time.
    private const long MigrationLockKey = 0x526f7766616c6c; // "Rowfall"

    /// <summary>
    /// The pool behind every operation. Each call takes a connection from it for its own use, so
    /// calls do not share a connection while they run.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;

    /// <summary>
    /// Private so that a store can only come from OpenAsync, after the migration has succeeded.
    /// </summary>
    private PostgresHighscoreStore(NpgsqlDataSource dataSource) => _dataSource = dataSource;

    /// <summary>
    /// Connects, brings the table layout up to date and returns the store. <paramref name="busyTimeout"/>
    /// bounds the wait for a connection and for every statement.
    /// </summary>
    /// <exception cref="HighscoreSchemaException">The database holds a newer layout.</exception>
    public static async Task<PostgresHighscoreStore> OpenAsync(string connectionString, TimeSpan busyTimeout,
        CancellationToken cancellationToken = default)
    {
        // Npgsql takes whole seconds and reads a command timeout of 0 as no limit, so the value is
        // rounded up and kept at 1 or more: 2.5 s becomes 3, 0.2 s becomes 1, and zero also
        // becomes 1.
        var seconds = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds));
        // These settings replace any timeouts or application name given in the caller's connection
        // string; everything else in it is kept.
        var builder = new NpgsqlConnectionStringBuilder(connectionString)
        {
            Timeout = seconds,
            CommandTimeout = seconds,
            ApplicationName = "rowfall-highscores",
        };
        var dataSource = NpgsqlDataSource.Create(builder);
        try
        {
            await MigrateAsync(dataSource, cancellationToken);
            return new PostgresHighscoreStore(dataSource);
        }
        catch
        {
            // No store has taken over the pool yet, so a failed migration, including a refused
            // newer layout, must release it here.
            await dataSource.DisposeAsync();
            throw;
        }
    }

    /// <summary>The connection string without its password, for the log.</summary>
    public static string Describe(string connectionString)
    {
        // Only the four named fields are copied out, so the password and any other option in the
        // string stay out of the result.
        var given = new NpgsqlConnectionStringBuilder(connectionString);
        return $"PostgreSQL Host={given.Host};Port={given.Port};Database={given.Database};Username={given.Username}";
    }

    /// <summary>
    /// Brings the layout up to HighscoreSchema.Current in one transaction: take the lock, read the
    /// version, run the missing steps, record the new version, commit. An exception anywhere before
    /// the commit rolls back all of it. A new layout needs a higher Current and a further "version
    /// &lt;" step after the existing ones.
    /// </summary>
    private static async Task MigrateAsync(NpgsqlDataSource dataSource, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Must come before the version is read: a second instance waits here until the first one's
        // transaction ends, then reads the version that one committed. The lock belongs to the
        // transaction, so no explicit unlock is needed.
        await ExecuteAsync(connection, $"SELECT pg_advisory_xact_lock({MigrationLockKey});", cancellationToken);
        // The CHECK on id allows a single row. A new database starts at version 0, and an existing
        // row keeps its version because the insert does nothing on conflict.
        await ExecuteAsync(connection, """
            CREATE TABLE IF NOT EXISTS rowfall_schema (
                id      integer PRIMARY KEY CHECK (id = 1),
                version integer NOT NULL
            );
            INSERT INTO rowfall_schema (id, version) VALUES (1, 0) ON CONFLICT (id) DO NOTHING;
            """, cancellationToken);
        await using (var read = new NpgsqlCommand("SELECT version FROM rowfall_schema WHERE id = 1;", connection))
        {
            // Version 0 runs both steps below, version 1 only the second, and version 2 neither.
            var version = (int)(await read.ExecuteScalarAsync(cancellationToken))!;
            if (version > HighscoreSchema.Current)
            {
                // Thrown before the commit, so the transaction is rolled back and the newer
                // database keeps its layout.
                throw HighscoreSchema.TooNew(version);
            }
            if (version < 1)
            {
                // Nicknames compare and sort by their bytes ("C"), as in SQLite, whatever the database's locale.
                await ExecuteAsync(connection, """
                    CREATE TABLE IF NOT EXISTS scores (
                        nickname text COLLATE "C" NOT NULL PRIMARY KEY,
                        score    integer NOT NULL,
                        platform text NOT NULL,
                        reached  bigint NOT NULL
                    );
                    CREATE SEQUENCE IF NOT EXISTS scores_reached;
                    CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (score DESC, reached, nickname);
                    """, cancellationToken);
            }
            // Not an else: a database that has just been through the first step needs this one
            // too.
            if (version < 2)
            {
                await ExecuteAsync(connection, """
                    CREATE TABLE IF NOT EXISTS score_signatures (
                        signature   text COLLATE "C" NOT NULL PRIMARY KEY,
                        signed_name text COLLATE "C" NOT NULL,
                        score       integer NOT NULL
                    );
                    """, cancellationToken);
            }
        }
        // The condition skips the write when the version is already current. Being in the same
        // transaction as the steps, the number cannot be committed without the tables it stands
        // for.
        await ExecuteAsync(connection, $"UPDATE rowfall_schema SET version = {HighscoreSchema.Current} WHERE id = 1 AND version < {HighscoreSchema.Current};",
            cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<bool> IsReservedAsync(string nickname, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT EXISTS (SELECT 1 FROM scores WHERE nickname = $1);");
        command.Parameters.AddWithValue(nickname);
        // EXISTS yields true or false even on an empty table, so the scalar is never null here.
        return (bool)(await command.ExecuteScalarAsync(cancellationToken))!;
    }

    // "reached" comes from one sequence for all processes: whoever reached a score first ranks higher.
    private const string UpsertScore = """
        INSERT INTO scores (nickname, score, platform, reached)
        VALUES ($1, $2, $3, nextval('scores_reached'))
        ON CONFLICT (nickname) DO UPDATE
            SET score = excluded.score, platform = excluded.platform, reached = excluded.reached
            WHERE excluded.score > scores.score;
        """;

    /// <summary>
    /// With 500 stored, a post of 400 or 500 fails the WHERE and changes nothing, so an equal score
    /// keeps its earlier rank; 600 replaces score, platform and reached together. A post that
    /// changes nothing may still use up a sequence number, which is harmless because only the order
    /// of the numbers counts.
    /// </summary>
    public async Task SubmitAsync(string nickname, int score, string platform, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(UpsertScore);
        command.Parameters.AddWithValue(nickname);
        command.Parameters.AddWithValue(score);
        command.Parameters.AddWithValue(platform);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Claims the signature, checks whom it belongs to, then records the score, all in one
    /// transaction. If the upsert fails, the claim goes with it, and the same post can be sent
    /// again.
    /// </summary>
    public async Task<bool> SubmitSignedAsync(string nickname, int score, string platform, string signedName,
        string signature, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // Opened at the default READ COMMITTED level, where each statement sees what was committed
        // before it began. The ownership check depends on this to see a row that another process
        // committed while the claim was waiting.
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // The insert waits for another process's uncommitted row with the same signature, so the read after
        // it sees whichever split was accepted first.
        await using (var claim = new NpgsqlCommand("""
            INSERT INTO score_signatures (signature, signed_name, score) VALUES ($1, $2, $3)
            ON CONFLICT (signature) DO NOTHING;
            """, connection, transaction))
        {
            claim.Parameters.AddWithValue(signature);
            claim.Parameters.AddWithValue(signedName);
            claim.Parameters.AddWithValue(score);
            await claim.ExecuteNonQueryAsync(cancellationToken);
        }
        // A row exists by now, either from this claim or from an earlier post, so the scalar is a
        // real boolean. A first post matches its own row, a repeat matches the stored one, and
        // another name or score under the same signature gives false.
        await using (var owner = new NpgsqlCommand(
            "SELECT signed_name = $2 AND score = $3 FROM score_signatures WHERE signature = $1;", connection, transaction))
        {
            owner.Parameters.AddWithValue(signature);
            owner.Parameters.AddWithValue(signedName);
            owner.Parameters.AddWithValue(score);
            if (!(bool)(await owner.ExecuteScalarAsync(cancellationToken))!)
            {
                // The claim inserted nothing in this case; the rollback ends the transaction
                // without touching the scores table.
                await transaction.RollbackAsync(cancellationToken);
                return false;
            }
        }
        // The row goes under nickname, while the claim above holds signedName, so the two may
        // differ without upsetting the ownership check.
        await using (var upsert = new NpgsqlCommand(UpsertScore, connection, transaction))
        {
            upsert.Parameters.AddWithValue(nickname);
            upsert.Parameters.AddWithValue(score);
            upsert.Parameters.AddWithValue(platform);
            await upsert.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    public async Task<List<HighscoreEntry>> TopAsync(int count, CancellationToken cancellationToken)
    {
        // The ordering has the same columns and directions as the scores_by_rank index, so the
        // database can read the top rows straight from it.
        await using var command = _dataSource.CreateCommand("""
            SELECT nickname, score, platform FROM scores
            ORDER BY score DESC, reached, nickname
            LIMIT $1;
            """);
        command.Parameters.AddWithValue(count);
        return await HighscoreRows.ReadAsync(command, count, cancellationToken);
    }

    /// <summary>
    /// Deletes from scores only. Rows in score_signatures remain, so a signature accepted before
    /// stays bound to its name and score.
    /// </summary>
    public async Task<bool> RemoveAsync(string nickname, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("DELETE FROM scores WHERE nickname = $1;");
        command.Parameters.AddWithValue(nickname);
        return await command.ExecuteNonQueryAsync(cancellationToken) > 0;
    }

    public async Task<RenameOutcome> RenameAsync(string nickname, string newNickname, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("UPDATE scores SET nickname = $2 WHERE nickname = $1;");
        command.Parameters.AddWithValue(nickname);
        command.Parameters.AddWithValue(newNickname);
        try
        {
            // Only the key column changes, so score, platform and reached move along with the row.
            // No matching row gives NotFound, even when the new nickname is in use.
            return await command.ExecuteNonQueryAsync(cancellationToken) > 0 ? RenameOutcome.Renamed : RenameOutcome.NotFound;
        }
        catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // The primary key refused the new nickname because another row has it; the failed
            // statement leaves both rows as they were. Relying on the key avoids a separate check
            // that another process could overtake.
            return RenameOutcome.Taken;
        }
    }

    public async Task PingAsync(CancellationToken cancellationToken)
    {
        // LIMIT 0 returns no rows, yet the statement still needs a working connection and an
        // existing scores table, so a missing table throws as well.
        await using var command = _dataSource.CreateCommand("SELECT 1 FROM scores LIMIT 0;");
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    /// <summary>
    /// Runs on the caller's connection rather than the pool, so the statement takes part in the
    /// transaction open there; the migration needs this for its lock and its rollback.
    /// </summary>
    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
