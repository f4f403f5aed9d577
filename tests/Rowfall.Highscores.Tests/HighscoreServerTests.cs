/*
 * Drives a running highscore server over loopback HTTP and checks what a client receives, what the
 * table then holds and what the log says. Each test starts its own server on its own database, so
 * rows, post budgets and log lines don't carry over between tests. Tests that need other limits
 * pass a callback that copies the default options using "with" and hands on the log capture, which
 * fills run.Log. The last test prepares the database by hand first and so calls HighscoreServer
 * directly.
 */
using System.Globalization;
namespace Rowfall.Highscores.Tests;

/// <summary>The HTTP side that does not depend on the store: addresses, limits, the log.</summary>
public sealed class HighscoreServerTests
{
    private const string Key = RunningServer.Key;

    [Fact]
    public async Task BaseAddress_IsTheBoundLoopbackPort()
    {
        await using var run = await RunningServer.StartAsync(TestDatabase.Sqlite);
        var address = new Uri(run.Server.BaseAddress);
        Assert.Equal("127.0.0.1", address.Host);
        // Port 0 only asks the system for a free port, so seeing it here would mean the address
        // was not read back after binding.
        Assert.NotEqual(0, address.Port);
        // Callers append "/healthz" or "/" themselves; a trailing slash would double it.
        Assert.False(run.Server.BaseAddress.EndsWith('/'));
    }

    [Fact]
    public async Task Posts_ThatAreNotForms_AnswerAStatusWithoutStackTrace()
    {
        await using var run = await RunningServer.StartAsync(TestDatabase.Sqlite);
        // The field name is one the endpoint reads, so the content type is what makes this post
        // wrong.
        var (status, body) = await run.Client.PostRawAsync("TessaroqDatabase/addscore.php", "{\"namePost\":\"Ann\"}", "application/json");

        Assert.Equal(415, status);
        Assert.DoesNotContain("Exception", body);
        // .NET puts " at " before each frame of a stack trace, so this catches a trace even where
        // no exception type is named.
        Assert.DoesNotContain(" at ", body);
    }

    [Theory]
    [InlineData("TessaroqDatabase/register.php")]
    [InlineData("TessaroqDatabase/addscore.php")]
    public async Task OversizeBody_IsRefusedAndChangesNothing(string path)
    {
        await using var run = await RunningServer.StartAsync(TestDatabase.Sqlite);
        // The padding alone is as long as the limit, so the field names and other values push the
        // body over it whatever the limit is.
        var padding = new string('a', (int)HighscoreServer.MaxRequestBodyBytes);
        // One body carries the fields of both endpoints and a valid signature, which leaves its
        // size as the reason for a refusal on either path.
        var (status, _) = await run.Client.PostAsync(path,
        [
            new("nickname", "Ann"), new("namePost", "Ann"), new("scorePost", "100"),
            new("platformPost", "android"), new("hashPost", WireClient.Sign("Ann", "100", Key)), new("pad", padding),
        ]);

        Assert.Equal(413, status);
        Assert.Equal("", await run.Client.TableAsync());
    }

    [Fact]
    public async Task RequestLimits_ComeFromTheSettings()
    {
        // Only the size limit differs from the default options; Key and the log capture still have
        // to be passed on.
        await using var run = await RunningServer.StartAsync(TestDatabase.Sqlite, (db, log) => db.Options(Key, log) with { MaxRequestBodyBytes = 64 });

        // The 80 letters alone exceed 64 bytes. Ann's short registration below fits, which shows
        // that the limit goes by size and the server keeps serving after a refusal.
        var (status, _) = await run.Client.PostAsync("TessaroqDatabase/register.php", [new("nickname", new string('A', 80))]);

        Assert.Equal(413, status);
        Assert.Equal((200, "0"), await run.Client.RegisterAsync("Ann"));
    }

    [Fact]
    public async Task RefusedPosts_AreLoggedWithReasonAddressAndNickname_NeverTheKeyOrSignature()
    {
        await using var run = await RunningServer.StartAsync(TestDatabase.Sqlite, (db, log) => db.Options(Key, log) with { LogLevel = LogLevel.Information });
        var client = run.Client;
        // A properly formed signature made with another key. It is kept in a variable so the log
        // can be searched for it below.
        var badHash = WireClient.Sign("Eve", "900", "not the key");

        // Each of the first four calls breaks one rule. The later scores are signed with the right
        // key, because a bad signature would give them the wrong refusal reason. Dee's valid post
        // is the control that must not be logged as refused.
        await client.PostScoreAsync("Eve", "900", badHash);
        await client.PostScoreAsync("Ann\u001b[2J", "5", WireClient.Sign("Ann\u001b[2J", "5", Key));
        await client.PostScoreAsync("Bob", "5.5", WireClient.Sign("Bob", "5.5", Key));
        await client.RegisterAsync(" Cid");
        await client.PostScoreAsync("Dee", 10);
        await client.TableAsync();

        // The servers write to this queue from their own threads, so the checks run on a snapshot.
        var lines = run.Log.ToArray();
        // Assert.Single returns the matching line and fails on none or several, so each reason
        // must have been logged exactly once.
        string Refusal(string reason) => Assert.Single(lines, line => line.Contains("Refused " + reason));
        // ListLogger puts the level first in each line, so the start of the line shows the level.
        Assert.StartsWith("Information", Refusal("invalid signature"));
        Assert.Contains("from 127.0.0.1", Refusal("invalid signature"));
        Assert.Contains("\"Eve\"", Refusal("invalid signature"));
        // A control character reaches the log escaped, so a name can't rewrite the operator's terminal or forge lines.
        Assert.Contains("\"Ann\\u001B[2J\"", Refusal("control or format character in nickname"));
        Assert.Contains("\"Bob\"", Refusal("invalid score"));
        Assert.Contains("\" Cid\"", Refusal("space around nickname"));
        Assert.DoesNotContain(lines, line => line.Contains("Refused") && line.Contains("Dee"));
        Assert.DoesNotContain(lines, line => line.Contains(Key) || line.Contains(badHash));
        // Every request has its line, accepted or not.
        Assert.Contains(lines, line => line.StartsWith("Information", StringComparison.Ordinal) && line.Contains("GET /TessaroqDatabase/display.php answered 200"));
        Assert.Contains(lines, line => line.Contains("POST /TessaroqDatabase/addscore.php answered 403"));
    }

    [Fact]
    public async Task Posts_OverThePerAddressLimit_Answer429_WhileTheTableStillAnswers()
    {
        // The window is far longer than the test, so the budget of 3 isn't refilled between posts.
        await using var run = await RunningServer.StartAsync(TestDatabase.Sqlite, (db, log) => db.Options(Key, log) with
        {
            PostsPerWindow = 3,
            PostRateWindow = TimeSpan.FromHours(1),
            LogLevel = LogLevel.Information,
        });
        var client = run.Client;

        // The initialiser awaits its elements in order. Registrations and scores share one budget:
        // one registration and two scores use up the 3, so the third score and Bob's registration
        // get 429.
        var statuses = new List<int>
        {
            (await client.RegisterAsync("Ann")).Status,
            (await client.PostScoreAsync("Ann", 1)).Status,
            (await client.PostScoreAsync("Ann", 2)).Status,
            (await client.PostScoreAsync("Ann", 3)).Status,
            (await client.RegisterAsync("Bob")).Status,
        };

        Assert.Equal(new[] { 200, 200, 200, 429, 429 }, statuses);
        // Ann's score of 3 was refused before it could be stored, so 2 remains her best.
        Assert.Equal(new[] { ("Ann", "2") }, await client.EntriesAsync());
        Assert.Equal(200, (await client.GetAsync("healthz")).Status);
        Assert.Contains(run.Log, line => line.StartsWith("Information", StringComparison.Ordinal) && line.Contains("Refused rate limit from 127.0.0.1"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ForwardedClientAddress_CountsOnlyFromAKnownProxy(bool proxyKnown)
    {
        await using var run = await RunningServer.StartAsync(TestDatabase.Sqlite, (db, log) => db.Options(Key, log) with
        {
            PostsPerWindow = 2,
            PostRateWindow = TimeSpan.FromHours(1),
            KnownProxies = proxyKnown ? [System.Net.IPAddress.Loopback] : [],
            LogLevel = LogLevel.Information,
        });
        // A plain HttpClient is used because the forwarding header has to be set separately for
        // each request.
        using var http = new HttpClient { BaseAddress = new Uri(run.Server.BaseAddress + "/") };
        async Task<int> RegisterFrom(string address)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "TessaroqDatabase/register.php")
            {
                Content = new FormUrlEncodedContent([new("nickname", "Ann")]),
            };
            request.Headers.Add("X-Forwarded-For", address);
            using var response = await http.SendAsync(request);
            return (int)response.StatusCode;
        }

        var statuses = new List<int>();
        // With a budget of 2 and a known proxy, the third post exhausts the first address and the
        // fourth opens a new budget. Without one, all four count against loopback, so the third
        // and fourth are refused.
        foreach (var address in new[] { "203.0.113.1", "203.0.113.1", "203.0.113.1", "203.0.113.2" })
        {
            statuses.Add(await RegisterFrom(address));
        }

        // Behind a known proxy each player has their own budget; otherwise the header is anyone's to forge and
        // every request counts against the connection's own address.
        Assert.Equal(proxyKnown ? new[] { 200, 200, 429, 200 } : new[] { 200, 200, 429, 429 }, statuses);
        // The log must name the address that was charged, not merely the one in the header.
        Assert.Contains(run.Log, line => line.Contains("Refused rate limit from " + (proxyKnown ? "203.0.113.1" : "127.0.0.1")));
    }

    [Fact]
    public async Task SqliteFile_OfThePreviousRelease_IsAdoptedWithItsRows()
    {
        // RunningServer would start a server at once, but here the old table has to exist before
        // the first start.
        await using var database = await TestDatabase.CreateAsync(TestDatabase.Sqlite);
        // The table as servers wrote it before the layout carried a version.
        await database.ExecuteAsync("""
            CREATE TABLE scores (nickname TEXT NOT NULL PRIMARY KEY, score INTEGER NOT NULL, platform TEXT NOT NULL, reached INTEGER NOT NULL);
            CREATE INDEX scores_by_rank ON scores (score DESC, reached, nickname);
            INSERT INTO scores VALUES ('Ann', 1200, 'android', 1), ('Bob', 900, 'android', 2);
            """);

        // The inner block stops the server before the version is read from the database.
        await using (var server = await HighscoreServer.StartAsync(database.Options(Key)))
        {
            using var client = new WireClient(server.BaseAddress, Key);
            // Cid ties with Ann at 1200. Ann's reached value of 1 is the earlier one, so she stays
            // first and Bob drops to third.
            await client.PostScoreAsync("Cid", 1200);
            Assert.Equal("1;Ann;android;1200\n2;Cid;android;1200\n3;Bob;android;900\n", await client.TableAsync());
        }
        // SQLite keeps user_version as an integer in the database file. Both sides are made long,
        // because xUnit would not treat a boxed int and long as equal.
        Assert.Equal((long)HighscoreSchema.Current, Convert.ToInt64(await database.ScalarAsync("PRAGMA user_version;"), CultureInfo.InvariantCulture));
    }
}
