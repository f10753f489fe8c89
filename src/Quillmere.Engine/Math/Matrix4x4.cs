using System.Globalization;
using System.Runtime.CompilerServices;
using N = System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Affine/projective 4x4 transform for column vectors: p' = M * p, and (A * B) * p = A * (B * p).
/// Stored as the transposed System.Numerics matrix (which uses row vectors), so the SIMD paths do the work.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    // numerics = transpose of this matrix; translation lives in M41..M43.
    private N.Matrix4x4 numerics;

    private Matrix4x4(N.Matrix4x4 numerics) => this.numerics = numerics;

    /// <summary>Builds from four columns (column 3 holds the translation).</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        numerics = new N.Matrix4x4(
            column0.x, column0.y, column0.z, column0.w,
            column1.x, column1.y, column1.z, column1.w,
            column2.x, column2.y, column2.z, column2.w,
            column3.x, column3.y, column3.z, column3.w);
    }

    public static Matrix4x4 Identity => new(N.Matrix4x4.Identity);

    public static Matrix4x4 Zero => default;

    /// <summary>Element at row, column (column-vector convention).</summary>
    public float this[int row, int column]
    {
        readonly get
        {
            CheckIndex(row, column);
            return numerics[column, row];
        }
        set
        {
            CheckIndex(row, column);
            numerics[column, row] = value;
        }
    }

    private static void CheckIndex(int row, int column)
    {
        if ((uint)row > 3 || (uint)column > 3)
        {
            throw new IndexOutOfRangeException("Matrix4x4 row and column must be 0..3.");
        }
    }

    /// <summary>Translate * Rotate * Scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        N.Matrix4x4 m = N.Matrix4x4.CreateFromQuaternion(rotation.ToNumerics());
        m.M11 *= scale.x; m.M12 *= scale.x; m.M13 *= scale.x;
        m.M21 *= scale.y; m.M22 *= scale.y; m.M23 *= scale.y;
        m.M31 *= scale.z; m.M32 *= scale.z; m.M33 *= scale.z;
        m.M41 = position.x; m.M42 = position.y; m.M43 = position.z;
        return new Matrix4x4(m);
    }

    public static Matrix4x4 Translate(Vector3 position) => new(N.Matrix4x4.CreateTranslation(position.ToNumerics()));

    public static Matrix4x4 Rotate(Quaternion rotation) => new(N.Matrix4x4.CreateFromQuaternion(rotation.ToNumerics()));

    public static Matrix4x4 Scale(Vector3 scale) => new(N.Matrix4x4.CreateScale(scale.ToNumerics()));

    /// <summary>Inverse, or all zeros when the matrix is singular.</summary>
    public readonly Matrix4x4 Inverse => N.Matrix4x4.Invert(numerics, out N.Matrix4x4 inv) ? new Matrix4x4(inv) : default;

    public readonly bool TryInvert(out Matrix4x4 inverse)
    {
        bool ok = N.Matrix4x4.Invert(numerics, out N.Matrix4x4 inv);
        inverse = new Matrix4x4(inv);
        return ok;
    }

    public readonly Matrix4x4 Transpose => new(N.Matrix4x4.Transpose(numerics));

    public readonly float Determinant => numerics.GetDeterminant();

    public readonly bool IsIdentity => numerics.IsIdentity;

    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(numerics.M11, numerics.M12, numerics.M13, numerics.M14),
        1 => new Vector4(numerics.M21, numerics.M22, numerics.M23, numerics.M24),
        2 => new Vector4(numerics.M31, numerics.M32, numerics.M33, numerics.M34),
        3 => new Vector4(numerics.M41, numerics.M42, numerics.M43, numerics.M44),
        _ => throw new IndexOutOfRangeException("Matrix4x4 column must be 0..3."),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(numerics.M11, numerics.M21, numerics.M31, numerics.M41),
        1 => new Vector4(numerics.M12, numerics.M22, numerics.M32, numerics.M42),
        2 => new Vector4(numerics.M13, numerics.M23, numerics.M33, numerics.M43),
        3 => new Vector4(numerics.M14, numerics.M24, numerics.M34, numerics.M44),
        _ => throw new IndexOutOfRangeException("Matrix4x4 row must be 0..3."),
    };

    /// <summary>Translation part (column 3).</summary>
    public readonly Vector3 GetPosition() => new(numerics.M41, numerics.M42, numerics.M43);

    /// <summary>Full projective transform of a point (divides by w).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        N.Vector4 r = N.Vector4.Transform(new N.Vector4(point.x, point.y, point.z, 1f), numerics);
        float invW = 1f / r.W;
        return new Vector3(r.X * invW, r.Y * invW, r.Z * invW);
    }

    /// <summary>Affine transform of a point (ignores the projective row); the fast path for TRS matrices.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => Vector3.FromNumerics(N.Vector3.Transform(point.ToNumerics(), numerics));

    /// <summary>Transforms a direction: rotation and scale, no translation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyVector(Vector3 vector) => Vector3.FromNumerics(N.Vector3.TransformNormal(vector.ToNumerics(), numerics));

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) =>
        Vector4.FromNumerics(N.Vector4.Transform(v.ToNumerics(), m.numerics));

    /// <summary>a * b applies b first, then a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new(b.numerics * a.numerics);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.numerics == b.numerics;

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => a.numerics != b.numerics;

    /// <summary>The System.Numerics form (row-vector convention, translation in M41..M43), ready for Vector3.Transform or a renderer.</summary>
    public readonly N.Matrix4x4 ToNumerics() => numerics;

    /// <summary>Wraps a System.Numerics matrix (row-vector convention).</summary>
    public static Matrix4x4 FromNumerics(N.Matrix4x4 m) => new(m);

    public readonly bool Equals(Matrix4x4 other) => numerics.Equals(other.numerics);

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode() => numerics.GetHashCode();

    public override readonly string ToString()
    {
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < 4; r++)
        {
            Vector4 row = GetRow(r);
            sb.Append(row.x.ToString("F5", CultureInfo.InvariantCulture)).Append('\t')
              .Append(row.y.ToString("F5", CultureInfo.InvariantCulture)).Append('\t')
              .Append(row.z.ToString("F5", CultureInfo.InvariantCulture)).Append('\t')
              .Append(row.w.ToString("F5", CultureInfo.InvariantCulture)).Append('\n');
        }

        return sb.ToString();
    }
}
