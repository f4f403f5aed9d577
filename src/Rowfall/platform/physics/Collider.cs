using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;

namespace Rowfall.Platform;

/// <summary>Base of the colliders. Sizes are local: the object's scale applies. The object's layer decides who it
/// touches (see <see cref="PhysicsWorld.SetCollision"/>). Without a <see cref="Rigidbody"/> on its object a collider
/// is static.</summary>
public abstract class Collider : Component
{
    /// <summary>Smallest size a shape is built with, world units; Aether cannot build empty shapes.</summary>
    internal const float MinShapeSize = 1e-4f;

    private bool _isTrigger;
    private Vector2 _offset;

    /// <summary>Reports contacts but gives no physical response.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Physics?.Changed();
        }
    }

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Physics?.Changed();
        }
    }

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Bounds Bounds { get; }

    public Rigidbody? AttachedBody => GameObject.GetComponent<Rigidbody>();

    [KeptOnReuse]
    internal PhysicsBody? Physics;
    /// <summary>Fresh for every registration, so a contact state of an earlier life never carries over.</summary>
    [KeptOnReuse]
    internal int PhysicsId;
    internal List<Fixture> Fixtures = new();
    [KeptOnReuse]
    internal int BuiltLayer;
    [KeptOnReuse]
    internal Vector2 BuiltScale;
    [KeptOnReuse]
    internal Vector2 BuiltOffset;

    /// <summary>Half the thinnest size of the shape as built, world units; 0 for shapes without area.</summary>
    [KeptOnReuse]
    internal float SolidExtent;

    /// <summary>Adds the fixtures for the object's current scale to <paramref name="body"/>.</summary>
    internal abstract void CreateFixtures(Body body, Vector2 scale);

    internal virtual bool ShapeDiffers(Vector2 scale) => scale != BuiltScale || Offset != BuiltOffset;

    protected internal override void OnEnable() => Engine.Physics.AddCollider(this);

    protected internal override void OnDisable() => Engine.Physics.RemoveCollider(this);

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        Physics = null;
        Fixtures = new List<Fixture>();
    }
}
