/*
 * Drives the GroundRest, GroundWalk and GroundFlee states as a loop over shared fields: state,
 * stateTimer, navigationTarget and hasNavigationTarget. A rest that runs out chooses the next walk
 * or rest, and a walk that arrives or times out falls back to rest, as does one that finds no
 * target. EvaluatePlayerThreat breaks into that loop: it builds up chasePressure and picks between
 * a flip, a short escape and a flee on foot. The update methods look at state again after the
 * movement step, because that step may already have handed the bird to another state.
 */
using System.Runtime.CompilerServices;
using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// What a bird does on the ground when nothing else owns it: rest, idle, walk to nearby spots, and keep
// away from a player who comes close. Care trips, enclosures and flights are their own behaviours; this
// part chooses between them and the flee on foot.
public sealed partial class BirdAgent
{
    // ---- tuning ----

    public Vector2 walkTimeRange = new(4f, 9f);
    /// <summary>
    /// Raised to at least 3 where it is used; a flee also caps it at the larger end of
    /// fleeWalkDistanceRange.
    /// </summary>
    public float zemin1ConnectedWalkDistance = 6.5f;
    public float coopFloorWalkChance = 0.28f;
    public Vector2 coopFloorWalkTimeRange = new(2.5f, 5f);
    public float gatheringReturnFromGroundChance = 0.3f;
    public float walkAwayDistance = 4.5f;
    /// <summary>
    /// Scaled by threatDistanceMultiplier in the threat checks, but passed unscaled to the area
    /// search when a flee picks its target.
    /// </summary>
    public float shortHopDistance = 1.15f;
    /// <summary>
    /// Lies inside shortHopDistance with these defaults, so a player this close adds both pressure
    /// steps in the same evaluation.
    /// </summary>
    public float emergencyEscapeDistance = 0.45f;
    /// <summary>
    /// Where an alerted bird forgets the alert. The gap between this and walkAwayDistance keeps a
    /// player hovering at the edge from setting off a new hesitation on each crossing.
    /// </summary>
    public float calmDistance = 7f;
    public Vector2 initialThreatHesitationRange = new(0.25f, 0.45f);
    public Vector2 fleeWalkTimeRange = new(2f, 3.5f);
    public Vector2 fleeWalkDistanceRange = new(4f, 7f);
    /// <summary>
    /// UpdateGroundFlee uses at least 1.65, so values below that, this default included, give a
    /// flee at 1.65 times walkSpeed.
    /// </summary>
    public float fleeWalkSpeedMultiplier = 1.35f;
    /// <summary>
    /// Reaching this makes the bird try to leave the ground at any distance inside the calm range;
    /// 70 percent of it, 1.82 here, is enough soon after a short escape.
    /// </summary>
    public float chasePressureThreshold = 2.6f;
    public float chaseMemoryDuration = 14f;
    public float airAvoidDistance = 7f;

    // ---- runtime ----

    internal float fleeRetargetTimer;

    /// <summary>
    /// An unlock time of zero or less means no calm period is set; the calm ends at the exact
    /// unlock time.
    /// </summary>
    internal bool IsInHandReleaseCalm(float now) => handGroundFreedomUnlockTime > 0f && now < handGroundFreedomUnlockTime;

    // The care trip's own first refusals, asked here so a waiting bird's step does not reach into the care
    // behaviour's object every frame; the trip asks them again.
    private bool NeedSearchDue(float now) => !(now < nextNeedSearchTime);

    // A trip with no care wanted is refused before anything changes; the test is the trip's own, on the
    // bird's fields, so a resting bird does not reach into the care object each frame to hear no.
    private bool NeedTripWanted(float now) => NeedSearchDue(now) && HasNeedAboveThreshold();

    /// <summary>
    /// One need at its threshold is enough, and a value equal to the threshold counts.
    /// </summary>
    internal bool HasCriticalNeedNow => hunger01 >= criticalNeedThreshold || thirst01 >= criticalNeedThreshold;

    /// <summary>States 7 to 20, 24, 25, 26 and 28: in the air or owned by a show or passage.</summary>
    internal static bool IsAirOrSpecialState(BirdState s) =>
        s is (>= BirdState.CoopExit and <= BirdState.AviaryApproach) or BirdState.GroundRelease
            or BirdState.CompanionOrbit or BirdState.CompanionPerchApproach or BirdState.DeadFalling;

    // ---- choosing ----

    internal void ChooseGroundAction(float now)
    {
        // Tested before the coop floor, indoor and gathering choices, so a freshly released bird
        // gets nothing but a walk or a rest.
        if (IsInHandReleaseCalm(now))
        {
            ChooseGroundOnlyActionDuringHandRelease(now);
            return;
        }
        if (coopFloorResident && EngineObject.Exists(reservedCoopFloor))
        {
            // A resident that has strayed off its floor travels back first, since the walk points
            // below are drawn on that floor.
            if (!reservedCoopFloor.ContainsHorizontal(Position, 0.15f))
            {
                BeginCoopFloorTravel(now);
                return;
            }
            if (random.Chance(Mathf.Clamp01(coopFloorWalkChance))) BeginGroundWalk(now);
            else BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }
        if (InConstructedIndoorSpace)
        {
            ChooseConstructedIndoorAction(now);
            return;
        }
        // The trip back to a gathering surface is drawn where it will be taken, so a bird's random
        // sequence stays the same once gathering flights exist.
        if (!HasNeedAboveThreshold() && random.Chance(Mathf.Clamp01(gatheringReturnFromGroundChance)) && BeginGatheringTravel(now)) return;
        // Negative weights count as zero. With walk 3 and idle 1 the draw runs from 0 to 4, and a
        // result below 3 walks, so about three choices in four are walks.
        float w = Mathf.Max(groundActions.walk, 0f), i = Mathf.Max(groundActions.idle, 0f);
        // Written as a negated comparison so that a NaN sum also ends in a rest instead of
        // reaching the draw.
        if (!(w + i > 0f))
        {
            BeginGroundRest(now, afterFlight: false, forceAnimation: false);
            return;
        }
        float r = random.Range(0f, w + i);
        if (r < w) BeginGroundWalk(now);
        else if (r < w + i) BeginGroundRest(now, afterFlight: false, forceAnimation: true);
        else BeginGroundWalk(now);
    }

    /// <summary>The flight to a gathering surface; birds do not fly in this build, so it never starts.</summary>
    internal static bool BeginGatheringTravel(float now)
    {
        _ = now;
        return false;
    }

    /// <summary>
    /// Uses the same two weights as ChooseGroundAction. The sum is tested before the draw, so with
    /// both weights at zero the bird rests and no random number is consumed.
    /// </summary>
    internal void ChooseGroundOnlyActionDuringHandRelease(float now)
    {
        float w = Mathf.Max(groundActions.walk, 0f);
        float s = w + Mathf.Max(groundActions.idle, 0f);
        if (s > 0f && random.Range(0f, s) < w) BeginGroundWalk(now);
        else BeginGroundRest(now, afterFlight: false, forceAnimation: true);
    }

    // ---- rest ----

    internal void UpdateGroundRest(float deltaTime, float now)
    {
        // Returns before the need searches below, so hunger or thirst cannot start a trip while
        // the calm lasts.
        if (IsInHandReleaseCalm(now))
        {
            RunIdleCountdown(deltaTime);
            stateTimer -= deltaTime;
            if (stateTimer <= 0f) ChooseGroundOnlyActionDuringHandRelease(now);
            return;
        }
        if (coopFloorResident && EngineObject.Exists(reservedCoopFloor))
        {
            // A trip that starts now owns the bird, so the method returns at once; running on
            // would count down a rest that has ended.
            if (!IsFlockCoopCommandHoldActive(now) && NeedTripWanted(now) && TryBeginNeedTrip(now, false, false, false)) return;
            coopFloorNestSitTimer -= deltaTime;
            // The timer keeps falling below zero during the rest, so the flag is what stops the
            // nest-sit animation from restarting on each update.
            if (coopFloorNestSitTimer <= 0f && !coopFloorNestSitActive)
            {
                coopFloorNestSitActive = true;
                PlayAnimation(HasAnimation(BirdAnimationType.NestSit) ? BirdAnimationType.NestSit : BirdAnimationType.Stand,
                    randomLoopStart: true, force: true);
            }
            stateTimer -= deltaTime;
            if (stateTimer <= 0f)
            {
                // A pending walk is taken without the chance roll and clears its flag, so it
                // happens once and later choices go back to coopFloorWalkChance.
                if (coopFloorPostNeedWalkPending)
                {
                    coopFloorPostNeedWalkPending = false;
                    BeginGroundWalk(now);
                }
                else if (random.Chance(Mathf.Clamp01(coopFloorWalkChance))) BeginGroundWalk(now);
                else BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            }
            return;
        }
        // Comes before the ordinary need search and the rest countdown: the bird first tries to
        // meet a remaining need from the ground, and otherwise heads back without waiting for
        // stateTimer.
        if (returnToAviaryAfterNeed)
        {
            if (care.HasAviaryDepartureNeed() && care.TryBeginRemainingAviaryNeedFromGround(now)) return;
            care.BeginReturnToAviaryAfterNeed(now);
            return;
        }
        if (NeedTripWanted(now) && TryBeginNeedTrip(now, false, false, false)) return;
        RunIdleCountdown(deltaTime);
        stateTimer -= deltaTime;
        if (stateTimer > 0f) return;
        if (InConstructedIndoorSpace) ChooseConstructedIndoorAction(now);
        else ChooseGroundAction(now);
    }

    // ---- walk ----

    internal void BeginGroundWalk(float now)
    {
        // Without a walk clip the bird rests, which keeps it from sliding over the ground in a
        // standing pose.
        if (!HasAnimation(BirdAnimationType.Walk))
        {
            BeginGroundRest(now, afterFlight: false, forceAnimation: false);
            return;
        }
        Vector3 target;
        bool found;
        bool resident = coopFloorResident && EngineObject.Exists(reservedCoopFloor);
        if (resident)
        {
            // The seed mixes the bird's id with the time in milliseconds, so birds with different
            // ids choosing in the same millisecond get different seeds. At 2.5 seconds the time
            // part is 2500. The bird's own random sequence is not advanced.
            int seed = GameObject.InstanceId ^ (int)MathF.Round(now * 1000f, MidpointRounding.ToEven);
            target = reservedCoopFloor!.GetRandomWalkPoint(seed);
            found = true;
        }
        else if (InConstructedIndoorSpace)
        {
            found = TryFindConstructedIndoorWalkTarget(VisualForwardHorizontal, false, out target);
        }
        else if (IsStandingOnBirdGroundLayer())
        {
            // The search range is 1.4 to 6.5 with the default distance; the floor of 3 keeps the
            // upper bound above the lower one when the tuning is set very small.
            found = TryFindConnectedBirdGroundWalkTarget(VisualForwardHorizontal, 1.4f, Mathf.Max(zemin1ConnectedWalkDistance, 3f), out target);
        }
        else if (EngineObject.Exists(area))
        {
            found = area.TryFindGroundTarget(ref random, this, Position, 2.5f, 8f, VisualForwardHorizontal, 0f, out target);
        }
        else
        {
            target = Position;
            found = false;
        }
        // Nothing about the walk has been stored yet, so a failed search goes to rest without
        // leaving a stale target behind.
        if (!found)
        {
            BeginGroundRest(now, afterFlight: false, forceAnimation: false);
            return;
        }
        navigationTarget = target;
        state = BirdState.GroundWalk;
        // The timer bounds the walk, so a bird that cannot reach its target still comes to rest.
        stateTimer = Range(resident ? coopFloorWalkTimeRange : walkTimeRange);
        hasNavigationTarget = true;
        PlayWalkAnimation(force: true);
    }

    /// <summary>
    /// Matches the step rate to the bird's pace relative to the middle of walkSpeedRange. With a
    /// middle of 1, a walkSpeed of 1.2 plays at 1.2, while 1.5 is held to 1.3. The 0.1 floor
    /// prevents a division by zero.
    /// </summary>
    internal void PlayWalkAnimation(bool force)
    {
        float middle = Mathf.Max((walkSpeedRange.x + walkSpeedRange.y) / 2f, 0.1f);
        float speed = Mathf.Clamp(walkSpeed / middle, 0.78f, 1.3f);
        PlayAnimation(BirdAnimationType.Walk, randomLoopStart: true, force: force, speedMultiplier: speed);
    }

    // the walking step is mostly inlined here; see MoveGroundTowards
    [SkipLocalsInit]
    internal void UpdateGroundWalk(float deltaTime, float now)
    {
        // Reads the field, not a creating property, so a bird without a drill behaviour does not
        // get one here. When the drill handles the step, the ordinary walk must not move the bird
        // a second time.
        if (drillBehaviour is { } answer && (answer.groundApproachActive || constructedIndoorDrillWalkActive) && answer.UpdateGroundWalk(deltaTime, now)) return;
        // A walk is broken off for a critical need; a lesser one waits until the bird rests.
        if (!IsInHandReleaseCalm(now) && HasCriticalNeedNow && NeedSearchDue(now) && TryBeginNeedTrip(now, false, true, false)) return;
        stateTimer -= deltaTime;
        bool arrived = MoveGroundTowards(navigationTarget, walkSpeed, groundTurnSpeed * turnMultiplier, deltaTime, respectAreaBoundary: true);
        // The step may have moved the bird to another state, and beginning a rest now would
        // overwrite it.
        if (state != BirdState.GroundWalk) return;
        if (arrived || stateTimer <= 0f) BeginGroundRest(now, afterFlight: false, forceAnimation: false);
    }

    // ---- the player ----

    internal void EvaluatePlayerThreat(float now, bool hasPlayer, in Vector3 playerPosition)
    {
        // This method sets the flag but does not clear it. Once it is set, the position test is
        // skipped.
        if (birdInsideCoop || IsActuallyInsideAnyCoop(Position)) birdInsideCoop = true;
        if (birdInsideCoop || state is BirdState.CoopExit or BirdState.CoopEnter)
        {
            ClearThreatMemory();
            if (state == BirdState.GroundFlee) BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }
        // Reached with the bird outside a coop, so this is the case InConstructedIndoorSpace
        // describes.
        if (constructedIndoorMode)
        {
            EvaluatePlayerThreatIndoors(now, hasPlayer, playerPosition);
            return;
        }
        if (IsInHandReleaseCalm(now))
        {
            chasePressure = 0f;
            cachedPlayerAvoidance = Vector3.Zero;
            return;
        }
        // Losing the player clears the steering, but chasePressure and the alert are kept for when
        // the player is seen again.
        if (!hasPlayer)
        {
            cachedPlayerAvoidance = Vector3.Zero;
            return;
        }
        // a standing player never alarms a bird
        if (EngineObject.Exists(area) && !area.PlayerIsMoving)
        {
            cachedPlayerAvoidance = Vector3.Zero;
            if (state == BirdState.GroundFlee) BeginGroundRest(now, afterFlight: false, forceAnimation: false);
            return;
        }

        var position = Position;
        // Distances are horizontal, so a player on a higher or lower level counts as near. They
        // are compared as squares, and the root is taken when a direction is needed.
        float dx = position.x - playerPosition.x, dz = position.z - playerPosition.z;
        float d2 = dx * dx + dz * dz;
        float m = threatDistanceMultiplier;
        float away = walkAwayDistance * m;

        if (IsAirOrSpecialState(state))
        {
            // In the air the player merely bends the flight. The push fades linearly from 1 beside
            // the player to 0 at this radius: with 7 and a player 3.5 away it is 0.5.
            float r = airAvoidDistance * m;
            if (d2 < r * r)
            {
                float d = MathF.Sqrt(d2);
                // When both stand on almost the same point the offset gives no usable direction
                // and could divide by zero, so the bird's facing stands in.
                var awayDir = d2 <= 0.0001f ? VisualForwardHorizontal : new Vector3(dx / d, 0f, dz / d);
                cachedPlayerAvoidance = awayDir * (1f - Mathf.Clamp01(Mathf.Max(d, 0.01f) / r));
                // The cap equals the level the jumpy test asks for on the ground, 1.82 with the
                // default threshold, so a bird chased while landing can escape again soon. It also
                // pulls higher pressure down: 2.5 becomes 1.82.
                if (flightPurpose == FlightPurpose.ShortEscape || state is BirdState.LandingApproach or BirdState.LandingFinal)
                    chasePressure = Mathf.Min(chasePressure + 0.22f, 0.7f * chasePressureThreshold);
            }
            else
            {
                cachedPlayerAvoidance = Vector3.Zero;
            }
            return;
        }

        cachedPlayerAvoidance = Vector3.Zero;
        if (now < captureGraceUntil) return;

        // The calm range stays at least 0.5 beyond the walk-away distance whatever the tuning. The
        // defaults give 7; a calmDistance of 3 would give 5.
        float calm = Mathf.Max(away + 0.5f, calmDistance * m);
        if (d2 >= calm * calm)
        {
            // Forgetting the alert means the next approach starts with a hesitation again.
            // chasePressure is left as it is.
            threatAlerted = false;
            threatHesitationUntil = 0f;
            if (state == BirdState.GroundFlee) BeginGroundRest(now, afterFlight: false, forceAnimation: false);
            return;
        }

        bool within = d2 <= away * away;
        if (within)
        {
            // The first close approach freezes the bird for a moment: it gives up its care point,
            // stops and stands, and the reaction comes in a later evaluation.
            if (!threatAlerted)
            {
                threatAlerted = true;
                threatHesitationUntil = now + Range(initialThreatHesitationRange);
                ReleaseNeedReservation(now, applyRetryDelay: true);
                state = BirdState.GroundRest;
                groundIdleOneShotActive = false;
                groundIdleOneShotRemaining = 0f;
                currentHorizontalSpeed = 0f;
                currentVerticalSpeed = 0f;
                hasNavigationTarget = false;
                // The rest must outlast the hesitation, or UpdateGroundRest could choose a walk in
                // the middle of it. A hesitation of 0.4 leaves at least 0.55 on the timer.
                stateTimer = Mathf.Max(stateTimer, threatHesitationUntil - now + 0.15f);
                PlayAnimation(BirdAnimationType.Stand, randomLoopStart: true, force: true);
                return;
            }
            if (now < threatHesitationUntil) return;
            // Added on each evaluation with the player inside the walk-away distance, so lingering
            // there raises the pressure in time.
            chasePressure += 0.08f;
        }
        else if (now < threatHesitationUntil)
        {
            // Stepping back out of the walk-away distance does not cut the hesitation short.
            return;
        }

        // The steps add up. With default distances a player 0.4 away adds 0.08, 0.22 and 0.8, or
        // 1.1 in one evaluation; at 1.0 away it is 0.3.
        float hop = shortHopDistance * m, emergency = emergencyEscapeDistance * m;
        if (d2 <= hop * hop) chasePressure += 0.22f;
        if (d2 <= emergency * emergency) chasePressure += 0.8f;

        // A recent short escape lowers the bar to 70 percent of the threshold for
        // chaseMemoryDuration.
        bool jumpy = now - lastShortEscapeTime <= chaseMemoryDuration && chasePressure >= 0.7f * chasePressureThreshold;
        bool pressed = d2 <= hop * hop || d2 <= emergency * emergency || chasePressure >= chasePressureThreshold;
        if (jumpy || pressed)
        {
            // Tried from the showiest answer to the plainest; the flee on foot is the fallback
            // when neither the flip nor the escape starts.
            if (TryBeginPlayerThreatFlip(playerPosition, now)) return;
            if (BeginPlayerThreatShortEscape(playerPosition, now)) return;
            BeginGroundFlee(playerPosition, now);
            return;
        }
        // Between the walk-away and calm distances an unpressed bird carries on with what it was
        // doing.
        if (within) BeginGroundFlee(playerPosition, now);
    }

    // Indoors there is no take-off: a player right beside the bird makes it flip or hop away, nearer than the walk-away distance it walks off.
    private void EvaluatePlayerThreatIndoors(float now, bool hasPlayer, in Vector3 playerPosition)
    {
        chasePressure = 0f;
        cachedPlayerAvoidance = Vector3.Zero;
        // A missing area stops the reaction here, whereas the outdoor check without an area goes
        // on as if the player were moving.
        if (!hasPlayer || !EngineObject.Exists(area) || !area.PlayerIsMoving || IsAirOrSpecialState(state)) return;
        var position = Position;
        float dx = position.x - playerPosition.x, dz = position.z - playerPosition.z;
        float d2 = dx * dx + dz * dz;
        float m = threatDistanceMultiplier;
        float hop = shortHopDistance * m, away = walkAwayDistance * m;
        if (d2 <= hop * hop)
        {
            // The hop gets the offset from player to bird as its preferred direction, with its
            // length left unnormalised.
            if (!TryBeginPlayerThreatFlip(playerPosition, now)) BeginConstructedIndoorHop(now, new Vector3(dx, 0f, dz));
        }
        else if (d2 <= away * away)
        {
            BeginGroundFlee(playerPosition, now);
        }
    }

    /// <summary>
    /// Resets the pressure and the alert together, so the next outdoor approach begins with a fresh
    /// hesitation. lastShortEscapeTime is kept, and state is left to the caller.
    /// </summary>
    private void ClearThreatMemory()
    {
        chasePressure = 0f;
        threatAlerted = false;
        cachedPlayerAvoidance = Vector3.Zero;
        threatHesitationUntil = 0f;
    }

    /// <summary>A short escape hop with a shortened flight; false when the bird cannot fly (it flees on foot).</summary>
    internal bool BeginPlayerThreatShortEscape(Vector3 playerPosition, float now)
    {
        if (!BeginShortEscape(playerPosition, now)) return false;
        // The minimum can shorten the flight but not lengthen it, and a flight begun under another
        // purpose keeps its time.
        if (flightPurpose == FlightPurpose.ShortEscape) flightRemaining = Mathf.Min(flightRemaining, random.Range(1.6f, 2.5f));
        return true;
    }

    // ---- flee ----

    internal void BeginGroundFlee(Vector3 playerPosition, float now)
    {
        DropDrillAnswers();
        // Drill answers are dropped even when the flee is refused here.
        if (dead || IsAirOrSpecialState(state) || state == BirdState.Held) return;
        ReleaseNeedReservation(now, applyRetryDelay: true);
        var preferred = Position - playerPosition;
        preferred.y = 0f;
        if (preferred.SqrMagnitude <= 0.0001f) preferred = VisualForwardHorizontal;

        // Taken before state changes, because the retarget test below must tell a new flee from
        // one under way.
        bool wasFleeing = state == BirdState.GroundFlee;
        if (!wasFleeing)
        {
            state = BirdState.GroundFlee;
            // Drawn on entry alone, so repeated threat evaluations do not keep extending the same
            // flee.
            stateTimer = Range(fleeWalkTimeRange);
            PlayWalkAnimation(force: true);
            if (EngineObject.Exists(area)) area.NoteFleeStart();
        }
        // only an ongoing flee keeps its target until the retarget time: a target from a walk may lead
        // straight towards the player
        if (wasFleeing && fleeRetargetTimer > 0f && hasNavigationTarget) return;

        bool found;
        Vector3 target;
        // Taking the larger end keeps the cap right if the range is entered in reverse order. With
        // the defaults the connected-ground search runs from 2.2 to 6.5.
        float hi = Mathf.Max(fleeWalkDistanceRange.x, fleeWalkDistanceRange.y);
        if (IsStandingOnBirdGroundLayer())
            found = TryFindConnectedBirdGroundWalkTarget(preferred, Mathf.Max(fleeWalkDistanceRange.x * 0.55f, 1.2f),
                Mathf.Min(Mathf.Max(zemin1ConnectedWalkDistance, 3f), hi), out target);
        else if (EngineObject.Exists(area))
            found = area.TryFindGroundTarget(ref random, this, Position, fleeWalkDistanceRange.x, fleeWalkDistanceRange.y, preferred, shortHopDistance, out target);
        else
        {
            target = Position;
            found = false;
        }
        if (found)
        {
            navigationTarget = target;
            hasNavigationTarget = true;
            fleeRetargetTimer = random.Range(0.7f, 1.25f);
            return;
        }
        // With no ground target the bird tries to fly. If that fails too, it rests with its
        // pressure cleared, so earlier chasing does not count in the next evaluation.
        if (BeginPlayerThreatShortEscape(playerPosition, now)) return;
        cachedPlayerAvoidance = Vector3.Zero;
        chasePressure = 0f;
        fleeRetargetTimer = 0.45f;
        BeginGroundRest(now, afterFlight: false, forceAnimation: true);
    }

    internal void UpdateGroundFlee(float deltaTime, float now)
    {
        stateTimer -= deltaTime;
        fleeRetargetTimer -= deltaTime;
        bool arrived = MoveGroundTowards(navigationTarget, walkSpeed * Mathf.Max(fleeWalkSpeedMultiplier, 1.65f),
            groundTurnSpeed * 1.15f * turnMultiplier, deltaTime, respectAreaBoundary: true);
        if (state != BirdState.GroundFlee) return;
        // Without a known player position there is nothing to measure the distance from, so the
        // flee ends even before arrival.
        if (!hasPlayerCached)
        {
            BeginGroundRest(now, afterFlight: false, forceAnimation: false);
            return;
        }
        if (!arrived && stateTimer > 0f) return;
        var p = Position;
        float dx = p.x - cachedPlayerPosition.x, dz = p.z - cachedPlayerPosition.z;
        float away = walkAwayDistance * threatDistanceMultiplier;
        if (dx * dx + dz * dz <= away * away)
        {
            // Both timers are set here because the bird is already fleeing: BeginGroundFlee would
            // keep the old target while the retarget time runs, and it draws a new stateTimer just
            // for a flee that is starting.
            fleeRetargetTimer = 0f;
            stateTimer = Range(fleeWalkTimeRange);
            BeginGroundFlee(cachedPlayerPosition, now);
        }
        else
        {
            BeginGroundRest(now, afterFlight: false, forceAnimation: false);
        }
    }

    /// <summary>A long escape flight away from the threat; a bird that cannot fly flees on foot.</summary>
    internal void BeginFullEscape(Vector3 threatPosition, float now)
    {
        if (dead || state == BirdState.Held) return;
        if (IsInHandReleaseCalm(now))
        {
            BeginGroundRest(now, afterFlight: false, forceAnimation: false);
            return;
        }
        if (InConstructedIndoorSpace)
        {
            // nowhere to fly to indoors: an airborne bird drops to the floor, a standing one stays put
            ClearThreatMemory();
            if (IsAirOrSpecialState(state)) BeginConstructedIndoorSettle(now);
            else BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }
        // The threat is stored as the cached player position, since UpdateGroundFlee measures from
        // it and would end the flee at once without one.
        cachedPlayerPosition = threatPosition;
        hasPlayerCached = true;
        ReleaseNeedReservation(now, applyRetryDelay: true);
        var away = Position - threatPosition;
        away.y = 0f;
        // A juvenile locked out of flight takes the same 0.8 of pressure but leaves on foot,
        // before any flight field is touched.
        if (juvenileFlightLocked)
        {
            chasePressure += 0.8f;
            BeginGroundFlee(threatPosition, now);
            return;
        }
        flightPurpose = FlightPurpose.FullEscape;
        flightRemaining = Range(fullEscapeFlightTimeRange);
        PrepareFlightVariety(now);
        chasePressure += 0.8f;
        // An airborne bird needs no take-off: its landing is dropped and it flaps towards a new
        // waypoint, with the direction away from the threat as preference.
        if (IsAirOrSpecialState(state))
        {
            landing.Reset();
            BeginFlap(random.Range(10f, 16f), forceAnimation: true, initial: false);
            ChooseNewAirWaypoint(false, away);
            return;
        }
        if (!BeginTakeoffCore(now, away, urgent: true, 0f))
        {
            // The purpose was set before the take-off was tried, so a refusal must put it back, or
            // the bird would flee on foot still marked as on a full escape.
            flightPurpose = FlightPurpose.Normal;
            BeginGroundFlee(threatPosition, now);
        }
    }
}
