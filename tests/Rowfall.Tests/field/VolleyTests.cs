/*
 * Checks when and where balls are launched: the player's volley, replacement of lost balls, the
 * extra-balls bonus, the extra shooter, and the watchdog that lifts balls moving almost flat.
 * Tests set ball count and shooting interval in run.Data, step the engine and count objects by
 * tag. Launches can only happen on a frame, so measured gaps are allowed one frame more than the
 * interval. A NumberOfBalls of 0 keeps the player's volley out of tests that watch other balls.
 */
using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;

namespace Rowfall.Tests.Field;

public sealed class VolleyTests
{
    /// <summary>Runs frames and notes the frame number and game time of every new player ball.</summary>
    private static List<(int Frame, double Time)> Launches(FieldRun run, int frames)
    {
        var launches = new List<(int, double)>();
        // Balls already in play are not launches. The count is taken again after each frame, also
        // when it falls, so a later replacement is noted as a new launch.
        int seen = run.Engine.CountWithTag(Tags.Player);
        for (int f = 1; f <= frames; f++)
        {
            run.Engine.Step(HeadlessHost.FrameTime);
            int now = run.Engine.CountWithTag(Tags.Player);
            for (int k = seen; k < now; k++)
                launches.Add((f, run.Engine.Time.Time));
            seen = now;
        }
        return launches;
    }

    [Fact]
    public void Volley_LaunchesTheMissingBallsOneIntervalApartTowardsTheTarget()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 3;
        run.Data.ShootingSpeed = 0.25f;
        run.Data.BallSpeed = 6f;

        var launches = Launches(run, 60);

        Assert.Equal(3, launches.Count);
        // The first ball comes on the second frame, with no interval to wait before it.
        Assert.Equal(2, launches[0].Frame);
        for (int k = 1; k < 3; k++)
            Assert.InRange(launches[k].Time - launches[k - 1].Time, 0.25, 0.25 + HeadlessHost.FrameTime + 1e-6);

        var shooter = run.Shooter;
        var ball = run.Engine.FindWithTag(Tags.Player)!;
        Assert.Same(shooter.GameObject, ball.Parent);
        var velocity = ball.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(6f, velocity.Length(), 3);
        // Direction and speed are checked apart: the velocity divided by the ball speed of 6 must
        // match the unit vector from the ray's start to the target.
        var towards = Vector2.Normalize(shooter.targetPosition - shooter.rayStartPosition);
        Assert.Equal(towards.X, velocity.X / 6f, 3);
        Assert.Equal(towards.Y, velocity.Y / 6f, 3);
    }

    [Fact]
    public void Volley_ReplacesALostBallOnTheNextFrameAndLaunchesNothingWhileTimeStands()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 2;
        run.Data.ShootingSpeed = 0.1f;
        run.Run(30);
        Assert.Equal(2, run.Engine.CountWithTag(Tags.Player));

        run.Engine.FindWithTag(Tags.Player)!.Destroy();
        // The first frame shows the loss; the replacement must follow within the next two, well
        // short of the six frames of a full 0.1 second interval.
        run.Run(1);
        Assert.Equal(1, run.Engine.CountWithTag(Tags.Player));
        run.Run(2);
        Assert.Equal(2, run.Engine.CountWithTag(Tags.Player));

        run.Engine.FindWithTag(Tags.Player)!.Destroy();
        // With game time stopped the missing ball must stay missing, however many frames are
        // stepped.
        run.Engine.Time.TimeScale = 0f;
        run.Run(120);
        Assert.Equal(1, run.Engine.CountWithTag(Tags.Player));
    }

    [Fact]
    public void ExtraBalls_TwoOfFourInPlay_VolleyEndsWithFive()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 2;
        run.Data.ShootingSpeed = 0.2f;
        var menu = BonusMenu.instance!;
        run.Run(40);
        Assert.Equal(2, run.Engine.CountWithTag(Tags.Player));

        menu.extraBalls = true;
        menu.extraBall = 4;
        var launches = Launches(run, 120);

        // Two balls are in play and three more come, so the volley ends at five, one above
        // extraBall. The gap is 0.1 seconds, half the ShootingSpeed of 0.2.
        Assert.Equal(3, launches.Count);
        Assert.InRange(launches[1].Time - launches[0].Time, 0.1, 0.1 + HeadlessHost.FrameTime + 1e-6);
        Assert.Equal(5, run.Engine.CountWithTag(Tags.Player));
    }

    [Fact]
    public void Watchdog_LiftsAFlatBallAfterThreeToSevenSeconds()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(1);
        var ball = run.Engine.Instantiate(run.Shooter.ballTemplate!, new Vector2(-1f, -2f));
        var body = ball.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector2(2f, 0.1f); // exactly at the tolerance counts as flat
        double start = run.Engine.Time.Time;

        // The limit of 490 frames is just over eight seconds, past the longest wait of seven. The
        // script presses the vertical speed back to 0.1 while it is small, so that a bounce cannot
        // end the flat flight early; a lift is above 0.1 and is left alone.
        run.RunUntil(() => ball.IsDestroyed || MathF.Abs(body.Velocity.Y) > 0.5f, 8 * 60 + 10,
            (_, _) => { if (MathF.Abs(body.Velocity.Y) <= 0.1f) body.Velocity = new Vector2(body.Velocity.X, 0.1f); });

        Assert.False(ball.IsDestroyed);
        double waited = run.Engine.Time.Time - start;
        Assert.InRange(waited, 3.0, 7.0 + 2 * HeadlessHost.FrameTime);
        Assert.InRange(body.Velocity.Y, 1f, 5f);
        // Only the size is compared, since a side wall may have turned the ball round.
        Assert.Equal(2f, MathF.Abs(body.Velocity.X), 3);
        Assert.False(ball.GetComponent<BallMovingOnYAxis>()!.isMovingOnYAxis);
    }

    [Fact]
    public void ExtraShooter_FiresWhileActiveTowardsTheMiddleLine()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Data.ShootingSpeed = 0.25f;
        run.Run(1);
        var extra = run.Engine.FindComponent<BonusShooter>()!;
        extra.GameObject.SetActive(true);
        run.Run(62);
        var balls = new List<GameObject>();
        run.Engine.FindObjectsWithTag(Tags.BonusBall, balls);
        // 62 frames are a little over one second, so at 0.25 seconds a shot that is four or five
        // balls, depending on when the first one falls.
        Assert.InRange(balls.Count, 4, 5);
        Assert.Equal(0, run.Engine.CountWithTag(Tags.Player));
        foreach (var b in balls)
        {
            // The ratio v.X / v.Y does not depend on speed; times the height up to y = 0 it gives
            // the sideways shift at the middle line.
            var v = b.GetComponent<Rigidbody>()!.Velocity;
            // Towards (x - e, 0) with e in -0.5..0.5 from (x, shooter height).
            float dx = v.X / v.Y * (0f - extra.startPosition.Y);
            Assert.InRange(dx, -0.5001f, 0.5001f);
        }

        extra.GameObject.SetActive(false);
        int before = run.Engine.CountWithTag(Tags.BonusBall);
        // Four intervals long, so a shooter that still fired would show up in the count.
        run.Run(60);
        Assert.Equal(before, run.Engine.CountWithTag(Tags.BonusBall));
    }

    [Fact]
    public void EndlessRun_PlaysWithAutopilotWithoutErrors()
    {
        using var run = new FieldRun(seed: 3);
        var pilot = new Autopilot();
        run.Run(600, (engine, _) => pilot.Feed(engine, HeadlessHost.FrameTime));
        run.AssertNoErrors();
        Assert.True(run.Bricks.Count >= 8);
        Assert.True(run.Engine.CountWithTag(Tags.Player) >= 1);
    }
}
