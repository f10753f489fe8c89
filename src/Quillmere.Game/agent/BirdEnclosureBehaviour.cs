/*
 * Switches a bird in and out of constructed indoor mode and runs what it does while that mode
 * holds. UpdateMode works on the bird alone: it sets or clears the mode and, for a bird caught
 * flying in an enclosure, calls BeginSettle, after which UpdateSettle lowers the bird each step
 * until FinishOnFloor takes over. ChooseAction picks the next indoor action, and BeginIndoorHop
 * combines TryFindFlightTarget with GetSafeRise to get a landing spot and a height that fit the
 * room. Nearly all state is kept on the bird; only the settle target and its animation flag live
 * here.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Agent;

/// <summary>
/// Life inside a player-built enclosure: the mode update that probes for it, the indoor action choice,
/// the straight settle onto the floor (state IndoorSettle), the walk and flight target searches, the
/// headroom limit and the enclosure hop start. Owned and stepped by its bird.
/// </summary>
internal sealed class BirdEnclosureBehaviour(BirdAgent bird)
{
    // yaw offsets of the flight target search's first pass
    private static readonly float[] FlightYaws = [0f, 18f, -18f, 36f, -36f, 58f, -58f, 82f, -82f, 112f, -112f, 145f, -145f, 180f];

    /// <summary>
    /// BeginSettle fixes x and z for the whole descent, while UpdateSettle reads y from the ground
    /// again on each step.
    /// </summary>
    internal Vector3 settleTarget;
    /// <summary>
    /// Lets the Land animation start once per settle; it is cleared when a settle begins, when it
    /// finishes and on Reset.
    /// </summary>
    internal bool settleLandAnimationStarted;

    internal void Reset() => settleLandAnimationStarted = false;

    // ---- mode ----

    // Static, so the every-step call reads only its bird; the behaviour object is needed only to settle.
    internal static void UpdateMode(BirdAgent b, float now, bool hasPlayer, in Vector3 playerPosition)
    {
        // With either switch off or no area, the mode is cleared before any coop test runs, so
        // birdInsideCoop keeps its last value.
        if (!b.useAutomaticConstructedIndoorMode || !b.useBirdLayerNavigation || !EngineObject.Exists(b.area))
        {
            b.constructedIndoorMode = false;
            return;
        }
        bool floorPlace = EngineObject.Exists(b.reservedCoopFloor);
        // The wait applies only to a bird with no indoor mode, coop, floor place or aviary state
        // to keep up to date. While it runs, the coop tests below are skipped too. An interval of
        // 0.2 is raised to 0.6 s.
        if (b.ShouldReduceOffscreenWork(hasPlayer, playerPosition) && !b.constructedIndoorMode && !b.birdInsideCoop && !b.coopFloorResident
            && !floorPlace && b.state is not (BirdState.CoopExit or BirdState.CoopEnter or BirdState.AviaryApproach or BirdState.AviarySit or BirdState.CageSit))
        {
            if (now < b.nextOffscreenIndoorProbeTime) return;
            b.nextOffscreenIndoorProbeTime = now + Mathf.Max(b.offscreenIndoorProbeInterval, 0.6f);
        }
        // A coop takes precedence over a player-built enclosure, so a bird inside one never
        // reaches the probe.
        if (b.coopFloorResident || b.IsActuallyInsideAnyCoop(b.Position))
        {
            b.birdInsideCoop = true;
            LeaveMode(b);
            return;
        }
        // In these states the bird is moved by a coop, aviary, cage, hand or companion routine.
        // Leaving here keeps the settle at the end of the method from being forced on it.
        if (floorPlace || b.state is BirdState.CoopExit or BirdState.CoopEnter or BirdState.AviaryApproach or BirdState.AviarySit or BirdState.CageSit
                or BirdState.Held or BirdState.CompanionOrbit or BirdState.CompanionPerchApproach or BirdState.CompanionPerched)
        {
            if (floorPlace) b.birdInsideCoop = true;
            LeaveMode(b);
            return;
        }
        // Between probes the last value of constructedIndoorMode stands. The wait is the larger of
        // two intervals, each with its own floor: 0.1 and 0.2 become 0.15 and 0.35, so the next
        // probe comes 0.35 s later.
        if (now >= b.constructedIndoorNextProbeTime)
        {
            b.ProbeConstructedIndoorSpace();
            b.constructedIndoorNextProbeTime = now + Mathf.Max(Mathf.Max(b.constructedIndoorProbeInterval, 0.15f), Mathf.Max(b.runtimeIndoorProbeMinimumInterval, 0.35f));
        }
        if (!b.constructedIndoorMode) return;
        // outside any coop and enclosed: the bird is not in a coop any more
        b.birdInsideCoop = false;
        if (b.state == BirdState.WhistleFlock)
        {
            // Membership is given up first, and the state is tested only afterwards, so the choice
            // between settling and resting follows whatever state that call leaves.
            b.ClearWhistleFlockMembership(notifyController: true);
            if (IsAirOrSpecialState(b.state)) b.Enclosure.BeginSettle();
            else b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }
        b.cachedSeparation = Vector3.Zero;
        if (b.state is BirdState.TakingOff or BirdState.Flight or BirdState.LandingApproach or BirdState.LandingFinal)
        {
            // a care trip that cannot be flown indoors waits its retry delay, so the bird does not take off again at once
            if (b.flightPurpose == FlightPurpose.ToNeed) b.ReleaseNeedReservation(now, applyRetryDelay: true);
            // The reservation above must be released before this call, because BeginSettle sets
            // flightPurpose to Normal and the ToNeed test would then fail. The new state,
            // IndoorSettle, is not in the list above, so the settle is not begun again on the next
            // step.
            b.Enclosure.BeginSettle();
        }
    }

    /// <summary>
    /// The drill walk flag belongs to the indoor mode and is cleared with it, so it cannot outlast
    /// the enclosure.
    /// </summary>
    private static void LeaveMode(BirdAgent b)
    {
        b.constructedIndoorMode = false;
        b.constructedIndoorDrillWalkActive = false;
    }

    // ---- choice ----

    internal void ChooseAction(float now)
    {
        var b = bird;
        if (!b.constructedIndoorMode)
        {
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: false);
            return;
        }
        // An exit flight is tried before the shared draw below, and its chance is rolled only if
        // an open direction is remembered. If BeginExitFlight refuses, the choice simply goes on.
        if (b.constructedIndoorLastOpenDirection.Magnitude > 0.01f && b.random.Chance(Mathf.Clamp(b.constructedIndoorOpeningFlightChance, 0f, 0.6f))
            && b.IndoorShow.BeginExitFlight()) return;
        float f = b.canPerformFlip && b.HasAnimation(BirdAnimationType.Flip) ? Mathf.Clamp(b.constructedIndoorFlipChance, 0f, 0.25f) : 0f;
        float h = Mathf.Clamp(b.constructedIndoorHopChance, 0f, 0.35f);
        float w = Mathf.Clamp(b.constructedIndoorWalkChance, 0f, 1f);
        // One draw is compared with stacked bands. With flip 0.1, hop 0.2 and walk 0.5, a draw
        // below 0.1 flips, below 0.3 hops, below 0.8 walks, and the rest of the range rests. If
        // the bands add up to 1 or more, resting is never drawn.
        float r = b.random.Next01();
        // A refused flip show falls into the hop, since a draw below f is also below f + h.
        if (r < f && b.IndoorShow.BeginFlipShow()) return;
        if (r < f + h)
        {
            BeginIndoorHop(now, b.VisualForwardHorizontal);
            return;
        }
        if (r < f + h + w)
        {
            b.BeginGroundWalk(now);
            return;
        }
        b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
    }

    // ---- settle ----

    internal void BeginSettle()
    {
        var b = bird;
        // Without this guard a repeated call would restart the Fly animation and clear the landing
        // flag in mid-descent.
        if (b.state == BirdState.IndoorSettle) return;
        // the flight ends here, not at its goal: the care point, perch or floor place it was heading for is given back
        b.EndFlightBehaviours(b.frameNow, releaseHolds: true);
        b.constructedIndoorDrillWalkActive = false;
        b.flightPurpose = FlightPurpose.Normal;
        b.cachedSeparation = Vector3.Zero;
        b.cachedPlayerAvoidance = Vector3.Zero;
        b.chasePressure = 0f;
        var p = b.Transform.Position;
        // The bird comes down vertically: x and z stay as they are and only the height goes to the
        // ground below.
        settleTarget = new Vector3(p.x, b.GetGroundY(p), p.z);
        b.navigationTarget = settleTarget;
        settleLandAnimationStarted = false;
        b.hasNavigationTarget = true;
        b.state = BirdState.IndoorSettle;
        b.currentHorizontalSpeed = 0f;
        // Negative means downwards. UpdateSettle takes its own step length from the same setting,
        // with the same floor of 1.
        b.currentVerticalSpeed = -Mathf.Max(b.constructedIndoorSettleSpeed, 1f);
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
    }

    internal void UpdateSettle(float deltaTime, float now)
    {
        var b = bird;
        settleTarget.y = b.GetGroundY(settleTarget);
        var p = b.Transform.Position;
        // The flag is set even when the bird has no Land animation, so the distance is measured
        // only until the first time it falls to 0.7.
        if (!settleLandAnimationStarted && Vector3.Distance(p, settleTarget) <= 0.7f)
        {
            settleLandAnimationStarted = true;
            if (b.HasAnimation(BirdAnimationType.Land)) b.PlayAnimation(BirdAnimationType.Land, force: true);
        }
        // MoveTowards stops at the target, so a long frame cannot carry the bird through the floor
        // point. A negative deltaTime counts as zero.
        p = Vector3.MoveTowards(p, settleTarget, Mathf.Max(b.constructedIndoorSettleSpeed, 1f) * Mathf.Max(deltaTime, 0f));
        b.Transform.Position = p;
        // The limit is squared, so the settle ends within 0.1 of the target. FinishOnFloor is
        // given the target itself, not the position just reached.
        if ((p - settleTarget).SqrMagnitude > 0.01f) return;
        settleLandAnimationStarted = false;
        b.FinishOnFloor(settleTarget, now);
    }

    // ---- searches ----

    internal bool TryFindWalkTarget(Vector3 preferredDirection, bool stronglyPreferDirection, out Vector3 result)
    {
        var b = bird;
        var p = b.Transform.Position;
        // When no attempt succeeds, the caller gets false and the bird's own position.
        result = p;
        var d = FlattenOr(preferredDirection, b.VisualForwardHorizontal);
        // The two ends of the range may be set in either order. A range of (3, 0.2) gives lo 0.4
        // and hi 3.
        float lo = Mathf.Max(Mathf.Min(b.constructedIndoorWalkDistanceRange.x, b.constructedIndoorWalkDistanceRange.y), 0.4f);
        float hi = Mathf.Max(lo, Mathf.Max(b.constructedIndoorWalkDistanceRange.x, b.constructedIndoorWalkDistanceRange.y));
        var origin = p + Vector3.Up * Mathf.Max(b.groundObstacleSensorHeight, 0.12f);
        float radius = Mathf.Max(b.birdObstacleRadius * 0.85f, 0.05f);
        int attempts = stronglyPreferDirection ? 12 : 16;
        for (int i = 0; i < attempts; i++)
        {
            float yaw, distance;
            if (stronglyPreferDirection)
            {
                // Fans out from the preferred direction: 0, 0, 18, -18, 36, -36 and so on up to 85
                // and -85, where the 90 degrees of the last pair is capped. The distance stays at
                // three quarters of the range, so 1 to 3 gives 2.5.
                yaw = i < 2 ? 0f : Mathf.Min(i / 2 * 18f, 85f) * (i % 2 == 0 ? 1f : -1f);
                distance = lo + (hi - lo) * 0.75f;
            }
            else
            {
                yaw = b.random.Range(-170f, 170f);
                distance = b.random.Range(lo, hi);
            }
            var dir = Quaternion.AngleAxis(yaw, Vector3.Up) * d;
            // A candidate needs both a clear sweep along the way and a ground height that can be
            // reached from here. The first to pass both is taken, so the order of the yaws is the
            // order of preference.
            if (b.TryCastBirdObstacle(origin, dir, distance, radius, airborne: false, out _)) continue;
            var point = p + dir * distance;
            if (!b.TryResolveGroundStepY(p, point, out float y)) continue;
            result = new Vector3(point.x, y, point.z);
            return true;
        }
        return false;
    }

    internal bool TryFindFlightTarget(Vector3 preferredDirection, float minimumDistance, float maximumDistance, out Vector3 result)
    {
        var b = bird;
        var p = b.Transform.Position;
        result = p;
        // The fallbacks are nested, so a heading is still found when the preferred direction is
        // unusable: first the visual forward, then the transform's, then the world's.
        var d = FlattenOr(preferredDirection, FlattenOr(b.VisualForwardHorizontal, FlattenOr(b.Transform.Forward, Vector3.Forward)));
        float lo = Mathf.Max(minimumDistance, 1.8f);
        float hi = Mathf.Max(maximumDistance, lo);
        var origin = p + Vector3.Up * 0.42f;
        // The first pass tries long flights over the fixed fan of yaws, each jittered by up to 7
        // degrees. Only if all fail does the second pass accept shorter ones at random yaws with a
        // slightly thinner sweep.
        for (int pass = 0; pass < 2; pass++)
        {
            int attempts = pass == 0 ? FlightYaws.Length : 10;
            float radius = Mathf.Max(b.birdObstacleRadius * (pass == 0 ? 0.68f : 0.62f), 0.05f);
            // Squared lengths: 0.72 * lo * lo is about 0.85 of lo, so lo 3 requires about 2.55,
            // while 2.7225 is 1.65 squared.
            float minimumSquared = pass == 0 ? 0.72f * lo * lo : 2.7225f;
            for (int i = 0; i < attempts; i++)
            {
                float yaw = pass == 0 ? FlightYaws[i] + b.random.Range(-7f, 7f) : b.random.Range(-170f, 170f);
                // With lo 3 and hi 4.5, the first pass draws from 4.08 to 4.5 and the second from
                // 2.04 to 3.
                float distance = pass == 0 ? b.random.Range(lo + (hi - lo) * 0.72f, hi) : b.random.Range(Mathf.Max(lo * 0.68f, 1.8f), lo);
                var dir = Quaternion.AngleAxis(yaw, Vector3.Up) * d;
                if (b.TryCastBirdObstacle(origin, dir, distance, radius, airborne: false, out _)) continue;
                var point = p + dir * distance;
                if (!b.TryResolveGroundStepY(p, point, out float y)) continue;
                float dx = point.x - p.x, dz = point.z - p.z;
                if (dx * dx + dz * dz < minimumSquared) continue;
                result = new Vector3(point.x, y, point.z);
                return true;
            }
        }
        return false;
    }

    /// <summary>The rise the room above allows, never below 0.18 m once something is overhead.</summary>
    internal float GetSafeRise(float requestedRise)
    {
        var b = bird;
        float r = Mathf.Max(requestedRise, 0.2f);
        if (!b.useBirdLayerNavigation) return r;
        if (!b.birdLayerMaskCacheReady) b.CacheBirdLayerMasks();
        int mask = b.cachedBirdObstacleOnlyMask | b.cachedBirdGroundMask;
        if (mask == 0) return r;
        float radius = Mathf.Max(b.birdObstacleRadius * 0.72f, 0.05f);
        // The hit buffer is shared through BirdAgent, so its first n entries must be read before
        // another cast fills it. The sweep reaches 0.35 beyond the wanted rise.
        int n = Physics.ExactSphereCastAll(b.Transform.Position + Vector3.Up * 0.16f, radius, Vector3.Up, birdObstacleHitBuffer, r + 0.35f, mask,
            QueryTriggerInteraction.Ignore);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var hit = birdObstacleHitBuffer[i];
            // The sweep starts at the bird itself, so its own colliders would otherwise count as a
            // ceiling.
            if (b.IsOwnCollider(hit.Collider)) continue;
            if (hit.Distance < nearest) nearest = hit.Distance;
        }
        if (float.IsPositiveInfinity(nearest)) return r;
        // Another radius and the 0.16 start offset are kept as margin. With radius 0.1 and a hit
        // at 1.0 the room is 0.74, which cuts a requested 1.2 down to 0.74.
        float room = nearest - radius - 0.16f;
        return room < 0.18f ? 0.18f : Mathf.Min(r, room);
    }

    // ---- enclosure hop ----

    internal void BeginIndoorHop(float now, Vector3 preferredDirection)
    {
        var b = bird;
        if (!b.InConstructedIndoorSpace)
        {
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: false);
            return;
        }
        var range = b.constructedIndoorHopDistanceRange;
        // The configured range can lengthen the hop but not shorten it below a search from 3 to
        // 4.5. Failing to find a target ends in a rest, so the bird is not left without an action.
        if (!TryFindFlightTarget(preferredDirection, Mathf.Max(Mathf.Min(range.x, range.y), 3f), Mathf.Max(Mathf.Max(range.x, range.y), 4.5f), out var target))
        {
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }
        var p = b.Transform.Position;
        float dx = target.x - p.x, dz = target.z - p.z;
        // This is 1.65 squared, the same least length that the search's second pass uses.
        if (dx * dx + dz * dz <= 2.7225f)
        {
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }
        float distance = Vector3.Distance(p, target);
        // Timed at 3.6 per second within limits: 4.5 takes 1.25 s, while 3 would take 0.83 s and
        // is held at 0.95 s.
        float duration = Mathf.Clamp(distance / 3.6f, 0.95f, 1.55f);
        var heights = b.constructedIndoorHopHeightRange;
        float height = GetSafeRise(b.random.Range(Mathf.Max(Mathf.Min(heights.x, heights.y), 1.05f), Mathf.Max(Mathf.Max(heights.x, heights.y), 1.55f)));
        // Under a low ceiling GetSafeRise may return as little as 0.18, and a hop that flat is
        // replaced by a rest.
        if (height < 0.42f)
        {
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }
        b.shortHop.StartHop(p, target, duration, height);
        b.currentVerticalSpeed = 0f;
        // A hop of 3 in 0.95 s gives about 3.16; shorter ones are raised to at least 2.4.
        b.currentHorizontalSpeed = Mathf.Max(distance / Mathf.Max(duration, 0.45f), 2.4f);
        var flat = new Vector3(dx, 0f, dz);
        b.smoothedAirSteering = flat.Magnitude > 1e-5f ? flat.Normalized : Vector3.Zero;
    }
}
