using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Rowfall.Platform;

/// <summary>Contacts from Aether and the overlap pass between still bodies, gathered for delivery.</summary>
public sealed partial class PhysicsWorld
{
    private readonly int[] _stillPerLayer = new int[32];
    /// <summary>Bodies in the list when <see cref="_stillPerLayer"/> was counted.</summary>
    private int _censusCount = -1;
    /// <summary>The looking layers as last worked out, and the counts and layer pairs they were worked out from.
    /// </summary>
    private uint _lookers;
    private readonly int[] _lookersCounted = new int[32];
    private bool _lookersValid;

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
        // look for bricks, not every brick for them. The bodies were counted by layer in the step's first walk
        // (which also noted their places and who listens); counted again only if the list changed since.
        _overlapFound.Clear();
        var others = _others;
        int count = others.Count;
        if (count != _censusCount)
        {
            Array.Clear(_stillPerLayer);
            for (int i = 0; i < count; i++)
            {
                var pb = others[i];
                pb.StepIndex = i;
                if (pb.AppliedKind == BodyKind.Dynamic || pb.Colliders.Count == 0)
                    continue;
                pb.RefreshReportsContacts();
                _stillPerLayer[pb.GameObject.Layer]++;
            }
        }
        // Which layers look for pairs is decided once per step over the layers that hold still bodies, and only
        // bodies on those layers query.
        uint lookers = LayersThatLook();
        for (int i = 0; lookers != 0 && i < count; i++)
        {
            var pb = others[i];
            if (pb.AppliedKind == BodyKind.Dynamic || pb.Colliders.Count == 0 || (lookers & (1u << pb.GameObject.Layer)) == 0)
                continue;
            var colliders = pb.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                var fixtures = c.Fixtures;
                for (int j = 0; j < fixtures.Count; j++)
                {
                    var f = fixtures[j];
                    f.Shape.ComputeAABB(out AABB box, ref pb.Pose, 0);
                    _grid.Query(ref box, _collides[c.BuiltLayer], _stillFound);
                    for (int n = 0; n < _stillFound.Count; n++)
                        ConsiderOverlap(pb, c, f, _stillFound.Ids[n]);
                }
            }
        }
        if (_overlapFound.Count > 1)
            _overlapFound.Sort(s_byListener);
        for (int i = 0; i < _overlapFound.Count; i++)
            _contacts.Record(_overlapFound[i].A, _overlapFound[i].B, atEnd: true);
        _overlapFound.Clear();
    }

    /// <summary>The layers whose still bodies look for their pairs: a layer looks when it meets a layer holding still
    /// bodies and it holds fewer of them (they would otherwise look for it).</summary>
    private uint LayersThatLook()
    {
        if (_lookersValid && _stillPerLayer.AsSpan().SequenceEqual(_lookersCounted))
            return _lookers;
        _stillPerLayer.CopyTo(_lookersCounted, 0);
        _lookersValid = true;
        _lookers = WorkOutLookers();
        return _lookers;
    }

    private uint WorkOutLookers()
    {
        uint still = 0;
        for (int layer = 0; layer < 32; layer++)
            if (_stillPerLayer[layer] > 0)
                still |= 1u << layer;
        uint lookers = 0;
        for (int layer = 0; layer < 32; layer++)
        {
            if ((still & (1u << layer)) == 0)
                continue;
            uint meets = _collides[layer] & still;
            for (int other = 0; meets != 0 && other < 32; other++)
            {
                if ((meets & (1u << other)) != 0 && QueriesFirst(layer, other))
                {
                    lookers |= 1u << layer;
                    break;
                }
            }
        }
        return lookers;
    }

    private bool QueriesFirst(int layer, int other)
    {
        int own = _stillPerLayer[layer], theirs = _stillPerLayer[other];
        return own < theirs || (own == theirs && layer <= other);
    }

    private void ConsiderOverlap(PhysicsBody own, Collider c, Fixture f, int id)
    {
        ref var e = ref _grid.Entries[id];
        var other = e.Body;
        var oc = e.Collider;
        if (other == own || !QueriesFirst(c.BuiltLayer, oc.BuiltLayer))
            return;
        // Only pairs a component listens to.
        if (!own.ReportsContacts && !other.ReportsContacts)
            return;
        if (!OverlapTest.Touching(f, ref own.Pose, e.Fixture, ref other.Pose))
            return;
        // Delivered in the order of the listening bodies, as if each had looked for its own pairs.
        int first = own.ReportsContacts ? own.StepIndex : int.MaxValue;
        int second = other.ReportsContacts ? other.StepIndex : int.MaxValue;
        _overlapFound.Add(new OverlapPair(Math.Min(first, second),
            Math.Max(first, second) == int.MaxValue ? Math.Max(own.StepIndex, other.StepIndex) : Math.Max(first, second), c, oc));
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
