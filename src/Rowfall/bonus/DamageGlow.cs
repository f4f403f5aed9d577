/*
 * Compares the damage in BonusMenu with the base in DataManager each frame, so the look follows
 * the bonus without being told; if either is missing, the ball keeps its normal look.
 */
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Bonus;

/// <summary>A player ball's look while the Ball damage bonus runs: hot colour and a wide glow.</summary>
public sealed class DamageGlow : Component
{
    public static readonly Rgba HotColor = new(1f, 0.42f, 0.12f);

    public SpriteRenderer? ball;
    public SpriteRenderer? glow;

    private Rgba _baseColor = Rgba.White;

    protected internal override void Awake()
    {
        // Must come before the first Update, which may already paint the ball hot.
        if (ball != null)
            _baseColor = ball.Color;
        Update();
    }

    protected internal override void Update()
    {
        var menu = BonusMenu.instance;
        var data = DataManager.instance;
        bool hot = menu != null && data != null && menu.extraDamage > data.BallDamage;
        if (ball != null)
            ball.Color = hot ? HotColor : _baseColor;
        if (glow != null)
            glow.Visible = hot;
    }
}
