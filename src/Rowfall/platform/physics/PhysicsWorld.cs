using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>
/// The physics layer. Fixed steps run from the frame loop; after each step contact begin and stay are delivered to
/// the components of both objects. Layer pairs that do not collide are set as scene data.
/// (Placeholder: moves bodies by velocity, no collisions yet.)
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly uint[] _collides = new uint[32];

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        Array.Fill(_collides, uint.MaxValue);
    }

    public long StepCount { get; private set; }

    public void SetCollision(int layerA, int layerB, bool collide)
    {
        if (collide)
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        else
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetCollision(int layerA, int layerB) => (_collides[layerA] & (1u << layerB)) != 0;

    /// <summary>First collider on a layer of <paramref name="mask"/> met by the ray.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, int mask, out RaycastHit hit)
    {
        hit = default;
        _ = origin; _ = direction; _ = distance; _ = mask;
        return false;
    }

    internal void AddBody(Rigidbody body) => _bodies.Add(body);

    internal void RemoveBody(Rigidbody body) => _bodies.Remove(body);

    internal void AddCollider(Collider collider) => _colliders.Add(collider);

    internal void RemoveCollider(Collider collider) => _colliders.Remove(collider);

    internal void ShapeChanged(Collider collider) => _ = collider;

    internal void Step(float dt)
    {
        StepCount++;
        foreach (var b in _bodies)
            if (b.Kind != BodyKind.Static)
                b.Transform.Position += b.Velocity * dt;
        _ = _engine;
    }
}
