using System.Globalization;

namespace Rowfall.Highscores.Tests;

/// <summary>
/// The signature covers name + score + key as one text, so a captured post can be cut again with its digits
/// moved between name and score. The first accepted split owns the signature, on every server of the database.
/// </summary>
public sealed class SignatureReuseTests
{
    private const string Key = RunningServer.Key;

    public static TheoryData<string> Stores => StoreCases.Kinds;

    [Theory, MemberData(nameof(Stores))]
    public async Task ShiftedDigits_WithTheCapturedSignature_AreRefusedByEveryInstance(string store)
    {
        await using var run = await RunningServer.StartAsync(store,
            (db, log) => db.Options(Key, log) with { LogLevel = LogLevel.Information });
        var other = await run.StartAnotherAsync();
        var captured = WireClient.Sign("Neo1999", "40", Key);
        Assert.Equal(captured, WireClient.Sign("Neo", "199940", Key));

        Assert.Equal((200, "OK"), await run.Client.PostScoreAsync("Neo1999", "40", captured));
        foreach (var client in new[] { other, run.Client })
        {
            Assert.Equal((403, "signature already used"), await client.PostScoreAsync("Neo", "199940", captured));
            Assert.Equal((403, "signature already used"), await client.PostScoreAsync("Neo19", "9940", captured));
        }
        // The same post again (the game posts its best score at every new visit) is still fine.
        Assert.Equal((200, "OK"), await other.PostScoreAsync("Neo1999", "40", captured));

        Assert.Equal(new[] { ("Neo1999", "40") }, await other.EntriesAsync());
        Assert.Equal((200, "0"), await other.RegisterAsync("Neo"));
        Assert.Contains(run.Log, line => line.Contains("Refused signature already used") && line.Contains("\"Neo\""));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task TwoSplitsAtOnceOnTwoInstances_ExactlyOneIsAccepted(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        var other = await run.StartAnotherAsync();
        for (var round = 0; round < 10; round++)
        {
            var name = "P" + round.ToString(CultureInfo.InvariantCulture);
            var hash = WireClient.Sign(name + "7", "5", Key);
            // Both orders of start, each split on its own instance.
            var (first, second) = round % 2 == 0 ? (run.Client, other) : (other, run.Client);
            var answers = await Task.WhenAll(
                first.PostScoreAsync(name + "7", "5", hash),
                second.PostScoreAsync(name, "75", hash));

            Assert.Single(answers, answer => answer == (200, "OK"));
            Assert.Single(answers, answer => answer == (403, "signature already used"));
        }
        Assert.Equal(10, (await run.Client.EntriesAsync()).Count);
        Assert.Equal(10L, Convert.ToInt64(await run.Database.ScalarAsync("SELECT COUNT(*) FROM score_signatures;"), CultureInfo.InvariantCulture));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task ASignatureRefusedForAnotherSplit_LeavesTheTableAndLaterPostsAlone(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        var client = run.Client;
        Assert.Equal(200, (await client.PostScoreAsync("Ann", 900)).Status);
        var captured = WireClient.Sign("Ann1", "200", Key);
        Assert.Equal(200, (await client.PostScoreAsync("Ann1", "200", captured)).Status);

        Assert.Equal(403, (await client.PostScoreAsync("Ann", "1200", captured)).Status);
        // Ann's own honest higher score still counts.
        Assert.Equal(200, (await client.PostScoreAsync("Ann", 1000)).Status);

        Assert.Equal(new[] { ("Ann", "1000"), ("Ann1", "200") }, await client.EntriesAsync());
    }
}
