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
///    velocity, changed scales, shapes, layers and kinds are applied;
/// 2. a dynamic body that is one circle and meets no other dynamic body (a ball) is moved by the layer itself: an
///    exact swept test against the still shapes near its path, bouncing by reflection and reporting every solid or
///    trigger it touches, so it cannot tunnel at any speed and costs the same whatever else moves (Aether's broadphase
///    would pair balls with each other only to reject the pairs);
/// 3. Aether steps the remaining dynamic bodies in as many sub-steps as keep every continuous dynamic body's travel
///    per sub-step within 3/4 of its thinnest half-size, so it is always caught touching before its centre crosses
///    even a zero-thickness edge (Aether's own continuous collision allocates heavily and is off);
/// 4. pairs of non-dynamic bodies, which Aether never collides, are tested by an overlap pass;
/// 5. transforms take the dynamic bodies' positions;
/// 6. contact begin and stay go to the components of both objects.
/// Bounces of a dynamic body off a still one are exact reflections done here (Aether's restitution dies below its
/// fixed velocity threshold of 1 unit/s), and kinematic bodies look still to the solver, so no energy is pumped in.
/// Layer pairs that do not collide are set as scene data.
/// Ray casts see non-trigger colliders only and ignore a collider the ray starts inside of or on: a ray cast onward
/// from a surface must find the next obstacle, not the surface it leaves.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Largest travel per sub-step as a fraction of a moving body's thinnest half-size.</summary>
    internal const float SubStepTravel = 0.75f;
    internal const int MaxSubSteps = 16;
    /// <summary>Bounces a swept circle may take in one step; it stops where the last one left it.</summary>
    private const int MaxSweptBounces = 16;
    /// <summary>Hits closer than this to the ray's origin belong to a collider the ray starts on (world units).</summary>
    private const float MinRayHitDistance = 1e-5f;
    private const float MaxRayDistance = 1e6f;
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
    private readonly List<PhysicsBody> _bodies = new(2048);

    /// <summary>The bodies in the world, for drawing between steps.</summary>
    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;
    private readonly Dictionary<GameObject, PhysicsBody> _byObject = new(2048);
    /// <summary>Bodies of pooled copies waiting in their pool: disabled in Aether, fixtures kept for the next life.</summary>
    private readonly Dictionary<GameObject, PhysicsBody> _parked = new(1024);
    private readonly uint[] _collides = new uint[32];
    private readonly ContactTracker _contacts = new();
    private int _nextColliderId;

    private readonly QueryReportFixtureDelegate _overlapCallback;
    private Fixture? _overlapFixture;
    private Collider? _overlapCollider;
    private PhysicsBody? _overlapBody;
    private readonly int[] _stillPerLayer = new int[32];

    private readonly QueryReportFixtureDelegate _sweepCallback;
    private readonly List<Fixture> _sweepCandidates = new(64);
    private Body? _sweepBody;
    private int _sweepLayer;

    private readonly RayCastReportFixtureDelegate _rayCallback;
    private int _rayMask;
    private float _rayDistance;
    private Collider? _rayCollider;
    private float _rayFraction;
    private Vector2 _rayPoint;
    private Vector2 _rayNormal;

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
        _overlapCallback = OnOverlapCandidate;
        _rayCallback = OnRayHit;
        _sweepCallback = OnSweepCandidate;
        _anchor.Enabled = false;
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
        foreach (var pb in _bodies)
            foreach (var c in pb.Colliders)
                Refilter(c);
    }

    public bool GetCollision(int layerA, int layerB) => (_collides[layerA] & (1u << layerB)) != 0;

    /// <summary>First (closest) non-trigger collider on a layer of <paramref name="mask"/> met by the ray, with the
    /// hit point and the surface normal there (facing the ray). Colliders the ray starts inside of or on are not
    /// reported.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, int mask, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 0f) || !(distance > 0f) || float.IsNaN(origin.X) || float.IsNaN(origin.Y))
            return false;
        distance = MathF.Min(distance, MaxRayDistance);
        var end = origin + direction / length * distance;
        _rayMask = mask;
        _rayDistance = distance;
        _rayCollider = null;
        _rayFraction = float.MaxValue;
        _world.RayCast(_rayCallback, origin, end);
        RaycastSwept(origin, direction / length, distance);
        if (_rayCollider == null)
            return false;
        hit.Collider = _rayCollider;
        hit.Point = _rayPoint;
        hit.Normal = _rayNormal;
        hit.Distance = _rayFraction * distance;
        _rayCollider = null;
        return true;
    }

    private float OnRayHit(Fixture fixture, Vector2 point, Vector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider c || c.IsTrigger || (_rayMask & (1 << c.GameObject.Layer)) == 0)
            return -1f;
        if (fraction * _rayDistance < MinRayHitDistance)
            return -1f;
        if (fraction < _rayFraction)
        {
            _rayCollider = c;
            _rayFraction = fraction;
            _rayPoint = point;
            _rayNormal = normal;
        }
        return fraction;
    }

    /// <summary>Swept circles have no Aether proxy: the ray meets them here.</summary>
    private void RaycastSwept(Vector2 origin, Vector2 unit, float distance)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (!pb.Swept || (_rayMask & (1 << pb.GameObject.Layer)) == 0)
                continue;
            var c = pb.Colliders[0];
            if (c.IsTrigger || c.Fixtures.Count == 0)
                continue;
            float r = c.Fixtures[0].Shape.Radius;
            var centre = pb.GameObject.Transform.Position;
            var m = origin - centre;
            float b = Vector2.Dot(m, unit);
            float cc = Vector2.Dot(m, m) - r * r;
            if (cc <= 0f || b >= 0f)
                continue;
            float disc = b * b - cc;
            if (disc < 0f)
                continue;
            float along = -b - MathF.Sqrt(disc);
            if (along < MinRayHitDistance || along > distance)
                continue;
            float fraction = along / distance;
            if (fraction < _rayFraction)
            {
                _rayCollider = c;
                _rayFraction = fraction;
                _rayPoint = origin + unit * along;
                _rayNormal = Vector2.Normalize(_rayPoint - centre);
            }
        }
    }

    // ---- registration ----

    internal void AddBody(Rigidbody body)
    {
        var pb = Obtain(body.GameObject);
        pb.Rigidbody = body;
        body.Physics = pb;
        pb.ReferenceSpeed = body.Velocity.Length();
        ApplyKind(pb);
    }

    internal void RemoveBody(Rigidbody body)
    {
        var pb = body.Physics;
        if (pb == null)
            return;
        body.Physics = null;
        if (pb.Rigidbody == body)
            pb.Rigidbody = null;
        if (body.GameObject.PoolParking)
        {
            ParkIfIdle(pb);
            return;
        }
        ApplyKind(pb);
        ReleaseIfEmpty(pb);
    }

    internal void AddCollider(Collider collider)
    {
        var pb = Obtain(collider.GameObject);
        collider.PhysicsId = ++_nextColliderId;
        collider.Physics = pb;
        if (!pb.Colliders.Contains(collider))
            pb.Colliders.Add(collider);
        var scale = collider.Transform.LossyScale;
        var fixtures = collider.Fixtures;
        if (fixtures.Count > 0 && fixtures[0].Body == pb.Body && !collider.ShapeDiffers(scale))
        {
            // A pooled copy's collider, back with the shape it had.
            if (collider.BuiltLayer != collider.GameObject.Layer)
                Refilter(collider);
            if (fixtures[0].IsSensor != collider.IsTrigger)
                foreach (var f in fixtures)
                    f.IsSensor = collider.IsTrigger;
            pb.RefreshMinExtent();
            return;
        }
        if (fixtures.Count > 0 && fixtures[0].Body != pb.Body)
            fixtures.Clear();
        Rebuild(collider, pb, scale);
    }

    internal void RemoveCollider(Collider collider)
    {
        var pb = collider.Physics;
        if (pb == null)
            return;
        if (collider.GameObject.PoolParking)
        {
            collider.Physics = null;
            ParkIfIdle(pb);
            return;
        }
        DestroyFixtures(collider, pb);
        collider.Physics = null;
        pb.Colliders.Remove(collider);
        pb.RefreshMinExtent();
        ReleaseIfEmpty(pb);
    }

    internal void ShapeChanged(Collider collider)
    {
        var pb = collider.Physics;
        if (pb == null)
            return;
        var scale = collider.Transform.LossyScale;
        if (collider is EdgeCollider edge && edge.TryUpdateInPlace(scale))
        {
            // Refreshes the broad-phase boxes of the moved segments.
            pb.Body.SetTransform(pb.Body.Position, pb.Body.Rotation);
            return;
        }
        Rebuild(collider, pb, scale);
    }

    /// <summary>A pooled copy going into its pool: once nothing of it is registered, its body leaves the step and
    /// waits, disabled, with its fixtures.</summary>
    private void ParkIfIdle(PhysicsBody pb)
    {
        if (pb.Rigidbody != null)
            return;
        foreach (var c in pb.Colliders)
            if (c.Physics != null)
                return;
        RemoveAnchor(pb);
        if (!pb.Swept && pb.Body.Enabled)
            pb.Body.Enabled = false;
        _bodies.Remove(pb);
        _byObject.Remove(pb.GameObject);
        _parked[pb.GameObject] = pb;
    }

    /// <summary>A parked body whose copy will not come back (its scene went, or it was changed) leaves the world.</summary>
    internal void ReleaseParked(GameObject go)
    {
        if (!_parked.Remove(go, out var pb))
            return;
        foreach (var c in pb.Colliders)
        {
            c.Fixtures.Clear();
            c.Physics = null;
        }
        pb.Colliders.Clear();
        _world.Remove(pb.Body);
    }

    private PhysicsBody Obtain(GameObject go)
    {
        if (_byObject.TryGetValue(go, out var pb))
            return pb;
        if (_parked.Remove(go, out pb))
        {
            var colliders = pb.Colliders;
            for (int i = colliders.Count - 1; i >= 0; i--)
            {
                // Colliders the template keeps disabled come back without fixtures.
                if (!colliders[i].Enabled)
                {
                    DestroyFixtures(colliders[i], pb);
                    colliders.RemoveAt(i);
                }
            }
            var pose = go.Transform;
            pb.Body.SetTransform(pose.Position, MathHelper.ToRadians(pose.Rotation));
            pb.SyncedPosition = pose.Position;
            pb.SyncedRotation = pose.Rotation;
            if (!pb.Swept)
                pb.Body.Enabled = true;
            _byObject.Add(go, pb);
            _bodies.Add(pb);
            return pb;
        }
        var t = go.Transform;
        var position = t.Position;
        float rotation = t.Rotation;
        var body = _world.CreateBody(position, MathHelper.ToRadians(rotation), BodyType.Static);
        pb = new PhysicsBody(go, body) { SyncedPosition = position, SyncedRotation = rotation };
        body.Tag = pb;
        _byObject.Add(go, pb);
        _bodies.Add(pb);
        return pb;
    }

    private void ReleaseIfEmpty(PhysicsBody pb)
    {
        if (!pb.IsEmpty)
            return;
        RemoveAnchor(pb);
        _world.Remove(pb.Body);
        _bodies.Remove(pb);
        _byObject.Remove(pb.GameObject);
    }

    private void ApplyKind(PhysicsBody pb)
    {
        var kind = pb.Kind;
        var body = pb.Body;
        pb.AppliedKind = kind;
        if (kind == BodyKind.Dynamic)
        {
            if (body.BodyType != BodyType.Dynamic)
                body.BodyType = BodyType.Dynamic;
            body.FixedRotation = true;
            body.LinearDamping = 0f;
            body.IgnoreGravity = true;
            body.LinearVelocity = pb.Rigidbody!.Velocity;
            // The anchor rope comes with the next step's choice between Aether and the swept test.
        }
        else
        {
            Unsweep(pb);
            RemoveAnchor(pb);
            if (body.BodyType != BodyType.Static)
            {
                body.LinearVelocity = Vector2.Zero;
                body.BodyType = BodyType.Static;
            }
        }
    }

    /// <summary>Picks, for every dynamic body, Aether or the swept test. A body may be swept when it is one solid
    /// circle and its layer meets no layer holding another dynamic body.</summary>
    private void ChooseMotion()
    {
        uint dynamicLayers = 0, crowdedLayers = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.AppliedKind != BodyKind.Dynamic)
                continue;
            uint bit = 1u << pb.GameObject.Layer;
            if ((dynamicLayers & bit) != 0)
                crowdedLayers |= bit;
            dynamicLayers |= bit;
        }
        int aether = 0, dynamicBodies = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.AppliedKind != BodyKind.Dynamic)
                continue;
            dynamicBodies++;
            int layer = pb.GameObject.Layer;
            uint bit = 1u << layer;
            uint others = (dynamicLayers & ~bit) | (crowdedLayers & bit);
            bool sweep = (_collides[layer] & others) == 0 && pb.Colliders.Count == 1
                && pb.Colliders[0] is CircleCollider { IsTrigger: false } circle && circle.Offset == Vector2.Zero
                && circle.Fixtures.Count == 1;
            if (sweep && !pb.Swept)
            {
                RemoveAnchor(pb);
                pb.Body.Enabled = false;
                pb.Swept = true;
            }
            else if (!sweep)
            {
                if (pb.Swept)
                {
                    Unsweep(pb);
                    pb.Body.LinearVelocity = pb.Rigidbody!.Velocity;
                }
                if (pb.Anchor == null)
                {
                    pb.Anchor = new RopeJoint(_anchor, pb.Body, Vector2.Zero, Vector2.Zero) { MaxLength = AnchorRopeLength };
                    _world.Add(pb.Anchor);
                }
                aether++;
            }
        }
        // A lone anchor would still be solved as an island every sub-step (Aether allocates a closure per island).
        DynamicBodyCount = dynamicBodies;
        bool anchorNeeded = aether > 0;
        if (_anchor.Enabled != anchorNeeded)
            _anchor.Enabled = anchorNeeded;
    }

    private void Unsweep(PhysicsBody pb)
    {
        if (!pb.Swept)
            return;
        pb.Swept = false;
        var t = pb.GameObject.Transform;
        pb.Body.SetTransform(t.Position, MathHelper.ToRadians(t.Rotation));
        pb.Body.Enabled = true;
    }

    private void RemoveAnchor(PhysicsBody pb)
    {
        if (pb.Anchor == null)
            return;
        _world.Remove(pb.Anchor);
        pb.Anchor = null;
    }

    private void Build(Collider c, PhysicsBody pb, Vector2 scale)
    {
        c.BuiltScale = scale;
        c.BuiltOffset = c.Offset;
        c.BuiltLayer = c.GameObject.Layer;
        c.CreateFixtures(pb.Body, scale);
        foreach (var f in c.Fixtures)
        {
            f.Tag = c;
            f.Restitution = 1f;
            f.Friction = 0f;
            f.IsSensor = c.IsTrigger;
        }
        pb.RefreshMinExtent();
    }

    private void Rebuild(Collider c, PhysicsBody pb, Vector2 scale)
    {
        DestroyFixtures(c, pb);
        Build(c, pb, scale);
    }

    private static void DestroyFixtures(Collider c, PhysicsBody pb)
    {
        foreach (var f in c.Fixtures)
            pb.Body.Remove(f);
        c.Fixtures.Clear();
    }

    /// <summary>Makes Aether look at the layer matrix again for the collider's pairs.</summary>
    private static void Refilter(Collider c)
    {
        c.BuiltLayer = c.GameObject.Layer;
        foreach (var f in c.Fixtures)
        {
            // Setting the categories is Aether's public way to re-filter contacts and find new pairs.
            var categories = f.CollisionCategories;
            f.CollisionCategories = Category.None;
            f.CollisionCategories = categories;
        }
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        StepCount++;
        _contacts.BeginStep();
        ChooseMotion();
        int subSteps = Prepare(dt);
        LastSubSteps = subSteps;
        float h = dt / subSteps;
        for (int i = 0; i < subSteps; i++)
            _world.Step(h);
        SweepAll(dt);
        CollectTouching();
        OverlapPass();
        Finish();
        _contacts.Deliver(_engine.Log);
        LastStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        StepTicksTotal += LastStepTicks;
    }

    private int Prepare(float dt)
    {
        float maxRatio = 0f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            pb.ExchangedMomentum = false;
            if (pb.Kind != pb.AppliedKind)
                ApplyKind(pb);
            var t = pb.GameObject.Transform;
            var colliders = pb.Colliders;
            if (colliders.Count > 0)
            {
                var scale = t.LossyScale;
                for (int k = 0; k < colliders.Count; k++)
                {
                    var c = colliders[k];
                    if (c.ShapeDiffers(scale))
                        Rebuild(c, pb, scale);
                    if (c.BuiltLayer != c.GameObject.Layer)
                        Refilter(c);
                    var fixtures = c.Fixtures;
                    if (fixtures.Count > 0 && fixtures[0].IsSensor != c.IsTrigger)
                        foreach (var f in fixtures)
                            f.IsSensor = c.IsTrigger;
                }
            }

            var position = t.Position;
            float rotation = t.Rotation;
            bool moved = position != pb.SyncedPosition || rotation != pb.SyncedRotation;
            if (pb.AppliedKind == BodyKind.Kinematic)
            {
                var v = pb.Rigidbody!.Velocity;
                if (v != Vector2.Zero)
                {
                    position += v * dt;
                    t.Position = position;
                    moved = true;
                }
            }
            if (pb.Swept)
                continue;
            if (moved)
            {
                pb.Body.SetTransform(position, MathHelper.ToRadians(rotation));
                pb.SyncedPosition = t.Position;
                pb.SyncedRotation = rotation;
            }
            if (pb.AppliedKind == BodyKind.Dynamic && pb.MinExtent > 0f && pb.Rigidbody!.Continuous)
            {
                float ratio = pb.Body.LinearVelocity.Length() * dt / (SubStepTravel * pb.MinExtent);
                if (ratio > maxRatio)
                    maxRatio = ratio;
            }
        }
        return Math.Clamp((int)MathF.Ceiling(maxRatio), 1, MaxSubSteps);
    }

    private void Finish()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.AppliedKind != BodyKind.Dynamic || pb.Swept)
                continue;
            var body = pb.Body;
            var v = body.LinearVelocity;
            if (pb.ExchangedMomentum)
                pb.ReferenceSpeed = v.Length();
            else
            {
                float speed = v.Length();
                float target = pb.ReferenceSpeed;
                if (speed > 0f && target > 0f && MathF.Abs(speed - target) > target * 1e-6f)
                {
                    v *= target / speed;
                    body.LinearVelocity = v;
                }
            }
            pb.Rigidbody!.TakeVelocity(v);
            var t = pb.GameObject.Transform;
            t.Position = body.Position;
            pb.SyncedPosition = t.Position;
        }
    }

    // ---- swept circles ----

    private void SweepAll(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Swept)
                Sweep(_bodies[i], dt);
    }

    /// <summary>Moves one swept circle through the step: bounces off the solids it meets (exact reflection, as off
    /// any still body), notes the triggers its path touches, and notes what it still touches at the end.</summary>
    private void Sweep(PhysicsBody pb, float dt)
    {
        var t = pb.GameObject.Transform;
        var rb = pb.Rigidbody!;
        var collider = pb.Colliders[0];
        float radius = collider.Fixtures[0].Shape.Radius;
        var p = t.Position;
        var v = rb.Velocity;
        float reach = v.Length() * dt + radius + 2f * AetherSettings.PolygonRadius + SweptCircle.Slop;
        var box = new AABB(p - new Vector2(reach), p + new Vector2(reach));
        _sweepCandidates.Clear();
        _sweepBody = pb.Body;
        _sweepLayer = pb.GameObject.Layer;
        _world.QueryAABB(_sweepCallback, ref box);
        _sweepBody = null;
        var candidates = _sweepCandidates;
        if (candidates.Count == 0)
        {
            if (v != Vector2.Zero)
                MoveSwept(pb, t, p + v * dt, v);
            return;
        }

        // Out of whatever a still body moved onto or was placed over.
        for (int k = 0; k < candidates.Count; k++)
        {
            var f = candidates[k];
            if (f.IsSensor)
                continue;
            f.Body.GetTransform(out AetherTransform xf);
            float reachOut = radius + SweptCircle.Skin(f.Shape);
            float dist = SweptCircle.Distance(f.Shape, ref xf, p, out var n);
            if (dist < reachOut - SweptCircle.Slop)
            {
                p += n * (reachOut - dist);
                float vn = Vector2.Dot(v, n);
                if (vn < 0f)
                    v -= 2f * vn * n;
                _contacts.Record(collider, (Collider)f.Tag, atEnd: false);
            }
        }

        float remaining = 1f;
        var d = v * dt;
        for (int bounce = 0; bounce <= MaxSweptBounces && remaining > 0f; bounce++)
        {
            float tHit = remaining;
            var normal = Vector2.Zero;
            Fixture? hit = null;
            for (int k = 0; k < candidates.Count; k++)
            {
                var f = candidates[k];
                f.Body.GetTransform(out AetherTransform xf);
                if (f.IsSensor)
                {
                    float limit = remaining;
                    var ignored = Vector2.Zero;
                    if (SweptCircle.Sweep(f.Shape, ref xf, p, d, radius, ref limit, ref ignored)
                        || SweptCircle.Distance(f.Shape, ref xf, p, out _) <= radius + SweptCircle.Skin(f.Shape))
                        _contacts.Record(collider, (Collider)f.Tag, atEnd: false);
                    continue;
                }
                if (SweptCircle.Sweep(f.Shape, ref xf, p, d, radius, ref tHit, ref normal))
                    hit = f;
            }
            if (hit == null)
            {
                p += d * remaining;
                break;
            }
            p += d * tHit;
            remaining -= tHit;
            _contacts.Record(collider, (Collider)hit.Tag, atEnd: false);
            if (bounce == MaxSweptBounces)
                break;
            float vn = Vector2.Dot(v, normal);
            if (vn < 0f)
            {
                v -= 2f * vn * normal;
                d -= 2f * Vector2.Dot(d, normal) * normal;
            }
        }

        // What the circle rests on at the end of the step stays touching.
        for (int k = 0; k < candidates.Count; k++)
        {
            var f = candidates[k];
            f.Body.GetTransform(out AetherTransform xf);
            if (SweptCircle.Distance(f.Shape, ref xf, p, out _) <= radius + SweptCircle.Skin(f.Shape) + SweptCircle.Slop)
                _contacts.Record(collider, (Collider)f.Tag, atEnd: true);
        }
        MoveSwept(pb, t, p, v);
    }

    private static void MoveSwept(PhysicsBody pb, Transform t, Vector2 p, Vector2 v)
    {
        t.Position = p;
        pb.SyncedPosition = t.Position;
        pb.Rigidbody!.TakeVelocity(v);
    }

    private bool OnSweepCandidate(Fixture other)
    {
        var body = other.Body;
        if (body == _sweepBody || body.BodyType == BodyType.Dynamic || other.Tag is not Collider oc)
            return true;
        if (GetCollision(_sweepLayer, oc.BuiltLayer))
            _sweepCandidates.Add(other);
        return true;
    }

    // ---- contacts ----

    private bool LayersCollide(Fixture a, Fixture b) =>
        a.Tag is Collider ca && b.Tag is Collider cb && GetCollision(ca.BuiltLayer, cb.BuiltLayer);

    private bool OnBeginContact(Contact contact)
    {
        Note(contact, atEnd: false);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is Collider a && contact.FixtureB?.Tag is Collider b)
            _contacts.Parted(a, b);
    }

    private void CollectTouching()
    {
        var head = _world.ContactManager.ContactList;
        for (var c = head.Next; c != head && c != null; c = c.Next)
            if (c.IsTouching)
                Note(c, atEnd: true);
    }

    private void Note(Contact contact, bool atEnd)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider a || fb.Tag is not Collider b)
            return;
        if (!fa.IsSensor && !fb.IsSensor && fa.Body.BodyType == BodyType.Dynamic && fb.Body.BodyType == BodyType.Dynamic)
        {
            a.Physics!.ExchangedMomentum = true;
            b.Physics!.ExchangedMomentum = true;
        }
        _contacts.Record(a, b, atEnd);
    }

    /// <summary>Aether never collides two non-dynamic bodies; test those pairs where a component listens.</summary>
    private void OverlapPass()
    {
        // A pair is looked for from the side whose layer holds fewer still bodies: the bottom line and the laser
        // look for bricks, not every brick for them.
        Array.Clear(_stillPerLayer);
        _overlapFound.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            pb.StepIndex = i;
            if (pb.AppliedKind == BodyKind.Dynamic || pb.Colliders.Count == 0)
                continue;
            pb.RefreshReportsContacts();
            _stillPerLayer[pb.GameObject.Layer]++;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.AppliedKind == BodyKind.Dynamic || pb.Colliders.Count == 0 || !LooksForPairs(pb.GameObject.Layer))
                continue;
            _overlapBody = pb;
            // Aether keeps the fixtures' own boxes of moved static bodies stale; compute them from the shapes.
            pb.Body.GetTransform(out AetherTransform xf);
            var colliders = pb.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                _overlapCollider = c;
                var fixtures = c.Fixtures;
                for (int j = 0; j < fixtures.Count; j++)
                {
                    var f = fixtures[j];
                    _overlapFixture = f;
                    f.Shape.ComputeAABB(out AABB box, ref xf, 0);
                    _world.QueryAABB(_overlapCallback, ref box);
                }
            }
        }
        _overlapFixture = null;
        _overlapCollider = null;
        _overlapBody = null;
        if (_overlapFound.Count > 1)
            _overlapFound.Sort(s_byListener);
        for (int i = 0; i < _overlapFound.Count; i++)
            _contacts.Record(_overlapFound[i].A, _overlapFound[i].B, atEnd: true);
        _overlapFound.Clear();
    }

    /// <summary>Does a still body on this layer look for its pairs, or do the bodies of the layers it meets look
    /// for it (they are fewer)?</summary>
    private bool LooksForPairs(int layer)
    {
        uint meets = _collides[layer];
        for (int other = 0; other < 32; other++)
            if (_stillPerLayer[other] > 0 && (meets & (1u << other)) != 0 && QueriesFirst(layer, other))
                return true;
        return false;
    }

    private bool QueriesFirst(int layer, int other)
    {
        int own = _stillPerLayer[layer], theirs = _stillPerLayer[other];
        return own < theirs || (own == theirs && layer <= other);
    }

    private bool OnOverlapCandidate(Fixture other)
    {
        var own = _overlapFixture!;
        var body = other.Body;
        if (body == own.Body || body.BodyType == BodyType.Dynamic || other.Tag is not Collider oc)
            return true;
        var c = _overlapCollider!;
        if (!GetCollision(c.BuiltLayer, oc.BuiltLayer) || !QueriesFirst(c.BuiltLayer, oc.BuiltLayer))
            return true;
        // Only pairs a component listens to.
        if (!_overlapBody!.ReportsContacts && !(body.Tag is PhysicsBody { ReportsContacts: true }))
            return true;
        if (OverlapTest.Touching(own, other))
        {
            var pa = _overlapBody!;
            var pbOther = (PhysicsBody)body.Tag!;
            // Delivered in the order of the listening bodies, as if each had looked for its own pairs.
            int first = pa.ReportsContacts ? pa.StepIndex : int.MaxValue;
            int second = pbOther.ReportsContacts ? pbOther.StepIndex : int.MaxValue;
            _overlapFound.Add(new OverlapPair(Math.Min(first, second), Math.Max(first, second) == int.MaxValue ? Math.Max(pa.StepIndex, pbOther.StepIndex) : Math.Max(first, second), c, oc));
        }
        return true;
    }

    private readonly struct OverlapPair
    {
        public readonly int First;
        public readonly int Second;
        public readonly Collider A;
        public readonly Collider B;

        public OverlapPair(int first, int second, Collider a, Collider b)
        {
            First = first;
            Second = second;
            A = a;
            B = b;
        }
    }

    private readonly List<OverlapPair> _overlapFound = new(256);

    private static readonly Comparison<OverlapPair> s_byListener = static (x, y) =>
        x.First != y.First ? x.First.CompareTo(y.First) : x.Second.CompareTo(y.Second);
}
