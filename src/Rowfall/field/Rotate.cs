using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>Spins its object about the vertical axis at 100 degrees per second of game time; its sprite is drawn
/// as wide as the turn shows it (<see cref="SpriteRenderer.WidthShare"/>).</summary>
public sealed class Rotate : Component
{
    private const float DegreesPerSecond = 100f;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 angle;

    private SpriteRenderer? _sprite;

    protected internal override void Start()
    {
        angle = Transform.EulerAngles;
        _sprite = GetComponent<SpriteRenderer>();
    }

    /// <summary>How wide the picture looks while it turns about its vertical axis (1 face on, 0 edge on): a 2D
    /// drawing shows the spin as a coin flip.</summary>
    public float VisibleWidth => MathF.Abs(SimMath.Cos(MathHelper.ToRadians(angle.Y)));

    protected internal override void Update()
    {
        angle.Y += Engine.Time.DeltaTime * DegreesPerSecond;
        Transform.EulerAngles = angle;
        if (_sprite != null)
            _sprite.WidthShare = VisibleWidth;
    }
}
