using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>A component that wants to know when its object is found outside a rectangle: see
/// <see cref="BoundsWatch{T}"/>.</summary>
public interface IBoundsWatched
{
    /// <summary>Where its watch holds it (-1: not held).</summary>
    ref int WatchSlot { get; }

    /// <summary>The rectangle its object must stay in (an empty one: not watched).</summary>
    Bounds WatchedBounds { get; }

    /// <summary>Its object was found outside, at <paramref name="position"/>.</summary>
    void FoundOutside(Vector2 position);
}

/// <summary>
/// Thousands of objects that must stay inside a rectangle (balls inside the walls), looked at once a frame after the
/// LateUpdate pass in one walk over an array of what it needs (each one's transform and rectangle), in the order they
/// entered: one inside costs the read of its transform and nothing else. One leaving empties its place; the gaps are
/// closed, in order, once they are a quarter of the places. One per component class and engine.
/// </summary>
public sealed class BoundsWatch<T> : IFrameWatch where T : Component, IBoundsWatched
{
    private struct Watched
    {
        /// <summary>Null for an empty place.</summary>
        public T? Component;
        public Transform Transform;
        public Vector2 Min;
        public Vector2 Max;
    }

    private Watched[] _watched;
    private int _count;
    private int _gaps;

    private BoundsWatch(int room) => _watched = new Watched[room];

    /// <summary>The engine's watch for <typeparamref name="T"/>, made on first use (make it as the scene is built, with
    /// <paramref name="room"/> for the objects a run can hold, so play allocates nothing).</summary>
    public static BoundsWatch<T> Of(Engine engine, int room = 1024)
    {
        if (engine.Instances.Get<BoundsWatch<T>>() is { } watch)
            return watch;
        watch = new BoundsWatch<T>(room);
        engine.Instances.Set(watch);
        engine.AddLateWatch(watch);
        return watch;
    }

    /// <summary>Components watched.</summary>
    public int Count => _count - _gaps;

    /// <summary>Watches the component's object from now on, in the rectangle it gives now.</summary>
    public void Enter(T component)
    {
        var bounds = component.WatchedBounds;
        if (bounds.Size == Vector2.Zero || Holds(component))
            return;
        if (_count == _watched.Length)
        {
            if (_gaps * 4 >= _count)
                Close();
            else
                Array.Resize(ref _watched, _watched.Length * 2);
        }
        component.WatchSlot = _count;
        _watched[_count++] = new Watched
        {
            Component = component,
            Transform = component.Transform,
            Min = bounds.Min,
            Max = bounds.Max,
        };
    }

    public void Leave(T component)
    {
        if (!Holds(component))
            return;
        _watched[component.WatchSlot] = default;
        component.WatchSlot = -1;
        _gaps++;
    }

    private bool Holds(T component) =>
        (uint)component.WatchSlot < (uint)_count && ReferenceEquals(_watched[component.WatchSlot].Component, component);

    void IFrameWatch.Check()
    {
        if (_gaps > 0 && _gaps * 4 >= _count)
            Close();
        var watched = _watched;
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            if (i + Prefetch.Ahead < count)
                Prefetch.Object(watched[i + Prefetch.Ahead].Transform);
            ref var w = ref watched[i];
            if (w.Component == null)
                continue;
            var p = w.Transform.WorldPosition;
            if (p.X >= w.Min.X && p.X <= w.Max.X && p.Y >= w.Min.Y && p.Y <= w.Max.Y)
                continue;
            w.Component.FoundOutside(p);
        }
    }

    /// <summary>Closes the gaps, keeping the order.</summary>
    private void Close()
    {
        int to = 0;
        for (int from = 0; from < _count; from++)
        {
            var component = _watched[from].Component;
            if (component == null)
                continue;
            if (to != from)
            {
                _watched[to] = _watched[from];
                component.WatchSlot = to;
            }
            to++;
        }
        Array.Clear(_watched, to, _count - to);
        _count = to;
        _gaps = 0;
    }
}
