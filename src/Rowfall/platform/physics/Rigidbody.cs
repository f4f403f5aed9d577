using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>A rigid body moved by its velocity, without gravity. Colliders on the same object belong to it.</summary>
public sealed class Rigidbody : Component
{
    public BodyKind Kind = BodyKind.Dynamic;

    /// <summary>Continuous collision against walls and bricks, so fast balls never tunnel.</summary>
    public bool Continuous = true;

    private Vector2 _velocity;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    protected internal override void OnEnable() => Engine.Physics.AddBody(this);

    protected internal override void OnDisable() => Engine.Physics.RemoveBody(this);
}
