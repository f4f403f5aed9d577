using Rowfall.Platform;

namespace Rowfall.Battle;

/// <summary>An enemy ball's look while the enemy's Ball damage runs: a wide hot glow under it.</summary>
public sealed class EnemyBallGlow : Component
{
    public SpriteRenderer? glow;

    protected internal override void Awake() => Update();

    protected internal override void Update()
    {
        if (glow == null)
            return;
        var manager = BattleBonusManager.instance;
        glow.Visible = manager != null && manager.extraDamage > manager.EnemyBallDamage;
    }
}
