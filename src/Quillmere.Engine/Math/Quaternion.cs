// Rotations: left-handed, Y up, +Z forward; Euler(x, y, z) applies Z, then X, then Y (q = Y * X * Z), degrees.
// a * b rotates by b first, then a; q * v rotates v; a positive angle about Up turns Forward toward Right.
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using N = System.Numerics;

namespace Quillmere.Engine;

/// <summary>Unit quaternion rotation (x, y, z vector part, w scalar part).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Quaternion : IEquatable<Quaternion>
{
    // Dot above this counts as the same rotation for ==.
    private const float SameRotationDot = 1f - 1e-6f;

    public float x;
    public float y;
    public float z;
    public float w;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion Identity
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => new(0f, 0f, 0f, 1f);
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Quaternion index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Quaternion index must be 0..3.");
            }
        }
    }

    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(w);

    public static bool IsFiniteRotation(Quaternion q) => q.IsFinite;

    /// <summary>Unit-length copy; Identity when the length is ~0 or not finite.</summary>
    public readonly Quaternion Normalized => Normalize(this);

    public static Quaternion Normalize(Quaternion q)
    {
        float d = Dot(q, q);
        // a unit one comes back as it is, as the full sum would give it (it divides by exactly 1); about seven in
        // ten of the rotations a frame normalizes, from clips and turns, already are
        if (Mathf.RootIsOne(d)) return q;
        float len = MathF.Sqrt(d);
        if (!(len > 1e-6f) || !float.IsFinite(len))
        {
            return Identity;
        }

        float inv = 1f / len;
        return new Quaternion(q.x * inv, q.y * inv, q.z * inv, q.w * inv);
    }

    public void Normalize() => this = Normalize(this);

    /// <summary><see cref="Normalize(Quaternion)"/> written into <paramref name="unit"/>: a unit rotation in line, the rest out of line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Normalize(in Quaternion q, out Quaternion unit)
    {
        if (Mathf.RootIsOne(Dot(q, q))) unit = q;
        else NormalizeLong(q, out unit);
    }

    // written part by part: handed back whole, the four products would be stored as two halves and read as one
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void NormalizeLong(in Quaternion q, out Quaternion unit)
    {
        float len = MathF.Sqrt(Dot(q, q));
        if (!(len > 1e-6f) || !float.IsFinite(len))
        {
            unit = Identity;
            return;
        }
        float inv = 1f / len;
        unit.x = q.x * inv;
        unit.y = q.y * inv;
        unit.z = q.z * inv;
        unit.w = q.w * inv;
    }

    /// <summary>Euler angles in degrees, each in [0, 360); inverse of Euler().</summary>
    public Vector3 EulerAngles
    {
        readonly get
        {
            // Rotation matrix of Y * X * Z; work in double so near-gimbal poses stay accurate.
            double qx = x, qy = y, qz = z, qw = w;
            double n = qx * qx + qy * qy + qz * qz + qw * qw;
            if (n < 1e-12 || !double.IsFinite(n))
            {
                return default;
            }

            double s = 2.0 / n;
            double m00 = 1 - s * (qy * qy + qz * qz);
            double m01 = s * (qx * qy - qw * qz);
            double m02 = s * (qx * qz + qw * qy);
            double m10 = s * (qx * qy + qw * qz);
            double m11 = 1 - s * (qx * qx + qz * qz);
            double m12 = s * (qy * qz - qw * qx);
            double m22 = 1 - s * (qx * qx + qy * qy);

            double cosX = System.Math.Sqrt(m10 * m10 + m11 * m11);
            double ex, ey, ez;
            if (cosX > 1e-6)
            {
                ex = System.Math.Atan2(-m12, cosX);
                ey = System.Math.Atan2(m02, m22);
                ez = System.Math.Atan2(m10, m11);
            }
            else
            {
                // Looking straight up or down: yaw and roll share an axis, keep it all in yaw.
                ez = 0;
                if (m12 < 0)
                {
                    ex = System.Math.PI / 2;
                    ey = System.Math.Atan2(m01, m00);
                }
                else
                {
                    ex = -System.Math.PI / 2;
                    ey = System.Math.Atan2(-m01, m00);
                }
            }

            const double toDeg = 180.0 / System.Math.PI;
            return new Vector3(WrapDegrees(ex * toDeg), WrapDegrees(ey * toDeg), WrapDegrees(ez * toDeg));
        }
        set => this = Euler(value);
    }

    private static float WrapDegrees(double degrees)
    {
        double r = degrees % 360.0;
        if (r < 0) r += 360.0;
        float f = (float)r;
        return f >= 360f ? 0f : f;
    }

    /// <summary>Rotation by z about Forward, then x about Right, then y about Up (degrees).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * (Mathf.Deg2Rad * 0.5f), hy = y * (Mathf.Deg2Rad * 0.5f), hz = z * (Mathf.Deg2Rad * 0.5f);
        (float sx, float cx) = MathF.SinCos(hx);
        (float sy, float cy) = MathF.SinCos(hy);
        (float sz, float cz) = MathF.SinCos(hz);

        // Expanded Y * X * Z.
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Rotation of angle degrees about axis (clockwise seen from the axis tip); Identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        float m = axis.Magnitude;
        if (!(m > 1e-6f))
        {
            return Identity;
        }

        (float s, float c) = MathF.SinCos(angle * (Mathf.Deg2Rad * 0.5f));
        s /= m;
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, c);
    }

    /// <summary>Angle in degrees (0..360) and unit axis; axis is Right for no rotation.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        float w = Mathf.Clamp(q.w, -1f, 1f);
        angle = 2f * MathF.Acos(w) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (s < 1e-6f)
        {
            angle = 0f;
            axis = Vector3.Right;
            return;
        }

        axis = new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>Rotation whose Forward is forward and whose Up is as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized;
        if (f.SqrMagnitude == 0f)
        {
            return Identity;
        }

        Vector3 r = Vector3.Cross(up, f);
        float rm = r.Magnitude;
        if (rm > 1e-6f)
        {
            r /= rm;
        }
        else
        {
            // Forward parallel to up: keep Right as level as possible, as a pitch of +/-90 would.
            r = Vector3.ProjectOnPlane(Vector3.Right, f).Normalized;
            if (r.SqrMagnitude == 0f)
            {
                r = Vector3.Cross(Vector3.Up, f).Normalized;
            }
        }

        // Rebuild right from up so the basis stays orthonormal even when r came from a tiny cross product.
        Vector3 u = Vector3.Cross(f, r).Normalized;
        r = Vector3.Cross(u, f);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>
    /// LookRotation(new Vector3(x, 0, z), Up) bit for bit, for a heading with no height, which every walking and
    /// flying bird asks for each step: the same float steps, less those that multiply by 1, divide a zero by a
    /// length or rebuild an up that is already exactly Up, each kept to the sign of its zero.
    /// </summary>
    public static Quaternion LookRotationLevel(float x, float z)
    {
        // forward.Normalized, its y staying +0; a heading already of length 1 comes back as it is (over 1)
        float sq = x * x + z * z, fx = x, fz = z;
        if (!Mathf.RootIsOne(sq))
        {
            float m = MathF.Sqrt(sq);
            if (!(m > Vector3.NormalizeEpsilon)) return Identity;
            fx = x / m;
            fz = z / m;
        }

        // Right = Cross(Up, f) / its length, never short for a unit f; only the sign of its zero y is used below
        // (a zero over a length keeps its sign), and a sign is all its x and z give a zero factor
        float length = fz * fz + fx * fx;
        if (!(length > 0.25f) || !float.IsFinite(length)) return LookRotation(new Vector3(x, 0f, z), Vector3.Up);
        float ry = 0f * fx - 0f * fz;
        // Up = Cross(f, right), normalised: its y is Right's squared length over that length, a number near 1 that
        // its own length divides to exactly 1 (the square root of a float's rounded square is that float)
        float ux = 0f * (0f - fx) - fz * ry;
        float uz = fx * ry - 0f * fz;
        // Right again from Up and f. Its x is f's z, or a zero where that is one, which no sum below tells apart
        // from f's z, so the trace does not wait for the zeros.
        float m10 = uz * fx - ux * fz, m20 = ux * 0f - fx;
        float trace = fz + 1f + fz;
        // Facing ahead of the side or behind it (a trace above zero or not) changes from bird to bird about every other
        // turn, so both ways are worked out and one is picked by a mask. The second way's own test, 1 > f.z, always
        // holds for a trace at or below zero (a unit f.z of -0.5 or less).
        var ahead = Vector128.GreaterThan(Vector128.CreateScalarUnsafe(trace), Vector128<float>.Zero);
        float s = MathF.Sqrt(Mathf.Pick(ahead, trace + 1f, 2f - fz - fz)) * 2f;
        float far = (fx - m20) / s, near = 0.25f * s;
        float qx = Mathf.Pick(ahead, uz, ux + m10), qy = Mathf.Pick(ahead, far, near);
        float qz = Mathf.Pick(ahead, m10 - ux, 0f + uz), qw = Mathf.Pick(ahead, near, far);

        // Normalize, whose squared length only y and w add to; x and z are zeros, which its factor leaves alone.
        // Nearly all are 1 or a float or two under it, whose factor is kept (1 for those whose root is 1).
        float d = qy * qy + qw * qw;
        uint step = NearUnitRoots.Step(d);
        if (step < NearUnitRoots.Count)
        {
            float kept = NearUnitRoots.InverseRoot(step);
            return new Quaternion(qx, qy * kept, qz, qw * kept);
        }
        float len = MathF.Sqrt(d);
        if (!(len > 1e-6f) || !float.IsFinite(len)) return Identity;
        float inv = 1f / len;
        return new Quaternion(qx, qy * inv, qz, qw * inv);
    }

    // Orthonormal columns right, up, forward to quaternion.
    private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m10 = r.y, m20 = r.z;
        float m01 = u.x, m11 = u.y, m21 = u.z;
        float m02 = f.x, m12 = f.y, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }

        return Normalize(q);
    }

    /// <summary>Shortest rotation taking direction from onto direction to.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized;
        Vector3 b = to.Normalized;
        if (a.SqrMagnitude == 0f || b.SqrMagnitude == 0f)
        {
            return Identity;
        }

        float d = Vector3.Dot(a, b);
        Vector3 c = Vector3.Cross(a, b);

        // Decide parallel cases on the sine, not the cosine: near 0/180 degrees the cosine has no precision left.
        if (c.SqrMagnitude < 1e-12f)
        {
            if (d > 0f)
            {
                return Identity;
            }

            // Opposite: any perpendicular axis works; prefer Up so a flipped heading stays level.
            Vector3 axis = Vector3.Cross(Vector3.Up, a);
            if (axis.SqrMagnitude < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.Right, a);
            }

            axis = axis.Normalized;
            return new Quaternion(axis.x, axis.y, axis.z, 0f);
        }

        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public void SetFromToRotation(Vector3 from, Vector3 to) => this = FromToRotation(from, to);

    public void SetLookRotation(Vector3 forward, Vector3 up) => this = LookRotation(forward, up);

    public void SetLookRotation(Vector3 forward) => this = LookRotation(forward, Vector3.Up);

    /// <summary>Inverse rotation (conjugate scaled by 1/length²).</summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        // over a unit length the scale is exactly 1 and the conjugate is all there is (every turn undoes its model's
        // unit forward rotation)
        if (n == 1f) return new Quaternion(-q.x, -q.y, -q.z, q.w);
        if (!(n > 0f))
        {
            return Identity;
        }

        float inv = 1f / n;
        return new Quaternion(-q.x * inv, -q.y * inv, -q.z * inv, q.w * inv);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees between two rotations (0..180).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > SameRotationDot ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Constant-speed interpolation along the short arc; t may leave 0..1.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => SlerpUnclampedKnownArc(a, b, Dot(a, b), float.NaN, t);

    /// <summary>
    /// SlerpUnclamped given Dot(a, b) and, when the caller already took it, the acos of the dot's size (NaN when
    /// not): a turn that measured its arc does not measure it twice. The bits are the same either way.
    /// </summary>
    public static Quaternion SlerpUnclampedKnownArc(Quaternion a, Quaternion b, float cos, float theta, float t)
    {
        if (cos < 0f)
        {
            cos = -cos;
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        }

        float wa, wb;
        if (cos > 0.9995f)
        {
            // Nearly the same: plain lerp is accurate and avoids dividing by ~0.
            wa = 1f - t;
            wb = t;
        }
        else
        {
            if (float.IsNaN(theta)) theta = MathF.Acos(cos);
            float invSin = 1f / MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) * invSin;
            wb = MathF.Sin(t * theta) * invSin;
        }

        return Normalize(new Quaternion(
            wa * a.x + wb * b.x,
            wa * a.y + wb * b.y,
            wa * a.z + wb * b.z,
            wa * a.w + wb * b.w));
    }

    /// <summary>
    /// <see cref="SlerpUnclampedKnownArc"/> written into <paramref name="blend"/>, bit for bit, for two unit rotations
    /// (a turn's step): the blend's squared length then nearly always lies a few floats from 1, where it is scaled by
    /// the kept inverse root, with no branch on whether its root is exactly 1 (half of them) and no root or division.
    /// </summary>
    public static void SlerpUnitsKnownArc(Quaternion a, Quaternion b, float cos, float theta, float t, out Quaternion blend)
    {
        // SlerpUnclampedKnownArc's weighted sum, step for step, but the short way round is taken by flipping signs
        // under a mask: which way is short changes from bird to bird, which a branch would guess wrong half the time
        var flip = Mathf.SignWhereBelowZero(cos);
        cos = Mathf.FlipSign(cos, flip);
        b = new Quaternion(Mathf.FlipSign(b.x, flip), Mathf.FlipSign(b.y, flip), Mathf.FlipSign(b.z, flip), Mathf.FlipSign(b.w, flip));

        float wa, wb;
        if (cos > 0.9995f)
        {
            wa = 1f - t;
            wb = t;
        }
        else
        {
            if (float.IsNaN(theta)) theta = MathF.Acos(cos);
            float invSin = 1f / MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) * invSin;
            wb = MathF.Sin(t * theta) * invSin;
        }

        var q = new Quaternion(wa * a.x + wb * b.x, wa * a.y + wb * b.y, wa * a.z + wb * b.z, wa * a.w + wb * b.w);
        uint step = NearUnitRoots.Step(Dot(q, q));
        if (step < NearUnitRoots.Count)
        {
            float inv = NearUnitRoots.InverseRoot(step);
            blend.x = q.x * inv;
            blend.y = q.y * inv;
            blend.z = q.z * inv;
            blend.w = q.w * inv;
        }
        // by value: handed over by reference, the blend would be kept on the stack on the way in
        else blend = Normalize(q);
    }

    /// <summary>Normalised linear blend along the short arc, t clamped; cheaper than Slerp.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float sign = Dot(a, b) < 0f ? -1f : 1f;
        float wa = 1f - t, wb = t * sign;
        return Normalize(new Quaternion(
            wa * a.x + wb * b.x,
            wa * a.y + wb * b.y,
            wa * a.z + wb * b.z,
            wa * a.w + wb * b.w));
    }

    /// <summary>Turns from toward to by at most maxDegreesDelta, landing exactly on to.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f)
        {
            return to;
        }

        if (maxDegreesDelta >= angle)
        {
            return to;
        }

        return SlerpUnclamped(from, to, maxDegreesDelta / angle);
    }

    /// <summary>Hamilton product: rotate by b first, then by a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates v by q (q assumed unit length).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + w t + q.xyz x t, with t = 2 (q.xyz x v).
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>True when both describe (almost) the same rotation; Equals stays exact.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > SameRotationDot;

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static explicit operator N.Quaternion(Quaternion q) => new(q.x, q.y, q.z, q.w);

    public static explicit operator Quaternion(N.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly N.Quaternion ToNumerics() => new(x, y, z, w);

    public static Quaternion FromNumerics(N.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5");

    public readonly string ToString(string format) =>
        "(" + x.ToString(format, CultureInfo.InvariantCulture) + ", " + y.ToString(format, CultureInfo.InvariantCulture) + ", "
        + z.ToString(format, CultureInfo.InvariantCulture) + ", " + w.ToString(format, CultureInfo.InvariantCulture) + ")";
}
