namespace Rowfall.Platform;

/// <summary>
/// Collects the collider pairs that touched during a physics step and delivers begin (not touching at the end of the
/// previous step) or stay to every enabled component of both objects that has such a moment. Pairs that touched and
/// parted within one step (between sub-steps) still get their begin. Steady state allocates nothing: the lists and
/// sets keep their capacity, and the sets empty without touching their slots.
/// </summary>
internal sealed class ContactTracker
{
    private readonly struct Touch
    {
        public readonly Collider A;
        public readonly Collider B;
        public readonly long Key;

        public Touch(Collider a, Collider b, long key)
        {
            A = a;
            B = b;
            Key = key;
        }
    }

    /// <summary>Room for a full field of touching pairs before any set has to grow.</summary>
    private const int InitialCapacity = 2048;

    private readonly List<Touch> _touches = new(InitialCapacity);
    private readonly PairSet _seen = new(InitialCapacity);
    private PairSet _touchingBefore = new(InitialCapacity);
    private PairSet _touchingNow = new(InitialCapacity);

    public int LastCount { get; private set; }

    public void BeginStep()
    {
        _touches.Clear();
        _seen.Clear();
        _touchingNow.Clear();
    }

    /// <param name="atEnd">The pair still touches at the end of the step.</param>
    public void Record(Collider a, Collider b, bool atEnd)
    {
        long key = Key(a, b);
        if (_seen.Add(key))
            _touches.Add(new Touch(a, b, key));
        if (atEnd)
            _touchingNow.Add(key);
    }

    /// <summary>The pair parted during the step: touching again later in it is a new begin.</summary>
    public void Parted(Collider a, Collider b) => _touchingBefore.Remove(Key(a, b));

    private static long Key(Collider a, Collider b)
    {
        int ia = a.PhysicsId, ib = b.PhysicsId;
        return ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia;
    }

    public void Deliver(GameLog log)
    {
        LastCount = _touches.Count;
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            // A collider disabled by an earlier callback of this step has left the world.
            if (t.A.Physics == null || t.B.Physics == null)
                continue;
            bool begin = !_touchingBefore.Contains(t.Key);
            Send(t.A, t.B.GameObject, begin, log);
            if (t.B.Physics != null)
                Send(t.B, t.A.GameObject, begin, log);
        }
        (_touchingBefore, _touchingNow) = (_touchingNow, _touchingBefore);
        _touches.Clear();
    }

    private static void Send(Collider self, GameObject other, bool begin, GameLog log)
    {
        var go = self.GameObject;
        // Only the components with a contact moment of their own: the others' are empty.
        var listeners = go.ContactListeners;
        if (listeners == null)
            return;
        for (int i = 0; i < listeners.Count; i++)
            Send(listeners[i], go, other, begin, log);
    }

    private static void Send(Component c, GameObject go, GameObject other, bool begin, GameLog log)
    {
        if (c.Removed || !c.EnabledState)
            return;
        try
        {
            if (begin)
                c.OnContactBegin(other);
            else
                c.OnContactStay(other);
        }
        catch (Exception e)
        {
            log.Error($"{c.GetType().Name}.{(begin ? "OnContactBegin" : "OnContactStay")} on {go.Name} failed: {e}");
        }
    }
}
