/*
 * Fixes the rotation conventions of Quaternion and checks its conversions, interpolation and
 * normalisation. Angles are in degrees, and in a product the right-hand factor acts first. Results
 * are compared by what they do to a direction or by the angle between them, because q and -q are
 * the same rotation and several Euler triples can describe it. Two tests are stricter: they
 * compare the fast routes for level headings and for normalising with a plain calculation, bit for
 * bit, and count their cases to prove that the special paths were reached.
 */
using Quillmere.Engine;
using static Quillmere.Engine.Tests.Math.MathAssert;

namespace Quillmere.Engine.Tests.Math;

public class QuaternionTests
{
    // Euler angles, input direction, expected rotated direction.
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)] // yaw +90: forward turns right
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)] // pitch +90 looks down
    [InlineData(-90, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)] // roll +90: right goes up
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)] // yaw does not move a straight-down look
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    public void Euler_rotates_axes_by_the_conventions(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        Near(V(rx, ry, rz), Quaternion.Euler(ex, ey, ez) * V(vx, vy, vz));
        Near(V(rx, ry, rz), Quaternion.Euler(V(ex, ey, ez)) * V(vx, vy, vz));
    }

    [Fact]
    public void Positive_angle_about_up_turns_forward_to_right()
    {
        Near(Vector3.Right, Quaternion.AngleAxis(90f, Vector3.Up) * Vector3.Forward);
        Near(Vector3.Right, Quaternion.AngleAxis(90f, Vector3.Up * 5f) * Vector3.Forward); // axis need not be unit
        // A zero axis names no direction, so the result is no rotation instead of NaN.
        Assert.Equal(Quaternion.Identity, Quaternion.AngleAxis(90f, Vector3.Zero));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-35, 170, 80)]
    [InlineData(60, -120, -45)]
    [InlineData(90, 45, 30)]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z)
    {
        // Z stands rightmost because it must act first. Swapping factors gives a different
        // rotation whenever more than one angle is non-zero.
        var composed = Quaternion.AngleAxis(y, Vector3.Up) * Quaternion.AngleAxis(x, Vector3.Right) * Quaternion.AngleAxis(z, Vector3.Forward);
        SameRotation(composed, Quaternion.Euler(x, y, z));

        // The product means "rotate by the right-hand factor first".
        var v = V(0.3f, -0.5f, 0.8f);
        var stepwise = Quaternion.AngleAxis(y, Vector3.Up) * (Quaternion.AngleAxis(x, Vector3.Right) * (Quaternion.AngleAxis(z, Vector3.Forward) * v));
        Near(stepwise, Quaternion.Euler(x, y, z) * v);
    }

    /// <summary>
    /// Angles come back wrapped into one turn: -10 becomes 350 and 450 becomes 90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(80, 200, 300, 80, 200, 300)]
    [InlineData(0, 450, 0, 0, 90, 0)]
    [InlineData(89, 10, 5, 89, 10, 5)]
    public void EulerAngles_round_trips_into_0_360(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = Quaternion.Euler(x, y, z).EulerAngles;
        Near(V(ex, ey, ez), e, 0.02f);
        // The upper bound lies just under 360, so a tiny negative angle that rounds up to 360
        // would fail.
        Assert.InRange(e.x, 0f, 359.9999f);
        Assert.InRange(e.y, 0f, 359.9999f);
        Assert.InRange(e.z, 0f, 359.9999f);
    }

    /// <summary>
    /// At a pitch of 90 or -90, yaw and roll turn about the same line, so the original pair cannot
    /// be recovered and only the rotation is compared. Pitch 200 with yaw 10 and roll 20 is the
    /// same rotation as pitch -20, yaw 190 and roll 200.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 10, 25)]
    [InlineData(200, 10, 20)] // pitch past vertical is reported as another triple for the same rotation
    public void EulerAngles_at_or_past_vertical_still_describe_the_same_rotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        Vector3 e = q.EulerAngles;
        SameRotation(q, Quaternion.Euler(e), 0.05f);
        // Pitch is also reported from 0 to 360, so the allowed band is 0 to 90 together with 270
        // to 360, with a little slack.
        Assert.True(e.x <= 90.01f || e.x >= 269.99f, $"pitch {e.x} should be within +/-90");
    }

    // Look direction and the expected Euler angles.
    [Theory]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(-1, 0, 0, 0, 270, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(0, 0, 1, 0, 0, 0)]
    [InlineData(1, 0, 1, 0, 45, 0)]
    [InlineData(0, -1, 0, 90, 0, 0)] // straight down, parallel to up
    [InlineData(0, 1, 0, 270, 0, 0)] // straight up
    [InlineData(0, -1, 1, 45, 0, 0)]
    public void LookRotation_faces_the_direction_with_level_right(float fx, float fy, float fz, float ex, float ey, float ez)
    {
        var f = V(fx, fy, fz);
        var q = Quaternion.LookRotation(f);
        // The input need not be unit length, as with (1, 0, 1), so it is normalised before
        // comparing.
        Near(f.Normalized, q * Vector3.Forward);
        Near(V(ex, ey, ez), q.EulerAngles, 0.02f);
        Near(0f, (q * Vector3.Right).y); // no roll
    }

    [Fact]
    public void LookRotation_honours_up_and_ignores_zero_forward()
    {
        var q = Quaternion.LookRotation(Vector3.Forward, Vector3.Right);
        Near(Vector3.Forward, q * Vector3.Forward);
        // The given up is already perpendicular to forward, so it must be matched exactly, which
        // here means a roll.
        Near(Vector3.Right, q * Vector3.Up);

        // Up not perpendicular to forward: up is bent to the nearest perpendicular.
        var tilted = Quaternion.LookRotation(Vector3.Right, V(0.5f, 1f, 0f));
        // Taking away the part of (0.5, 1, 0) that lies along forward, the x axis, leaves (0, 1,
        // 0).
        Near(Vector3.Up, tilted * Vector3.Up);

        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero));
        // A forward this short counts as zero, so its direction is not used.
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(V(1e-7f, 0f, 0f)));
    }

    // Axis and diagonal headings of both zero signs, tiny, huge and non-finite ones: every pair of these.
    private static readonly float[] LevelParts =
    [
        0f, -0f, 1f, -1f, 0.70710677f, -0.70710677f, 0.6f, -0.8f, 1.0000001f, 0.99999994f, 3.7f, -250f, 1e-3f, -1e-5f,
        1e-20f, -1e-38f, float.Epsilon, -float.Epsilon, 3e38f, float.MaxValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    ];

    [Fact]
    public void LookRotationLevel_is_LookRotation_of_the_level_heading_bit_for_bit()
    {
        // Bits tell 0 from -0 and let a NaN match the same NaN, neither of which == would do.
        static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
        int behind = 0, signedZero = 0, unit = 0;
        void Check(float x, float z)
        {
            var expected = Quaternion.LookRotation(new Vector3(x, 0f, z), Vector3.Up);
            var got = Quaternion.LookRotationLevel(x, z);
            Assert.True(Bits(expected.x) == Bits(got.x) && Bits(expected.y) == Bits(got.y) && Bits(expected.z) == Bits(got.z)
                && Bits(expected.w) == Bits(got.w), $"({x:R}, {z:R}): {got} against {expected}");
            // The basis of a level unit heading has trace 1 + 2z, which turns negative below z =
            // -0.5, where converting a basis to a rotation usually takes another route.
            // Multiplying by the length makes the test fit headings of other sizes.
            if (z < -0.5f * MathF.Sqrt(x * x + z * z)) behind++;
            // Positive zero has no bits set, so this also counts -0, which a comparison with 0
            // would miss.
            if (Bits(got.x) != 0 || Bits(got.z) != 0) signedZero++;
            if (x * x + z * z == 1f) unit++;
        }

        // All 529 ordered pairs are tried, including (0, 0), which has no heading, and those whose
        // squares overflow or vanish.
        foreach (float x in LevelParts)
            foreach (float z in LevelParts)
                Check(x, z);
        // The fixed seed makes a failure repeatable.
        var rng = new Random(3);
        for (int i = 0; i < 100_000; i++)
        {
            double a = rng.NextDouble() * 2.0 * System.Math.PI;
            // Sine and cosine are rounded to float separately, so the squared length is often
            // exactly 1 and otherwise slightly off. Both kinds are wanted.
            float x = (float)System.Math.Sin(a), z = (float)System.Math.Cos(a);
            Check(x, z);
            var scaled = new Vector3(x * 3.1f, 0f, z * 3.1f).Normalized;   // what a caller's normalising hands on
            Check(scaled.x, scaled.z);
            // Magnitudes run from 1 down to about 1e-40, which is subnormal, with either sign.
            // They give headings almost exactly along an axis.
            float tiny = (rng.Next(2) == 0 ? 1f : -1f) * MathF.Pow(10f, -(float)rng.NextDouble() * 40f);
            Check(x, tiny);
            Check(tiny, z);
        }

        // both halves of the basis-to-rotation step, zeros of either sign in the answer, and headings already of length 1
        Assert.True(behind > 10_000 && signedZero > 100 && unit > 10_000, $"{behind} {signedZero} {unit}");
    }

    /// <summary>
    /// For opposite directions the cross product is zero and gives no axis, so one must be chosen.
    /// The nearly opposite case has a cross product that is tiny but not zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)] // opposite
    [InlineData(0, 1, 0, 0, -1, 0)] // opposite along up
    [InlineData(1, 0, 0, 1, 0, 0)] // same
    [InlineData(1, 2, 3, -2, 0.5f, 4)]
    [InlineData(0, 0, 5, 0, 0.001f, -1)] // nearly opposite
    public void FromToRotation_maps_from_onto_to(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = V(ax, ay, az);
        var to = V(bx, by, bz);
        var q = Quaternion.FromToRotation(from, to);
        // A rotation keeps length, so both sides are normalised: the inputs include lengths such
        // as 5.
        Near(to.Normalized, q * from.Normalized);
        Near(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 1e-5f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 60, 90)]
    [InlineData(-170, 45, 10)]
    public void Inverse_undoes_the_rotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var v = V(1f, -2f, 3f);
        Near(v, Quaternion.Inverse(q) * (q * v));
        SameRotation(Quaternion.Identity, q * Quaternion.Inverse(q));
        // The inverse must cancel from either side.
        SameRotation(Quaternion.Identity, Quaternion.Inverse(q) * q);
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(89.5f, 89.5f)]
    [InlineData(90, 90)]
    [InlineData(500, 90)] // never passes the target
    [InlineData(0, 0)]
    public void RotateTowards_turns_at_most_max_degrees(float maxDegrees, float expectedAngle)
    {
        var from = Quaternion.Identity;
        var to = Quaternion.Euler(0f, 90f, 0f);
        var step = Quaternion.RotateTowards(from, to, maxDegrees);
        Near(expectedAngle, Quaternion.Angle(from, step), 0.01f);
        // Checking what remains as well shows that the step lies on the path to the target. The
        // first angle alone would also accept a turn about a wrong axis.
        Near(90f - expectedAngle, Quaternion.Angle(step, to), 0.01f);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(0.25f, 30)]
    [InlineData(0.5f, 60)]
    [InlineData(1, 120)]
    [InlineData(2, 120)]
    public void Slerp_clamps_t_and_moves_at_constant_speed(float t, float expectedDegrees)
    {
        var a = Quaternion.Identity;
        var b = Quaternion.AngleAxis(120f, Vector3.Up);
        var s = Quaternion.Slerp(a, b, t);
        Near(expectedDegrees, Quaternion.Angle(a, s), 0.01f);
        // The two angles must add up to 120, which holds only on the direct arc: at t = 0.25 they
        // are 30 and 90.
        Near(120f - expectedDegrees, Quaternion.Angle(s, b), 0.01f);

        // Lerp ends at the same places and stays unit length.
        var l = Quaternion.Lerp(a, b, t);
        Near(1f, MathF.Sqrt(Quaternion.Dot(l, l)), 1e-5f);
        // In between, Lerp does not turn at a constant rate, so it is held to the Slerp result
        // only at the ends.
        if (t <= 0f || t >= 1f)
        {
            SameRotation(s, l);
        }
    }

    [Fact]
    public void Slerp_takes_the_short_way_and_unclamped_extrapolates()
    {
        var a = Quaternion.Identity;
        var b = Quaternion.AngleAxis(60f, Vector3.Up);
        // The same rotation as b with every sign flipped. Its dot product with a is negative, and
        // unless one side is negated first, halfway would be 150 degrees the other way round
        // instead of 30.
        var negB = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        SameRotation(Quaternion.AngleAxis(30f, Vector3.Up), Quaternion.Slerp(a, negB, 0.5f));
        SameRotation(Quaternion.AngleAxis(30f, Vector3.Up), Quaternion.Lerp(a, negB, 0.5f), 0.5f);
        // t = 2 carries on past b to 2 * 60 = 120 degrees.
        SameRotation(Quaternion.AngleAxis(120f, Vector3.Up), Quaternion.SlerpUnclamped(a, b, 2f));
    }

    /// <summary>
    /// The axis comes back at unit length even where (1, 1, 0) was given, and 270 stays 270 instead
    /// of becoming 90 about the opposite axis.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 1, 0)]
    [InlineData(45, 1, 1, 0)]
    [InlineData(270, 0, 0, 1)]
    [InlineData(180, 1, 0, 0)]
    public void ToAngleAxis_recovers_angle_and_axis(float angle, float ax, float ay, float az)
    {
        var axis = V(ax, ay, az);
        Quaternion.AngleAxis(angle, axis).ToAngleAxis(out float gotAngle, out Vector3 gotAxis);
        Near(angle, gotAngle, 0.01f);
        Near(axis.Normalized, gotAxis);
    }

    [Fact]
    public void ToAngleAxis_of_identity_is_zero_about_a_unit_axis()
    {
        Quaternion.Identity.ToAngleAxis(out float angle, out Vector3 axis);
        Assert.Equal(0f, angle);
        // With no turn any axis would do, but callers still get one of unit length and not zero or
        // NaN.
        Near(1f, axis.Magnitude);
    }

    [Fact]
    public void Equality_operator_tolerates_rounding_but_Equals_is_exact()
    {
        var q = Quaternion.Euler(10f, 20f, 30f);
        // Off by about 1e-5 in one component, so == accepts it and Equals does not. One degree of
        // yaw, further down, is already too much for ==.
        var nudged = new Quaternion(q.x + 1e-5f, q.y, q.z, q.w).Normalized;
        Assert.True(q == nudged);
        Assert.False(q != nudged);
        Assert.False(q.Equals(nudged));
        Assert.True(q != Quaternion.Euler(10f, 21f, 30f));
        Assert.Equal(q.GetHashCode(), new Quaternion(q.x, q.y, q.z, q.w).GetHashCode());
    }

    [Fact]
    public void Normalize_handles_degenerate_input()
    {
        // All components are zero, so there is no length to divide by and the answer is identity.
        // The NaN case below ends the same way.
        Assert.Equal(Quaternion.Identity, Quaternion.Normalize(default));
        Assert.Equal(Quaternion.Identity, new Quaternion(float.NaN, 0f, 0f, 1f).Normalized);
        var n = new Quaternion(0f, 2f, 0f, 0f).Normalized;
        Assert.Equal(new Quaternion(0f, 1f, 0f, 0f), n);
        Assert.False(new Quaternion(float.PositiveInfinity, 0f, 0f, 1f).IsFinite);
        Assert.True(Quaternion.Identity.IsFinite);
    }

    [Fact]
    public void Normalize_gives_the_bits_of_the_plain_formula_on_unit_and_near_unit_input()
    {
        // the plain formula: length, its inverse, four products
        static Quaternion Plain(Quaternion q)
        {
            float len = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
            // Written as a negated comparison so that a NaN length is caught too. The second test
            // catches an infinite length, whose inverse would be 0.
            if (!(len > 1e-6f) || !float.IsFinite(len)) return Quaternion.Identity;
            float inv = 1f / len;
            return new Quaternion(q.x * inv, q.y * inv, q.z * inv, q.w * inv);
        }

        // Fixed edge cases: signed zeros, exact unit lengths, a short length of 1e-4 that is still
        // above the limit, and all zeros.
        var cases = new List<Quaternion>
        {
            Quaternion.Identity, new(-0f, 0f, -0f, 1f), new(0f, 0f, 0f, -1f), new(1f, 0f, 0f, 0f),
            new(0.5f, 0.5f, 0.5f, 0.5f), new(0f, 2f, 0f, 0f), new(1e-4f, 0f, 0f, 0f), default,
        };
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var q = new Quaternion(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            cases.Add(q);
            var unitish = Plain(q);
            cases.Add(unitish); // mostly squared length exactly 1, some an ulp off
            // Moves x to the next float up, giving a length right beside 1, where a shortcut with
            // too loose a test would return different bits.
            cases.Add(new Quaternion(MathF.BitIncrement(unitish.x), unitish.y, unitish.z, unitish.w));
            cases.Add(Quaternion.Euler(i * 0.37f, i * -1.3f, i * 2.9f));
        }

        int unit = 0, other = 0;
        foreach (var q in cases)
        {
            // When the squared length is exactly 1, the root and its inverse are 1 too and the
            // products change nothing, so the input can be returned as it is. Any other value
            // needs the full formula, even one ulp away.
            if (q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w == 1f) unit++;
            else other++;
            var got = Quaternion.Normalize(q);
            var want = Plain(q);
            Assert.True(Bits(got) == Bits(want), $"{q}: {got} is not {want}");
        }
        // both ways through are taken many times
        Assert.True(unit > 500 && other > 500, $"unit {unit}, other {other}");

        static (int, int, int, int) Bits(Quaternion q) => (BitConverter.SingleToInt32Bits(q.x), BitConverter.SingleToInt32Bits(q.y), BitConverter.SingleToInt32Bits(q.z), BitConverter.SingleToInt32Bits(q.w));
    }

    [Fact]
    public void Rotating_by_numerics_gives_the_same_result()
    {
        var q = Quaternion.Euler(25f, -70f, 130f);
        var v = V(0.2f, 1.5f, -3f);
        var viaNumerics = System.Numerics.Vector3.Transform(v.ToNumerics(), q.ToNumerics());
        // The two libraries agree on what a quaternion does to a vector, so unlike a matrix it
        // needs no rearranging, and the round trip below is exact.
        Near(q * v, Vector3.FromNumerics(viaNumerics));
        Assert.Equal(q, Quaternion.FromNumerics(q.ToNumerics()));
    }
}
