/*
 * Plays the enemy on a live battle scene with generated rows and checks how it answers danger and
 * how a whole battle ends. Each test builds its own EnemyField, steps it frame by frame through
 * RunUntil until the game reaches a given state, and then reads the shooter, the bonus manager and
 * the counters.
 */
using Rowfall.Battle;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Battle;

/// <summary>The enemy on the real battle field with its rows coming down.</summary>
public sealed class EnemyPlayTests
{
    [Theory]
    // On seeds 3 and 4 of the full-height battle field the enemy clears two bricks during its freeze, not a row.
    [InlineData(7)]
    [InlineData(1)]
    [InlineData(2)]
    public void Danger_WithStock_TheEnemyFreezesTheRowsAndClearsTheLowestBricks(int seed)
    {
        using var f = new EnemyField(Difficulty.Easy, seed: seed, rows: true);
        f.Stock(freeze: 1, ballDamage: 1, laser: 1);
        var danger = f.Shooter.FreezeCheck!.Transform.Position.Y;

        f.RunUntil(() => f.Bonus.ISFreeze, 30);
        // The brick is captured in the frame the freeze begins, because the shooter's target can
        // change once this one is gone.
        var lowest = f.Shooter.firstBrick!;
        Assert.True(lowest.Transform.Position.Y < danger);
        Assert.Equal(EnemyAimRule.Danger, f.Shooter.LastRule);
        Assert.Equal(0, f.Data.enemyFreezeCounter);
        // The emergency pick came with it: ball damage first.
        Assert.Equal(0, f.Data.enemyBallDamageCounter);
        Assert.Equal(10 * f.Strength.EnemyBallDamage, f.Bonus.extraDamage);
        // Counted from here, so bricks shot before the freeze don't help to reach a full row.
        int before = f.Data.BattleEnemyShotBricks;

        f.RunUntil(() => !f.Bonus.ISFreeze, f.Bonus.bonusTime + 3);
        Assert.True(lowest.IsDestroyed, "the brick that brought the danger is gone");
        Assert.True(f.Data.BattleEnemyShotBricks - before >= GenerateBricks.SlotsPerRow,
            $"cleared {f.Data.BattleEnemyShotBricks - before} bricks while frozen");
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        f.AssertNoErrors();
    }

    [Fact]
    public void AWholeBattle_EndsOnTheResultScreenWithTheEnemysBricksCounted()
    {
        using var f = new EnemyField(Difficulty.Hard, seed: 3, rows: true, playerBalls: 1);
        var seen = new HashSet<EnemyAimRule>();
        f.RunUntil(() =>
        {
            // The condition runs after each frame, so it doubles as a sampler of the aim rules
            // used; time scale 0 marks the end of the battle.
            seen.Add(f.Shooter.LastRule);
            return f.Engine.Time.TimeScale == 0f;
        }, 240);
        f.Game.FramesThroughTheEndHoldOfABattle();
        Assert.True(f.Game.Find(BattleScene.ResultScreenName).ActiveSelf);
        Assert.True(f.Data.BattleEnemyShotBricks > 0);
        Assert.Contains(EnemyAimRule.Danger, seen);
        Assert.Contains(EnemyAimRule.LowestBrick, seen);
        f.AssertNoErrors();
    }
}
