using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillmere.Engine.Tests.Physics;

/// <summary>
/// A sphere cast's box, taken from its centre and radius, must be the box Jitter's support walk gives, bit for bit; the
/// grids' entry test must part a box from a query's exactly where the plain comparisons do.
/// </summary>
public sealed class CastBoxTests
{
    [Fact]
    public void A_spheres_box_is_the_support_walks_box_bit_for_bit()
    {
        var random = new UniformRandom(20261230);
        int checkedCount = 0;
        for (int i = 0; i < 200_000; i++)
        {
            // the map's middle and far out, radii from a thread to a wide sweep, odd ones with many bits set
            float spread = (i % 4) switch { 0 => 1f, 1 => 60f, 2 => 400f, _ => 1e5f };
            var position = new JVector(random.Range(-spread, spread), random.Range(-spread, spread), random.Range(-spread, spread));
            float radius = (i % 3) switch { 0 => random.Range(0.03f, 0.4f), 1 => random.Range(1e-6f, 0.05f), _ => random.Range(0.4f, 12f) };
            if (i % 17 == 0) position = new JVector(-0f, 0f, position.Z);
            var sphere = SupportPrimitives.CreateSphere(radius);
            ShapeHelper.CalculateBoundingBox(in sphere, JQuaternion.Identity, in position, out JBoundingBox walked);
            PhysicsQuery.SphereBox(in position, radius, out JBoundingBox direct);
            Assert.True(SameBits(walked.Min, direct.Min) && SameBits(walked.Max, direct.Max),
                $"centre {position.X:R},{position.Y:R},{position.Z:R} radius {radius:R}: {walked.Min.X:R}..{walked.Max.X:R} against {direct.Min.X:R}..{direct.Max.X:R}");
            checkedCount++;
        }
        Assert.Equal(200_000, checkedCount);
    }

    [Fact]
    public void The_grids_entry_test_parts_boxes_exactly_where_the_six_comparisons_do()
    {
        var random = new UniformRandom(20261231);
        float[] odd = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, 0f];
        int apart = 0, near = 0;
        for (int i = 0; i < 200_000; i++)
        {
            // boxes around a query, touching it, on its faces, and ones with bounds that are not numbers or endless
            var v = new float[12];
            for (int k = 0; k < 3; k++)
            {
                // whole numbers now and then, so faces meet exactly; a box turned inside out now and then
                v[6 + k] = random.Range(0, 6) == 0 ? random.Range(-1, 2) : random.Range(-1f, 1f);
                v[9 + k] = v[6 + k] + (random.Range(0, 6) == 0 ? random.Range(0, 2) : random.Range(0f, 2f));
                v[k] = random.Range(0, 6) == 0 ? random.Range(-2, 3) : random.Range(-2f, 2f);
                v[3 + k] = v[k] + (random.Range(0, 10) == 0 ? -0.5f : random.Range(0f, 2f));
            }
            if (i % 5 == 0) v[random.Range(0, 12)] = odd[random.Range(0, odd.Length)];
            if (i % 7 == 0) v[random.Range(0, 6)] = v[6 + random.Range(0, 6)];
            var min = new JVector(v[0], v[1], v[2]);
            var max = new JVector(v[3], v[4], v[5]);
            var low = new JVector(v[6], v[7], v[8]);
            var high = new JVector(v[9], v[10], v[11]);
            int shape = random.Range(int.MinValue, int.MaxValue);
            bool expected = min.X > high.X || max.X < low.X || min.Z > high.Z || max.Z < low.Z || min.Y > high.Y || max.Y < low.Y;
            Assert.Equal(expected, PhysicsQuery.GridEntryApart(in min, in max, shape, in low, in high));
            if (expected) apart++;
            else near++;
        }
        // both answers are asked many times
        Assert.True(apart > 10_000 && near > 10_000, $"{apart} apart, {near} near");
    }

    private static bool SameBits(JVector a, JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
