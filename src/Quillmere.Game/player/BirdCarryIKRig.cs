/*
 * Runs a carry state machine beside separate blend weights for petting, single hand, shine and
 * perch, and turns them into arm poses. Begin and End calls set modes and request flags; Tick then
 * moves the weights, places the runtime bird anchor and steps the current mode, and LateUpdate
 * solves the arms from the result. The moment to let go and the end of a release are raised as
 * flags that stay set until the caller collects them with the Consume methods. Single-hand
 * carrying runs on its own weights, so the mode may be Inactive while a bird is still held.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Player;

/// <summary>
/// Poses both arms while the hand carries a bird: the two-handed hold, the pet stroke, the throw and
/// put-down timeline (which tells the hand the moment to let go), the single raised hand with its
/// shine sway, and the hand offered as a perch. Its timeline advances only through <see cref="Tick"/>;
/// the arms are solved after the frame's animation.
/// </summary>
public sealed class BirdCarryIKRig : Behaviour
{
    /// <summary>
    /// InReleaseSequence tests Windup to BlendOut as a numeric range, so those four values must
    /// stay next to each other. CarryBlendOut lies outside it, which is why a throw can still start
    /// while the two-handed pose is fading.
    /// </summary>
    public enum RigMode : byte
    {
        Inactive = 0,
        BlendIn = 1,
        Holding = 2,
        Windup = 3,
        Throw = 4,
        FollowThrough = 5,
        BlendOut = 6,
        CarryBlendOut = 7,
    }

    public Transform? poseDriver;
    public Transform? holdPose;
    public Transform? windupPose;
    public Transform? throwPose;
    public Transform? groundReleasePose;
    public Transform? groundReleaseDirection;
    public Transform? birdHoldAnchor;
    public Transform? throwDirection;
    public BirdArmIKChain leftArm = new();
    public BirdArmIKChain rightArm = new();
    public Transform? petTargetA;
    public Transform? petTargetB;
    public Transform? singleHandBirdPoint;
    public Transform? singleHandRightHandTarget;
    public Transform? shineBirdPoint;
    public Transform? shineRightHandTargetA;
    public Transform? shineRightHandTargetB;
    public Transform? singleHandReleaseDirection;
    public Transform? shineReleaseDirection;
    public Transform? perchHandTarget;

    public float petBlendInTime = 0.28f;
    public float petBlendOutTime = 0.3f;
    public float petStrokeDuration = 0.72f;
    public float shineSideMoveDuration = 1.15f;
    public float singleHandBlendTime = 0.38f;
    public float shineBlendTime = 0.42f;
    public float presentationReleaseArmLowerTime = 0.62f;
    public float presentationReleaseSignalDelay = 0.05f;
    public float perchBlendInTime = 0.48f;
    public float perchBlendOutTime = 0.38f;
    public float carryBlendTime = 0.35f;
    public float windupTime = 0.38f;
    public float throwTime = 0.3f;
    /// <summary>
    /// Fraction of throwTime, not seconds: 0.58 of 0.3 s lets go 0.174 s into Throw, or about 0.55
    /// s after BeginThrow once the 0.38 s windup is counted.
    /// </summary>
    public float releaseNormalizedTime = 0.58f;
    public float groundReleaseTime = 0.42f;
    public float groundReleaseNormalizedTime = 0.62f;
    public float followThroughTime = 0.2f;
    public float blendOutTime = 0.32f;

    private RigMode mode;
    private float modeTime;
    /// <summary>
    /// Weight of the two-handed pose only; the single hand, shine and perch have their own weights,
    /// so this can be 0 while the right arm is still posed.
    /// </summary>
    private float ikWeight;
    /// <summary>
    /// Pending until collected, while releaseIssued stays set after that, so one throw cannot raise
    /// the signal twice.
    /// </summary>
    private bool releaseSignal;
    private bool releaseIssued;
    private bool throwCompleteSignal;
    private bool groundReleaseActive;
    private bool petButtonHeld;
    private float petBlendWeight;
    /// <summary>
    /// Counts strokes, not seconds, and keeps its value while the button is up, so petting resumes
    /// where the hand left off; BeginCarry and CancelImmediately set it back to 0.
    /// </summary>
    private float petStrokeClock;
    private bool perchOfferRequested;
    private float perchBlendWeight;
    /// <summary>
    /// Created in Awake and placed by PoseAnchor; until then ActiveBirdAnchor falls back to
    /// birdHoldAnchor.
    /// </summary>
    private Transform? runtimeBirdAnchor;
    private bool singleHandRequested;
    private bool shineRequested;
    private float singleHandWeight;
    private float shineWeight;
    private float shineSideMoveClock;
    private bool presentationReleaseActive;
    private bool presentationReleaseToGround;
    private bool presentationReleaseBoosted;
    private float presentationReleaseTimer;
    /// <summary>
    /// Weights at the moment the release began. The lowering is computed from these rather than
    /// stepped, so it follows the eased curve whatever the tick length.
    /// </summary>
    private float presentationReleaseStartSingleWeight;
    private float presentationReleaseStartShineWeight;
    private bool presentationReleaseSignalIssued;

    public RigMode Mode => mode;
    public float IkWeight => ikWeight;
    public float SingleHandWeight => singleHandWeight;
    public float ShineWeight => shineWeight;
    public float PerchBlendWeight => perchBlendWeight;
    public bool PresentationReleaseActive => presentationReleaseActive;
    public Transform? BirdHoldAnchor => birdHoldAnchor;
    public Transform? ActiveBirdAnchor => EngineObject.Exists(runtimeBirdAnchor) ? runtimeBirdAnchor : birdHoldAnchor;
    public bool IsPetReturned => petBlendWeight <= 0.01f && !petButtonHeld;

    /// <summary>
    /// Stays true while the hand is still fading after the request ended, so a release or a return
    /// to two hands can begin during the fade.
    /// </summary>
    private bool SingleHandActive => singleHandRequested || singleHandWeight > 0.01f;
    private bool InReleaseSequence => mode is >= RigMode.Windup and <= RigMode.BlendOut;

    protected override void Awake()
    {
        // Must come before the first tick, because TickMode divides by several of these times
        // without a guard of its own. Code that changes a time later has to call ClampSettings
        // again.
        ClampSettings();
        if (EngineObject.Exists(holdPose) && EngineObject.Exists(poseDriver)) poseDriver.SetPositionAndRotation(holdPose.Position, holdPose.Rotation);
        var anchor = new GameObject("BirdRuntimeHoldAnchor");
        anchor.Transform.SetParent(Transform, worldPositionStays: true);
        anchor.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        runtimeBirdAnchor = anchor.Transform;
        PoseAnchor();
    }

    /// <summary>The settings' lower bounds; a release fraction outside 0..1 would never fire or fire at once.</summary>
    public void ClampSettings()
    {
        // A value that is not finite becomes the fallback, while a finite one is only raised to
        // its bound: a windupTime of -1 gives 0.01, NaN gives 0.38. The fallbacks repeat the field
        // initialisers, so change both together.
        static float AtLeast(float v, float lo, float fallback) => float.IsFinite(v) ? Mathf.Max(v, lo) : fallback;
        petBlendInTime = AtLeast(petBlendInTime, 0.05f, 0.28f);
        petBlendOutTime = AtLeast(petBlendOutTime, 0.05f, 0.3f);
        petStrokeDuration = AtLeast(petStrokeDuration, 0.12f, 0.72f);
        shineSideMoveDuration = AtLeast(shineSideMoveDuration, 0.2f, 1.15f);
        singleHandBlendTime = AtLeast(singleHandBlendTime, 0.05f, 0.38f);
        shineBlendTime = AtLeast(shineBlendTime, 0.05f, 0.42f);
        presentationReleaseArmLowerTime = AtLeast(presentationReleaseArmLowerTime, 0.05f, 0.62f);
        presentationReleaseSignalDelay = Mathf.Clamp(AtLeast(presentationReleaseSignalDelay, 0f, 0.05f), 0f, 0.4f);
        perchBlendInTime = AtLeast(perchBlendInTime, 0.05f, 0.48f);
        perchBlendOutTime = AtLeast(perchBlendOutTime, 0.05f, 0.38f);
        carryBlendTime = AtLeast(carryBlendTime, 0.01f, 0.35f);
        windupTime = AtLeast(windupTime, 0.01f, 0.38f);
        throwTime = AtLeast(throwTime, 0.01f, 0.3f);
        releaseNormalizedTime = Mathf.Clamp01(AtLeast(releaseNormalizedTime, 0f, 0.58f));
        groundReleaseTime = AtLeast(groundReleaseTime, 0.01f, 0.42f);
        groundReleaseNormalizedTime = Mathf.Clamp01(AtLeast(groundReleaseNormalizedTime, 0f, 0.62f));
        // Zero is allowed here because FollowThrough compares against this time and never divides
        // by it.
        followThroughTime = AtLeast(followThroughTime, 0f, 0.2f);
        blendOutTime = AtLeast(blendOutTime, 0.01f, 0.32f);
    }

    // ---- operations ----

    public void BeginCarry()
    {
        // Restarts from whatever state the rig is in, without a fade. The single-hand and shine
        // weights are zeroed before PoseAnchor runs, so the anchor goes straight to the hold
        // position. The perch weight is left alone and fades out over the next ticks, since its
        // goal needs the Inactive mode.
        mode = RigMode.BlendIn;
        modeTime = 0f;
        petBlendWeight = 0f;
        petStrokeClock = 0f;
        singleHandRequested = false;
        shineRequested = false;
        singleHandWeight = 0f;
        shineWeight = 0f;
        shineSideMoveClock = 0f;
        presentationReleaseActive = false;
        presentationReleaseTimer = 0f;
        presentationReleaseSignalIssued = false;
        ClearReleaseFlags();
        petButtonHeld = false;
        perchOfferRequested = false;
        PoseAnchor();
        PoseDriver(holdPose, holdPose, 1f);
    }

    public bool BeginSingleHand()
    {
        // Both markers are checked before any state changes, so a refused call leaves the current
        // carry untouched.
        if (!EngineObject.Exists(singleHandBirdPoint) || !EngineObject.Exists(singleHandRightHandTarget)) return false;
        if (InReleaseSequence || presentationReleaseActive) return false;
        petButtonHeld = false;
        shineSideMoveClock = 0f;
        singleHandRequested = true;
        shineRequested = false;
        // The two-handed pose fades out while singleHandWeight rises in Tick. From Inactive there
        // is nothing to fade, and only the single hand blends in.
        if (mode != RigMode.Inactive) EnterCarryBlendOut();
        return true;
    }

    public bool EndSingleHand()
    {
        // Also accepted when the request is already off but the hand is still fading. The carry
        // starts again at BlendIn with ikWeight 0, while singleHandWeight falls over
        // singleHandBlendTime, so the two poses cross over.
        if (presentationReleaseActive || InReleaseSequence || !SingleHandActive) return false;
        singleHandRequested = false;
        shineRequested = false;
        ClearReleaseFlags();
        modeTime = 0f;
        ikWeight = 0f;
        petButtonHeld = false;
        shineSideMoveClock = 0f;
        mode = RigMode.BlendIn;
        PoseDriver(holdPose, holdPose, 1f);
        return true;
    }

    public bool SetShineMode(bool active)
    {
        if (presentationReleaseActive || InReleaseSequence || !SingleHandActive) return false;
        // Only target A is needed; without B the hand holds still at A instead of swaying.
        if (active && !EngineObject.Exists(shineRightHandTargetA)) return false;
        // Restarts the sway only when shine goes from off to on, so calling this with true on
        // every frame does not pin the hand at A.
        if (active && !shineRequested) shineSideMoveClock = 0f;
        shineRequested = active;
        return true;
    }

    public bool BeginThrow() => BeginReleaseSequence(toGround: false);

    public bool BeginGroundRelease() => BeginReleaseSequence(toGround: true);

    private bool BeginReleaseSequence(bool toGround)
    {
        // Refused from Inactive, since there is no two-handed hold to throw from, and while any
        // release is running. Clearing the flags below also drops a signal left uncollected from
        // an earlier release, which would otherwise let this bird go during the windup.
        if (mode is not (RigMode.BlendIn or RigMode.Holding or RigMode.CarryBlendOut) || presentationReleaseActive) return false;
        petButtonHeld = false;
        mode = RigMode.Windup;
        modeTime = 0f;
        releaseSignal = false;
        releaseIssued = false;
        throwCompleteSignal = false;
        groundReleaseActive = toGround;
        return true;
    }

    public bool BeginPresentationRelease(bool toGround, bool boosted)
    {
        // Needs a single-hand pose, even a fading one. This release has its own timer and runs
        // beside the mode timeline: setting the mode to Inactive makes Tick return before
        // TickMode, so the two cannot both drive a release.
        if (presentationReleaseActive || !SingleHandActive) return false;
        presentationReleaseToGround = toGround;
        presentationReleaseBoosted = boosted && !toGround;
        presentationReleaseTimer = 0f;
        presentationReleaseSignalIssued = false;
        presentationReleaseActive = true;
        presentationReleaseStartShineWeight = shineWeight;
        presentationReleaseStartSingleWeight = Mathf.Max(singleHandWeight, 0.001f);
        singleHandRequested = false;
        shineRequested = false;
        petButtonHeld = false;
        mode = RigMode.Inactive;
        modeTime = 0f;
        ikWeight = 0f;
        throwCompleteSignal = false;
        groundReleaseActive = false;
        return true;
    }

    public bool BeginPetting()
    {
        // Petting belongs to the two-handed hold. The flag only asks for it: Tick checks the mode
        // again and moves the weight, and starting a release or ending the carry clears the flag.
        if (mode is not (RigMode.BlendIn or RigMode.Holding) || !EngineObject.Exists(petTargetA) || !EngineObject.Exists(petTargetB)) return false;
        petButtonHeld = true;
        return true;
    }

    public void EndPetting() => petButtonHeld = false;

    public bool BeginPerchOffer()
    {
        if (!EngineObject.Exists(perchHandTarget)) return false;
        // The request is kept while a bird is carried, but Tick raises the perch weight only in
        // Inactive, so an offer made during a carry shows once that carry has faded out.
        perchOfferRequested = true;
        return true;
    }

    public void EndPerchOffer() => perchOfferRequested = false;

    public void EndCarrySmooth()
    {
        petButtonHeld = false;
        // Fades over blendOutTime and ends without a throw-complete signal, unlike a release. The
        // single-hand request is not touched.
        if (mode != RigMode.Inactive) EnterCarryBlendOut();
    }

    public void CancelImmediately()
    {
        // Drops all poses at once and discards signals not yet collected, so the caller gets no
        // release or completion from a cancelled throw.
        mode = RigMode.Inactive;
        modeTime = 0f;
        ikWeight = 0f;
        ClearReleaseFlags();
        petButtonHeld = false;
        petBlendWeight = 0f;
        petStrokeClock = 0f;
        perchOfferRequested = false;
        perchBlendWeight = 0f;
        singleHandRequested = false;
        shineRequested = false;
        singleHandWeight = 0f;
        shineWeight = 0f;
        shineSideMoveClock = 0f;
        presentationReleaseActive = false;
        presentationReleaseTimer = 0f;
        presentationReleaseSignalIssued = false;
        PoseAnchor();
    }

    public bool ConsumeReleaseSignal()
    {
        // Reading clears the flag, so one caller should own it; a second call for the same release
        // returns false.
        bool s = releaseSignal;
        releaseSignal = false;
        return s;
    }

    public bool ConsumeThrowCompleteSignal()
    {
        bool s = throwCompleteSignal;
        throwCompleteSignal = false;
        return s;
    }

    private void EnterCarryBlendOut()
    {
        mode = RigMode.CarryBlendOut;
        modeTime = 0f;
        // Clearing both flags means that leaving a throw part-way also drops a release not yet
        // collected.
        releaseSignal = false;
        releaseIssued = false;
    }

    private void ClearReleaseFlags()
    {
        releaseSignal = false;
        releaseIssued = false;
        throwCompleteSignal = false;
        groundReleaseActive = false;
    }

    // ---- the timeline ----

    public void Tick(float deltaTime)
    {
        // A negative or non-finite step counts as 0, so no timer runs backwards and no weight
        // becomes NaN.
        float dt = float.IsFinite(deltaTime) ? Mathf.Max(deltaTime, 0f) : 0f;
        // The or joins the two modes into one pattern before && applies, so the held button is
        // required in both BlendIn and Holding.
        bool petGoal = petButtonHeld && mode is RigMode.BlendIn or RigMode.Holding && EngineObject.Exists(petTargetA) && EngineObject.Exists(petTargetB);
        petBlendWeight = MoveWeight(petBlendWeight, petGoal ? 1f : 0f, dt, petGoal ? petBlendInTime : petBlendOutTime);
        // With 0.72 s per stroke, a 0.036 s tick adds 0.05 of a stroke.
        if (petGoal) petStrokeClock += dt / Mathf.Max(petStrokeDuration, 0.12f);

        bool perchGoal = perchOfferRequested && EngineObject.Exists(perchHandTarget) && mode == RigMode.Inactive;
        perchBlendWeight = MoveWeight(perchBlendWeight, perchGoal ? 1f : 0f, dt, perchGoal ? perchBlendInTime : perchBlendOutTime);

        // The release owns both weights until it ends; moving them towards their requests as well
        // would fight its lowering curve.
        if (presentationReleaseActive) TickPresentationRelease(dt);
        else
        {
            singleHandWeight = MoveWeight(singleHandWeight, singleHandRequested ? 1f : 0f, dt, Mathf.Max(singleHandBlendTime, 0.05f));
            shineWeight = MoveWeight(shineWeight, shineRequested && singleHandRequested ? 1f : 0f, dt, Mathf.Max(shineBlendTime, 0.05f));
            // The sway waits until the shine pose is practically reached, so the hand arrives at A
            // before it starts towards B.
            if (shineRequested && shineWeight >= 0.999f && EngineObject.Exists(shineRightHandTargetA) && EngineObject.Exists(shineRightHandTargetB))
                shineSideMoveClock += dt;
        }
        // Runs after the weights have moved and before the Inactive return, because a single-hand
        // carry needs its anchor updated in that mode too.
        PoseAnchor();

        if (mode == RigMode.Inactive) return;
        modeTime += dt;
        TickMode();
    }

    private void TickPresentationRelease(float dt)
    {
        presentationReleaseTimer += dt;
        if (!presentationReleaseSignalIssued && presentationReleaseTimer >= Mathf.Max(0f, presentationReleaseSignalDelay))
        {
            presentationReleaseSignalIssued = true;
            releaseSignal = true;
        }
        float lower = Mathf.Max(presentationReleaseArmLowerTime, 0.05f);
        // With the default 0.62 s the curve is at 0.5 after 0.31 s, so both weights are then half
        // of what they were at the start.
        float k = Smooth(presentationReleaseTimer / lower);
        singleHandWeight = presentationReleaseStartSingleWeight * (1f - k);
        shineWeight = presentationReleaseStartShineWeight * (1f - k);
        if (presentationReleaseTimer / lower < 1f) return;
        // the end came before the signal delay: let go now, so the bird never stays in a lowered hand
        if (!presentationReleaseSignalIssued)
        {
            presentationReleaseSignalIssued = true;
            releaseSignal = true;
        }
        presentationReleaseActive = false;
        presentationReleaseToGround = false;
        presentationReleaseBoosted = false;
        presentationReleaseTimer = 0f;
        singleHandWeight = 0f;
        shineWeight = 0f;
        // Raised in the tick that finishes the lowering, and never before the release signal,
        // which has been raised by this point.
        throwCompleteSignal = true;
    }

    private void TickMode()
    {
        // The ?? covers only a marker that was never set; the check below covers one that has been
        // destroyed. Either way the hold pose stands in.
        var releasePose = groundReleaseActive ? groundReleasePose ?? holdPose : throwPose ?? holdPose;
        if (!EngineObject.Exists(releasePose)) releasePose = holdPose;
        switch (mode)
        {
            case RigMode.BlendIn:
            {
                float t = modeTime / carryBlendTime;
                ikWeight = Smooth(t);
                PoseDriver(holdPose, holdPose, 1f);
                if (t >= 1f) Enter(RigMode.Holding, weight: 1f);
                break;
            }
            case RigMode.Holding:
                ikWeight = 1f;
                PoseDriver(holdPose, holdPose, 1f);
                break;
            case RigMode.Windup:
            {
                float t = modeTime / windupTime;
                ikWeight = 1f;
                PoseDriver(holdPose, windupPose, Smooth(t));
                // At most one phase changes per tick and the time left over is dropped. A single
                // tick of 1 s in Windup therefore only reaches Throw, and the phase that lets go
                // cannot be skipped.
                if (t >= 1f) Enter(RigMode.Throw, weight: 1f);
                break;
            }
            case RigMode.Throw:
            {
                float t = modeTime / (groundReleaseActive ? groundReleaseTime : throwTime);
                ikWeight = 1f;
                PoseDriver(windupPose, releasePose, Smooth(t));
                // On the ground path this is 0.62 of 0.42 s, about 0.26 s into the phase.
                float at = groundReleaseActive ? groundReleaseNormalizedTime : releaseNormalizedTime;
                // a phase that ends before its release fraction still lets go in its last tick
                if (!releaseIssued && (Mathf.Clamp01(t) >= Mathf.Clamp01(at) || t >= 1f))
                {
                    releaseSignal = true;
                    releaseIssued = true;
                }
                if (t >= 1f) Enter(RigMode.FollowThrough, weight: 1f);
                break;
            }
            case RigMode.FollowThrough:
                ikWeight = 1f;
                PoseDriver(releasePose, releasePose, 1f);
                if (modeTime >= followThroughTime) Enter(RigMode.BlendOut, weight: 1f);
                break;
            case RigMode.BlendOut:
            case RigMode.CarryBlendOut:
            {
                // Both fades share the timing but not the pose: after a throw the driver stays at
                // the release pose, otherwise at the hold pose, so the arms relax from where they
                // already are.
                float t = modeTime / blendOutTime;
                ikWeight = 1f - Smooth(t);
                PoseDriver(mode == RigMode.BlendOut ? releasePose : holdPose, mode == RigMode.BlendOut ? releasePose : holdPose, 1f);
                if (t < 1f) break;
                // Read before Enter overwrites the mode; only the fade that ends a release reports
                // completion.
                bool signal = mode == RigMode.BlendOut;
                Enter(RigMode.Inactive, weight: 0f);
                petButtonHeld = false;
                petBlendWeight = 0f;
                groundReleaseActive = false;
                if (signal)
                {
                    // Raises the release here only if Throw has not already done so, so a
                    // completed sequence never ends without one.
                    if (!releaseIssued) releaseSignal = true;
                    throwCompleteSignal = true;
                }
                break;
            }
        }
    }

    private void Enter(RigMode next, float weight)
    {
        mode = next;
        modeTime = 0f;
        ikWeight = weight;
    }

    // ---- poses ----

    private void PoseDriver(Transform? from, Transform? to, float t)
    {
        // When one marker is missing the other serves as both ends, so the driver rests on it;
        // with neither it keeps its place. Passing the same marker twice simply pins the driver
        // there.
        if (!EngineObject.Exists(poseDriver)) return;
        bool hasFrom = EngineObject.Exists(from), hasTo = EngineObject.Exists(to);
        if (!hasFrom && !hasTo) return;
        var a = hasFrom ? from! : to!;
        var b = hasTo ? to! : from!;
        float k = Mathf.Clamp01(t);
        poseDriver.SetPositionAndRotation(Vector3.Lerp(a.Position, b.Position, k), Quaternion.Slerp(a.Rotation, b.Rotation, k));
    }

    private void PoseAnchor()
    {
        if (!EngineObject.Exists(runtimeBirdAnchor)) return;
        // Layers three poses: the hold anchor, or the rig itself without one, then the single-hand
        // point, then the shine point, each mixed over the result so far by its own weight. At
        // shine weight 1 the earlier layers no longer show.
        var basis = EngineObject.Exists(birdHoldAnchor) ? birdHoldAnchor : Transform;
        var position = basis.Position;
        var rotation = basis.Rotation;
        if (EngineObject.Exists(singleHandBirdPoint) && singleHandWeight > 0.0001f)
        {
            float k = Mathf.Clamp01(singleHandWeight);
            position = Vector3.Lerp(position, singleHandBirdPoint.Position, k);
            rotation = Quaternion.Slerp(rotation, singleHandBirdPoint.Rotation, k);
        }
        var shinePoint = EngineObject.Exists(shineBirdPoint) ? shineBirdPoint : singleHandBirdPoint;
        if (EngineObject.Exists(shinePoint) && shineWeight > 0.0001f)
        {
            var shownPosition = shinePoint.Position;
            var shownRotation = shinePoint.Rotation;
            if (EngineObject.Exists(shineRightHandTargetA) && EngineObject.Exists(shineRightHandTargetB)
                && TryGetShineHandPose(out var handPosition, out var handRotation))
            {
                var a = shineRightHandTargetA;
                var inverse = Quaternion.Inverse(a.Rotation);
                // Takes the bird point's offset in target A's local space and applies it to the
                // swaying hand pose. A point 0.1 from A stays 0.1 from the moving hand and turns
                // with it, so the bird does not slide in the palm.
                shownPosition = handPosition + handRotation * (inverse * (shinePoint.Position - a.Position));
                shownRotation = handRotation * (inverse * shinePoint.Rotation);
            }
            float k = Mathf.Clamp01(shineWeight);
            position = Vector3.Lerp(position, shownPosition, k);
            rotation = Quaternion.Slerp(rotation, shownRotation, k);
        }
        // A bad marker value leaves the anchor at its last pose rather than moving the bird to
        // NaN.
        if (position.IsFinite && rotation.IsFinite) runtimeBirdAnchor.SetPositionAndRotation(position, rotation);
    }

    private bool TryGetShineHandPose(out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (!EngineObject.Exists(shineRightHandTargetA)) return false;
        position = shineRightHandTargetA.Position;
        rotation = shineRightHandTargetA.Rotation;
        if (!EngineObject.Exists(shineRightHandTargetB)) return true;
        float p = shineSideMoveClock / Mathf.Max(shineSideMoveDuration, 0.2f);
        // A back-and-forth wave with a period of two moves. At the default 1.15 s per move, a
        // clock of 0 gives A, 1.15 gives B, 1.725 is halfway back and 2.3 is A again; Smooth slows
        // the hand at both ends.
        float s = Smooth(1f - MathF.Abs(Repeat(p, 2f) - 1f));
        position = Vector3.Lerp(position, shineRightHandTargetB.Position, s);
        rotation = Quaternion.Slerp(rotation, shineRightHandTargetB.Rotation, s);
        return true;
    }

    // ---- the arms, after the frame's animation ----

    protected override void LateUpdate() => SolveArms();

    internal void SolveArms()
    {
        // The left arm follows only the two-handed weight, so it returns to the animation during a
        // single-hand carry.
        leftArm.Solve(ikWeight);
        // The arm's own target must exist even when another goal is used, because the petting and
        // single-hand goals blend from it.
        if (!rightArm.IsValid) return;
        var own = rightArm.target!;
        // One source wins per frame, in this order: petting, single hand or shine, perch, then the
        // arm's own target. Each branch returns, since a second solve would bend the arm again
        // from an already solved pose.
        if (petBlendWeight > 0.001f && ikWeight > 0.001f && EngineObject.Exists(petTargetA) && EngineObject.Exists(petTargetB))
        {
            float s = Smooth(1f - MathF.Abs(Repeat(petStrokeClock, 2f) - 1f));
            var strokePosition = Vector3.Lerp(petTargetA.Position, petTargetB.Position, s);
            var strokeRotation = Quaternion.Slerp(petTargetA.Rotation, petTargetB.Rotation, s);
            rightArm.Solve(ikWeight, Vector3.Lerp(own.Position, strokePosition, petBlendWeight), Quaternion.Slerp(own.Rotation, strokeRotation, petBlendWeight));
            return;
        }
        float w = Mathf.Max(singleHandWeight, shineWeight);
        if (w > 0.001f && EngineObject.Exists(singleHandRightHandTarget))
        {
            var position = Vector3.Lerp(own.Position, singleHandRightHandTarget.Position, Mathf.Clamp01(singleHandWeight));
            var rotation = Quaternion.Slerp(own.Rotation, singleHandRightHandTarget.Rotation, singleHandWeight);
            if (shineWeight > 0.001f && TryGetShineHandPose(out var hp, out var hr))
            {
                position = Vector3.Lerp(position, hp, Mathf.Clamp01(shineWeight));
                rotation = Quaternion.Slerp(rotation, hr, shineWeight);
            }
            // The larger weight keeps the arm raised while one pose hands over to the other;
            // position and rotation carry the actual mix.
            rightArm.Solve(Mathf.Clamp01(Mathf.Max(w, ikWeight)), position, rotation);
            return;
        }
        if (perchBlendWeight > 0.001f && EngineObject.Exists(perchHandTarget))
        {
            // Uses the perch weight alone, because ikWeight is 0 in the Inactive mode where
            // perching blends in.
            rightArm.Solve(perchBlendWeight, perchHandTarget.Position, perchHandTarget.Rotation);
            return;
        }
        rightArm.Solve(ikWeight);
    }

    // ---- release directions ----

    public Vector3 GetThrowDirection()
    {
        // Prefers the throw marker, then the driver, then the rig. If that forward has no usable
        // length, the rig's forward tilted up by half is used.
        var source = EngineObject.Exists(throwDirection) ? throwDirection : EngineObject.Exists(poseDriver) ? poseDriver : Transform;
        var d = Unit(source.Forward);
        return d.SqrMagnitude <= 0.0001f ? Unit(Transform.Forward + Vector3.Up * 0.5f) : d;
    }

    /// <summary>
    /// From a level rig without a marker, -0.85 points about 40 degrees below the horizon: (0,
    /// -0.85, 1) becomes (0, -0.65, 0.76).
    /// </summary>
    public Vector3 GetGroundReleaseDirection() => MarkerOr(groundReleaseDirection, -0.85f, -0.85f);

    public Vector3 GetPresentationReleaseDirection(bool toGround, bool boosted)
    {
        if (toGround) return MarkerOr(groundReleaseDirection, -0.75f, -0.75f);
        // A positive share tilts the flight upwards, about 36 degrees for 0.72 and 26 for 0.48 on
        // a level rig. The ground case is decided first, so boosted has no effect there.
        return boosted ? MarkerOr(shineReleaseDirection, 0.72f, 0.55f) : MarkerOr(singleHandReleaseDirection, 0.48f, 0.55f);
    }

    /// <summary>The marker's forward; without it the rig's forward with that much up; world forward with the last share when that is near zero.</summary>
    private Vector3 MarkerOr(Transform? marker, float rigUp, float worldUp)
    {
        var d = EngineObject.Exists(marker) ? Unit(marker.Forward) : Unit(Transform.Forward + Vector3.Up * rigUp);
        // An existing marker whose forward is unusable leads here directly, not to the rig's
        // forward.
        return d.SqrMagnitude <= 0.0001f ? Unit(Vector3.Forward + Vector3.Up * worldUp) : d;
    }

    // ---- helpers ----

    private static Vector3 Unit(Vector3 v)
    {
        // Zero is the signal for no direction, which the callers test through the squared length
        // before choosing a fallback.
        if (!v.IsFinite) return Vector3.Zero;
        float len = v.Magnitude;
        return len <= 0.00001f ? Vector3.Zero : v / len;
    }

    internal static float Smooth(float x)
    {
        // Clamping first lets callers pass elapsed time over duration without checking for
        // overrun. The curve is flat at both ends: 0.25 gives 0.156, 0.5 gives 0.5.
        x = Mathf.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>
    /// Floor keeps the result from 0 up to length for negative input too; Repeat(2.5, 2) is 0.5.
    /// </summary>
    private static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;

    private static float MoveWeight(float current, float goal, float dt, float blendTime)
    {
        // Moves at constant speed, so blendTime is the time for a full 0 to 1 change and a
        // half-way weight needs only half of it. With 0.28 s and ticks of 0.02 s each step is
        // about 0.071.
        float step = blendTime <= 0.0001f ? dt * 1000f : dt / blendTime;
        // Landing exactly on the goal prevents overshoot and lets a faded weight reach a true 0.
        return MathF.Abs(goal - current) <= step ? goal : current + MathF.Sign(goal - current) * step;
    }
}
