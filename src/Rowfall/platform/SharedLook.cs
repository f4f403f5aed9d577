namespace Rowfall.Platform;

/// <summary>A component whose look follows one state many share (a bonus that is on): see <see cref="SharedLook{T}"/>.</summary>
public interface ISharedLook
{
    /// <summary>Where its shared look holds it while enabled (-1: not held).</summary>
    ref int LookSlot { get; }

    /// <summary>Shows the state (called again with the same state when others changed; it then does nothing).</summary>
    void Show(bool state);
}

/// <summary>
/// Components that all show the same state of the game (thousands of balls glowing while a bonus runs) ask it once a
/// frame between them instead of each in its own Update: a component enters while it is enabled and shows the state
/// as it is then, and once a frame, after the Update pass, the state is asked once and a change is shown by every
/// component held. A frame without a change reads none of them. One per component class and engine.
/// </summary>
public sealed class SharedLook<T> : IFrameWatch where T : Component, ISharedLook
{
    private readonly Engine _engine;
    private readonly Func<Engine, bool> _state;
    private T[] _held;
    private int _count;
    /// <summary>The state every held component shows, unless <see cref="_mixed"/>.</summary>
    private bool _shown;
    /// <summary>One entered showing another state than the rest: the next check shows the state to all.</summary>
    private bool _mixed;

    private SharedLook(Engine engine, Func<Engine, bool> state, int room)
    {
        _engine = engine;
        _state = state;
        _held = new T[room];
    }

    /// <summary>The engine's shared look for <typeparamref name="T"/>, made on first use with the state it shows
    /// (make it as the scene is built, with <paramref name="room"/> for the components a run can hold, so play
    /// allocates nothing).</summary>
    public static SharedLook<T> Of(Engine engine, Func<Engine, bool> state, int room = 1024)
    {
        if (engine.Instances.Get<SharedLook<T>>() is { } look)
            return look;
        look = new SharedLook<T>(engine, state, room);
        engine.Instances.Set(look);
        engine.AddFrameWatch(look);
        return look;
    }

    public int Count => _count;

    /// <summary>An enabled component enters and shows the state as it is now.</summary>
    public void Enter(T component)
    {
        ref int slot = ref component.LookSlot;
        if ((uint)slot < (uint)_count && ReferenceEquals(_held[slot], component))
            return;
        if (_count == _held.Length)
            Array.Resize(ref _held, _held.Length * 2);
        slot = _count;
        _held[_count++] = component;
        bool on = _state(_engine);
        if (_count == 1)
            _shown = on;
        else if (on != _shown)
            _mixed = true;
        component.Show(on);
    }

    /// <summary>A component no longer enabled leaves (in constant time); it keeps the look it had.</summary>
    public void Leave(T component)
    {
        ref int slot = ref component.LookSlot;
        int i = slot;
        if ((uint)i >= (uint)_count || !ReferenceEquals(_held[i], component))
            return;
        slot = -1;
        int last = --_count;
        if (i != last)
        {
            var moved = _held[last];
            _held[i] = moved;
            moved.LookSlot = i;
        }
        _held[last] = null!;
    }

    void IFrameWatch.Check()
    {
        if (_count == 0)
            return;
        bool on = _state(_engine);
        if (on == _shown && !_mixed)
            return;
        _shown = on;
        _mixed = false;
        for (int i = 0; i < _count; i++)
            _held[i].Show(on);
    }
}
