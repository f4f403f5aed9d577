using Rowfall.Platform;

namespace Rowfall.Battle;

/// <summary>An enemy ball's look while the enemy's Ball damage runs: a wide hot glow under it. Every enemy ball shows
/// the same state, asked once a frame for all of them (<see cref="SharedLook{T}"/>).</summary>
public sealed class EnemyBallGlow : Component, ISharedLook
{
    public SpriteRenderer? glow;

    [KeptOnReuse]
    private int _lookSlot = -1;

    ref int ISharedLook.LookSlot => ref _lookSlot;

    /// <summary>The enemy balls' shared look in this engine.</summary>
    public static SharedLook<EnemyBallGlow> Look(Engine engine) => SharedLook<EnemyBallGlow>.Of(engine, IsHot);

    private static bool IsHot(Engine engine) =>
        engine.Instances.Live<BattleBonusManager>() is { } manager && manager.extraDamage > manager.EnemyBallDamage;

    protected internal override void OnEnable() => Look(Engine).Enter(this);

    protected internal override void OnDisable() => Look(Engine).Leave(this);

    void ISharedLook.Show(bool state)
    {
        if (glow != null)
            glow.Visible = state;
    }
}
