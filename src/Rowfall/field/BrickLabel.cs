using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>
/// The colour of a brick's digits: white with a dark outline on dark faces, near-black on light ones, whichever
/// reads better against the tinted face (contrast as the web's accessibility guidelines measure it).
/// </summary>
public static class BrickLabel
{
    public static readonly Rgba Light = Rgba.White;
    public static readonly Rgba Dark = new(0.06f, 0.07f, 0.12f);
    public static readonly Rgba LightOutline = new(0.05f, 0.06f, 0.12f, 0.9f);

    /// <summary>The darkest and lightest shade of the brick sprite under its digits (the face's middle band); the
    /// tint multiplies it.</summary>
    public const float ShadeMin = 0.78f;
    public const float ShadeMax = 0.94f;

    /// <summary>Line height of a label, world units, when it fits.</summary>
    public const float Size = 0.34f;

    /// <summary>Width of the font's widest letter or digit in line heights (bold adds a little).</summary>
    public const float CharWidth = 0.62f;

    /// <summary>Share of the brick's width a label may take.</summary>
    public const float WidthShare = 0.86f;

    /// <summary>The line height at which <paramref name="text"/> fits inside a brick <paramref name="brickWidth"/>
    /// wide: <see cref="Size"/> for short numbers, smaller for longer labels ("Bonus", big health).</summary>
    public static float SizeToFit(string text, float brickWidth) =>
        text.Length == 0 ? Size : MathF.Min(Size, brickWidth * WidthShare / (text.Length * CharWidth));

    /// <summary>Contrast the digits keep over the whole band.</summary>
    public const float Target = 4.6f;

    /// <summary>The drawn tint of a brick of row colour <paramref name="row"/> and its digits. Most row colours keep
    /// their tint; the few of middle lightness, which neither digit colour can read on, are darkened (under white
    /// digits) or lightened (under dark ones) just enough.</summary>
    public static (Rgba Tint, Rgba Digits, Rgba Outline) For(Rgba row)
    {
        if (Worst(Light, row) >= Target)
            return (row, Light, LightOutline);
        if (Worst(Dark, row) >= Target)
            return (row, Dark, Rgba.Clear);
        bool white = Luminance(Shade(row, (ShadeMin + ShadeMax) / 2f)) < 0.18f;
        var tint = row;
        for (int step = 1; step <= 50 && Worst(white ? Light : Dark, tint) < Target; step++)
        {
            float t = step * 0.02f;
            tint = white
                ? new Rgba(row.R * (1f - t), row.G * (1f - t), row.B * (1f - t), row.A)
                : new Rgba(row.R + (1f - row.R) * t, row.G + (1f - row.G) * t, row.B + (1f - row.B) * t, row.A);
        }
        return white ? (tint, Light, LightOutline) : (tint, Dark, Rgba.Clear);
    }

    /// <summary>The lowest contrast of digits over a face of this tint, across the band's shades.</summary>
    public static float Worst(Rgba digits, Rgba tint) =>
        MathF.Min(Contrast(digits, Shade(tint, ShadeMin)), Contrast(digits, Shade(tint, ShadeMax)));

    private static Rgba Shade(Rgba c, float shade) => new(c.R * shade, c.G * shade, c.B * shade);

    /// <summary>Contrast ratio of two opaque colours, 1 to 21.</summary>
    public static float Contrast(Rgba a, Rgba b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Relative luminance of an sRGB colour.</summary>
    public static float Luminance(Rgba c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
