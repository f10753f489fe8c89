/*
 * Checks vector arithmetic against hand-worked values and, for Angle and Normalized, against the
 * plain formula bit for bit. The helpers V and Near come from the static import; Near allows a
 * tolerance, while Assert.Equal is used where the result should be exact. The two bitwise tests
 * use seeded random input and end by asserting that enough inputs hit the special case, a cosine
 * of 1 or a squared length of 1.
 */
using Quillmere.Engine;
using static Quillmere.Engine.Tests.Math.MathAssert;

namespace Quillmere.Engine.Tests.Math;

public class VectorTests
{
    [Fact]
    public void Cross_and_SignedAngle_follow_the_left_handed_frame()
    {
        Assert.Equal(Vector3.Forward, Vector3.Cross(Vector3.Right, Vector3.Up));
        Assert.Equal(Vector3.Right, Vector3.Cross(Vector3.Up, Vector3.Forward));
        Assert.Equal(Vector3.Up, Vector3.Cross(Vector3.Forward, Vector3.Right));
        // Seen about Up, turning from Forward to Right is positive. Flipping either the target or
        // the axis flips the sign.
        Near(90f, Vector3.SignedAngle(Vector3.Forward, Vector3.Right, Vector3.Up));
        Near(-90f, Vector3.SignedAngle(Vector3.Forward, Vector3.Left, Vector3.Up));
        Near(-90f, Vector3.SignedAngle(Vector3.Forward, Vector3.Right, Vector3.Down));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]
    [InlineData(0, 0, 1, 0, 0, -3, 180)]
    [InlineData(0, 0, 2, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 1, 0, 1, 45)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)] // zero vector
    [InlineData(1e-8f, 0, 0, 0, 1, 0, 0)] // nearly zero vector
    public void Angle_is_unsigned_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Near(expected, Vector3.Angle(V(ax, ay, az), V(bx, by, bz)), 0.01f);
        // The 2D overload gets the x and z components. The rows keep y at 0 apart from the last,
        // where dropping it leaves a zero vector that must also give 0.
        Near(expected, Vector2.Angle(new Vector2(ax, az), new Vector2(bx, bz)), 0.01f);
    }

    [Fact]
    public void Angle_matches_the_clamped_arc_cosine_bit_for_bit()
    {
        // headings compared with themselves, with renormalised copies and with near neighbours reach a cosine of 1
        var rng = new Random(11);
        int atOne = 0;
        for (int i = 0; i < 20000; i++)
        {
            var a = V(rng.NextSingle() * 2f - 1f, (i & 1) == 0 ? 0f : rng.NextSingle() - 0.5f, rng.NextSingle() * 2f - 1f);
            // The first three kinds are parallel to a, so their cosine rounds to 1 or very near
            // it, on either side. The last is nudged by at most 5e-5 in x and z, for cosines at or
            // just below 1.
            var b = (i % 4) switch
            {
                0 => a,
                1 => a.Normalized,
                2 => a * (1f + rng.NextSingle()),
                _ => V(a.x + (rng.NextSingle() - 0.5f) * 1e-4f, a.y, a.z + (rng.NextSingle() - 0.5f) * 1e-4f),
            };
            float sa = a.SqrMagnitude, sb = b.SqrMagnitude;
            // Vectors this short have no usable direction, so the formula below does not describe
            // them. The rows for zero and nearly zero vectors in the theory above cover that case.
            if (sa <= 1e-10f || sb <= 1e-10f) continue;
            float c = Vector3.Dot(a, b) / MathF.Sqrt(sa * sb);
            if (c >= 1f) atOne++;
            float expected = MathF.Acos(Mathf.Clamp(c, -1f, 1f)) * Mathf.Rad2Deg;
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(Vector3.Angle(a, b)));
            // Swapping the arguments must give the same bits, so the result may not depend on
            // which vector comes first.
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(Vector3.Angle(b, a)));
        }
        Assert.True(atOne > 1000, $"only {atOne} pairs at a cosine of 1");
    }

    [Theory]
    [InlineData(3, 4, 0, 0.6f, 0.8f, 0)]
    [InlineData(0, -2, 0, 0, -1, 0)]
    [InlineData(1e-6f, 0, 0, 0, 0, 0)] // too short to have a direction
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Normalized_is_unit_or_zero(float x, float y, float z, float ex, float ey, float ez)
    {
        var v = V(x, y, z);
        Near(V(ex, ey, ez), v.Normalized, 1e-6f);
        // Normalized returns a new value and leaves v alone, whereas Normalize changes v in place.
        // Both must agree, including on giving zero for a length of 1e-6.
        v.Normalize();
        Near(V(ex, ey, ez), v, 1e-6f);
        Near(new Vector2(ex, ey), (Vector3)new Vector2(x, y).Normalized, 1e-6f);
    }

    [Fact]
    public void Normalized_gives_the_bits_of_dividing_by_the_length_also_for_unit_vectors()
    {
        // Compares Normalized with a plain division by the length. At a length of 1e-5 or less the
        // expected result is the zero vector, and comparing bits also catches a lost negative
        // zero.
        static void Same(Vector3 v)
        {
            float m = MathF.Sqrt(v.x * v.x + v.y * v.y + v.z * v.z);
            var divided = m > 1e-5f ? new Vector3(v.x / m, v.y / m, v.z / m) : default;
            var got = v.Normalized;
            Assert.True(BitConverter.SingleToInt32Bits(divided.x) == BitConverter.SingleToInt32Bits(got.x)
                && BitConverter.SingleToInt32Bits(divided.y) == BitConverter.SingleToInt32Bits(got.y)
                && BitConverter.SingleToInt32Bits(divided.z) == BitConverter.SingleToInt32Bits(got.z), $"{v} -> {got}, not {divided}");
        }

        var random = new Random(7);
        int unit = 0;
        foreach (var axis in new[] { V(1, 0, 0), V(-1, 0, 0), V(0, -1, 0), V(0, 0, 1), V(-0f, 1, -0f), V(0.6f, 0.8f, 0), V(0.6f, -0f, -0.8f) })
            Same(axis);
        for (int i = 0; i < 200_000; i++)
        {
            // The two scales put lengths well under and mostly over 1, while nearly all of them
            // stay above the 1e-5 cut-off.
            var v = V(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f) * (i % 3 == 0 ? 1e-3f : 7f);
            Same(v);
            var n = v.Normalized;   // about half of these square to exactly 1
            if (n.SqrMagnitude == 1f) unit++;
            // Normalising an already normalised vector is where returning the input unchanged is
            // tempting, and that must still match the division.
            Same(n);
        }
        Assert.True(unit > 10_000, $"only {unit} unit vectors tried");
    }

    [Theory]
    [InlineData(0.5f, 5)]
    [InlineData(2, 10)] // clamped
    [InlineData(-1, 0)]
    public void Lerp_clamps_t_but_LerpUnclamped_does_not(float t, float clamped)
    {
        var a = Vector3.Zero;
        var b = V(10f, 0f, 0f);
        Near(V(clamped, 0f, 0f), Vector3.Lerp(a, b, t));
        // With t = 2 the clamped version stops at 10 while the unclamped one goes on to 20, and
        // with t = -1 they give 0 and -10.
        Near(V(10f * t, 0f, 0f), Vector3.LerpUnclamped(a, b, t));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(10, 5)] // lands exactly on target, no overshoot
    [InlineData(0, 0)]
    public void MoveTowards_steps_by_max_delta(float maxDelta, float expectedDistanceMoved)
    {
        var target = V(0f, 5f, 0f);
        var got = Vector3.MoveTowards(Vector3.Zero, target, maxDelta);
        Near(expectedDistanceMoved, got.Magnitude);
        // Once the step covers the distance of 5, the result must equal the target exactly and not
        // merely lie close to it, so callers can compare for arrival.
        if (maxDelta >= 5f)
        {
            Assert.Equal(target, got);
        }
    }

    [Fact]
    public void Projection_reflection_and_clamp()
    {
        var v = V(3f, 4f, 5f);
        // The axis has length 2 on purpose: the dot product 8 over the squared length 4 gives 2,
        // and 2 times the axis is (0, 4, 0). Leaving out the division would give 16.
        Near(V(0f, 4f, 0f), Vector3.Project(v, V(0f, 2f, 0f)));
        Near(V(3f, 0f, 5f), Vector3.ProjectOnPlane(v, Vector3.Up));
        Assert.Equal(Vector3.Zero, Vector3.Project(v, Vector3.Zero));
        Near(V(1f, 1f, 0f), Vector3.Reflect(V(1f, -1f, 0f), Vector3.Up));
        Near(2f, Vector3.ClampMagnitude(v, 2f).Magnitude);
        Assert.Equal(v, Vector3.ClampMagnitude(v, 100f));
        Assert.Equal(V(3f, 8f, 15f), Vector3.Scale(v, V(1f, 2f, 3f)));
        Assert.Equal(V(1f, 2f, 3f), Vector3.Min(V(1f, 5f, 3f), V(4f, 2f, 6f)));
        Assert.Equal(V(4f, 5f, 6f), Vector3.Max(V(1f, 5f, 3f), V(4f, 2f, 6f)));
    }

    [Fact]
    public void Operators_conversions_and_indexer()
    {
        var a = V(1f, 2f, 3f);
        Assert.Equal(V(2f, 4f, 6f), a * 2f);
        Assert.Equal(V(2f, 4f, 6f), 2f * a);
        Assert.Equal(V(0.5f, 1f, 1.5f), a / 2f);
        Assert.Equal(V(-1f, -2f, -3f), -a);
        Assert.Equal(Vector3.Zero, a - a);
        Assert.True(a == V(1f, 2f, 3f));
        // A difference of 1e-4 in one component makes vectors unequal, while Approximately still
        // accepts one of about 1e-6.
        Assert.True(a != V(1f, 2f, 3.0001f));
        Assert.True(Vector3.Approximately(a, V(1f, 2f, 3.000001f)));

        // Converting to Vector2 drops z, and converting back fills it with 0, so the round trip
        // loses the 3.
        Vector2 flat = a;
        Assert.Equal(new Vector2(1f, 2f), flat);
        Vector3 back = flat;
        Assert.Equal(V(1f, 2f, 0f), back);

        Assert.Equal(3f, a[2]);
        a[0] = 9f;
        Assert.Equal(9f, a.x);
        Assert.Throws<IndexOutOfRangeException>(() => a[3]);

        Assert.Equal(a, Vector3.FromNumerics(a.ToNumerics()));
        Assert.Equal(14f, Vector3.Dot(V(1f, 2f, 3f), V(1f, 2f, 3f)));
        Near(5f, Vector3.Distance(Vector3.Zero, V(3f, 0f, 4f)));
    }

    [Fact]
    public void ToString_is_culture_invariant()
    {
        // The decimal point must stay a point even when the machine's culture writes a comma, and
        // the float vectors show two decimals.
        Assert.Equal("(1.00, -2.50, 3.14)", V(1f, -2.5f, 3.14159f).ToString());
        Assert.Equal("(0.50, 2.00)", new Vector2(0.5f, 2f).ToString());
        Assert.Equal("(1, -2, 3)", new Vector3Int(1, -2, 3).ToString());
    }

    [Fact]
    public void Int_vectors_round_half_to_even_and_convert()
    {
        // Halves go to the even neighbour: 2.5 to 2, -1.5 to -2 and 0.5 to 0. Floor happens to
        // give the same three numbers, and rounding halves away from zero would give 3, -2 and 1.
        Assert.Equal(new Vector3Int(2, -2, 0), Vector3Int.RoundToInt(V(2.5f, -1.5f, 0.5f)));
        Assert.Equal(new Vector3Int(2, -2, 0), Vector3Int.FloorToInt(V(2.5f, -1.5f, 0.5f)));
        Assert.Equal(new Vector2Int(3, -1), Vector2Int.CeilToInt(new Vector2(2.1f, -1.5f)));
        Vector3 f = new Vector3Int(1, 2, 3);
        Assert.Equal(V(1f, 2f, 3f), f);
        Assert.Equal(25, new Vector2Int(3, 4).SqrMagnitude);
    }
}
