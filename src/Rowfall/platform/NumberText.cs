using System.Globalization;

namespace Rowfall.Platform;

/// <summary>
/// Decimal texts of whole numbers, made once per value for the small values that game texts show over and over
/// (brick health, counts, coins), so changing a number on screen allocates nothing after its first showing.
/// </summary>
public static class NumberText
{
    private const int Cached = 1 << 16;
    private static readonly string?[] s_texts = new string?[Cached];

    public static string Of(long value)
    {
        if (value >= 0 && value < Cached)
            return s_texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
        return value.ToString(CultureInfo.InvariantCulture);
    }
}
