namespace Quillmere.Game.Flock;

/// <summary>
/// The flock's small deterministic generator: 32-bit xorshift. A value type, so a copy runs on by
/// itself; whoever must advance the owner's generator takes it by reference.
/// </summary>
public struct BirdFastRandom
{
    /// <summary>Stands in for a seed of 0, which would stay 0 for ever.</summary>
    public const uint ZeroSeedReplacement = 0xA341316C;

    /// <summary>Never 0 after construction.</summary>
    public uint state;

    public BirdFastRandom(int seed)
    {
        state = unchecked((uint)seed);
        if (state == 0) state = ZeroSeedReplacement;
    }

    /// <summary>Advances and returns the new state.</summary>
    public uint NextUInt()
    {
        uint x = state;
        // a default-constructed value would be stuck at 0
        if (x == 0) x = ZeroSeedReplacement;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Advances and returns a value in [0, 1); the low 24 bits are exact in single precision.</summary>
    public float Next01() => (NextUInt() & 0xFFFFFF) / 16777216f;

    /// <summary>A real between the two bounds, either order; always advances once.</summary>
    public float Range(float minimum, float maximum)
    {
        float low = minimum < maximum ? minimum : maximum;
        float high = minimum < maximum ? maximum : minimum;
        return low + (high - low) * Next01();
    }

    /// <summary>An integer from the lower bound up to, not including, the upper; a span below 2 gives the lower bound without advancing.</summary>
    public int Range(int minimumInclusive, int maximumExclusive)
    {
        int span = unchecked(maximumExclusive - minimumInclusive);
        if (span < 2) return minimumInclusive;
        return unchecked(minimumInclusive + (int)(NextUInt() % (uint)span));
    }

    /// <summary>True with the given probability; 0 or less and 1 or more answer without advancing.</summary>
    public bool Chance(float probability)
    {
        if (probability <= 0f) return false;
        if (probability >= 1f) return true;
        return Next01() < probability;
    }
}
