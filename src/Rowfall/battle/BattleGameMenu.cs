using Rowfall.State;

namespace Rowfall.Battle;

/// <summary>The in-game menu of the battle scene. Behaviour lands with the battle mode.</summary>
public sealed class BattleGameMenu : Singleton<BattleGameMenu>
{
    /// <summary>Refreshes both sides' score and coin texts.</summary>
    public void SetBattleMenuInGame() { }
}
