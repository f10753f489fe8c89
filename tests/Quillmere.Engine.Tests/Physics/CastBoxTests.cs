using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillmere.Engine.Tests.Physics;

/// <summary>A sphere cast's box, taken from its centre and radius, must be the box Jitter's support walk gives, bit for bit.</summary>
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

    private static bool SameBits(JVector a, JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
