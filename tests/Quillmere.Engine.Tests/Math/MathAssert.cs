/*
 * Assertions with a tolerance, brought into the maths tests by a static using, whose failure
 * messages print both values in enough digits to see a small difference.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Math;

internal static class MathAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Approximately(expected, actual, eps), $"expected {expected.ToString("F5")} but got {actual.ToString("F5")}");
    }

    public static void Near(float expected, float actual, float eps = 1e-4f)
    {
        // NaN fails here because comparing with it is false. Two equal infinities fail too, since
        // their difference is NaN.
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected:R} but got {actual:R}");
    }

    /// <summary>Same rotation (q and -q count as equal) within degrees.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        float angle = Quaternion.Angle(expected, actual);
        Assert.True(angle <= degrees, $"rotations differ by {angle:R} degrees: expected {expected} got {actual}");
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
