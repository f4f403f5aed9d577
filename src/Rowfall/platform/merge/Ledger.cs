using System.Text.Json;

namespace Rowfall.Platform.Merge;

/// <summary>One computer's line of a <see cref="Ledger"/>: what it earned and what it spent, each only ever growing.</summary>
public readonly record struct LedgerLine(long Earned, long Spent);

/// <summary>
/// A count that several computers change: each computer writes only its own line (what it earned and spent); a merge
/// keeps per line the larger earned and the larger spent. So merging is order-free and repeatable, and loses nothing
/// any computer recorded, whatever the order in which copies meet. The value is the sum of the lines.
/// </summary>
public sealed class Ledger
{
    /// <summary>The line that stands for a count kept before ledgers existed; copies of it merge by the larger value.</summary>
    public const string Carried = "carried";

    public const int MaxNameLength = 64;

    /// <summary>Lines beyond this many are not taken from outside (a player has a few computers).</summary>
    public const int MaxLines = 1024;

    // In ordinal order of the names, walked by index: a walk makes no garbage (a sorted dictionary's does). Room for a
    // few computers from the start, so a first line at a run's end makes nothing.
    private readonly SortedList<string, LedgerLine> _lines = new(4, StringComparer.Ordinal);

    public IReadOnlyDictionary<string, LedgerLine> Lines => _lines;

    public int Count => _lines.Count;

    /// <summary>Sum of earned minus sum of spent, saturating at the ends of a 64-bit number.</summary>
    public long Balance
    {
        get
        {
            long earned = 0, spent = 0;
            for (int i = 0; i < _lines.Count; i++)
            {
                var line = _lines.GetValueAtIndex(i);
                earned = Merging.SaturatingAdd(earned, line.Earned);
                spent = Merging.SaturatingAdd(spent, line.Spent);
            }
            return Merging.SaturatingAdd(earned, -spent);
        }
    }

    /// <summary>A letter, digit, '-' or '_' name of at most <see cref="MaxNameLength"/> characters.</summary>
    public static bool IsComputerName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
            return false;
        foreach (char c in name)
        {
            if (c is not ((>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_'))
                return false;
        }
        return true;
    }

    /// <summary>Adds a change made on <paramref name="computer"/>: a gain to its earned, a loss to its spent.</summary>
    public void Record(string computer, long change)
    {
        if (change == 0)
            return;
        var line = _lines.GetValueOrDefault(computer);
        _lines[computer] = change > 0
            ? line with { Earned = Merging.SaturatingAdd(line.Earned, change) }
            : line with { Spent = Merging.SaturatingAdd(line.Spent, change == long.MinValue ? long.MaxValue : -change) };
    }

    /// <summary>Raises the carried line to at least <paramref name="value"/> (a count from before ledgers existed).</summary>
    public void Carry(long value)
    {
        if (value <= 0)
            return;
        var line = _lines.GetValueOrDefault(Carried);
        if (value > line.Earned)
            _lines[Carried] = line with { Earned = value };
    }

    /// <summary>Takes per line the larger earned and the larger spent of both copies; true when this copy changed.</summary>
    public bool MergeFrom(Ledger other)
    {
        bool changed = false;
        for (int i = 0; i < other._lines.Count; i++)
        {
            string name = other._lines.GetKeyAtIndex(i);
            var theirs = other._lines.GetValueAtIndex(i);
            if (!_lines.TryGetValue(name, out var mine))
            {
                if (_lines.Count >= MaxLines)
                    continue;
                _lines[name] = theirs;
                changed = true;
                continue;
            }
            var merged = new LedgerLine(Math.Max(mine.Earned, theirs.Earned), Math.Max(mine.Spent, theirs.Spent));
            if (merged != mine)
            {
                _lines[name] = merged;
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>True when every line of <paramref name="other"/> is already in this copy (merging it changes nothing).</summary>
    public bool Covers(Ledger other)
    {
        for (int i = 0; i < other._lines.Count; i++)
        {
            var theirs = other._lines.GetValueAtIndex(i);
            var mine = _lines.GetValueOrDefault(other._lines.GetKeyAtIndex(i));
            if (mine.Earned < theirs.Earned || mine.Spent < theirs.Spent)
                return false;
        }
        return true;
    }

    /// <summary>Makes this ledger's lines those of <paramref name="other"/>, in room kept from before.</summary>
    public void SetFrom(Ledger other)
    {
        _lines.Clear();
        for (int i = 0; i < other._lines.Count; i++)
            _lines.Add(other._lines.GetKeyAtIndex(i), other._lines.GetValueAtIndex(i));
    }

    public Ledger Copy()
    {
        var copy = new Ledger();
        foreach (var (name, line) in _lines)
            copy._lines[name] = line;
        return copy;
    }

    /// <summary>Writes { computer: { "earned": n, "spent": n }, ... }.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines.GetValueAtIndex(i);
            w.WriteStartObject(_lines.GetKeyAtIndex(i));
            w.WriteNumber("earned", line.Earned);
            w.WriteNumber("spent", line.Spent);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The ledger in <paramref name="element"/>, or null when it is not an object. Lines with a bad name or numbers
    /// (not whole, negative) are left out and counted in <paramref name="badLines"/>.
    /// </summary>
    public static Ledger? Read(JsonElement element, out int badLines)
    {
        badLines = 0;
        if (element.ValueKind != JsonValueKind.Object)
            return null;
        var ledger = new Ledger();
        foreach (var p in element.EnumerateObject())
        {
            if (!IsComputerName(p.Name) || ledger._lines.Count >= MaxLines || !TryCount(p.Value, "earned", out long earned) ||
                !TryCount(p.Value, "spent", out long spent))
            {
                badLines++;
                continue;
            }
            ledger._lines[p.Name] = new LedgerLine(earned, spent);
        }
        return ledger;
    }

    private static bool TryCount(JsonElement line, string name, out long value)
    {
        value = 0;
        return line.ValueKind == JsonValueKind.Object && line.TryGetProperty(name, out var v) &&
            v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out value) && value >= 0;
    }
}
