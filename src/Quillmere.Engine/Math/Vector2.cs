/*
 * Represents a pair of floats as a mutable value type, with static helpers that take copies and
 * return new values. The cut-offs below which a vector has no direction come from Vector3, and
 * SmoothDamp converts to Vector3 and back, so a change there alters results here. Normalize, Set
 * and the indexer setter write to the instance itself, so calling them on a copy leaves the source
 * as it was.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using N = System.Numerics;

namespace Quillmere.Engine;

/// <summary>2D point or direction (screen, UI, ground plane); +Y up, +X right.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 Zero => default;
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 Right => new(1f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Vector2 index must be 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Vector2 index must be 0 or 1.");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);

    /// <summary>
    /// Saves the root when only comparing lengths, provided the limit is squared too: (3, 4) gives
    /// 25, to be tested against 5 * 5.
    /// </summary>
    public readonly float SqrMagnitude => x * x + y * y;

    /// <summary>Unit-length copy, or zero when the vector is too short to have a direction.</summary>
    public readonly Vector2 Normalized
    {
        get
        {
            float m = Magnitude;
            // The strict test also sends a NaN length to zero, since NaN compares false. (3, 4)
            // has m = 5 and gives (0.6, 0.8).
            return m > Vector3.NormalizeEpsilon ? new Vector2(x / m, y / m) : default;
        }
    }

    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y);

    public void Normalize() => this = Normalized;

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    /// <summary>Z of the 3D cross product; positive when b is counter-clockwise from a.</summary>
    public static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    /// <summary>
    /// Quarter turn counter-clockwise with the length kept: (1, 0) becomes (0, 1).
    /// </summary>
    public static Vector2 Perpendicular(Vector2 v) => new(-v.y, v.x);

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    public static float SqrDistance(Vector2 a, Vector2 b) => (a - b).SqrMagnitude;

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));

    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float sq = d.SqrMagnitude;
        // The zero test avoids dividing by a zero distance below. The sign test stops a negative
        // step, whose square is positive, from counting as arrival; such a step moves away from
        // target.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        return current + d * (maxDistanceDelta / MathF.Sqrt(sq));
    }

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float sq = v.SqrMagnitude;
        // A sq above maxLength squared cannot be zero, so the root is a usable divisor. (3, 4)
        // limited to 2 is scaled by 2 / 5 to (1.2, 1.6).
        return sq > maxLength * maxLength ? v * (maxLength / MathF.Sqrt(sq)) : v;
    }

    public static Vector2 Project(Vector2 v, Vector2 onNormal)
    {
        float sq = onNormal.SqrMagnitude;
        // Dividing by sq means onNormal need not be unit length: (3, 4) onto (2, 0) is 6 / 4 = 1.5
        // times (2, 0), giving (3, 0). The second test catches a zero vector even if the Epsilon
        // product comes out as 0.
        return sq < Mathf.Epsilon * 8f || sq == 0f ? default : onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>
    /// The normal must be unit length, as nothing here divides by its length: (1, -1) about (0, 1)
    /// gives (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 direction, Vector2 normal) => direction - normal * (2f * Dot(direction, normal));

    /// <summary>Unsigned angle in degrees (0..180); 0 when either vector has no direction.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // Same "too short for a direction" rule as Normalized.
        float fromSq = from.SqrMagnitude, toSq = to.SqrMagnitude;
        if (fromSq <= Vector3.ZeroSqr || toSq <= Vector3.ZeroSqr)
        {
            return 0f;
        }

        float denom = MathF.Sqrt(fromSq * toSq);

        // Rounding can push the ratio just outside -1..1, where Acos returns NaN, hence the clamp.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        // A cross product of 0 keeps the plus sign, so exactly opposite vectors give 180, not
        // -180. Up to Right gives -90.
        return Cross(from, to) < 0f ? -angle : angle;
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The ref argument needs a Vector3 variable, so the velocity is widened with z = 0 and
        // copied back afterwards; without that copy the next call would start from a stale speed.
        Vector3 velocity = currentVelocity;
        Vector3 result = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
        currentVelocity = velocity;
        return result;
    }

    public static bool Approximately(Vector2 a, Vector2 b, float epsilon = 1e-5f) =>
        MathF.Abs(a.x - b.x) <= epsilon && MathF.Abs(a.y - b.y) <= epsilon;

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);

    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>
    /// Exact float comparison: NaN is unequal even to itself, unlike in Equals.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static explicit operator N.Vector2(Vector2 v) => new(v.x, v.y);

    public static explicit operator Vector2(N.Vector2 v) => new(v.X, v.Y);

    public readonly N.Vector2 ToNumerics() => new(x, y);

    public static Vector2 FromNumerics(N.Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// float.Equals treats two NaNs as equal, so a vector always equals itself and can be found
    /// again as a hash key.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2");

    /// <summary>
    /// The invariant culture keeps the decimal mark a dot, so it cannot be mistaken for the comma
    /// between components: F2 gives (1.50, 2.00).
    /// </summary>
    public readonly string ToString(string format) =>
        "(" + x.ToString(format, CultureInfo.InvariantCulture) + ", " + y.ToString(format, CultureInfo.InvariantCulture) + ")";
}
