namespace Rowfall.State;

/// <summary>The enemy's bonus texts, refreshed when its stock changes (the battle's bonus manager registers as it).</summary>
public interface IEnemyBonusStock
{
    void CheckEnemyBonusText();
}
