/*
 * Compares BirdAgent.Lower and BirdAgent.Higher bit for bit with the plain conditional
 * expressions, over pairs of special values and seeded random ones.
 */
using Quillmere.Game.Agent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>The sweep bounds' lower and higher ends must pick the very operand the plain comparisons pick, zeros and NaNs too.</summary>
public sealed class BirdSweepBoundsTests
{
    private static readonly float[] Values =
        [0f, -0f, 1f, -1f, 0.1f, -0.1f, 1e-45f, -1e-45f, 3.4e38f, -3.4e38f, float.PositiveInfinity, float.NegativeInfinity, float.NaN, -float.NaN];

    [Fact]
    public void Lower_and_higher_are_the_comparisons_bit_for_bit()
    {
        var rng = new Random(20261230);
        var pairs = new List<(float, float)>();
        // Both orders of a pair are needed, since a failed comparison picks the second operand:
        // Lower(0, -0) is -0 but Lower(-0, 0) is +0, and Lower(NaN, 1) is 1 but Lower(1, NaN) is
        // NaN.
        foreach (float a in Values)
        foreach (float b in Values)
            pairs.Add((a, b));
        for (int i = 0; i < 10_000; i++)
        {
            float a = (float)(rng.NextDouble() * 200.0 - 100.0);
            pairs.Add((a, i % 3 == 0 ? a : (float)(rng.NextDouble() * 200.0 - 100.0)));
        }
        foreach (var (a, b) in pairs)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(a < b ? a : b), BitConverter.SingleToInt32Bits(BirdAgent.Lower(a, b)));
            Assert.Equal(BitConverter.SingleToInt32Bits(a > b ? a : b), BitConverter.SingleToInt32Bits(BirdAgent.Higher(a, b)));
        }
    }
}
