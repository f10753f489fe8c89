/*
 * Carries a bird's answer to the signal lamp from the call to its landing or rest. Receive filters
 * the signal, then TryBeginApproach picks by state and distance: leave the coop first, turn in
 * mid-air, walk, hop low or fly high. Flights go through Prepare, which draws offset, height and
 * time limit, and then UpdateFlight steers until the bird lands near the lamp; walks are stepped
 * by UpdateGroundWalk. The answer's progress is split between this object and the bird's purpose
 * and walk flags, so both sides must be kept in step when an answer begins or ends.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Agent;

/// <summary>
/// A bird's answer to the signal lamp: the drill flight to the lamp (a low hop over the ground or a high
/// flight), its wall rebound, and the walk to a near lamp. Holds its own runtime state; the tuning stays on the agent.
/// </summary>
internal sealed class BirdDrillBehaviour(BirdAgent bird)
{
    /// <summary>
    /// Shared by the walk's search and its step, so a bird that counts as arrived isn't given
    /// another target.
    /// </summary>
    private const float ArrivalDistance = 1.65f;

    /// <summary>
    /// Refreshed by later signals even while an answer is running, so flights and walks follow a
    /// lamp that moves.
    /// </summary>
    internal Vector3 signalPosition;
    internal Vector3 approachOffset;
    /// <summary>
    /// Height above the ground, whereas cruiseY is a world height. Ground hops rebuild cruiseY from
    /// this value; flights from the air keep cruiseY as set.
    /// </summary>
    internal float approachHeight;
    internal float cruiseY;
    internal bool startedFromGround;
    /// <summary>
    /// Seconds of flight left before the bird lands wherever it has got to. It stands still during
    /// a wall rebound.
    /// </summary>
    internal float travelTimer;
    internal float wallReboundUntil;
    internal Vector3 wallReboundTarget;
    internal float wallReboundCooldownUntil;
    internal int wallReboundObstacleId;
    internal bool groundApproachActive;
    internal float groundRetargetTime;
    internal float groundApproachUntil;

    /// <summary>
    /// The four forms of an answer: flying, walking to a near lamp, walking inside an enclosure, or
    /// still leaving a coop on the way.
    /// </summary>
    internal bool IsAnswering => bird.flightPurpose == FlightPurpose.ToDrill || groundApproachActive
        || bird.constructedIndoorDrillWalkActive || bird.drillAfterCoopExitPending;

    /// <summary>Drops every lamp answer but a running drill flight (whose purpose the caller replaces).</summary>
    internal void DropAnswers() => bird.DropDrillAnswers();

    internal void Reset()
    {
        DropAnswers();
        wallReboundUntil = 0f;
    }

    // ---- who answers and how ----

    internal bool MayAnswer()
    {
        var b = bird;
        if (!EngineObject.Exists(b.area)) return false;
        // The inside flag and the actual position are both asked, and either one demands an open
        // door around the bird; without it the bird can't get out to the lamp.
        if (b.birdInsideCoop || b.IsActuallyInsideAnyCoop(b.Transform.Position))
        {
            var door = b.area.GetCoopDoorContainingPoint(b.Transform.Position);
            if (!EngineObject.Exists(door) || !door.KapilarKusGecisineAcik) return false;
        }
        // the whistle flock answers once its flight is built
        return b.state is not (BirdState.AviarySit or BirdState.CageSit or BirdState.Held or BirdState.CompanionOrbit
            or BirdState.CompanionPerchApproach or BirdState.CompanionPerched or BirdState.DeadFalling or BirdState.DeadGround
            or BirdState.WhistleFlock);
    }

    internal void Receive(int sessionId, Vector3 position, float now)
    {
        var b = bird;
        if (!b.initialized || b.dead || !position.IsFinite) return;
        // Stored before the checks below, so a repeated signal still updates the target of a
        // running answer without starting a second one.
        signalPosition = position;
        if (IsAnswering || sessionId == b.lastDrillSessionId || !MayAnswer()) return;
        // Recorded only once the bird may answer, so a refused bird can still respond later to the
        // same session. From here the session is spent, even if the approach then ends in rest.
        b.lastDrillSessionId = sessionId;
        TryBeginApproach(now);
    }

    private void TryBeginApproach(float now)
    {
        var b = bird;
        if (!MayAnswer()) return;
        var p = b.Transform.Position;
        var door = b.area!.GetCoopDoorContainingPoint(p);
        if (EngineObject.Exists(door) && door.IsPointInsideCoop3D(p, 0.08f))
        {
            if (!door.KapilarKusGecisineAcik) return;
            // The flag is raised only after the exit has begun; the exit's Finish reads it and
            // continues to the lamp. Landing is turned off because the flight goes on.
            if (b.BeginCoopExit(door, now, false)) b.drillAfterCoopExitPending = true;
            return;
        }
        // Compares by the order of the BirdState values. Inserting or moving a state within this
        // span changes which birds turn towards the lamp in mid-air.
        if (b.state is >= BirdState.CoopExit and <= BirdState.AviaryApproach or BirdState.GroundRelease)
        {
            // whatever the bird was flying for gives back its point, perch or floor place first
            b.EndFlightBehaviours(now, releaseHolds: true);
            DropAnswers();
            Prepare(fromGround: false);
            StartPreparedFlight();
            return;
        }
        // Also relies on the enum order: states beyond GroundFlee that weren't handled above don't
        // start an approach.
        if (b.state > BirdState.GroundFlee) return;
        b.ReleaseNeedReservation(now, applyRetryDelay: true);
        DropAnswers();
        if (b.constructedIndoorMode && !b.birdInsideCoop)
        {
            BeginEnclosureWalk(now);
            return;
        }
        float d = HorizontalDistanceToLamp();
        float r = Mathf.Max(b.drillAlreadyThereRadius, 1f);
        // Distance decides the answer. With a radius of 0.6 (raised to 1), a walking limit of 4
        // and a low flight limit of 8, a lamp at 0.9 means rest, 3 a walk, 7 a low hop and 12 a
        // high flight.
        if (d <= r)
        {
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }
        float w = Mathf.Max(r, b.drillGroundWalkMaximumDistance);
        if (d <= w)
        {
            BeginGroundApproach(now);
            return;
        }
        var direction = FlattenOr(signalPosition - p, b.VisualForwardHorizontal);
        // Set before the takeoff so the bird already counts as answering while it climbs; it is
        // taken back below if the takeoff doesn't start.
        b.flightPurpose = FlightPurpose.ToDrill;
        b.flightRemaining = 10f;
        Prepare(fromGround: true);
        float height;
        if (d <= Mathf.Max(w + 0.5f, b.drillGroundLowFlightMaximumDistance))
        {
            height = Mathf.Clamp(approachHeight, 0.65f, 1.3f);
        }
        else
        {
            // Overrides what Prepare chose for a ground start. With the flag off, UpdateTarget
            // holds the high cruiseY instead of clamping the height to 1.3 above the ground.
            startedFromGround = false;
            approachHeight = Mathf.Max(b.area.MinimumFlightHeight, 2.2f);
            cruiseY = approachHeight + b.GetGroundY(p);
            height = approachHeight;
        }
        if (!b.BeginTakeoffCore(now, direction, false, height)) b.flightPurpose = FlightPurpose.Normal;
    }

    private float HorizontalDistanceToLamp()
    {
        // Height is left out, so a lamp on a raised spot is as near as one on the ground below it.
        var p = bird.Transform.Position;
        float dx = signalPosition.x - p.x, dz = signalPosition.z - p.z;
        return Mathf.Sqrt(dx * dx + dz * dz);
    }

    internal void Prepare(bool fromGround)
    {
        var b = bird;
        float theta = b.random.Range(0f, 360f) * Mathf.Deg2Rad;
        float rho = b.random.Range(0.65f, 1.25f);
        // A random point on a ring 0.65 to 1.25 units around the lamp. It is drawn once per
        // answer, so the aim stays steady while birds head for different points.
        approachOffset = new Vector3(rho * Mathf.Sin(theta), 0f, rho * Mathf.Cos(theta));
        startedFromGround = fromGround;
        var p = b.Transform.Position;
        float g = b.GetGroundY(p);
        if (fromGround)
        {
            var range = b.drillGroundFlightHeightRange;
            float lo = Mathf.Max(Mathf.Min(range.x, range.y), 0.55f);
            float hi = Mathf.Max(lo, Mathf.Max(range.x, range.y));
            approachHeight = b.random.Range(lo, hi);
            cruiseY = g + approachHeight;
        }
        else
        {
            // From the air the bird keeps its present height unless that is too low: with a radius
            // of 0.2 the clearance is 0.44, so 0.55 above the ground applies.
            cruiseY = Mathf.Max(p.y, g + Mathf.Max(2.2f * b.birdObstacleRadius, 0.55f));
            approachHeight = Mathf.Max(cruiseY - g, 0.55f);
        }
        wallReboundUntil = wallReboundCooldownUntil = 0f;
        wallReboundObstacleId = 0;
        // Allows for flying at 80% speed plus 5 seconds, and at least 8. At a flySpeed of 5, a
        // lamp 20 away gives 20 / 4 + 5 = 10 seconds, while one 4 away gives 6 and is raised to 8.
        travelTimer = Mathf.Max(HorizontalDistanceToLamp() / Mathf.Max(0.8f * b.flySpeed, 2f) + 5f, 8f);
    }

    /// <summary>The drill flight from the air, at once.</summary>
    internal bool StartPreparedFlight()
    {
        // Expects Prepare to have run, since the target is built from its offset and height.
        // Without an area it changes nothing and returns false.
        var b = bird;
        if (!EngineObject.Exists(b.area)) return false;
        b.flightPhase = FlightPhase.Flap;
        b.currentHorizontalSpeed = Mathf.Max(b.currentHorizontalSpeed, 0.9f * b.flySpeed);
        b.phaseTimer = 8f;
        b.flightRemaining = 10f;
        b.state = BirdState.Flight;
        b.flightPurpose = FlightPurpose.ToDrill;
        travelTimer = Mathf.Max(travelTimer, 8f);
        b.currentVerticalSpeed = Mathf.Clamp(b.currentVerticalSpeed, -0.4f, 0.4f);
        b.smoothedAirSteering = b.VisualForwardHorizontal;
        b.hasNavigationTarget = true;
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
        UpdateTarget();
        return true;
    }

    /// <summary>A coop exit that was the first leg of the answer ends outside: the flight to the lamp follows.</summary>
    internal bool ContinueAfterCoopExit()
    {
        Prepare(fromGround: false);
        return StartPreparedFlight();
    }

    /// <summary>A takeoff towards the lamp turns into the drill flight.</summary>
    internal void EnterFlightAfterTakeoff()
    {
        var b = bird;
        b.state = BirdState.Flight;
        b.flightPhase = FlightPhase.Flap;
        // One flap phase is set to last as long as the travel limit.
        b.phaseTimer = travelTimer;
        UpdateTarget();
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: false);
    }

    private void UpdateTarget()
    {
        var b = bird;
        if (!EngineObject.Exists(b.area)) return;
        // The offset point is pulled back into the area, so a lamp beyond the edge draws the bird
        // to the nearest allowed place.
        var p = b.area.ClampHorizontal(signalPosition + approachOffset);
        float gy = b.area.GetGroundHeight(p);
        float floor = gy + Mathf.Max(2f * b.birdObstacleRadius, 0.5f);
        float height;
        if (startedFromGround)
        {
            // A hop follows the ground under the target, and body clearance wins over the drawn
            // height. With ground at 1, radius 0.3 and height 0.55, the drawn 1.55 gives way to
            // the floor of 1.6.
            cruiseY = Mathf.Max(floor, gy + Mathf.Clamp(approachHeight, 0.55f, 1.3f));
            height = cruiseY;
        }
        else
        {
            height = Mathf.Max(floor, cruiseY);
        }
        b.navigationTarget = new Vector3(p.x, height, p.z);
        b.hasNavigationTarget = true;
    }

    // ---- the flight ----

    internal void UpdateFlight(float deltaTime, float now)
    {
        var b = bird;
        if (!EngineObject.Exists(b.area))
        {
            ResumeNormalFlight(now);
            return;
        }
        // A rebound replaces the whole step, so the lamp target isn't steered for and the travel
        // time isn't used up until it ends.
        if (now < wallReboundUntil)
        {
            UpdateWallRebound(deltaTime, now);
            return;
        }
        travelTimer -= deltaTime;
        UpdateTarget();
        float vy = b.GetVerticalSpeedToTarget(b.navigationTarget.y, Mathf.Max(b.cruiseMaximumClimbSpeed, 2f), Mathf.Max(b.cruiseMaximumDescentSpeed, 1.8f));
        bool reached = b.MoveAirTowards(b.navigationTarget, 1.18f * b.flySpeed, vy, 1.45f * b.airTurnSpeed * b.turnMultiplier,
            Mathf.Clamp(-5.5f * vy, -8f, 4f), deltaTime, 0.95f, allowBank: true, useAvoidance: false);
        // Checked again after the move: a bird that is no longer in a drill flight must not be
        // sent into a lamp landing on top of its new state.
        if (b.state != BirdState.Flight || b.flightPurpose != FlightPurpose.ToDrill) return;
        if (reached || travelTimer <= 0f) LandNearLamp(now);
    }

    private void LandNearLamp(float now)
    {
        var b = bird;
        // Points from the lamp towards the bird, so the landing search favours the side it came
        // from. The spot is sought 1 to 2.8 units from the lamp, with a regular landing as the
        // fallback.
        var away = FlattenOr(b.Transform.Position - signalPosition, b.VisualForwardHorizontal);
        // the answer is over once the bird comes down; the next session may call it again
        b.flightPurpose = FlightPurpose.Normal;
        if (b.area!.TryFindGroundTarget(ref b.random, b, signalPosition, 1f, 2.8f, away, 0.8f, out var spot))
            b.BeginLanding(spot, b.GetFlatVisualRotation(), now, false, false, true, false);
        else
            b.BeginRegularLanding(now);
    }

    private void ResumeNormalFlight(float now)
    {
        var b = bird;
        // With no area left there is no target to compute, so the answer is dropped and the bird
        // goes back to ordinary flapping for 8 to 14 seconds.
        b.flightPurpose = FlightPurpose.Normal;
        b.flightRemaining = b.random.Range(8f, 14f);
        b.PrepareFlightVariety(now);
        b.currentHorizontalSpeed = Mathf.Max(b.currentHorizontalSpeed, 0.55f * b.flySpeed);
        b.BeginFlap(b.Range(b.normalFlapTimeRange), forceAnimation: true, initial: false);
    }

    // ---- the wall rebound ----

    /// <summary>
    /// A drill flight that hits a steep wall is pushed straight back from it for a moment. True with the
    /// short first step away when a rebound starts; a floor or ceiling hit, or one inside the cooldown, starts none.
    /// </summary>
    internal bool TryBeginWallRebound(Vector3 position, Vector3 movement, RaycastHit hit, out Vector3 end)
    {
        var b = bird;
        end = position;
        float now = b.frameNow;
        // For a unit normal, 0.68 is about 43 degrees off the horizontal: surfaces leaning further
        // than that from upright count as floor or ceiling.
        if (now < wallReboundCooldownUntil || !hit.Normal.IsFinite || Mathf.Abs(hit.Normal.y) >= 0.68f) return false;
        var n = new Vector3(hit.Normal.x, 0f, hit.Normal.z);
        // A normal with almost no horizontal part gives no direction to push, so the reverse of
        // the movement is used. If that is empty too, as in a purely vertical move, no rebound
        // starts.
        if (n.SqrMagnitude <= 0.0001f) n = new Vector3(-movement.x, 0f, -movement.z);
        if (!n.IsFinite || n.SqrMagnitude <= 1e-8f) return false;
        n = n.Normalized;
        float k = Mathf.Max(b.drillWallReboundDistance, 1.05f);
        wallReboundTarget = position + k * n;
        wallReboundUntil = now + Mathf.Max(b.drillWallReboundDuration, 0.15f);
        // The cooldown starts when the rebound ends, not at the hit. A duration of 0.3 blocks a
        // new rebound until 0.85 seconds after this one began.
        wallReboundCooldownUntil = wallReboundUntil + 0.55f;
        wallReboundObstacleId = EngineObject.Exists(hit.Collider) ? hit.Collider.InstanceId : 0;
        b.airRouteLastObstacleNormal = hit.Normal;
        b.airRouteLastObstacleInstanceId = wallReboundObstacleId;
        b.airRouteLastObstacleMemoryUntil = now + Mathf.Max(b.airRouteObstacleMemoryTime, 1.5f);
        RaiseRerouteTimers();
        // The first step is 45% of the blocked movement, between 0.04 and 0.14 units. A movement
        // of 0.2 gives 0.09; one of 0.5 would give 0.225 and is cut to 0.14.
        end = position + n * Mathf.Min(Mathf.Max(0.45f * movement.Magnitude, 0.04f), Mathf.Min(0.22f * k, 0.14f));
        return true;
    }

    internal bool IsRebounding(float now) => now < wallReboundUntil;

    private void RaiseRerouteTimers()
    {
        var b = bird;
        // Lifts both counters to at least their reroute delays, as if the bird had already been
        // blocked that long; larger values are kept.
        b.airRouteNoProgressTime = Mathf.Max(b.airRouteNoProgressTime, Mathf.Max(b.airRouteNoProgressRerouteDelay, 0.45f));
        b.airRouteBlockedTime = Mathf.Max(b.airRouteBlockedTime, Mathf.Max(b.airRouteBlockedRerouteDelay, 0.22f));
    }

    private void UpdateWallRebound(float deltaTime, float now)
    {
        var b = bird;
        var p = b.Transform.Position;
        float c = (wallReboundTarget - p).Magnitude;
        // Returning here within 0.1 units also keeps the division by c below away from zero. Old
        // probe times and the detour are dropped because they were worked out before the push.
        if (c <= 0.1f || now >= wallReboundUntil)
        {
            wallReboundUntil = 0f;
            b.airRouteNextObstacleProbeTime = 0f;
            b.airRouteDetourUntil = 0f;
            b.airRouteNextFinalCorridorProbeTime = 0f;
            b.airRouteDetourActive = false;
            RaiseRerouteTimers();
            UpdateTarget();
            return;
        }
        // Capped by the remaining distance so the bird can't overshoot. With a flySpeed of 5 the
        // speed is 2.8, or 0.056 units in a 0.02 second step.
        float step = Mathf.Min(c, Mathf.Max(deltaTime, 0f) * Mathf.Max(0.48f * b.flySpeed, 2.8f));
        var move = (wallReboundTarget - p) / c * step;
        // The push still passes through obstacle handling and the area limit, so backing off one
        // wall doesn't carry the bird through another.
        var next = b.area!.ClampHorizontal(b.ResolveBirdObstacleMovement(p, move, airborne: true));
        var travel = new Vector3(next.x - p.x, 0f, next.z - p.z);
        var rotation = travel.SqrMagnitude > 0.0001f
            ? b.CalculateRootRotationTowards(travel, 0f, Mathf.Max(1.25f * b.airTurnSpeed, 420f), 0f, deltaTime)
            : b.Transform.Rotation;
        // Speeds are taken from the distance actually covered after obstacles, and the floor
        // avoids dividing by zero on an empty step.
        float dt = Mathf.Max(deltaTime, 0.0001f);
        b.currentHorizontalSpeed = travel.Magnitude / dt;
        b.currentVerticalSpeed = (next.y - p.y) / dt;
        b.Transform.SetPositionAndRotation(next, rotation);
    }

    // ---- the walk to a near lamp ----

    private void BeginGroundApproach(float now)
    {
        var b = bird;
        b.ReleaseNeedReservation(now, applyRetryDelay: true);
        b.constructedIndoorDrillWalkActive = false;
        groundApproachActive = true;
        groundRetargetTime = 0f;
        b.flightPurpose = FlightPurpose.Normal;
        b.currentVerticalSpeed = 0f;
        // A limit for the whole walk; choosing new targets along the way doesn't extend it.
        groundApproachUntil = now + 8f;
        if (TryFindWalkTarget(out var target))
        {
            b.navigationTarget = target;
            b.hasNavigationTarget = true;
            b.state = BirdState.GroundWalk;
            b.stateTimer = 8f;
            b.PlayWalkAnimation(true);
            return;
        }
        groundApproachActive = false;
        b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
    }

    private bool TryFindWalkTarget(out Vector3 result)
    {
        var b = bird;
        var p = b.Transform.Position;
        result = p;
        if (!EngineObject.Exists(b.area)) return false;
        float d = HorizontalDistanceToLamp();
        // Being close enough is reported as no target. Both callers then drop the approach and let
        // the bird rest.
        if (d <= ArrivalDistance) return false;
        var dir = FlattenOr(signalPosition - p, b.VisualForwardHorizontal);
        if (b.constructedIndoorMode && !b.birdInsideCoop) return b.TryFindConstructedIndoorWalkTarget(dir, true, out result);
        // Each leg stops about 1.25 short of the lamp and is at most 5.5 long: a lamp 4 away gives
        // 2.75, 10 away gives 5.5, and 2 away is raised to 1.4.
        float m = Mathf.Clamp(d - 1.25f, 1.4f, 5.5f);
        return b.IsStandingOnBirdGroundLayer()
            ? b.TryFindConnectedBirdGroundWalkTarget(dir, Mathf.Min(m, 1.4f), m, out result)
            : b.area.TryFindGroundTarget(ref b.random, b, p, Mathf.Min(m, 1.2f), m, dir, 0f, out result);
    }

    /// <summary>The ground walk while the approach or the enclosure walk runs: true when it took the step.</summary>
    internal bool UpdateGroundWalk(float deltaTime, float now) =>
        bird.constructedIndoorDrillWalkActive ? UpdateEnclosureWalk(deltaTime, now) : UpdateGroundApproach(deltaTime, now);

    private bool UpdateGroundApproach(float deltaTime, float now)
    {
        // False tells the caller that no step was taken here, leaving the bird's ordinary walk to
        // it.
        if (!groundApproachActive) return false;
        var b = bird;
        if (HorizontalDistanceToLamp() <= ArrivalDistance || now >= groundApproachUntil)
        {
            groundApproachActive = false;
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: false);
            return true;
        }
        // A new target is sought every 0.35 seconds, or at once after a leg ends, so the walk
        // keeps up with a lamp that has moved.
        if (now >= groundRetargetTime || !b.hasNavigationTarget)
        {
            if (!TryFindWalkTarget(out var target))
            {
                groundApproachActive = false;
                b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
                return true;
            }
            b.navigationTarget = target;
            b.hasNavigationTarget = true;
            groundRetargetTime = now + 0.35f;
        }
        b.stateTimer -= deltaTime;
        bool arrived = b.MoveGroundTowards(b.navigationTarget, 1.25f * b.walkSpeed, b.groundTurnSpeed * b.turnMultiplier, deltaTime, respectAreaBoundary: true);
        // The move may have put the bird in another state; the step still counts as taken, but the
        // walk must not overwrite that state with rest.
        if (b.state != BirdState.GroundWalk) return true;
        // Reaching a target ends one leg, not the answer. The next step picks a new leg, and the
        // state timer gets at least 0.8 seconds so it doesn't expire first.
        if (arrived && groundApproachActive)
        {
            groundRetargetTime = 0f;
            b.stateTimer = Mathf.Max(b.stateTimer, 0.8f);
        }
        else if (arrived || b.stateTimer <= 0f)
        {
            DropAnswers();
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: false);
        }
        return true;
    }

    // ---- the walk towards the lamp inside a player-built enclosure ----

    private void BeginEnclosureWalk(float now)
    {
        var b = bird;
        var dir = FlattenOr(signalPosition - b.Transform.Position, b.VisualForwardHorizontal);
        // Nothing but the enclosure's own search is used here, so a bird with no indoor path
        // towards the lamp rests where it stands rather than taking off.
        if (!b.TryFindConstructedIndoorWalkTarget(dir, true, out var target))
        {
            b.constructedIndoorDrillWalkActive = false;
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }
        b.navigationTarget = target;
        b.state = BirdState.GroundWalk;
        b.flightPurpose = FlightPurpose.Normal;
        b.constructedIndoorDrillWalkActive = true;
        b.constructedIndoorDrillRetargetTime = now + 0.65f;
        b.hasNavigationTarget = true;
        // Limits the whole indoor walk; later changes of target don't renew it.
        b.stateTimer = b.random.Range(2.2f, 4.2f);
        b.currentVerticalSpeed = 0f;
        b.PlayWalkAnimation(true);
    }

    private bool UpdateEnclosureWalk(float deltaTime, float now)
    {
        var b = bird;
        // Outside indoor mode the walk is dropped and false hands the step back to the caller.
        if (!b.constructedIndoorMode)
        {
            b.constructedIndoorDrillWalkActive = false;
            return false;
        }
        if (now >= b.constructedIndoorDrillRetargetTime)
        {
            var dir = FlattenOr(signalPosition - b.Transform.Position, b.VisualForwardHorizontal);
            // A failed search keeps the present target, so the bird goes on walking until it
            // arrives or its time runs out.
            if (b.TryFindConstructedIndoorWalkTarget(dir, true, out var target)) b.navigationTarget = target;
            b.constructedIndoorDrillRetargetTime = now + 0.75f;
        }
        b.stateTimer -= deltaTime;
        bool arrived = b.MoveGroundTowards(b.navigationTarget, Mathf.Max(b.constructedIndoorDrillWalkSpeedMultiplier, 0.7f) * b.walkSpeed,
            b.groundTurnSpeed * b.turnMultiplier, deltaTime, respectAreaBoundary: true);
        if (b.state != BirdState.GroundWalk) return true;
        // Unlike the open ground approach, arriving once ends the answer here, even if the lamp is
        // still some way off.
        if (arrived || b.stateTimer <= 0f)
        {
            DropAnswers();
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: false);
        }
        return true;
    }
}
