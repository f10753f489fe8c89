using Quillmere.Engine;
using static Quillmere.Engine.Tests.Anim.PlainSampling;

namespace Quillmere.Engine.Tests.Anim;

/// <summary>
/// Sampling remembers where it found the last key, shares key searches between tracks and answers still tracks
/// without blending; the poses must be the ones a plain search-and-blend of every track gives. The reference
/// here drives a twin skeleton through the public setters from scratch every sample.
/// </summary>
[Collection("ProcessWide")]
public sealed class AnimationSamplingTests : IDisposable
{
    private const float Fps = 30f;
    private static readonly string[] Paths = ["body", "body/neck", "body/neck/head", "body/wing"];
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Two seconds at 30 fps. body: position keyed every frame, still over frames 20..35; rotation keyed every
    /// 0.1 s with wide swings, still from 0.6 s to 1.0 s and moving again at 1.1 s. neck: rotation with a step
    /// at 1 s. head: three scale keys. wing: still everywhere. "ghost" names no bone.
    /// </summary>
    private static AnimationClip Clip()
    {
        var clip = new AnimationClip("test") { FrameRate = Fps };
        var pos = new (float, Vector3)[61];
        for (int f = 0; f <= 60; f++)
        {
            int g = f is >= 20 and <= 35 ? 20 : f;
            pos[f] = (f / Fps, new Vector3(MathF.Sin(g * 0.3f), 0.02f * g, -0.5f + MathF.Cos(g * 0.7f)));
        }
        clip.SetPositionKeys("body", pos);
        var rot = new (float, Quaternion)[21];
        for (int i = 0; i <= 20; i++)
        {
            int g = i is >= 6 and <= 10 ? 6 : i;
            rot[i] = (i * 0.1f, Quaternion.Euler(70f * MathF.Sin(g * 1.3f), 50f * g, 10f * MathF.Cos(g)));
        }
        clip.SetRotationKeys("body", rot);
        clip.SetRotationKeys("body/neck",
            (0f, Quaternion.Euler(0f, 0f, 0f)), (1f, Quaternion.Euler(40f, 0f, 0f)),
            (1f, Quaternion.Euler(-30f, 90f, 0f)), (2f, Quaternion.Euler(0f, 170f, 20f)));
        clip.SetScaleKeys("body/neck/head", (0.25f, Vector3.One), (0.9f, new Vector3(2f, 0.5f, 1f)), (1.7f, new Vector3(0.1f, 1f, 3f)));
        var still = new (float, Vector3)[61];
        for (int f = 0; f <= 60; f++) still[f] = (f / Fps, new Vector3(0.3f, 0.1f, 0f));
        clip.SetPositionKeys("body/wing", still);
        clip.SetRotationKeys("body/wing", (0f, Quaternion.Euler(0f, 30f, 0f)), (2f, Quaternion.Euler(0f, 30f, 0f)));
        clip.SetPositionKeys("ghost", (0f, Vector3.One), (1f, Vector3.Zero));
        return clip;
    }

    private static void AddStates(Animation anim, AnimationClip clip)
    {
        anim.AddClip(clip, "whole")!.WrapMode = WrapMode.Loop;
        anim.AddClip(clip, "still", 21, 34, addLoopFrame: true)!.WrapMode = WrapMode.Loop; // body position never moves
        anim.AddClip(clip, "edge", 18, 31)!.WrapMode = WrapMode.Loop; // ends between the still rotation keys and the next, moving one
        anim.AddClip(clip, "ping", 5, 50)!.WrapMode = WrapMode.PingPong;
        anim.AddClip(clip, "closing", 30, 45, addLoopFrame: true)!.WrapMode = WrapMode.Loop;
        anim.AddClip(clip, "once", 40, 60)!.WrapMode = WrapMode.Once;
    }

    public static TheoryData<string, (string state, int layer, float weight)[]> Mixes => new()
    {
        { "one looping state", [("whole", 0, 1f)] },
        { "a still cut with its closing frame", [("still", 0, 1f)] },
        { "a cut ending just before a key that moves", [("edge", 0, 1f)] },
        { "ping-pong", [("ping", 0, 1f)] },
        { "a closing mix over moving keys, weight below 1", [("closing", 0, 0.6f)] },
        { "play once", [("once", 0, 1f)] },
        { "two states on a layer, over 1 in total", [("whole", 0, 0.7f), ("closing", 0, 0.5f)] },
        { "two states on a layer, under 1 in total", [("still", 0, 0.3f), ("ping", 0, 0.2f)] },
        { "three states sharing the clip", [("edge", 0, 0.4f), ("still", 0, 0.4f), ("whole", 0, 0.4f)] },
        { "a half layer over a full one", [("whole", 0, 1f), ("edge", 1, 0.5f)] },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void PosesMatchThePlainFormulaAtEveryTime(string name, (string state, int layer, float weight)[] playing)
    {
        var clip = Clip();
        var bird = Rig.Bird();
        var twin = Rig.Bird();
        var anim = bird.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        AddStates(anim, clip);
        var on = new List<AnimationState>();
        foreach (var (state, layer, weight) in playing)
        {
            var s = anim[state]!;
            s.Layer = layer;
            s.Enabled = true;
            s.Weight = weight;
            on.Add(s);
        }

        var random = new Random(7);
        int compared = 0;
        for (int step = 0; step < 700; step++)
        {
            // forward through several loops first, then jumps both ways
            float t = step < 400 ? step * 0.0173f : (float)(random.NextDouble() * 5.0 - 0.5);
            for (int i = 0; i < on.Count; i++) on[i].Time = t * (1f + 0.37f * i);
            if (step % 50 == 0)
            {
                // states drop out and come back, by weight and by switching off
                for (int i = 0; i < on.Count; i++)
                {
                    int k = (step / 50 + i) % 4;
                    on[i].Enabled = k != 1;
                    on[i].Weight = k == 2 ? 0f : playing[i].weight;
                }
            }
            if (step % 5 == 0) Disturb(bird, twin, step);

            anim.Sample();
            Reference(anim, twin);

            foreach (var path in Paths)
            {
                var got = Rig.Bone(bird, path);
                var want = Rig.Bone(twin, path);
                string at = $"{name}: {path} at step {step} (t {t:R})";
                Assert.True(Near(want.LocalPosition, got.LocalPosition), $"{at}: position {got.LocalPosition:F6}, expected {want.LocalPosition:F6}");
                Assert.True(Near(want.LocalRotation, got.LocalRotation), $"{at}: rotation {got.LocalRotation:F6}, expected {want.LocalRotation:F6}");
                Assert.True(Near(want.LocalScale, got.LocalScale), $"{at}: scale {got.LocalScale:F6}, expected {want.LocalScale:F6}");
                compared++;
            }
        }
        Assert.Equal(700 * Paths.Length, compared);
    }

    public static TheoryData<string, int, Vector3?, Quaternion?, bool> HeldToTheEnd => new()
    {
        { "body", Animation.SamplePlan.Rotation, null, Quaternion.Identity, true },
        { "body/neck", Animation.SamplePlan.Rotation, null, new Quaternion(0f, -1f, 0f, 0f), true },
        { "body/neck/head", Animation.SamplePlan.Rotation, null, Quaternion.Euler(20f, 5f, 0f), false },
        { "body", Animation.SamplePlan.Position, new Vector3(0.3f, 0f, -0.1f), null, true },
        { "body/neck", Animation.SamplePlan.Position, new Vector3(0.3f, -0f, 0.1f), null, false },
    };

    // A cut ending on a key, with one value on every key up to there and another on the key after: only values
    // a blend with themselves gives back bit for bit may be answered without the formula.
    [Theory]
    [MemberData(nameof(HeldToTheEnd))]
    public void ATrackHeldUpToACutEndingOnAKeyGivesThePlainFormulasBits(string path, int kind, Vector3? position, Quaternion? rotation, bool still)
    {
        var clip = new AnimationClip("held") { FrameRate = Fps };
        var pos = new (float, Vector3)[21];
        var rot = new (float, Quaternion)[21];
        for (int f = 0; f <= 20; f++)
        {
            bool past = f > 12;
            pos[f] = (f / Fps, past ? new Vector3(1f, 2f, 3f) : position ?? Vector3.One);
            rot[f] = (f / Fps, past ? Quaternion.Euler(0f, 90f, 30f) : rotation ?? Quaternion.Identity);
        }
        if (position is not null) clip.SetPositionKeys(path, pos);
        else clip.SetRotationKeys(path, rot);
        var bird = Rig.Bird();
        var bone = Rig.Bone(bird, path);
        bone.LocalPosition = new Vector3(5f, 5f, 5f);
        bone.LocalRotation = Quaternion.Euler(10f, 20f, 30f);
        var anim = bird.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        var state = anim.AddClip(clip, "cut", 2, 12, addLoopFrame: true)!;
        state.WrapMode = WrapMode.Loop;
        state.Enabled = true;

        Assert.Equal(still, state.SegmentNow(clip.Plan).StillKey[kind] >= 0);
        var curve = clip.Curves[0];
        int closing = 0;
        for (int step = 0; step < 400; step++)
        {
            // past several wraps and through the closing frame, which reads the cut's last key
            state.Time = step * (0.7f / Fps);
            anim.Sample();
            var at = state.ClipTimeNow();
            if (at.Mix > 0f) closing++;
            if (!still) continue;
            if (position is not null) Assert.Equal(Bits(Plain(curve.Position!, at)), Bits(bone.LocalPosition));
            else Assert.Equal(Bits(Plain(curve.Rotation!, at)), Bits(bone.LocalRotation));
        }
        Assert.True(closing > 0);
    }

    // Wide swings between keys (a true slerp) and small steps (a plain lerp), over a whole clip and over a cut with
    // its closing frame: the sampled bone holds the bits the public setters give the plain formula's pose.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TracksBetweenKeysGiveThePlainFormulasBits(bool cut)
    {
        var clip = new AnimationClip("turns") { FrameRate = Fps };
        var rot = new (float, Quaternion)[41];
        var pos = new (float, Vector3)[41];
        var scale = new (float, Vector3)[41];
        for (int f = 0; f <= 40; f++)
        {
            bool wide = f < 20;
            rot[f] = (f / Fps, wide ? Quaternion.Euler(60f * MathF.Sin(f * 0.9f), 37f * f, 25f * MathF.Cos(f)) : Quaternion.Euler(0.4f * f, 0.3f * f, -0.2f * f));
            pos[f] = (f / Fps, new Vector3(MathF.Sin(f * 0.7f), 0.013f * f, wide ? 0.05f : 0.1f));
            scale[f] = (f / Fps, new Vector3(1f + 0.1f * MathF.Cos(f), 1f, 0.3f * f));
        }
        clip.SetRotationKeys("body", rot);
        clip.SetPositionKeys("body", pos);
        clip.SetScaleKeys("body", scale);
        var bird = Rig.Bird();
        var bone = Rig.Bone(bird, "body");
        var reference = Rig.Bone(Rig.Bird(), "body");
        var anim = bird.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        var state = cut ? anim.AddClip(clip, "turns", 12, 30, addLoopFrame: true)! : anim.AddClip(clip, "turns")!;
        state.WrapMode = WrapMode.Loop;
        state.Enabled = true;
        var curve = clip.Curves[0];
        int wideSteps = 0, narrowSteps = 0;
        for (int step = 0; step < 2000; step++)
        {
            state.Time = step * (0.37f / Fps);
            anim.Sample();
            var at = state.ClipTimeNow();
            reference.LocalRotation = Plain(curve.Rotation!, at);
            reference.LocalPosition = Plain(curve.Position!, at);
            reference.LocalScale = Plain(curve.Scale!, at);
            Assert.Equal(Bits(reference.LocalRotation), Bits(bone.LocalRotation));
            Assert.Equal(Bits(reference.LocalPosition), Bits(bone.LocalPosition));
            Assert.Equal(Bits(reference.LocalScale), Bits(bone.LocalScale));
            if (at.Time < 19f / Fps) wideSteps++;
            else narrowSteps++;
        }
        Assert.True(wideSteps > 300 && narrowSteps > 300, $"{wideSteps} wide, {narrowSteps} narrow");
    }

    private static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.x), BitConverter.SingleToInt32Bits(v.y), BitConverter.SingleToInt32Bits(v.z));

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.x), BitConverter.SingleToInt32Bits(q.y), BitConverter.SingleToInt32Bits(q.z), BitConverter.SingleToInt32Bits(q.w));

    [Fact]
    public void A_key_search_from_any_cursor_finds_what_a_search_from_scratch_finds()
    {
        // frame keys, a step (two keys at one time), wide and narrow gaps and a run longer than the walk from a cursor
        float[] times = [0f, 1 / Fps, 2 / Fps, 0.1f, 0.1f, 0.2f, 0.21f, 0.5f, 0.51f, 0.52f, 0.53f, 0.54f, 0.55f, 0.56f, 0.57f, 0.58f, 1f];
        var track = KeyTrack<Vector3>.From(times.Select(t => (t, Vector3.Zero)).ToArray());
        var keys = new KeyTimes(times);
        var at = new List<float> { -1f, -0f, float.NaN, 2f, float.PositiveInfinity };
        for (int i = 0; i < times.Length; i++)
        {
            at.Add(times[i]);
            at.Add(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(times[i]) + 1));
            if (i + 1 < times.Length) at.Add((times[i] + times[i + 1]) * 0.5f);
        }
        int searched = 0;
        foreach (float t in at)
        {
            int want = track.Locate(t, out float wantU);
            for (int start = -1; start <= times.Length + 1; start++)
            {
                int cursor = start;
                int got = keys.Locate(t, ref cursor, out float gotU);
                Assert.True(want == got && Bits(wantU) == Bits(gotU), $"t {t:R} from cursor {start}: key {got} at {gotU:R}, expected {want} at {wantU:R}");
                searched++;
            }
        }
        Assert.Equal(at.Count * (times.Length + 3), searched);
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    [Fact]
    public void KeysEditedAfterSamplingAreSampled()
    {
        var clip = Clip();
        var bird = Rig.Bird();
        var anim = bird.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        AddStates(anim, clip);
        var still = anim["still"]!;
        still.Enabled = true;
        still.Time = 0.2f;
        anim.Sample();
        var before = Rig.Bone(bird, "body").LocalPosition;

        // the stretch the cut reads stops being still
        clip.AddKey("body", 25 / Fps, localPosition: new Vector3(5f, 5f, 5f));
        still.Time = 4 / Fps; // clip frame 25
        anim.Sample();

        Assert.Equal(new Vector3(5f, 5f, 5f), Rig.Bone(bird, "body").LocalPosition);
        Assert.NotEqual(before, Rig.Bone(bird, "body").LocalPosition);
    }

    // Something else moved the bones between samples: a still track must still be written. (No half-turn away
    // from a key: there a blend below weight 1 may go either way round, and float rounding picks which.)
    private static void Disturb(GameObject bird, GameObject twin, int step)
    {
        foreach (var root in (ReadOnlySpan<GameObject>)[bird, twin])
            foreach (var path in Paths)
            {
                var bone = Rig.Bone(root, path);
                bone.LocalPosition = new Vector3(step * 0.01f, 1f, -1f);
                bone.LocalRotation = Quaternion.Euler(13f + 0.37f * step, 0.61f * step, 7f);
                bone.LocalScale = new Vector3(1f, 1f + step * 0.001f, 1f);
            }
    }

    // Every track searched from scratch and blended with the public math, layers mixed as the component documents.
    private static void Reference(Animation anim, GameObject twin)
    {
        var byLayer = anim.States.Where(s => s.Enabled && s.Weight > 0f).GroupBy(s => s.Layer).OrderBy(g => g.Key);
        foreach (var layer in byLayer)
        {
            var sums = new Dictionary<Transform, (Vector3 p, float pw, Quaternion r, float rw, Vector3 s, float sw)>();
            var states = layer.ToList();
            foreach (var state in states)
            {
                var at = state.ClipTimeNow();
                float w = states.Count == 1 ? MathF.Min(state.Weight, 1f) : state.Weight;
                foreach (var curve in state.Clip.Curves)
                {
                    var bone = AnimationClip.Resolve(twin.Transform, curve.Path);
                    if (bone is null) continue;
                    sums.TryGetValue(bone, out var m);
                    if (curve.Position is { } p) { m.p += Plain(p, at) * w; m.pw += w; }
                    if (curve.Rotation is { } r)
                    {
                        var q = Plain(r, at);
                        if (m.rw > 0f && Quaternion.Dot(m.r, q) < 0f) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
                        m.r = new Quaternion(m.r.x + q.x * w, m.r.y + q.y * w, m.r.z + q.z * w, m.r.w + q.w * w);
                        m.rw += w;
                    }
                    if (curve.Scale is { } sc) { m.s += Plain(sc, at) * w; m.sw += w; }
                    sums[bone] = m;
                }
            }
            foreach (var (bone, m) in sums)
            {
                if (m.pw > 0f) bone.LocalPosition = m.pw >= 1f ? m.p / m.pw : Vector3.LerpUnclamped(bone.LocalPosition, m.p / m.pw, m.pw);
                if (m.rw > 0f)
                {
                    var q = Quaternion.Normalize(m.r);
                    bone.LocalRotation = m.rw >= 1f ? q : Quaternion.SlerpUnclamped(bone.LocalRotation, q, m.rw);
                }
                if (m.sw > 0f) bone.LocalScale = m.sw >= 1f ? m.s / m.sw : Vector3.LerpUnclamped(bone.LocalScale, m.s / m.sw, m.sw);
            }
        }
    }
}
