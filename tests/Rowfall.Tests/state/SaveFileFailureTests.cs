/*
 * Covers what happens when a load or a save goes wrong. On the load side, damaged and crafted
 * files go through SaveSystem.LoadData, which has to return null and move the file aside under a
 * new name with its content intact. On the save side, a failure is forced through the AtomicFile
 * hook or a blocked temporary path, and the previous save has to survive. Each test has its own
 * directory and log.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.State;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so those sharing this
/// name do not overlap.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public sealed class SaveFileFailureTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    private readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Valid() => NrbfFixture.Build(NrbfFixture.FullRecord());

    /// <summary>
    /// Each entry breaks one thing, mostly in an otherwise valid file, so a failing case points at
    /// one check. The changed member gets 4L along with its new type because Build unboxes it as
    /// long. The oversized file is valid data plus MaxFileSize zero bytes, so it exceeds the limit
    /// however short the valid part is.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "truncated", Valid()[..(Valid().Length / 2)] },
        { "without end record", Valid()[..^1] },
        { "garbage", Garbage(300) },
        { "root is not a PlayerData", NrbfFixture.BoxedInt32(5) },
        { "other class", NrbfFixture.Build(NrbfFixture.FullRecord(), className: "Game.PlayerData") },
        { "required member missing", NrbfFixture.Build(NrbfFixture.FullRecord().Where(m => m.Name != "Coins").ToList()) },
        { "member of another type", NrbfFixture.Build(NrbfFixture.FullRecord()
            .Select(m => m.Name == "levelOfBallSpeed" ? m with { Type = NrbfFixture.Int64, Value = 4L } : m).ToList()) },
        { "oversized", [.. Valid(), .. new byte[SaveSystem.MaxFileSize]] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unreadable_save_is_logged_moved_aside_and_reads_as_none(string kind, byte[] content)
    {
        var path = _dir.File("/player_v2.data");
        File.WriteAllBytes(path, content);

        var loaded = SaveSystem.LoadData(_dir.Path, _log.Add);

        Assert.Null(loaded);
        Assert.False(File.Exists(path), kind);
        var aside = Assert.Single(_dir.Entries());
        // The suffix is a date and time to the second, as in 20250131T235959Z.
        Assert.Matches(new Regex(@"^player_v2\.data\.corrupt-\d{8}T\d{6}Z$"), aside);
        Assert.Equal(content, File.ReadAllBytes(_dir.File("/" + aside)));
        Assert.Contains(_log, line => line.Contains("player_v2.data") && line.StartsWith("Cannot read"));

        // The starting state written next does not touch the kept copy.
        SaveSystem.SaveData(_dir.Path, new PlayerData());
        Assert.NotNull(SaveSystem.LoadData(_dir.Path, _log.Add));
        Assert.Equal(content, File.ReadAllBytes(_dir.File("/" + aside)));
    }

    /// <summary>
    /// Both loads usually fall within the same second, so a name made from the time alone would
    /// clash. The second copy must not replace the first or get lost.
    /// </summary>
    [Fact]
    public void Repeated_bad_files_each_keep_their_own_copy()
    {
        File.WriteAllBytes(_dir.File("/player_v2.data"), [1]);
        SaveSystem.LoadData(_dir.Path, _log.Add);
        File.WriteAllBytes(_dir.File("/player_v2.data"), [2]);
        SaveSystem.LoadData(_dir.Path, _log.Add);

        var copies = _dir.Entries();
        Assert.Equal(2, copies.Length);
        // Sorted by content, since the order of the file names is not part of what is tested.
        Assert.Equal([1, 2], copies.Select(c => File.ReadAllBytes(_dir.File("/" + c))[0]).Order().ToArray());
    }

    /// <summary>
    /// Writes a valid header with root id 1 and leaves the records to the caller, who also has to
    /// add the end record where one is wanted.
    /// </summary>
    private static byte[] Crafted(Action<BinaryWriter> body)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, new UTF8Encoding(false));
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        body(w);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Writes only the length prefix of a string, without the text, so the file can announce far
    /// more than it holds.
    /// </summary>
    private static void Write7BitLength(BinaryWriter w, int length) => w.Write7BitEncodedInt(length);

    /// <summary>
    /// Small files that announce huge sizes. The array entry claims 2,147,483,392 integers, about 8
    /// GB, in a file of under 30 bytes. The run of nulls is complete down to its end record: one
    /// short record fills the whole array, so comparing counts with the file's length is not enough
    /// to refuse it.
    /// </summary>
    public static TheoryData<string, byte[]> HostileFiles => new()
    {
        { "huge library name length", Crafted(w => { w.Write((byte)12); w.Write(2); Write7BitLength(w, int.MaxValue); }) },
        { "huge member count", Crafted(w =>
            {
                w.Write((byte)12); w.Write(2); w.Write("L");
                w.Write((byte)5); w.Write(1); w.Write("PlayerData"); w.Write(int.MaxValue); w.Write("a");
            }) },
        { "huge string length", Crafted(w =>
            {
                w.Write((byte)12); w.Write(2); w.Write("L");
                w.Write((byte)5); w.Write(1); w.Write("PlayerData"); w.Write(1); w.Write("nickname");
                w.Write((byte)1); w.Write(2);
                w.Write((byte)6); w.Write(3); Write7BitLength(w, int.MaxValue - 1);
            }) },
        { "huge array", Crafted(w =>
            {
                w.Write((byte)15); w.Write(1); w.Write(0x7FFF_FF00); w.Write((byte)8);
            }) },
        { "huge run of nulls", Crafted(w =>
            {
                w.Write((byte)16); w.Write(1); w.Write(0x7FFF_FF00);
                w.Write((byte)14); w.Write(0x7FFF_FF00);
                w.Write((byte)11);
            }) },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Crafted_counts_and_lengths_fail_fast_without_large_allocations(string kind, byte[] content)
    {
        File.WriteAllBytes(_dir.File("/player_v2.data"), content);
        // Taken after the file is written, so only the load and the checks behind it count. The
        // counter covers this thread alone, which works because LoadData runs synchronously on it.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();

        var loaded = SaveSystem.LoadData(_dir.Path, _log.Add);

        Assert.Null(loaded);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), kind);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore < 8 * 1024 * 1024, kind);
        Assert.Single(_dir.Entries(), e => e.StartsWith("player_v2.data.corrupt-"));
    }

    /// <summary>
    /// The hook runs when the temporary file exists but has not yet replaced the save. Throwing
    /// there stands for a crash at that point; afterwards the old bytes must be unchanged, with no
    /// temporary file and no bonus file left.
    /// </summary>
    [Fact]
    public void Interrupted_save_keeps_the_previous_file()
    {
        var old = new PlayerData { Coins = 111, nickname = "old" };
        SaveSystem.SaveData(_dir.Path, old);
        var before = File.ReadAllBytes(_dir.File("/player_v2.data"));

        AtomicFile.BeforeReplace.Value = temporary =>
        {
            Assert.True(File.Exists(temporary));
            throw new IOException("power lost");
        };
        try
        {
            Assert.Throws<IOException>(() => SaveSystem.SaveData(_dir.Path, new PlayerData { Coins = 222 }));
            Assert.Throws<IOException>(() => SaveSystem.SaveBonus(_dir.Path, 9));
        }
        finally
        {
            // Cleared even when an assertion fails, because the hook would otherwise make later
            // saves throw too.
            AtomicFile.BeforeReplace.Value = null;
        }

        Assert.Equal(before, File.ReadAllBytes(_dir.File("/player_v2.data")));
        Assert.Equal(111, SaveSystem.LoadData(_dir.Path, _log.Add)?.Coins);
        Assert.Equal(["player_v2.data"], _dir.Entries());
    }

    [Fact]
    public void Save_that_cannot_create_its_temporary_file_fails_and_keeps_the_previous_file()
    {
        SaveSystem.SaveData(_dir.Path, new PlayerData { Coins = 111 });
        // A directory under the temporary file's name makes creating that file fail. The exception
        // type is left open below, as only the refusal and the surviving save matter.
        Directory.CreateDirectory(AtomicFile.TemporaryPath(_dir.File("/player_v2.data")));

        Assert.ThrowsAny<Exception>(() => SaveSystem.SaveData(_dir.Path, new PlayerData { Coins = 222 }));

        Assert.Equal(111, SaveSystem.LoadData(_dir.Path, _log.Add)?.Coins);
    }
}
