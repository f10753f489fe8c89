/*
 * Holds shortcut versions of normalisation, inversion, blending and angle to the exact bits of the
 * plain formulas. Most tests generate seeded random inputs, compute the expected result with
 * ordinary square roots and divisions or a slower library path, and compare float bits through
 * SameBits or Bits. Many also count how often the special squared lengths near 1 came up and
 * assert a minimum, so a test cannot pass without having exercised the shortcut.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Math;

// A normalisation may hand back its input when the length it would divide by is exactly 1; these hold every such
// shortcut to the plain formula's bits, above all for the squared length one float above 1, whose root is 1 too.
public sealed class UnitRootTests
{
    /// <summary>
    /// Bits are compared rather than values because == treats 0 and -0 as equal and NaN as unequal
    /// to itself.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static void SameBits(Quaternion expected, Quaternion got, string what) =>
        Assert.True(Bits(expected.x) == Bits(got.x) && Bits(expected.y) == Bits(got.y) && Bits(expected.z) == Bits(got.z)
            && Bits(expected.w) == Bits(got.w), $"{what}: {got} against {expected}");

    [Fact]
    public void The_root_is_one_exactly_where_the_square_root_gives_one()
    {
        // Neighbouring positive floats have neighbouring integer bit patterns, so counting through
        // the integers visits each float within 2^20 steps of 1 on both sides.
        int one = BitConverter.SingleToInt32Bits(1f), hits = 0;
        for (int bits = one - (1 << 20); bits <= one + (1 << 20); bits++)
        {
            float d = BitConverter.Int32BitsToSingle(bits);
            Assert.True((MathF.Sqrt(d) == 1f) == Mathf.RootIsOne(d), $"{d:R}");
            if (Mathf.RootIsOne(d)) hits++;
        }
        // The two hits are 1 and the next float up, 1 + 2^-23, whose root is just under 1 + 2^-24
        // and rounds down to 1. The float just below 1 has a root that rounds to itself.
        Assert.Equal(2, hits);
        foreach (float d in new[] { 0f, -0f, -1f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, 4f })
            Assert.False(Mathf.RootIsOne(d), $"{d:R}");
    }

    [Fact]
    public void Normalising_a_squared_length_just_above_one_gives_the_plain_formulas_bits()
    {
        // This literal rounds to 1 + 2^-23, the first float above 1.
        const float JustAbove = 1.0000001f;
        var rng = new Random(5);
        int quaternions = 0, vectors = 0, headings = 0;
        // Only inputs landing exactly on JustAbove count, so the loop keeps drawing until each of
        // the three kinds has 2000 hits, and the cap of 300,000 stops it if one never gets there.
        for (int i = 0; i < 300_000 && (quaternions < 2000 || vectors < 2000 || headings < 2000); i++)
        {
            // normalised once already, as most rotations and headings reaching a normalisation are
            var q = Quaternion.Euler(rng.NextSingle() * 360f, rng.NextSingle() * 360f, i % 4 == 0 ? 0f : rng.NextSingle() * 360f);
            float qd = Quaternion.Dot(q, q);
            if (qd == JustAbove)
            {
                float inv = 1f / MathF.Sqrt(qd);
                SameBits(new Quaternion(q.x * inv, q.y * inv, q.z * inv, q.w * inv), Quaternion.Normalize(q), "rotation");
                quaternions++;
            }

            // Every fifth vector has a y of -0, so a shortcut that loses the sign of zero shows up
            // in the bit comparison.
            float a = rng.NextSingle() * 2f - 1f, b = i % 5 == 0 ? -0f : rng.NextSingle() * 2f - 1f, c = rng.NextSingle() * 2f - 1f;
            float m = MathF.Sqrt(a * a + b * b + c * c);
            var v = new Vector3(a / m, b / m, c / m);
            float vd = v.x * v.x + v.y * v.y + v.z * v.z;
            if (vd == JustAbove)
            {
                float vm = MathF.Sqrt(vd);
                var n = v.Normalized;
                Assert.True(Bits(v.x / vm) == Bits(n.x) && Bits(v.y / vm) == Bits(n.y) && Bits(v.z / vm) == Bits(n.z), $"{v}: {n}");
                vectors++;
            }

            float hm = MathF.Sqrt(a * a + c * c);
            float hx = a / hm, hz = c / hm;
            if (hx * hx + hz * hz == JustAbove)
            {
                // The general LookRotation with a y of 0 and the world up is the reference for the
                // level version, which takes only x and z.
                SameBits(Quaternion.LookRotation(new Vector3(hx, 0f, hz), Vector3.Up), Quaternion.LookRotationLevel(hx, hz), $"heading ({hx:R}, {hz:R})");
                headings++;
            }
        }
        Assert.True(quaternions >= 2000 && vectors >= 2000 && headings >= 2000, $"{quaternions} {vectors} {headings}");
    }

    [Fact]
    public void The_written_normalisation_has_the_returned_ones_bits()
    {
        var rng = new Random(11);
        // The fixed cases cover what random rotations do not reach: zero, negative zeros, a length
        // too small to matter, NaN, infinity, and a component whose square overflows to infinity.
        var cases = new List<Quaternion>
        {
            Quaternion.Identity, default, new(0f, 0f, 0f, 2f), new(-0f, 0f, -0f, -1f), new(1e-7f, 0f, 0f, 0f),
            new(float.NaN, 0f, 0f, 1f), new(float.PositiveInfinity, 0f, 0f, 1f), new(float.MaxValue, 1f, 0f, 0f),
        };
        for (int i = 0; i < 20_000; i++)
        {
            var q = Quaternion.Euler(rng.NextSingle() * 360f, rng.NextSingle() * 360f, rng.NextSingle() * 360f);
            // a turn's blend and a sum of rotations leave lengths near 1 and far from it
            float scale = i % 3 == 0 ? 1f : i % 3 == 1 ? 1f + (rng.NextSingle() - 0.5f) * 1e-6f : rng.NextSingle() * 4f;
            cases.Add(new Quaternion(q.x * scale, q.y * scale, q.z * scale, q.w * scale));
        }
        int unit = 0;
        foreach (var q in cases)
        {
            Quaternion.Normalize(q, out var written);
            SameBits(Quaternion.Normalize(q), written, $"{q}");
            if (Mathf.RootIsOne(Quaternion.Dot(q, q))) unit++;
        }
        // Both branches need real coverage, so more than 4000 cases must have a root of 1 and more
        // than 4000 must not.
        Assert.True(unit > 4000 && unit < cases.Count - 4000, $"{unit} of {cases.Count} unit");
    }

    [Fact]
    public void A_blend_of_unit_rotations_scaled_by_a_kept_factor_has_the_slerps_bits()
    {
        // Runs the slerp that writes its result through an out parameter and compares it with
        // SlerpUnclampedKnownArc on the same arguments. A theta of NaN stands for an arc that the
        // caller has not worked out.
        static void Check(Quaternion a, Quaternion b, float cos, float theta, float t)
        {
            Quaternion.SlerpUnitsKnownArc(a, b, cos, theta, t, out var got);
            SameBits(Quaternion.SlerpUnclampedKnownArc(a, b, cos, theta, t), got, $"{a} to {b} at {t:R}");
        }

        var rng = new Random(31);
        float Next(float lo, float hi) => lo + rng.NextSingle() * (hi - lo);
        // a turn's steps: a few degrees to half a turn, the arc's cosine of either sign, the arc given or not, part
        // and whole steps
        for (int i = 0; i < 40_000; i++)
        {
            var a = Quaternion.Euler(Next(-30f, 30f), Next(-180f, 180f), Next(-25f, 25f));
            var b = (i % 4 == 0 ? Quaternion.Euler(0f, Next(0.3f, 3.4f), 0f) : Quaternion.Euler(Next(-40f, 40f), Next(-180f, 180f), 0f)) * a;
            // Negating all four components leaves the rotation the same but flips the sign of the
            // dot product, which gives the cosines of the other sign.
            if (i % 3 == 0) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            float cos = Quaternion.Dot(a, b), t = i % 5 == 0 ? 1f : Next(0f, 1f);
            // Rounding can push the absolute cosine slightly over 1, where Acos would return NaN
            // and silently turn this into the case of an arc not given, hence the Min.
            Check(a, b, cos, i % 2 == 0 ? float.NaN : MathF.Acos(Mathf.Min(MathF.Abs(cos), 1f)), t);
        }

        // a rotation blended with itself is only normalised: every squared length from a dozen floats under 1 to a
        // dozen over, the kept ones and those beside them
        var met = new HashSet<int>();
        for (int i = 0; i < 400_000 && met.Count < 25; i++)
        {
            var q = Quaternion.Euler(Next(0f, 360f), Next(0f, 360f), Next(0f, 360f));
            // The scale moves by up to 14 * 6e-8 = 8.4e-7, which changes the squared length by
            // about 1.7e-6. That is some 14 floats above 1 and more below, enough to reach all
            // steps from -12 to 12.
            float s = 1f + rng.Next(-14, 15) * 6e-8f;
            q = new Quaternion(q.x * s, q.y * s, q.z * s, q.w * s);
            int step = Bits(Quaternion.Dot(q, q)) - Bits(1f);
            // Add returns false for a step already met, so each of the 25 distances from 1 is
            // checked once, with the first rotation that lands on it.
            if (step < -12 || step > 12 || !met.Add(step)) continue;
            Check(q, q, Quaternion.Dot(q, q), float.NaN, 0f);
        }
        Assert.Equal(25, met.Count);
        // and far from 1
        foreach (var q in new Quaternion[] { default, new(0f, 0f, 0f, 3f), new(float.NaN, 0f, 0f, 1f), new(0.5f, 0.5f, -0f, 0f) })
            Check(q, q, Quaternion.Dot(q, q), float.NaN, 0f);
    }

    [Fact]
    public void The_kept_factor_normalisation_has_the_plain_normalisations_bits()
    {
        var rng = new Random(17);
        // every squared length from a dozen floats under 1 to a dozen over, the kept ones and those beside them
        var met = new HashSet<int>();
        // The search ends once all 25 distances have been met. The cap only bounds the run, and
        // the count asserted afterwards fails if any distance was missed.
        for (int i = 0; i < 400_000 && met.Count < 25; i++)
        {
            var q = Quaternion.Euler(rng.NextSingle() * 360f, rng.NextSingle() * 360f, rng.NextSingle() * 360f);
            float s = 1f + rng.Next(-14, 15) * 6e-8f;
            q = new Quaternion(q.x * s, q.y * s, q.z * s, q.w * s);
            int step = Bits(Quaternion.Dot(q, q)) - Bits(1f);
            if (step < -12 || step > 12 || !met.Add(step)) continue;
            SameBits(Quaternion.Normalize(q), NearUnitRoots.Normalize(q), $"{q} ({step:+0;-0} floats from 1)");
        }
        Assert.Equal(25, met.Count);
        foreach (var q in new Quaternion[]
                 {
                     Quaternion.Identity, new(-0f, 0f, -0f, -1f), default, new(0f, 0f, 0f, 3f), new(0.5f, 0.5f, -0f, 0f), new(1e-7f, 0f, 0f, 0f),
                     new(float.NaN, 0f, 0f, 1f), new(float.PositiveInfinity, 0f, 0f, 1f), new(float.MaxValue, 1f, 0f, 0f),
                 })
            SameBits(Quaternion.Normalize(q), NearUnitRoots.Normalize(q), $"{q}");
    }

    [Fact]
    public void The_inverse_of_a_unit_rotation_has_the_bits_of_the_scaled_conjugate()
    {
        // The reference inverse is the conjugate divided by the squared length. Writing the test
        // as !(n > 0f) sends NaN as well as zero to the identity, which n <= 0f would not do.
        static Quaternion Plain(Quaternion q)
        {
            float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
            if (!(n > 0f)) return Quaternion.Identity;
            float inv = 1f / n;
            return new Quaternion(-q.x * inv, -q.y * inv, -q.z * inv, q.w * inv);
        }

        var rng = new Random(9);
        var cases = new List<Quaternion> { Quaternion.Identity, new(-0f, 0f, -0f, 1f), new(0f, 0f, 0f, -1f), new(0f, -1f, 0f, 0f), default };
        for (int i = 0; i < 20_000; i++)
        {
            var q = Quaternion.Euler(rng.NextSingle() * 360f, rng.NextSingle() * 360f, i % 3 == 0 ? 0f : rng.NextSingle() * 360f);
            cases.Add(q);
            // Stretching x alone moves the squared length away from 1 unless x is tiny, so these
            // cases need the real division.
            cases.Add(new Quaternion(q.x * 1.5f, q.y, q.z, q.w));
        }
        int unit = 0;
        foreach (var q in cases)
        {
            if (Quaternion.Dot(q, q) == 1f) unit++;
            SameBits(Plain(q), Quaternion.Inverse(q), $"{q}");
        }
        Assert.True(unit > 2000 && cases.Count - unit > 2000, $"unit {unit} of {cases.Count}");
    }

    [Fact]
    public void The_angle_between_unit_directions_has_the_bits_of_the_divided_arc_cosine()
    {
        var rng = new Random(21);
        // Divides a random vector by its own length without calling the library's normalisation. A
        // level direction has a y of exactly 0.
        Vector3 Unit(bool level)
        {
            float a = rng.NextSingle() * 2f - 1f, b = level ? 0f : rng.NextSingle() * 2f - 1f, c = rng.NextSingle() * 2f - 1f;
            float m = MathF.Sqrt(a * a + b * b + c * c);
            return new Vector3(a / m, b / m, c / m);
        }
        int skipped = 0;
        for (int i = 0; i < 50_000; i++)
        {
            var from = Unit(i % 2 == 0);
            // the other a near neighbour now and then, so cosines of 1 and just under come up too
            var to = i % 3 == 0 ? (from + new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f) * 1e-3f).Normalized : Unit(i % 4 == 0);
            float lengths = from.SqrMagnitude * to.SqrMagnitude;
            // Counts the pairs whose product of squared lengths has a root of 1, where dividing by
            // that root changes nothing.
            if (Mathf.RootIsOne(lengths)) skipped++;
            float c = Vector3.Dot(from, to) / MathF.Sqrt(lengths);
            // A cosine at or above 1 gives exactly 0 degrees, the same as Acos(1), and the clamp
            // keeps rounding from taking Acos out of its domain.
            float expected = c >= 1f ? 0f : MathF.Acos(Mathf.Clamp(c, -1f, 1f)) * Mathf.Rad2Deg;
            Assert.Equal(Bits(expected), Bits(Vector3.Angle(from, to)));
        }
        Assert.True(skipped > 20_000 && skipped < 50_000, $"{skipped}");
    }
}
