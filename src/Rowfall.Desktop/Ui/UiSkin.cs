using FontStashSharp;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI.Styles;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// The looks every UI view draws with: fonts at the field's scale, sprite brushes in a colour, the nine-slice rule
/// and the model's colours as premultiplied MonoGame colours. Brushes and regions are made once and kept.
/// </summary>
public sealed class UiSkin(UiPictures pictures, FontSystem fonts)
{
    /// <summary>Corner of the nine-sliced sprites ("button", "panel") in pixels at full size.</summary>
    public const int Corner = 24;

    private readonly Dictionary<(string Sprite, int Shift), IImage> _plainRegions = new();
    private readonly Dictionary<(string Sprite, int Shift, Color Tint), TintedImage> _brushes = new();
    private readonly Dictionary<string, IImage> _regions = new();

    public UiPictures Pictures => pictures;

    public FontSystem Fonts => fonts;

    /// <summary>Window pixels per canvas unit (the smaller of the two axes), set by the host each frame.</summary>
    public float FontScale = 1f;

    /// <summary>How much larger texts are drawn (the text size setting, 1 to 2), as far as their room allows.</summary>
    public float TextGrow = 1f;

    /// <summary>The largest font from <paramref name="size"/> × <paramref name="most"/> down to
    /// <paramref name="size"/> in which <paramref name="text"/> fits one line of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels; the plain size when even that does not fit or nothing grows.</summary>
    public DynamicSpriteFont FitFont(string text, float size, int width, int height, float most)
    {
        var plain = Font(size);
        if (most <= 1f || string.IsNullOrEmpty(text) || width <= 0)
            return plain;
        for (float grow = most; grow > 1f; grow -= 0.1f)
        {
            var font = Font(size * grow);
            if (font.MeasureString(text).X <= width && font.LineHeight <= height)
                return font;
        }
        return plain;
    }

    /// <summary>The largest font from <paramref name="size"/> × <paramref name="most"/> down to
    /// <paramref name="size"/> in which <paramref name="text"/> fits <paramref name="width"/> × <paramref name="height"/>
    /// pixels on one line, or else broken at words onto as many lines as the height holds; the plain size when
    /// nothing fits. <paramref name="lines"/>: how many lines it takes.</summary>
    public DynamicSpriteFont FitWrapped(string text, float size, int width, int height, float most, out int lines)
    {
        for (float grow = MathF.Max(1f, most); ; grow -= 0.1f)
        {
            var font = Font(size * MathF.Max(1f, grow));
            lines = Lines(font, text, width, out float widest);
            if (widest <= width && lines * font.LineHeight <= height || grow <= 1f)
                return font;
        }
    }

    /// <summary>How many lines <paramref name="text"/> takes broken at words to <paramref name="width"/> pixels, and
    /// the widest.</summary>
    public static int Lines(SpriteFontBase font, string text, int width, out float widest)
    {
        widest = font.MeasureString(text).X;
        if (widest <= width || text.IndexOf(' ') < 0)
            return 1;
        int lines = 0;
        widest = 0f;
        int start = 0;
        while (start < text.Length)
        {
            // The longest run of whole words from start that fits (at least one word).
            int end = text.IndexOf(' ', start);
            end = end < 0 ? text.Length : end;
            int fit = end;
            while (fit < text.Length)
            {
                int next = text.IndexOf(' ', fit + 1);
                next = next < 0 ? text.Length : next;
                if (font.MeasureString(text.AsSpan(start, next - start).ToString()).X > width)
                    break;
                fit = next;
            }
            widest = MathF.Max(widest, font.MeasureString(text.AsSpan(start, fit - start).ToString()).X);
            lines++;
            start = fit + 1;
        }
        return lines;
    }

    /// <summary>Texts and plates are drawn in the high-contrast palette (<see cref="HighContrast"/>).</summary>
    public bool HighContrast;

    /// <summary>A text's colour as drawn.</summary>
    public Rgba TextColor(Rgba c) => HighContrast ? Platform.HighContrast.Text(c) : c;

    /// <summary>An image's or a button face's colour as drawn (plates only change in high contrast).</summary>
    public Rgba FaceColor(string sprite, Rgba c) =>
        HighContrast && Platform.HighContrast.IsPlate(sprite) ? Platform.HighContrast.Plate(c) : c;

    /// <summary>An image's or a panel's colour as drawn (a backdrop stays see-through in high contrast).</summary>
    public Rgba FaceColor(UiImage image) => HighContrast ? Platform.HighContrast.Face(image) : image.Color;

    /// <summary>The UI font for a size in canvas units.</summary>
    public DynamicSpriteFont Font(float size) => fonts.GetFont(Math.Clamp(MathF.Round(size * FontScale), 8f, 160f));

    public static Color ToColor(Rgba c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    public static Rgba Lighter(Rgba c) => new(MathF.Min(1f, c.R * 1.12f + 0.05f), MathF.Min(1f, c.G * 1.12f + 0.05f), MathF.Min(1f, c.B * 1.12f + 0.05f), c.A);

    public static Rgba Darker(Rgba c) => new(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A);

    /// <summary>Nine-slice scale for a rectangle: corners shrink (1, 1/2, 1/4) so they never overlap.</summary>
    public static int SliceShift(Rectangle r)
    {
        int smallest = Math.Min(r.Width, r.Height);
        return smallest >= Corner * 2 + 4 ? 0 : smallest >= Corner + 4 ? 1 : 2;
    }

    /// <summary>A sprite's brush in a colour. The colour multiplies the sprite as it is drawn, so a new colour (a
    /// hover or press shade, a dimmed button) costs one small object the first time and no texture.</summary>
    public TintedImage Brush(string sprite, Rgba color, int shift = 0)
    {
        var tint = ToColor(color);
        if (!IsSliced(sprite))
            shift = 0;
        if (_brushes.TryGetValue((sprite, shift, tint), out var brush))
            return brush;
        brush = new TintedImage(sprite, SpriteRegion(sprite, shift), tint);
        _brushes[(sprite, shift, tint)] = brush;
        return brush;
    }

    /// <summary>A brush of the caller's own (not shared), whose <see cref="TintedImage.Tint"/> it may change.</summary>
    public TintedImage OwnBrush(string sprite, Rgba color, int shift = 0) =>
        new(sprite, SpriteRegion(sprite, IsSliced(sprite) ? shift : 0), ToColor(color));

    /// <summary>The sprites drawn nine-sliced: the button, the panel and the panel's outline.</summary>
    public static bool IsSliced(string sprite) => sprite is "button" or "panel" or Platform.HighContrast.EdgeSprite;

    private IImage SpriteRegion(string sprite, int shift)
    {
        bool sliced = IsSliced(sprite);
        if (!_plainRegions.TryGetValue((sprite, shift), out var region))
        {
            region = sliced ? pictures.Sliced(sprite, shift, Corner >> shift) : pictures.Plain(sprite);
            _plainRegions[(sprite, shift)] = region;
        }
        return region;
    }

    /// <summary>A sprite as it is (icons, toggle knobs), one region per sprite.</summary>
    public IImage Region(string sprite)
    {
        if (!_regions.TryGetValue(sprite, out var region))
        {
            region = pictures.Plain(sprite);
            _regions[sprite] = region;
        }
        return region;
    }

    private static readonly System.Reflection.PropertyInfo s_atlas = StylesheetProperty(nameof(Stylesheet.Atlas));
    private static readonly System.Reflection.PropertyInfo s_fonts = StylesheetProperty(nameof(Stylesheet.Fonts));

    private static System.Reflection.PropertyInfo StylesheetProperty(string name) =>
        typeof(Stylesheet).GetProperty(name) is { CanWrite: true } p ? p : throw new InvalidOperationException($"Myra's stylesheet cannot set {name}");

    /// <summary>The few defaults Myra's widget constructors ask for (a label, a button and a text box style); every
    /// look shown comes from the host. Its atlas holds only the white pixel Myra fills rectangles with. Set it as
    /// <c>Stylesheet.Current</c> before the first widget: Myra would otherwise load its own skin (atlas, fonts, XML:
    /// about 60 ms of start-up) that nothing here shows. Made in code, not read from XML: the XML reader and Myra's
    /// loader cost another 10 ms or so at start.</summary>
    public static Stylesheet PlainStylesheet(UiPictures pictures, FontSystem fonts)
    {
        var atlas = new TextureRegionAtlas();
        if (pictures.White is TextureRegion white)
            atlas.Regions["white"] = white;
        // The UI font at Myra's default size, until the host sets each widget's own.
        var font = fonts.GetFont(20);
        var sheet = new Stylesheet();
        // Myra sets the atlas and the fonts only while loading XML; their setters are not public.
        s_atlas.SetValue(sheet, atlas);
        s_fonts.SetValue(sheet, new Dictionary<string, SpriteFontBase> { ["default-font"] = font });
        sheet.LabelStyle = new LabelStyle { Font = font, TextColor = Color.White, DisabledTextColor = Color.Gray };
        sheet.ButtonStyle = new ButtonStyle();
        sheet.TextBoxStyle = new TextBoxStyle
        {
            Font = font,
            TextColor = Color.White,
            DisabledTextColor = Color.Gray,
            // A one-pixel caret and a blue selection, premultiplied.
            Cursor = new TintedImage("white", pictures.White, new Color(192, 192, 188, 253)),
            Selection = new TintedImage("white", pictures.White, new Color(42, 95, 121, 255)),
        };
        return sheet;
    }
}

/// <summary>A picture drawn multiplied by a colour (premultiplied, as the sprites are).</summary>
public sealed class TintedImage(string sprite, IImage region, Color tint) : IImage
{
    /// <summary>The sprite it shows.</summary>
    public string Sprite => sprite;

    /// <summary>Changed only on a brush of one widget's own (<see cref="UiSkin.OwnBrush"/>).</summary>
    public Color Tint { get; set; } = tint;

    public Point Size => region.Size;

    public void Draw(RenderContext context, Rectangle dest, Color color) =>
        region.Draw(context, dest, new Color(Tint.R * color.R / 255, Tint.G * color.G / 255, Tint.B * color.B / 255, Tint.A * color.A / 255));
}
