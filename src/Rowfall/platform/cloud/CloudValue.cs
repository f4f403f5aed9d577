using Rowfall.Platform.Merge;

namespace Rowfall.Platform.Cloud;

/// <summary>
/// One copy of a declared cloud value. Numbers and booleans (0/1) live in <see cref="Number"/>, strings in
/// <see cref="Text"/>; a value kept per computer also carries its <see cref="Ledger"/>, whose shown balance is
/// <see cref="Number"/>. Copies meet by the value's <see cref="Rule"/>; no time stamp takes part.
/// </summary>
public sealed class CloudValue
{
    public readonly string Key;
    public readonly CloudValueType Type;
    public readonly MergeRule Rule;
    public readonly long DefaultNumber;
    public readonly string DefaultText;

    /// <summary>For <see cref="MergeRule.Ledger"/>: the counter's wrap (0: none), as in <see cref="Merging.Shown"/>.</summary>
    public readonly long Wrap;

    /// <summary>For <see cref="MergeRule.SetOnce"/>: texts that may be kept; an invalid one counts as empty.</summary>
    public readonly Func<string, bool>? IsValidText;

    public long Number;
    public string Text;
    public Ledger? Ledger;

    public CloudValue(string key, CloudValueType type, MergeRule rule, long defaultNumber, string defaultText,
        long wrap = 0, Func<string, bool>? isValidText = null)
    {
        Key = key;
        Type = type;
        Rule = rule;
        DefaultNumber = Number = defaultNumber;
        DefaultText = Text = defaultText;
        Wrap = wrap;
        IsValidText = isValidText;
        if (rule == MergeRule.Ledger)
            Ledger = new Ledger();
    }

    /// <summary>A copy with the same declaration and no content yet (the default).</summary>
    public CloudValue Blank() => new(Key, Type, Rule, DefaultNumber, DefaultText, Wrap, IsValidText);

    public CloudValue Copy()
    {
        var copy = Blank();
        copy.Number = Number;
        copy.Text = Text;
        copy.Ledger = Ledger?.Copy();
        return copy;
    }

    /// <summary>Makes <paramref name="target"/> (a copy of the same declaration) hold this copy's content, reusing
    /// its ledger: copying again makes no garbage.</summary>
    public void CopyInto(CloudValue target)
    {
        target.Number = Number;
        target.Text = Text;
        if (Ledger == null)
        {
            target.Ledger = null;
            return;
        }
        target.Ledger ??= new Ledger();
        target.Ledger.SetFrom(Ledger);
    }

    public void Reset()
    {
        Number = DefaultNumber;
        Text = DefaultText;
        if (Ledger != null)
            Ledger = new Ledger();
    }

    public bool SameContent(CloudValue other) => Number == other.Number && Text == other.Text &&
        (Ledger == null || other.Ledger == null || (Ledger.Covers(other.Ledger) && other.Ledger.Covers(Ledger)));

    /// <summary>
    /// Merges <paramref name="other"/> into this copy by the rule; this copy is the holder (for
    /// <see cref="MergeRule.SetOnce"/> its valid text stays). True when this copy changed.
    /// </summary>
    public bool MergeFrom(CloudValue other)
    {
        long number = Number;
        string text = Text;
        switch (Rule)
        {
            case MergeRule.Highest:
                Number = Math.Max(Number, other.Number);
                break;
            case MergeRule.SetOnce:
                Text = Merging.SetOnce(Text, other.Text, IsValidText);
                break;
            case MergeRule.Ledger:
                Ledger ??= new Ledger();
                bool changed = other.Ledger != null && Ledger.MergeFrom(other.Ledger);
                Number = Merging.Shown(Ledger.Balance, Wrap);
                return changed || number != Number;
        }
        return number != Number || text != Text;
    }

    /// <summary>
    /// <see cref="MergeFrom"/> of a copy holding only <paramref name="number"/> (a field's value): for a number kept by
    /// <see cref="MergeRule.Highest"/> without making that copy. True when this copy changed.
    /// </summary>
    public bool MergeNumber(long number)
    {
        if (Rule != MergeRule.Highest)
        {
            var copy = Blank();
            copy.Number = number;
            return MergeFrom(copy);
        }
        long before = Number;
        Number = Math.Max(Number, number);
        return Number != before;
    }

    /// <summary>True when merging <paramref name="other"/> into this copy would change nothing.</summary>
    public bool Covers(CloudValue other) => Rule switch
    {
        MergeRule.Highest => Number >= other.Number,
        MergeRule.SetOnce => Merging.SetOnce(Text, other.Text, IsValidText) == Text,
        _ => other.Ledger == null || (Ledger != null && Ledger.Covers(other.Ledger)),
    };
}
