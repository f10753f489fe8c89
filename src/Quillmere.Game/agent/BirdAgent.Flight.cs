using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// The designer-facing tuning of takeoff, cruise, escapes and landing, and the agent's entry points into
// the two behaviours that fly a bird (BirdFlightBehaviour, BirdLandingBehaviour). The behaviours hold
// their own runtime state; each way out of them goes through EndFlightBehaviours.
public sealed partial class BirdAgent
{
    // ---- takeoff and cruise ----

    public Vector2 takeoffDurationRange = new(0.55f, 0.9f);
    public Vector2 takeoffRiseSpeedRange = new(5.5f, 8f);
    public Vector2 takeoffForwardSpeedRange = new(6f, 9f);
    public float takeoffInitialRiseSpeed = 1.1f;
    public Vector2 regularFlightTimeRange = new(30f, 60f);
    public Vector2 glideTimeRange = new(2f, 4f);
    public float laterGlideChance = 0.16f;
    public float minimumFlipHeight = 3.5f;
    public float flipOpportunityChance = 0.82f;
    public Vector2 flipCooldownRange = new(6f, 11f);
    public Vector2 flipForwardDistanceRange = new(8f, 15f);
    public Vector2 shortEscapeDistanceRange = new(5f, 8f);
    public Vector2 shortEscapeHeightRange = new(1f, 1.5f);
    public Vector2 shortEscapeFlightTimeRange = new(2.8f, 4.5f);
    public float airborneHoverRecoveryDelay = 1.05f;
    public float airborneMinimumMotion = 0.16f;
    public float airborneLowHoverLandingHeight = 2.4f;
    public Vector2 fullEscapeFlightTimeRange = new(28f, 48f);
    public Vector2 fullEscapeLandingDistanceRange = new(14f, 24f);

    // ---- landing ----

    public float landingApproachDescentSpeed = 2.8f;
    public float landingFinalEntrySpeed = 8.5f;
    public float landingTouchdownSpeed = 2.2f;
    public float landingHorizontalDeceleration = 10f;
    public float landingHorizontalAcceleration = 6f;
    public float landingFinalDescentSpeed = 4.2f;
    public float landingFlareSinkSpeed = 0.8f;
    public float landingFlareHeight = 0.65f;
    public float landingNoseUpAngle = 9f;
    public float landAnimationStartHeight = 0.55f;
    // landingSnapDistance is declared with the model, which the death fall reads too
    public float landingHorizontalTolerance = 0.18f;
    public Vector2 landingGlideTransitionHeightRange = new(0.85f, 1.35f);
    public int preferredBirdGroundLandingAttempts = 24;
    public float zemin1LandingSearchRadius = 65f;
    public float zemin1TakeoffRelandingBlockDuration = 5.5f;
    public float zemin1TakeoffSameHeightTolerance = 1.25f;
    public float zemin1TakeoffRelandingBlockRadius = 16f;
    public float zemin1TakeoffObstacleGraceDuration = 2.2f;
    public float needLandingApproachHeight = 1.4f;
    public float needLandingApproachDistance = 2.4f;
    public float coopEntryFlightHeight = 0.72f;
    public float coopEntryFastLandingSpeed = 4.2f;

    // ---- care trips ----

    public Vector2 foodEatingTimeRange = new(15f, 18f);
    public Vector2 waterDrinkingTimeRange = new(15f, 18f);
    public float needWalkSpeedMultiplier = 0.95f;
    public float needPointFlightHeightThreshold = 0.3f;
    public float aviaryNeedDepartureThreshold = 1f;

    // ---- the behaviours ----

    public BirdAgent()
    {
        flight = new BirdFlightBehaviour(this);
        landing = new BirdLandingBehaviour(this);
        care = new BirdCareTripBehaviour(this);
        coopExit = new BirdCoopExitBehaviour(this);
        coopEntry = new BirdCoopEntryBehaviour(this);
        shortHop = new BirdShortHopBehaviour(this);
        handling = new BirdHandlingBehaviour(this);
    }

    internal bool TryBeginNeedTrip(float now, bool fromAir, bool requireCritical, bool forceFlight) =>
        care.TryBeginNeedTrip(now, fromAir, requireCritical, forceFlight);

    /// <summary>Where the current landing or short escape will put the bird down.</summary>
    public Vector3 LandingPoint => landing.landingPoint;

    internal bool IsAliveBird => IsAlive;

    /// <summary>Regular landing searches of all birds, for the benchmarks.</summary>
    public static long LandingSearchCount => BirdLandingBehaviour.landingSearchCount;

    /// <summary>
    /// The one way out of flying for anything that is not a hand-over between the two behaviours: a
    /// cancel, the juvenile lock, a hawk, death or destroy. Gives back the care point (with its retry
    /// delay), the aviary perch and the coop floor place the flight was heading for, ends a ghost
    /// passage and turns the colliders back on.
    /// </summary>
    internal void EndFlightBehaviours(float now, bool releaseHolds)
    {
        flight.Reset();
        landing.Reset();
        aviaryTrafficBehaviour?.Reset();
        coopExit.Reset();
        coopEntry.Reset();
        shortHop.Reset();
        enclosureBehaviour?.Reset();
        indoorShowBehaviour?.Reset();
        drillBehaviour?.Reset();
        ClearAirRouteWatch();
        if (releaseHolds)
        {
            ReleaseNeedReservation(now, applyRetryDelay: true);
            if (EngineObject.Exists(reservedAviary) && flightPurpose == FlightPurpose.ToAviary) ReleaseAviaryReservation(now, applyCooldown: false);
            if (EngineObject.Exists(reservedCoopFloor) && !coopFloorResident && flightPurpose == FlightPurpose.ToCoopFloor)
            {
                reservedCoopFloor.Release(this, reservedCoopFloorSlotIndex);
                reservedCoopFloor = null;
                reservedCoopFloorSlotIndex = -1;
            }
        }
        flightPurpose = FlightPurpose.Normal;
        if (IsAlive) SetCollidersEnabled(true);
    }

    // ---- entry points other behaviours call ----

    internal bool BeginTakeoffCore(float now, Vector3 preferredDirection, bool urgent, float forcedHeightAboveGround) =>
        flight.BeginTakeoffCore(now, preferredDirection, urgent, forcedHeightAboveGround);

    public bool BeginShortEscape(Vector3 playerPosition, float now) => flight.BeginShortEscape(playerPosition, now);

    internal void BeginRegularLanding(float now) => landing.BeginRegularLanding(now);

    internal void BeginLanding(Vector3 destination, Quaternion destinationRotation, float now, bool atNeedPoint, bool preserveDestinationY,
        bool allowZemin1Retarget, bool forceDirectLanding) =>
        landing.BeginLanding(destination, destinationRotation, now, atNeedPoint, preserveDestinationY, allowZemin1Retarget, forceDirectLanding);

    internal void AbandonLandingForCruise(float now) => landing.AbandonForCruise(now);

    internal bool IsRecentZemin1TakeoffColliderBlocked(Collider collider) => landing.IsRecentZemin1TakeoffColliderBlocked(collider);

    internal void UpdateAirborneHoverSafety(float deltaTime, float now)
    {
        if (state is BirdState.TakingOff or BirdState.Flight or BirdState.LandingApproach)
        {
            airborneHoverRecoveryMayHold = true;
            if (now < airborneNextMotionSampleTime)
            {
                // between motion samples the check only brings the root's world pose up to date, as it always has;
                // the flight object is left alone
                _ = Transform.Position;
                return;
            }
            flight.UpdateAirborneHoverSafety(deltaTime, now);
            return;
        }
        // on the ground the flight's hover counters are only cleared: a bird that has not flown since they
        // were last cleared leaves the flight object alone
        airborneMotionSamplePosition = Transform.Position;
        if (airborneHoverRecoveryMayHold)
        {
            flight.ClearHoverRecovery();
            airborneHoverRecoveryMayHold = false;
        }
        airborneNextMotionSampleTime = now + Mathf.Max(airborneMotionSampleInterval, 0.25f);
    }

    /// <summary>The cruise's climb and descent limits, narrowed under the flight limits.</summary>
    internal float CruiseClimbLimit => enforceProfessionalFlightLimits ? Mathf.Clamp(cruiseMaximumClimbSpeed, 1.2f, 4.2f) : cruiseMaximumClimbSpeed;
    internal float CruiseDescentLimit => enforceProfessionalFlightLimits ? Mathf.Clamp(cruiseMaximumDescentSpeed, 1f, 3.2f) : cruiseMaximumDescentSpeed;
}
