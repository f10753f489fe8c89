/*
 * Flies a bird into a coop and sets it down on its reserved floor place. BeginFloorTravel checks
 * the place and passes a usable door to Begin, or heads straight for the place without one. Update
 * then runs once a step: phases 0 to 2 lead through the door, phase 3 is the landing in
 * UpdateFastLanding, and UpdateGhost takes over while the ghost passage is active. Two separate
 * timers watch for trouble, one for a bird that hardly moves and one for a bird that gets no
 * nearer. CompleteArrival makes the bird a resident, while Cancel sends it back to free flight.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Agent;

/// <summary>
/// Flying into a coop to the held floor place: to the outside clear point, through the door centre to
/// the inside clear point, then the last descent onto the place. Recovery steps below, above and to the
/// side when stuck, the ghost passage (colliders off) when there is no progress. Owned and stepped by its
/// bird; it ends by arrival, by <see cref="Cancel"/> or by <see cref="Reset"/>, each of which turns the
/// colliders back on.
/// </summary>
internal sealed class BirdCoopEntryBehaviour(BirdAgent bird)
{
    /// <summary>
    /// Null on a trip flown without a door. The reference can outlive the door itself, so Update
    /// tests both for null and for existence.
    /// </summary>
    internal KumesKapiKontrolu? door;
    /// <summary>
    /// 0 heads for the clear point outside, 1 for the door centre, 2 for the clear point inside,
    /// and 3 is the landing.
    /// </summary>
    internal int phase;
    /// <summary>
    /// Start of the current attempt. It is set again when Update restarts the route, so it does not
    /// measure the whole trip.
    /// </summary>
    internal float startedTime;
    /// <summary>
    /// The spot from which movement is measured. It shifts once the bird has gone 6 cm from it, not
    /// on every step.
    /// </summary>
    internal Vector3 lastPosition;
    internal float stuckTimer;
    /// <summary>
    /// Counts recovery tries and selects the next kind by its remainder after division by 3. It
    /// starts over when a route point is reached.
    /// </summary>
    internal int recoveryStep;
    internal float recoveryYOffset;
    internal bool landAnimationStarted;
    /// <summary>
    /// Time without a clear gain towards the target, kept by TrackProgress. It leads to the ghost
    /// passage, while stuckTimer leads to the milder recovery steps.
    /// </summary>
    internal float ghostStuckTimer;
    internal bool ghostActive;
    /// <summary>
    /// 0 backs off outside, 1 goes to the door centre, 2 to the clear point inside, 3 to the place,
    /// and 4 means arrived.
    /// </summary>
    internal int ghostPhase;
    internal Vector3 ghostRetreatPoint;
    internal float ghostStartedTime;

    /// <summary>
    /// The door is tested as well as the phase, because an entry through a door begins in phase 0,
    /// the same value as when idle.
    /// </summary>
    internal bool IsHolding => door is not null || ghostActive || phase != 0;

    internal void Reset()
    {
        ClearRoute();
        ResetGhost(restoreColliders: true);
    }

    /// <summary>
    /// Leaves startedTime and lastPosition alone, since both ways of starting set them afresh.
    /// Anything assigned to door or phase must come after this call or it is wiped.
    /// </summary>
    private void ClearRoute()
    {
        door = null;
        phase = 0;
        stuckTimer = 0f;
        recoveryStep = 0;
        recoveryYOffset = 0f;
        landAnimationStarted = false;
    }

    internal void ResetGhost(bool restoreColliders)
    {
        ghostActive = false;
        ghostPhase = 0;
        ghostStartedTime = 0f;
        ghostStuckTimer = 0f;
        // A negative distance means that none has been measured yet, so the next TrackProgress
        // call takes its distance as the first best.
        bird.coopEnterLastProgressDistance = -1f;
        ghostRetreatPoint = Vector3.Zero;
        // Callers that pass false leave the colliders as they are or set them on their own.
        if (restoreColliders && bird.IsAliveBird) bird.SetCollidersEnabled(true);
    }

    /// <summary>
    /// Must hold before PlacePoint or PlaceRootRotation is read, because both use the reserved
    /// floor without a check.
    /// </summary>
    private bool HasValidPlace =>
        EngineObject.Exists(bird.reservedCoopFloor) && bird.reservedCoopFloor.IsReservedBy(bird, bird.reservedCoopFloorSlotIndex);

    private Vector3 PlacePoint => bird.reservedCoopFloor!.GetSlotPoint(bird.reservedCoopFloorSlotIndex);

    private Quaternion PlaceRootRotation =>
        bird.VisualRotationToRootRotation(bird.reservedCoopFloor!.GetSlotRotation(bird.reservedCoopFloorSlotIndex));

    // ---- start ----

    internal void BeginFloorTravel(float now)
    {
        var b = bird;
        b.coopPassagesMayHold = true;
        // A place no longer held for this bird is dropped and the bird rests, since there is
        // nowhere to fly to.
        if (!HasValidPlace)
        {
            b.ReleaseCoopFloorReservation();
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }
        if (b.juvenileFlightLocked)
        {
            // the trip is flown, so a juvenile keeps its place and rests where it is
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }
        var floorDoor = b.reservedCoopFloor!.CoopDoor;
        // The door has to exist, be active in the scene and have its bird passage ready. Whether
        // it is open at this moment does not matter, since Update waits for that.
        if (EngineObject.Exists(floorDoor) && floorDoor.IsActiveAndEnabled && floorDoor.GameObject.ActiveInHierarchy && floorDoor.KusGecisSistemiHazir)
        {
            Begin(floorDoor, now);
            return;
        }
        b.EndFlightBehaviours(now, releaseHolds: false);
        ClearRoute();
        ResetGhost(restoreColliders: false);
        startedTime = now;
        // Without a door there is no route to follow, so the trip opens with the landing phase.
        // Set after ClearRoute, which returns phase to 0.
        phase = 3;
        lastPosition = b.Transform.Position;
        b.hasNavigationTarget = true;
        b.birdInsideCoop = false;
        b.state = BirdState.CoopEnter;
        b.flightPurpose = FlightPurpose.ToCoopFloor;
        b.flightRemaining = Mathf.Max(b.coopEntryFailsafeTime, 6f);
        b.ReparentToRuntimeParent();
        // Keeps a speed the bird already has and otherwise lifts it to a minimum: at a fly speed
        // of 5 that is 1.8, with a climb of at least 0.45.
        b.currentHorizontalSpeed = Mathf.Max(b.currentHorizontalSpeed, b.flySpeed * 0.36f);
        b.currentVerticalSpeed = Mathf.Max(b.currentVerticalSpeed, 0.45f);
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
    }

    internal void Begin(KumesKapiKontrolu? entryDoor, float now)
    {
        var b = bird;
        b.coopPassagesMayHold = true;
        if (!EngineObject.Exists(entryDoor)) return;
        b.EndFlightBehaviours(now, releaseHolds: false);
        ClearRoute();
        // Assigned after ClearRoute, which would set it back to null.
        door = entryDoor;
        startedTime = now;
        lastPosition = b.Transform.Position;
        ResetGhost(restoreColliders: false);
        b.SetCollidersEnabled(true);

        bool inside = b.IsActuallyInsideReservedCoop(entryDoor, b.Transform.Position);
        b.hasNavigationTarget = true;
        // A bird already within the coop skips the door and begins with the landing. The same test
        // leaves out the minimum climb further down.
        phase = inside ? 3 : 0;
        b.birdInsideCoop = inside;
        b.state = BirdState.CoopEnter;
        b.flightPurpose = FlightPurpose.ToCoopFloor;
        b.flightRemaining = Mathf.Max(b.coopEntryFailsafeTime, 6f);
        b.ReparentToRuntimeParent();
        b.SetCaptureIndicator(false);
        b.currentHorizontalSpeed = Mathf.Max(b.currentHorizontalSpeed, b.flySpeed * 0.38f);
        b.currentVerticalSpeed = Mathf.Max(b.currentVerticalSpeed, inside ? 0f : 0.55f);
        b.smoothedAirSteering = b.VisualForwardHorizontal;
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
    }

    // ---- route ----

    internal Vector3 GetRouteTarget()
    {
        var place = PlacePoint;
        // Past phase 2 the place itself is the target, and this also covers a trip without a door.
        if (!EngineObject.Exists(door) || phase > 2) return place;
        var xz = phase <= 0 ? door.GetBirdClearPosition(exiting: true) : phase == 1 ? door.GetBirdDoorCenterPosition() : door.GetBirdClearPosition(exiting: false);
        // The door gives the level position, while the height comes from the place plus a limited
        // flight height and recovery offset. With the place at 1.0 and a flight height of 0.6, the
        // recovery offsets of -0.32 and 0.38 are cut to -0.28 and 0.32, giving 1.32 and 1.92.
        return new Vector3(xz.x, place.y + Mathf.Clamp(bird.coopEntryFlightHeight, 0.45f, 0.85f) + Mathf.Clamp(recoveryYOffset, -0.28f, 0.32f), xz.z);
    }

    /// <summary>
    /// Measures level distance, so climbing or sinking does not count as progress. The best
    /// distance belongs to one target and has to be set to a negative value when the target
    /// changes.
    /// </summary>
    private void TrackProgress(Vector3 target, float deltaTime)
    {
        var p = bird.Transform.Position;
        float dx = p.x - target.x, dz = p.z - target.z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        ref float best = ref bird.coopEnterLastProgressDistance;
        // A step has to beat the best by 8 cm to clear the timer.
        if (best < 0f || d <= best - 0.08f)
        {
            best = d;
            ghostStuckTimer = 0f;
            return;
        }
        // A smaller gain still lowers the best while the timer runs on: going from 2.00 to 1.95
        // leaves 1.95 as the best, and the next clear needs 1.87 or less.
        best = Mathf.Min(best, d);
        ghostStuckTimer += Mathf.Max(deltaTime, 0f);
    }

    /// <summary>
    /// The tries rotate: first lower, then higher, then to the other side. A later try replaces the
    /// height offset of the one before.
    /// </summary>
    private void RecoverFromStuck()
    {
        var b = bird;
        int k = recoveryStep++;
        float t = b.frameNow;
        switch (k % 3)
        {
            case 0:
                recoveryYOffset = -0.32f;
                b.airObstacleVerticalRecoverySpeed = -1.8f;
                b.airObstacleVerticalRecoveryUntil = t + 0.55f;
                break;
            case 1:
                recoveryYOffset = 0.38f;
                b.airObstacleVerticalRecoverySpeed = 1.9f;
                b.airObstacleVerticalRecoveryUntil = t + 0.55f;
                break;
            default:
                recoveryYOffset = 0f;
                // Flips the side on which obstacles are passed: -1 becomes 1, while 1 or an unset
                // 0 becomes -1. The choice is held for at least 0.35 s so that it has time to
                // work.
                b.obstacleAvoidanceSide = b.obstacleAvoidanceSide < 0 ? 1 : -1;
                b.obstacleAvoidanceSideUntil = t + Mathf.Max(b.obstacleSideLockDuration, 0.35f);
                // A bird still outside starts the approach again from the outer clear point, and
                // one already inside keeps its phase.
                if (!b.birdInsideCoop) phase = 0;
                break;
        }
    }

    // ---- the step ----

    internal void Update(float deltaTime, float now)
    {
        bird.coopPassagesMayHold = true;
        var b = bird;
        float dt = Mathf.Max(deltaTime, 0f);
        // Checked before anything reads the place. A lost place also gives up the reservation,
        // whereas a vanished or disabled door below leaves it in force for a later try.
        if (!HasValidPlace)
        {
            Cancel(now, releaseReservation: true);
            return;
        }
        if (door is not null && (!EngineObject.Exists(door) || !door.IsActiveAndEnabled || !door.GameObject.ActiveInHierarchy))
        {
            Cancel(now, releaseReservation: false);
            return;
        }
        // Cleared on each step, so that pressure from a chase or the avoidance of the player does
        // not pull the bird off its route.
        b.chasePressure = 0f;
        b.cachedPlayerAvoidance = Vector3.Zero;
        b.flightRemaining -= dt;
        if (ghostActive)
        {
            UpdateGhost(dt, now);
            return;
        }

        var p = b.Transform.Position;
        float mx = p.x - lastPosition.x, mz = p.z - lastPosition.z;
        // 0.0036 is 6 cm squared. Since lastPosition stays put in between, slow movement adds up:
        // at 4 cm a step the second step is 8 cm away and clears the timer.
        if (mx * mx + mz * mz < 0.0036f) stuckTimer += dt;
        else
        {
            stuckTimer = 0f;
            lastPosition = p;
        }
        if (door is not null && b.IsActuallyInsideReservedCoop(door, p))
        {
            b.birdInsideCoop = true;
            // Being inside makes the outer points pointless, so the phase jumps ahead. It is
            // raised here and not lowered.
            if (phase < 2) phase = 2;
        }
        if (phase > 2)
        {
            UpdateFastLanding(dt, now);
            return;
        }
        float failsafe = Mathf.Max(b.coopEntryFailsafeTime, 3f);
        if (door is not null && phase is 1 or 2 && !door.KapilarKusGecisineAcik)
        {
            // a shut door is waited out at the opening for a while, never for good
            if (now - startedTime >= failsafe)
            {
                // The time runs from the start of the attempt, approach included, not from the
                // moment the bird met the shut door. The floor place stays reserved.
                Cancel(now, releaseReservation: false);
                return;
            }
            // The bird brakes to a hover while it waits. The early return skips TrackProgress, so
            // waiting at the door does not count towards the ghost passage.
            b.currentHorizontalSpeed = Mathf.MoveTowards(b.currentHorizontalSpeed, 0f, b.airDeceleration * dt);
            b.currentVerticalSpeed = Mathf.MoveTowards(b.currentVerticalSpeed, 0f, b.verticalAcceleration * dt);
            return;
        }

        var target = GetRouteTarget();
        b.navigationTarget = target;
        b.hasNavigationTarget = true;
        TrackProgress(target, deltaTime);

        bool reached;
        if (phase <= 0)
        {
            float climb = b.GetVerticalSpeedToTarget(target.y, 2.8f, 3.8f);
            // slowing over the last 3 m lets the turn close on the clear point instead of circling it
            var to = target - b.Transform.Position;
            // The speed factor is the level distance divided by 3: 1.5 m gives 0.5, and from 0.9 m
            // inwards it stays at 0.3, so the bird does not come to a halt short of the point.
            float near = Mathf.Clamp(new Vector3(to.x, 0f, to.z).Magnitude / 3f, 0.3f, 1f);
            reached = b.MoveAirTowards(target, b.flySpeed * Mathf.Clamp(b.coopEntrySpeedMultiplier, 0.55f, 1.25f) * near, climb,
                Mathf.Max(b.airTurnSpeed * 1.35f * b.turnMultiplier, 220f), 0f, deltaTime, 0.48f, allowBank: false, useAvoidance: false);
        }
        else
        {
            // Through the opening the bird flies straight with obstacle handling off, since the
            // door frame would otherwise turn it aside, and it snaps onto the point when near
            // enough.
            reached = b.MoveDirectTowards(target, deltaTime, Mathf.Max(0.24f, 0.08f),
                Mathf.Max(b.flySpeed * Mathf.Clamp(b.coopEntrySpeedMultiplier, 0.62f, 1.15f), 5f),
                Mathf.Max(b.coopEntryDirectTurnSpeed, 360f), resolveObstacles: false, WithinReach.Snap);
        }

        if (reached)
        {
            // Timers, offset and best distance all belong to the point just reached, so they start
            // afresh for the next one. From phase 2 this moves on to the landing.
            phase++;
            stuckTimer = 0f;
            recoveryStep = 0;
            recoveryYOffset = 0f;
            ghostStuckTimer = 0f;
            b.coopEnterLastProgressDistance = -1f;
            return;
        }
        // Tested before the ordinary recovery, so once progress has been missing long enough no
        // further recovery step is tried.
        if (ghostStuckTimer >= Mathf.Max(b.coopEntryGhostAfterStuckTime, 0.5f))
        {
            BeginGhost(now, finishInside: false);
            return;
        }
        if (stuckTimer >= Mathf.Max(b.coopEntryStuckTime, 0.2f))
        {
            RecoverFromStuck();
            stuckTimer = 0f;
            lastPosition = b.Transform.Position;
        }
        // Running out of time here restarts the route with a fresh allowance instead of ending it,
        // from the inner clear point if the bird is inside and from the outer one if not.
        if (now - startedTime >= failsafe || b.flightRemaining <= 0f)
        {
            startedTime = now;
            recoveryStep = 0;
            recoveryYOffset = 0f;
            phase = b.birdInsideCoop ? 2 : 0;
            b.obstacleAvoidanceSide = 0;
            b.obstacleAvoidanceSideUntil = 0f;
            b.flightRemaining = Mathf.Max(b.coopEntryFailsafeTime, 6f);
        }
    }

    /// <summary>
    /// Flies to a spot above the place first, then sinks onto it in a straight line once the bird
    /// is close.
    /// </summary>
    private void UpdateFastLanding(float dt, float now)
    {
        var b = bird;
        if (ghostActive)
        {
            UpdateGhost(dt, now);
            return;
        }
        var place = PlacePoint;
        TrackProgress(place, dt);
        if (ghostStuckTimer >= Mathf.Max(b.coopEntryGhostAfterStuckTime, 0.5f))
        {
            BeginGhost(now, finishInside: true);
            return;
        }
        var p = b.Transform.Position;
        float dx = p.x - place.x, dz = p.z - place.z;
        // The descent begins when the bird is at most 0.58 m above the place and within 0.58 m of
        // it on the level. Until then it aims at the spot above, which is 0.496 m up for a flight
        // height of 0.8.
        if (p.y - place.y > 0.58f || dx * dx + dz * dz > 0.58f * 0.58f)
        {
            var above = place + Vector3.Up * Mathf.Clamp(b.coopEntryFlightHeight * 0.62f, 0.38f, 0.65f);
            b.navigationTarget = above;
            b.MoveDirectTowards(above, dt, 0.28f, Mathf.Max(b.flySpeed * Mathf.Clamp(b.coopEntrySpeedMultiplier, 0.55f, 1.15f), 4.2f),
                Mathf.Max(b.coopEntryDirectTurnSpeed, 180f), resolveObstacles: true, WithinReach.Stop);
            return;
        }
        // The animation starts once per entry, because forcing it on every step would keep it on
        // its first frame.
        if (!landAnimationStarted)
        {
            landAnimationStarted = true;
            if (b.HasAnimation(BirdAnimationType.Land)) b.PlayAnimation(BirdAnimationType.Land, randomLoopStart: false, force: true);
        }
        var next = Vector3.MoveTowards(p, place, Mathf.Max(b.coopEntryFastLandingSpeed, 1f) * dt);
        var rotation = Quaternion.RotateTowards(b.Transform.Rotation, PlaceRootRotation, Mathf.Max(b.groundTurnSpeed, 180f) * dt);
        b.Transform.SetPositionAndRotation(next, rotation);
        // 0.0064 is 8 cm squared. Within that distance CompleteArrival puts the bird exactly on
        // the place.
        if (Vector3.SqrDistance(next, place) <= 0.0064f) CompleteArrival(now, place, PlaceRootRotation);
    }

    // ---- ghost passage ----

    internal void BeginGhost(float now, bool finishInside)
    {
        var b = bird;
        // The passage is steered by the door's points and ends at the place, so without either it
        // does not start.
        if (!HasValidPlace || !EngineObject.Exists(door)) return;
        b.coopPassagesMayHold = true;
        ghostStartedTime = now;
        ghostActive = true;
        stuckTimer = 0f;
        ghostStuckTimer = 0f;
        recoveryYOffset = 0f;
        b.coopEnterLastProgressDistance = -1f;
        b.obstacleAvoidanceSide = 0;
        b.obstacleAvoidanceSideUntil = 0f;
        b.airObstacleVerticalRecoverySpeed = 0f;
        b.airObstacleVerticalRecoveryUntil = 0f;
        // A bird that is landing or already inside goes straight for the place. One that is
        // outside first backs away and then comes in through the door centre.
        if (finishInside || b.IsActuallyInsideReservedCoop(door, b.Transform.Position))
        {
            ghostPhase = 3;
            b.birdInsideCoop = true;
        }
        else
        {
            ghostPhase = 0;
            b.birdInsideCoop = false;
            var o = DoorOutward(door);
            // A door that gives no outward direction is replaced by the direction behind the bird.
            if (o.SqrMagnitude <= 0f) o = -b.VisualForwardHorizontal;
            var lateral = Quaternion.AngleAxis(90f, Vector3.Up) * o;
            var clear = door.GetBirdClearPosition(exiting: true);
            // Backs off at least 0.35 m beyond the clear point, with up to 0.35 m to either side
            // at random, so that a new attempt does not start from the very same spot.
            var r = clear + o * Mathf.Max(b.coopEntryGhostRetreatDistance, 0.35f) + lateral * b.random.Range(-0.35f, 0.35f);
            r.y = PlacePoint.y + Mathf.Clamp(b.coopEntryFlightHeight, 0.45f, 0.8f);
            ghostRetreatPoint = r;
        }
        // From here until the passage ends the bird passes through things, so each way out has to
        // turn the colliders on again, as CompleteArrival and ResetGhost with restoreColliders do.
        b.SetCollidersEnabled(false);
        b.currentHorizontalSpeed = 0f;
        b.currentVerticalSpeed = 0f;
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
    }

    private void UpdateGhost(float dt, float now)
    {
        var b = bird;
        // Checked on every step, since the place or the door can be lost on the way. Here the
        // reservation is released as well.
        if (!HasValidPlace || !EngineObject.Exists(door))
        {
            ResetGhost(restoreColliders: true);
            Cancel(now, releaseReservation: true);
            return;
        }
        var place = PlacePoint;
        Vector3 target;
        float reach;
        // The reach tightens to 5.5 cm at the place itself, while the points on the way allow 14
        // to 22 cm.
        switch (ghostPhase)
        {
            case 0:
                target = ghostRetreatPoint;
                reach = 0.22f;
                break;
            case 1:
                var c = door.GetBirdDoorCenterPosition();
                target = new Vector3(c.x, place.y + Mathf.Clamp(b.coopEntryFlightHeight, 0.45f, 0.8f), c.z);
                reach = 0.14f;
                break;
            case 2:
                var i = door.GetBirdClearPosition(exiting: false);
                target = new Vector3(i.x, place.y + Mathf.Clamp(b.coopEntryFlightHeight, 0.42f, 0.72f), i.z);
                reach = 0.18f;
                break;
            default:
                target = place;
                reach = 0.055f;
                break;
        }
        if (b.MoveDirectTowards(target, dt, Mathf.Max(reach, 0.03f), Mathf.Max(b.coopEntryGhostSpeed, 2f), Mathf.Max(b.coopEntryDirectTurnSpeed, 420f),
                resolveObstacles: false, WithinReach.Snap))
        {
            ghostPhase++;
            // Reaching the inner clear point counts as being inside, and reaching the place raises
            // the phase to 4 and finishes the entry.
            if (ghostPhase >= 3) b.birdInsideCoop = true;
            if (ghostPhase >= 4) CompleteArrival(now, place, PlaceRootRotation);
            return;
        }
        // After 6 seconds in all the bird is set directly on its place, so the passage cannot go
        // on without end.
        if (now - ghostStartedTime >= 6f) CompleteArrival(now, place, PlaceRootRotation);
    }

    // ---- ends ----

    internal void CompleteArrival(float now, Vector3 target, Quaternion rootRotation)
    {
        // The shared end of the landing and the ghost passage. It sets the exact pose, makes the
        // bird a resident and clears what the route used.
        var b = bird;
        b.Transform.SetPositionAndRotation(target, rootRotation);
        b.hasNavigationTarget = false;
        b.birdInsideCoop = true;
        b.coopFloorResident = true;
        b.currentHorizontalSpeed = 0f;
        b.currentVerticalSpeed = 0f;
        b.coopFloorNestSitActive = false;
        b.coopFloorNestSitTimer = Mathf.Max(b.coopFloorNestSitDelay, 0f);
        // A hold that was waiting for the bird to arrive starts its time now and lasts at least 1
        // second. Clearing the flag keeps a later arrival from starting it again.
        if (b.flockAviaryHold && b.flockCoopHoldStartsOnArrival)
        {
            b.flockCoopHoldStartsOnArrival = false;
            b.flockCoopHoldUntil = now + Mathf.Max(b.flockCoopEntryHoldDuration, 1f);
        }
        b.returnToCoopFloorAfterNeed = false;
        b.coopFloorPostNeedWalkPending = false;
        b.state = BirdState.GroundRest;
        b.flightPurpose = FlightPurpose.Normal;
        // The rest lasts at least as long as the delay before nest sitting, so that the bird does
        // not get up before that delay has passed.
        b.stateTimer = Mathf.Max(b.coopFloorNestSitTimer, b.Range(b.coopFloorRestTimeRange));
        ClearRoute();
        ResetGhost(restoreColliders: false);
        b.airObstacleVerticalRecoverySpeed = 0f;
        b.airObstacleVerticalRecoveryUntil = 0f;
        b.SetCollidersEnabled(true);
        b.PlayAnimation(BirdAnimationType.Stand, force: true);
    }

    /// <summary>Gives the entry up: the bird flies on freely for 6 to 10 s; the place is kept unless told otherwise.</summary>
    internal void Cancel(float now, bool releaseReservation)
    {
        var b = bird;
        // With the route and the ghost state both cleared, IsHolding is false again before the
        // bird goes over to free flight.
        ClearRoute();
        ResetGhost(restoreColliders: true);
        b.flightPurpose = FlightPurpose.Normal;
        b.hasNavigationTarget = false;
        // A dive or climb begun by a recovery step would otherwise still be in force in the free
        // flight that follows.
        b.airObstacleVerticalRecoverySpeed = 0f;
        b.airObstacleVerticalRecoveryUntil = 0f;
        if (releaseReservation) b.ReleaseCoopFloorReservation();
        b.state = BirdState.Flight;
        b.flightRemaining = b.random.Range(6f, 10f);
        b.BeginFlap(b.Range(b.normalFlapTimeRange), forceAnimation: true, initial: false);
        _ = now;
    }
}
