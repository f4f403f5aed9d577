namespace Rowfall.Highscores.Tests;

/// <summary>Each test runs against its own server on a free loopback port with a fresh database.</summary>
public sealed class HighscoreServerTests : IAsyncLifetime
{
    private const string Key = "abcdefghijklmnopqr";

    private readonly string _directory = Directory.CreateTempSubdirectory("rowfall-highscores-").FullName;
    private HighscoreServer _server = null!;
    private WireClient _client = null!;

    private string DbPath => Path.Combine(_directory, "scores.db");

    public async Task InitializeAsync()
    {
        _server = await HighscoreServer.StartAsync(DbPath, Key);
        _client = new WireClient(_server.BaseAddress, Key);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public void BaseAddress_IsTheBoundLoopbackPort()
    {
        var address = new Uri(_server.BaseAddress);
        Assert.Equal("127.0.0.1", address.Host);
        Assert.NotEqual(0, address.Port);
        Assert.False(_server.BaseAddress.EndsWith('/'));
    }

    [Fact]
    public async Task Register_NicknameIsFreeUntilItsFirstAcceptedScorePost()
    {
        Assert.Equal((200, "0"), await _client.RegisterAsync("Ann"));
        Assert.Equal((200, "0"), await _client.RegisterAsync("Ann"));

        Assert.Equal(200, (await _client.PostScoreAsync("Ann", 1200)).Status);

        var (status, body) = await _client.RegisterAsync("Ann");
        Assert.Equal(200, status);
        Assert.NotEqual("0", body);
        Assert.Equal((200, "0"), await _client.RegisterAsync("ann"));
        Assert.Equal((200, "0"), await _client.RegisterAsync("Bob"));
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("other score")]
    [InlineData("other name")]
    [InlineData("uppercase hex")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public async Task AddScore_BadSignature_IsRefusedAndChangesNothing(string fault)
    {
        Assert.Equal(200, (await _client.PostScoreAsync("Ann", 500)).Status);
        var before = await _client.TableAsync();

        foreach (var name in new[] { "Ann", "Eve" })
        {
            var hash = fault switch
            {
                "wrong key" => WireClient.Sign(name, "900", "another key"),
                "other score" => WireClient.Sign(name, "901", Key),
                "other name" => WireClient.Sign("Zed", "900", Key),
                "uppercase hex" => WireClient.Sign(name, "900", Key).ToUpperInvariant(),
                "truncated" => WireClient.Sign(name, "900", Key)[..31],
                _ => "",
            };
            var (status, _) = await _client.PostScoreAsync(name, "900", hash);
            Assert.Equal(403, status);
        }

        Assert.Equal(before, await _client.TableAsync());
        Assert.Equal((200, "0"), await _client.RegisterAsync("Eve"));
    }

    [Fact]
    public async Task Display_ListsBestFirst_OneLinePerEntry_FieldsBySemicolon()
    {
        await _client.PostScoreAsync("Ann", 1200);
        await _client.PostScoreAsync("Bob", "900", WireClient.Sign("Bob", "900", Key), platform: "desktop");
        await _client.PostScoreAsync("Cid", 3000);
        await _client.PostScoreAsync("Dee", -5);
        await _client.PostScoreAsync("Zoë", 1200);

        // Equal scores rank by who reached them first.
        Assert.Equal(
            "1;Cid;android;3000\n2;Ann;android;1200\n3;Zoë;android;1200\n4;Bob;desktop;900\n5;Dee;android;-5\n",
            await _client.TableAsync());
    }

    [Fact]
    public async Task Display_EmptyTable_IsAnEmptyBody()
    {
        Assert.Equal("", await _client.TableAsync());
    }

    [Fact]
    public async Task AddScore_KeepsEachNicknamesBestScore()
    {
        foreach (var score in new[] { 500, 300, 800, 700, -1 })
        {
            Assert.Equal(200, (await _client.PostScoreAsync("Ann", score)).Status);
        }
        await _client.PostScoreAsync("Bob", 600);

        Assert.Equal(new[] { ("Ann", "800"), ("Bob", "600") }, await _client.EntriesAsync());
    }

    [Theory]
    [InlineData("Ann;1", "100")]
    [InlineData("Ann\n", "100")]
    [InlineData("An\r\nn", "100")]
    [InlineData("Ann\u2028", "100")]
    [InlineData("", "100")]
    [InlineData("abcdefghijklmnopqrstu", "100")]
    [InlineData("Ann", "12.5")]
    [InlineData("Ann", "abc")]
    [InlineData("Ann", "")]
    [InlineData("Ann", "2147483648")]
    [InlineData("Ann", "-2147483649")]
    [InlineData("Ann", "+5")]
    [InlineData("Ann", "007")]
    [InlineData("Ann", " 5")]
    [InlineData("Ann", "1e3")]
    public async Task AddScore_InvalidNicknameOrScore_IsRefusedEvenWhenSigned(string name, string score)
    {
        var (status, body) = await _client.PostScoreAsync(name, score, WireClient.Sign(name, score, Key));

        Assert.Equal(400, status);
        Assert.DoesNotContain(" at ", body);
        Assert.Equal("", await _client.TableAsync());
    }

    [Theory]
    [InlineData("A", int.MaxValue)]
    [InlineData("abcdefghijklmnopqrst", int.MinValue)]
    [InlineData("ëëëëëëëëëëëëëëëëëëëë", 0)]
    [InlineData("🙂 Ann", 42)]
    public async Task AddScore_BoundaryNicknamesAndScores_AreAccepted(string name, int score)
    {
        Assert.Equal(200, (await _client.PostScoreAsync(name, score)).Status);

        Assert.Equal(new[] { (name, score.ToString()) }, await _client.EntriesAsync());
        Assert.NotEqual("0", (await _client.RegisterAsync(name)).Body);
    }

    [Theory]
    [InlineData("Ann;1")]
    [InlineData("Ann\n")]
    [InlineData("")]
    [InlineData("abcdefghijklmnopqrstu")]
    public async Task Register_InvalidNickname_IsRefusedNotOffered(string nickname)
    {
        var (status, body) = await _client.RegisterAsync(nickname);

        Assert.Equal(400, status);
        Assert.NotEqual("0", body);
    }

    [Theory]
    [InlineData("namePost=Ann&scorePost=100&platformPost=android", 403)]
    [InlineData("namePost=Ann&platformPost=android&hashPost=x", 400)]
    [InlineData("scorePost=100&platformPost=android&hashPost=x", 400)]
    [InlineData("namePost=Ann&namePost=Bob&scorePost=100&platformPost=android&hashPost=x", 400)]
    [InlineData("namePost=Ann&scorePost=100&platformPost=and%3Broid&hashPost=x", 400)]
    [InlineData("namePost=Ann&scorePost=100&platformPost=android&hashPost=x&hashPost=x", 403)]
    public async Task AddScore_MissingDuplicateOrBadFields_AreRefused(string form, int expectedStatus)
    {
        // A valid signature for Ann/100 replaces "x", so only the form's own fault can refuse it.
        form = form.Replace("hashPost=x", "hashPost=" + WireClient.Sign("Ann", "100", Key));

        var (status, _) = await _client.PostRawAsync("TessaroqDatabase/addscore.php", form, "application/x-www-form-urlencoded");

        Assert.Equal(expectedStatus, status);
        Assert.Equal("", await _client.TableAsync());
    }

    [Fact]
    public async Task Posts_ThatAreNotForms_AnswerAStatusWithoutStackTrace()
    {
        var (status, body) = await _client.PostRawAsync("TessaroqDatabase/addscore.php", "{\"namePost\":\"Ann\"}", "application/json");

        Assert.Equal(415, status);
        Assert.DoesNotContain("Exception", body);
        Assert.DoesNotContain(" at ", body);
    }

    [Theory]
    [InlineData("TessaroqDatabase/register.php")]
    [InlineData("TessaroqDatabase/addscore.php")]
    public async Task OversizeBody_IsRefusedAndChangesNothing(string path)
    {
        var padding = new string('a', (int)HighscoreServer.MaxRequestBodyBytes);
        var (status, _) = await _client.PostAsync(path,
        [
            new("nickname", "Ann"), new("namePost", "Ann"), new("scorePost", "100"),
            new("platformPost", "android"), new("hashPost", WireClient.Sign("Ann", "100", Key)), new("pad", padding),
        ]);

        Assert.Equal(413, status);
        Assert.Equal("", await _client.TableAsync());
    }

    [Fact]
    public async Task ConcurrentPosts_OfManyNicknames_LoseNone()
    {
        const int posts = 200;
        var names = Enumerable.Range(0, posts).Select(i => $"P{i:000}").ToArray();

        var results = await Task.WhenAll(names.Select((name, i) => _client.PostScoreAsync(name, i)));

        Assert.All(results, result => Assert.Equal(200, result.Status));
        var registers = await Task.WhenAll(names.Select(_client.RegisterAsync));
        Assert.All(registers, result => Assert.Equal((200, "1"), result));
        // The table shows the top 100 only: exactly P199 down to P100.
        var expected = Enumerable.Range(100, 100).Reverse().Select(i => ($"P{i:000}", i.ToString()));
        Assert.Equal(expected, await _client.EntriesAsync());
    }

    [Fact]
    public async Task ConcurrentPosts_OfOneNickname_KeepTheBest()
    {
        const int posts = 200;
        var scores = Enumerable.Range(1, posts).OrderBy(_ => Random.Shared.Next()).ToArray();

        var results = await Task.WhenAll(scores.Select(score => _client.PostScoreAsync("Ann", score)));

        Assert.All(results, result => Assert.Equal(200, result.Status));
        Assert.Equal(new[] { ("Ann", posts.ToString()) }, await _client.EntriesAsync());
    }

    [Fact]
    public async Task Table_SurvivesARestartOnTheSameDatabase()
    {
        await _client.PostScoreAsync("Ann", 1200);
        await _server.StopAsync();
        _client.Dispose();

        _server = await HighscoreServer.StartAsync(DbPath, Key);
        _client = new WireClient(_server.BaseAddress, Key);

        Assert.Equal("1;Ann;android;1200\n", await _client.TableAsync());
        Assert.NotEqual("0", (await _client.RegisterAsync("Ann")).Body);
    }
}
