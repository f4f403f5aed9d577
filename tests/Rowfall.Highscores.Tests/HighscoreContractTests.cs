/*
 * Pins down the server's HTTP behaviour: answers, status codes, table text, and what happens under
 * load, on restart and when the database is out of reach. Most tests start a RunningServer, post
 * signed scores through its WireClient and read the table back over HTTP. Some go behind the
 * server through run.Database to alter the schema, hold a lock or read rows directly. The theories
 * run per store, and those with cases get them through StoreCases.Each. The posted score is signed
 * together with the name, so cases aimed at validation carry a valid signature and can fail only
 * for their own fault.
 */
using System.Globalization;
namespace Rowfall.Highscores.Tests;

/// <summary>
/// What the game and operators rely on, run against every kind of store: each test gets its own server
/// on a free loopback port over a fresh database.
/// </summary>
public sealed class HighscoreContractTests
{
    private const string Key = RunningServer.Key;

    public static TheoryData<string> Stores => StoreCases.Kinds;

    [Theory, MemberData(nameof(Stores))]
    public async Task Register_NicknameIsFreeUntilItsFirstAcceptedScorePost(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        var client = run.Client;

        // "0" means the name is free. Asking twice gives the same answer, so a registration
        // request reserves nothing; only a stored score takes the name.
        Assert.Equal((200, "0"), await client.RegisterAsync("Ann"));
        Assert.Equal((200, "0"), await client.RegisterAsync("Ann"));

        Assert.Equal(200, (await client.PostScoreAsync("Ann", 1200)).Status);

        var (status, body) = await client.RegisterAsync("Ann");
        Assert.Equal(200, status);
        Assert.NotEqual("0", body);
        // Names are case-sensitive: "ann" stays free although "Ann" is taken.
        Assert.Equal((200, "0"), await client.RegisterAsync("ann"));
        Assert.Equal((200, "0"), await client.RegisterAsync("Bob"));
    }

    public static IEnumerable<object[]> SignatureFaults => StoreCases.Each(
        ["wrong key"], ["other score"], ["other name"], ["uppercase hex"], ["truncated"], ["empty"]);

    /// <summary>
    /// Sends 900 under a signature that is wrong in one way and expects 403. The score is above
    /// Ann's 500, so accepting it by mistake would change the table.
    /// </summary>
    [Theory, MemberData(nameof(SignatureFaults))]
    public async Task AddScore_BadSignature_IsRefusedAndChangesNothing(string store, string fault)
    {
        await using var run = await RunningServer.StartAsync(store);
        var client = run.Client;
        Assert.Equal(200, (await client.PostScoreAsync("Ann", 500)).Status);
        var before = await client.TableAsync();

        // Ann has a row that could be raised, while Eve has none and would get a new one, so both
        // ways of changing the table are tried.
        foreach (var name in new[] { "Ann", "Eve" })
        {
            // In "other score", for example, the signature covers 901 while 900 is sent.
            // "truncated" keeps the first 31 characters, and "empty" falls through to the last
            // arm.
            var hash = fault switch
            {
                "wrong key" => WireClient.Sign(name, "900", "another key"),
                "other score" => WireClient.Sign(name, "901", Key),
                "other name" => WireClient.Sign("Zed", "900", Key),
                "uppercase hex" => WireClient.Sign(name, "900", Key).ToUpperInvariant(),
                "truncated" => WireClient.Sign(name, "900", Key)[..31],
                _ => "",
            };
            var (status, _) = await client.PostScoreAsync(name, "900", hash);
            Assert.Equal(403, status);
        }

        Assert.Equal(before, await client.TableAsync());
        // Eve must still be free, so the refused post has not claimed the name either.
        Assert.Equal((200, "0"), await client.RegisterAsync("Eve"));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Display_ListsBestFirst_OneLinePerEntry_FieldsBySemicolon(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        var client = run.Client;
        // Posted out of rank order, with a negative score, a second platform and a non-ASCII name,
        // so the expected text shows sorting, the platform field and the encoding together.
        await client.PostScoreAsync("Ann", 1200);
        await client.PostScoreAsync("Bob", "900", WireClient.Sign("Bob", "900", Key), platform: "desktop");
        await client.PostScoreAsync("Cid", 3000);
        await client.PostScoreAsync("Dee", -5);
        await client.PostScoreAsync("Zoë", 1200);

        // Equal scores rank by who reached them first.
        Assert.Equal(
            "1;Cid;android;3000\n2;Ann;android;1200\n3;Zoë;android;1200\n4;Bob;desktop;900\n5;Dee;android;-5\n",
            await client.TableAsync());
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Display_EqualScores_RankByWhoReachedThemFirst_EvenAfterAnImprovement(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        var client = run.Client;
        // Bob posts first but gets to 700 only after Ann. Ranking ties by a name's first post
        // would put him on top; the moment the current best was reached puts Ann there.
        await client.PostScoreAsync("Bob", 500);
        await client.PostScoreAsync("Ann", 700);
        await client.PostScoreAsync("Bob", 700);
        // A lower post leaves Ann's place as it was.
        await client.PostScoreAsync("Ann", 600);

        Assert.Equal(new[] { ("Ann", "700"), ("Bob", "700") }, await client.EntriesAsync());
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Display_EmptyTable_IsAnEmptyBody(string store)
    {
        await using var run = await RunningServer.StartAsync(store);

        // No header and no placeholder line: a client that splits the body by lines finds no
        // entries.
        Assert.Equal("", await run.Client.TableAsync());
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task AddScore_KeepsEachNicknamesBestScore(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        var client = run.Client;
        // The best comes in the middle, so neither the first nor the last post may win. Lower
        // scores are still answered with 200; they just change nothing, and 800 remains.
        foreach (var score in new[] { 500, 300, 800, 700, -1 })
        {
            Assert.Equal(200, (await client.PostScoreAsync("Ann", score)).Status);
        }
        await client.PostScoreAsync("Bob", 600);

        Assert.Equal(new[] { ("Ann", "800"), ("Bob", "600") }, await client.EntriesAsync());
    }

    /// <summary>
    /// Each pair breaks one rule. "abcdefghijklmnopqrstu" has 21 letters, one more than allowed,
    /// and 2147483648 is one above the largest int. "+5", "007" and " 5" are numbers to a lenient
    /// parser, but the score must be written in its plain form.
    /// </summary>
    public static IEnumerable<object[]> InvalidPosts => StoreCases.Each(
        ["Ann;1", "100"], ["Ann\n", "100"], ["An\r\nn", "100"], ["Ann\u2028", "100"], ["", "100"],
        ["abcdefghijklmnopqrstu", "100"], ["Ann", "12.5"], ["Ann", "abc"], ["Ann", ""], ["Ann", "2147483648"],
        ["Ann", "-2147483649"], ["Ann", "+5"], ["Ann", "007"], ["Ann", " 5"], ["Ann", "1e3"],
        // Names that look like another or like nothing.
        ["   ", "100"], [" Ann", "100"], ["Ann ", "100"], ["Ann\u00a0", "100"], ["\u3000", "100"],
        ["\u200bAnn", "100"], ["An\u200dn", "100"], ["\u202eAnn", "100"], ["Ann\u2066", "100"], ["\ufeffAnn", "100"],
        ["\u001b[31mAnn", "100"], ["Ann\u0007", "100"], ["Ann\u007f", "100"], ["A\tnn", "100"], ["Ann\u0000", "100"],
        // Invisible look-alikes: fillers, a combining grapheme joiner, a variation selector, a blank braille cell.
        ["\u3164", "100"], ["Ann\u3164", "100"], ["An\u034fn", "100"], ["Ann\ufe0f", "100"], ["\u2800", "100"],
        ["Ann\u2800", "100"], ["\uffa0Ann", "100"], ["An\u00adn", "100"], ["A\u00a0nn", "100"], ["An\u115fn", "100"]);

    [Theory, MemberData(nameof(InvalidPosts))]
    public async Task AddScore_InvalidNicknameOrScore_IsRefusedEvenWhenSigned(string store, string name, string score)
    {
        await using var run = await RunningServer.StartAsync(store);
        // The signature is made over the bad values themselves, so it matches and only validation
        // can refuse the post.
        var (status, body) = await run.Client.PostScoreAsync(name, score, WireClient.Sign(name, score, Key));

        Assert.Equal(400, status);
        // " at " is how a .NET stack trace introduces its frames; an error answer must not carry
        // one.
        Assert.DoesNotContain(" at ", body);
        Assert.Equal("", await run.Client.TableAsync());
    }

    /// <summary>
    /// The other side of the limits: 1 and 20 letters, both ends of int, and names with an emoji,
    /// an inner space or a combining vowel sign. Rules tightened too far would fail here.
    /// </summary>
    public static IEnumerable<object[]> BoundaryPosts => StoreCases.Each(
        ["A", int.MaxValue], ["abcdefghijklmnopqrst", int.MinValue], ["ëëëëëëëëëëëëëëëëëëëë", 0], ["🙂 Ann", 42],
        ["Ann Lee", 7], ["अनु", 9]);

    [Theory, MemberData(nameof(BoundaryPosts))]
    public async Task AddScore_BoundaryNicknamesAndScores_AreAccepted(string store, string name, int score)
    {
        await using var run = await RunningServer.StartAsync(store);
        var client = run.Client;
        Assert.Equal(200, (await client.PostScoreAsync(name, score)).Status);

        // The table is text, so the number is formatted with the invariant culture and the
        // machine's locale cannot change the expected string.
        Assert.Equal(new[] { (name, score.ToString(CultureInfo.InvariantCulture)) }, await client.EntriesAsync());
        Assert.NotEqual("0", (await client.RegisterAsync(name)).Body);
    }

    /// <summary>
    /// Registration has to refuse the kinds of names a score post refuses, or a player could be
    /// offered a name under which no score is ever accepted.
    /// </summary>
    public static IEnumerable<object[]> InvalidRegistrations => StoreCases.Each(
        ["Ann;1"], ["Ann\n"], [""], ["abcdefghijklmnopqrstu"], [" "], ["Ann "], ["\u200bAnn"], ["\u001bAnn"],
        ["\u3164"], ["An\u034fn"], ["Ann\ufe0f"], ["\u2800"]);

    [Theory, MemberData(nameof(InvalidRegistrations))]
    public async Task Register_InvalidNickname_IsRefusedNotOffered(string store, string nickname)
    {
        await using var run = await RunningServer.StartAsync(store);
        var (status, body) = await run.Client.RegisterAsync(nickname);

        Assert.Equal(400, status);
        // "0" would tell the game that the name is free, whatever the status says.
        Assert.NotEqual("0", body);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Nicknames_AreKeptInNormalFormC_SoComposedAndDecomposedAreOneName(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        var client = run.Client;
        // Both spellings look the same: here the é is one code point, below it is an "e" followed
        // by the combining accent U+0301.
        const string composed = "Ren\u00e9e";
        const string decomposed = "Rene\u0301e";

        // Each signed as sent, the way the client signs what it sends.
        Assert.Equal(200, (await client.PostScoreAsync(decomposed, 300)).Status);
        Assert.Equal(200, (await client.PostScoreAsync(composed, 200)).Status);

        Assert.Equal(new[] { (composed, "300") }, await client.EntriesAsync());
        Assert.Equal((200, "1"), await client.RegisterAsync(composed));
        Assert.Equal((200, "1"), await client.RegisterAsync(decomposed));
        // Case stays as typed: another case is another name.
        Assert.Equal((200, "0"), await client.RegisterAsync("REN\u00c9E"));
    }

    /// <summary>
    /// A missing or doubled signature counts as a bad signature, 403; a missing or doubled field,
    /// or a platform containing the separator, is a bad request, 400. "%3B" decodes to ";", which
    /// would add a field to the table line.
    /// </summary>
    public static IEnumerable<object[]> BadForms => StoreCases.Each(
        ["namePost=Ann&scorePost=100&platformPost=android", 403],
        ["namePost=Ann&platformPost=android&hashPost=x", 400],
        ["scorePost=100&platformPost=android&hashPost=x", 400],
        ["namePost=Ann&namePost=Bob&scorePost=100&platformPost=android&hashPost=x", 400],
        ["namePost=Ann&scorePost=100&platformPost=and%3Broid&hashPost=x", 400],
        ["namePost=Ann&scorePost=100&platformPost=android&hashPost=x&hashPost=x", 403]);

    [Theory, MemberData(nameof(BadForms))]
    public async Task AddScore_MissingDuplicateOrBadFields_AreRefused(string store, string form, int expectedStatus)
    {
        await using var run = await RunningServer.StartAsync(store);
        // A valid signature for Ann/100 replaces "x", so only the form's own fault can refuse it.
        form = form.Replace("hashPost=x", "hashPost=" + WireClient.Sign("Ann", "100", Key));

        var (status, _) = await run.Client.PostRawAsync("TessaroqDatabase/addscore.php", form, "application/x-www-form-urlencoded");

        Assert.Equal(expectedStatus, status);
        Assert.Equal("", await run.Client.TableAsync());
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task ConcurrentPosts_OfManyNicknames_LoseNone(string store)
    {
        // 200 connections at once from one address: more than the per-address limit lets in.
        await using var run = await RunningServer.StartAsync(store, (db, log) => db.Options(Key, log) with { MaxConnectionsPerAddress = 0 });
        var client = run.Client;
        const int posts = 200;
        var names = Enumerable.Range(0, posts).Select(i => $"P{i:000}").ToArray();

        // Each score equals the number in the name, P007 posting 7, so there are no ties and the
        // final order does not depend on which request arrives first.
        var results = await Task.WhenAll(names.Select((name, i) => client.PostScoreAsync(name, i)));

        Assert.All(results, result => Assert.Equal(200, result.Status));
        // The table is cut off at 100 rows, so registration is what shows that the lower names
        // were stored too: each must answer "1".
        var registers = await Task.WhenAll(names.Select(client.RegisterAsync));
        Assert.All(registers, result => Assert.Equal((200, "1"), result));
        // The table shows the top 100 only: exactly P199 down to P100.
        var expected = Enumerable.Range(100, 100).Reverse().Select(i => ($"P{i:000}", i.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(expected, await client.EntriesAsync());
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task ConcurrentPosts_OfOneNickname_KeepTheBest(string store)
    {
        // 200 connections at once from one address: more than the per-address limit lets in.
        await using var run = await RunningServer.StartAsync(store, (db, log) => db.Options(Key, log) with { MaxConnectionsPerAddress = 0 });
        const int posts = 200;
        // Shuffled, so the best score arrives at no fixed moment. A store that read the old best
        // and wrote the new one in separate steps could let a lower score overwrite 200.
        var scores = Enumerable.Range(1, posts).OrderBy(_ => Random.Shared.Next()).ToArray();

        var results = await Task.WhenAll(scores.Select(score => run.Client.PostScoreAsync("Ann", score)));

        Assert.All(results, result => Assert.Equal(200, result.Status));
        Assert.Equal(new[] { ("Ann", posts.ToString(CultureInfo.InvariantCulture)) }, await run.Client.EntriesAsync());
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task TwoInstances_PostingOneNameAtTheSameMoment_KeepOneRowWithTheBest(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        var first = run.Client;
        // A second server instance on the same database; a lock inside one instance could not
        // protect the row from the other.
        var second = await run.StartAnotherAsync();
        const int posts = 100;
        // Both instances get a new name's first post together, then interleaved posts for it.
        var scores = Enumerable.Range(1, posts).OrderBy(_ => Random.Shared.Next()).ToArray();

        // Even positions go to the first instance and odd ones to the second, all at once, so both
        // may try to create Ann's row.
        var results = await Task.WhenAll(scores.Select((score, i) =>
            (i % 2 == 0 ? first : second).PostScoreAsync("Ann", score)));

        Assert.All(results, result => Assert.Equal(200, result.Status));
        // Counts the rows in the database itself, because the served table alone would not prove
        // that there is just one.
        Assert.Equal(1L, Convert.ToInt64(await run.Database.ScalarAsync("SELECT count(*) FROM scores WHERE nickname = 'Ann';"), CultureInfo.InvariantCulture));
        Assert.Equal(new[] { ("Ann", posts.ToString(CultureInfo.InvariantCulture)) }, await first.EntriesAsync());
        // Both instances must give the same text; an instance showing only its own posts would
        // differ here.
        Assert.Equal(await first.TableAsync(), await second.TableAsync());
        Assert.Equal((200, "1"), await second.RegisterAsync("Ann"));
        Assert.Equal((200, "1"), await first.RegisterAsync("Ann"));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task TwoInstances_ManyNamesAtOnce_LoseNoneAndShareOneTable(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        var clients = new[] { run.Client, await run.StartAnotherAsync() };
        var names = Enumerable.Range(0, 40).Select(i => $"N{i:00}").ToArray();

        // Every name gets three posts spread over both instances; the best is 100 + its number.
        var posts = names.SelectMany((name, i) => new[] { i, 100 + i, 50 + i }.Select((score, k) => (name, score, k)))
            .OrderBy(_ => Random.Shared.Next())
            .Select((post, n) => clients[n % 2].PostScoreAsync(post.name, post.score));
        // The posts are sent here: the query above is lazy, and WhenAll runs through it once. A
        // second pass would shuffle and post everything again.
        var results = await Task.WhenAll(posts);

        Assert.All(results, result => Assert.Equal(200, result.Status));
        // The best scores run from 100 for N00 to 139 for N39, so the list is reversed to match
        // the table's order.
        var expected = names.Select((name, i) => (name, (100 + i).ToString(CultureInfo.InvariantCulture))).Reverse();
        Assert.Equal(expected, await clients[1].EntriesAsync());
    }

    /// <summary>
    /// The rows and the taken name must come from the database, since whatever the first server
    /// held in memory is gone after the restart.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task Table_SurvivesARestartOnTheSameDatabase(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        await run.Client.PostScoreAsync("Ann", 1200);

        await run.RestartAsync();

        Assert.Equal("1;Ann;android;1200\n", await run.Client.TableAsync());
        Assert.NotEqual("0", (await run.Client.RegisterAsync("Ann")).Body);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Start_OnANewerTableLayout_IsRefusedAndLeavesTheDatabaseAlone(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        await run.Client.PostScoreAsync("Ann", 1200);
        // The server stops first, so the version is changed with no instance at work and the next
        // start is what meets it.
        await run.Server.StopAsync();
        await run.Database.ExecuteAsync(store == TestDatabase.Sqlite
            ? "PRAGMA user_version = 99;"
            : "UPDATE rowfall_schema SET version = 99;");

        var refused = await Assert.ThrowsAsync<HighscoreSchemaException>(() =>
            HighscoreServer.StartAsync(run.Database.Options(Key)));

        Assert.Contains("version 99", refused.Message);
        Assert.Contains("newer", refused.Message);
        // No server runs now, so the row is read straight from the database to show that the
        // refused start left it in place.
        Assert.Equal(1200L, Convert.ToInt64(await run.Database.ScalarAsync("SELECT score FROM scores WHERE nickname = 'Ann';"), CultureInfo.InvariantCulture));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Health_AnswersWhileTheDatabaseAnswers_AndRequestsFailCleanlyWhenItDoesNot(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        var client = run.Client;
        await client.PostScoreAsync("Ann", 1200);
        Assert.Equal((200, "ok"), await client.GetAsync("healthz"));

        // Renaming the table makes queries on it fail while the database itself still accepts
        // connections, so a health check that only connected would wrongly answer "ok".
        await run.Database.ExecuteAsync("ALTER TABLE scores RENAME TO scores_away;");
        var health = await client.GetAsync("healthz");
        var table = await client.GetAsync("TessaroqDatabase/display.php");
        var post = await client.PostScoreAsync("Bob", 10);

        Assert.Equal(503, health.Status);
        // Clients get a short fixed text; the cause goes to the log, which is checked below.
        Assert.Equal((503, "database busy"), table);
        Assert.Equal((503, "database busy"), post);
        Assert.Contains(run.Log, line => line.StartsWith("Warning", StringComparison.Ordinal) && line.Contains("Database unavailable"));

        // The same server must recover once the table is back, with no restart and with Ann's
        // score intact.
        await run.Database.ExecuteAsync("ALTER TABLE scores_away RENAME TO scores;");
        Assert.Equal((200, "ok"), await client.GetAsync("healthz"));
        Assert.Equal("1;Ann;android;1200\n", await client.TableAsync());
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task BusyDatabase_AnswersWithinTheClientsTimeout_ThenPostsGoThroughAgain(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        // The game gives up on a request after 10 s.
        using var game = new WireClient(run.Server.BaseAddress, Key, TimeSpan.FromSeconds(10));
        // The lock is taken from outside the server and held during all three posts, so none of
        // them can write.
        var held = await run.Database.HoldWriteLockAsync();
        try
        {
            // Several at once, so some wait behind each other as well as for the lock.
            var answers = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => game.PostScoreAsync("Ann", 1200 + i)));

            // The server has to give up on its own before the client's 10 seconds run out;
            // otherwise the client would see a timeout instead of this 503.
            Assert.All(answers, answer => Assert.Equal((503, "database busy"), answer));
        }
        finally
        {
            // Released even when an assertion fails, and before the next post, which needs the
            // lock to get through.
            await held.DisposeAsync();
        }
        Assert.Equal(200, (await game.PostScoreAsync("Ann", 1300)).Status);
        Assert.Equal(new[] { ("Ann", "1300") }, await game.EntriesAsync());
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Stop_FinishesAPostInFlight(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        // The lock stops the post at a known point, inside its database write, so the stop below
        // is sure to meet an unfinished request.
        var held = await run.Database.HoldWriteLockAsync();
        var post = run.Client.PostScoreAsync("Ann", 1200);
        // Without this wait the stop could come before the post reached the database, and the test
        // would no longer show what happens to a request in flight.
        await run.Database.WaitForBlockedWriterAsync();

        var stop = run.Server.StopAsync();
        // Gives a stop that ignores the open request time to finish, which the next line would
        // catch.
        await Task.Delay(200);
        Assert.False(stop.IsCompleted);
        // The order matters: releasing the lock lets the post finish, and only then can the stop
        // complete. Awaiting the stop first would leave it waiting on a post that is still
        // blocked.
        await held.DisposeAsync();
        await stop;

        Assert.Equal((200, "OK"), await post);
        // The server is down by now, so the score is read from the database; the client's "OK"
        // must stand for a row that was really written.
        Assert.Equal(1200L, Convert.ToInt64(await run.Database.ScalarAsync("SELECT score FROM scores WHERE nickname = 'Ann';"), CultureInfo.InvariantCulture));
    }
}
