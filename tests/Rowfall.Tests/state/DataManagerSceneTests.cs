/*
 * Runs DataManager inside a real headless Engine to check what happens around a visit to the menu:
 * registration as the shared instance, loading of the save file, the values set on the first frame
 * and the immediate saves. NewEngine registers a menu scene that creates the object and an empty
 * game scene, and EnterMenu loads the menu and steps one frame. The tests then compare the object,
 * the file read back through SaveSystem, and the log. DataManager.instance is static and outlasts
 * a scene, so tests must take the current object from EnterMenu after every visit.
 */
using System.Reflection;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.State;

/// <summary>The game-state object in a headless main-menu scene: registration, first frame, save file.</summary>
public sealed class DataManagerSceneTests : IDisposable
{
    private const int Menu = 0;
    private const int Game = 1;
    /// <summary>
    /// The complete set of rewards a draw may give. Zero is not among them, so a zero
    /// RewardMultiplier means that no draw has taken place.
    /// </summary>
    private static readonly int[] Multipliers = [5, 10, 15, 20, 50, 100];

    private readonly TempDataDir _dir = new();
    private Engine? _engine;

    public void Dispose()
    {
        // The hook is static and would outlive this instance, so a throwing one left in place
        // could make a later save fail.
        AtomicFile.BeforeReplace.Value = null;
        _engine?.Dispose();
        _dir.Dispose();
    }

    private string SavePath => _dir.File(SaveSystem.SaveFileName);

    /// <summary>An engine whose menu scene holds one game-state object (or more), and an empty game scene.</summary>
    private Engine NewEngine(int seed = 1, int copies = 1, Action<DataManager>? init = null)
    {
        // A test may ask for a second engine on the same folder to imitate a restart, so the
        // earlier one is closed first.
        _engine?.Dispose();
        var engine = new Engine(new EngineOptions { Seed = seed, DataDirectory = _dir.Path, LogToFile = false });
        engine.Scenes.Register(Menu, e =>
        {
            for (int i = 0; i < copies; i++)
            {
                var go = e.CreateObject("DataManager");
                go.AddComponent<DataManager>(d =>
                {
                    // Defaults go in before init, so a test can override a scene value, such as a
                    // starting balance of 7, and still have it in place when the object loads its
                    // save.
                    DataManager.ApplySceneDefaults(d);
                    init?.Invoke(d);
                });
            }
        });
        engine.Scenes.Register(Game, _ => { });
        _engine = engine;
        return engine;
    }

    private static DataManager EnterMenu(Engine engine)
    {
        // LoadSceneNow creates the objects at once, but the upgrade values and the random draws
        // are set in the object's first frame, so a step must follow before they are read.
        engine.LoadSceneNow(Menu);
        engine.Step(1 / 60f);
        return Assert.IsType<DataManager>(DataManager.instance);
    }

    private static int Private(DataManager d, string field) =>
        (int)typeof(DataManager).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(d)!;

    [Fact]
    public void First_start_writes_the_starting_state_and_the_first_frame_sets_the_run_values()
    {
        var engine = NewEngine(init: d =>
        {
            // These start away from their reset values, otherwise the assertions below would pass
            // even if the first frame reset nothing.
            d.AssistantShooter = true;
            d.BattlePlayerShotBricks = 4;
            d.BattleEnemyShotBricks = 6;
        });

        var d = EnterMenu(engine);

        // No test code has saved anything, so the record can only come from the start itself.
        var saved = SaveSystem.LoadData(_dir.Path);
        Assert.NotNull(saved);
        Assert.Equal(0L, saved.Coins);
        Assert.Equal(1, saved.levelOfBallSpeed);
        Assert.Equal(0.35f, saved.MusicVolume);
        Assert.Equal(0.5f, saved.SoundVolume);
        Assert.True(saved.IsAutoSignIn);

        Assert.Equal(5f, d.BallSpeed);
        Assert.Equal(0.2f, d.ShootingSpeed);
        Assert.Equal(1, d.NumberOfBalls);
        Assert.Equal(1, d.BallDamage);
        Assert.Equal(5f, d.BonusTime);
        Assert.False(d.AssistantShooter);
        Assert.Equal(0, d.BattlePlayerShotBricks);
        Assert.Equal(0, d.BattleEnemyShotBricks);
        Assert.Contains(d.RewardMultiplier, Multipliers);
        // These thresholds decide after how many bricks a counter reports a hit. They are private,
        // so reflection is the only way to see the draw.
        Assert.InRange(Private(d, "randomBonusBrick"), 100, 199);
        Assert.InRange(Private(d, "randomBrickHealth"), 51, 99);
    }

    [Fact]
    public void Loaded_levels_give_the_gameplay_values_on_the_first_frame()
    {
        SaveSystem.SaveData(_dir.Path, new PlayerData
        {
            levelOfBallSpeed = 10,
            levelOfShootingSpeed = 50,
            levelOfBallsNumber = 7,
            levelOfBallDamage = 4,
            levelOfBonusTime = 2,
        });

        var d = EnterMenu(NewEngine());

        // The record stores levels, and the gameplay values are recomputed from them: level 10
        // gives 5 + 9 × 0.1 = 5.9, and level 50 gives 0.2 − 49 × 0.004 = 0.004.
        Assert.Equal(5.9f, d.BallSpeed);
        Assert.Equal(0.004f, d.ShootingSpeed);
        Assert.Equal(7, d.NumberOfBalls);
        Assert.Equal(4, d.BallDamage);
        Assert.Equal(5.5f, d.BonusTime);
    }

    [Fact]
    public void A_second_object_while_one_is_registered_destroys_itself_without_loading()
    {
        SaveSystem.SaveData(_dir.Path, new PlayerData { Coins = 50, levelOfBallSpeed = 1 });
        var engine = NewEngine(copies: 2);

        var first = EnterMenu(engine);

        var objects = engine.Objects.Where(o => o.Name == "DataManager").ToList();
        Assert.Single(objects);
        Assert.Same(first.GameObject, objects[0]);
        Assert.Equal(50L, first.Coins);

        // This object is added directly, without scene defaults, while the first is still
        // registered. Zero coins show that it never read the saved 50, and a zero multiplier shows
        // that it never drew its run values.
        var late = engine.CreateObject("DataManager").AddComponent<DataManager>();
        engine.Step(1 / 60f);
        Assert.True(late.GameObject.IsDestroyed);
        Assert.Same(first, DataManager.instance);
        Assert.Equal(0L, late.Coins);
        Assert.Equal(0, late.RewardMultiplier);
    }

    [Fact]
    public void Returning_to_the_menu_makes_a_fresh_object_that_reloads_the_save_file()
    {
        var engine = NewEngine();
        var first = EnterMenu(engine);
        first.AddCoins(40);
        first.levelOfBallDamage = 3;
        first.SaveData();
        first.levelOfBallSpeed = 9; // changed after the last save, so lost
        // From here on the fields hold state of a single run. Each gets a value that a fresh
        // object does not have, so anything carried over into the next visit would show.
        first.bonusGame = true;
        first.IsHardDifficulty = true;
        first.EnemyMaxOfBonus = 3;
        first.freezeCounter = 1;
        first.enemyLaserCounter = 1;
        first.EnemyCollectedCoins = 12;
        first.enemyScore = 99;
        first.BattlePlayerShotBricks = 5;
        first.brickCounter = 17;
        first.RewardMultiplier = 0;

        // LoadScene only requests the change, and the next step carries it out.
        engine.Scenes.LoadScene(Game);
        engine.Step(1 / 60f);
        Assert.True(first.GameObject.IsDestroyed);
        // The object is destroyed with the menu scene but stays reachable through the static
        // reference, and the game scene goes on using it.
        Assert.Same(first, DataManager.instance);
        first.IncreaseScore(8);
        // bonusGame is still set on the old object, so 8 points count as 16.
        Assert.Equal(16L, first.score);

        engine.Scenes.LoadScene(Menu);
        engine.Step(1 / 60f);
        // One step performs the scene change, and the other makes sure that the new object has had
        // its first frame.
        engine.Step(1 / 60f);

        var second = Assert.IsType<DataManager>(DataManager.instance);
        Assert.NotSame(first, second);
        // The balance comes from the file written before ball speed was set to 9, so the coins and
        // the damage level survive while ball speed is back at 1.
        Assert.Equal(40L, second.Coins);
        Assert.Equal(3, second.levelOfBallDamage);
        Assert.Equal(3, second.BallDamage);
        Assert.Equal(1, second.levelOfBallSpeed);
        Assert.Equal(0L, second.score);
        Assert.False(second.bonusGame);
        Assert.False(second.IsHardDifficulty);
        Assert.Equal(1, second.EnemyMaxOfBonus);
        Assert.Equal(0, second.freezeCounter);
        Assert.Equal(0, second.enemyLaserCounter);
        Assert.Equal(0, second.EnemyCollectedCoins);
        Assert.Equal(0L, second.enemyScore);
        Assert.Equal(0, second.BattlePlayerShotBricks);
        Assert.Equal(0, second.brickCounter);
        Assert.Contains(second.RewardMultiplier, Multipliers);
    }

    [Fact]
    public void Saved_fields_round_trip_through_a_new_object_and_the_rest_do_not()
    {
        var engine = NewEngine();
        var d = EnterMenu(engine);
        // Every saved field gets a value different from its default, and the coins, score and high
        // score exceed 32 bits to expose a narrowing on the way to the file.
        d.Coins = 5_000_000_001L;
        d.levelOfBallSpeed = 3;
        d.levelOfShootingSpeed = 4;
        d.levelOfBallsNumber = 5;
        d.levelOfBallDamage = 6;
        d.levelOfBonusTime = 7;
        d.collectedCoins = 123;
        d.highScore = 9_876_543_210L;
        d.newHighScore = true;
        d.no_ads = true;
        d.randomBricks = true;
        d.maxOfBonus = 11;
        d.shotDownBricks = 4567;
        d.coinsMultiplikator = 2;
        d.score = 3_000_000_000L;
        d.nickname = "Hráč";
        d.showNicknameForm = true;
        d.dontShowAgainCheckBox = true;
        d.AdCounter = 2;
        d.MuteMusic = true;
        d.MuteSounds = true;
        d.MusicVolume = 0.9f;
        d.SoundVolume = 0.1f;
        d.IsAutoSignIn = false;
        d.IsFingerTracking = true;
        d.ReturnToOriginalPosition = true;
        // This and the next field are the counterexamples: they are changed too, but must not come
        // back.
        d.BrickSpeed = 1f;
        d.EnemyCollectedCoins = 8;
        d.SaveData();

        var record = SaveSystem.LoadData(_dir.Path)!;
        // The record has members for derived values and prices, but they hold fixed numbers
        // whatever the object contains. Ball speed is at level 3 here, yet its stored speed is 0
        // and its stored price is 1.
        Assert.Equal([0f, 0f, 0f, 0f, 0f], new[] { record.BrickSpeed, record.BrickGeneratingTime, record.BallSpeed, record.ShootingSpeed, record.BonusTime });
        Assert.Equal([0, 0, 1, 1, 1, 1000, 1000], new[] { record.NumberOfBalls, record.BallDamage, record.priceOfBallSpeed,
            record.priceOfShootingSpeed, record.priceOfBallsNumber, record.priceOfBallDamage, record.priceOfBonusTime });
        Assert.False(record.nicknameAgree);

        var loaded = EnterMenu(NewEngine(seed: 2));
        Assert.NotSame(d, loaded);
        Assert.Equal(5_000_000_001L, loaded.Coins);
        Assert.Equal([3, 4, 5, 6, 7], new[] { loaded.levelOfBallSpeed, loaded.levelOfShootingSpeed, loaded.levelOfBallsNumber,
            loaded.levelOfBallDamage, loaded.levelOfBonusTime });
        Assert.Equal(123, loaded.collectedCoins);
        Assert.Equal(9_876_543_210L, loaded.highScore);
        Assert.True(loaded.newHighScore);
        Assert.True(loaded.no_ads);
        Assert.True(loaded.randomBricks);
        Assert.Equal(11, loaded.maxOfBonus);
        Assert.Equal(4567, loaded.shotDownBricks);
        Assert.Equal(2, loaded.coinsMultiplikator);
        Assert.Equal(3_000_000_000L, loaded.score);
        Assert.Equal("Hráč", loaded.nickname);
        Assert.True(loaded.showNicknameForm);
        Assert.True(loaded.dontShowAgainCheckBox);
        Assert.Equal(2, loaded.AdCounter);
        Assert.True(loaded.MuteMusic);
        Assert.True(loaded.MuteSounds);
        Assert.Equal(0.9f, loaded.MusicVolume);
        Assert.Equal(0.1f, loaded.SoundVolume);
        Assert.False(loaded.IsAutoSignIn);
        Assert.True(loaded.IsFingerTracking);
        Assert.True(loaded.ReturnToOriginalPosition);
        // The scene default returns in place of the 1 set above, because loading ignores the
        // stored zero.
        Assert.Equal(0.33f, loaded.BrickSpeed);
        Assert.Equal(0, loaded.EnemyCollectedCoins);
    }

    [Fact]
    public void Saved_balance_is_added_to_a_starting_balance_from_the_scene()
    {
        SaveSystem.SaveData(_dir.Path, new PlayerData { Coins = 100, levelOfBallSpeed = 1 });

        var d = EnterMenu(NewEngine(init: d => d.Coins = 7));

        // Loading adds to the balance and does not assign it: 7 + 100 = 107. Running the load
        // twice on one object would therefore count the saved coins twice.
        Assert.Equal(107L, d.Coins);
    }

    [Fact]
    public void Unreadable_save_file_gives_the_starting_state_and_is_kept_aside()
    {
        byte[] garbage = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 5, 1, 0];
        File.WriteAllBytes(SavePath, garbage);
        var engine = NewEngine();

        var d = EnterMenu(engine);

        Assert.Equal(0L, d.Coins);
        Assert.Equal(1, d.levelOfBallSpeed);
        Assert.Equal(0.35f, d.MusicVolume);
        Assert.True(engine.Log.ContainsPart("Cannot read save file"));
        // A new starting state has already been written under the normal name, so the folder now
        // holds two files and the old bytes exist only in the renamed copy.
        Assert.NotNull(SaveSystem.LoadData(_dir.Path));
        var aside = Assert.Single(_dir.Entries(), e => e.StartsWith("player_v2.data.corrupt-", StringComparison.Ordinal));
        Assert.Equal(garbage, File.ReadAllBytes(_dir.File("/" + aside)));
    }

    [Fact]
    public void Failed_save_is_logged_and_keeps_the_game_and_the_previous_file()
    {
        var engine = NewEngine();
        var d = EnterMenu(engine);
        d.AddCoins(10);
        // The hook runs before the new file takes the old one's place, so throwing here imitates a
        // write that fails at the last moment.
        AtomicFile.BeforeReplace.Value = _ => throw new IOException("disk full");

        d.AddCoins(5);
        d.RemoveAds();
        d.RandomBricks();

        // The failure stays inside the save: none of the three calls throws, and their changes
        // remain in memory.
        Assert.Equal(15L, d.Coins);
        Assert.True(d.no_ads);
        Assert.True(d.randomBricks);
        Assert.True(engine.Log.ContainsPart("Cannot write save file"));
        Assert.True(engine.Log.ContainsPart("disk full"));
        var saved = SaveSystem.LoadData(_dir.Path)!;
        // The file is still the one from the first AddCoins call, made before the hook was set.
        Assert.Equal(10L, saved.Coins);
        Assert.False(saved.no_ads);
    }

    [Fact]
    public void Coin_balance_and_switches_are_saved_at_once()
    {
        var d = EnterMenu(NewEngine());

        d.AddCoins(25);
        // SaveData is never called in this test, so each value found in the file was written by
        // the method that changed it.
        Assert.Equal(25L, SaveSystem.LoadData(_dir.Path)!.Coins);
        d.RemoveAds();
        Assert.True(SaveSystem.LoadData(_dir.Path)!.no_ads);
        d.RandomBricks();
        Assert.True(SaveSystem.LoadData(_dir.Path)!.randomBricks);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Per_visit_draws_stay_in_their_ranges_over_many_visits(int seed)
    {
        var engine = NewEngine(seed);
        var bigBrick = new HashSet<int>();
        var bonusBrick = new HashSet<int>();
        var multipliers = new HashSet<int>();

        // Loading the menu again replaces the object, so each pass makes new draws. There must be
        // enough passes for the rarest values: a reward of 100 needs a draw above 0.99, about 15
        // times in 1500 if draws are even.
        for (int visit = 0; visit < 1500; visit++)
        {
            var d = EnterMenu(engine);
            bigBrick.Add(Private(d, "randomBrickHealth"));
            bonusBrick.Add(Private(d, "randomBonusBrick"));
            multipliers.Add(d.RewardMultiplier);
        }

        // The range is 51 to 99 without multiples of 5, which leaves 40 values. Comparing whole
        // sets checks both that nothing falls outside and that every value can occur.
        Assert.Equal(Enumerable.Range(51, 49).Where(n => n % 5 != 0).ToHashSet(), bigBrick);
        Assert.Equal(Enumerable.Range(100, 100).ToHashSet(), bonusBrick);
        Assert.Equal(Multipliers.ToHashSet(), multipliers);
    }
}
