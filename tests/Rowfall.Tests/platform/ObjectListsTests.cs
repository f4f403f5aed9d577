using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

/// <summary>The engine's object list and every parent's children stay in the order objects came (a pooled copy
/// that comes back counts as new), whatever order they go in: each leaves a gap the lists close later, so the
/// order a reader sees must be the one a plain list would show.</summary>
public sealed class ObjectListsTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Objects_and_children_keep_their_order_through_a_thousand_comings_and_goings(int seed)
    {
        using var engine = TestEngine.Create(seed);
        var random = new Random(seed);
        var template = engine.CreateTemplate("Pooled");
        template.AddComponent<SpriteRenderer>();
        engine.CreateTemplate("Pooled child", template);
        engine.PoolCopies(template);
        var parents = new[] { engine.CreateObject("P"), engine.CreateObject("Q") };
        // What a plain list would hold: the engine's objects (a copy's child right after it) and each parent's children.
        var objects = new List<GameObject>(parents);
        var children = new[] { new List<GameObject>(), new List<GameObject>() };
        int made = 0;

        for (int step = 0; step < 1000; step++)
        {
            int p = random.Next(2);
            var kids = children[p];
            switch (random.Next(5))
            {
                case 0:
                    var made1 = engine.CreateObject("Made " + made++, parents[p]);
                    kids.Add(made1);
                    objects.Add(made1);
                    break;
                case 1:
                    var copy = engine.Instantiate(template, Vector2.Zero, parents[p]);
                    kids.Add(copy);
                    objects.Add(copy);
                    objects.Add(copy.Children[0]);
                    break;
                case 2 when kids.Count > 0:
                    var gone = kids[random.Next(kids.Count)];
                    if (gone.IsDestroying)
                        break;
                    gone.Destroy();
                    break;
                case 3 when kids.Count > 0:
                    var moved = kids[random.Next(kids.Count)];
                    if (moved.IsDestroying)
                        break;
                    kids.Remove(moved);
                    moved.SetParent(parents[1 - p]);
                    children[1 - p].Add(moved);
                    break;
                default:
                    engine.Step(TestEngine.Dt);
                    foreach (var list in children)
                        list.RemoveAll(o => o.IsDestroyed);
                    objects.RemoveAll(o => o.IsDestroyed);
                    break;
            }
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(children[i], parents[i].Children);
                var named = children[i].FirstOrDefault(o => o.Name == "Pooled");
                Assert.Same(named, parents[i].FindChild("Pooled"));
                Assert.Same(named?.GetComponent<SpriteRenderer>(), parents[i].GetComponentInChildren<SpriteRenderer>());
            }
            Assert.Equal(objects, engine.Objects);
        }
        Assert.True(engine.PooledCount(template) > 0 || objects.Any(o => o.Life > 0), "no copy came back from the pool");
    }
}
