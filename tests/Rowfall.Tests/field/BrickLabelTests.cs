/*
 * Measures the contrast between brick digits and the face behind them. Row colours are generated
 * here, the sprite's real shades are sampled from its pixels, and BrickLabel supplies the tint,
 * digit colour and outline to be judged. A last test reads the colours from bricks in a running
 * field, so that the rule is checked where it is applied and not just in BrickLabel.
 */
using Rowfall.Art;
using Rowfall.Field;
using Rowfall.Platform;

namespace Rowfall.Tests.Field;

/// <summary>Brick digits stay readable on every row colour the generator can draw.</summary>
public sealed class BrickLabelTests
{
    /// <summary>The row colours: one channel full, one of the others from 0.5 to 1, the third 0.</summary>
    public static IEnumerable<Rgba> RowColours()
    {
        for (int full = 0; full < 3; full++)
            for (int second = 0; second < 3; second++)
            {
                if (second == full)
                    continue;
                // Eleven steps for each of the six channel pairs. The limit lies slightly above 1
                // because repeated float addition may overshoot it; Min then cuts the value back
                // to 1.
                for (float v = 0.5f; v <= 1.0001f; v += 0.05f)
                {
                    var c = new float[3];
                    c[full] = 1f;
                    c[second] = MathF.Min(v, 1f);
                    yield return new Rgba(c[0], c[1], c[2]);
                }
            }
    }

    /// <summary>The lightest and darkest shade of the brick sprite where the digits sit (the middle of the face).</summary>
    private static (float Min, float Max) ShadesUnderDigits()
    {
        // Pixels take four bytes, and the first one serves as the grey level. The same centre c is
        // used for both axes, which relies on a square sprite.
        var brick = Sprites.Brick();
        int c = brick.Width / 2, halfW = brick.Width / 6, halfH = brick.Height * 17 / 100;
        float min = 1f, max = 0f;
        for (int y = c - halfH; y <= c + halfH; y++)
            for (int x = c - halfW; x <= c + halfW; x++)
            {
                float g = brick.Pixels[(y * brick.Width + x) * 4] / 255f;
                min = MathF.Min(min, g);
                max = MathF.Max(max, g);
            }
        return (min, max);
    }

    [Fact]
    public void Every_row_colour_gives_its_digits_at_least_4_5_to_1()
    {
        var (min, max) = ShadesUnderDigits();
        // BrickLabel works with a fixed shade range; if the sprite's art is changed beyond it,
        // this fails before the contrast results can mislead.
        Assert.InRange(min, BrickLabel.ShadeMin, BrickLabel.ShadeMax);
        Assert.InRange(max, BrickLabel.ShadeMin, BrickLabel.ShadeMax);
        // Failures are collected so that one run lists every weak colour.
        var weak = new List<string>();
        foreach (var row in RowColours())
        {
            var (tint, digits, _) = BrickLabel.For(row);
            // The tint may differ from the row colour, but only a little: yellow (1, 1, 0) drawn
            // as (0.8, 0.8, 0) is 0.28 away and would pass.
            Assert.True(Distance(row, tint) < 0.5f, $"{row} stays recognisable as {tint}");
            foreach (float shade in new[] { min, max })
            {
                // The sprite's shade multiplies the tint, so both extremes are tested.
                var face = new Rgba(tint.R * shade, tint.G * shade, tint.B * shade);
                float ratio = BrickLabel.Contrast(digits, face);
                if (ratio < 4.5f)
                    weak.Add($"{row} drawn {tint} at shade {shade:0.00}: {ratio:0.00}");
            }
        }
        Assert.Empty(weak);
    }

    private static float Distance(Rgba a, Rgba b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Theory]
    [InlineData(1f, 1f, 0f, false)] // yellow: white digits were about 1.1:1
    [InlineData(0.5f, 1f, 0f, false)] // lime
    [InlineData(0f, 0f, 1f, true)] // blue keeps white digits
    [InlineData(1f, 0f, 0.5f, true)] // crimson
    public void Light_faces_get_dark_digits_and_dark_faces_white_ones_with_an_outline(float r, float g, float b, bool white)
    {
        var (_, digits, outline) = BrickLabel.For(new Rgba(r, g, b));

        Assert.Equal(white ? BrickLabel.Light : BrickLabel.Dark, digits);
        Assert.Equal(white, outline.A > 0f);
    }

    [Fact]
    public void A_brick_on_the_field_is_drawn_in_its_rows_tint_with_matching_digits()
    {
        using var run = new FieldRun();
        run.Run(2);
        var bricks = run.Engine.Objects.Where(o => o.GetComponent<BrickManager>() != null && !o.IsDestroying).ToList();
        Assert.NotEmpty(bricks);
        foreach (var brick in bricks)
        {
            var tint = brick.GetComponent<SpriteRenderer>()!.Color;
            var label = brick.GetComponentInChildren<TextRenderer>()!;
            Assert.True(BrickLabel.Worst(label.Color, tint) >= 4.5f, $"{label.Color} on {tint}");
        }
    }
}
