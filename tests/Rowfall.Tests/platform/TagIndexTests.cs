/*
 * Checks the engine's tag lookups against a plain walk over its object list while a seeded run of
 * 1000 random changes goes on. Each change creates, copies, retags, switches, destroys or moves
 * objects, or steps the engine. AssertAgrees then compares list, count and first match for each
 * tag in use, so the index has to be right between steps as well as after them.
 */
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

    /// <summary>
    /// The reference answer, worked out from the objects themselves. An object under an inactive
    /// parent is left out even if it is active itself.
    /// </summary>
    private List<GameObject> Walk(string tag) =>
        _engine.Objects.Where(o => !o.DestroyedFinal && o.CompareTag(tag) && o.ActiveInHierarchy).ToList();

    private void AssertAgrees()
    {
        var found = new List<GameObject>();
        foreach (var tag in TagsUsed)
        {
            var expected = Walk(tag);
            // The same list serves all tags, so the call has to replace its contents; leftovers
            // from the previous tag would fail the comparison.
            _engine.FindObjectsWithTag(tag, found);
            Assert.Equal(expected, found);
            Assert.Equal(expected.Count, _engine.CountWithTag(tag));
            Assert.Same(expected.FirstOrDefault(), _engine.FindWithTag(tag));
        }
    }

    // Objects flat, or under parents made, moved, switched off and on, and pooled copies with a tagged child coming
    // back under a parent: the counts follow the whole hierarchy.
    [Theory]
    [InlineData(7, false)]
    [InlineData(7, true)]
    [InlineData(11, true)]
    public void The_index_agrees_with_a_walk_over_all_objects_through_a_thousand_changes(int seed, bool hierarchy)
    {
        var random = new Random(seed);
        var brick = _engine.CreateTemplate("Brick", tag: Tags.Bricks);
        var ball = _engine.CreateTemplate("Ball", tag: Tags.Player);
        _engine.CreateTemplate("Glow", ball, tag: Tags.BonusBrick);
        _engine.PoolCopies(ball, prewarm: 4);
        var live = new List<GameObject>();
        // Gives null for an empty list or an object already being destroyed. The guarded cases
        // below then do not match, and the switch falls through to default, which steps the
        // engine.
        GameObject? Any() => live.Count > 0 && live[random.Next(live.Count)] is { IsDestroying: false } o ? o : null;
        GameObject? AnyParent() => hierarchy && random.Next(3) > 0 ? Any() : null;
        for (int step = 0; step < 1000; step++)
        {
            // Cases 6 and 7 change the hierarchy and are drawn only when it is wanted; 5 has no
            // case and goes to default.
            switch (random.Next(hierarchy ? 8 : 6))
            {
                case 0:
                    live.Add(_engine.CreateObject("Thing", AnyParent(), tag: TagsUsed[random.Next(TagsUsed.Length)]));
                    break;
                case 1:
                    live.Add(_engine.Instantiate(random.Next(2) == 0 ? brick : ball, Vector2.Zero, AnyParent()));
                    break;
                case 2 when Any() is { } retagged:
                    retagged.Tag = TagsUsed[random.Next(TagsUsed.Length)];
                    break;
                case 3 when Any() is { } switched:
                    switched.SetActive(!switched.ActiveSelf);
                    break;
                case 4 when live.Count > 0:
                    int at = random.Next(live.Count);
                    live[at].Destroy();
                    live.RemoveAt(at);
                    break;
                case 6 when Any() is { } moved:
                    var to = AnyParent();
                    // Walks up from the new parent. If the moved object is on that path, or is the
                    // new parent itself, the move would close a loop, so it goes to the top level
                    // instead.
                    for (var p = to; p != null; p = p.Parent)
                        if (p == moved)
                            to = null;
                    moved.SetParent(to);
                    break;
                case 7 when Any() is { } parent:
                    // The copy arrives under an inactive parent and must not be counted until that
                    // parent is switched on, which happens at once in half of the cases.
                    parent.SetActive(false);
                    live.Add(_engine.Instantiate(ball, Vector2.Zero, parent));
                    if (random.Next(2) == 0)
                        parent.SetActive(true);
                    break;
                default:
                    _engine.Step(TestEngine.Dt);
                    // Drops destroyed objects that are still listed, so later picks do not land on
                    // them.
                    live.RemoveAll(o => o.IsDestroyed);
                    break;
            }
            AssertAgrees();
        }
    }
}
