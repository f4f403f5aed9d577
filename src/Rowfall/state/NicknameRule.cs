using System.Buffers;
using System.Globalization;
using System.Text;

namespace Rowfall.State;

/// <summary>
/// The nickname rule, one for the game and the highscore server (the server compiles this file too). A nickname is
/// 1 to 20 characters of well-formed text in Unicode normal form C, with no ";" and no line breaks (they would break
/// a table line), no control or format characters, no default-ignorable characters (zero-width and joiner marks,
/// variation selectors, fillers such as U+3164 and U+FFA0) and no other invisible characters (U+2800, spaces other
/// than the plain one), and no space at either end: names that look alike are the same name. Normal form C needs
/// the system's Unicode data (ICU): the game runs without it and leaves that step to the server, which keeps every
/// name in normal form C, so both forms of a name are one name on the table.
/// </summary>
internal static class NicknameRule
{
    public const int MaxLength = 20;

    public const string TooLong = "nickname too long";
    public const string Separator = "separator or line break in nickname";
    public const string ControlOrFormat = "control or format character in nickname";
    public const string Invisible = "invisible character in nickname";

    // False in a process without ICU (invariant globalization), where Normalize returns its input.
    private static readonly bool s_canNormalize = "e\u0301".Normalize(NormalizationForm.FormC) == "\u00e9";

    /// <summary>True when <paramref name="nickname"/> keeps the rule as it is (already in normal form C).</summary>
    public static bool IsValid(string? nickname) => Refusal(nickname) == null;

    /// <summary>The nickname when it keeps the rule or is empty (not registered); otherwise absent.</summary>
    public static string? KeepValid(string? nickname) => nickname is "" || IsValid(nickname) ? nickname : null;

    /// <summary>
    /// The nickname as the table keeps it: typed text brought to normal form C, then checked; null with the reason
    /// when it breaks the rule.
    /// </summary>
    public static string? Normalize(string? nickname, out string reason)
    {
        if (nickname is null)
        {
            reason = "nickname missing";
            return null;
        }
        string normal = nickname;
        try
        {
            if (s_canNormalize && !nickname.IsNormalized(NormalizationForm.FormC))
                normal = nickname.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // Text that is not well formed (a lone surrogate half) has no normal form; the check below refuses it.
        }
        reason = Refusal(normal) ?? "";
        return reason.Length == 0 ? normal : null;
    }

    /// <summary>Why <paramref name="nickname"/> breaks the rule, or null when it keeps it.</summary>
    public static string? Refusal(string? nickname)
    {
        if (nickname is null)
            return "nickname missing";
        if (nickname.Length == 0)
            return "nickname empty";
        if (nickname.Length > 2 * MaxLength)
            return TooLong;
        int length = 0;
        int i = 0;
        while (i < nickname.Length)
        {
            if (Rune.DecodeFromUtf16(nickname.AsSpan(i), out var rune, out int used) != OperationStatus.Done)
                return "nickname is not well-formed text";
            i += used;
            length++;
            if (rune.Value == ';' || IsLineBreak(rune))
                return Separator;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format)
                return ControlOrFormat;
            if (IsDefaultIgnorable(rune.Value) || IsInvisible(rune))
                return Invisible;
        }
        if (length > MaxLength)
            return TooLong;
        if (Rune.IsWhiteSpace(Rune.GetRuneAt(nickname, 0)) ||
            (Rune.DecodeLastFromUtf16(nickname, out var last, out _) == OperationStatus.Done && Rune.IsWhiteSpace(last)))
            return "space around nickname";
        try
        {
            if (s_canNormalize && !nickname.IsNormalized(NormalizationForm.FormC))
                return "nickname is not in normal form C";
        }
        catch (ArgumentException)
        {
            return "nickname is not well-formed text";
        }
        return null;
    }

    private static bool IsLineBreak(Rune rune) =>
        rune.Value is '\n' or '\r' or '\v' or '\f' or 0x85 or 0x2028 or 0x2029;

    // Blank signs and spaces other than the plain one: they show as nothing, or as a space that is not one.
    private static bool IsInvisible(Rune rune) =>
        rune.Value == 0x2800 || (rune.Value != ' ' && Rune.IsWhiteSpace(rune));

    // Default_Ignorable_Code_Point of the Unicode Character Database (DerivedCoreProperties).
    private static bool IsDefaultIgnorable(int c) => c switch
    {
        0x00AD or 0x034F or 0x061C or 0x3164 or 0xFEFF or 0xFFA0 => true,
        >= 0x115F and <= 0x1160 => true,
        >= 0x17B4 and <= 0x17B5 => true,
        >= 0x180B and <= 0x180F => true,
        >= 0x200B and <= 0x200F => true,
        >= 0x202A and <= 0x202E => true,
        >= 0x2060 and <= 0x206F => true,
        >= 0xFE00 and <= 0xFE0F => true,
        >= 0xFFF0 and <= 0xFFF8 => true,
        >= 0x1BCA0 and <= 0x1BCA3 => true,
        >= 0x1D173 and <= 0x1D17A => true,
        >= 0xE0000 and <= 0xE0FFF => true,
        _ => false,
    };
}
