/*
 * Builds a PNG in memory: the signature, then an IHDR, one IDAT and an empty IEND chunk, an order
 * decoders rely on. CompressRows supplies the IDAT payload, and WriteChunk frames each chunk with
 * its length and checksum. PNG stores straight alpha, as PixelImage does, so the bytes go in
 * unconverted.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Rowfall.Art;

/// <summary>Writes a <see cref="PixelImage"/> as an 8-bit RGBA PNG (for looking at generated art).</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(PixelImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", CompressRows(image));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    public static void Write(PixelImage image, string path) => File.WriteAllBytes(path, Encode(image));

    // Every row uses filter type 0 (none); zlib does the work.
    private static byte[] CompressRows(PixelImage image)
    {
        int stride = image.Width * 4;
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its final data and checksum, so the buffer is read only
        // after this block; leaveOpen keeps it open until then.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < image.Height; y++)
            {
                // The filter byte makes each row stride + 1 bytes: a 2-pixel row is 1 + 8 = 9
                // before compression.
                zlib.WriteByte(0);
                zlib.Write(image.Pixels, y * stride, stride);
            }
        }
        return compressed.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);

        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        output.Write(typeBytes);
        output.Write(data);

        // The checksum runs over type, then data, but not the length; the final XOR comes only
        // after both.
        uint crc = Crc32.Update(0xFFFFFFFFu, typeBytes);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
