namespace Rowfall.Platform;

/// <summary>The one random source of the game. Seeded, a run replays exactly.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The seed the source was made or last reseeded with.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence of <paramref name="seed"/> afresh (a recorded run starts so).</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A whole number for seeding another source.</summary>
    public int NextSeed() => _random.Next(int.MinValue, int.MaxValue);

    /// <summary>Whole number in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>Float in the closed range [min, max].</summary>
    public float Range(float min, float max)
    {
        if (max <= min)
            return min;
        // 2^24 + 1 evenly spaced values include both ends.
        int r = _random.Next(0, (1 << 24) + 1);
        return min + (max - min) * (r / (float)(1 << 24));
    }

    /// <summary>Float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
