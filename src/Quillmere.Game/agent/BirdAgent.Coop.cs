using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// The designer-facing tuning of coop passages and the coop floor, the agent's entry points into the
// exit, entry and short-hop behaviours, the flock's coop command with its stay-inside hold, and the
// door-passage test the obstacle casts use.
public sealed partial class BirdAgent
{
    // ---- coop exit ----

    public Vector2 coopOpenExitDelayRange = new(0.05f, 1.1f);
    public float coopExitFailsafeTime = 12f;
    public float coopExitFanAngle = 52f;
    public Vector2 coopExitSpreadDistanceRange = new(1.4f, 2.8f);
    public float coopExitLateralSpread = 0.65f;
    public float coopExitFlightHeight = 0.68f;
    public float coopExitFlightSpeedMultiplier = 1.05f;
    public float coopExitDirectTurnSpeed = 680f;
    public float coopExitGhostAfterStuck = 0.85f;
    public Vector2 coopExitClearDistanceRange = new(4.5f, 7f);
    public float coopExitClearFlightDuration = 2.6f;
    public float coopExitFreeFlightDuration = 10f;
    public float coopDoorPassageExtraWidth = 0.28f;
    public float coopDoorPassageVerticalTolerance = 1.05f;

    // ---- coop entry and floor (the entry height and last-descent speed are declared with the landing) ----

    public float coopEntrySpeedMultiplier = 0.82f;
    public float coopEntryStuckTime = 0.65f;
    public float coopEntryFailsafeTime = 14f;
    public float coopEntryDirectTurnSpeed = 720f;
    public float coopEntryGhostAfterStuckTime = 2f;
    public float coopEntryGhostRetreatDistance = 1.05f;
    public float coopEntryGhostSpeed = 6.2f;
    public float flockCoopEntryHoldDuration = 30f;

    // ---- runtime read by the cruise and the flock commands ----

    internal float coopExitClearUntil;
    internal Vector3 coopExitClearTarget;
    internal Vector3 coopExitClearDirection;

    internal readonly BirdShortHopBehaviour shortHop;

    /// <summary>The door the running exit or entry passes; none outside them.</summary>
    public KumesKapiKontrolu? CoopPassageDoor =>
        state == BirdState.CoopExit ? coopExit.door : state == BirdState.CoopEnter ? coopEntry.door : null;

    // ---- entry points ----

    /// <summary>Starts an exit through an open door; false (nothing changed) for a shut or missing door.</summary>
    public bool BeginCoopExit(KumesKapiKontrolu? door, float now, bool landAfterShortFlight) => coopExit.Begin(door, now, landAfterShortFlight);

    /// <summary>Starts (or restarts) the trip to the held floor place; without one the bird rests where it is.</summary>
    public void BeginCoopFloorTravel(float now) => coopEntry.BeginFloorTravel(now);

    public bool BeginTemporaryRealCoopHop(KumesKapiKontrolu? door, float now, Vector3 preferredDirection) =>
        shortHop.BeginTemporaryRealCoopHop(door, preferredDirection);

    public bool BeginStartupLocalHopToGround(float now, Vector3 preferredDirection) => shortHop.BeginStartupLocalHopToGround(preferredDirection);

    /// <summary>
    /// A passage behaviour whose state was left by another way (a command, an escape, a hand-over)
    /// gives its door back and ends its ghost passage, so the bird never keeps its colliders off.
    /// </summary>
    private void EndStaleCoopPassages()
    {
        // runs twice a step for every bird: one that has not been near a passage since both were last seen
        // free leaves the two behaviours' objects alone
        if (!coopPassagesMayHold) return;
        if (state != BirdState.CoopExit && coopExit.IsHolding) coopExit.Reset();
        if (state != BirdState.CoopEnter && coopEntry.IsHolding) coopEntry.Reset();
        if (!coopExit.IsHolding && !coopEntry.IsHolding) coopPassagesMayHold = false;
    }

    // ---- the open-door exit, once per step ----

    internal void UpdateOpenCoopDoorExit(float now)
    {
        if (!autoExitOpenCoopDoor || !EngineObject.Exists(area) || dead) return;
        if (state is BirdState.AviaryApproach or BirdState.AviarySit or BirdState.CageSit or BirdState.Held or BirdState.CoopExit
            or BirdState.CoopEnter or BirdState.CompanionOrbit or BirdState.CompanionPerchApproach or BirdState.CompanionPerched) return;
        if (IsFlockCoopCommandHoldActive(now)) return;

        var p = Transform.Position;
        var door = area.GetCoopDoorContainingPoint(p);
        if (door is null && EngineObject.Exists(reservedCoopFloor))
        {
            var floorDoor = reservedCoopFloor.CoopDoor;
            if (EngineObject.Exists(floorDoor) && floorDoor.IsActiveAndEnabled && floorDoor.GameObject.ActiveInHierarchy
                && floorDoor.IsPointInsideCoop3D(p, 0.1f)) door = floorDoor;
        }
        if (door is not null && !door.IsPointInsideCoop3D(p, 0.08f)) door = null;
        if (door is null)
        {
            if (birdInsideCoop && state is not (BirdState.TakingOff or BirdState.Flight)) birdInsideCoop = false;
            coopExitScheduledTime = -1f;
            return;
        }
        birdInsideCoop = true;
        if (!door.KapilarKusGecisineAcik)
        {
            coopExitScheduledTime = -1f;
            return;
        }
        switch (state)
        {
            case BirdState.IndoorHop or BirdState.IndoorFlipShow or BirdState.IndoorExitFlight or BirdState.IndoorSettle
                or BirdState.WhistleFlock or BirdState.TakingOff or BirdState.Flight or BirdState.LandingApproach or BirdState.LandingFinal:
                coopExit.Begin(door, now, false);
                return;
            case BirdState.StartDelay or BirdState.GroundRest or BirdState.GroundWalk:
                if (coopExitScheduledTime < 0f)
                {
                    float lo = Mathf.Clamp(Mathf.Min(coopOpenExitDelayRange.x, coopOpenExitDelayRange.y), 0f, 0.18f);
                    float hi = Mathf.Clamp(Mathf.Max(coopOpenExitDelayRange.x, coopOpenExitDelayRange.y), Mathf.Max(lo, 0.08f), 0.38f);
                    coopExitScheduledTime = now + random.Range(lo, hi);
                    return;
                }
                if (now >= coopExitScheduledTime)
                    coopExit.Begin(door, now, coopFloorResident && EngineObject.Exists(reservedCoopFloor));
                return;
        }
    }

    // ---- the coop command and its hold ----

    /// <summary>
    /// The flock's coop command for one bird: true when it is now bound for (or held in) a coop, or is
    /// in or bound for an aviary. The new place is taken before anything else is given back, so a
    /// command that finds no place leaves the bird exactly as it was.
    /// </summary>
    public bool TryCommandEnterNearestCoopFloor(float now)
    {
        if (juvenileFlightLocked || !initialized || dead || (constructedIndoorMode && !birdInsideCoop) || !EngineObject.Exists(area)) return false;
        if (state is BirdState.CageSit or BirdState.Held or BirdState.CompanionOrbit or BirdState.CompanionPerchApproach or BirdState.CompanionPerched)
            return false;
        if (state == BirdState.WhistleFlock) ClearWhistleFlockMembership(notifyController: true);
        if (state == BirdState.AviarySit) return true;
        if (EngineObject.Exists(reservedAviary) && (flightPurpose == FlightPurpose.ToAviary || state == BirdState.AviaryApproach)) return true;

        if (coopFloorResident && EngineObject.Exists(reservedCoopFloor) && reservedCoopFloor.IsReservedBy(this, reservedCoopFloorSlotIndex))
        {
            flockCoopHoldStartsOnArrival = false;
            flockAviaryHold = true;
            coopExitScheduledTime = -1f;
            flockCoopHoldUntil = now + Mathf.Max(flockCoopEntryHoldDuration, 1f);
            return true;
        }

        var oldFloor = reservedCoopFloor;
        int oldSlot = reservedCoopFloorSlotIndex;
        if (!BirdCoopFloorArea.TryReserveNearest(this, Transform.Position, out var floor, out int slot, out _) || floor is null) return false;

        ReleaseNeedReservation(now, applyRetryDelay: false);
        ReleaseAviaryReservation(now, applyCooldown: false);
        if (EngineObject.Exists(oldFloor) && (!ReferenceEquals(oldFloor, floor) || oldSlot != slot)) oldFloor.Release(this, oldSlot);
        ClearGatheringContext();

        reservedCoopFloor = floor;
        reservedCoopFloorSlotIndex = slot;
        coopFloorResident = true;
        flockCoopHoldStartsOnArrival = true;
        flockCoopHoldUntil = -1f;
        coopExitScheduledTime = -1f;
        coopFloorNestSitTimer = Mathf.Max(coopFloorNestSitDelay, 0f);
        coopFloorNestSitActive = false;
        returnToCoopFloorAfterNeed = false;
        coopFloorPostNeedWalkPending = false;
        flockAviaryHold = true;
        var door = floor.CoopDoor;
        birdInsideCoop = EngineObject.Exists(door) && IsActuallyInsideReservedCoop(door, Transform.Position);
        BeginCoopFloorTravel(now);
        return true;
    }

    /// <summary>The stay-inside hold of the coop command; an expired hold is cleared here.</summary>
    public bool IsFlockCoopCommandHoldActive(float now)
    {
        if (!flockAviaryHold || !coopFloorResident) return false;
        if (flockCoopHoldStartsOnArrival) return true;
        if (flockCoopHoldUntil < 0f || now < flockCoopHoldUntil) return true;
        flockAviaryHold = false;
        flockCoopHoldUntil = -1f;
        return false;
    }

    /// <summary>Inside the door's coop and at the height of the held floor (a little under it to a corridor flight over it).</summary>
    public bool IsActuallyInsideReservedCoop(KumesKapiKontrolu? door, Vector3 worldPosition)
    {
        if (!EngineObject.Exists(door) || !EngineObject.Exists(reservedCoopFloor) || !door.IsPointInsideCoop3D(worldPosition, 0.08f)) return false;
        float dy = worldPosition.y - reservedCoopFloor.GetSurfaceY(worldPosition);
        return dy >= -0.25f && dy <= Mathf.Max(coopEntryFlightHeight + 0.55f, 1.15f);
    }

    // ---- the door passage the obstacle casts ignore ----

    /// <summary>True inside the opening of the door this bird is passing (entry past its first leg, or exit), while that door is open.</summary>
    internal bool IsInsideActiveCoopDoorPassage(Vector3 worldPoint)
    {
        KumesKapiKontrolu? door = state == BirdState.CoopEnter && coopEntry.phase > 0 ? coopEntry.door
            : state == BirdState.CoopExit && coopExit.phase > 0 ? coopExit.door : null;
        if (!EngineObject.Exists(door) || !door.IsActiveAndEnabled || !door.GameObject.ActiveInHierarchy || !door.KapilarKusGecisineAcik) return false;
        var inside = door.GetBirdClearPosition(exiting: false);
        var outside = door.GetBirdClearPosition(exiting: true);
        var axis = new Vector3(outside.x - inside.x, 0f, outside.z - inside.z);
        float length = axis.Magnitude;
        if (length <= 0.01f) return false;
        axis /= length;
        var lateral = new Vector3(axis.z, 0f, -axis.x);
        var d = worldPoint - door.GetBirdDoorCenterPosition();
        return MathF.Abs(Vector3.Dot(d, axis)) <= Mathf.Max(0.5f * length + 0.3f, 0.65f)
            && MathF.Abs(Vector3.Dot(d, lateral)) <= Mathf.Max(birdObstacleRadius + Mathf.Min(coopDoorPassageExtraWidth, 0.32f), 0.24f)
            && MathF.Abs(d.y) <= Mathf.Max(coopDoorPassageVerticalTolerance, 0.45f);
    }

    // ---- straight moves shared by the passages ----

    internal enum WithinReach : byte { Keep, Stop, Snap }

    /// <summary>
    /// One straight step towards a target, turning the root on the way (pitch 0, no bank); through
    /// colliders unless <paramref name="resolveObstacles"/>. True when the bird is then within reach.
    /// </summary>
    internal bool MoveDirectTowards(Vector3 target, float deltaTime, float reach, float speed, float turnRate, bool resolveObstacles, WithinReach already)
    {
        var p = Transform.Position;
        if (!target.IsFinite || !p.IsFinite) return false;
        float dt = Mathf.Max(deltaTime, 0f);
        var to = target - p;
        float distance = to.Magnitude;
        if (distance <= reach)
        {
            if (already == WithinReach.Keep) return true;
            currentHorizontalSpeed = 0f;
            currentVerticalSpeed = 0f;
            if (already == WithinReach.Snap) Transform.Position = target;
            return true;
        }
        var flat = new Vector3(to.x, 0f, to.z);
        var rotation = flat.SqrMagnitude > 0.0001f ? CalculateRootRotationTowards(flat, 0f, turnRate, 0f, dt) : Transform.Rotation;
        float step = Mathf.Min(distance, speed * dt);
        var movement = to * (step / distance);
        var next = resolveObstacles ? ResolveBirdObstacleMovement(p, movement, airborne: true) : p + movement;
        if (!next.IsFinite) next = p;
        float inv = 1f / Mathf.Max(dt, 0.0001f);
        currentHorizontalSpeed = new Vector3(next.x - p.x, 0f, next.z - p.z).Magnitude * inv;
        currentVerticalSpeed = (next.y - p.y) * inv;
        Transform.SetPositionAndRotation(next, rotation);
        return Vector3.Distance(next, target) <= reach;
    }

    /// <summary>The outward direction of a door: from its centre to the outside clear point, flat; zero when they meet.</summary>
    internal static Vector3 DoorOutward(KumesKapiKontrolu door)
    {
        var o = door.GetBirdClearPosition(exiting: true) - door.GetBirdDoorCenterPosition();
        o.y = 0f;
        return o.SqrMagnitude > 0.0001f ? o.Normalized : Vector3.Zero;
    }
}
