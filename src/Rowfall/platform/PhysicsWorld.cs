namespace Rowfall.Platform;

/// <summary>The physics layer; fixed steps run from the frame loop.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Engine _engine;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    public long StepCount { get; private set; }

    internal void Step(float dt)
    {
        StepCount++;
        _ = dt;
        _ = _engine;
    }
}
