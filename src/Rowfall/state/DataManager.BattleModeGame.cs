namespace Rowfall.State;

// Battle set-up, run by the main menu's battle start before the common start of a run.
public sealed partial class DataManager
{
    /// <summary>Bonus bricks come about twice as often as in the endless game: every 50th to 99th brick.</summary>
    public const int BattleBonusBrickMin = 50;
    public const int BattleBonusBrickMax = 99;

    /// <summary>Draws the battle's bonus-brick interval and sets the enemy's bonus cap from the difficulty (the first
    /// flag set of Easy, Medium, Hard decides; with none set the cap keeps its value). The tallies are not touched:
    /// every battle starts from the game-state object of the last main-menu load.</summary>
    public void BattleModeGame()
    {
        randomBonusBrick = Engine.Random.Range(BattleBonusBrickMin, BattleBonusBrickMax + 1);
        if (IsEasyDifficulty)
        {
            EnemyMaxOfBonus = maxOfBonus;
            Engine.Log.Info("Easy Bonuses" + EnemyMaxOfBonus);
        }
        else if (IsMediumDifficulty)
        {
            EnemyMaxOfBonus = maxOfBonus + 1;
            Engine.Log.Info("Medium Bonuses" + EnemyMaxOfBonus);
        }
        else if (IsHardDifficulty)
        {
            EnemyMaxOfBonus = maxOfBonus + 2;
            Engine.Log.Info("Hard Bonuses" + EnemyMaxOfBonus);
        }
    }

    /// <summary>Every how many created bricks one becomes a bonus brick (read-only view for the battle's checks).</summary>
    public int BonusBrickInterval => randomBonusBrick;
}
