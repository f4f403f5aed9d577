/*
 * Pins the arithmetic of DataManager: what a level is worth, what the next one costs, and how
 * coins, score and brick counters move. The tests call the object directly, with no engine or save
 * file, and set its public fields to reach the case they need; two private counter limits are set
 * by reflection. Expected floats are compared exactly, so a change in rounding or in the order of
 * operations shows up even when the result looks the same on screen.
 */
using System.Reflection;
using Rowfall.State;

namespace Rowfall.Tests.State;

/// <summary>Level rules, prices, purchases, score and coins on a game-state object outside any scene.</summary>
public sealed class DataManagerEconomyTests
{
    /// <summary>
    /// xUnit builds a new test class instance for each case, so coins, levels and counters never
    /// carry over from one row to the next.
    /// </summary>
    private readonly DataManager _d = new();

    /// <summary>
    /// Level 1 is the base value and later levels add steps of 0.1, -0.004 and 0.5. Level 10 is
    /// nine steps: 5 + 0.9 = 5.9, 0.2 - 0.036 = 0.164 and 5 + 4.5 = 9.5. Level 0 gives the same as
    /// level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 5f, 0.2f, 5f)]
    [InlineData(1, 5f, 0.2f, 5f)]
    [InlineData(2, 5.1f, 0.196f, 5.5f)]
    [InlineData(10, 5.9f, 0.164f, 9.5f)]
    [InlineData(50, 9.9f, 0.004f, 29.5f)]
    [InlineData(51, 10f, 0f, 30f)]
    [InlineData(100, 14.9f, -0.196f, 54.5f)]
    public void Level_rules_give_the_value_of_each_level(int level, float ballSpeed, float shotInterval, float bonusTime)
    {
        Assert.Equal(ballSpeed, _d.SetBallSpeedFromLevel(level, 5f));
        Assert.Equal(shotInterval, _d.SetShootingSpeedFromLevel(level, 0.2f));
        Assert.Equal(bonusTime, _d.SetBonusTimeFromLevel(level, 5f));
        Assert.Equal(level, _d.SetBallNumberFromLevel(level));
        Assert.Equal(level, _d.SetBallDamageFromLevel(level));
    }

    [Fact]
    public void Shot_interval_is_negative_beyond_level_51()
    {
        // Level 52 is 51 steps of 0.004, which take 0.204 from 0.2. The rule itself does not stop
        // at zero.
        Assert.True(_d.SetShootingSpeedFromLevel(52, 0.2f) < 0f);
    }

    /// <summary>
    /// The inputs are exact in binary, so the scaled values are true halves: 0.125 × 100 = 12.5
    /// goes to 12, while 0.375 × 100 = 37.5 goes to 38.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 100f, 0.12f)]
    [InlineData(0.375f, 100f, 0.38f)]
    [InlineData(2.5f, 1f, 2f)]
    [InlineData(3.5f, 1f, 4f)]
    [InlineData(0.25f, 10f, 0.2f)]
    public void Rounding_sends_exact_halves_to_the_even_neighbour(float value, float scale, float expected)
    {
        Assert.Equal(expected, DataManager.RoundHalfEven(value, scale));
    }

    /// <summary>
    /// The price starts at the base and, for each level above 1, grows by 15 percent and is rounded
    /// up before the next step: 100, 115, 132.25 to 133, 152.95 to 153. Rounding only at the end
    /// would give other numbers. Level 0 costs the same as level 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 100, 1000)]
    [InlineData(2, 2, 115, 1150)]
    [InlineData(3, 3, 133, 1323)]
    [InlineData(4, 4, 153, 1522)]
    [InlineData(5, 5, 176, 1751)]
    [InlineData(8, 9, 270, 2665)]
    [InlineData(10, 13, 358, 3525)]
    [InlineData(0, 1, 100, 1000)]
    public void Price_table(int level, int base1, int base100, int base1000)
    {
        Assert.Equal(base1, _d.GetPriceFromLevel(level, 1));
        Assert.Equal(base100, _d.GetPriceFromLevel(level, 100));
        Assert.Equal(base1000, _d.GetPriceFromLevel(level, 1000));
    }

    [Fact]
    public void Price_at_level_89_is_one_less_than_exact_decimals()
    {
        // The same 88 steps in decimal arithmetic. The game's price is one lower, so moving it to
        // another number type would change what players pay, and this test would show it.
        decimal exact = 1m;
        for (int i = 1; i < 89; i++)
            exact = Math.Ceiling(exact * 1.15m);

        Assert.Equal((int)exact - 1, _d.GetPriceFromLevel(89, 1));
    }

    [Fact]
    public void Each_purchase_takes_the_price_and_keeps_value_and_level_in_step()
    {
        _d.Coins = 10;
        // Brings the values in line with the starting levels, so that the comparisons in the loop
        // begin from a matching state.
        _d.CalculateUpgradeItemsFromLevel();

        for (int level = 1; level < 100; level++)
        {
            _d.BuyBallSpeed(1);
            _d.BuyNumberOfBall(1);
            // Ball speed and ball count are bought 99 times and end at level 100; the other three
            // stop after 49 purchases, at level 50.
            if (level < 50)
            {
                _d.BuyShootingSpeed(1);
                _d.BuyBallDamage(1);
                _d.BuyBonusTime(1);
            }
            Assert.Equal(_d.SetBallSpeedFromLevel(_d.levelOfBallSpeed, 5f), _d.BallSpeed);
            Assert.Equal(_d.SetShootingSpeedFromLevel(_d.levelOfShootingSpeed, 0.2f), _d.ShootingSpeed);
            Assert.Equal(_d.SetBonusTimeFromLevel(_d.levelOfBonusTime, 5f), _d.BonusTime);
            Assert.Equal(_d.levelOfBallsNumber, _d.NumberOfBalls);
            Assert.Equal(_d.levelOfBallDamage, _d.BallDamage);
        }

        Assert.Equal(100, _d.levelOfBallSpeed);
        Assert.Equal(14.9f, _d.BallSpeed);
        Assert.Equal(50, _d.levelOfShootingSpeed);
        Assert.Equal(0.004f, _d.ShootingSpeed);
        Assert.Equal(29.5f, _d.BonusTime);
        // 2 × 99 + 3 × 49 coins spent from 10: the purchases themselves do not test affordability.
        Assert.Equal(10L - 2 * 99 - 3 * 49, _d.Coins);
    }

    [Fact]
    public void A_step_added_to_the_old_value_and_rounded_gives_the_level_rule_at_every_level()
    {
        // The purchase rule as first written (old value plus the step, rounded): the level rule, now the only
        // formula, must give the same at every level a purchase reaches.
        float speed = 5f, interval = 0.2f, bonus = 5f;
        for (int level = 2; level <= 100; level++)
        {
            // Rounding after each step keeps float error from piling up: speed to two decimals,
            // the interval to three. The bonus time below needs none, since 0.5 is exact in
            // binary.
            speed = DataManager.RoundHalfEven((float)(speed + 0.1f), 100f);
            Assert.Equal(speed, _d.SetBallSpeedFromLevel(level, 5f));
            if (level > 50)
                continue;
            interval = DataManager.RoundHalfEven((float)(interval - 0.004f), 1000f);
            Assert.Equal(interval, _d.SetShootingSpeedFromLevel(level, 0.2f));
            bonus = (float)(bonus + 0.5f);
            Assert.Equal(bonus, _d.SetBonusTimeFromLevel(level, 5f));
        }
    }

    [Fact]
    public void Purchase_subtracts_a_price_from_a_balance_beyond_32_bits()
    {
        // The remainder, 2,852,516,353, does not fit in an int either, so a narrowing anywhere in
        // the subtraction would show.
        _d.Coins = 5_000_000_000L;
        _d.BuyBallDamage(int.MaxValue);
        Assert.Equal(5_000_000_000L - int.MaxValue, _d.Coins);
    }

    /// <summary>
    /// A brick pays the multiplier, doubled without ads and doubled again in a bonus game; a big
    /// one adds ten times the multiplier, which is not doubled. With 3 and no ads that is 3 × 2 =
    /// 6, and 30 + 6 = 36.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, 1, 11)]
    [InlineData(1, true, true, 4, 14)]
    [InlineData(3, true, false, 6, 36)]
    [InlineData(2, false, true, 4, 24)]
    public void Coins_of_a_brick_and_of_a_big_brick(int m, bool noAds, bool bonusGame, int brick, int bigBrick)
    {
        _d.coinsMultiplikator = m;
        _d.no_ads = noAds;
        _d.bonusGame = bonusGame;
        _d.Coins = 100;
        _d.collectedCoins = 7;

        _d.IncreaseCoinsAndCollectedCoins(false);
        Assert.Equal(100L + brick, _d.Coins);
        Assert.Equal(7 + brick, _d.collectedCoins);

        _d.IncreaseCoinsAndCollectedCoins(true);
        Assert.Equal(100L + brick + bigBrick, _d.Coins);
        Assert.Equal(7 + brick + bigBrick, _d.collectedCoins);

        // The opponent's bricks pay by the same rule into their own counter, and the player's
        // balance must not move.
        _d.IncreaseEnemyCollectedCoins(false);
        _d.IncreaseEnemyCollectedCoins(true);
        Assert.Equal(brick + bigBrick, _d.EnemyCollectedCoins);
        Assert.Equal(100L + brick + bigBrick, _d.Coins);
    }

    [Theory]
    [InlineData(false, 7, 7)]
    [InlineData(true, 7, 14)]
    public void Score_of_a_brick_doubles_in_a_bonus_game(bool bonusGame, int points, long expected)
    {
        _d.bonusGame = bonusGame;
        // Already beyond the range of an int, so the score has to be added up as a long.
        _d.score = 3_000_000_000L;
        _d.enemyScore = 5;

        _d.IncreaseScore(points);
        _d.IncreaseEnemyScore(points);

        Assert.Equal(3_000_000_000L + expected, _d.score);
        Assert.Equal(5 + expected, _d.enemyScore);
    }

    /// <summary>
    /// The rows sit on the edges of the bands, where an off-by-one in a comparison would show:
    /// level 5 still adds 2, level 6 adds 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 4)]
    [InlineData(10, 4)]
    [InlineData(11, 6)]
    [InlineData(20, 6)]
    [InlineData(21, 8)]
    [InlineData(30, 8)]
    [InlineData(31, 10)]
    [InlineData(40, 10)]
    [InlineData(41, 14)]
    [InlineData(50, 14)]
    [InlineData(-3, 0)]
    public void Health_ceiling_rises_by_the_step_of_the_damage_level(int level, int step)
    {
        _d.levelOfBallDamage = level;
        _d.BrickHealth = 9;

        // Two calls show that the step is added to the old ceiling and does not replace it: at
        // level 6, 9 + 4 + 4 = 17.
        _d.InceraseHealth();
        _d.InceraseHealth();

        Assert.Equal(9 + 2 * step, _d.BrickHealth);
    }

    [Fact]
    public void Brick_counter_reports_every_nth_brick_and_counts_nothing_in_a_bonus_game()
    {
        // Fixes how many bricks make a round. Calls three and six report true and start the count
        // again, so the seventh leaves it at 1.
        SetPrivate("randomBrickHealth", 3);

        var seen = Enumerable.Range(0, 7).Select(_ => _d.CheckBrickCounter()).ToArray();
        Assert.Equal([false, false, true, false, false, true, false], seen);
        Assert.Equal(1, _d.brickCounter);

        _d.bonusGame = true;
        Assert.False(_d.CheckBrickCounter());
        Assert.False(_d.CheckBrickCounter());
        Assert.Equal(1, _d.brickCounter);
    }

    [Fact]
    public void Bonus_brick_counter_reports_every_nth_brick_also_in_a_bonus_game()
    {
        // Unlike the counter above, this one goes on counting while bonusGame is set.
        SetPrivate("randomBonusBrick", 2);
        _d.bonusGame = true;

        var seen = Enumerable.Range(0, 5).Select(_ => _d.CheckBonusBrickCounter()).ToArray();

        Assert.Equal([false, true, false, true, false], seen);
    }

    [Theory]
    [InlineData(0.4f, 5, 10)]
    [InlineData(0.75f, 10, 15)]
    [InlineData(0.9f, 15, 20)]
    [InlineData(0.96f, 20, 50)]
    [InlineData(0.99f, 50, 100)]
    public void Reward_multiplier_bounds_belong_to_the_band_below(float bound, int atBound, int above)
    {
        Assert.Equal(atBound, DataManager.RewardMultiplierFor(bound));
        // BitIncrement gives the next larger float, so the pair leaves no gap: 0.4 itself pays 5
        // and the very next value pays 10.
        Assert.Equal(above, DataManager.RewardMultiplierFor(MathF.BitIncrement(bound)));
    }

    [Fact]
    public void Reward_multiplier_ends_of_the_draw()
    {
        Assert.Equal(5, DataManager.RewardMultiplierFor(0f));
        Assert.Equal(100, DataManager.RewardMultiplierFor(1f));
    }

    [Fact]
    public void Assistant_shooter_is_bought_without_coins()
    {
        _d.Coins = 3;
        _d.BuyAssistantShooter();
        Assert.True(_d.AssistantShooter);
        Assert.Equal(3L, _d.Coins);
    }

    /// <summary>
    /// The field is found by its name as text. Renaming it in DataManager still compiles, but
    /// GetField then returns null and the test throws.
    /// </summary>
    private void SetPrivate(string field, int value) =>
        typeof(DataManager).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(_d, value);
}
