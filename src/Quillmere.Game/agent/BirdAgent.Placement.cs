using Quillmere.Engine;
using Quillmere.Game.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Agent;

// Where a bird is put at once (spawn and restore: coop floor, aviary perch, ground, enclosure), the
// seated perch with its start-up departure, and giving back what the bird holds.
public sealed partial class BirdAgent
{
    // ---- tuning ----

    public float constructedIndoorRoofProbeHeight = 4.5f;
    public float constructedIndoorWallProbeDistance = 7.5f;
    public float constructedIndoorWallProbeHeight = 0.55f;
    public int constructedIndoorRequiredBlockedDirections = 4;

    // ---- runtime ----

    internal float aviaryTemporaryInitialDepartureTime;

    internal int constructedIndoorBlockedDirectionCount;
    internal Vector3 constructedIndoorLastOpenDirection;

    // ---- aviary seats ----

    /// <summary>Seats the bird at once on a perch the caller reserved (the caller commits it after true).</summary>
    public bool EnterAviaryImmediately(BirdAviary? aviary, int slotArrayIndex, BirdAviarySlotPoint? slot, float now)
    {
        if (!IsAlive || !EngineObject.Exists(aviary) || !EngineObject.Exists(slot)) return false;
        if (EngineObject.Exists(reservedAviary) && (!ReferenceEquals(reservedAviary, aviary) || reservedAviarySlotIndex != slotArrayIndex))
            ReleaseAviaryReservation(now, applyCooldown: false);
        ReleaseNeedReservation(now, applyRetryDelay: false);
        ClearCompanionReferences();
        hasNavigationTarget = false;
        cachedSeparation = Vector3.Zero;
        cachedPlayerAvoidance = Vector3.Zero;
        currentHorizontalSpeed = 0f;
        currentVerticalSpeed = 0f;
        flightPurpose = FlightPurpose.Normal;

        reservedAviary = aviary;
        reservedAviarySlotIndex = slotArrayIndex;
        reservedAviarySlot = slot;
        aviaryManualPlacement = false;
        aviaryPlayerPlacedPersistent = false;
        aviaryTemporaryInitialSpawn = false;
        aviaryTemporaryInitialDepartureTime = 0f;
        birdInsideCoop = IsActuallyInsideAnyCoop(slot.SitPosition);

        state = BirdState.AviarySit;
        Transform.SetParent(slot.SitTransform, worldPositionStays: true);
        ApplyAviarySitPose();
        SetCollidersEnabled(true);
        PlayAnimation(HasAnimation(BirdAnimationType.NestSit) ? BirdAnimationType.NestSit : BirdAnimationType.Stand,
            randomLoopStart: true, force: true);
        return true;
    }

    /// <summary>A start-up seat: the bird leaves it by itself 2.5 to 6 s later.</summary>
    public bool EnterTemporaryInitialAviaryImmediately(BirdAviary? aviary, int slotArrayIndex, BirdAviarySlotPoint? slot, float now)
    {
        if (!EnterAviaryImmediately(aviary, slotArrayIndex, slot, now)) return false;
        aviaryPlayerPlacedPersistent = false;
        aviaryTemporaryInitialSpawn = true;
        aviaryTemporaryInitialDepartureTime = now + random.Range(2.5f, 6f);
        return true;
    }

    /// <summary>A restored seat the player once chose: it stays, and it is saved.</summary>
    public bool EnterSavedManualAviaryImmediately(BirdAviary? aviary, int slotArrayIndex, BirdAviarySlotPoint? slot, float now)
    {
        if (!EnterAviaryImmediately(aviary, slotArrayIndex, slot, now)) return false;
        aviaryPlayerPlacedPersistent = true;
        aviaryTemporaryInitialSpawn = false;
        aviaryTemporaryInitialDepartureTime = 0f;
        return true;
    }

    /// <summary>The aviary and perch index are always given; true only for a seat the player chose.</summary>
    public bool TryGetPersistentManualAviaryLocation(out BirdAviary? aviary, out int slotArrayIndex)
    {
        aviary = reservedAviary;
        slotArrayIndex = reservedAviarySlotIndex;
        return IsAlive && aviaryPlayerPlacedPersistent && EngineObject.Exists(reservedAviary)
            && EngineObject.Exists(reservedAviarySlot) && reservedAviarySlotIndex >= 0;
    }

    internal bool HasValidAviaryReservation() =>
        EngineObject.Exists(reservedAviary) && EngineObject.Exists(reservedAviarySlot) && reservedAviary.IsReservedBy(this, reservedAviarySlotIndex);

    /// <summary>The root rotation that puts the model in the perch's sit rotation; the present one without a perch.</summary>
    internal Quaternion GetAviaryRootRotation() =>
        EngineObject.Exists(reservedAviarySlot) ? VisualRotationToRootRotation(reservedAviarySlot.SitRotation) : Transform.Rotation;

    internal void ApplyAviarySitPose()
    {
        if (!EngineObject.Exists(reservedAviarySlot)) return;
        Transform.SetPositionAndRotation(reservedAviarySlot.SitPosition, GetAviaryRootRotation());
    }

    /// <summary>The seated bird: holds its pose and leaves a start-up seat when its time comes.</summary>
    internal void UpdateAviarySit(float deltaTime, float now)
    {
        _ = deltaTime;
        if (!EngineObject.Exists(reservedAviary) || !EngineObject.Exists(reservedAviarySlot)
            || !reservedAviary.IsOccupiedBy(this, reservedAviarySlotIndex))
        {
            CancelAviaryAssignment(now);
            return;
        }
        var sit = reservedAviarySlot.SitPosition;
        var rotation = GetAviaryRootRotation();
        if (Vector3.SqrDistance(Transform.Position, sit) > 0.000001f || Quaternion.Angle(Transform.Rotation, rotation) > 0.05f)
            Transform.SetPositionAndRotation(sit, rotation);
        if (aviaryTemporaryInitialSpawn && now >= aviaryTemporaryInitialDepartureTime)
        {
            LeaveTemporaryInitialAviarySpawn(now);
            return;
        }
        if (!flockAviaryHold && now >= nextNeedSearchTime && care.HasAviaryDepartureNeed()) care.TryBeginAviaryNeedTrip(now);
    }

    /// <summary>
    /// The perch was lost or taken away: the bird gives it back (with the return cool-down) and comes
    /// down, landing from the air or resting where it sits. A bird away on a care trip only loses the
    /// perch it would have come back to.
    /// </summary>
    public void CancelAviaryAssignment(float now)
    {
        bool onTheWay = state is BirdState.AviaryApproach or BirdState.AviarySit
            || (flightPurpose == FlightPurpose.ToAviary && state is BirdState.TakingOff or BirdState.Flight);
        if (!EngineObject.Exists(reservedAviary) && !onTheWay) return;
        if (!onTheWay)
        {
            ReleaseAviaryReservation(now, applyCooldown: true);
            return;
        }
        AviaryTraffic.End(now, applyCooldown: true);
        if (!IsAlive) return;
        if (IsAirborne)
        {
            flight.Reset();
            landing.Reset();
            BeginRegularLanding(now);
        }
        else
        {
            BeginGroundRest(now, afterFlight: false, forceAnimation: true);
        }
    }

    public void ReleaseAviaryReservation(float now, bool applyCooldown)
    {
        bool wasPersistent = aviaryPlayerPlacedPersistent;
        bool hadAviary = EngineObject.Exists(reservedAviary);
        if (hadAviary) reservedAviary!.ReleaseBird(this, reservedAviarySlotIndex);
        if (applyCooldown)
            nextAviaryReturnAllowedTime = Mathf.Max(nextAviaryReturnAllowedTime, now + Range(aviaryReturnCooldownRange));
        reservedAviary = null;
        reservedAviarySlot = null;
        reservedAviarySlotIndex = -1;
        aviaryManualPlacement = false;
        aviaryPlayerPlacedPersistent = false;
        aviaryTemporaryInitialSpawn = false;
        aviaryTemporaryInitialDepartureTime = 0f;
        returnToAviaryAfterNeed = false;
        flockAviaryHold = false;
        flockExitCommandPending = false;
        if (wasPersistent && hadAviary && EngineObject.Exists(area)) area.NotifyBirdLocationChanged(this);
    }

    /// <summary>A trip to the perch failed: the bird gives it back with the cool-down and flies on for a while.</summary>
    internal void ResumeNormalFlightAfterAviaryFailure(float now)
    {
        AviaryTraffic.End(now, applyCooldown: true);
        if (!IsAlive) return;
        flightPurpose = FlightPurpose.Normal;
        flightRemaining = random.Range(12f, 24f);
        PrepareFlightVariety(now);
        currentHorizontalSpeed = Mathf.Max(currentHorizontalSpeed, flySpeed * 0.55f);
        currentVerticalSpeed = Mathf.Max(currentVerticalSpeed, 0f);
        BeginFlap(Range(normalFlapTimeRange), forceAnimation: true, initial: false);
    }

    /// <summary>Leaves a start-up perch: out through an open coop door, a hop down, or a rest below it.</summary>
    internal void LeaveTemporaryInitialAviarySpawn(float now)
    {
        if (!EngineObject.Exists(reservedAviary) || !reservedAviary.IsOccupiedBy(this, reservedAviarySlotIndex))
        {
            ResumeNormalFlightAfterAviaryFailure(now);
            return;
        }
        var position = Transform.Position;
        var direction = EngineObject.Exists(reservedAviarySlot) ? reservedAviarySlot.ApproachPosition - position : Vector3.Zero;
        direction.y = 0f;
        direction = direction.SqrMagnitude > 0.0001f
            ? direction.Normalized
            : Quaternion.AngleAxis(random.Range(-160f, 160f), Vector3.Up) * Vector3.Forward;

        KumesKapiKontrolu? door = EngineObject.Exists(area) ? area.GetCoopDoorContainingPoint(position) : null;
        if (EngineObject.Exists(door) && !door.IsPointInsideCoop3D(position, 0.1f)) door = null;

        var approach = EngineObject.Exists(reservedAviarySlot) ? reservedAviarySlot.ApproachPosition : position;
        ReparentToRuntimeParent();
        SetCollidersEnabled(true);
        ReleaseAviaryReservation(now, applyCooldown: false);

        bool started;
        if (EngineObject.Exists(door))
        {
            birdInsideCoop = true;
            started = door.KapilarKusGecisineAcik
                ? TryBeginCoopExit(door, now, landAfterShortFlight: true)
                : TryBeginTemporaryRealCoopHop(door, direction, now);
        }
        else
        {
            ProbeConstructedIndoorSpace();
            // until the enclosure hop exists, a bird in an enclosure takes the hop down to the ground too
            started = (constructedIndoorMode && !birdInsideCoop && TryBeginConstructedIndoorHop(now, direction))
                || shortHop.BeginHopOutOfAviary(approach, keepPerch: false)
                || TryBeginStartupLocalHopToGround(now, direction);
        }
        if (!started) BeginGroundRest(now, afterFlight: false, forceAnimation: true);
    }

    // ---- coop floor ----

    /// <summary>Start-up placement on a coop-floor place the caller reserved for this bird.</summary>
    public bool EnterCoopFloorImmediately(BirdCoopFloorArea? floor, int floorSlotIndex, Vector3 floorPoint, float now)
    {
        if (!IsAlive || !EngineObject.Exists(floor) || !floor.IsReservedBy(this, floorSlotIndex)) return false;
        ReleaseNeedReservation(now, applyRetryDelay: false);
        ReleaseAviaryReservation(now, applyCooldown: false);
        ClearCompanionReferences();
        ClearGatheringContext();

        reservedCoopFloor = floor;
        reservedCoopFloorSlotIndex = floorSlotIndex;
        coopFloorResident = true;
        birdInsideCoop = true;
        coopFloorPostNeedWalkPending = false;
        coopFloorNestSitActive = false;
        returnToCoopFloorAfterNeed = false;
        coopFloorNestSitTimer = Mathf.Max(coopFloorNestSitDelay, 0f);

        ReparentToRuntimeParent();
        Transform.SetPositionAndRotation(floorPoint, VisualRotationToRootRotation(floor.GetSlotRotation(floorSlotIndex)));

        hasNavigationTarget = false;
        state = BirdState.GroundRest;
        flightPurpose = FlightPurpose.Normal;
        currentHorizontalSpeed = 0f;
        currentVerticalSpeed = 0f;
        groundIdleOneShotActive = false;
        groundIdleOneShotRemaining = 0f;
        stateTimer = Mathf.Max(coopFloorNestSitTimer, Range(coopFloorRestTimeRange));
        SetCaptureIndicator(false);
        SetCollidersEnabled(true);
        PlayAnimation(BirdAnimationType.Stand, force: true);
        return true;
    }

    public void ReleaseCoopFloorReservation()
    {
        if (EngineObject.Exists(reservedCoopFloor)) reservedCoopFloor.Release(this, reservedCoopFloorSlotIndex);
        reservedCoopFloor = null;
        coopFloorResident = false;
        reservedCoopFloorSlotIndex = -1;
        flockAviaryHold = false;
        flockCoopHoldStartsOnArrival = false;
        flockCoopHoldUntil = -1f;
        coopFloorNestSitTimer = 0f;
        coopFloorNestSitActive = false;
        returnToCoopFloorAfterNeed = false;
        coopFloorPostNeedWalkPending = false;
    }

    // ---- ground and enclosure ----

    /// <summary>Puts the bird down at a pose on the ground under it, dropping whatever it held, resting 3 to 8 s.</summary>
    public void PlaceOnGroundImmediately(Vector3 worldPosition, Quaternion worldRotation, float now)
    {
        if (!IsAlive) return;
        ReleaseNeedReservation(now, applyRetryDelay: false);
        ReleaseCoopFloorReservation();
        ReleaseAviaryReservation(now, applyCooldown: false);
        ReparentToRuntimeParent();
        Transform.SetPositionAndRotation(worldPosition, worldRotation);
        var grounded = new Vector3(worldPosition.x, GetGroundY(worldPosition), worldPosition.z);
        Transform.Position = grounded;
        birdInsideCoop = IsActuallyInsideAnyCoop(grounded);
        RestPlacedOnGround();
        PlayAnimation(BirdAnimationType.Stand, force: true);
    }

    /// <summary>
    /// Puts the bird back at a saved enclosure pose when the spot is still enclosed and not inside a coop.
    /// On refusal the pose is as before (the bird stays under the flock's bird parent).
    /// </summary>
    public bool TryRestoreConstructedIndoorLocation(Vector3 worldPosition, Quaternion worldRotation, float now)
    {
        if (!IsAlive || !useAutomaticConstructedIndoorMode) return false;
        var oldPosition = Transform.Position;
        var oldRotation = Transform.Rotation;
        ReparentToRuntimeParent();
        Transform.SetPositionAndRotation(worldPosition, worldRotation);
        if (IsActuallyInsideAnyCoop(worldPosition))
        {
            Transform.SetPositionAndRotation(oldPosition, oldRotation);
            constructedIndoorMode = false;
            birdInsideCoop = true;
            return false;
        }
        birdInsideCoop = false;
        ProbeConstructedIndoorSpace();
        if (!constructedIndoorMode)
        {
            Transform.SetPositionAndRotation(oldPosition, oldRotation);
            return false;
        }
        ReleaseNeedReservation(now, applyRetryDelay: false);
        ReleaseCoopFloorReservation();
        ReleaseAviaryReservation(now, applyCooldown: false);
        Transform.Position = new Vector3(worldPosition.x, GetGroundY(worldPosition), worldPosition.z);
        FlattenToCurrentVisualYaw();
        RestPlacedOnGround();
        SetCaptureIndicator(false);
        PlayAnimation(BirdAnimationType.Stand, force: true);
        constructedIndoorNextProbeTime = now + 0.05f;
        return true;
    }

    private void RestPlacedOnGround()
    {
        hasNavigationTarget = false;
        state = BirdState.GroundRest;
        flightPurpose = FlightPurpose.Normal;
        currentHorizontalSpeed = 0f;
        currentVerticalSpeed = 0f;
        groundIdleOneShotActive = false;
        groundIdleOneShotRemaining = 0f;
        stateTimer = random.Range(3f, 8f);
        SetCollidersEnabled(true);
    }

    /// <summary>The bird stands loose in a player-built enclosure, so the flock saves its pose.</summary>
    public bool ShouldPersistConstructedIndoorLocation
    {
        get
        {
            if (!IsAlive || !constructedIndoorMode || coopFloorResident || EngineObject.Exists(reservedCoopFloor)) return false;
            if (aviaryPlayerPlacedPersistent || IsActuallyInsideAnyCoop(Position)) return false;
            return state is not (BirdState.AviaryApproach or BirdState.AviarySit or BirdState.CageSit or BirdState.Held
                or BirdState.CompanionOrbit or BirdState.CompanionPerchApproach or BirdState.CompanionPerched);
        }
    }

    /// <summary>
    /// One enclosure probe: a roof above and walls in enough of eight directions, with at least one
    /// opposite pair, all on the bird layers. Real coops are never enclosures.
    /// </summary>
    internal void ProbeConstructedIndoorSpace()
    {
        constructedIndoorHasRoof = false;
        constructedIndoorBlockedDirectionCount = 0;
        constructedIndoorLastOpenDirection = Vector3.Zero;
        if (coopFloorResident || EngineObject.Exists(reservedCoopFloor) || IsActuallyInsideAnyCoop(Position))
        {
            constructedIndoorMode = false;
            return;
        }
        if (!birdLayerMaskCacheReady) CacheBirdLayerMasks();
        int obstacle = cachedBirdObstacleOnlyMask;
        int ground = cachedBirdGroundMask;
        if (obstacle == 0)
        {
            constructedIndoorMode = false;
            return;
        }

        var root = Transform.Position;
        var roofOrigin = root + new Vector3(0f, 0.18f, 0f);
        float roofLength = Mathf.Max(constructedIndoorRoofProbeHeight, 1f);
        int roofMask = obstacle | ground;
        var world = Physics.World;
        int version = world.ColliderVersion(roofMask);
        if (!roofRayMissValid || !reuseRoofRayMisses || !ReferenceEquals(world, roofRayMissWorld) || version != roofRayMissVersion
            || roofMask != roofRayMissMask || !SameBits(roofOrigin, roofRayMissOrigin) || BitConverter.SingleToInt32Bits(roofLength) != roofRayMissLength)
        {
            // out in the open the ray meets nothing, which the columns tell without casting it
            int n = GroundColumns.MeetsNothingUp(roofOrigin, roofMask) ? 0
                : Physics.RaycastAll(roofOrigin, Vector3.Up, birdObstacleHitBuffer, roofLength, roofMask, QueryTriggerInteraction.Ignore);
            if (TryFirstForeignHit(n, out var roofHit) && roofHit.Normal.y <= -0.3f && IsPlayerBuilt(roofHit.Collider)) constructedIndoorHasRoof = true;
            // a ray that met nothing meets nothing again from the same start while nothing on its layers changed
            roofRayMissValid = n == 0;
            roofRayMissWorld = world;
            roofRayMissVersion = version;
            roofRayMissMask = roofMask;
            roofRayMissOrigin = roofOrigin;
            roofRayMissLength = BitConverter.SingleToInt32Bits(roofLength);
        }
        else
        {
            roofRayMissReuseCount++;
        }
        if (!constructedIndoorHasRoof)
        {
            constructedIndoorMode = false;
            return;
        }

        var origin = root + new Vector3(0f, Mathf.Max(constructedIndoorWallProbeHeight, 0.15f), 0f);
        float radius = Mathf.Max(birdObstacleRadius * 0.55f, 0.04f);
        float distance = Mathf.Max(constructedIndoorWallProbeDistance, 1f);
        int blockedBits = 0;
        int n8;
        for (int i = 0; i < 8; i++)
        {
            float angle = i * 45f * Mathf.Deg2Rad;
            var direction = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            n8 = Physics.ExactSphereCastAll(origin, radius, direction, birdObstacleHitBuffer, distance, obstacle, QueryTriggerInteraction.Ignore);
            if (TryFirstForeignHit(n8, out var wallHit) && MathF.Abs(wallHit.Normal.y) <= 0.72f)
            {
                constructedIndoorBlockedDirectionCount++;
                blockedBits |= 1 << i;
            }
            else
            {
                constructedIndoorLastOpenDirection += direction;
            }
        }
        bool opposite = false;
        for (int i = 0; i < 4; i++)
            if ((blockedBits & (1 << i)) != 0 && (blockedBits & (1 << (i + 4))) != 0) opposite = true;
        constructedIndoorMode = opposite
            && constructedIndoorBlockedDirectionCount >= Math.Clamp(constructedIndoorRequiredBlockedDirections, 2, 8);
        if (constructedIndoorLastOpenDirection.SqrMagnitude > 0.0001f) constructedIndoorLastOpenDirection = constructedIndoorLastOpenDirection.Normalized;
    }

    // The last roof ray that met nothing: its start, reach, layers and their collider version (its flag,
    // roofRayMissValid, lies with the bytes in BirdAgent.Active.cs).
    private PhysicsWorld? roofRayMissWorld;
    private int roofRayMissVersion, roofRayMissMask, roofRayMissLength;
    private Vector3 roofRayMissOrigin;

    /// <summary>Off, every enclosure probe casts its roof ray (the tests compare the two).</summary>
    internal static bool reuseRoofRayMisses = true;

    /// <summary>Roof rays answered from a remembered miss, for the benchmarks.</summary>
    internal static long roofRayMissReuseCount;

    // The nearest hit in the obstacle buffer that is neither the bird itself nor part of an aviary: an
    // aviary's wire and top enclose its perches, but it is housing, not a space the player built.
    private bool TryFirstForeignHit(int count, out RaycastHit hit)
    {
        for (int i = 0; i < count; i++)
        {
            var collider = birdObstacleHitBuffer[i].Collider;
            if (IsOwnCollider(collider) || IsAviaryStructure(collider)) continue;
            hit = birdObstacleHitBuffer[i];
            return true;
        }
        hit = default;
        return false;
    }

    // Only the player's own roofs make an enclosure: the map's halls, sheds and trees are not spaces the player built.
    private static bool IsPlayerBuilt(Collider? collider) =>
        collider is not null && collider.GameObject.GetComponentInParent<Quillmere.Game.World.IWorldPlacedObjectInfo>(includeInactive: true) is not null;

    private static bool IsAviaryStructure(Collider? collider) =>
        collider is not null && collider.GameObject.GetComponentInParent<BirdAviary>(includeInactive: true) is not null;

    // ---- giving back the care point and loose references ----

    internal bool HasValidNeedReservation()
    {
        if (!EngineObject.Exists(area) || reservedNeedPoint is null || reservedNeedPointIndex < 0) return false;
        return activeNeed switch
        {
            BirdNeedType.Water => area.IsWaterPointReservedBy(this, reservedNeedPointIndex),
            BirdNeedType.Food => area.IsFoodPointReservedBy(this, reservedNeedPointIndex),
            _ => false,
        };
    }

    public void ReleaseNeedReservation(float now, bool applyRetryDelay)
    {
        bool hadSomething = activeNeed != BirdNeedType.None || reservedNeedPoint is not null || reservedNeedPointIndex >= 0;
        if (hadSomething && reservedNeedPointIndex >= 0 && EngineObject.Exists(area))
        {
            if (activeNeed == BirdNeedType.Water) area.ReleaseWaterPoint(this, reservedNeedPointIndex);
            else if (activeNeed == BirdNeedType.Food) area.ReleaseFoodPoint(this, reservedNeedPointIndex);
        }
        activeNeed = BirdNeedType.None;
        activeCareHealthBonusGranted = false;
        reservedNeedPoint = null;
        landingAtNeedPoint = false;
        needArrivedAtPoint = false;
        reservedNeedPointIndex = -1;
        if (applyRetryDelay && hadSomething && initialized) nextNeedSearchTime = now + Range(needPointRetryRange);
    }

    internal void ClearCompanionReferences()
    {
        companionOrbitCenter = null;
        companionPerchPoint = null;
        companionPerchAllowed = false;
        companionAccumulatedDegrees = 0f;
        companionTargetDegrees = 0f;
    }

    internal void ClearGatheringContext()
    {
        currentGatheringArea = null;
        gatheringLandingPoint = Vector3.Zero;
    }
}
