using FontStashSharp;

namespace Rowfall.Tests.Ui;

/// <summary>The font the window draws every text in, for measuring widths (no graphics device needed).</summary>
public static class GameFont
{
    private static readonly Lazy<FontSystem> s_fonts = new(() =>
    {
        var fonts = new FontSystem(new FontSystemSettings());
        using var font = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream("Myra.Resources.Inter-Regular.ttf")!;
        using var copy = new MemoryStream();
        font.CopyTo(copy);
        fonts.AddFont(copy.ToArray());
        return fonts;
    });

    /// <summary>Width in pixels of <paramref name="text"/> at a line height of <paramref name="pixels"/>.</summary>
    public static float Width(string text, int pixels)
    {
        lock (s_fonts)
            return s_fonts.Value.GetFont(pixels).MeasureString(text).X;
    }
}
