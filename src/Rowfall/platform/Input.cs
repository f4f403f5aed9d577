using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>
/// Touch, key and gamepad input of the current frame. Hosts (window, tests, autoplay) feed a raw pointer sample, key
/// presses and releases (as the window reports them, so a tap shorter than a frame still counts) and the gamepad in
/// use before each frame; the phase of the first touch and the presses of the frame are derived here.
/// Input that must feel the same at any frame rate runs on a fixed input tick of <see cref="TickSeconds"/> real
/// seconds: <see cref="PointerTicks"/> are the held pointer's positions at the ticks a frame passed (between two
/// samples the pointer is taken to move in a straight line), <see cref="Ticks"/> the number of ticks the frame
/// passed, for held keys and the stick.
/// </summary>
public sealed partial class Input
{
    /// <summary>Length of an input tick, real seconds (60 ticks a second at any frame rate).</summary>
    public const double TickSeconds = 1.0 / 60.0;

    /// <summary>Most pointer ticks one frame reports; a longer stall keeps the tick grid and drops the rest.</summary>
    public const int MaxTicksPerFrame = 16;

    // Frame times are sums of float steps; a tick this close after a frame still belongs to it.
    private const double TickSlack = 1e-5;
    private const float StickPush = 0.6f;
    private const float StickRelease = 0.4f;
    private const int MaxKeysPerFrame = 16;
    private static readonly int s_keyCount = Enum.GetValues<Key>().Length;

    private readonly Key[] _pendingKeys = new Key[MaxKeysPerFrame];
    private readonly Key[] _frameKeys = new Key[MaxKeysPerFrame];
    private int _pendingKeyCount;
    private int _frameKeyCount;
    private readonly bool[] _held = new bool[s_keyCount];
    private readonly bool[] _frameHeld = new bool[s_keyCount];
    private readonly bool[] _previousHeld = new bool[s_keyCount];

    private PointerSample _pending;
    private bool _wasDown;
    private Vector2 _lastPosition;
    private Touch _touch;
    private readonly Vector2[] _ticks = new Vector2[MaxTicksPerFrame];
    private int _tickCount;
    private double _nextPointerTick;
    private double _lastSampleTime;

    private PadSample _padPending;
    private PadSample _pad;
    private PadButtons _padButtons;
    private PadButtons _padPressed;

    /// <summary>0 or 1: the game uses the first touch only.</summary>
    public int TouchCount { get; private set; }

    /// <summary>Last known pointer position, also when no button is held (for hover).</summary>
    public Vector2 PointerPosition => _pending.Position;

    /// <summary>Input ticks the current frame passed (0 in most frames above 60 Hz, 1 at 60 Hz).</summary>
    public int Ticks { get; private set; }

    /// <summary>The held first touch's positions (screen pixels) at each input tick of this frame, oldest first;
    /// also in the frame it ends (up to where it was released).</summary>
    public ReadOnlySpan<Vector2> PointerTicks => new(_ticks, 0, _tickCount);

    /// <summary>The real time (seconds) at the end of the frame last sampled.</summary>
    public double SampledAt => _lastSampleTime;

    /// <summary>The gamepad in use this frame, if one is connected.</summary>
    public bool PadConnected => _pad.Connected;

    /// <summary>The name of the gamepad in use, as the host reports it (null when none is connected).</summary>
    public string? PadName { get; private set; }

    /// <summary>The left stick of the pad in use (x right, y up).</summary>
    public Vector2 PadStick => _pad.Connected ? _pad.LeftStick : Vector2.Zero;

    /// <summary>Raised on the frame loop when the pad in use changes (connected, unplugged or another one).</summary>
    public event Action<string?>? PadChanged;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
            throw new ArgumentOutOfRangeException(nameof(index));
        return _touch;
    }

    /// <summary>The key was pressed since the last frame (a held key the window repeats counts again).</summary>
    public bool GetKeyDown(Key key)
    {
        for (int i = 0; i < _frameKeyCount; i++)
            if (_frameKeys[i] == key)
                return true;
        return false;
    }

    /// <summary>The key was pressed since the last frame and was not held then (no repeat of a held key).</summary>
    public bool GetKeyPressedAnew(Key key) =>
        GetKeyDown(key) && !((uint)key < (uint)_previousHeld.Length && _previousHeld[(int)key]);

    /// <summary>The key is held at this frame.</summary>
    public bool GetKey(Key key) => (uint)key < (uint)_frameHeld.Length && _frameHeld[(int)key];

    /// <summary>Either Shift key counts as held: from the frame it goes down until the frame after it is let go, so a
    /// Shift+Tab typed quicker than a frame, or across the line between two frames, still goes back.</summary>
    public bool Shift => ShiftIn(_frameHeld) || ShiftIn(_previousHeld) || GetKeyDown(Key.LeftShift) || GetKeyDown(Key.RightShift);

    private static bool ShiftIn(bool[] held) => held[(int)Key.LeftShift] || held[(int)Key.RightShift];

    /// <summary>The pad button (or stick direction) was pressed since the last frame.</summary>
    public bool GetPadDown(PadButtons button) => (_padPressed & button) != 0;

    /// <summary>The pad button (or stick direction) is held.</summary>
    public bool GetPad(PadButtons button) => (_padButtons & button) != 0;

    /// <summary>The way back was asked for: Escape, or the pad's B.</summary>
    public bool Back => GetKeyDown(Key.Escape) || GetPadDown(PadButtons.B);

    /// <summary>The first key pressed this frame, or <see cref="Key.None"/>.</summary>
    public Key FirstKeyDown => _frameKeyCount > 0 ? _frameKeys[0] : Key.None;

    /// <summary>Sets the pointer state that the next frame samples.</summary>
    public void SetPointer(PointerSample sample) => _pending = sample;

    public void SetPointer(bool down, Vector2 position) => _pending = new PointerSample(down, position);

    /// <summary>Queues a key press for the next frame (the window's key-down event) and marks the key held.</summary>
    public void PressKey(Key key)
    {
        if (_pendingKeyCount < MaxKeysPerFrame)
            _pendingKeys[_pendingKeyCount++] = key;
        if ((uint)key < (uint)_held.Length)
            _held[(int)key] = true;
    }

    /// <summary>The key was let go (the window's key-up event).</summary>
    public void ReleaseKey(Key key)
    {
        if ((uint)key < (uint)_held.Length)
            _held[(int)key] = false;
    }

    /// <summary>Lets go of every key (the window lost the focus and will not report the releases).</summary>
    public void ReleaseAllKeys() => Array.Clear(_held);

    /// <summary>Sets the gamepad state that the next frame samples, and the pad's name (null: none connected).</summary>
    public void SetPad(PadSample sample, string? name)
    {
        _padPending = sample;
        if (!sample.Connected)
            name = null;
        if (name != PadName)
        {
            PadName = name;
            PadChanged?.Invoke(name);
        }
    }

    /// <summary>Samples what the hosts fed since the last frame; <paramref name="now"/> is the real time at the end
    /// of this frame.</summary>
    internal void Sample(double now)
    {
        Array.Copy(_pendingKeys, _frameKeys, _pendingKeyCount);
        _frameKeyCount = _pendingKeyCount;
        _pendingKeyCount = 0;
        Array.Copy(_frameHeld, _previousHeld, _held.Length);
        Array.Copy(_held, _frameHeld, _held.Length);

        SamplePad();
        Ticks = (int)(Math.Floor(now / TickSeconds + TickSlack) - Math.Floor(_lastSampleTime / TickSeconds + TickSlack));
        SamplePointer(now);
        _lastSampleTime = now;
    }

    /// <summary>A further game frame inside the same real frame (game speed above 1): nothing new was pressed, the
    /// held pointer stays where it is.</summary>
    internal void SampleAgain()
    {
        _frameKeyCount = 0;
        _padPressed = PadButtons.None;
        Ticks = 0;
        _tickCount = 0;
        if (_wasDown)
            _touch = new Touch(TouchPhase.Stationary, _lastPosition);
        else
            TouchCount = 0;
    }

    private void SamplePad()
    {
        _pad = _padPending;
        var buttons = _pad.Connected ? _pad.Buttons : PadButtons.None;
        var stick = PadStick;
        buttons |= StickDirection(stick.X, PadButtons.StickRight) | StickDirection(-stick.X, PadButtons.StickLeft)
            | StickDirection(stick.Y, PadButtons.StickUp) | StickDirection(-stick.Y, PadButtons.StickDown);
        _padPressed = buttons & ~_padButtons;
        _padButtons = buttons;
    }

    /// <summary>A stick direction counts as pressed past <see cref="StickPush"/> and as released below
    /// <see cref="StickRelease"/>, so a stick resting near the threshold does not flutter.</summary>
    private PadButtons StickDirection(float amount, PadButtons direction) =>
        amount > ((_padButtons & direction) != 0 ? StickRelease : StickPush) ? direction : PadButtons.None;

    private void SamplePointer(double now)
    {
        _tickCount = 0;
        var p = _pending;
        if (p.Down && !_wasDown)
        {
            _touch = new Touch(TouchPhase.Began, p.Position);
            TouchCount = 1;
            // The tick grid of a drag starts where it began, so the same motion meets the same ticks at any rate.
            _nextPointerTick = now + TickSeconds;
        }
        else if (p.Down || _wasDown)
        {
            PointerTicksUntil(now, p.Position);
            if (p.Down)
            {
                var phase = p.Position != _lastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
                _touch = new Touch(phase, p.Position);
            }
            else
            {
                // The frame a finger lifts still reports the touch, in phase Ended (or Canceled).
                _touch = new Touch(p.Canceled ? TouchPhase.Canceled : TouchPhase.Ended, p.Position);
            }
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

    /// <summary>The pointer's positions at the ticks between the last sample and <paramref name="now"/>, on the
    /// straight line from the last sampled position to <paramref name="position"/>.</summary>
    private void PointerTicksUntil(double now, Vector2 position)
    {
        double from = _lastSampleTime;
        double span = now - from;
        while (_nextPointerTick <= now + TickSlack)
        {
            if (_tickCount < MaxTicksPerFrame)
            {
                // A tick at the frame's end (every tick at 60 Hz) takes the sampled position itself.
                _ticks[_tickCount++] = span <= 0.0 || _nextPointerTick >= now - TickSlack ? position
                    : Vector2.Lerp(_lastPosition, position, (float)((_nextPointerTick - from) / span));
            }
            _nextPointerTick += TickSeconds;
        }
    }
}
