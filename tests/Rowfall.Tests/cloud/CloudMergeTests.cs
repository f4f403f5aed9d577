/*
 * Exercises the merge between a device's save and the shared cloud document, from ordinary play on
 * two devices to damaged documents and interrupted writes. Coins add up across devices, levels and
 * the high score take the higher value, and bad or out-of-range values must not harm local
 * progress. A test starts a device, changes its data, settles the upload and then starts the same
 * or another device to see what comes back. Tests that write a document by hand must do so before
 * Start, which is when it gets loaded.
 */
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.Cloud;

/// <summary>
/// The cloud copy follows every local save while signed in; loads take a value only when it is newer by its key's
/// merge rule; hostile documents never cost local progress.
/// </summary>
public sealed class CloudMergeTests : IDisposable
{
    private readonly CloudRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The values compared across restarts, in a fixed order: callers use Item1 for the coins and
    /// Item3 for the shooting speed level.
    /// </summary>
    private static (long, int, int, long, string?) Progress(DataManager d) =>
        (d.Coins, d.levelOfBallSpeed, d.levelOfShootingSpeed, d.highScore, d.nickname);

    /// <summary>A run ends (upload and save), then the menu: an upgrade bought and a reward paid.</summary>
    private void RunThenShop(DataManager d, long score)
    {
        d.score = score;
        d.highScore = Math.Max(d.highScore, score);
        // Gives the player money for the upgrade bought below.
        d.Coins += 500;
        d.SaveCloudData();
        d.SaveData();
        _rig.Settle();

        int price = d.GetPriceFromLevel(d.levelOfBallSpeed, 1);
        d.BuyBallSpeed(price);
        d.SaveData();
        // No SaveData follows: a reward has to reach the save and the cloud through AddCoins
        // itself, and the tests after this one rely on that.
        d.AddCoins(50);
        _rig.Settle();
    }

    [Fact]
    public void Menu_purchases_rewards_and_runs_left_early_survive_a_restart()
    {
        var d = _rig.Start("phone");
        RunThenShop(d, 300);
        // A second run left through the pause menu: saved, never uploaded at a run's end.
        d.Coins += 25;
        d.highScore = 800;
        d.SaveData();
        _rig.Settle();
        var before = Progress(d);

        d = _rig.Start("phone");

        Assert.Equal(before, Progress(d));
        // States the level outright, since equal tuples alone would also match if the purchase had
        // never happened.
        Assert.Equal((before.Item1, 2), (d.Coins, d.levelOfBallSpeed));
        // The speed is derived from the level, so a restart must arrive at the value for level 2
        // and not keep the starting speed.
        Assert.Equal(d.SetBallSpeedFromLevel(2, 5f), d.BallSpeed);
    }

    [Fact]
    public void Two_devices_sharing_a_cloud_converge_on_the_newest_progress()
    {
        var phone = _rig.Start("phone");
        RunThenShop(phone, 300);
        var phoneProgress = Progress(phone);

        var laptop = _rig.Start("laptop");
        Assert.Equal(phoneProgress, Progress(laptop));

        int price = laptop.GetPriceFromLevel(laptop.levelOfShootingSpeed, 100);
        // The thousand coins come before the purchase so that the price can be paid.
        laptop.AddCoins(1000);
        laptop.BuyShootingSpeed(price);
        laptop.SaveData();
        _rig.Settle();
        var laptopProgress = Progress(laptop);
        Assert.Equal(2, laptopProgress.Item3);

        // Both devices are started again to show that the merge settles: coins already counted
        // must not be added a second time on either side.
        phone = _rig.Start("phone");
        Assert.Equal(laptopProgress, Progress(phone));
        laptop = _rig.Start("laptop");
        Assert.Equal(laptopProgress, Progress(laptop));
    }

    [Fact]
    public void A_cloud_copy_and_local_progress_made_apart_both_count()
    {
        _rig.Upload("tablet", d =>
        {
            d.highScore = 900;
            d.Coins = 300;
            d.levelOfBallSpeed = 9;
        });
        // The laptop played without the cloud, with a save of an earlier version (no ledgers beside it).
        Directory.CreateDirectory(_rig.DataDir("laptop"));
        SaveSystem.SaveData(_rig.DataDir("laptop"), new PlayerData
        {
            Coins = 999,
            levelOfBallSpeed = 7,
            highScore = 400,
            levelOfShootingSpeed = 3,
            levelOfBallsNumber = 1,
            levelOfBallDamage = 1,
            levelOfBonusTime = 1,
            maxOfBonus = 1,
            coinsMultiplikator = 1
        });

        var laptop = _rig.Start("laptop");

        // Coins add up; levels and the high score keep the higher of the two.
        Assert.Equal((1299L, 9, 3, 900L), (laptop.Coins, laptop.levelOfBallSpeed, laptop.levelOfShootingSpeed, laptop.highScore));
        var tablet = _rig.Start("tablet");
        // The tablet ends at the same sum, so its own 300 coins, which it also finds in the cloud,
        // count once.
        Assert.Equal((1299L, 9, 3, 900L), (tablet.Coins, tablet.levelOfBallSpeed, tablet.levelOfShootingSpeed, tablet.highScore));
    }

    /// <summary>
    /// Puts a document straight into the cloud folder under the rig's profile. The values are
    /// pasted in as they are, so a test can also write broken ones.
    /// </summary>
    private void WriteDocument(string values) =>
        File.WriteAllText(_rig.DocumentPath, "{\"format\": 1, \"profile\": \"tester\", \"values\": {" + values + "}}");

    /// <summary>
    /// The value goes in unquoted, so a caller passing a string must bring its own quotes, as the
    /// nickname test does.
    /// </summary>
    private static string Entry(string key, string type, string value, long written) =>
        $"\"{key}\": {{\"type\": \"{type}\", \"value\": {value}, \"written\": {written}}}";

    [Fact]
    public void Time_stamps_in_a_document_of_an_earlier_version_decide_nothing()
    {
        WriteDocument(string.Join(", ",
            Entry("HighScore", "Int64", "50", 5),
            Entry("Coins", "Int64", "999", long.MaxValue),
            Entry("BallSpeedLevel", "Int32", "9", -7),
            Entry("BallDamageLevel", "Int32", "1", long.MaxValue)));

        var phone = _rig.Start("phone", d =>
        {
            d.Coins = 10;
            d.levelOfBallDamage = 4;
        });
        // The document's coins count as the balance from before ledgers; the phone's own are added.
        Assert.Equal((1009L, 9, 4, 50L), (phone.Coins, phone.levelOfBallSpeed, phone.levelOfBallDamage, phone.highScore));

        phone.AddCoins(5);
        _rig.Settle();
        var laptop = _rig.Start("laptop");
        Assert.Equal((1014L, 9, 4), (laptop.Coins, laptop.levelOfBallSpeed, laptop.levelOfBallDamage));
        // The upload after the extra five coins has rewritten the document without the old stamps.
        Assert.DoesNotContain("written", File.ReadAllText(_rig.DocumentPath));
    }

    [Theory]
    [InlineData("\"Nickname\": {\"type\": \"String\", \"value\": \"\\ud800\", \"written\": 5}")]
    [InlineData("\"Nickname\": {\"type\": \"String\", \"value\": \"a\\udc00b\", \"written\": 5}")]
    [InlineData("\"\\udbff\": {\"type\": \"Int32\", \"value\": 1, \"written\": 5}")]
    [InlineData("\"Future\": {\"notes\": [\"\\ud83d\"]}")]
    public void A_document_with_text_that_does_not_decode_is_a_bad_document(string entry)
    {
        // Each case holds half of a surrogate pair, which is valid JSON syntax but can't be turned
        // into text. The two sound entries come first, to show that nothing is taken from such a
        // document: the coins stay 500, not 540.
        WriteDocument(Entry("HighScore", "Int64", "50", 5) + ", " + Entry("Coins", "Int64", "40", 5) + ", " + entry);
        var content = File.ReadAllText(_rig.DocumentPath);

        var phone = _rig.Start("phone", d =>
        {
            d.Coins = 500;
            d.highScore = 1000;
        });

        Assert.Equal((500L, 1000L), (phone.Coins, phone.highScore));
        var aside = Assert.Single(Directory.GetFiles(_rig.CloudDir, CloudRig.Profile + ".json.corrupt-*"));
        // The document is set aside unchanged, so its content isn't lost when a new one is
        // written.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.DoesNotContain(_rig.Engine.Log.Recent, l => l.Text.StartsWith("Cloud save service failed"));

        phone.AddCoins(1);
        _rig.Settle();
        // The laptop's 501 coins come from the fresh document the phone has written in place of
        // the bad one.
        var laptop = _rig.Start("laptop");
        Assert.Equal((501L, 1000L), (laptop.Coins, laptop.highScore));
    }

    [Fact]
    public void Cloud_levels_out_of_range_are_clamped_on_load()
    {
        WriteDocument(string.Join(", ",
            Entry("HighScore", "Int64", "50", 5),
            Entry("Coins", "Int64", "40", 5),
            Entry("BallSpeedLevel", "Int32", int.MaxValue.ToString(), 5),
            Entry("BallsNumberLevel", "Int32", int.MaxValue.ToString(), 5),
            Entry("ShootingSpeedLevel", "Int32", int.MaxValue.ToString(), 5),
            Entry("BallDamageLevel", "Int32", int.MinValue.ToString(), 5),
            Entry("BonusTimeLevel", "Int32", "51", 5),
            Entry("ShotDownBricks", "Int32", "-4", 5),
            Entry("MaxOfBonus", "Int32", "-1", 5),
            Entry("CoinsMultiplier", "Int32", "-100", 5)));

        var d = _rig.Start("phone");

        // The largest int becomes 100 for ball speed and number of balls but 50 for shooting
        // speed, the smallest becomes 1, and 51 comes down to 50.
        Assert.Equal((100, 100, 50, 1, 50), (d.levelOfBallSpeed, d.levelOfBallsNumber, d.levelOfShootingSpeed,
            d.levelOfBallDamage, d.levelOfBonusTime));
        // Negative values rise to the lowest allowed: 0 for bricks shot down, 1 for the bonus
        // maximum and the coin multiplier.
        Assert.Equal((0, 1, 1), (d.shotDownBricks, d.maxOfBonus, d.coinsMultiplikator));
        Assert.Equal(40L, d.Coins);
        // The local file must hold the clamped levels too, not only the running game.
        var saved = SaveSystem.LoadData(_rig.DataDir("phone"))!;
        Assert.Equal((100, 50), (saved.levelOfBallSpeed, saved.levelOfShootingSpeed));
    }

    [Fact]
    public void A_cloud_nickname_that_breaks_the_rule_is_dropped_and_saving_goes_on()
    {
        WriteDocument(string.Join(", ",
            Entry("HighScore", "Int64", "50", 5),
            Entry("Coins", "Int64", "40", 5),
            Entry("Nickname", "String", "\"" + new string('n', 200 * 1024) + "\"", 5)));

        var d = _rig.Start("phone");

        // Only the nickname is refused; the coins of the same document still count.
        Assert.Null(d.nickname);
        Assert.Equal(40L, d.Coins);
        d.AddCoins(2);
        _rig.Settle();
        var saved = SaveSystem.LoadData(_rig.DataDir("phone"))!;
        Assert.Equal((42L, null), (saved.Coins, saved.nickname));
        // The rejected name alone has 204,800 characters, so a small file shows that the upload
        // didn't carry it along.
        Assert.True(new FileInfo(_rig.DocumentPath).Length < 10_000);

        // A second start must neither bring the name back nor add the cloud's 40 coins again.
        d = _rig.Start("phone");
        Assert.Equal((42L, null), (d.Coins, d.nickname));
    }

    [Fact]
    public void Uploads_asked_faster_than_the_service_writes_land_the_last_values_and_it_goes_idle()
    {
        var phone = _rig.Start("phone");
        // The first upload holds the service's thread while more are asked for in the same frames.
        using var release = new ManualResetEventSlim();
        AtomicFile.BeforeReplace.Value = temp =>
        {
            // Only writes into the cloud folder are held, so local saves made by the loop can
            // finish. The timeout ends the wait even if the release never comes.
            if (temp.StartsWith(_rig.CloudDir, StringComparison.Ordinal))
                release.Wait(TimeSpan.FromSeconds(10));
        };
        try
        {
            for (int i = 1; i <= 5; i++)
            {
                phone.highScore = 100 * i;
                phone.AddCoins(i);
                phone.SaveCloudData();
                // The held write keeps the service busy through all five rounds.
                Assert.True(_rig.Cloud.IsBusy);
            }
        }
        finally
        {
            // The hook is removed before the waiting thread is let go, and both happen even when
            // an assertion fails, so other tests aren't held up.
            AtomicFile.BeforeReplace.Value = null;
            release.Set();
        }
        _rig.Settle();

        Assert.False(_rig.Cloud.IsBusy);
        var laptop = _rig.Start("laptop");
        // The rewards 1 + 2 + 3 + 4 + 5 make 15 coins, and the last round set the high score to
        // 500: later requests replace earlier ones without losing anything.
        Assert.Equal((15L, 500L), (laptop.Coins, laptop.highScore));
    }

    [Fact]
    public void Quitting_right_after_a_save_still_uploads_it()
    {
        var phone = _rig.Start("phone");
        // Set before AddCoins, whose save then carries both values; there is no Settle afterwards,
        // which is the point of the test.
        phone.highScore = 10;
        phone.AddCoins(77);

        // Starting the next device shuts this one down at once, with its upload possibly still running.
        var laptop = _rig.Start("laptop");

        Assert.Equal((77L, 10L), (laptop.Coins, laptop.highScore));
    }

    [Fact]
    public void An_interrupted_cloud_write_keeps_the_previous_document()
    {
        var phone = _rig.Start("phone");
        phone.AddCoins(10);
        _rig.Settle();
        var before = File.ReadAllText(_rig.DocumentPath);

        // The hook throws just before the finished temporary file would replace the old one, so
        // the previous document is still whole at that moment.
        AtomicFile.BeforeReplace.Value = _ => throw new IOException("power lost");
        try
        {
            phone.AddCoins(5);
            _rig.Settle();
        }
        finally
        {
            AtomicFile.BeforeReplace.Value = null;
        }

        Assert.Equal(before, File.ReadAllText(_rig.DocumentPath));
        // The document is the only file left, so the failed write has also cleared away its
        // temporary file.
        Assert.Equal([CloudRig.Profile + ".json"], Directory.GetFiles(_rig.CloudDir).Select(p => Path.GetFileName(p)).ToArray());
        // The failure ends up in the log and isn't thrown into the game, or the test would have
        // stopped earlier.
        Assert.True(_rig.Engine.Log.ContainsPart("power lost"));
    }
}
