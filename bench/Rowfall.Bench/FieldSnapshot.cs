using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Bench;

/// <summary>The play field of a running scene frozen at one moment: solid segments, the balls' bottom line, bricks and
/// balls with their velocities. The Aether baselines replay it, so every side of a comparison steps the same field.</summary>
public sealed class FieldSnapshot
{
    public readonly List<(Vector2 A, Vector2 B)> Walls = new();
    public readonly List<(Vector2 Centre, Vector2 Size, Vector2 Velocity)> Bricks = new();
    public readonly List<(Vector2 Position, Vector2 Velocity, float Radius)> Balls = new();
    /// <summary>Balls crossing this line are launched again from <see cref="Launch"/>; NaN: no such line.</summary>
    public float BallLineY = float.NaN;
    /// <summary>Bricks below this line jump up by <see cref="BrickJump"/>, so the field stays full.</summary>
    public float BrickResetY;
    public float BrickJump;
    public Vector2 Launch;
    public float BallSpeed;
    /// <summary>A ball outside this box has left the field.</summary>
    public Vector2 FieldMin, FieldMax;

    public static FieldSnapshot Capture(Engine engine, Vector2 launch, float ballSpeed, float brickResetY)
    {
        var s = new FieldSnapshot { Launch = launch, BallSpeed = ballSpeed, BrickResetY = brickResetY };
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float top = float.MinValue;
        foreach (var go in engine.Objects)
        {
            if (go.IsDestroying || !go.ActiveInHierarchy)
                continue;
            foreach (var c in go.Components)
            {
                if (c is not Collider { IsActiveAndEnabled: true } collider)
                    continue;
                var body = go.GetComponent<Rigidbody>();
                switch (collider)
                {
                    case EdgeCollider edge when go.Layer == Layers.Wall:
                        for (int i = 0; i + 1 < edge.Points.Count; i++)
                        {
                            var a = go.Transform.TransformPoint(edge.Points[i] + edge.Offset);
                            var b = go.Transform.TransformPoint(edge.Points[i + 1] + edge.Offset);
                            s.Walls.Add((a, b));
                            min = Vector2.Min(min, Vector2.Min(a, b));
                            max = Vector2.Max(max, Vector2.Max(a, b));
                        }
                        break;
                    case EdgeCollider edge when go.Layer == Layers.BottomBallLine && edge.Points.Count > 0:
                        s.BallLineY = go.Transform.TransformPoint(edge.Points[0] + edge.Offset).Y;
                        break;
                    case BoxCollider box when go.Layer == Layers.Brick:
                        s.Bricks.Add((go.Transform.TransformPoint(box.Offset), box.WorldSize, body?.Velocity ?? Vector2.Zero));
                        top = MathF.Max(top, go.Transform.Position.Y);
                        break;
                    case CircleCollider circle when body is { Kind: BodyKind.Dynamic }:
                        s.Balls.Add((go.Transform.Position, body.Velocity, circle.WorldRadius));
                        break;
                }
            }
        }
        s.FieldMin = min;
        s.FieldMax = max;
        s.BrickJump = MathF.Max(1f, top - brickResetY);
        return s;
    }

    public bool Outside(Vector2 p, float margin) =>
        p.X < FieldMin.X - margin || p.X > FieldMax.X + margin || p.Y < FieldMin.Y - margin || p.Y > FieldMax.Y + margin;
}
