using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

/// <summary>
/// One live bird. Every species template carries one on its root; the owner (flock manager or auction
/// hall) calls <see cref="Initialize"/> once and then <see cref="Tick"/> every frame. The component has no
/// frame step of its own. Each behaviour lives in its own partial file; this one holds the model, the
/// lifecycle and the operations several behaviours share.
/// </summary>
public sealed partial class BirdAgent : Behaviour, IBirdCriticalNeedSource, IBirdJuvenileFlightLock
{
    // ---- enumerations ----

    /// <summary>The state machine. Saved nowhere, but the numbers are fixed: other code compares ranges of them.</summary>
    public enum BirdState : byte
    {
        StartDelay = 0,
        GroundRest = 1,
        GroundWalk = 2,
        GroundNeedTravel = 3,
        GroundEat = 4,
        GroundDrink = 5,
        GroundFlee = 6,
        CoopExit = 7,
        CoopEnter = 8,
        IndoorHop = 9,
        IndoorFlipShow = 10,
        IndoorExitFlight = 11,
        IndoorSettle = 12,
        GatheringFlipShow = 13,
        DonekSpecial = 14,
        WhistleFlock = 15,
        TakingOff = 16,
        Flight = 17,
        LandingApproach = 18,
        LandingFinal = 19,
        AviaryApproach = 20,
        AviarySit = 21,
        CageSit = 22,
        Held = 23,
        GroundRelease = 24,
        CompanionOrbit = 25,
        CompanionPerchApproach = 26,
        CompanionPerched = 27,
        DeadFalling = 28,
        DeadGround = 29,
    }

    /// <summary>Why the bird is in the air; read when a flight or takeoff ends.</summary>
    public enum FlightPurpose : byte
    {
        Normal = 0,
        ShortEscape = 1,
        FullEscape = 2,
        ToAviary = 3,
        ToCoopFloor = 4,
        ToNeed = 5,
        ToDrill = 6,
        ToGathering = 7,
        Released = 8,
    }

    public enum FlightPhase : byte { Flap = 0, Glide = 1, Flip = 2 }

    /// <summary>The step of a roll-dive.</summary>
    public enum DonekMode : byte
    {
        None = 0,
        ShowClimbPrep = 1,
        ShowClimbRoll = 2,
        ShowUCurve = 3,
        LandingRoll = 4,
        HandReleaseClimb = 5,
        HandReleaseDive = 6,
    }

    /// <summary>What the current care trip is for.</summary>
    public enum BirdNeedType : byte { None = 0, Food = 1, Water = 2 }

    /// <summary>What the bird's one sound source is playing.</summary>
    public enum BirdAudioMode : byte { None = 0, Idle = 1, Takeoff = 2, Wing = 3 }

    /// <summary>The situation that times the idle calls.</summary>
    public enum IdleAudioContext : byte { None = 0, Held = 1, Ground = 2, CoopOrIndoor = 3 }

    // ---- records set on the template ----

    /// <summary>Weights of the ground action choice; only walk and idle are read.</summary>
    public struct BirdGroundActionWeights(float walk, float eat, float idle, float fly)
    {
        public float walk = walk;
        public float eat = eat;
        public float idle = idle;
        public float fly = fly;
    }

    /// <summary>Weights of the three idle animations.</summary>
    public struct BirdIdleWeights(float idle1, float idle2, float idle3)
    {
        public float idle1 = idle1;
        public float idle2 = idle2;
        public float idle3 = idle3;
    }

    // ---- constants ----

    public const float V101NeedProgressMultiplier = 0.5f;
    public const int CurrentGatheringDrillTuningVersion = 19;
    public const int CurrentHealthTuningVersion = 1;
    public const int SmartGroundMaximumScansPerFrame = 4;

    internal const string MissingAreaError = "BirdAgent requires a BirdArea.";

    // ---- references the template supplies (all optional) ----

    /// <summary>A point in front of the beak: defines the model's forward, which need not be the root's.</summary>
    public Transform? forwardPoint;
    /// <summary>Child object shown only on the bird the hand can capture now.</summary>
    public GameObject? captureIndicatorObject;
    public Transform? holdGripPoint;
    public Transform? perchGripPoint;
    /// <summary>The bird's own sound source; the one on the bird's object when empty.</summary>
    public AudioSource? birdAudioSource;
    /// <summary>Model rolled by the roll-dive.</summary>
    public Transform? donekVisualModelOverride;

    // ---- class-wide tuning ----

    public float selectionRadius = 0.65f;
    public float flyAnimationSpeedMultiplier = 1.25f;
    public float glideAnimationSpeedMultiplier = 1.05f;
    public float landAnimationSpeedMultiplier = 1.15f;
    public Vector2 walkSpeedRange = new(0.75f, 1.3f);
    public Vector2 flySpeedRange = new(9.5f, 13.5f);
    public string birdGroundLayerName = GameLayers.BirdGroundName;
    public string birdObstacleLayerName = GameLayers.BirdObstacleName;
    public Vector2 standTimeRange = new(7f, 16f);
    public Vector2 idleTimeRange = new(6f, 13f);
    public BirdGroundActionWeights groundActions = new(4f, 2.4f, 4f, 0.35f);
    public BirdIdleWeights idleWeights = new(1f, 1f, 1f);

    // tuning of other behaviours that Initialize and the rest draw from
    public Vector2 groundRestAfterFlightRange = new(15f, 35f);
    public Vector2 initialFlapTimeRange = new(7f, 12f);
    public Vector2 normalFlapTimeRange = new(6f, 11f);
    public Vector2Int flipsPerFlightRange = new(2, 5);
    public Vector2 aviaryReturnCooldownRange = new(180f, 300f);
    public Vector2 gatheringFlipIntervalRange = new(90f, 150f);
    public Vector2 gatheringRestTimeRange = new(12f, 26f);
    public Vector2 donekShowIntervalRange = new(10f, 20f);
    public Vector2 coopFloorRestTimeRange = new(12f, 24f);
    public float coopFloorNestSitDelay = 5f;
    public float runtimeIndoorProbeMinimumInterval = 0.6f;
    public float zemin1LandingPreferenceChance = 0.8f;
    public float landingSnapDistance = 0.08f;
    public float companionPerchHandPrepDegrees = 150f;

    // tuning versions; a template below the current one is brought up to date on creation
    public int gatheringDrillTuningVersion;
    public int landingGlideTuningVersion;
    public int healthTuningVersion;

    // ---- shared runtime ----

    internal float personalWaypointDistanceMultiplier = 1f;
    internal float personalWaypointYawMultiplier = 1f;
    internal float personalHeightVariationMultiplier = 1f;
    internal float personalGlideChanceMultiplier = 1f;
    internal float personalPhaseDurationMultiplier = 1f;
    internal float threatDistanceMultiplier = 1f;
    internal float aviaryReturnMultiplier = 1f;

    // reservations; whoever makes one gives it back
    internal BirdAviary? reservedAviary;
    internal BirdAviarySlotPoint? reservedAviarySlot;
    internal int reservedAviarySlotIndex = -1;
    internal int reservedCoopFloorSlotIndex = -1;
    internal int reservedNeedPointIndex = -1;
    internal Vector3 gatheringLandingPoint;
    internal int whistleFlockMemberIndex = -1;

    // pose caches
    internal Vector3 gripLocalPosition;
    internal Quaternion gripLocalRotation = Quaternion.Identity;
    internal Vector3 perchGripLocalPosition;
    internal Quaternion perchGripLocalRotation = Quaternion.Identity;

    // bird layer masks
    internal int cachedBirdObstacleLayer = -1;

    // ground rest
    internal float coopFloorNestSitTimer;
    internal float flockCoopHoldUntil = -1f;

    // timers of later behaviours, phased by Initialize
    internal float nextTakeoffAllowedTime;
    internal float nextAviaryReturnAllowedTime;
    internal float nextGatheringFlipTime;
    internal float nextDonekShowTime;
    internal float donekTimer;
    internal float donekDuration;
    internal float donekRollDirection = 1f;
    internal Vector3 donekForward = Vector3.Forward;
    internal float nextPlayerThreatFlipTime;
    internal float smartGroundNextScanAllowedTime;
    internal Vector3 smartGroundSamplePosition;
    internal float lastShortEscapeTime = -999f;
    internal float coopEnterLastProgressDistance = -1f;
    internal float companionOrbitDirection = 1f;
    internal int lastShineAttractorSessionId = int.MinValue;
    internal int lastDrillSessionId = int.MinValue;

    // handling and companion flight (their behaviours are not in this build; the flags are read already)
    internal float captureGraceUntil;
    internal float captureCooldownUntil;
    internal float threatHesitationUntil;
    internal Transform? companionOrbitCenter;
    internal Transform? companionPerchPoint;
    internal float companionAccumulatedDegrees;
    internal float companionTargetDegrees;

    // colliders of the bird and its children, found once
    internal Collider[] cachedColliders = [];

    // ---- process-wide ----

    /// <summary>Every enabled bird; the lamp and stick broadcasts walk it.</summary>
    public static readonly List<BirdAgent> ActiveDrillBirds = new(64);

    internal static bool shineAttractorActive;
    internal static int shineAttractorSessionId = int.MinValue;
    internal static Vector3 shineAttractorPosition;
    internal static float shineAttractorMinimumDelay = 2f;
    internal static float shineAttractorMaximumDelay = 5f;

    // Shared by all birds: a query fills one and reads it at once, so nothing is kept across calls.
    internal static readonly RaycastHit[] birdObstacleHitBuffer = new RaycastHit[16];
    internal static readonly RaycastHit[] birdGroundHitBuffer = new RaycastHit[24];
    internal static readonly Collider[] birdGroundColliderBuffer = new Collider[256];
    internal static int smartGroundBudgetFrame = -1;
    internal static int smartGroundScansThisFrame;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics()
    {
        ActiveDrillBirds.Clear();
        shineAttractorActive = false;
        shineAttractorSessionId = int.MinValue;
        shineAttractorPosition = Vector3.Zero;
        shineAttractorMinimumDelay = 2f;
        shineAttractorMaximumDelay = 5f;
        smartGroundBudgetFrame = -1;
        smartGroundScansThisFrame = 0;
    }

    // ---- read-only properties ----

    private bool IsAlive => initialized && !dead;

    public bool CanPerformFlip => canPerformFlip;
    public bool CanPerformDonek => canPerformDonek;
    public bool IsInitialized => initialized;
    public bool IsDead => dead;
    public BirdState State => state;
    public FlightPurpose CurrentFlightPurpose => flightPurpose;
    public bool IsHeld => state == BirdState.Held;
    public bool IsInAviary => state == BirdState.AviarySit;
    public bool IsInCage => state == BirdState.CageSit;
    public bool IsInsideCoop => birdInsideCoop;
    public bool IsReturningToAviary => flightPurpose == FlightPurpose.ToAviary || state == BirdState.AviaryApproach;
    public bool IsOnPerch => state == BirdState.CompanionPerched;
    public bool IsCompanionActive => state is BirdState.CompanionOrbit or BirdState.CompanionPerchApproach or BirdState.CompanionPerched;
    public bool IsConstructedIndoorProtected => IsAlive && constructedIndoorMode && !birdInsideCoop;
    /// <summary>In the whistle flock; no bird joins one in this build.</summary>
    public bool IsWhistleFlockActive => false;
    public bool JuvenileFlightLocked => juvenileFlightLocked;

    bool IBirdJuvenileFlightLock.JuvenileFlightLocked
    {
        get => juvenileFlightLocked;
        set => SetJuvenileFlightLocked(value);
    }

    public void SetJuvenileFlightLocked(bool locked) => juvenileFlightLocked = locked;

    public bool CanJoinWhistleFlock
    {
        get
        {
            if (!IsAlive || !EngineObject.Exists(area)) return false;
            if (IsConstructedIndoorProtected || IsActuallyInsideAnyCoop(Position)) return false;
            return state <= BirdState.AviarySit || state == BirdState.GroundRelease;
        }
    }

    public bool WantsPerchHandReady
    {
        get
        {
            if (!companionPerchAllowed || !EngineObject.Exists(companionPerchPoint)) return false;
            if (state is BirdState.CompanionPerchApproach or BirdState.CompanionPerched) return true;
            return state == BirdState.CompanionOrbit && companionTargetDegrees - companionAccumulatedDegrees <= companionPerchHandPrepDegrees;
        }
    }

    public Vector3 Position => Transform.Position;
    public Vector3 NavigationTarget => navigationTarget;
    public bool HasNavigationTarget => hasNavigationTarget;
    public float SelectionRadius => selectionRadius;
    public Vector3 SelectionPosition => EngineObject.Exists(selectionCenter) ? selectionCenter.Position : Transform.Position;

    public bool IsAirborne => IsAirborneState(state);

    public bool IsSpacingObstacle => IsAlive && state is <= BirdState.CoopEnter or (>= BirdState.WhistleFlock and <= BirdState.LandingFinal);

    public bool CanBeCaptured
    {
        get
        {
            if (!IsAlive) return false;
            switch (state)
            {
                case BirdState.GatheringFlipShow:
                case BirdState.DonekSpecial:
                case BirdState.WhistleFlock:
                case BirdState.AviaryApproach:
                case BirdState.CageSit:
                case BirdState.Held:
                case BirdState.GroundRelease:
                case BirdState.CompanionOrbit:
                case BirdState.CompanionPerchApproach:
                case BirdState.CompanionPerched:
                    return false;
            }
            return Time.ScaledTime >= captureCooldownUntil;
        }
    }

    public Vector3 VisualForwardHorizontal => GetVisualForwardHorizontal(Transform.Rotation);

    internal static bool IsAirborneState(BirdState s) =>
        s is (>= BirdState.CoopExit and <= BirdState.AviaryApproach) or BirdState.GroundRelease
            or BirdState.CompanionOrbit or BirdState.CompanionPerchApproach or BirdState.DeadFalling;

    internal static bool IsGroundState(BirdState s) => s <= BirdState.GroundFlee;

    // ---- creation, enabling, disabling, destruction ----

    protected override void Awake()
    {
        ApplyV14GatheringAndDrillTuningIfNeeded();
        ApplyV110LandingDefaultsIfNeeded();
        ApplyV99HealthTuningIfNeeded();
        ValidateTuning();
        if (!EngineObject.Exists(birdAnimation)) birdAnimation = GetComponentInChildren<BirdLegacyAnimation>(includeInactive: true);
        CacheCullingComponents();
        ResolveAudioSource();
        StopBirdAudioOnly();
        ResetAudioState();
        ComputeLocalVisualForward();
        cachedColliders = [.. GetComponentsInChildren<Collider>(includeInactive: true)];
        ComputeGripCaches();
        SetCaptureIndicator(false);
    }

    protected override void OnEnable()
    {
        nextVisibilityCheckTime = 0f;
        birdVisibleToGameCamera = true;
        SetVisualRenderersEnabled(true);
        // Our physics never lets two bodies without a dynamic rigidbody push each other, and bird colliders
        // carry none, so the pairwise ignore of other engines has nothing to do here.
        if (!ActiveDrillBirds.Contains(this)) ActiveDrillBirds.Add(this);
    }

    protected override void OnDisable()
    {
        SetVisualRenderersEnabled(true);
        StopBirdAudioOnly();
        ResetAudioState();
        ActiveDrillBirds.Remove(this);
        shineAttractorResponsePending = false;
        lastShineAttractorSessionId = int.MinValue;
        whistleFlockLeader = false;
        whistleFlockMemberIndex = -1;
    }

    protected override void OnDestroy()
    {
        StopBirdAudioOnly();
        ResetAudioState();
        ActiveDrillBirds.Remove(this);
        flight.Reset();
        landing.Reset();
        aviaryTrafficBehaviour?.Reset();
        coopExit.Reset();
        coopEntry.Reset();
        if (EngineObject.Exists(reservedAviary)) reservedAviary.ReleaseBird(this, reservedAviarySlotIndex);
        if (EngineObject.Exists(reservedCoopFloor)) reservedCoopFloor.Release(this, reservedCoopFloorSlotIndex);
        ReleaseNeedReservation(Time.ScaledTime, false);
    }

    // ---- Initialize ----

    /// <summary>
    /// One-time set-up: seeds the bird's generator and draws its personality in a fixed order, so one
    /// seed always gives the same bird. A second call does nothing.
    /// </summary>
    public void Initialize(BirdArea? birdArea, int seed, bool startInAir, Vector3 spawnPosition, float startDelay)
    {
        if (initialized) return;
        if (!EngineObject.Exists(birdArea))
        {
            Logger.LogError(MissingAreaError);
            return;
        }
        ApplyV14GatheringAndDrillTuningIfNeeded();
        ApplyV99HealthTuningIfNeeded();
        area = birdArea;
        random = new BirdFastRandom(seed);
        zemin1LandingPreferenceChance = 0.8f;
        CacheBirdLayerMasks();

        float now = Time.ScaledTime;
        frameNow = now;
        // The order of these draws is the bird's personality for a given seed: never reorder them.
        walkSpeed = Range(walkSpeedRange);
        flySpeed = Range(flySpeedRange);
        if (enforceProfessionalFlightLimits) flySpeed = Mathf.Clamp(flySpeed, 8.5f, 14.5f);
        personalWaypointDistanceMultiplier = random.Range(0.82f, 1.18f);
        personalWaypointYawMultiplier = random.Range(0.78f, 1.22f);
        personalHeightVariationMultiplier = random.Range(0.75f, 1.3f);
        personalGlideChanceMultiplier = random.Range(0.65f, 1.35f);
        personalPhaseDurationMultiplier = random.Range(0.82f, 1.18f);
        smoothedAirSteering = VisualForwardHorizontal;
        turnMultiplier = random.Range(0.88f, 1.15f);
        threatDistanceMultiplier = random.Range(0.88f, 1.18f);
        aviaryReturnMultiplier = random.Range(0.72f, 1.35f);

        hunger01 = Range(initialHungerRange);
        thirst01 = Range(initialThirstRange);
        healthPercent = Mathf.Clamp(defaultHealthPercent, 0f, 100f);
        aviaryHealthConditionTimer = 0f;
        hungryHealthConditionTimer = 0f;
        thirstyHealthConditionTimer = 0f;
        hungerFillTime = Range(hungerFillTimeRange);
        thirstFillTime = Range(thirstFillTimeRange);
        RollNextFoodVisitThreshold();
        RollNextWaterVisitThreshold();
        activeCareHealthBonusGranted = false;
        foodCareIncomplete = false;
        waterCareIncomplete = false;
        activeCareFullDuration = 0f;

        nextNeedSearchTime = now + random.Range(0.5f, 3f);
        nextTakeoffAllowedTime = now + random.Range(4f, 14f);
        nextAviaryReturnAllowedTime = now + Range(aviaryReturnCooldownRange);
        flockAviaryHold = false;
        flockExitCommandPending = false;
        currentGatheringArea = null;
        gatheringLandingPoint = Vector3.Zero;
        nextGatheringFlipTime = now + Range(gatheringFlipIntervalRange);
        nextDonekShowTime = now + Range(donekShowIntervalRange);
        donekMode = DonekMode.None;
        donekTimer = 0f;
        donekDuration = 0f;
        donekRollDirection = random.Chance(0.5f) ? 1f : -1f;
        nextPlayerThreatFlipTime = now + random.Range(1.5f, 3.5f);
        whistleFlockLeader = false;
        whistleFlockMemberIndex = -1;
        separationTimer = random.Range(0f, separationCheckInterval.y);
        threatTimer = random.Range(0f, threatCheckInterval.y);
        constructedIndoorNextProbeTime = now + random.Range(0.05f, Mathf.Max(runtimeIndoorProbeMinimumInterval, 0.15f));
        nextGroundSafetyProbeTime = now + random.Range(0.02f, 0.16f);
        airborneMotionSamplePosition = spawnPosition;
        airborneNextMotionSampleTime = now + random.Range(0.1f, Mathf.Max(airborneMotionSampleInterval, 0.25f));
        smartGroundWatchTarget = spawnPosition;
        smartGroundSamplePosition = spawnPosition;
        smartGroundNextSampleTime = now + random.Range(0.05f, 0.2f);
        smartGroundNextScanAllowedTime = now + random.Range(0.04f, 0.22f);

        if (EngineObject.Exists(birdAnimation)) birdAnimation.Initialize();
        ComputeLocalVisualForward();
        ComputeGripCaches();

        float yaw = random.Range(0f, 360f);
        Transform.SetPositionAndRotation(spawnPosition, VisualRotationToRootRotation(Quaternion.AngleAxis(yaw, Vector3.Up)));

        initialized = true;
        nextVisibilityCheckTime = now + random.Range(0f, Mathf.Max(visibilityCheckInterval, 0.05f));
        nextOffscreenPerceptionTime = now;
        nextOffscreenPassiveAviaryTime = now;
        nextOffscreenIndoorProbeTime = now;
        hiddenAnimationElapsed = 0f;
        offscreenPerceptionElapsed = 0f;
        offscreenPassiveAviaryElapsed = 0f;
        UpdateVisibilityCulling(now, force: true);

        if (startInAir)
        {
            var p = Transform.Position;
            float lifted = Mathf.Max(spawnPosition.y, GetGroundY(spawnPosition) + area!.MinimumFlightHeight);
            Transform.Position = new Vector3(p.x, lifted, p.z);
            flightPurpose = FlightPurpose.Normal;
            flightRemaining = random.Range(3.5f, 6.5f);
            currentVerticalSpeed = 0f;
            currentHorizontalSpeed = flySpeed * random.Range(0.68f, 0.88f);
            PrepareFlightVariety(now);
            BeginFlap(Range(initialFlapTimeRange), forceAnimation: true, initial: true);
        }
        else
        {
            SnapToGround();
            state = BirdState.StartDelay;
            stateTimer = Mathf.Max(startDelay, 0f);
            PlayAnimation(BirdAnimationType.Stand, randomLoopStart: true, force: true);
        }

        previousIdleAudioContext = IdleAudioContext.None;
        nextIdleAudioAllowedTime = 0f;
        previousAudioWasFlying = IsFlyingAudioState(state);
    }

    // ---- tuning migrations ----

    /// <summary>Brings an older template's gathering values up to date; the rest of that group comes with the gathering flights.</summary>
    internal void ApplyV14GatheringAndDrillTuningIfNeeded()
    {
        if (gatheringDrillTuningVersion > 18) return;
        gatheringRestTimeRange = new Vector2(12f, 26f);
        gatheringFlipIntervalRange = new Vector2(90f, 150f);
        gatheringDrillTuningVersion = CurrentGatheringDrillTuningVersion;
    }

    /// <summary>An older template's landing glide and final descent values.</summary>
    internal void ApplyV110LandingDefaultsIfNeeded()
    {
        if (landingGlideTuningVersion > 1) return;
        landingGlideTransitionHeightRange = new Vector2(0.85f, 1.35f);
        landingGlideFinalHorizontalWindow = 2.2f;
        landingGlideCruiseSpeedMultiplier = 1.08f;
        landingGlideMaximumDescentSpeed = 10f;
        landingGlideTurnMultiplier = 1f;
        landingGlideNoseDownAngle = 32f;
        landingFinalEntrySpeed = 8.5f;
        landingTouchdownSpeed = 2.2f;
        landingHorizontalDeceleration = 10f;
        landingHorizontalAcceleration = 6f;
        landingFinalDescentSpeed = 4.2f;
        landingFlareSinkSpeed = 0.8f;
        landingFlareHeight = 0.65f;
        landingNoseUpAngle = 9f;
        landAnimationStartHeight = 0.55f;
        landingGlideTuningVersion = 2;
    }

    internal void ApplyV99HealthTuningIfNeeded()
    {
        if (healthTuningVersion > 0) return;
        completedCareVisitHealthGain = 10f;
        petHealthGain = 20f;
        zeroNeedHealthLossSlowdownMultiplier = 3f;
        healthTuningVersion = CurrentHealthTuningVersion;
    }

    // ---- shared operations ----

    /// <summary>A 2D range field drawn with the bird's own generator.</summary>
    internal float Range(Vector2 range) => random.Range(range.x, range.y);

    internal void CacheBirdLayerMasks()
    {
        birdLayerMaskCacheReady = true;
        cachedBirdGroundLayer = -1;
        cachedBirdObstacleLayer = -1;
        cachedBirdGroundMask = 0;
        cachedBirdObstacleOnlyMask = 0;
        if (!useBirdLayerNavigation) return;
        if (!string.IsNullOrWhiteSpace(birdGroundLayerName))
        {
            cachedBirdGroundLayer = LayerMask.NameToLayer(birdGroundLayerName.Trim());
            if (cachedBirdGroundLayer >= 0) cachedBirdGroundMask = 1 << cachedBirdGroundLayer;
        }
        if (!string.IsNullOrWhiteSpace(birdObstacleLayerName))
        {
            cachedBirdObstacleLayer = LayerMask.NameToLayer(birdObstacleLayerName.Trim());
            if (cachedBirdObstacleLayer >= 0) cachedBirdObstacleOnlyMask = 1 << cachedBirdObstacleLayer;
        }
    }

    private void ComputeLocalVisualForward()
    {
        landing.DropHeldPose();
        localVisualForwardRotation = Quaternion.Identity;
        if (!EngineObject.Exists(forwardPoint)) return;
        var local = Transform.InverseTransformPoint(forwardPoint.Position);
        local.y = 0f;
        if (local.SqrMagnitude > 0.0001f) localVisualForwardRotation = Quaternion.LookRotation(local.Normalized, Vector3.Up);
    }

    private void ComputeGripCaches()
    {
        var inverseRoot = Quaternion.Inverse(Transform.Rotation);
        if (EngineObject.Exists(holdGripPoint))
        {
            gripLocalPosition = Transform.InverseTransformPoint(holdGripPoint.Position);
            gripLocalRotation = inverseRoot * holdGripPoint.Rotation;
        }
        else
        {
            gripLocalPosition = Vector3.Zero;
            gripLocalRotation = Quaternion.Identity;
        }
        if (EngineObject.Exists(perchGripPoint))
        {
            perchGripLocalPosition = Transform.InverseTransformPoint(perchGripPoint.Position);
            perchGripLocalRotation = inverseRoot * perchGripPoint.Rotation;
        }
        else
        {
            perchGripLocalPosition = Vector3.Zero;
            perchGripLocalRotation = Quaternion.Identity;
        }
    }

    public Vector3 GetVisualForward() => Transform.Rotation * localVisualForwardRotation * Vector3.Forward;

    public Quaternion VisualRotationToRootRotation(Quaternion visualRotation) =>
        IsOwnRotation(visualRotation, localVisualForwardRotation) ? visualRotation : visualRotation * Quaternion.Inverse(localVisualForwardRotation);

    /// <summary>
    /// Whether visual * Inverse(local) gives visual back bit for bit (a flying turn's case): a local rotation with a
    /// zero vector part and w 1 undoes to its conjugate, so each part of the product is that part of visual times 1
    /// plus signed zeros, which leave a finite part that is not zero as it is (a zero part could change its sign).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsOwnRotation(in Quaternion visual, in Quaternion local) =>
        // a level turn has zero parts and stops at the first test
        IsFiniteNonZero(visual.x) && IsFiniteNonZero(visual.y) && IsFiniteNonZero(visual.z) && IsFiniteNonZero(visual.w)
        && ((BitConverter.SingleToInt32Bits(local.x) | BitConverter.SingleToInt32Bits(local.y) | BitConverter.SingleToInt32Bits(local.z)) & 0x7FFFFFFF) == 0
        && BitConverter.SingleToInt32Bits(local.w) == 0x3F800000;

    /// <summary>The horizontal part of a direction, normalised; the fallback when it is (nearly) vertical.</summary>
    // Built with the constructor: always inlined, its parts stay in the caller's registers, where a Packed vector
    // would be stored whole and read back part by part.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 FlattenOr(Vector3 direction, Vector3 fallback)
    {
        // the zeroed height would add +0 to the squared length and divide to +0: both are left out, the bits stay
        float sq = direction.x * direction.x + direction.z * direction.z;
        if (!(sq > 0.0001f)) return fallback;
        // a length of exactly 1 divides nothing
        if (Mathf.RootIsOne(sq)) return new Vector3(direction.x, 0f, direction.z);
        float length = MathF.Sqrt(sq);
        return new Vector3(direction.x / length, 0f, direction.z / length);
    }

    /// <summary>
    /// A vector built whole in a register, for the return of a method that is not inlined: three separate stores
    /// read back as the return's 8-byte load would stall the caller until they retire.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Packed(float x, float y, float z)
    {
        var packed = Vector128.Create(x, y, z, 0f);
        return Unsafe.As<Vector128<float>, Vector3>(ref packed);
    }

    /// <summary>A direction made horizontal; the visual forward when it has no horizontal length, world forward after that.</summary>
    internal Vector3 Flatten(Vector3 direction) => FlattenOr(direction, VisualForwardHorizontal);

    public void SetCaptureIndicator(bool visible)
    {
        if (!EngineObject.Exists(captureIndicatorObject)) return;
        if (captureIndicatorObject.ActiveSelf != visible) captureIndicatorObject.SetActive(visible);
    }

    internal void SetCollidersEnabled(bool value)
    {
        foreach (var c in cachedColliders)
            if (EngineObject.Exists(c)) c.Enabled = value;
    }

    /// <summary>Inside a coop volume: the bird's own coop first, else any registered coop.</summary>
    public bool IsActuallyInsideAnyCoop(in Vector3 worldPosition)
    {
        if (!EngineObject.Exists(area)) return false;
        if (EngineObject.Exists(reservedCoopFloor))
        {
            var door = reservedCoopFloor.CoopDoor;
            if (EngineObject.Exists(door) && door.GameObject.ActiveInHierarchy && door.IsPointInsideCoop3D(worldPosition, 0.08f)) return true;
        }
        return area.IsPointInsideAnyRegisteredCoop3D(worldPosition, 0.08f);
    }

    /// <summary>The root height for standing under a point: coop floor, gathering surface, bird ground, then the manager's ground.</summary>
    public float GetGroundY(Vector3 worldPosition)
    {
        if (coopFloorResident && EngineObject.Exists(reservedCoopFloor) && reservedCoopFloor.ContainsHorizontal(worldPosition, 0.12f))
            return reservedCoopFloor.GetSurfaceY(worldPosition);
        if (EngineObject.Exists(currentGatheringArea) && currentGatheringArea.IsUsable && currentGatheringArea.ContainsHorizontal(worldPosition, 0.08f))
            return currentGatheringArea.GetSurfaceY(worldPosition) + groundOffset;

        bool groundish = IsGroundState(state) || state == BirdState.GroundRelease;
        float now = Time.ScaledTime;
        if (useBirdLayerNavigation)
        {
            if (TryGetBirdGroundSurfaceY(worldPosition, out float y))
            {
                float result = y + groundOffset;
                if (groundish)
                {
                    lastValidBirdGroundRootY = result;
                    lastValidBirdGroundTime = now;
                }
                return result;
            }
            if (groundish && now - lastValidBirdGroundTime <= 0.55f
                && TryGetBirdGroundSurfaceYNear(worldPosition, lastValidBirdGroundRootY, Mathf.Clamp(zemin1SeamTolerance, 0.52f, 0.75f), out y))
            {
                float result = y + groundOffset;
                lastValidBirdGroundRootY = result;
                lastValidBirdGroundTime = now;
                return result;
            }
        }
        if (groundish && now - lastValidBirdGroundTime <= 0.55f) return lastValidBirdGroundRootY;
        if (!EngineObject.Exists(area)) return worldPosition.y;
        return area.GetGroundHeight(worldPosition) + groundOffset;
    }

    // A flier's sweeps and ground rays meet the same ground and walls again and again: the last two colliders found
    // not to be its own are not walked up to the root again while no transform took another parent. Only a flying
    // step fetches the kept ones with its runs, so the other steps walk up every time; the flier's way is out of
    // line, so the ground steps that inline this keep their code as it was.
    internal bool IsOwnCollider(Collider? collider) =>
        collider is not null && (state is >= BirdState.TakingOff and <= BirdState.LandingFinal ? IsOwnColliderInAir(collider) : IsOwnOrUnderOwn(collider));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool IsOwnColliderInAir(Collider collider)
    {
        ref var kept = ref notOwnCollider;
        int at = Engine.Transform.ParentChanges;
        if (ReferenceEquals(collider, kept.First) && kept.At == at) return false;
        if (kept.At != at)
        {
            kept.First = kept.Second = null;
            kept.At = at;
        }
        else if (ReferenceEquals(collider, kept.Second))
        {
            // the more recent one is looked at first
            kept.Second = kept.First;
            kept.First = collider;
            return false;
        }
        if (IsOwnOrUnderOwn(collider)) return true;
        kept.Second = kept.First;
        kept.First = collider;
        return false;
    }

    private bool IsOwnOrUnderOwn(Collider collider) => ReferenceEquals(collider.GameObject, GameObject) || collider.Transform.IsChildOf(Transform);

    /// <summary>Two colliders found not to be the bird's own, the later first, and the parent changes they were judged at.</summary>
    internal struct ForeignColliders
    {
        public Collider? First, Second;
        public int At;
    }

    public void SnapToGround()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.x, GetGroundY(p), p.z);
        FlattenToCurrentVisualYaw();
    }

    /// <summary>Levels the model along its current horizontal heading.</summary>
    public void FlattenToCurrentVisualYaw() =>
        Transform.Rotation = VisualRotationToRootRotation(Quaternion.LookRotation(VisualForwardHorizontal, Vector3.Up));

    /// <summary>Plays an animation type; returns the length of one pass in seconds (0 when the bird lacks it).</summary>
    public float PlayAnimation(BirdAnimationType type, bool randomLoopStart = false, bool force = false, float speedMultiplier = 1f)
    {
        if (!EngineObject.Exists(birdAnimation) || !birdAnimation.HasAnimation(type)) return 0f;
        float start = randomLoopStart ? random.Next01() : -1f;
        float speed = type switch
        {
            BirdAnimationType.Land => speedMultiplier * landAnimationSpeedMultiplier,
            BirdAnimationType.Glide => speedMultiplier * glideAnimationSpeedMultiplier,
            BirdAnimationType.Fly => speedMultiplier * flyAnimationSpeedMultiplier,
            _ => speedMultiplier,
        };
        return birdAnimation.Play(type, start, force, speed);
    }

    internal bool HasAnimation(BirdAnimationType type) => EngineObject.Exists(birdAnimation) && birdAnimation.HasAnimation(type);

    /// <summary>Stands or idles where the bird is.</summary>
    public void BeginGroundRest(float now, bool afterFlight, bool forceAnimation)
    {
        if (drillBehaviour is not null) drillBehaviour.groundApproachActive = false;
        hasNavigationTarget = false;
        groundIdleOneShotActive = false;
        groundIdleOneShotRemaining = 0f;
        state = BirdState.GroundRest;
        currentHorizontalSpeed = 0f;
        currentVerticalSpeed = 0f;
        ResetSmartGroundNavigationRuntime();
        SnapToGround();

        if (coopFloorResident && EngineObject.Exists(reservedCoopFloor))
        {
            coopFloorNestSitActive = false;
            coopFloorNestSitTimer = Mathf.Max(coopFloorNestSitDelay, 0f);
            stateTimer = Mathf.Max(coopFloorNestSitDelay, Range(coopFloorRestTimeRange));
            PlayAnimation(BirdAnimationType.Stand, randomLoopStart: true, force: true);
            return;
        }

        var pose = random.Chance(0.55f) ? ChooseIdleAnimation() : BirdAnimationType.Stand;
        if (BirdLegacyAnimation.IsIdleType(pose) && HasAnimation(pose))
        {
            float pass = PlayAnimation(pose, randomLoopStart: false, force: forceAnimation);
            groundIdleOneShotRemaining = Mathf.Max(pass, 0.05f);
            groundIdleOneShotActive = pass > 0f;
            stateTimer = Mathf.Max(Range(afterFlight ? groundRestAfterFlightRange : idleTimeRange), groundIdleOneShotRemaining);
        }
        else
        {
            stateTimer = Range(afterFlight ? groundRestAfterFlightRange : standTimeRange);
            PlayAnimation(BirdAnimationType.Stand, randomLoopStart: true, force: forceAnimation);
        }

        bool onGathering = EngineObject.Exists(currentGatheringArea) && currentGatheringArea.IsUsable
            && currentGatheringArea.ContainsHorizontal(Position, 0.08f);
        if (onGathering)
        {
            stateTimer = Mathf.Max(stateTimer, Range(gatheringRestTimeRange));
            if (canPerformFlip && nextGatheringFlipTime <= 0f) nextGatheringFlipTime = now + Range(gatheringFlipIntervalRange);
        }
        if (afterFlight) nextTakeoffAllowedTime = Mathf.Max(nextTakeoffAllowedTime, now + stateTimer);
    }

    internal BirdAnimationType ChooseIdleAnimation()
    {
        float a = Mathf.Max(idleWeights.idle1, 0f), b = Mathf.Max(idleWeights.idle2, 0f), c = Mathf.Max(idleWeights.idle3, 0f);
        float sum = a + b + c;
        if (!(sum > 0f)) return BirdAnimationType.Stand;
        float r = random.Range(0f, sum);
        return r < a ? BirdAnimationType.Idle1 : r < a + b ? BirdAnimationType.Idle2 : BirdAnimationType.Idle3;
    }

    internal void PrepareFlightVariety(float now)
    {
        if (canPerformFlip)
        {
            int lo = Math.Max(flipsPerFlightRange.x, 0);
            int hi = Math.Max(flipsPerFlightRange.y, lo);
            flipsRemaining = random.Range(lo, hi + 1);
            nextFlipAllowedTime = now + random.Range(4f, 8f);
        }
        else
        {
            flipsRemaining = 0;
            nextFlipAllowedTime = float.PositiveInfinity;
        }
    }

    /// <summary>Cruise flight in the flap phase, towards a new waypoint ahead.</summary>
    internal void BeginFlap(float duration, bool forceAnimation, bool initial)
    {
        _ = initial;
        state = BirdState.Flight;
        flightPhase = FlightPhase.Flap;
        phaseTimer = Mathf.Max(duration * personalPhaseDurationMultiplier, 0.5f);
        ChooseNewAirWaypoint(false, Vector3.Zero);
        PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: forceAnimation);
    }

    /// <summary>Leaves the whistle flock; the state is the caller's business.</summary>
    internal void ClearWhistleFlockMembership(bool notifyController)
    {
        // no whistle controller exists in this build, so there is nobody to tell
        _ = notifyController;
        bool wasInFlock = state == BirdState.WhistleFlock;
        whistleFlockLeader = false;
        whistleFlockMemberIndex = -1;
        whistleBreedSpecialAnimation = BirdAnimationType.Fly;
        if (wasInFlock && IsAlive) SetCollidersEnabled(true);
    }

    /// <summary>The object's transform, kept at hand: a step asks for it dozens of times, and it never changes.</summary>
    public new Transform Transform
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ownTransform ??= base.Transform;
    }

    /// <summary>Moves the bird under the flock's bird parent, keeping its world pose.</summary>
    internal void ReparentToRuntimeParent()
    {
        var parent = EngineObject.Exists(area) ? area.RuntimeBirdParent : null;
        if (Transform.Parent != parent) Transform.SetParent(parent, worldPositionStays: true);
    }
}
