/*
 * Builds the whole WAVE file in memory, a 44-byte header followed by the samples, all
 * little-endian, and optionally saves it to disk.
 */
using System.Buffers.Binary;
using System.Text;

namespace Rowfall.Art;

/// <summary>Writes 16-bit mono PCM as a RIFF WAVE file.</summary>
public static class WavWriter
{
    public static byte[] Encode(short[] samples, int sampleRate = SoundSynth.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> b = bytes;
        Encoding.ASCII.GetBytes("RIFF", b);
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 200 data bytes, so 236
        // here in a 244-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", b[8..]);
        Encoding.ASCII.GetBytes("fmt ", b[12..]);
        // Length of the format fields that follow, bytes 20 to 35; the data chunk starts right
        // after them.
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);              // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);              // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);              // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);             // bits per sample
        Encoding.ASCII.GetBytes("data", b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        // Sample i lands at byte 44 + 2i, so sample 3 is at 50; an empty array leaves just the
        // header.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], samples[i]);
        return bytes;
    }

    /// <summary>
    /// Encode runs first, so a null array or non-positive rate throws before the file is touched;
    /// an existing file is overwritten.
    /// </summary>
    public static void Write(string path, short[] samples, int sampleRate = SoundSynth.SampleRate) =>
        File.WriteAllBytes(path, Encode(samples, sampleRate));
}
