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

    /// <summary>The player fired bonus <paramref name="number"/> (1..5); kept until the next write.</summary>
    public void NoteBonusUsed(int number)
    {
        if (number is >= 1 and <= 5)
            StatisticsStore.Mine.Bonuses[number - 1]++;
    }

    /// <summary>Coins paid by a video or an achievement.</summary>
    public void NoteCoinsEarned(CoinSource source, long coins)
    {
        StatisticsStore.Mine.Coins[(int)source] += Math.Max(coins, 0);
        StatisticsStore.Save();
    }
}
