using System.Globalization;
using System.Text;
using Rowfall.State;

namespace Rowfall.Highscores;

/// <summary>Checks on the posted form values before anything reaches the table.</summary>
internal static class HighscoreInput
{
    public const int MaxNicknameLength = NicknameRule.MaxLength;
    public const int MaxPlatformLength = 20;

    /// <summary>
    /// The nickname as the table keeps it (Unicode normal form C, case as typed), or null with the reason it is
    /// refused: the one nickname rule the game keeps too (<see cref="NicknameRule"/>).
    /// </summary>
    public static string? NormalizeNickname(string? nickname, out string reason) =>
        NicknameRule.Normalize(nickname, out reason);

    public static bool IsValidPlatform(string platform) =>
        FieldLength(platform) is >= 0 and <= MaxPlatformLength;

    /// <summary>
    /// Accepts only the canonical decimal form the client sends ("-" sign, no "+", no leading zeros,
    /// no spaces), so the signed text and the stored value can never differ.
    /// </summary>
    public static bool TryParseScore(string? text, out int score) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out score)
        && text == score.ToString(CultureInfo.InvariantCulture);

    /// <summary>Outside text as it may appear in the log: at most <paramref name="maxLength"/> characters, control characters escaped.</summary>
    public static string ForLog(string? value, int maxLength = 40)
    {
        if (value is null)
        {
            return "(none)";
        }
        var text = new StringBuilder();
        var count = 0;
        foreach (var rune in value.EnumerateRunes())
        {
            if (++count > maxLength)
            {
                text.Append('…');
                break;
            }
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                text.Append(CultureInfo.InvariantCulture, $"\\u{rune.Value:X4}");
            }
            else
            {
                text.Append(rune.ToString());
            }
        }
        return text.ToString();
    }

    // Length in characters (Unicode scalar values); -1 for text that would break a table line,
    // whose fields are separated by ";" and whose lines end at a line feed.
    private static int FieldLength(string text)
    {
        var length = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == ';' || IsLineBreak(rune))
            {
                return -1;
            }
            length++;
        }
        return length;
    }

    private static bool IsLineBreak(Rune rune) =>
        rune.Value is '\n' or '\r' or '\v' or '\f' or '\u0085' or '\u2028' or '\u2029';
}
