using Rowfall.Platform;

namespace Rowfall.State;

// Statistics of play, counted beside the save record (never in it).
public sealed partial class DataManager
{
    public StatisticsStore StatisticsStore => StatisticsStore.Of(Engine);

    /// <summary>A run or battle begins: its brick count and clock start.</summary>
    public void NoteRunStarted()
    {
        var store = StatisticsStore;
        store.RunOpen = true;
        store.RunBricks = 0;
        store.RunStartedAt = Engine.Time.Time;
        store.BackupDue = true;
        store.PrepareRunEnd();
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

    /// <summary>An endless run ended with <see cref="score"/> and <see cref="collectedCoins"/>; counted once.</summary>
    public void NoteRunEnded()
    {
        if (!StatisticsStore.RunOpen)
            return;
        StatisticsStore.RunOpen = false;
        var mine = StatisticsStore.Mine;
        double seconds = Math.Max(0, Engine.Time.Time - StatisticsStore.RunStartedAt);
        mine.Runs++;
        mine.RunSeconds += seconds;
        mine.Bricks += StatisticsStore.RunBricks;
        mine.BestRun = Math.Max(mine.BestRun, score);
        if (!IsDailyRun)
            mine.Coins[(int)CoinSource.Runs] += Math.Max(collectedCoins, 0);
        var record = StatisticsStore.TakeRecord();
        record.Number = mine.Runs;
        record.Score = score;
        record.Seconds = seconds;
        record.EndedUtc = DateTime.UtcNow;
        mine.Recent.Add(record);
        if (mine.Recent.Count > PlayStatistics.RecentRuns)
            mine.Recent.RemoveRange(0, mine.Recent.Count - PlayStatistics.RecentRuns);
        StatisticsStore.RunBricks = 0;
        StatisticsStore.Save();
    }

    /// <summary>A battle ended: <paramref name="difficulty"/> 0 easy, 1 medium, 2 hard; <paramref name="coins"/> paid to the player.</summary>
    public void NoteBattleEnded(int difficulty, BattleOutcome outcome, long coins)
    {
        if (!StatisticsStore.RunOpen)
            return;
        StatisticsStore.RunOpen = false;
        var mine = StatisticsStore.Mine;
        mine.Battles[3 * Math.Clamp(difficulty, 0, 2) + (int)outcome]++;
        mine.Bricks += StatisticsStore.RunBricks;
        mine.Coins[(int)CoinSource.Battles] += Math.Max(coins, 0);
        StatisticsStore.RunBricks = 0;
        StatisticsStore.Save();
    }

    /// <summary>The player leaves a run that has not ended (the pause menu, closing the window): an endless run counts
    /// as played; a battle left before its result does not.</summary>
    public void NoteRunLeft(int sceneIndex)
    {
        if (sceneIndex == SceneIndex.Endless)
            NoteRunEnded();
        else
            StatisticsStore.RunOpen = false;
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
