using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>Two still bodies that overlap are told of it as the layer matrix says at that step, whatever it said at
/// the steps before, and as bodies come and go on their layers.</summary>
public sealed class OverlapPassTests : IDisposable
{
    private const float Step = Rowfall.Platform.GameTime.FixedDeltaTime;
    private readonly TempDataDir _dir = new();
    private readonly Engine _engine;

    public OverlapPassTests() =>
        _engine = new Engine(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 5 });

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    private sealed class Touches : Component
    {
        public int Count;

        protected internal override void OnContactBegin(GameObject other) => Count++;

        protected internal override void OnContactStay(GameObject other) => Count++;
    }

    private GameObject Box(string name, int layer, Vector2 at)
    {
        var go = _engine.CreateObject(name, layer: layer);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector2(1f, 0.5f));
        return go;
    }

    public enum Change { MatrixOpened, MatrixClosed, ThirdBodyJoined, OwnBodyLeft }

    [Theory]
    [InlineData(Change.MatrixOpened)]
    [InlineData(Change.MatrixClosed)]
    [InlineData(Change.ThirdBodyJoined)]
    [InlineData(Change.OwnBodyLeft)]
    public void Overlaps_are_told_as_the_layers_say_at_each_step(Change change)
    {
        var physics = _engine.Physics;
        // Neither layer meets itself: which side looks for the pair depends on the pair's layers alone.
        physics.SetCollision(Layers.Brick, Layers.Brick, false);
        physics.SetCollision(Layers.BottomLine, Layers.BottomLine, false);
        physics.SetCollision(Layers.Brick, Layers.BottomLine, change != Change.MatrixOpened);
        var brick = Box("brick", Layers.Brick, Vector2.Zero);
        var line = Box("line", Layers.BottomLine, new Vector2(0.2f, 0.1f));
        var touches = line.AddComponent<Touches>();
        for (int i = 0; i < 3; i++)
            _engine.Step(Step);
        Assert.Equal(change == Change.MatrixOpened ? 0 : 3, touches.Count);
        touches.Count = 0;
        int expected = 3;
        switch (change)
        {
            case Change.MatrixOpened:
                physics.SetCollision(Layers.Brick, Layers.BottomLine, true);
                break;
            case Change.MatrixClosed:
                physics.SetCollision(Layers.Brick, Layers.BottomLine, false);
                expected = 0;
                break;
            case Change.ThirdBodyJoined:
                // Two bricks now: the line's side looks instead of the bricks', and finds both.
                Box("second brick", Layers.Brick, new Vector2(0.4f, 0.2f));
                expected = 6;
                break;
            case Change.OwnBodyLeft:
                brick.Destroy();
                expected = 0;
                break;
        }
        // A destroyed object goes at the end of the frame it was destroyed in.
        _engine.Step(Step);
        touches.Count = 0;
        for (int i = 0; i < 3; i++)
            _engine.Step(Step);
        Assert.True(expected == touches.Count, $"{touches.Count} touches, {expected} expected");
    }
}
