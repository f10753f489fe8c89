/*
 * Takes one bird out through a coop door over many steps. Begin checks the door, drops the bird's
 * other commitments and starts phase 1; each Update then moves it, first to the door centre and
 * then, in phase 2, to a random spread point outside. A bird that stalls inside switches to the
 * ghost passage, which hands back to phase 2 once it is out. Finish passes the bird on to the
 * lamp, a landing or free flight, while Cancel puts it to rest. Speeds, state and navigation
 * target are written straight onto the shared bird.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Agent;

/// <summary>
/// Leaving a coop through its open door: a straight passage to the door centre, a low spread flight in
/// front of it, then a short landing nearby or a clear flight away. A bird stuck inside takes the ghost
/// passage (colliders off) straight out. Owned and stepped by its bird; every way out ends here
/// (<see cref="Finish"/>, <see cref="Cancel"/> or <see cref="Reset"/>), which turns the colliders back on.
/// </summary>
internal sealed class BirdCoopExitBehaviour(BirdAgent bird)
{
    internal KumesKapiKontrolu? door;
    /// <summary>
    /// 0 is idle, 1 heads for the door centre and 2 flies to spreadTarget. The ghost passage also
    /// runs under 1, with ghostActive taking precedence in Update.
    /// </summary>
    internal int phase;
    internal float startedTime;
    internal Vector3 lastPosition;
    /// <summary>
    /// Seconds for which the bird has stayed within 0.05 units of lastPosition.
    /// </summary>
    internal float stuckTimer;
    internal Vector3 spreadTarget;
    internal float fanYaw;
    internal bool ghostActive;
    internal float ghostTimer;
    internal bool landAfterShortFlight;

    /// <summary>Holds a door or has the colliders off.</summary>
    internal bool IsHolding => door is not null || ghostActive || phase != 0;

    internal void Reset()
    {
        // Clears this object's own progress but leaves the bird's state, schedule and inside flag
        // alone; Cancel sets those itself after calling this.
        door = null;
        phase = 0;
        stuckTimer = 0f;
        ghostTimer = 0f;
        landAfterShortFlight = false;
        StopGhost();
    }

    private void StopGhost()
    {
        // Acts only if the ghost passage had switched the colliders off, so ending an ordinary
        // exit doesn't touch them. A bird no longer alive keeps them off.
        if (!ghostActive) return;
        ghostActive = false;
        if (bird.IsAliveBird) bird.SetCollidersEnabled(true);
    }

    private bool InsideVolume(Vector3 p) => EngineObject.Exists(door) && door.IsPointInsideCoop3D(p, 0.08f);

    private Vector3 Outward()
    {
        // A missing door or a zero direction falls back to the bird's own heading, so callers get
        // a usable way out even when the door vanished during the exit.
        var o = EngineObject.Exists(door) ? DoorOutward(door) : Vector3.Zero;
        return o.SqrMagnitude > 0f ? o : bird.VisualForwardHorizontal;
    }

    // ---- start ----

    internal bool Begin(KumesKapiKontrolu? exitDoor, float now, bool landAfter)
    {
        var b = bird;
        b.coopPassagesMayHold = true;
        // a juvenile may not fly, so it stays in rather than starting an exit the flight lock would end at once
        if (!EngineObject.Exists(exitDoor) || !exitDoor.KapilarKusGecisineAcik || !b.IsAliveBird || b.juvenileFlightLocked) return false;
        if (b.state == BirdState.WhistleFlock) b.ClearWhistleFlockMembership(notifyController: true);
        b.EndFlightBehaviours(now, releaseHolds: false);
        landAfterShortFlight = landAfter;

        b.ReleaseNeedReservation(now, applyRetryDelay: false);
        b.ClearGatheringContext();
        b.cachedPlayerAvoidance = Vector3.Zero;
        b.cachedSeparation = Vector3.Zero;
        b.chasePressure = 0f;
        b.threatAlerted = false;
        b.threatHesitationUntil = 0f;

        // The door has to be stored before the spread target is built, since BuildSpreadTarget
        // measures from it and would otherwise use the point 1.5 units ahead of the bird.
        door = exitDoor;
        b.coopExitScheduledTime = -1f;
        startedTime = now;
        phase = 1;
        lastPosition = b.Transform.Position;
        stuckTimer = 0f;
        ghostTimer = 0f;
        // Drawn before the spread target, which turns the outward direction by this yaw.
        fanYaw = DrawFanYaw();
        spreadTarget = BuildSpreadTarget();

        if (EngineObject.Exists(b.reservedAviary)) b.ReleaseAviaryReservation(now, applyCooldown: false);
        b.birdInsideCoop = true;
        b.hasNavigationTarget = true;
        b.state = BirdState.CoopExit;
        b.flightPurpose = FlightPurpose.Normal;
        b.currentVerticalSpeed = 0.45f;
        // The floor keeps slow birds moving: a flySpeed of 5 gives 1.8, so the bird starts at 2.2.
        b.currentHorizontalSpeed = Mathf.Max(b.flySpeed * 0.36f, 2.2f);
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
        return true;
    }

    private float DrawFanYaw()
    {
        // The absolute value keeps the range in order if the angle is set negative: -30 still
        // draws between -30 and 30.
        float a = MathF.Abs(bird.coopExitFanAngle);
        return bird.random.Range(-a, a);
    }

    internal Vector3 BuildSpreadTarget()
    {
        var b = bird;
        if (!EngineObject.Exists(door)) return b.Transform.Position + b.VisualForwardHorizontal * 1.5f;
        var o = Outward();
        var d = Quaternion.AngleAxis(fanYaw, Vector3.Up) * o;
        var lateral = Quaternion.AngleAxis(90f, Vector3.Up) * o;
        // The configured ends may come in either order and are held to at least 0.5. A range of
        // (2, 1) draws between 1 and 2, while (0.2, 0.3) collapses to exactly 0.5.
        float lo = Mathf.Max(Mathf.Min(b.coopExitSpreadDistanceRange.x, b.coopExitSpreadDistanceRange.y), 0.5f);
        float hi = Mathf.Max(lo, Mathf.Max(b.coopExitSpreadDistanceRange.x, b.coopExitSpreadDistanceRange.y));
        float r = b.random.Range(lo, hi);
        float spread = MathF.Abs(b.coopExitLateralSpread);
        float s = b.random.Range(-spread, spread);
        var clear = door.GetBirdClearPosition(exiting: true);
        // Distance runs along the fanned direction, but the sideways shift is square to the door's
        // own outward direction, so the two random draws spread the birds independently.
        var t = clear + d * r + lateral * s;
        // Ground height is taken at the clear point by the door, not under the target itself.
        t.y = b.GetGroundY(clear) + Mathf.Max(b.coopExitFlightHeight, 0.3f);
        return t;
    }

    internal float GetLowFlightY(Vector3 p)
    {
        var b = bird;
        // A reserved coop floor supplies the height while the bird holds one; Finish releases it,
        // and until then the low flight is measured from that floor even past the doorway.
        float surface = EngineObject.Exists(b.reservedCoopFloor) ? b.reservedCoopFloor.GetSurfaceY(p) : b.GetGroundY(p);
        return surface + Mathf.Max(b.coopExitFlightHeight, 0.3f);
    }

    // ---- the step ----

    internal void Update(float deltaTime, float now)
    {
        bird.coopPassagesMayHold = true;
        var b = bird;
        float dt = Mathf.Max(deltaTime, 0f);
        if (!EngineObject.Exists(door) || !door.IsActiveAndEnabled || !door.GameObject.ActiveInHierarchy)
        {
            Cancel(now);
            return;
        }
        // A door that shuts stops the exit only while the bird is still inside. One already
        // outside carries on to its spread point.
        if (!door.KapilarKusGecisineAcik && InsideVolume(b.Transform.Position))
        {
            Cancel(now);
            return;
        }
        // Begin cleared these too, but they are zeroed on every step so that pressure gathered in
        // between can't act on the passage.
        b.cachedPlayerAvoidance = Vector3.Zero;
        b.cachedSeparation = Vector3.Zero;
        b.chasePressure = 0f;
        if (ghostActive)
        {
            UpdateGhost(dt, now);
            return;
        }

        var p = b.Transform.Position;
        // The limit is a squared distance, 0.05 units. lastPosition moves only when that is
        // exceeded, so slow creeping still counts as progress: at 0.02 per step the third step
        // reaches 0.06 and resets the timer.
        if (Vector3.SqrDistance(p, lastPosition) < 0.0025f) stuckTimer += dt;
        else
        {
            stuckTimer = 0f;
            lastPosition = p;
        }

        Vector3 target;
        if (phase == 1)
        {
            var c = door.GetBirdDoorCenterPosition();
            target = new Vector3(c.x, GetLowFlightY(c), c.z);
        }
        else target = spreadTarget;
        b.navigationTarget = target;
        b.hasNavigationTarget = true;

        float turn = Mathf.Max(b.coopExitDirectTurnSpeed, phase == 1 ? 420f : 180f);
        // The door leg ignores obstacles because the target lies in the opening itself; the spread
        // leg resolves them. Both have a speed floor: a flySpeed of 4 with multiplier 1 gives 5.8
        // through the door and 4.4 after it.
        bool reached = phase == 1
            ? b.MoveDirectTowards(target, deltaTime, 0.22f, Mathf.Max(b.flySpeed * Mathf.Clamp(b.coopExitFlightSpeedMultiplier, 0.75f, 1.65f), 5.8f),
                turn, resolveObstacles: false, WithinReach.Keep)
            : b.MoveDirectTowards(target, deltaTime, 0.38f, Mathf.Max(b.flySpeed * Mathf.Clamp(b.coopExitFlightSpeedMultiplier, 0.6f, 1.5f), 4.4f),
                turn, resolveObstacles: true, WithinReach.Keep);

        bool inside = InsideVolume(b.Transform.Position);
        float stuckLimit = Mathf.Max(b.coopExitGhostAfterStuck, 0.35f);
        float failsafe = Mathf.Max(b.coopExitFailsafeTime, 2f);
        if (phase == 1)
        {
            // Either reaching the centre or leaving the volume is enough. A bird that reached the
            // centre may still be inside, so phase 2 can also fall through to the stuck checks
            // below.
            if (reached || !inside)
            {
                phase = 2;
                stuckTimer = 0f;
                return;
            }
        }
        else if (reached)
        {
            Finish(now);
            return;
        }
        else if (!inside)
        {
            // Once outside, a blocked or late bird counts as having left, so it finishes here
            // rather than cancelling.
            if (stuckTimer >= 0.35f || now - startedTime >= failsafe) Finish(now);
            return;
        }
        // Only a bird still inside gets this far. Stalling is tested before the overall time
        // limit, so a stuck bird gets its ghost passage even when the exit is already late.
        if (stuckTimer >= stuckLimit) BeginGhost();
        else if (now - startedTime >= failsafe)
        {
            Cancel(now);
            // Must follow Cancel, which sets the schedule to -1 and would wipe this new time.
            b.coopExitScheduledTime = now + b.random.Range(0.15f, 0.55f);
        }
    }

    // ---- ghost passage ----

    internal void BeginGhost()
    {
        if (!EngineObject.Exists(door) || ghostActive) return;
        bird.coopPassagesMayHold = true;
        ghostTimer = 0f;
        ghostActive = true;
        // startedTime is left as it was, so time spent in the ghost passage counts towards the
        // overall limit.
        phase = 1;
        stuckTimer = 0f;
        bird.SetCollidersEnabled(false);
    }

    private void UpdateGhost(float dt, float now)
    {
        var b = bird;
        if (!EngineObject.Exists(door))
        {
            StopGhost();
            Cancel(now);
            return;
        }
        ghostTimer += dt;
        bool inside = InsideVolume(b.Transform.Position);
        Vector3 target;
        float reach;
        // Inside, the bird aims for the door centre; outside, for a point 0.75 beyond the clear
        // position, which brings it away from the frame before the colliders return.
        if (inside)
        {
            target = door.GetBirdDoorCenterPosition();
            reach = 0.22f;
        }
        else
        {
            target = door.GetBirdClearPosition(exiting: true) + DoorOutward(door) * 0.75f;
            reach = 0.32f;
        }
        target.y = GetLowFlightY(target);
        float v = Mathf.Max(b.flySpeed * 0.72f, 5.2f);
        float before = b.currentHorizontalSpeed;
        bool reached = b.MoveDirectTowards(target, dt, reach, v, Mathf.Max(b.coopExitDirectTurnSpeed, 360f), resolveObstacles: false, WithinReach.Keep);
        // Keeps the speed from ending below its earlier value or 70% of the passage speed: a
        // flySpeed of 5 gives v = 5.2 and a floor of 3.64.
        b.currentHorizontalSpeed = Mathf.Max(before, v * 0.7f);

        if (!InsideVolume(b.Transform.Position))
        {
            // The timer covers the whole passage, not just the part outside. A bird that needed
            // 0.6 seconds to get out gets its colliders back on the step it leaves.
            if (!reached && ghostTimer < 0.55f) return;
            StopGhost();
            phase = 2;
            stuckTimer = 0f;
            lastPosition = b.Transform.Position;
            fanYaw = DrawFanYaw();
            spreadTarget = BuildSpreadTarget();
        }
        else if (ghostTimer >= 2.2f)
        {
            // Still inside after 2.2 seconds, the bird returns to the normal door leg with
            // colliders on. With a limit of 2 seconds, the next ordinary step that leaves it
            // inside cancels the exit.
            StopGhost();
            ghostTimer = 0f;
            stuckTimer = 0f;
            phase = 1;
        }
    }

    // ---- ends ----

    internal void Finish(float now)
    {
        var b = bird;
        bool land = landAfterShortFlight;
        landAfterShortFlight = false;
        // The direction and clear point are read before the door is let go below; afterwards both
        // would fall back to the bird's own heading and position.
        var o = Outward();
        var clearBase = EngineObject.Exists(door) ? door.GetBirdClearPosition(exiting: true) : b.Transform.Position;

        door = null;
        phase = 0;
        b.coopExitScheduledTime = -1f;
        stuckTimer = 0f;
        ghostTimer = 0f;
        StopGhost();
        b.birdInsideCoop = false;
        if (b.coopFloorResident || EngineObject.Exists(b.reservedCoopFloor)) b.ReleaseCoopFloorReservation();

        // an exit that was the first leg of a lamp answer goes on to the lamp
        bool toLamp = b.drillAfterCoopExitPending;
        b.drillAfterCoopExitPending = false;
        // A false result means the area is gone. The landing branch needs the area as well, so the
        // bird then takes the clear flight.
        if (toLamp && b.Drill.ContinueAfterCoopExit()) return;

        if (land && EngineObject.Exists(b.area))
        {
            var p = b.Transform.Position;
            var point = Vector3.Zero;
            // Four times in five the preferred ground is tried first; a failed draw or search
            // falls back to the area's own search over the same 1.5 to 6 units.
            bool found = b.random.Chance(0.8f) && b.landing.TryFindPreferredBirdGroundLandingPoint(o, 1.5f, 6f, 0f, out point);
            if (!found) found = b.area.TryFindGroundTarget(ref b.random, b, p, 1.5f, 6f, o, 0f, out point);
            if (found)
            {
                b.flightPurpose = FlightPurpose.Normal;
                b.flightRemaining = 0f;
                b.currentHorizontalSpeed = Mathf.Max(b.currentHorizontalSpeed, b.flySpeed * 0.48f);
                b.BeginLanding(point, b.GetFlatVisualRotation(), now, atNeedPoint: false, preserveDestinationY: false,
                    allowZemin1Retarget: false, forceDirectLanding: true);
                return;
            }
        }

        var lateral = Quaternion.AngleAxis(90f, Vector3.Up) * o;
        b.coopExitClearDirection = o;
        float lo = Mathf.Max(Mathf.Min(b.coopExitClearDistanceRange.x, b.coopExitClearDistanceRange.y), 2.5f);
        float hi = Mathf.Max(lo, Mathf.Max(b.coopExitClearDistanceRange.x, b.coopExitClearDistanceRange.y));
        float r = b.random.Range(lo, hi);
        float s = b.random.Range(-0.8f, 0.8f);
        var clear = clearBase + o * r + lateral * s;
        // Doesn't aim below the bird's current height. With ground at 0 and a flight height of 0.4
        // the minimum is 0.8, but a bird already at 1.2 stays at 1.2.
        clear.y = Mathf.Max(b.Transform.Position.y, b.GetGroundY(clearBase) + Mathf.Max(b.coopExitFlightHeight + 0.25f, 0.8f));
        b.coopExitClearTarget = clear;
        b.coopExitClearUntil = now + Mathf.Max(b.coopExitClearFlightDuration, 0.5f);
        b.flightRemaining = Mathf.Max(b.coopExitFreeFlightDuration, 2f);
        b.flightPurpose = FlightPurpose.Normal;
        b.PrepareFlightVariety(now);
        b.currentHorizontalSpeed = Mathf.Max(b.currentHorizontalSpeed, b.flySpeed * 0.62f);
        b.currentVerticalSpeed = Mathf.Max(b.currentVerticalSpeed, 0.2f);
        b.BeginFlap(b.Range(b.normalFlapTimeRange), forceAnimation: true, initial: false);
        // the first leg heads for the clear point in front of the door, not a random waypoint
        b.hasNavigationTarget = true;
        b.navigationTarget = clear;
    }

    /// <summary>Gives the exit up where the bird is: it keeps its floor place and rests.</summary>
    internal void Cancel(float now)
    {
        var b = bird;
        b.drillAfterCoopExitPending = false;
        Reset();
        b.coopExitScheduledTime = -1f;
        b.chasePressure = 0f;
        b.cachedPlayerAvoidance = Vector3.Zero;
        // Measured afresh, since the exit may be given up on either side of the door.
        b.birdInsideCoop = b.IsActuallyInsideAnyCoop(b.Transform.Position);
        b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
    }
}
