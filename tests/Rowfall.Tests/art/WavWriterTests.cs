/*
 * Encodes five samples chosen for their sign and extreme values, then reads the bytes back at
 * fixed offsets, so that the header layout and the byte order are checked independently of the
 * encoder.
 */
using System.Buffers.Binary;
using System.Text;
using Rowfall.Art;

namespace Rowfall.Tests.Art;

public class WavWriterTests
{
    [Fact]
    public void Wav_has_a_pcm_mono_16_bit_header_and_the_samples_little_endian()
    {
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue];
        byte[] wav = WavWriter.Encode(samples, 22050);
        var b = wav.AsSpan();

        // The header takes 44 bytes and the 5 samples take 2 bytes each.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the 8 bytes of its own tag and size field: 54 - 8 = 46.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
        // Bytes per second: 22050 samples of 2 bytes on one channel.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
        for (int i = 0; i < samples.Length; i++)
            Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(b[(44 + 2 * i)..]));
    }
}
