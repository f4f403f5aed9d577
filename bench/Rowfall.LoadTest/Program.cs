/*
 * Measures highscore servers under load, one configuration at a time, and checks that no
 * acknowledged score went missing. RunAsync prepares a temporary store, starts the servers on it,
 * lets DriveAsync run the clients, reads the table back, hands both sides to Print and then tears
 * everything down. The clients share one Tally, whose locked counters and per-name bests are what
 * Print compares with the stored rows. The table has to be read before teardown, which drops the
 * database and deletes the work directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Rowfall.LoadTest;

/// <summary>
/// N clients post signed scores for M names over loopback against real server processes, then compare
/// what every client was told with what the table holds. Prints name=value lines per configuration.
/// </summary>
public static class Program
{
    /// <summary>
    /// Reaches the servers through their environment and goes into the hash of every post, so both
    /// ends work with the same value.
    /// </summary>
    private const string Key = "load-test-key-0123";

    public static async Task<int> Main(string[] args)
    {
        var clients = 64;
        var names = 1000;
        var seconds = 10.0;
        int? cpus = null;
        var configs = new List<string> { "pg1", "pg2", "sqlite1", "pg2-kill" };
        // Options are read as name and value pairs; the bound keeps args[i + 1] in range.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--clients": clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--names": names = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--instance-cpus": cpus = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--configs": configs = [.. args[i + 1].Split(',')]; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; options: --clients N --names M --seconds S " +
                                            "--instance-cpus K --configs pg1,pg2,sqlite1,pg2-kill");
                    return 2;
            }
        }
        var serverDll = FindServer();
        var postgres = Environment.GetEnvironmentVariable("ROWFALL_TEST_PG");
        foreach (var config in configs)
        {
            // The name encodes the setup: "pg2-kill" gives postgres, the digit at index 2 makes 2
            // instances, and the suffix asks for a kill. For "sqlite1" the digit is at index 6.
            // One digit is read, so a name carries at most 9 instances, and a name without a digit
            // there throws.
            var kill = config.EndsWith("-kill", StringComparison.Ordinal);
            var kind = config.StartsWith("pg", StringComparison.Ordinal) ? "postgres" : "sqlite";
            var instances = int.Parse(config.AsSpan(kind == "postgres" ? 2 : 6, 1), CultureInfo.InvariantCulture);
            if (kind == "postgres" && postgres is null)
            {
                // Without a PostgreSQL server the configuration is reported as skipped and the
                // loop goes on, leaving the exit code at 0.
                Console.WriteLine($"config={config}");
                Console.WriteLine("skipped=no PostgreSQL in ROWFALL_TEST_PG (run under .ci/with-postgres)");
                continue;
            }
            await RunAsync(new Run(config, kind, instances, kill, clients, names, seconds, cpus), serverDll, postgres);
        }
        return 0;
    }

    /// <summary>
    /// Cpus is the number of cores per server, not a total; null leaves the servers unpinned.
    /// </summary>
    private sealed record Run(string Config, string Kind, int Instances, bool Kill, int Clients, int Names,
        double Seconds, int? Cpus);

    private static async Task RunAsync(Run run, string serverDll, string? postgresAdmin)
    {
        // Doubles as the servers' working directory, which is how they come to the
        // appsettings.json written next.
        var work = Directory.CreateTempSubdirectory("rowfall-load-").FullName;
        // No rate or per-address connection limit (all clients share one address) and warnings only: the figures are the server's, not its console's.
        File.WriteAllText(Path.Combine(work, "appsettings.json"),
            """{ "highscore.postsPerMinute": "0", "highscore.maxConnectionsPerAddress": "0", "highscore.logLevel": "Warning" }""");
        string? database = null;
        var environment = new Dictionary<string, string>();
        string[] storeArgs;
        if (run.Kind == "postgres")
        {
            // A fresh GUID keeps runs on the same PostgreSQL server apart, and its hex digits need
            // no escaping inside the quoted identifier.
            database = "rowfall_load_" + Guid.NewGuid().ToString("N");
            await PgAsync(postgresAdmin!, $"CREATE DATABASE \"{database}\";");
            var target = new NpgsqlConnectionStringBuilder(postgresAdmin) { Database = database };
            // The password travels in the environment and is then cleared from the builder, so it
            // does not show up among the process arguments.
            environment["ROWFALL_HIGHSCORE_PG_PASSWORD"] = target.Password ?? "";
            target.Password = null;
            storeArgs = ["--pg", target.ConnectionString];
        }
        else
        {
            storeArgs = ["--db", Path.Combine(work, "scores.db")];
        }

        var servers = new List<ServerProcess>();
        try
        {
            // StartAsync returns once its server listens, so no load is sent before the last one
            // is up. With --instance-cpus 2, server 0 is pinned to cores 0-1 and server 1 to 2-3.
            for (var i = 0; i < run.Instances; i++)
            {
                // Each server gets its own cores, as if on its own machine.
                var cores = run.Cpus is { } k ? $"{i * k}-{i * k + k - 1}" : null;
                // Port 0 lets the system pick a free port; the real address comes back in
                // BaseAddress. All instances receive the same storeArgs and so work on one store.
                servers.Add(await ServerProcess.StartAsync(serverDll, work, Key, environment, cores,
                    ["--urls", "http://127.0.0.1:0", .. storeArgs]));
            }
            var result = await DriveAsync(run, servers);
            // The connection string is built again from the admin one because target no longer has
            // its password.
            var stored = run.Kind == "postgres"
                ? await ReadPostgresAsync(new NpgsqlConnectionStringBuilder(postgresAdmin) { Database = database }.ConnectionString)
                : ReadSqlite(Path.Combine(work, "scores.db"));
            Print(run, result, stored);
        }
        finally
        {
            // Servers go first: Dispose waits for a process it kills, so none still uses the store
            // when the database is dropped and the directory deleted.
            foreach (var server in servers)
            {
                server.Dispose();
            }
            if (database is not null)
            {
                await PgAsync(postgresAdmin!, $"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE);");
            }
            SqliteConnection.ClearAllPools();
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Written by all clients at once: Failed changes through Interlocked, the other fields under a
    /// lock on the instance, except ElapsedSeconds, which is set after the clients have ended.
    /// </summary>
    private sealed class Tally(int names)
    {
        /// <summary>
        /// long.MinValue marks a name with no score yet. Real scores start at 0, so the mark cannot
        /// be mistaken for one, and Math.Max needs no special first case.
        /// </summary>
        public readonly long[] BestAcknowledged = Enumerable.Repeat(long.MinValue, names).ToArray();
        public readonly long[] BestSent = Enumerable.Repeat(long.MinValue, names).ToArray();
        public readonly List<double> LatenciesMs = [];
        public long Sent;
        public long Acknowledged;
        public long Failed;
        public double ElapsedSeconds;
    }

    private static async Task<Tally> DriveAsync(Run run, List<ServerProcess> servers)
    {
        var tally = new Tally(run.Names);
        // Entries go from true to false and never back.
        var alive = servers.Select(_ => true).ToArray();
        // A client has one post in flight at a time, so this many connections per server is enough
        // for none to queue.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = run.Clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        // Index 7 becomes "L00007". Print builds the same text to look rows up, so the two formats
        // must change together.
        var nameTexts = Enumerable.Range(0, run.Names).Select(i => $"L{i:00000}").ToArray();
        var stopwatch = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(run.Seconds);
        var killed = false;

        // One client posts in a closed loop, sending its next score after the previous answer or
        // failure. A post begun just before the end still runs to completion.
        async Task Client(int id)
        {
            // The seed depends on the id alone, so a client draws the same names and scores in
            // every run, though how far it gets depends on speed.
            var random = new Random(id * 7919 + 1);
            var latencies = new List<double>();
            var target = id % servers.Count;
            while (stopwatch.Elapsed < end)
            {
                if (!alive[target])
                {
                    target = Array.IndexOf(alive, true);
                }
                var name = random.Next(run.Names);
                var score = random.Next(0, 1_000_000);
                // Recorded before the post leaves, so BestSent stays an upper bound even for a
                // score whose answer never arrives.
                lock (tally)
                {
                    tally.Sent++;
                    tally.BestSent[name] = Math.Max(tally.BestSent[name], score);
                }
                var text = score.ToString(CultureInfo.InvariantCulture);
                // The hash covers name, score digits and key joined without separators: for L00007
                // and 42 it is taken over "L0000742" followed by the key. The same text goes into
                // the form and the hash, so they cannot differ in formatting.
                using var form = new FormUrlEncodedContent(
                [
                    new("namePost", nameTexts[name]), new("scorePost", text), new("platformPost", "android"),
                    new("hashPost", Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(nameTexts[name] + text + Key)))),
                ]);
                // Taken after the form is built, so the latency covers the post and reading its
                // answer, not the hashing.
                var started = Stopwatch.GetTimestamp();
                var ok = false;
                try
                {
                    using var response = await http.PostAsync(servers[target].BaseAddress + "/TessaroqDatabase/addscore.php", form);
                    // A success status is not enough: any body other than exactly OK counts as
                    // failed.
                    ok = response.IsSuccessStatusCode && await response.Content.ReadAsStringAsync() == "OK";
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                    // The instance is gone: later posts of this client go to one that is alive.
                    if (killed)
                    {
                        // Before the kill, a refused or timed-out post merely counts as failed and
                        // the client stays with its server.
                        alive[target] = false;
                    }
                }
                if (ok)
                {
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    lock (tally)
                    {
                        tally.Acknowledged++;
                        tally.BestAcknowledged[name] = Math.Max(tally.BestAcknowledged[name], score);
                    }
                }
                else
                {
                    Interlocked.Increment(ref tally.Failed);
                }
            }
            // Latencies are gathered per client and merged once, which keeps the lock taken for
            // each post short.
            lock (tally)
            {
                tally.LatenciesMs.AddRange(latencies);
            }
        }

        var workers = Enumerable.Range(0, run.Clients).Select(id => Task.Run(() => Client(id))).ToList();
        if (run.Kill)
        {
            // Halfway through, so a 10 second run has about 5 seconds on either side. The flag is
            // set before the kill so that clients hit by it already see the flag and move on.
            await Task.Delay(end / 2);
            killed = true;
            servers[0].Kill();
            alive[0] = false;
        }
        // After this no client writes to the tally, so Print can read it without locking.
        await Task.WhenAll(workers);
        tally.ElapsedSeconds = stopwatch.Elapsed.TotalSeconds;
        return tally;
    }

    private static void Print(Run run, Tally tally, Dictionary<string, long> stored)
    {
        var mismatches = 0;
        var lost = 0;
        for (var i = 0; i < run.Names; i++)
        {
            var found = stored.TryGetValue($"L{i:00000}", out var score);
            // A name counts as lost when some score for it was acknowledged but it has no row at
            // all.
            if (tally.BestAcknowledged[i] != long.MinValue && !found)
            {
                lost++;
            }
            // Stored must be at least the best acknowledged and no more than the best sent: a post cut off by a
            // kill may have been stored without its answer arriving.
            if (found && (score < tally.BestAcknowledged[i] || score > tally.BestSent[i]))
            {
                // With 500 acknowledged and 900 sent, 500 to 900 passes while 499 or 901 lands
                // here. A name never acknowledged has no effective lower bound; a row for a name
                // never sent always lands here.
                mismatches++;
            }
        }
        tally.LatenciesMs.Sort();
        // Needs the sorted list. The index is truncated: 5 samples at 0.50 give 2.5, so index 2,
        // the median. The cap keeps the index inside the list.
        double Percentile(double p) => tally.LatenciesMs.Count == 0 ? 0 : tally.LatenciesMs[(int)Math.Min(tally.LatenciesMs.Count - 1, p * tally.LatenciesMs.Count)];
        var lines = new (string, object)[]
        {
            ("config", run.Config),
            ("store", run.Kind),
            ("instances", run.Instances),
            ("killed_instances", run.Kill ? 1 : 0),
            ("clients", run.Clients),
            ("names", run.Names),
            ("seconds", tally.ElapsedSeconds.ToString("0.0", CultureInfo.InvariantCulture)),
            ("posts_sent", tally.Sent),
            ("posts_acknowledged", tally.Acknowledged),
            ("posts_failed", tally.Failed),
            ("rows_stored", stored.Count),
            ("acknowledged_names_lost", lost),
            ("best_score_mismatches", mismatches),
            ("posts_per_second", (tally.Acknowledged / tally.ElapsedSeconds).ToString("0", CultureInfo.InvariantCulture)),
            ("p50_ms", Percentile(0.50).ToString("0.00", CultureInfo.InvariantCulture)),
            ("p99_ms", Percentile(0.99).ToString("0.00", CultureInfo.InvariantCulture)),
        };
        foreach (var (name, value) in lines)
        {
            Console.WriteLine($"{name}={value}");
        }
    }

    private static async Task<Dictionary<string, long>> ReadPostgresAsync(string connectionString)
    {
        var rows = new Dictionary<string, long>();
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT nickname, score FROM scores;", connection);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            // Add throws on a repeated nickname, so the check relies on one row per name.
            rows.Add(reader.GetString(0), reader.GetInt32(1));
        }
        NpgsqlConnection.ClearAllPools();
        return rows;
    }

    private static Dictionary<string, long> ReadSqlite(string path)
    {
        var rows = new Dictionary<string, long>();
        // Read-only mode makes a missing file an error instead of creating an empty one, and
        // without pooling the file is closed on return, before the directory is deleted.
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = new SqliteCommand("SELECT nickname, score FROM scores;", connection);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(reader.GetString(0), reader.GetInt64(1));
        }
        return rows;
    }

    /// <summary>
    /// Runs on the admin connection, since PostgreSQL cannot drop the database a session is
    /// connected to.
    /// </summary>
    private static async Task PgAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    // The server built next to this program: src/Rowfall.Highscores/bin/<configuration>/<framework>/.
    private static string FindServer()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Rowfall.sln")))
        {
            directory = directory.Parent;
        }
        if (directory is null)
        {
            throw new InvalidOperationException("run from the repository (Rowfall.sln not found above " + AppContext.BaseDirectory + ")");
        }
        var output = new DirectoryInfo(AppContext.BaseDirectory);
        // The last two directories of this program's own output path name framework and
        // configuration, so the server must have been built with the same pair.
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var dll = Path.Combine(directory.FullName, "src", "Rowfall.Highscores", "bin", configuration, framework, "Rowfall.Highscores.dll");
        if (!File.Exists(dll))
        {
            throw new InvalidOperationException($"build the server first: {dll} is missing");
        }
        return dll;
    }
}
