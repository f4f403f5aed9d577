/*
 * Checks the server's connection limits with raw TCP sockets, because an HTTP client would pool
 * and reopen connections on its own. ConnectAsync opens one connection from a chosen source
 * address, SendAsync writes a request as plain text, and ReceiveAsync turns a close without data
 * into an empty string. The tests read that empty string as "refused" or "closed", and a status
 * line as "served". The last test needs no server and compares the default ceiling with the limit
 * the system reports.
 */
using System.Net;
using System.Net.Sockets;

namespace Rowfall.Highscores.Tests;

/// <summary>Connections one address may hold, idle connections, and the default ceiling under the open-file limit.</summary>
public sealed class ConnectionLimitTests
{
    private const string Key = RunningServer.Key;

    [Fact]
    public async Task OneAddress_GetsItsLimitOfConnections_OthersAreStillServed()
    {
        await using var run = await RunningServer.StartAsync(TestDatabase.Sqlite,
            (db, log) => db.Options(Key, log) with { MaxConnectionsPerAddress = 3, LogLinesPerSecond = 0 });
        var port = new Uri(run.Server.BaseAddress).Port;
        var held = new List<Socket>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                held.Add(await ConnectAsync(IPAddress.Loopback, port));
            }
            // Each held connection is served: a request on it answers.
            await SendAsync(held[0], "GET /healthz HTTP/1.1\r\nHost: x\r\n\r\n");
            Assert.StartsWith("HTTP/1.1 200", await ReceiveAsync(held[0]));

            // Closed at once, nothing answered; a flood of them writes one log line, not one each.
            for (var i = 0; i < 20; i++)
            {
                using var over = await ConnectAsync(IPAddress.Loopback, port);
                Assert.Equal("", await ReceiveAsync(over));
            }
            Assert.Single(run.Log, line => line.Contains("Refused connections from 127.0.0.1: it has 3 open already"));

            using var other = await ConnectAsync(IPAddress.Parse("127.0.0.2"), port);
            await SendAsync(other, "GET /healthz HTTP/1.1\r\nHost: x\r\n\r\n");
            Assert.StartsWith("HTTP/1.1 200", await ReceiveAsync(other));

            // A closed connection gives its place back.
            held[1].Dispose();
            // The server learns of the close a little later than the client, so a single try could
            // still be refused.
            var again = await UntilServedAsync(IPAddress.Loopback, port);
            Assert.StartsWith("HTTP/1.1 200", again);
        }
        finally
        {
            held.ForEach(socket => socket.Dispose());
        }
    }

    [Fact]
    public async Task AnIdleConnection_IsClosedAfterTheIdleTimeout()
    {
        await using var run = await RunningServer.StartAsync(TestDatabase.Sqlite,
            (db, log) => db.Options(Key, log) with { IdleTimeout = TimeSpan.FromSeconds(1) });
        var port = new Uri(run.Server.BaseAddress).Port;
        using var idle = await ConnectAsync(IPAddress.Loopback, port);
        var started = DateTime.UtcNow;

        // The wait of 15 seconds is longer than the 10 allowed below. If the server never closes,
        // the receive is cancelled and throws, which ReceiveAsync does not catch, so the test
        // fails instead of seeing "".
        Assert.Equal("", await ReceiveAsync(idle, TimeSpan.FromSeconds(15)));
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void TheDefaultCeiling_LeavesAQuarterOfTheOpenFileLimit()
    {
        var limit = ServerListeners.OpenFileLimit();

        Assert.True(limit > 0);
        // Integer arithmetic: a limit of 1024 gives 768, and a limit of 2,000,000 gives the cap of
        // 1,000,000 instead of 1,500,000.
        Assert.Equal(Math.Min(limit * 3 / 4, 1_000_000), ServerListeners.DefaultMaxConnections());
    }

    private static async Task<string> UntilServedAsync(IPAddress from, int port)
    {
        // Each try uses a new connection. The last one is attempt 51, after about a second of
        // pauses, and its answer is returned even when empty so that the caller's assertion fails.
        for (var attempt = 0; ; attempt++)
        {
            using var socket = await ConnectAsync(from, port);
            await SendAsync(socket, "GET /healthz HTTP/1.1\r\nHost: x\r\n\r\n");
            var answer = await ReceiveAsync(socket);
            if (answer.Length > 0 || attempt > 50)
            {
                return answer;
            }
            await Task.Delay(20);
        }
    }

    private static async Task<Socket> ConnectAsync(IPAddress from, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding before connecting fixes the source address the server sees; port 0 lets the
        // system pick a free one.
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
        return socket;
    }

    private static async Task SendAsync(Socket socket, string text) =>
        await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes(text), SocketFlags.None);

    // What arrives until the server pauses or closes; "" when it closed without a byte.
    private static async Task<string> ReceiveAsync(Socket socket, TimeSpan? wait = null)
    {
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(wait ?? TimeSpan.FromSeconds(5));
        try
        {
            // One receive returns what has arrived, up to 4096 bytes, so callers compare only the
            // start of an answer. An orderly close reads 0 bytes and gives "", the same as a
            // reset.
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            return System.Text.Encoding.ASCII.GetString(buffer, 0, read);
        }
        catch (SocketException)
        {
            return "";
        }
    }
}
