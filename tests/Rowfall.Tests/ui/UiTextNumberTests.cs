/*
 * Checks that UiText shows the same content through Chars and Text, whether it was last given a
 * number or a string, and that showing numbers allocates no memory.
 */
using Rowfall.Platform;

namespace Rowfall.Tests.Ui;

[Collection(AllocationMeasurements.Name)]
public class UiTextNumberTests
{
    /// <summary>
    /// The smallest long is included because its positive counterpart does not fit in a long, so
    /// simply negating it would overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(7L, "7")]
    [InlineData(65536L, "65536")]
    [InlineData(1234567890123L, "1234567890123")]
    [InlineData(-42L, "-42")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void A_number_reads_back_as_its_decimal_text(long value, string expected)
    {
        var t = new UiText { Text = "before" };
        t.SetNumber(value);
        Assert.Equal(expected, t.Chars.ToString());
        Assert.Equal(expected, t.Text);
        // Chars is read again because reading Text in between must not disturb it.
        Assert.Equal(expected, t.Chars.ToString());
    }

    [Fact]
    public void A_text_set_after_a_number_replaces_it_and_the_other_way_round()
    {
        var t = new UiText();
        t.SetNumber(12);
        t.Text = "Bonus";
        Assert.Equal("Bonus", t.Text);
        Assert.Equal("Bonus", t.Chars.ToString());
        t.SetNumber(345);
        Assert.Equal("345", t.Chars.ToString());
        Assert.Equal("345", t.Text);
    }

    [Fact]
    public void Showing_new_numbers_allocates_nothing_until_the_text_is_read()
    {
        var t = new UiText();
        // One number is set before measuring, so first-use costs stay out of the count.
        t.SetNumber(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long digits = 0;
        for (long v = 1_000_000; v < 1_001_000; v++)
        {
            t.SetNumber(v);
            digits += t.Chars.Length;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The values run from 1000000 to 1000999, a thousand numbers of seven digits each, giving
        // 7000.
        Assert.Equal(1000 * 7, digits);
        Assert.Equal("1000999", t.Text);
    }
}
