using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>Base of the colliders. Sizes are local: the object's scale applies. The object's layer decides who it
/// touches (see <see cref="PhysicsWorld.SetCollision"/>).</summary>
public abstract class Collider : Component
{
    /// <summary>Reports contacts but gives no physical response.</summary>
    public bool IsTrigger;

    public Vector2 Offset;

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Bounds Bounds { get; }

    public Rigidbody? AttachedBody => GameObject.GetComponent<Rigidbody>();

    protected internal override void OnEnable() => Engine.Physics.AddCollider(this);

    protected internal override void OnDisable() => Engine.Physics.RemoveCollider(this);
}
