/*
 * Draws the button, panel, coin, icon, toggle and slider images in code, with no stored artwork.
 * Each public method makes its own canvas, layers shapes on it from back to front and returns the
 * image, so the methods share only constants and can run in any order; Generate picks one by
 * sprite name. Shapes are distance functions, negative inside and growing outwards, with y running
 * down. So subtracting from a distance grows a shape, adding shrinks it, Min joins two shapes, Max
 * keeps their overlap, and sampling at y - 2 moves a shape 2 px down.
 */
using Rowfall.Platform;

namespace Rowfall.Art;

// The controls' looks (button, panel, coin, toggle, slider) and the icons (bonuses, pause, hint arrow, cloud).
public static partial class Sprites
{
    /// <summary>White rounded button for tinting, nine-slice with <see cref="ButtonCorner"/> px corners.</summary>
    public static PixelImage Button()
    {
        // The box spans 2 to 94 of the 96 px. Its 20 px corner arc ends at 22, inside the 24 px
        // nine-slice corner; a larger radius would put part of the curve in the stretched middle.
        const float c = ButtonSize / 2f, half = c - 2f, radius = ButtonCorner - 4f;
        float Shape(float x, float y) => Sdf.RoundedBox(x, y, c, c, half, half, radius);
        var canvas = new Canvas(ButtonSize, ButtonSize);
        canvas.Fill(Shape, (x, y) =>
        {
            float depth = -Shape(x, y);
            // The shade changes only between y = 24 and 72, the slice that stretches. The corner
            // rows stay flat, at 1 above and 0.88 below, so the gradient meets them without a step
            // at any height.
            float value = 1f - 0.12f * Sdf.SmoothStep(ButtonCorner, ButtonSize - ButtonCorner, y);
            float rim = 1f - Sdf.SmoothStep(0.5f, 4f, depth);
            // Facing is 1 on the top edge, -1 on the bottom and 0 on upright sides, so the rim is
            // lit above and shaded below.
            value += rim * 0.10f * Facing(Shape, x, y);
            // Darkens the outermost 2 px by up to 18%. At the very edge the top gives (1 + 0.10) *
            // 0.82 = 0.90 and the bottom (0.88 - 0.10) * 0.82 = 0.64. Just inside the top edge the
            // sum passes 1, hence the clamp.
            value *= 1f - 0.18f * (1f - Sdf.SmoothStep(0.5f, 2f, depth));
            return Rgba.Gray(Math.Clamp(value, 0f, 1f));
        });
        return canvas.ToImage();
    }

    /// <summary>Dark translucent panel with a faint light border, nine-slice like the button.</summary>
    public static PixelImage Panel()
    {
        // PanelEdge repeats these numbers to trace this face, so change both together. The 2 px
        // margin around the box is the band its ring is drawn in.
        const float c = ButtonSize / 2f, half = c - 2f, radius = ButtonCorner - 4f;
        float Shape(float x, float y) => Sdf.RoundedBox(x, y, c, c, half, half, radius);
        var canvas = new Canvas(ButtonSize, ButtonSize);
        var face = Rgba.Hex(0x141A36, 0.98f);
        canvas.Fill(Shape, face);
        // Adding 1.5 centres the ring 1.5 px inside the face's edge, so the border lies on the
        // face and leaves the outer margin clear.
        canvas.Fill((x, y) => Sdf.Ring(Shape(x, y) + 1.5f, 1.5f), Rgba.Hex(0xAAB8FF, 0.35f));
        return canvas.ToImage();
    }

    /// <summary>The panel's outline alone: a white ring just around the panel's face, in the band the face leaves
    /// clear, nine-slice like the panel. The high-contrast palette draws it behind a screen's card on a dim.</summary>
    public static PixelImage PanelEdge()
    {
        const float c = ButtonSize / 2f, half = c - 2f, radius = ButtonCorner - 4f;
        float Shape(float x, float y) => Sdf.RoundedBox(x, y, c, c, half, half, radius);
        var canvas = new Canvas(ButtonSize, ButtonSize);
        // Subtracting 0.5 centres the ring half a pixel outside the face's edge, where Panel's own
        // border sits inside it.
        canvas.Fill((x, y) => Sdf.Ring(Shape(x, y) - 0.5f, 1.5f), Rgba.White);
        return canvas.ToImage();
    }

    /// <summary>Gold coin: darker rim, bright face, embossed star and a shine.</summary>
    public static PixelImage Coin()
    {
        const float c = IconSize / 2f;
        float[] star = Sdf.StarPoints(c, c + 0.5f, 5, 12f, 5f);
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c + 1.5f, 29f), Rgba.Hex(0x000000, 0.25f), soft: 3f);
        // This disc becomes the rim: the face drawn next has radius 23.5 against 29 here, which
        // leaves 5.5 px showing all round.
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c, 29f),
            (x, y) => Rgba.Lerp(Rgba.Hex(0xE8A317), Rgba.Hex(0x8C5300), Sdf.SmoothStep(6f, 60f, y + x * 0.3f)));
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c, 23.5f),
            (x, y) => Rgba.Lerp(Rgba.Hex(0xFFE98A), Rgba.Hex(0xF0A81C), Sdf.SmoothStep(10f, 56f, (x + y) * 0.5f + 4f)));
        canvas.Fill((x, y) => Sdf.Ring(Sdf.Circle(x, y, c, c, 20f), 1.3f), Rgba.Hex(0xB87A0A, 0.6f));
        // Sampling at x - 1, y - 1 moves this dark star 1 px right and down. Drawn before the
        // bright star, it shows only along the lower right and makes the star look raised.
        canvas.Fill((x, y) => Sdf.Polygon(x - 1f, y - 1f, star), Rgba.Hex(0x9A6200, 0.55f), soft: 1.5f);
        canvas.Fill((x, y) => Sdf.Polygon(x, y, star),
            (x, y) => Rgba.Lerp(Rgba.Hex(0xFFF6C4), Rgba.Hex(0xFFC933), Sdf.SmoothStep(18f, 44f, y)));
        // Shine: a light arc on the upper left of the rim and a small sparkle.
        canvas.Fill((x, y) => MathF.Max(Sdf.Ring(Sdf.Circle(x, y, c, c, 26.3f), 2.2f), (x + y) - 46f),
            Rgba.White.WithAlpha(0.55f), soft: 1.5f);
        float[] sparkle = Sdf.StarPoints(19f, 18f, 4, 6f, 1.2f);
        canvas.Fill((x, y) => Sdf.Polygon(x, y, sparkle), Rgba.White.WithAlpha(0.95f));
        return canvas.ToImage();
    }

    /// <summary>A turret with a plus badge.</summary>
    public static PixelImage IconExtraShooter()
    {
        const float pivotX = 34f, pivotY = 46f;
        // The barrel is drawn upright in rotated coordinates, so it leans to the right.
        float Barrel(float x, float y)
        {
            // The sample point is turned, not the shape, so tube and muzzle can be given as
            // upright boxes above the pivot.
            var (rx, ry) = Sdf.Rotate(x, y, pivotX, pivotY, -0.62f);
            float tube = Sdf.RoundedBox(rx, ry, pivotX, pivotY - 15f, 6f, 16f, 2.5f);
            float muzzle = Sdf.RoundedBox(rx, ry, pivotX, pivotY - 28f, 8f, 4f, 2f);
            return MathF.Min(tube, muzzle);
        }
        // Cuts away everything below y = 50, leaving a dome from 36 to 50 whose flat side rests on
        // the plate's top edge at 54.5 - 4.5 = 50.
        float Dome(float x, float y) => Sdf.Subtract(Sdf.Circle(x, y, pivotX, 52f, 16f), 50f - y);
        float Plate(float x, float y) => Sdf.RoundedBox(x, y, pivotX, 54.5f, 23f, 4.5f, 3f);
        float Body(float x, float y) => MathF.Min(MathF.Min(Barrel(x, y), Dome(x, y)), Plate(x, y));
        float Plus(float x, float y) =>
            MathF.Min(Sdf.Capsule(x, y, 14f, 6f, 14f, 22f, 5.5f), Sdf.Capsule(x, y, 6f, 14f, 22f, 14f, 5.5f));
        // Uses unrotated coordinates, so the light keeps its direction on the leaning barrel. Each
        // part passes its own range to get a full light-to-dark sweep over its own height.
        Rgba Metal(float x, float y, float from, float to) =>
            Rgba.Lerp(Rgba.Hex(0xD6E2F5), Rgba.Hex(0x56698C), Sdf.SmoothStep(from, to, y + (x - pivotX) * 0.5f));
        var outline = Rgba.Hex(0x0E1428);
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Fill((x, y) => Body(x, y) - 1.8f, outline);
        canvas.Fill(Barrel, (x, y) => Metal(x, y, 4f, 52f));
        // The dome and the plate get their own outlines although Body has drawn one, because the
        // barrel's fill has since covered it where the parts overlap.
        canvas.Fill((x, y) => Dome(x, y) - 1.8f, outline);
        canvas.Fill(Dome, (x, y) => Metal(x, y, 34f, 56f));
        canvas.Fill((x, y) => Plate(x, y) - 1.8f, outline);
        canvas.Fill(Plate, (x, y) => Rgba.Lerp(Rgba.Hex(0x8A9CBB), Rgba.Hex(0x3E4D6A), Sdf.SmoothStep(50f, 59f, y)));
        canvas.Fill((x, y) => Plus(x, y) - 2f, outline);
        canvas.Fill(Plus, Rgba.Hex(0x6CF08C));
        return canvas.ToImage();
    }

    /// <summary>Three glowing balls.</summary>
    public static PixelImage IconExtraBalls()
    {
        (float X, float Y)[] centres = [(18f, 44f), (46f, 44f), (32f, 20f)];
        var canvas = new Canvas(IconSize, IconSize);
        // All halos are drawn before any ball; in a single loop a later ball's halo would tint the
        // balls already drawn.
        foreach (var (bx, by) in centres)
            canvas.Glow((x, y) => Sdf.Circle(x, y, bx, by, 10f), Rgba.Hex(0x66D9FF, 0.6f), 8f);
        foreach (var (bx, by) in centres)
        {
            canvas.Fill((x, y) => Sdf.Circle(x, y, bx, by, 12.5f), Rgba.Hex(0x0E1428, 0.9f));
            canvas.Fill((x, y) => Sdf.Circle(x, y, bx, by, 11f), (x, y) =>
            {
                // Distance from a highlight 3 px up and left of the centre. The centre gives 4.24
                // / 14 = 0.30, and the far edge (11 + 4.24) / 14 = 1.09, which the clamp brings
                // back to 1.
                float r = MathF.Sqrt((x - bx + 3f) * (x - bx + 3f) + (y - by + 3f) * (y - by + 3f)) / 14f;
                return Rgba.Lerp(Rgba.White, Rgba.Hex(0x7FD8FF), Math.Clamp(r, 0f, 1f));
            });
        }
        return canvas.ToImage();
    }

    /// <summary>Six-armed ice-blue snowflake.</summary>
    public static PixelImage IconFreeze()
    {
        const float c = IconSize / 2f;
        float Flake(float x, float y)
        {
            float d = Sdf.Circle(x, y, c, c, 4f);
            for (int i = 0; i < 6; i++)
            {
                // Arms are 60 degrees apart, and the quarter turn back makes the first point
                // straight up, from (32, 32) to (32, 7).
                float a = i * MathF.PI / 3f - MathF.PI / 2f;
                float dx = MathF.Cos(a), dy = MathF.Sin(a);
                d = MathF.Min(d, Sdf.Capsule(x, y, c, c, c + dx * 25f, c + dy * 25f, 4f));
                foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    // Two twigs leave each arm 14 px out, 0.8 radians (about 46 degrees) to either
                    // side. On the upward arm the left one runs from (32, 18) to about (26.3,
                    // 12.4).
                    float ba = a + side * 0.8f;
                    float sx = c + dx * 14f, sy = c + dy * 14f;
                    d = MathF.Min(d, Sdf.Capsule(x, y, sx, sy, sx + MathF.Cos(ba) * 8f, sy + MathF.Sin(ba) * 8f, 3.2f));
                }
            }
            return d;
        }
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Glow(Flake, Rgba.Hex(0x4FB3FF, 0.6f), 5f);
        canvas.Fill((x, y) => Flake(x, y) - 1.5f, Rgba.Hex(0x0E1A3A, 0.9f));
        canvas.Fill(Flake, (x, y) => Rgba.Lerp(Rgba.White, Rgba.Hex(0x9FDcFF), Sdf.SmoothStep(0f, 28f,
            MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)))));
        return canvas.ToImage();
    }

    /// <summary>Yellow-orange lightning bolt.</summary>
    public static PixelImage IconBallDamage()
    {
        // Corners as x, y pairs in order around the outline, so values must be added or removed
        // two at a time.
        float[] bolt = [37f, 3f, 14f, 35f, 29f, 35f, 22f, 61f, 50f, 25f, 35f, 25f, 46f, 3f];
        float Bolt(float x, float y) => Sdf.Polygon(x, y, bolt);
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Glow(Bolt, Rgba.Hex(0xFF8A1F, 0.55f), 6f);
        canvas.Fill((x, y) => Bolt(x, y) - 1.5f, Rgba.Hex(0x3A1600, 0.9f));
        canvas.Fill(Bolt, (x, y) => Rgba.Lerp(Rgba.Hex(0xFFF59A), Rgba.Hex(0xFF8F1A), Sdf.SmoothStep(4f, 58f, y)));
        // A highlight moved 2 px left and 1 px up, then shrunk by 2.5 px. The move is only 2.24 px
        // long, so the shrunken outline stays within the bolt.
        canvas.Fill((x, y) => Sdf.Polygon(x + 2f, y + 1f, bolt) + 2.5f, Rgba.White.WithAlpha(0.45f), soft: 2f);
        return canvas.ToImage();
    }

    /// <summary>A red beam rising from a small emitter.</summary>
    public static PixelImage IconLaser()
    {
        float Beam(float x, float y) => Sdf.Capsule(x, y, 32f, 6f, 32f, 44f, 6f);
        float Emitter(float x, float y) =>
            MathF.Min(Sdf.RoundedBox(x, y, 32f, 53f, 13f, 7f, 3f), Sdf.RoundedBox(x, y, 32f, 45f, 6f, 3f, 1.5f));
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Glow(Beam, Rgba.Hex(0xFF2D55, 0.8f), 10f);
        canvas.Fill(Beam, Rgba.Hex(0xFF4D6D), soft: 2f);
        canvas.Fill((x, y) => Sdf.Capsule(x, y, 32f, 7f, 32f, 43f, 2.5f), Rgba.White);
        // Drawn after the beam to cover its lower end, which runs to y = 44, past the top of the
        // emitter's neck at 42.
        canvas.Fill((x, y) => Emitter(x, y) - 1.5f, Rgba.Hex(0x0E1428));
        canvas.Fill(Emitter, (x, y) => Rgba.Lerp(Rgba.Hex(0xC8D6EE), Rgba.Hex(0x56688A), Sdf.SmoothStep(42f, 60f, y)));
        // Comes last so that the light falls over the emitter too, at the point where the beam
        // leaves it.
        canvas.Glow((x, y) => Sdf.Circle(x, y, 32f, 42f, 2f), Rgba.Hex(0xFFD0DA, 0.9f), 6f);
        return canvas.ToImage();
    }

    /// <summary>Two white bars with a soft shadow, for tinting.</summary>
    public static PixelImage IconPause()
    {
        float Bars(float x, float y) =>
            MathF.Min(Sdf.RoundedBox(x, y, 23f, 32f, 6f, 19f, 3f), Sdf.RoundedBox(x, y, 41f, 32f, 6f, 19f, 3f));
        var canvas = new Canvas(IconSize, IconSize);
        // The shadow is the bars' own shape moved 2 px down, and must come before the white bars
        // to stay behind them.
        canvas.Fill((x, y) => Bars(x, y - 2f), Rgba.Hex(0x000000, 0.35f), soft: 4f);
        canvas.Fill(Bars, Rgba.White);
        return canvas.ToImage();
    }

    /// <summary>A white arrow pointing down, for hints (tinted by the hint's colour).</summary>
    public static PixelImage HintArrow()
    {
        // x, y pairs mirrored about x = 32: a shaft from 24 to 40, a head from 10 to 54 and the
        // tip at (32, 58).
        float[] arrow = [24f, 6f, 40f, 6f, 40f, 32f, 54f, 32f, 32f, 58f, 10f, 32f, 24f, 32f];
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Fill((x, y) => Sdf.Polygon(x, y - 2f, arrow), Rgba.Hex(0x000000, 0.35f), soft: 4f);
        canvas.Fill((x, y) => Sdf.Polygon(x, y, arrow), Rgba.White);
        return canvas.ToImage();
    }

    /// <summary>A white cloud of three puffs on a flat base, for the cloud copy.</summary>
    public static PixelImage IconCloud()
    {
        // The base box ends at y = 47 and the puffs at 47, 42 and 46, so none bulges below it and
        // the underside stays flat.
        static float Cloud(float x, float y) => MathF.Min(
            MathF.Min(Sdf.Circle(x, y, 22f, 36f, 11f), Sdf.Circle(x, y, 34f, 28f, 14f)),
            MathF.Min(Sdf.Circle(x, y, 45f, 36f, 10f), Sdf.RoundedBox(x, y, 33f, 40f, 21f, 7f, 7f)));
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Fill((x, y) => Cloud(x, y - 2f), Rgba.Hex(0x000000, 0.35f), soft: 4f);
        canvas.Fill(Cloud, (x, y) => Rgba.Lerp(Rgba.Hex(0xFFFFFF), Rgba.Hex(0xC9DDF5), Sdf.SmoothStep(20f, 48f, y)));
        return canvas.ToImage();
    }

    /// <summary>A pill switch, 96x48: green with the knob right when on, grey with it left when off.</summary>
    public static PixelImage Toggle(bool on)
    {
        const int width = 96, height = 48;
        const float cy = height / 2f;
        // The knob's centre is 24 px from the left or right end, at x = 72 when on and 24 when
        // off. Its 17 px radius leaves 2 px of track above and below.
        float knobX = on ? width - cy : cy;
        float Track(float x, float y) => Sdf.RoundedBox(x, y, width / 2f, cy, width / 2f - 3f, cy - 5f, cy - 5f);
        var canvas = new Canvas(width, height);
        Rgba light = on ? Rgba.Hex(0x5BE08A) : Rgba.Hex(0x4A5270);
        Rgba dark = on ? Rgba.Hex(0x2BA45A) : Rgba.Hex(0x2A3048);
        // Dark at the top and light at the bottom, the reverse of the knob, so the track looks
        // sunk in.
        canvas.Fill(Track, (x, y) => Rgba.Lerp(dark, light, Sdf.SmoothStep(6f, 44f, y)));
        // An inner shadow: the ring runs 2 px inside the track's edge, and Max with y - cy keeps
        // only its upper half.
        canvas.Fill((x, y) => MathF.Max(Sdf.Ring(Track(x, y) + 2f, 3f), y - cy), Rgba.Hex(0x000000, 0.18f), soft: 3f);
        canvas.Fill((x, y) => Sdf.Circle(x, y, knobX, cy + 2f, 17f), Rgba.Hex(0x000000, 0.35f), soft: 4f);
        canvas.Fill((x, y) => Sdf.Circle(x, y, knobX, cy, 17f),
            (x, y) => Rgba.Lerp(Rgba.White, Rgba.Gray(0.84f), Sdf.SmoothStep(cy - 17f, cy + 17f, y)));
        return canvas.ToImage();
    }

    /// <summary>A light pill track, 128x16, for tinting; nine-slice with <see cref="SliderTrackCorner"/> px ends.</summary>
    public static PixelImage SliderTrack()
    {
        const int width = 128, height = 16;
        // The pill spans x from 1 to 127 with 6 px round ends, which finish at 7, inside the 8 px
        // slice corner.
        float Shape(float x, float y) => Sdf.RoundedBox(x, y, width / 2f, height / 2f, width / 2f - 1f, 6f, 6f);
        var canvas = new Canvas(width, height);
        // Shade depends on y alone, so stretching the middle sideways leaves no seam. It runs from
        // 0.72 to 0.98 and needs no clamp.
        canvas.Fill(Shape, (x, y) => Rgba.Gray(0.72f + 0.26f * Sdf.SmoothStep(3f, 13f, y)));
        return canvas.ToImage();
    }

    /// <summary>A white round slider knob, 40x40, with a shadow and a faint ring.</summary>
    public static PixelImage SliderKnob()
    {
        const int size = 40;
        const float c = size / 2f;
        var canvas = new Canvas(size, size);
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c + 2f, 15f), Rgba.Hex(0x000000, 0.4f), soft: 4f);
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c, 15f),
            (x, y) => Rgba.Lerp(Rgba.White, Rgba.Gray(0.82f), Sdf.SmoothStep(c - 15f, c + 15f, y)));
        // Sits half a pixel inside the knob's edge to keep the white disc distinct on a light
        // track.
        canvas.Fill((x, y) => Sdf.Ring(Sdf.Circle(x, y, c, c, 14.5f), 1f), Rgba.Gray(0.6f, 0.5f));
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c, 5f), Rgba.Gray(0.78f), soft: 1.5f);
        return canvas.ToImage();
    }
}
