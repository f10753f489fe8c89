/*
 * Checks a seeded random source by drawing from it many times and asserting on bounds, averages,
 * geometry and repeatability. The instance tests each build their own generator from a fixed seed,
 * so a failure repeats on the next run. The last class instead reseeds the static shared source,
 * which is state that other tests in the process can also reach.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Math;

public class UniformRandomTests
{
    private const int Draws = 20000;

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(-1000000, 7)]
    public void Int_range_excludes_the_upper_bound(int min, int max)
    {
        var random = new UniformRandom(1234);
        // The subtraction is done in long because int.MaxValue minus int.MinValue is 4294967295,
        // which would wrap in int and make the widest range look tiny.
        long span = (long)max - min;
        var seen = new HashSet<int>();
        for (int i = 0; i < Draws; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            // Only narrow ranges are checked for full coverage. The row -5 to 5 has ten values, so
            // 20000 draws give about 2000 of each and a missing one means a bias.
            if (span <= 20)
            {
                seen.Add(v);
            }
        }

        if (span <= 20)
        {
            Assert.Equal((int)span, seen.Count); // every value turns up
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    public void Int_range_that_is_empty_returns_min(int min, int max) => Assert.Equal(min, new UniformRandom(1).Range(min, max));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 2.5f)]
    [InlineData(100f, 100.001f)]
    [InlineData(4f, 4f)]
    [InlineData(1f, -1f)] // reversed bounds still stay between them
    public void Float_range_stays_within_both_bounds(float min, float max)
    {
        var random = new UniformRandom(99);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        for (int i = 0; i < Draws; i++)
        {
            Assert.InRange(random.Range(min, max), lo, hi);
            Assert.InRange(random.Value, 0f, 1f);
        }
    }

    [Fact]
    public void Draws_are_roughly_uniform()
    {
        var random = new UniformRandom(7);
        var buckets = new int[10];
        double sum = 0;
        for (int i = 0; i < 100000; i++)
        {
            sum += random.Value;
            buckets[random.Range(0, 10)]++;
        }

        // Each bucket expects 10000 hits with a standard deviation near 95, so a margin of 500
        // leaves room for chance but catches a skewed mapping.
        Assert.InRange(sum / 100000, 0.49, 0.51);
        Assert.All(buckets, count => Assert.InRange(count, 9500, 10500));
    }

    [Fact]
    public void Geometric_samples_have_the_right_size()
    {
        var random = new UniformRandom(42);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(random.InsideUnitSphere.Magnitude, 0f, 1.00001f);
            Assert.InRange(random.InsideUnitCircle.Magnitude, 0f, 1.00001f);
            Assert.InRange(random.OnUnitSphere.Magnitude, 0.9999f, 1.0001f);
            Quaternion q = random.Rotation;
            Assert.InRange(Quaternion.Dot(q, q), 0.9999f, 1.0001f);
        }
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence()
    {
        var a = new UniformRandom(2024);
        var b = new UniformRandom(2024);
        var c = new UniformRandom(2025);
        bool anyDifferent = false;
        for (int i = 0; i < 100; i++)
        {
            int x = a.Range(0, 1000);
            Assert.Equal(x, b.Range(0, 1000));
            Assert.Equal(a.Value, b.Value);
            // Two seeds may agree on a single draw out of 1000 values, so one difference in the
            // whole run is enough.
            anyDifferent |= x != c.Range(0, 1000);
        }

        Assert.True(anyDifferent);
    }
}

/// <summary>
/// InitState changes process-wide state, so this class joins a named collection, whose tests xUnit
/// does not run in parallel with one another.
/// </summary>
[Collection("ProcessWide")]
public class SharedUniformRandomTests
{
    [Fact]
    public void InitState_makes_the_shared_source_reproducible()
    {
        UniformRandom.InitState(555);
        var first = new[] { UniformRandom.Shared.Range(0, 1000000), UniformRandom.Shared.Range(0, 1000000), UniformRandom.Shared.Range(0, 1000000) };
        UniformRandom.InitState(555);
        var second = new[] { UniformRandom.Shared.Range(0, 1000000), UniformRandom.Shared.Range(0, 1000000), UniformRandom.Shared.Range(0, 1000000) };
        Assert.Equal(first, second);
        Assert.Equal(new UniformRandom(555).Range(0, 1000000), first[0]);
    }
}
