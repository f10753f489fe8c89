/*
 * Takes a hungry or thirsty bird to a reserved food or water point and then on to its next
 * activity. TryBeginNeedTrip and, for a perched bird, TryBeginAviaryNeedTrip choose the need and
 * book a point through TryReserveNeedPoint, then start a walk, a take-off or a landing. Arrival
 * leads to BeginNeedUse, UpdateNeedUse lowers the need step by step, and FinishNeedUse picks what
 * follows. The state lives in the bird's fields: activeNeed and the reserved point must be set
 * before the travel and use methods run, and two return flags tell whether the coop floor or the
 * perch comes next.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using Quillmere.Game.World;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Agent;

/// <summary>
/// A trip to a trough's use point: the decision, the reservation through the flock manager, the walk
/// or the flight there (flown by the flight and landing behaviours, which hand back here), eating or
/// drinking, and what comes after. The reservation is given back on every way out.
/// </summary>
internal sealed class BirdCareTripBehaviour(BirdAgent bird)
{
    // ---- deciding ----

    internal bool HasNeedAboveThreshold() => bird.HasNeedAboveThreshold();

    /// <summary>
    /// Returns true once the bird has been handed to the walk, the take-off or the landing. False
    /// means that no trip began, so the caller still decides what the bird does next. The first
    /// gate also turns away a bird that already has an active need, so one trip cannot start on top
    /// of another.
    /// </summary>
    internal bool TryBeginNeedTrip(float now, bool fromAir, bool requireCritical, bool forceFlight)
    {
        var b = bird;
        if (!EngineObject.Exists(b.area) || now < b.nextNeedSearchTime || b.activeNeed != BirdNeedType.None) return false;
        // A visit that ended with some need left over sets the incomplete flag, and that drops the
        // threshold to 0, so the bird goes back for the rest however small it is.
        float a = b.foodCareIncomplete ? 0f : Mathf.Clamp01(b.foodSeekHungerThreshold);
        float w = b.waterCareIncomplete ? 0f : Mathf.Clamp01(b.waterSeekThirstThreshold);
        bool wantFood = b.area.HasFoodPoints && (b.foodCareIncomplete || b.hunger01 >= a);
        bool wantWater = b.area.HasWaterPoints && (b.waterCareIncomplete || b.thirst01 >= w);
        // The critical test narrows the wishes found above and cannot add one. An unfinished visit
        // counts as critical whatever the level.
        if (requireCritical)
        {
            wantFood &= b.foodCareIncomplete || b.hunger01 >= b.criticalNeedThreshold;
            wantWater &= b.waterCareIncomplete || b.thirst01 >= b.criticalNeedThreshold;
        }
        if (!wantFood && !wantWater) return false;

        // a bird shut in its coop cannot reach an outside trough
        if (IsShutInCoop())
        {
            // Moving the search time forward keeps the scan of the coop's care points from being
            // repeated on every call while the door stays shut.
            b.nextNeedSearchTime = now + b.Range(b.needPointRetryRange);
            return false;
        }

        bool reserved;
        if (wantFood && wantWater)
        {
            // Urgency is how far the need has gone from its threshold towards 1. With a threshold
            // of 0.6 and hunger at 0.8 it is 0.2 / 0.4 = 0.5. An unfinished visit scores 1.25,
            // above the 1 that an ordinary need can reach, and a threshold of 1 gives 0 instead of
            // dividing by zero.
            float e = b.foodCareIncomplete ? 1.25f : a >= 1f ? 0f : Mathf.Clamp01((b.hunger01 - a) / (1f - a));
            float f = b.waterCareIncomplete ? 1.25f : w >= 1f ? 0f : Mathf.Clamp01((b.thirst01 - w) / (1f - w));
            // Urgencies less than 0.08 apart are settled by an even draw: 0.50 against 0.45 is a
            // toss-up, while 0.50 against 0.40 sends the bird to food.
            bool foodFirst = MathF.Abs(e - f) < 0.08f ? b.random.Chance(0.5f) : e > f;
            var first = foodFirst ? BirdNeedType.Food : BirdNeedType.Water;
            var second = foodFirst ? BirdNeedType.Water : BirdNeedType.Food;
            // The second kind is asked for when the first has no point to give, so at most one
            // point is booked here.
            reserved = TryReserveNeedPoint(first) || TryReserveNeedPoint(second);
        }
        else
        {
            reserved = TryReserveNeedPoint(wantFood ? BirdNeedType.Food : BirdNeedType.Water);
        }
        if (!reserved)
        {
            b.nextNeedSearchTime = now + b.Range(b.needPointRetryRange);
            return false;
        }

        // Read before the state is changed below, because a bird already in the air goes straight
        // to landing and must not take off again.
        bool airborne = IsAirSeparationState(b.state);
        // a bird up on a roof or a ledge flies down: walking there would step off the edge into whatever lies below
        bool needsFlight = forceFlight || NeedPointRequiresFlight() || MathF.Abs(b.Transform.Position.y - GetNeedTargetPosition().y) > OtherLevelHeight;
        // refusals first, so a refused trip leaves the bird as it was
        if (b.constructedIndoorMode && !b.birdInsideCoop && (forceFlight || NeedPointRequiresFlight() || IsBlockedOnFoot()))
        {
            // The point was booked above, so a refusal has to hand it back, and the retry delay
            // keeps the next search from booking it again at once.
            b.ReleaseNeedReservation(now, applyRetryDelay: true);
            return false;
        }
        if (b.juvenileFlightLocked && (fromAir || airborne || needsFlight))
        {
            // a juvenile walks to what it can reach on foot and nowhere else
            b.ReleaseNeedReservation(now, applyRetryDelay: true);
            return false;
        }

        b.ClearGatheringContext();
        // Remembered here because FinishNeedUse reads the flag to send a coop resident back to its
        // floor place.
        if (b.coopFloorResident && EngineObject.Exists(b.reservedCoopFloor)) b.returnToCoopFloorAfterNeed = true;
        // A perch is kept through the trip when the bird means to return to it. Any other perch
        // reservation is given up, so it is not blocked by a bird that is leaving.
        if (!b.returnToAviaryAfterNeed && EngineObject.Exists(b.reservedAviary)) b.ReleaseAviaryReservation(now, applyCooldown: true);
        b.needArrivedAtPoint = false;

        if (fromAir || airborne)
        {
            BeginNeedLanding(now);
            return true;
        }
        if (needsFlight)
        {
            BeginNeedTakeoff(now);
            return true;
        }
        b.state = BirdState.GroundNeedTravel;
        // The walk has 24 seconds, counted down in UpdateNeedTravel, after which the trip is given
        // up and the point released.
        b.stateTimer = 24f;
        b.navigationTarget = GetNeedTargetPosition();
        b.hasNavigationTarget = true;
        b.PlayWalkAnimation(force: true);
        return true;
    }

    /// <summary>A bird this much above or below its trough's point stands on another level.</summary>
    internal const float OtherLevelHeight = 1f;

    /// <summary>
    /// True when the bird is inside a coop, the door of that coop is closed to birds, and no care
    /// point lies within the same coop.
    /// </summary>
    private bool IsShutInCoop()
    {
        var b = bird;
        // a resident out in the yard is not shut in by its coop's door
        if (!EngineObject.Exists(b.area) || !b.IsActuallyInsideAnyCoop(b.Transform.Position)) return false;
        // The door of the bird's own floor place comes first. The area is searched by position
        // when there is no such place or it has no door.
        var door = EngineObject.Exists(b.reservedCoopFloor) && EngineObject.Exists(b.reservedCoopFloor.CoopDoor)
            ? b.reservedCoopFloor.CoopDoor
            : b.area.GetCoopDoorContainingPoint(b.Transform.Position);
        // Without a door, or with one open to birds, nothing holds the bird in and the point scan
        // is skipped.
        if (!EngineObject.Exists(door) || door.KapilarKusGecisineAcik) return false;
        // a trough inside the same coop can still be visited
        for (int k = 0; k < 2; k++)
        {
            var kind = k == 0 ? BirdResourceType.Food : BirdResourceType.Water;
            // The first pass looks at food points and the second at water points. One point of
            // either kind inside the coop is enough, whichever need the bird has.
            int count = k == 0 ? b.area.FoodPointCount : b.area.WaterPointCount;
            for (int i = 0; i < count; i++)
            {
                var point = b.area.GetCarePoint(kind, i);
                if (EngineObject.Exists(point) && door.IsPointInsideCoop3D(point.Position, 0.05f)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Casts the bird's width along the level line from the bird to the point. It reads the
    /// reserved point, so a point has to be booked before the call.
    /// </summary>
    private bool IsBlockedOnFoot()
    {
        var b = bird;
        var p = b.Transform.Position;
        var d = GetNeedTargetPosition() - p;
        d.y = 0f;
        float length = d.Magnitude;
        // At 15 cm or less the bird is as good as there, and leaving now also keeps the division
        // by length below away from zero.
        if (length <= 0.15f) return false;
        // The cast starts at least 12 cm above the bird's position, so low unevenness underfoot is
        // less likely to count as an obstacle.
        var origin = p + Vector3.Up * Mathf.Max(b.groundObstacleSensorHeight, 0.12f);
        return b.TryCastBirdObstacle(origin, d / length, length, Mathf.Max(0.8f * b.birdObstacleRadius, 0.05f), false, out _);
    }

    /// <summary>
    /// Books a point of the given kind with the area and records it on the bird. The bird's three
    /// reservation fields are written together and on success alone, so a failed try leaves them as
    /// they were and the caller can try the other kind.
    /// </summary>
    internal bool TryReserveNeedPoint(BirdNeedType need)
    {
        var b = bird;
        if (!EngineObject.Exists(b.area)) return false;
        int index;
        Transform? point;
        // The random source goes in by ref, so whatever the area does to it stays with the bird. A
        // need that is neither water nor food goes to Fail, which fills the out values the
        // compiler insists on.
        bool ok = need switch
        {
            BirdNeedType.Water => b.area.TryReserveWaterPoint(ref b.random, b, out index, out point),
            BirdNeedType.Food => b.area.TryReserveFoodPoint(ref b.random, b, out index, out point),
            _ => Fail(out index, out point),
        };
        if (!ok || !EngineObject.Exists(point)) return false;
        b.activeNeed = need;
        b.reservedNeedPointIndex = index;
        b.reservedNeedPoint = point;
        return true;

        static bool Fail(out int i, out Transform? p)
        {
            i = -1;
            p = null;
            return false;
        }
    }

    /// <summary>
    /// With no reserved point the bird's own position is returned, which makes the distance and
    /// height tests zero instead of failing.
    /// </summary>
    internal Vector3 GetNeedTargetPosition() => EngineObject.Exists(bird.reservedNeedPoint) ? bird.reservedNeedPoint.Position : bird.Transform.Position;

    /// <summary>
    /// Takes just the heading of the point, so a tilted trough does not tilt the bird, and converts
    /// it from the way the model faces to the rotation of the bird's root.
    /// </summary>
    internal Quaternion GetNeedRootRotation()
    {
        var b = bird;
        if (!EngineObject.Exists(b.reservedNeedPoint)) return b.Transform.Rotation;
        return b.VisualRotationToRootRotation(Quaternion.AngleAxis(b.reservedNeedPoint.Rotation.EulerAngles.y, Vector3.Up));
    }

    /// <summary>A point this high above the ground under it is flown to (0.25 m is walked, 0.35 m flown with the default 0.3).</summary>
    internal bool NeedPointRequiresFlight()
    {
        var b = bird;
        if (!EngineObject.Exists(b.reservedNeedPoint)) return false;
        var point = b.reservedNeedPoint.Position;
        // The height limit cannot be set below 5 cm, so a point lying almost on the ground does
        // not call for a flight.
        return point.y - b.GetGroundY(point) >= Mathf.Max(b.needPointFlightHeightThreshold, 0.05f);
    }

    // ---- getting there ----

    /// <summary>A point the flock no longer confirms (or a walk out of time) ends the trip: the point goes back and the bird rests.</summary>
    private bool EndIfPointLost(float now, bool outOfTime = false)
    {
        // A true result means the bird has already been put to rest, so the caller must return at
        // once and leave its state alone.
        if (!outOfTime && bird.HasValidNeedReservation()) return false;
        bird.ReleaseNeedReservation(now, applyRetryDelay: true);
        bird.BeginGroundRest(now, afterFlight: false, forceAnimation: false);
        return true;
    }

    internal void UpdateNeedTravel(float deltaTime, float now)
    {
        var b = bird;
        b.stateTimer -= deltaTime;
        if (EndIfPointLost(now, b.stateTimer <= 0f)) return;
        // The target is read anew on each step, so the bird follows a point that moves.
        var target = GetNeedTargetPosition();
        b.navigationTarget = target;
        b.hasNavigationTarget = true;
        if (!b.needArrivedAtPoint)
        {
            bool arrived = b.MoveGroundTowards(target, b.walkSpeed * b.needWalkSpeedMultiplier, b.groundTurnSpeed * b.turnMultiplier, deltaTime, respectAreaBoundary: false);
            // The move may itself change the bird's state, for instance by ending the walk, and in
            // that case the turn and the use below must not run.
            if (b.state != BirdState.GroundNeedTravel || !arrived) return;
            b.currentHorizontalSpeed = 0f;
            b.needArrivedAtPoint = true;
            b.hasNavigationTarget = false;
        }
        var goal = GetNeedRootRotation();
        var current = b.Transform.Rotation;
        float dot = MathF.Abs(Quaternion.Dot(current, goal));
        // The absolute dot is used because a quaternion and its negative are the same rotation,
        // and the cap at 1 keeps rounding from making Acos return NaN. A dot of 0.7071 gives 2 ×
        // 45 = 90 degrees.
        float angle = 2f * MathF.Acos(Mathf.Min(dot, 1f)) * Mathf.Rad2Deg;
        // Turns at a steady 90 percent of the ground turn speed: at 180 degrees a second and a
        // 0.02 s step that is 3.24 degrees, or 0.036 of a 90 degree turn. A bird that already
        // faces the goal takes it directly, which avoids dividing by a zero angle.
        var rotation = dot > 0.999999f || angle == 0f ? goal : Quaternion.Slerp(current, goal, Mathf.Min(b.groundTurnSpeed * 0.9f * deltaTime / angle, 1f));
        b.Transform.SetPositionAndRotation(target, rotation);
        float left = 2f * MathF.Acos(Mathf.Min(MathF.Abs(Quaternion.Dot(rotation, goal)), 1f)) * Mathf.Rad2Deg;
        // The turn goes on over later steps until 2.5 degrees or less remain. The rest is snapped,
        // so the visit starts with the exact pose.
        if (left > 2.5f) return;
        b.Transform.Rotation = goal;
        BeginNeedUse(now);
    }

    /// <summary>
    /// Starts the flight to the booked point from the ground. If the take-off is refused, the point
    /// goes back and the bird rests, so callers need not check the outcome.
    /// </summary>
    internal void BeginNeedTakeoff(float now)
    {
        var b = bird;
        if (EndIfPointLost(now)) return;
        b.landingAtNeedPoint = false;
        b.needArrivedAtPoint = false;
        b.flightPurpose = FlightPurpose.ToNeed;
        b.hasNavigationTarget = false;
        // The flight gets 60 percent of the longest aviary trip but no less than 10 seconds: 20
        // gives 12, and 15 or less gives 10.
        b.flightRemaining = Mathf.Max(b.maximumAviaryTravelTime * 0.6f, 10f);
        b.PrepareFlightVariety(now);
        var p = b.Transform.Position;
        var point = GetNeedTargetPosition();
        var dir = new Vector3(point.x - p.x, 0f, point.z - p.z);
        // A point straight above or below leaves no level direction, so the bird takes off the way
        // it faces.
        if (dir.SqrMagnitude <= 0.0001f) dir = b.VisualForwardHorizontal;
        // Climb is measured from the ground under the bird. For a point 1 m above that ground and
        // an approach height of 1 m it is 1 + 0.65 = 1.65 m, and for a point at ground level the
        // 1.1 m minimum applies.
        float height = Mathf.Max(point.y - b.GetGroundY(p) + Mathf.Max(0.65f * b.needLandingApproachHeight, 0.4f), 1.1f);
        if (!b.BeginTakeoffCore(now, dir, urgent: false, height))
        {
            b.ReleaseNeedReservation(now, applyRetryDelay: true);
            b.flightPurpose = FlightPurpose.Normal;
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: false);
        }
    }

    /// <summary>
    /// Hands the bird to the landing with the point's own height kept. When the reservation no
    /// longer holds, the bird needs another course, tried in this order: back to its kept perch, on
    /// with free flight, or rest on the ground.
    /// </summary>
    internal void BeginNeedLanding(float now)
    {
        var b = bird;
        if (b.HasValidNeedReservation())
        {
            b.landingAtNeedPoint = true;
            b.BeginLanding(GetNeedTargetPosition(), b.reservedNeedPoint!.Rotation, now, atNeedPoint: true, preserveDestinationY: true,
                allowZemin1Retarget: false, forceDirectLanding: true);
            return;
        }
        b.ReleaseNeedReservation(now, applyRetryDelay: true);
        if (b.returnToAviaryAfterNeed && b.HasValidAviaryReservation())
        {
            b.returnToAviaryAfterNeed = false;
            b.flightPurpose = FlightPurpose.ToAviary;
            b.BeginAviaryTravel();
            return;
        }
        // A bird still in the air cannot be put to rest, so it gets 10 to 18 seconds of ordinary
        // flight.
        if (IsAirSeparationState(b.state))
        {
            b.flightPurpose = FlightPurpose.Normal;
            b.flightRemaining = b.random.Range(10f, 18f);
            b.BeginFlap(b.Range(b.normalFlapTimeRange), forceAnimation: true, initial: false);
            return;
        }
        b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
    }

    // ---- eating and drinking ----

    internal void BeginNeedUse(float now)
    {
        var b = bird;
        if (EndIfPointLost(now)) return;
        // The walk and the flight meet here, so the flags of both ways of travel are settled
        // whichever one brought the bird.
        b.landingAtNeedPoint = false;
        b.needArrivedAtPoint = true;
        b.flightPurpose = FlightPurpose.Normal;
        KeepAtNeedPoint();
        b.hasNavigationTarget = false;
        bool food = b.activeNeed == BirdNeedType.Food;
        b.state = food ? BirdState.GroundEat : BirdState.GroundDrink;
        // The same length is stored twice: stateTimer counts down, while activeCareFullDuration
        // stays fixed and sets the rate of intake in UpdateNeedUse. At least half a second keeps
        // that rate finite.
        float d = Mathf.Max(b.Range(food ? b.foodEatingTimeRange : b.waterDrinkingTimeRange), 0.5f);
        b.activeCareFullDuration = d;
        b.stateTimer = d;
        b.activeCareHealthBonusGranted = false;
        // Marked unfinished from the start, so a visit that is cut short leaves the flag standing
        // and the bird seeks a point again whatever its threshold.
        if (food) b.foodCareIncomplete = b.hunger01 > 0.0001f;
        else b.waterCareIncomplete = b.thirst01 > 0.0001f;
        b.PlayAnimation(b.HasAnimation(BirdAnimationType.Eat) ? BirdAnimationType.Eat : BirdAnimationType.Stand, randomLoopStart: true, force: true);
    }

    /// <summary>
    /// Runs on each step of a visit as well as at its start, so the bird is held in place and stays
    /// with a point that moves.
    /// </summary>
    internal void KeepAtNeedPoint()
    {
        var b = bird;
        b.Transform.SetPositionAndRotation(GetNeedTargetPosition(), GetNeedRootRotation());
        b.currentHorizontalSpeed = 0f;
        b.currentVerticalSpeed = 0f;
    }

    /// <summary>
    /// One step of eating or drinking. The visit goes on while some need is left, time remains and
    /// the point gives what is asked.
    /// </summary>
    internal void UpdateNeedUse(float deltaTime, float now)
    {
        var b = bird;
        bool food = b.state == BirdState.GroundEat;
        var need = food ? BirdNeedType.Food : BirdNeedType.Water;
        // These are references to the bird's own fields, so writing to level or incomplete changes
        // hunger or thirst directly and one body serves both needs.
        ref float level = ref food ? ref b.hunger01 : ref b.thirst01;
        ref bool incomplete = ref food ? ref b.foodCareIncomplete : ref b.waterCareIncomplete;
        if (b.activeNeed != need || !b.HasValidNeedReservation())
        {
            // A visit broken off by a lost point records what is still wanted before the
            // reservation is cleared.
            incomplete = level > 0.0001f;
            b.ReleaseNeedReservation(now, applyRetryDelay: true);
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: false);
            return;
        }
        KeepAtNeedPoint();
        // A full need of 1 is spread over the whole duration: over 4 s a 0.02 s step asks for
        // 0.005. A bird that arrives at 0.5 is therefore done after about 2 s, and the last
        // request is cut to what is left.
        float request = Mathf.Min(level, deltaTime / Mathf.Max(b.activeCareFullDuration, 0.5f));
        float taken = food ? b.area!.ConsumeFoodAtPoint(b, b.reservedNeedPointIndex, request) : b.area!.ConsumeWaterAtPoint(b, b.reservedNeedPointIndex, request);
        if (taken > 0f)
        {
            level = Mathf.Max(level - taken, 0f);
            // The health gain comes once in a visit and waits for the first real intake, so
            // standing at an empty trough earns nothing.
            if (!b.activeCareHealthBonusGranted)
            {
                b.activeCareHealthBonusGranted = true;
                b.AddHealth(Mathf.Max(b.completedCareVisitHealthGain, 0f));
            }
        }
        b.stateTimer -= deltaTime;
        incomplete = level > 0.0001f;
        // The point gave less than was asked, so it has run short and waiting there is no use. The
        // incomplete flag stays set, which sends the bird looking again. The small margin keeps
        // rounding from being taken for a shortage.
        if (level > 0.0001f && taken + 0.00001f < request)
        {
            FinishNeedUse(now);
            return;
        }
        if (level > 0.0001f && b.stateTimer > 0f) return;
        // Reached when the need is gone or the time is up. Either way it counts as a full visit,
        // so a small remainder is cleared and a new threshold is drawn for the next one.
        level = 0f;
        incomplete = false;
        if (food) b.RollNextFoodVisitThreshold();
        else b.RollNextWaterVisitThreshold();
        FinishNeedUse(now);
    }

    /// <summary>
    /// Gives the point back and picks what follows, in fixed order: the coop floor, the perch,
    /// another trip, or a walk or rest on the spot.
    /// </summary>
    internal void FinishNeedUse(float now)
    {
        var b = bird;
        b.ReleaseNeedReservation(now, applyRetryDelay: false);
        // Opens the search gate at once, since both follow-up trips below refuse to start while
        // now is earlier than this time.
        b.nextNeedSearchTime = now;
        b.groundIdleOneShotActive = false;
        b.groundIdleOneShotRemaining = 0f;
        if (b.returnToCoopFloorAfterNeed && EngineObject.Exists(b.reservedCoopFloor))
        {
            b.returnToCoopFloorAfterNeed = false;
            // The pending walk is noted before either branch, so it holds for a bird that must
            // first travel to the floor and for one that is already on it.
            b.coopFloorPostNeedWalkPending = true;
            if (!b.reservedCoopFloor!.ContainsHorizontal(b.Transform.Position, 0.15f)) b.BeginCoopFloorTravel(now);
            else b.BeginGroundWalk(now);
            return;
        }
        if (b.returnToAviaryAfterNeed)
        {
            // The other need is served before the bird goes home. The return flag is still set at
            // this point, because the method called here requires it.
            if (HasAviaryDepartureNeed() && TryBeginRemainingAviaryNeedFromGround(now)) return;
            BeginReturnToAviaryAfterNeed(now);
            return;
        }
        bool wanted = HasNeedAboveThreshold();
        if (wanted && TryBeginNeedTrip(now, false, false, forceFlight: true)) return;
        // Reached when no further trip began. A bird that still wants something waits out the
        // retry delay, and a satisfied one looks again after 0.6 to 1.3 seconds.
        b.nextNeedSearchTime = now + (wanted ? b.Range(b.needPointRetryRange) : b.random.Range(0.6f, 1.3f));
        if (b.random.Chance(0.45f)) b.BeginGroundWalk(now);
        else b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
    }

    // ---- from an aviary perch ----

    internal bool HasAviaryDepartureNeed() => HasNeedAboveThreshold();

    /// <summary>
    /// A seated bird whose need has run (almost) empty leaves for a trough; its perch stays reserved
    /// for the way back. False, with the bird still seated, when nothing is wanted or nothing is free.
    /// </summary>
    internal bool TryBeginAviaryNeedTrip(float now)
    {
        var b = bird;
        if (!EngineObject.Exists(b.area) || !EngineObject.Exists(b.reservedAviary) || !EngineObject.Exists(b.reservedAviarySlot)
            || b.state != BirdState.AviarySit || b.activeNeed != BirdNeedType.None) return false;
        // The setting is held between 0.9 and 1, so a value of 0.5 still keeps the bird seated
        // until a need reaches 0.9.
        float t = Mathf.Clamp(b.aviaryNeedDepartureThreshold, 0.9f, 1f);
        bool food = b.hunger01 >= t && b.area.HasFoodPoints;
        bool water = b.thirst01 >= t && b.area.HasWaterPoints;
        if (!food && !water) return false;
        // When both needs qualify the greater goes first, with an even draw when they are less
        // than 0.01 apart. With a single need, food being wanted or not gives the answer.
        bool foodFirst = food && water
            ? (MathF.Abs(b.hunger01 - b.thirst01) < 0.01f ? b.random.Chance(0.5f) : b.hunger01 > b.thirst01)
            : food;
        if (!ReserveInOrder(now, food && water, foodFirst)) return false;
        // a bird that may not take off from here stays seated with nothing booked
        if (b.juvenileFlightLocked || b.IsActuallyInsideAnyCoop(b.Transform.Position)
            || !b.reservedAviary.BeginTemporaryDeparture(b, b.reservedAviarySlotIndex))
        {
            b.ReleaseNeedReservation(now, applyRetryDelay: true);
            return false;
        }

        // Set once the aviary has agreed to the departure. From here on the bird is no longer
        // seated, so every later exit returns true, even when the trip itself fails.
        b.returnToAviaryAfterNeed = true;
        b.ReparentToRuntimeParent();
        b.SetCollidersEnabled(true);
        b.landingAtNeedPoint = false;
        b.needArrivedAtPoint = false;
        b.hasNavigationTarget = false;
        b.currentHorizontalSpeed = 0f;
        b.currentVerticalSpeed = 0f;
        // out of the shut aviary first, keeping the perch; the trip then starts from the ground outside
        // (the point is booked again there, as after a visit)
        b.ReleaseNeedReservation(now, applyRetryDelay: false);
        if (b.shortHop.BeginHopOutOfAviary(b.reservedAviarySlot!.ApproachPosition, keepPerch: true)) return true;
        // With no hop to make, the point released a moment ago has to be booked again before the
        // flight. If it is gone, the perch is given up too and the bird rests.
        if (!ReserveInOrder(now, food && water, foodFirst))
        {
            b.returnToAviaryAfterNeed = false;
            b.ReleaseAviaryReservation(now, applyCooldown: false);
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
            return true;
        }
        b.flightPurpose = FlightPurpose.ToNeed;
        b.flightRemaining = Mathf.Max(b.maximumAviaryTravelTime * 0.6f, 10f);
        var p = b.Transform.Position;
        var point = GetNeedTargetPosition();
        var dir = new Vector3(point.x - p.x, 0f, point.z - p.z);
        if (dir.SqrMagnitude <= 0.0001f) dir = b.VisualForwardHorizontal;
        if (b.BeginTakeoffCore(now, dir, urgent: false, 0f)) return true;
        // the perch is already left: give everything back and rest where the bird is
        b.returnToAviaryAfterNeed = false;
        b.ReleaseNeedReservation(now, applyRetryDelay: true);
        b.flightPurpose = FlightPurpose.Normal;
        b.ReleaseAviaryReservation(now, applyCooldown: false);
        b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
        return true;
    }

    /// <summary>Reserves the first need, else the second; on failure the search waits the retry delay.</summary>
    private bool ReserveInOrder(float now, bool both, bool foodFirst)
    {
        // With both false, the caller must pass foodFirst to match the one wanted need, because
        // the other kind is then not tried.
        var b = bird;
        var first = foodFirst ? BirdNeedType.Food : BirdNeedType.Water;
        var second = foodFirst ? BirdNeedType.Water : BirdNeedType.Food;
        if (TryReserveNeedPoint(first) || (both && TryReserveNeedPoint(second))) return true;
        b.nextNeedSearchTime = now + b.Range(b.needPointRetryRange);
        return false;
    }

    /// <summary>After a visit made from a perch: the other need, when it is as empty as the one that made the bird leave.</summary>
    internal bool TryBeginRemainingAviaryNeedFromGround(float now)
    {
        var b = bird;
        if (!b.returnToAviaryAfterNeed || !EngineObject.Exists(b.area) || b.activeNeed != BirdNeedType.None || now < b.nextNeedSearchTime) return false;
        // The same limits as for leaving the perch, so a merely moderate second need does not
        // delay the way home.
        float t = Mathf.Clamp(b.aviaryNeedDepartureThreshold, 0.9f, 1f);
        bool food = b.hunger01 >= t && b.area.HasFoodPoints;
        bool water = b.thirst01 >= t && b.area.HasWaterPoints;
        if (!food && !water) return false;
        // Equal needs go to food here, without a draw. The take-off that follows deals with its
        // own failure, so true means the bird has been given something to do.
        if (!ReserveInOrder(now, food && water, food && (!water || b.hunger01 >= b.thirst01))) return false;
        BeginNeedTakeoff(now);
        return true;
    }

    /// <summary>Home to the kept perch; a perch the aviary no longer holds for the bird is let go and the bird rests.</summary>
    internal void BeginReturnToAviaryAfterNeed(float now)
    {
        var b = bird;
        if (!b.returnToAviaryAfterNeed) return;
        // Cleared before anything else, so a repeated call does nothing.
        b.returnToAviaryAfterNeed = false;
        // a point still held from a trip that ended elsewhere is not carried home
        b.ReleaseNeedReservation(now, applyRetryDelay: false);
        if (!b.HasValidAviaryReservation() || !b.BeginTakeoffToReservedAviarySlot(now))
        {
            b.ReleaseAviaryReservation(now, applyCooldown: false);
            b.BeginGroundRest(now, afterFlight: false, forceAnimation: true);
        }
    }
}
