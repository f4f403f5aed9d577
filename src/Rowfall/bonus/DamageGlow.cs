using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Bonus;

/// <summary>A player ball's look while the Ball damage bonus runs: hot colour and a wide glow. Every ball shows the
/// same state, asked once a frame for all of them (<see cref="SharedLook{T}"/>), so a frame without a change costs the
/// balls nothing.</summary>
public sealed class DamageGlow : Component, ISharedLook
{
    public static readonly Rgba HotColor = new(1f, 0.42f, 0.12f);

    public SpriteRenderer? ball;
    public SpriteRenderer? glow;

    private Rgba _baseColor = Rgba.White;
    // What was last shown (-1: nothing yet), so showing the same again writes nothing to the two renderers.
    private int _shown = -1;
    [KeptOnReuse]
    private int _lookSlot = -1;

    ref int ISharedLook.LookSlot => ref _lookSlot;

    /// <summary>The balls' shared look in this engine (made as the scene is built, with room for its balls).</summary>
    public static SharedLook<DamageGlow> Look(Engine engine) => SharedLook<DamageGlow>.Of(engine, IsHot);

    /// <summary>The Ball damage bonus runs: the menu's damage is above the player's own.</summary>
    private static bool IsHot(Engine engine)
    {
        var menu = engine.Instances.Live<BonusMenu>();
        var data = engine.Instances.Get<DataManager>();
        return menu != null && data != null && menu.extraDamage > data.BallDamage;
    }

    protected internal override void Awake()
    {
        if (ball != null)
            _baseColor = ball.Color;
    }

    protected internal override void OnEnable() => Look(Engine).Enter(this);

    protected internal override void OnDisable() => Look(Engine).Leave(this);

    void ISharedLook.Show(bool hot)
    {
        int shown = hot ? 1 : 0;
        if (shown == _shown)
            return;
        _shown = shown;
        if (ball != null)
            ball.Color = hot ? HotColor : _baseColor;
        if (glow != null)
            glow.Visible = hot;
    }
}
