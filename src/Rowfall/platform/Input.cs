using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>
/// Touch and key input of the current frame. Hosts (window, tests, autoplay) feed a raw pointer sample and key
/// downs before each frame; the phase of the first touch is derived here.
/// </summary>
public sealed partial class Input
{
    private const int MaxKeysPerFrame = 16;
    private readonly Key[] _pendingKeys = new Key[MaxKeysPerFrame];
    private readonly Key[] _frameKeys = new Key[MaxKeysPerFrame];
    private int _pendingKeyCount;
    private int _frameKeyCount;
    private PointerSample _pending;
    private bool _wasDown;
    private Vector2 _lastPosition;
    private Touch _touch;

    /// <summary>0 or 1: the game uses the first touch only.</summary>
    public int TouchCount { get; private set; }

    /// <summary>Last known pointer position, also when no button is held (for hover).</summary>
    public Vector2 PointerPosition => _pending.Position;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
            throw new ArgumentOutOfRangeException(nameof(index));
        return _touch;
    }

    public bool GetKeyDown(Key key)
    {
        for (int i = 0; i < _frameKeyCount; i++)
            if (_frameKeys[i] == key)
                return true;
        return false;
    }

    /// <summary>Sets the pointer state that the next frame samples.</summary>
    public void SetPointer(PointerSample sample) => _pending = sample;

    public void SetPointer(bool down, Vector2 position) => _pending = new PointerSample(down, position);

    /// <summary>Queues a key press for the next frame.</summary>
    public void PressKey(Key key)
    {
        if (_pendingKeyCount < MaxKeysPerFrame)
            _pendingKeys[_pendingKeyCount++] = key;
    }

    internal void Sample()
    {
        Array.Copy(_pendingKeys, _frameKeys, _pendingKeyCount);
        _frameKeyCount = _pendingKeyCount;
        _pendingKeyCount = 0;

        var p = _pending;
        if (p.Down && !_wasDown)
        {
            _touch = new Touch(TouchPhase.Began, p.Position);
            TouchCount = 1;
        }
        else if (p.Down)
        {
            var phase = p.Position != _lastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            _touch = new Touch(phase, p.Position);
            TouchCount = 1;
        }
        else if (_wasDown)
        {
            // The frame a finger lifts still reports the touch, in phase Ended (or Canceled).
            _touch = new Touch(p.Canceled ? TouchPhase.Canceled : TouchPhase.Ended, p.Position);
            TouchCount = 1;
        }
        else
        {
            TouchCount = 0;
        }
        _wasDown = p.Down;
        _lastPosition = p.Position;
        _pending.Canceled = false;
    }
}
