/*
 * Feeds DataManager save files it would not have produced itself and checks what it loads, what it
 * tells the player and what it leaves on disk. A test usually writes a record built by NrbfFixture
 * to the save path, or locks the file, then starts an engine and enters the menu scene, which
 * makes DataManager read the save. TakeLoadProblemMessage hands out a pending message once, so the
 * order of those calls matters. The data folder and the current engine are the state the helpers
 * share, and a new engine replaces the one before it.
 */
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.State;

/// <summary>
/// What the game-state object takes from a save file it did not write itself: a file it cannot read, values out of
/// their ranges, nicknames that break the rule.
/// </summary>
public sealed class LoadedValuesTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    private Engine? _engine;

    public void Dispose()
    {
        // The engine is closed before the folder it works in.
        _engine?.Dispose();
        _dir.Dispose();
    }

    private string SavePath => _dir.File(SaveSystem.SaveFileName);

    private Engine NewEngine()
    {
        // DataManager is reached through a static instance, so the previous engine is closed
        // before another one is built.
        _engine?.Dispose();
        var engine = new Engine(new EngineOptions { Seed = 1, DataDirectory = _dir.Path, LogToFile = false });
        engine.Scenes.Register(0, e => e.CreateObject("DataManager").AddComponent<DataManager>(DataManager.ApplySceneDefaults));
        engine.Scenes.Register(1, _ => { });
        _engine = engine;
        return engine;
    }

    /// <summary>
    /// Loading the scene and running one frame makes the save be read again, even on an engine that
    /// has been in the menu before. Take the returned object after each call and drop the older
    /// one.
    /// </summary>
    private static DataManager EnterMenu(Engine engine)
    {
        engine.LoadSceneNow(0);
        engine.Step(1f / 60f);
        return DataManager.instance!;
    }

    /// <summary>
    /// The complete record with one member replaced. A name that matches no member changes nothing,
    /// so a typing error here would quietly test an ordinary save.
    /// </summary>
    private static List<NrbfFixture.Member> With(string name, object? value) =>
        NrbfFixture.FullRecord().Select(m => m.Name == name ? m with { Value = value } : m).ToList();

    [Fact]
    public void A_save_that_cannot_be_written_is_told_to_the_player_once()
    {
        // A data folder inside a plain file can be neither created nor written.
        File.WriteAllText(_dir.File("blocker"), "");
        _engine?.Dispose();
        // Built by hand because NewEngine points at the usable folder. The engine still goes into
        // the field so that Dispose closes it.
        var engine = new Engine(new EngineOptions
        {
            Seed = 1,
            DataDirectory = _dir.File("blocker") + "/data/",
            LogToFile = false,
        });
        engine.Scenes.Register(0, e => e.CreateObject("DataManager").AddComponent<DataManager>(DataManager.ApplySceneDefaults));
        _engine = engine;

        var d = EnterMenu(engine);

        // Nothing was there to read, so this is not the unreadable case. Entering the menu tries
        // to write by itself: the error is logged although the test never asks for a save.
        Assert.False(d.SaveFileUnreadable);
        Assert.Contains(engine.Log.Recent, l => l.Level == LogLevel.Error && l.Text.StartsWith("Cannot write save file"));
        Assert.Equal(DataManager.ProgressNotSavedMessage, d.TakeLoadProblemMessage());
        Assert.Null(d.TakeLoadProblemMessage());
        // The second visit runs on the same engine, and the player is not told again.
        d = EnterMenu(engine);
        Assert.Null(d.TakeLoadProblemMessage());
    }

    [Fact]
    public void A_save_that_is_written_brings_no_message()
    {
        var d = EnterMenu(NewEngine());
        d.AddCoins(3);
        d.SaveData();

        Assert.True(File.Exists(SavePath));
        Assert.Null(d.TakeLoadProblemMessage());
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_kept_untouched_until_a_later_read_succeeds()
    {
        var progress = NrbfFixture.Build(NrbfFixture.FullRecord());
        File.WriteAllBytes(SavePath, progress);
        var engine = NewEngine();

        DataManager d;
        // Opening with FileShare.None makes other attempts to open the file fail while its content
        // stays intact, which stands for a save that is present but cannot be read for now.
        using (new FileStream(SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            d = EnterMenu(engine);

            Assert.True(d.SaveFileUnreadable);
            // The session runs on starting values: no coins, level 1 and the default music volume.
            Assert.Equal((0L, 1, 0.35f), (d.Coins, d.levelOfBallSpeed, d.MusicVolume));
            // AddCoins and RemoveAds would normally lead to a save. Here a write would replace
            // real progress with an almost empty record, which the byte comparison below would
            // catch.
            d.AddCoins(40);
            d.RemoveAds();
            Assert.Equal(DataManager.ProgressNotLoadedMessage, d.TakeLoadProblemMessage());
            Assert.Null(d.TakeLoadProblemMessage());

            // A second visit in the same process that still cannot read it does not tell the player again.
            d = EnterMenu(engine);
            Assert.True(d.SaveFileUnreadable);
            Assert.Null(d.TakeLoadProblemMessage());
            d.AddCoins(5);
        }

        Assert.Equal(progress, File.ReadAllBytes(SavePath));
        // The lone entry also rules out a copy set aside and a temporary file left behind.
        Assert.Equal(["player_v2.data"], _dir.Entries());
        Assert.Contains(engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Progress could not be loaded"));

        // The lock is gone, so the real progress loads. The 40 and 5 coins added meanwhile are not
        // carried over.
        d = EnterMenu(engine);
        Assert.False(d.SaveFileUnreadable);
        Assert.Equal((3_000_000_123L, 4), (d.Coins, d.levelOfBallSpeed));
        // AddCoins reaches the disk without a call to SaveData: 3,000,000,123 + 7 is read back
        // straight from the file. Saving works again once a read has succeeded.
        d.AddCoins(7);
        Assert.Equal(3_000_000_130L, SaveSystem.LoadData(_dir.Path)!.Coins);
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_reported_as_such_and_not_set_aside()
    {
        File.WriteAllBytes(SavePath, NrbfFixture.Build(NrbfFixture.FullRecord()));
        var log = new List<string>();

        PlayerData? loaded;
        SaveReadOutcome outcome;
        using (new FileStream(SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            loaded = SaveSystem.LoadData(_dir.Path, out outcome, log.Add);

        Assert.Null(loaded);
        Assert.Equal(SaveReadOutcome.Unreadable, outcome);
        Assert.Equal(["player_v2.data"], _dir.Entries());
        // The same file loads as soon as the lock is released, so the first outcome was about
        // access and not about content.
        Assert.NotNull(SaveSystem.LoadData(_dir.Path, out outcome, log.Add));
        Assert.Equal(SaveReadOutcome.Loaded, outcome);
    }

    [Fact]
    public void A_bonus_counter_that_cannot_be_read_stays_in_place()
    {
        SaveSystem.SaveBonus(_dir.Path, 7);
        var log = new List<string>();

        // The failed read yields 0, the same as having no bonus. The later read of 7 shows that
        // this 0 was not written back.
        using (new FileStream(_dir.File(SaveSystem.BonusFileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal(0, SaveSystem.LoadBonus(_dir.Path, log.Add));

        Assert.Equal(["player_bonusGame.data"], _dir.Entries());
        Assert.Equal(7, SaveSystem.LoadBonus(_dir.Path, log.Add));
    }

    /// <summary>
    /// A row holds the member to spoil, the value saved for it, how to read it back and what must
    /// come out. Numbers go to the nearest bound: levels to 1 and to 100 or 50, volumes to 0 and 1.
    /// NaN has no nearest bound, so it becomes the default volume, 0.35 or 0.5. The L suffix keeps
    /// the long members long once boxed.
    /// </summary>
    public static TheoryData<string, object, Func<DataManager, object>, object> OutOfRange => new()
    {
        { "levelOfBallSpeed", int.MaxValue, d => d.levelOfBallSpeed, 100 },
        { "levelOfBallsNumber", int.MaxValue, d => d.levelOfBallsNumber, 100 },
        { "levelOfShootingSpeed", int.MaxValue, d => d.levelOfShootingSpeed, 50 },
        { "levelOfBallDamage", int.MaxValue, d => d.levelOfBallDamage, 50 },
        { "levelOfBonusTime", 51, d => d.levelOfBonusTime, 50 },
        { "levelOfBallSpeed", -5, d => d.levelOfBallSpeed, 1 },
        { "levelOfBallsNumber", 0, d => d.levelOfBallsNumber, 1 },
        { "levelOfBallDamage", 0, d => d.levelOfBallDamage, 1 },
        { "levelOfBonusTime", int.MinValue, d => d.levelOfBonusTime, 1 },
        { "MusicVolume", float.NaN, d => d.MusicVolume, 0.35f },
        { "SoundVolume", float.NaN, d => d.SoundVolume, 0.5f },
        { "MusicVolume", 7f, d => d.MusicVolume, 1f },
        { "SoundVolume", float.NegativeInfinity, d => d.SoundVolume, 0f },
        { "AdCounter", -3, d => d.AdCounter, 0 },
        { "shotDownBricks", int.MinValue, d => d.shotDownBricks, 0 },
        { "collectedCoins", -1, d => d.collectedCoins, 0 },
        { "maxOfBonus", -2, d => d.maxOfBonus, 1 },
        { "maxOfBonus", 0, d => d.maxOfBonus, 1 },
        { "coinsMultiplikator", -50, d => d.coinsMultiplikator, 1 },
        { "coinsMultiplikator", 0, d => d.coinsMultiplikator, 1 },
        { "coinsMultiplikator", int.MaxValue, d => d.coinsMultiplikator, DataManager.MaxCoinsMultiplier },
        { "Coins", -5L, d => d.Coins, 0L },
        { "Coins", long.MinValue, d => d.Coins, 0L },
        { "highScore", -9L, d => d.highScore, 0L },
        { "shotDownBricks", int.MaxValue, d => d.shotDownBricks, DataManager.ShotDownBricksWrap - 1 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Values_out_of_their_range_are_brought_into_it_on_load(string member, object saved,
        Func<DataManager, object> read, object expected)
    {
        // Only the one member is out of range, so a wrong result points to its own check.
        File.WriteAllBytes(SavePath, NrbfFixture.Build(With(member, saved)));

        var d = EnterMenu(NewEngine());

        Assert.Equal(expected, read(d));
        // Everything priced or computed from the levels finishes at once.
        Assert.True(d.GetPriceFromLevel(d.levelOfBallSpeed, 1) > 0);
    }

    [Fact]
    public void Coins_at_the_top_of_their_range_stay_there_through_a_run_and_a_reward()
    {
        File.WriteAllBytes(SavePath, NrbfFixture.Build(With("Coins", long.MaxValue)));
        var d = EnterMenu(NewEngine());
        Assert.Equal(long.MaxValue, d.Coins);

        // Both flags raise what a brick pays. The balance is already at its largest value, so
        // plain addition would wrap round to a negative number; it has to stop at the top instead.
        d.bonusGame = true;
        d.no_ads = true;
        for (int i = 0; i < 10; i++)
            d.IncreaseCoinsAndCollectedCoins(biggerHealth: true);
        d.AddCoins(int.MaxValue);
        d.SaveData();

        Assert.Equal(long.MaxValue, d.Coins);
        // Entering the menu again reads the file, so the limit also holds through saving and
        // loading.
        Assert.Equal(long.MaxValue, EnterMenu(_engine!).Coins);
    }

    [Fact]
    public void A_multiplier_below_one_never_takes_coins_away()
    {
        // Loading turns -50 into 1, so the brick below pays as with an ordinary multiplier.
        File.WriteAllBytes(SavePath, NrbfFixture.Build(With("coinsMultiplikator", -50)));
        var d = EnterMenu(NewEngine());
        long coins = d.Coins;

        d.IncreaseCoinsAndCollectedCoins(biggerHealth: true);

        // A big brick with advertising bought: 10 × 1 and 2 × 1.
        Assert.Equal(coins + 12, d.Coins);
        // 250 is the count of collected coins in the fixture's record.
        Assert.Equal(250 + 12, d.collectedCoins);
    }

    /// <summary>
    /// Up to 20 characters pass, including accents and a space inside. Refused are semicolons,
    /// control characters, line separators, a space at either end and characters that show as
    /// nothing, such as U+200B or U+2800. Those last ones would let two names look alike or a name
    /// look empty.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("", "")]
    [InlineData(null, null)]
    [InlineData("Exactly20Characters!", "Exactly20Characters!")]
    [InlineData("TwentyOneCharacters!!", null)]
    [InlineData("semi;colon", null)]
    [InlineData("line\nbreak", null)]
    [InlineData("bell\u0007", null)]
    [InlineData("\u2028", null)]
    [InlineData("Ann\u200b", null)]
    [InlineData(" Ann", null)]
    [InlineData("Ann ", null)]
    [InlineData("\u3164", null)]
    [InlineData("An\u034fn", null)]
    [InlineData("Ann\ufe0f", null)]
    [InlineData("\u2800", null)]
    [InlineData("Ren\u00e9e", "Ren\u00e9e")]
    [InlineData("Ann Lee", "Ann Lee")]
    public void A_saved_nickname_that_breaks_the_rule_is_offered_for_registration_again_with_a_message(string? saved, string? loaded)
    {
        File.WriteAllBytes(SavePath, NrbfFixture.Build(NrbfFixture.FullRecord(saved)));

        var d = EnterMenu(NewEngine());

        Assert.Equal(loaded, d.nickname);
        // Null and empty mean that no name was chosen, which breaks no rule. Only a name that was
        // saved and then dropped brings the form and the message.
        bool refused = !string.IsNullOrEmpty(saved) && loaded == null;
        Assert.Equal(refused, d.showNicknameForm && !d.dontShowAgainCheckBox);
        Assert.Equal(refused ? DataManager.NicknameNotUsableMessage : null, d.TakeLoadProblemMessage());
    }

    [Fact]
    public void A_save_the_game_makes_is_never_refused_for_its_size()
    {
        var d = EnterMenu(NewEngine());
        // Far longer than the nickname rule allows. Written out in full it would swell the file,
        // and a save refused for its size would cost the player the rest of the progress too.
        d.nickname = new string('x', 200_000);
        d.Coins = 77;

        d.SaveData();

        // Read straight from the file, without DataManager's own checks: the name is gone, while
        // the coins saved with it are kept.
        var saved = SaveSystem.LoadData(_dir.Path)!;
        Assert.Equal(77L, saved.Coins);
        Assert.Null(saved.nickname);
        Assert.True(new FileInfo(SavePath).Length < SaveSystem.MaxFileSize);
    }
}
