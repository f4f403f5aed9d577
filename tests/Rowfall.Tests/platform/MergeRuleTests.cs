/*
 * Checks the arithmetic for bringing together ledgers that were changed apart. A Ledger keeps an
 * earned and a spent total under each name, and its balance is what the lines earned less what
 * they spent. When two copies hold the same name, MergeFrom lets the further line stand instead of
 * adding both, which is why order and repeats do not matter. The Merging helpers are plain
 * functions, checked by tables of values.
 */
using System.Text.Json;
using Rowfall.Platform.Merge;

namespace Rowfall.Tests.Platform;

/// <summary>The merge primitives: copies meet in any order, any number of times, and keep what any copy reached.</summary>
public sealed class MergeRuleTests
{
    /// <summary>
    /// Changes under one name add up in one line, gains as earned and losses as spent: 100 and then
    /// -30 give (100, 30), not (70, 0).
    /// </summary>
    private static Ledger Of(params (string Name, long Change)[] changes)
    {
        var ledger = new Ledger();
        foreach (var (name, change) in changes)
            ledger.Record(name, change);
        return ledger;
    }

    [Fact]
    public void Ledgers_merge_in_any_order_and_any_number_of_times_to_the_same_sum()
    {
        // Computer a earned 100 and spent 30; b earned 50; c spent 20 of what it had from the others.
        var a1 = Of(("a", 100));
        // A later state of a1, not a second computer.
        var a2 = Of(("a", 100), ("a", -30));
        var b = Of(("b", 50));
        var c = Of(("c", -20));
        Ledger[] copies = [a1, a2, b, c];

        // The last order meets the newer a2 before the older a1, then a2 and c once more.
        foreach (var order in new[] { new[] { 0, 1, 2, 3 }, [3, 2, 1, 0], [1, 3, 0, 2, 1, 3] })
        {
            var merged = new Ledger();
            foreach (int i in order)
                merged.MergeFrom(copies[i]);
            // 100 in all; adding up a1 and a2 would give 200.
            Assert.Equal(100 - 30 + 50 - 20, merged.Balance);
            Assert.Equal(new LedgerLine(100, 30), merged.Lines["a"]);
            Assert.True(merged.Covers(a1) && merged.Covers(a2) && merged.Covers(b) && merged.Covers(c));
            // False says that nothing changed, as a2 was already in.
            Assert.False(merged.MergeFrom(a2));
        }
        Assert.False(a1.Covers(a2));
    }

    [Fact]
    public void A_ledger_saturates_instead_of_wrapping_and_reads_back_what_it_wrote()
    {
        // The 9 no longer fits and is dropped. long.MinValue is one further from zero than
        // long.MaxValue, so the spent total stops at long.MaxValue.
        var ledger = Of(("a", long.MaxValue), ("a", 9), ("b", 7), ("c", long.MinValue));
        Assert.Equal(new LedgerLine(long.MaxValue, 0), ledger.Lines["a"]);
        Assert.Equal(new LedgerLine(0, long.MaxValue), ledger.Lines["c"]);
        // Exact sums would leave 7, but the earned side has already stopped at long.MaxValue.
        Assert.Equal(0, ledger.Balance);
        Assert.Equal(long.MaxValue, Of(("a", long.MaxValue), ("b", 7)).Balance);
        Assert.Equal(long.MinValue + 1, Of(("a", long.MinValue), ("b", long.MinValue)).Balance);

        using var stream = new MemoryStream();
        // Disposing the writer flushes it, which must happen before the stream's bytes are taken.
        using (var w = new Utf8JsonWriter(stream))
            ledger.WriteTo(w);
        var back = Ledger.Read(JsonDocument.Parse(stream.ToArray()).RootElement, out int bad)!;
        Assert.Equal(0, bad);
        Assert.Equal(ledger.Lines, back.Lines);
    }

    /// <summary>
    /// A bad line is dropped whole and counted, and the good ones still load: 5 - 1 = 4. In the
    /// last case a fraction, a missing total and a bare number make three.
    /// </summary>
    [Theory]
    [InlineData("""{"a": {"earned": 5, "spent": 1}, "b": {"earned": -5, "spent": 0}}""", 4, 1)]
    [InlineData("""{"a": {"earned": 5, "spent": 1}, "../x": {"earned": 5, "spent": 0}}""", 4, 1)]
    [InlineData("""{"a": {"earned": 1.5, "spent": 0}, "b": {"earned": 2}, "c": 3}""", 0, 3)]
    public void Lines_that_are_not_whole_counts_or_have_odd_names_are_left_out(string json, long balance, int badLines)
    {
        var ledger = Ledger.Read(JsonDocument.Parse(json).RootElement, out int bad)!;
        Assert.Equal((balance, badLines), (ledger.Balance, bad));
    }

    [Fact]
    public void The_carried_line_merges_by_the_larger_value_so_a_balance_from_before_ledgers_counts_once()
    {
        var here = new Ledger();
        here.Carry(300);
        var there = new Ledger();
        there.Carry(250);
        there.Record("b", 40);

        // The carried amounts give 300, the larger, and b adds 40: 340, not 590.
        here.MergeFrom(there);
        there.MergeFrom(here);

        Assert.Equal((340L, 340L), (here.Balance, there.Balance));
    }

    /// <summary>
    /// A wrap of 0 means no wrap; otherwise 1,000,003 shows as 3. A negative balance shows as 0.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 0L)]
    [InlineData(-30L, 0L, 0L)]
    [InlineData(1_000_003L, 1_000_000L, 3L)]
    [InlineData(999_999L, 1_000_000L, 999_999L)]
    public void Shown_values_are_never_negative_and_count_round_the_wrap(long balance, long wrap, long shown)
    {
        Assert.Equal(shown, Merging.Shown(balance, wrap));
    }

    /// <summary>
    /// From 999,990 it is 10 up to the wrap and 5 beyond, so 15. With a wrap of 0 the plain
    /// difference counts, and may be negative.
    /// </summary>
    [Theory]
    [InlineData(10L, 15L, 0L, 5L)]
    [InlineData(15L, 10L, 0L, -5L)]
    [InlineData(999_990L, 5L, 1_000_000L, 15L)]
    [InlineData(5L, 7L, 1_000_000L, 2L)]
    public void A_change_of_a_wrapping_counter_counts_across_the_wrap(long known, long now, long wrap, long change)
    {
        Assert.Equal(change, Merging.Change(known, now, wrap));
    }

    /// <summary>
    /// A held text that fails the check counts as empty, so a valid offer takes its place; if both
    /// fail, the result is empty.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Bob", "Ann")]
    [InlineData("", "Bob", "Bob")]
    [InlineData("Ann", "", "Ann")]
    [InlineData("bad!", "Bob", "Bob")]
    [InlineData("bad!", "bad?", "")]
    public void A_set_once_text_is_never_replaced_by_an_empty_or_different_one(string held, string offered, string kept)
    {
        Assert.Equal(kept, Merging.SetOnce(held, offered, t => !t.StartsWith("bad", StringComparison.Ordinal)));
    }
}
