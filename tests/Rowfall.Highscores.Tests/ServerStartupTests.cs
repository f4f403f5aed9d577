/*
 * Starts the server in the test process against a database that is late or absent, and floods the
 * rate-limited log without any server. In the late case the start task is left running while
 * UntilAsync polls the health address, and it is awaited only once the obstacle is gone. In the
 * absent case the start itself has to fail. FreePort supplies the port to listen on in the first
 * test and a port without a listener in the second.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Rowfall.Highscores.Tests;

/// <summary>Start-up that waits for its database, and the log that an attack cannot fill.</summary>
public sealed class ServerStartupTests : IDisposable
{
    private const string Key = RunningServer.Key;

    private readonly string _directory = Directory.CreateTempSubdirectory("rowfall-highscores-start-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public async Task ADatabaseThatComesLate_IsWaitedFor_AndHealthSaysWhyMeanwhile()
    {
        // The database's directory cannot be made while a file stands in its place.
        var blocker = Path.Combine(_directory, "data");
        File.WriteAllText(blocker, "");
        // The client has to reach the server before StartAsync returns, so the port must be known
        // beforehand; with port 0 the number would come too late.
        var port = FreePort();
        var log = new ConcurrentQueue<string>();
        // Not awaited here, because the task cannot finish while the blocking file exists.
        var start = HighscoreServer.StartAsync(new HighscoreServerOptions
        {
            Key = Key,
            Urls = $"http://127.0.0.1:{port}",
            SqlitePath = Path.Combine(blocker, "scores.db"),
            DatabaseWait = TimeSpan.FromSeconds(30),
            ConfigureLogging = logging => logging.AddProvider(new ListLoggerProvider(log)),
        });
        using var client = new WireClient($"http://127.0.0.1:{port}", Key);

        // Waits for a body that contains "attempt", since earlier polls may find no listener or an
        // answer without it.
        var health = await UntilAsync(() => client.GetAsync("healthz"), answer => answer.Body.Contains("attempt"));
        var post = await client.PostScoreAsync("Ann", 1200);
        // Must come before the await below, or the start would use up its 30 seconds and fail.
        File.Delete(blocker);
        await using var server = await start;

        Assert.Equal(503, health.Status);
        Assert.StartsWith("not ready: waiting for the database (attempt ", health.Body);
        Assert.Equal((503, "database not ready"), post);
        Assert.Contains(log, line => line.StartsWith("Warning", StringComparison.Ordinal) && line.Contains("Waiting for the database"));
        Assert.Equal((200, "ok"), await client.GetAsync("healthz"));
        Assert.Equal(200, (await client.PostScoreAsync("Ann", 1200)).Status);
    }

    [Fact]
    public async Task ADatabaseThatNeverAnswers_EndsTheStartAfterTheWait_WithTheReason()
    {
        var closed = FreePort();
        var started = DateTime.UtcNow;

        var refused = await Assert.ThrowsAsync<HighscoreStartException>(() => HighscoreServer.StartAsync(new HighscoreServerOptions
        {
            Key = Key,
            PostgresConnectionString = $"Host=127.0.0.1;Port={closed};Database=none;Username=none;Password=x",
            DatabaseWait = TimeSpan.FromSeconds(2),
        }));

        Assert.Contains("did not answer within 2 s", refused.Message);
        // The lower bound shows that the first refused connection did not end the start; the upper
        // one leaves slack around the 2 second wait.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void TheLog_PassesAtMostTheLimitPerCategoryAndSecond_AndCountsTheRest()
    {
        var lines = new ConcurrentQueue<string>();
        var provider = new RateLimitedLoggerProvider(new ListLoggerProvider(lines), linesPerSecond: 50);
        var flood = provider.CreateLogger("Flood");
        var quiet = provider.CreateLogger("Quiet");

        for (var i = 0; i < 5000; i++)
        {
            flood.Log(LogLevel.Warning, default, "connection refused", null, (state, _) => state);
        }
        quiet.Log(LogLevel.Information, default, "still heard", null, (state, _) => state);
        flood.Log(LogLevel.Critical, default, "critical lines always pass", null, (state, _) => state);
        // Disposed before the lines are read, because the sum below must include the left-out
        // lines of the last window too.
        provider.Dispose();

        var passed = lines.Count(line => line.Contains("connection refused", StringComparison.Ordinal));
        Assert.InRange(passed, 50, 100); // One window, or two if the loop crossed a second.
        Assert.Contains(lines, line => line.Contains("still heard"));
        Assert.Contains(lines, line => line.Contains("critical lines always pass"));
        // Takes the number after the first ": " of each report, so "...: 4950 log lines of Flood
        // left out" gives 4950. A loop that crosses a second can leave more than one report, hence
        // the sum; with 50 passed it must be 4950.
        var counted = lines.Where(line => line.Contains("log lines of Flood left out", StringComparison.Ordinal))
            .Sum(line => long.Parse(line.Split(": ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(5000 - passed, counted);
    }

    private static async Task<(int Status, string Body)> UntilAsync(Func<Task<(int Status, string Body)>> ask,
        Func<(int Status, string Body), bool> done)
    {
        // After 20 seconds the last answer is returned even if it does not satisfy the condition,
        // so the caller's assertions show what the server said. A connection failure after that
        // time is no longer caught and reaches the test.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            try
            {
                var answer = await ask();
                if (done(answer) || DateTime.UtcNow > deadline)
                {
                    return answer;
                }
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline)
            {
                // Not listening yet.
            }
            await Task.Delay(50);
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener closes on return, so the number
        // can be bound by a server or refuse a connection.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
