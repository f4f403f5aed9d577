/*
 * Launches the built server with the dotnet host and judges it from outside, by exit code, output
 * streams and HTTP answers. Start builds a process with a controlled environment whose working
 * directory is the test's own temporary one. Tests of a running server first read standard output
 * up to the listening line, which gives the port the system chose, and then talk to it through a
 * WireClient. Tests of a refused start or a one-shot option wait for the exit instead. A server
 * that keeps running must be ended before Dispose deletes the directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Rowfall.Highscores.Tests;

/// <summary>Runs the built server program as its own process, as an operator would.</summary>
public sealed partial class StandaloneProgramTests : IDisposable
{
    private const string Key = "standalone-key-123";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees the settings file or
    /// database of another.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("rowfall-highscores-run-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public async Task WithoutKey_RefusesToStartWithAMessage()
    {
        // Neither the environment nor a settings file in the working directory supplies a key, so
        // the start must fail.
        using var process = Start(environmentKey: null, "--urls", "http://127.0.0.1:0");
        // Reading begins before the wait for the exit, as a process that fills a redirected pipe
        // blocks until someone reads it.
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartTimeout);
        await process.WaitForExitAsync(timeout.Token);

        Assert.NotEqual(0, process.ExitCode);
        Assert.Contains("ROWFALL_HIGHSCORE_KEY", await stderr);
        Assert.Contains("highscore.key", await stderr);
    }

    [Theory]
    [InlineData("environment")]
    [InlineData("settings file")]
    public async Task WithKey_ServesSignedPostsOnTheGivenAddressAndDatabase(string keySource)
    {
        if (keySource == "settings file")
        {
            // With two dollar signs only the doubled braces insert a value; the single ones stay
            // as JSON.
            File.WriteAllText(Path.Combine(_directory, "appsettings.json"), $$"""{ "highscore.key": "{{Key}}" }""");
        }
        // The "data" directory does not exist yet, so the server has to create it. The file check
        // below then shows that --db was honoured.
        var dbPath = Path.Combine(_directory, "data", "scores.db");
        using var process = Start(keySource == "environment" ? Key : null, "--urls", "http://127.0.0.1:0", "--db", dbPath);
        try
        {
            var baseAddress = await ReadListeningAddressAsync(process);
            using var client = new WireClient(baseAddress, Key);

            Assert.Equal(200, (await client.PostScoreAsync("Ann", 1200)).Status);
            Assert.Equal("1;Ann;android;1200\n", await client.TableAsync());
            Assert.True(File.Exists(dbPath));
        }
        finally
        {
            // The server does not end by itself, so it is killed even when an assertion fails.
            // Waiting for the exit keeps Dispose from deleting files still in use.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task Sigterm_FinishesAndExitsCleanly_WithOneJsonObjectPerRequestInTheLog()
    {
        File.WriteAllText(Path.Combine(_directory, "appsettings.json"), """{ "highscore.logJson": "true" }""");
        // This time zone is 14 hours ahead of UTC, so a local time labelled as UTC would fall
        // outside the range checked below.
        using var process = Start(Key, ["--urls", "http://127.0.0.1:0", "--db", Path.Combine(_directory, "scores.db")],
            new() { ["TZ"] = "Pacific/Kiritimati" });
        // The listening line is taken off the stream here, so it is kept and put back in front of
        // the rest for the JSON checks.
        var (baseAddress, listening) = await ReadListeningLineAsync(process);
        using (var client = new WireClient(baseAddress, Key))
        {
            Assert.Equal(200, (await client.PostScoreAsync("Ann", 1200)).Status);
        }

        // Process.Kill would end the server at once on Unix; the kill command sends SIGTERM, which
        // lets it shut down in order and write its last line.
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        // Completes when the server closes its output, and keeps the pipe drained while it shuts
        // down.
        var rest = await process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartTimeout);
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(0, process.ExitCode);
        Assert.Contains("Highscore server stopped", rest);
        // Nothing but JSON objects, each with a UTC time stamp, the program's own lines too.
        var lines = rest.Split('\n', StringSplitOptions.RemoveEmptyEntries).Prepend(listening)
            .Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement).ToList();
        Assert.All(lines, line => Assert.Matches(UtcTimestamp(), line.GetProperty("Timestamp").GetString()));
        Assert.All(lines, line => Assert.InRange(
            DateTime.Parse(line.GetProperty("Timestamp").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal),
            DateTime.UtcNow.AddMinutes(-2), DateTime.UtcNow.AddMinutes(1)));
        Assert.Contains(lines, line => line.GetProperty("Message").GetString() == "Highscore server stopped");
        // Single holds because this test sends exactly one request; a second one, even a table
        // read, would break it.
        var request = lines
            .Single(entry => entry.GetProperty("Category").GetString() == "Rowfall.Highscores.RequestLog");
        var state = request.GetProperty("State");
        Assert.Equal("POST", state.GetProperty("Method").GetString());
        Assert.Equal("/TessaroqDatabase/addscore.php", state.GetProperty("Path").GetString());
        Assert.Equal(200, state.GetProperty("Status").GetInt32());
    }

    [Fact]
    public async Task NewerTableLayout_RefusesToStartWithTheReason()
    {
        var dbPath = Path.Combine(_directory, "scores.db");
        // Without pooling, disposing the connection really closes the file before the server opens
        // it.
        await using (var database = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dbPath};Pooling=False"))
        {
            await database.OpenAsync();
            // SQLite keeps user_version as an integer in the database file. The server reads 7 as
            // the table layout's version and refuses it.
            await using var command = new Microsoft.Data.Sqlite.SqliteCommand("PRAGMA user_version = 7;", database);
            await command.ExecuteNonQueryAsync();
        }

        using var process = Start(Key, "--urls", "http://127.0.0.1:0", "--db", dbPath);
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartTimeout);
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(3, process.ExitCode);
        Assert.Contains("version 7, newer than this server", await stderr);
    }

    public static TheoryData<string> Stores => StoreCases.Kinds;

    [Theory, MemberData(nameof(Stores))]
    public async Task RunsOnTheConfiguredStore_PasswordFromTheEnvironment_NeverInTheOutput(string store)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        // On SQLite this random value is only placed in the environment, to show that it is not
        // echoed. On PostgreSQL it is replaced by the real password, which moves out of the
        // connection string into the environment.
        var password = "pw-" + Guid.NewGuid().ToString("N");
        string[] storeArgs = ["--db", database.Options(Key).SqlitePath];
        if (store == TestDatabase.Postgres)
        {
            var given = new Npgsql.NpgsqlConnectionStringBuilder(database.Options(Key).PostgresConnectionString);
            password = given.Password!;
            // Null removes the password from the built string, so --pg carries none and a
            // successful post proves that the environment's one was used.
            given.Password = null;
            storeArgs = ["--pg", given.ConnectionString];
        }
        using var process = Start(Key, ["--urls", "http://127.0.0.1:0", .. storeArgs],
            new() { ["ROWFALL_HIGHSCORE_PG_PASSWORD"] = password });
        try
        {
            var (baseAddress, line) = await ReadListeningLineAsync(process);
            using var client = new WireClient(baseAddress, Key);

            Assert.Equal(200, (await client.PostScoreAsync("Ann", 1200)).Status);
            Assert.Equal("1;Ann;android;1200\n", await client.TableAsync());
            Assert.Contains(store == TestDatabase.Postgres ? "PostgreSQL" : "SQLite", line);
            Assert.DoesNotContain(password, line);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        // Read after the exit so that both streams end. The listening line has already been
        // consumed and is therefore checked separately above.
        Assert.DoesNotContain(password, await process.StandardOutput.ReadToEndAsync() + await process.StandardError.ReadToEndAsync());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_ListsTheOptionsAndTheAdminCommands(string option)
    {
        var (exitCode, output) = await RunToEndAsync(option);

        Assert.Equal(0, exitCode);
        foreach (var expected in new[] { "--urls", "--db", "--pg", "--config", "--version", "names" })
        {
            Assert.Contains(expected, output);
        }
    }

    [Fact]
    public async Task Version_IsTheAssemblysVersion()
    {
        var version = typeof(HighscoreServer).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;

        var (exitCode, output) = await RunToEndAsync("--version");

        Assert.Equal(0, exitCode);
        Assert.Equal(version, output.Trim());
    }

    [Fact]
    public async Task AspNetCoreUrls_IsHonoured_AndThePlainLogHasUtcTimeStamps()
    {
        // A machine clock 14 hours ahead of UTC: the time stamps stay UTC.
        using var process = Start(Key, ["--db", Path.Combine(_directory, "scores.db")],
            new() { ["ASPNETCORE_URLS"] = "http://127.0.0.1:0", ["TZ"] = "Pacific/Kiritimati" });
        try
        {
            // No --urls is given here, so the address can come only from ASPNETCORE_URLS or a
            // default.
            var (baseAddress, line) = await ReadListeningLineAsync(process);

            Assert.DoesNotContain(":5080", baseAddress);
            // Joining a Regex to a string inserts its pattern, so the time stamp is required at
            // the very start of the line.
            Assert.Matches("^" + UtcTimestamp() + " info: ", line);
            // The stamp is 24 characters long: 10 for the date, 1 for the T, 12 for the time with
            // milliseconds and 1 for the Z. The match above guarantees that they are there.
            var stamped = DateTime.Parse(line[..24], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
            Assert.InRange(stamped, DateTime.UtcNow.AddMinutes(-2), DateTime.UtcNow.AddMinutes(1));
            using var client = new WireClient(baseAddress, Key);
            Assert.Equal(200, (await client.PostScoreAsync("Ann", 1200)).Status);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnHttpsAddressWithoutACertificate_IsRefusedWithAClearMessage(bool json)
    {
        using var process = Start(Key, ["--urls", "https://127.0.0.1:0", "--db", Path.Combine(_directory, "scores.db")],
            json ? new() { ["ROWFALL_HIGHSCORE_LOG_JSON"] = "true" } : []);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartTimeout);
        await process.WaitForExitAsync(timeout.Token);

        // This refusal exits with 2, while a newer table layout exits with 3, so a caller can tell
        // them apart.
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("no certificate is set", await stdout);
        // Lines of a .NET stack trace begin with this text; the operator should get the message
        // alone.
        Assert.DoesNotContain("   at ", await stdout + await stderr);
        if (json)
        {
            // Nothing but JSON, on either stream.
            var line = Assert.Single((await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // In JSON mode the refusal is one Critical entry on standard output and standard error
            // stays empty; in plain mode the message appears on both.
            Assert.Equal("Critical", System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("LogLevel").GetString());
            Assert.Equal("", await stderr);
        }
        else
        {
            Assert.Contains("no certificate is set", await stderr);
        }
    }

    /// <summary>
    /// For options that print and exit. The output returned is standard output only, and a process
    /// still running after the timeout makes the wait throw.
    /// </summary>
    private async Task<(int ExitCode, string Output)> RunToEndAsync(params string[] args)
    {
        using var process = Start(Key, args);
        var output = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartTimeout);
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output);
    }

    [GeneratedRegex(@"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z")]
    private static partial Regex UtcTimestamp();

    private Process Start(string? environmentKey, params string[] args) => Start(environmentKey, args, []);

    /// <summary>
    /// The order matters: inherited server settings are removed first, then the test's own are
    /// added, and the key is set last so that it wins over one in the dictionary. A null key leaves
    /// the variable unset unless the dictionary holds it.
    /// </summary>
    private Process Start(string? environmentKey, string[] args, Dictionary<string, string> environment)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Rowfall.Highscores.dll");
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the server runs
        // on the same host as the tests; otherwise the one on the path is used.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = _directory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        // Keeps settings of the developer's machine from leaking into a test. ToList copies the
        // names first, because the collection is changed inside the loop.
        foreach (var name in info.Environment.Keys.Where(name => name.StartsWith("ROWFALL_HIGHSCORE_", StringComparison.Ordinal)
                                                                 || name == "ASPNETCORE_URLS").ToList())
        {
            info.Environment.Remove(name);
        }
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
        if (environmentKey is not null)
        {
            info.Environment["ROWFALL_HIGHSCORE_KEY"] = environmentKey;
        }
        return Process.Start(info)!;
    }

    private static async Task<string> ReadListeningAddressAsync(Process process) =>
        (await ReadListeningLineAsync(process)).Address;

    /// <summary>
    /// Reads line by line until one matches; lines before it are dropped. A null line means that
    /// the output ended, so the exception carries standard error to show why. A silent server ends
    /// in a cancellation after StartTimeout.
    /// </summary>
    private static async Task<(string Address, string Line)> ReadListeningLineAsync(Process process)
    {
        using var timeout = new CancellationTokenSource(StartTimeout);
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            var match = ListeningLine().Match(line);
            if (match.Success)
            {
                return (match.Groups[1].Value, line);
            }
        }
        throw new InvalidOperationException("server exited before listening: " + await process.StandardError.ReadToEndAsync());
    }

    /// <summary>
    /// The capture runs to the next white space, so the log text must have some right after the
    /// address, or the following characters would become part of it.
    /// </summary>
    [GeneratedRegex(@"listening on (http://\S+)")]
    private static partial Regex ListeningLine();
}
