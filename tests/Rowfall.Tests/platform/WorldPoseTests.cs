/*
 * Checks that a WorldPose built from a transform reports exactly the scale, position and rotation
 * that the transform's getters report, and that Place leaves the same local position as the
 * Position setter. Make builds one body under a chosen parent chain, and the theory runs 200
 * random bodies for each hierarchy. Each body gets a twin under an equal parent, so that one is
 * moved through the pose and the other through the setter. Both live in the one engine that the
 * constructor starts and Dispose ends.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>The physics step reads and sets a body's world pose in one go; it gives to the bit what the transform's
/// own getters and setter give, for every shape of hierarchy.</summary>
public sealed class WorldPoseTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    private readonly Engine _engine;

    public WorldPoseTests() =>
        _engine = new Engine(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 3 });

    public void Dispose()
    {
        // The engine was given this directory for its data, so it is disposed while the directory
        // is still held.
        _engine.Dispose();
        _dir.Dispose();
    }

    public enum Hierarchy { Top, UnderPlainParent, UnderMovedScaledParent, UnderZeroWidthParent, UnderTurnedParent, UnderGrandparent }

    private GameObject Make(Hierarchy hierarchy, Random random)
    {
        // Stays null for Top, which has no case below, so that body is created without a parent.
        GameObject? parent = null;
        switch (hierarchy)
        {
            case Hierarchy.UnderPlainParent:
                parent = _engine.CreateObject("parent");
                break;
            case Hierarchy.UnderMovedScaledParent:
                parent = _engine.CreateObject("parent");
                parent.Transform.LocalPosition = new Vector2(0.3f, 7.1f);
                parent.Transform.LocalScale = new Vector2(1.37f, 0.61f);
                break;
            case Hierarchy.UnderZeroWidthParent:
                parent = _engine.CreateObject("parent");
                // With zero width no local X can be worked back from a world X; the test asks only
                // that Place and the setter end in the same value.
                parent.Transform.LocalScale = new Vector2(0f, 1.5f);
                break;
            case Hierarchy.UnderTurnedParent:
                parent = _engine.CreateObject("parent");
                parent.Transform.LocalPosition = new Vector2(-2f, 1f);
                parent.Transform.LocalRotation = 30f;
                break;
            case Hierarchy.UnderGrandparent:
                var grand = _engine.CreateObject("grandparent");
                grand.Transform.LocalPosition = new Vector2(1.1f, -0.7f);
                grand.Transform.LocalScale = new Vector2(0.9f, 1.3f);
                parent = _engine.CreateObject("parent", grand);
                parent.Transform.LocalPosition = new Vector2(0.25f, 3.3f);
                break;
        }
        var go = _engine.CreateObject("body", parent);
        go.Transform.LocalPosition = new Vector2(Next(random, 5f), Next(random, 12f));
        // Each axis falls between -0.5 and 1.5, so mirrored bodies with a negative scale come up
        // too.
        go.Transform.LocalScale = new Vector2(0.5f + Next(random, 1f), 0.5f + Next(random, 1f));
        go.Transform.LocalRotation = random.Next(2) == 0 ? 0f : Next(random, 90f);
        return go;
    }

    /// <summary>
    /// Stretches [0, 1) to the range either side of zero: a draw of 0.75 with range 12 gives 0.5 *
    /// 12 = 6.
    /// </summary>
    private static float Next(Random random, float range) => (float)(random.NextDouble() * 2 - 1) * range;

    [Theory]
    [InlineData(Hierarchy.Top)]
    [InlineData(Hierarchy.UnderPlainParent)]
    [InlineData(Hierarchy.UnderMovedScaledParent)]
    [InlineData(Hierarchy.UnderZeroWidthParent)]
    [InlineData(Hierarchy.UnderTurnedParent)]
    [InlineData(Hierarchy.UnderGrandparent)]
    public void Reads_and_places_as_the_transform_does(Hierarchy hierarchy)
    {
        var random = new Random((int)hierarchy + 1);
        for (int i = 0; i < 200; i++)
        {
            var go = Make(hierarchy, random);
            // The twin needs a parent chain of its own. Its separate Random(0) leaves the main
            // sequence untouched, and its own random pose gives way to the body's in CopyFrom.
            var twin = Make(hierarchy, new Random(0));
            twin.Transform.CopyFrom(go.Transform);
            var t = go.Transform;
            var pose = new WorldPose(t);
            Assert.Equal(t.LossyScale, pose.Scale);
            Assert.Equal(t.Position, pose.Position);
            Assert.Equal(t.Rotation, pose.Rotation);
            // A step's move: from where it is by a velocity's worth.
            var world = pose.Position + new Vector2(Next(random, 0.2f), -0.33f * 0.02f);
            var placed = pose.Place(world);
            twin.Transform.Position = world;
            Assert.Equal(twin.Transform.LocalPosition, t.LocalPosition);
            // Place must return the position as it reads back after the move, which under a
            // zero-width parent need not be the one asked for.
            Assert.Equal(twin.Transform.Position, placed);
        }
    }
}
