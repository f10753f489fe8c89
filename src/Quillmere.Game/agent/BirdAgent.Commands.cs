using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// Commands other features give a bird whose behaviours this build does not have yet: handling and
// cages, companion flight, escapes, coop passages, the whistle flock, the lamp and the stick. Each
// keeps its final signature and refuses (false, or nothing happens) without changing the bird, so
// callers can be written against it now.
public sealed partial class BirdAgent
{
    // ---- threats ----

    /// <summary>
    /// A predator's scare: a full escape flight. A bird sitting on, settling onto or flying to a perch
    /// gives it up first (with the return cool-down), so it never escapes holding a seat. Companion
    /// birds, whose flights are not built yet, stay where they are.
    /// </summary>
    public void ForceFlyAway(Vector3 threatPosition, float now)
    {
        if (juvenileFlightLocked || !IsAlive || state == BirdState.Held || !threatPosition.IsFinite) return;
        if (IsCompanionActive) return;
        if (state is BirdState.AviaryApproach or BirdState.AviarySit
            || (flightPurpose == FlightPurpose.ToAviary && EngineObject.Exists(reservedAviary)))
            AviaryTraffic.End(now, applyCooldown: true);
        cachedPlayerPosition = threatPosition;
        hasPlayerCached = true;
        BeginFullEscape(threatPosition, now);
    }

    // ---- the player's hand ----

    /// <summary>Keeps a capturable bird calm for a moment while the hand points at it.</summary>
    public void BeginCaptureOpportunity(float now, float duration)
    {
        if (!(duration > 0f) || !CanBeCaptured) return;
        captureGraceUntil = Mathf.Max(captureGraceUntil, now + duration);
        threatHesitationUntil = Mathf.Max(threatHesitationUntil, captureGraceUntil);
    }

    // ---- holders (cages, nests, the hawk's talons): refused until the cages exist ----

    public bool TryEnterCage(Transform? cageSlot)
    {
        _ = cageSlot;
        return false;
    }

    public bool TransferCageSlot(Transform? newCageSlot)
    {
        _ = newCageSlot;
        return false;
    }

    public bool ReleaseFromCage(Vector3 releasePosition, Vector3 releaseDirection, float now)
    {
        _ = releasePosition;
        _ = releaseDirection;
        _ = now;
        return false;
    }

    // ---- aviary and coop commands ----

    /// <summary>
    /// The flock command that lets a bird out of the coop it is inside, through doors open for birds.
    /// Seated, settling, caged, held and companion birds and birds flying to a perch are left alone.
    /// </summary>
    public bool TryCommandExitAviary(float now)
    {
        if (!IsAlive || (constructedIndoorMode && !birdInsideCoop)) return false;
        if (state is BirdState.AviarySit or BirdState.CageSit or BirdState.Held) return false;
        if (EngineObject.Exists(reservedAviary) && (flightPurpose == FlightPurpose.ToAviary || state == BirdState.AviaryApproach)) return false;
        if (!birdInsideCoop && !IsActuallyInsideAnyCoop(Position)) return false;
        if (IsCompanionActive) return false;
        flockAviaryHold = false;
        flockExitCommandPending = false;
        flockCoopHoldStartsOnArrival = false;
        flockCoopHoldUntil = -1f;
        coopExitScheduledTime = -1f;
        var door = EngineObject.Exists(area) ? area.GetCoopDoorContainingPoint(Position) : null;
        if (!EngineObject.Exists(door) || !door.KapilarKusGecisineAcik) return false;
        return TryBeginCoopExit(door, now, landAfterShortFlight: false);
    }

    /// <summary>A bird never decides on its own to fly to an aviary: this only gives back its care point.</summary>
    internal bool TryBeginAviaryTrip(float now)
    {
        ReleaseNeedReservation(now, applyRetryDelay: false);
        return false;
    }

    internal static bool CanConsiderAviaryReturn(float now)
    {
        _ = now;
        return false;
    }

    // Moves out of a start-up perch: the coop exit and the two short hops, or the enclosure hop (which comes with the enclosures).
    private bool TryBeginCoopExit(KumesKapiKontrolu door, float now, bool landAfterShortFlight) => BeginCoopExit(door, now, landAfterShortFlight);

    private bool TryBeginTemporaryRealCoopHop(KumesKapiKontrolu door, Vector3 direction, float now) => BeginTemporaryRealCoopHop(door, now, direction);

    private bool TryBeginConstructedIndoorHop(float now, Vector3 direction)
    {
        BeginConstructedIndoorHop(now, direction);
        return state == BirdState.IndoorHop;
    }

    private bool TryBeginStartupLocalHopToGround(float now, Vector3 direction) => BeginStartupLocalHopToGround(now, direction);

    // ---- whistle flock ----

    public void SetWhistleFlockLeader(bool isLeader)
    {
        if (state == BirdState.WhistleFlock) whistleFlockLeader = isLeader;
    }

    /// <summary>Drops the whistle membership without telling the controller; a bird that was flying with the flock comes down.</summary>
    public void EndWhistleFlock(float now, bool continueFlight)
    {
        _ = continueFlight;
        bool wasInFlock = state == BirdState.WhistleFlock;
        ClearWhistleFlockMembership(notifyController: false);
        if (!wasInFlock || !IsAlive) return;
        SetCollidersEnabled(true);
        BeginGroundRest(now, afterFlight: false, forceAnimation: true);
    }

    /// <summary>Landing on the whistle's command; no bird flies with the flock in this build.</summary>
    public bool TryCommandWhistleLanding(float now)
    {
        _ = now;
        return false;
    }

    // ---- lamp, stick and shine ----

    /// <summary>Turns the shine attractor on for a session, or off when the session is the running one.</summary>
    public static void SetShineAttractor(bool active, int sessionId, Vector3 characterPosition, float minimumDelay, float maximumDelay)
    {
        if (!active)
        {
            if (sessionId == shineAttractorSessionId) shineAttractorActive = false;
            return;
        }
        shineAttractorPosition = characterPosition;
        shineAttractorActive = true;
        shineAttractorSessionId = sessionId;
        shineAttractorMinimumDelay = Mathf.Max(Mathf.Min(minimumDelay, maximumDelay), 0.1f);
        shineAttractorMaximumDelay = Mathf.Max(shineAttractorMinimumDelay, Mathf.Max(minimumDelay, maximumDelay));
    }

    public static void UpdateShineAttractorPosition(int sessionId, Vector3 characterPosition)
    {
        if (shineAttractorActive && sessionId == shineAttractorSessionId) shineAttractorPosition = characterPosition;
    }
}
