/*
 * Keeps one run per nickname and day in daily_runs, with its replay bytes, and serves the day's
 * ranking and single replays from it. OpenAsync is the way in: it creates the table and index,
 * then hands its NpgsqlDataSource to the new store. From then on each call borrows its own pooled
 * connection, so the store holds no state of its own between calls beyond that pool. The posting
 * call also prunes old days, and DisposeAsync closes the pool once the store is no longer needed.
 */
using Npgsql;

namespace Rowfall.Highscores;

/// <summary>The daily table on PostgreSQL (daily_runs beside the highscore tables); several servers share it, the
/// primary key keeps one run per nickname and day whichever server stores first.</summary>
internal sealed class PostgresDailyStore : IDailyStore
{
    private readonly NpgsqlDataSource _dataSource;

    private PostgresDailyStore(NpgsqlDataSource dataSource) => _dataSource = dataSource;

    public static async Task<IDailyStore> OpenAsync(string connectionString, CancellationToken token)
    {
        // Until the store is returned, this method owns the pool, so a failed connection or a
        // failed table creation has to dispose it here before the error goes on to the caller.
        var dataSource = NpgsqlDataSource.Create(connectionString);
        try
        {
            await using var connection = await dataSource.OpenConnectionAsync(token);
            await using var create = connection.CreateCommand();
            create.CommandText = """
                CREATE TABLE IF NOT EXISTS daily_runs (
                    day integer NOT NULL, nickname text NOT NULL, score bigint NOT NULL, seconds double precision NOT NULL,
                    version text NOT NULL, replay bytea NOT NULL, received timestamptz NOT NULL DEFAULT now(),
                    PRIMARY KEY (day, nickname));
                CREATE INDEX IF NOT EXISTS daily_runs_by_score ON daily_runs (day, score DESC);
                """;
            try
            {
                await create.ExecuteNonQueryAsync(token);
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DuplicateTable)
            {
                // Two servers created it at the same moment: it is there.
            }
            return new PostgresDailyStore(dataSource);
        }
        catch
        {
            await dataSource.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Prunes first, then inserts. The two commands share a connection but no transaction, so the
    /// deletion stands even when the run is then refused as a duplicate.
    /// </summary>
    public async Task<bool> TryAddAsync(int day, string nickname, long score, double seconds, string version, byte[] replay,
        int oldestKeptDay, CancellationToken token)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(token);
        await using (var prune = connection.CreateCommand())
        {
            // The bound is exclusive: with oldestKeptDay 100, day 99 is deleted and day 100 stays.
            prune.CommandText = "DELETE FROM daily_runs WHERE day < $1";
            prune.Parameters.Add(new NpgsqlParameter { Value = oldestKeptDay });
            await prune.ExecuteNonQueryAsync(token);
        }
        await using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT INTO daily_runs (day, nickname, score, seconds, version, replay) VALUES ($1, $2, $3, $4, $5, $6)
            ON CONFLICT (day, nickname) DO NOTHING
            """;
        // Parameters are positional, so this array must keep the order of the column list. Npgsql
        // picks each database type from the value's runtime type, such as long for bigint and
        // byte[] for bytea.
        foreach (var value in new object[] { day, nickname, score, seconds, version, replay })
            insert.Parameters.Add(new NpgsqlParameter { Value = value });
        // A new row counts as 1 and gives true; a conflict on day and nickname counts as 0 and
        // gives false, leaving the earlier run and its replay untouched.
        return await insert.ExecuteNonQueryAsync(token) == 1;
    }

    public async Task<IReadOnlyList<DailyRow>> TopAsync(int day, int count, CancellationToken token)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(token);
        await using var select = connection.CreateCommand();
        // Equal scores rank by the time the row was stored, which the column default fills in,
        // then by nickname.
        select.CommandText = "SELECT nickname, score, seconds FROM daily_runs WHERE day = $1 ORDER BY score DESC, received, nickname LIMIT $2";
        select.Parameters.Add(new NpgsqlParameter { Value = day });
        select.Parameters.Add(new NpgsqlParameter { Value = count });
        var rows = new List<DailyRow>();
        await using var reader = await select.ExecuteReaderAsync(token);
        while (await reader.ReadAsync(token))
            rows.Add(new DailyRow(reader.GetString(0), reader.GetInt64(1), reader.GetDouble(2)));
        return rows;
    }

    public async Task<byte[]?> ReplayAsync(int day, string nickname, CancellationToken token)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(token);
        await using var select = connection.CreateCommand();
        select.CommandText = "SELECT replay FROM daily_runs WHERE day = $1 AND nickname = $2";
        select.Parameters.Add(new NpgsqlParameter { Value = day });
        select.Parameters.Add(new NpgsqlParameter { Value = nickname });
        // With no matching row the scalar is null and the cast passes that on; the column itself
        // is NOT NULL.
        return await select.ExecuteScalarAsync(token) as byte[];
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
