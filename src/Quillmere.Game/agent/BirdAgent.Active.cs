using Quillmere.Engine;
using Quillmere.Game.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Agent;

// The fields a step reads every frame or every few frames, declared in this file, which compiles first, so that
// within each size (references, 8-byte and 4-byte values, bytes, structs) the runtime lays them out together at
// the front of the object: a bird's step then touches 12 to 18 of its 48 lines, and the flock loop fetches just
// those ahead of its turn (see StepFieldRuns). Within each size the order is walking-only, walking and flying,
// every step, flying-only, so that each kind of step reads unbroken runs. A field read only now and then belongs
// with its facet in the other files, except the bytes (see below).
public sealed partial class BirdAgent
{
    // ---- the bytes ----

    // The bytes lie between the 4-byte values and the structs, and a walking step reads the structs' front, so its
    // bytes go last: every byte is declared here, the other facets' rarely read ones and a flying step's first, then
    // every step's (with their facets below), then walking and flying, then walking-only. A walking step's bytes and
    // structs then make one run, with no byte it never reads in it.

    // -- read now and then --
    // air routing
    internal bool airRouteFinalCorridorClearCached;
    // the detour search's leg met at its start (with its start and radius)
    private bool detourLegStartMet;
    /// <summary>Off, every leg is cast (the tests compare the two).</summary>
    internal bool answerDetourLegsFromTheirStart = true;
    /// <summary>Casts both ray tests of every detour candidate, for the check that leaving some out changes no choice.</summary>
    internal bool scoreEveryDetourCandidate;
    // coop
    internal bool drillAfterCoopExitPending;
    // identity and the later behaviours
    /// <summary>The species can perform the roll-dive (set on the roll-dive species' template).</summary>
    public bool canPerformDonek;
    internal BirdNeedType activeNeed;
    internal bool whistleFlockLeader;
    internal bool coopFloorNestSitActive;
    internal bool returnToCoopFloorAfterNeed;
    internal bool coopFloorPostNeedWalkPending;
    internal bool flockExitCommandPending;
    internal bool flockCoopHoldStartsOnArrival;
    internal DonekMode donekMode;
    internal BirdAnimationType whistleBreedSpecialAnimation = BirdAnimationType.Fly;
    internal bool companionPerchAllowed;
    // ground life, handling, needs
    internal bool threatAlerted;
    internal bool boostedHandReleaseRequested;
    internal bool deathHidden;
    internal bool activeCareHealthBonusGranted;
    internal bool needArrivedAtPoint;
    internal bool landingAtNeedPoint;
    // placement; the last roof ray that met nothing is kept (with its start, reach and layers)
    internal bool aviaryPlayerPlacedPersistent;
    internal bool aviaryTemporaryInitialSpawn;
    internal bool aviaryManualPlacement;
    internal bool constructedIndoorHasRoof;
    private bool roofRayMissValid;
    // the step
    public bool repairOversizedSkinnedBounds = true;

    // -- read by a flying step --
    internal bool flightGroundCacheValid;
    internal bool airRouteWatchInitialized;
    internal bool airRouteDetourActive;
    /// <summary>The species flips in flight (set on flipping species' templates).</summary>
    public bool canPerformFlip;
    /// <summary>Keeps the drawn cruise speed within 8.5..14.5.</summary>
    public bool enforceProfessionalFlightLimits = true;
    internal FlightPhase flightPhase;
    internal bool obstacleClearBoxValid;
    /// <summary>Off, every sweep not answered by a clear box or sweep is cast afresh (the tests compare the two).</summary>
    internal bool rememberRepeatedSweeps = true;
    internal bool takeoffAudioSequenceActive;

    // ---- read by a walking step ----

    // -- identity, pose and state --
    public float zemin1SeamTolerance = 0.32f;
    internal float walkSpeed;
    internal float smartGroundNextSampleTime;
    internal Vector3 smartGroundWatchTarget;

    // -- ground life --
    public float groundTurnSpeed = 310f;

    // -- ground navigation --
    public float groundAcceleration = 3f;
    public float groundMoveAlignment = 0.75f;
    public float groundTargetReachDistance = 0.25f;
    public float smartGroundProgressSampleInterval = 0.28f;
    public float smartGroundStuckDelay = 0.62f;
    public float smartGroundFlightRecoveryDelay = 1.1f;
    internal float smartGroundNoProgressTime;
    internal Vector3 smartGroundSteering;
    internal float smartGroundSteeringUntil;
    // A ball around a point whose gathering surface (for the step's margin) stays the same while the surfaces stay:
    // walkers far from any roof, or under one, skip the surface search of their steps until they leave it.
    private Vector3 gatheringClearCentre;
    private float gatheringClearRadiusSq;
    private long gatheringClearStamp = -1;

    // -- hand signals --
    private BirdDrillBehaviour? drillBehaviour;

    // -- ground navigation --
    // the surface every point of the kept ball lies on; null when it lies clear of them all
    internal BirdGatheringArea? gatheringBallArea;

    // -- obstacle avoidance --
    public float groundObstacleLookAhead = 1.15f;
    internal int obstacleAvoidanceSide;
    internal float obstacleAvoidanceSideUntil;
    private Vector3 lookAheadFrom, lookAheadTo;
    private float lookAheadTime;
    private long lookAheadStamp;
    private BirdGatheringArea? lookAheadSurface;
    private BirdCoopFloorArea? lookAheadFloor;
    // The last start tested against the remembered clear sweep and its squared distance from it (NaN once another
    // is remembered): the step's own sweep starts where the look-ahead's did.
    private Vector3 clearSweepStart;
    private float clearSweepStartSq = float.NaN;
    // The surface under the bird as this step's look-ahead found it (its probes start where the bird stands), for the
    // step's own question there: nothing between moves the bird or a collider. Forgotten as each step begins.
    private SurfaceAnswer stepUnder;

    // ---- read by walking and flying steps ----

    // -- identity, pose and state --
    internal float currentHorizontalSpeed;
    internal float turnMultiplier = 1f;
    internal int cachedBirdObstacleOnlyMask;

    // -- flight --
    public float criticalNeedThreshold = 0.88f;

    // -- ground navigation --
    private int nextGroundAnswer;
    // The terrain's hit under the last step's end, when the heightfield gave it: the next frame's surface question
    // stands on that very column, and only the ray's reach differs.
    private RaycastHit terrainColumnHit;
    private TerrainColumnStamp terrainColumnStamp;
    // The facet that hit lies on: the next step's probes mostly land on it again, and its plane answers them. The
    // two are always set together, so the hit's collider and normal are the facet's.
    private TerrainFacet terrainColumnFacet;
    // Whether the surface questions take the kept column's hit (not a trigger, not the bird's own; the flag is with the
    // bytes below), judged when the column was kept and again after any parent change: its collider and normal go with
    // the column, and a trigger switched moves the version it is kept under.
    private int terrainColumnJudgedAt;

    // -- obstacle avoidance --
    public float groundObstacleSensorHeight = 0.32f;
    internal Vector3 obstacleClearFrom, obstacleClearTo;
    internal float obstacleClearRadius;
    internal int obstacleClearMask, obstacleClearVersion;
    internal float obstacleClearRetryAt;
    internal float obstacleClearStepRetryAt;

    // -- placement --
    public float birdObstacleRadius = 0.18f;

    // ---- read by every step, a resting bird's too ----

    // -- air movement --
    // The last heading worked out and the two rotations it came from: a flying step works out the heading of
    // the rotation it sets, and the next step starts by asking for the heading of that same rotation.
    private bool visualForwardMemoValid;
    private Quaternion visualForwardMemoRoot;
    private Quaternion visualForwardMemoLocal;
    private Vector3 visualForwardMemo;

    // -- aviary traffic --
    private BirdAviaryBehaviour? aviaryTrafficBehaviour;

    // -- coop --
    public bool autoExitOpenCoopDoor = true;
    /// <summary>
    /// Set by every way into the exit or entry behaviour that can make it hold a door, a phase or a ghost
    /// passage; cleared only once both are seen holding nothing. False means neither holds anything.
    /// </summary>
    internal bool coopPassagesMayHold;

    // -- identity, pose and state --
    /// <summary>The animation player; looked up among the children when empty.</summary>
    public BirdLegacyAnimation? birdAnimation;
    /// <summary>Centre for capture, selection, camera and name tag; the root when empty.</summary>
    public Transform? selectionCenter;
    public AudioClip? idleLoopClip;
    /// <summary>Camera for the visibility culling; the main camera when empty.</summary>
    public Camera? visibilityCamera;
    public float groundOffset;
    public bool useBirdLayerNavigation = true;
    public float airborneMotionSampleInterval = 0.42f;
    internal BirdArea? area;
    internal BirdFastRandom random;
    internal bool initialized;
    internal bool dead;
    internal BirdState state;
    internal FlightPurpose flightPurpose;
    internal float stateTimer;
    internal Vector3 navigationTarget;
    internal bool hasNavigationTarget;
    internal Vector3 cachedSeparation;
    internal Vector3 cachedPlayerAvoidance;
    internal Vector3 cachedPlayerPosition;
    internal bool hasPlayerCached;
    internal float separationTimer;
    internal float threatTimer;
    internal float chasePressure;
    internal bool birdInsideCoop;
    internal bool constructedIndoorMode;
    internal float constructedIndoorNextProbeTime;
    internal bool juvenileFlightLocked;
    internal BirdCoopFloorArea? reservedCoopFloor;
    internal bool coopFloorResident;
    internal Transform? reservedNeedPoint;
    internal BirdGatheringArea? currentGatheringArea;
    internal Quaternion localVisualForwardRotation = Quaternion.Identity;
    internal bool birdLayerMaskCacheReady;
    internal int cachedBirdGroundMask;
    internal float lastValidBirdGroundRootY;
    internal float lastValidBirdGroundTime = -999f;
    internal bool groundIdleOneShotActive;
    internal float groundIdleOneShotRemaining;
    internal bool flockAviaryHold;
    internal float nextGroundSafetyProbeTime;
    internal Vector3 airborneMotionSamplePosition;
    internal float airborneNextMotionSampleTime;
    /// <summary>False means the flight's hover counters are clear; set by every airborne hover check.</summary>
    internal bool airborneHoverRecoveryMayHold;
    internal float coopExitScheduledTime = -1f;
    internal bool shineAttractorResponsePending;
    internal bool heldShineAnimationActive;
    private Transform? ownTransform;

    // -- flight --
    internal readonly BirdFlightBehaviour flight;
    internal readonly BirdLandingBehaviour landing;

    // -- ground life --
    internal float handGroundFreedomUnlockTime;

    // -- ground navigation --
    public float maximumBirdStepUp = 0.48f;
    public float maximumBirdStepDown = 0.7f;
    /// <summary>The scaled time of the step in progress; the routines below read it instead of a clock.</summary>
    internal float frameNow;
    private readonly GroundAnswer[] groundAnswers = new GroundAnswer[2];

    // -- needs and health --
    public float generalNeedSlowdownMultiplier = 2.5f;
    public float runtimeNeedProgressMultiplier = 0.5f;
    public float aviaryNeedSlowdownMultiplier = 3f;
    public float healthConditionInterval = 30f;
    public float aviaryHealthLossPerInterval = 3f;
    public float hungryHealthLossPerInterval = 1f;
    public float thirstyHealthLossPerInterval = 1f;
    public float zeroNeedHealthLossSlowdownMultiplier = 3f;
    internal float hunger01;
    internal float thirst01;
    internal float hungerFillTime;
    internal float thirstFillTime;
    internal float aviaryHealthConditionTimer;
    internal float hungryHealthConditionTimer;
    internal float thirstyHealthConditionTimer;
    internal float zeroNeedDeathTimer;
    internal BirdCriticalNeedKind lastCriticalNeedWarningKind;
    internal float foodSeekHungerThreshold;
    internal float waterSeekThirstThreshold;
    internal bool foodCareIncomplete;
    internal bool waterCareIncomplete;
    internal float nextNeedSearchTime;
    internal bool returnToAviaryAfterNeed;

    // -- placement --
    public bool useAutomaticConstructedIndoorMode = true;

    // -- the step --
    public bool enableOffscreenOptimization = true;
    public float visibilityCheckInterval = 0.18f;
    public float visibilityViewportMargin = 0.1f;
    /// <summary>Above 0: birds farther from the camera are hidden too.</summary>
    public float maximumVisualDistance;
    public float offscreenPhysicsIntervalMultiplier = 2.4f;
    public Vector2 separationCheckInterval = new(0.1f, 0.18f);
    public float airSeparationRadius = 3.2f;
    public Vector2 threatCheckInterval = new(0.1f, 0.18f);
    public float chasePressureDecay = 0.22f;
    internal bool birdVisibleToGameCamera = true;
    internal bool visualRenderersEnabled = true;
    internal float nextVisibilityCheckTime;
    internal Camera? runtimeVisibilityCamera;
    internal float hiddenAnimationElapsed;
    internal float offscreenPerceptionElapsed;
    internal float nextOffscreenPerceptionTime;
    internal BirdAudioMode activeAudioMode;
    internal bool previousAudioWasFlying;
    internal IdleAudioContext previousIdleAudioContext;
    internal float nextIdleAudioAllowedTime;
    private AudioSource? resolvedAudioSource;

    // ---- the bytes of walking steps, after every step's ----

    // -- read by walking and flying steps --
    // the kept terrain column's (see terrainColumnHit, terrainColumnFacet and terrainColumnJudgedAt)
    internal bool terrainColumnValid;
    internal bool terrainColumnHeld;
    private bool terrainColumnAccepted;
    internal bool obstacleClearValid;

    // -- read by a walking step --
    internal bool constructedIndoorDrillWalkActive;
    public bool enableSmartGroundNavigation = true;
    internal bool smartGroundWatchInitialized;
    // the look-ahead's (see lookAheadFrom)
    private bool lookAheadWalkable;
    private BirdState lookAheadState;
    private bool lookAheadCoopFloor;

    // ---- read by a flying step (cruise, escape, landing glide) ----

    // -- air movement --
    public float airAcceleration = 6.5f;
    public float airDeceleration = 4.5f;
    public float verticalAcceleration = 5.5f;
    public float sharpTurnSpeedRetention = 0.76f;
    public float airSteeringResponse = 5.5f;
    public float maximumBankAngle = 22f;
    // boundarySteeringMargin is declared with the ground step, which reads it too
    public float airSeparationStrength = 2f;
    public float playerAirAvoidStrength = 1.8f;
    public float flightGroundCacheInterval = 0.18f;
    internal Vector3 flightGroundCachePosition;
    internal float flightGroundCacheY;
    internal float flightGroundCacheUntil;

    // -- air routing --
    public float airRouteBlockedRerouteDelay = 0.42f;
    public float airRouteNoProgressRerouteDelay = 0.82f;
    public float airRouteProgressSampleInterval = 0.22f;
    public float cruiseMaximumClimbSpeed = 3.2f;
    public float cruiseMaximumDescentSpeed = 2.4f;
    internal Vector3 airRouteRequestedTarget;
    internal float airRouteNextProgressSampleTime;
    internal float airRouteNoProgressTime;
    internal float airRouteBlockedTime;
    internal float airRouteNextObstacleProbeTime;
    internal Vector3 airRouteDetourTarget;
    internal float airRouteDetourUntil;

    // -- coop --
    internal readonly BirdCoopExitBehaviour coopExit;
    internal readonly BirdCoopEntryBehaviour coopEntry;

    // -- identity, pose and state --
    public AudioClip? takeoffClip;
    public AudioClip? wingLoopClip;
    internal float currentVerticalSpeed;
    internal float flySpeed;
    internal Vector3 smoothedAirSteering;
    internal float phaseTimer;
    internal float flightRemaining;
    internal int cachedBirdGroundLayer = -1;
    internal int flipsRemaining;
    internal float nextFlipAllowedTime;
    internal float handReleaseCruiseBoostMultiplier = 1f;

    // -- flight --
    public float glideSpeedMultiplier = 0.88f;
    public float airTurnSpeed = 145f;
    public float glideTurnSpeed = 85f;
    public float airTargetReachDistance = 1.4f;
    public float takeoffNoseUpAngle = 14f;
    public float takeoffInitialForwardSpeed = 2.2f;
    public float glideSinkSpeed = 0.12f;
    public float landingApproachSpeed = 8.5f;
    public float landingGlideCruiseSpeedMultiplier = 1.08f;
    public float landingGlideMaximumDescentSpeed = 10f;
    public float landingGlideTurnMultiplier = 1f;
    public float landingGlideNoseDownAngle = 32f;
    public float landingGlideFinalHorizontalWindow = 2.2f;
    internal readonly BirdCareTripBehaviour care;

    // -- handling --
    internal float handReleaseCruiseBoostUntil;

    // -- obstacle avoidance --
    // only the air steering reads it: a walking step's look-ahead takes the ground one
    public float airObstacleLookAhead = 2.4f;
    internal float airObstacleVerticalRecoverySpeed;
    internal float airObstacleVerticalRecoveryUntil;
    // -- the turn --
    internal TurnTilt turnTilt;
    // -- placement --
    // The last two colliders a flier's sweeps and ground rays met that are not its own: what lies under what stays
    // while no transform takes another parent. A struct, so it lies after the other kinds' runs and moves none of them.
    private ForeignColliders notOwnCollider;
    internal Vector3 obstacleClearBoxMin, obstacleClearBoxMax;
    internal SweepMemoStarts sweepMemoStarts;
    internal int obstacleClearBoxMask, obstacleClearBoxVersion;
    internal float obstacleClearBoxRetryAt;
    internal float obstacleWideClearBoxFailedAt = float.NegativeInfinity;
    // made with the bird, so no frame allocates them
    private readonly SweepMemoKey[] sweepMemoKeys = new SweepMemoKey[SweepMemoSlots];
    private readonly RaycastHit[] sweepMemoHits = new RaycastHit[SweepMemoSlots * SweepMemoHits];
    private int sweepMemoNext;
    internal static long sweepRepeatCount;

    // -- the step --
    public float wingAudioVolume = 0.72f;
}
