/*
 * Plays scenarios on two Computer objects under one root directory and checks that coins, bricks,
 * upgrade levels and nickname end up the same on both. Most cases start, play, buy, stop or
 * restore in a certain order and then call AssertBothShowEverything, which restarts both and
 * compares what they show with what they earned. Expected coins and bricks come from the
 * computers' own counts, while levels and nickname are passed in by the case. The held-folder and
 * counter-wrap cases make their own assertions instead.
 */
using System.Globalization;
using Rowfall.State;
using Xunit.Abstractions;

namespace Rowfall.Tests.Cloud;

/// <summary>
/// A player with two computers (two data directories) sharing one cloud folder: whatever the order of starts, the
/// clocks, playing at the same time or a restored data folder, nothing earned or bought on either is lost, and once
/// both have started again they show the same progress. Each case writes its figures (what was earned, what each
/// computer and the cloud show) to the test output.
/// </summary>
public sealed class TwoComputerTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test object its own root, so cases can't see each other's cloud or
    /// saves.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rowfall-two-" + Guid.NewGuid().ToString("N"));
    private readonly Computer _a;
    private readonly Computer _b;
    private readonly ITestOutputHelper _output;

    public TwoComputerTests(ITestOutputHelper output)
    {
        _output = output;
        _a = new Computer(_root, "a");
        _b = new Computer(_root, "b");
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        // A file still in use, or a root that was never created, raises an IOException here and
        // must not fail a test that has passed. Other exceptions still come through.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Lets a case run with either computer leading, while a and b keep their roles and names.
    /// </summary>
    private (Computer First, Computer Second) Order(bool aFirst) => aFirst ? (_a, _b) : (_b, _a);

    /// <summary>Both computers start again one after the other (first, second, first), then show what both did.</summary>
    private void AssertBothShowEverything(Computer first, Computer second, string scenario, int[]? levels = null,
        string? nickname = null)
    {
        first.Stop();
        second.Stop();
        first.Start();
        second.Start();
        // The first computer started before the second had brought in its share, so it needs
        // another start to show it.
        first.Start();

        long coins = _a.CoinsEarned + _b.CoinsEarned;
        // The game's brick counter starts again at a million, so the expected sum is wrapped the
        // same way: 1,000,015 is shown as 15.
        long bricks = (_a.BricksShot + _b.BricksShot) % 1_000_000;
        long cloudCoins = first.Cloud.GetLong(CloudValues.Coins);
        // The figures are written before any assertion, so a failing case still reports them. The
        // loss is measured against the lowest of the three places: with 100 earned and 100, 90 and
        // 100 shown, it is 10.
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scenario}: coins earned {coins} ({_a.Name} {_a.CoinsEarned}, {_b.Name} {_b.CoinsEarned}); shown {_a.Name} " +
            $"{_a.Data.Coins}, {_b.Name} {_b.Data.Coins}, cloud {cloudCoins}; lost {coins - Math.Min(Math.Min(_a.Data.Coins, _b.Data.Coins), cloudCoins)}"));
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scenario}: bricks shot {bricks}; shown {_a.Name} {_a.Data.shotDownBricks}, {_b.Name} {_b.Data.shotDownBricks}; " +
            $"lost {bricks - Math.Min(_a.Data.shotDownBricks, _b.Data.shotDownBricks)}"));
        foreach (var c in new[] { _a, _b })
        {
            var d = c.Data;
            _output.WriteLine($"{scenario}: {c.Name} levels {Levels(d)[0]},{Levels(d)[1]},{Levels(d)[2]},{Levels(d)[3]},{Levels(d)[4]} nickname \"{d.nickname}\"");
        }

        foreach (var c in new[] { _a, _b })
        {
            var d = c.Data;
            Assert.Equal((coins, bricks), (d.Coins, (long)d.shotDownBricks));
            // Cases that buy nothing and set no levels pass null, and the levels are then only
            // printed.
            if (levels != null)
                Assert.Equal(levels, Levels(d));
            if (nickname != null)
                Assert.Equal(nickname, d.nickname);
        }
        Assert.Equal(coins, cloudCoins);
    }

    /// <summary>
    /// The order here is the order of the expected arrays: ball speed, shooting speed, number of
    /// balls, ball damage, bonus time.
    /// </summary>
    private static int[] Levels(DataManager d) =>
        [d.levelOfBallSpeed, d.levelOfShootingSpeed, d.levelOfBallsNumber, d.levelOfBallDamage, d.levelOfBonusTime];

    /// <summary>
    /// Ten in every level stands well apart from the 1 of an unupgraded game, so progress
    /// overwritten by a fresh computer would show at once.
    /// </summary>
    private static void TenLevels(DataManager d)
    {
        d.levelOfBallSpeed = 10;
        d.levelOfShootingSpeed = 10;
        d.levelOfBallsNumber = 10;
        d.levelOfBallDamage = 10;
        d.levelOfBonusTime = 10;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fresh_computer_that_played_signed_out_takes_nothing_from_the_other(bool aStartsInBetween)
    {
        _a.Start();
        _a.Progress(d =>
        {
            TenLevels(d);
            d.Coins = 300;
            d.highScore = 500;
            d.nickname = "Ann";
        });
        _a.Stop();

        // b plays 12 bricks before it has seen a's progress. Its later signed-in start must add
        // that run without putting its own low levels or missing nickname over a's.
        _b.Start(signedIn: false);
        _b.PlayRun(12);
        _b.Stop();
        // With true, a starts while b's run is not yet in the cloud; with false, b is the next to
        // start.
        if (aStartsInBetween)
            _a.Start();
        _b.Start();

        AssertBothShowEverything(_a, _b, "signed-out start", [10, 10, 10, 10, 10], "Ann");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_computers_playing_at_the_same_time_keep_every_coin_and_brick(bool aFirst)
    {
        var (first, second) = Order(aFirst);
        first.Start();
        second.Start();
        for (int round = 0; round < 10; round++)
        {
            // Neither computer settles until both have played, so their writes overlap. Over ten
            // rounds the first shoots 30 to 39 bricks (345) and the second 40 down to 31 (355),
            // 700 in all.
            first.PlayRun(30 + round, settle: false);
            second.PlayRun(40 - round, settle: false);
            first.Settle();
            second.Settle();
        }

        AssertBothShowEverything(first, second, "same time");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Upgrades_bought_on_one_computer_while_the_other_plays_stay_bought(bool aFirst)
    {
        _a.Start();
        _a.Progress(d =>
        {
            d.Coins = 2_000;
            d.highScore = 100;
        });
        var (first, second) = Order(aFirst);
        first.Start();
        second.Start();
        for (int round = 0; round < 5; round++)
        {
            // Each purchase raises ball speed and number of balls by one, so five rounds take them
            // from 1 to 6 and leave the other three levels at 1.
            _a.BuyUpgrades(settle: false);
            _b.PlayRun(25, settle: false);
            first.Settle();
            second.Settle();
        }

        AssertBothShowEverything(first, second, "buying while playing", [6, 1, 6, 1, 1]);
    }

    [Theory]
    [InlineData(5.0, true)]
    [InlineData(5.0, false)]
    [InlineData(-5.0, true)]
    public void A_clock_hours_apart_decides_nothing(double aheadHours, bool aFirst)
    {
        // Set before the first start, so all of a's saves in this case carry the shifted clock; a
        // negative value puts it behind.
        _a.ClockAheadHours = aheadHours;
        var (first, second) = Order(aFirst);
        for (int round = 0; round < 3; round++)
        {
            first.Start();
            first.PlayRun(50);
            // The two purchases fall in different rounds and on different computers, so the
            // expected level 3 is 1 + 1 + 1 and needs both.
            if (round == 1)
                first.BuyUpgrades();
            second.Start();
            second.PlayRun(30);
            if (round == 2)
                second.BuyUpgrades();
        }

        AssertBothShowEverything(first, second, $"clock {aheadHours:+0;-0}h", [3, 1, 3, 1, 1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_data_folder_restored_from_an_old_backup_loses_nothing(bool otherPlaysAfterTheRestore)
    {
        _a.Start();
        _a.Progress(d =>
        {
            TenLevels(d);
            d.Coins = 300;
            d.highScore = 500;
            d.nickname = "Ann";
        });
        _a.Stop();
        // Taken while a is stopped, with all levels at ten. The 60 bricks and the purchase that
        // follow are not in it.
        var backup = _a.Backup();

        _a.Start();
        _a.PlayRun(40);
        _a.BuyUpgrades();
        _a.PlayRun(20);
        _b.Start();
        _b.PlayRun(30);
        // a's folder now knows nothing of its last two runs or its purchase, so level 11 can only
        // come back by way of the cloud.
        _a.Restore(backup);
        // With true, b also earns something after a has started from the old folder, so the
        // recovered progress has to combine with new progress.
        if (otherPlaysAfterTheRestore)
        {
            _a.Start();
            _b.Start();
            _b.PlayRun(10);
        }

        AssertBothShowEverything(_a, _b, "restored folder", [11, 10, 11, 10, 10], "Ann");
    }

    [Fact]
    public void A_data_folder_copied_to_the_other_computer_goes_on_counting_apart()
    {
        _a.Start();
        _a.PlayRun(40);
        _a.Stop();
        // b's folder now holds a's 40 bricks as well. The right total is 40 + 20 + 30 = 90;
        // counting the copied part twice would give 130.
        _a.CopyTo(_b);

        _a.Start();
        _b.Start();
        _b.PlayRun(20);
        _a.PlayRun(30);

        // What a earned before the copy counts once, although both folders held it; b's own earning counts too.
        AssertBothShowEverything(_a, _b, "copied folder");
    }

    [Fact]
    public void A_second_copy_on_a_held_folder_writes_no_cloud_document()
    {
        _a.HoldFolder = true;
        _a.Start();
        _a.Progress(d =>
        {
            d.Coins = 777;
            d.highScore = 50;
        });
        // Compared byte for byte later, so a rewrite that kept the coin total but changed anything
        // else would show too.
        var before = File.ReadAllBytes(_a.DocumentPath);

        // The same root and name lead to a's own data folder, which a still holds.
        using var second = new Computer(_root, _a.Name) { HoldFolder = true };
        var copy = second.Start();
        Assert.True(second.Engine.DataFolderInUse);
        Assert.Equal(777, copy.Coins);
        second.PlayRun(20);
        second.BuyUpgrades();
        // Asks for the upload directly as well, so the case does not depend on a run or a purchase
        // setting it off.
        copy.SaveCloudData();
        second.Settle();

        Assert.Equal(before, File.ReadAllBytes(_a.DocumentPath));
        // The copy's run and purchases must not have reached the save in the shared data folder
        // either.
        Assert.Equal(777, SaveSystem.LoadData(_a.DataDir)!.Coins);
        // The copy that holds the folder goes on uploading.
        _a.PlayRun(10);
        Assert.Equal(_a.CoinsEarned, _a.Cloud.GetLong(CloudValues.Coins));
    }

    [Fact]
    public void Shot_down_bricks_of_both_computers_add_up_round_the_achievement_counters_wrap()
    {
        // A save of an earlier version, 10 bricks before the counter starts again.
        Directory.CreateDirectory(_a.DataDir);
        // Written straight to disk before a has ever started, so a's first start loads it like any
        // existing save.
        SaveSystem.SaveData(_a.DataDir, new PlayerData
        {
            shotDownBricks = 999_990,
            highScore = 10,
            Coins = 5,
            levelOfBallSpeed = 1,
            levelOfShootingSpeed = 1,
            levelOfBallsNumber = 1,
            levelOfBallDamage = 1,
            levelOfBonusTime = 1,
            maxOfBonus = 1,
            coinsMultiplikator = 1,
        });
        _a.Start();
        _a.PlayRun(25);
        // 999,990 + 25 = 1,000,015, which wraps to 15.
        Assert.Equal(15, _a.Data.shotDownBricks);
        _b.Start();
        _b.PlayRun(7);
        _a.Start();

        // b's 7 bricks are added to the 15 it took from the cloud, and a's new start picks up the
        // 22.
        Assert.Equal((22, 22), (_a.Data.shotDownBricks, _b.Data.shotDownBricks));
        // The millionth brick paid every achievement once, on the computer that shot it.
        Assert.Equal(2, _a.Data.coinsMultiplikator);
        // The 5 coins came with the prepared save and were not earned through either computer, so
        // they are added by hand.
        Assert.Equal(_a.Data.Coins, 5 + _a.CoinsEarned + _b.CoinsEarned);
    }
}
