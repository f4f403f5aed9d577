using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

/// <summary>The contact tracker's pair set answers as a hash set does through adds, removals, emptyings and growth.
/// </summary>
public sealed class PairSetTests
{
    [Theory]
    // Few keys, many emptyings; keys that share slots; more keys than its room, so it grows.
    [InlineData(4, 8, 1)]
    [InlineData(16, 64, 7)]
    [InlineData(4, 5000, 3)]
    public void Answers_as_a_hash_set_does(int capacity, int keyRange, int seed)
    {
        var random = new Random(seed);
        var set = new PairSet(capacity);
        var model = new HashSet<long>();
        for (int i = 0; i < 20000; i++)
        {
            // Keys as the tracker makes them: two collider ids, the smaller one high.
            long key = ((long)random.Next(keyRange) << 32) | (uint)random.Next(keyRange);
            switch (random.Next(10))
            {
                case 0:
                    if (random.Next(50) == 0)
                    {
                        set.Clear();
                        model.Clear();
                    }
                    break;
                case 1:
                case 2:
                    set.Remove(key);
                    model.Remove(key);
                    break;
                case 3:
                case 4:
                    Assert.Equal(model.Contains(key), set.Contains(key));
                    break;
                default:
                    Assert.Equal(model.Add(key), set.Add(key));
                    break;
            }
        }
        foreach (long key in model)
            Assert.True(set.Contains(key));
    }
}
