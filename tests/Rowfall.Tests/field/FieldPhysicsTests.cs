/*
 * Runs the endless field with the physics layer producing the ray casts and contacts, unlike tests
 * that call a brick's handlers directly. Two tests aim the shooter by moving its target and read
 * the result from the LineRenderer. The other two play for a long time and gather extremes in a
 * callback on each frame, to be judged after the run. Setting NumberOfBalls to 0 keeps balls out
 * of scenarios that concern only the aim, the laser or falling bricks.
 */
using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Field;

/// <summary>Scenarios that need real contacts and ray casts from the physics layer.</summary>
public sealed class FieldPhysicsTests
{
    [Fact]
    public void Preview_EndsOnTheFirstObstacleAndReflectsOnce()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(1);
        var shooter = run.Shooter;
        // Aim up and to the right: the first ray meets the right wall, the reflection goes on up-left.
        shooter.target!.Transform.Position = new Vector2(2f, -2f);
        // The line follows the moved target only after another frame.
        run.Run(1);
        var line = shooter.GetComponent<LineRenderer>()!.Points;
        float halfWidth = EndlessScene.OrthographicSize * run.Engine.ScreenAspect;
        // Start point, wall hit and end of the reflection make three points. The reflected part
        // must turn back to the left while still rising.
        Assert.InRange(line.Count, 3, 4);
        Assert.Equal(shooter.rayStartPosition, line[0]);
        Assert.Equal(halfWidth, line[1].X, 2);
        Assert.True(line[2].X < line[1].X && line[2].Y > line[1].Y);
    }

    [Fact]
    public void Laser_DamagesTheBrickInItsPathInEveryPhysicsStep()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        var menu = BonusMenu.instance!;
        run.Run(2);
        var brick = run.Bricks[4].GetComponent<BrickManager>()!;
        var neighbour = run.Bricks[2].GetComponent<BrickManager>()!;
        // Enough health that neither brick breaks during the test, which would cut the damage
        // count short.
        brick.health = neighbour.health = 10_000;
        int neighbourHealth = neighbour.health;
        var shooter = run.Shooter;
        shooter.target!.Transform.Position = brick.Transform.Position; // the beam runs through it
        menu.laser = true;

        // Lets the beam reach its new direction before the starting health is read.
        run.Run(10);
        var line = shooter.GetComponent<LineRenderer>()!.Points;
        Assert.Equal(EndlessScene.OrthographicSize, line[1].Y, 1); // ends on the view's border
        int h0 = brick.health;
        long s0 = run.Engine.Physics.StepCount;
        run.Run(30);
        int damage = h0 - brick.health;
        Assert.True(damage > 0);
        // The laser takes one health per physics step. The step counter is used because the number
        // of steps need not equal the 30 frames.
        Assert.Equal(run.Engine.Physics.StepCount - s0, damage);
        Assert.Equal(neighbourHealth, neighbour.health);
        Assert.Equal(0, brick.ps!.Alive.Length); // no sparks from the laser
    }

    [Fact]
    public void LongRun_BallsStayInTheFieldAtTheirSpeedAndBreakBricks()
    {
        using var run = new FieldRun(seed: 11);
        run.Data.NumberOfBalls = 8;
        run.Data.BallSpeed = 14.9f; // the fastest upgrade
        run.Data.ShootingSpeed = 0.05f;
        run.Data.BallDamage = 3;
        float halfWidth = EndlessScene.OrthographicSize * run.Engine.ScreenAspect;
        float r = EndlessScene.BallRadius;
        var pilot = new Autopilot();
        var balls = new List<GameObject>();
        int escaped = 0;
        float slowest = float.MaxValue;

        run.Run(60 * 60, (engine, _) =>
        {
            pilot.Feed(engine, HeadlessHost.FrameTime);
            // A perfect player: bricks that come low are taken away, so a minute of play never ends the run.
            foreach (var brick in run.Bricks)
                if (brick.Transform.Position.Y < -1f)
                    brick.Destroy();
            engine.FindObjectsWithTag(Tags.Player, balls);
            foreach (var ball in balls)
            {
                var p = ball.Transform.Position;
                // Allows one ball radius beyond the sides and top. The lower limit is looser, half
                // a unit below the line where balls leave the field, since going out there is
                // normal. A ball outside counts again on every frame.
                if (MathF.Abs(p.X) > halfWidth + r || p.Y > EndlessScene.OrthographicSize + r
                    || p.Y < EndlessScene.BallBottomY - 0.5f)
                    escaped++;
                slowest = MathF.Min(slowest, ball.GetComponent<Rigidbody>()!.Velocity.Length());
            }
        });

        run.AssertNoErrors();
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        // Checked after the run so that a failure shows how often balls were seen outside, not
        // just the first case.
        Assert.Equal(0, escaped);
        // Bounces lose no speed (the watchdog only ever adds some).
        Assert.True(slowest >= 14.9f * 0.99f, $"slowest ball {slowest}");
        Assert.True(run.Data.score > 0);
        Assert.True(run.Data.shotDownBricks > 0);
    }

    [Fact]
    public void BricksReachingTheBottom_EndTheRun_AndReturnToTheMainMenu()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        float lowest = float.MaxValue;
        // The run must end by itself within 60 * 40 frames, since nothing here breaks the bricks.
        run.RunUntil(() => run.Engine.Scenes.ActiveSceneIndex == SceneIndex.MainMenu, 60 * 40, (e, _) =>
        {
            foreach (var b in run.Bricks)
                lowest = MathF.Min(lowest, b.Transform.Position.Y);
        });
        run.AssertNoErrors();
        // The time scale is still 0 once the main menu is active.
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        // Bounds the end from both sides: the lowest brick must have come within one unit of the
        // bottom line, and must not have sunk below it.
        Assert.InRange(lowest, EndlessScene.BrickBottomY, EndlessScene.BrickBottomY + 1f);
    }
}
