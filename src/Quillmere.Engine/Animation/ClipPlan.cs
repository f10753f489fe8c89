using System.Runtime.InteropServices;

namespace Quillmere.Engine;

/// <summary>
/// What sampling a clip can work out once instead of every frame: the distinct key-time lists (most bones of a
/// baked clip share one, so a key is found once per sample, not once per track), the angle of every pair of
/// neighbouring rotation keys, and per cut the tracks that do not move inside it. Built from one version of
/// the clip's keys; the clip builds a new one after any edit. Answers are the ones the plain formula gives.
/// </summary>
internal sealed class ClipPlan
{
    public readonly int Version;
    public readonly KeyTimes[] Groups;
    public readonly CurvePlan[] Curves;
    private readonly List<BoneCurve> source;
    private readonly List<ClipSegment> segments = new();

    public ClipPlan(List<BoneCurve> curves, int version)
    {
        Version = version;
        source = curves;
        var groups = new List<KeyTimes>();
        Curves = new CurvePlan[curves.Count];
        for (int k = 0; k < curves.Count; k++)
        {
            var c = curves[k];
            Curves[k] = new CurvePlan
            {
                PositionGroup = GroupOf(groups, c.Position?.Times, c.Position?.Count ?? 0),
                RotationGroup = GroupOf(groups, c.Rotation?.Times, c.Rotation?.Count ?? 0),
                ScaleGroup = GroupOf(groups, c.Scale?.Times, c.Scale?.Count ?? 0),
                Arcs = c.Rotation is { } r ? Arcs(r) : [],
            };
        }
        Groups = [.. groups];
    }

    private static int GroupOf(List<KeyTimes> groups, float[]? times, int count)
    {
        if (times is null || count == 0) return -1;
        var span = times.AsSpan(0, count);
        for (int g = 0; g < groups.Count; g++)
            if (groups[g].Times.AsSpan().SequenceEqual(span)) return g;
        groups.Add(new KeyTimes(span.ToArray()));
        return groups.Count - 1;
    }

    // the parts of Quaternion.SlerpUnclamped that depend only on the two keys, worked out the same way
    private static Arc[] Arcs(KeyTrack<Quaternion> track)
    {
        var arcs = new Arc[Math.Max(track.Count - 1, 0)];
        var v = track.Values;
        for (int i = 0; i < arcs.Length; i++)
        {
            var a = v[i];
            var b = v[i + 1];
            float cos = Quaternion.Dot(a, b);
            if (cos < 0f)
            {
                cos = -cos;
                b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            }
            if (cos > 0.9995f) arcs[i] = new Arc { Far = b, Theta = -1f };
            else
            {
                float theta = MathF.Acos(cos);
                arcs[i] = new Arc { Far = b, Theta = theta, InvSin = 1f / MathF.Sin(theta) };
            }
        }
        return arcs;
    }

    /// <summary>The tracks that hold still between two clip times. Shared by every state reading that stretch.</summary>
    public ClipSegment SegmentFor(float from, float to)
    {
        lock (segments)
        {
            for (int i = 0; i < segments.Count; i++)
                if (segments[i].From.Equals(from) && segments[i].To.Equals(to)) return segments[i];
            var s = new ClipSegment(this, source, from, to);
            segments.Add(s);
            return s;
        }
    }

    internal struct CurvePlan
    {
        public int PositionGroup, RotationGroup, ScaleGroup;
        public Arc[] Arcs;
    }

    internal struct Arc
    {
        public Quaternion Far; // the later key, on the near hemisphere of the earlier one
        public float Theta;    // negative: close enough for a plain lerp
        public float InvSin;
    }

    /// <summary>Quaternion.SlerpUnclamped(values[i], values[i + 1], t), with the key pair's part done ahead.</summary>
    public static Quaternion Slerp(Quaternion a, in Arc arc, float t)
    {
        var b = arc.Far;
        float wa, wb;
        if (arc.Theta < 0f)
        {
            wa = 1f - t;
            wb = t;
        }
        else
        {
            wa = MathF.Sin((1f - t) * arc.Theta) * arc.InvSin;
            wb = MathF.Sin(t * arc.Theta) * arc.InvSin;
        }
        // a true slerp of unit keys lands a float or two from unit length
        return NearUnitRoots.Normalize(new Quaternion(
            wa * a.x + wb * b.x,
            wa * a.y + wb * b.y,
            wa * a.z + wb * b.z,
            wa * a.w + wb * b.w));
    }
}

/// <summary>One key-time list shared by any number of tracks.</summary>
internal sealed class KeyTimes(float[] times)
{
    public readonly float[] Times = times;

    // keys walked from the cursor before a search over the whole list
    private const int WalkLimit = 6;

    /// <summary>
    /// The same answer as <see cref="KeyTrack{T}.Locate"/>. <paramref name="cursor"/> is where the last search
    /// ended; playback mostly stays on that key or moves a few on, so the search starts there.
    /// </summary>
    public int Locate(float t, ref int cursor, out float u)
    {
        var times = Times;
        int last = times.Length - 1;
        u = 0f;
        if (!(t > times[0])) return 0; // also catches NaN
        if (t >= times[last]) return last;
        // here times[0] < t < times[last]: exactly one lo has times[lo] <= t < times[lo + 1]
        int lo = cursor;
        if ((uint)lo >= (uint)last || !(times[lo] <= t)) lo = Search(times, t, last);
        else
        {
            // a model sampled a few times a second, or played fast, lies a few keys on: walk there (t < times[last]
            // ends the walk before the last key)
            int steps = 0;
            while (!(t < times[lo + 1]))
            {
                lo++;
                if (++steps == WalkLimit)
                {
                    if (!(t < times[lo + 1])) lo = Search(times, t, last);
                    break;
                }
            }
        }
        cursor = lo;
        u = (t - times[lo]) / (times[lo + 1] - times[lo]);
        return lo;
    }

    private static int Search(float[] times, float t, int last)
    {
        int lo = 0, hi = last; // times[lo] <= t < times[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        return lo;
    }
}

/// <summary>
/// For one stretch of clip time, the key whose value each track keeps throughout it, or -1 where the track moves.
/// Between equal keys the formula gives that key's value back, so a still track needs no search and no blend.
/// </summary>
internal sealed class ClipSegment
{
    public readonly ClipPlan Plan;
    public readonly float From, To;
    /// <summary>Three entries per curve: position, rotation, scale.</summary>
    public readonly int[] StillKey;

    public ClipSegment(ClipPlan plan, List<BoneCurve> curves, float from, float to)
    {
        Plan = plan;
        From = from;
        To = to;
        StillKey = new int[curves.Count * 3];
        for (int k = 0; k < curves.Count; k++)
        {
            var c = curves[k];
            StillKey[k * 3] = Still(c.Position, from, to);
            StillKey[k * 3 + 1] = Still(c.Rotation, from, to);
            StillKey[k * 3 + 2] = Still(c.Scale, from, to);
        }
    }

    private readonly List<Animation.SamplePlan> plans = new();

    /// <summary>The track list made for models whose bones sit in these slots, if one was made.</summary>
    public Animation.SamplePlan? SharedPlan(int[] slots)
    {
        lock (plans)
        {
            for (int i = 0; i < plans.Count; i++)
                if (plans[i].Slots.AsSpan().SequenceEqual(slots)) return plans[i];
            return null;
        }
    }

    /// <summary>Keeps a new track list for every model with the same slots (or hands back one kept meanwhile).</summary>
    public Animation.SamplePlan Keep(Animation.SamplePlan plan)
    {
        lock (plans)
        {
            for (int i = 0; i < plans.Count; i++)
                if (plans[i].Slots.AsSpan().SequenceEqual(plan.Slots)) return plans[i];
            plans.Add(plan);
            return plan;
        }
    }

    private static int Still<T>(KeyTrack<T>? track, float from, float to) where T : struct, IEquatable<T>
    {
        if (track is null || track.Count == 0) return -1;
        int first = track.Locate(from, out _);
        int end = track.Locate(to, out _);
        // every time in from..to reads keys first..last (the key after the one at "to" blends in above it)
        int last = Math.Min(end + 1, track.Count - 1);
        var v = track.Values;
        for (int i = first + 1; i <= end; i++)
            if (!v[i].Equals(v[first])) return -1;
        if (last == end || v[last].Equals(v[first])) return first;
        // A cut ending on a key reads that key with a blend of exactly 0 there, so the next one is never reached.
        // What it does read is this key blended with itself, which comes back bit for bit only for values the
        // blend cannot round; for others the stretch stays with the formula.
        if (!(track.Times[end] == to) || !BlendsToItself(v[first])) return -1;
        for (int i = first + 1; i <= end; i++)
            if (!SameBits(v[i], v[first])) return -1;
        return first;
    }

    private static bool SameBits<T>(T a, T b) where T : struct
        => MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref b)));

    // A lerp of a vector with itself adds (a - a) * u = +0 to each part, which leaves every part but -0 as it is.
    // A rotation with a part of 1 and the rest 0 keeps its dot at 1, takes the plain-lerp branch of the slerp,
    // and each part comes back: 0 times anything adds up to the same 0, and (1 - u) + u rounds to exactly 1
    // (1 - u is exact from u = 0.5 up, and below that off by at most half a step under 1).
    private static bool BlendsToItself<T>(T value) where T : struct
    {
        if (value is Vector3 p) return !IsMinusZero(p.x) && !IsMinusZero(p.y) && !IsMinusZero(p.z);
        if (value is Quaternion q)
            return Quaternion.Dot(q, q) == 1f && IsZeroOrOne(q.x) && IsZeroOrOne(q.y) && IsZeroOrOne(q.z) && IsZeroOrOne(q.w);
        return false;
    }

    private static bool IsMinusZero(float f) => BitConverter.SingleToInt32Bits(f) == unchecked((int)0x80000000);

    private static bool IsZeroOrOne(float f) => f == 0f || MathF.Abs(f) == 1f;
}
