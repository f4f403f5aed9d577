/*
 * Feeds the highscore client bad addresses, oversized answers and extreme scores, and checks that
 * it ends with a fixed message or a bounded table. OpenTable builds the scene and waits for any
 * outcome. StubHttpServer gives the finite answers, while the nested EndlessServer streams rows
 * over a raw socket and counts what it sent, so a test can tell when the client hung up.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rowfall.Online;
using Rowfall.Platform;

namespace Rowfall.Tests.Online;

/// <summary>
/// Addresses the client cannot use and servers that answer badly: every request ends as a plain message, answers are
/// capped and the table draws at most its first rows.
/// </summary>
public sealed class HostileServerTests
{
    private static HighscoreScene OpenTable(string address)
    {
        var scene = new HighscoreScene(address);
        scene.Parts.TableScreen.Open();
        // An error text counts as an outcome as well as rows do, since many of these tests expect
        // no row at all.
        scene.StepUntil(() => scene.RowCount > 0 || !scene.Client.LoadingText.GameObject.ActiveSelf
                              || scene.Client.LoadingText.Text != "Loading...", "the table");
        scene.Frames(1);
        return scene;
    }

    /// <summary>
    /// Covers other schemes as well as text that is no address; all must lead to the same message
    /// and to a warning, not an error, in the log.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1:21")]
    [InlineData("file:///etc")]
    [InlineData("gopher://example.invalid")]
    [InlineData("not an address")]
    public void An_unusable_address_ends_the_table_with_a_plain_message(string address)
    {
        using var scene = OpenTable(address);

        Assert.Equal(DatabaseHighscore.TableUnreachableText, scene.Client.LoadingText.Text);
        Assert.True(scene.Client.LoadingText.GameObject.ActiveSelf);
        Assert.Equal(0, scene.RowCount);
        Assert.DoesNotContain(scene.Engine.Log.Recent, l => l.Level == LogLevel.Error);
        Assert.Contains(scene.Engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("is not an http or https address"));

        // The nickname check and the score post end the same way, without faulting their routines.
        scene.OpenFormAndSubmit("Ann");
        scene.StepUntil(() => scene.MessageShown(DatabaseHighscore.ServerUnreachableMessage), "the message");
        // Registration could not succeed, so the nickname is set by hand to let the score post get
        // as far as the address.
        scene.Data.nickname = "Ann";
        scene.Data.highScore = 5;
        scene.Data.SetHighscoreToDatabase();
        scene.StepUntil(() => scene.Engine.Log.ContainsPart("Error: "), "the failed post");
    }

    [Fact]
    public void A_table_longer_than_the_cap_draws_its_first_rows_only()
    {
        var body = new StringBuilder();
        for (int i = 0; i < 150; i++)
            body.Append(i).Append(";P").Append(i).Append(";a;").Append(1000 - i).Append('\n');
        using var stub = new StubHttpServer(body.ToString());
        using var scene = OpenTable(stub.BaseAddress);

        var rows = scene.Rows();
        Assert.Equal(DatabaseHighscore.MaxRows, rows.Count);
        // Names count from 0 and positions from 1, so the hundredth and last row is P99 at "100.".
        Assert.Equal("P99", HighscoreScene.RowText(rows[^1], "NicknameText"));
        Assert.Equal("100.", HighscoreScene.RowText(rows[^1], "PositionText"));
    }

    [Fact]
    public void An_answer_announced_too_large_is_refused_unread()
    {
        // One byte over the limit. The text has no line feed, so if it were read it would give an
        // empty table; the unreadable message shows that it was refused.
        using var stub = new StubHttpServer(new string('9', HttpService.DefaultMaxAnswerBytes + 1));
        using var scene = OpenTable(stub.BaseAddress);

        Assert.Equal(DatabaseHighscore.TableUnreadableText, scene.Client.LoadingText.Text);
        Assert.Equal(0, scene.RowCount);
    }

    [Fact]
    public void An_endless_answer_is_cut_off_at_the_cap()
    {
        using var server = new EndlessServer();
        using var scene = OpenTable(server.BaseAddress);

        Assert.Equal(DatabaseHighscore.TableUnreadableText, scene.Client.LoadingText.Text);
        Assert.Equal(0, scene.RowCount);
        // The client stopped reading long before the server ran out of data to send.
        Assert.True(server.WaitForClose(TimeSpan.FromSeconds(5)));
        // The server would send up to 256 MiB. The 32 MiB bound leaves room for data already in
        // socket buffers when the client closes.
        Assert.True(server.BytesSent < 32L * 1024 * 1024, $"{server.BytesSent} bytes sent");
    }

    [Fact]
    public void A_ten_digit_score_fits_its_column()
    {
        // The extremes of a 32-bit integer. The negative one is the longer, with 11 characters,
        // and needs 11 * 0.6 = 6.6 times the font size in width.
        using var stub = new StubHttpServer("0;Ann;a;2147483647\n1;Bob;a;-2147483648\n");
        using var scene = OpenTable(stub.BaseAddress);

        foreach (var row in scene.Rows())
        {
            var score = HighscoreScene.Find(row, "ScoreText")!.GetComponent<UiText>()!;
            // A digit of the game's fonts is at most 0.6 em wide.
            Assert.True(score.Rect.W >= score.Text.Length * 0.6f * score.FontSize,
                $"{score.Text}: {score.Rect.W} units for {score.Text.Length} characters");
        }
    }

    /// <summary>Answers every request with a 200 and a body that never ends (no length, no end until the client goes).</summary>
    private sealed class EndlessServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which BaseAddress reads back once the listener
        /// has started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly ManualResetEventSlim _closed = new();
        /// <summary>
        /// Written by the serving task and read by the test thread, hence the Interlocked calls on
        /// both sides.
        /// </summary>
        private long _sent;

        public EndlessServer()
        {
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        public long BytesSent => Interlocked.Read(ref _sent);

        public bool WaitForClose(TimeSpan timeout) => _closed.Wait(timeout);

        private async Task Serve()
        {
            try
            {
                // Takes a single connection; the server does not go back to accepting afterwards.
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[4096];
                // The request is not parsed. The read just waits until some of it has arrived
                // before answering.
                _ = await stream.ReadAsync(buffer);
                // Without a Content-Length, the body of a closing connection ends when the
                // connection does, so the client cannot know the size beforehand and has to count
                // as it reads.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n"));
                // Eight bytes repeated 8192 times make a chunk of 64 KiB, so the loop ends after
                // 4096 writes even if the client never leaves.
                var chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("1;A;a;1\n", 8192)));
                for (long total = 0; total < 256L * 1024 * 1024; total += chunk.Length)
                {
                    // Once the client has closed, a write fails with one of the exceptions caught
                    // below, which is the expected way out of the loop.
                    await stream.WriteAsync(chunk);
                    Interlocked.Add(ref _sent, chunk.Length);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
            finally
            {
                // Set on success and failure alike, so WaitForClose returns however the serving
                // ended.
                _closed.Set();
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _closed.Dispose();
        }
    }
}
