/*
 * Brings one bird down, from the choice of a spot to its rest on the ground or its use of a need
 * point. BeginRegularLanding picks a spot, BeginLanding turns it into an approach,
 * UpdateLandingApproach steps one of three styles until BeginLandingFinal hands over to
 * UpdateLandingFinal, and CompleteLanding ends it. Position, speeds, state and timers live on the
 * BirdAgent and are written from here, so a move may change the state in the middle of a step. The
 * surface queries share static buffers on BirdAgent, so hits must be read before the next query
 * fills them again.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using Quillmere.Game.World;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Agent;

/// <summary>
/// Coming down: the landing point choice (with the bird-ground preference and the block against
/// re-landing on the surface just left), the approach in its three styles, the flare and touchdown,
/// and what the bird does on arrival. Owned and stepped by its bird; the tuning is the bird's.
/// </summary>
internal sealed class BirdLandingBehaviour(BirdAgent bird)
{
    /// <summary>
    /// Where the bird's root comes to rest, so on bird ground it already includes the ground offset
    /// above the surface. BeginLanding settles its height before anything else is derived from it.
    /// </summary>
    internal Vector3 landingPoint;
    /// <summary>
    /// The point the approach steers for, above the landing point or short of it; it is rebuilt
    /// when an approach runs out of time, and on each step of the direct style.
    /// </summary>
    internal Vector3 landingApproachPoint;
    /// <summary>
    /// Only the yaw of this counts: LandingYaw and BeginLanding both take the Euler y and drop the
    /// rest.
    /// </summary>
    internal Quaternion landingRotation = Quaternion.Identity;
    /// <summary>
    /// Together with landingDirectGroundStyle this selects the style: direct is tested first, then
    /// glide, and with both off the bird flies the need-point approach.
    /// </summary>
    internal bool landingGlideApproachActive;
    internal bool landingDirectGroundStyle;
    /// <summary>
    /// Height above landingPoint, not above the ground or the world's zero, at which the glide
    /// hands over to the final landing.
    /// </summary>
    internal float landingGlideTransitionHeight;
    /// <summary>
    /// Keeps the caller's height instead of taking the ground's, which a roof needs: otherwise the
    /// point would be pulled down to the ground beneath it. It also leaves the approach point
    /// unclamped by the area.
    /// </summary>
    internal bool landingPreserveDestinationY;
    internal bool landAnimationStarted;
    /// <summary>
    /// Set when the bird has touched down while its land animation still runs; the landing
    /// completes when landingAnimationTimer runs out.
    /// </summary>
    internal bool touchdownHolding;
    internal float landingAnimationTimer;
    // the held pose's version right after it was written; kept from touchdown on (see HoldAtLandingPoint)
    private int heldPoseVersion;
    /// <summary>
    /// False forces the next HoldAtLandingPoint to write the pose, whatever the version says.
    /// </summary>
    private bool heldPoseKept;
    /// <summary>Off, the held pose is written every frame (the tests compare the two).</summary>
    internal bool keepHeldPose = true;

    // the last glide slope's bits and its arc tangent (the arc tangent of +0 is +0), or what stands for one held at a limit
    private int glideSlopeBits;
    private float glideSlopeAtan;
    /// <summary>Off, the glide's slope angle is worked out every frame (the tests compare the two).</summary>
    internal bool keepGlideSlope = true;
    /// <summary>
    /// Static, so it counts reuse across all birds together.
    /// </summary>
    internal static long glideSlopeReuseCount;

    /// <summary>
    /// Zero means that no surface is remembered, which switches the re-landing block off whatever
    /// the time limit says.
    /// </summary>
    internal int recentZemin1TakeoffColliderId;
    internal float recentZemin1TakeoffSurfaceY;
    internal Vector3 recentZemin1TakeoffPosition;
    /// <summary>
    /// An absolute time compared with the bird's frameNow, not a countdown.
    /// </summary>
    internal float recentZemin1RelandingBlockUntil;

    /// <summary>Regular landing searches, for the benchmark.</summary>
    internal static long landingSearchCount;

    /// <summary>
    /// Clears the style and animation state of a landing. The landing point, the progress watch and
    /// the take-off memory stay, the last because the re-landing block has to outlive a landing.
    /// </summary>
    internal void Reset()
    {
        landingGlideApproachActive = false;
        landingDirectGroundStyle = false;
        landAnimationStarted = false;
        touchdownHolding = false;
        landingAnimationTimer = 0f;
        landingPreserveDestinationY = false;
    }

    /// <summary>
    /// Without an area there is no boundary, so any point counts as inside, in step with
    /// ClampIntoRectangle, which then returns the point unchanged.
    /// </summary>
    private bool InRectangle(Vector3 p) => !EngineObject.Exists(bird.area) || bird.area.IsInsideHorizontal(p, 0f);

    private Vector3 ClampIntoRectangle(Vector3 p) => EngineObject.Exists(bird.area) ? bird.area.ClampHorizontal(p) : p;

    // ---- choosing where ----

    internal void BeginRegularLanding(float now)
    {
        var b = bird;
        landingSearchCount++;
        var d = b.VisualForwardHorizontal;
        // Ten percent beyond the walk-away distance, so the bird does not come down where the
        // player would at once drive it off; 0 switches the player test off in Accepts.
        float playerDistance = b.hasPlayerCached ? b.walkAwayDistance * 1.1f : 0f;
        // the gathering surface comes with the gathering flights

        if (b.random.Chance(0.8f))
        {
            // Four times in five bird ground is tried first, over at least 35 m even if the tuned
            // radius is smaller.
            float radius = Mathf.Max(b.zemin1LandingSearchRadius, 35f);
            if (TryFindPreferredBirdGroundLandingPoint(d, 1.2f, radius, playerDistance, out var roof))
            {
                b.ClearGatheringContext();
                // The height is preserved because the point lies on a bird-ground surface that may
                // be well above the ordinary ground.
                BeginLanding(roof, b.GetFlatVisualRotation(), now, false, true, false, false);
                return;
            }
            // Bird ground is near but no point on it passed, so the bird flies on briefly and
            // tries again rather than settling for ordinary ground. The check reaches 15 m further
            // than the search.
            if (HasBirdGroundSurfaceNearby(radius + 15f))
            {
                FlyOn(b.random.Range(2f, 4f), d);
                return;
            }
        }

        if (EngineObject.Exists(b.area))
        {
            for (int attempt = 0; attempt < 4; attempt++)
            {
                if (!b.area.TryFindGroundTarget(ref b.random, b, b.Transform.Position, 8f, 18f, d, playerDistance, out var p)) continue;
                // Ordinary ground beneath a bird-ground surface, such as the floor under a roof,
                // costs one of the four attempts.
                if (IsNormalGroundLandingCoveredByZemin1(p)) continue;
                if (b.flightPurpose == FlightPurpose.FullEscape && b.hasPlayerCached)
                {
                    // A full escape asks for more room than an ordinary landing. With a walk-away
                    // distance of 5 m, keep is 6 m and the squared distance is compared with 36.
                    float keep = b.walkAwayDistance * 1.2f;
                    if (BirdAgent.HorizontalSqrDistance(p, b.cachedPlayerPosition) < keep * keep)
                    {
                        // The drawn spot is too near the player, so it is replaced by one the area
                        // picks for escapes, which is then tested against the same distance.
                        p = b.area.FindEscapeLandingPoint(ref b.random, b, b.Transform.Position, b.cachedPlayerPosition,
                            b.fullEscapeLandingDistanceRange.x, b.fullEscapeLandingDistanceRange.y, keep);
                        if (BirdAgent.HorizontalSqrDistance(p, b.cachedPlayerPosition) < keep * keep)
                        {
                            // Even the escape spot is too near: stay in the air for another 8 to
                            // 14 s. Unlike FlyOn, this leaves the current waypoint alone.
                            b.flightRemaining = b.random.Range(8f, 14f);
                            b.BeginFlap(b.Range(b.normalFlapTimeRange), forceAnimation: true, initial: false);
                            return;
                        }
                    }
                }
                // Tested again because the escape branch may have replaced p since the first test;
                // a covered escape spot ends the search and leads to FlyOn.
                if (IsNormalGroundLandingCoveredByZemin1(p)) break;
                b.ClearGatheringContext();
                BeginLanding(p, b.GetFlatVisualRotation(), now, false, false, false, false);
                return;
            }
        }
        // No area, or no usable spot in four attempts: the landing is put off, not forced.
        FlyOn(b.random.Range(4f, 7f), d);
    }

    /// <summary>
    /// Puts the landing off by topping up the flight time and choosing a new waypoint from the
    /// given direction.
    /// </summary>
    private void FlyOn(float seconds, Vector3 direction)
    {
        var b = bird;
        b.flightRemaining = seconds;
        b.BeginFlap(b.Range(b.normalFlapTimeRange), forceAnimation: true, initial: false);
        b.ChooseNewAirWaypoint(false, direction);
    }

    // ---- starting ----

    internal void BeginLanding(Vector3 destination, Quaternion destinationRotation, float now, bool atNeedPoint, bool preserveDestinationY,
        bool allowZemin1Retarget, bool forceDirectLanding)
    {
        var b = bird;
        // A NaN or infinite destination would spread into every point and rotation derived below,
        // so the bird comes down where it is.
        if (!destination.IsFinite) destination = b.Transform.Position;
        // Retargeting is for ordinary ground only: need points and preserved heights belong to the
        // caller, and a spot already on bird ground has nothing to gain.
        if (allowZemin1Retarget && !atNeedPoint && !preserveDestinationY && !IsOnBirdGround(destination) && b.random.Chance(0.8f))
        {
            var toward = destination - b.Transform.Position;
            if (TryFindPreferredBirdGroundLandingPoint(toward, 1f, Mathf.Max(b.zemin1LandingSearchRadius, 35f), 0f, out var roof))
            {
                destination = roof;
                // Without this the ground lookup below would replace the roof's height with that
                // of the ground.
                preserveDestinationY = true;
            }
        }
        // the roll-dive landing comes with the roll-dive shows

        b.state = BirdState.LandingApproach;
        // The progress watch starts afresh for the new spot; a best distance left from an earlier
        // one could look like no progress at all.
        directBestDistanceSqr = float.PositiveInfinity;
        directNoProgressTimer = 0f;
        b.landingAtNeedPoint = atNeedPoint;
        landingPreserveDestinationY = preserveDestinationY;
        landingDirectGroundStyle = forceDirectLanding;
        // At most one of the two flags is on after this, and with both off the need-point approach
        // is flown.
        landingGlideApproachActive = !atNeedPoint && !forceDirectLanding;
        landAnimationStarted = false;
        touchdownHolding = false;
        landingPoint = destination;
        landingAnimationTimer = 0f;
        // Seconds for the approach. The glide and need-point styles rebuild their approach point
        // when it runs out; the direct style relies on its progress watch instead.
        b.stateTimer = 12f;
        // Must come before the direction, the transition height and the approach point, which all
        // use landingPoint.
        if (!atNeedPoint && !preserveDestinationY) landingPoint.y = b.GetGroundY(landingPoint);

        var p = b.Transform.Position;
        var d = FlattenOr(landingPoint - p, b.VisualForwardHorizontal);
        // A need point dictates which way the bird faces, while elsewhere it faces along its line
        // of approach.
        landingRotation = atNeedPoint
            ? Quaternion.AngleAxis(destinationRotation.EulerAngles.y, Vector3.Up)
            : Quaternion.LookRotation(d, Vector3.Up);

        if (landingGlideApproachActive)
        {
            // Drawn once per approach and kept, so the hand-over height does not jitter from step
            // to step.
            landingGlideTransitionHeight = TransitionHeight(p.y - landingPoint.y);
            landingApproachPoint = landingPoint + Vector3.Up * landingGlideTransitionHeight;
            if (!preserveDestinationY) landingApproachPoint = ClampIntoRectangle(landingApproachPoint);
        }
        else if (forceDirectLanding)
        {
            // Aims a little above the spot. A coop entry flight height of 0.8 m gives 0.496 m; the
            // result stays between 0.38 and 0.65 m.
            landingApproachPoint = landingPoint + Vector3.Up * Mathf.Clamp(b.coopEntryFlightHeight * 0.62f, 0.38f, 0.65f);
        }
        else
        {
            // Since d runs from the bird to the spot, subtracting it puts the approach point on
            // the bird's side, and the last stretch is flown forwards.
            landingApproachPoint = landingPoint - d * Mathf.Max(b.needLandingApproachDistance, 0.5f) + Vector3.Up * Mathf.Max(b.needLandingApproachHeight, 0.2f);
            if (!preserveDestinationY) landingApproachPoint = ClampIntoRectangle(landingApproachPoint);
        }
        b.navigationTarget = landingApproachPoint;
        b.hasNavigationTarget = true;
        b.smoothedAirSteering = b.VisualForwardHorizontal;
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
    }

    /// <summary>The glide's hand-over height: drawn from the range, but never below 0.55 m however low the bird starts.</summary>
    internal float TransitionHeight(float heightAbove)
    {
        var b = bird;
        var range = b.landingGlideTransitionHeightRange;
        // The range may be given either way round, so the smaller end is taken as the low one and
        // raised to 0.55 m; hi is then kept from falling below it.
        float lo = Mathf.Max(Mathf.Min(range.x, range.y), 0.55f);
        float hi = Mathf.Max(Mathf.Max(range.x, range.y), lo);
        float h = b.random.Range(lo, hi);
        // A low start shrinks the height, so that there is still some glide left. With a range of
        // 1 to 2 m and the bird 1 m up, the draw is cut to 0.72 m.
        return Mathf.Min(h, Mathf.Max(0.72f * Mathf.Max(heightAbove, 0.05f), 0.55f));
    }

    /// <summary>
    /// Leaves landingDirectGroundStyle as it is, because UpdateLandingFinal uses it to choose
    /// between the straight descent and the flare.
    /// </summary>
    internal void BeginLandingFinal()
    {
        var b = bird;
        b.state = BirdState.LandingFinal;
        b.stateTimer = 10f;
        landingGlideApproachActive = false;
        b.navigationTarget = landingPoint;
        b.hasNavigationTarget = true;
        landAnimationStarted = false;
        touchdownHolding = false;
        landingAnimationTimer = 0f;
        b.smoothedAirSteering = b.VisualForwardHorizontal;
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: false);
    }

    /// <summary>The route gave the landing up: cruise on for a while and try again later.</summary>
    internal void AbandonForCruise(float now)
    {
        var b = bird;
        // A need point's reservation is given back first, so it is not kept by a bird that has
        // gone cruising.
        if (b.landingAtNeedPoint) b.ReleaseNeedReservation(now, applyRetryDelay: true);
        Reset();
        b.state = BirdState.Flight;
        b.flightPhase = FlightPhase.Flap;
        b.flightPurpose = FlightPurpose.Normal;
        b.flightRemaining = b.random.Range(6f, 10f);
        b.PrepareFlightVariety(now);
        // The approach may have slowed the bird, so it goes back to cruising with at least 58
        // percent of its fly speed.
        b.currentHorizontalSpeed = Mathf.Max(b.currentHorizontalSpeed, b.flySpeed * 0.58f);
    }

    // ---- the approach ----

    private float directBestDistanceSqr = float.PositiveInfinity;
    /// <summary>
    /// Seconds since the best distance last improved, not since the approach began.
    /// </summary>
    private float directNoProgressTimer;
    /// <summary>
    /// Used squared: the squared horizontal distance must fall by more than 0.0064 below the best
    /// one to count as progress, which keeps tiny wobbles from restarting the timer.
    /// </summary>
    private const float DirectProgressEpsilon = 0.08f;
    internal const float DirectNoProgressTimeout = 4f;

    /// <summary>
    /// Runs once per step while the bird approaches. The direct style can be given up here, and the
    /// method then returns at once because a new landing or flight has been set up.
    /// </summary>
    internal void UpdateLandingApproach(float deltaTime, float now)
    {
        var b = bird;
        b.stateTimer -= deltaTime;
        // a spot the bird cannot reach straight (behind a wall it keeps steering round) is given up instead
        // of being circled for ever: a ground spot for an ordinary landing, a trough's point for a flight on
        // and a later try from wherever that flight ends
        if (landingDirectGroundStyle && NoDirectProgress(deltaTime, DirectNoProgressTimeout))
        {
            // Cleared here because the new search may end in FlyOn, which does not touch the flag
            // and would leave it set for the flight.
            landingDirectGroundStyle = false;
            // the next spot starts its own watch
            directBestDistanceSqr = float.PositiveInfinity;
            directNoProgressTimer = 0f;
            if (b.landingAtNeedPoint)
            {
                // Released with the retry delay before another need landing is begun, since that
                // one starts without this reservation.
                b.ReleaseNeedReservation(now, applyRetryDelay: true);
                b.care.BeginNeedLanding(now);
            }
            else
            {
                BeginRegularLanding(now);
            }
            return;
        }
        if (landingDirectGroundStyle) UpdateDirect(deltaTime);
        else if (landingGlideApproachActive) UpdateGlide(deltaTime);
        else UpdateNeedPoint(deltaTime);
    }

    private void UpdateGlide(float deltaTime)
    {
        var b = bird;
        var p = b.Transform.Position;
        // Height above the spot, with a bird below it counted as level; r is the horizontal
        // distance that goes with it.
        float c = Mathf.Max(p.y - landingPoint.y, 0f);
        float r = MathF.Sqrt(BirdAgent.HorizontalSqrDistance(p, landingPoint));
        float h = landingGlideTransitionHeight;
        float w = Mathf.Max(b.landingGlideFinalHorizontalWindow, 0.75f);
        // Low enough and near enough already, so the final landing starts without another glide
        // step.
        if (c <= h + 0.2f && r <= w)
        {
            BeginLandingFinal();
            return;
        }
        float baseSpeed = Mathf.Max(b.landingApproachSpeed, b.flySpeed * Mathf.Clamp(b.landingGlideCruiseSpeedMultiplier, 0.75f, 1.2f));
        float maxDescent = Mathf.Max(b.landingGlideMaximumDescentSpeed, 2f);
        // Height still to lose before the hand-over, which lies h above the spot.
        float g = Mathf.Max(c - h, 0f);
        float speed = baseSpeed;
        // Slows the bird until the distance left gives it time to sink. With r 6 m, g 2 m and a
        // maximum descent of 4 m/s it has 0.5 s, which allows 12 m/s, so a base speed of 6 m/s
        // stands. At g 6 m the time is 1.5 s and the speed drops to 4 m/s.
        if (r > 0.35f && g > 0.15f)
            speed = Mathf.Min(Mathf.Max(r / Mathf.Max(g / maxDescent, 0.25f), Mathf.Max(b.flySpeed * 0.34f, 3.8f)), baseSpeed);
        // Height divided by the time left, with 8 percent to spare so the bird is down slightly
        // early. At r 6 m, 6 m/s and g 2 m that is 2.16 m/s, before the limits of 1.2 and
        // maxDescent.
        float descent = Mathf.Clamp(g / Mathf.Max(r / Mathf.Max(speed, 2f), 0.28f) * 1.08f, 1.2f, maxDescent);
        // Over the last 0.65 m the sink rate blends towards the gentler final rate, so the
        // hand-over brings no jolt. At 0.325 m it is halfway between the two, and below the
        // hand-over height it is f alone.
        if (c - h <= 0.65f)
        {
            float f = Mathf.Max(b.landingFinalDescentSpeed * 0.75f, 1.2f);
            descent = f + Mathf.Clamp01((c - h) / 0.65f) * (descent - f);
        }
        float pitch = GlidePitch(descent / Mathf.Max(speed, 1f), Mathf.Max(b.landingGlideNoseDownAngle, 7f));
        float turn = b.turnMultiplier * b.airTurnSpeed * Mathf.Clamp(b.landingGlideTurnMultiplier, 0.45f, 1.2f);
        // The descent is negated because the move expects an upward speed; a true result means
        // that the approach point has been reached.
        if (b.MoveAirTowards(landingApproachPoint, speed, -descent, turn, pitch, deltaTime, Mathf.Max(w * 0.38f, 0.45f), true, false))
        {
            BeginLandingFinal();
            return;
        }
        // The move can itself end the approach, and carrying on would overwrite the state it set.
        if (b.state != BirdState.LandingApproach) return;
        p = b.Transform.Position;
        c = Mathf.Max(p.y - landingPoint.y, 0f);
        r = MathF.Sqrt(BirdAgent.HorizontalSqrDistance(p, landingPoint));
        // Tested again on the new position with slightly wider limits than at the top, so a bird
        // that just slips past the window still hands over in this step.
        if (r <= w * 1.15f && c <= h + 0.32f)
        {
            BeginLandingFinal();
            return;
        }
        // Time is up but the spot is kept: the approach point is put back above it and the glide
        // gets 7 s more.
        if (b.stateTimer <= 0f)
        {
            b.stateTimer = 7f;
            landingApproachPoint = landingPoint + Vector3.Up * h;
            if (!landingPreserveDestinationY) landingApproachPoint = ClampIntoRectangle(landingApproachPoint);
        }
        b.navigationTarget = landingApproachPoint;
    }

    // Slopes whose angle is held at the glide's 7 degree floor, or at the usual 32 degree nose-down limit, float by
    // float for the arc tangent the game runs on (the tests go through both ranges).
    internal const float FloorSlopeFrom = 0.03125f, FloorSlopeTo = 0.12278457f;
    /// <summary>
    /// The steep range holds for a limit of exactly SteepPitch; GlidePitch works out the true angle
    /// for any other limit.
    /// </summary>
    internal const float SteepSlopeFrom = 0.6248694f, SteepSlopeTo = 4f, SteepPitch = 32f;

    /// <summary>Clamp(Atan(slope) in degrees, 7, <paramref name="steepest"/>), which is at least 7.</summary>
    // A glide held at its floor descent or at its full speed and least descent asks for the same slope frame after
    // frame (about a third of its steps): the arc tangent of those same bits is taken again. A slope held at the floor
    // or at the usual limit needs no arc tangent at all: it is remembered as one that is held there (0, or an
    // infinity for the limit, which another limit turns into its true arc tangent).
    internal float GlidePitch(float slope, float steepest)
    {
        // Bits are compared, not values, so a NaN matches itself and -0 does not pass for +0. The
        // initial zeros are already a correct entry for a slope of +0.
        int bits = BitConverter.SingleToInt32Bits(slope);
        float a;
        if (bits == glideSlopeBits && keepGlideSlope)
        {
            glideSlopeReuseCount++;
            a = glideSlopeAtan;
        }
        else
        {
            // Slope 0.1 is about 5.7 degrees, which the clamp lifts to 7, and the stored 0 ends at
            // 7 just the same.
            if (slope >= FloorSlopeFrom && slope <= FloorSlopeTo) a = 0f;
            else if (slope >= SteepSlopeFrom && slope <= SteepSlopeTo) a = float.PositiveInfinity;
            else a = MathF.Atan(slope);
            glideSlopeBits = bits;
            glideSlopeAtan = a;
        }
        // An arc tangent is at most a quarter turn, so infinity cannot be a real result and is
        // free to serve as the marker.
        if (a == float.PositiveInfinity)
        {
            if (steepest == SteepPitch) return SteepPitch;
            // The true angle replaces the marker, so the same slope is not worked out again. Slope
            // 1 is 45 degrees: a limit of 40 gives 40, a limit of 50 gives 45, and a later limit
            // of 32 still gives 32.
            glideSlopeAtan = a = MathF.Atan(slope);
        }
        return Mathf.Clamp(a * Mathf.Rad2Deg, 7f, steepest);
    }

    /// <summary>True once the approach has come no closer to its spot for <paramref name="timeout"/> seconds.</summary>
    private bool NoDirectProgress(float deltaTime, float timeout)
    {
        // Horizontal only, so circling down over one place does not count as coming closer.
        float d = BirdAgent.HorizontalSqrDistance(bird.Transform.Position, landingPoint);
        // The best distance starts at infinity, so the first step of a new approach records its
        // distance and reports progress.
        if (d + DirectProgressEpsilon * DirectProgressEpsilon < directBestDistanceSqr)
        {
            directBestDistanceSqr = d;
            directNoProgressTimer = 0f;
            return false;
        }
        directNoProgressTimer += deltaTime;
        return directNoProgressTimer >= timeout;
    }

    /// <summary>
    /// Flies to the point short of the need point, then hands over. There is no giving up here;
    /// time running out only brings in a new approach point.
    /// </summary>
    private void UpdateNeedPoint(float deltaTime)
    {
        var b = bird;
        bool reached = b.MoveAirTowards(landingApproachPoint, b.landingApproachSpeed,
            b.GetVerticalSpeedToTarget(landingApproachPoint.y, 1.2f, b.landingApproachDescentSpeed),
            b.airTurnSpeed * 0.82f * b.turnMultiplier, b.landingNoseUpAngle * -0.25f, deltaTime, 0.75f, false, false);
        if (b.state != BirdState.LandingApproach) return;
        var p = b.Transform.Position;
        // Besides the move's own answer, being within 0.65 m in height and 0.75 m across is near
        // enough to hand over.
        if (reached || (MathF.Abs(p.y - landingApproachPoint.y) <= 0.65f && BirdAgent.HorizontalSqrDistance(p, landingApproachPoint) <= 0.75f * 0.75f))
        {
            BeginLandingFinal();
            return;
        }
        if (b.stateTimer > 0f) return;
        b.stateTimer = 6f;
        // The line of approach is taken afresh from where the bird is now, since it may have
        // drifted round the spot since the landing began.
        var d = FlattenOr(landingPoint - p, b.VisualForwardHorizontal);
        // The second try aims nearer to the spot: an approach distance of 5 m becomes 2.75 m, with
        // 2.2 m as the least.
        landingApproachPoint = landingPoint - d * Mathf.Max(b.needLandingApproachDistance * 0.55f, 2.2f)
            + Vector3.Up * Mathf.Max(b.needLandingApproachHeight * 0.7f, 1.2f);
        if (!landingPreserveDestinationY) landingApproachPoint = ClampIntoRectangle(landingApproachPoint);
        b.navigationTarget = landingApproachPoint;
    }

    private void UpdateDirect(float deltaTime)
    {
        var b = bird;
        var p = b.Transform.Position;
        float r = MathF.Sqrt(BirdAgent.HorizontalSqrDistance(p, landingPoint));
        float c = p.y - landingPoint.y;
        // Height is not asked about here: this close, the final descent goes straight for the spot
        // from any height.
        if (r <= 0.42f)
        {
            BeginLandingFinal();
            return;
        }
        landingRotation = Quaternion.LookRotation(FlattenOr(landingPoint - p, b.VisualForwardHorizontal), Vector3.Up);
        // The aim sinks with the distance: 0.48 m above the spot at 2 m away, at most 0.9 m from
        // 3.75 m outwards and at least 0.22 m close in.
        var point = landingPoint + Vector3.Up * Mathf.Clamp(0.24f * r, 0.22f, 0.9f);
        // A bird well above the spot is not sent up again to reach an aim point higher than
        // itself.
        if (c > 0.24f) point.y = Mathf.Min(point.y, p.y);
        landingApproachPoint = point;
        b.navigationTarget = point;
        b.MoveAirTowards(point, Mathf.Max(b.flySpeed * 0.5f, 3.2f), b.GetVerticalSpeedToTarget(point.y, 1.25f, 2.9f),
            b.turnMultiplier * Mathf.Max(b.airTurnSpeed * 0.95f, 300f), -3.5f, deltaTime, 0.32f, false, false);
        // r and c are from before the move, and the state is checked first because the move may
        // have ended the approach.
        if (b.state == BirdState.LandingApproach && r <= 0.62f && c <= 1.05f) BeginLandingFinal();
    }

    // ---- the final landing ----

    internal void UpdateLandingFinal(float deltaTime, float now)
    {
        var b = bird;
        b.stateTimer -= deltaTime;
        // Counted down before the branches, since the hold at touchdown waits for it to run out.
        if (landingAnimationTimer > 0f) landingAnimationTimer -= deltaTime;
        if (landingDirectGroundStyle)
        {
            UpdateDirectFinal(deltaTime, now);
            return;
        }
        // Comes before any movement, so a bird that has touched down is no longer steered while
        // the animation finishes.
        if (touchdownHolding)
        {
            HoldAtLandingPoint();
            if (landingAnimationTimer <= 0f) CompleteLanding(now);
            return;
        }
        if (!landAnimationStarted && b.Transform.Position.y - landingPoint.y <= b.landAnimationStartHeight)
        {
            landAnimationStarted = true;
            // Without a land animation the timer stays at 0, and the landing completes at
            // touchdown with no hold.
            if (b.HasAnimation(BirdAnimationType.Land)) landingAnimationTimer = b.PlayAnimation(BirdAnimationType.Land, randomLoopStart: false, force: true);
        }
        if (MoveLandingFinalSmooth(deltaTime))
        {
            // The rest of the animation is played out on the spot if more than 0.02 s remains;
            // otherwise the landing ends in this step.
            if (landAnimationStarted && landingAnimationTimer > 0.02f)
            {
                touchdownHolding = true;
                // A pose kept from an earlier landing must not pass for this one, so the first
                // hold is made to write.
                heldPoseKept = false;
                HoldAtLandingPoint();
            }
            else
            {
                b.Transform.SetPositionAndRotation(landingPoint, LandingYaw());
                CompleteLanding(now);
            }
            return;
        }
        // No touchdown within the time given by BeginLandingFinal: the landing goes back to the
        // approach with the same spot, yaw and need-point flag.
        if (b.stateTimer <= 0f)
            BeginLanding(landingPoint, landingRotation, now, b.landingAtNeedPoint, landingPreserveDestinationY, false, landingDirectGroundStyle);
    }

    // While the land animation plays out, the bird is held at its spot with the landing's yaw, and neither changes
    // until the hold ends. Written again, that pose would store the same bits and only mark the whole model for a
    // refresh: it is written at touchdown, and again only once something moved the transform or a parent (its pose
    // version moved on) or the model's forward was worked out anew.
    private void HoldAtLandingPoint()
    {
        var t = bird.Transform;
        if (heldPoseKept && t.PoseVersion == heldPoseVersion) return;
        t.SetPositionAndRotation(landingPoint, LandingYaw());
        // Read after the write, because the write itself may move the version on, and the next
        // step would then take that for someone else's change.
        heldPoseVersion = t.PoseVersion;
        // With keepHeldPose off this stays false, so the pose is written on each step.
        heldPoseKept = keepHeldPose;
    }

    /// <summary>The model's forward changed: a held pose is written afresh.</summary>
    internal void DropHeldPose() => heldPoseKept = false;

    /// <summary>
    /// Gives the root rotation that makes the visible model face the landing's yaw, since the
    /// model's forward may differ from the root's.
    /// </summary>
    private Quaternion LandingYaw() => bird.VisualRotationToRootRotation(Quaternion.AngleAxis(landingRotation.EulerAngles.y, Vector3.Up));

    /// <summary>
    /// Goes straight to the spot without a flare. The landing completes on arrival, without waiting
    /// for the land animation to finish.
    /// </summary>
    private void UpdateDirectFinal(float deltaTime, float now)
    {
        var b = bird;
        var p = b.Transform.Position;
        if (!landAnimationStarted && Vector3.SqrDistance(p, landingPoint) <= 0.85f * 0.85f)
        {
            landAnimationStarted = true;
            if (b.HasAnimation(BirdAnimationType.Land)) landingAnimationTimer = b.PlayAnimation(BirdAnimationType.Land, randomLoopStart: false, force: true);
        }
        // MoveTowards stops at the spot and cannot overshoot it. A fast landing speed of 4 gives
        // 2.6 m/s; the limits are 2.2 and 3.2 m/s.
        var next = Vector3.MoveTowards(p, landingPoint, deltaTime * Mathf.Clamp(b.coopEntryFastLandingSpeed * 0.65f, 2.2f, 3.2f));
        Quaternion rotation;
        // Within 5 cm the direction to the spot turns unreliable, so the bird stops following it
        // and turns to the last yaw recorded.
        if (BirdAgent.HorizontalSqrDistance(p, landingPoint) > 0.05f * 0.05f)
        {
            var dir = FlattenOr(landingPoint - p, b.VisualForwardHorizontal);
            landingRotation = Quaternion.LookRotation(dir, Vector3.Up);
            rotation = b.CalculateRootRotationTowards(dir, -2f, Mathf.Max(b.groundTurnSpeed * 1.6f, 540f), 0f, deltaTime);
        }
        else
        {
            rotation = Quaternion.RotateTowards(b.Transform.Rotation, LandingYaw(), Mathf.Max(b.groundTurnSpeed, 360f) * deltaTime);
        }
        // Keeps the two divisions below finite when no time has passed.
        float dt = Mathf.Max(deltaTime, 0.0001f);
        // Speeds are taken from the distance really moved, as this path sets the position itself
        // instead of steering by speed.
        b.currentHorizontalSpeed = MathF.Sqrt(BirdAgent.HorizontalSqrDistance(next, p)) / dt;
        b.currentVerticalSpeed = (next.y - p.y) / dt;
        b.Transform.SetPositionAndRotation(next, rotation);
        // Within 8 cm counts as arrived; the bird is then put exactly on the spot with its final
        // yaw.
        if (Vector3.SqrDistance(next, landingPoint) > 0.08f * 0.08f) return;
        b.Transform.SetPositionAndRotation(landingPoint, LandingYaw());
        landingDirectGroundStyle = false;
        CompleteLanding(now);
    }

    /// <summary>One flare step; true at touchdown.</summary>
    internal bool MoveLandingFinalSmooth(float deltaTime)
    {
        var b = bird;
        var p = b.Transform.Position;
        float r = MathF.Sqrt(BirdAgent.HorizontalSqrDistance(p, landingPoint));
        var toSpot = landingPoint - p;
        // Within a millimetre there is no direction to the spot left, so the bird keeps its
        // present heading.
        var wanted = r <= 0.001f ? b.VisualForwardHorizontal : FlattenOr(toSpot, b.VisualForwardHorizontal);
        // Blending from a zero or non-finite steering vector would give no usable direction, so it
        // starts again from the model's forward.
        if (b.smoothedAirSteering.SqrMagnitude <= 0.0001f || !b.smoothedAirSteering.IsFinite) b.smoothedAirSteering = b.VisualForwardHorizontal;
        b.smoothedAirSteering.y = 0f;
        b.smoothedAirSteering = FlattenOr(Vector3.Lerp(b.smoothedAirSteering, wanted, Mathf.Clamp01(b.airSteeringResponse * 1.4f * deltaTime)), wanted);

        // a zero flare height in a template must not divide by zero
        float flareHeight = Mathf.Max(b.landingFlareHeight, 0.05f);
        float c = Mathf.Max(p.y - landingPoint.y, 0f);
        // Runs from 0 at the flare height to 1 at the spot's height; the next line eases both
        // ends, so the nose does not start or stop rising abruptly.
        float t = 1f - Mathf.Clamp01(c / flareHeight);
        float flare = t * t * (3f - 2f * t);
        // Above the flare the nose is up by 35 percent of the angle, at the spot by all of it. For
        // 20 degrees that is -7, then -13.5 halfway through the flare, then -20.
        float pitch = -b.landingNoseUpAngle * (flare + (1f - flare) * 0.35f);
        b.TurnRootTowards(b.smoothedAirSteering, pitch, b.airTurnSpeed * 0.9f * b.turnMultiplier, 0f, deltaTime, out var rotation);
        var forward = b.GetVisualForwardHorizontal(rotation);

        // The speed from which the bird can just stop within r: the root of 2 times deceleration
        // times distance. A deceleration of 4 at 2 m gives 4 m/s. The touchdown and entry speeds
        // bound it in either order, and the lower one keeps the bird moving near the spot.
        float wantedSpeed = Mathf.Clamp(MathF.Sqrt(2f * Mathf.Max(b.landingHorizontalDeceleration, 0f) * r),
            Mathf.Min(b.landingTouchdownSpeed, b.landingFinalEntrySpeed), Mathf.Max(b.landingTouchdownSpeed, b.landingFinalEntrySpeed));
        float rate = b.currentHorizontalSpeed > wantedSpeed ? b.landingHorizontalDeceleration : b.landingHorizontalAcceleration;
        b.currentHorizontalSpeed = MoveTowardsValue(b.currentHorizontalSpeed, wantedSpeed, rate * deltaTime);

        // Within the flare the sink rate falls in proportion to height. With a flare height of 0.5
        // m, a final descent of 2 and a flare sink of 0.6, a bird 0.25 m up sinks at 1.3 m/s.
        float sink = c <= flareHeight
            ? b.landingFlareSinkSpeed + Mathf.Clamp01(c / flareHeight) * (b.landingFinalDescentSpeed - b.landingFlareSinkSpeed)
            : b.landingFinalDescentSpeed;
        b.currentVerticalSpeed = MoveTowardsValue(b.currentVerticalSpeed, -sink, b.verticalAcceleration * deltaTime);

        // the way to the spot, flattened once: wanted already is it whenever it is long enough not to fall back
        var toPoint = toSpot.x * toSpot.x + toSpot.z * toSpot.z > 0.0001f ? wanted : forward;
        // Far out the bird travels where its nose points; closer in the path bends to the spot, so
        // it cannot circle round it. The share is 0 from 2.2 m outwards, 0.36 at 1.1 m and nearly
        // 0.72 at the spot.
        var travel = FlattenOr(Vector3.Lerp(forward, toPoint, Mathf.Clamp01((1f - Mathf.Min(r / 2.2f, 1f)) * 0.72f)), forward);
        // Capped at the distance left, so a fast step does not carry the bird past the spot.
        float step = Mathf.Min(b.currentHorizontalSpeed * deltaTime, r);
        var next = p + travel * step;
        // The spot's height is a floor, so a fast sink ends level with it and not beneath the
        // surface.
        next.y = Mathf.Max(p.y + b.currentVerticalSpeed * deltaTime, landingPoint.y);
        // A non-finite position would stay in the transform and spoil the steps after it, so this
        // step does not move the bird.
        if (!next.IsFinite) next = p;
        b.Transform.SetPositionAndRotation(next, rotation);
        // Both limits must hold; a bird at the right height but still off to the side glides on
        // towards the spot.
        return next.y - landingPoint.y <= b.landingSnapDistance && BirdAgent.HorizontalSqrDistance(next, landingPoint) <= b.landingHorizontalTolerance * b.landingHorizontalTolerance;
    }

    /// <summary>
    /// Steps a value towards its target without passing it: from 5 towards 2 with a step of 1 it
    /// returns 4, and from 2.5 it returns 2.
    /// </summary>
    private static float MoveTowardsValue(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>
    /// Ends a landing in one of three ways: need use, rest on the coop floor, or ordinary ground
    /// rest. Each path calls Reset before the next behaviour begins, so none of the landing state
    /// leaks into it.
    /// </summary>
    internal void CompleteLanding(float now)
    {
        var b = bird;
        landingDirectGroundStyle = false;
        b.Transform.Position = landingPoint;
        b.hasNavigationTarget = false;
        b.currentHorizontalSpeed = 0f;
        b.currentVerticalSpeed = 0f;
        b.cachedPlayerAvoidance = Vector3.Zero;
        if (b.landingAtNeedPoint)
        {
            b.landingAtNeedPoint = false;
            // The reservation may have lapsed during the approach. The bird then lets go of it
            // with a retry delay and carries on below as after an ordinary landing.
            if (b.HasValidNeedReservation())
            {
                Reset();
                b.care.BeginNeedUse(now);
                return;
            }
            b.ReleaseNeedReservation(now, applyRetryDelay: true);
        }
        b.FlattenToCurrentVisualYaw();
        // Arrival on a reserved coop floor marks the bird as a resident inside the coop and starts
        // the nest-sit delay, and its rest does not count as one after a flight.
        if (b.flightPurpose == FlightPurpose.ToCoopFloor && EngineObject.Exists(b.reservedCoopFloor))
        {
            b.coopFloorNestSitActive = false;
            b.flightPurpose = FlightPurpose.Normal;
            b.birdInsideCoop = true;
            b.coopFloorResident = true;
            landingPreserveDestinationY = false;
            b.coopFloorNestSitTimer = Mathf.Max(b.coopFloorNestSitDelay, 0f);
            Reset();
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }
        b.flightPurpose = FlightPurpose.Normal;
        var gathering = b.currentGatheringArea;
        // The gathering is dropped if its area can no longer be used or the bird came down outside
        // it, allowing for a margin of 0.12.
        if (EngineObject.Exists(gathering) && !(gathering.IsUsable && gathering.ContainsHorizontal(b.Transform.Position, 0.12f))) b.currentGatheringArea = null;
        // Puts the first flip at least one drawn interval after landing; a flip already planned
        // for later keeps its time.
        if (EngineObject.Exists(b.currentGatheringArea) && b.canPerformFlip)
            b.nextGatheringFlipTime = Mathf.Max(b.nextGatheringFlipTime, now + b.Range(b.gatheringFlipIntervalRange));
        Reset();
        b.BeginGroundRest(now, afterFlight: true, forceAnimation: true);
    }

    // ---- bird-ground landing points ----

    internal bool TryFindPreferredBirdGroundLandingPoint(Vector3 preferredDirection, float minimumDistance, float maximumDistance,
        float minimumPlayerDistance, out Vector3 result)
    {
        var b = bird;
        result = Vector3.Zero;
        // The masks are worked out on first need, and a bird-ground mask of 0 means there is
        // nothing to search for.
        if (!b.birdLayerMaskCacheReady) b.CacheBirdLayerMasks();
        if (!b.useBirdLayerNavigation || b.cachedBirdGroundMask == 0 || !EngineObject.Exists(b.area)) return false;
        // Two fallbacks, so there is still a direction to turn when both the preferred one and the
        // model's forward are too short once flattened.
        var dir = FlattenOr(FlattenOr(preferredDirection, b.VisualForwardHorizontal), Vector3.Forward);
        float m = Mathf.Max(minimumDistance, 0.75f);
        // Keeps the range at least 0.5 m wide, whatever the caller passes.
        float big = Mathf.Max(maximumDistance, m + 0.5f);
        var p = b.Transform.Position;
        var colliders = BirdAgent.birdGroundColliderBuffer;

        // The first stage goes through nearby bird-ground colliders and tries a random point on
        // each. The sphere is wider than the range, so that surfaces at its edge are found too.
        int n = Physics.OverlapSphere(p, Mathf.Max(big + 6f, Mathf.Max(b.zemin1LandingSearchRadius, 35f)), colliders,
            b.cachedBirdGroundMask, QueryTriggerInteraction.Ignore);
        if (n > 0)
        {
            // Twice the number of colliders, capped by the tuning and then held between 12 and 24.
            // With 10 colliders and a tuning of 30 that is 20; with 3 colliders it is 12, so each
            // gets several random points.
            int attempts = Math.Min(Math.Max(Math.Min(Math.Max(b.preferredBirdGroundLandingAttempts, 12), 2 * n), 12), 24);
            // A random start spreads the landings over the surfaces instead of favouring whichever
            // the query lists first; the modulo below wraps round.
            int start = b.random.Range(0, n);
            for (int a = 0; a < attempts; a++)
            {
                var c = colliders[(start + a) % n];
                if (c is null || c.IsTrigger || b.IsOwnCollider(c)) continue;
                var bounds = c.Bounds;
                var e = bounds.Extents;
                // Keeps the point in from the edge of the bounding box by 18 percent of its half
                // size, at most 0.22 m. A half size of 0.5 m gives 0.09 m, one of 2 m gives 0.22
                // m.
                float ix = Mathf.Min(0.18f * e.x, 0.22f), iz = Mathf.Min(0.18f * e.z, 0.22f);
                float hx = Mathf.Max(e.x - ix, 0f), hz = Mathf.Max(e.z - iz, 0f);
                // The height is left at 0 because only the horizontal distance is measured; the
                // ray below finds the real one.
                var point = new Vector3(bounds.Center.x + b.random.Range(-hx, hx), 0f, bounds.Center.z + b.random.Range(-hz, hz));
                float distance = MathF.Sqrt(BirdAgent.HorizontalSqrDistance(point, p));
                if (distance < m || distance > big + 4f) continue;
                // The ray starts above both the bird and the box and reaches 6 m below the box, so
                // it passes through the whole collider.
                float top = Mathf.Max(p.y + 2.5f, bounds.Max.y + 3f);
                float length = Mathf.Max(top - (bounds.Min.y - 6f), 8f);
                // Limits surfaces to 0.18 m above the bird, since a landing has to come down; a
                // point over a gap in the box may meet nothing and is skipped.
                if (!TryDownSurface(new Vector3(point.x, top, point.z), length, p.y + 0.18f, out var surface, out var hitCollider)) continue;
                var candidate = surface + Vector3.Up * b.groundOffset;
                if (Accepts(candidate, surface.y, hitCollider, minimumPlayerDistance))
                {
                    result = candidate;
                    return true;
                }
            }
        }

        // The second stage, reached when no collider gave a point, drops 10 to 18 rays around the
        // bird; a tuning of 30 gives 15.
        int rays = Math.Min(Math.Max(b.preferredBirdGroundLandingAttempts / 2, 10), 18);
        float rayLength = Mathf.Max(b.area.MaximumFlightHeight + 18f, 22f);
        for (int a = 0; a < rays; a++)
        {
            // A turn of up to 180 degrees either way covers the whole circle, so the preferred
            // direction does not narrow the search.
            var turned = Quaternion.AngleAxis(b.random.Range(-180f, 180f), Vector3.Up) * dir;
            var point = p + turned * b.random.Range(m, big);
            if (!TryDownSurface(new Vector3(point.x, p.y + 4f, point.z), rayLength, p.y + 0.18f, out var surface, out var hitCollider)) continue;
            var candidate = surface + Vector3.Up * b.groundOffset;
            if (Accepts(candidate, surface.y, hitCollider, minimumPlayerDistance))
            {
                result = candidate;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The tests that both search stages share, made on the candidate with the ground offset added;
    /// surfaceY is the bare surface height, which the re-landing block compares.
    /// </summary>
    private bool Accepts(Vector3 candidate, float surfaceY, Collider? collider, float minimumPlayerDistance)
    {
        var b = bird;
        // the whole terrain is bird ground; the flock's yard is not all of it
        if (!InRectangle(candidate)) return false;
        if (IsRecentZemin1TakeoffSurfaceBlocked(collider, surfaceY, candidate)) return false;
        // A minimum of 0 switches this off, as does having no cached player.
        if (minimumPlayerDistance > 0f && b.hasPlayerCached && BirdAgent.HorizontalSqrDistance(candidate, b.cachedPlayerPosition) < minimumPlayerDistance * minimumPlayerDistance) return false;
        // The sphere sits 0.3 m above the candidate, so it tests the room for the bird's body and
        // not the surface beneath it.
        if (b.cachedBirdObstacleOnlyMask != 0
            && Physics.CheckSphere(candidate + Vector3.Up * 0.3f, Mathf.Max(b.birdObstacleRadius * 0.9f, 0.08f), b.cachedBirdObstacleOnlyMask, QueryTriggerInteraction.Ignore)) return false;
        // ground under a roof is inside a building (a shut aviary): a bird put down there could not fly out
        return !EngineObject.Exists(b.area) || !b.area.IsUnderRoofOutsideCoops(candidate);
    }

    /// <summary>The highest walkable bird-ground hit of a ray straight down that lies no higher than the limit.</summary>
    private bool TryDownSurface(Vector3 origin, float length, float highest, out Vector3 surface, out Collider? collider)
    {
        var b = bird;
        surface = Vector3.Zero;
        collider = null;
        BirdAgent.groundRayCastCount++;
        var hits = BirdAgent.birdGroundHitBuffer;
        int n = GroundColumns.CastDown(origin, length, b.cachedBirdGroundMask, hits);
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
            if (h.Collider is null || h.Collider.IsTrigger || b.IsOwnCollider(h.Collider)) continue;
            // An upward normal part of 0.55 allows slopes up to about 57 degrees; walls and the
            // undersides of roofs fail.
            if (h.Normal.y < 0.55f || h.Point.y > highest) continue;
            // Compares heights instead of taking the first hit, so the result does not depend on
            // the order of the buffer.
            if (found && h.Point.y <= surface.y) continue;
            surface = h.Point;
            collider = h.Collider;
            found = true;
        }
        return found;
    }

    /// <summary>A destination already on a bird-ground surface needs no retarget.</summary>
    private bool IsOnBirdGround(Vector3 destination)
    {
        var b = bird;
        if (!b.birdLayerMaskCacheReady) b.CacheBirdLayerMasks();
        if (!b.useBirdLayerNavigation || b.cachedBirdGroundMask == 0) return false;
        // The ray runs from 0.6 m above the destination to 0.8 m below it, and the surface plus
        // the ground offset must then lie within 0.6 m of the destination.
        return TryDownSurface(destination + Vector3.Up * 0.6f, 1.4f, destination.y + 0.6f, out var s, out _)
            && MathF.Abs(s.y + b.groundOffset - destination.y) <= 0.6f;
    }

    /// <summary>
    /// True when a bird-ground surface lies above an ordinary ground spot, so the caller can refuse
    /// to land underneath it.
    /// </summary>
    internal bool IsNormalGroundLandingCoveredByZemin1(Vector3 groundPoint)
    {
        var b = bird;
        if (!b.birdLayerMaskCacheReady) b.CacheBirdLayerMasks();
        if (!b.useBirdLayerNavigation || b.cachedBirdGroundMask == 0 || !EngineObject.Exists(b.area)) return false;
        float rise = Mathf.Max(b.area.MaximumFlightHeight + 8f, 10f);
        var hits = BirdAgent.birdGroundHitBuffer;
        BirdAgent.groundRayCastCount++;
        int n = GroundColumns.CastDown(groundPoint + Vector3.Up * rise, Mathf.Max(rise + 2f, 14f), b.cachedBirdGroundMask, hits);
        // At least 0.75 m above the spot, so that the ground itself, or a slight rise in it, does
        // not count as a cover.
        float above = groundPoint.y + Mathf.Max(b.birdObstacleRadius * 2.5f, 0.75f);
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
            if (h.Collider is null || h.Collider.IsTrigger || b.IsOwnCollider(h.Collider)) continue;
            // One such surface is enough. Slopes up to about 63 degrees count here, steeper than
            // TryDownSurface accepts for landing.
            if (h.Normal.y >= 0.45f && h.Point.y > above) return true;
        }
        return false;
    }

    /// <summary>
    /// Reads the cached masks without filling them, so they must be ready; in BeginRegularLanding
    /// the search made just before sees to that.
    /// </summary>
    internal bool HasBirdGroundSurfaceNearby(float radius)
    {
        var b = bird;
        if (!b.useBirdLayerNavigation || b.cachedBirdGroundMask == 0) return false;
        var colliders = BirdAgent.birdGroundColliderBuffer;
        int n = Physics.OverlapSphere(b.Transform.Position, Mathf.Max(radius, 5f), colliders, b.cachedBirdGroundMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            // The surface just left does not count; otherwise a bird with a single roof nearby
            // would be kept flying on instead of being let down on ordinary ground.
            if (c is null || c.IsTrigger || b.IsOwnCollider(c) || IsRecentZemin1TakeoffColliderBlocked(c)) continue;
            return true;
        }
        return false;
    }

    // ---- the re-landing block ----

    internal void RememberRecentZemin1TakeoffSurface(float now)
    {
        var b = bird;
        // Cleared before the lookup, so a take-off from ordinary ground ends any earlier block and
        // starts none.
        recentZemin1TakeoffColliderId = 0;
        recentZemin1TakeoffSurfaceY = 0f;
        recentZemin1TakeoffPosition = b.Transform.Position;
        recentZemin1RelandingBlockUntil = 0f;
        b.recentZemin1ObstacleGraceUntil = 0f;
        if (!b.birdLayerMaskCacheReady) b.CacheBirdLayerMasks();
        if (!b.useBirdLayerNavigation || b.cachedBirdGroundMask == 0) return;
        var p = b.Transform.Position;
        // The ray starts just above the bird's root and ends just below its feet. A ground offset
        // of 0.1 gives a start 0.38 m up and a length of 1.13 m.
        float up = Mathf.Max(MathF.Abs(b.groundOffset) + 0.28f, 0.35f);
        float length = up + Mathf.Max(MathF.Abs(b.groundOffset) + 0.55f, 0.75f);
        var hits = BirdAgent.birdGroundHitBuffer;
        BirdAgent.groundRayCastCount++;
        int n = GroundColumns.CastDown(p + Vector3.Up * up, length, b.cachedBirdGroundMask, hits);
        // The root stands the ground offset above the surface, so this is the height where the
        // surface should be.
        float feet = p.y - b.groundOffset;
        bool found = false;
        RaycastHit best = default;
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
            if (h.Collider is null || h.Collider.IsTrigger || b.IsOwnCollider(h.Collider) || h.Normal.y < 0.45f) continue;
            float gap = MathF.Abs(h.Point.y - feet);
            if (gap > 0.75f) continue;
            if (found)
            {
                float bestGap = MathF.Abs(best.Point.y - feet);
                // Keeps the surface nearest to the feet; when two are equally near to within a
                // millimetre, the higher one wins.
                if (gap > bestGap + 0.001f || (MathF.Abs(gap - bestGap) <= 0.001f && h.Point.y <= best.Point.y)) continue;
            }
            best = h;
            found = true;
        }
        if (!found) return;
        recentZemin1TakeoffColliderId = best.Collider!.InstanceId;
        recentZemin1TakeoffSurfaceY = best.Point.y;
        // The height is that of the surface and not of the root, in line with the remembered
        // surface height.
        recentZemin1TakeoffPosition = new Vector3(p.x, best.Point.y, p.z);
        // The block lasts at least 1 s and the obstacle grace below at least 0.5 s, even if the
        // tuning says 0.
        recentZemin1RelandingBlockUntil = now + Mathf.Max(b.zemin1TakeoffRelandingBlockDuration, 1f);
        b.recentZemin1ObstacleGraceUntil = now + Mathf.Max(b.zemin1TakeoffObstacleGraceDuration, 0.5f);
    }

    private bool BlockRunning => recentZemin1TakeoffColliderId != 0 && bird.frameNow < recentZemin1RelandingBlockUntil;

    internal bool IsRecentZemin1TakeoffSurfaceBlocked(Collider? collider, float surfaceY, Vector3 worldPoint)
    {
        if (collider is null || !BlockRunning) return false;
        // The same collider is blocked over its whole extent, however far from the take-off point
        // the candidate lies.
        if (collider.InstanceId == recentZemin1TakeoffColliderId) return true;
        float radius = Mathf.Max(bird.zemin1TakeoffRelandingBlockRadius, 3f);
        // Another collider is blocked too if it is at about the same height and near the take-off
        // point, as when a roof is built from several pieces.
        return MathF.Abs(surfaceY - recentZemin1TakeoffSurfaceY) <= Mathf.Max(bird.zemin1TakeoffSameHeightTolerance, 0.25f)
            && BirdAgent.HorizontalSqrDistance(worldPoint, recentZemin1TakeoffPosition) <= radius * radius;
    }

    /// <summary>
    /// The counterpart for a whole collider with no hit point yet: the height must fall within its
    /// box, give or take the tolerance, and the box's closest point stands in for the landing
    /// point.
    /// </summary>
    internal bool IsRecentZemin1TakeoffColliderBlocked(Collider? collider)
    {
        if (collider is null || !BlockRunning) return false;
        if (collider.InstanceId == recentZemin1TakeoffColliderId) return true;
        var bounds = collider.Bounds;
        float tolerance = Mathf.Max(bird.zemin1TakeoffSameHeightTolerance, 0.25f);
        if (recentZemin1TakeoffSurfaceY < bounds.Min.y - tolerance || recentZemin1TakeoffSurfaceY > bounds.Max.y + tolerance) return false;
        float radius = Mathf.Max(bird.zemin1TakeoffRelandingBlockRadius, 3f);
        return BirdAgent.HorizontalSqrDistance(bounds.ClosestPoint(recentZemin1TakeoffPosition), recentZemin1TakeoffPosition) <= radius * radius;
    }
}
