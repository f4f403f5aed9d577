using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

/// <summary>The host draws by sorting order, then creation, whatever order renderers came and went in (the list takes
/// one out by moving its last renderer into the gap).</summary>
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
}
