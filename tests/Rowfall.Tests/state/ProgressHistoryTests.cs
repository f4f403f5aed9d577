/*
 * Plays on one computer in a temporary folder, damages what is written there, and starts the game
 * again on the same folder to see which progress comes back. One test stops the main save after
 * the ledgers are already on disk, the other replaces the ledgers with text that is not JSON.
 */
using Rowfall.Platform;
using Rowfall.State;
using Rowfall.Tests.Cloud;

namespace Rowfall.Tests.State;

/// <summary>
/// The ledgers file beside the save: written first, so a save cut off after it loses nothing and never leaves a
/// level bought without its coins spent; a file that does not decode is set aside and the save's balances go on.
/// </summary>
public sealed class ProgressHistoryTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rowfall-history-" + Guid.NewGuid().ToString("N"));
    private readonly Computer _pc;

    public ProgressHistoryTests() => _pc = new Computer(_root, "pc");

    public void Dispose()
    {
        _pc.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_cut_off_after_the_ledgers_keeps_the_purchase_and_the_run_together(bool purchase)
    {
        var d = _pc.Start(signedIn: false);
        d.AddCoins(100);
        // The hook gets the temporary file's path before it replaces the real one. Throwing for
        // the main save's name alone lets the ledgers through. It must be cleared in the finally
        // block, or later writes would fail too.
        AtomicFile.BeforeReplace.Value = temp =>
        {
            if (Path.GetFileName(temp).StartsWith(".player_v2.data", StringComparison.Ordinal))
                throw new IOException("power lost");
        };
        try
        {
            if (purchase)
                d.BuyBallSpeed(d.GetPriceFromLevel(d.levelOfBallSpeed, 1));
            else
                d.Coins += 37;
            d.SaveData();
        }
        finally
        {
            AtomicFile.BeforeReplace.Value = null;
        }
        // The save still holds the old 100, so the new figures after the restart can only come
        // from the ledgers.
        Assert.Equal(100, SaveSystem.LoadData(_pc.DataDir)!.Coins);

        d = _pc.Start(signedIn: false);

        // The first speed level costs 1: 100 - 1 = 99 coins at level 2. Without the purchase it is
        // 100 + 37 = 137 at level 1.
        Assert.Equal(purchase ? (99L, 2) : (137L, 1), (d.Coins, d.levelOfBallSpeed));
    }

    [Fact]
    public void A_ledgers_file_that_does_not_decode_is_set_aside_and_the_save_goes_on()
    {
        var d = _pc.Start(signedIn: false);
        d.AddCoins(250);
        d.levelOfBallDamage = 3;
        d.SaveData();
        _pc.Stop();
        // Path.Combine drops the folder when the second part starts with a slash, so that slash is
        // trimmed.
        var path = Path.Combine(_pc.DataDir, ProgressHistory.FileName.TrimStart('/'));
        File.WriteAllText(path, "{ not json");

        d = _pc.Start(signedIn: false);

        Assert.Equal((250L, 3), (d.Coins, d.levelOfBallDamage));
        Assert.Single(Directory.GetFiles(_pc.DataDir, "player_ledgers.json.corrupt-*"));
        Assert.True(_pc.Engine.Log.ContainsPart("Cannot read"));
        d.AddCoins(1);
        Assert.Equal(251L, _pc.Start(signedIn: false).Coins);
    }
}
