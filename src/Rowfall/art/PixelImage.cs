namespace Rowfall.Art;

/// <summary>
/// An image in memory: <see cref="Pixels"/> holds straight (not premultiplied) RGBA bytes,
/// four per pixel, rows from top to bottom, left to right.
/// </summary>
public sealed class PixelImage
{
    public readonly int Width;
    public readonly int Height;
    public readonly byte[] Pixels;

    public PixelImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public byte Alpha(int x, int y) => Pixels[Offset(x, y) + 3];

    /// <summary>Packed as 0xRRGGBBAA.</summary>
    public uint GetPixel(int x, int y)
    {
        int i = Offset(x, y);
        return (uint)(Pixels[i] << 24 | Pixels[i + 1] << 16 | Pixels[i + 2] << 8 | Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        int i = Offset(x, y);
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    /// <summary>
    /// A copy with colour multiplied by alpha, the form a premultiplied-alpha blend state expects.
    /// </summary>
    public byte[] ToPremultiplied()
    {
        var result = new byte[Pixels.Length];
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            int a = Pixels[i + 3];
            result[i] = (byte)((Pixels[i] * a + 127) / 255);
            result[i + 1] = (byte)((Pixels[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((Pixels[i + 2] * a + 127) / 255);
            result[i + 3] = (byte)a;
        }
        return result;
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y));
        return (y * Width + x) * 4;
    }
}
