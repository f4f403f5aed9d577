using Rowfall.Platform;

namespace Rowfall.Art;

/// <summary>
/// Generates the game's sprites from signed-distance shapes. White sprites are meant to be tinted
/// by the renderer; the others carry their own colours. Output is deterministic. The field's sprites are here, the
/// controls' looks and the icons in Sprites.Ui.cs.
/// </summary>
public static partial class Sprites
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
        "brick", "ball", "aim_target", "background", "spark", "button", "panel", "panel_edge", "coin",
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
        "panel_edge" => PanelEdge(),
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
