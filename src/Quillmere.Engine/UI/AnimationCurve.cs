namespace Quillmere.Engine;

/// <summary>One key of a curve: a value at a time, with the slopes going in and out (an infinite slope holds the value).</summary>
public struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    public float time = time;
    public float value = value;
    public float inTangent = inTangent;
    public float outTangent = outTangent;
}

/// <summary>A value over time through keys joined by cubic Hermite segments; clamped to the end keys outside them.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = Sorted(keys ?? []);
    }

    /// <summary>A copy of the keys, by time; setting sorts them.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set => keys = Sorted(value ?? []);
    }

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    private static Keyframe[] Sorted(Keyframe[] source)
    {
        var copy = (Keyframe[])source.Clone();
        // stable, so keys given at the same time keep their order
        var order = new int[copy.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int c = copy[a].time.CompareTo(copy[b].time);
            return c != 0 ? c : a.CompareTo(b);
        });
        var result = new Keyframe[copy.Length];
        for (int i = 0; i < order.Length; i++) result[i] = copy[order[i]];
        return result;
    }

    /// <summary>Adds a key in time order; -1 (and nothing added) when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time)) return -1;
        int at = 0;
        while (at < keys.Length && keys[at].time < key.time) at++;
        if (at < keys.Length && keys[at].time == key.time) return -1;
        var next = new Keyframe[keys.Length + 1];
        Array.Copy(keys, next, at);
        next[at] = key;
        Array.Copy(keys, at, next, at + 1, keys.Length - at);
        keys = next;
        return at;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var next = new Keyframe[keys.Length - 1];
        Array.Copy(keys, next, index);
        Array.Copy(keys, index + 1, next, index, keys.Length - index - 1);
        keys = next;
    }

    /// <summary>Replaces a key; returns its new index in time order.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        int at = AddKey(key);
        return at >= 0 ? at : index;
    }

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || !(t > k[0].time)) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;

        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid;
            else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        float dt = b.time - a.time;
        if (!(dt > 0f)) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line between two points.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Starts and ends with zero slope: a smooth ease in and out.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, value));
        return new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }
}
