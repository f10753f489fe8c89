using Quillmere.Engine;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Agent;

/// <summary>
/// Aviary traffic: the flight to a reserved perch with its progress watch, and the settling arc that
/// puts the bird on the perch. The arc passes through the aviary's wire with the colliders off (a
/// ghost passage); <see cref="End"/> is the one way out of it that gives the perch back, and
/// <see cref="Reset"/> (called from <see cref="BirdAgent.EndFlightBehaviours"/>) always turns the
/// colliders back on when a passage was running. Owned and stepped by its bird; the tuning is the bird's.
/// </summary>
internal sealed class BirdAviaryBehaviour(BirdAgent bird)
{
    internal float approachTimer;
    internal Vector3 approachStartPosition;
    internal Quaternion approachStartRotation = Quaternion.Identity;
    internal float travelNoProgressTimer;
    internal float travelBestDistanceSqr = float.PositiveInfinity;
    /// <summary>The colliders are off for the settling arc.</summary>
    internal bool ghostPassage;

    /// <summary>Within this horizontal distance of the approach point the travel eases down to 30 % of its speed.</summary>
    internal const float ArrivalSlowdownDistance = 8f;

    internal void Reset()
    {
        approachTimer = 0f;
        ResetProgressWatch();
        EndGhostPassage();
    }

    private void ResetProgressWatch()
    {
        travelNoProgressTimer = 0f;
        travelBestDistanceSqr = float.PositiveInfinity;
    }

    internal void EndGhostPassage()
    {
        if (!ghostPassage) return;
        ghostPassage = false;
        bird.SetCollidersEnabled(true);
    }

    /// <summary>
    /// Leaves the perch behind: under the flock's bird parent, colliders on, the perch given back
    /// (with the return cool-down when asked) and the purpose back to normal. The caller chooses what
    /// the bird does next.
    /// </summary>
    internal void End(float now, bool applyCooldown)
    {
        var b = bird;
        Reset();
        b.ReparentToRuntimeParent();
        b.SetCollidersEnabled(true);
        b.ReleaseAviaryReservation(now, applyCooldown);
        if (b.flightPurpose == FlightPurpose.ToAviary) b.flightPurpose = FlightPurpose.Normal;
    }

    // ---- going there ----

    /// <summary>
    /// The takeoff home to the perch the bird holds: the whole travel time, a new flip budget, towards
    /// the perch's approach point. False (nothing changed) without a valid reservation or when the bird
    /// may not take off.
    /// </summary>
    internal bool BeginTakeoffToReservedPerch(float now)
    {
        var b = bird;
        if (!b.HasValidAviaryReservation()) return false;
        var previousPurpose = b.flightPurpose;
        float previousRemaining = b.flightRemaining;
        b.flightPurpose = FlightPurpose.ToAviary;
        b.flightRemaining = Mathf.Max(b.maximumAviaryTravelTime, 2f);
        var toPerch = b.reservedAviarySlot!.ApproachPosition - b.Transform.Position;
        if (b.BeginTakeoffCore(now, toPerch, urgent: false, 0f))
        {
            b.PrepareFlightVariety(now);
            return true;
        }
        b.flightPurpose = previousPurpose;
        b.flightRemaining = previousRemaining;
        return false;
    }

    /// <summary>The end of a takeoff towards a perch, or a care trip from a perch turning home in the air.</summary>
    internal void BeginTravel()
    {
        var b = bird;
        if (!EngineObject.Exists(b.reservedAviary) || !EngineObject.Exists(b.reservedAviarySlot))
        {
            b.flightPurpose = FlightPurpose.Normal;
            b.BeginFlap(b.Range(b.normalFlapTimeRange), forceAnimation: true, initial: false);
            return;
        }
        StartTravelDirect();
    }

    internal void StartTravelDirect()
    {
        var b = bird;
        if (!EngineObject.Exists(b.reservedAviarySlot)) return;
        b.flightPurpose = FlightPurpose.ToAviary;
        b.state = BirdState.Flight;
        b.flightPhase = FlightPhase.Flap;
        b.phaseTimer = b.flightRemaining = Mathf.Max(b.maximumAviaryTravelTime, 2f);
        var target = b.reservedAviarySlot.ApproachPosition;
        b.navigationTarget = target;
        b.hasNavigationTarget = true;
        b.smoothedAirSteering = FlattenOr(target - b.Transform.Position, b.VisualForwardHorizontal);
        ResetProgressWatch();
        b.currentHorizontalSpeed = Mathf.Max(b.currentHorizontalSpeed, b.flySpeed * 0.42f);
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
    }

    /// <summary>One step of the flight to the perch's approach point; settles near it or gives up.</summary>
    internal void UpdateTravel(float deltaTime, float now)
    {
        var b = bird;
        if (!b.HasValidAviaryReservation())
        {
            b.ResumeNormalFlightAfterAviaryFailure(now);
            return;
        }
        var target = b.reservedAviarySlot!.ApproachPosition;
        b.navigationTarget = target;
        b.hasNavigationTarget = true;
        // At full speed the bird's tightest turn is wider than the reach of the approach point and it
        // comes in too high, so it would circle round the point: over the last metres it slows down
        // and may drop faster.
        var offset = target - b.Transform.Position;
        float horizontal = MathF.Sqrt(offset.x * offset.x + offset.z * offset.z);
        float arrival = Mathf.Clamp01(horizontal / ArrivalSlowdownDistance);
        float speed = b.flySpeed * b.aviaryTravelSpeedMultiplier * Mathf.Max(arrival, 0.3f);
        float climb = Mathf.Max(b.cruiseMaximumClimbSpeed, 2f), descent = Mathf.Max(b.cruiseMaximumDescentSpeed, 1.5f);
        float vertical = b.GetVerticalSpeedToTarget(target.y, climb, descent);
        if (arrival < 1f)
        {
            vertical = Mathf.Clamp(2f * offset.y, -Mathf.Max(descent, 4f), climb);
            // slowing down near the point is no lack of progress for the router (walls still count)
            b.airRouteNoProgressTime = 0f;
        }
        bool reached = b.MoveAirTowards(target, speed, vertical, b.airTurnSpeed * 0.82f * b.turnMultiplier,
            BirdFlightBehaviour.GetCruisePitch(vertical), deltaTime, b.aviaryApproachReachDistance, allowBank: true, useAvoidance: false);
        if (b.state != BirdState.Flight || b.flightPurpose != FlightPurpose.ToAviary) return;

        float d2 = Vector3.SqrDistance(b.Transform.Position, target);
        float reach = Mathf.Max(b.aviaryApproachReachDistance, 0.15f);
        if (reached || d2 <= reach * reach)
        {
            BeginFinalApproach(manualPlacement: false);
            return;
        }
        float e = Mathf.Max(b.aviaryTravelProgressEpsilon, 0.01f);
        if (d2 + e * e < travelBestDistanceSqr)
        {
            travelBestDistanceSqr = d2;
            travelNoProgressTimer = 0f;
        }
        else
        {
            travelNoProgressTimer += deltaTime;
        }

        if (travelNoProgressTimer >= Mathf.Max(b.aviaryTravelStuckTimeout, 0.5f))
        {
            SettleOrGiveUp(d2, 4f, now);
            return;
        }
        if (b.flightRemaining > 0f) return;
        SettleOrGiveUp(d2, 3.2f, now);
    }

    private void SettleOrGiveUp(float distanceSqr, float settleDistance, float now)
    {
        if (distanceSqr <= settleDistance * settleDistance) BeginFinalApproach(manualPlacement: false);
        else bird.ResumeNormalFlightAfterAviaryFailure(now);
    }

    // ---- the settling arc ----

    internal void BeginFinalApproach(bool manualPlacement)
    {
        var b = bird;
        if (!b.HasValidAviaryReservation()) return;
        approachTimer = 0f;
        b.aviaryManualPlacement = manualPlacement;
        ResetProgressWatch();
        approachStartPosition = b.Transform.Position;
        approachStartRotation = b.Transform.Rotation;
        b.currentHorizontalSpeed = 0f;
        b.currentVerticalSpeed = 0f;
        b.hasNavigationTarget = false;
        b.SetCollidersEnabled(false);
        ghostPassage = true;
        b.state = BirdState.AviaryApproach;
        if (manualPlacement) b.PlayAnimation(BirdAnimationType.Stand, force: true);
        else b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: false);
    }

    internal void UpdateApproach(float deltaTime, float now)
    {
        var b = bird;
        if (!b.HasValidAviaryReservation())
        {
            b.ResumeNormalFlightAfterAviaryFailure(now);
            return;
        }
        var slot = b.reservedAviarySlot!;
        approachTimer += deltaTime;
        bool manual = b.aviaryManualPlacement;
        float duration = manual ? Mathf.Max(b.aviaryManualPlacementDuration, 0.15f) : Mathf.Max(b.aviaryFinalApproachDuration, 0.2f);
        float t = Mathf.Clamp01(approachTimer / duration);
        float s = t * t * (3f - 2f * t);
        var start = approachStartPosition;
        var end = slot.SitPosition;
        var control = (start + end) * 0.5f + Vector3.Up * (manual ? b.aviaryManualPlacementArc : b.aviaryFinalApproachArc);
        float u = 1f - s;
        var position = start * (u * u) + control * (2f * s * u) + end * (s * s);
        var rotation = Quaternion.Slerp(approachStartRotation, b.GetAviaryRootRotation(), s);
        if (position.IsFinite) b.Transform.SetPositionAndRotation(position, rotation);
        if (t < 1f) return;

        var aviary = b.reservedAviary;
        if (!EngineObject.Exists(aviary) || !aviary.CommitReservation(b, b.reservedAviarySlotIndex))
        {
            b.ResumeNormalFlightAfterAviaryFailure(now);
            return;
        }
        Sit(slot, manual);
    }

    /// <summary>The committed perch: seated, parented to it, colliders on.</summary>
    private void Sit(BirdAviarySlotPoint slot, bool manual)
    {
        var b = bird;
        b.state = BirdState.AviarySit;
        b.flightPurpose = FlightPurpose.Normal;
        b.birdInsideCoop = b.IsActuallyInsideAnyCoop(slot.SitPosition);
        if (manual)
        {
            b.aviaryPlayerPlacedPersistent = true;
            b.aviaryTemporaryInitialSpawn = false;
            b.aviaryTemporaryInitialDepartureTime = 0f;
        }
        b.aviaryManualPlacement = false;
        b.currentHorizontalSpeed = 0f;
        b.currentVerticalSpeed = 0f;
        b.Transform.SetParent(slot.SitTransform, worldPositionStays: true);
        b.ApplyAviarySitPose();
        Reset();
        b.SetCollidersEnabled(true);
        b.PlayAnimation(b.HasAnimation(BirdAnimationType.NestSit) ? BirdAnimationType.NestSit : BirdAnimationType.Stand,
            randomLoopStart: true, force: true);
        if (manual && EngineObject.Exists(b.area)) b.area.NotifyBirdLocationChanged(b);
    }
}
