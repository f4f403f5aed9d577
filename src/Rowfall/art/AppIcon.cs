using Rowfall.Platform;

namespace Rowfall.Art;

/// <summary>
/// The game's icon, drawn at any size from the same shapes: a dark rounded tile, two rows of coloured bricks
/// coming down (one brick already broken out), the blue shooter at the bottom and a glowing ball on its dotted
/// aim line. The window, the packages and the executable all use it.
/// </summary>
public static class AppIcon
{
    /// <summary>Every size the packages carry (desktop themes, the Windows icon, the macOS icon set).</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 24, 32, 48, 64, 128, 256, 512, 1024];

    private static readonly uint[] BrickColours = [0xFF5A5F, 0xFFB02E, 0x4CD97B, 0x3FA9F5, 0xB46CFF];

    public static PixelImage Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        float s = size;
        var canvas = new Canvas(size, size);
        // Small sizes get bolder edges and fewer details, so the icon still reads at 16 pixels.
        bool small = size < 40;

        float Tile(float x, float y) => Sdf.RoundedBox(x, y, s / 2f, s / 2f, s * 0.47f, s * 0.47f, s * 0.19f);
        canvas.Fill(Tile, (x, y) => Rgba.Lerp(Rgba.Hex(0x24306A), Rgba.Hex(0x0A0B1C), Math.Clamp(y / s, 0f, 1f)));
        if (!small)
            canvas.Fill((x, y) => Sdf.Ring(Tile(x, y) + s * 0.008f, s * 0.012f), Rgba.Hex(0xAAB8FF, 0.35f));

        // Bricks: a full row of three, and below it a row with its middle brick broken out.
        float bw = s * 0.118f, bh = s * 0.082f, gap = s * 0.028f;
        float[] columns = [s * 0.5f - 2f * bw - gap, s * 0.5f, s * 0.5f + 2f * bw + gap];
        float[] rows = [s * 0.23f, s * 0.23f + 2f * bh + gap];
        int colour = 0;
        for (int row = 0; row < rows.Length; row++)
        {
            for (int col = 0; col < columns.Length; col++)
            {
                if (row == 1 && col == 1)
                    continue;
                float cx = columns[col], cy = rows[row];
                var tint = Rgba.Hex(BrickColours[colour++ % BrickColours.Length]);
                float Brick(float x, float y) => Sdf.RoundedBox(x, y, cx, cy, bw, bh, s * 0.03f);
                canvas.Fill(Brick, (x, y) =>
                {
                    float lit = 1.12f - 0.3f * Math.Clamp((y - (cy - bh)) / (2f * bh), 0f, 1f);
                    return tint.Shade(lit);
                });
            }
        }

        // The shooter: a blue dome on the bottom edge with a cyan barrel pointing up and to the right.
        float baseX = s * 0.5f, baseY = s * 0.86f;
        float ballX = s * 0.58f, ballY = s * 0.54f;
        float ax = ballX - baseX, ay = ballY - baseY, length = MathF.Sqrt(ax * ax + ay * ay);
        float ux = ax / length, uy = ay / length;
        if (!small)
        {
            // Dotted aim line from the barrel to the ball.
            for (float t = 0.3f; t < 0.8f; t += 0.16f)
            {
                float dx = baseX + ax * t, dy = baseY + ay * t;
                canvas.Fill((x, y) => Sdf.Circle(x, y, dx, dy, s * 0.017f), Rgba.Hex(0x9FE8FF, 0.8f));
            }
        }
        float Barrel(float x, float y) => Sdf.Capsule(x, y, baseX, baseY, baseX + ux * s * 0.15f, baseY + uy * s * 0.15f, s * 0.075f);
        canvas.Fill(Barrel, Rgba.Hex(0x5EE0FF));
        float Dome(float x, float y) => MathF.Max(Sdf.Circle(x, y, baseX, baseY + s * 0.02f, s * 0.13f), y - (baseY + s * 0.06f));
        canvas.Fill(Dome, (x, y) => Rgba.Lerp(Rgba.Hex(0x4C8DFF), Rgba.Hex(0x1E4FC4), Math.Clamp((y - baseY + s * 0.11f) / (s * 0.17f), 0f, 1f)));

        // The ball, with its glow.
        float Ball(float x, float y) => Sdf.Circle(x, y, ballX, ballY, s * 0.06f);
        canvas.Glow(Ball, Rgba.Hex(0xBFF3FF, 0.75f), s * 0.09f);
        canvas.Fill(Ball, (x, y) => Rgba.Lerp(Rgba.White, Rgba.Hex(0xC8F4FF), Math.Clamp((y - ballY + s * 0.06f) / (s * 0.12f), 0f, 1f)));

        // Keep everything inside the tile: a glow near the edge must not spill into the transparent corners.
        var image = canvas.ToImage();
        ClipTo(image, Tile);
        return image;
    }

    private static void ClipTo(PixelImage image, Func<float, float, float> shape)
    {
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                float coverage = Canvas.Coverage(shape(x + 0.5f, y + 0.5f), 1f);
                int i = (y * image.Width + x) * 4 + 3;
                image.Pixels[i] = (byte)MathF.Round(image.Pixels[i] * coverage);
            }
        }
    }
}
