using System.Buffers.Binary;
using System.Text;

namespace Rowfall.Platform;

/// <summary>
/// A buffer kept from one file to the next, written as <see cref="BinaryWriter"/> writes (little-endian numbers,
/// 7-bit lengths, length-prefixed UTF-8 texts): it grows only when a larger file comes, so encoding a file again
/// makes no garbage. <see cref="Clear"/> starts the next one.
/// </summary>
public sealed class ByteSink(int capacity = 1024)
{
    private byte[] _bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>The buffer itself; its first <see cref="Length"/> bytes are the written ones.</summary>
    public byte[] Buffer => _bytes;

    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

    public void Clear() => Length = 0;

    /// <summary>Room for <paramref name="count"/> more bytes, to be written into and then <see cref="Advance"/>d.</summary>
    public Span<byte> Room(int count)
    {
        Ensure(count);
        return _bytes.AsSpan(Length);
    }

    public void Advance(int count) => Length += count;

    /// <summary>Makes the buffer hold at least <paramref name="count"/> more bytes (at load, so the run's end does not).</summary>
    public void Ensure(int count)
    {
        long need = (long)Length + count;
        if (need <= _bytes.Length)
            return;
        var grown = new byte[(int)Math.Min(Array.MaxLength, Math.Max(need, 2L * _bytes.Length))];
        _bytes.AsSpan(0, Length).CopyTo(grown);
        _bytes = grown;
    }

    public void Write(byte value)
    {
        Ensure(1);
        _bytes[Length++] = value;
    }

    public void Write(bool value) => Write((byte)(value ? 1 : 0));

    public void Write(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Room(2), value);
        Length += 2;
    }

    public void Write(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Room(4), value);
        Length += 4;
    }

    public void Write(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Room(8), value);
        Length += 8;
    }

    public void Write(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Room(4), value);
        Length += 4;
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Room(bytes.Length));
        Length += bytes.Length;
    }

    public void Write7BitEncodedInt(int value)
    {
        uint v = (uint)value;
        while (v > 0x7Fu)
        {
            Write((byte)(v | ~0x7Fu));
            v >>= 7;
        }
        Write((byte)v);
    }

    /// <summary>A text as <see cref="BinaryWriter.Write(string)"/> writes it: its UTF-8 length in 7 bits, then the bytes.</summary>
    public void Write(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        Write7BitEncodedInt(count);
        Length += Encoding.UTF8.GetBytes(value, Room(count));
    }
}
