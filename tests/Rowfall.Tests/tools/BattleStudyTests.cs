/*
 * Plays one seeded battle through BattleStudy, checks that its result follows from the two scores,
 * and then checks the table line made from it and an altered copy.
 */
using Rowfall.Scenes;
using Rowfall.Tests.State;
using Rowfall.Tools;

namespace Rowfall.Tests.Tools;

/// <summary>The battle study plays real battles to their end and counts them as they ended.</summary>
public sealed class BattleStudyTests
{
    [Fact]
    public void A_battle_is_played_to_its_end_and_its_line_counts_it()
    {
        using var dir = new TempDataDir();
        var battle = BattleStudy.Play("Medium", 1, seed: 2, dir.Path);

        // Staying a second below LongestBattle shows that the battle ended by itself and was not
        // cut off at the limit.
        Assert.InRange(battle.Seconds, 5f, BattleStudy.LongestBattle - 1f);
        var expected = battle.Score == battle.EnemyScore ? BattleStudy.Outcome.Draw
            : battle.Score > battle.EnemyScore ? BattleStudy.Outcome.Won : BattleStudy.Outcome.Lost;
        Assert.Equal(expected, battle.Result);
        Assert.True(battle.Score + battle.EnemyScore > 0, "both sides played");
        // The same seed in another folder must give an equal battle.
        Assert.Equal(battle, BattleStudy.Play("Medium", 1, seed: 2, dir.Path + "-again"));

        string table = BattleStudy.Table([battle, battle with { Seed = 3, Result = BattleStudy.Outcome.Draw, PlayerBonuses = 2 }]);
        string line = table.Split('\n').Single(l => l.StartsWith("| Medium | 1 |", StringComparison.Ordinal));
        Assert.Contains("| 2 |", line);
        int won = battle.Result == BattleStudy.Outcome.Won ? 1 : 0, lost = battle.Result == BattleStudy.Outcome.Lost ? 1 : 0;
        // The copy is a draw, so a won battle gives "1 / 0 / 1" and a drawn one "0 / 0 / 2".
        Assert.Contains($"{won} / {lost} / {2 - won - lost}", line);
        // The copy's 2 bonuses are added to the battle's own.
        Assert.Contains($"| {battle.PlayerBonuses + 2} (", line);
    }
}
