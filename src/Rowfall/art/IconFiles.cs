using System.Buffers.Binary;
using System.Text;

namespace Rowfall.Art;

/// <summary>The icon containers the packages need, holding PNG pictures: Windows .ico and macOS .icns.</summary>
public static class IconFiles
{
    /// <summary>The sizes a Windows icon carries (256 is the largest an .ico entry can say).</summary>
    public static IReadOnlyList<int> IcoSizes { get; } = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>
    /// An .ico file: the ICONDIR header, one 16-byte entry per picture, then the pictures as PNG (read by Windows
    /// since Vista, and by the resource compiler).
    /// </summary>
    public static byte[] Ico(IReadOnlyList<PixelImage> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        var pngs = images.Select(PngEncoder.Encode).ToList();
        using var file = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)images.Count);
        file.Write(header);
        int offset = 6 + 16 * images.Count;
        Span<byte> entry = stackalloc byte[16];
        for (int i = 0; i < images.Count; i++)
        {
            if (images[i].Width != images[i].Height || images[i].Width > 256)
                throw new ArgumentException("an .ico picture is square and at most 256 pixels", nameof(images));
            entry.Clear();
            entry[0] = (byte)(images[i].Width & 0xFF); // 0 stands for 256
            entry[1] = (byte)(images[i].Height & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)pngs[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            file.Write(entry);
            offset += pngs[i].Length;
        }
        foreach (var png in pngs)
            file.Write(png);
        return file.ToArray();
    }

    /// <summary>The .icns element types that hold a PNG of each pixel size (16 to 1024).</summary>
    public static IReadOnlyList<(string Type, int Pixels)> IcnsTypes { get; } =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];

    /// <summary>
    /// An .icns file: "icns" and the file's length, then per element its four-letter type, its length (header
    /// included) and a PNG. <paramref name="render"/> draws the icon at a pixel size.
    /// </summary>
    public static byte[] Icns(Func<int, PixelImage> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        var pngBySize = new Dictionary<int, byte[]>();
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var (type, pixels) in IcnsTypes)
        {
            if (!pngBySize.TryGetValue(pixels, out var png))
                pngBySize[pixels] = png = PngEncoder.Encode(render(pixels));
            Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + png.Length));
            body.Write(head);
            body.Write(png);
        }
        var file = new byte[8 + body.Length];
        Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }
}
