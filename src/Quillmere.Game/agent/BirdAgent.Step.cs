using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// The one frame step of a bird: the order of its work, visibility culling with the off-screen budget,
// low-frequency perception, the animation clock and the bird's sounds.
public sealed partial class BirdAgent
{
    // ---- tuning ----

    // Our pigeons are rigid meshes per bone, so there are no skinned bounds to repair; the switches stay for the templates
    // (repairOversizedSkinnedBounds with the bytes in BirdAgent.Active.cs).
    public float repairedSkinnedBoundsExpand = 1.75f;
    public float oversizedBoundsThreshold = 4f;
    public float offscreenPerceptionInterval = 0.65f;
    public float offscreenPassiveAviaryInterval = 0.35f;
    public float offscreenIndoorProbeInterval = 1.4f;
    public float keepFullSimulationNearPlayerDistance = 12f;
    public float idleAudioVolume = 0.55f;
    public float takeoffAudioVolume = 0.9f;
    public float heldFirstIdleDelay = 1f;
    public float groundedFirstIdleDelay = 2f;
    public Vector2 idleRepeatDelayRange = new(2f, 5f);

    // ---- runtime ----

    internal MeshRenderer[] cachedVisualRenderers = [];
    internal bool[] cachedVisualRendererDefaultEnabled = [];
    internal float offscreenPassiveAviaryElapsed;
    internal float nextOffscreenPassiveAviaryTime;
    internal float nextOffscreenIndoorProbeTime;

    /// <summary>Hidden from the game camera by the culling (its logic keeps running).</summary>
    public bool IsVisibleToGameCamera => birdVisibleToGameCamera;

    internal static bool IsFlyingAudioState(BirdState s) =>
        s is (>= BirdState.CoopExit and <= BirdState.AviaryApproach) or BirdState.CompanionOrbit or BirdState.CompanionPerchApproach;

    internal static bool IsNeverReducedState(BirdState s) => s switch
    {
        BirdState.CoopExit or BirdState.CoopEnter or BirdState.GatheringFlipShow or BirdState.DonekSpecial
            or BirdState.WhistleFlock or BirdState.AviaryApproach or BirdState.Held or BirdState.GroundRelease
            or BirdState.CompanionOrbit or BirdState.CompanionPerchApproach or BirdState.CompanionPerched => true,
        _ => false,
    };

    internal static bool IsAirSeparationState(BirdState s) =>
        s is (>= BirdState.CoopExit and <= BirdState.AviaryApproach) or BirdState.GroundRelease
            or BirdState.CompanionOrbit or BirdState.CompanionPerchApproach or BirdState.DeadFalling;

    private static bool IsJuvenileLockedFlightState(BirdState s) =>
        s is (>= BirdState.CoopExit and <= BirdState.DonekSpecial) or (>= BirdState.TakingOff and <= BirdState.AviaryApproach)
            or BirdState.CompanionOrbit or BirdState.CompanionPerchApproach or BirdState.DeadFalling or BirdState.WhistleFlock;

    // ---- the step ----

    /// <summary>One simulation step: deltaTime and now are scaled seconds.</summary>
    public void Tick(float deltaTime, float now, bool hasPlayer, in Vector3 playerPosition)
    {
        if (!(deltaTime > 0f) || !initialized) return;
        frameNow = now;
        cachedPlayerPosition = playerPosition;
        hasPlayerCached = hasPlayer;
        // whatever took the bird out of the settling arc, its colliders come back
        if (state != BirdState.AviaryApproach) aviaryTrafficBehaviour?.EndGhostPassage();

        UpdateVisibilityCulling(now, force: false);
        if (EngineObject.Exists(birdAnimation))
        {
            if (!enableOffscreenOptimization || birdVisibleToGameCamera)
            {
                birdAnimation.TickManual(hiddenAnimationElapsed + deltaTime);
                hiddenAnimationElapsed = 0f;
            }
            else
            {
                // a bird coming back into view catches up at most 30 s in one go
                hiddenAnimationElapsed = Mathf.Min(hiddenAnimationElapsed + deltaTime, 30f);
            }
        }
        UpdateBirdAudio(now);

        if (dead)
        {
            UpdateDeathLifecycle(deltaTime);
            return;
        }

        ApplyJuvenileFlightLock(now);

        if (state == BirdState.AviarySit)
        {
            float step = deltaTime;
            if (ShouldReduceOffscreenWork(hasPlayer, playerPosition))
            {
                offscreenPassiveAviaryElapsed += deltaTime;
                if (now < nextOffscreenPassiveAviaryTime) return;
                step = Mathf.Max(offscreenPassiveAviaryElapsed, deltaTime);
                offscreenPassiveAviaryElapsed = 0f;
                nextOffscreenPassiveAviaryTime = now + Mathf.Max(offscreenPassiveAviaryInterval, 0.15f);
            }
            else
            {
                offscreenPassiveAviaryElapsed = 0f;
                nextOffscreenPassiveAviaryTime = now;
            }
            if (UpdateNeedsHealthAndDeath(step)) return;
            if (state == BirdState.AviarySit) UpdateAviarySit(step, now);
            return;
        }

        if (state == BirdState.CageSit)
        {
            // needs, health and death are frozen in a holder
            UpdateCriticalNeedWarningState();
            return;
        }

        if (UpdateNeedsHealthAndDeath(deltaTime))
        {
            EndFlightBehaviours(now, releaseHolds: true);
            return;
        }
        UpdateShineAttractorResponse(now);
        if (state is BirdState.Held or BirdState.DeadGround) return;
        if (state == BirdState.GroundRelease)
        {
            handling.UpdateGroundRelease(deltaTime, now);
            return;
        }

        BirdEnclosureBehaviour.UpdateMode(this, now, hasPlayer, playerPosition);

        switch (state)
        {
            case BirdState.AviaryApproach:
                AviaryTraffic.UpdateApproach(deltaTime, now);
                return;
            case BirdState.CompanionOrbit:
                handling.UpdateCompanionOrbit(deltaTime, now);
                return;
            case BirdState.CompanionPerchApproach:
                handling.UpdateCompanionPerchApproach(deltaTime, now);
                return;
            case BirdState.CompanionPerched:
                handling.SyncPerchPose();
                return;
            case BirdState.AviarySit:
                UpdateAviarySit(deltaTime, now);
                return;
        }

        if (state is BirdState.GatheringFlipShow or BirdState.DonekSpecial || flightPurpose == FlightPurpose.ToDrill)
        {
            cachedPlayerAvoidance = Vector3.Zero;
            cachedSeparation = Vector3.Zero;
            chasePressure = 0f;
        }
        else if (state == BirdState.WhistleFlock)
        {
            chasePressure = 0f;
            cachedPlayerAvoidance = Vector3.Zero;
            cachedSeparation = Vector3.Zero;
            separationTimer = Mathf.Max(Range(separationCheckInterval), 0.05f);
        }
        else
        {
            chasePressure = Mathf.Max(chasePressure - chasePressureDecay * deltaTime, 0f);
            UpdatePerceptionWithVisibilityBudget(deltaTime, now, hasPlayer, playerPosition);
            if (constructedIndoorMode) cachedSeparation = Vector3.Zero;
        }

        EndStaleCoopPassages();
        UpdateOpenCoopDoorExit(now);

        switch (state)
        {
            case BirdState.StartDelay:
                stateTimer -= deltaTime;
                if (stateTimer <= 0f) BeginGroundRest(now, afterFlight: false, forceAnimation: false);
                break;
            case BirdState.GroundRest:
                UpdateGroundRest(deltaTime, now);
                break;
            case BirdState.GroundWalk:
                UpdateGroundWalk(deltaTime, now);
                break;
            case BirdState.GroundFlee:
                UpdateGroundFlee(deltaTime, now);
                break;
            case BirdState.GroundNeedTravel:
                care.UpdateNeedTravel(deltaTime, now);
                break;
            case BirdState.GroundEat:
            case BirdState.GroundDrink:
                care.UpdateNeedUse(deltaTime, now);
                break;
            case BirdState.CoopExit:
                coopExit.Update(deltaTime, now);
                break;
            case BirdState.CoopEnter:
                coopEntry.Update(deltaTime, now);
                break;
            case BirdState.IndoorHop:
                shortHop.Update(deltaTime, now);
                break;
            case BirdState.IndoorFlipShow:
                IndoorShow.UpdateFlipShow(deltaTime, now);
                break;
            case BirdState.IndoorExitFlight:
                IndoorShow.UpdateExitFlight(deltaTime, now);
                break;
            case BirdState.IndoorSettle:
                Enclosure.UpdateSettle(deltaTime, now);
                break;
            case BirdState.GatheringFlipShow:
            case BirdState.DonekSpecial:
            case BirdState.WhistleFlock:
                UpdateUnbuiltState(now);
                break;
            case BirdState.TakingOff:
                flight.UpdateTakingOff(deltaTime, now);
                break;
            case BirdState.Flight:
                BirdFlightBehaviour.UpdateFlight(this, deltaTime, now);
                break;
            case BirdState.LandingApproach:
                landing.UpdateLandingApproach(deltaTime, now);
                break;
            case BirdState.LandingFinal:
                landing.UpdateLandingFinal(deltaTime, now);
                break;
        }

        UpdateAirborneHoverSafety(deltaTime, now);
        ApplyJuvenileFlightLock(now);
        EndStaleCoopPassages();
        ApplyGroundSafety(now);
    }

    // ---- memory hints ahead of the step ----

    // At a thousand birds a step waits mostly for memory: the bird's object, its transform, its animation and
    // the playing state are cold by the time its turn comes. The flock loop asks the processor to fetch them a
    // few turns ahead. Deciding what to fetch must not itself wait on a cold line, so the addresses are taken
    // at the end of the bird's previous step, while they were at hand, into a flat array the loop reads in
    // order. A stale address (a state switched since, a destroyed part) only fetches the wrong memory: a
    // prefetch reads nothing into the program and changes nothing; without the instruction these do nothing.

    /// <summary>How many turns ahead the flock loop fetches a bird's own object, and then the objects it points to.</summary>
    internal const int PrefetchObjectTurnsAhead = 4, PrefetchPartsTurnsAhead = 2;

    /// <summary>What a bird's next step reads first, as its last step left it.</summary>
    internal struct StepHints
    {
        // typed, so choosing what to fetch tests only for null: a type test would read the cold object itself
        internal BirdAgent? agent;
        internal object? transform, animation, playingState, animationObject, animationTransform, audio, groundAnswers;
        // the model's animation, fetched only when the next step is likely to sample its pose
        internal object? modelAnimation;
        internal bool sampleSoon;
        internal byte stepKind;
        // a walking step whose ground look-ahead is likely asked afresh, so its probe reads the kept probe column,
        // and one whose progress watch is likely due a sample
        internal bool probeSoon, progressSampleSoon;
        // a bird coming down, whose glide's last metres and flare read the landing's tuning, kept apart from the runs
        // (and the landing object)
        internal bool landingTuningSoon;
        // a flier whose step is likely to read the flight object: taking off, an escape's own steps, a hover check due
        internal bool flightSoon;
        // a walker, or a flier whose kept flight ground height is about to run out: the remembered ground answers are
        // read only by a fresh ground question, which a flier asks about one step in ten
        internal bool groundAnswersSoon;
        // in the air only: the flight and landing objects a flight step reads (a step on the ground leaves them alone)
        internal object? flight, landing;
        // a flier's only: its wing loop's play state, which lies apart from the source while it plays
        internal AudioSource.PlayStateHint audioState;
    }

    /// <summary>Takes the addresses of the next step's first reads; called right after the bird's step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CaptureStepHints(ref StepHints hints)
    {
        // nearly every address is the one the last step left: a slot is written only when it changes, so the
        // collector's write barrier runs only then, and the animation's object, transform and model animation, which
        // belong to it for good, are read only for a new animation
        if (!ReferenceEquals(hints.agent, this)) hints.agent = this;
        Keep(ref hints.transform, Transform);
        Keep(ref hints.audio, resolvedAudioSource);
        // the source was just asked whether its wing loop plays, so where that state lies is at hand
        hints.audioState = IsFlyingAudioState(state) && resolvedAudioSource is { } voice ? voice.StateHint : default;
        Keep(ref hints.groundAnswers, groundAnswers);
        bool air = state is >= BirdState.TakingOff and <= BirdState.LandingFinal;
        hints.stepKind = air ? FlyingStep : IsWalkingState(state) ? WalkingStep : OtherStep;
        hints.probeSoon = hints.stepKind == WalkingStep && LookAheadProbeLikely();
        hints.progressSampleSoon = hints.stepKind == WalkingStep && ProgressSampleLikely();
        hints.landingTuningSoon = state is BirdState.LandingApproach or BirdState.LandingFinal;
        hints.flightSoon = air && FlightObjectLikely();
        hints.groundAnswersSoon = !air || !flightGroundCacheValid || flightGroundCacheUntil <= frameNow + SoonMargin;
        Keep(ref hints.flight, air ? flight : null);
        Keep(ref hints.landing, air ? landing : null);
        if (birdAnimation is { } animation)
        {
            if (!ReferenceEquals(hints.animation, animation))
            {
                hints.animation = animation;
                hints.animationObject = animation.GameObject;
                hints.animationTransform = animation.Transform;
                hints.modelAnimation = animation.AnimationForPrefetch;
            }
            // the model's animation is found once, when the player starts; the player's line that names it is one a
            // moving step that does not sample never reads
            else if (hints.modelAnimation is null) hints.modelAnimation = animation.AnimationForPrefetch;
            Keep(ref hints.playingState, animation.CurrentStateForPrefetch);
            hints.sampleSoon = animation.SampleLikelyNextTick;
        }
        else
        {
            Keep(ref hints.animation, null);
            Keep(ref hints.playingState, null);
            Keep(ref hints.animationObject, null);
            Keep(ref hints.animationTransform, null);
            Keep(ref hints.modelAnimation, null);
            hints.sampleSoon = false;
        }
    }

    // A cruise (and the glide and landing after it) reads the flight object only for the hover check, on the bird's
    // own clock; a take-off and the other flights' steps read it every step. The check's margin is a few frames.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool FlightObjectLikely()
    {
        bool cruise = state is BirdState.LandingApproach or BirdState.LandingFinal
            || state == BirdState.Flight && flightPurpose is FlightPurpose.Normal or FlightPurpose.FullEscape or FlightPurpose.ToNeed or FlightPurpose.Released;
        return !cruise || airborneNextMotionSampleTime <= frameNow + SoonMargin;
    }

    // how near a clock's next due time counts as the next step's: a few frames
    private const float SoonMargin = 0.05f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Keep(ref object? slot, object? value)
    {
        if (!ReferenceEquals(slot, value)) slot = value;
    }

    /// <summary>
    /// The bird's own object, a few turns ahead: its first line (the type and the destroyed flag the loop tests
    /// before the step) and the runs of fields its kind of step reads, which are declared together (see
    /// BirdAgent.Active.cs) so that each run sits on few lines.
    /// </summary>
    internal static void PrefetchObjectForStep(in StepHints hints)
    {
        var bird = hints.agent;
        if (!Sse.IsSupported || bird is null) return;
        // a pose sample starts from a line of the model's animation; it has two turns to arrive before the lists it names are asked for
        if (hints.sampleSoon && hints.modelAnimation is { } model) Unsafe.As<Animation>(model).PrefetchSampleStart();
        // the object's first line: its type and the destroyed flag the loop tests before the step
        MemoryHint.Lines(bird, 0, 64);
        StepFieldRuns(bird, hints.stepKind, default(PrefetchLines));
        if (hints.probeSoon) ProbeColumnRun(bird, default(PrefetchLines));
        if (hints.progressSampleSoon) ProgressSampleRuns(bird, default(PrefetchLines));
        if (hints.landingTuningSoon) LandingTuningRuns(bird, default(PrefetchLines));
    }

    /// <summary>What the glide's last metres and the flare read of the landing's tuning: one run of it and the snap distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void LandingTuningRuns<TSink>(BirdAgent bird, TSink sink) where TSink : struct, ILineSink
    {
        Run(ref bird.landingApproachDescentSpeed, ref bird.landingHorizontalTolerance, sink);
        Run(ref bird.landingSnapDistance, ref bird.landingSnapDistance, sink);
    }

    /// <summary>What the progress watch's sample reads besides the step's runs: the last sample's distance and place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void ProgressSampleRuns<TSink>(BirdAgent bird, TSink sink) where TSink : struct, ILineSink
    {
        Run(ref bird.smartGroundSampleDistance, ref bird.smartGroundRecoveryAttempts, sink);
        Run(ref bird.smartGroundSamplePosition, ref bird.smartGroundSamplePosition, sink);
    }

    /// <summary>The look-ahead probe's kept column, hit, stamp, facet and judgement: declared with the ground questions, apart from the step's runs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void ProbeColumnRun<TSink>(BirdAgent bird, TSink sink) where TSink : struct, ILineSink =>
        Run(ref bird.probeColumnHit, ref bird.probeColumnJudgement, sink);

    internal const byte OtherStep = 0, WalkingStep = 1, FlyingStep = 2;

    /// <summary>Where the lines go: to the processor's prefetch, or counted (the tests).</summary>
    internal interface ILineSink
    {
        unsafe void Line(byte* address);
    }

    private readonly struct PrefetchLines : ILineSink
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public unsafe void Line(byte* address) => Sse.Prefetch0(address);
    }

    /// <summary>
    /// The runs of a step kind's fields, each from its first field to the end of its last: within each size the
    /// hot fields lie walking-only, walking and flying, every step, flying-only (the bytes the other way round, so that a
    /// walking step's meet its structs), so a kind's run is unbroken.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void StepFieldRuns<TSink>(BirdAgent bird, byte kind, TSink sink) where TSink : struct, ILineSink
    {
        if (kind == WalkingStep)
        {
            Run(ref bird.drillBehaviour, ref bird.resolvedAudioSource, sink);
            Run(ref bird.gatheringClearStamp, ref bird.nextIdleAudioAllowedTime, sink);
            // the bytes and the structs it reads are unbroken: one run
            Run(ref bird.visualForwardMemoValid, ref bird.threatCheckInterval, sink);
        }
        else if (kind == FlyingStep)
        {
            Run(ref bird.aviaryTrafficBehaviour, in bird.sweepMemoHits, sink);
            Run(ref bird.currentHorizontalSpeed, ref bird.wingAudioVolume, sink);
            Run(ref bird.flightGroundCacheValid, ref bird.obstacleClearValid, sink);
            Run(ref bird.terrainColumnHit, ref bird.sweepMemoStarts, sink);
        }
        else
        {
            Run(ref bird.aviaryTrafficBehaviour, ref bird.resolvedAudioSource, sink);
            Run(ref bird.groundOffset, ref bird.nextIdleAudioAllowedTime, sink);
            Run(ref bird.visualForwardMemoValid, ref bird.previousIdleAudioContext, sink);
            Run(ref bird.visualForwardMemoRoot, ref bird.threatCheckInterval, sink);
        }
    }

    // every line from the first field's to the last field's last byte; objects are not placed on line boundaries
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Run<TFirst, TLast, TSink>(ref readonly TFirst first, ref readonly TLast last, TSink sink) where TSink : struct, ILineSink
    {
        byte* p = (byte*)Unsafe.AsPointer(ref Unsafe.AsRef(in first));
        byte* end = (byte*)Unsafe.AsPointer(ref Unsafe.AsRef(in last)) + Unsafe.SizeOf<TLast>() - 1;
        for (; p < end; p += 64) sink.Line(p);
        sink.Line(end);
    }

    /// <summary>What the bird points to, nearer its turn: its transform, animation, playing state, sound source, remembered ground answers and in the air its flight objects.</summary>
    internal static void PrefetchPartsForStep(in StepHints hints)
    {
        if (!Sse.IsSupported || hints.agent is null) return;
        if (hints.stepKind != OtherStep)
        {
            PrefetchPartsForMovingStep(in hints);
            return;
        }
        MemoryHint.Lines(hints.transform, 0, 256);
        // the player's and the playing state's fields a tick and a sample read run to their objects' ends, past
        // the lines the first bytes name when the objects do not start on a line
        ObjectLines(hints.animation, AnimationPlayerBytes);
        ObjectLines(hints.playingState, PlayingStateBytes);
        MemoryHint.Lines(hints.animationObject, 0, 64);
        MemoryHint.Lines(hints.animationTransform, 0, 64);
        // and the model's cache flag and world position, which its distance to the camera reads every step
        if (hints.animationTransform is { } model) Unsafe.As<Transform>(model).PrefetchWorldPosition();
        if (hints.sampleSoon && hints.modelAnimation is { } sampled) Unsafe.As<Animation>(sampled).PrefetchSampleLists();
        // a quiet source's play flags and clip lie past its first line, a playing flier's in the packed state; a
        // flight step reads all of the flight object
        ObjectLines(hints.audio, 160);
        hints.audioState.Prefetch();
        ObjectLines(hints.landing, LandingObjectBytes);
        ObjectLines(hints.flight, FlightObjectBytes);
        MemoryHint.Lines(hints.groundAnswers, 0, 128);
    }

    /// <summary>
    /// A walking or flying step's parts, only the lines it reads: the root from its parent to its world scale (its matrices
    /// are never made), the player's and playing state's lines of a looping tick unless it samples, the model's link to
    /// its transform and the model's parent, cache flag and local position (a moving bird's model stays stale and is only
    /// peeked at), the sound source's destroyed flag and slot, and the flight and landing objects and a flier's remembered
    /// ground answers only when likely read.
    /// </summary>
    private static void PrefetchPartsForMovingStep(in StepHints hints)
    {
        if (hints.transform is { } root) Unsafe.As<Transform>(root).PrefetchMovingPose();
        if (hints.sampleSoon)
        {
            ObjectLines(hints.animation, AnimationPlayerBytes);
            ObjectLines(hints.playingState, PlayingStateBytes);
        }
        else
        {
            if (hints.animation is { } player) Unsafe.As<BirdLegacyAnimation>(player).PrefetchLoopTick();
            if (hints.playingState is { } playing) Unsafe.As<AnimationState>(playing).PrefetchTick();
        }
        if (hints.animationObject is { } modelObject) Unsafe.As<GameObject>(modelObject).PrefetchTransformLink();
        if (hints.animationTransform is { } model) Unsafe.As<Transform>(model).PrefetchStalePeek();
        if (hints.sampleSoon && hints.modelAnimation is { } sampled) Unsafe.As<Animation>(sampled).PrefetchSampleLists();
        if (hints.audio is { } source) Unsafe.As<AudioSource>(source).PrefetchDestroyedFlagAndSlot();
        hints.audioState.Prefetch();
        if (hints.landingTuningSoon) ObjectLines(hints.landing, LandingObjectBytes);
        if (hints.flightSoon) ObjectLines(hints.flight, FlightObjectBytes);
        if (hints.groundAnswersSoon) MemoryHint.Lines(hints.groundAnswers, 0, 128);
    }

    /// <summary>The bird's animation player's bytes and its playing state's first ones from their type pointer on: all the fields a tick and a sample read.</summary>
    internal const int AnimationPlayerBytes = 296, PlayingStateBytes = 128;

    /// <summary>The flight and landing objects' bytes from their type pointer on: all their fields (the tests hold them to it).</summary>
    internal const int FlightObjectBytes = 48, LandingObjectBytes = 120;

    // a small object's lines, the last one too: objects are not placed on line boundaries
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ObjectLines(object? o, int bytes)
    {
        MemoryHint.Lines(o, 0, bytes);
        MemoryHint.Lines(o, bytes - 1, bytes);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsWalkingState(BirdState s) => s is BirdState.GroundWalk or BirdState.GroundFlee or BirdState.GroundNeedTravel;

    /// <summary>
    /// The root's world position, written as the position setter writes it, except that a write storing
    /// exactly the local position already there is left out: it would only mark the bird's whole bone
    /// tree for a refresh. Resting birds' height checks nearly always find the height they stand at.
    /// </summary>
    internal void SetRootPositionUnlessSame(Vector3 worldPosition)
    {
        var t = Transform;
        var parent = t.Parent;
        var local = parent is null ? worldPosition : parent.InverseTransformPoint(worldPosition);
        if (SameBits(local, t.LocalPosition)) return;
        t.LocalPosition = local;
    }

    /// <summary>Needs, the critical-need warning, health and the zero-need death, in that order; true when the bird died.</summary>
    private bool UpdateNeedsHealthAndDeath(float step)
    {
        UpdateNeeds(step);
        UpdateCriticalNeedWarningState();
        UpdateHealth(step);
        UpdateZeroNeedDeath(step);
        return dead;
    }

    /// <summary>
    /// A juvenile may not fly: any flying state is turned into a rest on the ground. The trip it was on
    /// is over, so it also gives back the care point and the perch it was flying to; otherwise they
    /// would stay booked for a bird that never arrives.
    /// </summary>
    private void ApplyJuvenileFlightLock(float now)
    {
        if (!juvenileFlightLocked || !IsJuvenileLockedFlightState(state)) return;
        if (state == BirdState.WhistleFlock) ClearWhistleFlockMembership(notifyController: false);
        EndFlightBehaviours(now, releaseHolds: true);
        if (EngineObject.Exists(reservedAviary)) ReleaseAviaryReservation(now, applyCooldown: false);
        ReparentToRuntimeParent();
        BeginGroundRest(now, afterFlight: false, forceAnimation: true);
    }

    /// <summary>
    /// States whose behaviour this build does not have yet (walks, flights, shows, coop passages,
    /// handling): nothing enters them on its own, and a bird found in one rests on the ground instead.
    /// </summary>
    private void UpdateUnbuiltState(float now)
    {
        EndFlightBehaviours(now, releaseHolds: false);
        ReparentToRuntimeParent();
        BeginGroundRest(now, afterFlight: false, forceAnimation: true);
    }

    private void RunIdleCountdown(float deltaTime)
    {
        if (!groundIdleOneShotActive) return;
        groundIdleOneShotRemaining -= deltaTime;
        if (groundIdleOneShotRemaining > 0f) return;
        groundIdleOneShotActive = false;
        groundIdleOneShotRemaining = 0f;
        PlayAnimation(BirdAnimationType.Stand, randomLoopStart: true, force: true);
    }

    // Behaviours that hook into the step; each comes with its own part of the bird.

    // ---- off-screen budget and perception ----

    /// <summary>True when the bird may run its expensive checks less often: hidden, far from the player and not in a state that needs every frame.</summary>
    public bool ShouldReduceOffscreenWork(bool hasPlayer, in Vector3 playerPosition)
    {
        if (!enableOffscreenOptimization || birdVisibleToGameCamera || IsNeverReducedState(state)) return false;
        if (!hasPlayer) return true;
        var p = Transform.Position;
        float dx = p.x - playerPosition.x, dz = p.z - playerPosition.z;
        float keep = Mathf.Max(keepFullSimulationNearPlayerDistance, 1f);
        return dx * dx + dz * dz > keep * keep;
    }

    internal void UpdatePerceptionWithVisibilityBudget(float deltaTime, float now, bool hasPlayer, in Vector3 playerPosition)
    {
        float t;
        if (ShouldReduceOffscreenWork(hasPlayer, playerPosition))
        {
            offscreenPerceptionElapsed += deltaTime;
            if (now < nextOffscreenPerceptionTime) return;
            t = Mathf.Max(offscreenPerceptionElapsed, deltaTime);
            nextOffscreenPerceptionTime = now + Mathf.Max(offscreenPerceptionInterval, 0.25f);
        }
        else
        {
            t = deltaTime;
            nextOffscreenPerceptionTime = now;
        }
        offscreenPerceptionElapsed = 0f;
        UpdateLowFrequencyPerception(t, now, hasPlayer, playerPosition);
    }

    internal void UpdateLowFrequencyPerception(float t, float now, bool hasPlayer, in Vector3 playerPosition)
    {
        separationTimer -= t;
        if (separationTimer <= 0f)
        {
            cachedSeparation = IsAirSeparationState(state) && EngineObject.Exists(area)
                ? area.GetSeparationVector(this, airSeparationRadius, true)
                : Vector3.Zero;
            separationTimer = Range(separationCheckInterval);
        }
        threatTimer -= t;
        if (threatTimer <= 0f)
        {
            EvaluatePlayerThreat(now, hasPlayer, playerPosition);
            threatTimer = Range(threatCheckInterval);
        }
    }

    // ---- visibility culling ----

    private void CacheCullingComponents()
    {
        var owner = EngineObject.Exists(birdAnimation) ? birdAnimation.GameObject : GameObject;
        cachedVisualRenderers = [.. owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true)];
        cachedVisualRendererDefaultEnabled = new bool[cachedVisualRenderers.Length];
        for (int i = 0; i < cachedVisualRenderers.Length; i++) cachedVisualRendererDefaultEnabled[i] = cachedVisualRenderers[i].Enabled;
        runtimeVisibilityCamera = ResolveVisibilityCamera();
    }

    internal void UpdateVisibilityCulling(float now, bool force)
    {
        if (!enableOffscreenOptimization)
        {
            birdVisibleToGameCamera = true;
            SetVisualRenderersEnabled(true);
            return;
        }
        if (!force)
        {
            if (now < nextVisibilityCheckTime) return;
            nextVisibilityCheckTime = now + Mathf.Max(visibilityCheckInterval, 0.05f);
        }
        // a forced check keeps the schedule, so the random phase Initialize drew survives it
        var cam = ResolveVisibilityCamera();
        runtimeVisibilityCamera = cam;
        bool visible = cam is null || IsVisibleFrom(cam);
        birdVisibleToGameCamera = visible;
        SetVisualRenderersEnabled(visible);
    }

    private bool IsVisibleFrom(Camera cam)
    {
        var point = SelectionPosition;
        var v = cam.WorldToViewportPoint(point);
        float m = Mathf.Clamp(visibilityViewportMargin, 0f, 0.35f);
        bool visible = v.z > Mathf.Max(cam.NearClip * 0.5f, 0.01f)
            && v.x >= -m && v.x <= 1f + m && v.y >= -m && v.y <= 1f + m;
        if (visible && maximumVisualDistance > 0f)
        {
            float max = Mathf.Max(maximumVisualDistance, 1f);
            visible = Vector3.SqrDistance(cam.Transform.Position, point) <= max * max;
        }
        return visible;
    }

    internal Camera? ResolveVisibilityCamera()
    {
        if (EngineObject.Exists(visibilityCamera) && visibilityCamera.IsActiveAndEnabled) return visibilityCamera;
        if (EngineObject.Exists(runtimeVisibilityCamera) && runtimeVisibilityCamera.IsActiveAndEnabled) return runtimeVisibilityCamera;
        var main = Camera.Main;
        return EngineObject.Exists(main) && main.IsActiveAndEnabled ? main : null;
    }

    /// <summary>Shows or hides the bird's renderers; a renderer the template switched off stays off.</summary>
    internal void SetVisualRenderersEnabled(bool enabled)
    {
        if (visualRenderersEnabled == enabled) return;
        visualRenderersEnabled = enabled;
        for (int i = 0; i < cachedVisualRenderers.Length; i++)
        {
            var r = cachedVisualRenderers[i];
            if (!EngineObject.Exists(r)) continue;
            bool byDefault = i >= cachedVisualRendererDefaultEnabled.Length || cachedVisualRendererDefaultEnabled[i];
            r.Enabled = enabled && byDefault;
        }
    }

    // ---- sound ----

    private AudioSource? ResolveAudioSource()
    {
        if (EngineObject.Exists(resolvedAudioSource)) return resolvedAudioSource;
        resolvedAudioSource = EngineObject.Exists(birdAudioSource) ? birdAudioSource : GetComponent<AudioSource>();
        return EngineObject.Exists(resolvedAudioSource) ? resolvedAudioSource : null;
    }

    private void ResetAudioState()
    {
        activeAudioMode = BirdAudioMode.None;
        takeoffAudioSequenceActive = false;
        previousAudioWasFlying = false;
        previousIdleAudioContext = IdleAudioContext.None;
        nextIdleAudioAllowedTime = 0f;
    }

    internal void UpdateBirdAudio(float now)
    {
        var source = ResolveAudioSource();
        if (source is null) return;
        if (!IsAlive || state is BirdState.DeadFalling or BirdState.DeadGround)
        {
            if (source.IsPlaying) source.Stop();
            nextIdleAudioAllowedTime = 0f;
            takeoffAudioSequenceActive = false;
            previousAudioWasFlying = false;
            previousIdleAudioContext = IdleAudioContext.None;
            return;
        }

        if (IsFlyingAudioState(state))
        {
            if (!previousAudioWasFlying)
            {
                previousIdleAudioContext = IdleAudioContext.None;
                BeginTakeoffAudio();
            }
            previousAudioWasFlying = true;
            if (takeoffAudioSequenceActive)
            {
                if (activeAudioMode == BirdAudioMode.Takeoff && source.Clip == takeoffClip && source.IsPlaying) return;
                takeoffAudioSequenceActive = false;
            }
            PlayBirdLoop(source, wingLoopClip, wingAudioVolume, BirdAudioMode.Wing);
            return;
        }

        previousAudioWasFlying = false;
        if (activeAudioMode is BirdAudioMode.Takeoff or BirdAudioMode.Wing)
        {
            takeoffAudioSequenceActive = false;
            StopBirdAudioOnly();
        }
        var context = GetIdleAudioContext();
        if (context == IdleAudioContext.None)
        {
            if (activeAudioMode == BirdAudioMode.Idle) StopBirdAudioOnly();
            previousIdleAudioContext = IdleAudioContext.None;
            return;
        }
        if (context != previousIdleAudioContext)
        {
            if (activeAudioMode == BirdAudioMode.Idle) StopBirdAudioOnly();
            previousIdleAudioContext = context;
            nextIdleAudioAllowedTime = now + Mathf.Max(context == IdleAudioContext.Held ? heldFirstIdleDelay : groundedFirstIdleDelay, 0f);
            return;
        }
        if (activeAudioMode == BirdAudioMode.Idle)
        {
            if (source.IsPlaying && source.Clip == idleLoopClip) return;
            StopBirdAudioOnly();
            nextIdleAudioAllowedTime = now + GetRandomIdleRepeatDelay();
            return;
        }
        if (now < nextIdleAudioAllowedTime) return;
        if (idleLoopClip is null)
        {
            nextIdleAudioAllowedTime = now + GetRandomIdleRepeatDelay();
            return;
        }
        PlayBirdClip(idleLoopClip, idleAudioVolume, loop: false, BirdAudioMode.Idle);
    }

    internal IdleAudioContext GetIdleAudioContext()
    {
        if (!IsAlive) return IdleAudioContext.None;
        if (IsFlyingAudioState(state) || state == BirdState.GroundRelease) return IdleAudioContext.None;
        if (state == BirdState.Held) return heldShineAnimationActive ? IdleAudioContext.None : IdleAudioContext.Held;
        if (birdInsideCoop || constructedIndoorMode) return IdleAudioContext.CoopOrIndoor;
        if (state <= BirdState.GroundDrink) return IdleAudioContext.Ground;
        if (state is BirdState.AviarySit or BirdState.CageSit) return IdleAudioContext.CoopOrIndoor;
        if (state == BirdState.CompanionPerched) return IdleAudioContext.Ground;
        return IdleAudioContext.None;
    }

    internal float GetRandomIdleRepeatDelay()
    {
        float lo = Mathf.Max(Mathf.Min(idleRepeatDelayRange.x, idleRepeatDelayRange.y), 0f);
        float hi = Mathf.Max(Mathf.Max(idleRepeatDelayRange.x, idleRepeatDelayRange.y), lo);
        return random.Range(lo, hi);
    }

    /// <summary>Starts the takeoff sound; the wing loop follows when it ends.</summary>
    internal void BeginTakeoffAudio()
    {
        var source = ResolveAudioSource();
        if (source is null) return;
        source.Stop();
        if (takeoffClip is null)
        {
            takeoffAudioSequenceActive = false;
            PlayBirdLoop(wingLoopClip, wingAudioVolume, BirdAudioMode.Wing);
            return;
        }
        takeoffAudioSequenceActive = true;
        PlayBirdClip(takeoffClip, takeoffAudioVolume, loop: false, BirdAudioMode.Takeoff);
    }

    internal void PlayBirdLoop(AudioClip? clip, float volume, BirdAudioMode mode)
    {
        var source = ResolveAudioSource();
        if (source is not null) PlayBirdLoop(source, clip, volume, mode);
    }

    // with the source this step already resolved: a flier keeps its wing loop going every step
    private void PlayBirdLoop(AudioSource source, AudioClip? clip, float volume, BirdAudioMode mode)
    {
        if (clip is null) return;
        if (source.IsPlaying && source.Clip == clip && source.Loop && activeAudioMode == mode)
        {
            source.Volume = Mathf.Clamp01(volume);
            return;
        }
        PlayBirdClip(clip, volume, loop: true, mode);
    }

    internal void PlayBirdClip(AudioClip? clip, float volume, bool loop, BirdAudioMode mode)
    {
        var source = ResolveAudioSource();
        if (clip is null || source is null) return;
        source.Stop();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = Mathf.Clamp01(volume);
        source.Play();
        activeAudioMode = mode;
    }

    internal void StopBirdAudioOnly()
    {
        var source = ResolveAudioSource();
        if (source is not null)
        {
            if (source.IsPlaying) source.Stop();
            source.Loop = false;
            source.Clip = null;
        }
        activeAudioMode = BirdAudioMode.None;
    }
}
