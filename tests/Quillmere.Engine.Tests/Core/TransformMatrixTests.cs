/*
 * Checks Transform.LocalMatrix against the matrix product built from System.Numerics factories for
 * the same position, rotation and scale. Each data row feeds both paths, and all sixteen elements
 * must match.
 */
using Quillmere.Engine;
using N = System.Numerics;

namespace Quillmere.Engine.Tests.Core;

public sealed class TransformMatrixTests
{
    // position, rotation (x, y, z, w) and scale; the written-out matrix must be the products' bit for bit
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f, 1f, 1f)]
    [InlineData(-0f, -0f, -0f, -0f, -0f, -0f, 1f, -2f, 1f, 1f)]
    [InlineData(3.25f, -1.5f, 1e-7f, 0.1f, -0.7f, 0.2f, 0.677f, 1f, 1f, 1f)]
    [InlineData(-12f, 0.3f, 88f, 0f, -0.7071068f, 0f, 0.7071068f, 0.5f, 2f, 0.25f)]
    [InlineData(1f, 2f, 3f, 0f, 1f, 0f, 0f, -1f, 1f, -0f)]
    [InlineData(5f, 5f, 5f, -0.5f, -0.5f, -0.5f, 0.5f, 0f, 3f, 1e-20f)]
    public void The_written_out_local_matrix_is_the_scale_rotation_translation_product(
        float px, float py, float pz, float qx, float qy, float qz, float qw, float sx, float sy, float sz)
    {
        // System.Numerics multiplies row vectors from the left, so the leftmost factor acts first:
        // scale, then rotation, then translation. Another order would rotate or scale the offset
        // too.
        var product = N.Matrix4x4.CreateScale(sx, sy, sz)
            * N.Matrix4x4.CreateFromQuaternion(new N.Quaternion(qx, qy, qz, qw))
            * N.Matrix4x4.CreateTranslation(px, py, pz);
        var written = Transform.LocalMatrix(new Vector3(px, py, pz), new Quaternion(qx, qy, qz, qw), new Vector3(sx, sy, sz));
        // Comparing raw bits separates -0 from 0, which float equality treats as equal, and allows
        // no rounding tolerance.
        for (int row = 0; row < 4; row++)
        for (int column = 0; column < 4; column++)
            Assert.Equal(BitConverter.SingleToInt32Bits(product[row, column]), BitConverter.SingleToInt32Bits(written[row, column]));
    }
}
