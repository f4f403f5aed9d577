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
    // Looked up once a life (every ball asks every frame), and what was last shown (-1: nothing yet), so a frame
    // without a change writes nothing to the two renderers.
    private BonusMenu? _menu;
    private DataManager? _data;
    private int _shown = -1;

    protected internal override void Awake()
    {
        if (ball != null)
            _baseColor = ball.Color;
        Update();
    }

    protected internal override void Update()
    {
        if (_menu == null || _menu.GameObject.IsDestroyed)
            _menu = BonusMenu.instance;
        if (_data == null || _data.GameObject.IsDestroyed)
            _data = DataManager.instance;
        bool hot = _menu != null && _data != null && _menu.extraDamage > _data.BallDamage;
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
