using Rowfall.Platform;

namespace Rowfall.Art;

/// <summary>
/// A float painting surface: layers are composited front-over-back with straight-alpha colours.
/// Pixel centres sit at half-pixel coordinates, so a shape's edge is anti-aliased over one pixel.
/// </summary>
internal sealed class Canvas
{
    public readonly int Width;
    public readonly int Height;
    private readonly float[] _premultiplied;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _premultiplied = new float[width * height * 4];
    }

    /// <summary>Paints a colour per pixel over what is there; the colour's alpha is its coverage.</summary>
    public void Paint(Func<float, float, Rgba> shader)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Rgba c = shader(x + 0.5f, y + 0.5f);
                float a = Math.Clamp(c.A, 0f, 1f);
                if (a <= 0f)
                    continue;
                int i = (y * Width + x) * 4;
                float keep = 1f - a;
                _premultiplied[i] = c.R * a + _premultiplied[i] * keep;
                _premultiplied[i + 1] = c.G * a + _premultiplied[i + 1] * keep;
                _premultiplied[i + 2] = c.B * a + _premultiplied[i + 2] * keep;
                _premultiplied[i + 3] = a + _premultiplied[i + 3] * keep;
            }
        }
    }

    /// <summary>Fills a shape with a solid colour; <paramref name="soft"/> widens the edge in pixels.</summary>
    public void Fill(Func<float, float, float> shape, Rgba color, float soft = 1f) =>
        Paint((x, y) => color.WithAlpha(color.A * Coverage(shape(x, y), soft)));

    public void Fill(Func<float, float, float> shape, Func<float, float, Rgba> shader, float soft = 1f) =>
        Paint((x, y) =>
        {
            float coverage = Coverage(shape(x, y), soft);
            if (coverage <= 0f)
                return Rgba.Clear;
            Rgba c = shader(x, y);
            return c.WithAlpha(c.A * coverage);
        });

    /// <summary>A halo that fades out quadratically over <paramref name="radius"/> pixels outside the shape.</summary>
    public void Glow(Func<float, float, float> shape, Rgba color, float radius) =>
        Paint((x, y) =>
        {
            float t = 1f - Math.Clamp(shape(x, y) / radius, 0f, 1f);
            return color.WithAlpha(color.A * t * t);
        });

    public static float Coverage(float distance, float soft) => Math.Clamp(0.5f - distance / soft, 0f, 1f);

    /// <summary>Converts to straight RGBA bytes, with a tiny ordered dither against banding in gradients.</summary>
    public PixelImage ToImage()
    {
        var image = new PixelImage(Width, Height);
        byte[] dst = image.Pixels;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                float a = _premultiplied[i + 3];
                if (a <= 0f)
                    continue;
                float dither = (Bayer[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f - 0.5f;
                dst[i] = ToByte(_premultiplied[i] / a, dither);
                dst[i + 1] = ToByte(_premultiplied[i + 1] / a, dither);
                dst[i + 2] = ToByte(_premultiplied[i + 2] / a, dither);
                dst[i + 3] = ToByte(a, 0f);
            }
        }
        return image;
    }

    private static readonly byte[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    private static byte ToByte(float value, float dither) =>
        (byte)Math.Clamp((int)MathF.Round(value * 255f + dither), 0, 255);
}
