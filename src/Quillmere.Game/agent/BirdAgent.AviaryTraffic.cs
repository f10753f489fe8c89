using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// The designer-facing tuning of aviary traffic and the agent's entry points into BirdAviaryBehaviour,
// which flies a bird to its reserved perch and settles it there.
public sealed partial class BirdAgent
{
    // ---- tuning ----

    public float maximumAviaryTravelTime = 45f;
    public float aviaryTravelSpeedMultiplier = 0.9f;
    public float aviaryApproachReachDistance = 0.65f;
    public float aviaryFinalApproachDuration = 0.8f;
    public float aviaryFinalApproachArc = 0.18f;
    public float aviaryManualPlacementDuration = 0.55f;
    public float aviaryManualPlacementArc = 0.08f;
    public float aviaryTravelStuckTimeout = 2.5f;
    public float aviaryTravelProgressEpsilon = 0.08f;

    // ---- the behaviour ----

    internal BirdAviaryBehaviour AviaryTraffic => aviaryTrafficBehaviour ??= new BirdAviaryBehaviour(this);

    internal void BeginAviaryTravel() => AviaryTraffic.BeginTravel();

    internal void StartAviaryTravelDirect() => AviaryTraffic.StartTravelDirect();

    internal void BeginAviaryFinalApproach(bool manualPlacement) => AviaryTraffic.BeginFinalApproach(manualPlacement);

    /// <summary>The takeoff home to the perch the bird already holds (a care trip's return, a release inside an aviary).</summary>
    internal bool BeginTakeoffToReservedAviarySlot(float now) => AviaryTraffic.BeginTakeoffToReservedPerch(now);

    /// <summary>
    /// Sends a bird on the ground or in free flight to a free perch of a registered aviary, drawn with its own
    /// generator. The new perch is reserved before anything else is let go; on false nothing changed.
    /// </summary>
    internal bool TryBeginFlightToAviary(BirdAviary? aviary, float now)
    {
        if (!IsAlive || juvenileFlightLocked || !BirdArea.IsUsableAviary(aviary) || !EngineObject.Exists(area)
            || !area.RegisteredAviaries.Contains(aviary)) return false;
        bool grounded = IsGroundState(state);
        bool flying = state == BirdState.Flight && flightPurpose is FlightPurpose.Normal or FlightPurpose.FullEscape;
        if (!grounded && !flying) return false;
        if (EngineObject.Exists(reservedAviary) || EngineObject.Exists(reservedCoopFloor)) return false;
        if (!aviary.TryReserveRandomSlot(this, ref random, out int index, out var slot) || slot is null) return false;

        reservedAviary = aviary;
        reservedAviarySlot = slot;
        reservedAviarySlotIndex = index;
        bool started;
        if (flying)
        {
            landing.Reset();
            StartAviaryTravelDirect();
            started = true;
        }
        else
        {
            started = BeginTakeoffToReservedAviarySlot(now);
        }
        if (started)
        {
            ReleaseNeedReservation(now, applyRetryDelay: false);
            return true;
        }
        aviary.ReleaseBird(this, index);
        reservedAviary = null;
        reservedAviarySlot = null;
        reservedAviarySlotIndex = -1;
        return false;
    }
}
