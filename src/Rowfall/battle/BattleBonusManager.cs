using Rowfall.State;

namespace Rowfall.Battle;

/// <summary>The enemy's bonus effects; exists in the battle scene only. Behaviour lands with the battle mode.</summary>
public sealed class BattleBonusManager : Singleton<BattleBonusManager>
{
    /// <summary>The enemy's freeze is on.</summary>
    public bool ISFreeze;

    /// <summary>Damage of each enemy ball currently in force.</summary>
    public int extraDamage;
}
