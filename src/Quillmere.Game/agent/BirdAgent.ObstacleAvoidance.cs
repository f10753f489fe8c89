using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// Keeping clear of walls, fences and coops: one filtered sweep against the obstacle layer, a steering
// filter that picks a side around what is ahead and holds it, and a resolver that slides a step along
// what it hits (in the air it also tries below, above and beside).
public sealed partial class BirdAgent
{
    // ---- tuning ----

    // the sensor height, the look-aheads and birdObstacleRadius are declared with the step's fields (BirdAgent.Active.cs)
    public float obstacleSideLockDuration = 0.75f;

    // ---- runtime ----

    internal int airObstacleRecoveryStep;
    internal float nextOffscreenGroundAvoidanceTime;
    internal Vector3 cachedOffscreenGroundSteering;
    internal float nextOffscreenAirAvoidanceTime;
    internal Vector3 cachedOffscreenAirSteering;
    /// <summary>Until then a bird that just took off from bird ground ignores that surface's colliders; set by the takeoff.</summary>
    internal float recentZemin1ObstacleGraceUntil;

    /// <summary>Sweeps counted by kind for the benchmarks; plain counters, nothing allocates.</summary>
    internal static long obstacleSphereCastCount;
    internal static long groundRayCastCount;
    internal static long obstacleSweepReuseCount;

    // A wider, longer sweep that met nothing: any sweep inside it meets nothing either while the colliders on its
    // layers stay as they are, so the look-ahead and the step of the next frames need no sweep of their own.
    private const float ClearSweepMargin = 0.12f;
    private const float ClearSweepExtension = 1.2f;
    private const float ClearSweepRetryDelay = 0.25f;
    private const float ClearSweepContactGap = 0.02f;
    private const float ClearStepLength = 0.1f;
    // Beside a wall the wide sweep meets it and is not tried again for a moment, while the look-ahead itself passes
    // by: a walking bird that was not turned aside lately then first sweeps its look-ahead a little wider and longer.
    // Meeting nothing, it answers that look-ahead and the next frames' as the wide one would; meeting something, the
    // look-ahead is cast as it is.
    private const float NearClearSweepMargin = 0.015f;
    private const float NearClearSweepExtension = 0.2f;

    // In the air a whole box around the way ahead is often free of everything on the obstacle layers: one overlap
    // test then answers every sweep that stays inside it (turns, climbs, the route probes) until a collider on those
    // layers changes. A wide box is tried first, then a tight one; near roofs and walls both meet something and the
    // sweeps above take over for a while.
    private static readonly float[] ClearBoxMargins = [1f, 0.3f];
    private static readonly float[] ClearBoxExtensions = [2f, 0.6f];
    private const float ClearBoxEdge = 0.02f;
    private const float ClearBoxRetryDelay = 0.15f;
    // Beside a wall or under a roof the wide box fails on it try after try: for a while after it failed, only the
    // tight one is tried (which box answers changes nothing but how many sweeps are cast).
    private const float WideClearBoxPause = 0.5f;

    // A flying bird held against a wall or a roof asks the very same sweeps frame after frame. While the colliders on the
    // sweep's layers stay as they are, the same sweep meets the same things, so its hits are kept for a few sweeps
    // (the filtering after them still runs every time). A bird wedged where two colliders meet starts inside both:
    // those hits tie at distance 0 and the walk may hand them over in either order, so such a list serves only a
    // caller that reads nothing but the distance of a start contact.
    private const int SweepMemoSlots = 8, SweepMemoHits = 4;
    private struct SweepMemoKey
    {
        public bool Valid, StartTies;
        public Vector3 Origin, Direction;
        public float Distance, Radius;
        public int Mask, Version, Count;
    }
    // each slot's start X as its bits, kept with the flying step's fields (BirdAgent.Active.cs): a look for a repeat
    // reads the keys' six lines only at a slot whose start matches
    [InlineArray(SweepMemoSlots)]
    internal struct SweepMemoStarts
    {
        private int first;
    }
    /// <summary>Air sweeps answered from a bird's memory of the same sweep, for the benchmarks.</summary>
    public static long SweepRepeatCount => sweepRepeatCount;

    // The ground look-ahead that found its point walkable: the next frames' look-aheads start and end within a few
    // centimetres of it, so while the bird's ground, its surface and the colliders under it stay as they were the
    // answer is taken again for a moment. A refused look-ahead is always asked afresh.
    private const float LookAheadReuseDistance = 0.05f;
    private const float LookAheadReuseHeight = 0.01f;
    private const float LookAheadReuseSeconds = 0.2f;
    internal static long lookAheadReuseCount;

    /// <summary>The nearest relevant obstacle along a sphere sweep.</summary>
    public bool TryCastBirdObstacle(Vector3 origin, Vector3 direction, float distance, float radius, bool airborne, out RaycastHit bestHit)
    {
        if (!TryAskObstacleSweep(in origin, in direction, distance, radius, airborne, out var ask))
        {
            bestHit = default;
            return false;
        }
        return CastObstacleSweep(in origin, distance, airborne, in ask, false, out bestHit);
    }

    /// <summary>What a sweep that no memory answered is cast with.</summary>
    private struct ObstacleSweepAsk
    {
        public Vector3 Direction;
        public float Radius, Now;
        public int Mask, LayersVersion;
    }

    // The first half of a sweep, which nearly every sweep ends in: a remembered clear volume holds it. The hit and
    // the hit buffer's copies live in the second half only, so a caller whose sweep is answered here keeps a small
    // frame with nothing in it to clear on entry.
    /// <summary>False when the sweep surely meets nothing (not asked, or inside a remembered clear one); true when it must be cast.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryAskObstacleSweep(in Vector3 origin, in Vector3 direction, float distance, float radius, bool airborne, out ObstacleSweepAsk ask)
    {
        ask = default;
        if (!birdLayerMaskCacheReady) CacheBirdLayerMasks();
        if (!useBirdLayerNavigation || !(distance > 0f) || direction.SqrMagnitude <= 0.0001f) return false;
        int mask = cachedBirdObstacleOnlyMask | (airborne ? cachedBirdGroundMask : 0);
        if (mask == 0) return false;
        var dir = direction.Normalized;
        float now = frameNow;
        float r = Mathf.Max(radius, 0.03f);
        // asked once: nothing between here and the sweep moves a collider
        int layersVersion = Physics.World.ColliderVersion(mask);
        if (IsSweepKnownClear(origin, dir, distance, r, mask, layersVersion, now, airborne)) return false;
        ask.Direction = dir;
        ask.Radius = r;
        ask.Now = now;
        ask.Mask = mask;
        ask.LayersVersion = layersVersion;
        return true;
    }

    /// <summary>
    /// The second half: the sweep itself (or its remembered repeat) and the filtering of its hits. With
    /// <paramref name="startTiesAlike"/> the caller reads no more than the distance of a hit at 0 or closer, so which of
    /// several tied start contacts comes back makes no difference to it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool CastObstacleSweep(in Vector3 origin, float distance, bool airborne, in ObstacleSweepAsk ask, bool startTiesAlike, out RaycastHit bestHit)
    {
        bestHit = default;
        var dir = ask.Direction;
        float now = ask.Now;
        float r = ask.Radius;
        int mask = ask.Mask;
        int version = airborne ? ask.LayersVersion : 0;
        if (!airborne || !TryRepeatSweep(origin, dir, distance, r, mask, version, startTiesAlike, out int n))
        {
            obstacleSphereCastCount++;
            n = Physics.ExactSphereCastAll(origin, r, dir, birdObstacleHitBuffer, distance, mask, QueryTriggerInteraction.Ignore);
            if (airborne) RememberSweep(origin, dir, distance, r, mask, version, n, startTiesAlike);
        }
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var hit = birdObstacleHitBuffer[i];
            var c = hit.Collider;
            if (c is null || c.IsTrigger || IsOwnCollider(c)) continue;
            if (IsInsideActiveCoopDoorPassage(hit.Point)) continue;
            if (airborne && c.GameObject.Layer == cachedBirdGroundLayer)
            {
                // just after a takeoff from bird ground the surface left behind is no wall
                if (recentZemin1ObstacleGraceUntil > now && dir.y > -0.2f && hit.Normal.y > 0.45f && IsRecentZemin1TakeoffColliderBlocked(c)) continue;
                // level flight skims over walkable bird ground
                if (MathF.Abs(dir.y) < 0.12f && hit.Normal.y > 0.55f) continue;
            }
            if (!found || hit.Distance < bestHit.Distance)
            {
                bestHit = hit;
                found = true;
            }
        }
        return found;
    }

    /// <summary>The same sweep asked again in an untouched scene: its hits come back from memory into the shared buffer.</summary>
    private bool TryRepeatSweep(Vector3 origin, Vector3 dir, float distance, float radius, int mask, int version, bool startTiesAlike, out int count)
    {
        count = 0;
        if (!rememberRepeatedSweeps) return false;
        var keys = sweepMemoKeys;
        int start = BitConverter.SingleToInt32Bits(origin.x);
        for (int slot = 0; slot < SweepMemoSlots; slot++)
        {
            if (sweepMemoStarts[slot] != start) continue;
            ref readonly var k = ref keys[slot];
            if (!k.Valid || k.Version != version || k.Mask != mask || !SameBits(k.Distance, distance) || !SameBits(k.Radius, radius)
                || !SameBits(k.Origin, origin) || !SameBits(k.Direction, dir) || (k.StartTies && !startTiesAlike)) continue;
            int at = slot * SweepMemoHits;
            // a collider destroyed this frame is gone for queries at once, before its layer's count moves
            for (int i = 0; i < k.Count; i++)
                if (!EngineObject.Exists(sweepMemoHits[at + i].Collider)) return false;
            Array.Copy(sweepMemoHits, at, birdObstacleHitBuffer, 0, k.Count);
            count = k.Count;
            sweepRepeatCount++;
            return true;
        }
        return false;
    }

    // the very same numbers, bit for bit (a zero keeps its sign)
    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.x, b.x) && SameBits(a.y, b.y) && SameBits(a.z, b.z);

    /// <summary>
    /// Keeps a sweep's hits when no order of the tree walk could have given another list: at most a few, each on a
    /// collider of one shape (no mesh, whose triangles could tie), all at different distances; for a caller that takes
    /// tied start contacts alike, ties at 0 or closer are kept too, marked so that only such a caller is answered.
    /// </summary>
    private void RememberSweep(Vector3 origin, Vector3 dir, float distance, float radius, int mask, int version, int count, bool startTiesAlike)
    {
        if (!rememberRepeatedSweeps || count > SweepMemoHits) return;
        var hits = birdObstacleHitBuffer;
        bool startTies = false;
        for (int i = 0; i < count; i++)
        {
            var c = hits[i].Collider;
            if (c is null or MeshCollider || !float.IsFinite(hits[i].Distance)) return;
            for (int j = 0; j < i; j++)
            {
                if (hits[j].Distance != hits[i].Distance) continue;
                if (!startTiesAlike || !(hits[i].Distance <= 0f)) return;
                startTies = true;
            }
        }
        int slot = sweepMemoNext;
        sweepMemoNext = (slot + 1) % SweepMemoSlots;
        sweepMemoStarts[slot] = BitConverter.SingleToInt32Bits(origin.x);
        sweepMemoKeys[slot] = new SweepMemoKey
        {
            Valid = true, StartTies = startTies, Origin = origin, Direction = dir, Distance = distance, Radius = radius, Mask = mask,
            Version = version, Count = count,
        };
        Array.Copy(hits, 0, sweepMemoHits, slot * SweepMemoHits, count);
        // no collider is held past its list
        Array.Clear(sweepMemoHits, slot * SweepMemoHits + count, SweepMemoHits - count);
    }

    /// <summary>
    /// Whether this sweep lies inside the remembered clear one; when it does not, one wider and longer sweep from the
    /// same start is tried (not again for a moment after it met something), and what it found clear is remembered.
    /// </summary>
    internal bool IsSweepKnownClear(Vector3 origin, Vector3 dir, float distance, float radius, int mask, int version, float now, bool airborne)
    {
        if (!float.IsFinite(distance) || !origin.IsFinite) return false;
        var end = origin + dir * distance;
        if (airborne && IsSweepInsideClearBox(origin, end, radius, mask, version, now))
        {
            obstacleSweepReuseCount++;
            return true;
        }
        if (obstacleClearValid && obstacleClearVersion == version && (mask & ~obstacleClearMask) == 0)
        {
            // the sweep's volume lies inside the clear one when both its end spheres do (distance to a segment is convex)
            float slack = obstacleClearRadius - radius - 1e-3f;
            if (slack > 0f)
            {
                float start = SqrDistanceToSegment(origin, obstacleClearFrom, obstacleClearTo);
                clearSweepStart = origin;
                clearSweepStartSq = start;
                if (start <= slack * slack && SqrDistanceToSegment(end, obstacleClearFrom, obstacleClearTo) <= slack * slack)
                {
                    obstacleSweepReuseCount++;
                    return true;
                }
            }
        }
        // a walking bird's own small steps wait only for a failed try of their own: the wide sweep of a step far from
        // the wall ahead is found clear for it where the look-ahead's was not
        bool step = !airborne && distance <= ClearStepLength;
        if (now >= (step ? obstacleClearStepRetryAt : obstacleClearRetryAt))
        {
            float length = distance + ClearSweepExtension;
            float wide = radius + ClearSweepMargin;
            // in the air closer over the ground than its radius the wide sweep would start on that ground (its layer is
            // asked) and find nothing clear, so it is not cast: a glide's last metres and a takeoff's first
            bool onGround = airborne && flightGroundCacheValid && origin.y - flightGroundCacheY < wide;
            if (!onGround && TryRememberClearSweep(origin, dir, distance, wide, length, mask, version)) return true;
            if (step) obstacleClearStepRetryAt = now + ClearSweepRetryDelay;
            else obstacleClearRetryAt = now + ClearSweepRetryDelay;
        }
        // low over the ground, where the boxes and the wide sweep take in the terrain and fail on it
        return airborne && flightGroundCacheValid && origin.y - flightGroundCacheY < OpenGroundHeight
            && IsSweepOverOpenGround(in origin, in end, radius, mask);
    }

    // higher up the sweeps that get this far mostly pass by a building, which the terrain cannot answer for
    private const float OpenGroundHeight = 1f;

    /// <summary>Air sweeps found clear over open ground by the terrain's facets, for the benchmarks.</summary>
    internal static long openGroundClearCount;

    // Low over open ground both boxes and the wide sweep meet the terrain, yet the sweep itself mostly passes over it: where
    // nothing but the terrain stands under the sweep, its facets tell that without a cast.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsSweepOverOpenGround(in Vector3 origin, in Vector3 end, float radius, int mask)
    {
        if (!Quillmere.Game.World.GroundColumns.SweepMeetsNothing(origin, end, radius, mask)) return false;
        openGroundClearCount++;
        return true;
    }

    /// <summary>What the wide sweep found clear (to its end, or to its first contact) is remembered when that holds the asked sweep.</summary>
    private bool TryRememberClearSweep(Vector3 origin, Vector3 dir, float distance, float wide, float length, int mask, int version)
    {
        obstacleSphereCastCount++;
        int n = Physics.ExactSphereCastAll(origin, wide, dir, birdObstacleHitBuffer, length, mask, QueryTriggerInteraction.Ignore);
        if (n > 0)
        {
            // clear up to the first contact all the same (known only when every contact came back): a bird walking
            // towards a wall from afar needs no sweeps of its own until it comes near
            if (n >= birdObstacleHitBuffer.Length) return false;
            float first = float.PositiveInfinity;
            for (int i = 0; i < n; i++) first = MathF.Min(first, birdObstacleHitBuffer[i].Distance);
            float clear = first - ClearSweepContactGap;
            if (!(clear >= distance))
            {
                // too short for this sweep, but the stretch before the contact is clear all the same: the bird's own
                // small steps from about here lie inside it while it turns along what it met
                if (clear >= 0f) RememberClearSweep(origin, dir, clear, wide, mask, version);
                return false;
            }
            length = clear;
        }
        RememberClearSweep(origin, dir, length, wide, mask, version);
        return true;
    }

    internal void RememberClearSweep(Vector3 origin, Vector3 dir, float length, float wide, int mask, int version)
    {
        obstacleClearValid = true;
        clearSweepStartSq = float.NaN;
        obstacleClearFrom = origin;
        obstacleClearTo = origin + dir * length;
        obstacleClearRadius = wide;
        obstacleClearMask = mask;
        obstacleClearVersion = version;
    }

    // The test against the remembered box is inlined into its callers: nearly every air sweep ends there, and a call
    // would hand both points over through memory (the return after the stores waits for them).
    /// <summary>
    /// Whether the sweep's bounds lie inside the remembered clear box; when they do not, a wide and then a tight box
    /// around this sweep stretched ahead are tested (not again for a moment after both met something) and the first
    /// clear one is remembered.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsSweepInsideClearBox(Vector3 origin, Vector3 end, float radius, int mask, int version, float now)
    {
        float reach = radius + ClearBoxEdge;
        // plain comparisons rather than Vector3.Min and Max: both points are finite (no NaN to carry) and reach is
        // positive, so whichever signed zero is picked the shifted bound has the same bits
        var low = new Vector3(Lower(origin.x, end.x) - reach, Lower(origin.y, end.y) - reach, Lower(origin.z, end.z) - reach);
        var high = new Vector3(Higher(origin.x, end.x) + reach, Higher(origin.y, end.y) + reach, Higher(origin.z, end.z) + reach);
        if (obstacleClearBoxValid && obstacleClearBoxVersion == version && (mask & ~obstacleClearBoxMask) == 0
            && low.x >= obstacleClearBoxMin.x && low.y >= obstacleClearBoxMin.y && low.z >= obstacleClearBoxMin.z
            && high.x <= obstacleClearBoxMax.x && high.y <= obstacleClearBoxMax.y && high.z <= obstacleClearBoxMax.z) return true;
        if (now < obstacleClearBoxRetryAt) return false;
        return TryRememberClearBox(in origin, in end, reach, low.y, mask, version, now);
    }

    // minss and maxss answer exactly these (the second operand on a tie or a NaN) without a branch: a flock flying
    // every way would mispredict the comparisons about every other bird
    internal static float Lower(float a, float b) =>
        Sse.IsSupported ? Sse.MinScalar(Vector128.CreateScalarUnsafe(a), Vector128.CreateScalarUnsafe(b)).ToScalar() : a < b ? a : b;

    internal static float Higher(float a, float b) =>
        Sse.IsSupported ? Sse.MaxScalar(Vector128.CreateScalarUnsafe(a), Vector128.CreateScalarUnsafe(b)).ToScalar() : a > b ? a : b;

    private bool TryRememberClearBox(in Vector3 origin, in Vector3 end, float reach, float lowY, int mask, int version, float now)
    {
        var along = end - origin;
        float length = along.Magnitude;
        for (int size = now < obstacleWideClearBoxFailedAt + WideClearBoxPause ? 1 : 0; size < ClearBoxMargins.Length; size++)
        {
            var ahead = length > 1e-5f ? end + along * (ClearBoxExtensions[size] / length) : end;
            float grow = reach + ClearBoxMargins[size];
            var boxLow = Vector3.Min(origin, ahead) - new Vector3(grow, grow, grow);
            var boxHigh = Vector3.Max(origin, ahead) + new Vector3(grow, grow, grow);
            if (size == 0 && airRouteWatchInitialized && !airRouteDetourActive) TakeInRouteAhead(in origin, grow, ref boxLow, ref boxHigh);
            // low over the ground the box stops short of it: the ground would spoil it while no sweep above it meets that ground
            if (flightGroundCacheValid) boxLow.y = Mathf.Min(Mathf.Max(boxLow.y, flightGroundCacheY + 0.25f), lowY);
            if (Physics.CheckBox((boxLow + boxHigh) * 0.5f, (boxHigh - boxLow) * 0.5f, Quaternion.Identity, mask, QueryTriggerInteraction.Ignore))
            {
                if (size == 0) obstacleWideClearBoxFailedAt = now;
                continue;
            }
            obstacleClearBoxValid = true;
            obstacleClearBoxMin = boxLow;
            obstacleClearBoxMax = boxHigh;
            obstacleClearBoxMask = mask;
            obstacleClearBoxVersion = version;
            return true;
        }
        obstacleClearBoxRetryAt = now + ClearBoxRetryDelay;
        return false;
    }

    /// <summary>
    /// A routed bird soon probes its way to the target again (and its steps turn that way): the wide box takes in that
    /// way too, as far as the probe and the box's own stretch ahead, so one clear test answers the step and the probe.
    /// </summary>
    private void TakeInRouteAhead(in Vector3 origin, float grow, ref Vector3 boxLow, ref Vector3 boxHigh)
    {
        var to = airRouteRequestedTarget - Transform.Position;
        float distance = to.Magnitude;
        if (!(distance > 0.18f) || !float.IsFinite(distance)) return;
        float probe = Mathf.Min(distance, Mathf.Max(airRouteDirectProbeDistance, flightPurpose == FlightPurpose.ToDrill ? 8f : 2f));
        var end = origin + to * ((probe + ClearBoxExtensions[0]) / distance);
        var g = new Vector3(grow, grow, grow);
        boxLow = Vector3.Min(boxLow, end - g);
        boxHigh = Vector3.Max(boxHigh, end + g);
    }

    internal static float SqrDistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.SqrMagnitude;
        float t = len2 > 0f ? Mathf.Clamp01(Vector3.Dot(p - a, ab) / len2) : 0f;
        return (p - (a + ab * t)).SqrMagnitude;
    }

    /// <summary>The steering filter; off screen its result is cached for a while per mode.</summary>
    public Vector3 ApplyBirdObstacleSteering(in Vector3 position, in Vector3 desiredDirection, bool airborne)
    {
        ApplyBirdObstacleSteering(position, desiredDirection, airborne, out var steered);
        return steered;
    }

    // The steering comes back through an out parameter and its inputs go in by reference: a Vector3 passed or
    // returned by value crosses the call as a stack copy whose two halves are stored apart and read back as one,
    // and the processor waits for those stores on every call. The result is written last, so it may be the very
    // variable the direction came in.
    internal void ApplyBirdObstacleSteering(in Vector3 position, in Vector3 desiredDirection, bool airborne, out Vector3 steered)
    {
        if (!ShouldReduceOffscreenWork(hasPlayerCached, cachedPlayerPosition))
        {
            ApplyBirdObstacleSteeringCore(position, desiredDirection, airborne, out steered);
            return;
        }
        float now = frameNow;
        float interval = Mathf.Clamp((airborne ? 0.18f : 0.14f) * Mathf.Max(offscreenPhysicsIntervalMultiplier, 1f), 0.16f, 0.65f);
        if (airborne)
        {
            if (!(now < nextOffscreenAirAvoidanceTime && cachedOffscreenAirSteering.SqrMagnitude > 0.0001f))
            {
                ApplyBirdObstacleSteeringCore(position, desiredDirection, true, out var air);
                cachedOffscreenAirSteering = air;
                nextOffscreenAirAvoidanceTime = now + interval;
            }
            steered = cachedOffscreenAirSteering;
            return;
        }
        if (!(now < nextOffscreenGroundAvoidanceTime && cachedOffscreenGroundSteering.SqrMagnitude > 0.0001f))
        {
            ApplyBirdObstacleSteeringCore(position, desiredDirection, false, out var ground);
            cachedOffscreenGroundSteering = ground;
            nextOffscreenGroundAvoidanceTime = now + interval;
        }
        steered = cachedOffscreenGroundSteering;
    }

    public Vector3 ApplyBirdObstacleSteeringCore(in Vector3 position, in Vector3 desiredDirection, bool airborne)
    {
        ApplyBirdObstacleSteeringCore(position, desiredDirection, airborne, out var steered);
        return steered;
    }

    // kept a call of its own: inlined, it would spend the walking step's inlining room on what it calls
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void ApplyBirdObstacleSteeringCore(in Vector3 position, in Vector3 desiredDirection, bool airborne, out Vector3 steered)
    {
        if (!useBirdLayerNavigation || desiredDirection.SqrMagnitude <= 0.0001f)
        {
            steered = desiredDirection;
            return;
        }
        var d = new Vector3(desiredDirection.x, 0f, desiredDirection.z);
        // a heading whose squared length has the root 1 (most come normalised) would only be divided by exactly 1, and
        // one whose square lies a float or two under 1 (nearly all the others) by the float under 1: neither takes a root
        float dq = d.SqrMagnitude;
        if (TryFlatUnitNearOne(d.x, d.z, dq, out var unit)) d = unit;
        else
        {
            float dl = MathF.Sqrt(dq);
            d = dl <= 0.00001f ? Vector3.Zero : d / dl;
        }
        float look = airborne ? Mathf.Max(airObstacleLookAhead, 0.5f) : Mathf.Max(groundObstacleLookAhead, 0.25f);
        float r = Mathf.Max(birdObstacleRadius, 0.05f);
        float h = airborne ? Mathf.Max(r, 0.08f) : Mathf.Max(r, groundObstacleSensorHeight);
        var origin = position + Vector3.Up * h;

        // a look-ahead that must be cast, or a ground one refused, is steered round out of line
        if (TryAskObstacleSweep(in origin, in d, look, r, airborne, out var ask))
        {
            SteerAroundObstacle(in position, in d, airborne, in origin, look, r, true, in ask, out steered);
            return;
        }
        // the ground look-ahead is a probe: it must not move the bird's surface memory
        if (!airborne && !CanWalkLookAhead(position, position + d * Mathf.Min(look * 0.65f, 0.75f)))
        {
            SteerAroundObstacle(in position, in d, airborne, in origin, look, r, false, in ask, out steered);
            return;
        }
        if (frameNow >= obstacleAvoidanceSideUntil) obstacleAvoidanceSide = 0;
        steered = d;
    }

    /// <summary>The look-ahead's cast when <paramref name="cast"/> (else it met nothing and the ground ahead was refused), then the way round.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SteerAroundObstacle(in Vector3 position, in Vector3 direction, bool airborne, in Vector3 origin, float look, float r, bool cast,
        in ObstacleSweepAsk ask, out Vector3 steered)
    {
        float now = frameNow;
        var d = direction;
        RaycastHit hit = default;
        bool hasHit = cast && !IsLookAheadNearlyClear(airborne, now, in origin, look, in ask) && CastObstacleSweep(in origin, look, airborne, in ask, false, out hit);
        bool blocked = hasHit || !cast || (!airborne && !CanWalkLookAhead(position, position + d * Mathf.Min(look * 0.65f, 0.75f)));
        if (!blocked)
        {
            if (now >= obstacleAvoidanceSideUntil) obstacleAvoidanceSide = 0;
            steered = d;
            return;
        }

        if (airborne && hasHit)
        {
            if (hit.Normal.y < -0.32f) RequestVerticalRecovery(-2f, now + 0.55f, 1);
            else if (hit.Normal.y > 0.32f) RequestVerticalRecovery(1.85f, now + 0.5f, 2);
        }

        var a = hasHit ? new Vector3(hit.Normal.x, 0f, hit.Normal.z) : -d;
        if (a.SqrMagnitude <= 0.0001f) a = -d;
        a = a.SqrMagnitude > 0f ? a.Normalized : Vector3.Zero;
        var t = new Vector3(a.z, 0f, -a.x);
        if (t.SqrMagnitude <= 0.0001f) t = Vector3.Cross(Vector3.Up, d);
        t = t.SqrMagnitude > 0f ? t.Normalized : Vector3.Zero;

        if (obstacleAvoidanceSide == 0 || now >= obstacleAvoidanceSideUntil)
        {
            var sideOrigin = origin + a * (r + 0.04f);
            float sideLength = Mathf.Max(look * 0.7f, 0.35f);
            bool positiveFree = !TryCastBirdObstacle(sideOrigin, t, sideLength, r, airborne, out _)
                && (airborne || CanProbeSmartGroundPoint(position, position + t * 0.55f));
            bool negativeFree = !TryCastBirdObstacle(sideOrigin, -t, sideLength, r, airborne, out _)
                && (airborne || CanProbeSmartGroundPoint(position, position - t * 0.55f));
            int side = obstacleAvoidanceSide;
            if (side == 1 && positiveFree) side = 1;
            else if (side == -1 && negativeFree) side = -1;
            else if (positiveFree && !negativeFree) side = 1;
            else if (negativeFree && !positiveFree) side = -1;
            else if (side == 0) side = random.Chance(0.5f) ? 1 : -1;

            if (airborne && !positiveFree && !negativeFree)
            {
                int step = airObstacleRecoveryStep % 3;
                airObstacleRecoveryStep++;
                if (step == 1) SetVerticalRecovery(2f, now + 0.6f);
                else if (step == 0) SetVerticalRecovery(-2.1f, now + 0.6f);
            }
            obstacleAvoidanceSide = side;
            obstacleAvoidanceSideUntil = now + Mathf.Max(obstacleSideLockDuration, 2f);
        }

        float s = obstacleAvoidanceSide < 0 ? -1f : 1f;
        var result = a * 0.38f + d * 0.18f + t * (s * 1.35f);
        result.y = 0f;
        steered = result.SqrMagnitude <= 0.0001f ? t * s : result.Normalized;
    }

    /// <summary>True when the slightly wider and longer sweep of a walking bird's look-ahead met nothing, now remembered as clear.</summary>
    private bool IsLookAheadNearlyClear(bool airborne, float now, in Vector3 origin, float look, in ObstacleSweepAsk ask)
    {
        // a bird turned aside lately mostly has the wall ahead, which the wider sweep would only meet too
        if (airborne || (obstacleAvoidanceSide != 0 && now < obstacleAvoidanceSideUntil)) return false;
        float wide = ask.Radius + NearClearSweepMargin, length = look + NearClearSweepExtension;
        obstacleSphereCastCount++;
        if (Physics.ExactSphereCastAll(origin, wide, ask.Direction, birdObstacleHitBuffer, length, ask.Mask, QueryTriggerInteraction.Ignore) != 0) return false;
        RememberClearSweep(origin, ask.Direction, length, wide, ask.Mask, ask.LayersVersion);
        return true;
    }

    private bool CanWalkLookAhead(in Vector3 from, in Vector3 to)
    {
        if (!birdLayerMaskCacheReady) CacheBirdLayerMasks();
        float now = frameNow;
        long stamp = ((long)Physics.World.ColliderVersion(cachedBirdGroundMask | cachedBirdObstacleOnlyMask) << 32) ^ BirdGatheringArea.SurfaceStamp;
        if (lookAheadWalkable && stamp == lookAheadStamp && now >= lookAheadTime && now - lookAheadTime <= LookAheadReuseSeconds
            && ReferenceEquals(currentGatheringArea, lookAheadSurface) && state == lookAheadState && coopFloorResident == lookAheadCoopFloor && ReferenceEquals(reservedCoopFloor, lookAheadFloor)
            && MathF.Abs(from.y - lookAheadFrom.y) <= LookAheadReuseHeight
            && HorizontalSqrDistance(from, lookAheadFrom) <= LookAheadReuseDistance * LookAheadReuseDistance
            && HorizontalSqrDistance(to, lookAheadTo) <= LookAheadReuseDistance * LookAheadReuseDistance)
        {
            lookAheadReuseCount++;
            return true;
        }
        return ProbeLookAhead(in from, in to, now, stamp);
    }

    /// <summary>The look-ahead asked afresh and remembered when walkable; out of line, as its ground probe's frame is large.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool ProbeLookAhead(in Vector3 from, in Vector3 to, float now, long stamp)
    {
        bool walkable = CanProbeSmartGroundPoint(in from, in to);
        lookAheadWalkable = walkable;
        if (walkable)
        {
            lookAheadFrom = from;
            lookAheadTo = to;
            lookAheadTime = now;
            lookAheadStamp = stamp;
            lookAheadSurface = currentGatheringArea;
            lookAheadState = state;
            lookAheadCoopFloor = coopFloorResident;
            lookAheadFloor = reservedCoopFloor;
        }
        return walkable;
    }

    private void RequestVerticalRecovery(float speed, float until, int step)
    {
        SetVerticalRecovery(speed, until);
        airObstacleRecoveryStep = step;
    }

    private void SetVerticalRecovery(float speed, float until)
    {
        airObstacleVerticalRecoverySpeed = speed;
        airObstacleVerticalRecoveryUntil = until;
    }

    /// <summary>The position after one movement step: free, slid along what it hits, or (in the air) around it.</summary>
    public Vector3 ResolveBirdObstacleMovement(in Vector3 position, in Vector3 movement, bool airborne)
    {
        ResolveBirdObstacleMovement(position, movement, airborne, out var next);
        return next;
    }

    // Like the steering, the position comes back through an out parameter, written last; a step whose sweep a
    // remembered clear volume answers never enters the part that casts and slides. A call of its own, as the steering.
    // Every local is assigned before it is read, so its frame is not cleared on each entry, most of which return at once.
    [MethodImpl(MethodImplOptions.NoInlining)]
    [SkipLocalsInit]
    internal void ResolveBirdObstacleMovement(in Vector3 position, in Vector3 movement, bool airborne, out Vector3 next)
    {
        if (state == BirdState.WhistleFlock || !useBirdLayerNavigation || movement.SqrMagnitude <= 1e-7f)
        {
            next = position + movement;
            return;
        }
        float r = Mathf.Max(birdObstacleRadius, 0.05f);
        float h = airborne ? Mathf.Max(r, 0.08f) : Mathf.Max(r, groundObstacleSensorHeight);
        var origin = position + Vector3.Up * h;
        if (IsStepSurelyInsideClearVolume(in origin, in movement, r, airborne))
        {
            obstacleSweepReuseCount++;
            next = position + movement;
            return;
        }
        float len = movement.Magnitude;
        var dir = movement / len;
        if (!TryAskObstacleSweep(in origin, in dir, len + StepSweepPast, r, airborne, out var ask))
        {
            next = position + movement;
            return;
        }
        next = ResolveAgainstObstacle(in position, in movement, airborne, in origin, len, r, in ask);
    }

    // The step's sweep runs this far past the step.
    private const float StepSweepPast = 0.04f;
    // What the step's end may lie off the exact sweep's end (a rough reciprocal root, good to 1/256, and the roundings of
    // coordinates below StepSurelyReach), with room to spare.
    private const float StepSurelyMargin = 1e-3f;
    private const float StepSurelyReach = 256f;

    /// <summary>
    /// Whether the step's sweep surely lies inside the remembered clear box (in the air) or clear sweep (on the ground),
    /// judged without the two square roots and divisions that make its direction: its end is taken from the step and a
    /// rough reciprocal root, and a millimetre of margin covers what that end and the roundings may be off. True only
    /// where the exact test finds the sweep inside too, as its first test; a closer call is left to it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsStepSurelyInsideClearVolume(in Vector3 origin, in Vector3 movement, float radius, bool airborne)
    {
        if (!birdLayerMaskCacheReady) return false;
        int mask = cachedBirdObstacleOnlyMask | (airborne ? cachedBirdGroundMask : 0);
        if (mask == 0) return false;
        if (airborne)
        {
            if (!obstacleClearBoxValid || (mask & ~obstacleClearBoxMask) != 0) return false;
        }
        else if (!obstacleClearValid || (mask & ~obstacleClearMask) != 0) return false;
        int version = Physics.World.ColliderVersion(mask);
        if (airborne)
            return obstacleClearBoxVersion == version
                && IsStepSurelyInsideBox(origin, movement, Mathf.Max(radius, 0.03f) + ClearBoxEdge, obstacleClearBoxMin, obstacleClearBoxMax);
        if (obstacleClearVersion != version) return false;
        float slack = obstacleClearRadius - Mathf.Max(radius, 0.03f) - 1e-3f;
        if (!(slack > 0f) || !StepLiesNear(origin, movement)) return false;
        // from the look-ahead's start, nearly always this very one, the step's end needs no distance of its own
        if (SameBits(origin, clearSweepStart) && IsStepSurelyNearFromStart(clearSweepStartSq, movement, slack)) return true;
        // the start sphere exactly as the exact test takes it
        return SqrDistanceToSegment(origin, obstacleClearFrom, obstacleClearTo) <= slack * slack
            && IsStepEndSurelyNear(origin, movement, obstacleClearFrom, obstacleClearTo, slack);
    }

    /// <summary>
    /// True only when the exact sweep lies within <paramref name="slack"/> of the segment, from the squared distance of
    /// its start alone: its end lies no farther off than the start's distance plus the step and the stretch past it,
    /// and (a + b)² is at most 9a² + 1.125b², so no root is taken. A NaN distance says no.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsStepSurelyNearFromStart(float startSq, in Vector3 movement, float slack)
    {
        float within = slack - StepSurelyMargin - StepSweepPast;
        return within > 0f && 9f * startSq + 1.125f * movement.SqrMagnitude <= within * within;
    }

    // near the map's middle, a step of a few metres at most: the margin covers the roundings there
    private static bool StepLiesNear(in Vector3 origin, in Vector3 movement) =>
        MathF.Abs(origin.x) < StepSurelyReach && MathF.Abs(origin.y) < StepSurelyReach && MathF.Abs(origin.z) < StepSurelyReach
        && movement.SqrMagnitude < 64f;

    /// <summary>The step's sweep's end, off the exact one by well under the margin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 RoughStepSweepEnd(in Vector3 origin, in Vector3 movement)
    {
        float stretch = 1f + StepSweepPast * MathF.ReciprocalSqrtEstimate(movement.SqrMagnitude);
        return new Vector3(origin.x + movement.x * stretch, origin.y + movement.y * stretch, origin.z + movement.z * stretch);
    }

    /// <summary>True only when the exact sweep's end sphere lies within <paramref name="slack"/> of the segment as the exact test works it out.</summary>
    internal static bool IsStepEndSurelyNear(in Vector3 origin, in Vector3 movement, in Vector3 from, in Vector3 to, float slack)
    {
        float within = slack - StepSurelyMargin;
        return within > 0f && SqrDistanceToSegment(RoughStepSweepEnd(origin, movement), from, to) <= within * within;
    }

    /// <summary>True only when the exact sweep's bounds, grown by <paramref name="reach"/>, lie inside the box as the exact test works them out.</summary>
    internal static bool IsStepSurelyInsideBox(in Vector3 origin, in Vector3 movement, float reach, in Vector3 boxMin, in Vector3 boxMax)
    {
        if (!StepLiesNear(origin, movement)) return false;
        var end = RoughStepSweepEnd(origin, movement);
        float grow = reach + StepSurelyMargin;
        return Lower(origin.x, end.x) - grow >= boxMin.x && Lower(origin.y, end.y) - grow >= boxMin.y && Lower(origin.z, end.z) - grow >= boxMin.z
            && Higher(origin.x, end.x) + grow <= boxMax.x && Higher(origin.y, end.y) + grow <= boxMax.y && Higher(origin.z, end.z) + grow <= boxMax.z;
    }

    /// <summary>The step's cast, then the slide along what it meets or (in the air) the ways below, above and beside it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Vector3 ResolveAgainstObstacle(in Vector3 position, in Vector3 movement, bool airborne, in Vector3 origin, float len, float r, in ObstacleSweepAsk ask)
    {
        float now = frameNow;
        var dir = movement / len;
        // of a start contact only its distance is read below, so tied ones are alike
        // a sweep that meets nothing (most that get this far) hands back its end whole in a register: three stores
        // read back as the return's 8-byte load would wait for them
        if (!CastObstacleSweep(in origin, len + StepSweepPast, airborne, in ask, true, out var hit))
            return Packed(position.x + movement.x, position.y + movement.y, position.z + movement.z);
        // a sweep that starts inside something (a roof grazed from below, a steep roof it sat on) hits at 0 with
        // no usable normal, so every slide would be refused and the bird would hang there for good. A bird that
        // only grazes it moves on behind a thinner probe; one deeper in may only rise or sink, which never
        // takes it through a wall
        if (hit.Distance <= 0f)
        {
            if (!TryAskObstacleSweep(in origin, in dir, len + StepSweepPast, r * 0.5f, airborne, out var thinAsk)
                || !CastObstacleSweep(in origin, len + StepSweepPast, airborne, in thinAsk, true, out var thin)) return position + movement;
            return thin.Distance <= 0f && airborne ? position + Vector3.Up * movement.y : position;
        }

        if (airborne && flightPurpose == FlightPurpose.ToDrill && Drill.TryBeginWallRebound(position, movement, hit, out var rebound)) return rebound;

        var n = hit.Normal;
        if (!airborne) n.y = 0f;
        if (n.SqrMagnitude <= 0.0001f) return position;
        n = n.Normalized;
        var slide = (movement - n * Vector3.Dot(movement, n)) * 0.86f;
        if (!airborne) slide.y = 0f;
        if (slide.SqrMagnitude <= 1e-6f) return position;
        float slideLength = slide.Magnitude;
        if (!TryCastBirdObstacle(origin + n * 0.03f, slide, slideLength + 0.03f, r, airborne, out _)) return position + slide;
        if (!airborne) return position;

        var f = new Vector3(movement.x, 0f, movement.z);
        if (f.SqrMagnitude <= 1e-6f) f = VisualForwardHorizontal * Mathf.Max(len * 0.65f, 0.12f);
        var basePath = f * 0.72f;
        float k = Mathf.Max(len * 0.58f, 0.16f);
        var lower = basePath + Vector3.Down * k;
        if (!TryCastBirdObstacle(origin, lower, lower.Magnitude + 0.03f, r, true, out _))
        {
            SetVerticalRecovery(-2f, now + 0.55f);
            return position + lower;
        }
        var upper = basePath + Vector3.Up * k;
        if (!TryCastBirdObstacle(origin, upper, upper.Magnitude + 0.03f, r, true, out _))
        {
            SetVerticalRecovery(1.9f, now + 0.55f);
            return position + upper;
        }
        int side = obstacleAvoidanceSide != 0 ? obstacleAvoidanceSide : (random.Chance(0.5f) ? 1 : -1);
        float horizontal = new Vector3(movement.x, 0f, movement.z).Magnitude;
        var sidePath = Quaternion.AngleAxis(side * 62f, Vector3.Up) * f.Normalized * Mathf.Max(horizontal * 0.72f, 0.12f);
        if (TryCastBirdObstacle(origin, sidePath, sidePath.Magnitude + 0.03f, r, true, out _)) return position;
        obstacleAvoidanceSide = side;
        obstacleAvoidanceSideUntil = now + Mathf.Max(obstacleSideLockDuration, 2f);
        return position + sidePath;
    }
}
