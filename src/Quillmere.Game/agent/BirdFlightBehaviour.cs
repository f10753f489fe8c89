/*
 * Flies a bird from takeoff to the moment landing takes over. Callers set flightPurpose first, and
 * for a short escape the landing point too; BeginTakeoffCore then starts the climb and
 * UpdateTakingOff passes the bird on according to that purpose. UpdateFlight sends each cruising
 * step to the short escape, aviary, drill or long flight, and the long flight moves between Flap,
 * Glide and Flip until flightRemaining runs out. UpdateAirborneHoverSafety watches from the side
 * and frees a bird that has stopped moving in the air. Purpose, phase, timers and navigation
 * target are held on the bird and shared by all these steps.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Agent;

/// <summary>
/// Takeoff, cruise (flap, glide, flip), the long flights, the short escape hop and the hover rescue.
/// Owned and stepped by its bird; the tuning is the bird's. The flight hands over to the landing
/// behaviour when it comes down; every other way out is the bird's <see cref="BirdAgent.EndFlightBehaviours"/>.
/// </summary>
internal sealed class BirdFlightBehaviour(BirdAgent bird)
{
    /// <summary>
    /// Seconds left before the climb may count as finished, however high the bird already is.
    /// </summary>
    internal float takeoffMinimumTimer;
    /// <summary>
    /// A world height, not a height above ground; both the climb speed and the end of the takeoff
    /// are measured against it.
    /// </summary>
    internal float takeoffTargetY;
    /// <summary>
    /// Drawn once per takeoff, like the forward speed below, so that the climb does not jitter from
    /// step to step.
    /// </summary>
    internal float desiredTakeoffRiseSpeed;
    internal float desiredTakeoffForwardSpeed;
    /// <summary>
    /// World height of the escape cruise, measured from the ground at the landing point and renewed
    /// whenever that point changes.
    /// </summary>
    internal float shortEscapeCruiseY;
    /// <summary>
    /// Grows by a whole sample interval for each still sample and shrinks by one and a half for
    /// each moving one.
    /// </summary>
    internal float airborneNoMotionTime;
    /// <summary>
    /// Counts rescues since the last sample that showed movement; from the second on, the flight is
    /// also cut short.
    /// </summary>
    internal int airborneHoverRecoveryCount;

    /// <summary>
    /// The takeoff and escape heights and speeds are left alone, because the next takeoff or escape
    /// writes them before they are read.
    /// </summary>
    internal void Reset()
    {
        takeoffMinimumTimer = 0f;
        airborneNoMotionTime = 0f;
        airborneHoverRecoveryCount = 0;
    }

    /// <summary>
    /// Eases in and out between 0 and 1: 0.25 gives about 0.16 and 0.5 gives 0.5. The argument must
    /// already be within 0 to 1, which the callers ensure by clamping.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - 2f * t);

    // ---- takeoff ----

    /// <summary>Starts a takeoff for the purpose already set; refused (false, nothing changed) for a juvenile or a dead bird.</summary>
    internal bool BeginTakeoffCore(float now, Vector3 preferredDirection, bool urgent, float forcedHeightAboveGround)
    {
        var b = bird;
        if (b.juvenileFlightLocked || !b.IsAliveBird || !b.Transform.Position.IsFinite) return false;
        // a bird in a coop leaves through its door, which is the coop exit's business, never through the walls
        if (b.IsActuallyInsideAnyCoop(b.Transform.Position)) return false;
        b.landing.RememberRecentZemin1TakeoffSurface(now);
        b.state = BirdState.TakingOff;
        b.BeginTakeoffAudio();
        b.hasNavigationTarget = true;
        b.smoothedAirSteering = b.VisualForwardHorizontal;
        // Taking the larger value keeps speed the bird already has, so a takeoff never slows it
        // down.
        b.currentHorizontalSpeed = Mathf.Max(b.currentHorizontalSpeed, b.takeoffInitialForwardSpeed);
        b.currentVerticalSpeed = Mathf.Max(b.currentVerticalSpeed, b.takeoffInitialRiseSpeed);

        desiredTakeoffRiseSpeed = b.Range(b.takeoffRiseSpeedRange);
        desiredTakeoffForwardSpeed = b.Range(b.takeoffForwardSpeedRange);
        if (b.enforceProfessionalFlightLimits)
        {
            desiredTakeoffRiseSpeed = Mathf.Clamp(desiredTakeoffRiseSpeed, 4.5f, 9f);
            desiredTakeoffForwardSpeed = Mathf.Clamp(desiredTakeoffForwardSpeed, 5f, 10f);
        }
        // The boost comes after the limits, so an urgent full escape may exceed them: a rise of 9
        // becomes 9.72 and a forward speed of 10 becomes 10.8.
        if (urgent && b.flightPurpose == FlightPurpose.FullEscape)
        {
            desiredTakeoffRiseSpeed *= 1.08f;
            desiredTakeoffForwardSpeed *= 1.08f;
        }
        takeoffMinimumTimer = b.Range(b.takeoffDurationRange);
        // A time limit for the climb: with a minimum of 1.2 s the takeoff ends after 4.2 s even if
        // the target height was not reached.
        b.stateTimer = takeoffMinimumTimer + 3f;

        var p = b.Transform.Position;
        float ground = b.GetGroundY(p);
        // Zero or less means that no height is forced. Without an area the lift then lies between
        // 6 and 7.8.
        float lift = forcedHeightAboveGround > 0f ? forcedHeightAboveGround
            : (EngineObject.Exists(b.area) ? b.area.MinimumFlightHeight : 6f) + b.random.Range(0f, 1.8f);
        // The second term makes a bird on a high spot still climb: over ground at 0 with a lift of
        // 6, a bird at 7 aims for 7.8.
        takeoffTargetY = Mathf.Max(ground + lift, p.y + 0.8f);

        var dir = b.Flatten(preferredDirection);
        Vector3 target;
        if (b.flightPurpose == FlightPurpose.ShortEscape)
        {
            // Reads the landing point, so it must be set before the takeoff. The climb aims 62
            // percent of the way there: for a point 10 away, 6.2 out.
            target = Vector3.Lerp(p, b.landing.landingPoint, 0.62f);
            if (EngineObject.Exists(b.area)) target = b.area.ClampHorizontal(target);
            target.y = takeoffTargetY;
        }
        else if (b.flightPurpose == FlightPurpose.ToAviary && EngineObject.Exists(b.reservedAviarySlot))
        {
            // The approach point may raise the climb target but not lower it below the takeoff
            // height.
            target = b.reservedAviarySlot.ApproachPosition;
            target.y = Mathf.Max(target.y, takeoffTargetY);
        }
        else
        {
            // coop floor, care, gathering and lamp targets come with their trips
            float yaw = b.flightPurpose == FlightPurpose.FullEscape ? 18f : 28f;
            target = EngineObject.Exists(b.area) ? b.area.FindAirTarget(ref b.random, b, p, dir, 8f, 15f, yaw, 1.5f) : p + dir * 8f;
            target.y = Mathf.Max(target.y, takeoffTargetY);
        }
        b.navigationTarget = target;
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
        // Counted from the start of this takeoff, not from the landing.
        b.nextTakeoffAllowedTime = now + b.Range(b.groundRestAfterFlightRange);
        return true;
    }

    // the flying step is inlined here too, and every local is assigned before it is read
    [System.Runtime.CompilerServices.SkipLocalsInit]
    internal void UpdateTakingOff(float deltaTime, float now)
    {
        var b = bird;
        takeoffMinimumTimer -= deltaTime;
        b.stateTimer -= deltaTime;
        var p = b.Transform.Position;
        float g = b.GetCachedFlightGroundY(p);
        // The floor of 0.6 keeps the division below sound when the target height lies at or under
        // the ground.
        float span = Mathf.Max(takeoffTargetY - g, 0.6f);
        float climb = Mathf.Clamp01((p.y - g) / span);
        float remaining = takeoffTargetY - p.y;
        // The rise starts at 45 percent and reaches full strength at about 31 percent of the climb
        // (1 / 3.2), then fades over the last 1.35 m. With a desired rise of 6, it is 2.7 at the
        // ground with a tall climb ahead, and about 3.5 at full strength with 0.5 m left.
        float s = Smooth(Mathf.Clamp01(climb * 3.2f));
        float riseFactor = s + (1f - s) * 0.45f;
        float rise = remaining > 0.03f ? (0.35f + 0.65f * Mathf.Clamp01(remaining / 1.35f)) * riseFactor * desiredTakeoffRiseSpeed : 0f;
        // Keeps the fade from turning into a crawl; the last 0.18 m is left to the fading value
        // alone.
        if (remaining > 0.18f) rise = Mathf.Max(rise, 1.15f);
        // Forward speed builds more slowly than the rise, reaching its full value at about 56
        // percent of the climb.
        float forward = b.takeoffInitialForwardSpeed + Smooth(Mathf.Clamp01(climb * 1.8f)) * (desiredTakeoffForwardSpeed - b.takeoffInitialForwardSpeed);
        float pitch = -b.takeoffNoseUpAngle * (0.65f + 0.35f * Mathf.Clamp01(riseFactor));
        b.MoveAirTowards(b.navigationTarget, forward, rise, b.airTurnSpeed * 0.72f * b.turnMultiplier, pitch, deltaTime,
            b.airTargetReachDistance, allowBank: false, useAvoidance: true);

        bool high = b.Transform.Position.y >= takeoffTargetY - 0.12f && takeoffMinimumTimer <= 0f;
        // The takeoff goes on until height and minimum time are both met, or until the time limit
        // runs out.
        if (!high && b.stateTimer > 0f) return;
        if (b.flightPurpose == FlightPurpose.ShortEscape)
        {
            b.state = BirdState.Flight;
            b.flightPhase = FlightPhase.Flap;
            // The escape has no phases of its own, so one flap lasts for all the flight time left.
            b.phaseTimer = b.flightRemaining;
            var lp = b.landing.landingPoint;
            b.navigationTarget = new Vector3(lp.x, takeoffTargetY, lp.z);
            b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: false);
            return;
        }
        if (b.flightPurpose == FlightPurpose.ToNeed)
        {
            b.care.BeginNeedLanding(now);
            return;
        }
        if (b.flightPurpose == FlightPurpose.ToAviary)
        {
            b.BeginAviaryTravel();
            return;
        }
        if (b.flightPurpose == FlightPurpose.ToDrill)
        {
            b.Drill.EnterFlightAfterTakeoff();
            return;
        }
        // Purposes without a branch above go into the ordinary cruise, starting with an initial
        // flap.
        b.BeginFlap(b.Range(b.initialFlapTimeRange), forceAnimation: true, initial: true);
    }

    // ---- cruise ----

    // The cruise keeps nothing of its own: its steps are static and take the bird, so a cruising bird's step reads
    // only the bird and never waits on this object's line.

    internal static void UpdateFlight(BirdAgent b, float deltaTime, float now)
    {
        // Both timers run for every purpose, so the branches below only read them and must not
        // count them down again.
        b.phaseTimer -= deltaTime;
        b.flightRemaining -= deltaTime;
        if (b.flightPurpose == FlightPurpose.ShortEscape) b.flight.UpdateShortEscapeFlight(deltaTime, now);
        else if (b.flightPurpose == FlightPurpose.ToAviary) b.AviaryTraffic.UpdateTravel(deltaTime, now);
        else if (b.flightPurpose == FlightPurpose.ToDrill) b.Drill.UpdateFlight(deltaTime, now);
        else
        {
            // Handed over before any cruise movement, and the return keeps the long flight from
            // steering a bird that now follows the coop trip.
            if (b.flightPurpose == FlightPurpose.ToCoopFloor)
            {
                b.BeginCoopFloorTravel(now);
                return;
            }
            // gathering flights come with their trips; until then they cruise
            if (b.flightPurpose is not (FlightPurpose.Normal or FlightPurpose.FullEscape or FlightPurpose.ToNeed or FlightPurpose.Released))
                b.flightPurpose = FlightPurpose.Normal;
            UpdateLongFlight(b, deltaTime, now);
        }
    }

    internal static float GetCruiseVerticalSpeed(BirdAgent b, bool gliding)
    {
        float dy = b.navigationTarget.y - b.Transform.Position.y;
        // Near the target height a glide sinks at a steady rate instead of levelling out. Farther
        // away it follows the same rule as flapping.
        if (gliding && MathF.Abs(dy) <= 0.4f) return -b.glideSinkSpeed;
        // GetVerticalSpeedToTarget on the difference already taken, without asking the transform for its height again
        return Mathf.Clamp(0.7f * dy, -MathF.Abs(b.CruiseDescentLimit), MathF.Abs(b.CruiseClimbLimit));
    }

    /// <summary>
    /// Climbing turns the nose up, which is negative: a rise of 1 gives -5.5, a rise of 2 is held
    /// at -8, and a descent of 1 is held at 4.
    /// </summary>
    internal static float GetCruisePitch(float verticalSpeed) => Mathf.Clamp(-5.5f * verticalSpeed, -8f, 4f);

    // the whole flying step is inlined here and every local is assigned before it is read, so its frame (the
    // register-built vectors' slots among it) is not zeroed on entry
    [System.Runtime.CompilerServices.SkipLocalsInit]
    internal static void UpdateLongFlight(BirdAgent b, float deltaTime, float now)
    {
        // A critical need may interrupt a long flight at any time. An ordinary one must wait,
        // during a full escape, until its last 6 seconds.
        if (b.HasCriticalNeedNow && b.TryBeginNeedTrip(now, true, true, false)) return;
        if (b.flightPurpose == FlightPurpose.FullEscape && b.flightRemaining <= 6f && b.HasNeedAboveThreshold()
            && b.TryBeginNeedTrip(now, true, false, false)) return;
        bool gliding = b.flightPhase == FlightPhase.Glide;
        float speed = b.flySpeed * (gliding ? b.glideSpeedMultiplier : 1f);
        if (now < b.handReleaseCruiseBoostUntil) speed *= b.handReleaseCruiseBoostMultiplier;
        float vertical = GetCruiseVerticalSpeed(b, gliding);
        float pitch = gliding ? 0.8f : GetCruisePitch(vertical);
        float turn = (gliding ? b.glideTurnSpeed : b.airTurnSpeed) * b.turnMultiplier;
        bool reached = b.MoveAirTowards(b.navigationTarget, speed, vertical, turn, pitch, deltaTime, b.airTargetReachDistance, true, true);
        // The move can take the bird out of Flight; going on would then give cruise orders to a
        // bird in another state.
        if (b.state != BirdState.Flight) return;
        // A flip keeps the target that was set for it, so no new waypoint is chosen until it ends.
        // Only a full escape passes a direction away from the player; otherwise the vector is
        // zero.
        if (reached && b.flightPhase != FlightPhase.Flip)
        {
            var away = b.flightPurpose == FlightPurpose.FullEscape && b.hasPlayerCached ? b.Transform.Position - b.cachedPlayerPosition : Vector3.Zero;
            away.y = 0f;
            b.ChooseNewAirWaypoint(gliding, away);
        }
        // A flight whose time is up still finishes a running flip. A need trip is tried first, and
        // only if it is refused does the bird land in the regular way.
        if (b.flightRemaining <= 0f && b.flightPhase != FlightPhase.Flip)
        {
            if (!b.TryBeginNeedTrip(now, true, false, false)) b.BeginRegularLanding(now);
            return;
        }
        // Returning here keeps the phase switch below from acting on the flip that has just begun.
        if (b.flightPhase == FlightPhase.Flap && TryBeginFlip(b, now)) return;
        if (b.phaseTimer > 0f) return;

        switch (b.flightPhase)
        {
            case FlightPhase.Glide:
                if (!TryBeginFlip(b, now)) b.BeginFlap(b.Range(b.normalFlapTimeRange), forceAnimation: true, initial: false);
                break;
            case FlightPhase.Flip:
                b.BeginFlap(b.Range(b.normalFlapTimeRange), forceAnimation: true, initial: false);
                break;
            default:
                // A glide must fit into the time left: with a glide range of 3 to 6 s, more than 7
                // s must remain. Otherwise flapping goes on without restarting its animation.
                if (b.random.Chance(Mathf.Clamp01(b.laterGlideChance * b.personalGlideChanceMultiplier)) && b.HasAnimation(BirdAnimationType.Glide)
                    && b.flightRemaining > Mathf.Min(b.glideTimeRange.x, b.glideTimeRange.y) + 4f) BeginGlide(b);
                else b.BeginFlap(b.Range(b.normalFlapTimeRange), forceAnimation: false, initial: false);
                break;
        }
    }

    internal static void BeginGlide(BirdAgent b)
    {
        // A bird without a Glide animation flaps instead, so this can be called without checking
        // first.
        if (!b.HasAnimation(BirdAnimationType.Glide))
        {
            b.BeginFlap(b.Range(b.normalFlapTimeRange), forceAnimation: true, initial: false);
            return;
        }
        b.flightPhase = FlightPhase.Glide;
        b.phaseTimer = Mathf.Max(b.Range(b.glideTimeRange) * b.personalPhaseDurationMultiplier, 0.6f);
        b.ChooseNewAirWaypoint(true, Vector3.Zero);
        b.PlayAnimation(BirdAnimationType.Glide, randomLoopStart: true, force: true);
    }

    // asked on every flapping step and nearly always refused by the species, the count or the timer (fields the
    // step's lines already hold): those tests are inlined into the step, the rest is called only when a flip is due
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool TryBeginFlip(BirdAgent b, float now) =>
        b.canPerformFlip && b.flipsRemaining > 0 && !(now < b.nextFlipAllowedTime) && TryBeginDueFlip(b, now);

    /// <summary>
    /// Runs only after the inlined tests have passed. Success uses up one flip, starts the cooldown
    /// and gives the bird a target ahead to carry it through the animation.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool TryBeginDueFlip(BirdAgent b, float now)
    {
        var p = b.Transform.Position;
        // Being too low leaves the timer untouched, so the flip is offered again on the next step.
        if (p.y - b.GetGroundY(p) < b.minimumFlipHeight || !b.HasAnimation(BirdAnimationType.Flip)) return false;
        if (!b.random.Chance(b.flipOpportunityChance))
        {
            // A lost draw also sets a wait. Without it the chance would be rolled on every
            // flapping step and a flip would soon be near certain.
            b.nextFlipAllowedTime = now + b.random.Range(2.5f, 4.5f);
            return false;
        }
        b.flipsRemaining--;
        b.nextFlipAllowedTime = now + b.Range(b.flipCooldownRange);
        b.flightPhase = FlightPhase.Flip;
        // The flip phase lasts as long as the value PlayAnimation returns, but at least 0.45 s.
        b.phaseTimer = Mathf.Max(b.PlayAnimation(BirdAnimationType.Flip, randomLoopStart: false, force: true), 0.45f);
        var ahead = p + b.VisualForwardHorizontal * b.Range(b.flipForwardDistanceRange);
        ahead.y = p.y + b.random.Range(-0.25f, 0.35f);
        b.navigationTarget = EngineObject.Exists(b.area) ? b.area.ClampHorizontal(ahead) : ahead;
        b.hasNavigationTarget = true;
        return true;
    }

    // ---- short escape ----

    internal bool BeginShortEscape(Vector3 playerPosition, float now)
    {
        var b = bird;
        if (!b.IsAliveBird || b.state == BirdState.Held) return false;
        if (b.IsInHandReleaseCalm(now)) return false;
        if (b.constructedIndoorMode && !b.birdInsideCoop)
        {
            // indoors nobody flies off: the threat answer there is the flip or the hop
            b.chasePressure = 0f;
            b.cachedPlayerAvoidance = Vector3.Zero;
            return IsAirOrSpecialState(b.state);
        }
        // True here means that the bird is already in the air or otherwise engaged; nothing is
        // changed and no new escape begins.
        if (IsAirOrSpecialState(b.state)) return true;
        // a juvenile flees on foot instead
        if (b.juvenileFlightLocked || !EngineObject.Exists(b.area)) return false;
        var p = b.Transform.Position;
        // The landing point is found before anything is written, so a failed search leaves the
        // bird's trip and reservation as they were.
        if (!b.area.TryFindShortEscapeLanding(ref b.random, b, p, playerPosition, b.shortEscapeDistanceRange.x, b.shortEscapeDistanceRange.y,
            b.walkAwayDistance * 1.1f, out var point)) return false;

        b.ReleaseNeedReservation(now, applyRetryDelay: true);
        b.landing.landingPoint = point;
        b.lastShortEscapeTime = now;
        // Purpose and landing point must both be set before BeginTakeoffCore, which uses them to
        // place the climb target.
        b.flightPurpose = FlightPurpose.ShortEscape;
        b.chasePressure += 0.9f;
        b.flightRemaining = b.Range(b.shortEscapeFlightTimeRange);
        float h = b.Range(b.shortEscapeHeightRange);
        // The same height serves twice: above the landing ground for the cruise and above the
        // ground here for the climb. With 3 drawn, ground 0 here and 2 there, the bird climbs to 3
        // and cruises at 5.
        shortEscapeCruiseY = b.GetGroundY(point) + h;
        var away = p - playerPosition;
        away.y = 0f;
        // Drill answers are dropped only once the takeoff is accepted; on refusal the purpose goes
        // back to Normal.
        if (BeginTakeoffCore(now, away, urgent: true, h))
        {
            b.DropDrillAnswers();
            return true;
        }
        b.flightPurpose = FlightPurpose.Normal;
        return false;
    }

    internal void UpdateShortEscapeFlight(float deltaTime, float now)
    {
        var b = bird;
        var lp = b.landing.landingPoint;
        b.navigationTarget = new Vector3(lp.x, shortEscapeCruiseY, lp.z);
        bool reached = b.MoveAirTowards(b.navigationTarget, b.flySpeed * 0.9f, b.GetVerticalSpeedToTarget(shortEscapeCruiseY, 0.65f, 0.5f),
            b.airTurnSpeed * 0.9f * b.turnMultiplier, -3f, deltaTime, 0.9f, allowBank: false, useAvoidance: true);
        if (b.hasPlayerCached && EngineObject.Exists(b.area))
        {
            var player = b.cachedPlayerPosition;
            float dx = lp.x - player.x, dz = lp.z - player.z;
            float near = b.walkAwayDistance * 1.05f;
            // The landing point is replaced when the player is close to it or the chase pressure
            // is at its threshold. The search is given 1.1 times the walk-away distance against
            // 1.05 here: for 4 that is 4.4 against 4.2. If it finds nothing, the old point stays
            // and the landing test below still runs.
            if (dx * dx + dz * dz <= near * near || b.chasePressure >= b.chasePressureThreshold)
            {
                if (b.area.TryFindShortEscapeLanding(ref b.random, b, b.Transform.Position, player, b.shortEscapeDistanceRange.x,
                    b.shortEscapeDistanceRange.y, b.walkAwayDistance * 1.1f, out var retarget))
                {
                    b.landing.landingPoint = retarget;
                    shortEscapeCruiseY = b.GetGroundY(retarget) + b.Range(b.shortEscapeHeightRange);
                    // Lowered well under the threshold, so the same pressure does not force
                    // another change on the very next step.
                    b.chasePressure = Mathf.Min(b.chasePressure, b.chasePressureThreshold * 0.45f);
                    return;
                }
            }
        }
        // Time running out also starts the landing, so a bird that cannot get within reach of the
        // point does not fly on without end.
        if (reached || b.flightRemaining <= 0f)
            b.BeginLanding(b.landing.landingPoint, b.GetFlatVisualRotation(), now, false, false, true, false);
    }

    // ---- hover rescue ----

    internal void ClearHoverRecovery()
    {
        airborneNoMotionTime = 0f;
        airborneHoverRecoveryCount = 0;
    }

    internal void UpdateAirborneHoverSafety(float deltaTime, float now)
    {
        _ = deltaTime;
        var b = bird;
        float interval = Mathf.Max(b.airborneMotionSampleInterval, 0.25f);
        var p = b.Transform.Position;
        // Outside these states the sample is moved along on every step, so a new flight is
        // measured from a fresh position and starts without old stillness.
        if (b.state is not (BirdState.TakingOff or BirdState.Flight or BirdState.LandingApproach))
        {
            b.airborneMotionSamplePosition = p;
            ClearHoverRecovery();
            b.airborneNextMotionSampleTime = now + interval;
            return;
        }
        if (now < b.airborneNextMotionSampleTime) return;
        float moved = Vector3.Distance(p, b.airborneMotionSamplePosition);
        b.airborneMotionSamplePosition = p;
        b.airborneNextMotionSampleTime = now + interval;
        // Distance is compared per sample interval, not per step, so slow but steady movement
        // still counts.
        if (moved >= Mathf.Max(b.airborneMinimumMotion, 0.05f))
        {
            airborneHoverRecoveryCount = 0;
            // One moving sample clears the rescue count but only part of the stillness: at an
            // interval of 0.5, 1.0 s falls to 0.25 s.
            airborneNoMotionTime = Mathf.Max(airborneNoMotionTime - 1.5f * interval, 0f);
            return;
        }
        airborneNoMotionTime += interval;
        // With an interval of 0.5 and a delay of 1.2, the third still sample (1.5 s) triggers the
        // rescue. The time is then cleared, so a further rescue needs the full delay again.
        if (airborneNoMotionTime < Mathf.Max(b.airborneHoverRecoveryDelay, 0.7f)) return;
        airborneNoMotionTime = 0f;
        airborneHoverRecoveryCount++;

        // A direct ground approach that stalls within 3 m of its point goes straight to the final
        // landing phase.
        if (b.state == BirdState.LandingApproach && b.landing.landingDirectGroundStyle && Vector3.Distance(p, b.landing.landingPoint) <= 3f)
        {
            b.landing.BeginLandingFinal();
            return;
        }
        if (b.flightPurpose is FlightPurpose.Normal or FlightPurpose.FullEscape or FlightPurpose.Released)
        {
            float ground = b.GetCachedFlightGroundY(p);
            // A bird hovering low is landed on the ground right below it instead of being sent off
            // on a new course.
            if (p.y - ground <= Mathf.Max(b.airborneLowHoverLandingHeight, 1f))
            {
                b.BeginLanding(new Vector3(p.x, ground, p.z), b.GetFlatVisualRotation(), now, false, true, false, false);
                return;
            }
            // The way out is sought in order: the area's boundary steering, then the last
            // obstacle's normal, then a random turn of 75 to 135 degrees to either side.
            var dir = EngineObject.Exists(b.area) ? b.area.GetBoundarySteering(p, b.boundarySteeringMargin) : Vector3.Zero;
            if (dir.SqrMagnitude <= 0.0001f) dir = FlattenOr(b.airRouteLastObstacleNormal, Vector3.Zero);
            if (dir.SqrMagnitude <= 0.0001f)
            {
                float turn = b.random.Chance(0.5f) ? b.random.Range(75f, 135f) : b.random.Range(-135f, -75f);
                dir = Quaternion.AngleAxis(turn, Vector3.Up) * b.VisualForwardHorizontal;
            }
            dir = FlattenOr(dir, Vector3.Forward);
            b.ClearAirRouteWatch();
            b.obstacleAvoidanceSide = 0;
            // A landing approach keeps its target and receives only the speed push below.
            if (b.state == BirdState.Flight || b.state == BirdState.TakingOff) b.ChooseNewAirWaypoint(false, dir);
            b.currentHorizontalSpeed = Mathf.Max(b.currentHorizontalSpeed, b.flySpeed * 0.62f);
            b.currentVerticalSpeed = Mathf.Clamp(b.currentVerticalSpeed, -0.6f, 0.8f);
            // From the second rescue in a row, at most 3 s of flight remain, so the cruise soon
            // turns to landing.
            if (airborneHoverRecoveryCount >= 2) b.flightRemaining = Mathf.Min(b.flightRemaining, 3f);
            return;
        }
        // Flights with a destination of their own keep purpose and target; only the route watch is
        // cleared and some forward speed restored.
        b.ClearAirRouteWatch();
        b.currentHorizontalSpeed = Mathf.Max(b.currentHorizontalSpeed, b.flySpeed * 0.45f);
    }
}
