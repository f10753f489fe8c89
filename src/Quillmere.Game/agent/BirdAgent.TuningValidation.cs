/*
 * Holds a bird's public tuning fields to their limits by reflection, using one table for single
 * numbers and one for x/y pairs. ValidateTuning is the way in; its first call has
 * PrepareTuningRules turn the field names in the tables into FieldInfo lists, which stay in
 * statics and serve every later bird. Each call then changes its own bird in a fixed order:
 * non-finite values are replaced, single numbers clamped, pairs clamped, and last the fields that
 * depend on each other are raised. Each step relies on the one before, because a clamp lets NaN
 * through and the last step compares values already in range.
 */
using System.Reflection;
using Quillmere.Engine;

namespace Quillmere.Game.Agent;

// Keeps every tuning value of a template usable: run in Awake after the migrations, so a hand-edited
// template can neither stop a bird with NaN nor throw from a clamp whose bounds came out reversed.
public sealed partial class BirdAgent
{
    /// <summary>
    /// Inclusive limits for single numbers, with fields that share the same limits grouped in one
    /// row. A name must belong to a public instance field of type float or int: nameof catches a
    /// misspelling when compiling, but a property or a non-public field compiles and then throws
    /// when the rules are first prepared. Each row needs lo no greater than hi, since Math.Clamp
    /// throws on reversed bounds. float.MaxValue as hi means that only the floor matters.
    /// </summary>
    private static readonly (string[] names, float lo, float hi)[] ValueRanges =
    [
        ([nameof(groundMoveAlignment)], -0.1f, 0.98f),
        ([nameof(visibilityViewportMargin)], 0f, 0.35f),
        ([nameof(idleAudioVolume), nameof(takeoffAudioVolume), nameof(wingAudioVolume), nameof(laterGlideChance), nameof(flipOpportunityChance), nameof(glideSinkSpeed), nameof(zemin1LandingPreferenceChance), nameof(coopFloorWalkChance)], 0f, 1f),
        ([nameof(glideHeightVariation)], 0f, 2f),
        ([nameof(flapHeightVariation)], 0f, 5f),
        ([nameof(cruiseMaximumClimbSpeed), nameof(cruiseMaximumDescentSpeed)], 0f, 10f),
        ([nameof(takeoffNoseUpAngle)], 0f, 25f),
        ([nameof(landingNoseUpAngle)], 0f, 30f),
        ([nameof(maximumBankAngle)], 0f, 35f),
        ([nameof(glideWaypointYaw), nameof(landingGlideNoseDownAngle)], 0f, 45f),
        ([nameof(flapWaypointYaw)], 0f, 90f),
        ([nameof(defaultHealthPercent)], 0f, 100f),
        ([nameof(visibilityCheckInterval), nameof(airborneMinimumMotion)], 0.05f, 0.5f),
        ([nameof(zemin1SeamTolerance)], 0.05f, 0.75f),
        ([nameof(flightGroundCacheInterval)], 0.08f, 0.35f),
        ([nameof(runtimeNeedProgressMultiplier)], 0.1f, 1f),
        ([nameof(airRouteProgressSampleInterval)], 0.12f, 0.5f),
        ([nameof(offscreenPassiveAviaryInterval)], 0.15f, 1f),
        ([nameof(smartGroundProgressSampleInterval)], 0.18f, 0.6f),
        ([nameof(airRouteBlockedRerouteDelay)], 0.2f, 1.5f),
        ([nameof(airborneMotionSampleInterval)], 0.25f, 0.8f),
        ([nameof(airRouteObstacleBodyClearance)], 0.25f, 1.4f),
        ([nameof(offscreenPerceptionInterval), nameof(airRouteOverObstacleClearance)], 0.25f, 1.5f),
        ([nameof(zemin1TakeoffSameHeightTolerance)], 0.25f, 2.5f),
        ([nameof(smartGroundDirectionHold)], 0.3f, 1.2f),
        ([nameof(runtimeIndoorProbeMinimumInterval)], 0.35f, 1.2f),
        ([nameof(airRouteWallClearance)], 0.35f, 1.4f),
        ([nameof(smartGroundStuckDelay)], 0.35f, 1.5f),
        ([nameof(landingGlideTurnMultiplier)], 0.45f, 1.2f),
        ([nameof(airRouteNoProgressRerouteDelay)], 0.45f, 2.5f),
        ([nameof(sharpTurnSpeedRetention), nameof(criticalNeedThreshold)], 0.5f, 1f),
        ([nameof(needWalkSpeedMultiplier)], 0.5f, 1.5f),
        ([nameof(zemin1TakeoffObstacleGraceDuration)], 0.5f, 4f),
        ([nameof(airSteeringResponse)], 0.5f, 12f),
        ([nameof(offscreenIndoorProbeInterval)], 0.6f, 3f),
        ([nameof(glideSpeedMultiplier)], 0.65f, 1f),
        ([nameof(airRouteOpeningProbeStep)], 0.65f, 2.5f),
        ([nameof(airborneHoverRecoveryDelay)], 0.7f, 2f),
        ([nameof(smartGroundFlightRecoveryDelay)], 0.7f, 2.5f),
        ([nameof(landingGlideCruiseSpeedMultiplier)], 0.75f, 1.2f),
        ([nameof(smartGroundProbeDistance)], 0.8f, 3f),
        ([nameof(aviaryNeedDepartureThreshold)], 0.9f, 1f),
        ([nameof(fleeWalkSpeedMultiplier)], 1f, 2f),
        ([nameof(offscreenPhysicsIntervalMultiplier), nameof(airborneLowHoverLandingHeight)], 1f, 4f),
        ([nameof(airRouteObstacleMemoryTime)], 1f, 6f),
        ([nameof(zemin1TakeoffRelandingBlockDuration)], 1f, 10f),
        ([nameof(repairedSkinnedBoundsExpand)], 1.15f, 3f),
        ([nameof(airRouteMaximumOverClimb)], 1.2f, 6f),
        ([nameof(airRouteOpeningProbeSteps)], 2f, 7f),
        ([nameof(airRouteMaximumRetries), nameof(constructedIndoorRequiredBlockedDirections)], 2f, 8f),
        ([nameof(oversizedBoundsThreshold)], 2f, 12f),
        ([nameof(zemin1TakeoffRelandingBlockRadius)], 3f, 30f),
        ([nameof(companionPerchHandPrepDegrees)], 30f, 300f),
        ([nameof(preferredBirdGroundLandingAttempts)], 4f, 24f),
        ([nameof(airRouteMaximumWallFollowDistance)], 5f, 18f),
        ([nameof(heldFirstIdleDelay), nameof(groundedFirstIdleDelay), nameof(takeoffInitialForwardSpeed), nameof(takeoffInitialRiseSpeed), nameof(airSeparationStrength), nameof(chasePressureThreshold), nameof(chasePressureDecay), nameof(playerAirAvoidStrength), nameof(aviaryHealthLossPerInterval), nameof(hungryHealthLossPerInterval), nameof(thirstyHealthLossPerInterval), nameof(completedCareVisitHealthGain), nameof(petHealthGain), nameof(coopFloorNestSitDelay), nameof(deathDisappearDelay), nameof(deathForwardSpeed)], 0f, float.MaxValue),
        ([nameof(landingSnapDistance)], 0.01f, float.MaxValue),
        ([nameof(groundTargetReachDistance), nameof(landingApproachDescentSpeed), nameof(landingFinalEntrySpeed), nameof(landingTouchdownSpeed), nameof(landingFinalDescentSpeed), nameof(landingFlareSinkSpeed), nameof(landingFlareHeight), nameof(landAnimationStartHeight), nameof(landingHorizontalTolerance), nameof(birdObstacleRadius), nameof(groundObstacleSensorHeight), nameof(maximumBirdStepUp), nameof(maximumBirdStepDown), nameof(needPointFlightHeightThreshold)], 0.05f, float.MaxValue),
        ([nameof(groundAcceleration), nameof(airAcceleration), nameof(airDeceleration), nameof(verticalAcceleration), nameof(landingApproachSpeed), nameof(landingHorizontalDeceleration), nameof(landingHorizontalAcceleration), nameof(airSeparationRadius), nameof(obstacleSideLockDuration), nameof(emergencyEscapeDistance), nameof(selectionRadius), nameof(flyAnimationSpeedMultiplier), nameof(glideAnimationSpeedMultiplier), nameof(landAnimationSpeedMultiplier)], 0.1f, float.MaxValue),
        ([nameof(constructedIndoorWallProbeHeight)], 0.15f, float.MaxValue),
        ([nameof(shortHopDistance), nameof(needLandingApproachHeight)], 0.2f, float.MaxValue),
        ([nameof(airTargetReachDistance), nameof(groundObstacleLookAhead)], 0.25f, float.MaxValue),
        ([nameof(coopEntryFlightHeight)], 0.35f, float.MaxValue),
        ([nameof(boundarySteeringMargin), nameof(minimumFlipHeight), nameof(landingGlideFinalHorizontalWindow), nameof(airObstacleLookAhead), nameof(walkAwayDistance), nameof(calmDistance), nameof(airAvoidDistance), nameof(needLandingApproachDistance)], 0.5f, float.MaxValue),
        ([nameof(keepFullSimulationNearPlayerDistance), nameof(groundTurnSpeed), nameof(airTurnSpeed), nameof(glideTurnSpeed), nameof(landingGlideMaximumDescentSpeed), nameof(constructedIndoorRoofProbeHeight), nameof(constructedIndoorWallProbeDistance), nameof(coopEntryFastLandingSpeed), nameof(chaseMemoryDuration), nameof(generalNeedSlowdownMultiplier), nameof(healthConditionInterval), nameof(zeroNeedHealthLossSlowdownMultiplier), nameof(aviaryNeedSlowdownMultiplier), nameof(zeroNeedDeathDelay)], 1f, float.MaxValue),
        ([nameof(zemin1ConnectedWalkDistance), nameof(airRouteDirectProbeDistance), nameof(maximumAviaryTravelTime)], 2f, float.MaxValue),
        ([nameof(zemin1LandingSearchRadius)], 15f, float.MaxValue),
        // aviary traffic
        ([nameof(aviaryManualPlacementArc)], 0f, 0.5f),
        ([nameof(aviaryFinalApproachArc)], 0f, 1f),
        ([nameof(aviaryTravelSpeedMultiplier)], 0.45f, 1.2f),
        ([nameof(aviaryTravelProgressEpsilon)], 0.01f, float.MaxValue),
        ([nameof(aviaryApproachReachDistance), nameof(aviaryManualPlacementDuration)], 0.15f, float.MaxValue),
        ([nameof(aviaryFinalApproachDuration)], 0.2f, float.MaxValue),
        ([nameof(aviaryTravelStuckTimeout)], 0.5f, float.MaxValue),
        // handling and companion flight
        ([nameof(captureCooldownAfterRelease), nameof(handGroundReleaseForwardDistance), nameof(handGroundReleaseArcHeight), nameof(companionOrbitVerticalBob), nameof(companionOrbitBobSpeed), nameof(companionPerchApproachArc)], 0f, float.MaxValue),
        ([nameof(releasedInsideAviaryChance)], 0f, 1f),
        ([nameof(heldShineFlyAnimationSpeed)], 0.6f, 2f),
        ([nameof(shineReleaseTakeoffForwardMultiplier)], 1f, 2.5f),
        ([nameof(shineReleaseTakeoffRiseMultiplier), nameof(shineReleaseCruiseSpeedMultiplier)], 1f, 2.2f),
        ([nameof(shineReleaseBoostDuration)], 0.5f, float.MaxValue),
        ([nameof(handGroundReleaseDuration), nameof(companionOrbitAcceleration)], 0.1f, float.MaxValue),
        ([nameof(companionPerchApproachDuration)], 0.2f, float.MaxValue),
        ([nameof(companionOrbitFlightSpeed)], 0.5f, float.MaxValue),
        // enclosures
        ([nameof(constructedIndoorWalkChance), nameof(playerThreatFlipChance), nameof(playerThreatDoubleFlipChance)], 0f, 1f),
        ([nameof(constructedIndoorOpeningFlightChance)], 0f, 0.6f),
        ([nameof(constructedIndoorHopChance)], 0f, 0.35f),
        ([nameof(constructedIndoorFlipChance)], 0f, 0.25f),
        ([nameof(constructedIndoorProbeInterval)], 0.15f, float.MaxValue),
        ([nameof(constructedIndoorExitFlightHeight)], 0.3f, float.MaxValue),
        ([nameof(constructedIndoorSettleSpeed), nameof(constructedIndoorFastLandingSpeed)], 1f, float.MaxValue),
        // coop passages
        ([nameof(coopDoorPassageExtraWidth)], 0f, 0.32f),
        ([nameof(coopEntryStuckTime)], 0.2f, float.MaxValue),
        ([nameof(coopExitFlightHeight)], 0.3f, float.MaxValue),
        ([nameof(coopExitGhostAfterStuck), nameof(coopEntryGhostRetreatDistance)], 0.35f, float.MaxValue),
        ([nameof(coopDoorPassageVerticalTolerance)], 0.45f, float.MaxValue),
        ([nameof(coopExitClearFlightDuration), nameof(coopEntryGhostAfterStuckTime)], 0.5f, float.MaxValue),
        ([nameof(coopEntrySpeedMultiplier)], 0.55f, 1.25f),
        ([nameof(coopExitFlightSpeedMultiplier)], 0.6f, 1.65f),
        ([nameof(flockCoopEntryHoldDuration)], 1f, float.MaxValue),
        ([nameof(coopExitFailsafeTime), nameof(coopExitFreeFlightDuration), nameof(coopEntryGhostSpeed)], 2f, float.MaxValue),
        ([nameof(coopEntryFailsafeTime)], 3f, float.MaxValue),
        ([nameof(coopExitDirectTurnSpeed), nameof(coopEntryDirectTurnSpeed)], 180f, float.MaxValue),
        // the lamp answers (each is used at least its floor where it is read)
        ([nameof(drillAlreadyThereRadius), nameof(drillGroundWalkMaximumDistance), nameof(drillGroundLowFlightMaximumDistance),
            nameof(drillWallReboundDistance), nameof(drillWallReboundDuration), nameof(constructedIndoorDrillWalkSpeedMultiplier)], 0f, 100f),
    ];

    /// <summary>
    /// Limits for fields whose x is the low end of a range and y the high end. There is no lower
    /// limit for y because ValidateTuning raises y to x. In each row xHi equals yHi, and a new row
    /// must keep xHi no greater than yHi, or capping y could put it below x again. Fields may be
    /// Vector2 or Vector2Int, and one row can mix them, as the first does with flipsPerFlightRange.
    /// </summary>
    private static readonly (string[] names, float xLo, float xHi, float yHi)[] PairRanges =
    [
        ([nameof(flipsPerFlightRange), nameof(initialThreatHesitationRange), nameof(aviaryReturnCooldownRange)], 0f, float.MaxValue, float.MaxValue),
        ([nameof(initialHungerRange), nameof(initialThirstRange)], 0f, 1f, 1f),
        ([nameof(foodVisitLevelPercentRange), nameof(waterVisitLevelPercentRange)], 0f, 100f, 100f),
        ([nameof(separationCheckInterval), nameof(threatCheckInterval)], 0.02f, float.MaxValue, float.MaxValue),
        ([nameof(walkSpeedRange), nameof(takeoffRiseSpeedRange), nameof(takeoffForwardSpeedRange)], 0.05f, float.MaxValue, float.MaxValue),
        ([nameof(flySpeedRange), nameof(takeoffDurationRange), nameof(fleeWalkTimeRange), nameof(standTimeRange), nameof(idleTimeRange), nameof(walkTimeRange), nameof(groundRestAfterFlightRange), nameof(needPointRetryRange)], 0.1f, float.MaxValue, float.MaxValue),
        ([nameof(fleeWalkDistanceRange)], 0.2f, float.MaxValue, float.MaxValue),
        ([nameof(glideTimeRange)], 0.25f, float.MaxValue, float.MaxValue),
        ([nameof(shortEscapeHeightRange)], 0.3f, float.MaxValue, float.MaxValue),
        ([nameof(initialFlapTimeRange), nameof(normalFlapTimeRange), nameof(flipCooldownRange), nameof(flapWaypointDistance), nameof(glideWaypointDistance), nameof(landingGlideTransitionHeightRange), nameof(shortEscapeFlightTimeRange), nameof(foodEatingTimeRange), nameof(waterDrinkingTimeRange), nameof(gatheringRestTimeRange)], 0.5f, float.MaxValue, float.MaxValue),
        ([nameof(regularFlightTimeRange), nameof(flipForwardDistanceRange), nameof(shortEscapeDistanceRange), nameof(fullEscapeFlightTimeRange), nameof(fullEscapeLandingDistanceRange)], 1f, float.MaxValue, float.MaxValue),
        ([nameof(hungerFillTimeRange), nameof(thirstFillTimeRange), nameof(gatheringFlipIntervalRange)], 5f, float.MaxValue, float.MaxValue),
        ([nameof(coopOpenExitDelayRange), nameof(handGroundFreedomDelayRange), nameof(companionOrbitHeightRange)], 0f, float.MaxValue, float.MaxValue),
        ([nameof(releasedFlightTimeRange), nameof(companionDepartureFlightTimeRange), nameof(companionOrbitLapsRange)], 1f, float.MaxValue, float.MaxValue),
        ([nameof(companionOrbitRadiusRange)], 0.3f, float.MaxValue, float.MaxValue),
        // an orbit slower than this would take minutes to end
        ([nameof(companionOrbitAngularSpeedRange)], 20f, float.MaxValue, float.MaxValue),
        ([nameof(coopOpenExitDelayRange)], 0f, float.MaxValue, float.MaxValue),
        ([nameof(playerThreatFlipCooldownRange), nameof(playerThreatPreFlipRiseRange), nameof(playerThreatFlipExtraRiseRange)], 0f, float.MaxValue, float.MaxValue),
        ([nameof(constructedIndoorWalkDistanceRange)], 0.4f, float.MaxValue, float.MaxValue),
        ([nameof(constructedIndoorExitDistanceRange)], 1.2f, float.MaxValue, float.MaxValue),
        ([nameof(playerThreatFlipDistanceRange)], 1.6f, float.MaxValue, float.MaxValue),
        ([nameof(coopExitSpreadDistanceRange)], 0.5f, float.MaxValue, float.MaxValue),
        ([nameof(coopExitClearDistanceRange)], 2.5f, float.MaxValue, float.MaxValue),
        ([nameof(drillGroundFlightHeightRange)], 0f, 20f, 20f),
    ];


    /// <summary>
    /// Source of replacement values for non-finite fields. It carries the class's own field
    /// initialisers, not those of a species template, so a template with NaN in flySpeedRange.x
    /// gets 9.5 whatever its other values suggest.
    /// </summary>
    private static BirdAgent? defaultTuning;
    /// <summary>
    /// The two tables flattened to one entry per field. They depend on the type alone, not on a
    /// bird or a session, which is why ResetStatics can leave them in place.
    /// </summary>
    private static (FieldInfo field, float lo, float hi)[]? valueRules;
    private static (FieldInfo field, float xLo, float xHi, float yHi)[]? pairRules;
    /// <summary>
    /// Public instance fields grouped by exact type, whether or not a table names them. A field
    /// without a row still has its non-finite values replaced, but gets no clamp.
    /// </summary>
    private static FieldInfo[]? floatFields;
    private static FieldInfo[]? vectorFields;
    private static FieldInfo[]? vector3Fields;

    /// <summary>
    /// Resolves names to fields once per process, so the lookups by name are paid by the first bird
    /// alone. It must run before anything reads the cached lists, which are null until then.
    /// </summary>
    private static void PrepareTuningRules()
    {
        // A filled valueRules marks the work as done, and later calls leave here.
        if (valueRules is not null) return;
        const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;
        var type = typeof(BirdAgent);
        // An unknown name throws instead of being skipped, so a wrong table entry shows up at the
        // first validation and names the field, rather than leaving that field without limits.
        FieldInfo Field(string name) => type.GetField(name, Public) ?? throw new InvalidOperationException("No tuning field " + name);
        // One row becomes as many rules as it has names: the 0 to 1 row that starts with
        // idleAudioVolume holds eight names and gives eight rules with the same limits.
        valueRules = [.. ValueRanges.SelectMany(r => r.names.Select(n => (Field(n), r.lo, r.hi)))];
        pairRules = [.. PairRanges.SelectMany(r => r.names.Select(n => (Field(n), r.xLo, r.xHi, r.yHi)))];
        // Without BindingFlags.Static the search passes over constants such as
        // V101NeedProgressMultiplier, which is a public float but cannot be assigned. Non-public
        // runtime values such as personalGlideChanceMultiplier are left out too.
        var all = type.GetFields(Public);
        floatFields = [.. all.Where(f => f.FieldType == typeof(float))];
        vectorFields = [.. all.Where(f => f.FieldType == typeof(Vector2))];
        vector3Fields = [.. all.Where(f => f.FieldType == typeof(Vector3))];
        defaultTuning = new BirdAgent();
    }

    /// <summary>
    /// Non-finite values take the component's default; every value is clamped into its valid range; a
    /// 2D range keeps its first value in range and raises the second to at least the first; then the
    /// threat distances are put in their order.
    /// </summary>
    internal void ValidateTuning()
    {
        // The migrations have to come first because they assign tuning fields,
        // landingTouchdownSpeed among them, and those values need the same checks. Initialize
        // calls two migrations again later, but they return at once since their version numbers
        // were raised in Awake.
        PrepareTuningRules();
        var defaults = defaultTuning!;
        // This pass must precede the clamps: Math.Clamp returns NaN for NaN. An infinite value
        // also takes the default instead of the nearest limit, so an infinite selectionRadius
        // becomes 0.65 and not float.MaxValue.
        foreach (var f in floatFields!)
            if (!float.IsFinite((float)f.GetValue(this)!)) f.SetValue(this, f.GetValue(defaults));
        foreach (var f in vectorFields!)
        {
            // Unboxing gives a copy, so changes to v reach the bird only through SetValue below.
            var v = (Vector2)f.GetValue(this)!;
            var d = (Vector2)f.GetValue(defaults)!;
            // Each component is repaired by itself, which can leave the pair reversed for a
            // moment. With the default (7, 12), an initialFlapTimeRange of (NaN, 3) becomes (7, 3)
            // here, and the pair pass below turns it into (7, 7).
            if (!float.IsFinite(v.x)) v.x = d.x;
            if (!float.IsFinite(v.y)) v.y = d.y;
            f.SetValue(this, v);
        }
        // Unlike the pairs, a Vector3 is replaced whole, so its finite components are lost along
        // with the bad one.
        foreach (var f in vector3Fields!)
            if (!((Vector3)f.GetValue(this)!).IsFinite) f.SetValue(this, f.GetValue(defaults));
        foreach (var (f, lo, hi) in valueRules!)
        {
            // The type test is needed because a boxed int cannot be unboxed as a float. The limits
            // are floats, so the clamp runs in float, and the result must be cast back because
            // SetValue refuses a float for an int field. In a 2 to 8 row, 12 becomes 8.
            if (f.FieldType == typeof(int)) f.SetValue(this, (int)Math.Clamp((int)f.GetValue(this)!, lo, hi));
            else f.SetValue(this, Math.Clamp((float)f.GetValue(this)!, lo, hi));
        }
        foreach (var (f, xLo, xHi, yHi) in pairRules!)
        {
            if (f.FieldType == typeof(Vector2Int))
            {
                var p = (Vector2Int)f.GetValue(this)!;
                // The limits are floats here too, so x is clamped in float and cast back to a
                // whole number.
                int x = (int)Math.Clamp(p.x, xLo, Math.Min(xHi, int.MaxValue));
                // The clamped x is the floor for y: a flipsPerFlightRange of (5, 2) becomes (5,
                // 5), so every flight gets exactly five flips.
                f.SetValue(this, new Vector2Int(x, (int)Math.Min(Math.Max(p.y, x), Math.Min(yHi, int.MaxValue))));
                continue;
            }
            var v = (Vector2)f.GetValue(this)!;
            // x has to be settled first because y is measured against it.
            v.x = Math.Clamp(v.x, xLo, xHi);
            // Raising comes before capping, and as x is already at most yHi, the cap cannot undo
            // the order. A foodVisitLevelPercentRange of (120, 50) becomes x 100, then y 100.
            v.y = Math.Min(Math.Max(v.y, v.x), yHi);
            f.SetValue(this, v);
        }
        // The relations come last because clamping treats each field alone and could break them.
        // They only raise fields whose upper limit is float.MaxValue, so no value leaves its range
        // here. This one keeps the entry speed of the final descent from being lower than the
        // touchdown speed.
        landingFinalEntrySpeed = Math.Max(landingFinalEntrySpeed, landingTouchdownSpeed);
        // The next three lines form a chain, and each reads the value the line before may have
        // raised, so their order matters. With emergencyEscapeDistance 3 and the other three at 1,
        // they become 3.3, 3.8 and 4.3. At the escape distance's floor of 0.1, the least possible
        // values are 0.4, 0.9 and 1.4.
        shortHopDistance = Math.Max(shortHopDistance, emergencyEscapeDistance + 0.3f);
        walkAwayDistance = Math.Max(walkAwayDistance, shortHopDistance + 0.5f);
        calmDistance = Math.Max(calmDistance, walkAwayDistance + 0.5f);
    }
}
