using System.Buffers;
using System.Text.Json;

namespace Rowfall.State;

/// <summary>
/// Writes the statistics file's JSON into a buffer it keeps from one write to the next, member by member as the
/// serializer writes <see cref="PlayStatistics"/> (the same writer calls, so the same bytes), without garbage: the
/// computers are walked by a kept list of their ids (walking a sorted dictionary makes garbage).
/// </summary>
internal sealed class StatisticsWriter : IDisposable
{
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _json;
    private readonly List<string> _ids = new();
    private SortedDictionary<string, DeviceStatistics>? _idsOf;

    public StatisticsWriter() => _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });

    public void Dispose() => _json.Dispose();

    /// <summary>The last file written, in the kept buffer (valid until the next <see cref="Write"/>).</summary>
    public ReadOnlyMemory<byte> Written => _buffer.WrittenMemory;

    public void Write(PlayStatistics s)
    {
        _buffer.ResetWrittenCount();
        _json.Reset();
        var w = _json;
        var devices = s.Devices;
        w.WriteStartObject();
        w.WriteNumber("version", s.FormatVersion);
        if (s.Self is { } self)
            w.WriteString("self", self);
        else
            w.WriteNull("self");
        long runs = 0, bricks = 0, best = long.MinValue;
        double seconds = 0;
        if (devices is null)
        {
            w.WriteNull("devices");
        }
        else
        {
            w.WriteStartObject("devices");
            var ids = Ids(devices);
            for (int i = 0; i < ids.Count; i++)
            {
                var d = devices[ids[i]];
                w.WritePropertyName(ids[i]);
                Write(w, d);
                runs = checked(runs + d.Runs);
                seconds += d.RunSeconds;
                bricks = checked(bricks + d.Bricks);
                best = Math.Max(best, d.BestRun);
            }
            w.WriteEndObject();
        }
        int total = (int)runs;
        w.WriteNumber("runs", total);
        w.WriteNumber("runSeconds", seconds);
        w.WriteNumber("bricks", bricks);
        w.WriteNumber("bestRun", devices is not { Count: > 0 } ? 0 : best);
        w.WriteNumber("averageRunSeconds", total == 0 ? 0 : seconds / total);
        w.WriteEndObject();
        w.Flush();
    }

    // The ids in the dictionary's order, made again only when computers came or the dictionary was replaced (ids are
    // never taken out).
    private List<string> Ids(SortedDictionary<string, DeviceStatistics> devices)
    {
        if (!ReferenceEquals(devices, _idsOf) || _ids.Count != devices.Count)
        {
            _idsOf = devices;
            _ids.Clear();
            _ids.AddRange(devices.Keys);
        }
        return _ids;
    }

    private static void Write(Utf8JsonWriter w, DeviceStatistics? d)
    {
        if (d is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteNumber("sequence", d.Sequence);
        w.WriteNumber("runs", d.Runs);
        w.WriteNumber("runSeconds", d.RunSeconds);
        w.WriteNumber("bricks", d.Bricks);
        w.WriteNumber("bestRun", d.BestRun);
        WriteArray(w, "bonuses", d.Bonuses);
        if (d.Battles is { } battles)
        {
            w.WriteStartArray("battles");
            foreach (int n in battles)
                w.WriteNumberValue(n);
            w.WriteEndArray();
        }
        else
        {
            w.WriteNull("battles");
        }
        WriteArray(w, "coins", d.Coins);
        if (d.Recent is { } recent)
        {
            w.WriteStartArray("recent");
            foreach (var r in recent)
            {
                if (r is null)
                {
                    w.WriteNullValue();
                    continue;
                }
                w.WriteStartObject();
                w.WriteNumber("number", r.Number);
                w.WriteNumber("score", r.Score);
                w.WriteNumber("seconds", r.Seconds);
                w.WriteString("endedUtc", r.EndedUtc);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        else
        {
            w.WriteNull("recent");
        }
        w.WriteEndObject();
    }

    private static void WriteArray(Utf8JsonWriter w, string name, long[]? values)
    {
        if (values is null)
        {
            w.WriteNull(name);
            return;
        }
        w.WriteStartArray(name);
        foreach (long n in values)
            w.WriteNumberValue(n);
        w.WriteEndArray();
    }
}
