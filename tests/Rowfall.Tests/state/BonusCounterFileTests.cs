/*
 * Exercises the small file that holds the bonus counter, saving and loading it through SaveSystem
 * in a temporary folder. A missing file and a damaged one both read as zero, but the damaged one
 * also leaves a log entry and a renamed copy. xUnit builds a new instance for each case, so the
 * folder and the log start empty.
 */
using Rowfall.State;

namespace Rowfall.Tests.State;

public sealed class BonusCounterFileTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    private readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Counter_round_trips_as_a_boxed_int32(int value)
    {
        SaveSystem.SaveBonus(_dir.Path, 12345);
        // The second save meets an existing file, so the byte comparison also proves that 12345 is
        // replaced and not appended to.
        SaveSystem.SaveBonus(_dir.Path, value);

        Assert.Equal(NrbfFixture.BoxedInt32(value), File.ReadAllBytes(_dir.File("/player_bonusGame.data")));
        Assert.Equal(value, SaveSystem.LoadBonus(_dir.Path, _log.Add));
        Assert.Empty(_log);
    }

    [Fact]
    public void Missing_file_reads_as_zero()
    {
        Assert.Equal(0, SaveSystem.LoadBonus(_dir.Path, _log.Add));
        Assert.Empty(_log);
        Assert.Empty(_dir.Entries());
    }

    public static TheoryData<byte[]> BadFiles => new()
    {
        Array.Empty<byte>(),
        NrbfFixture.BoxedInt32(7)[..^3],
        NrbfFixture.Build(NrbfFixture.FullRecord()),
        new byte[] { 0xDE, 0xAD, 0xBE, 0xEF },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unreadable_counter_is_moved_aside_and_reads_as_zero(byte[] content)
    {
        File.WriteAllBytes(_dir.File("/player_bonusGame.data"), content);

        Assert.Equal(0, SaveSystem.LoadBonus(_dir.Path, _log.Add));

        var aside = Assert.Single(_dir.Entries());
        Assert.StartsWith("player_bonusGame.data.corrupt-", aside);
        // The renamed copy must keep the player's bytes exactly, even when there are none.
        Assert.Equal(content, File.ReadAllBytes(_dir.File("/" + aside)));
        Assert.NotEmpty(_log);
    }
}
