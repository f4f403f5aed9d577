using System.Text;

namespace Rowfall.State;

/// <summary>
/// The nickname rule shared with the highscore server: 1 to 20 characters, no ";", no line breaks or other control
/// characters, and well-formed text (no lone surrogate halves).
/// </summary>
public static class NicknameRule
{
    public const int MaxLength = 20;

    public static bool IsValid(string? nickname)
    {
        if (string.IsNullOrEmpty(nickname) || nickname.Length > 2 * MaxLength)
            return false;
        int length = 0;
        for (int i = 0; i < nickname.Length; i++)
        {
            if (Rune.DecodeFromUtf16(nickname.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
                return false;
            i += used - 1;
            if (rune.Value == ';' || Rune.IsControl(rune) || rune.Value is 0x85 or 0x2028 or 0x2029)
                return false;
            length++;
        }
        return length <= MaxLength;
    }

    /// <summary>The nickname when it keeps the rule or is empty (not registered); otherwise absent.</summary>
    public static string? KeepValid(string? nickname) => nickname is "" || IsValid(nickname) ? nickname : null;
}
