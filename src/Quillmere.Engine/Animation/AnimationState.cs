using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quillmere.Engine;

/// <summary>
/// A named, playable stretch of a clip on one <see cref="Animation"/>: the whole clip, or a cut by frame range.
/// Time is in seconds from the start of the cut.
/// </summary>
public sealed class AnimationState
{
    // A fade this close to its end lands on its target, so summed frame steps never leave a sliver.
    private const float FadeSnapSeconds = 1e-5f;

    private readonly Animation owner;
    private readonly bool wholeClip;
    // Every sample reads speed, weight, time, wrap mode and the measured length: declared first, so the runtime
    // lays them out beside the references and flags. What only fades, automatic play and layer changes read
    // waits in a struct, which it lays out after them.
    private float speed = 1f;
    private bool isEnabled;
    private float weightNow = 1f;
    private float timeNow;
    // Length, start and the closing frame's start in clip seconds, worked out again when the clip's frame rate or
    // length changes: the same sums every time, done once.
    private float measuredFps = float.NaN, measuredClipLength = float.NaN, lengthNow, startNow, spanNow;
    private Rare rare = new() { FadeFrame = -1, HoldFrame = -1 };

    private struct Rare
    {
        public float FadeFrom, FadeTo, FadeLength, FadeRemaining;
        public int FadeFrame, HoldFrame, Layer, Rank, LastFrame;
    }

    // whether the state takes part in the pose; the owner keeps a list of those that do
    internal bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            owner.MarkMixChanged();
            if (value && !live) owner.Wake(this);
        }
    }

    internal float weight
    {
        get => weightNow;
        set
        {
            if (weightNow > 0f != value > 0f) owner.MarkMixChanged();
            weightNow = value;
            if (!live && !IsPlusZero(value)) owner.Wake(this);
        }
    }

    // state time; a stopped state rewinds it, so the owner keeps the states whose time is not 0 too
    private float time
    {
        get => timeNow;
        set
        {
            timeNow = value;
            if (!timed && !IsPlusZero(value)) owner.WakeTimed(this);
        }
    }


    // fades
    internal bool fading;
    private bool stopAtZero;
    internal bool stopWhenFaded
    {
        get => stopAtZero;
        set
        {
            stopAtZero = value;
            if (value && !timed) owner.WakeTimed(this);
        }
    }
    internal int fadeFrame
    {
        get => rare.FadeFrame;
        set => rare.FadeFrame = value;
    }

    // the frame a Play or CrossFade started this state; time does not move in that frame
    internal int holdFrame
    {
        get => rare.HoldFrame;
        set => rare.HoldFrame = value;
    }
    internal bool reachedEnd;

    internal Animation.ClipBinding? binding;
    internal ClipSegment? segment;
    internal Animation.SamplePlan? samplePlan;
    internal int[]? samplePlanSlots;
    // where this state's last search of its moving tracks' key-time list ended (see KeyTimes.Locate)
    internal int keyCursor;

    // The owner's short lists: "live" holds every state that may be enabled, weighted, fading or ended, so
    // switching and mixing visit those instead of every state of the model; "timed" holds every state whose
    // time may not be 0 or that stops when faded, so a stop rewinds those. A state off both lists is at rest.
    internal bool live, timed;
    // place in the owner's layer order; replaced states are dropped from the lists and never come back
    internal int rank
    {
        get => rare.Rank;
        set => rare.Rank = value;
    }
    internal bool replaced;

    internal bool AtRestLive => !isEnabled && IsPlusZero(weightNow) && !fading && !reachedEnd;

    internal bool AtRestTimed => IsPlusZero(timeNow) && !stopAtZero;

    private static bool IsPlusZero(float v) => BitConverter.SingleToInt32Bits(v) == 0;

    internal AnimationState(Animation owner, string name, AnimationClip clip, int firstFrame, int lastFrame, bool loopFrame, bool wholeClip)
    {
        this.owner = owner;
        Name = name;
        Clip = clip;
        this.wholeClip = wholeClip;
        FirstFrame = firstFrame;
        rare.LastFrame = lastFrame;
        HasLoopFrame = loopFrame;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Higher layers are mixed over lower ones.</summary>
    public int Layer
    {
        get => rare.Layer;
        set
        {
            if (rare.Layer == value) return;
            rare.Layer = value;
            owner.MarkLayersChanged();
        }
    }

    /// <summary>Default defers to the clip's mode; both on Default plays once.</summary>
    public WrapMode WrapMode { get; set; }

    public AnimationBlendMode BlendMode { get; set; } = AnimationBlendMode.Blend;

    /// <summary>Playback rate; negative plays backwards, 0 holds.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>
    /// Only a hint to the processor: starts loading what a tick that leaves the pose alone reads, the clip, speed and
    /// measured length (a sample reads the rest).
    /// </summary>
    public unsafe void PrefetchTick()
    {
        if (!Sse.IsSupported) return;
        // the clip is the last reference the runtime lays out, right before the speed
        Sse.Prefetch0((byte*)Unsafe.AsPointer(ref speed) - 1);
        Sse.Prefetch0((byte*)Unsafe.AsPointer(ref lengthNow) + 3);
    }

    /// <summary>How strongly this state counts in its layer. Setting it cancels a fade.</summary>
    public float Weight
    {
        get => weight;
        set
        {
            weight = float.IsFinite(value) && value > 0f ? value : 0f;
            fading = false;
        }
    }

    /// <summary>Enabled states are advanced and sampled. Turning one on or off keeps its time.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            if (!value) { fading = false; reachedEnd = false; }
        }
    }

    /// <summary>
    /// Seconds from the start of the cut. Loop and PingPong keep it within one cycle as it advances; Once stops
    /// at the end; ClampForever keeps counting while the end pose holds.
    /// </summary>
    public float Time
    {
        get => time;
        set => time = float.IsFinite(value) ? value : 0f;
    }

    public float NormalizedTime
    {
        get
        {
            float len = Length;
            return len > 0f ? time / len : 0f;
        }
        set => Time = value * Length;
    }

    /// <summary>Seconds of the cut, including the closing loop frame if it has one.</summary>
    public float Length
    {
        get
        {
            Measure();
            return lengthNow;
        }
    }

    // every tick and sample asks; the check sits inline, the sums in their own call
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Measure()
    {
        var clip = Clip;
        if (clip.FramesPerSecond.Equals(measuredFps) && clip.Length.Equals(measuredClipLength)) return;
        Remeasure();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Remeasure()
    {
        float fps = Clip.FramesPerSecond;
        float clipLength = Clip.Length;
        float span = wholeClip ? clipLength : (LastFrame - FirstFrame) / fps;
        lengthNow = HasLoopFrame ? span + 1f / fps : span;
        startNow = wholeClip ? 0f : FirstFrame / fps;
        spanNow = lengthNow - 1f / fps;
        measuredFps = fps;
        measuredClipLength = clipLength;
    }

    public int FirstFrame { get; }

    /// <summary>For a whole-clip state, the clip's frame count (the frame at its end).</summary>
    public int LastFrame => wholeClip ? Clip.FrameCount : rare.LastFrame;

    /// <summary>The cut is one frame longer than its range and that extra frame leads back to the first pose.</summary>
    public bool HasLoopFrame { get; }

    public bool IsFading => fading;

    internal WrapMode EffectiveWrapMode
    {
        get
        {
            var m = WrapMode != WrapMode.Default ? WrapMode : Clip.WrapMode;
            return m == WrapMode.Default ? WrapMode.Once : m;
        }
    }

    internal bool IsLooping => EffectiveWrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Where a freshly started state begins: the end when it plays backwards.</summary>
    internal float StartTime => speed < 0f ? Length : 0f;

    // ---- playback ----

    /// <summary>Moves time on by speed × dt; true when a play-once state has just reached its end.</summary>
    internal bool Advance(float dt)
    {
        float step = speed * dt;
        if (step == 0f) return false;
        time += step;
        float len = Length;
        switch (EffectiveWrapMode)
        {
            case WrapMode.Loop:
                time = len > 0f ? Mathf.Repeat(time, len) : 0f;
                return false;
            case WrapMode.PingPong:
                time = len > 0f ? Mathf.Repeat(time, len * 2f) : 0f;
                return false;
            case WrapMode.ClampForever:
                return false;
            default:
                if (step > 0f && time >= len) { time = len; return true; }
                if (step < 0f && time <= 0f) { time = 0f; return true; }
                return false;
        }
    }

    /// <summary>The clip time(s) to read for the current state time.</summary>
    internal ClipTime ClipTimeNow()
    {
        Measure();
        float len = lengthNow;
        float t;
        if (!(len > 0f)) t = 0f;
        else
        {
            switch (EffectiveWrapMode)
            {
                case WrapMode.Loop: t = Mathf.Repeat(time, len); break;
                case WrapMode.PingPong: t = Mathf.PingPong(time, len); break;
                default: t = Mathf.Clamp(time, 0f, len); break;
            }
        }

        float fps = measuredFps;
        float start = startNow;
        if (!HasLoopFrame) return new ClipTime(start + t);
        float span = spanNow;
        if (t <= span) return new ClipTime(start + t);
        // the closing frame: from the last pose of the range back to the first
        float mix = Mathf.Clamp01((t - span) * fps);
        return new ClipTime(start + span, start, mix);
    }

    /// <summary>The stretch of clip time this state reads, found for the clip's plan now.</summary>
    internal ClipSegment SegmentNow(ClipPlan plan)
    {
        // the same sums ClipTimeNow makes at its ends, so every time it gives lies in from..to
        Measure();
        float len = lengthNow;
        float start = startNow;
        float end = start;
        if (len > 0f) end = HasLoopFrame ? start + spanNow : start + len;
        float from = MathF.Min(start, end), to = MathF.Max(start, end);
        var s = segment;
        if (s is null || s.Plan != plan || !s.From.Equals(from) || !s.To.Equals(to)) segment = s = plan.SegmentFor(from, to);
        return s;
    }

    internal void BeginFade(float target, float seconds, bool stopAtZero, int frame)
    {
        if (weight == target)
        {
            fading = false;
            stopWhenFaded = stopAtZero && target <= 0f;
            return;
        }
        rare.FadeFrom = weight;
        rare.FadeTo = target;
        rare.FadeLength = seconds;
        rare.FadeRemaining = seconds;
        fadeFrame = frame;
        stopWhenFaded = stopAtZero;
        fading = true;
        if (!live) owner.Wake(this);
    }

    /// <summary>One step of the fade; true when it has faded out and should stop.</summary>
    internal bool StepFade(float dt)
    {
        rare.FadeRemaining -= dt;
        if (rare.FadeRemaining <= FadeSnapSeconds)
        {
            weight = rare.FadeTo;
            fading = false;
            return stopWhenFaded && rare.FadeTo <= 0f;
        }
        weight = rare.FadeTo + (rare.FadeFrom - rare.FadeTo) * (rare.FadeRemaining / rare.FadeLength);
        return false;
    }

    /// <summary>Starts the state from its beginning (a Play or the start of a cross-fade in).</summary>
    internal void Restart(int frame)
    {
        enabled = true;
        reachedEnd = false;
        time = StartTime;
        holdFrame = frame;
    }

    internal void StopNow()
    {
        enabled = false;
        fading = false;
        stopWhenFaded = false;
        reachedEnd = false;
        time = 0f;
    }

    public override string ToString() => $"{Name} ({Clip.Name}, {(enabled ? "playing" : "stopped")})";
}
