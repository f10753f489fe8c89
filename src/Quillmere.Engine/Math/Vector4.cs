/*
 * Holds four floats and treats w as a plain fourth component: it counts in lengths, dot products,
 * interpolation and equality, and no operation divides by it. Vector2 and Vector3 convert
 * implicitly in both directions, filling the missing components with 0 on the way in and dropping
 * the extra ones on the way out, so mixed expressions compile without showing the change.
 * Normalized takes its cut-off from Vector3.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using N = System.Numerics;

namespace Quillmere.Engine;

/// <summary>Four-component vector (homogeneous points, matrix columns, packed parameters).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector4 : IEquatable<Vector4>
{
    /// <summary>
    /// Sequential layout makes the field order the memory order, 16 bytes in all, so reordering
    /// these fields changes what a raw copy contains.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Lets the caller choose w, where the implicit conversion from Vector3 sets 0; a homogeneous
    /// point takes w = 1.
    /// </summary>
    public Vector4(Vector3 v, float w) : this(v.x, v.y, v.z, w)
    {
    }

    public static Vector4 Zero => default;
    public static Vector4 One => new(1f, 1f, 1f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Vector4 index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Vector4 index must be 0..3.");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    /// <summary>
    /// All four components count, so (1, 2, 2, 4) gives 25 and a Magnitude of 5.
    /// </summary>
    public readonly float SqrMagnitude => x * x + y * y + z * z + w * w;

    public readonly Vector4 Normalized
    {
        get
        {
            float m = Magnitude;
            // A length at or under the cut-off, or a NaN one, gives the zero vector. (1, 1, 1, 1)
            // has m = 2 and gives 0.5 in each component.
            return m > Vector3.NormalizeEpsilon ? this / m : default;
        }
    }

    public void Normalize() => this = Normalized;

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Distance(Vector4 a, Vector4 b) => (a - b).Magnitude;

    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    public static Vector4 Min(Vector4 a, Vector4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));

    public static Vector4 Max(Vector4 a, Vector4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// With finite input t = 0 gives a exactly, while at t = 1 rounding can leave the result
    /// slightly off b.
    /// </summary>
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        Vector4 d = target - current;
        float sq = d.SqrMagnitude;
        // The zero test guards the division below. With just w differing, 0 to 10, and a step of
        // 4, sq is 100 against 16, so w moves by the factor 0.4 to 4.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        return current + d * (maxDistanceDelta / MathF.Sqrt(sq));
    }

    public static bool Approximately(Vector4 a, Vector4 b, float epsilon = 1e-5f) =>
        MathF.Abs(a.x - b.x) <= epsilon && MathF.Abs(a.y - b.y) <= epsilon
        && MathF.Abs(a.z - b.z) <= epsilon && MathF.Abs(a.w - b.w) <= epsilon;

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);

    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);

    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);

    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);

    public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);

    /// <summary>
    /// Float division, so d = 0 gives infinities or NaN, not an exception.
    /// </summary>
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    public static bool operator ==(Vector4 a, Vector4 b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;

    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    /// <summary>
    /// In homogeneous use w = 0 means a direction, which a matrix's translation does not move.
    /// </summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);

    /// <summary>
    /// Drops w without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6), so any perspective divide
    /// has to come first.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);

    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);

    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

    public static explicit operator N.Vector4(Vector4 v) => new(v.x, v.y, v.z, v.w);

    public static explicit operator Vector4(N.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public readonly N.Vector4 ToNumerics() => new(x, y, z, w);

    public static Vector4 FromNumerics(N.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Goes by float.Equals to agree with GetHashCode: NaN matches NaN here but not under ==.
    /// </summary>
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format) =>
        "(" + x.ToString(format, CultureInfo.InvariantCulture) + ", " + y.ToString(format, CultureInfo.InvariantCulture) + ", "
        + z.ToString(format, CultureInfo.InvariantCulture) + ", " + w.ToString(format, CultureInfo.InvariantCulture) + ")";
}
