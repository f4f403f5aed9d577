using Rowfall.Bonus;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Battle;

/// <summary>
/// The battle's result screen: both sides' bricks and points, "Winner", "Loser" or "Draw" by points, and the pay-out.
/// A winner takes the enemy's coins and points (twice on Hard) and the enemy's bricks count towards the player's
/// achievements. Runs when the hidden screen is shown at the end of the battle, once per battle.
/// </summary>
public sealed class BattleEndScreenManager : Singleton<BattleEndScreenManager>
{
    public const string WinnerText = "Winner";
    public const string LoserText = "Loser";
    public const string DrawText = "Draw";

    public UiText PlayerShotdownBricksText = null!;
    public UiText EnemyShotdownBricksText = null!;
    public UiText PlayerScoreText = null!;
    public UiText EnemyScoreText = null!;
    public UiText IsWinnerText = null!;
    public UiText TotalCoins = null!;
    public UiText TotalScore = null!;

    /// <summary>Achievements reached by the enemy's bricks, shown on the result screen (the field's own line lies under
    /// it). Scene data; optional.</summary>
    public UiText? AchievementText;

    /// <summary>Colours of the verdict (scene data).</summary>
    public Rgba WinnerColor = new(1f, 0.76f, 0.2f);
    public Rgba LoserColor = new(0.93f, 0.3f, 0.38f);
    public Rgba DrawColor = Rgba.White;

    private bool _settled;

    /// <summary>Coins the result paid the player (the total shown on a win; 0 on a loss or a draw).</summary>
    public int PaidCoins { get; private set; }

    /// <summary>The result has been shown and paid out.</summary>
    public bool IsSettled => _settled;

    protected internal override void OnEnable() => ShowResult();

    /// <summary>True when the player has more points than the enemy.</summary>
    public bool IsPlayerWinner()
    {
        var d = DataManager.instance;
        return d != null && d.score > d.enemyScore;
    }

    /// <summary>Fills the texts and pays out. Showing the screen again does not pay a second time.</summary>
    public void ShowResult()
    {
        var d = DataManager.instance;
        if (_settled || d == null)
            return;
        _settled = true;

        PlayerShotdownBricksText.SetNumber("Bricks:\n", d.BattlePlayerShotBricks);
        EnemyShotdownBricksText.SetNumber("Bricks:\n", d.BattleEnemyShotBricks);
        PlayerScoreText.SetNumber("Score:\n", d.score);
        EnemyScoreText.SetNumber("Score:\n", d.enemyScore);
        IsWinnerText.Text = d.score == d.enemyScore ? DrawText : d.score > d.enemyScore ? WinnerText : LoserText;
        IsWinnerText.Color = d.score == d.enemyScore ? DrawColor : d.score > d.enemyScore ? WinnerColor : LoserColor;

        if (!IsPlayerWinner())
        {
            TotalCoins.SetNumber("Total coins:\n", d.collectedCoins);
            TotalScore.SetNumber("Total score:\n", d.score);
            d.NoteBattleEnded(d.BattleDifficulty, d.score == d.enemyScore ? BattleOutcome.Drawn : BattleOutcome.Lost, d.collectedCoins);
            return;
        }

        int coins;
        long score;
        if (d.IsHardDifficulty)
        {
            Engine.Log.Warning("BattleEndScreen : HardDifficulty");
            coins = unchecked(2 * (d.collectedCoins + d.EnemyCollectedCoins));
            d.AddCoins(unchecked(2 * d.EnemyCollectedCoins));
            d.AddCoins(d.collectedCoins);
            score = unchecked(2 * (d.score + d.enemyScore));
        }
        else
        {
            Engine.Log.Warning("BattleEndScreen : Easy or Medium Difficulty");
            coins = unchecked(d.collectedCoins + d.EnemyCollectedCoins);
            d.AddCoins(d.EnemyCollectedCoins);
            score = unchecked(d.score + d.enemyScore);
        }
        d.NoteBattleEnded(d.BattleDifficulty, BattleOutcome.Won, coins);
        TotalCoins.SetNumber("Total coins:\n", coins);
        TotalScore.SetNumber("Total score:\n", score);
        PaidCoins = coins;
        d.score = score;
        Engine.Log.Info("total Shotdown Bricks:", d.BattlePlayerShotBricks + d.BattleEnemyShotBricks);
        for (int i = 0; i < d.BattleEnemyShotBricks; i++)
            d.IncreaseShotDownBricks();
        if (AchievementText != null && AchievementReward.instance is { s.Length: > 0 } reward)
            AchievementText.Text = reward.s.TrimEnd('\n');
    }
}
