/*
 * Flies a bird along scripted paths that write its transform directly. A flip runs as rise, flip
 * and descent, counted by one phase field with a timer that restarts at each change, and ends on
 * the floor at a target chosen before takeoff. An exit flight heads straight for a point beyond an
 * opening and ends either in free flight or, if it arrives indoors, stalls or takes too long, in
 * the enclosure's settle routine. The Begin methods return false when no suitable target or height
 * is found, and the matching update should run only after one has succeeded.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Agent;

/// <summary>
/// The airborne moves inside a player-built enclosure besides the hop: the flip show (state
/// IndoorFlipShow: a rise, one or two flips, a quick descent), which also carries the threat flip, and
/// the low exit flight through an opening (state IndoorExitFlight), which becomes a free flight once the
/// bird is outside. Owned and stepped by its bird.
/// </summary>
internal sealed class BirdIndoorShowBehaviour(BirdAgent bird)
{
    /// <summary>
    /// The peak is the start point of the current flip, so it moves to the end of the first flip
    /// when a second one follows.
    /// </summary>
    internal Vector3 flipStart, flipTarget, flipPeak;
    /// <summary>
    /// 0 is the rise, 1 the flipping and 2 the descent to the target.
    /// </summary>
    internal int flipPhase;
    internal int flipRemaining;
    /// <summary>
    /// The duration first holds the length of the rise, then is replaced by the flip clip's length
    /// whenever a flip starts.
    /// </summary>
    internal float flipTimer, flipPhaseDuration;
    internal float flipExtraRise;
    internal bool flipLandAnimationStarted;
    internal bool flipThreatDriven;

    internal Vector3 exitStart, exitTarget, exitDirection, exitLastPosition;
    internal float exitTimer, exitStuckTimer;

    /// <summary>
    /// Leaves the stored vectors alone. Both endings rely on this, as they still read the flip
    /// target or the exit direction after the reset.
    /// </summary>
    internal void Reset()
    {
        flipPhase = 0;
        flipRemaining = 0;
        flipTimer = 0f;
        flipExtraRise = 0f;
        flipLandAnimationStarted = false;
        flipThreatDriven = false;
        exitTimer = 0f;
        exitStuckTimer = 0f;
    }

    // ---- flip show ----

    internal bool BeginFlipShow()
    {
        var b = bird;
        if (!b.InConstructedIndoorSpace || !b.canPerformFlip || !b.HasAnimation(BirdAnimationType.Flip)) return false;
        // The range may be given in either order. Its floors mean that (1, 2) searches from 2 to 3
        // units.
        var range = b.constructedIndoorHopDistanceRange;
        if (!b.Enclosure.TryFindFlightTarget(b.VisualForwardHorizontal, Mathf.Max(Mathf.Min(range.x, range.y), 2f),
                Mathf.Max(Mathf.Max(range.x, range.y), 3f), out var target)) return false;
        var start = b.Transform.Position;
        float rise = b.Enclosure.GetSafeRise(b.random.Range(0.75f, 1.2f));
        // The enclosure can cut the requested rise; below 0.42 the show is refused.
        if (rise < 0.42f) return false;
        // Sits 48 percent of the way to the target and 0.58 of the rise above the higher end. The
        // flip adds its own lift of 0.46 of the rise, at least 0.16, so a rise of 1 is split into
        // 0.58 and 0.46.
        var peak = new Vector3(start.x + 0.48f * (target.x - start.x), Mathf.Max(start.y, target.y) + 0.58f * rise, start.z + 0.48f * (target.z - start.z));
        int flips = b.random.Chance(0.48f) ? 2 : 1;
        Enter(start, target, peak, Mathf.Max(0.46f * rise, 0.16f), flips, b.random.Range(0.32f, 0.46f), threat: false);
        return true;
    }

    /// <summary>A flip away from the player: inside an enclosure within the room there, outside to a short escape landing.</summary>
    internal bool TryBeginThreatFlip(Vector3 playerPosition, float now)
    {
        var b = bird;
        if (b.juvenileFlightLocked || !b.canPerformFlip || !b.HasAnimation(BirdAnimationType.Flip) || IsAirOrSpecialState(b.state)
            || now < b.nextPlayerThreatFlipTime) return false;
        // A failed roll does not start the cooldown, so the next call may roll again; the cooldown
        // is set only once a flip begins.
        if (!b.random.Chance(Mathf.Clamp01(b.playerThreatFlipChance))) return false;
        var p = b.Transform.Position;
        // If the player is at nearly the same horizontal spot there is no direction away, so the
        // bird's forward direction is used.
        var away = FlattenOr(p - playerPosition, b.VisualForwardHorizontal);
        var dr = b.playerThreatFlipDistanceRange;
        float min = Mathf.Max(Mathf.Min(dr.x, dr.y), 1.6f);
        float max = Mathf.Max(Mathf.Max(dr.x, dr.y), min);
        bool indoor = b.InConstructedIndoorSpace;
        Vector3 target;
        if (indoor)
        {
            if (!b.Enclosure.TryFindFlightTarget(away, min, max, out target)) return false;
        }
        else if (!EngineObject.Exists(b.area)
                 || !b.area.TryFindShortEscapeLanding(ref b.random, b, p, playerPosition, min, max, b.walkAwayDistance * 1.05f, out target))
        {
            return false;
        }
        var rr = b.playerThreatPreFlipRiseRange;
        float rise = b.random.Range(Mathf.Min(rr.x, rr.y), Mathf.Max(rr.x, rr.y));
        // Indoors the rise is limited by the enclosure and may then fall under the 0.3 minimum,
        // which rejects the flip.
        if (indoor) rise = b.Enclosure.GetSafeRise(rise);
        if (rise < 0.3f) return false;
        var peak = p + (target - p) * 0.42f;
        peak.y = Mathf.Max(p.y, target.y) + rise;
        var er = b.playerThreatFlipExtraRiseRange;
        float extra = b.random.Range(Mathf.Min(er.x, er.y), Mathf.Max(er.x, er.y));
        // Indoors the extra lift is held to 60 percent of the rise, or 0.12 if that is more: a
        // rise of 0.5 allows 0.3.
        if (indoor) extra = Mathf.Min(extra, Mathf.Max(rise * 0.6f, 0.12f));
        int flips = b.random.Chance(Mathf.Clamp01(b.playerThreatDoubleFlipChance)) ? 2 : 1;
        Enter(p, target, peak, extra, flips, b.random.Range(0.28f, 0.42f), threat: true);
        b.nextPlayerThreatFlipTime = now + b.Range(b.playerThreatFlipCooldownRange);
        // Must follow Enter, which sets the purpose to normal.
        b.flightPurpose = FlightPurpose.ShortEscape;
        return true;
    }

    /// <summary>
    /// Common start for show and threat flips. The caller has already settled the whole path, and
    /// the given phase duration covers just the rise.
    /// </summary>
    private void Enter(Vector3 start, Vector3 target, Vector3 peak, float extraRise, int flips, float phaseDuration, bool threat)
    {
        var b = bird;
        b.EndFlightBehaviours(b.frameNow, releaseHolds: false);
        flipStart = start;
        flipTarget = target;
        flipPeak = peak;
        flipExtraRise = extraRise;
        flipRemaining = flips;
        flipThreatDriven = threat;
        flipPhase = 0;
        flipTimer = 0f;
        flipPhaseDuration = phaseDuration;
        flipLandAnimationStarted = false;
        b.state = BirdState.IndoorFlipShow;
        b.flightPurpose = FlightPurpose.Normal;
        b.hasNavigationTarget = true;
        b.navigationTarget = target;
        b.cachedSeparation = Vector3.Zero;
        // The flip positions the bird from its own timers, so leftover flight speeds are cleared.
        b.currentHorizontalSpeed = 0f;
        b.currentVerticalSpeed = 0f;
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
    }

    internal void UpdateFlipShow(float deltaTime, float now)
    {
        var b = bird;
        float dt = Mathf.Max(deltaTime, 0f);
        flipTimer += dt;
        var p = b.Transform.Position;
        if (flipPhase == 0)
        {
            float t = Mathf.Clamp(flipTimer / Mathf.Max(flipPhaseDuration, 0.2f), 0f, 1f);
            // Smoothstep between start and peak, so the bird slows to a halt at the peak before
            // the flip begins.
            p = flipStart + (flipPeak - flipStart) * (t * t * (3f - 2f * t));
            b.Transform.Position = p;
            TurnTowardsTarget(p, 650f, dt);
            if (t >= 1f)
            {
                flipTimer = 0f;
                flipPhase = 1;
                PlayFlip();
            }
            return;
        }
        if (flipPhase == 1)
        {
            float t = Mathf.Clamp(flipTimer / Mathf.Max(flipPhaseDuration, 0.12f), 0f, 1f);
            // Aims at a point 46 percent of the way from the peak to a spot 0.28 above the target.
            // A flip covers 58 percent of that, about 27 percent of the whole way, leaving the
            // remainder to a second flip or the descent.
            var q = flipPeak + (flipTarget + Vector3.Up * 0.28f - flipPeak) * 0.46f;
            p = flipPeak + (q - flipPeak) * Mathf.Min(0.58f * t, 1f);
            // This lift and the sideways sway below are both zero at t = 0 and t = 1, so
            // neighbouring phases join without a jump.
            p.y += MathF.Sin(MathF.PI * t) * Mathf.Max(flipExtraRise, 0f);
            var heading = new Vector3(flipTarget.x - flipStart.x, 0f, flipTarget.z - flipStart.z);
            if (heading.SqrMagnitude > 0.0001f)
            {
                // The heading turned by a quarter circle in the horizontal plane; the bird sways
                // up to 0.07 to one side in the first half and to the other in the second.
                var right = new Vector3(heading.z, 0f, -heading.x).Normalized;
                p += right * (0.07f * MathF.Sin(2f * MathF.PI * t));
            }
            b.Transform.Position = p;
            if (t < 1f) return;
            flipRemaining--;
            flipTimer = 0f;
            if (flipRemaining > 0)
            {
                // the second flip starts where the first ended, a little lower
                flipPeak = p;
                // The second lobe is 18 percent lower, for example 0.41 after 0.5.
                flipExtraRise *= 0.82f;
                PlayFlip();
            }
            else
            {
                flipPhase = 2;
                b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
            }
            return;
        }
        // Continues from the current position at constant speed, and cannot overshoot the target
        // however long the frame.
        p = Vector3.MoveTowards(p, flipTarget, Mathf.Max(b.constructedIndoorFastLandingSpeed, 1f) * dt);
        TurnTowardsTarget(p, 540f, dt);
        if (!flipLandAnimationStarted && Vector3.Distance(p, flipTarget) <= 0.75f)
        {
            flipLandAnimationStarted = true;
            if (b.HasAnimation(BirdAnimationType.Land)) b.PlayAnimation(BirdAnimationType.Land, force: true);
        }
        b.Transform.Position = p;
        // Compares squared distance, so the descent ends within about 0.09 of the target.
        if ((p - flipTarget).SqrMagnitude > 0.008f) return;
        Reset();
        b.FinishOnFloor(flipTarget, now);
    }

    private void PlayFlip()
    {
        float pass = bird.PlayAnimation(BirdAnimationType.Flip, force: true);
        // Matches the movement to the value the animation call returns, held between 0.16 and 1.4
        // so an unusually short or long clip cannot make the flip abrupt or endless.
        flipPhaseDuration = Mathf.Clamp(pass, 0.16f, 1.4f);
    }

    private void TurnTowardsTarget(Vector3 from, float degreesPerSecond, float dt)
    {
        var b = bird;
        var flat = new Vector3(flipTarget.x - from.x, 0f, flipTarget.z - from.z);
        // Directly over the target the heading is undefined, so the present rotation is kept.
        if (flat.SqrMagnitude <= 0.0001f) return;
        var facing = b.VisualRotationToRootRotation(Quaternion.LookRotation(flat.Normalized, Vector3.Up));
        b.Transform.Rotation = Quaternion.RotateTowards(b.Transform.Rotation, facing, degreesPerSecond * dt);
    }

    // ---- exit flight ----

    internal bool TryFindExitTarget(out Vector3 result)
    {
        var b = bird;
        var p = b.Transform.Position;
        result = p;
        var o = b.constructedIndoorLastOpenDirection;
        o.y = 0f;
        if (o.Magnitude <= 0.01f) return false;
        o = o.Normalized;
        var range = b.constructedIndoorExitDistanceRange;
        float lo = Mathf.Max(Mathf.Min(range.x, range.y), 1.2f);
        float hi = Mathf.Max(lo, Mathf.Max(range.x, range.y));
        var origin = p + Vector3.Up * Mathf.Max(b.constructedIndoorWallProbeHeight, 0.35f);
        float radius = Mathf.Max(b.birdObstacleRadius * 0.72f, 0.05f);
        for (int i = 0; i < 12; i++)
        {
            // Fans out on alternating sides: 0, -10, 10, -20, 20 and so on to 50, with the last
            // try capped at -52 instead of -60. The integer division of (i + 1) / 2 gives both
            // tries of a pair the same angle.
            float yaw = i == 0 ? 0f : Mathf.Min((i + 1) / 2 * 10f, 52f) * (i % 2 == 1 ? -1f : 1f);
            var dir = Quaternion.AngleAxis(yaw, Vector3.Up) * o;
            // Drawn anew for each heading, so a later try may also succeed by being shorter.
            float distance = b.random.Range(lo, hi);
            if (b.TryCastBirdObstacle(origin, dir, distance, radius, airborne: false, out _)) continue;
            result = p + dir * distance;
            // the height comes from the floor under the start, so the flight stays low through the opening
            result.y = b.GetGroundY(p) + Mathf.Max(b.constructedIndoorExitFlightHeight, 0.3f);
            return true;
        }
        return false;
    }

    internal bool BeginExitFlight()
    {
        var b = bird;
        if (!b.InConstructedIndoorSpace || !TryFindExitTarget(out var target)) return false;
        b.EndFlightBehaviours(b.frameNow, releaseHolds: false);
        var p = b.Transform.Position;
        exitStart = p;
        exitTarget = target;
        // Fixed for the whole flight and reused as the heading for free flight. If the target is
        // nearly above or below, the open direction replaces it, then the bird's forward
        // direction.
        exitDirection = FlattenOr(target - p, FlattenOr(b.constructedIndoorLastOpenDirection, b.VisualForwardHorizontal));
        exitTimer = 0f;
        exitLastPosition = p;
        exitStuckTimer = 0f;
        b.state = BirdState.IndoorExitFlight;
        b.flightPurpose = FlightPurpose.Normal;
        b.navigationTarget = target;
        b.hasNavigationTarget = true;
        b.cachedSeparation = Vector3.Zero;
        b.currentVerticalSpeed = 0.5f;
        b.currentHorizontalSpeed = Mathf.Max(b.flySpeed * 0.45f, 2.8f);
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
        return true;
    }

    internal void UpdateExitFlight(float deltaTime, float now)
    {
        var b = bird;
        float dt = Mathf.Max(deltaTime, 0f);
        exitTimer += dt;
        var p = b.Transform.Position;
        // The reference point moves only after the bird is more than 0.05 away from it, so slow
        // progress still adds up and clears the timer, while jitter on the spot does not.
        if ((p - exitLastPosition).SqrMagnitude <= 0.0025f) exitStuckTimer += dt;
        else
        {
            exitStuckTimer = 0f;
            exitLastPosition = p;
        }
        // Being outside counts only after 0.45 units from the start, which keeps the flight from
        // ending right at takeoff.
        if (!b.constructedIndoorMode && (p - exitStart).SqrMagnitude >= 0.2025f)
        {
            b.hasNavigationTarget = false;
            b.currentHorizontalSpeed = Mathf.Max(b.currentHorizontalSpeed, b.flySpeed * 0.52f);
            b.currentVerticalSpeed = Mathf.Max(b.currentVerticalSpeed, 0.2f);
            IntoFreeFlight(now);
            return;
        }
        if (Vector3.Distance(p, exitTarget) <= 0.18f)
        {
            // Refreshes the indoor flag at the end point, because the choice between settling and
            // free flight depends on it.
            b.ProbeConstructedIndoorSpace();
            if (b.constructedIndoorMode) b.Enclosure.BeginSettle();
            else IntoFreeFlight(now);
            return;
        }
        var step = exitTarget - p;
        // A distance for this frame, not a speed: with a fly speed of 5 the 3.8 floor applies, and
        // a 0.02 second frame allows 0.076. Shorter remaining steps are taken whole, so the target
        // is not overshot.
        float speed = Mathf.Max(b.flySpeed * 0.58f, 3.8f) * dt;
        if (step.Magnitude > speed) step = step.Normalized * speed;
        var next = b.ResolveBirdObstacleMovement(p, step, airborne: true);
        var facing = b.VisualRotationToRootRotation(Quaternion.LookRotation(exitDirection, Vector3.Up));
        b.Transform.SetPositionAndRotation(next, Quaternion.RotateTowards(b.Transform.Rotation, facing, 620f * dt));
        // Gives up after 0.9 seconds without progress or 3.2 seconds in total, so a blocked bird
        // does not push against an obstacle forever.
        if (exitStuckTimer >= 0.9f || exitTimer >= 3.2f) b.Enclosure.BeginSettle();
    }

    private void IntoFreeFlight(float now)
    {
        var b = bird;
        Reset();
        b.flightPurpose = FlightPurpose.Normal;
        b.flightRemaining = b.Range(b.regularFlightTimeRange);
        b.PrepareFlightVariety(now);
        b.state = BirdState.Flight;
        b.BeginFlap(b.Range(b.normalFlapTimeRange), forceAnimation: true, initial: false);
        // Passes on the exit heading, so the first free waypoint is sought with the direction in
        // which the bird left.
        b.ChooseNewAirWaypoint(gliding: false, exitDirection);
    }
}
