/*
 * Drives one brick of a started endless run through contacts with a ball, a wall and the bottom,
 * and checks its health, label, rewards and effect on the run. Tests call the contact methods
 * directly and then run a frame when the outcome is one that waits: label texts, destruction and
 * the end of the run. Values set on the brick or the bonus bar must be in place before the contact
 * that uses them.
 */
using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.Field;

/// <summary>Contacts are delivered the way the physics layer delivers them, to the brick's own component.</summary>
public sealed class BrickManagerTests
{
    /// <summary>
    /// The caller takes over the run and must dispose it, which each test does with its using line.
    /// Two frames are run first so that the field has its bricks; index 3 needs at least four.
    /// </summary>
    private static (FieldRun Run, BrickManager Brick) StartedBrick()
    {
        var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(2);
        return (run, run.Bricks[3].GetComponent<BrickManager>()!);
    }

    [Fact]
    public void KillingHit_BelowZero_RewardsOnce()
    {
        var (run, brick) = StartedBrick();
        using var _ = run;
        brick.health = 2;
        brick.healthDamage = 2;
        // No frame may run between this line and the contact, since the brick takes its damage
        // from the bonus bar every frame and would lose the 5.
        brick.ballDamage = 5;
        var ball = run.Engine.Instantiate(run.Shooter.ballTemplate!, new Vector2(0f, -2f));
        long score = run.Data.score;
        int shot = run.Data.shotDownBricks;
        int battleShot = run.Data.BattlePlayerShotBricks;
        long coins = run.Data.Coins;

        brick.OnContactBegin(ball);
        // The dead brick still exists until the frame ends, so further contacts can reach it. They
        // must neither hurt it nor pay again.
        brick.OnContactBegin(ball);
        brick.OnContactStay(run.Shooter.GameObject);

        // 2 - 5 = -3; a second counted hit would have left -8. The score rises by 2, not by the
        // ball's 5.
        Assert.Equal(-3, brick.health);
        Assert.Equal(score + 2, run.Data.score);
        Assert.Equal(shot + 1, run.Data.shotDownBricks);
        Assert.Equal(battleShot + 1, run.Data.BattlePlayerShotBricks);
        long perBrick = run.Data.Coins - coins;
        Assert.True(perBrick > 0);
        Assert.True(brick.GameObject.IsDestroying);
        run.Run(1);
        Assert.True(brick.GameObject.IsDestroyed);
        Assert.Equal(7, run.Bricks.Count);
        // Compared again after the frame, to show that the removal itself pays nothing more.
        Assert.Equal(coins + perBrick, run.Data.Coins);
    }

    [Fact]
    public void Hits_LowerTheHealthShownOnTheLabelAndStartTheSparks()
    {
        var (run, brick) = StartedBrick();
        using var _ = run;
        brick.health = 9;
        BonusMenu.instance!.extraDamage = 4; // bricks take their damage from the bonus bar every frame
        var label = brick.healthDisplay!;
        Assert.Same(brick.GameObject, label.GameObject.Parent);
        // This frame carries the bar's damage of 4 to the brick and writes the label; the hit
        // below then leaves 9 - 4 = 5.
        run.Run(1);
        Assert.Equal("9", label.Text);

        brick.OnContactBegin(run.Engine.Instantiate(run.Shooter.ballTemplate!, new Vector2(0f, -2f)));
        run.Run(1);
        Assert.Equal(5, brick.health);
        Assert.Equal("5", label.Text);
        Assert.True(brick.ps!.Alive.Length > 0);

        // Other tags do nothing.
        var wall = run.Engine.FindByName("Left Wall")!;
        brick.OnContactBegin(wall);
        brick.OnContactStay(wall);
        Assert.Equal(5, brick.health);
    }

    [Fact]
    public void BonusBrick_ShowsBonusAndLeavesAtTheBottomWithoutEndingTheRun()
    {
        var (run, brick) = StartedBrick();
        using var _ = run;
        brick.bonusBrick = true;
        // The flag takes effect in the brick's frame update, which sets the tag and the label, so
        // the frame must come before the contact.
        run.Run(1);
        Assert.Equal("BonusBrick", brick.Tag);
        Assert.Equal("Bonus", brick.healthDisplay!.Text);

        brick.OnContactBegin(run.Engine.FindWithTag(Tags.Bottom)!);
        run.Run(1);
        Assert.True(brick.GameObject.IsDestroyed);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        // Leaving at the bottom is not a kill, so the count of shot bricks stays at zero.
        Assert.Equal(0, run.Data.shotDownBricks);
    }

    [Fact]
    public void OrdinaryBrickAtTheBottom_StopsTheRun()
    {
        var (run, brick) = StartedBrick();
        using var _ = run;
        // The whole file is kept as bytes, so any write that changes its content during the
        // callback shows up.
        var saved = File.ReadAllBytes(run.Engine.DataDirectory + SaveSystem.SaveFileName);
        brick.OnContactBegin(run.Engine.FindWithTag(Tags.Bottom)!);
        // Nothing ends, and nothing is written, inside the contact callback: the end follows the step.
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Equal(saved, File.ReadAllBytes(run.Engine.DataDirectory + SaveSystem.SaveFileName));
        run.Run(1);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.True(EndGameManager.instance!.endGame);
        Assert.False(brick.GameObject.IsDestroying);
    }

    [Fact]
    public void Freeze_HoldsTheEndUntilItStopsWhileTheBrickStillLiesOnTheBottom()
    {
        var (run, brick) = StartedBrick();
        using var _ = run;
        var menu = BonusMenu.instance!;
        menu.freeze = true;
        var bottom = run.Engine.FindWithTag(Tags.Bottom)!;

        brick.OnContactBegin(bottom);
        brick.OnContactStay(bottom);
        Assert.Equal(1f, run.Engine.Time.TimeScale);

        menu.freeze = false;
        // The brick never left the bottom, so no new begin contact comes; the stay contact has to
        // end the run once the freeze is over.
        brick.OnContactStay(bottom);
        run.Run(1);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
    }
}
