using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmere.Engine;

/// <summary>
/// The factors a normalisation scales by, 1 / Sqrt(d), for the squared lengths d a few floats either side of 1, each
/// worked out as the normalisations work it out (1 for the two whose root is 1, which leaves a finite part as it is).
/// The blend of two unit rotations (a turn's step) or a level look nearly always has one of them.
/// </summary>
internal static class NearUnitRoots
{
    public const uint Count = 16;
    private const int FirstBits = 0x3F800000 - 8;

    private static readonly float[] InverseRoots = Make();

    private static float[] Make()
    {
        var roots = new float[Count];
        for (int i = 0; i < roots.Length; i++) roots[i] = 1f / MathF.Sqrt(BitConverter.Int32BitsToSingle(FirstBits + i));
        return roots;
    }

    /// <summary>The square's place among the kept ones; Count or more when it is not one of them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Step(float squaredLength) => (uint)(BitConverter.SingleToInt32Bits(squaredLength) - FirstBits);

    /// <summary>The factor for a step below Count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float InverseRoot(uint step) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(InverseRoots), (int)step);

    /// <summary>Quaternion.Normalize's bits, a kept square scaled by its factor without the root and the division.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Normalize(Quaternion q)
    {
        uint step = Step(Quaternion.Dot(q, q));
        if (step >= Count) return Quaternion.Normalize(q);
        float inv = InverseRoot(step);
        return new Quaternion(q.x * inv, q.y * inv, q.z * inv, q.w * inv);
    }
}
