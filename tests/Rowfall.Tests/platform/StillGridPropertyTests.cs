/*
 * Runs a seeded random field of box shapes through 600 fixed steps and compares the physics grid
 * with a brute-force check. Each step makes at most one kind of random change, steps the engine,
 * then asks the grid about 20 random boxes. For each box, the live entries are measured afresh
 * from shape and pose, and those that meet the box must be in the grid's answer. The check goes
 * one way: an extra id in the answer fails nothing.
 */
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>Whatever still and kinematic bodies do (rows coming down together, one changing speed or stopping, game
/// code moving one, layers changing, bodies coming and going, walls standing), the grid finds every shape whose box
/// where it stands now meets a query's box, and never says a box is empty when one does.</summary>
public sealed class StillGridPropertyTests : IDisposable
{
    private const float Step = Rowfall.Platform.GameTime.FixedDeltaTime;
    private readonly TempDataDir _dir = new();
    private readonly Engine _engine;

    public StillGridPropertyTests() =>
        _engine = new Engine(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 9 });

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The first speed is listed twice, so two picks in five give it and many bodies share one
    /// speed, like rows coming down together.
    /// </summary>
    private static readonly Vector2[] Speeds = { new(0f, -0.33f), new(0f, -0.33f), new(0f, -1.5f), Vector2.Zero, new(0.7f, -0.33f) };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_shape_is_found_where_it_stands(int seed)
    {
        // The seed fixes the bodies, the changes and the queries, so a failing step comes back on
        // the next run.
        var random = new Random(seed);
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        var bodies = new List<GameObject>();
        GameObject Make()
        {
            // About one shape in six gets no Rigidbody and stands as a wall would; the others are
            // kinematic.
            bool still = random.Next(6) == 0;
            var go = _engine.CreateObject("shape", layer: random.Next(3) == 0 ? Layers.Laser : Layers.Brick);
            go.Transform.Position = new Vector2(R(4f), R(8f));
            go.AddComponent<BoxCollider>(c => c.Size = new Vector2(0.2f + (float)random.NextDouble(), 0.2f + (float)random.NextDouble() * 0.5f));
            if (!still)
                go.AddComponent<Rigidbody>(r =>
                {
                    r.Kind = BodyKind.Kinematic;
                    r.Velocity = Speeds[random.Next(Speeds.Length)];
                });
            return go;
        }
        for (int i = 0; i < 40; i++)
            bodies.Add(Make());
        var physics = _engine.Physics;
        var grid = physics.Grid;
        var found = new IdList(16);
        int checks = 0;
        for (int step = 0; step < 600; step++)
        {
            var go = bodies[random.Next(bodies.Count)];
            var rb = go.GetComponent<Rigidbody>();
            // Values 5 to 11 match no case, so in more than half of the steps the bodies just
            // travel on.
            switch (random.Next(12))
            {
                case 0 when rb != null:
                    rb.Velocity = Speeds[random.Next(Speeds.Length)];
                    break;
                case 1:
                    go.Transform.Position += new Vector2(R(0.3f), R(0.3f));
                    break;
                case 2:
                    go.Layer = go.Layer == Layers.Brick ? Layers.Laser : Layers.Brick;
                    break;
                case 3:
                    go.Destroy();
                    bodies.Remove(go);
                    // A new body replaces the destroyed one, which keeps the count at 40 and lets
                    // entries be given up and taken during the run.
                    bodies.Add(Make());
                    break;
                case 4 when step % 50 == 0:
                    // The whole field changes speed at once.
                    var speed = Speeds[random.Next(Speeds.Length)];
                    foreach (var b in bodies)
                        if (b.GetComponent<Rigidbody>() is { } r)
                            r.Velocity = speed;
                    break;
            }
            _engine.Step(Step);
            var entries = grid.Entries;
            for (int q = 0; q < 20; q++)
            {
                // Query centres reach one unit beyond the area where bodies are made, so the edges
                // of the field are asked about too.
                var centre = new Vector2(R(5f), R(9f));
                var half = new Vector2(0.05f + (float)random.NextDouble() * 0.4f, 0.05f + (float)random.NextDouble() * 0.4f);
                var box = new AABB(centre - half, centre + half);
                bool empty = grid.NothingIn(ref box);
                grid.Query(ref box, uint.MaxValue, found);
                for (int id = 0; id < grid.EntrySlots; id++)
                {
                    ref var e = ref entries[id];
                    if (!e.Live)
                        continue;
                    e.Fixture.Shape.ComputeAABB(out AABB now, ref e.Body.Pose, 0);
                    // Boxes are apart if they are separated on either axis. The comparisons are
                    // strict, so boxes that just touch count as meeting.
                    if (now.LowerBound.X > box.UpperBound.X || now.UpperBound.X < box.LowerBound.X
                        || now.LowerBound.Y > box.UpperBound.Y || now.UpperBound.Y < box.LowerBound.Y)
                        continue;
                    checks++;
                    Assert.False(empty, $"step {step}: a shape meets {box.LowerBound}..{box.UpperBound}, the grid says none can");
                    // The search stops at found.Count, because slots past it are not part of this
                    // answer.
                    Assert.True(Array.IndexOf(found.Ids, id, 0, found.Count) >= 0,
                        $"step {step}: the shape at {now.LowerBound}..{now.UpperBound} meets {box.LowerBound}..{box.UpperBound}, not found");
                }
            }
        }
        // Without enough meetings the asserts in the loop would hardly run, and the test would
        // pass without proving anything.
        Assert.True(checks > 500, $"only {checks} shapes met a query");
        Assert.True(physics.Grid.MovingFiled > 0, "nothing in the moving plane at the end");
    }
}
