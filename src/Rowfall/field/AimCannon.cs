using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>The shooter's barrel: sits on the turret and turns towards the aim target, quickly but not in one jump.
/// Only a picture; the balls start and fly as before.</summary>
public sealed class AimCannon : Component
{
    /// <summary>How fast the barrel closes on the aim, per second (exponential).</summary>
    private const float TurnRate = 28f;

    public GameObject? shooter;
    public GameObject? target;
    /// <summary>Distance from the turret's centre to the barrel's centre, world units.</summary>
    public float reach = 0.2f;

    private Vector2 _pointing = Vector2.UnitY;

    protected internal override void LateUpdate()
    {
        if (shooter == null || target == null)
            return;
        var from = shooter.Transform.Position;
        var aim = target.Transform.Position - from;
        if (aim.LengthSquared() > 1e-8f)
        {
            aim.Normalize();
            float dt = Engine.Time.DeltaTime;
            if (dt > 0f)
            {
                float k = 1f - SimMath.Exp(-TurnRate * dt);
                var turned = Vector2.Lerp(_pointing, aim, k);
                _pointing = turned.LengthSquared() > 1e-8f ? Vector2.Normalize(turned) : aim;
            }
        }
        Transform.Position = from + _pointing * reach;
        Transform.Up = _pointing;
    }
}
