using System.Collections;

namespace Rowfall.Platform;

/// <summary>The body of a timer started by <see cref="Component.StartTimer"/>: waits its game seconds once, then
/// calls its owner's <see cref="Component.OnTimer"/>. Kept with its <see cref="Routine"/> and used again, so a
/// timer start allocates nothing once the runner holds enough of them.</summary>
internal sealed class TimerBody : IEnumerator<Wait>
{
    private Component? _owner;
    private float _seconds;
    private int _id;
    private int _state;

    internal void Set(Component owner, float seconds, int id)
    {
        _owner = owner;
        _seconds = seconds;
        _id = id;
        _state = 0;
    }

    public Wait Current => _state == 1 ? Wait.Seconds(_seconds) : default;

    object IEnumerator.Current => Current;

    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                _state = 1;
                return true;
            case 1:
                _state = 2;
                var owner = _owner;
                _owner = null;
                owner!.OnTimer(_id);
                return false;
            default:
                return false;
        }
    }

    public void Dispose()
    {
        _state = 2;
        _owner = null;
    }

    public void Reset() => throw new NotSupportedException();
}
