using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Quillmere.Engine;
using Quillmere.Game.Content.Models;

namespace Quillmere.Game.Flock;

/// <summary>
/// Plays a bird's animations from one long legacy clip cut into a state per <see cref="BirdAnimationType"/>.
/// The engine never advances these states: the player keeps its own clock per animation, is stepped by
/// the bird with <see cref="TickManual"/>, and samples the pose by hand, less often for looping
/// animations far from the camera. Switching is immediate, without a cross-fade.
/// <para>
/// In this build every bird runs in legacy mode: <see cref="useGpuBoneAnimation"/> stays false and no
/// <see cref="BirdGpuAnimationPlayer"/> can start, so the GPU path only ever falls back.
/// </para>
/// </summary>
public sealed class BirdLegacyAnimation : Behaviour
{
    /// <summary>What <see cref="Play"/> and <see cref="GetDuration"/> report for the held roll-dive pose.</summary>
    public const float DonekDuration = 9999f;
    public const string DefaultFlipClipName = "Takla";

    private const float MinimumLength = 0.0001f;
    private const float MinimumSpeed = 0.01f;
    private const float MainCameraSearchInterval = 2f;
    private const int TypeCount = (int)BirdAnimationType.Count;

    /// <summary>State names, indexed by type.</summary>
    public static readonly IReadOnlyList<string> StateNames =
    [
        "Bird_Stand", "Bird_Idle1", "Bird_Idle2", "Bird_Idle3", "Bird_Walk", "Bird_Eat", "Bird_Fly",
        "Bird_Glide", "Bird_Flip", "Bird_Land", "Bird_NestSit", "Bird_Death", "Bird_Donek",
    ];

    // ---- settings ----

    /// <summary>The model's animation component; looked up on this object when unset.</summary>
    public Animation? legacyAnimation;
    /// <summary>The long clip holding every animation.</summary>
    public AnimationClip? fullAnimationClip;
    /// <summary>A separate clip for <see cref="BirdAnimationType.Flip"/>; found by name when unset.</summary>
    public AnimationClip? standaloneFlipClip;
    public string standaloneFlipClipName = DefaultFlipClipName;
    public bool autoFindStandaloneFlipClip = true;
    /// <summary>Used clamped to 0.25..5.</summary>
    public float standaloneFlipPlaybackSpeed = 1f;
    /// <summary>Frame of the full clip held for <see cref="BirdAnimationType.Donek"/>.</summary>
    public int donekHoldFrame;
    public BirdFrameRange stand = NewLoopRange();
    public BirdFrameRange idle1 = NewOnceRange();
    public BirdFrameRange idle2 = NewOnceRange();
    public BirdFrameRange idle3 = NewOnceRange();
    public BirdFrameRange walk = NewLoopRange();
    public BirdFrameRange eat = NewLoopRange();
    public BirdFrameRange fly = NewLoopRange();
    public BirdFrameRange glide = NewLoopRange();
    /// <summary>Used only when no separate flip clip gives a state.</summary>
    public BirdFrameRange flip = NewOnceRange();
    public BirdFrameRange land = NewOnceRange();
    public BirdFrameRange nestSit = NewLoopRange();
    public BirdFrameRange death = NewHoldRange();
    /// <summary>Not used for playback: the roll-dive pose comes from <see cref="donekHoldFrame"/>.</summary>
    public BirdFrameRange donek = NewLoopRange();
    public bool useDistanceBasedSampling = true;
    /// <summary>Where the sampling distance is measured from; the main camera when unset.</summary>
    public Transform? samplingReference;
    /// <summary>Metres, used as at least 1.</summary>
    public float nearSamplingDistance = 8f;
    /// <summary>Metres, used as at least the near distance + 0.5.</summary>
    public float mediumSamplingDistance = 20f;
    /// <summary>Samples per second, used clamped to 15..120.</summary>
    public float nearSampleFps = 60f;
    /// <summary>Samples per second, used clamped to 8..60.</summary>
    public float mediumSampleFps = 30f;
    /// <summary>Samples per second, used clamped to 5..30.</summary>
    public float distantSampleFps = 15f;
    /// <summary>Try GPU mode first. Stays false in this build.</summary>
    public bool useGpuBoneAnimation;
    public BirdGpuAnimationPlayer? gpuAnimationPlayer;
    public bool fallbackToLegacyIfGpuFails = true;

    // ---- run-time state ----

    private bool gpuModeActive;
    private bool gpuInitializationAttempted;
    private readonly AnimationState?[] states = new AnimationState?[TypeCount];
    private bool initialized;
    private bool initializationAttempted;
    private bool hasCurrentAnimation;
    private bool currentAnimationFinished;
    private BirdAnimationType currentAnimation;
    private BirdAnimationEndMode currentEndMode;
    private AnimationState? currentState;

    /// <summary>The playing state, for the flock's memory hints only.</summary>
    internal AnimationState? CurrentStateForPrefetch => currentState;

    /// <summary>The model's animation, for the flock's memory hints only.</summary>
    internal Animation? AnimationForPrefetch => legacyAnimation;

    /// <summary>
    /// For the flock's memory hints only: starts loading what a looping tick that does not sample reads, the destroyed
    /// flag, the link to the model and the fields from the sampling reference on; the frame ranges between are read
    /// only when another animation starts.
    /// </summary>
    internal unsafe void PrefetchLoopTick()
    {
        if (!Sse.IsSupported) return;
        PrefetchDestroyedFlagAndObject();
        MemoryHint.Through((byte*)Unsafe.AsPointer(ref samplingReference), (byte*)Unsafe.AsPointer(ref standaloneFlipState));
    }

    /// <summary>For the flock's memory hints only: whether the next tick, as long as the last, would sample the pose.</summary>
    internal bool SampleLikelyNextTick
        => hasCurrentAnimation && !currentAnimationFinished
           && (currentEndMode != BirdAnimationEndMode.Loop || !(sampleCountdown - lastTickDelta > 0f));
    private float manualTime;
    private bool standaloneFlipState;
    private float sampleCountdown;
    // the last tick's step, only to guess whether the next one samples (a memory hint)
    private float lastTickDelta;
    private float samplePhase01;
    // the pose version of the model's parent at the last distance check
    private int rootVersionSeen = -1;

    // One camera search every 2 s for all birds together.
    private static Transform? sharedMainCameraTransform;
    private static float nextMainCameraSearchTime;

    public bool IsInitialized => initialized;

    public BirdAnimationType CurrentAnimation => currentAnimation;

    public bool UsingGpuBoneAnimation => gpuModeActive;

    /// <summary>An animation is current (started and neither stopped nor replaced).</summary>
    public bool HasCurrentAnimation => hasCurrentAnimation;

    /// <summary>The current non-looping animation has reached its end.</summary>
    public bool IsCurrentAnimationFinished => currentAnimationFinished;

    /// <summary>Seconds into the current state.</summary>
    public float CurrentAnimationTime => manualTime;

    /// <summary>From 0 to 1; spreads the pose samples of birds that start together over different frames.</summary>
    public float SamplePhase01 => samplePhase01;

    /// <summary>Seconds between pose samples of the current animation now; 0 means every tick.</summary>
    public float CurrentSamplingInterval => SamplingInterval();

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetSharedCamera()
    {
        sharedMainCameraTransform = null;
        nextMainCameraSearchTime = 0f;
    }

    // ---- ranges ----

    public static BirdFrameRange NewLoopRange() => new();

    public static BirdFrameRange NewOnceRange() => new() { endMode = BirdAnimationEndMode.Once, addLoopFrame = false };

    public static BirdFrameRange NewHoldRange() => new() { endMode = BirdAnimationEndMode.HoldLastFrame, addLoopFrame = false };

    /// <summary>Frames at least 0, speed at least 0.01, the loop frame only on a looping range.</summary>
    public static void ValidateRange(BirdFrameRange? range)
    {
        if (range is null) return;
        range.startFrame = Math.Max(0, range.startFrame);
        range.endFrame = Math.Max(0, range.endFrame);
        range.playbackSpeed = float.IsFinite(range.playbackSpeed) ? MathF.Max(range.playbackSpeed, MinimumSpeed) : 1f;
        if (range.endMode != BirdAnimationEndMode.Loop) range.addLoopFrame = false;
    }

    /// <summary>Idles always play once, without a loop frame.</summary>
    public static void ValidateIdleRange(BirdFrameRange? range)
    {
        if (range is null) return;
        range.endMode = BirdAnimationEndMode.Once;
        range.addLoopFrame = false;
        ValidateRange(range);
    }

    public static bool IsIdleType(BirdAnimationType type)
        => type is BirdAnimationType.Idle1 or BirdAnimationType.Idle2 or BirdAnimationType.Idle3;

    /// <summary>The range of a type; null for <see cref="BirdAnimationType.Count"/> and beyond.</summary>
    public BirdFrameRange? GetRange(BirdAnimationType type) => type switch
    {
        BirdAnimationType.Stand => stand,
        BirdAnimationType.Idle1 => idle1,
        BirdAnimationType.Idle2 => idle2,
        BirdAnimationType.Idle3 => idle3,
        BirdAnimationType.Walk => walk,
        BirdAnimationType.Eat => eat,
        BirdAnimationType.Fly => fly,
        BirdAnimationType.Glide => glide,
        BirdAnimationType.Flip => flip,
        BirdAnimationType.Land => land,
        BirdAnimationType.NestSit => nestSit,
        BirdAnimationType.Death => death,
        BirdAnimationType.Donek => donek,
        _ => null,
    };

    /// <summary>Brings edited settings into the ranges playback applies anyway.</summary>
    public void ValidateSettings()
    {
        if (string.IsNullOrWhiteSpace(standaloneFlipClipName)) standaloneFlipClipName = DefaultFlipClipName;
        standaloneFlipPlaybackSpeed = Setting(standaloneFlipPlaybackSpeed, 0.25f, 5f, 1f);
        nearSamplingDistance = NearDistance();
        mediumSamplingDistance = MediumDistance(nearSamplingDistance);
        nearSampleFps = Setting(nearSampleFps, 15f, 120f, 60f);
        mediumSampleFps = Setting(mediumSampleFps, 8f, 60f, 30f);
        distantSampleFps = Setting(distantSampleFps, 5f, 30f, 15f);
        int frames = fullAnimationClip?.FrameCount ?? 1;
        donekHoldFrame = Math.Clamp(donekHoldFrame, 0, Math.Max(0, frames - 1));
        for (int t = 0; t < TypeCount; t++)
        {
            var type = (BirdAnimationType)t;
            if (IsIdleType(type)) ValidateIdleRange(GetRange(type));
            else ValidateRange(GetRange(type));
        }
    }

    // ---- the procedural pigeon ----

    /// <summary>
    /// Sets the player up for the procedural pigeon: its full clip, its "Takla" flip clip, its roll-dive
    /// frame and every range from the pigeon's frame table. A player whose set-up failed for want of these
    /// may set up again.
    /// </summary>
    public static void ConfigureForPigeon(BirdLegacyAnimation player)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.fullAnimationClip = PigeonClips.FullClip;
        player.standaloneFlipClip = PigeonClips.TaklaClip;
        player.standaloneFlipClipName = PigeonClips.TaklaClipName;
        player.donekHoldFrame = PigeonClips.DonekHoldFrame;
        foreach (var r in PigeonClips.Ranges)
        {
            if (!Enum.TryParse(r.Anim.ToString(), out BirdAnimationType type)) continue;
            var range = player.GetRange(type);
            if (range is null) continue;
            range.enabled = true;
            range.startFrame = r.StartFrame;
            range.endFrame = r.EndFrame;
            range.playbackSpeed = 1f;
            range.endMode = r.Playback switch
            {
                ClipPlayback.Loop => BirdAnimationEndMode.Loop,
                ClipPlayback.Hold => BirdAnimationEndMode.HoldLastFrame,
                _ => BirdAnimationEndMode.Once,
            };
            range.addLoopFrame = r.AddLoopFrame;
        }
        if (!player.initialized)
        {
            player.gpuInitializationAttempted = false;
            player.initializationAttempted = false;
        }
    }

    /// <summary>Adds a player set up for the pigeon to a pigeon model object (the one holding its Animation), or returns the one it has.</summary>
    public static BirdLegacyAnimation AddToPigeon(GameObject pigeonModel)
    {
        ArgumentNullException.ThrowIfNull(pigeonModel);
        var existing = pigeonModel.GetComponent<BirdLegacyAnimation>();
        if (existing is not null) return existing;
        // Creation waits for the batch, so the player sets up with the pigeon's clip already in place.
        var runtime = EngineRuntime.Current;
        // The model's lists grow now for the player's states, which it adds when it wakes: grown between them, the
        // lists would push the walking and flying states a page away from the player and its sound source.
        if (pigeonModel.GetComponent<Animation>() is { } animation) animation.EnsureStateCapacity(animation.States.Count + TypeCount);
        runtime.BeginBatch();
        try
        {
            var player = pigeonModel.AddComponent<BirdLegacyAnimation>();
            ConfigureForPigeon(player);
            return player;
        }
        finally
        {
            runtime.EndBatch();
        }
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        samplePhase01 = (InstanceId & 1023) / 1023f;
        Initialize();
    }

    /// <summary>Sets the player up once; true once it is usable. Later calls return at once.</summary>
    public bool Initialize()
    {
        if (initialized) return true;

        if (!gpuInitializationAttempted)
        {
            gpuInitializationAttempted = true;
            if (useGpuBoneAnimation)
            {
                if (!Exists(gpuAnimationPlayer))
                    gpuAnimationPlayer = GetComponent<BirdGpuAnimationPlayer>() ?? GetComponentInChildren<BirdGpuAnimationPlayer>(includeInactive: true);
                if (Exists(gpuAnimationPlayer) && gpuAnimationPlayer.Initialize())
                {
                    gpuModeActive = true;
                    if (!Exists(legacyAnimation)) legacyAnimation = GetComponent<Animation>();
                    if (Exists(legacyAnimation))
                    {
                        legacyAnimation.PlayAutomatically = false;
                        legacyAnimation.Stop();
                        legacyAnimation.Enabled = false;
                    }
                    initialized = true;
                    return true;
                }
                if (!fallbackToLegacyIfGpuFails)
                {
                    Logger.LogError("BirdLegacyAnimation GPU mode is enabled but BirdGpuAnimationPlayer could not initialize.");
                    initializationAttempted = true;
                    return false;
                }
            }
        }

        if (initializationAttempted) return false;
        initializationAttempted = true;

        if (!Exists(legacyAnimation)) legacyAnimation = GetComponent<Animation>();
        if (!Exists(legacyAnimation))
        {
            Logger.LogError("BirdLegacyAnimation requires an Animation component on the same object.");
            return false;
        }
        if (fullAnimationClip is null)
        {
            Logger.LogError("Assign the large Legacy clip to Full Animation Clip.");
            return false;
        }
        if (!fullAnimationClip.IsLegacy)
        {
            Logger.LogError(fullAnimationClip.Name + " is not Legacy. Set FBX > Rig > Animation Type to Legacy.");
            return false;
        }

        var animation = legacyAnimation;
        animation.Enabled = true;
        animation.PlayAutomatically = false;
        animation.AnimateWhenOffscreen = true;

        Array.Clear(states);
        int created = 0;
        for (int t = 0; t < (int)BirdAnimationType.Donek; t++)
        {
            var type = (BirdAnimationType)t;
            if (type == BirdAnimationType.Flip && TryAddStandaloneFlipState())
            {
                created++;
                continue;
            }
            if (AddFrameRange(type, GetRange(type))) created++;
        }
        if (AddDonekHoldFrameState()) created++;

        initialized = created > 0;
        animation.PrepareBindings();
        animation.Stop();
        animation.Enabled = false;
        return initialized;
    }

    private bool TryAddStandaloneFlipState()
    {
        standaloneFlipState = false;
        var animation = legacyAnimation!;
        var clip = standaloneFlipClip;
        if (clip is null && autoFindStandaloneFlipClip)
        {
            string name = string.IsNullOrWhiteSpace(standaloneFlipClipName) ? DefaultFlipClipName : standaloneFlipClipName.Trim();
            clip = animation.GetClip(name) ?? FindClipByName(animation, name);
            if (clip is not null) standaloneFlipClip = clip;
        }
        if (clip is null) return false;
        if (!clip.IsLegacy)
        {
            Logger.LogWarning("BirdLegacyAnimation: '" + clip.Name + "' takla klibi Legacy değil. Takla için ana klipteki eski frame aralığı kullanılacak.");
            return false;
        }
        var state = animation.AddClip(clip, StateNames[(int)BirdAnimationType.Flip]);
        if (state is null) return false;
        state.Layer = 0;
        state.WrapMode = WrapMode.Once;
        states[(int)BirdAnimationType.Flip] = state;
        standaloneFlipState = true;
        return true;
    }

    private static AnimationClip? FindClipByName(Animation animation, string name)
    {
        var all = animation.States;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(s.Clip.Name, name, StringComparison.OrdinalIgnoreCase)
                || s.Clip.Name.Contains(name, StringComparison.OrdinalIgnoreCase))
                return s.Clip;
        }
        return null;
    }

    private bool AddFrameRange(BirdAnimationType type, BirdFrameRange? range)
    {
        if (range is null || !range.enabled) return false;
        var clip = fullAnimationClip!;
        int n = clip.FrameCount;
        int start = Math.Clamp(range.startFrame, 0, n);
        int end = Math.Clamp(range.endFrame, 0, n);
        int first = Math.Min(start, end);
        int last = Math.Max(start, end);
        if (first == last)
        {
            // a range of one frame still needs a frame to show
            if (first < n) last = first + 1;
            else if (first >= 1) first--;
            else return false;
        }
        bool loopFrame = !IsIdleType(type) && range.endMode == BirdAnimationEndMode.Loop && range.addLoopFrame;
        string name = StateNames[(int)type];
        var state = legacyAnimation!.AddClip(clip, name, first, last, loopFrame);
        if (state is null)
        {
            Logger.LogError(name + " Legacy state could not be created.");
            return false;
        }
        state.Layer = 0;
        state.WrapMode = ToWrapMode(range.endMode);
        states[(int)type] = state;
        return true;
    }

    private bool AddDonekHoldFrameState()
    {
        var clip = fullAnimationClip;
        if (clip is null) return false;
        int n = clip.FrameCount;
        int f = Math.Clamp(donekHoldFrame, 0, n - 1);
        string name = StateNames[(int)BirdAnimationType.Donek];
        var state = legacyAnimation!.AddClip(clip, name, f, Math.Min(f + 1, n), addLoopFrame: false);
        if (state is null)
        {
            Logger.LogError(name + " Legacy state could not be created.");
            return false;
        }
        state.Layer = 0;
        state.Speed = 0f;
        state.WrapMode = WrapMode.ClampForever;
        states[(int)BirdAnimationType.Donek] = state;
        return true;
    }

    // ---- playing ----

    public bool HasAnimation(BirdAnimationType type)
    {
        if ((int)type >= TypeCount || !Initialize()) return false;
        // no GPU player can start in this build, so GPU mode never holds animations of its own
        if (gpuModeActive) return false;
        return states[(int)type] is not null;
    }

    /// <summary>
    /// Starts or retunes an animation and returns how long one pass lasts at its speed: 0 without the
    /// animation, <see cref="DonekDuration"/> for the roll-dive pose. A looping animation that is already
    /// current keeps its time unless <paramref name="forceRestart"/>; everything else restarts.
    /// <paramref name="randomLoopStart"/> is a phase from 0 to 1 to start a loop at, or negative for its start.
    /// </summary>
    public float Play(BirdAnimationType type, float randomLoopStart = -1f, bool forceRestart = false, float speedMultiplier = 1f)
    {
        if (!HasAnimation(type)) return 0f;
        var state = states[(int)type]!;
        Settings(type, speedMultiplier, out var endMode, out float speed, out bool forwards);
        bool held = type == BirdAnimationType.Donek;

        state.Speed = held ? 0f : forwards ? speed : -speed;
        state.WrapMode = ToWrapMode(endMode);

        bool keepRunning = hasCurrentAnimation && currentState == state && currentAnimation == type
                           && currentEndMode == BirdAnimationEndMode.Loop && endMode == BirdAnimationEndMode.Loop && !forceRestart;
        if (!keepRunning)
        {
            // every state off at weight 0; visits only the ones that were on
            legacyAnimation!.DisableAllStates();
            currentAnimation = type;
            currentEndMode = endMode;
            currentState = state;
            hasCurrentAnimation = true;
            currentAnimationFinished = false;
            state.Enabled = true;
            state.Weight = 1f;

            float length = state.Length;
            if (held) manualTime = 0f;
            else if (endMode == BirdAnimationEndMode.Loop && randomLoopStart >= 0f && float.IsFinite(randomLoopStart))
                manualTime = Math.Clamp(randomLoopStart - MathF.Floor(randomLoopStart), 0f, 1f) * MathF.Max(length, MinimumLength);
            else manualTime = forwards ? 0f : MathF.Max(length - MinimumLength, 0f);

            SamplePose();
            float interval = SamplingInterval();
            sampleCountdown = interval > 0f ? interval * samplePhase01 : 0f;
            if (held) return DonekDuration;
        }
        return held ? DonekDuration : state.Length / speed;
    }

    /// <summary>What <see cref="Play"/> would return for the type, without playing it.</summary>
    public float GetDuration(BirdAnimationType type, float speedMultiplier = 1f)
    {
        if (!HasAnimation(type)) return 0f;
        if (type == BirdAnimationType.Donek) return DonekDuration;
        Settings(type, speedMultiplier, out _, out float speed, out _);
        return states[(int)type]!.Length / speed;
    }

    /// <summary>Advances the current animation and samples its pose when due.</summary>
    public void TickManual(float deltaTime)
    {
        if (gpuModeActive) return;
        if (!initialized || !hasCurrentAnimation || currentState is null || currentAnimationFinished) return;
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return;

        lastTickDelta = deltaTime;
        var state = currentState;
        float speed = state.Speed;
        float length = MathF.Max(state.Length, MinimumLength);
        manualTime += speed * deltaTime;
        if (currentEndMode == BirdAnimationEndMode.Loop) manualTime -= length * MathF.Floor(manualTime / length);
        manualTime = Math.Clamp(manualTime, 0f, length);

        if (currentEndMode != BirdAnimationEndMode.Loop)
        {
            bool atEnd = speed >= 0f ? manualTime >= length - MinimumLength : manualTime <= MinimumLength;
            // the roll-dive pose was sampled when it started
            bool isDonek = currentAnimation == BirdAnimationType.Donek;
            if (!isDonek) SamplePose();
            if (atEnd) currentAnimationFinished = true;
            return;
        }

        if (ShouldSampleCurrentPose(deltaTime)) SamplePose();
    }

    /// <summary>Stops every state and forgets the current animation; the last pose stays on the model.</summary>
    public void Stop()
    {
        if (!gpuModeActive && Exists(legacyAnimation))
        {
            legacyAnimation.Enabled = true;
            legacyAnimation.Stop();
            legacyAnimation.Enabled = false;
        }
        currentState = null;
        hasCurrentAnimation = false;
        currentAnimationFinished = false;
    }

    private void Settings(BirdAnimationType type, float speedMultiplier, out BirdAnimationEndMode endMode, out float speed, out bool forwards)
    {
        if (!float.IsFinite(speedMultiplier)) speedMultiplier = 1f;
        if (type == BirdAnimationType.Donek)
        {
            endMode = BirdAnimationEndMode.HoldLastFrame;
            speed = 0f;
            forwards = true;
            return;
        }
        if (type == BirdAnimationType.Flip && standaloneFlipState)
        {
            endMode = BirdAnimationEndMode.Once;
            speed = MathF.Max(Setting(standaloneFlipPlaybackSpeed, 0.25f, 5f, 1f) * speedMultiplier, MinimumSpeed);
            forwards = true;
            return;
        }
        var range = GetRange(type)!;
        forwards = range.endFrame >= range.startFrame;
        float baseSpeed = float.IsFinite(range.playbackSpeed) ? range.playbackSpeed : 1f;
        speed = MathF.Max(baseSpeed * speedMultiplier, MinimumSpeed);
        endMode = IsIdleType(type) ? BirdAnimationEndMode.Once : range.endMode;
    }

    private void SamplePose()
    {
        // held in a local, the model is known to be there after the check: reading the field again after the time is
        // set would have the call test it again at the model's first byte, a line the sample never needs otherwise
        var animation = legacyAnimation;
        if (currentState is null || !Exists(animation)) return;
        currentState.Time = manualTime;
        animation.Sample();
    }

    // ---- sampling rate ----

    private float SamplingInterval()
    {
        if (!useDistanceBasedSampling || !hasCurrentAnimation || currentEndMode != BirdAnimationEndMode.Loop) return 0f;
        var reference = Exists(samplingReference) ? samplingReference : SharedMainCamera();
        if (reference is null) return 0f;
        float d2 = (reference.Position - ModelPosition()).SqrMagnitude;
        float near = NearDistance();
        float medium = MediumDistance(near);
        float rate;
        if (d2 <= near * near) rate = Setting(nearSampleFps, 15f, 120f, 60f);
        else if (d2 <= medium * medium) rate = Setting(mediumSampleFps, 8f, 60f, 30f);
        else rate = Setting(distantSampleFps, 5f, 30f, 15f);
        return 1f / MathF.Max(rate, 1f);
    }

    // Both reads give the same bits. While the bird's root keeps moving the model is only peeked at, so it stays
    // stale and the root's moves need not visit it (nobody else asks where the model is each frame); a bird at
    // rest refreshes its model once and then reads the cache.
    private Vector3 ModelPosition()
    {
        var model = Transform;
        var root = model.Parent;
        if (root is null) return model.Position;
        int version = root.PoseVersion;
        if (version == rootVersionSeen) return model.Position;
        rootVersionSeen = version;
        return model.PeekPosition();
    }

    private bool ShouldSampleCurrentPose(float deltaTime)
    {
        if (!useDistanceBasedSampling || currentEndMode != BirdAnimationEndMode.Loop) return true;
        float interval = SamplingInterval();
        if (!(interval > 0f)) return true;
        float countdown = MathF.Min(sampleCountdown, interval) - MathF.Max(deltaTime, 0f);
        if (countdown > 0f)
        {
            sampleCountdown = countdown;
            return false;
        }
        sampleCountdown = interval;
        return true;
    }

    private static Transform? SharedMainCamera()
    {
        if (Exists(sharedMainCameraTransform)) return sharedMainCameraTransform;
        sharedMainCameraTransform = null;
        float now = Time.UnscaledTime;
        if (now < nextMainCameraSearchTime) return null;
        nextMainCameraSearchTime = now + MainCameraSearchInterval;
        var camera = Camera.Main;
        if (camera is not null) sharedMainCameraTransform = camera.Transform;
        return sharedMainCameraTransform;
    }

    private float NearDistance() => float.IsFinite(nearSamplingDistance) ? MathF.Max(nearSamplingDistance, 1f) : 8f;

    private float MediumDistance(float near) => float.IsFinite(mediumSamplingDistance) ? MathF.Max(near + 0.5f, mediumSamplingDistance) : MathF.Max(near + 0.5f, 20f);

    private static float Setting(float value, float min, float max, float fallback)
        => float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    private static WrapMode ToWrapMode(BirdAnimationEndMode mode) => mode switch
    {
        BirdAnimationEndMode.Loop => WrapMode.Loop,
        BirdAnimationEndMode.HoldLastFrame => WrapMode.ClampForever,
        _ => WrapMode.Once,
    };
}
