using System.Buffers.Binary;
using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>
/// Every frame's time step and the input the hosts fed for it (pointer sample, key presses, held keys, the gamepad),
/// packed: a frame with the time step, pointer, held keys and pad of the frame before and no press is one bit of a
/// run-length byte; otherwise a flag byte names what changed and the new values follow (floats as their exact bits). A minute at 60 frames a second is a few
/// hundred bytes while nothing is touched and some 10 bytes a frame while the pointer moves.
/// </summary>
public sealed partial class InputTape : IFrameRecorder
{
    private const byte RunBit = 0x80;
    private const int MaxRun = 128;
    private const byte DtFlag = 1, PointerFlag = 2, KeysFlag = 4, HeldFlag = 8, PadFlag = 16, UiFlag = 32;
    private const int MaxUiEvents = 64;
    private static readonly int s_keyCount = Enum.GetValues<Key>().Length;

    private byte[] _bytes;
    private int _length;
    private int _pendingRun;
    private float _dt = float.NaN;
    private PointerSample _pointer;
    private bool _hasPointer;
    private readonly bool[] _held = new bool[s_keyCount];
    private bool _hasHeld;
    private PadSample _pad;
    private string? _padName;
    private bool _hasPad;
    private readonly (UiEventKind Kind, Vector2 Point, float Value)[] _ui = new (UiEventKind, Vector2, float)[MaxUiEvents];
    private int _uiCount;

    public InputTape(int capacity = 64 * 1024) => _bytes = new byte[Math.Max(16, capacity)];

    private InputTape(byte[] bytes, int frames)
    {
        _bytes = bytes;
        _length = bytes.Length;
        Frames = frames;
    }

    /// <summary>A tape read back from its bytes (<see cref="ToArray"/>) and frame count.</summary>
    public static InputTape FromBytes(byte[] bytes, int frames) => new(bytes, frames);

    public int Frames { get; private set; }

    /// <summary>Sum of the recorded time steps in real seconds.</summary>
    public double Seconds { get; private set; }

    /// <summary>Bytes written so far (a pending run of unchanged frames counts as its one byte).</summary>
    public int Length => _length + (_pendingRun > 0 ? 1 : 0);

    /// <summary>A UI event before the coming frame (at most 64 a frame are kept).</summary>
    public void Ui(UiEventKind kind, Vector2 point, float value)
    {
        if (_uiCount < MaxUiEvents)
            _ui[_uiCount++] = (kind, point, value);
    }

    public void Frame(float dt, Input input) =>
        Append(dt, input.PendingPointer, input.PendingKeys, input.PendingHeld, input.PendingPad, input.PadName);

    public void Append(float dt, PointerSample pointer, ReadOnlySpan<Key> keys) => Append(dt, pointer, keys, [], default, null);

    public void Append(float dt, PointerSample pointer, ReadOnlySpan<Key> keys, ReadOnlySpan<bool> held, PadSample pad, string? padName)
    {
        Frames++;
        Seconds += dt;
        bool sameDt = BitConverter.SingleToInt32Bits(dt) == BitConverter.SingleToInt32Bits(_dt);
        bool samePointer = _hasPointer && pointer.Down == _pointer.Down && pointer.Canceled == _pointer.Canceled &&
                           Same(pointer.Position, _pointer.Position);
        bool sameHeld = _hasHeld && SameHeld(held);
        bool samePad = _hasPad && pad.Connected == _pad.Connected && pad.Buttons == _pad.Buttons && Same(pad.LeftStick, _pad.LeftStick) &&
                       string.Equals(padName, _padName, StringComparison.Ordinal);
        if (sameDt && samePointer && sameHeld && samePad && keys.Length == 0 && _uiCount == 0)
        {
            if (++_pendingRun == MaxRun)
                FlushRun();
            return;
        }
        FlushRun();
        byte flags = (byte)((sameDt ? 0 : DtFlag) | (samePointer ? 0 : PointerFlag) | (keys.Length > 0 ? KeysFlag : 0) |
                            (sameHeld ? 0 : HeldFlag) | (samePad ? 0 : PadFlag) | (_uiCount > 0 ? UiFlag : 0));
        Ensure(1 + 4 + 9 + 1 + keys.Length + 1 + s_keyCount / 8 + 1 + 14 + 1 + 3 * 255 + 1 + 13 * _uiCount);
        _bytes[_length++] = flags;
        if (!sameDt)
        {
            WriteFloat(dt);
            _dt = dt;
        }
        if (!samePointer)
        {
            _bytes[_length++] = (byte)((pointer.Down ? 1 : 0) | (pointer.Canceled ? 2 : 0));
            WriteFloat(pointer.Position.X);
            WriteFloat(pointer.Position.Y);
            _pointer = pointer;
            _hasPointer = true;
        }
        if (keys.Length > 0)
        {
            int n = Math.Min(keys.Length, byte.MaxValue);
            _bytes[_length++] = (byte)n;
            for (int i = 0; i < n; i++)
                _bytes[_length++] = (byte)keys[i];
        }
        if (!sameHeld)
        {
            // Held keys as a bit field of the key numbers.
            int bytes = (s_keyCount + 7) / 8;
            _bytes.AsSpan(_length, bytes).Clear();
            for (int i = 0; i < s_keyCount; i++)
            {
                bool h = i < held.Length && held[i];
                _held[i] = h;
                if (h)
                    _bytes[_length + i / 8] |= (byte)(1 << (i % 8));
            }
            _length += bytes;
            _hasHeld = true;
        }
        if (!samePad)
        {
            _bytes[_length++] = (byte)(pad.Connected ? 1 : 0);
            BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_length), (int)pad.Buttons);
            _length += 4;
            WriteFloat(pad.LeftStick.X);
            WriteFloat(pad.LeftStick.Y);
            WriteName(padName);
            _pad = pad;
            _padName = padName;
            _hasPad = true;
        }
        if (_uiCount > 0)
        {
            _bytes[_length++] = (byte)_uiCount;
            for (int i = 0; i < _uiCount; i++)
            {
                var (kind, point, value) = _ui[i];
                _bytes[_length++] = (byte)kind;
                WriteFloat(point.X);
                WriteFloat(point.Y);
                WriteFloat(value);
            }
            _uiCount = 0;
        }
    }

    private bool SameHeld(ReadOnlySpan<bool> held)
    {
        for (int i = 0; i < s_keyCount; i++)
            if ((i < held.Length && held[i]) != _held[i])
                return false;
        return true;
    }

    // The pad's name: its length (255 for none) and its UTF-16 code units, at most 254 of them.
    private void WriteName(string? name)
    {
        if (name == null)
        {
            _bytes[_length++] = byte.MaxValue;
            return;
        }
        int n = Math.Min(name.Length, byte.MaxValue - 1);
        _bytes[_length++] = (byte)n;
        for (int i = 0; i < n; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(_length), name[i]);
            _length += 2;
        }
    }

    /// <summary>The packed frames (a copy).</summary>
    public byte[] ToArray() => Packed.ToArray();

    /// <summary>The packed frames in the tape's own buffer (valid until the tape records again).</summary>
    public ReadOnlySpan<byte> Packed
    {
        get
        {
            FlushRun();
            return _bytes.AsSpan(0, _length);
        }
    }

    /// <summary>Bytes the tape holds before it has to grow.</summary>
    public int Capacity => _bytes.Length;

    /// <summary>Empties the tape for another run, keeping its buffer.</summary>
    public void Reset()
    {
        _length = 0;
        _pendingRun = 0;
        _dt = float.NaN;
        _pointer = default;
        _hasPointer = false;
        Array.Clear(_held);
        _hasHeld = false;
        _pad = default;
        _padName = null;
        _hasPad = false;
        _uiCount = 0;
        Frames = 0;
        Seconds = 0;
    }

    /// <summary>Reads the frames back in order.</summary>
    public Reader Read()
    {
        FlushRun();
        return new Reader(_bytes, _length, Frames);
    }

    private void FlushRun()
    {
        if (_pendingRun == 0)
            return;
        Ensure(1);
        _bytes[_length++] = (byte)(RunBit | (_pendingRun - 1));
        _pendingRun = 0;
    }

    private void Ensure(int more)
    {
        if (_length + more > _bytes.Length)
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + more));
    }

    private void WriteFloat(float v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_length), BitConverter.SingleToInt32Bits(v));
        _length += 4;
    }

    private static bool Same(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);
}
