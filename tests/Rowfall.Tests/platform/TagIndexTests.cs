using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

/// <summary>The engine's tag index answers exactly what a walk over all objects answers (active ones with the tag,
/// in the object list's order), through creation, copies, pooled copies coming back, retagging, deactivation and
/// destruction.</summary>
public sealed class TagIndexTests : IDisposable
{
    private static readonly string[] TagsUsed = [Tags.Untagged, Tags.Bricks, Tags.BonusBrick, Tags.Player, Tags.EnemyBall];

    private readonly Engine _engine = TestEngine.Create();

    public void Dispose() => _engine.Dispose();

    private List<GameObject> Walk(string tag) =>
        _engine.Objects.Where(o => !o.DestroyedFinal && o.CompareTag(tag) && o.ActiveInHierarchy).ToList();

    private void AssertAgrees()
    {
        var found = new List<GameObject>();
        foreach (var tag in TagsUsed)
        {
            var expected = Walk(tag);
            _engine.FindObjectsWithTag(tag, found);
            Assert.Equal(expected, found);
            Assert.Equal(expected.Count, _engine.CountWithTag(tag));
            Assert.Same(expected.FirstOrDefault(), _engine.FindWithTag(tag));
        }
    }

    [Fact]
    public void The_index_agrees_with_a_walk_over_all_objects_through_a_thousand_changes()
    {
        var random = new Random(7);
        var brick = _engine.CreateTemplate("Brick", tag: Tags.Bricks);
        var ball = _engine.CreateTemplate("Ball", tag: Tags.Player);
        _engine.PoolCopies(ball, prewarm: 4);
        var live = new List<GameObject>();
        for (int step = 0; step < 1000; step++)
        {
            switch (random.Next(6))
            {
                case 0:
                    live.Add(_engine.CreateObject("Thing", tag: TagsUsed[random.Next(TagsUsed.Length)]));
                    break;
                case 1:
                    live.Add(_engine.Instantiate(random.Next(2) == 0 ? brick : ball, Vector2.Zero));
                    break;
                case 2 when live.Count > 0:
                    live[random.Next(live.Count)].Tag = TagsUsed[random.Next(TagsUsed.Length)];
                    break;
                case 3 when live.Count > 0:
                    var o = live[random.Next(live.Count)];
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 4 when live.Count > 0:
                    int at = random.Next(live.Count);
                    live[at].Destroy();
                    live.RemoveAt(at);
                    break;
                default:
                    _engine.Step(TestEngine.Dt);
                    break;
            }
            AssertAgrees();
        }
    }
}
