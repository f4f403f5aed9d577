namespace Rowfall.Platform.Cloud;

/// <summary>
/// One copy of a declared cloud value. Numbers and booleans (0/1) live in <see cref="Number"/>, strings in
/// <see cref="Text"/>; <see cref="Written"/> orders writes for <see cref="CloudPersistence.Latest"/> (0: never written).
/// </summary>
public sealed class CloudValue
{
    public readonly string Key;
    public readonly CloudValueType Type;
    public readonly CloudPersistence Persistence;
    public readonly long DefaultNumber;
    public readonly string DefaultText;

    public long Number;
    public string Text;
    public long Written;

    public CloudValue(string key, CloudValueType type, CloudPersistence persistence, long defaultNumber, string defaultText)
    {
        Key = key;
        Type = type;
        Persistence = persistence;
        DefaultNumber = Number = defaultNumber;
        DefaultText = Text = defaultText;
    }

    public CloudValue Copy() => new(Key, Type, Persistence, DefaultNumber, DefaultText)
    {
        Number = Number,
        Text = Text,
        Written = Written,
    };

    public void Reset()
    {
        Number = DefaultNumber;
        Text = DefaultText;
        Written = 0;
    }

    public void TakeFrom(CloudValue other)
    {
        Number = other.Number;
        Text = other.Text;
        Written = other.Written;
    }

    public bool SameContent(CloudValue other) => Number == other.Number && Text == other.Text;

    /// <summary>
    /// True when <paramref name="other"/> should replace this copy. Ties keep this copy unless
    /// <paramref name="otherWinsTies"/>, so a save keeps the device's value and a load takes the cloud's.
    /// </summary>
    public bool Loses(CloudValue other, bool otherWinsTies)
    {
        int order = Persistence switch
        {
            CloudPersistence.Highest => Compare(other, this),
            CloudPersistence.Lowest => Compare(this, other),
            _ => other.Written.CompareTo(Written),
        };
        return order > 0 || (order == 0 && otherWinsTies);
    }

    private static int Compare(CloudValue a, CloudValue b) =>
        a.Type == CloudValueType.String ? string.CompareOrdinal(a.Text, b.Text) : a.Number.CompareTo(b.Number);
}
