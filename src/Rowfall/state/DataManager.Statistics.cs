using Rowfall.Platform;

namespace Rowfall.State;

// Statistics of play, counted beside the save record (never in it).
public sealed partial class DataManager
{
    /// <summary>Bricks this run or battle has shot down so far (for the statistics).</summary>
    public int runBricks;

    /// <summary>Game time at the start of this run or battle.</summary>
    public double runStartedAt;

    public StatisticsStore StatisticsStore => StatisticsStore.Of(Engine);

    /// <summary>A run or battle begins: its brick count and clock start.</summary>
    public void NoteRunStarted()
    {
        runBricks = 0;
        runStartedAt = Engine.Time.Time;
        StatisticsStore.BackupDue = true;
    }

    // The first menu after a run keeps the save it has just read as a backup.
    private void BackUpAfterRun(SaveReadOutcome outcome)
    {
        var store = Engine.Instances.Get<StatisticsStore>();
        if (store is not { BackupDue: true })
            return;
        store.BackupDue = false;
        if (outcome == SaveReadOutcome.Loaded)
            BackUpProgress();
    }

    /// <summary>An endless run ended with <see cref="score"/> and <see cref="collectedCoins"/>.</summary>
    public void NoteRunEnded()
    {
        var mine = StatisticsStore.Mine;
        double seconds = Math.Max(0, Engine.Time.Time - runStartedAt);
        mine.Runs++;
        mine.RunSeconds += seconds;
        mine.Bricks += runBricks;
        mine.BestRun = Math.Max(mine.BestRun, score);
        mine.Coins[(int)CoinSource.Runs] += Math.Max(collectedCoins, 0);
        mine.Recent.Add(new RunRecord { Number = mine.Runs, Score = score, Seconds = seconds, EndedUtc = DateTime.UtcNow });
        if (mine.Recent.Count > PlayStatistics.RecentRuns)
            mine.Recent.RemoveRange(0, mine.Recent.Count - PlayStatistics.RecentRuns);
        runBricks = 0;
        StatisticsStore.Save();
    }

    /// <summary>A battle ended: <paramref name="difficulty"/> 0 easy, 1 medium, 2 hard; <paramref name="coins"/> paid to the player.</summary>
    public void NoteBattleEnded(int difficulty, BattleOutcome outcome, long coins)
    {
        var mine = StatisticsStore.Mine;
        mine.Battles[3 * Math.Clamp(difficulty, 0, 2) + (int)outcome]++;
        mine.Bricks += runBricks;
        mine.Coins[(int)CoinSource.Battles] += Math.Max(coins, 0);
        runBricks = 0;
        StatisticsStore.Save();
    }

    /// <summary>The battle's difficulty: 0 easy, 1 medium, 2 hard.</summary>
    public int BattleDifficulty => IsHardDifficulty ? 2 : IsMediumDifficulty ? 1 : 0;

    /// <summary>The player fired a bonus of kind <paramref name="key"/>; kept until the next write.</summary>
    public void NoteBonusUsed(string key)
    {
        int index = key switch
        {
            BonusKeys.ExtraShooter => 0,
            BonusKeys.ExtraBalls => 1,
            BonusKeys.Freeze => 2,
            BonusKeys.BallDamage => 3,
            BonusKeys.Laser => 4,
            _ => -1,
        };
        if (index >= 0)
            StatisticsStore.Mine.Bonuses[index]++;
    }

    /// <summary>Coins paid by a video or an achievement; written at once unless <paramref name="save"/> is false (then
    /// with the next write, at the end of the run).</summary>
    public void NoteCoinsEarned(CoinSource source, long coins, bool save = true)
    {
        StatisticsStore.Mine.Coins[(int)source] += Math.Max(coins, 0);
        if (save)
            StatisticsStore.Save();
    }
}
