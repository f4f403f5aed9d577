using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>What a recorder reads of the input the hosts fed, what a replay feeds instead, and the input state a
/// recorded run starts from.</summary>
public sealed partial class Input
{
    /// <summary>The pointer sample the next frame takes.</summary>
    internal PointerSample PendingPointer => _pending;

    /// <summary>The key presses the next frame takes, in the order they came.</summary>
    internal ReadOnlySpan<Key> PendingKeys => new(_pendingKeys, 0, _pendingKeyCount);

    /// <summary>The keys held as the next frame samples them, by key number.</summary>
    internal ReadOnlySpan<bool> PendingHeld => _held;

    /// <summary>The gamepad sample the next frame takes.</summary>
    internal PadSample PendingPad => _padPending;

    /// <summary>Feeds one recorded frame's input, as the hosts fed it.</summary>
    internal void FeedRecorded(PointerSample pointer, ReadOnlySpan<Key> presses, ReadOnlySpan<bool> held, PadSample pad, string? padName)
    {
        _pending = pointer;
        int n = Math.Min(presses.Length, MaxKeysPerFrame);
        presses[..n].CopyTo(_pendingKeys);
        _pendingKeyCount = n;
        held[..Math.Min(held.Length, _held.Length)].CopyTo(_held);
        SetPad(pad, padName);
    }

    /// <summary>Writes what the next frames derive from: the pointer's edge and tick grid, held keys, the pad.</summary>
    internal void WriteState(BinaryWriter w)
    {
        w.Write(_wasDown);
        w.Write(BitConverter.SingleToInt32Bits(_lastPosition.X));
        w.Write(BitConverter.SingleToInt32Bits(_lastPosition.Y));
        w.Write(BitConverter.DoubleToInt64Bits(_nextPointerTick));
        w.Write(BitConverter.DoubleToInt64Bits(_lastSampleTime));
        w.Write((ushort)_held.Length);
        for (int i = 0; i < _held.Length; i++)
            w.Write((byte)((_held[i] ? 1 : 0) | (_frameHeld[i] ? 2 : 0) | (_previousHeld[i] ? 4 : 0)));
        w.Write(_pad.Connected);
        w.Write((int)_pad.Buttons);
        w.Write(BitConverter.SingleToInt32Bits(_pad.LeftStick.X));
        w.Write(BitConverter.SingleToInt32Bits(_pad.LeftStick.Y));
        w.Write((int)_padButtons);
    }

    internal void ReadState(BinaryReader r)
    {
        _wasDown = r.ReadBoolean();
        _lastPosition = new Vector2(BitConverter.Int32BitsToSingle(r.ReadInt32()), BitConverter.Int32BitsToSingle(r.ReadInt32()));
        _nextPointerTick = BitConverter.Int64BitsToDouble(r.ReadInt64());
        _lastSampleTime = BitConverter.Int64BitsToDouble(r.ReadInt64());
        int keys = r.ReadUInt16();
        if (keys != _held.Length)
            throw new InvalidDataException("the recorded keys are not this game's");
        for (int i = 0; i < keys; i++)
        {
            byte b = r.ReadByte();
            _held[i] = (b & 1) != 0;
            _frameHeld[i] = (b & 2) != 0;
            _previousHeld[i] = (b & 4) != 0;
        }
        bool connected = r.ReadBoolean();
        var buttons = (PadButtons)r.ReadInt32();
        var stick = new Vector2(BitConverter.Int32BitsToSingle(r.ReadInt32()), BitConverter.Int32BitsToSingle(r.ReadInt32()));
        _pad = new PadSample(buttons, stick) { Connected = connected };
        _padButtons = (PadButtons)r.ReadInt32();
    }
}
