/*
 * Checks brick rows in the real endless scene: size, colour and place, the pace chosen for the
 * next row, the growing health ceiling, the fall and the freeze. Each test builds its own
 * FieldRun, sets the shared run.Data, steps frames and reads the outcome from the generator, the
 * container's children and run.Data. The first row is laid on the first frame, so values that
 * steer it must be set before that. Frame counts assume sixty frames a second.
 */
using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Field;

public sealed class GenerateBricksTests
{
    [Fact]
    public void FirstFrame_LaysEightBricksOfOneColourAtTheSlotCentres()
    {
        using var run = new FieldRun();
        run.Run(1);

        var g = run.Generator;
        // OrthographicSize is half the view's height, so times the aspect it gives half the width:
        // at 540 by 960 that is 5 * 0.5625 = 2.8125, and a brick is about 0.703 wide.
        float halfWidth = EndlessScene.OrthographicSize * run.Engine.ScreenAspect;
        // Screen fitting ran first: a brick is an eighth of the view's width and a tenth of its height.
        Assert.Equal(2 * halfWidth / 8f, g.enemySize.X, 4);
        Assert.Equal(1f, g.enemySize.Y, 4);
        Assert.Equal(2 * halfWidth / 8f, g.count, 4);

        Assert.Equal(8, run.Bricks.Count);
        var color = run.Bricks[0].GetComponent<SpriteRenderer>()!.Color;
        for (int k = 0; k < 8; k++)
        {
            var brick = run.Bricks[k];
            Assert.Equal("Bricks", brick.Tag);
            // Slot 0 sits half a brick in from the left edge and slot 7 half a brick in from the
            // right, so the row fills the view.
            Assert.Equal(-halfWidth + g.enemySize.X / 2 + k * g.count, brick.Transform.Position.X, 4);
            Assert.Equal(EndlessScene.RowLine + g.enemySize.Y / 2, brick.Transform.Position.Y, 4);
            Assert.Equal(color, brick.GetComponent<SpriteRenderer>()!.Color);
            Assert.Equal(color, brick.GetComponent<ParticleSparks>()!.StartColor);
        }
        // Sorted, because which channel holds the 0, the 1 or the value between may differ with
        // the seed.
        float[] channels = [color.R, color.G, color.B];
        Array.Sort(channels);
        Assert.Equal(0f, channels[0]);
        Assert.InRange(channels[1], 0.5f, 1f);
        Assert.Equal(1f, channels[2]);
        Assert.Equal(1f, color.A);
        // The first row compares with 0, not with the marker: it lies above, so the pace is fast.
        Assert.Equal(1f, run.Data.BrickSpeed);
        Assert.Equal(1f, run.Data.BrickGeneratingTime);
    }

    [Theory]
    [InlineData(0f, 0.33f, 3f)] // at the marker exactly: slow
    [InlineData(0.01f, 1f, 1f)] // just above it: fast
    [InlineData(-0.5f, 0.33f, 3f)]
    public void NextRow_SetsThePaceByTheOldestBrickAgainstTheMarker(float aboveMarker, float speed, float interval)
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(1);
        var oldest = run.Bricks[0];
        float marker = run.Generator.halfOfScreen;
        Assert.Equal(EndlessScene.HalfScreenY, marker);

        // Hold every brick still and put the oldest at the height under test until the next row is laid.
        run.RunUntil(() => run.Bricks.Count == 16, 120, (_, _) =>
        {
            // The script runs before each step and wipes the pace again. RunUntil returns right
            // after the step that lays the second row, so the asserts below still see the pace
            // that row set.
            run.Data.BrickSpeed = 0f;
            oldest.Transform.Position = new Vector2(oldest.Transform.Position.X, marker + aboveMarker);
        });

        Assert.Same(oldest, run.Bricks[0]);
        Assert.Equal(speed, run.Data.BrickSpeed);
        Assert.Equal(interval, run.Data.BrickGeneratingTime);
        Assert.Equal(interval, run.Generator.brickGeneratingTime);
        Assert.Equal(speed, run.Generator.brickSpeed);
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(3, 2, 1)]
    [InlineData(4, 3, 2)]
    [InlineData(10, 5, 4)]
    [InlineData(11, 1, 6)]
    [InlineData(30, 2, 8)]
    [InlineData(40, 2, 10)]
    [InlineData(41, 4, 14)]
    [InlineData(0, 3, 0)]
    public void Ceiling_RisesByTheDamageLevelsStepPerRow(int level, int damage, int step)
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Data.levelOfBallDamage = level;
        run.Data.BallDamage = damage;
        run.Run(2);

        Assert.Equal(damage + step, run.Data.BrickHealth);
        // With step 1 and damage 2 the only health allowed is 2. With step 0 the upper bound would
        // drop below the lower one, hence the Math.Max.
        foreach (var brick in run.Bricks)
            Assert.InRange(brick.GetComponent<BrickManager>()!.health, damage, Math.Max(damage, damage + step - 1));

        // Eighty bricks are ten rows, each raising the ceiling by one step: 4 + 10 * 14 = 144 for
        // level 41.
        run.RunUntil(() => run.Bricks.Count == 80, 1200, (_, _) => run.Data.BrickSpeed = 0f);
        Assert.Equal(damage + 10 * step, run.Data.BrickHealth);
    }

    [Fact]
    public void Bricks_FallAtTheCommonSpeedAndStandStillAtZero()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(2);
        var brick = run.Bricks[0];
        float y0 = brick.Transform.Position.Y;
        run.Run(30);
        Assert.Equal(-1f, brick.GetComponent<Rigidbody>()!.Velocity.Y, 4);
        Assert.Equal(y0 - 0.5f, brick.Transform.Position.Y, 1);

        run.Data.BrickSpeed = 0f;
        run.Run(2);
        float y1 = brick.Transform.Position.Y;
        run.Run(10, (_, _) => run.Data.BrickSpeed = 0f);
        Assert.Equal(y1, brick.Transform.Position.Y, 4);
    }

    [Fact]
    public void Freeze_TakesEffectAfterTheCurrentWaitAndTheRowComesTheMomentItEnds()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        var menu = run.Engine.CreateObject("Bonus Menu").AddComponent<BonusMenu>();
        run.Run(30); // half-way through the first one-second wait
        menu.freeze = true;

        // Frame 50 is still inside the first wait and frame 70 is past it, so the freeze shows
        // only in the second check.
        run.Run(20);
        Assert.Equal(1f, run.Data.BrickSpeed); // still moving until the wait ends
        Assert.Equal(8, run.Bricks.Count);
        run.Run(20);
        Assert.Equal(0f, run.Data.BrickSpeed);
        var brick = run.Bricks[0];
        float y = brick.Transform.Position.Y;
        // Three seconds bring no row, so the freeze holds the generator for as long as the flag is
        // set, not for one interval.
        run.Run(180);
        Assert.Equal(8, run.Bricks.Count);
        Assert.Equal(y, brick.Transform.Position.Y, 4);

        menu.freeze = false;
        run.Run(1);
        Assert.Equal(16, run.Bricks.Count);
    }
}
