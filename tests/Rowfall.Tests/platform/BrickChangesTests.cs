/*
 * Plays a ball against a moving brick in small separate worlds and compares their paths step by
 * step. One world changes the brick after ten steps; a second starts with ball and brick already
 * at those positions and makes the same change at once; a third makes no change. The first two
 * paths must be exactly equal and the third must differ, which shows that the change had an
 * effect. This works only while each Field is set up alike and Make is the single place where
 * changes are applied.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>A still body's step reads only its pose while none of its kind, shapes, layer and triggers changed: whatever
/// game code changes on a moving brick in play must act from the next step exactly as the same change made on a brick
/// that has just been made there.</summary>
public sealed class BrickChangesTests
{
    private const float Step = Rowfall.Platform.GameTime.FixedDeltaTime;
    /// <summary>
    /// A layer that Field stops from colliding with balls, so moving the brick to it lets the ball
    /// through.
    /// </summary>
    private const int Passable = 29;
    private static readonly Vector2 BrickVelocity = new(0f, -0.5f);

    public enum Change
    {
        Size,
        Offset,
        Layer,
        Trigger,
        Static,
        RowScale,
    }

    private sealed class Field : IDisposable
    {
        private readonly TempDataDir _dir = new();
        public readonly Engine Engine;
        /// <summary>The row the brick hangs below, as the field's bricks do.</summary>
        public readonly GameObject Row;

        public Field()
        {
            Engine = new Engine(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 5 });
            Engine.Physics.SetCollision(Layers.Ball, Passable, false);
            // The first corner is repeated at the end to close the loop, a room 6 wide and 10
            // high.
            var corners = new[] { new Vector2(-3f, -5f), new Vector2(3f, -5f), new Vector2(3f, 5f), new Vector2(-3f, 5f), new Vector2(-3f, -5f) };
            var walls = Engine.CreateObject("walls", layer: Layers.Wall);
            walls.AddComponent<EdgeCollider>(c => c.Points = new List<Vector2>(corners));
            Row = Engine.CreateObject("row");
            Row.Transform.Position = new Vector2(0f, 2f);
        }

        public GameObject Brick(Vector2 position)
        {
            var brick = Engine.CreateObject("brick", parent: Row, layer: Layers.Brick);
            // Set after the parent, as a world position: with the row at height 2, a brick at
            // height 1 hangs 1 below it.
            brick.Transform.Position = position;
            brick.AddComponent<BoxCollider>(c => c.Size = new Vector2(1.2f, 0.4f));
            brick.AddComponent<Rigidbody>(r =>
            {
                r.Kind = BodyKind.Kinematic;
                r.Velocity = BrickVelocity;
            });
            return brick;
        }

        public GameObject Ball(Vector2 position, Vector2 velocity)
        {
            var ball = Engine.CreateObject("ball", tag: Tags.Player, layer: Layers.Ball);
            ball.Transform.Position = position;
            ball.AddComponent<CircleCollider>(c => c.Radius = 0.1f);
            ball.AddComponent<Rigidbody>(r => r.Velocity = velocity);
            return ball;
        }

        /// <summary>Each step's ball and brick positions.</summary>
        public List<(Vector2 Ball, Vector2 Brick)> Play(GameObject ball, GameObject brick, int steps)
        {
            var path = new List<(Vector2, Vector2)>(steps);
            for (int i = 0; i < steps; i++)
            {
                Engine.Step(Step);
                path.Add((ball.Transform.Position, brick.Transform.Position));
            }
            return path;
        }

        public void Dispose()
        {
            // The engine goes first, since its data directory is the one deleted next.
            Engine.Dispose();
            _dir.Dispose();
        }
    }

    private static void Make(Change change, Field field, GameObject brick)
    {
        var box = brick.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case Change.Size: box.Size = new Vector2(0.2f, 0.2f); break;
            case Change.Offset: box.Offset = new Vector2(1.5f, 0f); break;
            case Change.Layer: brick.Layer = Passable; break;
            case Change.Trigger: box.IsTrigger = true; break;
            case Change.Static: brick.GetComponent<Rigidbody>()!.Kind = BodyKind.Static; break;
            // Reaches the brick only through its parent. The brick sits at the row's own x, so it
            // stays in place while its width shrinks from 1.2 to 0.3.
            case Change.RowScale: field.Row.Transform.LocalScale = new Vector2(0.25f, 1f); break;
        }
    }

    [Theory]
    [InlineData(Change.Size)]
    [InlineData(Change.Offset)]
    [InlineData(Change.Layer)]
    [InlineData(Change.Trigger)]
    [InlineData(Change.Static)]
    [InlineData(Change.RowScale)]
    public void A_change_in_play_acts_as_on_a_brick_made_there(Change change)
    {
        const int Before = 10, After = 120;
        var ballStart = new Vector2(0.2f, -3f);
        // Ball and brick close a gap of 3.7 at a speed of 6.5 and meet after about 0.57 seconds,
        // with the ball near x 0.48. That is within the brick's half width of 0.6, but beyond the
        // edge of the smaller, shifted or row-scaled box, so those changes turn a hit into a miss.
        var ballVelocity = new Vector2(0.5f, 6f);
        Vector2 ballAt, brickAt;
        List<(Vector2, Vector2)> inPlay;
        using (var field = new Field())
        {
            var brick = field.Brick(new Vector2(0f, 1f));
            var ball = field.Ball(ballStart, ballVelocity);
            field.Play(ball, brick, Before);
            // Only positions are read back. The new ball gets the starting velocity again, so the
            // ball must not hit anything during the first ten steps.
            ballAt = ball.Transform.Position;
            brickAt = brick.Transform.Position;
            Make(change, field, brick);
            inPlay = field.Play(ball, brick, After);
        }
        List<(Vector2, Vector2)> made;
        using (var field = new Field())
        {
            var brick = field.Brick(brickAt);
            var ball = field.Ball(ballAt, ballVelocity);
            Make(change, field, brick);
            made = field.Play(ball, brick, After);
        }
        // Exact equality, with no tolerance: the brick changed in play must give the same floats
        // as the one made there.
        Assert.Equal(made, inPlay);
        // The change shows: the ball's or the brick's path is not the one of a brick left alone.
        using (var field = new Field())
        {
            var brick = field.Brick(brickAt);
            var ball = field.Ball(ballAt, ballVelocity);
            Assert.NotEqual(field.Play(ball, brick, After), inPlay);
        }
    }
}
