using Rowfall.Platform.Merge;

namespace Rowfall.State;

// Upgrade levels, prices, purchases, score, coins and the rewarded-video multiplier. Float work is 32-bit throughout: every intermediate result is
// cast back to float so that no step is kept in higher precision.
public sealed partial class DataManager
{
    private const float BallSpeedStep = 0.1f;
    private const float ShootingSpeedStep = -0.004f;
    private const float BonusTimeStep = 0.5f;

    private const float BallSpeedBase = 5f;
    private const float ShootingSpeedBase = 0.2f;
    private const float BonusTimeBase = 5f;

    // Decimal scales of the level rules: two decimals for ball speed, three for the shot interval, one for bonus time.
    private const float BallSpeedScale = 100f;
    private const float ShootingSpeedScale = 1000f;
    private const float BonusTimeScale = 10f;

    public void CalculateUpgradeItemsFromLevel()
    {
        BallSpeed = SetBallSpeedFromLevel(levelOfBallSpeed, BallSpeedBase);
        ShootingSpeed = SetShootingSpeedFromLevel(levelOfShootingSpeed, ShootingSpeedBase);
        NumberOfBalls = SetBallNumberFromLevel(levelOfBallsNumber);
        BallDamage = SetBallDamageFromLevel(levelOfBallDamage);
        BonusTime = SetBonusTimeFromLevel(levelOfBonusTime, BonusTimeBase);
    }

    /// <summary>Ball speed in world units per second at a level.</summary>
    public float SetBallSpeedFromLevel(int level, float initialValue) =>
        ValueFromLevel(level, initialValue, BallSpeedStep, BallSpeedScale);

    /// <summary>Seconds between two balls of a volley at a level; 0 at level 51 and negative beyond.</summary>
    public float SetShootingSpeedFromLevel(int level, float initialValue) =>
        ValueFromLevel(level, initialValue, ShootingSpeedStep, ShootingSpeedScale);

    public int SetBallNumberFromLevel(int level) => level;

    public int SetBallDamageFromLevel(int level) => level;

    /// <summary>Seconds a timed bonus lasts at a level.</summary>
    public float SetBonusTimeFromLevel(int level, float initialValue) =>
        ValueFromLevel(level, initialValue, BonusTimeStep, BonusTimeScale);

    /// <summary>Price of the next level when at <paramref name="level"/>: the base grown by
    /// <see cref="priceMultiplikator"/> per level, rounded up at every step.</summary>
    public int GetPriceFromLevel(int level, int initialPrice)
    {
        int p = initialPrice;
        for (int i = 1; i < level; i++)
        {
            // The product is rounded to float before it is rounded up; at high levels that gives one less than exact decimals.
            float product = (float)((float)p * priceMultiplikator);
            p = (int)MathF.Ceiling(product);
        }
        return p;
    }

    // The Buy operations neither test affordability nor the highest level nor save: the shop does all three. The
    // gameplay value of a bought level comes from the level rule, the one formula for it (a step added to the old
    // value and rounded gives the same at every level; DataManagerEconomyTests checks it).

    public void BuyBallSpeed(int price)
    {
        Coins = Merging.SaturatingAdd(Coins, -(long)price);
        levelOfBallSpeed++;
        BallSpeed = SetBallSpeedFromLevel(levelOfBallSpeed, BallSpeedBase);
    }

    public void BuyShootingSpeed(int price)
    {
        Coins = Merging.SaturatingAdd(Coins, -(long)price);
        levelOfShootingSpeed++;
        ShootingSpeed = SetShootingSpeedFromLevel(levelOfShootingSpeed, ShootingSpeedBase);
    }

    public void BuyNumberOfBall(int price)
    {
        Coins = Merging.SaturatingAdd(Coins, -(long)price);
        NumberOfBalls++;
        levelOfBallsNumber++;
    }

    public void BuyBallDamage(int price)
    {
        Coins = Merging.SaturatingAdd(Coins, -(long)price);
        BallDamage++;
        levelOfBallDamage++;
    }

    public void BuyBonusTime(int price)
    {
        Coins = Merging.SaturatingAdd(Coins, -(long)price);
        levelOfBonusTime++;
        BonusTime = SetBonusTimeFromLevel(levelOfBonusTime, BonusTimeBase);
    }

    /// <summary>Adds a destroyed brick's points, doubled in a bonus game.</summary>
    public void IncreaseScore(int points) => score += ScoreOf(points);

    public void IncreaseEnemyScore(int points) => enemyScore += ScoreOf(points);

    /// <summary>Pays one brick destroyed by the player: m, 2m or 4m coins, and 10m more for a big brick.</summary>
    public void IncreaseCoinsAndCollectedCoins(bool biggerHealth)
    {
        if (biggerHealth)
        {
            int big = BigBrickCoins();
            Coins = Merging.SaturatingAdd(Coins, big);
            collectedCoins = SaturatingAdd(collectedCoins, big);
        }
        int coins = BrickCoins();
        Coins = Merging.SaturatingAdd(Coins, coins);
        collectedCoins = SaturatingAdd(collectedCoins, coins);
    }

    public void IncreaseEnemyCollectedCoins(bool biggerHealth)
    {
        if (biggerHealth)
            EnemyCollectedCoins = SaturatingAdd(EnemyCollectedCoins, BigBrickCoins());
        EnemyCollectedCoins = SaturatingAdd(EnemyCollectedCoins, BrickCoins());
    }

    public void AddCoins(int coins)
    {
        Coins = Merging.SaturatingAdd(Coins, coins);
        SaveData();
    }

    public void RemoveAds()
    {
        no_ads = true;
        SaveData();
    }

    public void RandomBricks()
    {
        randomBricks = true;
        SaveData();
    }

    /// <summary>Marks the assistant shooter as bought for the next run; it costs nothing and is not saved.</summary>
    public void BuyAssistantShooter() => AssistantShooter = true;

    /// <summary>Draws the rewarded-video multiplier: 5 (40 %), 10 (35 %), 15 (15 %), 20 (6 %), 50 (3 %) or 100 (1 %).</summary>
    public int GetRewardAdBonusMultiplier() => RewardMultiplierFor(Engine.Random.Range(0f, 1f));

    /// <summary>Draws a new multiplier. Nothing calls it today; it is the game-state object's operation for a control
    /// that re-draws the offer.</summary>
    public void RewardedMultiplier() => RewardMultiplier = GetRewardAdBonusMultiplier();

    internal static int RewardMultiplierFor(float r) => r switch
    {
        <= 0.4f => 5,
        <= 0.75f => 10,
        <= 0.9f => 15,
        <= 0.96f => 20,
        <= 0.99f => 50,
        _ => 100,
    };

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    private int ScoreOf(int points) => unchecked(bonusGame ? points * 2 : points);

    /// <summary>Coins one brick pays, and a big brick (both sides are paid alike).</summary>
    public (int Brick, int BigBrick) BrickCoinValues() => (BrickCoins(), unchecked(BigBrickCoins() + BrickCoins()));

    private int BigBrickCoins() => unchecked(10 * coinsMultiplikator);

    private int BrickCoins()
    {
        int coins = coinsMultiplikator;
        if (no_ads)
            coins = unchecked(coins * 2);
        if (bonusGame)
            coins = unchecked(coins * 2);
        return coins;
    }

    private static float ValueFromLevel(int level, float initialValue, float step, float scale)
    {
        float value = initialValue;
        for (int i = 1; i < level; i++)
            value = (float)(value + step);
        return RoundHalfEven(value, scale);
    }

    /// <summary>Rounds to the decimals of <paramref name="scale"/> (10, 100, 1000), exact halves to even, all in float.</summary>
    internal static float RoundHalfEven(float value, float scale)
    {
        float scaled = (float)(value * scale);
        return (float)(MathF.Round(scaled, MidpointRounding.ToEven) / scale);
    }
}
