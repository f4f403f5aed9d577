using Rowfall.Battle;
using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>The enemy's objects of the battle scene: its shooter, its bonus manager with the two enemy extra shooters
/// and its stock bar. Called by <see cref="BattleScene"/> after the enemy strength is created.</summary>
public static class BattleEnemySetup
{
    public static void AddTo(Engine engine, BattleScene.Battle battle)
    {
        var bonus = engine.CreateObject(nameof(BattleBonusManager));
        bonus.AddComponent<BattleBonusManager>();
    }
}
