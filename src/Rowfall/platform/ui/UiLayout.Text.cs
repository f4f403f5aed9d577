namespace Rowfall.Platform;

/// <summary>How tall a grown text's box need be: the model does not measure letters, so it counts lines.</summary>
internal sealed partial class UiLayout
{
    // A letter's width as a share of the font size, on the wide side (the font's average is about 0.42, capitals 0.55).
    private const float LetterWidth = 0.6f;

    /// <summary>The height <paramref name="text"/> needs at width <paramref name="w"/> and scale <paramref name="z"/>:
    /// its lines (each line between breaks wrapped as a generous estimate of its letters' width says) times the grown
    /// line height, and the room its box had about them at 100 % grown with it, at most half a line.</summary>
    private static float TextHeight(UiText text, float w, float z)
    {
        float size = text.FontSize * z;
        float plain = Lines(text.Chars, text.FontSize, text.BaseW) * text.FontSize;
        float margin = Math.Clamp((text.BaseH - plain) * z, 0f, 0.5f * size);
        return Lines(text.Chars, size, w) * size + margin;
    }

    /// <summary>How many lines <paramref name="chars"/> takes at font size <paramref name="size"/> in width
    /// <paramref name="w"/>: a line per break, each wrapped (at most a line a word) when its letters, at a wide
    /// letter's width, pass it.</summary>
    private static int Lines(ReadOnlySpan<char> chars, float size, float w)
    {
        int lines = 0;
        while (true)
        {
            int end = chars.IndexOf('\n');
            var line = end < 0 ? chars : chars[..end];
            float width = line.Length * LetterWidth * size;
            // A word too long for the width is drawn smaller, not broken.
            int most = line.Count(' ') + 1;
            lines += Math.Clamp((int)MathF.Ceiling(width / MathF.Max(1f, w) - 0.001f), 1, most);
            if (end < 0)
                return lines;
            chars = chars[(end + 1)..];
        }
    }
}
