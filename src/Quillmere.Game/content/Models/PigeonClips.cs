using Quillmere.Engine;

namespace Quillmere.Game.Content.Models;

/// <summary>The pigeon's kinds of motion, each a frame range of the full clip.</summary>
public enum PigeonAnim
{
    Stand,
    Idle1,
    Idle2,
    Idle3,
    Walk,
    Eat,
    Fly,
    Glide,
    Flip,
    Land,
    NestSit,
    Death,
    Donek,
}

/// <summary>What a range does at its end.</summary>
public enum ClipPlayback
{
    Loop,
    Once,
    /// <summary>Stays on the last frame.</summary>
    Hold,
}

/// <summary>One cut of the full clip: frames <see cref="StartFrame"/>..<see cref="EndFrame"/> at 30 fps.</summary>
public readonly record struct PigeonClipRange(PigeonAnim Anim, int StartFrame, int EndFrame, ClipPlayback Playback, bool AddLoopFrame)
{
    public string StateName => PigeonClips.StateName(Anim);

    public WrapMode WrapMode => Playback switch
    {
        ClipPlayback.Loop => WrapMode.Loop,
        ClipPlayback.Hold => WrapMode.ClampForever,
        _ => WrapMode.Once,
    };

    /// <summary>Seconds from the first to the last frame, plus the closing frame of a loop.</summary>
    public float Duration => (EndFrame - StartFrame + (AddLoopFrame ? 1 : 0)) / PigeonClips.FrameRate;
}

/// <summary>
/// The pigeon's animation, baked from pose functions into one legacy clip (all kinds back to back) and the
/// separate "Takla" flip. Loops are periodic over their range plus one frame, so the closing frame the
/// Animation adds leads smoothly back to the start. The root bone is never keyed.
/// </summary>
public static class PigeonClips
{
    public const float FrameRate = 30f;
    public const string FullClipName = "PigeonFull";
    /// <summary>The Animation state holding the whole full clip.</summary>
    public const string FullStateName = "Full";
    public const string TaklaClipName = "Takla";
    public const int TaklaFrameCount = 18;

    /// <summary>The frame of the Donek range that is held while the bird rolls down.</summary>
    public const int DonekHoldFrame = 629;

    private const float FlapsPerSecond = 7.5f;

    private static readonly PigeonClipRange[] ranges =
    [
        new(PigeonAnim.Stand, 0, 29, ClipPlayback.Loop, true),
        new(PigeonAnim.Idle1, 40, 130, ClipPlayback.Once, false),
        new(PigeonAnim.Idle2, 140, 230, ClipPlayback.Once, false),
        new(PigeonAnim.Idle3, 240, 290, ClipPlayback.Once, false),
        new(PigeonAnim.Walk, 300, 315, ClipPlayback.Loop, true),
        new(PigeonAnim.Eat, 325, 354, ClipPlayback.Loop, true),
        new(PigeonAnim.Fly, 365, 388, ClipPlayback.Loop, true),
        new(PigeonAnim.Glide, 400, 459, ClipPlayback.Loop, true),
        new(PigeonAnim.Flip, 470, 488, ClipPlayback.Once, false),
        new(PigeonAnim.Land, 500, 530, ClipPlayback.Once, false),
        new(PigeonAnim.NestSit, 540, 569, ClipPlayback.Loop, true),
        new(PigeonAnim.Death, 580, 610, ClipPlayback.Hold, false),
        new(PigeonAnim.Donek, 620, DonekHoldFrame, ClipPlayback.Hold, false),
    ];

    private static readonly string[] stateNames = Enum.GetNames<PigeonAnim>();

    /// <summary>Every range, in <see cref="PigeonAnim"/> order.</summary>
    public static IReadOnlyList<PigeonClipRange> Ranges => ranges;

    public static PigeonClipRange RangeOf(PigeonAnim anim) => ranges[(int)anim];

    /// <summary>The Animation state name of a kind ("Stand", "Fly", ...).</summary>
    public static string StateName(PigeonAnim anim) => stateNames[(int)anim];

    /// <summary>Frames in the full clip: one past the last used frame.</summary>
    public const int FullFrameCount = DonekHoldFrame + 1;

    private static AnimationClip? full, takla;
    private static readonly object gate = new();

    /// <summary>The shared full clip (built on first use).</summary>
    public static AnimationClip FullClip
    {
        get { lock (gate) return full ??= BuildFull(); }
    }

    /// <summary>The shared backward-flip clip, about 0.6 s.</summary>
    public static AnimationClip TaklaClip
    {
        get { lock (gate) return takla ??= BuildTakla(); }
    }

    /// <summary>
    /// Adds the full clip (state "Full"), one state per range named after its kind with its wrap mode, and "Takla".
    /// </summary>
    public static void AddTo(Animation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var clip = FullClip;
        animation.Clip = clip;
        animation.AddClip(clip, FullStateName);
        foreach (var r in ranges)
        {
            var state = animation.AddClip(clip, r.StateName, r.StartFrame, r.EndFrame, r.AddLoopFrame)
                        ?? throw new InvalidOperationException($"PigeonClips: range {r.Anim} does not fit the clip.");
            state.WrapMode = r.WrapMode;
        }
        var flip = animation.AddClip(TaklaClip, TaklaClipName) ?? throw new InvalidOperationException("PigeonClips: the flip clip was refused.");
        flip.WrapMode = WrapMode.Once;
    }

    /// <summary>Puts a model's bones in the pose of a kind at a time into that range (for still displays).</summary>
    public static void Pose(Animation animation, PigeonAnim anim, float seconds)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var state = animation[StateName(anim)];
        if (state is null) return;
        for (int i = 0; i < animation.States.Count; i++)
            if (animation.States[i] != state) animation.States[i].Enabled = false;
        state.Enabled = true;
        state.Weight = 1f;
        state.Time = seconds;
        animation.Sample();
    }

    // ---- baking ----

    private static AnimationClip BuildFull()
    {
        var clip = new AnimationClip(FullClipName) { FrameRate = FrameRate, IsLegacy = true, WrapMode = WrapMode.Once };
        var keys = new KeyLists();
        var pose = new PigeonPose();
        foreach (var r in ranges)
        {
            int steps = r.Anim == PigeonAnim.Fly ? 2 : 1; // fast flaps get half-frame keys
            int frames = r.EndFrame - r.StartFrame;
            float span = (r.Playback == ClipPlayback.Loop ? frames + 1 : frames) / FrameRate;
            for (int k = 0; k <= frames * steps; k++)
            {
                float local = k / (steps * FrameRate);
                pose.Reset();
                Evaluate(r.Anim, local, span, pose);
                keys.Add(r.StartFrame / FrameRate + local, pose);
            }
        }
        keys.WriteTo(clip);
        clip.Length = MathF.Max(clip.Length, (FullFrameCount) / FrameRate);
        return clip;
    }

    private static AnimationClip BuildTakla()
    {
        var clip = new AnimationClip(TaklaClipName) { FrameRate = FrameRate, IsLegacy = true, WrapMode = WrapMode.Once };
        var keys = new KeyLists();
        var pose = new PigeonPose();
        float span = TaklaFrameCount / FrameRate;
        for (int k = 0; k <= TaklaFrameCount * 2; k++)
        {
            float t = k / (2f * FrameRate);
            pose.Reset();
            Somersault(t, span, pose, wide: true);
            keys.Add(t, pose);
        }
        keys.WriteTo(clip);
        return clip;
    }

    private sealed class KeyLists
    {
        private readonly List<(float, Vector3)>[] positions = new List<(float, Vector3)>[PigeonRig.BoneCount];
        private readonly List<(float, Quaternion)>[] rotations = new List<(float, Quaternion)>[PigeonRig.BoneCount];
        private readonly List<(float, Vector3)>[] scales = new List<(float, Vector3)>[PigeonRig.BoneCount];

        public KeyLists()
        {
            for (int i = 0; i < PigeonRig.BoneCount; i++)
            {
                positions[i] = new();
                rotations[i] = new();
                scales[i] = new();
            }
        }

        public void Add(float time, PigeonPose pose)
        {
            for (int i = 1; i < PigeonRig.BoneCount; i++)
            {
                positions[i].Add((time, pose.Position[i]));
                rotations[i].Add((time, pose.Rotation[i]));
                if (IsLeg(i)) scales[i].Add((time, pose.Scale[i]));
            }
        }

        public void WriteTo(AnimationClip clip)
        {
            for (int i = 1; i < PigeonRig.BoneCount; i++)
            {
                var path = PigeonRig.Paths[i];
                clip.SetPositionKeys(path, [.. positions[i]]);
                clip.SetRotationKeys(path, [.. rotations[i]]);
                if (IsLeg(i)) clip.SetScaleKeys(path, [.. scales[i]]);
            }
        }

        private static bool IsLeg(int i) => i is (int)PigeonBone.LegLeft or (int)PigeonBone.LegRight;
    }

    // ---- poses ----

    private static Quaternion E(float x, float y, float z) => Quaternion.Euler(x, y, z);

    /// <summary>A spread left wing: raised (tip up), swept (tip back) and pitched (leading edge down).</summary>
    private static Quaternion SpreadLeft(float raise, float sweep, float pitch)
        => Quaternion.AngleAxis(-raise, Vector3.Forward) * Quaternion.AngleAxis(-sweep, Vector3.Up) * Quaternion.AngleAxis(pitch, Vector3.Right);

    private static float Smooth(float x)
    {
        x = Mathf.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    private static float Ramp(float t, float from, float to) => Smooth((t - from) / (to - from));

    private static float Bump(float t, float centre, float halfWidth)
    {
        float d = MathF.Abs(t - centre) / halfWidth;
        return d >= 1f ? 0f : 0.5f * (1f + MathF.Cos(MathF.PI * d));
    }

    private static float Wave(float t, float period) => MathF.Sin(2f * MathF.PI * t / period);

    /// <summary>Smooth steps through (time, value) pairs, holding the ends.</summary>
    private static float Through(float t, ReadOnlySpan<float> times, ReadOnlySpan<float> values)
    {
        if (t <= times[0]) return values[0];
        for (int i = 1; i < times.Length; i++)
            if (t <= times[i]) return values[i - 1] + (values[i] - values[i - 1]) * Ramp(t, times[i - 1], times[i]);
        return values[^1];
    }

    /// <summary>The pose of a kind at <paramref name="t"/> seconds into it; <paramref name="span"/> is the loop period or the duration.</summary>
    private static void Evaluate(PigeonAnim anim, float t, float span, PigeonPose p)
    {
        float u = span > 0f ? t / span : 0f;
        switch (anim)
        {
            case PigeonAnim.Stand:
            {
                float b = Wave(t, span);
                p.Move(PigeonBone.Body, new Vector3(0f, 0.0015f * b, 0f));
                p.Turn(PigeonBone.Body, E(1f * b, 0f, 0f));
                p.Turn(PigeonBone.Neck, E(-1.5f * b, 0f, 0f));
                p.Turn(PigeonBone.Tail, E(1.2f * b, 0f, 0f));
                break;
            }
            case PigeonAnim.Idle1:
            {
                // looks right, then left, with a bob of the head between
                float yaw = Through(t, [0f, 0.4f, 1.1f, 1.6f, 2.3f, 2.8f], [0f, 35f, 35f, -40f, -40f, 0f]);
                float bob = Bump(t, 0.75f, 0.18f) + Bump(t, 1.95f, 0.18f);
                p.Turn(PigeonBone.Neck, E(-8f * bob, 0.35f * yaw, 0f));
                p.Turn(PigeonBone.Head, E(10f * bob, 0.65f * yaw, -0.25f * yaw));
                p.Move(PigeonBone.Head, new Vector3(0f, 0f, 0.008f * bob));
                p.Turn(PigeonBone.Tail, E(2f * bob, 0f, 0f));
                break;
            }
            case PigeonAnim.Idle2:
            {
                // preens under the left wing
                float e = Ramp(t, 0f, 0.5f) * (1f - Ramp(t, 2.4f, span));
                float nibble = MathF.Sin(2f * MathF.PI * 6f * t) * Ramp(t, 0.5f, 0.7f) * (1f - Ramp(t, 2.2f, 2.4f));
                p.Turn(PigeonBone.Neck, E(-35f * e, 60f * e, 0f));
                p.Turn(PigeonBone.Head, E(40f * e + 7f * nibble, 100f * e, 0f));
                p.Turn(PigeonBone.Body, E(0f, 0f, 3f * e));
                p.Wings(PigeonRig.WingLeftFolded * E(0f, 0f, 10f * e), PigeonRig.WingLeftLowerFolded,
                    PigeonRig.WingLeftFolded, PigeonRig.WingLeftLowerFolded);
                break;
            }
            case PigeonAnim.Idle3:
            {
                // shakes its tail, the body following a little
                float a = MathF.Exp(-1.6f * t) * MathF.Sin(2f * MathF.PI * 6f * t) * (1f - u);
                p.Turn(PigeonBone.Tail, E(0f, 20f * a, 12f * a));
                p.Turn(PigeonBone.Body, E(0f, -3f * a, -4f * a));
                p.Turn(PigeonBone.Head, E(0f, 4f * a, 0f));
                var flutter = PigeonRig.WingLeftFolded * E(0f, 0f, 5f * MathF.Abs(a));
                p.Wings(flutter, PigeonRig.WingLeftLowerFolded, flutter, PigeonRig.WingLeftLowerFolded);
                break;
            }
            case PigeonAnim.Walk:
            {
                float s = Wave(t, span), c = MathF.Cos(2f * MathF.PI * u);
                p.Turn(PigeonBone.LegLeft, E(26f * s, 0f, 0f));
                p.Turn(PigeonBone.LegRight, E(-26f * s, 0f, 0f));
                p.Move(PigeonBone.LegLeft, new Vector3(0f, 0.005f * MathF.Max(0f, -c), 0f));
                p.Move(PigeonBone.LegRight, new Vector3(0f, 0.005f * MathF.Max(0f, c), 0f));
                p.Move(PigeonBone.Body, new Vector3(0f, 0.002f * MathF.Cos(4f * MathF.PI * u), 0f));
                p.Turn(PigeonBone.Body, E(0f, 2f * s, 3f * s));
                // the head holds still in the world, then thrusts forward: twice per stride
                float x = u * 2f % 1f;
                float f = x < 0.65f ? 1f - 2f * x / 0.65f : -1f + 2f * (x - 0.65f) / 0.35f;
                p.Move(PigeonBone.Head, new Vector3(0f, 0f, 0.014f * f));
                p.Turn(PigeonBone.Neck, E(5f * f, -1.5f * s, 0f));
                p.Turn(PigeonBone.Tail, E(3f * MathF.Cos(4f * MathF.PI * u), 0f, 0f));
                break;
            }
            case PigeonAnim.Eat:
            {
                // two pecks a second at the ground in front of its feet
                float x = u * 2f % 1f;
                float peck = x is > 0.1f and < 0.4f ? MathF.Sin(MathF.PI * (x - 0.1f) / 0.3f) : 0f;
                p.Turn(PigeonBone.Body, E(35f, 0f, 0f));
                p.Turn(PigeonBone.LegLeft, E(-35f, 0f, 0f));
                p.Turn(PigeonBone.LegRight, E(-35f, 0f, 0f));
                p.Turn(PigeonBone.Neck, E(40f + 30f * peck, 8f * Wave(t, span), 0f));
                p.Turn(PigeonBone.Head, E(-5f - 10f * peck, 0f, 0f));
                p.Turn(PigeonBone.Tail, E(-10f, 0f, 0f));
                break;
            }
            case PigeonAnim.Fly:
            {
                float phase = 2f * MathF.PI * (t * FlapsPerSecond % 1f);
                float c = MathF.Cos(phase), s = MathF.Sin(phase);
                p.Wings(SpreadLeft(12f + 58f * c, 0f, -8f * s), SpreadLeft(18f * MathF.Cos(phase - 0.9f), 38f * MathF.Max(0f, -s), 0f));
                p.Move(PigeonBone.Body, new Vector3(0f, 0.004f * s, 0f));
                p.Turn(PigeonBone.Body, E(-4f, 0f, 0f));
                p.Turn(PigeonBone.Neck, E(-10f, 0f, 0f));
                p.Turn(PigeonBone.Head, E(8f - 2f * s, 0f, 0f));
                p.Turn(PigeonBone.Tail, E(-4f + 2f * c, 0f, 0f));
                TuckLegs(p, 1f);
                break;
            }
            case PigeonAnim.Glide:
            {
                float w = Wave(t, span);
                p.Wings(SpreadLeft(10f + 2f * w, -4f, -3f), SpreadLeft(5f, 6f, 0f));
                p.Turn(PigeonBone.Body, E(-3f, 0f, 4f * w));
                p.Turn(PigeonBone.Head, E(4f, 0f, -3f * w));
                p.Turn(PigeonBone.Tail, E(-3f, 0f, 0f));
                TuckLegs(p, 1f);
                break;
            }
            case PigeonAnim.Flip:
                Somersault(t, span, p, wide: false);
                break;
            case PigeonAnim.Land:
            {
                // brakes with the wings forward and the legs out, touches down, folds up
                float brake = 1f - Ramp(u, 0.5f, 0.85f);
                float flap = MathF.Cos(2f * MathF.PI * 6f * t) * (1f - Ramp(u, 0.2f, 0.6f));
                var upper = Quaternion.Slerp(PigeonRig.WingLeftFolded, SpreadLeft(25f + 30f * flap, -20f, -30f), brake);
                var lower = Quaternion.Slerp(PigeonRig.WingLeftLowerFolded, SpreadLeft(10f, 10f, 0f), brake);
                p.Wings(upper, lower);
                float up = 1f - Ramp(u, 0.35f, 0.7f);
                p.Turn(PigeonBone.Body, E(-30f * up, 0f, 0f));
                p.Turn(PigeonBone.Neck, E(20f * up, 0f, 0f));
                p.Move(PigeonBone.Body, new Vector3(0f, -0.01f * Bump(u, 0.72f, 0.12f), 0f));
                float legs = -50f * (1f - Ramp(u, 0.45f, 0.7f));
                p.Turn(PigeonBone.LegLeft, E(legs, 0f, 0f));
                p.Turn(PigeonBone.LegRight, E(legs, 0f, 0f));
                p.Turn(PigeonBone.Tail, E(-15f * brake, 0f, 0f));
                break;
            }
            case PigeonAnim.NestSit:
            {
                float b = Wave(t, span);
                p.Move(PigeonBone.Body, new Vector3(0f, -0.046f + 0.0012f * b, 0f));
                p.Move(PigeonBone.Neck, new Vector3(0f, -0.012f, 0f));
                p.Turn(PigeonBone.Neck, E(8f, 0f, 0f));
                p.Turn(PigeonBone.Head, E(-5f + 1f * b, 0f, 0f));
                p.Turn(PigeonBone.Tail, E(-4f, 0f, 0f));
                p.Scale[(int)PigeonBone.LegLeft] = new Vector3(0.05f, 0.05f, 0.05f);
                p.Scale[(int)PigeonBone.LegRight] = new Vector3(0.05f, 0.05f, 0.05f);
                break;
            }
            case PigeonAnim.Death:
            {
                // tips onto its left side with a small bounce, then lies still
                float fall = Ramp(u, 0f, 0.45f);
                float roll = 95f * fall - 6f * Bump(u, 0.55f, 0.1f);
                p.Turn(PigeonBone.Body, E(0f, 0f, roll));
                p.Move(PigeonBone.Body, new Vector3(0f, -0.046f * fall, 0f));
                p.Turn(PigeonBone.LegLeft, E(-30f * fall, 0f, 0f));
                p.Turn(PigeonBone.LegRight, E(-30f * fall, 0f, 0f));
                p.Turn(PigeonBone.Neck, E(45f * fall, 0f, -20f * fall));
                p.Turn(PigeonBone.Head, E(25f * fall, 0f, 0f));
                p.Turn(PigeonBone.Tail, E(4f * fall, 0f, 0f));
                p.Wings(PigeonRig.WingLeftFolded, PigeonRig.WingLeftLowerFolded,
                    PigeonRig.WingLeftFolded * E(0f, 0f, 18f * fall), PigeonRig.WingLeftLowerFolded);
                break;
            }
            case PigeonAnim.Donek:
            {
                // from level flight into the tucked, nose-down roll
                float k = Smooth(u);
                var upper = Quaternion.Slerp(SpreadLeft(10f, 0f, 0f), PigeonRig.WingLeftFolded * E(0f, 0f, -6f), k);
                var lower = Quaternion.Slerp(SpreadLeft(4f, 4f, 0f), PigeonRig.WingLeftLowerFolded, k);
                p.Wings(upper, lower);
                p.Turn(PigeonBone.Body, E(55f * k, 0f, 0f));
                p.Turn(PigeonBone.Neck, E(-25f * k, 0f, 0f));
                p.Turn(PigeonBone.Head, E(-15f * k, 0f, 0f));
                p.Turn(PigeonBone.Tail, E(10f * k, 0f, 0f));
                TuckLegs(p, 1f);
                break;
            }
        }
    }

    /// <summary>A full backward turn of the body around its middle, wings out.</summary>
    private static void Somersault(float t, float span, PigeonPose p, bool wide)
    {
        float u = Mathf.Clamp01(t / span);
        float turn = -360f * Smooth(u);
        p.Turn(PigeonBone.Body, E(turn, 0f, 0f));
        p.Move(PigeonBone.Body, new Vector3(0f, 0.05f * MathF.Sin(MathF.PI * u), 0f));
        float pump = MathF.Sin(2f * MathF.PI * 2f * u);
        p.Wings(SpreadLeft((wide ? 25f : 20f) + 40f * pump, wide ? -5f : 0f, -10f * pump), SpreadLeft(10f, wide ? 0f : 15f, 0f));
        p.Turn(PigeonBone.Neck, E(-15f * MathF.Sin(MathF.PI * u), 0f, 0f));
        p.Turn(PigeonBone.Tail, E(wide ? -8f : -3f, 0f, 0f));
        TuckLegs(p, 1f);
    }

    private static void TuckLegs(PigeonPose p, float amount)
    {
        p.Turn(PigeonBone.LegLeft, E(70f * amount, 0f, 0f));
        p.Turn(PigeonBone.LegRight, E(70f * amount, 0f, 0f));
    }
}

/// <summary>A full set of bone poses the pose functions write into, starting from the rest pose.</summary>
internal sealed class PigeonPose
{
    public readonly Vector3[] Position = new Vector3[PigeonRig.BoneCount];
    public readonly Quaternion[] Rotation = new Quaternion[PigeonRig.BoneCount];
    public readonly Vector3[] Scale = new Vector3[PigeonRig.BoneCount];

    public PigeonPose() => Reset();

    public void Reset()
    {
        for (int i = 0; i < PigeonRig.BoneCount; i++)
        {
            Position[i] = PigeonRig.RestPositions[i];
            Rotation[i] = PigeonRig.RestRotations[i];
            Scale[i] = Vector3.One;
        }
    }

    /// <summary>Turns a bone by <paramref name="delta"/> in its own frame.</summary>
    public void Turn(PigeonBone bone, Quaternion delta) => Rotation[(int)bone] = Rotation[(int)bone] * delta;

    public void Move(PigeonBone bone, Vector3 offset) => Position[(int)bone] += offset;

    /// <summary>Both wings from a left-wing pose; the right one is its mirror image.</summary>
    public void Wings(Quaternion upperLeft, Quaternion lowerLeft) => Wings(upperLeft, lowerLeft, upperLeft, lowerLeft);

    /// <summary>Each wing from a pose given as if for the left wing.</summary>
    public void Wings(Quaternion upperLeft, Quaternion lowerLeft, Quaternion upperRightAsLeft, Quaternion lowerRightAsLeft)
    {
        Rotation[(int)PigeonBone.WingLeftUpper] = upperLeft;
        Rotation[(int)PigeonBone.WingLeftLower] = lowerLeft;
        Rotation[(int)PigeonBone.WingRightUpper] = PigeonRig.Mirror(upperRightAsLeft);
        Rotation[(int)PigeonBone.WingRightLower] = PigeonRig.Mirror(lowerRightAsLeft);
    }
}
