using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rowfall.State;

/// <summary>Where coins came from.</summary>
public enum CoinSource
{
    Runs,
    Battles,
    Videos,
    Achievements,
}

/// <summary>A battle's outcome for the player.</summary>
public enum BattleOutcome
{
    Won,
    Lost,
    Drawn,
}

/// <summary>One finished endless run, for the chart.</summary>
public sealed class RunRecord
{
    /// <summary>The run's number on its computer (1 for the first).</summary>
    public int Number { get; set; }
    public long Score { get; set; }
    public double Seconds { get; set; }
    /// <summary>When it ended, by the computer's clock: for ordering the chart only.</summary>
    public DateTime EndedUtc { get; set; }
}

/// <summary>What one computer has counted. Only that computer writes it, and every write raises <see cref="Sequence"/>,
/// so of two copies of one computer's entry the one with the higher sequence is the later.</summary>
public sealed class DeviceStatistics
{
    public long Sequence { get; set; }
    public int Runs { get; set; }
    public double RunSeconds { get; set; }
    public long Bricks { get; set; }
    public long BestRun { get; set; }
    /// <summary>Bonuses fired, by bonus number 1..5 (index 0..4).</summary>
    public long[] Bonuses { get; set; } = new long[5];
    /// <summary>Battles by difficulty (easy, medium, hard) and outcome (won, lost, drawn): index 3 × difficulty + outcome.</summary>
    public int[] Battles { get; set; } = new int[9];
    /// <summary>Coins earned by <see cref="CoinSource"/>.</summary>
    public long[] Coins { get; set; } = new long[4];
    /// <summary>This computer's last <see cref="PlayStatistics.RecentRuns"/> runs, oldest first.</summary>
    public List<RunRecord> Recent { get; set; } = [];

    internal void Normalise()
    {
        Bonuses = Fit(Bonuses, 5);
        Battles = Fit(Battles, 9);
        Coins = Fit(Coins, 4);
        Recent ??= [];
        Recent.RemoveAll(r => r is null);
    }

    private static T[] Fit<T>(T[]? values, int length)
    {
        var fitted = new T[length];
        if (values != null)
            Array.Copy(values, fitted, Math.Min(values.Length, length));
        return fitted;
    }
}

/// <summary>
/// The player's statistics: one entry per computer that played on this progress, totals over all of them. Two copies
/// merge without loss in any order (per computer, the entry with the higher sequence), so the file beside the save and
/// its cloud copy converge.
/// </summary>
public sealed class PlayStatistics
{
    public const int RecentRuns = 30;
    public const int Version = 1;

    [JsonPropertyName("version")]
    public int FormatVersion { get; set; } = Version;

    /// <summary>The computer that keeps this copy (in the file beside its save).</summary>
    public string? Self { get; set; }

    /// <summary>Entries by computer id.</summary>
    public SortedDictionary<string, DeviceStatistics> Devices { get; set; } = new(StringComparer.Ordinal);

    public DeviceStatistics For(string device)
    {
        if (!Devices.TryGetValue(device, out var entry))
            Devices[device] = entry = new DeviceStatistics();
        return entry;
    }

    public int Runs => (int)Devices.Values.Sum(d => (long)d.Runs);
    public double RunSeconds => Devices.Values.Sum(d => d.RunSeconds);
    public long Bricks => Devices.Values.Sum(d => d.Bricks);
    public long BestRun => Devices.Count == 0 ? 0 : Devices.Values.Max(d => d.BestRun);
    public double AverageRunSeconds => Runs == 0 ? 0 : RunSeconds / Runs;
    public long Bonus(int number) => Devices.Values.Sum(d => d.Bonuses[number - 1]);
    public int Battles(int difficulty, BattleOutcome outcome) => Devices.Values.Sum(d => d.Battles[3 * difficulty + (int)outcome]);
    public long Coins(CoinSource source) => Devices.Values.Sum(d => d.Coins[(int)source]);

    /// <summary>The last <see cref="RecentRuns"/> runs of all computers, oldest first.</summary>
    public List<RunRecord> Recent() =>
        Devices.SelectMany(d => d.Value.Recent.Select(r => (d.Key, r)))
            .OrderBy(x => x.r.EndedUtc).ThenBy(x => x.Key, StringComparer.Ordinal).ThenBy(x => x.r.Number)
            .Select(x => x.r).TakeLast(RecentRuns).ToList();

    /// <summary>Takes every computer's entry from <paramref name="other"/> that is later than ours. Returns whether anything changed.</summary>
    public bool MergeFrom(PlayStatistics other)
    {
        bool changed = false;
        foreach (var (device, theirs) in other.Devices)
            changed |= MergeFrom(device, theirs);
        return changed;
    }

    /// <summary><see cref="MergeFrom(PlayStatistics)"/> of entries listed apart (walking a sorted dictionary makes
    /// garbage, a list does not).</summary>
    public bool MergeFrom(List<KeyValuePair<string, DeviceStatistics>> entries)
    {
        bool changed = false;
        foreach (var (device, theirs) in entries)
            changed |= MergeFrom(device, theirs);
        return changed;
    }

    private bool MergeFrom(string device, DeviceStatistics theirs)
    {
        if (Devices.TryGetValue(device, out var ours) && ours.Sequence >= theirs.Sequence)
            return false;
        Devices[device] = Copy(theirs);
        return true;
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, StatisticsJson.Default.PlayStatistics);

    /// <summary>Statistics from JSON; throws <see cref="JsonException"/> or <see cref="InvalidDataException"/> when they do not decode.</summary>
    public static PlayStatistics FromJson(ReadOnlySpan<byte> json)
    {
        var stats = JsonSerializer.Deserialize(json, StatisticsJson.Default.PlayStatistics)
            ?? throw new InvalidDataException("statistics are null");
        if (stats.FormatVersion != Version)
            throw new InvalidDataException($"statistics version {stats.FormatVersion} is not {Version}");
        stats.Devices ??= new(StringComparer.Ordinal);
        var devices = new SortedDictionary<string, DeviceStatistics>(StringComparer.Ordinal);
        foreach (var (device, entry) in stats.Devices)
        {
            if (entry == null || string.IsNullOrEmpty(device))
                continue;
            entry.Normalise();
            devices[device] = entry;
        }
        stats.Devices = devices;
        return stats;
    }

    private static DeviceStatistics Copy(DeviceStatistics d) => FromJsonEntry(JsonSerializer.SerializeToUtf8Bytes(d, StatisticsJson.Default.DeviceStatistics));

    private static DeviceStatistics FromJsonEntry(byte[] json) => JsonSerializer.Deserialize(json, StatisticsJson.Default.DeviceStatistics)!;
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(PlayStatistics))]
[JsonSerializable(typeof(DeviceStatistics))]
internal sealed partial class StatisticsJson : JsonSerializerContext;
