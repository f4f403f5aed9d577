/*
 * Steps a real engine holding one circle that starts out still, makes it able to move in one of
 * three ways, and checks how far it got. Way picks both the starting body and the later change, so
 * the two places that read it must agree.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>A still body that becomes one that moves, however it comes to, moves from the next step on.</summary>
public sealed class KindChangeTests : IDisposable
{
    private const float Step = Rowfall.Platform.GameTime.FixedDeltaTime;
    private readonly TempDataDir _dir = new();
    private readonly Engine _engine;

    public KindChangeTests() =>
        _engine = new Engine(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 2 });

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    public enum Way { RigidBodyAdded, KindSetToDynamic, KindSetToKinematic }

    [Theory]
    [InlineData(Way.RigidBodyAdded)]
    [InlineData(Way.KindSetToDynamic)]
    [InlineData(Way.KindSetToKinematic)]
    public void A_still_body_made_to_move_moves(Way way)
    {
        var go = _engine.CreateObject("body", layer: Layers.Ball);
        go.AddComponent<CircleCollider>(c => c.Radius = 0.1f);
        Rigidbody? rb = null;
        // For RigidBodyAdded there is only a collider and rb stays null; the two other cases rely
        // on it being set.
        if (way != Way.RigidBodyAdded)
            rb = go.AddComponent<Rigidbody>(r => r.Kind = BodyKind.Static);
        // These steps let the engine take the body in as a still one, so the change comes to a
        // body it already knows.
        for (int i = 0; i < 3; i++)
            _engine.Step(Step);
        var velocity = new Vector2(1f, 2f);
        switch (way)
        {
            case Way.RigidBodyAdded:
                go.AddComponent<Rigidbody>(r => r.Velocity = velocity);
                break;
            case Way.KindSetToDynamic:
                rb!.Kind = BodyKind.Dynamic;
                rb.Velocity = velocity;
                break;
            case Way.KindSetToKinematic:
                rb!.Kind = BodyKind.Kinematic;
                rb.Velocity = velocity;
                break;
        }
        for (int i = 0; i < 10; i++)
            _engine.Step(Step);
        var moved = go.Transform.Position;
        // Ten full steps are expected, so the change must count from the very next one: a single
        // missed step would leave the body about 2.24 * Step short, beyond the tolerance.
        Assert.True(Vector2.Distance(moved, velocity * 10 * Step) < 1e-3f, $"at {moved}");
    }
}
