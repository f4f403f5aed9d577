using Rowfall.Platform;
using Rowfall.Platform.Merge;

namespace Rowfall.State;

// Bonus stock on both sides, the player's cap, bonus games and the shot-down-bricks achievements.
public sealed partial class DataManager
{
    /// <summary>The counter starts again at 0 when it reaches this.</summary>
    public const int ShotDownBricksWrap = 1_000_000;

    // A field, not a collection expression in the property: a debug build makes that array on every read.
    private static readonly int[] s_achievementThresholds = [1_000, 5_000, 25_000, 50_000, 100_000];

    /// <summary>Achievement thresholds in bricks, in the order they are tested (achievement 1 to 5).</summary>
    public static ReadOnlySpan<int> AchievementThresholds => s_achievementThresholds;

    /// <summary>One collected bonus into the player's or the enemy's stock; lost at the cap. Unknown keys change
    /// no counter; the player's buttons (and, in battle, the enemy's texts) are refreshed in every case.</summary>
    public void AddBonus(string bonus, bool enemy)
    {
        int cap = enemy ? EnemyMaxOfBonus : maxOfBonus;
        if (bonus == BonusKeys.ExtraShooter)
            AddUpTo(ref (enemy ? ref enemyExtraShooterCounter : ref extraShooterCounter), cap);
        else if (bonus == BonusKeys.ExtraBalls)
            AddUpTo(ref (enemy ? ref enemyExtraBallsCounter : ref extraBallsCounter), cap);
        else if (bonus == BonusKeys.Freeze)
            AddUpTo(ref (enemy ? ref enemyFreezeCounter : ref freezeCounter), cap);
        else if (bonus == BonusKeys.BallDamage)
            AddUpTo(ref (enemy ? ref enemyBallDamageCounter : ref ballDamageCounter), cap);
        else if (bonus == BonusKeys.Laser)
            AddUpTo(ref (enemy ? ref enemyLaserCounter : ref laserCounter), cap);

        Engine.Instances.Live<IPlayerBonusStock>()?.CheckButtonsInBonusMenu();
        Engine.Instances.Live<IEnemyBonusStock>()?.CheckEnemyBonusText();
    }

    // A counter above the cap (a lower cap from a cloud load) keeps its value until spent.
    private static void AddUpTo(ref int counter, int cap)
    {
        if (counter < cap)
            counter++;
    }

    public void AddMaxOfBonus(int value)
    {
        maxOfBonus += value;
        SaveData();
    }

    /// <summary>Prepares a bonus game: a shorter bonus-brick interval and a full player stock.</summary>
    public void BonusGame()
    {
        randomBonusBrick = Engine.Random.Range(50, 100);
        extraShooterCounter = maxOfBonus;
        extraBallsCounter = maxOfBonus;
        freezeCounter = maxOfBonus;
        ballDamageCounter = maxOfBonus;
        laserCounter = maxOfBonus;
    }

    // What the bricks shot down since the last settling reached, in order: an achievement (1 to 5) or the wrap (0).
    private readonly List<int> _reached = new(16);

    /// <summary>Counts one brick shot down by the player and settles what it reached at once: every achievement
    /// whose threshold divides the new count is paid, saved and announced, and the count wraps at
    /// <see cref="ShotDownBricksWrap"/> (saved).</summary>
    public void IncreaseShotDownBricks()
    {
        CountShotDownBrick();
        SettleShotDownBricks();
    }

    /// <summary>Counts one brick shot down by the player from a physics contact callback: the count moves at once,
    /// the pay-outs and saves it reached run after the physics step (<see cref="Engine.AfterStep"/>), in the same
    /// order.</summary>
    public void RecordShotDownBrick()
    {
        CountShotDownBrick();
        if (_reached.Count > 0)
            Engine.AfterStep.Ask(this);
    }

    void IAfterStep.AfterStep() => SettleShotDownBricks();

    private void CountShotDownBrick()
    {
        shotDownBricks++;
        if (Engine.Instances.Get<StatisticsStore>() is { } stats)
            stats.RunBricks++;
        int n = shotDownBricks;
        // A corrupted negative count reaching 0 is no achievement.
        if (n <= 0)
            return;
        var thresholds = AchievementThresholds;
        for (int k = 0; k < thresholds.Length; k++)
            if (n % thresholds[k] == 0)
                _reached.Add(k + 1);
        if (n == ShotDownBricksWrap)
        {
            shotDownBricks = 0;
            _reached.Add(0);
        }
    }

    private void SettleShotDownBricks()
    {
        for (int i = 0; i < _reached.Count; i++)
        {
            int achievement = _reached[i];
            if (achievement > 0)
            {
                PayAchievement(achievement);
                SaveData();
                Engine.Instances.Live<IAchievementAnnouncer>()?.SetText(achievement);
            }
            else
            {
                SaveData();
            }
        }
        _reached.Clear();
    }

    private void PayAchievement(int achievement)
    {
        switch (achievement)
        {
            case 1: Coins = Merging.SaturatingAdd(Coins, 100); NoteCoinsEarned(CoinSource.Achievements, 100, save: false); break;
            case 2: Coins = Merging.SaturatingAdd(Coins, 1_500); NoteCoinsEarned(CoinSource.Achievements, 1_500, save: false); break;
            case 3: Coins = Merging.SaturatingAdd(Coins, 20_000); NoteCoinsEarned(CoinSource.Achievements, 20_000, save: false); break;
            case 4: coinsMultiplikator += 1; break;
            case 5: maxOfBonus += 1; break;
        }
    }
}
