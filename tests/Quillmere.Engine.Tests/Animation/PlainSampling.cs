/*
 * Scans a track's keys in order and blends the pair around a time. The ClipTime overloads do so at
 * Time and, when Mix is above zero, at OtherTime too, then blend the two results; Near compares
 * within Tolerance.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Anim;

/// <summary>The plain search-and-blend of one track that the sampling tests hold the model's poses to.</summary>
internal static class PlainSampling
{
    internal static Vector3 Plain(KeyTrack<Vector3> track, ClipTime at)
    {
        var a = Plain(track, at.Time, Vector3.LerpUnclamped);
        return at.Mix > 0f ? Vector3.LerpUnclamped(a, Plain(track, at.OtherTime, Vector3.LerpUnclamped), at.Mix) : a;
    }

    internal static Quaternion Plain(KeyTrack<Quaternion> track, ClipTime at)
    {
        var a = Plain(track, at.Time, Quaternion.SlerpUnclamped);
        return at.Mix > 0f ? Quaternion.SlerpUnclamped(a, Plain(track, at.OtherTime, Quaternion.SlerpUnclamped), at.Mix) : a;
    }

    // a linear scan for the last key at or before t; the ends hold
    internal static T Plain<T>(KeyTrack<T> track, float t, Func<T, T, float, T> blend) where T : struct
    {
        var times = track.Times;
        int last = track.Count - 1;
        // The negated test also sends a NaN time to the first key instead of into the scan.
        if (!(t > times[0])) return track.Values[0];
        if (t >= times[last]) return track.Values[last];
        // The returns above keep i + 1 in range. With keys at 0, 1 and 3, t = 2 stops at i = 1 and
        // gives u = 0.5.
        int i = 0;
        while (times[i + 1] <= t) i++;
        float u = (t - times[i]) / (times[i + 1] - times[i]);
        return u > 0f ? blend(track.Values[i], track.Values[i + 1], u) : track.Values[i];
    }

    internal const float Tolerance = 1e-5f;

    internal static bool Near(Vector3 a, Vector3 b) => (a - b).Magnitude <= Tolerance;

    /// <summary>
    /// Compares by component, so q and -q do not match although they are the same rotation.
    /// </summary>
    internal static bool Near(Quaternion a, Quaternion b)
        => MathF.Abs(a.x - b.x) <= Tolerance && MathF.Abs(a.y - b.y) <= Tolerance && MathF.Abs(a.z - b.z) <= Tolerance && MathF.Abs(a.w - b.w) <= Tolerance;
}
