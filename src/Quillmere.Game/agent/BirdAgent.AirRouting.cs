/*
 * Decides which point a flying bird steers at in each step: the target it was asked for, or a
 * detour point that stands in for it for a while. MoveAirTowards calls
 * PrepareProfessionalAirRouteTarget, which keeps two timers, one for lack of progress and one for
 * a blocked corridor; either reaching its limit starts a detour search. A detour stays in force
 * until it is reached or its time runs out, and a search that finds nothing counts towards giving
 * the target up. The airRoute fields carry this between steps, and the side and normal of the last
 * obstacle outlive a change of target for a few seconds. ChooseNewAirWaypoint sets the cruise
 * target and restarts the watch for it.
 */
using System.Runtime.CompilerServices;
using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// Obstacle-aware routing for flying birds: a progress watch on the requested target, periodic probes of
// the straight corridor, detours around or over what blocks it, giving up a target that keeps failing,
// and the cruise waypoint choice that uses the same corridor tests.
public sealed partial class BirdAgent
{
    // ---- tuning ----

    public Vector2 airRouteDetourDistanceRange = new(2.8f, 5.2f);
    public float airRouteDirectProbeDistance = 5.5f;
    /// <summary>
    /// Clamped to 2 to 8 where it is read. The count it limits goes up for each detour built as
    /// well as for each failed search, but is compared only after a failure: with 5, four detours
    /// and then one failed search give the target up.
    /// </summary>
    public int airRouteMaximumRetries = 5;
    public float airRouteWallClearance = 0.7f;
    /// <summary>
    /// Sideways limit of a detour, raised to at least 5 and to 1 more than the shortest detour.
    /// With 4 added it also caps how far the way on is probed once a detour is reached.
    /// </summary>
    public float airRouteMaximumWallFollowDistance = 12f;
    public float airRouteObstacleBodyClearance = 0.52f;
    public float airRouteOverObstacleClearance = 0.62f;
    /// <summary>
    /// A wall that needs a higher rise than this is passed at the side instead; values under 1.2
    /// count as 1.2.
    /// </summary>
    public float airRouteMaximumOverClimb = 3.6f;
    public float airRouteOpeningProbeStep = 1.25f;
    /// <summary>
    /// Columns tried on each side, clamped to 2 to 7. Each column has up to three heights, so 5
    /// gives at most 30 candidates over both sides.
    /// </summary>
    public int airRouteOpeningProbeSteps = 5;
    public float airRouteObstacleMemoryTime = 3.2f;

    // cruise waypoints
    public Vector2 flapWaypointDistance = new(16f, 30f);
    /// <summary>
    /// Both distance ranges may be given in either order, as the smaller and larger parts are
    /// sorted out where they are read.
    /// </summary>
    public Vector2 glideWaypointDistance = new(14f, 24f);
    public float flapWaypointYaw = 32f;
    public float glideWaypointYaw = 12f;
    public float flapHeightVariation = 2.2f;
    public float glideHeightVariation = 0.45f;

    // ---- runtime: the route watch ----

    internal Vector3 airRouteSamplePosition;
    /// <summary>
    /// Distance to the requested target at the last sample; the next sample is judged against it,
    /// so it must be renewed together with the sample position.
    /// </summary>
    internal float airRouteSampleDistance;
    /// <summary>
    /// Goes back to zero only in ResetProfessionalAirRouteWatch, so a detour that was reached with
    /// a clear way on still counts against the same target.
    /// </summary>
    internal int airRouteRetryCount;
    /// <summary>
    /// +1 or -1 along Cross(Up, normal) of the obstacle, 0 for no side. The sign means something
    /// only together with that obstacle's normal.
    /// </summary>
    internal int airRouteLastSide;
    /// <summary>
    /// Stands in for a hit's normal when a search starts without a collider, and gives
    /// GiveUpAirTarget the wall to turn along.
    /// </summary>
    internal Vector3 airRouteLastObstacleNormal;
    internal int airRouteLastObstacleInstanceId;
    internal float airRouteLastObstacleMemoryUntil;
    internal float airRouteNextFinalCorridorProbeTime;

    /// <summary>Detours built, for the benchmarks.</summary>
    internal static long airDetourBuildCount;
    internal static long airWaypointSearchCount;
    public static long AirDetourBuildCount => airDetourBuildCount;
    public static long AirWaypointSearchCount => airWaypointSearchCount;

    /// <summary>
    /// The largest of four values, so a big bird keeps further off: with the default tuning 0.7
    /// holds until the bird's radius passes about 0.23, from where three radii take over.
    /// </summary>
    private float WallClearance => Mathf.Max(Mathf.Max(airRouteWallClearance, 0.35f), Mathf.Max(airRouteObstacleBodyClearance, 3f * birdObstacleRadius));
    /// <summary>
    /// The floors here and below let a bird still change height towards a detour when its cruise
    /// speeds are tuned near zero.
    /// </summary>
    private float ClimbLimit => Mathf.Max(cruiseMaximumClimbSpeed, 2.2f);
    private float DescentLimit => Mathf.Max(cruiseMaximumDescentSpeed, 2f);

    // asked twice in every flying step, a few of the bird's own fields: inlined into both places
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ShouldUseProfessionalAirRouting() =>
        initialized && !dead && EngineObject.Exists(area) && useBirdLayerNavigation
        && state is BirdState.GatheringFlipShow or BirdState.DonekSpecial or BirdState.TakingOff or BirdState.Flight
            or BirdState.LandingApproach or BirdState.LandingFinal or BirdState.GroundRelease;

    /// <summary>
    /// Starts the watch afresh for a target: timers, retries and detour go, and the first obstacle
    /// probe is due at once, while the first progress sample waits one interval because it needs a
    /// distance flown to judge.
    /// </summary>
    public void ResetProfessionalAirRouteWatch(Vector3 requestedTarget)
    {
        float now = frameNow;
        var p = Transform.Position;
        airRouteWatchInitialized = true;
        airRouteRequestedTarget = requestedTarget;
        airRouteSamplePosition = p;
        airRouteSampleDistance = Vector3.Distance(p, requestedTarget);
        airRouteNoProgressTime = 0f;
        airRouteBlockedTime = 0f;
        airRouteNextProgressSampleTime = now + Mathf.Max(airRouteProgressSampleInterval, 0.12f);
        airRouteDetourActive = false;
        airRouteDetourTarget = p;
        airRouteDetourUntil = 0f;
        airRouteRetryCount = 0;
        airRouteNextObstacleProbeTime = now;
        airRouteNextFinalCorridorProbeTime = now;
        airRouteFinalCorridorClearCached = false;
        // The remembered side survives a new target while its time lasts, so a bird still at the
        // same wall goes on round it the same way instead of turning back.
        if (now >= airRouteLastObstacleMemoryUntil)
        {
            airRouteLastSide = 0;
            airRouteLastObstacleInstanceId = 0;
            airRouteLastObstacleNormal = Vector3.Zero;
        }
    }

    /// <summary>Drops the watch and any detour (a hover recovery or a new kind of flight).</summary>
    internal void ClearAirRouteWatch()
    {
        // With this flag down the next routed step runs the full reset, which is why the retry
        // count and the sample need no clearing here.
        airRouteWatchInitialized = false;
        airRouteDetourActive = false;
        airRouteNoProgressTime = 0f;
        airRouteBlockedTime = 0f;
    }

    /// <summary>
    /// Returns the point to steer at and changes desiredVerticalSpeed only when that point is a
    /// detour. The caller still measures its reach against the requested target, so arriving at a
    /// detour does not end the flight.
    /// </summary>
    public Vector3 PrepareProfessionalAirRouteTarget(in Vector3 requestedTarget, float deltaTime, ref float desiredVerticalSpeed)
    {
        if (!ShouldUseProfessionalAirRouting())
        {
            // The detour flag has to fall as well: MoveAirTowards leaves out its local obstacle
            // steering while it is up, and a stale one would keep that off in a state without
            // routing.
            airRouteWatchInitialized = false;
            airRouteDetourActive = false;
            return requestedTarget;
        }
        float now = frameNow;
        bool drill = flightPurpose == FlightPurpose.ToDrill;
        // The jump is measured from the last step's request, not from where the watch began, so a
        // target drifting 1 unit a step keeps its timers however far it goes, while a leap of more
        // than 2.25 (5 for a drill) starts over.
        float jump = drill ? 5f : 2.25f;
        if (!airRouteWatchInitialized || Vector3.SqrDistance(requestedTarget, airRouteRequestedTarget) > jump * jump)
            ResetProfessionalAirRouteWatch(requestedTarget);
        else
            airRouteRequestedTarget = requestedTarget;

        // Most steps have no sample or probe due and either fly on along a detour or have nothing to act on: they
        // need neither the distance to the target nor the probe's hit, which the rest keeps out of this frame.
        if (answerQuietRouteStepsEarly && !(now >= airRouteNextProgressSampleTime) && !(now >= airRouteNextObstacleProbeTime))
        {
            if (!airRouteDetourActive)
            {
                // No probe ran in this step, hence false; the timers can still be at their limit,
                // for example when ChooseNewAirWaypoint has just raised the blocked time, and then
                // the full watch must run.
                if (!IsAirRerouteDue(drill, false)) return requestedTarget;
            }
            else if (!(now >= airRouteDetourUntil) && !(Vector3.SqrDistance(Transform.Position, airRouteDetourTarget) <= 0.58f * 0.58f))
            {
                // Worked out again on each step, since the height still to go shrinks and the
                // climb also changes the bird's current speeds.
                desiredVerticalSpeed = DetourVerticalSpeed(airRouteDetourTarget, deltaTime);
                return airRouteDetourTarget;
            }
        }
        return PrepareAirRouteTargetAfterWatch(requestedTarget, deltaTime, ref desiredVerticalSpeed, now, drill);
    }

    /// <summary>Off, every routed step takes the whole watch (the tests compare the two).</summary>
    internal static bool answerQuietRouteStepsEarly = true;

    /// <summary>Whether the route watch's counters call for a detour now (after any sample and probe of this step).</summary>
    private bool IsAirRerouteDue(bool drill, bool probedBlock)
    {
        // On a drill flight one blocked probe is enough, without waiting for the blocked time to
        // add up.
        if (drill && probedBlock) return true;
        // A drill's limits are held within 0.18 to 0.3 blocked and 0.4 to 0.58 without progress,
        // whatever the tuning; other flights have only the lower bounds 0.2 and 0.45.
        float blockedLimit = drill ? Mathf.Min(Mathf.Max(airRouteBlockedRerouteDelay, 0.18f), 0.3f) : Mathf.Max(airRouteBlockedRerouteDelay, 0.2f);
        float stuckLimit = drill ? Mathf.Min(Mathf.Max(airRouteNoProgressRerouteDelay, 0.4f), 0.58f) : Mathf.Max(airRouteNoProgressRerouteDelay, 0.45f);
        return airRouteBlockedTime >= blockedLimit || airRouteNoProgressTime >= stuckLimit;
    }

    /// <summary>
    /// The order matters: sample and probe first bring the timers up to date, then an active detour
    /// is ended or followed, and only then is a new one considered, so a detour that has just
    /// failed can be replaced in the same step.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Vector3 PrepareAirRouteTargetAfterWatch(in Vector3 requestedTarget, float deltaTime, ref float desiredVerticalSpeed, float now, bool drill)
    {
        var p = Transform.Position;
        float interval = Mathf.Max(airRouteProgressSampleInterval, 0.12f);
        // Reduced work stretches the interval but never past 0.85, so a stuck bird is still
        // noticed. The time added per sample grows with it, which keeps the timers near real time.
        if (ShouldReduceOffscreenWork(hasPlayerCached, cachedPlayerPosition))
            interval = Mathf.Min(interval * Mathf.Max(offscreenPhysicsIntervalMultiplier, 1f), 0.85f);
        float d = Vector3.Distance(p, requestedTarget);

        if (now >= airRouteNextProgressSampleTime)
        {
            float moved = Vector3.Distance(p, airRouteSamplePosition);
            // Progress is 0.1 closer, or a real move of 0.38 that loses no more than 0.06. From 10
            // to 9.95 counts after flying 0.4, as along a wall, but not after flying 0.2, as when
            // jittering on the spot.
            bool progress = d <= airRouteSampleDistance - 0.1f || (moved >= 0.38f && d <= airRouteSampleDistance + 0.06f);
            // A good sample takes off half as much again as a bad one adds, so two good ones wipe
            // out three bad ones, yet a single good one does not clear a long stall.
            airRouteNoProgressTime = progress ? Mathf.Max(airRouteNoProgressTime - 1.5f * interval, 0f) : airRouteNoProgressTime + interval;
            airRouteSamplePosition = p;
            airRouteSampleDistance = d;
            airRouteNextProgressSampleTime = now + interval;
        }

        bool probedBlock = false;
        RaycastHit probeHit = default;
        if (now >= airRouteNextObstacleProbeTime)
        {
            // Both the wait to the next probe and the time one blocked probe adds. At the shortest
            // interval it is 0.14, so the smallest ordinary limit of 0.2 takes two blocked probes.
            float b = Mathf.Clamp(interval, 0.14f, 0.3f);
            if (TryGetProfessionalAirRouteBlock(requestedTarget, out probeHit))
            {
                probedBlock = true;
                airRouteBlockedTime += b;
                airRouteLastObstacleNormal = probeHit.Normal;
            }
            else
            {
                // Falls faster than it rises, so a branch brushed now and then does not add up to
                // a detour.
                airRouteBlockedTime = Mathf.Max(airRouteBlockedTime - 2.2f * b, 0f);
            }
            airRouteNextObstacleProbeTime = now + b;
        }

        if (airRouteDetourActive)
        {
            bool reached = Vector3.SqrDistance(p, airRouteDetourTarget) <= 0.58f * 0.58f;
            if (reached || now >= airRouteDetourUntil)
            {
                airRouteDetourActive = false;
                // Reaching the point is only half of it: the way on to the real target must be
                // open too, tested up to 16 units with the default tuning.
                if (reached && IsProfessionalAirCorridorClear(p, requestedTarget, Mathf.Min(d, Mathf.Max(airRouteMaximumWallFollowDistance + 4f, 10f))))
                {
                    airRouteSamplePosition = p;
                    airRouteSampleDistance = d;
                    airRouteNoProgressTime = 0f;
                    airRouteBlockedTime = 0f;
                }
                else if (reached)
                {
                    // Still blocked from here: both timers are lifted to at least the limits
                    // IsAirRerouteDue uses, so the search below runs in this same step rather than
                    // after another wait.
                    airRouteNoProgressTime = Mathf.Max(airRouteNoProgressTime, Mathf.Max(airRouteNoProgressRerouteDelay, 0.45f));
                    airRouteBlockedTime = Mathf.Max(airRouteBlockedTime, Mathf.Max(airRouteBlockedRerouteDelay, 0.22f));
                    airRouteNextObstacleProbeTime = now;
                }
                else
                {
                    // Timed out on the way: 0.95 of the delay stays just under the limit of an
                    // ordinary flight, so the bird gets a short straight try, and one more bad
                    // sample or the probe due on the next step decides.
                    airRouteNoProgressTime = Mathf.Max(airRouteNoProgressTime, airRouteNoProgressRerouteDelay * 0.95f);
                    airRouteNextObstacleProbeTime = now;
                }
            }
            else
            {
                desiredVerticalSpeed = DetourVerticalSpeed(airRouteDetourTarget, deltaTime);
                return airRouteDetourTarget;
            }
        }

        if (!IsAirRerouteDue(drill, probedBlock)) return requestedTarget;

        RaycastHit blocking;
        // Stuck without a fresh block: cast now so the search knows the collider. The answer is
        // not needed, as a miss leaves the hit without a collider and the search then looks for a
        // way through the open.
        if (probedBlock) blocking = probeHit;
        else TryGetProfessionalAirRouteBlock(requestedTarget, out blocking);

        if (TryBuildProfessionalAirDetour(requestedTarget, blocking, out var detour))
        {
            airRouteDetourActive = true;
            airRouteDetourTarget = detour;
            airRouteSamplePosition = p;
            airRouteNoProgressTime = 0f;
            airRouteBlockedTime = 0f;
            airRouteRetryCount++;
            // Time allowed is the slower of travel and climb plus 0.65, held to 1 to 4 seconds. A
            // level detour 4 units away at the floor speed of 4.2 takes 0.95, so 1.6 seconds.
            float travel = Vector3.Distance(p, detour) / Mathf.Max(flySpeed * 0.82f, 4.2f);
            float climb = MathF.Abs(detour.y - p.y) / Mathf.Max(cruiseMaximumClimbSpeed * 3.8f, 12f);
            airRouteDetourUntil = now + Mathf.Clamp(Mathf.Max(travel, climb) + 0.65f, 1f, 4f);
            airRouteSampleDistance = d;
            desiredVerticalSpeed = DetourVerticalSpeed(detour, deltaTime);
            return detour;
        }

        // Only a drill flight tries the short escapes once the full search has failed; they need
        // less room, as their points lie close to the bird.
        if (drill && TryBuildEmergencyWallEscape(requestedTarget, blocking, out var escape))
        {
            airRouteDetourActive = true;
            airRouteDetourTarget = escape;
            airRouteDetourUntil = now + 1.8f;
            airRouteRetryCount++;
            airRouteNoProgressTime = 0f;
            airRouteBlockedTime = 0f;
            airRouteSamplePosition = p;
            airRouteSampleDistance = d;
            desiredVerticalSpeed = GetVerticalSpeedToTarget(escape.y, ClimbLimit, DescentLimit);
            return escape;
        }

        // A failed search clears the timers, so the next search, which may cast many probes, waits
        // until they have filled again instead of running on every step.
        airRouteRetryCount++;
        airRouteNoProgressTime = 0f;
        airRouteBlockedTime = 0f;
        if (airRouteRetryCount < Math.Clamp(airRouteMaximumRetries, 2, 8)) return requestedTarget;
        return GiveUpAirTarget(requestedTarget, now);
    }

    /// <summary>The vertical speed towards a detour point: nearly straight up over a wall, gentle otherwise.</summary>
    // asked on every step along a detour, which is nearly always the gentle answer: that is inlined, the climb is called
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float DetourVerticalSpeed(Vector3 point, float deltaTime)
    {
        // Up to 0.35 above the bird the speed follows the height gently, 0.3 giving 0.21; beyond
        // that the hard climb takes over and also changes the bird's current speeds.
        float dy = point.y - Transform.Position.y;
        return dy > 0.35f ? DetourClimbSpeed(dy, deltaTime) : Mathf.Clamp(0.7f * dy, -DescentLimit, ClimbLimit);
    }

    /// <summary>Over a wall: climbs hard and slows down.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private float DetourClimbSpeed(float dy, float deltaTime)
    {
        // Four times the height left, at least 9, and capped at 14 or more: 1 unit gives 9, 3
        // units give 12, and from 3.5 the smallest cap holds.
        float wanted = Mathf.Min(Mathf.Max(cruiseMaximumClimbSpeed * 4.2f, 14f), Mathf.Max(4f * dy, 9f));
        currentVerticalSpeed = MoveTowards(currentVerticalSpeed, wanted, Mathf.Max(verticalAcceleration * 3.5f, 18f) * deltaTime);
        // Forward speed is cut so the bird rises beside the wall before it moves on; at cruise
        // speed it would reach the wall below its top.
        currentHorizontalSpeed = Mathf.Min(currentHorizontalSpeed, Mathf.Max(flySpeed * 0.22f, 0.9f));
        return wanted;
    }

    /// <summary>The target keeps failing: turn along the wall and fly on (a landing or care trip is abandoned first).</summary>
    private Vector3 GiveUpAirTarget(Vector3 requestedTarget, float now)
    {
        // Flattened because a roof's normal points upwards and gives no direction along a wall;
        // what is left is then zero and the random turn below is used.
        var n = new Vector3(airRouteLastObstacleNormal.x, 0f, airRouteLastObstacleNormal.z);
        Vector3 escape;
        if (n.SqrMagnitude > 0.0001f)
        {
            n = n.Normalized;
            int side = airRouteLastSide != 0 ? airRouteLastSide : obstacleAvoidanceSide != 0 ? obstacleAvoidanceSide : (random.Chance(0.5f) ? 1 : -1);
            // Along the wall with 0.7 of the way out added, which heads about 35 degrees off the
            // wall so the bird also gains distance from it.
            escape = Vector3.Cross(Vector3.Up, n) * side + n * 0.7f;
        }
        else
        {
            escape = Quaternion.AngleAxis(random.Chance(0.5f) ? 110f : -110f, Vector3.Up) * VisualForwardHorizontal;
        }
        escape = FlattenOr(escape, -VisualForwardHorizontal);

        // The landing states are checked before the purpose, as a landing has to be abandoned as a
        // whole whatever the trip was for.
        if (state is BirdState.LandingApproach or BirdState.LandingFinal)
        {
            AbandonLandingForCruise(now);
        }
        else
        {
            switch (flightPurpose)
            {
                case FlightPurpose.ToNeed:
                    // The reservation is let go before the purpose changes, with a retry delay, so
                    // that the bird does not head straight back for the same need.
                    ReleaseNeedReservation(now, applyRetryDelay: true);
                    flightPurpose = FlightPurpose.Normal;
                    flightRemaining = random.Range(8f, 14f);
                    PrepareFlightVariety(now);
                    break;
                case FlightPurpose.ToGathering:
                    ClearGatheringContext();
                    flightPurpose = FlightPurpose.Normal;
                    flightRemaining = random.Range(8f, 14f);
                    PrepareFlightVariety(now);
                    break;
                case FlightPurpose.ToDrill:
                    flightPurpose = FlightPurpose.Normal;
                    currentHorizontalSpeed = Mathf.Min(currentHorizontalSpeed, 2.2f);
                    BeginRegularLanding(now);
                    // The landing just begun takes over, so this step gets the bird's own position
                    // as its target and no cruise waypoint is chosen over it.
                    return Transform.Position;
                case FlightPurpose.ShortEscape:
                case FlightPurpose.ToAviary:
                case FlightPurpose.ToCoopFloor:
                    // These flights keep their target. The retry count is not reset, so until the
                    // watch restarts each further failed search comes straight back here.
                    return requestedTarget;
            }
        }
        // An ordinary flight reaches this without a case of its own. Choosing the waypoint also
        // restarts the watch, which sets the retry count back to zero.
        ChooseNewAirWaypoint(false, escape);
        return navigationTarget;
    }

    // ---- corridor tests ----

    public bool TryGetProfessionalAirRouteBlock(Vector3 requestedTarget, out RaycastHit hit)
    {
        hit = default;
        var p = Transform.Position;
        var to = requestedTarget - p;
        float distance = to.Magnitude;
        // Also guards the division below: at the target itself there is no direction to cast
        // along.
        if (distance <= 0.18f) return false;
        float probe = Mathf.Min(distance, Mathf.Max(airRouteDirectProbeDistance, flightPurpose == FlightPurpose.ToDrill ? 8f : 2f));
        var origin = p + Vector3.Up * Mathf.Max(birdObstacleRadius, 0.08f);
        return TryCastBirdObstacle(origin, to / distance, probe, Mathf.Max(birdObstacleRadius * 0.92f, 0.05f), true, out hit);
    }

    /// <summary>
    /// True means clear for the probed length, not for the whole way: with a limit of 5.5, a wall 8
    /// units off goes unseen. Points closer than 0.18 count as clear without a cast.
    /// </summary>
    public bool IsProfessionalAirCorridorClear(Vector3 from, Vector3 to, float maximumProbeDistance)
    {
        var delta = to - from;
        float distance = delta.Magnitude;
        if (distance <= 0.18f) return true;
        var origin = from + Vector3.Up * Mathf.Max(birdObstacleRadius, 0.08f);
        float probe = Mathf.Min(distance, Mathf.Max(maximumProbeDistance, 1f));
        return !TryCastBirdObstacle(origin, delta / distance, probe, Mathf.Max(birdObstacleRadius * 0.9f, 0.05f), true, out _);
    }

    // A detour search tries all its legs from the bird from one start with one radius, and nothing moves while it
    // searches. A leg met at its very start without a normal (such a hit is placed at the start) was never moved on
    // by the sweep: its direction enters only once a parting plane is found. Every other leg from that start meets
    // the same collider the same way, and the filters pass it alike (its point is the start; its normal, the way
    // back, never passes the ground filters' tests), so a bird inside a wall or a roof tries its dozens of legs with
    // one cast. (The flag, detourLegStartMet, lies with the bytes in BirdAgent.Active.cs.)
    private Vector3 detourLegStart;
    private float detourLegRadius;
    internal static long detourLegStartAnswers;

    /// <summary>A new search: what a leg met at its start holds only within one.</summary>
    internal void BeginDetourLegs() => detourLegStartMet = false;

    /// <summary>A probe of a given length along a direction, from a point (the detour scoring's shape of test).</summary>
    internal bool IsRayCorridorClear(Vector3 from, Vector3 direction, float length)
    {
        // A missing direction, or a length that is zero, negative or NaN, leaves nothing to test
        // and counts as clear.
        if (direction.SqrMagnitude <= 0.0001f || !(length > 0f)) return true;
        var origin = from + Vector3.Up * Mathf.Max(birdObstacleRadius, 0.08f);
        float radius = Mathf.Max(birdObstacleRadius * 0.9f, 0.05f);
        if (detourLegStartMet && SameBits(origin, detourLegStart) && SameBits(radius, detourLegRadius))
        {
            detourLegStartAnswers++;
            return false;
        }
        if (!TryCastBirdObstacle(origin, direction.Normalized, length, radius, true, out var hit)) return true;
        // Only a hit at distance zero placed exactly on the start holds for every direction; one
        // further along depends on where the leg points and must not be kept.
        if (answerDetourLegsFromTheirStart && hit.Distance == 0f && SameBits(hit.Point, origin))
        {
            detourLegStartMet = true;
            detourLegStart = origin;
            detourLegRadius = radius;
        }
        return false;
    }

    /// <summary>
    /// The cast goes on past the end by the extra length, so a point right in front of a wall is
    /// refused: 2 units with 0.2 extra tests 2.2.
    /// </summary>
    private bool IsSegmentCorridorClear(Vector3 from, Vector3 to, float extra)
    {
        var delta = to - from;
        float distance = delta.Magnitude;
        return distance <= 0.18f || IsRayCorridorClear(from, delta, distance + extra);
    }

    /// <summary>
    /// Tests six points, from a sixth of the way up to the end itself. A bird that starts inside a
    /// coop gets false at once, since its way out has to cross the interior.
    /// </summary>
    public bool DoesNormalAirSegmentCrossCoopInterior(Vector3 start, Vector3 end)
    {
        if (!EngineObject.Exists(area) || IsActuallyInsideAnyCoop(start)) return false;
        for (int i = 1; i <= 6; i++)
        {
            var point = Vector3.Lerp(start, end, i / 6f);
            var door = area.GetCoopDoorContainingPoint(point);
            if (EngineObject.Exists(door) && door.IsActiveAndEnabled && door.IsPointInsideCoop3D(point, 0.05f)) return true;
        }
        return false;
    }

    // ---- detours ----

    /// <summary>Far more than the rounding of a detour score's few float sums, far less than any of its terms.</summary>
    private const float DetourScoreSlack = 0.001f;


    /// <summary>
    /// Tries a climb over the obstacle, then points beside it on the preferred side and on the
    /// other, then directions turned away from the target. Success records side, normal and
    /// obstacle for the next search; failure leaves them as they were and the detour at the bird.
    /// </summary>
    public bool TryBuildProfessionalAirDetour(Vector3 requestedTarget, RaycastHit blockingHit, out Vector3 detour)
    {
        airDetourBuildCount++;
        BeginDetourLegs();
        float now = frameNow;
        var p = Transform.Position;
        detour = p;
        var f = FlattenOr(requestedTarget - p, VisualForwardHorizontal);
        var collider = blockingHit.Collider;
        int id = collider is null ? 0 : collider.InstanceId;
        var n = collider is null ? airRouteLastObstacleNormal : blockingHit.Normal;
        // Flat, out of the wall; a hit from above or below has no flat part and falls back to
        // straight away from the target. The direction along the wall is built from it, so the
        // sides keep their meaning.
        n = FlattenOr(n, -f);
        var r = FlattenOr(Vector3.Cross(Vector3.Up, n), FlattenOr(Vector3.Cross(Vector3.Up, f), Vector3.Right));

        float least = Mathf.Max(Mathf.Min(airRouteDetourDistanceRange.x, airRouteDetourDistanceRange.y), 1.6f);
        float most = Mathf.Max(Mathf.Max(airRouteMaximumWallFollowDistance, 5f), least + 1f);
        float c = WallClearance;

        int s;
        // The same obstacle within the memory time keeps its side, so repeated searches do not
        // send the bird back and forth before one wall. After a climb the side is 0 and the choice
        // falls through.
        if (collider is not null && id == airRouteLastObstacleInstanceId && now < airRouteLastObstacleMemoryUntil && airRouteLastSide != 0) s = airRouteLastSide;
        else if (obstacleAvoidanceSide != 0) s = obstacleAvoidanceSide;
        else s = random.Chance(0.5f) ? 1 : -1;

        Bounds bounds = collider is not null ? collider.Bounds : new Bounds(blockingHit.Point, Vector3.One);
        float g = GetCachedFlightGroundY(p);
        float bandTop = EngineObject.Exists(area) ? area.MaximumFlightHeight : 16f;

        if (collider is not null)
        {
            // With the box's top at 2, a clearance of 0.62 and a radius of 0.1 the bird must reach
            // 2.72; from a height of 1 that is a rise of 1.72, within the default limit of 3.6.
            float top = bounds.Max.y + Mathf.Max(airRouteOverObstacleClearance, 0.25f) + Mathf.Max(birdObstacleRadius, 0.08f);
            float rise = top - p.y;
            if (top <= g + Mathf.Max(bandTop - 0.25f, 1.2f) && rise > 0.12f && rise <= Mathf.Max(airRouteMaximumOverClimb, 1.2f))
            {
                // The point lies out from the wall at the height of its cleared top, not above it:
                // the bird rises in free air, and the second probe checks that it can then fly
                // forward over the edge.
                var climb = p + n * c;
                climb.y = top;
                float ahead = Mathf.Max(2.2f * c, 1.2f);
                if (IsSegmentCorridorClear(p, climb, 0.18f) && IsRayCorridorClear(climb, f, ahead + 0.12f))
                {
                    detour = climb;
                    airRouteLastObstacleNormal = n;
                    airRouteLastObstacleInstanceId = id;
                    airRouteLastSide = 0;
                    airRouteLastObstacleMemoryUntil = now + Mathf.Max(airRouteObstacleMemoryTime, 1f);
                    return true;
                }
            }
        }

        float step = Mathf.Max(airRouteOpeningProbeStep, 0.65f);
        int k = Math.Clamp(airRouteOpeningProbeSteps, 2, 7);
        var basePoint = p + n * c;
        bool found = false;
        float bestScore = float.NegativeInfinity;
        int bestSide = s;
        var best = p;
        // The other side is looked at only when the preferred one gave no candidate at all, so a
        // poor point there still wins over a good one across.
        for (int pass = 0; pass < 2 && !found; pass++)
        {
            int e = pass == 0 ? s : -s;
            float sideDistance = SideDistance(e);
            for (int j = 0; j < k; j++)
            {
                bool sideDone = false;
                // From a side distance of 2.8 with a step of 1.25 the columns stand at 2.8, 4.05,
                // 5.3, 6.55 and 7.8, cut off at the furthest distance allowed.
                var column = basePoint + r * (e * Mathf.Clamp(sideDistance + j * step, least, most));
                float ground = GetGroundY(column);
                for (int h = 0; h < 3; h++)
                {
                    var candidate = column;
                    // Level first, then 0.72 up, then 0.55 down, each held between a clearance and
                    // the flight band above the ground of its own column, as the ground there may
                    // differ from that under the bird.
                    candidate.y = Mathf.Clamp(p.y + (h == 0 ? 0f : h == 1 ? 0.72f : -0.55f),
                        ground + Mathf.Max(1.9f * birdObstacleRadius, 0.34f), ground + Mathf.Max(bandTop - 0.3f, 1.2f));
                    if (!IsSegmentCorridorClear(p, candidate, 0.2f)) continue;
                    float score = 0f;
                    float toTarget = Vector3.Distance(candidate, requestedTarget);
                    bool seesTarget = IsProfessionalAirCorridorClear(candidate, requestedTarget, Mathf.Max(airRouteDirectProbeDistance, 3.2f)) || toTarget <= 0.18f;
                    // The two ray tests add at most 4 + 1.5. When no outcome of them could make this candidate the
                    // best or settle the side, they are not cast: the choice comes out the same.
                    float known = (seesTarget ? 10f : 0f) - 0.035f * Vector3.Distance(candidate, p) - 0.15f * MathF.Abs(candidate.y - p.y) + (e == s ? 0.8f : 0f);
                    // A bird stuck short of its target with nothing met on its way (most detours) turns aside through
                    // the open: a candidate there that sees the target, already above the best and the side's threshold
                    // whatever the two add, is taken and ends the search (no higher candidate, no other column, no other
                    // side), so they are not cast. It is nearly always the first.
                    if (collider is null && !scoreEveryDetourCandidate && seesTarget && known >= 9f + DetourScoreSlack && known > bestScore + DetourScoreSlack)
                    {
                        best = candidate;
                        bestSide = e;
                        found = true;
                        sideDone = true;
                        break;
                    }
                    if (!scoreEveryDetourCandidate && CannotMatter(known, 5.5f, bestScore))
                    {
                        // A skipped candidate must still settle the side when its score is sure to
                        // reach the threshold, or the search would go on to columns that full
                        // scoring never visits.
                        if (known >= 9f + DetourScoreSlack) sideDone = true;
                        continue;
                    }
                    bool aheadClear = IsRayCorridorClear(candidate, f, Mathf.Max(step, 1.4f) + 0.12f);
                    if (!scoreEveryDetourCandidate && CannotMatter(aheadClear ? known + 4f : known, 1.5f, bestScore))
                    {
                        if ((aheadClear ? known + 4f : known) >= 9f + DetourScoreSlack) sideDone = true;
                        continue;
                    }
                    if (seesTarget) score += 10f;
                    if (aheadClear) score += 4f;
                    if (IsRayCorridorClear(candidate, r * e, step + 0.15f)) score += 1.5f;
                    score -= 0.035f * Vector3.Distance(candidate, p);
                    score -= 0.15f * MathF.Abs(candidate.y - p.y);
                    if (e == s) score += 0.8f;
                    if (score > bestScore)
                    {
                        bestScore = score;
                        best = candidate;
                        bestSide = e;
                        found = true;
                        // Ends the height loop after this round: a best point that sees the target
                        // makes the other heights needless. The threshold test below still runs
                        // for it.
                        if (seesTarget) h = 3;
                    }
                    // Only sight of the target can get here: without its 10 the terms reach at
                    // most 4 + 1.5 + 0.8 = 6.3.
                    if (score >= 9f) sideDone = true;
                }
                if (sideDone) break;
            }
        }

        if (!found)
        {
            // turned 72, 96, 120 and 144 degrees, each to the chosen side first (a span literal here allocated per call)
            for (int i = 0; i < 8 && !found; i++)
            {
                int e = i % 2 == 0 ? s : -s;
                var dir = Quaternion.AngleAxis((72f + 24f * (i / 2)) * e, Vector3.Up) * f;
                // With the default tuning the four angles reach out 4, 4, 4.8 and 5.6 units, so
                // the sharper turns go further.
                var candidate = basePoint + dir * Mathf.Min(most, Mathf.Max(least + 1.2f, 3.2f + 0.8f * (i / 2)));
                candidate.y = p.y;
                if (!IsSegmentCorridorClear(p, candidate, 0.18f)) continue;
                best = candidate;
                bestSide = e;
                found = true;
            }
            if (!found) return false;
        }

        detour = best;
        airRouteLastSide = bestSide;
        airRouteLastObstacleNormal = n;
        airRouteLastObstacleInstanceId = id;
        // The shared avoidance side is set as well and locked for at least 2 seconds, so the next
        // search keeps to it even when it meets a different obstacle.
        obstacleAvoidanceSide = bestSide;
        airRouteLastObstacleMemoryUntil = now + Mathf.Max(airRouteObstacleMemoryTime, 1f);
        obstacleAvoidanceSideUntil = now + Mathf.Max(obstacleSideLockDuration, 2f);
        return true;

        // below the best by more than rounding whatever is still open, and either sure to reach the side's
        // threshold or sure not to
        static bool CannotMatter(float known, float open, float best) =>
            known + open < best - DetourScoreSlack && (known >= 9f + DetourScoreSlack || known + open < 9f - DetourScoreSlack);

        // Distance along the wall to pass the box's edge with the clearance, counted from the
        // bird. With a half width of 2, a clearance of 0.7 and the bird 0.5 towards the positive
        // side, that side needs 2.2, raised to the shortest detour of 2.8, and the other 3.2.
        float SideDistance(int e)
        {
            if (collider is null) return least;
            float o = Vector3.Dot(r, p - bounds.Center);
            float w = MathF.Abs(r.x) * bounds.Extents.x + MathF.Abs(r.z) * bounds.Extents.z;
            return Mathf.Clamp(c + w - e * o, least, most);
        }
    }

    /// <summary>
    /// Four fixed points close by, out from the wall and to the side, the preferred side first; the
    /// first with a clear leg is taken without scoring or a look at the target.
    /// </summary>
    public bool TryBuildEmergencyWallEscape(Vector3 requestedTarget, RaycastHit blockingHit, out Vector3 detour)
    {
        BeginDetourLegs();
        float now = frameNow;
        var p = Transform.Position;
        detour = p;
        var f = FlattenOr(requestedTarget - p, VisualForwardHorizontal);
        var collider = blockingHit.Collider;
        var n = FlattenOr(collider is null ? airRouteLastObstacleNormal : blockingHit.Normal, -f);
        var r = FlattenOr(Vector3.Cross(Vector3.Up, n), Vector3.Right);
        int s = airRouteLastSide != 0 ? airRouteLastSide : obstacleAvoidanceSide != 0 ? obstacleAvoidanceSide : (random.Chance(0.5f) ? 1 : -1);
        ReadOnlySpan<float> back = [1.05f, 1.45f, 1.05f, 1.45f];
        ReadOnlySpan<float> lateral = [1.9f, 2.75f, 1.9f, 2.75f];
        ReadOnlySpan<float> rise = [0f, 0.3f, 0f, 0.3f];
        for (int i = 0; i < 4; i++)
        {
            int e = i < 2 ? s : -s;
            var candidate = p + n * back[i] + r * (e * lateral[i]) + Vector3.Up * rise[i];
            if (!IsSegmentCorridorClear(p, candidate, 0.2f)) continue;
            detour = candidate;
            airRouteLastObstacleNormal = n;
            airRouteLastSide = e;
            // Without a collider the last obstacle's id stays, so its memory goes on applying if
            // the bird meets it again.
            if (collider is not null) airRouteLastObstacleInstanceId = collider.InstanceId;
            obstacleAvoidanceSide = e;
            airRouteLastObstacleMemoryUntil = now + Mathf.Max(airRouteObstacleMemoryTime, 1.5f);
            obstacleAvoidanceSideUntil = now + Mathf.Max(obstacleSideLockDuration, 2f);
            return true;
        }
        return false;
    }

    // ---- cruise waypoints ----

    /// <summary>The attempt's turn from the preferred direction: 0, −42, +42, −84, +84, −126, +126.</summary>
    internal static float WaypointAttemptYaw(int attempt)
    {
        if (attempt <= 0) return 0f;
        // Attempts 3 and 4 both give 84, the odd one negative; the cap of 150 matters only from
        // attempt 7 on, beyond the seven that the waypoint search makes.
        float k = Mathf.Min(((attempt + 1) / 2) * 42f, 150f);
        return attempt % 2 == 1 ? -k : k;
    }

    /// <summary>
    /// Asks the area for up to seven targets, each turned further from the preferred direction, and
    /// takes the first that stays out of coop interiors and has a clear corridor. No direction
    /// given means straight ahead.
    /// </summary>
    public void ChooseNewAirWaypoint(bool gliding, Vector3 preferredDirection)
    {
        airWaypointSearchCount++;
        var distance = gliding ? glideWaypointDistance : flapWaypointDistance;
        float lo = Mathf.Min(distance.x, distance.y) * personalWaypointDistanceMultiplier;
        float hi = Mathf.Max(distance.x, distance.y) * personalWaypointDistanceMultiplier;
        float yaw = (gliding ? glideWaypointYaw : flapWaypointYaw) * personalWaypointYawMultiplier;
        float spread = (gliding ? glideHeightVariation : flapHeightVariation) * personalHeightVariationMultiplier;
        var dir = preferredDirection.SqrMagnitude <= 0.0001f ? VisualForwardHorizontal : preferredDirection;
        dir = FlattenOr(dir, Vector3.Forward);
        var p = Transform.Position;

        var candidate = p + dir * lo;
        bool accepted = false;
        for (int attempt = 0; attempt < 7; attempt++)
        {
            var turned = Quaternion.AngleAxis(WaypointAttemptYaw(attempt), Vector3.Up) * dir;
            candidate = EngineObject.Exists(area) ? area.FindAirTarget(ref random, this, p, turned, lo, hi, yaw, spread) : p + turned * lo;
            if (!DoesNormalAirSegmentCrossCoopInterior(p, candidate) && IsProfessionalAirCorridorClear(p, candidate, airRouteDirectProbeDistance))
            {
                accepted = true;
                break;
            }
        }
        // The last candidate is used even when none passed, so the bird is never left without a
        // target; the route watch then has to deal with what is in the way.
        navigationTarget = candidate;
        hasNavigationTarget = true;
        ResetProfessionalAirRouteWatch(candidate);
        // Must follow the reset, which clears this timer. A target that failed its test starts
        // near the limit: with a delay of 0.4 it begins at 0.3, and one blocked probe, adding at
        // least 0.14, calls for a detour.
        if (!accepted) airRouteBlockedTime = Mathf.Max(airRouteBlockedTime, Mathf.Max(airRouteBlockedRerouteDelay * 0.75f, 0.2f));
    }
}
