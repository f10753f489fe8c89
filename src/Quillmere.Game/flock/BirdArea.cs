using System.Runtime.CompilerServices;
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Flock;

/// <summary>
/// The flock manager of the game scene: owns the live list of the player's birds, spawns them at
/// start-up, steps each one once per frame, answers their spatial questions and reservations, and
/// saves their needs and places. No static instance: others find it by a scene lookup or a reference.
/// The ground is a rectangle in this object's local frame (<see cref="groundSize"/>, inset by
/// <see cref="edgePadding"/>); birds fly in a band above it.
/// This file holds the settings, the lifecycle, the frame step and the save schedule; the topics are
/// in the other partial files.
/// </summary>
public sealed partial class BirdArea : Behaviour
{
    public const float V101OfflineNeedDecreaseMultiplier = BirdNeedSaveSystem.V101OfflineNeedDecreaseMultiplier;
    public const float InitialSpawnDelaySeconds = 0.12f;
    public const float InitialSpawnRetryIntervalSeconds = 0.15f;
    public const float InitialSpawnRetryWindowSeconds = 1.5f;
    public const int SpatialQueryMinimumBirdCount = 48;
    public const float SpatialQueryCellSize = 4f;
    public const string DefaultNeedsSaveId = "MainBirdFlock";
    public const string NeedsSaveIdSuffix = "_InventoryV1";
    public const float GrowthRefreshIntervalSeconds = 2f;
    public const float CageRestoreIntervalSeconds = 0.45f;

    // ---- settings ----

    public BirdDefinitionCatalog? birdCatalog;
    public Transform? birdParent;
    public bool spawnOnStart = true;
    /// <summary>Seed of the spawn generator; 0 takes one from the clock.</summary>
    public int randomSeed;
    /// <summary>Test only: when not 0, every flock seeds its spawn, its needs and its birds from this instead
    /// of the clock, so a run can be played again exactly (the headless tests set it).</summary>
    public static int FixedSeed;
    public float minimumSpawnSpacing = 2.2f;
    public int spawnPointAttempts = 32;
    public Transform? playerCharacter;
    /// <summary>Horizontal speed above which the player counts as moving.</summary>
    public float playerThreatMovementSpeed = 0.12f;
    public Vector2 groundSize = new(40f, 40f);
    public float minimumFlightHeight = 6f;
    public float maximumFlightHeight = 16f;
    public float edgePadding = 1.5f;
    public float groundTargetSpacing = 2f;
    public float airTargetSpacing = 3.8f;
    public int targetAttempts = 18;
    public bool useGroundRaycast;
    public int groundLayerMask = LayerMask.AllLayers;
    public float groundRayStartHeight = 20f;
    public float groundRayDistance = 50f;
    public BirdAviary? homeAviary;
    public BirdAviary?[] startingAviaries = [];
    public KumesKapiKontrolu? coopDoor;
    // the main door the kept coop reach was taken with (beside it, so the check reads one line)
    private KumesKapiKontrolu? coopReachMainDoor;
    public Transform?[] foodPoints = [];
    public Transform?[] waterPoints = [];
    public string needsSaveId = DefaultNeedsSaveId;
    public Vector2 initialNeedLevelPercentRange = new(50f, 100f);
    public float initialHealthPercent = 100f;
    public Vector2 offlineNeedDecreasePercentRange = new(10f, 25f);
    public float offlineNeedDecreaseMultiplier = 0.333f;
    public bool applyOfflineNeedDecrease = true;
    /// <summary>Real-time period of the autosave; 0 turns it off.</summary>
    public float needAutosaveInterval = 30f;
    /// <summary>Cap of the frame time given to the birds.</summary>
    public float maximumDeltaTime = 0.05f;

    // ---- run-time state ----

    private bool birdsSpawned;
    private bool locationSnapshotSavedOnDisable;
    private Vector3 lastPlayerPosition;
    private bool playerPositionInitialized;
    private bool playerIsMoving;
    private float birdGrowthRefreshTimer;
    private float needAutosaveTimer;
    private string runtimeNeedsSaveId = DefaultNeedsSaveId + NeedsSaveIdSuffix;
    private readonly BirdNeedSpawnSettings needSpawnSettings = new();

    // ---- properties ----

    /// <summary>The flat ground level used where no ray is cast: this object's world height.</summary>
    public float GroundHeight => Transform.Position.y;

    public float MinimumFlightHeight => minimumFlightHeight;

    public float MaximumFlightHeight => maximumFlightHeight;

    public bool HasPlayer => Exists(playerCharacter);

    public Vector3 PlayerPosition => Exists(playerCharacter) ? playerCharacter.Position : Vector3.Zero;

    public bool PlayerIsMoving => playerIsMoving;

    public bool InitialSpawnCompleted => birdsSpawned;

    /// <summary>The need-store id all of this manager's need records use.</summary>
    public string RuntimeNeedsSaveId => runtimeNeedsSaveId;

    public float NeedAutosaveTimer => needAutosaveTimer;

    /// <summary>The configured bird parent while its scene is loaded, else this object.</summary>
    public Transform RuntimeBirdParent => Exists(birdParent) && birdParent.GameObject.Scene.IsValid ? birdParent : Transform;

    public float UsableHalfWidth
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Max(groundSize.x * 0.5f - edgePadding, 0.1f);
    }

    public float UsableHalfDepth
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Max(groundSize.y * 0.5f - edgePadding, 0.1f);
    }

    // ---- settings ----

    /// <summary>Applies the limits of the settings, as an editor would when they are changed.</summary>
    public void ValidateSettings()
    {
        minimumSpawnSpacing = MathF.Max(minimumSpawnSpacing, 0.2f);
        playerThreatMovementSpeed = MathF.Max(playerThreatMovementSpeed, 0f);
        groundSize = new Vector2(MathF.Max(groundSize.x, 2f), MathF.Max(groundSize.y, 2f));
        minimumFlightHeight = MathF.Max(minimumFlightHeight, 0.5f);
        maximumFlightHeight = MathF.Max(maximumFlightHeight, minimumFlightHeight + 0.5f);
        edgePadding = Math.Clamp(edgePadding, 0f, 0.45f * MathF.Min(groundSize.x, groundSize.y));
        groundTargetSpacing = MathF.Max(groundTargetSpacing, 0.2f);
        airTargetSpacing = MathF.Max(airTargetSpacing, 0.2f);
        if (string.IsNullOrEmpty(needsSaveId)) needsSaveId = DefaultNeedsSaveId;
        float lo = Math.Clamp(initialNeedLevelPercentRange.x, 0f, 100f);
        initialNeedLevelPercentRange = new Vector2(lo, Math.Clamp(initialNeedLevelPercentRange.y, lo, 100f));
        initialHealthPercent = Math.Clamp(initialHealthPercent, 0f, 100f);
        lo = Math.Clamp(offlineNeedDecreasePercentRange.x, 0f, 100f);
        offlineNeedDecreasePercentRange = new Vector2(lo, Math.Clamp(offlineNeedDecreasePercentRange.y, lo, 100f));
        needAutosaveInterval = MathF.Max(needAutosaveInterval, 0f);
    }

    /// <summary>The need settings of a spawn, copied from the fields.</summary>
    public BirdNeedSpawnSettings NeedSpawnSettings
    {
        get
        {
            var s = needSpawnSettings;
            s.initialNeedLevelPercentRange = initialNeedLevelPercentRange;
            s.initialHealthPercent = initialHealthPercent;
            s.offlineNeedDecreasePercentRange = offlineNeedDecreasePercentRange;
            s.offlineNeedDecreaseMultiplier = offlineNeedDecreaseMultiplier;
            s.applyOfflineNeedDecrease = applyOfflineNeedDecrease;
            return s;
        }
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        RegisterCoopDoor(coopDoor);
        RegisterAviary(homeAviary);
        if (startingAviaries is not null)
            foreach (var a in startingAviaries)
                if (Exists(a)) RegisterAviary(a);
        if (Exists(coopDoor) && !coopDoor.KusGecisSistemiHazir)
            Logger.LogError("BirdArea: Coop Door atandı ancak kuş geçiş noktaları eksik. Kuşların duvarlardan geçmemesi için KumesKapiKontrolu üzerindeki iç/dış bekleme, kapı merkezi ve iç/dış temizlenme noktalarını bağla.");
        runtimeNeedsSaveId = string.IsNullOrWhiteSpace(needsSaveId) ? DefaultNeedsSaveId + NeedsSaveIdSuffix : needsSaveId.Trim() + NeedsSaveIdSuffix;
        EnsureCareReservationArrays();
        validFoodPointCount = CountValidCarePoints(foodPoints);
        validWaterPointCount = CountValidCarePoints(waterPoints);
        needAutosaveTimer = MathF.Max(needAutosaveInterval, 0f);
    }

    protected override void Start()
    {
        PrepareSaves();
        initialSpawnAttemptCount = 0;
        initialSpawnPending = spawnOnStart;
        float t = (float)Time.RealtimeSinceStartup;
        initialSpawnNextAttemptRealtime = t + InitialSpawnDelaySeconds;
        initialSpawnDeadlineRealtime = t + InitialSpawnRetryWindowSeconds;
    }

    protected override void OnEnable() => locationSnapshotSavedOnDisable = false;

    protected override void Update()
    {
        if (initialSpawnPending && !birdsSpawned) TryInitialSpawnAttempt();

        float unscaled = Time.UnscaledDeltaTime;
        if (birdsSpawned && !cageBirdRestoreComplete)
        {
            cageBirdRestoreTimer -= unscaled;
            if (cageBirdRestoreTimer <= 0f)
            {
                cageBirdRestoreTimer = CageRestoreIntervalSeconds;
                cageBirdRestoreComplete = TryRestoreNormalCageBirdBindings();
            }
        }

        if (spawnedBirds is null) return;

        float frameDt = Time.DeltaTime;
        long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
        StepFlock(MathF.Min(frameDt, maximumDeltaTime), frameDt, Time.ScaledTime);
        LastFlockStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - stepStart;

        birdGrowthRefreshTimer -= unscaled;
        if (birdGrowthRefreshTimer <= 0f)
        {
            birdGrowthRefreshTimer = GrowthRefreshIntervalSeconds;
            RefreshHatchedBirdGrowth();
        }

        if (needAutosaveInterval > 0f)
        {
            needAutosaveTimer -= unscaled;
            if (needAutosaveTimer <= 0f)
            {
                needAutosaveTimer = needAutosaveInterval;
                needAutosaveNext = 0;
            }
        }
        if (needAutosaveNext >= 0) StepNeedAutosave();
    }

    /// <summary>How long the last frame's flock step took, in stopwatch ticks (for the benchmarks).</summary>
    public long LastFlockStepTicks { get; private set; }

    /// <summary>
    /// One flock step: the player's movement flag, the spatial grid, then every live bird in list
    /// order with the capped time. Dead birds keep being stepped through their death sequence.
    /// </summary>
    public void StepFlock(float deltaTime, float frameDeltaTime, float now)
    {
        bool hasPlayer = HasPlayer;
        var playerPosition = hasPlayer ? playerCharacter!.Position : Vector3.Zero;
        UpdatePlayerMovement(hasPlayer, playerPosition, frameDeltaTime);
        RebuildSpatialQueryCache();
        if (spawnedBirds is not null && stepHints.Length != spawnedBirds.Length) stepHints = new BirdAgent.StepHints[spawnedBirds.Length];
        // the coops stay where they are while the birds are stepped
        using var coopReachKept = KeepCoopReach();
        BeginSeparationKinds();
        try
        {
            StepBirds(deltaTime, now, hasPlayer, playerPosition);
        }
        finally
        {
            EndSeparationKinds();
        }
    }

    private void StepBirds(float deltaTime, float now, bool hasPlayer, Vector3 playerPosition)
    {
        for (int i = 0; spawnedBirds is not null && i < spawnedBirds.Length; i++)
        {
            // memory hints for a bird a few turns ahead, from the addresses its last step left
            var hints = stepHints;
            if (i + BirdAgent.PrefetchObjectTurnsAhead < hints.Length) BirdAgent.PrefetchObjectForStep(in hints[i + BirdAgent.PrefetchObjectTurnsAhead]);
            if (i + BirdAgent.PrefetchPartsTurnsAhead < hints.Length) BirdAgent.PrefetchPartsForStep(in hints[i + BirdAgent.PrefetchPartsTurnsAhead]);
            var bird = spawnedBirds[i];
            if (!Exists(bird)) continue;
            separationKindsSteppingSlot = i;
            bird.Tick(deltaTime, now, hasPlayer, playerPosition);
            RefreshSeparationKind(i);
            RefreshSpatialTarget(i);
            if (i < hints.Length) bird.CaptureStepHints(ref hints[i]);
        }
    }

    // per list slot, what that bird's next step reads first (memory hints only; see BirdAgent.CaptureStepHints)
    private BirdAgent.StepHints[] stepHints = [];

    private void UpdatePlayerMovement(bool hasPlayer, Vector3 playerPosition, float frameDeltaTime)
    {
        if (!hasPlayer)
        {
            playerPositionInitialized = false;
            playerIsMoving = false;
            return;
        }
        if (!playerPositionInitialized)
        {
            playerPositionInitialized = true;
            playerIsMoving = false;
            lastPlayerPosition = playerPosition;
            return;
        }
        float dx = playerPosition.x - lastPlayerPosition.x, dz = playerPosition.z - lastPlayerPosition.z;
        float limit = MathF.Max(playerThreatMovementSpeed, 0f) * MathF.Max(frameDeltaTime, 0.0001f);
        playerIsMoving = dx * dx + dz * dz > limit * limit;
        lastPlayerPosition = playerPosition;
    }

    private void RefreshHatchedBirdGrowth()
    {
        var birds = spawnedBirds;
        var ids = spawnedBirdInstanceIds;
        if (birds is null || ids is null) return;
        int n = Math.Min(birds.Length, ids.Length);
        for (int i = 0; i < n; i++)
        {
            var bird = birds[i];
            if (!Exists(bird) || !bird.IsInitialized || bird.IsDead) continue;
            if (BirdInventorySaveSystem.TryGetBirdIdentity(ids[i], out var identity) && identity.Origin == BirdAcquisitionOrigin.Hatched)
                BirdBreedingGrowthVisual.ApplyForBird(bird, identity);
        }
    }

    protected override void OnDisable()
    {
        if (Application.IsQuitting) return;
        SaveCurrentNeedState(true);
        locationSnapshotSavedOnDisable = true;
    }

    protected override void OnDestroy()
    {
        if (Application.IsQuitting || locationSnapshotSavedOnDisable) return;
        SaveCurrentNeedState(true);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveCurrentNeedState(true);
    }

    protected override void OnApplicationQuit()
    {
        SaveCurrentNeedState(true);
        locationSnapshotSavedOnDisable = true;
    }

    /// <summary>Sets the player and starts its movement tracking afresh.</summary>
    public void SetPlayer(Transform? player)
    {
        playerCharacter = player;
        playerPositionInitialized = false;
        playerIsMoving = false;
    }

    // ---- saving ----

    /// <summary>
    /// Writes every initialised live bird's needs and every live bird's place; flushes when asked (one
    /// flush covers both stores). Nothing while the list is absent.
    /// </summary>
    public void SaveCurrentNeedState(bool flushToDisk)
    {
        needAutosaveNext = -1; // a whole save makes a running autosave pass needless
        var birds = spawnedBirds;
        var cares = spawnedBirdCareSaveIndices;
        if (birds is null || cares is null) return;
        BirdNeedSaveSystem.SaveBirdCount(runtimeNeedsSaveId, BirdInventorySaveSystem.GetCareSaveIndexUpperBound());
        int n = Math.Min(birds.Length, cares.Length);
        for (int i = 0; i < n; i++)
        {
            var bird = birds[i];
            if (Exists(bird) && bird.IsInitialized && cares[i] >= 0) SaveBirdNeeds(bird, cares[i]);
        }
        // one flush writes the whole preference store, places included
        SaveCurrentLocationState(false);
        if (flushToDisk) BirdNeedSaveSystem.Flush();
    }

    private void SaveBirdNeeds(BirdAgent bird, int careSaveIndex)
        => BirdNeedSaveSystem.SaveBird(runtimeNeedsSaveId, careSaveIndex, bird.FoodLevelPercent, bird.WaterLevelPercent, bird.HealthLevelPercent, bird.IsDead);

    // ---- maintenance ----

    public void ClearSavedNeedData()
    {
        BirdNeedSaveSystem.Clear(runtimeNeedsSaveId);
        Logger.Log("Kuş ihtiyaç ve ölüm kayıtları sıfırlandı: " + runtimeNeedsSaveId);
    }

    public void ClearSavedBirdLocations()
    {
        BirdLocationSaveSystem.ClearAll();
        Logger.Log("Kalıcı yuva + kapalı alan kuş konumları sıfırlandı.");
    }

    /// <summary>Destroys every live bird, empties every perch and care point and forgets the list.</summary>
    public void ClearSpawnedBirds()
    {
        if (spawnedBirds is not null)
            foreach (var b in spawnedBirds)
                if (Exists(b)) Destroy(b.GameObject);
        foreach (var a in aviaries)
            if (Exists(a)) a.ClearRuntimeOccupancy();
        ClearCarePointReservations();
        spawnedBirds = null;
        spawnedBirdIds = null;
        spawnedBirdInstanceIds = null;
        spawnedBirdCareSaveIndices = null;
        birdsSpawned = false;
    }
}
