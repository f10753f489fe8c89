/*
 * Checks BirdAgent's FlattenOr, MoveTowards and AirTurn against plain formulas, comparing the raw
 * bits of the floats so that even a difference in the last place fails. Each of the three goes
 * through a grid of awkward values and then a long run of random ones, with fixed seeds so that a
 * failure repeats. The last test leaves the methods aside and walks through every cosine from -1
 * up to SharpTurnCosine, to prove that a turn in that range needs no exact angle.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>The written-out forms a flying step uses against the plain ones they replace, bit for bit.</summary>
public sealed class BirdStepArithmeticTests
{
    /// <summary>
    /// Bits tell 0 from -0 and let a NaN equal itself, neither of which the == operator on floats
    /// does.
    /// </summary>
    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.x):X8} {BitConverter.SingleToInt32Bits(v.y):X8} {BitConverter.SingleToInt32Bits(v.z):X8}";

    /// <summary>
    /// Several of these sit at the edges of the arithmetic. The squares of 0.0099999 and 0.0100001
    /// fall on either side of the 0.0001 cut-off, the square of -7e18 still fits a float, and that
    /// of 4e19 overflows to infinity.
    /// </summary>
    private static readonly float[] Awkward =
        [0f, -0f, 1f, -1f, 0.01f, -0.01f, 0.0099999f, 0.0100001f, 0.70710677f, -0.70710677f, 0.6f, 0.8f, 1e-20f, 3e5f, -7e18f, 4e19f,
         float.Epsilon, float.MaxValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    private static void AssertFlatHeading(float x, float z, Vector3 fallback)
    {
        var v = new Vector3(x, 0f, z);
        // The squared length has to exceed 0.0001, that is a length of more than 0.01. A NaN fails
        // the comparison and so ends in the fallback.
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

    /// <summary>
    /// Lands exactly on the target when it is within reach, and otherwise takes one signed step:
    /// from 5 to 8 by 0.3 gives 5.3. A negative step is never within reach and leads away, giving
    /// 4.7. MathF.Sign throws an ArithmeticException for NaN.
    /// </summary>
    private static float PlainMoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    private static void AssertMoveTowards(float current, float target, float maxDelta)
    {
        // A NaN gap arises from a NaN input or from infinity minus the same infinity. It is never
        // within reach, so it gets as far as the sign, and both forms must throw there.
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
            // Every seventh step equals the gap exactly, which tests the boundary where the target
            // itself must be returned.
            float m = i % 7 == 0 ? MathF.Abs(t - c) : (float)(rng.NextDouble() * 0.3);
            AssertMoveTowards(c, t, m);
        }
    }

    [Fact]
    public void The_turn_gives_the_signed_angles_sharpness_and_bank()
    {
        // The limits cover both signs, both zeros and NaN, as well as SharpTurnBank itself and the
        // next float above it, where a shortcut for sharp turns has to stop applying.
        float[] banks = [22f, 0f, -0f, 35f, -22f, BirdAgent.SharpTurnBank, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(BirdAgent.SharpTurnBank) + 1), float.NaN];
        int underOne = 0, sharp = 0;
        void Check(Vector3 from, Vector3 to)
        {
            float turn = Vector3.SignedAngle(from, to, Vector3.Up);
            int lengthBits = BitConverter.SingleToInt32Bits(from.SqrMagnitude * to.SqrMagnitude);
            // These are the two floats just below 1. Normalised headings often round to them, and
            // the count shows that such lengths were really tried.
            if (lengthBits is 0x3F7FFFFE or 0x3F7FFFFF) underOne++;
            if (MathF.Abs(turn) >= 105f) sharp++;
            foreach (float limit in banks)
            foreach (bool allowBank in new[] { true, false })
            {
                // The bank is -0.28 per degree, held within the limit: with 22, a turn of 50
                // degrees leans -14, and one of 90 would lean -25.2 but stops at -22. Sharpness is
                // the angle over 105, at most 1, so 50 degrees gives about 0.48.
                float expectedBank = allowBank ? Mathf.Clamp(-0.28f * turn, -MathF.Abs(limit), MathF.Abs(limit)) : 0f;
                float expected = Mathf.Min(MathF.Abs(turn) / 105f, 1f);
                float actual = BirdAgent.AirTurn(from, to, allowBank, limit, out float bank);
                Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual)
                    && BitConverter.SingleToInt32Bits(expectedBank) == BitConverter.SingleToInt32Bits(bank),
                    $"{Bits(from)} to {Bits(to)}, bank {limit:R} {allowBank}: {expected:R} {expectedBank:R} but {actual:R} {bank:R}");
            }
        }
        foreach (float x in Awkward)
        foreach (float z in Awkward)
        {
            Check(new Vector3(x, 0f, z), new Vector3(0.6f, 0f, -0.8f));
            // Gives the second vector some height, so the comparison is not confined to flat
            // headings.
            Check(new Vector3(z, 0f, 1f), new Vector3(x, 0.5f, -z));
        }
        var rng = new Random(20261232);
        for (int i = 0; i < 200_000; i++)
        {
            // headings normalised once (as the step's are) or twice, a step's blend of two, any length, and now and then the same one
            double a = rng.NextDouble() * Math.PI * 2.0, b = a + (rng.NextDouble() - 0.5) * (i % 2 == 0 ? 0.2 : Math.PI * 2.0);
            var from = new Vector3((float)Math.Cos(a), 0f, (float)Math.Sin(a)).Normalized;
            var to = new Vector3((float)Math.Cos(b), 0f, (float)Math.Sin(b)).Normalized;
            if (i % 3 == 0) to = Vector3.Lerp(to, from, (float)rng.NextDouble()).Normalized;
            if (i % 7 == 0) to *= (float)(rng.NextDouble() * 3.0);
            if (i % 11 == 0) to = from;
            if (i % 13 == 0) to = new Vector3(to.x, (float)(rng.NextDouble() - 0.5), to.z);
            Check(from, to);
        }
        // Without these counts the random part could pass while hardly touching the near-one
        // lengths or the turns of 105 degrees and more.
        Assert.True(underOne > 5_000 && sharp > 20_000, $"{underOne} lengths under one, {sharp} sharp turns");
    }

    [Fact]
    public void Every_cosine_up_to_the_sharp_one_turns_at_least_105_degrees_and_holds_the_bank()
    {
        // every float from -1 up, as the turn's cosine clamps anything lower to -1
        int last = BitConverter.SingleToInt32Bits(BirdAgent.SharpTurnCosine), checkedCount = 0;
        // For negative floats a smaller integer means a value nearer zero, so counting the bits
        // down from -1 visits each cosine in rising order, with none left out.
        for (int bits = BitConverter.SingleToInt32Bits(-1f); bits >= last; bits--)
        {
            float angle = MathF.Acos(BitConverter.Int32BitsToSingle(bits)) * Mathf.Rad2Deg;
            // The angle shrinks as the cosine rises, so the tightest case is at the end: near 105
            // degrees the lean is about 0.28 x 105 = 29.4, which must still reach SharpTurnBank.
            // The negated form makes a NaN fail too.
            if (!(Mathf.Min(angle / 105f, 1f) == 1f && 0.28f * angle >= BirdAgent.SharpTurnBank))
                Assert.Fail($"{BitConverter.Int32BitsToSingle(bits):R}: {angle:R}");
            checkedCount++;
        }
        // From -1 to the cosine of 105 degrees, about -0.259, there are roughly 16.5 million
        // floats. The count catches a loop that ended early or never ran.
        Assert.True(checkedCount > 16_000_000, $"{checkedCount}");
        // the stand-in half turn is as sharp and leans as far
        Assert.True(Mathf.Min(180f / 105f, 1f) == 1f && 0.28f * 180f >= BirdAgent.SharpTurnBank);
    }
}
