using Rowfall.Platform;

namespace Rowfall.Art;

/// <summary>
/// Generates the game's sprites from signed-distance shapes. White sprites are meant to be tinted
/// by the renderer; the others carry their own colours. Output is deterministic.
/// </summary>
public static class Sprites
{
    public const int BrickSize = 128;
    public const int BallSize = 64;
    /// <summary>Radius of the ball's solid core in sprite pixels; the rest is halo.</summary>
    public const float BallCoreRadius = 12f;
    public const int IconSize = 64;
    public const int ButtonSize = 96;
    /// <summary>Corner size for nine-slice drawing of the button and the panel.</summary>
    public const int ButtonCorner = 24;
    public const int SliderTrackCorner = 8;

    public static readonly IReadOnlyList<string> Names =
    [
        "brick", "ball", "aim_target", "background", "spark", "button", "panel", "coin",
        "icon_extra_shooter", "icon_extra_balls", "icon_freeze", "icon_ball_damage", "icon_laser",
        "icon_pause", "icon_cloud", "hint_arrow", "toggle_on", "toggle_off", "slider_track", "slider_knob", "frost", "cannon_base", "barrel",
        .. RowMarks.Names,
    ];

    public static PixelImage Generate(string name) => name switch
    {
        "brick" => Brick(),
        "ball" => Ball(),
        "aim_target" => AimTarget(),
        "background" => Background(),
        "spark" => Spark(),
        "button" => Button(),
        "panel" => Panel(),
        "coin" => Coin(),
        "icon_extra_shooter" => IconExtraShooter(),
        "icon_extra_balls" => IconExtraBalls(),
        "icon_freeze" => IconFreeze(),
        "icon_ball_damage" => IconBallDamage(),
        "icon_laser" => IconLaser(),
        "icon_pause" => IconPause(),
        "icon_cloud" => IconCloud(),
        "hint_arrow" => HintArrow(),
        "toggle_on" => Toggle(true),
        "toggle_off" => Toggle(false),
        "slider_track" => SliderTrack(),
        "slider_knob" => SliderKnob(),
        "frost" => FrostOverlay(),
        "cannon_base" => CannonBase(),
        "barrel" => Barrel(),
        _ => RowMarkSprites.TryGenerate(name) ?? throw new ArgumentException($"No sprite named '{name}'.", nameof(name)),
    };

    /// <summary>White rounded block, lit from above, for tinting by row colour.</summary>
    public static PixelImage Brick()
    {
        const float c = BrickSize / 2f, half = c - 3f, radius = 20f;
        float Shape(float x, float y) => Sdf.RoundedBox(x, y, c, c, half, half, radius);
        var canvas = new Canvas(BrickSize, BrickSize);
        canvas.Fill(Shape, (x, y) =>
        {
            float depth = -Shape(x, y);
            float body = 0.92f - 0.16f * (y / BrickSize);
            // Bevel: the rim catches light on top and falls into shade at the bottom.
            float rim = 1f - Sdf.SmoothStep(2f, 8f, depth);
            float facing = Facing(Shape, x, y);
            float value = body + rim * 0.16f * facing;
            // Soft gloss across the upper part of the face.
            float gloss = 1f - Sdf.SmoothStep(-4f, 10f, Sdf.RoundedBox(x, y, c, c - 30f, half - 14f, 18f, 16f));
            value += gloss * 0.07f;
            // A thin darker edge keeps neighbouring bricks of one colour apart.
            value *= 1f - 0.28f * (1f - Sdf.SmoothStep(0.5f, 2.5f, depth));
            return Rgba.Gray(Math.Clamp(value, 0f, 1f));
        });
        return canvas.ToImage();
    }

    /// <summary>Glowing white ball: solid core of <see cref="BallCoreRadius"/> and a soft halo.</summary>
    public static PixelImage Ball()
    {
        const float c = BallSize / 2f;
        var canvas = new Canvas(BallSize, BallSize);
        canvas.Paint((x, y) =>
        {
            float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            float t = 1f - Sdf.SmoothStep(BallCoreRadius - 2f, c - 1f, r);
            return Rgba.White.WithAlpha(0.75f * t * t);
        });
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c, BallCoreRadius), (x, y) =>
        {
            float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / BallCoreRadius;
            return Rgba.Gray(1f - 0.12f * r * r);
        });
        // Hot spot slightly up and to the left.
        canvas.Fill((x, y) => Sdf.Circle(x, y, c - 3f, c - 3f, 4f), Rgba.White, soft: 5f);
        return canvas.ToImage();
    }

    /// <summary>Ring reticle with four ticks and a centre dot, white with a faint glow.</summary>
    public static PixelImage AimTarget()
    {
        const int size = 64;
        const float c = size / 2f;
        float Ring(float x, float y) => Sdf.Ring(Sdf.Circle(x, y, c, c, 19f), 2.5f);
        float Ticks(float x, float y)
        {
            float d = float.MaxValue;
            for (int i = 0; i < 4; i++)
            {
                float a = i * MathF.PI / 2f;
                float dx = MathF.Cos(a), dy = MathF.Sin(a);
                d = MathF.Min(d, Sdf.Capsule(x, y, c + dx * 9f, c + dy * 9f, c + dx * 14f, c + dy * 14f, 2.5f));
                d = MathF.Min(d, Sdf.Capsule(x, y, c + dx * 24f, c + dy * 24f, c + dx * 29f, c + dy * 29f, 3f));
            }
            return d;
        }
        float Shape(float x, float y) => MathF.Min(MathF.Min(Ring(x, y), Ticks(x, y)), Sdf.Circle(x, y, c, c, 2.5f));
        var canvas = new Canvas(size, size);
        // A dark rim first, so the white reticle stands out over the brightest brick as well as the dark field.
        canvas.Glow(Shape, Rgba.Hex(0x05060F).WithAlpha(0.85f), 3.5f);
        canvas.Fill(Shape, Rgba.White);
        return canvas.ToImage();
    }

    /// <summary>The cannon's turret seen from above: a shaded disc with a darker rim and a hub. Grey, for tinting.</summary>
    public static PixelImage CannonBase()
    {
        const int size = 64;
        const float c = size / 2f;
        var canvas = new Canvas(size, size);
        canvas.Glow((x, y) => Sdf.Circle(x, y, c, c, 22f), Rgba.Black.WithAlpha(0.45f), 5f);
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c, 22f), Rgba.Gray(0.55f));
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c, 18.5f), (x, y) =>
        {
            // Lit from the upper left.
            float d = ((x - c + 6f) * (x - c + 6f) + (y - c + 6f) * (y - c + 6f)) / (26f * 26f);
            return Rgba.Gray(1f - 0.35f * Math.Clamp(d, 0f, 1f));
        });
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c, 6f), Rgba.Gray(0.62f));
        return canvas.ToImage();
    }

    /// <summary>The cannon's barrel, pointing up: a rounded tube shaded as a cylinder with a muzzle ring. Grey.</summary>
    public static PixelImage Barrel()
    {
        const int width = 32, height = 64;
        const float c = width / 2f;
        var canvas = new Canvas(width, height);
        canvas.Glow((x, y) => Sdf.RoundedBox(x, y, c, 34f, 8f, 27f, 4f), Rgba.Black.WithAlpha(0.4f), 4f);
        canvas.Fill((x, y) => Sdf.RoundedBox(x, y, c, 34f, 8f, 27f, 4f), (x, y) =>
        {
            float across = (x - c + 2f) / 8f;
            return Rgba.Gray(0.95f - 0.4f * across * across);
        });
        canvas.Fill((x, y) => Sdf.RoundedBox(x, y, c, 9f, 10.5f, 4.5f, 2.5f), (x, y) =>
        {
            float across = (x - c + 2f) / 10.5f;
            return Rgba.Gray(0.8f - 0.35f * across * across);
        });
        return canvas.ToImage();
    }

    /// <summary>Opaque dark blue backdrop: vertical gradient, faint grid, vignette.</summary>
    public static PixelImage Background(int width = 540, int height = 960)
    {
        var top = Rgba.Hex(0x18214A);
        var bottom = Rgba.Hex(0x0B0C1E);
        float cell = width / 12f;
        var canvas = new Canvas(width, height);
        canvas.Paint((x, y) =>
        {
            float v = y / height;
            Rgba color = Rgba.Lerp(top, bottom, Sdf.SmoothStep(0f, 1f, v));
            // A soft glow under the top edge, where the bricks come from.
            float gx = (x - width * 0.5f) / width, gy = (y - height * 0.08f) / height;
            float glow = MathF.Exp(-(gx * gx * 6f + gy * gy * 14f));
            color = Rgba.Lerp(color, Rgba.Hex(0x2C3C78), glow * 0.35f);
            float gridX = MathF.Abs(x - MathF.Round(x / cell) * cell);
            float gridY = MathF.Abs(y - MathF.Round(y / cell) * cell);
            float line = MathF.Max(Canvas.Coverage(gridX - 0.5f, 1f), Canvas.Coverage(gridY - 0.5f, 1f));
            color = Rgba.Lerp(color, Rgba.Hex(0x7C8CFF), line * 0.06f * (1f - 0.6f * v));
            float dx = (x / width - 0.5f) * 2f, dy = (y / height - 0.5f) * 2f;
            float vignette = Sdf.SmoothStep(0.5f, 1.6f, MathF.Sqrt(dx * dx * 0.8f + dy * dy * 0.5f));
            return color.Shade(1f - 0.45f * vignette);
        });
        return canvas.ToImage();
    }

    /// <summary>Small soft white dot for particles.</summary>
    public static PixelImage Spark()
    {
        const int size = 16;
        const float c = size / 2f;
        var canvas = new Canvas(size, size);
        canvas.Paint((x, y) =>
        {
            float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (c - 0.5f);
            float t = Math.Clamp(1f - r, 0f, 1f);
            return Rgba.White.WithAlpha(t * t * (3f - 2f * t));
        });
        return canvas.ToImage();
    }

    /// <summary>White rounded button for tinting, nine-slice with <see cref="ButtonCorner"/> px corners.</summary>
    public static PixelImage Button()
    {
        const float c = ButtonSize / 2f, half = c - 2f, radius = ButtonCorner - 4f;
        float Shape(float x, float y) => Sdf.RoundedBox(x, y, c, c, half, half, radius);
        var canvas = new Canvas(ButtonSize, ButtonSize);
        canvas.Fill(Shape, (x, y) =>
        {
            float depth = -Shape(x, y);
            float value = 1f - 0.12f * Sdf.SmoothStep(ButtonCorner, ButtonSize - ButtonCorner, y);
            float rim = 1f - Sdf.SmoothStep(0.5f, 4f, depth);
            value += rim * 0.10f * Facing(Shape, x, y);
            value *= 1f - 0.18f * (1f - Sdf.SmoothStep(0.5f, 2f, depth));
            return Rgba.Gray(Math.Clamp(value, 0f, 1f));
        });
        return canvas.ToImage();
    }

    /// <summary>Dark translucent panel with a faint light border, nine-slice like the button.</summary>
    public static PixelImage Panel()
    {
        const float c = ButtonSize / 2f, half = c - 2f, radius = ButtonCorner - 4f;
        float Shape(float x, float y) => Sdf.RoundedBox(x, y, c, c, half, half, radius);
        var canvas = new Canvas(ButtonSize, ButtonSize);
        var face = Rgba.Hex(0x141A36, 0.98f);
        canvas.Fill(Shape, face);
        canvas.Fill((x, y) => Sdf.Ring(Shape(x, y) + 1.5f, 1.5f), Rgba.Hex(0xAAB8FF, 0.35f));
        return canvas.ToImage();
    }

    /// <summary>Gold coin: darker rim, bright face, embossed star and a shine.</summary>
    public static PixelImage Coin()
    {
        const float c = IconSize / 2f;
        float[] star = Sdf.StarPoints(c, c + 0.5f, 5, 12f, 5f);
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c + 1.5f, 29f), Rgba.Hex(0x000000, 0.25f), soft: 3f);
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c, 29f),
            (x, y) => Rgba.Lerp(Rgba.Hex(0xE8A317), Rgba.Hex(0x8C5300), Sdf.SmoothStep(6f, 60f, y + x * 0.3f)));
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c, 23.5f),
            (x, y) => Rgba.Lerp(Rgba.Hex(0xFFE98A), Rgba.Hex(0xF0A81C), Sdf.SmoothStep(10f, 56f, (x + y) * 0.5f + 4f)));
        canvas.Fill((x, y) => Sdf.Ring(Sdf.Circle(x, y, c, c, 20f), 1.3f), Rgba.Hex(0xB87A0A, 0.6f));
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
            var (rx, ry) = Sdf.Rotate(x, y, pivotX, pivotY, -0.62f);
            float tube = Sdf.RoundedBox(rx, ry, pivotX, pivotY - 15f, 6f, 16f, 2.5f);
            float muzzle = Sdf.RoundedBox(rx, ry, pivotX, pivotY - 28f, 8f, 4f, 2f);
            return MathF.Min(tube, muzzle);
        }
        float Dome(float x, float y) => Sdf.Subtract(Sdf.Circle(x, y, pivotX, 52f, 16f), 50f - y);
        float Plate(float x, float y) => Sdf.RoundedBox(x, y, pivotX, 54.5f, 23f, 4.5f, 3f);
        float Body(float x, float y) => MathF.Min(MathF.Min(Barrel(x, y), Dome(x, y)), Plate(x, y));
        float Plus(float x, float y) =>
            MathF.Min(Sdf.Capsule(x, y, 14f, 6f, 14f, 22f, 5.5f), Sdf.Capsule(x, y, 6f, 14f, 22f, 14f, 5.5f));
        Rgba Metal(float x, float y, float from, float to) =>
            Rgba.Lerp(Rgba.Hex(0xD6E2F5), Rgba.Hex(0x56698C), Sdf.SmoothStep(from, to, y + (x - pivotX) * 0.5f));
        var outline = Rgba.Hex(0x0E1428);
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Fill((x, y) => Body(x, y) - 1.8f, outline);
        canvas.Fill(Barrel, (x, y) => Metal(x, y, 4f, 52f));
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
        foreach (var (bx, by) in centres)
            canvas.Glow((x, y) => Sdf.Circle(x, y, bx, by, 10f), Rgba.Hex(0x66D9FF, 0.6f), 8f);
        foreach (var (bx, by) in centres)
        {
            canvas.Fill((x, y) => Sdf.Circle(x, y, bx, by, 12.5f), Rgba.Hex(0x0E1428, 0.9f));
            canvas.Fill((x, y) => Sdf.Circle(x, y, bx, by, 11f), (x, y) =>
            {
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
                float a = i * MathF.PI / 3f - MathF.PI / 2f;
                float dx = MathF.Cos(a), dy = MathF.Sin(a);
                d = MathF.Min(d, Sdf.Capsule(x, y, c, c, c + dx * 25f, c + dy * 25f, 4f));
                foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                {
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
        float[] bolt = [37f, 3f, 14f, 35f, 29f, 35f, 22f, 61f, 50f, 25f, 35f, 25f, 46f, 3f];
        float Bolt(float x, float y) => Sdf.Polygon(x, y, bolt);
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Glow(Bolt, Rgba.Hex(0xFF8A1F, 0.55f), 6f);
        canvas.Fill((x, y) => Bolt(x, y) - 1.5f, Rgba.Hex(0x3A1600, 0.9f));
        canvas.Fill(Bolt, (x, y) => Rgba.Lerp(Rgba.Hex(0xFFF59A), Rgba.Hex(0xFF8F1A), Sdf.SmoothStep(4f, 58f, y)));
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
        canvas.Fill((x, y) => Emitter(x, y) - 1.5f, Rgba.Hex(0x0E1428));
        canvas.Fill(Emitter, (x, y) => Rgba.Lerp(Rgba.Hex(0xC8D6EE), Rgba.Hex(0x56688A), Sdf.SmoothStep(42f, 60f, y)));
        canvas.Glow((x, y) => Sdf.Circle(x, y, 32f, 42f, 2f), Rgba.Hex(0xFFD0DA, 0.9f), 6f);
        return canvas.ToImage();
    }

    /// <summary>Two white bars with a soft shadow, for tinting.</summary>
    public static PixelImage IconPause()
    {
        float Bars(float x, float y) =>
            MathF.Min(Sdf.RoundedBox(x, y, 23f, 32f, 6f, 19f, 3f), Sdf.RoundedBox(x, y, 41f, 32f, 6f, 19f, 3f));
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Fill((x, y) => Bars(x, y - 2f), Rgba.Hex(0x000000, 0.35f), soft: 4f);
        canvas.Fill(Bars, Rgba.White);
        return canvas.ToImage();
    }

    /// <summary>A white arrow pointing down, for hints (tinted by the hint's colour).</summary>
    public static PixelImage HintArrow()
    {
        float[] arrow = [24f, 6f, 40f, 6f, 40f, 32f, 54f, 32f, 32f, 58f, 10f, 32f, 24f, 32f];
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Fill((x, y) => Sdf.Polygon(x, y - 2f, arrow), Rgba.Hex(0x000000, 0.35f), soft: 4f);
        canvas.Fill((x, y) => Sdf.Polygon(x, y, arrow), Rgba.White);
        return canvas.ToImage();
    }

    /// <summary>A white cloud of three puffs on a flat base, for the cloud copy.</summary>
    public static PixelImage IconCloud()
    {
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
        float knobX = on ? width - cy : cy;
        float Track(float x, float y) => Sdf.RoundedBox(x, y, width / 2f, cy, width / 2f - 3f, cy - 5f, cy - 5f);
        var canvas = new Canvas(width, height);
        Rgba light = on ? Rgba.Hex(0x5BE08A) : Rgba.Hex(0x4A5270);
        Rgba dark = on ? Rgba.Hex(0x2BA45A) : Rgba.Hex(0x2A3048);
        canvas.Fill(Track, (x, y) => Rgba.Lerp(dark, light, Sdf.SmoothStep(6f, 44f, y)));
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
        float Shape(float x, float y) => Sdf.RoundedBox(x, y, width / 2f, height / 2f, width / 2f - 1f, 6f, 6f);
        var canvas = new Canvas(width, height);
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
        canvas.Fill((x, y) => Sdf.Ring(Sdf.Circle(x, y, c, c, 14.5f), 1f), Rgba.Gray(0.6f, 0.5f));
        canvas.Fill((x, y) => Sdf.Circle(x, y, c, c, 5f), Rgba.Gray(0.78f), soft: 1.5f);
        return canvas.ToImage();
    }

    /// <summary>
    /// Icy layer drawn over a frozen brick: brick-shaped, frost thick at the rim and thin in the
    /// middle so the number stays readable, with crystal streaks.
    /// </summary>
    public static PixelImage FrostOverlay()
    {
        const float c = BrickSize / 2f, half = c - 3f, radius = 20f;
        float Shape(float x, float y) => Sdf.RoundedBox(x, y, c, c, half, half, radius);
        var canvas = new Canvas(BrickSize, BrickSize);
        canvas.Fill(Shape, (x, y) =>
        {
            float depth = -Shape(x, y);
            float rim = 1f - Sdf.SmoothStep(0f, 30f, depth);
            float cloud = Noise.Fractal(x / 22f, y / 22f, 4, 7);
            float ridge = 1f - MathF.Abs(Noise.Fractal(x / 30f + 3.1f, y / 30f, 3, 19) * 2f - 1f);
            float streak = Sdf.SmoothStep(0.86f, 0.97f, ridge);
            float alpha = 0.16f + 0.5f * rim * rim + 0.18f * cloud * rim + 0.45f * streak * (0.35f + rim);
            var ice = Rgba.Lerp(Rgba.Hex(0xB8E4FF), Rgba.White, Math.Clamp(streak + rim * 0.5f, 0f, 1f));
            return ice.WithAlpha(Math.Clamp(alpha, 0f, 0.9f));
        });
        canvas.Fill((x, y) => Sdf.Ring(Shape(x, y) + 1.5f, 2f), Rgba.White.WithAlpha(0.7f));
        return canvas.ToImage();
    }

    // How much the shape's outward normal at (x, y) faces up towards the light, from -1 to 1.
    private static float Facing(Func<float, float, float> shape, float x, float y)
    {
        float gx = shape(x + 0.5f, y) - shape(x - 0.5f, y);
        float gy = shape(x, y + 0.5f) - shape(x, y - 0.5f);
        float length = MathF.Sqrt(gx * gx + gy * gy);
        return length < 1e-5f ? 0f : -gy / length;
    }
}
