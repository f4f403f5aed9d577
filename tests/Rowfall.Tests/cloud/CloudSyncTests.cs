/*
 * Drives cloud sync end to end through a CloudRig: one device uploads progress to a shared folder,
 * another starts and takes it in, and the tests check live values, the save file, the cloud
 * document and the log. Starting a device shuts down the engine of the one before, so the rig's
 * Engine, Data and Cloud refer to the device started last. With automatic load on, the merge has
 * happened by the time Start returns; with it off, a test calls LoadCloudData itself. Uploads
 * finish in the background, so Settle must follow SaveCloudData before the result is read.
 */
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.Cloud;

/// <summary>Upload at the end of a run, automatic load once per process, explicit load, merging between devices.</summary>
public sealed class CloudSyncTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so each
    /// gets its own temporary folder and an empty cloud.
    /// </summary>
    private readonly CloudRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Handed to Start, which applies it after the scene defaults. Ball damage is left out on
    /// purpose for the checks: a phone that took nothing from the cloud still shows the default
    /// level 1.
    /// </summary>
    private static void LocalProgress(DataManager d)
    {
        d.Coins = 500;
        d.highScore = 1000;
        d.levelOfBallSpeed = 4;
        d.nickname = "Local";
    }

    [Fact]
    public void First_start_with_an_empty_cloud_keeps_local_progress()
    {
        var d = _rig.Start("phone", LocalProgress);

        Assert.Equal(500, d.Coins);
        Assert.Equal(1000, d.highScore);
        Assert.Equal(4, d.levelOfBallSpeed);
        Assert.Equal("Local", d.nickname);
        Assert.True(_rig.Engine.Log.Contains(CloudAutoLoad.LoadingLine));
        Assert.Contains(_rig.Engine.Log.Recent, l => l is { Level: LogLevel.Warning, Text: CloudAutoLoad.DefaultsOnlyWarning });
        Assert.False(_rig.Engine.Log.Contains(CloudAutoLoad.LoadedLine));
        // The test itself does not save, so the 500 coins on disk show that startup wrote the
        // local progress.
        Assert.Equal(500, SaveSystem.LoadData(_rig.DataDir("phone"))!.Coins);
    }

    /// <summary>
    /// The first two rows leave one value at zero, so nothing is taken. In the third, 1900 and 300
    /// are both set: coins become 500 + 300 = 800 and the high score max(1900, 1000) = 1900.
    /// </summary>
    [Theory]
    [InlineData(1900, 0, false)]
    [InlineData(0, 300, false)]
    [InlineData(1900, 300, true)]
    public void Automatic_load_needs_both_a_cloud_high_score_and_coins(long cloudHighScore, long cloudCoins, bool loads)
    {
        _rig.Upload("tablet", d =>
        {
            d.highScore = cloudHighScore;
            d.Coins = cloudCoins;
            // LocalProgress does not set this level, so a 9 on the phone can only have come from
            // the cloud.
            d.levelOfBallDamage = 9;
        });

        var d = _rig.Start("phone", LocalProgress);

        // A load adds the cloud's coins to the phone's own and keeps the higher high score.
        Assert.Equal(loads ? 500 + cloudCoins : 500, d.Coins);
        Assert.Equal(loads ? Math.Max(cloudHighScore, 1000) : 1000, d.highScore);
        Assert.Equal(loads ? 9 : 1, d.levelOfBallDamage);
        Assert.Equal(loads ? 9 : 1, d.BallDamage);
        Assert.Equal(loads, _rig.Engine.Log.Contains(CloudAutoLoad.LoadedLine));
        Assert.Equal(!loads, _rig.Engine.Log.Contains(CloudAutoLoad.DefaultsOnlyWarning));
    }

    [Fact]
    public void Automatic_load_runs_once_per_process()
    {
        _rig.Upload("tablet", d =>
        {
            d.highScore = 900;
            d.Coins = 300;
        });
        var d = _rig.Start("phone", LocalProgress);
        Assert.Equal(800, d.Coins);

        // Leaves 800 - 799 = 1 coin, so cloud coins taken in a second time would show at once.
        d.AddCoins(-799);
        // Reloading the scene builds a new DataManager in the same engine. The rig applies the
        // local progress only to the first one, so the single coin has to be carried over by the
        // game's own state.
        _rig.Engine.LoadSceneNow(0);
        _rig.Settle();
        // Settle may return after a single frame; one more gives a repeated load the chance to
        // show.
        _rig.Engine.Step(1f / 60f);

        Assert.NotSame(d, _rig.Data);
        Assert.Equal(1, _rig.Data.Coins);
        Assert.Equal(1, _rig.LogCount(CloudAutoLoad.LoadingLine));
    }

    [Fact]
    public void LoadCloudData_merges_every_synced_field_refreshes_the_menu_and_saves()
    {
        _rig.Upload("tablet", d =>
        {
            d.Coins = 12;
            d.highScore = 3456;
            d.levelOfBallSpeed = 7;
            d.levelOfShootingSpeed = 3;
            d.levelOfBallsNumber = 5;
            d.levelOfBallDamage = 2;
            d.levelOfBonusTime = 6;
            d.coinsMultiplikator = 2;
            d.no_ads = true;
            d.randomBricks = true;
            d.shotDownBricks = 42;
            d.maxOfBonus = 3;
            d.nickname = "Ace";
        });
        var d = _rig.Start("phone", local =>
        {
            LocalProgress(local);
            local.Coins = 99_999;
            // Not among the uploaded values; it must still be 0.8 after the merge.
            local.MusicVolume = 0.8f;
        }, autoLoad: false);
        // Drops calls recorded during startup, so the later check sees only those caused by the
        // load.
        _rig.Menu.Calls.Clear();

        d.LoadCloudData();

        // Coins and bricks add up, levels and flags take the higher, the nickname registered here stays.
        Assert.Equal((100_011L, 3456L, 7, 3, 5, 2, 6), (d.Coins, d.highScore, d.levelOfBallSpeed, d.levelOfShootingSpeed,
            d.levelOfBallsNumber, d.levelOfBallDamage, d.levelOfBonusTime));
        Assert.Equal((2, true, true, 42, 3, "Local"), (d.coinsMultiplikator, d.no_ads, d.randomBricks, d.shotDownBricks,
            d.maxOfBonus, d.nickname));
        // Ball speed and ball count are derived from levels, so the merge has to recompute them as
        // well as raise the levels.
        Assert.Equal(d.SetBallSpeedFromLevel(7, 5f), d.BallSpeed);
        Assert.Equal(5, d.NumberOfBalls);
        Assert.Equal(0.8f, d.MusicVolume);
        Assert.Equal(["CalculatePrices", "SetAndCheck"], _rig.Menu.Calls);

        var saved = SaveSystem.LoadData(_rig.DataDir("phone"))!;
        Assert.Equal((100_011L, 3456L, 7, 6, 42, "Local", true), (saved.Coins, saved.highScore, saved.levelOfBallSpeed,
            saved.levelOfBonusTime, saved.shotDownBricks, saved.nickname, saved.no_ads));
    }

    [Fact]
    public void LoadCloudData_outside_the_main_menu_does_not_refresh_it()
    {
        _rig.Upload("tablet", d => d.Coins = 12);
        var d = _rig.Start("phone", autoLoad: false);
        _rig.Engine.LoadSceneNow(1);

        d.LoadCloudData();

        Assert.Equal(12, d.Coins);
        Assert.Equal(12, SaveSystem.LoadData(_rig.DataDir("phone"))!.Coins);
    }

    /// <summary>
    /// With null the cloud has no name and takes "Registered" from the phone; with "Other" the
    /// cloud keeps its own while the phone keeps "Registered". The nameless laptop then receives
    /// whichever the cloud holds.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Other")]
    public void An_empty_or_different_cloud_nickname_never_replaces_the_registered_one(string? cloudNickname)
    {
        _rig.Upload("tablet", d => d.nickname = cloudNickname);
        var d = _rig.Start("phone", local => local.nickname = "Registered", autoLoad: false);

        d.LoadCloudData();

        Assert.Equal("Registered", d.nickname);
        Assert.Equal("Registered", SaveSystem.LoadData(_rig.DataDir("phone"))!.nickname);
        // The cloud keeps the name registered first; a computer without one takes it.
        Assert.Equal(cloudNickname ?? "Registered", _rig.Cloud.GetString(CloudValues.Nickname));
        var laptop = _rig.Start("laptop", autoLoad: false);
        laptop.LoadCloudData();
        Assert.Equal(cloudNickname ?? "Registered", laptop.nickname);
    }

    /// <summary>
    /// The rows swap which device has the higher score, so a rule of "last upload wins" would fail
    /// one of them. Coins give 10 + 20 = 30 either way.
    /// </summary>
    [Theory]
    [InlineData(900, 400, 900)]
    [InlineData(400, 900, 900)]
    public void The_high_score_keeps_the_larger_and_coins_of_devices_add_up(long firstHighScore, long secondHighScore, long kept)
    {
        _rig.Upload("tablet", d =>
        {
            d.highScore = firstHighScore;
            d.Coins = 10;
        });

        // The phone has not taken the tablet's progress; its own run ends and uploads.
        var phone = _rig.Start("phone", autoLoad: false);
        phone.highScore = secondHighScore;
        phone.Coins = 20;
        phone.SaveCloudData();
        _rig.Settle();
        Assert.Equal(kept, _rig.Cloud.GetLong(CloudValues.HighScore));
        Assert.Equal(30, _rig.Cloud.GetLong(CloudValues.Coins));

        var laptop = _rig.Start("laptop");
        Assert.Equal(kept, laptop.highScore);
        Assert.Equal(30, laptop.Coins);
    }

    /// <summary>
    /// Empty text, broken JSON, valid JSON whose root is an array, and an object with format 7,
    /// where the readable document further down has format 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"format\": 7, \"values\": {}}")]
    public void A_corrupt_cloud_document_is_logged_kept_aside_and_local_progress_survives(string content)
    {
        File.WriteAllText(_rig.DocumentPath, content);

        var d = _rig.Start("phone", LocalProgress);

        Assert.Equal((500L, 1000L, 4), (d.Coins, d.highScore, d.levelOfBallSpeed));
        Assert.Contains(_rig.Engine.Log.Recent, l => l.Level == LogLevel.Error && l.Text.StartsWith("Cannot read cloud document"));
        var aside = Assert.Single(Directory.GetFiles(_rig.CloudDir, CloudRig.Profile + ".json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        // A new upload must work after the bad document was moved aside; the laptop, with no
        // progress of its own, then loads exactly 500 and 1000.
        d.SaveCloudData();
        _rig.Settle();
        var other = _rig.Start("laptop");
        Assert.Equal((500L, 1000L), (other.Coins, other.highScore));
    }

    [Fact]
    public void A_cloud_value_of_the_wrong_type_is_ignored_and_the_others_are_used()
    {
        File.WriteAllText(_rig.DocumentPath, """
            {"format": 1, "profile": "tester", "values": {
              "HighScore": {"type": "Int64", "value": 777, "written": 5},
              "Coins": {"type": "Int64", "value": 300, "written": 5},
              "BallSpeedLevel": {"type": "Int32", "value": "fast", "written": 5},
              "FutureKey": {"type": "Int32", "value": 1, "written": 5}
            }}
            """);

        var d = _rig.Start("phone", local =>
        {
            LocalProgress(local);
            // Lowered from 1000 so that the cloud's 777 wins and proves that value was read. The
            // speed level stays at 1 because its cloud entry holds text.
            local.highScore = 700;
            local.levelOfBallSpeed = 1;
        });

        Assert.Equal((800L, 777L, 1), (d.Coins, d.highScore, d.levelOfBallSpeed));
        Assert.True(_rig.Engine.Log.ContainsPart("\"BallSpeedLevel\" is not a Int32"));

        d.SaveCloudData();
        _rig.Settle();
        var text = File.ReadAllText(_rig.DocumentPath);
        // A key this game does not know must survive the rewrite of the document, and one bad
        // value must not cause the whole document to be set aside.
        Assert.Contains("FutureKey", text);
        Assert.Empty(Directory.GetFiles(_rig.CloudDir, "*.corrupt-*"));
    }
}
