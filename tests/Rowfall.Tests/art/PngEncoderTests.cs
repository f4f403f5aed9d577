/*
 * Encodes an image, takes the PNG apart again and compares the pixels that come out with those
 * that went in. ReadChunks splits the file and checks each chunk's checksum with a separate CRC,
 * so an error in the encoder's own CRC can't cancel itself out. The platform's zlib stream then
 * unpacks the image data, and the row loop strips the filter bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Rowfall.Art;

namespace Rowfall.Tests.Art;

public class PngEncoderTests
{
    [Fact]
    public void Crc32_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));
    }

    public static TheoryData<string> Images => new() { "fixture", "coin" };

    [Theory]
    [MemberData(nameof(Images))]
    public void Encoded_png_has_valid_chunks_and_decodes_to_the_same_pixels(string which)
    {
        PixelImage image = which == "fixture" ? Fixture() : Sprites.Coin();
        byte[] png = PngEncoder.Encode(image);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = ReadChunks(png);
        Assert.Equal("IHDR", chunks[0].Type);
        Assert.Equal("IEND", chunks[^1].Type);
        Assert.Empty(chunks[^1].Data);

        byte[] header = chunks[0].Data;
        Assert.Equal(13, header.Length);
        Assert.Equal(image.Width, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(image.Height, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // Eight bits per channel and colour type 6 (RGBA), with compression, filter method and
        // interlace all zero, so the rows can be read below as plain RGBA from the top.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);

        // PNG lets one zlib stream be split over several IDAT chunks, so their data is joined
        // before unpacking.
        byte[] compressed = chunks.Where(c => c.Type == "IDAT").SelectMany(c => c.Data).ToArray();
        using var zlib = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        byte[] rows = raw.ToArray();

        int stride = image.Width * 4;
        // Each row carries one filter byte in front of its pixels: the 5 by 3 fixture gives 3 *
        // (20 + 1) = 63 bytes.
        Assert.Equal(image.Height * (stride + 1), rows.Length);
        var pixels = new byte[image.Pixels.Length];
        for (int y = 0; y < image.Height; y++)
        {
            Assert.Equal(0, rows[y * (stride + 1)]); // filter: none
            Array.Copy(rows, y * (stride + 1) + 1, pixels, y * stride, stride);
        }
        Assert.Equal(image.Pixels, pixels);
    }

    // Odd size and distinct values per channel, so swapped axes or channels show.
    private static PixelImage Fixture()
    {
        // No cast wraps: red and green reach 200, blue 14, and alpha goes down to 213. Blue alone
        // numbers the pixels 0 to 14, so no two are alike.
        var image = new PixelImage(5, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                image.SetPixel(x, y, (byte)(x * 50), (byte)(y * 100), (byte)(x + y * 5), (byte)(255 - x * 10 - y));
        return image;
    }

    private static List<(string Type, byte[] Data)> ReadChunks(byte[] png)
    {
        var chunks = new List<(string, byte[])>();
        // Skips the 8-byte signature, which the caller checks itself.
        int offset = 8;
        while (offset < png.Length)
        {
            // The length counts the data only, while the checksum covers type and data. With 4
            // bytes each for length, type and checksum, a chunk takes 12 + length bytes, so an
            // empty IEND takes 12.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            byte[] typeAndData = png[(offset + 4)..(offset + 8 + length)];
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            Assert.Equal(BitwiseCrc(typeAndData), stored);
            chunks.Add((Encoding.ASCII.GetString(typeAndData, 0, 4), typeAndData[4..]));
            offset += 12 + length;
        }
        Assert.Equal(png.Length, offset);
        return chunks;
    }

    // Bit-at-a-time CRC, independent of the table-driven one under test.
    private static uint BitwiseCrc(byte[] data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            // Negating the low bit gives all ones or zero, so the polynomial is mixed in only when
            // the bit shifted out is 1.
            for (int k = 0; k < 8; k++)
                crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
