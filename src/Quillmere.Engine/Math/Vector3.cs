/*
 * Provides three-float vector maths that Vector2 and Vector4 also lean on: both read the direction
 * cut-off declared here, and Vector2 damps through this SmoothDamp. A vector at or under the
 * cut-off counts as having no direction, so Normalized gives zero and Angle gives 0 instead of
 * dividing by almost nothing. SmoothDamp needs state between calls: the caller keeps
 * currentVelocity and passes the same variable at each step. Conversion to and from Vector2 is
 * implicit, so a z can be lost without a cast.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using N = System.Numerics;

namespace Quillmere.Engine;

/// <summary>Position, direction or scale in the left-handed, Y-up world (+Z forward, +X right).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector3 : IEquatable<Vector3>
{
    // Below this length a vector has no usable direction.
    internal const float NormalizeEpsilon = 1e-5f;
    /// <summary>
    /// Squared form of the cut-off, 1e-10, for testing a SqrMagnitude without a root; derived from
    /// NormalizeEpsilon so the two stay in step.
    /// </summary>
    internal const float ZeroSqr = NormalizeEpsilon * NormalizeEpsilon;

    public float x;
    public float y;
    public float z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 Zero => default;
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Forward
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => new(0f, 0f, 1f);
    }
    public static Vector3 Back => new(0f, 0f, -1f);
    public static Vector3 Up
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => new(0f, 1f, 0f);
    }
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    /// <summary>
    /// Useful as the start of a running Min, since any finite point wins against it;
    /// NegativeInfinity serves Max the same way.
    /// </summary>
    public static Vector3 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2.");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public readonly float SqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => x * x + y * y + z * z;
    }

    /// <summary>Unit-length copy, or zero when the vector is too short to have a direction.</summary>
    public readonly Vector3 Normalized
    {
        get
        {
            float d = x * x + y * y + z * z;
            // a unit one comes back as it is, as the division by exactly 1 would give it; many headings already are
            if (Mathf.RootIsOne(d)) return this;
            float m = MathF.Sqrt(d);
            // A NaN m fails the comparison and also ends as zero. (0, 3, 4) has m = 5 and gives
            // (0, 0.6, 0.8).
            return m > NormalizeEpsilon ? new Vector3(x / m, y / m, z / m) : default;
        }
    }

    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);

    public void Normalize() => this = Normalized;

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>Usual cross product; in this left-handed frame Cross(Right, Up) = Forward.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static Vector3 Normalize(Vector3 v) => v.Normalized;

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;

    public static float SqrDistance(Vector3 a, Vector3 b) => (a - b).SqrMagnitude;

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Steps toward target by at most maxDistanceDelta, landing exactly on it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.SqrMagnitude;
        // Returning at zero distance avoids the division by dist, and returning target itself
        // leaves no rounding residue. A negative step must skip the reach test, as its square
        // could pass it, and goes on to move away from target.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        float dist = MathF.Sqrt(sq);
        return current + d * (maxDistanceDelta / dist);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.SqrMagnitude;
        // An infinite maxLength squares to infinity, which no sq exceeds, so v comes back
        // unchanged; SmoothDamp relies on this when it has no speed limit.
        if (sq > maxLength * maxLength)
        {
            float m = MathF.Sqrt(sq);
            return v * (maxLength / m);
        }

        return v;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.SqrMagnitude;
        // Without a usable axis the projection is zero, so ProjectOnPlane then returns v
        // unchanged. The second test holds even if the Epsilon product comes out as 0.
        if (sq < Mathf.Epsilon * 8f || sq == 0f)
        {
            return default;
        }

        return onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>
    /// Taking away the part along the normal leaves the part in the plane: (1, 2, 3) with normal
    /// (0, 1, 0) gives (1, 0, 3).
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Mirrors direction about the plane with the given (unit) normal.</summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - normal * (2f * Dot(direction, normal));

    /// <summary>Unsigned angle in degrees (0..180); 0 when either vector has no direction.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // Same "too short for a direction" rule as Normalized.
        float fromSq = from.SqrMagnitude, toSq = to.SqrMagnitude;
        if (fromSq <= ZeroSqr || toSq <= ZeroSqr)
        {
            return 0f;
        }

        // two unit directions (most a turn compares) have a product of lengths whose root is exactly 1
        float lengths = fromSq * toSq;
        float c = Mathf.RootIsOne(lengths) ? Dot(from, to) : Dot(from, to) / MathF.Sqrt(lengths);
        // acos(1) is exactly 0: a heading already met (a fair share of a flock's turns) needs no acos
        if (c >= 1f) return 0f;
        // The return above has already dealt with the upper bound; the lower one still matters, as
        // rounding can put c slightly under -1, where Acos gives NaN.
        return MathF.Acos(Mathf.Clamp(c, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when the turn from 'from' to 'to' is clockwise seen from the tip of axis (about Up: toward Right).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // Just the sign of the dot product is used, so axis need not be unit length. Forward to
        // Right has the cross product (0, 1, 0), which about Up gives +90; exactly opposite
        // vectors have a zero one and give +180.
        return Dot(axis, Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>
    /// Moves current toward target like a critically damped spring, stepping position and
    /// currentVelocity together. With deltaTime 0 the decay factor is 1 and temp is 0, so neither
    /// moves.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps omega finite and, when maxSpeed is infinite, keeps maxSpeed * smoothTime
        // from becoming infinity times 0, which is NaN.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float k = omega * deltaTime;
        // Polynomial approximation of e^-k, the share of the motion left after this step:
        // smoothTime 0.2 and deltaTime 0.1 give omega 10, k 1 and 1 / 2.715, about 0.368.
        float exp = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);

        Vector3 change = current - target;
        Vector3 originalTarget = target;

        // Limiting the gap limits the speed: the spring pulls toward a point at most maxSpeed *
        // smoothTime away on the line to the real target, which originalTarget keeps for the check
        // at the end.
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        target = current - change;

        // Has to be computed before currentVelocity is overwritten, as it uses the old one. Going
        // from 0 to 10 at rest with the numbers above, change and temp are both -10, the velocity
        // becomes about 36.8 and output about 2.63.
        Vector3 temp = (currentVelocity + change * omega) * deltaTime;
        currentVelocity = (currentVelocity - temp * omega) * exp;
        Vector3 output = target + (change + temp) * exp;

        // Never pass the target: if we crossed it, stop on it.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            // The velocity is cleared too, or leftover speed would carry the next call past the
            // target.
            output = originalTarget;
            currentVelocity = default;
        }

        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>
    /// Checks the axes separately, so a diagonal gap can be longer than epsilon and still pass; a
    /// NaN component fails.
    /// </summary>
    public static bool Approximately(Vector3 a, Vector3 b, float epsilon = 1e-5f) =>
        MathF.Abs(a.x - b.x) <= epsilon && MathF.Abs(a.y - b.y) <= epsilon && MathF.Abs(a.z - b.z) <= epsilon;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    public static bool operator ==(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Drops z without a cast: (1, 2, 3) becomes (1, 2). A ground-plane pair of x and z has to be
    /// built by hand.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    public static explicit operator N.Vector3(Vector3 v) => new(v.x, v.y, v.z);

    public static explicit operator Vector3(N.Vector3 v) => new(v.X, v.Y, v.Z);

    public readonly N.Vector3 ToNumerics() => new(x, y, z);

    public static Vector3 FromNumerics(N.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Unlike ==, float.Equals counts NaN as equal to NaN, which hash lookups need.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format) =>
        "(" + x.ToString(format, CultureInfo.InvariantCulture) + ", " + y.ToString(format, CultureInfo.InvariantCulture) + ", "
        + z.ToString(format, CultureInfo.InvariantCulture) + ")";
}
