/*
 * Compares the bytes of StatisticsWriter with those of JsonSerializer for the same statistics. The
 * theory gives each shape a new writer, while the last test keeps one writer through several
 * changes, so that anything left from an earlier write would show.
 */
using System.Text.Json;
using Rowfall.State;

namespace Rowfall.Tests.State;

/// <summary>The statistics file written through the kept writer is, byte for byte, the serializer's JSON of the same
/// statistics, for statistics of every shape and as they change between writes of one writer.</summary>
public sealed class StatisticsFileBytesTests
{
    private static byte[] Serialized(PlayStatistics s) => JsonSerializer.SerializeToUtf8Bytes(s, StatisticsJson.Default.PlayStatistics);

    /// <summary>
    /// Spreads n over different slots and extreme values. Device(3) has 8 bricks, 9 in Bonuses[3],
    /// filled slots 3 in Battles and Coins, and three recent runs.
    /// </summary>
    private static DeviceStatistics Device(int n)
    {
        var d = new DeviceStatistics
        {
            Sequence = long.MaxValue - n,
            Runs = n,
            RunSeconds = 0.1 + 0.2 * n,
            Bricks = 1L << (n % 60),
            BestRun = -n,
        };
        d.Bonuses[n % 5] = 1e15 > n ? n * 3L : 0;
        d.Battles[n % 9] = int.MaxValue;
        d.Coins[n % 4] = long.MinValue + n;
        // Run 0 lasts negative zero seconds and the others about 1e300, so the sign of zero and
        // large exponents must be written alike. At most 30 runs are added: Device(40) gets 40 %
        // 31 = 9.
        for (int i = 0; i < n % 31; i++)
            d.Recent.Add(new RunRecord { Number = i, Score = i * 7919L, Seconds = i == 0 ? -0.0 : 1e300 / i, EndedUtc = new DateTime(2026, 1, 1).AddTicks(i * 987_654_321L) });
        return d;
    }

    public static TheoryData<string, PlayStatistics> Shapes()
    {
        var one = new PlayStatistics { Self = "abc123" };
        one.Devices["abc123"] = Device(3);
        var many = new PlayStatistics { Self = "ä<&>'\"" };
        // The ids are added out of ordinal order, and one holds characters that JSON output may
        // escape. "0" and "m" both get Device(7), so only their keys differ.
        foreach (var id in new[] { "zeta", "Alpha", "ä<&>'\"", "0", "m" })
            many.Devices[id] = Device(id.Length * 7);
        var odd = new PlayStatistics();
        // The null! values put nulls where the types promise none, and both writers must still
        // agree.
        odd.Devices["n"] = new DeviceStatistics { Bonuses = null!, Recent = null!, RunSeconds = double.Epsilon };
        return new TheoryData<string, PlayStatistics>
        {
            { "nothing counted", new PlayStatistics() },
            { "one computer", one },
            { "computers in ordinal order, texts escaped", many },
            { "null members", odd },
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_kept_writer_gives_the_serializers_bytes(string shape, PlayStatistics statistics)
    {
        using var writer = new StatisticsWriter();
        writer.Write(statistics);

        Assert.True(Serialized(statistics).AsSpan().SequenceEqual(writer.Written.Span), shape);
    }

    [Fact]
    public void One_writer_follows_the_statistics_as_computers_come_and_merge()
    {
        using var writer = new StatisticsWriter();
        var s = new PlayStatistics { Self = "here" };
        s.For("here").Runs = 1;
        for (int step = 0; step < 4; step++)
        {
            writer.Write(s);
            Assert.True(Serialized(s).AsSpan().SequenceEqual(writer.Written.Span), $"step {step}");
            // Each change comes after the comparison, so the next step is the one that writes it:
            // one computer, then two, then the merged three.
            if (step == 0)
                s.For("another").Runs = 2;
            if (step == 1)
                s.MergeFrom(new PlayStatistics { Devices = { ["a-third"] = Device(40), ["here"] = new DeviceStatistics { Sequence = 9 } } });
            // The last step writes a newly decoded object, so the writer must not depend on being
            // given the same instance.
            if (step == 2)
                s = PlayStatistics.FromJson(Serialized(s));
        }
    }
}
