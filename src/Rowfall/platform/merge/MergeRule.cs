namespace Rowfall.Platform.Merge;

/// <summary>
/// How two copies of a value that know their history become one, without asking any clock. Every rule is
/// repeatable (merging a copy twice changes nothing more) and keeps whatever either copy has reached.
/// </summary>
public enum MergeRule
{
    /// <summary>A value that only grows (levels, high score): the larger copy. For a purchase (0/1): bought once, bought.</summary>
    Highest,

    /// <summary>A text set once (a registered name): the holder's valid text stays; another only fills an empty one.</summary>
    SetOnce,

    /// <summary>A count kept per computer (<see cref="Ledger"/>): the value is the sum of every computer's line.</summary>
    Ledger,
}

/// <summary>The rules' arithmetic.</summary>
public static class Merging
{
    /// <summary>a + b, held at <see cref="long.MaxValue"/> or <see cref="long.MinValue"/> instead of wrapping.</summary>
    public static long SaturatingAdd(long a, long b)
    {
        long sum = unchecked(a + b);
        // Overflow only when both have the same sign and the sum's sign differs.
        if (((a ^ sum) & (b ^ sum)) < 0)
            return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }

    /// <summary>The text that stays when <paramref name="held"/> meets <paramref name="offered"/> under <see cref="MergeRule.SetOnce"/>.</summary>
    public static string SetOnce(string held, string offered, Func<string, bool>? isValid)
    {
        if (held.Length > 0 && (isValid == null || isValid(held)))
            return held;
        if (offered.Length > 0 && (isValid == null || isValid(offered)))
            return offered;
        return "";
    }

    /// <summary>
    /// A ledger's balance as shown: never below 0, and counted round a wrap (0: none), as a counter that starts again
    /// at 0 after <paramref name="wrap"/> − 1.
    /// </summary>
    public static long Shown(long balance, long wrap)
    {
        long value = Math.Max(balance, 0);
        return wrap > 0 ? value % wrap : value;
    }

    /// <summary>The change from <paramref name="known"/> to <paramref name="now"/> of a counter that wraps (0: none).</summary>
    public static long Change(long known, long now, long wrap)
    {
        if (wrap <= 0)
            return SaturatingAdd(now, known == long.MinValue ? long.MaxValue : -known);
        return now >= known ? now - known : now + wrap - known;
    }
}
