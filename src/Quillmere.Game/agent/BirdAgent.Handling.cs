/*
 * Moves the bird into and out of the player's hand and chooses what it does next. TryCapture sets
 * the Held state and parents the bird to an anchor, and SyncHeldPose places it there. Each way out
 * of the hand requires Held and passes through LeaveHand, which unparents the bird but leaves the
 * state alone, so the takeoff, arc, orbit or perch approach begun afterwards has to change it. A
 * throw turns into a put-down for a juvenile or inside an enclosure. LeavePerch ends the companion
 * flight that BeginCompanionOrbit starts.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// The player's hands: capture, the pose in the hand, the three releases, the put-down arc and the
// companion flight after petting. The arcs and the orbit run in BirdHandlingBehaviour.
public sealed partial class BirdAgent
{
    // ---- tuning ----

    public Vector3 heldLocalPosition;
    /// <summary>
    /// Degrees; used together with heldLocalPosition only when the bird has no grip point.
    /// </summary>
    public Vector3 heldLocalEulerAngles;
    public float captureCooldownAfterRelease = 5f;
    public Vector2 releasedFlightTimeRange = new(25f, 45f);
    public float heldShineFlyAnimationSpeed = 1.08f;
    /// <summary>
    /// Clamped to 1..2.5 where it is used, so a value below 1 cannot slow a boosted takeoff.
    /// </summary>
    public float shineReleaseTakeoffForwardMultiplier = 1.55f;
    public float shineReleaseTakeoffRiseMultiplier = 1.3f;
    public float shineReleaseCruiseSpeedMultiplier = 1.38f;
    /// <summary>
    /// Seconds; the boost lasts at least 0.5 even when this is set lower.
    /// </summary>
    public float shineReleaseBoostDuration = 2.6f;
    public float handGroundReleaseDuration = 0.75f;
    public float handGroundReleaseForwardDistance = 0.6f;
    public float handGroundReleaseArcHeight = 0.1f;
    public Vector2 handGroundFreedomDelayRange = new(15f, 20f);
    public Vector2 companionOrbitRadiusRange = new(1.55f, 2.15f);
    public Vector2 companionOrbitHeightRange = new(1.75f, 2.25f);
    public Vector2 companionOrbitAngularSpeedRange = new(105f, 145f);
    public Vector2Int companionOrbitLapsRange = new(2, 3);
    public float companionOrbitFlightSpeed = 6.8f;
    public float companionOrbitAcceleration = 7.5f;
    public float companionOrbitVerticalBob = 0.12f;
    public float companionOrbitBobSpeed = 1.8f;
    public float companionPerchApproachDuration = 0.9f;
    public float companionPerchApproachArc = 0.28f;
    public Vector3 companionPerchFallbackLocalPosition;
    public Vector3 companionPerchFallbackLocalEulerAngles;
    public Vector2 companionDepartureFlightTimeRange = new(20f, 35f);
    public float releasedInsideAviaryChance = 0.35f;

    // ---- runtime ----

    internal readonly BirdHandlingBehaviour handling;

    /// <summary>Where the held bird hangs from; kept so a destroyed anchor can be told apart from none.</summary>
    internal Transform? heldAnchor;

    // ---- capture and the pose in the hand ----

    /// <summary>Takes the bird into the hand; false when it cannot be captured or there is no anchor.</summary>
    public bool TryCapture(Transform? holdAnchor)
    {
        // Both checks come before any change, so a refused capture leaves the bird exactly as it
        // was.
        if (!CanBeCaptured || !EngineObject.Exists(holdAnchor)) return false;
        float now = Time.ScaledTime;
        EndFlightBehaviours(now, releaseHolds: false);
        DropHandlingReservations(now);
        hasNavigationTarget = false;
        cachedSeparation = Vector3.Zero;
        cachedPlayerAvoidance = Vector3.Zero;
        currentHorizontalSpeed = 0f;
        currentVerticalSpeed = 0f;
        ClearCruiseBoost();
        handGroundFreedomUnlockTime = 0f;
        handling.Reset();
        heldShineAnimationActive = false;
        boostedHandReleaseRequested = false;

        // Must be set before SyncHeldPose below, which returns at once in any other state.
        state = BirdState.Held;
        flightPurpose = FlightPurpose.Normal;
        SetCaptureIndicator(false);
        SetCollidersEnabled(false);
        PlayAnimation(BirdAnimationType.Stand, randomLoopStart: true, force: true);
        heldAnchor = holdAnchor;
        Transform.SetParent(holdAnchor, worldPositionStays: true);
        SyncHeldPose(holdAnchor);
        return true;
    }

    /// <summary>Keeps the held bird on the hand's anchor, so that its grip point sits on it.</summary>
    public void SyncHeldPose(Transform? holdAnchor)
    {
        if (state != BirdState.Held || !EngineObject.Exists(holdAnchor)) return;
        heldAnchor = holdAnchor;
        // Reparents only when the anchor changes; the world pose is kept because the lines below
        // set the final one.
        if (Transform.Parent != holdAnchor) Transform.SetParent(holdAnchor, worldPositionStays: true);
        if (EngineObject.Exists(holdGripPoint))
        {
            // Solves for the root pose that puts the grip on the anchor: the anchor's rotation
            // with the grip's own rotation undone, then the anchor's position less the rotated
            // grip offset. With an unrotated anchor at (1, 1.5, 0), an unrotated grip and an
            // offset of (0, 0.1, 0), the root goes to (1, 1.4, 0).
            var rotation = holdAnchor.Rotation * Quaternion.Inverse(gripLocalRotation);
            var position = holdAnchor.Position - rotation * gripLocalPosition;
            // A position that is not finite is skipped, so the bird keeps its last pose for this
            // call.
            if (position.IsFinite) Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        Transform.LocalPosition = heldLocalPosition;
        Transform.LocalRotation = Quaternion.Euler(heldLocalEulerAngles);
    }

    public bool SetHeldShineAnimation(bool active)
    {
        // False means nothing was changed: the bird is dead or not in the hand.
        if (!IsAlive || state != BirdState.Held) return false;
        heldShineAnimationActive = active;
        if (active) PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true, speedMultiplier: Mathf.Clamp(heldShineFlyAnimationSpeed, 0.6f, 2f));
        else PlayAnimation(BirdAnimationType.Stand, force: true);
        return true;
    }

    // ---- releases ----

    /// <summary>A throw: the bird takes off from the hand. <paramref name="releasePosition"/> is not used; the bird starts where it is held.</summary>
    public void ReleaseFromHand(Vector3 releasePosition, Vector3 releaseDirection, float now)
    {
        if (!IsAlive || state != BirdState.Held) return;
        heldShineAnimationActive = false;
        // Read once here; the flag is set only for the length of a ReleaseFromHandBoosted call.
        bool boosted = boostedHandReleaseRequested;
        // Decided before LeaveHand, because the put-down does its own leaving and also needs the
        // bird still Held.
        if (juvenileFlightLocked || ShouldForceGroundReleaseFromClosedIndoor())
        {
            ReleaseFromHandToGround(releasePosition, releaseDirection, now);
            return;
        }
        LeaveHand();
        // A missing or non-finite direction becomes forward with a 0.45 rise. Normalized, its y is
        // about 0.41, which gives a vertical speed of about 1.23 below, just over the 1.1 floor.
        var d = Finite(releaseDirection);
        if (d.SqrMagnitude <= 1e-4f) d = Vector3.Forward + Vector3.Up * 0.45f;
        d = d.Normalized;
        var h = Flatten(d);
        // Faces the level heading with a 12 degree tilt; the vertical part of the throw affects
        // only the starting speed.
        Transform.Rotation = VisualRotationToRootRotation(Quaternion.LookRotation(h, Vector3.Up) * Quaternion.Euler(-12f, 0f, 0f));
        SetCollidersEnabled(true);
        captureCooldownUntil = now + captureCooldownAfterRelease;
        // Max keeps a later time that is already set, so a throw can lengthen the wait but not
        // shorten it.
        nextAviaryReturnAllowedTime = Mathf.Max(nextAviaryReturnAllowedTime, now + Range(aviaryReturnCooldownRange));
        // Taken from the position after leaving the hand; both the aviary trip and the roll-dive
        // test below depend on it.
        birdInsideCoop = IsActuallyInsideAnyCoop(Position);
        if (birdInsideCoop && TryBeginReleasedInsideAviaryTrip(now))
        {
            ClearCruiseBoost();
            return;
        }
        if (!boosted && canPerformDonek && !birdInsideCoop && BeginDonekHandRelease(now, h)) return;
        flightPurpose = FlightPurpose.Released;
        flightRemaining = Range(releasedFlightTimeRange);
        // Starting speed is about a third of flySpeed but at least 2.2: a flySpeed of 10 gives
        // 3.2, one of 5 gives 2.2.
        currentHorizontalSpeed = Mathf.Max(flySpeed * 0.32f, 2.2f);
        currentVerticalSpeed = Mathf.Max(d.y * 3f, 1.1f);
        PrepareFlightVariety(now);
        bool tookOff = BeginTakeoffCore(now, h, urgent: false, 0f);
        // The boost scales the takeoff speeds in place, so it must follow BeginTakeoffCore, run
        // once, and only when the bird is really in TakingOff.
        if (boosted && tookOff && state == BirdState.TakingOff)
        {
            flight.desiredTakeoffRiseSpeed *= Mathf.Clamp(shineReleaseTakeoffRiseMultiplier, 1f, 2.2f);
            flight.desiredTakeoffForwardSpeed *= Mathf.Clamp(shineReleaseTakeoffForwardMultiplier, 1f, 2.5f);
            previousAudioWasFlying = true;
            handReleaseCruiseBoostUntil = now + Mathf.Max(shineReleaseBoostDuration, 0.5f);
            handReleaseCruiseBoostMultiplier = Mathf.Clamp(shineReleaseCruiseSpeedMultiplier, 1f, 2.2f);
            currentHorizontalSpeed = Mathf.Max(currentHorizontalSpeed, flySpeed * 0.72f);
            currentVerticalSpeed = Mathf.Max(currentVerticalSpeed, 2.4f);
            // Keeps the flight at least 5 seconds longer than the boost. With the default tuning
            // that is 7.6 seconds, which the 25 to 45 drawn above already exceeds.
            flightRemaining = Mathf.Max(flightRemaining, shineReleaseBoostDuration + 5f);
        }
        else
        {
            // An ordinary or failed takeoff must not inherit a boost left from an earlier throw.
            ClearCruiseBoost();
        }
    }

    /// <summary>A throw after the shine presentation: a faster takeoff and a short cruise boost.</summary>
    public void ReleaseFromHandBoosted(Vector3 releasePosition, Vector3 releaseDirection, float now)
    {
        if (!IsAlive || state != BirdState.Held) return;
        boostedHandReleaseRequested = true;
        // The flag carries the request into ReleaseFromHand, and finally clears it even on an
        // exception, so the next plain throw is not boosted.
        try
        {
            ReleaseFromHand(releasePosition, releaseDirection, now);
        }
        finally
        {
            boostedHandReleaseRequested = false;
        }
    }

    /// <summary>A gentle put-down: a short arc to the ground ahead, then a calm rest.</summary>
    public void ReleaseFromHandToGround(Vector3 releasePosition, Vector3 releaseDirection, float now)
    {
        // The arc starts where the bird is held, as in a throw.
        _ = releasePosition;
        if (!IsAlive || state != BirdState.Held) return;
        heldShineAnimationActive = false;
        boostedHandReleaseRequested = false;
        ClearCruiseBoost();
        LeaveHand();
        var direction = FlattenOr(Finite(releaseDirection), VisualForwardHorizontal);
        EndFlightBehaviours(now, releaseHolds: false);
        DropHandlingReservations(now);
        ClearCompanionReferences();
        returnToAviaryAfterNeed = false;
        hasNavigationTarget = false;
        cachedSeparation = Vector3.Zero;
        cachedPlayerAvoidance = Vector3.Zero;
        currentHorizontalSpeed = 0f;
        currentVerticalSpeed = 0f;
        chasePressure = 0f;
        landingAtNeedPoint = false;
        flightPurpose = FlightPurpose.Normal;
        // The state is still Held up to this call; the handling behaviour takes the bird over from
        // here.
        handling.BeginGroundRelease(direction, now);
    }

    /// <summary>True when a throw here must become a put-down: inside a coop or a player-built enclosure.</summary>
    internal bool ShouldForceGroundReleaseFromClosedIndoor()
    {
        if (!IsAlive || !EngineObject.Exists(area)) return false;
        var p = Position;
        if (EngineObject.Exists(area.GetCoopDoorContainingPoint(p))) return true;
        // Checks the reserved floor's own door too, if it is active, with the same 0.12 margin as
        // the other coop test.
        if (EngineObject.Exists(reservedCoopFloor))
        {
            var door = reservedCoopFloor.CoopDoor;
            if (EngineObject.Exists(door) && door.GameObject.ActiveInHierarchy && door.IsPointInsideCoop3D(p, 0.12f)) return true;
        }
        if (area.IsPointInsideAnyRegisteredCoop3D(p, 0.12f)) return true;
        // Reached only when no coop contains the point, leaving the player-built enclosure as the
        // last case.
        return constructedIndoorMode && !birdInsideCoop;
    }

    /// <summary>A bird let go inside a coop may fly to a free perch of the home aviary.</summary>
    internal bool TryBeginReleasedInsideAviaryTrip(float now)
    {
        if (!EngineObject.Exists(area) || !area.HasHomeAviary) return false;
        if (care.HasNeedAboveThreshold()) return false;
        // The roll comes after the aviary and need checks, so a bird with a pressing need draws no
        // random number. A false result sends the throw on as an ordinary release.
        if (!random.Chance(Mathf.Clamp01(releasedInsideAviaryChance))) return false;
        var aviary = area.HomeAviary;
        if (!EngineObject.Exists(aviary)) return false;
        return TryBeginFlightToAviary(aviary, now);
    }

    /// <summary>
    /// The roll-dive start from the hand: it comes with the roll-dive shows. Until then it refuses and
    /// every throw is an ordinary release.
    /// </summary>
    internal static bool BeginDonekHandRelease(float now, Vector3 horizontalDirection)
    {
        _ = now;
        _ = horizontalDirection;
        return false;
    }

    // ---- companion flight ----

    /// <summary>After petting: the bird circles the player, then perches on the hand or flies off.</summary>
    public bool BeginCompanionOrbit(Transform? orbitCenter, Transform? perchPoint, bool allowPerch, float now)
    {
        if (!IsAlive || juvenileFlightLocked || state != BirdState.Held || !EngineObject.Exists(orbitCenter)) return false;
        _ = now;
        hasNavigationTarget = false;
        cachedSeparation = Vector3.Zero;
        cachedPlayerAvoidance = Vector3.Zero;
        LeaveHand();
        // Colliders stay off while the bird circles; LeavePerch turns them back on.
        SetCollidersEnabled(false);
        handling.BeginOrbit(orbitCenter, perchPoint, allowPerch);
        return true;
    }

    /// <summary>Ends the companion flight or the perching: the bird flies off.</summary>
    public void LeavePerch(Vector3 departureDirection, float now)
    {
        if (!IsAlive || !IsCompanionActive) return;
        // Read before anything changes the state, since it picks the exit: a perched bird needs a
        // real takeoff, a circling one is already in the air.
        bool perched = state == BirdState.CompanionPerched;
        ReparentToRuntimeParent();
        SetCollidersEnabled(true);
        var d = Finite(departureDirection);
        if (d.SqrMagnitude <= 1e-4f) d = VisualForwardHorizontal + Vector3.Up * 0.35f;
        var direction = Flatten(d);
        if (!perched)
        {
            handling.BeginDepartureFlight(direction, now);
            return;
        }
        ClearCompanionReferences();
        captureCooldownUntil = now + captureCooldownAfterRelease;
        nextAviaryReturnAllowedTime = Mathf.Max(nextAviaryReturnAllowedTime, now + Range(aviaryReturnCooldownRange));
        birdInsideCoop = IsActuallyInsideAnyCoop(Position);
        flightPurpose = FlightPurpose.Released;
        flightRemaining = Range(companionDepartureFlightTimeRange);
        PrepareFlightVariety(now);
        // Reset comes before the takeoff attempt, so it cannot undo the departure flight that the
        // last line may start.
        handling.Reset();
        currentVerticalSpeed = 1.2f;
        currentHorizontalSpeed = Mathf.Max(flySpeed * 0.35f, 2.8f);
        // If the takeoff is refused, the bird goes straight into the departure flight instead.
        if (!BeginTakeoffCore(now, direction, urgent: false, 0f)) handling.BeginDepartureFlight(direction, now);
    }

    // ---- aviary placement by the hand ----

    /// <summary>The player puts the held bird on a perch the aviary has just reserved for it.</summary>
    public bool BeginManualAviaryPlacement(BirdAviary? aviary, int slotArrayIndex, BirdAviarySlotPoint? slot, float now)
    {
        if (!IsAlive || state != BirdState.Held || !EngineObject.Exists(aviary) || !EngineObject.Exists(slot)) return false;
        // Only the need reservation is released; DropHandlingReservations would also release an
        // aviary perch, and the new one is already reserved.
        ReleaseNeedReservation(now, applyRetryDelay: false);
        ClearCompanionReferences();
        hasNavigationTarget = false;
        cachedSeparation = Vector3.Zero;
        cachedPlayerAvoidance = Vector3.Zero;
        flightPurpose = FlightPurpose.ToAviary;
        currentHorizontalSpeed = 0f;
        currentVerticalSpeed = 0f;
        // The approach is given no aviary or slot as arguments, so these fields must be filled
        // before it begins.
        reservedAviary = aviary;
        reservedAviarySlotIndex = slotArrayIndex;
        reservedAviarySlot = slot;
        aviaryTemporaryInitialSpawn = false;
        aviaryTemporaryInitialDepartureTime = 0f;
        birdInsideCoop = IsActuallyInsideAnyCoop(Position);
        LeaveHand();
        SetCollidersEnabled(false);
        BeginAviaryFinalApproach(manualPlacement: true);
        // The approach returns no result here, so the state shows whether it began; only then is
        // the placement marked persistent.
        if (state != BirdState.AviaryApproach) return false;
        aviaryPlayerPlacedPersistent = true;
        return true;
    }

    // ---- shared ----

    private void LeaveHand()
    {
        heldAnchor = null;
        // The world pose is saved and restored around the reparenting, so the bird does not jump
        // when it leaves the anchor.
        var p = Position;
        var r = Transform.Rotation;
        ReparentToRuntimeParent();
        Transform.SetPositionAndRotation(p, r);
        SetCaptureIndicator(false);
    }

    private void DropHandlingReservations(float now)
    {
        ReleaseCoopFloorReservation();
        ReleaseAviaryReservation(now, applyCooldown: true);
        ReleaseNeedReservation(now, applyRetryDelay: false);
    }

    internal void ClearCruiseBoost()
    {
        // Zero and 1 are the neutral pair: an end time already past and a multiplier that changes
        // nothing.
        handReleaseCruiseBoostUntil = 0f;
        handReleaseCruiseBoostMultiplier = 1f;
    }

    /// <summary>A direction that is not a number counts as none, so the fallbacks apply.</summary>
    internal static Vector3 Finite(Vector3 v) => v.IsFinite ? v : Vector3.Zero;
}
