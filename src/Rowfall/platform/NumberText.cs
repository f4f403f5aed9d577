using System.Globalization;

namespace Rowfall.Platform;

/// <summary>
/// Decimal texts of whole numbers, made once per value for the small values that game texts show over and over
/// (brick health, counts, coins), so changing a number on screen allocates nothing after its first showing (the first few thousand never).
/// </summary>
public static class NumberText
{
    private const int Cached = 1 << 16;
    /// <summary>Made up front, so a value a run reaches for the first time (a brick's health) costs nothing then.</summary>
    private const int Prefilled = 1 << 12;
    private static readonly string?[] s_texts = Prefill();

    private static string?[] Prefill()
    {
        var texts = new string?[Cached];
        for (int i = 0; i < Prefilled; i++)
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Of(long value)
    {
        if (value >= 0 && value < Cached)
            return s_texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
        return value.ToString(CultureInfo.InvariantCulture);
    }
}
