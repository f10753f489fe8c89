using Quillmere.Engine;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Agent;

/// <summary>
/// The short scripted hops of state IndoorHop: a low arc from start to a floor target, ending in a rest
/// on the ground. Used when a bird leaves a start-up perch inside a shut coop (a hop onto its floor) or
/// elsewhere (a hop down to the ground nearby). Owned and stepped by its bird.
/// </summary>
internal sealed class BirdShortHopBehaviour(BirdAgent bird)
{
    // yaw offsets tried in order for the hop down to the ground
    private static readonly float[] GroundHopYaws = [0f, 28f, -28f, 55f, -55f, 82f, -82f, 115f, -115f, 150f, -150f];

    internal Vector3 startPosition;
    internal Vector3 targetPosition;
    internal float timer;
    internal float duration;
    internal float height;
    internal bool landAnimationStarted;

    internal void Reset()
    {
        timer = 0f;
        landAnimationStarted = false;
    }

    internal bool BeginTemporaryRealCoopHop(KumesKapiKontrolu? door, Vector3 preferredDirection)
    {
        var b = bird;
        if (!EngineObject.Exists(door) || !b.IsAliveBird) return false;
        var d = FlattenOr(preferredDirection, b.VisualForwardHorizontal);
        var start = b.Transform.Position;
        var baseline = door.GetBirdClearPosition(exiting: false);
        float radius = Mathf.Max(b.birdObstacleRadius * 0.75f, 0.05f);
        var before = b.state;
        b.state = BirdState.IndoorHop;
        for (int attempt = 0; attempt < 16; attempt++)
        {
            var turned = attempt == 0 ? d : Quaternion.AngleAxis(b.random.Range(-170f, 170f), Vector3.Up) * d;
            var candidate = baseline + turned * b.random.Range(1.5f, 3f);
            candidate.y = b.GetGroundY(candidate);
            if (!door.IsPointInsideCoop3D(candidate + Vector3.Up * 0.25f, 0.12f)) continue;
            var flat = new Vector3(candidate.x - start.x, 0f, candidate.z - start.z);
            float distance = flat.Magnitude;
            if (distance > 0.05f && b.TryCastBirdObstacle(start + Vector3.Up * 0.3f, flat, distance, radius, airborne: false, out _)) continue;
            float length = Vector3.Distance(start, candidate);
            StartHop(start, candidate, Mathf.Clamp(length / 3.1f, 0.75f, 1.25f), b.random.Range(0.55f, 0.9f));
            return true;
        }
        b.state = before;
        return false;
    }

    internal bool BeginStartupLocalHopToGround(Vector3 preferredDirection)
    {
        var b = bird;
        if (!EngineObject.Exists(b.area) || !b.IsAliveBird) return false;
        var d = FlattenOr(preferredDirection, b.VisualForwardHorizontal);
        var p = b.Transform.Position;
        float radius = Mathf.Max(b.birdObstacleRadius * 0.72f, 0.05f);
        // the ground is looked for as a flying bird does, all the way down from the perch instead of one step from it
        var before = b.state;
        b.state = BirdState.IndoorHop;
        for (int i = 0; i < GroundHopYaws.Length; i++)
        {
            float distance = 2f + 1.8f * (i % 4) / 3f;
            var candidate = p + Quaternion.AngleAxis(GroundHopYaws[i], Vector3.Up) * d * distance;
            candidate.y = b.GetGroundY(candidate);
            var v = candidate + Vector3.Up * 0.35f - p;
            float length = v.Magnitude;
            // the sweep starts a radius higher than the root, clear of the perch bar the bird sits on
            var origin = p + Vector3.Up * (0.12f + radius);
            if (length <= 0.2f || b.TryCastBirdObstacle(origin, candidate + Vector3.Up * 0.35f - origin, length, radius, airborne: true, out _)) continue;
            float l = Vector3.Distance(p, candidate);
            float hopDuration = Mathf.Clamp(l / 3.2f, 0.72f, 1.25f);
            StartHop(p, candidate, hopDuration, b.random.Range(0.35f, 0.58f));
            b.currentVerticalSpeed = 0f;
            b.currentHorizontalSpeed = Mathf.Max(l / Mathf.Max(hopDuration, 0.5f), 2.2f);
            return true;
        }
        b.state = before;
        return false;
    }

    /// <summary>
    /// From a perch inside the shut aviary: a hop out through the wire, as the settling arc comes in, down to
    /// the ground under the perch's approach point. A takeoff or a hop down inside would leave the bird boxed
    /// in by the wire for good. With <paramref name="keepPerch"/> the perch stays held for the way back.
    /// </summary>
    internal bool BeginHopOutOfAviary(Vector3 approachPosition, bool keepPerch)
    {
        var b = bird;
        if (!EngineObject.Exists(b.area) || !b.IsAliveBird || !approachPosition.IsFinite) return false;
        var p = b.Transform.Position;
        if (!b.area.IsUnderRoofOutsideCoops(new Vector3(p.x, b.area.GetGroundHeight(p), p.z))) return false;
        var target = approachPosition;
        target.y = b.GetGroundY(target);
        if (!target.IsFinite || !b.area.IsInsideHorizontal(target, 0f) || b.area.IsUnderRoofOutsideCoops(target)) return false;
        float l = Vector3.Distance(p, target);
        float hopDuration = Mathf.Clamp(l / 3.2f, 0.72f, 2f);
        StartHop(p, target, hopDuration, b.random.Range(0.35f, 0.58f), keepPerch);
        b.currentVerticalSpeed = 0f;
        b.currentHorizontalSpeed = Mathf.Max(l / hopDuration, 2.2f);
        return true;
    }

    /// <summary>Enters IndoorHop from here to a floor target; also the enclosure hop's start.</summary>
    internal void StartHop(Vector3 from, Vector3 to, float hopDuration, float rise, bool keepPerch = false)
    {
        var b = bird;
        b.EndFlightBehaviours(b.frameNow, releaseHolds: false);
        // a hop leaves any perch behind: a kept claim would block it for every other bird
        if (!keepPerch && EngineObject.Exists(b.reservedAviary)) b.ReleaseAviaryReservation(b.frameNow, applyCooldown: false);
        startPosition = from;
        targetPosition = to;
        timer = 0f;
        duration = hopDuration;
        height = rise;
        landAnimationStarted = false;
        b.state = BirdState.IndoorHop;
        b.flightPurpose = FlightPurpose.Normal;
        b.hasNavigationTarget = true;
        b.navigationTarget = to;
        b.cachedSeparation = Vector3.Zero;
        b.PlayAnimation(BirdAnimationType.Fly, randomLoopStart: true, force: true);
    }

    /// <summary>The position along the hop at a share of its time: a rise, a level stretch and an eased drop.</summary>
    internal static Vector3 ArcPoint(Vector3 s, Vector3 t, float hopHeight, float share)
    {
        float h = Mathf.Max(hopHeight, 0.42f);
        float m = Mathf.Max(s.y, t.y);
        var p1 = new Vector3(s.x + 0.48f * (t.x - s.x), m + h, s.z + 0.48f * (t.z - s.z));
        var p2 = new Vector3(s.x + 0.8f * (t.x - s.x), m + 0.82f * h, s.z + 0.8f * (t.z - s.z));
        if (share < 0.42f)
        {
            float k = 1f - share / 0.42f;
            return s + (p1 - s) * (1f - k * k);
        }
        if (share < 0.7f) return p1 + (p2 - p1) * ((share - 0.42f) / 0.28f);
        float u = (share - 0.7f) / 0.3f;
        return p2 + (t - p2) * (u * u * (3f - 2f * u));
    }

    internal void Update(float deltaTime, float now)
    {
        var b = bird;
        timer += Mathf.Max(deltaTime, 0f);
        float share = Mathf.Clamp(timer / Mathf.Max(duration, 0.35f), 0f, 1f);
        var position = ArcPoint(startPosition, targetPosition, height, share);
        var flat = new Vector3(targetPosition.x - startPosition.x, 0f, targetPosition.z - startPosition.z);
        var rotation = b.Transform.Rotation;
        if (flat.SqrMagnitude > 0.0001f)
        {
            var facing = b.VisualRotationToRootRotation(Quaternion.LookRotation(flat.Normalized, Vector3.Up));
            rotation = Quaternion.RotateTowards(rotation, facing, 720f * Mathf.Max(deltaTime, 0f));
        }
        if (share >= 0.72f && !landAnimationStarted)
        {
            landAnimationStarted = true;
            if (b.HasAnimation(BirdAnimationType.Land)) b.PlayAnimation(BirdAnimationType.Land, randomLoopStart: false, force: true);
        }
        b.Transform.SetPositionAndRotation(position, rotation);
        if (share < 1f) return;
        landAnimationStarted = false;
        b.FinishOnFloor(targetPosition, now);
    }
}
