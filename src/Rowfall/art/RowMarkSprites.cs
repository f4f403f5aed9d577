namespace Rowfall.Art;

/// <summary>
/// The row marks: one shape per row colour (circle, triangle, square, diamond, star, cross), white with a dark rim,
/// drawn in a brick's corner when the row patterns setting is on, so rows are told apart without their colours.
/// </summary>
public static class RowMarkSprites
{
    public const int Size = 64;

    private static readonly Platform.Rgba Rim = Platform.Rgba.Hex(0x0A0C1E, 0.9f);

    /// <summary>The mark of that name, or null when the name is no mark.</summary>
    public static PixelImage? TryGenerate(string name)
    {
        int index = -1;
        for (int i = 0; i < Platform.RowMarks.Names.Count; i++)
            if (Platform.RowMarks.Names[i] == name)
                index = i;
        if (index < 0)
            return null;
        const float c = Size / 2f, r = 22f;
        Func<float, float, float> shape = index switch
        {
            0 => (x, y) => Sdf.Circle(x, y, c, c, r),
            1 => Polygon([c, c - r, c + r, c + r * 0.8f, c - r, c + r * 0.8f]),
            2 => (x, y) => Sdf.RoundedBox(x, y, c, c, r * 0.8f, r * 0.8f, 3f),
            3 => Polygon([c, c - r, c + r, c, c, c + r, c - r, c]),
            4 => Polygon(Sdf.StarPoints(c, c, 5, r, r * 0.45f)),
            _ => (x, y) => MathF.Min(Sdf.Capsule(x, y, c - r * 0.8f, c - r * 0.8f, c + r * 0.8f, c + r * 0.8f, 11f),
                Sdf.Capsule(x, y, c - r * 0.8f, c + r * 0.8f, c + r * 0.8f, c - r * 0.8f, 11f)),
        };
        var canvas = new Canvas(Size, Size);
        canvas.Fill((x, y) => shape(x, y) - 4f, Rim);
        canvas.Fill(shape, Platform.Rgba.White);
        return canvas.ToImage();
    }

    private static Func<float, float, float> Polygon(float[] points) => (x, y) => Sdf.Polygon(x, y, points);
}
