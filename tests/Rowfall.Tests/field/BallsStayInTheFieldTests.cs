using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Field;

/// <summary>Rows are laid inside the balls' area, so a new row can land on a ball in a top corner, between a brick
/// and a wall: the ball must come out on the field's side, never through the wall.</summary>
public sealed class BallsStayInTheFieldTests
{
    [Theory]
    [InlineData(1, 2, 3, 4, 5)]
    [InlineData(6, 7, 8, 9, 10)]
    [InlineData(11, 12, 13, 14, 15)]
    [InlineData(16, 17, 18, 19, 20)]
    public void Many_fast_balls_at_high_levels_never_leave_the_field(params int[] seeds)
    {
        var escapes = new List<string>();
        foreach (int seed in seeds)
        {
            using var run = new FieldRun(seed: seed);
            run.Data.NumberOfBalls = 100;
            BonusMenu.instance!.extraBall = 100; // the bar read the level's number when the run began
            run.Data.BallSpeed = 14.9f; // the fastest upgrade
            run.Data.ShootingSpeed = 0.004f; // the last level
            run.Data.BallDamage = 1;
            float halfWidth = EndlessScene.OrthographicSize * run.Engine.ScreenAspect;
            float top = EndlessScene.OrthographicSize;
            var pilot = new Autopilot();
            var balls = new List<GameObject>();
            int most = 0;
            run.Run(60 * 30, (engine, frame) =>
            {
                pilot.Feed(engine, HeadlessHost.FrameTime);
                // A perfect player: bricks that come low are taken away, so the run goes on.
                foreach (var brick in run.Bricks)
                    if (brick.Transform.Position.Y < 0f)
                        brick.Destroy();
                engine.FindObjectsWithTag(Tags.Player, balls);
                most = Math.Max(most, balls.Count);
                foreach (var ball in balls)
                {
                    var p = ball.Transform.Position;
                    if (MathF.Abs(p.X) > halfWidth || p.Y > top)
                        escapes.Add($"seed {seed} frame {frame}: {ball.Name} at {p}");
                }
            });
            run.AssertNoErrors();
            Assert.True(most >= 90, $"seed {seed}: only {most} balls in play at most, scene {run.Engine.Scenes.ActiveSceneIndex}, t {run.Engine.Time.Time}");
            // A ball that got out is removed at the end of its frame: the removal's log line tells.
            foreach (var (_, text) in run.Engine.Log.Recent)
                if (text.Contains("outside the field", StringComparison.Ordinal))
                    escapes.Add($"seed {seed}: {text}");
        }
        Assert.True(escapes.Count == 0, $"{escapes.Count} sightings outside the walls, first: {escapes.FirstOrDefault()}");
    }

    /// <summary>Whatever put it there, a ball outside the walls is removed (it could never come back and would still
    /// count as in play), and the volley tops the balls in play up again.</summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 0.4f)]
    [InlineData(0f, 1f)]
    public void A_ball_found_outside_the_walls_is_removed_and_replaced(float sideX, float sideY)
    {
        using var run = new FieldRun(seed: 5);
        run.Data.NumberOfBalls = 3;
        var balls = new List<GameObject>();
        run.RunUntil(() => run.Engine.CountWithTag(Tags.Player) == 3, 600);
        run.Engine.FindObjectsWithTag(Tags.Player, balls);
        var ball = balls[0];
        int life = ball.Life;
        float halfWidth = EndlessScene.OrthographicSize * run.Engine.ScreenAspect;
        var outside = new Vector2(sideX * (halfWidth + 0.3f), sideY * (EndlessScene.OrthographicSize + 0.3f));
        ball.Transform.Position = outside;
        ball.GetComponent<Rigidbody>()!.Velocity = Vector2.Normalize(outside) * 5f;

        run.Run(1);
        Assert.True(ball.IsDestroyed || ball.Life != life, "the ball outside the field is still there");
        Assert.Contains(run.Engine.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("outside the field"));
        run.RunUntil(() => run.Engine.CountWithTag(Tags.Player) == 3, 600);
        run.AssertNoErrors();
    }
}
