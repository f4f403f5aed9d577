namespace Rowfall.Platform;

/// <summary>A straight-alpha colour as four floats in 0..1, for the game and for painting its art.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Red = new(1, 0, 0, 1);
    public static readonly Rgba Green = new(0, 1, 0, 1);

    /// <summary>From channels on the 0–255 scale.</summary>
    public static Rgba FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>From a 0xRRGGBB value.</summary>
    public static Rgba Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public static Rgba Gray(float value, float alpha = 1f) => new(value, value, value, alpha);

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Scales the colour channels (brightness), leaving alpha.</summary>
    public Rgba Shade(float factor) => new(R * factor, G * factor, B * factor, A);
}
