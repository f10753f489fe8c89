using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// The birds' side of the player's hand tools: the lamp signal (answered by BirdDrillBehaviour), the stick
// scare and the shine attractor. The broadcasts walk the enabled birds; the shine is polled in each step.
public sealed partial class BirdAgent
{
    // ---- tuning ----

    public float drillAlreadyThereRadius = 4.5f;
    public float drillGroundWalkMaximumDistance = 5.5f;
    public float drillGroundLowFlightMaximumDistance = 12f;
    public Vector2 drillGroundFlightHeightRange = new(0.75f, 1.15f);
    public float drillWallReboundDistance = 0.85f;
    public float drillWallReboundDuration = 0.38f;
    public float constructedIndoorDrillWalkSpeedMultiplier = 1.2f;

    // ---- runtime ----

    internal float constructedIndoorDrillRetargetTime;
    internal float shineAttractorResponseTime;

    internal BirdDrillBehaviour Drill => drillBehaviour ??= new BirdDrillBehaviour(this);

    /// <summary>The lamp position this bird heard last.</summary>
    public Vector3 DrillSignalPosition => Drill.signalPosition;

    /// <summary>The bird is on its way to the lamp: flying, walking or first leaving its coop.</summary>
    public bool IsAnsweringDrill => IsAlive && Drill.IsAnswering;

    public bool IsHandGroundFreedomLocked(float now) => IsInHandReleaseCalm(now);

    /// <summary>Ends every lamp answer but a running drill flight (whose purpose the caller replaces); builds nothing.</summary>
    internal void DropDrillAnswers()
    {
        constructedIndoorDrillWalkActive = false;
        drillAfterCoopExitPending = false;
        if (drillBehaviour is not null) drillBehaviour.groundApproachActive = false;
    }

    // ---- the lamp ----

    /// <summary>The lamp's pulse: every enabled bird hears it, at any distance; each answers a session once.</summary>
    public static void BroadcastDrillSignal(int sessionId, Vector3 signalPosition, float now)
    {
        if (!signalPosition.IsFinite) return;
        for (int i = ActiveDrillBirds.Count - 1; i >= 0; i--)
        {
            if (i >= ActiveDrillBirds.Count) continue;
            var b = ActiveDrillBirds[i];
            if (!EngineObject.Exists(b))
            {
                ActiveDrillBirds.RemoveAt(i);
                continue;
            }
            b.ReceiveDrillSignal(sessionId, signalPosition, now);
        }
    }

    public void ReceiveDrillSignal(int sessionId, Vector3 signalPosition, float now) => Drill.Receive(sessionId, signalPosition, now);

    // ---- the stick ----

    /// <summary>The stick's pulse to every enabled bird within the radius (at least 0.5 m), measured horizontally.</summary>
    public static void BroadcastStickScare(Vector3 scarePosition, float now, float scareRadius, bool forceTakeoff)
    {
        if (!scarePosition.IsFinite) return;
        float r = float.IsFinite(scareRadius) ? Mathf.Max(scareRadius, 0.5f) : 0.5f;
        float r2 = r * r;
        for (int i = ActiveDrillBirds.Count - 1; i >= 0; i--)
        {
            if (i >= ActiveDrillBirds.Count) continue;
            var b = ActiveDrillBirds[i];
            if (!EngineObject.Exists(b))
            {
                ActiveDrillBirds.RemoveAt(i);
                continue;
            }
            var p = b.Transform.Position;
            float dx = p.x - scarePosition.x, dz = p.z - scarePosition.z;
            if (dx * dx + dz * dz <= r2) b.ReceiveStickScare(scarePosition, now, forceTakeoff);
        }
    }

    /// <summary>
    /// One bird's answer to the stick: off its perch or out of its coop, then into the air (a full escape at
    /// once with <paramref name="forceTakeoff"/>, else a short escape first).
    /// </summary>
    public void ReceiveStickScare(Vector3 scarePosition, float now, bool forceTakeoff)
    {
        if (!IsAlive || !EngineObject.Exists(area) || !scarePosition.IsFinite) return;
        // the whistle flock answers once its flight is built
        if (state is BirdState.CageSit or BirdState.Held or BirdState.CompanionOrbit or BirdState.CompanionPerchApproach
            or BirdState.CompanionPerched or BirdState.DeadFalling or BirdState.DeadGround or BirdState.WhistleFlock) return;

        // a bird already escaping is not counted again by the test run's stick line
        bool wasAtRest = state <= BirdState.GroundFlee || state == BirdState.AviarySit;
        DropDrillAnswers();
        handGroundFreedomUnlockTime = 0f;
        captureGraceUntil = 0f;
        fleeRetargetTimer = 0f;
        cachedPlayerPosition = scarePosition;
        hasPlayerCached = true;
        chasePressure = Mathf.Max(chasePressure, chasePressureThreshold + 0.8f);
        ReleaseNeedReservation(now, applyRetryDelay: true);
        landing.Reset();
        ClearAirRouteWatch();

        var p = Transform.Position;
        var away = new Vector3(p.x - scarePosition.x, 0f, p.z - scarePosition.z);
        if (away.SqrMagnitude <= 0.0001f) away = VisualForwardHorizontal;
        away = FlattenOr(away, Vector3.Forward);

        var aviaryDoor = EngineObject.Exists(reservedAviary) ? reservedAviary.GetComponentInParent<KumesKapiKontrolu>(includeInactive: true) : null;
        bool wasSeated = state == BirdState.AviarySit;
        if (wasSeated || state == BirdState.AviaryApproach || EngineObject.Exists(reservedAviary)) AviaryTraffic.End(now, applyCooldown: true);

        if (TryAnswerScareInsideCoop(aviaryDoor, away, now)) return;

        ProbeConstructedIndoorSpace();
        if (constructedIndoorMode && !birdInsideCoop)
        {
            if (!TryBeginConstructedIndoorHop(now, away)) BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return;
        }

        bool airborne = state is >= BirdState.CoopExit and <= BirdState.AviaryApproach or BirdState.GroundRelease;
        if (airborne || forceTakeoff || !BeginShortEscape(scarePosition, now))
        {
            if (wasSeated) state = BirdState.GroundRest;   // takes off from the perch like a bird standing there
            BeginFullEscape(scarePosition, now);
            if (flightPurpose == FlightPurpose.FullEscape) flightRemaining = random.Range(10f, 16f);
        }
        if (wasAtRest) area.NoteStickScare();
    }

    /// <summary>A bird in a coop leaves through an open door, or hops away from the stick inside a shut one.</summary>
    private bool TryAnswerScareInsideCoop(KumesKapiKontrolu? aviaryDoor, Vector3 away, float now)
    {
        var p = Transform.Position;
        var door = area!.GetCoopDoorContainingPoint(p);
        if (!EngineObject.Exists(door) && EngineObject.Exists(aviaryDoor) && aviaryDoor.IsActiveAndEnabled && aviaryDoor.IsPointInsideCoop3D(p, 0.12f))
            door = aviaryDoor;
        if (!EngineObject.Exists(door) && EngineObject.Exists(reservedCoopFloor) && reservedCoopFloor.CoopDoor is { } floorDoor
            && EngineObject.Exists(floorDoor) && floorDoor.IsPointInsideCoop3D(p, 0.12f))
            door = floorDoor;
        if (!EngineObject.Exists(door) || !door.IsPointInsideCoop3D(p, 0.12f)) return false;

        flockAviaryHold = false;
        birdInsideCoop = true;
        flockCoopHoldStartsOnArrival = false;
        flockCoopHoldUntil = -1f;
        coopExitScheduledTime = -1f;
        coopEntry.Reset();
        coopExit.Reset();
        if (door.KapilarKusGecisineAcik)
        {
            if (!BeginCoopExit(door, now, false)) BeginGroundRest(now, afterFlight: false, forceAnimation: true);
        }
        else if (!BeginTemporaryRealCoopHop(door, now, away))
        {
            BeginGroundRest(now, afterFlight: false, forceAnimation: true);
        }
        return true;
    }

    // ---- the shine ----

    private bool CanRespondToShineAttractor() =>
        IsAlive && EngineObject.Exists(area)
        && state is BirdState.TakingOff or BirdState.Flight or BirdState.LandingApproach or BirdState.LandingFinal
        && !birdInsideCoop && !IsActuallyInsideAnyCoop(Transform.Position) && !constructedIndoorMode;

    private static bool MayKeepWaitingForShine(BirdState s) =>
        s is (>= BirdState.CoopExit and <= BirdState.AviaryApproach) or BirdState.GroundRelease or BirdState.CompanionOrbit
            or BirdState.CompanionPerchApproach or BirdState.DeadFalling;

    /// <summary>A flying bird takes up each shine presentation once and, after a delay, lands around its centre.</summary>
    private void UpdateShineAttractorResponse(float now)
    {
        if (!shineAttractorActive)
        {
            shineAttractorResponsePending = false;
            return;
        }
        if (!shineAttractorResponsePending)
        {
            if (shineAttractorSessionId == lastShineAttractorSessionId || !CanRespondToShineAttractor()) return;
            lastShineAttractorSessionId = shineAttractorSessionId;
            shineAttractorResponsePending = true;
            float lo = Mathf.Max(shineAttractorMinimumDelay, 0.1f);
            shineAttractorResponseTime = now + random.Range(lo, Mathf.Max(shineAttractorMinimumDelay, shineAttractorMaximumDelay));
            return;
        }
        if (shineAttractorSessionId != lastShineAttractorSessionId || !MayKeepWaitingForShine(state))
        {
            shineAttractorResponsePending = false;
            return;
        }
        if (now < shineAttractorResponseTime) return;
        shineAttractorResponsePending = false;
        if (TryBeginShineAttractorLanding(now, shineAttractorPosition)) return;
        if (!MayKeepWaitingForShine(state)) return;
        shineAttractorResponsePending = true;
        shineAttractorResponseTime = now + random.Range(0.45f, 0.85f);
    }

    private static readonly (float Min, float Max, float KeepFromPlayer)[] ShineRings = [(1.25f, 4.8f, 0.95f), (2f, 7f, 1f), (3f, 10.5f, 1f)];

    private bool TryBeginShineAttractorLanding(float now, Vector3 center)
    {
        if (!CanRespondToShineAttractor() || !center.IsFinite) return false;
        ReleaseNeedReservation(now, applyRetryDelay: true);
        if (EngineObject.Exists(reservedAviary)) AviaryTraffic.End(now, applyCooldown: true);
        ClearGatheringContext();
        DropDrillAnswers();
        returnToAviaryAfterNeed = false;
        returnToCoopFloorAfterNeed = false;
        landingAtNeedPoint = false;
        flightPurpose = FlightPurpose.Normal;

        var p = Transform.Position;
        var preferred = FlattenOr(FlattenOr(new Vector3(p.x - center.x, 0f, p.z - center.z), VisualForwardHorizontal), Vector3.Forward);
        foreach (var ring in ShineRings)
        {
            if (!area!.TryFindGroundTarget(ref random, this, center, ring.Min, ring.Max, preferred, ring.KeepFromPlayer, out var spot)) continue;
            spot.y = GetGroundY(spot);
            if (landing.IsNormalGroundLandingCoveredByZemin1(spot)) continue;
            var facing = FlattenOr(FlattenOr(new Vector3(center.x - spot.x, 0f, center.z - spot.z), VisualForwardHorizontal), Vector3.Forward);
            BeginLanding(spot, Quaternion.LookRotation(facing, Vector3.Up), now, false, true, false, false);
            return true;
        }
        return false;
    }
}
