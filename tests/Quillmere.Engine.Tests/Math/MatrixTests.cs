/*
 * Checks that Matrix4x4 builds, combines, inverts and converts transforms as a column-vector
 * matrix, with the translation in column 3. Expected points are mostly worked out another way, by
 * quaternion and vector arithmetic or by System.Numerics, so that the matrix code is not checked
 * against itself.
 */
using Quillmere.Engine;
using static Quillmere.Engine.Tests.Math.MathAssert;

namespace Quillmere.Engine.Tests.Math;

public class MatrixTests
{
    /// <summary>
    /// The scale is uneven and the rotation uses three axes, so applying the steps in a wrong order
    /// gives a visibly different point.
    /// </summary>
    private static readonly Vector3 Position = V(1f, -2f, 3f);
    private static readonly Quaternion Rotation = Quaternion.Euler(20f, 75f, -30f);
    private static readonly Vector3 Size = V(2f, 0.5f, 3f);

    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        var m = Matrix4x4.TRS(Position, Rotation, Size);
        var p = V(0.3f, 1.2f, -0.7f);
        Vector3 expected = Position + Rotation * Vector3.Scale(Size, p);
        Near(expected, m.MultiplyPoint3x4(p));
        Near(expected, m.MultiplyPoint(p));
        // MultiplyVector leaves out the translation, as a direction has no position.
        Near(Rotation * Vector3.Scale(Size, p), m.MultiplyVector(p));

        Near(Position, (Vector3)m.GetColumn(3));
        Near(Rotation * Vector3.Right * Size.x, (Vector3)m.GetColumn(0));
        Assert.Equal(1f, m.GetColumn(3).w);
        Assert.Equal(Position.x, m[0, 3]);
        Assert.Equal(Position, m.GetPosition());
    }

    [Fact]
    public void Product_applies_the_right_hand_matrix_first()
    {
        var a = Matrix4x4.TRS(Position, Rotation, Size);
        var b = Matrix4x4.TRS(V(-4f, 0f, 2f), Quaternion.Euler(0f, -40f, 10f), V(1f, 2f, 1f));
        var p = V(2f, 3f, -1f);
        Near(a.MultiplyPoint3x4(b.MultiplyPoint3x4(p)), (a * b).MultiplyPoint3x4(p));
        // Read from the inside out: scale, then rotate, then translate, which must equal the
        // single TRS matrix.
        Near(Matrix4x4.Translate(Position).MultiplyPoint3x4(Matrix4x4.Rotate(Rotation).MultiplyPoint3x4(Matrix4x4.Scale(Size).MultiplyPoint3x4(p))),
            a.MultiplyPoint3x4(p));
        Assert.Equal(a, Matrix4x4.Identity * a);
    }

    [Fact]
    public void Inverse_undoes_and_singular_gives_zero()
    {
        var m = Matrix4x4.TRS(Position, Rotation, Size);
        var p = V(5f, -1f, 0.25f);
        Near(p, m.Inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
        Near(p, (m * m.Inverse).MultiplyPoint(p));

        // Zero scale on y flattens space onto a plane, so no inverse exists. TryInvert reports it,
        // and Inverse gives the zero matrix instead of throwing.
        var flat = Matrix4x4.TRS(Position, Rotation, V(1f, 0f, 1f));
        Assert.False(flat.TryInvert(out _));
        Assert.Equal(Matrix4x4.Zero, flat.Inverse);
    }

    [Fact]
    public void MultiplyPoint_divides_by_w_and_numerics_form_agrees()
    {
        // The arguments are columns. The 1 at the end of the third makes w equal z, so (2, 4, 2)
        // is divided by 2 and becomes (1, 2, 1).
        var m = new Matrix4x4(new Vector4(1f, 0f, 0f, 0f), new Vector4(0f, 1f, 0f, 0f), new Vector4(0f, 0f, 1f, 1f), new Vector4(0f, 0f, 0f, 0f));
        Near(V(1f, 2f, 1f), m.MultiplyPoint(V(2f, 4f, 2f))); // w = z

        var trs = Matrix4x4.TRS(Position, Rotation, Size);
        var p = V(0.5f, 0.5f, 0.5f);
        // System.Numerics multiplies row vectors, so the results agree only if ToNumerics swaps
        // rows and columns.
        var viaNumerics = System.Numerics.Vector3.Transform(p.ToNumerics(), trs.ToNumerics());
        Near(trs.MultiplyPoint3x4(p), Vector3.FromNumerics(viaNumerics));
        Assert.Equal(trs, Matrix4x4.FromNumerics(trs.ToNumerics()));
        Near(trs.GetRow(1).y, trs[1, 1], 0f);
    }
}
