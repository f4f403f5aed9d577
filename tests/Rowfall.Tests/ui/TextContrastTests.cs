using Rowfall.Art;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Menus;

namespace Rowfall.Tests.Ui;

/// <summary>
/// Every text of every screen against what lies under its middle: at least 4.5:1 for body text and 3:1 for large
/// text (24 px and up, or bold from 18.7 px), the contrast ratio of relative luminances. What lies under a text is
/// worked out from the model as the window draws it: the screen's background, then every plate (a panel, a button's
/// face, a filled image) under the point, each its sprite's middle pixel times its colour, laid over in drawing order.
/// Labels of dimmed controls are exempt (an unavailable control), as are pictures. In the high-contrast palette
/// (texts and plates drawn through <see cref="HighContrast"/>) every text reaches 7:1, large text 4.5:1.
/// </summary>
public sealed class TextContrastTests : IDisposable
{
    private readonly GameOnDisk _game = new(seed: 5);

    public TextContrastTests() => _game.EnterMenu();

    public void Dispose() => _game.Dispose();

    public static TheoryData<string, bool> Screens()
    {
        var data = new TheoryData<string, bool>();
        foreach (var row in CentrePressTests.Screens)
        {
            data.Add((string)row[0], false);
            data.Add((string)row[0], true);
        }
        return data;
    }

    private static readonly Dictionary<string, Rgba> s_middles = new();

    /// <summary>A plate sprite's middle pixel (straight alpha), or null for pictures that are no plate.</summary>
    private static Rgba? Middle(string sprite)
    {
        if (!HighContrast.IsPlate(sprite))
            return null;
        lock (s_middles)
        {
            if (sprite == "white")
                return Rgba.White;
            if (!s_middles.TryGetValue(sprite, out var c))
            {
                var image = Sprites.Generate(sprite);
                uint p = image.GetPixel(image.Width / 2, image.Height / 2);
                c = new Rgba((p >> 24) / 255f, ((p >> 16) & 0xFF) / 255f, ((p >> 8) & 0xFF) / 255f, (p & 0xFF) / 255f);
                s_middles[sprite] = c;
            }
            return c;
        }
    }

    private static Rgba Over(Rgba under, Rgba top) =>
        new(under.R + (top.R - under.R) * top.A, under.G + (top.G - under.G) * top.A, under.B + (top.B - under.B) * top.A);

    private static Rgba Times(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    public static double Ratio(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The colour under a canvas point just below <paramref name="upTo"/> in drawing order (the element
    /// itself included when it is a plate, as a button's face is under its label).</summary>
    private static Rgba Under(IReadOnlyList<UiElement> order, int upTo, Microsoft.Xna.Framework.Vector2 p, bool includeSelf, bool high)
    {
        var colour = UiFactory.Background;
        for (int i = 0; i <= upTo; i++)
        {
            var e = order[i];
            if (i == upTo && !includeSelf)
                break;
            var (x, y, w, h) = e.Rect;
            if (p.X < x || p.X >= x + w || p.Y < y || p.Y >= y + h)
                continue;
            Rgba? face = e switch
            {
                UiButton b => Middle(b.Sprite) is { } m ? Times(m, high ? HighContrast.Plate(b.Color) : b.Color) : null,
                UiImage img => Middle(img.Sprite) is { } m ? Times(m, high ? HighContrast.Face(img) : img.Color) : null,
                _ => null,
            };
            if (face is { } f)
                colour = Over(colour, f);
        }
        return colour;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_stands_out_from_what_lies_under_it(string screen, bool highContrast)
    {
        CentrePressTests.OpenScreen(_game, screen);
        var order = _game.Engine.Ui.DrawOrder;
        var failures = new List<string>();
        int measured = 0;
        for (int i = 0; i < order.Count; i++)
        {
            (string Text, Rgba Colour, float Size, bool Bold, bool OnSelf)? text = order[i] switch
            {
                UiText { Chars.Length: > 0 } t when t.Color.A > 0.05f => (t.Text, t.Color, t.FontSize, t.Bold, false),
                UiButton { Label.Length: > 0, Interactable: true } b => (b.Label, b.LabelColor, b.FontSize, false, true),
                UiToggle { Label.Length: > 0, Interactable: true } t => (t.Label, Rgba.White, t.FontSize, false, false),
                _ => null,
            };
            if (text is not { } found)
                continue;
            var e = order[i];
            var under = Under(order, i, e.CanvasCenter, found.OnSelf, highContrast);
            var colour = Over(under, highContrast ? HighContrast.Text(found.Colour) : found.Colour);
            double ratio = Ratio(colour, under);
            bool large = found.Size >= 24f || found.Bold && found.Size >= 18.66f;
            // The high-contrast palette aims higher: 7:1, and 4.5:1 for large text.
            double needed = highContrast ? (large ? 4.5 : 7.0) : large ? 3.0 : 4.5;
            measured++;
            if (ratio < needed)
                failures.Add($"{e.GameObject.Parent?.Name}/{e.GameObject.Name} \"{found.Text.Replace("\n", " ")}\" {ratio:F2}:1 (needs {needed}:1, {found.Size} px{(found.Bold ? " bold" : "")})");
        }
        Assert.True(measured > 0, "no text measured");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>The screens that open over another one on a see-through dim.</summary>
    public static TheoryData<string> Overlays => new()
    {
        "pause menu", "battle pause menu", "credits", "new high score", "nickname form", "battle difficulty", "advert",
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void In_high_contrast_a_screen_over_the_game_dims_it_darker_but_see_through_on_an_opaque_card(string screen)
    {
        CentrePressTests.OpenScreen(_game, screen);
        var order = _game.Engine.Ui.DrawOrder;
        int at = -1;
        for (int i = order.Count - 1; i >= 0 && at < 0; i--)
            if (order[i] is UiImage img && HighContrast.IsBackdrop(img))
                at = i;
        Assert.True(at >= 0, $"no see-through backdrop on {screen}");
        var backdrop = (UiImage)order[at];
        var normal = backdrop.Color;
        var drawn = HighContrast.Face(backdrop);
        // Never lighter or thinner than the normal dim, and what lies behind still shows through: at least 16 % of
        // it (the normal dim lets 28 % through), or as much as the normal palette lets through when that is less.
        Assert.InRange(drawn.A, normal.A, Math.Max(normal.A, 0.97f));
        Assert.True(1f - drawn.A >= Math.Min(1f - normal.A, 0.16f), $"backdrop covers {drawn.A:F2}");
        Assert.True(HighContrast.Luminance(drawn) <= HighContrast.Luminance(normal));

        // The screen's own card (the largest plate drawn on the backdrop) is drawn opaque.
        UiImage? card = null;
        for (int i = at + 1; i < order.Count; i++)
            if (order[i] is UiImage p && HighContrast.IsPlate(p.Sprite) && p.Rect.W * p.Rect.H > (card?.Rect.W * card?.Rect.H ?? 0f))
                card = p;
        Assert.NotNull(card);
        Assert.Equal(1f, HighContrast.Face(card!).A);
    }

    [Fact]
    public void The_high_contrast_palette_keeps_gold_and_red_texts_apart_from_white_ones()
    {
        var white = HighContrast.Text(UiFactory.TextDim);
        var gold = HighContrast.Text(UiFactory.Gold);
        var red = HighContrast.Text(new Rgba(0.95f, 0.2f, 0.2f));
        Assert.Equal(Rgba.White.WithAlpha(1f), white);
        Assert.Equal(HighContrast.Yellow, gold);
        Assert.Equal(HighContrast.LightRed, red);
        Assert.Equal(Rgba.Black, HighContrast.Text(new Rgba(0.12f, 0.1f, 0.2f)));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21.0)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1.0)]
    [InlineData(0.4627f, 0.4627f, 0.4627f, 1f, 1f, 1f, 4.54)]
    public void The_ratio_is_the_one_of_the_accessibility_guidelines(float r1, float g1, float b1, float r2, float g2, float b2, double expected)
    {
        Assert.Equal(expected, Ratio(new Rgba(r1, g1, b1), new Rgba(r2, g2, b2)), 2);
    }
}
