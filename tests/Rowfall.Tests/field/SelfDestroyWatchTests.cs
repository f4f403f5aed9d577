/*
 * Puts balls with a SelfDestroy in and around a walled field and checks which of them the engine's
 * next frame removes. The first test moves one ball among five that stay inside, changes its state
 * as the named situation says, runs a frame and reads the outcome from the ball and from the
 * warnings in the log. The second makes, switches and destroys balls at random and compares the
 * size of SelfDestroy.Watch with a count of its own after each frame. Both make their balls
 * through the Ball helper.
 */
using Microsoft.Xna.Framework;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.Field;

/// <summary>Balls are looked at for the walls once a frame, all in one walk: one found outside is removed with a
/// warning in that frame, one inside (or on the wall) stays, and one switched off, going already or without walls is
/// left alone; switched on again it is watched again.</summary>
public sealed class SelfDestroyWatchTests
{
    /// <summary>
    /// Centre and size: the field reaches from -3 to 3 across and from -5 to 5 upwards, so 3.1 is
    /// just outside and (3, 5) lies exactly on a corner.
    /// </summary>
    private static readonly Bounds Walls = new(Vector2.Zero, new Vector2(6f, 10f));

    [Theory]
    [InlineData("inside", false)]
    [InlineData("left", true)]
    [InlineData("right", true)]
    [InlineData("above", true)]
    [InlineData("below", true)]
    [InlineData("on the wall", false)]
    [InlineData("outside, switched off", false)]
    [InlineData("outside, switched off and on again", true)]
    [InlineData("outside, object switched off and on again", true)]
    [InlineData("outside, going already", false)]
    [InlineData("outside, no walls", false)]
    [InlineData("outside through its parent", true)]
    [InlineData("put outside before its first frame", true)]
    public void A_ball_outside_the_walls_is_removed_in_the_frame_it_is_found(string situation, bool removed)
    {
        using var engine = TestEngine.Create();
        var parent = engine.CreateObject("Shooter");
        var others = new List<GameObject>();
        // Five more balls at x from -2 to 2 share the walk, so a removal that upset its neighbours
        // in the list would show at the end.
        for (int i = 0; i < 5; i++)
            others.Add(Ball(engine, parent, new Vector2(i - 2f, 1f), Walls));
        var ball = Ball(engine, parent, Vector2.Zero, situation == "outside, no walls" ? default : Walls);
        // Two frames let the ball start and be watched while it is still inside. The excepted case
        // skips them, so its first frame already finds it outside.
        if (situation != "put outside before its first frame")
            engine.Frames(2);
        var d = ball.GetComponent<SelfDestroy>()!;
        // The situations without a line of their own fall to (4, 0), one unit beyond the right
        // wall; what they differ in is done to the ball in the next switch.
        ball.Transform.Position = situation switch
        {
            "inside" => new Vector2(2.9f, -4.9f),
            "left" => new Vector2(-3.1f, 0f),
            "right" => new Vector2(3.1f, 0f),
            "above" => new Vector2(0f, 5.1f),
            "below" => new Vector2(0f, -5.1f),
            "on the wall" => new Vector2(3f, 5f),
            "outside through its parent" => Vector2.Zero,
            _ => new Vector2(4f, 0f),
        };
        switch (situation)
        {
            case "outside, switched off":
                d.Enabled = false;
                break;
            case "outside, switched off and on again":
                d.Enabled = false;
                // A frame has to pass while it is off, so that the ball really leaves the watch
                // and has to come back into it.
                engine.Frames(1);
                d.Enabled = true;
                break;
            case "outside, object switched off and on again":
                ball.SetActive(false);
                engine.Frames(1);
                ball.SetActive(true);
                break;
            case "outside, going already":
                ball.Destroy();
                break;
            case "outside through its parent":
                // The ball itself is not moved: its parent carries it to (0, 6), above the top
                // wall at 5. The other balls share that parent, so they are shifted back by the
                // same 6 and stay at y 1.
                parent.Transform.Position = new Vector2(0f, 6f);
                foreach (var other in others)
                    other.Transform.Position -= new Vector2(0f, 6f);
                break;
        }
        // Noted before the frame, because a ball counts as gone when it is destroyed or when its
        // Life has changed since.
        int life = ball.Life;
        engine.Frames(1);

        bool gone = ball.IsDestroyed || ball.Life != life;
        // A ball destroyed by the test itself is gone too, but the watch did not do it, so the
        // next check expects no warning for it.
        Assert.Equal(removed || situation == "outside, going already", gone);
        int warnings = engine.Log.Recent.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("outside the field"));
        Assert.Equal(removed ? 1 : 0, warnings);
        // The others, inside, stay.
        Assert.All(others, o => Assert.False(o.IsDestroying));
    }

    [Fact]
    public void The_watch_holds_the_switched_on_balls_only_through_many_comings_and_goings()
    {
        using var engine = TestEngine.Create();
        var parent = engine.CreateObject("Shooter");
        // The fixed seed gives the same comings and goings on each run, so a failure can be
        // repeated.
        var random = new Random(4);
        var balls = new List<GameObject>();
        for (int frame = 0; frame < 200; frame++)
        {
            // Next(6) gives 0 to 5, so some frames add no ball and others several.
            for (int i = random.Next(6); i > 0; i--)
                balls.Add(Ball(engine, parent, new Vector2(random.NextSingle() * 4f - 2f, 0f), Walls));
            // The same ball may be drawn twice in one frame, even after its Destroy, since
            // destroyed balls leave the list only after the engine's frame. One draw in three
            // destroys, the others flip the switch.
            for (int i = random.Next(6); i > 0 && balls.Count > 0; i--)
            {
                var d = balls[random.Next(balls.Count)].GetComponent<SelfDestroy>()!;
                if (random.Next(3) == 0)
                    d.GameObject.Destroy();
                else
                    d.Enabled = !d.Enabled;
            }
            engine.Frames(1);
            balls.RemoveAll(b => b.IsDestroyed);
            // Started and switched on: watched (those made this frame start in the next).
            int on = balls.Count(b => b.GetComponent<SelfDestroy>() is { Enabled: true } d && d.Started);
            // A ball left behind in the watch after going, or missing after being switched on
            // again, makes the two counts differ in that very frame.
            Assert.Equal(on, SelfDestroy.Watch(engine).Count);
        }
    }

    private static GameObject Ball(Engine engine, GameObject parent, Vector2 position, Bounds walls)
    {
        var ball = engine.CreateObject("Ball", parent, tag: Tags.Player);
        ball.Transform.Position = position;
        ball.AddComponent<SelfDestroy>(d => d.field = walls);
        return ball;
    }
}
