/*
 * Moves a bird through two flows, each started by a Begin method and then advanced by its Update
 * method according to the state held on the agent. The put-down blends a stored start pose into a
 * stored target pose, then hands over to ground rest. The companion flow steers a velocity around
 * a centre, then towards a perch, and ends as a child of that perch; a lost centre or perch, or an
 * orbit without a perch, turns into an ordinary released flight. Colliders are off during the
 * put-down and while perched, so the exits from those phases must switch them on again.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Agent;

/// <summary>
/// The put-down arc from the hand and the companion flight after petting (orbit, approach to the
/// hand perch, perched). Owned and stepped by the agent; its tuning stays on the agent.
/// </summary>
internal sealed class BirdHandlingBehaviour
{
    private readonly BirdAgent bird;

    // put-down arc
    internal float groundReleaseTimer;
    /// <summary>
    /// Latches when the arc passes 72 percent, so the landing clip is forced once per put-down and
    /// not restarted by later updates.
    /// </summary>
    internal bool groundReleaseLandAnimationStarted;
    internal Vector3 groundReleaseStartPosition;
    internal Vector3 groundReleaseTargetPosition;
    internal Quaternion groundReleaseStartRotation = Quaternion.Identity;
    internal Quaternion groundReleaseTargetRotation = Quaternion.Identity;

    // companion flight
    internal Vector3 companionVelocity;
    /// <summary>
    /// In degrees, measured from the x axis towards the z axis; it keeps growing or shrinking over
    /// the laps and is converted to radians where it is used.
    /// </summary>
    internal float orbitAngle;
    internal float orbitRadius;
    internal float orbitHeight;
    internal float orbitAngularSpeed;
    /// <summary>
    /// Counts bob cycles, not seconds: a rise of 1 is one full sine wave. Its random start value
    /// varies the bob phase between orbits.
    /// </summary>
    internal float orbitClock;
    internal float perchApproachTimer;

    public BirdHandlingBehaviour(BirdAgent bird) => this.bird = bird;

    /// <summary>
    /// Clears the timers, the latch and the velocity. Stored poses and orbit values stay, because
    /// the Begin methods overwrite them before they are used again.
    /// </summary>
    internal void Reset()
    {
        groundReleaseTimer = 0f;
        groundReleaseLandAnimationStarted = false;
        companionVelocity = Vector3.Zero;
        perchApproachTimer = 0f;
    }

    // ---- put-down ----

    internal void BeginGroundRelease(Vector3 direction, float now)
    {
        var b = bird;
        groundReleaseStartPosition = b.Transform.Position;
        groundReleaseStartRotation = b.Transform.Rotation;
        var target = groundReleaseStartPosition + direction * b.handGroundReleaseForwardDistance;
        target.y = b.GetGroundY(target);
        groundReleaseTargetPosition = target;
        groundReleaseTargetRotation = b.VisualRotationToRootRotation(Quaternion.LookRotation(direction, Vector3.Up));
        groundReleaseTimer = 0f;
        // The real unlock time is set when the arc ends, because the delay counts from the
        // landing.
        b.handGroundFreedomUnlockTime = 0f;
        groundReleaseLandAnimationStarted = false;
        b.SetCollidersEnabled(false);
        b.captureCooldownUntil = now;
        // Tested at the landing point, since that is where the bird will be when the put-down is
        // over.
        b.birdInsideCoop = b.IsActuallyInsideAnyCoop(target);
        b.state = BirdState.GroundRelease;
        // A bird that may not or cannot fly is lowered with the landing clip, or standing if it
        // has none.
        if (b.juvenileFlightLocked || !b.HasAnimation(BirdAnimationType.Fly))
            b.PlayAnimation(b.HasAnimation(BirdAnimationType.Land) ? BirdAnimationType.Land : BirdAnimationType.Stand, force: true);
        else
            b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
    }

    internal void UpdateGroundRelease(float deltaTime, float now)
    {
        var b = bird;
        groundReleaseTimer += Mathf.Max(deltaTime, 0f);
        // The floor of 0.1 seconds keeps a zero or negative duration from dividing by zero.
        float u = Mathf.Clamp01(groundReleaseTimer / Mathf.Max(b.handGroundReleaseDuration, 0.1f));
        // Smoothstep: the motion starts and ends at zero speed. At u = 0.25 this gives 0.0625 *
        // 2.5, about 0.16, while at u = 0.5 it gives exactly 0.5.
        float s = u * u * (3f - 2f * u);
        var start = groundReleaseStartPosition;
        var target = groundReleaseTargetPosition;
        var p = start + (target - start) * s;
        // The lift follows u and not s. It is zero at both ends and reaches the full arc height at
        // u = 0.5, so it does not disturb the start or landing point.
        if (b.handGroundReleaseArcHeight > 0f) p.y += MathF.Sin(u * MathF.PI) * b.handGroundReleaseArcHeight;
        b.Transform.SetPositionAndRotation(p, Quaternion.Slerp(groundReleaseStartRotation, groundReleaseTargetRotation, s));
        if (u >= 0.72f && !groundReleaseLandAnimationStarted)
        {
            groundReleaseLandAnimationStarted = true;
            if (b.HasAnimation(BirdAnimationType.Land)) b.PlayAnimation(BirdAnimationType.Land, force: true);
        }
        if (u < 1f) return;
        // Writes the exact target pose, so rounding in the sine and the blend leaves no offset
        // before ground rest takes over.
        b.Transform.SetPositionAndRotation(target, groundReleaseTargetRotation);
        b.SetCollidersEnabled(true);
        // One random delay is shared by the locks below. Takeoff and aviary return are overwritten
        // with it, while need search and threat hesitation keep their own time if that is later.
        float t = now + Mathf.Max(b.Range(b.handGroundFreedomDelayRange), 0f);
        b.handGroundFreedomUnlockTime = t;
        b.nextTakeoffAllowedTime = t;
        b.nextAviaryReturnAllowedTime = t;
        b.nextNeedSearchTime = Mathf.Max(b.nextNeedSearchTime, t);
        b.threatHesitationUntil = Mathf.Max(b.threatHesitationUntil, t);
        b.captureCooldownUntil = now;
        Reset();
        b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
    }

    // ---- companion orbit ----

    internal void BeginOrbit(Transform orbitCenter, Transform? perchPoint, bool allowPerch)
    {
        var b = bird;
        b.companionOrbitCenter = orbitCenter;
        b.companionPerchPoint = perchPoint;
        // Permission is stored together with the perch's existence, and the perch is checked again
        // after the laps because it may have gone by then.
        b.companionPerchAllowed = allowPerch && EngineObject.Exists(perchPoint);
        orbitRadius = b.Range(b.companionOrbitRadiusRange);
        orbitHeight = b.Range(b.companionOrbitHeightRange);
        orbitAngularSpeed = b.Range(b.companionOrbitAngularSpeedRange);
        b.companionOrbitDirection = b.random.Chance(0.5f) ? 1f : -1f;
        orbitClock = b.random.Range(0f, 10f);
        b.companionAccumulatedDegrees = 0f;
        // Raises the lower bound to at least one lap and the upper bound to at least the lower. A
        // range of (0, 0) becomes 1 and 1, and a reversed (3, 1) becomes 3 and 3.
        int lo = Math.Max(b.companionOrbitLapsRange.x, 1);
        int hi = Math.Max(b.companionOrbitLapsRange.y, lo);
        b.companionTargetDegrees = 360f * b.random.Range(lo, hi + 1);

        var offset = b.Transform.Position - orbitCenter.Position;
        offset.y = 0f;
        // Almost directly above or below the centre there is no usable bearing, so the bird's
        // forward direction supplies one.
        if (offset.SqrMagnitude <= 1e-4f) offset = b.VisualForwardHorizontal * orbitRadius;
        // Starts the orbit at the bird's present bearing, so it joins the circle at the nearest
        // side. An offset of (0, 0, 2) gives 90 degrees, matching the cosine on x and sine on z in
        // the update.
        orbitAngle = MathF.Atan2(offset.z, offset.x) * (180f / MathF.PI);

        b.state = BirdState.CompanionOrbit;
        companionVelocity = b.VisualForwardHorizontal * Mathf.Max(b.flySpeed * 0.35f, 2.5f) + Vector3.Up * 0.4f;
        b.currentHorizontalSpeed = 0f;
        b.currentVerticalSpeed = 0f;
        perchApproachTimer = 0f;
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
    }

    /// <summary>
    /// Steers towards a point that runs around the circle instead of placing the bird on it, so a
    /// bird starting off the circle is drawn in gradually.
    /// </summary>
    internal void UpdateCompanionOrbit(float deltaTime, float now)
    {
        var b = bird;
        var center = b.companionOrbitCenter;
        if (!EngineObject.Exists(center))
        {
            BeginDepartureFlight(b.VisualForwardHorizontal, now);
            return;
        }
        float step = orbitAngularSpeed * deltaTime;
        float dir = b.companionOrbitDirection;
        orbitAngle += step * dir;
        // Progress is summed without the direction sign, so clockwise and anticlockwise orbits
        // both count up to the target.
        b.companionAccumulatedDegrees += MathF.Abs(step);
        orbitClock += b.companionOrbitBobSpeed * deltaTime;

        float a = orbitAngle * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var point = center.Position + new Vector3(cos, 0f, sin) * orbitRadius
                    + Vector3.Up * (orbitHeight + b.companionOrbitVerticalBob * MathF.Sin(2f * MathF.PI * orbitClock));
        // The derivative of the circle point, negated when the angle decreases, so it points along
        // the direction of travel.
        var tangent = dir > 0f ? new Vector3(-sin, 0f, cos) : new Vector3(sin, 0f, -cos);
        float top = b.companionOrbitFlightSpeed;
        // Angular speed in radians times radius gives the linear speed: 90 degrees per second at
        // radius 2 is about 3.14 units per second. The clamp keeps it between 55 and 100 percent
        // of the flight speed.
        float v = Mathf.Clamp(orbitAngularSpeed * (MathF.PI / 180f) * orbitRadius, 0.55f * top, top);
        // The first term pulls the bird back to the moving point in proportion to its distance,
        // and the second keeps it going round. The sum is then capped at the flight speed.
        var wanted = (point - b.Transform.Position) * 2.4f + tangent * v;
        if (wanted.Magnitude > top) wanted = wanted.Normalized * top;
        companionVelocity = Vector3.MoveTowards(companionVelocity, wanted, b.companionOrbitAcceleration * deltaTime);
        var rotation = GetCompanionFlightRotation(companionVelocity, dir * -12f, deltaTime);
        b.Transform.SetPositionAndRotation(b.Transform.Position + companionVelocity * deltaTime, rotation);

        if (b.companionAccumulatedDegrees < b.companionTargetDegrees) return;
        if (b.companionPerchAllowed && EngineObject.Exists(b.companionPerchPoint))
        {
            perchApproachTimer = 0f;
            b.state = BirdState.CompanionPerchApproach;
            b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: false);
            return;
        }
        BeginDepartureFlight(tangent, now);
    }

    internal void UpdateCompanionPerchApproach(float deltaTime, float now)
    {
        var b = bird;
        var perch = b.companionPerchPoint;
        if (!EngineObject.Exists(perch))
        {
            BeginDepartureFlight(b.VisualForwardHorizontal, now);
            return;
        }
        perchApproachTimer += deltaTime;
        float duration = Mathf.Max(b.companionPerchApproachDuration, 0.2f);
        float u = Mathf.Clamp01(perchApproachTimer / duration);
        float s = u * u * (3f - 2f * u);
        var aim = perch.Position + Vector3.Up * (MathF.Sin(u * MathF.PI) * b.companionPerchApproachArc);
        var to = aim - b.Transform.Position;
        float dist = to.Magnitude;
        float top = b.companionOrbitFlightSpeed;
        // The wanted speed eases from 82 percent of the flight speed to 1.25. With a flight speed
        // of 5 it goes from 4.1 through about 2.68 at half time to 1.25. The distance check avoids
        // dividing by zero.
        var wanted = dist <= 0.001f ? Vector3.Zero : to / dist * (0.82f * top + s * (1.25f - 0.82f * top));
        companionVelocity = Vector3.MoveTowards(companionVelocity, wanted, b.companionOrbitAcceleration * 1.45f * deltaTime);
        // Squaring s delays the turn into the perch pose: at half time it has a weight of only
        // 0.25, so the bird still faces along its flight.
        var rotation = Quaternion.Slerp(GetCompanionFlightRotation(companionVelocity, 0f, deltaTime), GetPerchRootRotation(), s * s);
        b.Transform.SetPositionAndRotation(b.Transform.Position + companionVelocity * deltaTime, rotation);
        // Distance is measured to the arced aim point before this step's move. If the bird never
        // gets close enough, the timeout attaches it 1.2 seconds after the planned duration.
        if ((u >= 0.92f && dist <= 0.22f) || perchApproachTimer >= duration + 1.2f) AttachToPerch();
    }

    // ---- perched ----

    private void AttachToPerch()
    {
        var b = bird;
        if (!EngineObject.Exists(b.companionPerchPoint)) return;
        b.SetCollidersEnabled(false);
        b.state = BirdState.CompanionPerched;
        b.currentHorizontalSpeed = 0f;
        b.currentVerticalSpeed = 0f;
        companionVelocity = Vector3.Zero;
        // Needs the state set above, because the sync returns without effect in any state but
        // perched.
        SyncPerchPose();
        b.PlayAnimation(BirdAnimationType.Stand, randomLoopStart: true, force: true);
    }

    internal void SyncPerchPose()
    {
        var b = bird;
        var perch = b.companionPerchPoint;
        if (b.state != BirdState.CompanionPerched || !EngineObject.Exists(perch)) return;
        if (b.Transform.Parent != perch) b.Transform.SetParent(perch, worldPositionStays: true);
        if (EngineObject.Exists(b.perchGripPoint))
        {
            // Solves for the root pose that lays the grip point on the perch: undoing the grip's
            // local rotation aligns the two, and subtracting the rotated grip offset makes their
            // positions meet.
            var rotation = perch.Rotation * Quaternion.Inverse(b.perchGripLocalRotation);
            b.Transform.SetPositionAndRotation(perch.Position - rotation * b.perchGripLocalPosition, rotation);
            return;
        }
        b.Transform.LocalPosition = b.companionPerchFallbackLocalPosition;
        b.Transform.LocalRotation = Quaternion.Euler(b.companionPerchFallbackLocalEulerAngles);
    }

    /// <summary>
    /// Gives the same world rotation that the perch sync will apply, so the approach can blend into
    /// it and attaching causes little visible turn. Without a perch it returns the current
    /// rotation.
    /// </summary>
    internal Quaternion GetPerchRootRotation()
    {
        var b = bird;
        var perch = b.companionPerchPoint;
        if (!EngineObject.Exists(perch)) return b.Transform.Rotation;
        return EngineObject.Exists(b.perchGripPoint)
            ? perch.Rotation * Quaternion.Inverse(b.perchGripLocalRotation)
            : perch.Rotation * Quaternion.Euler(b.companionPerchFallbackLocalEulerAngles);
    }

    private Quaternion GetCompanionFlightRotation(Vector3 velocity, float bankDegrees, float deltaTime)
    {
        var b = bird;
        var flat = new Vector3(velocity.x, 0f, velocity.z);
        float sq = flat.SqrMagnitude;
        var heading = sq > 1e-4f ? flat / MathF.Sqrt(sq) : b.VisualForwardHorizontal;
        // Climbing gives a negative pitch, limited to -12 degrees, and sinking a positive one,
        // limited to 8. The 0.1 floor on horizontal speed tempers the angle when the bird moves
        // almost vertically.
        float pitch = Mathf.Clamp(-MathF.Atan2(velocity.y, Mathf.Max(MathF.Sqrt(sq), 0.1f)) * (180f / MathF.PI), -12f, 8f);
        var desired = b.VisualRotationToRootRotation(Quaternion.LookRotation(heading, Vector3.Up) * Quaternion.Euler(pitch, 0f, bankDegrees));
        var current = b.Transform.Rotation;
        // A quaternion and its negation describe the same rotation, so the absolute value selects
        // the shorter angle.
        float dot = MathF.Abs(Quaternion.Dot(current, desired));
        float angle = 2f * MathF.Acos(Mathf.Min(dot, 1f)) * (180f / MathF.PI);
        if (dot > 0.999999f || angle == 0f) return desired;
        // Turns the per-frame degree limit into a blend fraction. If 4.6 degrees are allowed and
        // 46 remain, the fraction is 0.1. The early return above keeps a zero angle out of the
        // division.
        return Quaternion.SlerpUnclamped(current, desired, Mathf.Min(b.airTurnSpeed * 1.15f * deltaTime / angle, 1f));
    }

    // ---- departure ----

    internal void BeginDepartureFlight(Vector3 preferredDirection, float now)
    {
        var b = bird;
        // A perched bird is a child of the perch and would keep moving with it if it were not
        // detached first.
        b.ReparentToRuntimeParent();
        b.SetCollidersEnabled(true);
        var direction = b.Flatten(Finite(preferredDirection));
        b.ClearCompanionReferences();
        b.captureCooldownUntil = now + b.captureCooldownAfterRelease;
        b.flightPurpose = FlightPurpose.Released;
        b.nextAviaryReturnAllowedTime = Mathf.Max(b.nextAviaryReturnAllowedTime, now + b.Range(b.aviaryReturnCooldownRange));
        b.flightRemaining = b.Range(b.companionDepartureFlightTimeRange);
        b.PrepareFlightVariety(now);
        b.state = BirdState.Flight;
        b.flightPhase = FlightPhase.Flap;
        b.phaseTimer = b.Range(b.normalFlapTimeRange);
        b.smoothedAirSteering = direction;
        b.currentHorizontalSpeed = Mathf.Max(b.flySpeed * 0.55f, 4f);
        // Reads the companion velocity, so it must come before the reset below. A climb faster
        // than 0.6 is kept; from the perch, where the velocity is zero, the bird leaves at 0.6.
        b.currentVerticalSpeed = Mathf.Max(companionVelocity.y, 0.6f);
        var p = b.Transform.Position;
        b.navigationTarget = EngineObject.Exists(b.area) ? b.area.FindAirTarget(ref b.random, b, p, direction, 12f, 22f, 20f, 1.4f) : p + direction * 12f;
        b.hasNavigationTarget = true;
        Reset();
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
    }
}
