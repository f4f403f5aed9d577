using Rowfall.Field;
using Rowfall.State;

namespace Rowfall.Battle;

/// <summary>The enemy's bonus effects; exists in the battle scene only. Behaviour lands with the battle mode.</summary>
public sealed class BattleBonusManager : Singleton<BattleBonusManager>, IEnemyEffects, IEnemyBonusStock
{
    /// <summary>The enemy's freeze is on.</summary>
    public bool ISFreeze;

    /// <summary>Damage of each enemy ball currently in force.</summary>
    public int extraDamage;

    bool IEnemyEffects.Freeze => ISFreeze;
    int IEnemyEffects.ExtraDamage => extraDamage;

    /// <summary>Refreshes the enemy's five counter texts after a collected bonus.</summary>
    public void CheckEnemyBonusText() { }
}
