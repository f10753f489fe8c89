using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>The written-out forms a flying step uses against the plain ones they replace, bit for bit.</summary>
public sealed class BirdStepArithmeticTests
{
    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.x):X8} {BitConverter.SingleToInt32Bits(v.y):X8} {BitConverter.SingleToInt32Bits(v.z):X8}";

    private static readonly float[] Awkward =
        [0f, -0f, 1f, -1f, 0.01f, -0.01f, 0.0099999f, 0.0100001f, 0.70710677f, -0.70710677f, 0.6f, 0.8f, 1e-20f, 3e5f, -7e18f, 4e19f,
         float.Epsilon, float.MaxValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    private static void AssertFlatHeading(float x, float z, Vector3 fallback)
    {
        var v = new Vector3(x, 0f, z);
        var expected = v.SqrMagnitude > 0.0001f ? v.Normalized : fallback;
        var actual = BirdAgent.FlattenOr(v, fallback);
        Assert.True(Bits(expected) == Bits(actual), $"({x:R}, {z:R}): {Bits(expected)} but {Bits(actual)}");
    }

    [Fact]
    public void A_flat_normalisation_gives_Normalized_bits_for_a_vector_with_no_height()
    {
        var fallback = new Vector3(0.6f, 0f, -0.8f);
        foreach (float x in Awkward)
        foreach (float z in Awkward)
            AssertFlatHeading(x, z, fallback);
        var rng = new Random(20261230);
        for (int i = 0; i < 300_000; i++)
        {
            // offsets to a target at any range, lengths of exactly one, and lengths right at the cut-off
            double scale = i % 3 == 0 ? 1.0 : i % 3 == 1 ? 0.01 : Math.Pow(10.0, rng.NextDouble() * 6.0 - 2.0);
            double a = rng.NextDouble() * Math.PI * 2.0;
            AssertFlatHeading((float)(Math.Cos(a) * scale), (float)(Math.Sin(a) * scale), fallback);
        }
    }

    private static float PlainMoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    private static void AssertMoveTowards(float current, float target, float maxDelta)
    {
        if (float.IsNaN(target - current) && !(MathF.Abs(target - current) <= maxDelta))
        {
            Assert.Throws<ArithmeticException>(() => PlainMoveTowards(current, target, maxDelta));
            Assert.Throws<ArithmeticException>(() => BirdAgent.MoveTowards(current, target, maxDelta));
            return;
        }
        float expected = PlainMoveTowards(current, target, maxDelta), actual = BirdAgent.MoveTowards(current, target, maxDelta);
        Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual),
            $"({current:R}, {target:R}, {maxDelta:R}): {expected:R} but {actual:R}");
    }

    [Fact]
    public void The_speed_step_gives_the_signed_steps_bits_and_refuses_a_NaN_alike()
    {
        foreach (float c in Awkward)
        foreach (float t in Awkward)
        foreach (float m in Awkward)
        {
            AssertMoveTowards(c, t, m);
            AssertMoveTowards(c, t, -m);
        }
        var rng = new Random(20261231);
        for (int i = 0; i < 300_000; i++)
        {
            // speeds and their step, now and then already there or overshooting by a hair
            float c = (float)(rng.NextDouble() * 30.0 - 10.0);
            float t = i % 5 == 0 ? c : (float)(rng.NextDouble() * 30.0 - 10.0);
            float m = i % 7 == 0 ? MathF.Abs(t - c) : (float)(rng.NextDouble() * 0.3);
            AssertMoveTowards(c, t, m);
        }
    }
}
