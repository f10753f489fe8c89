namespace Quillmere.Engine;

/// <summary>
/// Seedable uniform random source for gameplay. Not thread-safe: use one instance per thread,
/// and keep <see cref="Shared"/> on the main thread.
/// </summary>
public sealed class UniformRandom
{
    private static UniformRandom shared = new();

    // xoshiro128** state: fast, small, and the same sequence on every platform for a given seed.
    private uint s0, s1, s2, s3;

    public UniformRandom(int seed) => SetSeed(seed);

    public UniformRandom()
        : this(unchecked((int)Environment.TickCount64 ^ (int)(Environment.TickCount64 >> 32) ^ Guid.NewGuid().GetHashCode()))
    {
    }

    /// <summary>Process-wide instance for code that has no random source of its own.</summary>
    public static UniformRandom Shared => shared;

    /// <summary>Reseeds <see cref="Shared"/> so a run can be replayed.</summary>
    public static void InitState(int seed) => shared.SetSeed(seed);

    public void SetSeed(int seed)
    {
        // Expand the seed with splitmix64 so nearby seeds give unrelated streams and the state is never all zero.
        ulong x = unchecked((ulong)(uint)seed);
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    private static ulong SplitMix(ref ulong x)
    {
        unchecked
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>Next raw 32 random bits.</summary>
    public uint NextUInt()
    {
        unchecked
        {
            uint result = System.Numerics.BitOperations.RotateLeft(s1 * 5, 7) * 9;
            uint t = s1 << 9;
            s2 ^= s0;
            s3 ^= s1;
            s1 ^= s2;
            s0 ^= s3;
            s2 ^= t;
            s3 = System.Numerics.BitOperations.RotateLeft(s3, 11);
            return result;
        }
    }

    /// <summary>Uniform in [0, 1], both ends reachable.</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Uniform in [minInclusive, maxInclusive].</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        float v = minInclusive + (maxInclusive - minInclusive) * Value;
        // Guard the rounding of min + span * 1 so the result never leaves the range.
        float lo = MathF.Min(minInclusive, maxInclusive), hi = MathF.Max(minInclusive, maxInclusive);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>Uniform in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        // Lemire's multiply-shift with rejection: unbiased for any span.
        uint span = (uint)((long)maxExclusive - minInclusive);
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = unchecked(0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }

        return (int)(minInclusive + (long)(m >> 32));
    }

    /// <summary>Uniform point in the unit disc.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float r = MathF.Sqrt(Value);
            float a = Value * (2f * MathF.PI);
            (float s, float c) = MathF.SinCos(a);
            return new Vector2(c * r, s * r);
        }
    }

    /// <summary>Uniform direction (unit length).</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Value * (2f * MathF.PI);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            (float s, float c) = MathF.SinCos(a);
            return new Vector3(c * r, s * r, z);
        }
    }

    /// <summary>Uniform point in the unit ball.</summary>
    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    /// <summary>Uniformly distributed rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            // Shoemake's method.
            float u1 = Value, u2 = Value * (2f * MathF.PI), u3 = Value * (2f * MathF.PI);
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            (float s2, float c2) = MathF.SinCos(u2);
            (float s3, float c3) = MathF.SinCos(u3);
            return Quaternion.Normalize(new Quaternion(a * s2, a * c2, b * s3, b * c3));
        }
    }

    /// <summary>Uniform rotation about Up only (a random heading).</summary>
    public Quaternion Heading => Quaternion.AngleAxis(Range(0f, 360f), Vector3.Up);

    /// <summary>True with the given probability (0..1).</summary>
    public bool Chance(float probability) => (NextUInt() >> 8) * (1f / 16777216f) < probability;

    /// <summary>Fisher-Yates shuffle in place.</summary>
    public void Shuffle<T>(Span<T> items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
