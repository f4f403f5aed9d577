using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

/// <summary>The host draws by sorting order, then creation, whatever order renderers came and went in (a renderer
/// leaves a gap in its group, a newcomer takes its group's next place, an older one enabled again waits to be merged
/// in when the order is next asked for).</summary>
public sealed class DrawListTests
{
    [Fact]
    public void Renderers_that_go_and_come_back_keep_the_drawing_order()
    {
        using var engine = TestEngine.Create();
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 6; i++)
        {
            var go = engine.CreateObject("Sprite " + i);
            sprites.Add(go.AddComponent<SpriteRenderer>(s => s.SortingOrder = i % 2));
        }
        engine.Frames(1);
        sprites[0].Enabled = false;
        sprites[3].Enabled = false;
        sprites[5].GameObject.Destroy();
        engine.Frames(1);
        Assert.Equal(new[] { "Sprite 2", "Sprite 4", "Sprite 1" }, engine.Drawing.Sorted().Select(r => r.GameObject.Name));
        sprites[3].Enabled = true;
        sprites[0].Enabled = true;
        engine.Frames(1);
        Assert.Equal(new[] { "Sprite 0", "Sprite 2", "Sprite 4", "Sprite 1", "Sprite 3" },
            engine.Drawing.Sorted().Select(r => r.GameObject.Name));
        Assert.Equal(5, engine.Drawing.Count);
    }

    [Fact]
    public void An_older_renderer_enabled_after_the_newest_ones_left_draws_before_the_rest()
    {
        using var engine = TestEngine.Create();
        var sprites = "ZABC".Select(name => engine.CreateObject(name.ToString()).AddComponent<SpriteRenderer>()).ToList();
        engine.Frames(1);
        sprites[0].Enabled = false;
        Assert.Equal("ABC", string.Concat(engine.Drawing.Sorted().Select(r => r.GameObject.Name)));
        // B leaves a gap; C, the newest, leaves the end; then Z, older than A, comes back.
        sprites[2].Enabled = false;
        sprites[3].Enabled = false;
        sprites[0].Enabled = true;
        Assert.Equal("ZA", string.Concat(engine.Drawing.Sorted().Select(r => r.GameObject.Name)));
    }

    // The host asks about once in a few changes, or seldom (groups then fill up and close their gaps as they grow).
    [Theory]
    [InlineData(1, 4)]
    [InlineData(8, 4)]
    [InlineData(3, 80)]
    public void The_drawing_order_is_a_sort_of_the_enabled_renderers_through_thousands_of_changes(int seed, int askOneIn)
    {
        using var engine = TestEngine.Create(seed);
        var random = new Random(seed);
        var template = engine.CreateTemplate("Pooled");
        template.AddComponent<SpriteRenderer>(s => s.SortingOrder = 2);
        engine.PoolCopies(template);
        var live = new List<SpriteRenderer>();
        for (int step = 0; step < 4000; step++)
        {
            switch (random.Next(7))
            {
                case 0:
                    int order = random.Next(3) * 2;
                    live.Add(engine.CreateObject("Made").AddComponent<SpriteRenderer>(s => s.SortingOrder = order));
                    break;
                case 1:
                    live.Add(engine.Instantiate(template).GetComponent<SpriteRenderer>()!);
                    break;
                // Nothing wakes on an object being destroyed: those are left alone.
                case 2 when live.Count > 0:
                    var toggled = live[random.Next(live.Count)];
                    if (!toggled.GameObject.IsDestroying)
                        toggled.Enabled = !toggled.Enabled;
                    break;
                case 3 when live.Count > 0:
                    var shown = live[random.Next(live.Count)];
                    if (!shown.GameObject.IsDestroying)
                        shown.GameObject.SetActive(!shown.GameObject.ActiveSelf);
                    break;
                case 4 when live.Count > 0:
                    live[random.Next(live.Count)].GameObject.Destroy();
                    break;
                // A renderer off the list may change its sorting order: it draws in the new one once it is back.
                case 5 when live.Count > 0:
                    var moved = live[random.Next(live.Count)];
                    if (!moved.IsActiveAndEnabled)
                        moved.SortingOrder = random.Next(4) * 2 - 1;
                    break;
                default:
                    engine.Step(TestEngine.Dt);
                    live.RemoveAll(r => r.GameObject.IsDestroyed);
                    break;
            }
            // The host asks once a frame, so several changes come between two asks. Destroyed ones draw until the end
            // of their frame.
            if (random.Next(askOneIn) != 0)
                continue;
            var expected = live.Where(r => r.IsActiveAndEnabled)
                .OrderBy(r => r.SortingOrder).ThenBy(r => r.CreationOrder).ToList();
            Assert.Equal(expected, engine.Drawing.Sorted());
            Assert.Equal(expected.Count, engine.Drawing.Count);
        }
    }
}
