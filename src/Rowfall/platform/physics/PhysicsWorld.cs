using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Rowfall.Platform;

/// <summary>
/// The physics layer over Aether. Each fixed step:
/// 1. bodies take the poses game code gave their transforms (teleports, parenting), kinematic bodies move by their
///    velocity, changed scales, shapes, layers and kinds are applied; still bodies (static and kinematic) are found
///    through the layer's own grid (<see cref="StillGrid"/>), where a moving one is filed again only once it has left
///    the box it was filed under, so a row of bricks coming down costs its transforms and nothing in Aether;
/// 2. Aether steps the dynamic bodies that are its own, if there are any (none in the game), in as many sub-steps as
///    keep every continuous dynamic body's travel per sub-step within 3/4 of its thinnest half-size, so it is always
///    caught touching before its centre crosses even a zero-thickness edge (Aether's own continuous collision
///    allocates heavily and is off); the still bodies' poses reach Aether only then, and a body joins Aether's
///    broadphase only when Aether has to move it or step beside it;
/// 3. a dynamic body that is one circle and meets no other dynamic body (a ball) is moved by the layer itself, from
///    the ball store: an exact swept test against the still shapes near its path, bouncing by reflection and
///    reporting every solid or trigger it touches, so it cannot tunnel at any speed and costs the same whatever else
///    moves;
/// 4. pairs of non-dynamic bodies, which Aether never collides, are tested by an overlap pass;
/// 5. transforms take the dynamic bodies' positions;
/// 6. contact begin and stay go to the components of both objects.
/// Bounces of a dynamic body off a still one are exact reflections done here (Aether's restitution dies below its
/// fixed velocity threshold of 1 unit/s), and kinematic bodies look still to the solver, so no energy is pumped in.
/// Layer pairs that do not collide are set as scene data.
/// Ray casts see non-trigger colliders only and ignore a collider the ray starts inside of or on: a ray cast onward
/// from a surface must find the next obstacle, not the surface it leaves.
/// The passes live beside this file, each with its scratch fields: registration (<c>PhysicsWorld.Registration</c>),
/// the step (<c>.Step</c>), still bodies (<c>.Still</c>), the ball store (<c>.Balls</c>), swept circles
/// (<c>.Swept</c>), contacts and the overlap pass (<c>.Contacts</c>) and ray queries (<c>.Rays</c>).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Largest travel per sub-step as a fraction of a moving body's thinnest half-size.</summary>
    internal const float SubStepTravel = 0.75f;
    internal const int MaxSubSteps = 16;
    /// <summary>Never reached, so the anchor ropes exert nothing.</summary>
    private const float AnchorRopeLength = 1e7f;

    private static readonly Vector2 AnchorPosition = new(-1e5f, -1e5f);

    static PhysicsWorld()
    {
        // Aether's settings are process-wide. Its solver only handles dynamic pairs and push-out here (bounces off
        // still bodies are reflected by the layer), and sub-steps multiply its iterations, so half the default does.
        AetherSettings.ContinuousPhysics = false;
        AetherSettings.AllowSleep = false;
        AetherSettings.VelocityIterations = 4;
    }

    private readonly Engine _engine;
    private readonly World _world;
    /// <summary>Aether allocates per island and step; roping every dynamic body to this one makes a single island.</summary>
    private readonly Body _anchor;
    // Room for a full field and a thousand balls before anything has to grow.
    private readonly OrderedBodies _bodies = new(2048, second: false);
    /// <summary>The bodies not swept (still ones and those Aether moves), in the order they joined.</summary>
    private readonly OrderedBodies _others = new(1024, second: true);

    /// <summary>The bodies in the world, for drawing between steps.</summary>
    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;
    private readonly Dictionary<GameObject, PhysicsBody> _byObject = new(2048);
    /// <summary>Bodies of pooled copies waiting in their pool: disabled in Aether, fixtures kept for the next life.</summary>
    private readonly Dictionary<GameObject, PhysicsBody> _parked = new(1024);
    private readonly uint[] _collides = new uint[32];
    private readonly ContactTracker _contacts = new();
    private int _nextColliderId;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        Array.Fill(_collides, uint.MaxValue);
        _world = new World(Vector2.Zero);
        var manager = _world.ContactManager;
        // One thread: Aether's parallel paths allocate a closure per pass and make the order of solving, and so a
        // seeded replay, depend on the scheduler.
        manager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        manager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        manager.CollideMultithreadThreshold = int.MaxValue;
        manager.ContactFilter = LayersCollide;
        manager.BeginContact = OnBeginContact;
        manager.EndContact = OnEndContact;
        manager.PreSolve = ExactBounce.PreSolve;
        // Far outside the field: a rope between coincident points has no direction (NaN), so no body may ever sit
        // on the anchor.
        _anchor = _world.CreateBody(AnchorPosition, 0f, BodyType.Dynamic);
        _anchor.FixedRotation = true;
        _rayCallback = OnRayHit;
        _anchor.Enabled = false;
    }

    /// <summary>Proxies Aether's broadphase has room for from the start (a full field, its lines and a thousand
    /// balls' worth of bodies).</summary>
    private const int BroadphaseRoom = 2048;

    private bool _broadphaseReserved;

    /// <summary>Aether's broadphase grows its tree and buffers when it holds more proxies than ever before, which
    /// would be in play (a row laid when the field is fuller than it has been): the engine has them grown once per
    /// world, between two scenes (not at start-up, where it would delay the first frame), by holding that many
    /// small shapes for a moment far outside any field.</summary>
    internal void ReserveBroadphase() => ReserveBroadphase(BroadphaseRoom);

    private void ReserveBroadphase(int proxies)
    {
        if (_broadphaseReserved)
            return;
        _broadphaseReserved = true;
        var body = _world.CreateBody(AnchorPosition, 0f, BodyType.Static);
        for (int i = 0; i < proxies; i++)
            body.CreateCircle(0.01f, 0f, new Vector2(i % 64, i / 64));
        _world.Remove(body);
    }

    public long StepCount { get; private set; }

    /// <summary>Aether sub-steps of the last step.</summary>
    public int LastSubSteps { get; private set; }

    /// <summary>Stopwatch ticks of the last step, contact delivery included.</summary>
    public long LastStepTicks { get; private set; }

    /// <summary>Stopwatch ticks of all steps so far.</summary>
    public long StepTicksTotal { get; private set; }

    /// <summary>Dynamic bodies (balls) at the last step.</summary>
    public int DynamicBodyCount { get; private set; }

    /// <summary>Shapes in Aether's broadphase (for tests: what Aether would pair).</summary>
    internal int AetherProxyCount => _world.ContactManager.BroadPhase.ProxyCount;

    /// <summary>Touching collider pairs reported in the last step.</summary>
    public int LastContactCount => _contacts.LastCount;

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
        _lookersValid = false;
        for (int i = 0; i < _bodies.Count; i++)
            foreach (var c in _bodies[i].Colliders)
                Refilter(c);
    }

    public bool GetCollision(int layerA, int layerB) => (_collides[layerA] & (1u << layerB)) != 0;
}
