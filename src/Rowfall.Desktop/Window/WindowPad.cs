using Microsoft.Xna.Framework.Input;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// The gamepads through MonoGame's gamepad API, polled once a frame: the pad in use is the one last touched (a button
/// or the stick pushed), or the first connected one; plugging one in or pulling it out is seen on the next frame, and
/// the engine is told the name of the pad in use (the settings screen shows it; two pads of one name are told apart
/// by their numbers). Its buttons, d-pad and left stick go
/// to the engine's input model. The sticks are read with a circular dead zone (<see cref="DeadZone"/>): MonoGame's
/// default treats each axis on its own, which snaps a stick pushed near upright to straight up, and the stick's
/// angle is the aim's.
/// </summary>
public sealed class WindowPad
{
    private const float TouchedStick = 0.5f;

    /// <summary>How the window asks MonoGame for the sticks: the push's length against the dead zone, its angle kept.</summary>
    public const GamePadDeadZone DeadZone = GamePadDeadZone.Circular;

    /// <summary>The window's source of pad states.</summary>
    public static readonly Func<int, GamePadState> WindowState = static i => GamePad.GetState(i, DeadZone);

    private static readonly (Buttons Pad, PadButtons Game)[] s_buttons =
    [
        (Buttons.A, PadButtons.A), (Buttons.B, PadButtons.B), (Buttons.X, PadButtons.X), (Buttons.Y, PadButtons.Y),
        (Buttons.LeftShoulder, PadButtons.LeftShoulder), (Buttons.RightShoulder, PadButtons.RightShoulder),
        (Buttons.Start, PadButtons.Start), (Buttons.Back, PadButtons.Back),
        (Buttons.DPadLeft, PadButtons.DPadLeft), (Buttons.DPadRight, PadButtons.DPadRight),
        (Buttons.DPadUp, PadButtons.DPadUp), (Buttons.DPadDown, PadButtons.DPadDown),
    ];

    private readonly Engine _engine;
    private readonly Func<int, string> _name;
    private readonly GamePadState[] _states;
    private readonly string?[] _names;
    // The names told to the player: a pad whose name another connected pad shares gets its number after it.
    private readonly string?[] _shown;
    private int _connected;
    private int _inUse = -1;
    private int _loggedInUse = -1;

    /// <param name="name">The display name of the pad at an index (asked only when one is connected).</param>
    public WindowPad(Engine engine, int count, Func<int, string> name)
    {
        _engine = engine;
        _name = name;
        _states = new GamePadState[count];
        _names = new string?[count];
        _shown = new string?[count];
    }

    /// <summary>The window's pads: MonoGame's, named as the system names them.</summary>
    public static WindowPad ForWindow(Engine engine) =>
        new(engine, GamePad.MaximumGamePadCount, i => GamePad.GetCapabilities(i).DisplayName is { Length: > 0 } n ? n : $"Gamepad {i + 1}");

    /// <summary>Index of the pad in use, or −1.</summary>
    public int InUse => _inUse;

    /// <summary>One frame: <paramref name="state"/> gives the state of the pad at each index.</summary>
    public void Feed(Func<int, GamePadState> state)
    {
        int connected = 0;
        for (int i = 0; i < _states.Length; i++)
        {
            var s = state(i);
            _states[i] = s;
            if (!s.IsConnected)
            {
                _names[i] = null;
                continue;
            }
            connected |= 1 << i;
            _names[i] ??= _name(i);
            if (Touched(s))
                _inUse = i;
        }
        if (connected != _connected)
        {
            _connected = connected;
            NameThePads();
        }
        if (_inUse < 0 || !_states[_inUse].IsConnected)
            _inUse = Array.FindIndex(_states, static s => s.IsConnected);
        string? name = _inUse < 0 ? null : _shown[_inUse];
        if (_inUse != _loggedInUse)
        {
            _loggedInUse = _inUse;
            _engine.Log.Info(name == null ? "gamepad: none connected" : $"gamepad: in use {name} (index {_inUse})");
        }
        if (_inUse < 0)
        {
            _engine.Input.SetPad(default, null);
            return;
        }
        _engine.Input.SetPad(Sample(_states[_inUse]), name);
    }

    /// <summary>Names the connected pads for the player: two of one model are told apart by their numbers.</summary>
    private void NameThePads()
    {
        for (int i = 0; i < _names.Length; i++)
        {
            _shown[i] = _names[i];
            if (_names[i] is not { } name)
                continue;
            for (int j = 0; j < _names.Length; j++)
                if (j != i && _names[j] == name)
                    _shown[i] = $"{name} (pad {i + 1})";
        }
    }

    /// <summary>The engine's view of a pad's state.</summary>
    public static PadSample Sample(GamePadState s)
    {
        var buttons = PadButtons.None;
        foreach (var (pad, game) in s_buttons)
            if (s.IsButtonDown(pad))
                buttons |= game;
        return new PadSample(buttons, s.ThumbSticks.Left);
    }

    private static bool Touched(GamePadState s)
    {
        foreach (var (pad, _) in s_buttons)
            if (s.IsButtonDown(pad))
                return true;
        return s.ThumbSticks.Left.LengthSquared() > TouchedStick * TouchedStick;
    }
}
