/*
 * Checks the metrics endpoint by first causing known traffic on the game's address and then
 * scraping the separate metrics address. The counters are read as text and matched by regular
 * expression, so the traffic must come before the scrape. Both addresses use port 0, and the real
 * one is read from the running server.
 */
namespace Rowfall.Highscores.Tests;

/// <summary>/metrics in the Prometheus text format, only on its own address and only when one is set.</summary>
public sealed class MetricsTests
{
    private const string Key = RunningServer.Key;

    public static TheoryData<string> Stores => StoreCases.Kinds;

    [Theory, MemberData(nameof(Stores))]
    public async Task Metrics_CountRequestsPostsAndDatabaseTime_OnTheirOwnAddressOnly(string store)
    {
        await using var run = await RunningServer.StartAsync(store,
            (db, log) => db.Options(Key, log) with { MetricsUrls = "http://127.0.0.1:0" });
        var client = run.Client;
        Assert.Equal(200, (await client.PostScoreAsync("Ann", 1200)).Status);
        // The signature has a plausible shape but is wrong, which yields the 403 and the "invalid
        // signature" count checked below.
        Assert.Equal(403, (await client.PostScoreAsync("Ann", "1300", "0123456789abcdef0123456789abcdef")).Status);
        // Reading the table is what produces the "top" database operation.
        await client.TableAsync();
        // MetricsAddress is null unless MetricsUrls is set, as it is here.
        using var scraper = new WireClient(run.Server.MetricsAddress!, Key);

        var (status, text) = await scraper.GetAsync("metrics");

        Assert.Equal(200, status);
        // The [^}]* parts skip other labels but stay inside one label set, so status and route
        // must belong to the same series. The patterns also depend on label order: status code
        // before route.
        Assert.Matches(@"http_server_request_duration_seconds_bucket\{[^}]*http_response_status_code=""200""[^}]*http_route=""/TessaroqDatabase/addscore.php""", text);
        Assert.Matches(@"http_server_request_duration_seconds_count\{[^}]*http_response_status_code=""403""[^}]*http_route=""/TessaroqDatabase/addscore.php""", text);
        Assert.Matches(@"rowfall_highscore_posts_total\{[^}]*outcome=""accepted""", text);
        Assert.Matches(@"rowfall_highscore_posts_total\{[^}]*outcome=""refused"",reason=""invalid signature""", text);
        Assert.Matches(@"rowfall_highscore_database_duration_seconds_bucket\{[^}]*operation=""submit""", text);
        Assert.Matches(@"rowfall_highscore_database_duration_seconds_count\{[^}]*operation=""top""", text);
        // The game's address has no /metrics, the metrics address nothing else.
        Assert.Equal(404, (await client.GetAsync("metrics")).Status);
        Assert.Equal(404, (await scraper.GetAsync("TessaroqDatabase/display.php")).Status);
    }

    [Fact]
    public async Task DatabaseErrors_AreCountedByOperation()
    {
        await using var run = await RunningServer.StartAsync(TestDatabase.Sqlite,
            (db, log) => db.Options(Key, log) with { MetricsUrls = "http://127.0.0.1:0" });
        // Renaming the table makes the query fail while the database itself stays reachable.
        await run.Database.ExecuteAsync("ALTER TABLE scores RENAME TO scores_away;");
        Assert.Equal(503, (await run.Client.GetAsync("TessaroqDatabase/display.php")).Status);
        using var scraper = new WireClient(run.Server.MetricsAddress!, Key);

        var (_, text) = await scraper.GetAsync("metrics");

        // The error label carries the exception's type name, so another store would show a
        // different value.
        Assert.Matches(@"rowfall_highscore_database_errors_total\{[^}]*error=""SqliteException"",operation=""top""", text);
    }

    [Fact]
    public async Task WithoutAMetricsAddress_ThereAreNoMetrics()
    {
        await using var run = await RunningServer.StartAsync(TestDatabase.Sqlite);

        Assert.Null(run.Server.MetricsAddress);
        Assert.Equal(404, (await run.Client.GetAsync("metrics")).Status);
    }
}
