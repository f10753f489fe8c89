using System.Runtime.CompilerServices;

namespace Quillmere.Engine;

/// <summary>
/// Keyframed local poses for bones under a model root, authored in code. Each bone path ("body/neck/head",
/// "" for the root itself) may have a position, a rotation and a scale track; values between keys are
/// interpolated linearly (rotations along the short arc). Before the first key and after the last one the
/// nearest key holds.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurve> curves = new();
    private readonly List<string> paths = new();
    private readonly Dictionary<string, int> curveByPath = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<Transform, RootBinding> rootBindings = new();
    private string name;
    private float frameRate = 30f;
    private float length;

    // Bumped whenever the set of paths changes, so cached bindings re-resolve.
    internal int LayoutVersion { get; private set; }

    // Bumped on every key edit, so the sampling plan is worked out again.
    private int keysVersion;
    private ClipPlan? plan;

    /// <summary>The sampling plan for the keys as they are now.</summary>
    internal ClipPlan Plan
    {
        get
        {
            var p = plan;
            if (p is null || p.Version != keysVersion) plan = p = new ClipPlan(curves, keysVersion);
            return p;
        }
    }

    internal List<BoneCurve> Curves => curves;

    public AnimationClip(string name = "")
    {
        this.name = name ?? "";
    }

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public float FrameRate
    {
        get => frameRate;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "AnimationClip: the frame rate must be positive.");
            frameRate = value;
        }
    }

    /// <summary>Seconds. Adding keys stretches it to the last key; it may be set longer to hold the end.</summary>
    public float Length
    {
        get => length;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "AnimationClip: the length must be zero or more.");
            length = value;
        }
    }

    /// <summary>Clips built in code are legacy clips; a component refuses a clip with this off.</summary>
    public bool IsLegacy { get; set; } = true;

    /// <summary>The wrap mode states made from this clip start with.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>Frames in the clip: frame rate (at least 1) times length, rounded half to even, at least 1.</summary>
    public int FrameCount => System.Math.Max(1, Mathf.RoundToInt(MathF.Min(MathF.Max(frameRate, 1f) * length, int.MaxValue / 2f)));

    /// <summary>The frame rate used to turn frame numbers into seconds.</summary>
    internal float FramesPerSecond => MathF.Max(frameRate, 1f);

    /// <summary>Bone paths with at least one track, in the order they were first keyed.</summary>
    public IReadOnlyList<string> Paths => paths;

    public bool HasCurves => curves.Count > 0;

    // ---- authoring ----

    public void SetPositionKeys(string path, params (float time, Vector3 value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys) CheckKey(k.time, k.value.IsFinite);
        var c = CurveFor(path);
        c.Position = keys.Length == 0 ? null : KeyTrack<Vector3>.From(keys);
        keysVersion++;
        Stretch(c.Position);
    }

    public void SetRotationKeys(string path, params (float time, Quaternion value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys) CheckKey(k.time, k.value.IsFinite);
        var c = CurveFor(path);
        keysVersion++;
        if (keys.Length == 0) { c.Rotation = null; return; }
        var normalized = new (float, Quaternion)[keys.Length];
        for (int i = 0; i < keys.Length; i++) normalized[i] = (keys[i].time, Quaternion.Normalize(keys[i].value));
        c.Rotation = KeyTrack<Quaternion>.From(normalized);
        Stretch(c.Rotation);
    }

    public void SetScaleKeys(string path, params (float time, Vector3 value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys) CheckKey(k.time, k.value.IsFinite);
        var c = CurveFor(path);
        c.Scale = keys.Length == 0 ? null : KeyTrack<Vector3>.From(keys);
        keysVersion++;
        Stretch(c.Scale);
    }

    /// <summary>Adds one key to each track given; a key already at that time is replaced.</summary>
    public AnimationClip AddKey(string path, float time, Vector3? localPosition = null, Quaternion? localRotation = null, Vector3? localScale = null)
    {
        CheckKey(time, (localPosition?.IsFinite ?? true) && (localRotation?.IsFinite ?? true) && (localScale?.IsFinite ?? true));
        var c = CurveFor(path);
        if (localPosition is { } p) (c.Position ??= new KeyTrack<Vector3>()).Insert(time, p);
        if (localRotation is { } r) (c.Rotation ??= new KeyTrack<Quaternion>()).Insert(time, Quaternion.Normalize(r));
        if (localScale is { } s) (c.Scale ??= new KeyTrack<Vector3>()).Insert(time, s);
        keysVersion++;
        if (time > length) length = time;
        return this;
    }

    public void ClearCurves()
    {
        curves.Clear();
        paths.Clear();
        curveByPath.Clear();
        LayoutVersion++;
        keysVersion++;
    }

    private BoneCurve CurveFor(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (curveByPath.TryGetValue(path, out int i)) return curves[i];
        var c = new BoneCurve(path);
        curveByPath.Add(path, curves.Count);
        curves.Add(c);
        paths.Add(path);
        LayoutVersion++;
        keysVersion++;
        return c;
    }

    private static void CheckKey(float time, bool valueFinite)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), "AnimationClip: key times must be zero or more.");
        if (!valueFinite) throw new ArgumentException("AnimationClip: key values must be finite.");
    }

    private void Stretch<T>(KeyTrack<T>? track) where T : struct
    {
        if (track is not null && track.LastTime > length) length = track.LastTime;
    }

    // ---- sampling ----

    /// <summary>
    /// Writes the clip's pose at <paramref name="time"/> seconds into the bones under <paramref name="root"/>,
    /// moving each bone from its current local pose towards the clip's by <paramref name="weight"/> (1 overwrites).
    /// Paths that name no bone are skipped. Bones are looked up once per root; call <see cref="ForgetBinding"/>
    /// after changing that hierarchy.
    /// </summary>
    public void SampleInto(Transform root, float time, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(weight > 0f) || !float.IsFinite(time)) return;
        if (!rootBindings.TryGetValue(root, out var binding))
        {
            binding = new RootBinding();
            rootBindings.Add(root, binding);
        }
        if (binding.Version != LayoutVersion) binding.Resolve(this, root);

        float w = MathF.Min(weight, 1f);
        var at = new ClipTime(time);
        var bones = binding.Bones;
        for (int i = 0; i < curves.Count; i++)
        {
            var bone = bones[i];
            if (bone is null || bone.IsDestroyed) continue;
            Apply(bone, curves[i], at, w);
        }
    }

    /// <summary>Drops the cached bone lookup for a root so the next sample finds the bones again.</summary>
    public void ForgetBinding(Transform root) => rootBindings.Remove(root);

    /// <summary>The bone a path names under a root: "" is the root itself.</summary>
    internal static Transform? Resolve(Transform root, string path) => path.Length == 0 ? root : root.Find(path);

    internal static void Apply(Transform bone, BoneCurve c, in ClipTime at, float w)
    {
        if (c.Position is { } p)
        {
            var v = Sample(p, at);
            bone.LocalPosition = w >= 1f ? v : Vector3.LerpUnclamped(bone.LocalPosition, v, w);
        }
        if (c.Rotation is { } r)
        {
            var q = Sample(r, at);
            bone.LocalRotation = w >= 1f ? q : Quaternion.SlerpUnclamped(bone.LocalRotation, q, w);
        }
        if (c.Scale is { } s)
        {
            var v = Sample(s, at);
            bone.LocalScale = w >= 1f ? v : Vector3.LerpUnclamped(bone.LocalScale, v, w);
        }
    }

    internal static Vector3 Sample(KeyTrack<Vector3> track, in ClipTime at)
    {
        var a = Evaluate(track, at.Time);
        return at.Mix > 0f ? Vector3.LerpUnclamped(a, Evaluate(track, at.OtherTime), at.Mix) : a;
    }

    internal static Quaternion Sample(KeyTrack<Quaternion> track, in ClipTime at)
    {
        var a = Evaluate(track, at.Time);
        return at.Mix > 0f ? Quaternion.SlerpUnclamped(a, Evaluate(track, at.OtherTime), at.Mix) : a;
    }

    private static Vector3 Evaluate(KeyTrack<Vector3> track, float t)
    {
        int i = track.Locate(t, out float u);
        var v = track.Values;
        return u > 0f ? Vector3.LerpUnclamped(v[i], v[i + 1], u) : v[i];
    }

    private static Quaternion Evaluate(KeyTrack<Quaternion> track, float t)
    {
        int i = track.Locate(t, out float u);
        var v = track.Values;
        return u > 0f ? Quaternion.SlerpUnclamped(v[i], v[i + 1], u) : v[i];
    }

    private sealed class RootBinding
    {
        public int Version = -1;
        public Transform?[] Bones = [];

        public void Resolve(AnimationClip clip, Transform root)
        {
            var list = clip.curves;
            Bones = new Transform?[list.Count];
            for (int i = 0; i < list.Count; i++) Bones[i] = AnimationClip.Resolve(root, list[i].Path);
            Version = clip.LayoutVersion;
        }
    }
}

/// <summary>Where to read a clip: one time, or a mix of two (the closing frame of a looped cut).</summary>
internal readonly struct ClipTime(float time, float otherTime = 0f, float mix = 0f)
{
    public readonly float Time = time;
    public readonly float OtherTime = otherTime;
    public readonly float Mix = mix;
}

/// <summary>The tracks of one bone path.</summary>
internal sealed class BoneCurve(string path)
{
    public readonly string Path = path;
    public KeyTrack<Vector3>? Position;
    public KeyTrack<Quaternion>? Rotation;
    public KeyTrack<Vector3>? Scale;
}

/// <summary>Keys sorted by time; keys sharing a time make a step.</summary>
internal sealed class KeyTrack<T> where T : struct
{
    public float[] Times = new float[4];
    public T[] Values = new T[4];
    public int Count;

    public float LastTime => Count == 0 ? 0f : Times[Count - 1];

    public static KeyTrack<T> From((float time, T value)[] keys)
    {
        var track = new KeyTrack<T> { Times = new float[keys.Length], Values = new T[keys.Length] };
        // insertion sort: stable, so equal times keep the order they were given in
        for (int i = 0; i < keys.Length; i++)
        {
            int j = i;
            while (j > 0 && track.Times[j - 1] > keys[i].time)
            {
                track.Times[j] = track.Times[j - 1];
                track.Values[j] = track.Values[j - 1];
                j--;
            }
            track.Times[j] = keys[i].time;
            track.Values[j] = keys[i].value;
        }
        track.Count = keys.Length;
        return track;
    }

    public void Insert(float time, T value)
    {
        int at = Count;
        while (at > 0 && Times[at - 1] > time) at--;
        if (at > 0 && Times[at - 1] == time)
        {
            Values[at - 1] = value;
            return;
        }
        if (Count == Times.Length)
        {
            Array.Resize(ref Times, Count * 2);
            Array.Resize(ref Values, Count * 2);
        }
        Array.Copy(Times, at, Times, at + 1, Count - at);
        Array.Copy(Values, at, Values, at + 1, Count - at);
        Times[at] = time;
        Values[at] = value;
        Count++;
    }

    /// <summary>Index of the key at or before t, and how far (0..1) towards the next key t lies.</summary>
    public int Locate(float t, out float u)
    {
        var times = Times;
        int last = Count - 1;
        u = 0f;
        if (!(t > times[0])) return 0; // also catches NaN
        if (t >= times[last]) return last;
        int lo = 0, hi = last; // times[lo] <= t < times[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        u = (t - times[lo]) / (times[hi] - times[lo]);
        return lo;
    }
}
