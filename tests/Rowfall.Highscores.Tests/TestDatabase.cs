/*
 * Gives a test a throwaway database and a way to reach it beside the server under test.
 * CreateAsync picks one of two nested implementations by kind; the test hands Options to a server,
 * uses ExecuteAsync and ScalarAsync to work on the same data directly, and disposes the object to
 * remove the database. Lock tests need a fixed order: HoldWriteLockAsync, then send the write,
 * then WaitForBlockedWriterAsync, then dispose the returned handle so that the write can go on.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Rowfall.Highscores.Tests;

/// <summary>
/// A fresh, empty database of one kind for one test: a SQLite file in a temporary directory, or a new
/// database on the PostgreSQL server that CI hands over in ROWFALL_TEST_PG (an administrator's connection
/// string). Without that variable the PostgreSQL cases are not run.
/// </summary>
internal abstract class TestDatabase : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>The PostgreSQL server for tests, or null when none is configured.</summary>
    public static readonly string? PostgresAdmin = Environment.GetEnvironmentVariable("ROWFALL_TEST_PG") is { Length: > 0 } admin
        ? admin
        : null;

    /// <summary>
    /// The answer rests on a field that is set once when the class is initialised, so changing the
    /// variable later in the process has no effect here.
    /// </summary>
    public static IEnumerable<string> Kinds => PostgresAdmin is null ? [Sqlite] : [Sqlite, Postgres];

    public abstract string Kind { get; }

    /// <summary>
    /// An unknown kind throws inside the async method, so the caller meets the exception on
    /// awaiting the task, not on making the call.
    /// </summary>
    public static async Task<TestDatabase> CreateAsync(string kind) => kind switch
    {
        Sqlite => new SqliteTestDatabase(),
        Postgres => await PostgresTestDatabase.CreateAsync(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Server options over this database.</summary>
    public abstract HighscoreServerOptions Options(string key, Action<ILoggingBuilder>? logging = null);

    /// <summary>Runs SQL on the database, outside any server.</summary>
    public abstract Task ExecuteAsync(string sql);

    public abstract Task<object?> ScalarAsync(string sql);

    /// <summary>Takes the table's write lock from outside the server until the result is disposed.</summary>
    public abstract Task<IAsyncDisposable> HoldWriteLockAsync();

    /// <summary>Completes once a server's write is waiting for the lock held by <see cref="HoldWriteLockAsync"/>.</summary>
    public abstract Task WaitForBlockedWriterAsync();

    public abstract ValueTask DisposeAsync();

    private sealed class SqliteTestDatabase : TestDatabase
    {
        /// <summary>
        /// Made by the field initializer, so the directory exists before a path into it is used.
        /// Its random suffix keeps tests that run side by side apart.
        /// </summary>
        private readonly string _directory = Directory.CreateTempSubdirectory("rowfall-highscores-").FullName;

        public override string Kind => Sqlite;

        public string Path => System.IO.Path.Combine(_directory, "scores.db");

        /// <summary>
        /// Pooling is off so that disposing a connection really closes the file. A pooled one would
        /// keep it open and could block the deletion of the directory.
        /// </summary>
        private string ConnectionString => new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString();

        public override HighscoreServerOptions Options(string key, Action<ILoggingBuilder>? logging) =>
            new() { Key = key, SqlitePath = Path, ConfigureLogging = logging };

        public override async Task ExecuteAsync(string sql)
        {
            await using var connection = new SqliteConnection(ConnectionString);
            await connection.OpenAsync();
            await using var command = new SqliteCommand(sql, connection);
            await command.ExecuteNonQueryAsync();
        }

        public override async Task<object?> ScalarAsync(string sql)
        {
            await using var connection = new SqliteConnection(ConnectionString);
            await connection.OpenAsync();
            await using var command = new SqliteCommand(sql, connection);
            return await command.ExecuteScalarAsync();
        }

        /// <summary>
        /// BEGIN IMMEDIATE takes the write lock at once, whereas a plain BEGIN would hold nothing
        /// back until its first write. The connection must outlive this method, so it has no using;
        /// the releaser commits the empty transaction and then closes the connection.
        /// </summary>
        public override async Task<IAsyncDisposable> HoldWriteLockAsync()
        {
            var connection = new SqliteConnection(ConnectionString);
            await connection.OpenAsync();
            await using (var begin = new SqliteCommand("BEGIN IMMEDIATE;", connection))
            {
                await begin.ExecuteNonQueryAsync();
            }
            return new Releaser(async () =>
            {
                await using (var commit = new SqliteCommand("COMMIT;", connection))
                {
                    await commit.ExecuteNonQueryAsync();
                }
                await connection.DisposeAsync();
            });
        }

        // SQLite shows no waiters; a post sent a second ago is waiting on the lock by then.
        public override Task WaitForBlockedWriterAsync() => Task.Delay(TimeSpan.FromSeconds(1));

        /// <summary>
        /// ClearAllPools acts on the whole process and closes idle pooled connections, which could
        /// otherwise still hold the database file. An IOException from the deletion is swallowed,
        /// so a file still in use leaves the directory behind instead of failing the test.
        /// </summary>
        public override ValueTask DisposeAsync()
        {
            SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_directory, recursive: true);
            }
            catch (IOException)
            {
            }
            return ValueTask.CompletedTask;
        }
    }

    private sealed class PostgresTestDatabase : TestDatabase
    {
        private readonly string _name;
        private readonly string _connectionString;

        private PostgresTestDatabase(string name, string connectionString)
        {
            _name = name;
            _connectionString = connectionString;
        }

        public override string Kind => Postgres;

        /// <summary>
        /// Needs PostgresAdmin to be set; Kinds offers this kind only then. The name is a
        /// 13-character prefix plus 32 hexadecimal digits, 45 in all, which stays below
        /// PostgreSQL's limit of 63 bytes for a name. It is put into the SQL text because an
        /// identifier cannot be a parameter.
        /// </summary>
        public static async Task<PostgresTestDatabase> CreateAsync()
        {
            var name = "rowfall_test_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(PostgresAdmin))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\";", admin);
                await create.ExecuteNonQueryAsync();
            }
            // Server and credentials come from the administrator's string; only the database and
            // the pooling are replaced.
            var connectionString = new NpgsqlConnectionStringBuilder(PostgresAdmin) { Database = name, Pooling = false }.ConnectionString;
            return new PostgresTestDatabase(name, connectionString);
        }

        /// <summary>
        /// Pooling is turned back on for the server, unlike the test's own connections. Pooled
        /// sessions can therefore still be open when DisposeAsync drops the database.
        /// </summary>
        public override HighscoreServerOptions Options(string key, Action<ILoggingBuilder>? logging) => new()
        {
            Key = key,
            PostgresConnectionString = new NpgsqlConnectionStringBuilder(_connectionString) { Pooling = true }.ConnectionString,
            ConfigureLogging = logging,
        };

        public override async Task ExecuteAsync(string sql)
        {
            await using var connection = new NpgsqlConnection(_connectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync();
        }

        public override async Task<object?> ScalarAsync(string sql)
        {
            await using var connection = new NpgsqlConnection(_connectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(sql, connection);
            return await command.ExecuteScalarAsync();
        }

        /// <summary>
        /// EXCLUSIVE mode conflicts with the lock that inserts, updates and deletes take, but not
        /// with the one of a plain SELECT, so writes queue while reads go on. The scores table must
        /// already exist, or the LOCK statement fails.
        /// </summary>
        public override async Task<IAsyncDisposable> HoldWriteLockAsync()
        {
            var connection = new NpgsqlConnection(_connectionString);
            await connection.OpenAsync();
            var transaction = await connection.BeginTransactionAsync();
            await using (var lockTable = new NpgsqlCommand("LOCK TABLE scores IN EXCLUSIVE MODE;", connection, transaction))
            {
                await lockTable.ExecuteNonQueryAsync();
            }
            return new Releaser(async () =>
            {
                await transaction.CommitAsync();
                await connection.DisposeAsync();
            });
        }

        public override async Task WaitForBlockedWriterAsync()
        {
            // Polls up to 200 times with pauses of 25 ms, so it gives up after about 5 seconds
            // plus the time of the queries.
            for (var i = 0; i < 200; i++)
            {
                // The view lists sessions of the whole server, so the filter on the current
                // database keeps other tests' waiters out. PostgreSQL's count is a bigint and
                // arrives boxed as a long, so unboxing it as an int would throw.
                var waiting = (long)(await ScalarAsync(
                    "SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock';"))!;
                if (waiting > 0)
                {
                    return;
                }
                await Task.Delay(25);
            }
            throw new InvalidOperationException("no write waited for the lock");
        }

        /// <summary>
        /// A session cannot drop the database it is connected to, hence the administrator's
        /// connection. FORCE ends sessions that are still open, which would otherwise make the drop
        /// fail.
        /// </summary>
        public override async ValueTask DisposeAsync()
        {
            await using var admin = new NpgsqlConnection(PostgresAdmin);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_name}\" WITH (FORCE);", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    private sealed class Releaser(Func<Task> release) : IAsyncDisposable
    {
        private int _done;

        public async ValueTask DisposeAsync()
        {
            // Exchange returns the old value: the first call sees 0 and releases, a later one sees
            // 1 and does nothing. A test can thus release early inside an await using. The flag is
            // set before the release runs, so a release that throws is not tried again.
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                await release();
            }
        }
    }
}
