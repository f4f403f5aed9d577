using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>A rigid body moved by its velocity, without gravity, friction or rotation. Colliders on the same object
/// belong to it. A dynamic body keeps the speed game code gave it through bounces off kinematic and static bodies;
/// only contacts with other dynamic bodies change it.</summary>
public sealed class Rigidbody : Component
{
    private BodyKind _kind = BodyKind.Dynamic;

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            Physics?.Changed();
        }
    }

    /// <summary>Counts towards the physics sub-steps, so the body never moves more than a fraction of its own size
    /// per sub-step and cannot tunnel through walls and bricks.</summary>
    public bool Continuous = true;

    private Vector2 _velocity;
    /// <summary>While its object is a swept ball, the ball store holds its velocity (a bounce writes nothing here);
    /// <see cref="_velocity"/> takes it back when it leaves.</summary>
    [KeptOnReuse]
    private PhysicsWorld.BallPoses? _poses;
    [KeptOnReuse]
    private int _poseSlot;

    internal PhysicsBody? Physics;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => _poses == null ? _velocity : _poses.Items[_poseSlot].Velocity;
        set
        {
            _velocity = value;
            if (_poses != null)
                _poses.Items[_poseSlot].Velocity = value;
            Physics?.VelocitySet(value);
        }
    }

    /// <summary>The velocity as the last physics step left it.</summary>
    internal void TakeVelocity(Vector2 value) => _velocity = value;

    /// <summary>From now on the ball store's <paramref name="slot"/> holds the velocity.</summary>
    internal void LinkVelocity(PhysicsWorld.BallPoses poses, int slot)
    {
        _poses = poses;
        _poseSlot = slot;
    }

    internal void MoveVelocity(int slot) => _poseSlot = slot;

    /// <summary>The velocity is held here again, as the store last had it.</summary>
    internal void UnlinkVelocity()
    {
        if (_poses == null)
            return;
        _velocity = _poses.Items[_poseSlot].Velocity;
        _poses = null;
    }

    protected internal override void OnEnable() => Engine.Physics.AddBody(this);

    protected internal override void OnDisable() => Engine.Physics.RemoveBody(this);

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        Physics = null;
        _poses = null;
    }
}
