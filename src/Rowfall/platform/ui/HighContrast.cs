namespace Rowfall.Platform;

/// <summary>
/// The high-contrast palette (<c>highContrast</c> in <c>settings.json</c>, the controls screen's "High contrast"):
/// the host draws every text and plate through these two mappings. Light texts become white (warm ones a bright
/// yellow, red ones a light red), dark texts black; mid and dark plates (panels, button faces, filled images) are darkened and made
/// opaque, light plates stay, so every text stands out at least 7:1 (4.5:1 when large). A backdrop (the see-through
/// dim over the whole canvas behind the pause menu, an advertisement or a dialog) is darkened but stays see-through,
/// so the game behind can still be read, while the screen's own card on it is an opaque plate.
/// </summary>
public static class HighContrast
{
    public const string Setting = "highContrast";

    public static readonly Rgba Yellow = new(1f, 0.88f, 0.3f);

    /// <summary>Red texts (a price not yet affordable) keep saying so, lighter.</summary>
    public static readonly Rgba LightRed = new(1f, 0.5f, 0.5f);

    /// <summary>The sprites that are plates (texts lie on them); other images are pictures and keep their look.</summary>
    public static bool IsPlate(string sprite) => sprite is "white" or "panel" or "button" or "slider_knob";

    /// <summary>Most a see-through backdrop's cover grows to (the normal dim is 0.72).</summary>
    public const float BackdropMostAlpha = 0.84f;

    /// <summary>A see-through dark plate over the whole canvas that blocks the field: the dim behind a screen.</summary>
    public static bool IsBackdrop(UiImage image)
    {
        if (image is not UiPanel { BlocksField: true } || image.Color.A >= 1f || image.Color.A <= 0f || Luminance(image.Color) >= 0.05)
            return false;
        var (x, y, w, h) = image.Rect;
        return x <= 0f && y <= 0f && w >= UiElement.CanvasWidth && h >= UiElement.CanvasHeight;
    }

    /// <summary>A backdrop's colour: darker and a little denser, never opaque (one that hides more already keeps it).</summary>
    public static Rgba Backdrop(Rgba c) =>
        new(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f, MathF.Max(c.A, MathF.Min(BackdropMostAlpha, c.A + 0.12f)));

    /// <summary>An image's or a panel's colour as drawn in the high-contrast palette: a backdrop by its rule, a plate
    /// by <see cref="Plate"/>, a picture as it is.</summary>
    public static Rgba Face(UiImage image) =>
        IsBackdrop(image) ? Backdrop(image.Color) : IsPlate(image.Sprite) ? Plate(image.Color) : image.Color;

    /// <summary>The outline drawn around a screen's card on a backdrop, so the card stands apart from the dim.</summary>
    public const string EdgeSprite = "panel_edge";

    public static readonly Rgba EdgeColor = new(0.9f, 0.93f, 1f);

    /// <summary>A panel laid straight on a backdrop (the card of the pause menu, a dialog, an advertisement) gets an
    /// outline.</summary>
    public static bool HasEdge(UiImage image) =>
        image is UiPanel { Sprite: "panel" } && image.GameObject.Parent?.GetComponent<UiImage>() is { } under && IsBackdrop(under);

    public static Rgba Text(Rgba c)
    {
        if (c.A <= 0f)
            return c;
        double l = Luminance(c);
        if (l < 0.18)
            return Rgba.Black.WithAlpha(c.A);
        bool warm = c.R > 0.8f && c.G > 0.45f && c.B < 0.6f && c.R - c.B > 0.35f;
        bool red = c.R > 0.7f && c.G < 0.45f && c.B < 0.45f;
        return (warm ? Yellow : red ? LightRed : Rgba.White).WithAlpha(MathF.Max(c.A, 0.9f));
    }

    public static Rgba Plate(Rgba c)
    {
        if (c.A <= 0f || Luminance(c) >= 0.3)
            return c;
        return new Rgba(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f, MathF.Min(1f, c.A * 1.5f));
    }

    private static double Linear(float c) => c <= 0.04045f ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>Relative luminance (the accessibility guidelines' definition).</summary>
    public static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
}
