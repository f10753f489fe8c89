/*
 * Checks the shortcut arithmetic of BirdAgent against the plain formula it stands in for,
 * comparing raw float bits instead of using a tolerance. Each test builds the expected value from
 * whole quaternion products, a square root or a division, then asks the shortcut for the same
 * value. Inputs come from the shared tables Awkward and ForwardModels and from fixed-seed random
 * runs, so a failure repeats exactly. Where a shortcut may decline or has two branches, several
 * tests also count the cases, so that a run which never reached the branch fails too.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>The shortcuts of the turn and the walking step (the visual forward, the root rotation, the flat heading, the alignment) against the plain arithmetic, bit for bit.</summary>
public sealed class BirdVisualForwardTests
{
    /// <summary>
    /// Raw bits tell 0 from -0 and let a NaN equal itself when its payload matches; comparing with
    /// == would do neither. The hex text also serves as the failure message.
    /// </summary>
    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.x):X8} {BitConverter.SingleToInt32Bits(v.y):X8} {BitConverter.SingleToInt32Bits(v.z):X8}";

    /// <summary>
    /// The expected side multiplies both rotations, turns the forward vector and flattens it, with
    /// Vector3.Forward as the fallback heading. VisualForwardOf has to reach the same bits from the
    /// same two rotations.
    /// </summary>
    private static void AssertSame(Quaternion root, Quaternion local)
    {
        var expected = BirdAgent.FlattenOr(root * local * Vector3.Forward, Vector3.Forward);
        var actual = BirdAgent.VisualForwardOf(root, local);
        Assert.True(Bits(expected) == Bits(actual), $"root ({root.x:R}, {root.y:R}, {root.z:R}, {root.w:R}): {Bits(expected)} but {Bits(actual)}");
    }

    /// <summary>
    /// The values reach the corners of float arithmetic: squares of 1e-30 underflow to zero,
    /// squares of 1e30 overflow to infinity, 1e-45 is the smallest subnormal, and NaN spreads
    /// through sums. Four nested loops over the 15 entries give 50,625 quaternions.
    /// </summary>
    private static readonly float[] Awkward =
        [0f, -0f, 1f, -1f, 0.5f, -0.70710677f, 1e-30f, -1e-30f, 1e-45f, -1e-45f, float.Epsilon * 3f, 1e30f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    [Fact]
    public void Awkward_parts_give_the_products_bits()
    {
        var identity = Quaternion.Identity;
        // Compares equal to the identity under ==, yet its sign bit can change the sign of a zero
        // in the product, so it is tried separately.
        var negativeZeroIdentity = new Quaternion(-0f, 0f, 0f, 1f);
        // every mix of awkward parts, zeros of both signs among them, where the shortcut must stand aside
        foreach (float x in Awkward)
        foreach (float y in Awkward)
        foreach (float z in Awkward)
        foreach (float w in Awkward)
        {
            var root = new Quaternion(x, y, z, w);
            AssertSame(root, identity);
            AssertSame(root, negativeZeroIdentity);
        }
    }

    [Fact]
    public void Turned_and_tilted_roots_give_the_products_bits()
    {
        var rng = new Random(20261230);
        var turnedModel = Quaternion.Euler(0f, 90f, 0f);
        for (int i = 0; i < 200_000; i++)
        {
            // a flight's rotations: any heading, a few degrees of pitch and bank, and now and then exactly level
            float yaw = (float)(rng.NextDouble() * 360.0 - 180.0);
            // Pitch is exactly zero on each seventh pass and bank on each fifth, so both are zero
            // on each 35th. Random draws alone would hardly ever give an exact zero.
            float pitch = i % 7 == 0 ? 0f : (float)(rng.NextDouble() * 40.0 - 20.0);
            float bank = i % 5 == 0 ? 0f : (float)(rng.NextDouble() * 44.0 - 22.0);
            var root = Quaternion.Euler(pitch, yaw, bank);
            AssertSame(root, Quaternion.Identity);
            if (i % 10 == 0) AssertSame(root, turnedModel);
        }
    }

    [Fact]
    public void Roots_heading_nearly_straight_up_or_down_give_the_products_bits()
    {
        // every part is non-zero, so the written-out heading is taken, and its flat part is at or under the cut-off
        var rng = new Random(20261232);
        // Counts the roots whose flat forward is too short to use, to prove that the fallback
        // heading was really reached.
        int fallback = 0;
        for (int i = 0; i < 100_000; i++)
        {
            // Lands within 1.5 degrees of vertical. The flat length is the cosine of the pitch, so
            // its square drops to 0.0001 about 0.57 degrees from vertical; roughly 38 in 100 roots
            // fall back and the others stay just above the cut-off.
            float pitch = (i % 2 == 0 ? 90f : -90f) - (float)(rng.NextDouble() * 1.5);
            float yaw = (float)(rng.NextDouble() * 360.0 - 180.0), bank = (float)(rng.NextDouble() * 44.0 - 22.0);
            var root = Quaternion.Euler(pitch, yaw, bank);
            AssertSame(root, Quaternion.Identity);
            var f = root * Vector3.Forward;
            // Written as a negated "greater than" so that a NaN length would count as a fallback
            // as well.
            if (!(f.x * f.x + f.z * f.z > 0.0001f)) fallback++;
        }
        Assert.True(fallback > 10_000, $"only {fallback} fell back");
    }

    /// <summary>
    /// The same comparison as AssertSame, but for LevelVisualForwardOf, whose shortcut is meant for
    /// roots with zero x and z. Roots that are not level must still give the full product's bits.
    /// </summary>
    private static void AssertLevelSame(Quaternion root, Quaternion local)
    {
        var expected = BirdAgent.FlattenOr(root * local * Vector3.Forward, Vector3.Forward);
        var actual = BirdAgent.LevelVisualForwardOf(root, local);
        Assert.True(Bits(expected) == Bits(actual), $"level root ({root.x:R}, {root.y:R}, {root.z:R}, {root.w:R}): {Bits(expected)} but {Bits(actual)}");
    }

    [Fact]
    public void Level_roots_give_the_products_bits()
    {
        float[] zeros = [0f, -0f];
        foreach (var local in ForwardModels)
        foreach (float x in zeros)
        foreach (float z in zeros)
        {
            // the zeros' signs with every awkward turn, and roots that are not quite level
            foreach (float y in Awkward)
            foreach (float w in Awkward)
            {
                AssertLevelSame(new Quaternion(x, y, z, w), local);
                // Both signs of zero satisfy x == 0f, so x becomes the smallest subnormal here:
                // the least possible departure from level.
                AssertLevelSame(new Quaternion(x == 0f ? 1e-45f : x, y, z, w), local);
                AssertLevelSame(new Quaternion(x, y, float.NaN, w), local);
            }
        }
        var rng = new Random(20261229);
        for (int i = 0; i < 300_000; i++)
        {
            // headings of the walking turn: any yaw, its root level with zeros of either sign
            float half = (float)(rng.NextDouble() * Math.PI * 2.0 - Math.PI);
            float y = MathF.Sin(half), w = MathF.Cos(half);
            // Each third pair is drawn freely from -1 to 1, so the root is usually not of unit
            // length and the result cannot lean on normalised input.
            if (i % 3 == 0) (y, w) = ((float)(rng.NextDouble() * 2.0 - 1.0), (float)(rng.NextDouble() * 2.0 - 1.0));
            // The two low bits of i pick the signs of the x and z zeros, so all four pairings come
            // round every four passes.
            var root = new Quaternion(zeros[i & 1], y, zeros[(i >> 1) & 1], w);
            AssertLevelSame(root, Quaternion.Identity);
            // i >> 4 rises by one on each sixteenth pass, so the models are taken in turn: i = 0
            // uses the first, 16 the second, 96 the first again.
            if (i % 16 == 0) AssertLevelSame(root, ForwardModels[(i >> 4) % ForwardModels.Length]);
        }
    }

    [Fact]
    public void The_walks_alignment_weight_is_the_clamped_quotient_bit_for_bit()
    {
        // The reference formula. With start 0.75, a dot of 0.875 gives 0.125 / 0.25 = 0.5, and a
        // dot of 1 gives exactly 1.
        static float Plain(float dot, float start) => Mathf.Clamp01((dot - start) / (1f - start));
        float[] starts = [0.75f, 0f, -1f, 0.99999994f, -1e30f, float.NegativeInfinity, float.NaN, 0.5f, -0.75f];
        float[] dots = [1f, 0.99999994f, 0.75f, 0.7500001f, 0.74999994f, -1f, 0f, -0f, 1.0000001f, 2f, 1e30f, float.PositiveInfinity, float.NegativeInfinity, float.NaN];
        var rng = new Random(20261228);
        // whole counts results of exactly 1; part takes everything else, zero and NaN included.
        int whole = 0, part = 0;
        void Check(float dot, float start)
        {
            float expected = Plain(dot, start), actual = BirdAgent.AlignmentWeight(dot, start);
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual), $"dot {dot:R}, start {start:R}: {expected:R} but {actual:R}");
            if (expected == 1f) whole++;
            else part++;
        }
        foreach (float start in starts)
        {
            foreach (float dot in dots) Check(dot, start);
            for (int i = 0; i < 50_000; i++)
            {
                // dots near 1 (a bird facing its way), anywhere, and a few steps of rounding either side of a quotient of 1
                float dot = i % 2 == 0 ? 1f - (float)(rng.NextDouble() * 0.3) : (float)(rng.NextDouble() * 2.0 - 1.0);
                Check(dot, start);
                // The dot at which the quotient reaches 1, up to rounding. For a huge start such
                // as -1e30 the 1 is lost and the edge comes out as 0.
                float edge = (1f - start) + start;
                // Moves zero to three floats away from the edge, upward when i % 8 is below 4 and
                // downward otherwise: i = 3 goes three up, i = 7 three down.
                for (int k = i % 4; k > 0; k--) edge = i % 8 < 4 ? MathF.BitIncrement(edge) : MathF.BitDecrement(edge);
                Check(edge, start);
            }
        }
        Assert.True(whole > 100_000 && part > 100_000, $"whole {whole}, part {part}");
    }

    [Fact]
    public void A_flat_heading_normalised_from_its_squared_length_is_the_vectors_own()
    {
        var rng = new Random(20261227);
        void Check(float x, float z)
        {
            var plain = new Vector3(x, 0f, z);
            var expected = plain.Normalized;
            var actual = BirdAgent.FlatNormalized(x, z, x * x + z * z);
            Assert.True(Bits(expected) == Bits(actual), $"({x:R}, {z:R}): {Bits(expected)} but {Bits(actual)}");
            // FlatNormalized trusts the caller's squared length, so x * x + z * z must match
            // SqrMagnitude exactly; the zero y adds nothing to the sum.
            Assert.Equal(BitConverter.SingleToInt32Bits(plain.SqrMagnitude), BitConverter.SingleToInt32Bits(x * x + z * z));
        }
        foreach (float x in Awkward)
        foreach (float z in Awkward)
            Check(x, z);
        for (int i = 0; i < 200_000; i++)
        {
            // unit headings (whose squares land on 1 or next to it), short and long ones, and ones at the epsilon
            float angle = (float)(rng.NextDouble() * Math.PI * 2.0);
            // The last case stays within 5e-7 of 1, which puts the squared length a few floats
            // either side of 1.
            float length = (i % 4) switch { 0 => 1f, 1 => (float)(rng.NextDouble() * 20.0), 2 => (float)(rng.NextDouble() * 2e-5), _ => 1f + (float)(rng.NextDouble() - 0.5) * 1e-6f };
            Check(MathF.Cos(angle) * length, MathF.Sin(angle) * length);
        }
    }

    [Fact]
    public void The_squares_nearest_one_divide_the_parts_as_their_root_does()
    {
        // every 4099th float up to 1 in size and the edges of the normal range, with either sign, each paired with
        // itself, a plain part and a zero
        var parts = new List<float>();
        // Bit patterns of positive floats sort as their values do, so stepping the integer walks
        // from 0 towards 1 through all magnitudes, subnormals included.
        for (int bits = 0; bits <= 0x3F800000; bits += 4099) parts.Add(BitConverter.Int32BitsToSingle(bits));
        foreach (int bits in new[] { 0, 1, 0x007FFFFF, 0x00800000, 0x00800001, 0x3F7FFFFF, 0x3F800000 }) parts.Add(BitConverter.Int32BitsToSingle(bits));
        // A zero exponent field with a non-zero value; zeros of either sign are excluded.
        static bool Subnormal(float f) => f != 0f && (BitConverter.SingleToInt32Bits(f) & 0x7F800000) == 0;
        int answered = 0;
        // Rounded to float, the root of the two squares below one is 0x3F7FFFFF, and the root of
        // the other two is exactly 1. One float further out on either side the root changes, which
        // is why 0x3F7FFFFD and 0x3F800002 must be refused below.
        foreach (int squareBits in new[] { 0x3F7FFFFE, 0x3F7FFFFF, 0x3F800000, 0x3F800001 })
        {
            float square = BitConverter.Int32BitsToSingle(squareBits), root = MathF.Sqrt(square);
            foreach (float part in parts)
            foreach (float x in new[] { part, -part })
            foreach (float z in new[] { x, 0.6f, -0f })
            {
                var expected = new Vector3(x / root, 0f / root, z / root);
                // A refusal is accepted only for a root below 1 with a subnormal part. With a root
                // of 1 the division returns the parts unchanged, so there an answer is required.
                if (BirdAgent.TryFlatUnitNearOne(x, z, square, out var unit))
                {
                    Assert.True(Bits(expected) == Bits(unit), $"({x:R}, {z:R}) over {root:R}: {Bits(expected)} but {Bits(unit)}");
                    answered++;
                }
                else Assert.True(root < 1f && (Subnormal(x) || Subnormal(z)), $"({x:R}, {z:R}) over {root:R} left to the division");
            }
        }
        Assert.True(answered > 3_000_000, $"answered {answered}");
        // any other square is left to the root and the division
        foreach (int squareBits in new[] { 0x3F7FFFFD, 0x3F800002, 0x7FC00000, 0x7F800000, 0, unchecked((int)0xBF800000) })
            Assert.False(BirdAgent.TryFlatUnitNearOne(0.6f, 0.8f, BitConverter.Int32BitsToSingle(squareBits), out _), $"{squareBits:X8}");
    }

    /// <summary>
    /// Local rotations that leave forward alone, with differing zero signs, then a quarter turn,
    /// and a w one float short of 1.
    /// </summary>
    private static readonly Quaternion[] ForwardModels =
        [Quaternion.Identity, new(-0f, 0f, 0f, 1f), new(0f, -0f, -0f, 1f), new(-0f, -0f, -0f, 1f), Quaternion.Euler(0f, 90f, 0f), new(0f, 0f, 0f, 0.99999994f)];

    // wherever the turn takes the visual rotation as its root rotation, the product must give that very rotation
    private static bool TakesOwnRotation(Quaternion visual, Quaternion local)
    {
        // Declining needs no proof, since the caller then multiplies; only an acceptance is
        // checked against the product.
        if (!BirdAgent.IsOwnRotation(visual, local)) return false;
        var product = visual * Quaternion.Inverse(local);
        Assert.True(SameRotation(product, visual), $"visual ({visual.x:R}, {visual.y:R}, {visual.z:R}, {visual.w:R}) under ({local.x:R}, {local.y:R}, {local.z:R}, {local.w:R})");
        return true;
    }

    private static bool SameRotation(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z) && BitConverter.SingleToInt32Bits(a.w) == BitConverter.SingleToInt32Bits(b.w);

    [Fact]
    public void A_visual_rotation_taken_as_its_own_root_rotation_is_the_products()
    {
        int taken = 0, declined = 0;
        foreach (var local in ForwardModels)
        foreach (float x in Awkward)
        foreach (float y in Awkward)
        foreach (float z in Awkward)
        foreach (float w in Awkward)
        {
            if (TakesOwnRotation(new Quaternion(x, y, z, w), local)) taken++;
            else declined++;
        }
        var rng = new Random(20261231);
        for (int i = 0; i < 100_000; i++)
        {
            float yaw = (float)(rng.NextDouble() * 360.0 - 180.0);
            float pitch = i % 7 == 0 ? 0f : (float)(rng.NextDouble() * 64.0 - 32.0);
            float bank = i % 5 == 0 ? 0f : (float)(rng.NextDouble() * 44.0 - 22.0);
            // Builds a flight rotation as heading first, then tilt, with the heading given as the
            // sine and cosine of the yaw.
            var visual = Quaternion.LookRotationLevel(MathF.Sin(yaw * Mathf.Deg2Rad), MathF.Cos(yaw * Mathf.Deg2Rad)) * BirdAgent.PitchBankTilt(pitch, bank);
            foreach (var local in ForwardModels)
                if (TakesOwnRotation(visual, local)) taken++;
                else declined++;
        }
        // both ways were walked: the tilted flights take it, level turns (zero parts) and turned models do not
        Assert.True(taken > 100_000 && declined > 100_000, $"taken {taken}, declined {declined}");
    }
}
