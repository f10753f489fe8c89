/*
 * Checks the scalar helpers of Mathf: rounding, sign, wrapping, interpolation, angles and
 * smoothing. Most tests are tables of inputs and expected results, with exact equality where the
 * answer must be exact and Near where rounding is expected. The smoothing tests instead run a
 * simulation, feeding each result and velocity into the next call and checking every step. Angles
 * are in degrees, and the angle helpers may return values outside 0 to 360.
 */
using Quillmere.Engine;
using static Quillmere.Engine.Tests.Math.MathAssert;

namespace Quillmere.Engine.Tests.Math;

public class MathfTests
{
    /// <summary>
    /// A value halfway between two integers goes to the even one: 1.5 and 2.5 both give 2, and 0.5
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.4f, -2)]
    public void Round_is_half_to_even(float value, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal((float)expected, Mathf.Round(value));
    }

    [Fact]
    public void NegatedIfBelowZero_has_the_bits_of_the_negation_it_stands_for()
    {
        // Both zeros, the smallest subnormal, infinity and two NaN patterns are here because a
        // sign trick on the bits could go wrong on them.
        float[] values = [1.5f, -2f, 0f, -0f, float.Epsilon, -float.MaxValue, float.PositiveInfinity, float.NaN, BitConverter.Int32BitsToSingle(-1)];
        float[] tests = [-1f, 1f, 0f, -0f, -float.Epsilon, float.Epsilon, float.NegativeInfinity, float.NaN, BitConverter.Int32BitsToSingle(-1)];
        int negated = 0;
        foreach (float value in values)
        foreach (float test in tests)
        {
            // The comparison is false for -0 and for NaN of either sign, so those tests must leave
            // the value alone even when their sign bit is set.
            float expected = test < 0f ? -value : value;
            // Bits are compared because == would call 0 and -0 equal and NaN unequal to itself.
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(Mathf.NegatedIfBelowZero(value, test)),
                $"{value:R} by {test:R}");
            if (test < 0f) negated++;
        }
        // Three of the nine tests are below zero (-1, -Epsilon and negative infinity), so 27 of
        // the 81 pairs are negated. This proves that both outcomes were reached.
        Assert.Equal(3 * values.Length, negated);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    [InlineData(float.NegativeInfinity, -1f)]
    public void Sign_treats_zero_as_positive(float value, float expected)
    {
        Assert.Equal(expected, Mathf.Sign(value));
        // Negative zero counts as positive too, although its sign bit is set.
        Assert.Equal(1f, Mathf.Sign(-0f));
    }

    /// <summary>
    /// From 0 to 190 the short way is 190 - 360 = -170. A half-turn could go either way, and the
    /// range settles it as +180.
    /// </summary>
    [Theory]
    [InlineData(0, 190, -170)]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(180, 0, 180)] // the half-turn is always +180
    [InlineData(0, -180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(720, 45, 45)]
    [InlineData(30, 30, 0)]
    public void DeltaAngle_is_shortest_in_minus180_exclusive_to_180(float current, float target, float expected) =>
        Near(expected, Mathf.DeltaAngle(current, target), 1e-3f);

    /// <summary>
    /// Repeat has period length and PingPong twice that. For t = -1 and length 3, Repeat gives -1 +
    /// 3 = 2, while PingPong mirrors about zero and gives 1.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 2, 1)]
    [InlineData(-1, 3, 2, 1)]
    [InlineData(3, 3, 0, 3)]
    [InlineData(-3, 3, 0, 3)]
    [InlineData(4.5f, 3, 1.5f, 1.5f)]
    [InlineData(6, 3, 0, 0)]
    [InlineData(0, 3, 0, 0)]
    public void Repeat_wraps_and_PingPong_bounces(float t, float length, float repeat, float pingPong)
    {
        Near(repeat, Mathf.Repeat(t, length), 1e-5f);
        Near(pingPong, Mathf.PingPong(t, length), 1e-5f);
    }

    [Fact]
    public void Repeat_of_a_tiny_negative_never_returns_length()
    {
        // -1e-9 + 360 rounds to exactly 360 in a float, so simply adding the length would break
        // the rule that the result stays below it.
        float r = Mathf.Repeat(-1e-9f, 360f);
        Assert.InRange(r, 0f, 359.9999f);
    }

    /// <summary>
    /// Ends may run downwards: (15 - 20) / (10 - 20) = 0.5. Equal ends give 0 whatever the value,
    /// where the plain formula would divide by zero.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 15, 0.5f)]
    [InlineData(10, 20, 30, 1f)]
    [InlineData(10, 20, 0, 0f)]
    [InlineData(20, 10, 15, 0.5f)]
    [InlineData(5, 5, 5, 0f)] // a == b
    [InlineData(5, 5, 99, 0f)]
    public void InverseLerp_clamps_and_handles_equal_ends(float a, float b, float value, float expected) =>
        Assert.Equal(expected, Mathf.InverseLerp(a, b, value));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.5f, 5)]
    [InlineData(1, 10)]
    [InlineData(-1, 0)]
    [InlineData(2, 10)]
    [InlineData(0.25f, 1.5625f)] // 10 * (0.0625 * 2.5)
    public void SmoothStep_eases_between_from_and_to(float t, float expected) => Near(expected, Mathf.SmoothStep(0f, 10f, t), 1e-5f);

    [Fact]
    public void Angle_helpers_take_the_short_way()
    {
        // The short way from 350 to 10 is +20. Partial moves are not wrapped, so halfway is 360,
        // but a step that reaches the target returns the target as given, 10 and not 370.
        Near(355f, Mathf.MoveTowardsAngle(350f, 10f, 5f));
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350f, 10f, 50f));
        Near(360f, Mathf.LerpAngle(350f, 10f, 0.5f));
        Near(370f, Mathf.LerpAngle(350f, 10f, 3f)); // t clamped
        Assert.Equal(7f, Mathf.MoveTowards(5f, 7f, 3f));
        Assert.Equal(4f, Mathf.MoveTowards(5f, -7f, 1f));
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 5f));
        Assert.Equal(50f, Mathf.LerpUnclamped(0f, 10f, 5f));
    }

    /// <summary>
    /// The tolerance grows with the inputs: a gap of 0.5 passes at a million, while 1e-40 is still
    /// told apart from 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-40f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)] // relative tolerance
    public void Approximately_uses_relative_tolerance(float a, float b, bool expected) => Assert.Equal(expected, Mathf.Approximately(a, b));

    [Fact]
    public void Small_helpers()
    {
        Assert.Equal(-1f, Mathf.Min(3f, -1f, 2f));
        Assert.Equal(3, Mathf.Max(3, -1, 2));
        // An empty array gives 0 instead of throwing.
        Assert.Equal(0f, Mathf.Max(Array.Empty<float>()));
        Assert.Equal(1f, Mathf.Clamp01(7f));
        Assert.Equal(-2, Mathf.Clamp(-5, -2, 2));
        Assert.Equal(-2, Mathf.FloorToInt(-1.5f));
        Assert.Equal(-1, Mathf.CeilToInt(-1.5f));
        Assert.False(Mathf.IsFinite(float.NaN));
        Near(1f, Mathf.Sin(90f * Mathf.Deg2Rad), 1e-6f);
    }

    // start, target, smoothTime, deltaTime, maxSpeed
    public static TheoryData<float, float, float, float, float> SmoothDampCases => new()
    {
        { 0f, 10f, 0.3f, 1f / 60f, float.PositiveInfinity },
        { 10f, -5f, 1f, 1f / 30f, float.PositiveInfinity },
        { 0f, 10f, 0.1f, 0.5f, float.PositiveInfinity }, // big steps relative to smoothTime
        { 0f, 100f, 0.5f, 1f / 60f, 20f },
        { 3f, 3f, 0.2f, 1f / 60f, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(SmoothDampCases))]
    public void SmoothDamp_converges_without_overshoot(float start, float target, float smoothTime, float dt, float maxSpeed)
    {
        float value = start, velocity = 0f;
        // Multiplying by the direction lets one check serve rising and falling cases. It is 0 when
        // start equals target, and then only the speed and final checks can fail.
        float direction = MathF.Sign(target - start);
        var v3 = V(start, 0f, 0f);
        var v3Velocity = Vector3.Zero;
        // Runs about 30 simulated seconds whatever the step, enough for the slowest case to
        // settle.
        for (int i = 0; i < (int)(30f / dt); i++)
        {
            float previous = value;
            value = Mathf.SmoothDamp(value, target, ref velocity, smoothTime, maxSpeed, dt);
            // The vector form moves along x only, with its own velocity, and must keep pace with
            // the scalar form.
            v3 = Vector3.SmoothDamp(v3, V(target, 0f, 0f), ref v3Velocity, smoothTime, maxSpeed, dt);

            Assert.True((value - previous) * direction >= -1e-5f, $"moved away at step {i}");
            Assert.True((target - value) * direction >= -1e-5f, $"overshot at step {i}: {value}");
            // With no speed limit the right side is infinite and this always holds. The slack
            // covers rounding.
            Assert.True(MathF.Abs(value - previous) <= maxSpeed * dt * 1.01f + 1e-5f, $"too fast at step {i}");
            Near(value, v3.x, 1e-3f);
        }

        Near(target, value, 1e-3f);
        Near(0f, velocity, 1e-3f);
    }

    [Fact]
    public void SmoothDampAngle_wraps_the_short_way()
    {
        float angle = 350f, velocity = 0f;
        for (int i = 0; i < 600; i++)
        {
            angle = Mathf.SmoothDampAngle(angle, 10f, ref velocity, 0.2f, 1f / 60f);
            // The angle climbs from 350 towards 370 without wrapping. Turning the long way, down
            // towards 10, would leave this range at once.
            Assert.InRange(angle, 349.99f, 370.01f);
        }

        Near(0f, Mathf.DeltaAngle(angle, 10f), 1e-3f);
    }
}
