using System.Globalization;
using System.Text;

namespace Rowfall.Highscores;

/// <summary>Checks on the posted form values before anything reaches the table.</summary>
internal static class HighscoreInput
{
    public const int MaxNicknameLength = 20;
    public const int MaxPlatformLength = 20;

    public static bool IsValidNickname(string? nickname) =>
        nickname is not null && FieldLength(nickname) is >= 1 and <= MaxNicknameLength;

    public static bool IsValidPlatform(string platform) =>
        FieldLength(platform) is >= 0 and <= MaxPlatformLength;

    /// <summary>
    /// Accepts only the canonical decimal form the client sends ("-" sign, no "+", no leading zeros,
    /// no spaces), so the signed text and the stored value can never differ.
    /// </summary>
    public static bool TryParseScore(string? text, out int score) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out score)
        && text == score.ToString(CultureInfo.InvariantCulture);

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
