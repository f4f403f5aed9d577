using System.Text;

namespace Rowfall.Platform.Cloud;

/// <summary>Turns a player profile name into a safe file name inside the cloud folder.</summary>
public static class CloudProfile
{
    public const int MaxLength = 64;
    public const string Fallback = "player";

    private static readonly HashSet<string> s_reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>
    /// Letters, digits, '-', '_' and '.' are kept, everything else becomes '_'; leading dots are dropped, so no result
    /// is a path, a hidden file, "." or "..". Empty input gives null (no profile).
    /// </summary>
    public static string? Sanitize(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return null;
        var sb = new StringBuilder(Math.Min(name.Length, MaxLength));
        foreach (char c in name.Trim())
        {
            if (sb.Length == MaxLength)
                break;
            bool safe = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.';
            sb.Append(safe ? c : '_');
        }
        var result = sb.ToString().TrimStart('.').TrimEnd('.', ' ');
        if (result.Length == 0)
            return Fallback;
        if (s_reserved.Contains(result))
            result = "_" + result;
        return result;
    }
}
