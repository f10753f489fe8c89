using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.World;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Flock;

// Where birds go: free spots on the ground and in the air, short escape landings, the ground clamp
// and the steering away from the ground's edges. Candidates are drawn with the caller's generator,
// in the order written, kept inside the ground rectangle and tested against the coops, the player
// and the other birds. Distances are across the ground unless a call is marked airborne.
public sealed partial class BirdArea
{
    public const float NoClearance = 999f;
    private const float PreferredYawRange = 58f;

    // ---- ground ----

    public float GetGroundHeight(Vector3 worldPoint)
    {
        if (useGroundRaycast)
        {
            var origin = worldPoint + Vector3.Up * groundRayStartHeight;
            if (GroundColumns.TryCastDown(origin, groundRayDistance, groundLayerMask, out var hit))
                return hit.Point.y;
        }
        return Transform.Position.y;
    }

    public Vector3 GetRandomGroundPoint(ref BirdFastRandom random)
    {
        float x = random.Range(-UsableHalfWidth, UsableHalfWidth);
        float z = random.Range(-UsableHalfDepth, UsableHalfDepth);
        var p = Transform.TransformPoint(new Vector3(x, 0f, z));
        p.y = GetGroundHeight(p);
        return p;
    }

    public Vector3 GetRandomAirPoint(ref BirdFastRandom random)
    {
        var p = GetRandomGroundPoint(ref random);
        p.y += random.Range(minimumFlightHeight, maximumFlightHeight);
        return p;
    }

    // The shifted clamp is a few sums that the flying step asks at every step: inlined into it, with the matrices'
    // way out of line, so the point and its answer stay in registers.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 ClampHorizontal(in Vector3 worldPoint)
    {
        ClampHorizontal(worldPoint, out float x, out float z);
        var clamped = Vector128.Create(x, worldPoint.y, z, 0f);
        return Unsafe.As<Vector128<float>, Vector3>(ref clamped);
    }

    /// <summary>The clamped point's two parts across the ground (its height is the point's own).</summary>
    // for a caller that builds its own point from them: a clamped point handed back whole went through the stack
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ClampHorizontal(in Vector3 worldPoint, out float x, out float z)
    {
        // the back shift also adds the point's height up: it must stay finite, or the matrix's zero times it is a NaN
        if (TryShiftedHorizontal(worldPoint, out float lx, out float lz) && float.IsFinite(worldPoint.y + shiftToLocalY))
        {
            x = Math.Clamp(lx, -UsableHalfWidth, UsableHalfWidth) + shiftToWorldX;
            z = Math.Clamp(lz, -UsableHalfDepth, UsableHalfDepth) + shiftToWorldZ;
            return;
        }
        var world = ClampHorizontalThroughMatrices(worldPoint);
        x = world.x;
        z = world.z;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Vector3 ClampHorizontalThroughMatrices(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint);
        local.x = Math.Clamp(local.x, -UsableHalfWidth, UsableHalfWidth);
        local.z = Math.Clamp(local.z, -UsableHalfDepth, UsableHalfDepth);
        var world = Transform.TransformPoint(local);
        // built whole in a register: three separate stores read back as one 8-byte return load stall the caller
        var packed = Vector128.Create(world.x, worldPoint.y, world.z, 0f);
        return Unsafe.As<Vector128<float>, Vector3>(ref packed);
    }

    public bool IsInsideHorizontal(Vector3 worldPoint, float inset)
    {
        if (TryShiftedHorizontal(worldPoint, out float lx, out float lz))
            return MathF.Abs(lx) <= MathF.Max(UsableHalfWidth - inset, 0.1f) && MathF.Abs(lz) <= MathF.Max(UsableHalfDepth - inset, 0.1f);
        var local = Transform.InverseTransformPoint(worldPoint);
        return MathF.Abs(local.x) <= MathF.Max(UsableHalfWidth - inset, 0.1f) && MathF.Abs(local.z) <= MathF.Max(UsableHalfDepth - inset, 0.1f);
    }

    // The ground's transform is most often a plain shift (no turn, no scale). Its matrices then multiply a point's
    // coordinates by exact ones and zeros, and what is left of the product is one sum per axis: the point plus the
    // shift. Taken only while both shifts are non-zero on X and Z (so no sum of zeros could take another sign) and
    // for a finite point (a zero times an infinity would be a NaN), the sums are the matrix products' bits.
    private bool shiftMeasured, shiftOnly;
    private int shiftPoseVersion;
    private float shiftToLocalX, shiftToLocalY, shiftToLocalZ, shiftToWorldX, shiftToWorldZ;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryShiftedHorizontal(in Vector3 worldPoint, out float localX, out float localZ)
    {
        var t = Transform;
        int version = t.PoseVersion;
        if (!shiftMeasured || version != shiftPoseVersion) MeasureShift(t, version);
        localX = worldPoint.x + shiftToLocalX;
        localZ = worldPoint.z + shiftToLocalZ;
        return shiftOnly && worldPoint.IsFinite;
    }

    private void MeasureShift(Transform t, int version)
    {
        var toWorld = t.LocalToWorldMatrix;
        var toLocal = t.WorldToLocalMatrix;
        shiftMeasured = true;
        shiftPoseVersion = version;
        shiftOnly = IsShiftOnly(toWorld) && IsShiftOnly(toLocal);
        shiftToWorldX = toWorld.M41;
        shiftToWorldZ = toWorld.M43;
        shiftToLocalX = toLocal.M41;
        shiftToLocalY = toLocal.M42;
        shiftToLocalZ = toLocal.M43;

        static bool IsShiftOnly(in System.Numerics.Matrix4x4 m) =>
            m.M11 == 1f && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M22 == 1f && m.M23 == 0f
            && m.M31 == 0f && m.M32 == 0f && m.M33 == 1f && m.M41 != 0f && m.M43 != 0f && float.IsFinite(m.M41) && float.IsFinite(m.M43)
            && float.IsFinite(m.M42);
    }

    /// <summary>Zero well inside the ground; within the margin of an edge, a horizontal unit vector pointing back in.</summary>
    public Vector3 GetBoundarySteering(Vector3 worldPosition, float margin)
    {
        var local = Transform.InverseTransformPoint(worldPosition);
        float m = MathF.Max(margin, 0.1f);
        float hw = UsableHalfWidth, hd = UsableHalfDepth;
        float x = EdgePush(local.x, hw - m, hw);
        float z = EdgePush(local.z, hd - m, hd);
        if (x * x + z * z <= 0.0001f) return Vector3.Zero;
        var world = Transform.TransformDirection(new Vector3(x, 0f, z));
        world.y = 0f;
        float len = world.Magnitude;
        return len <= 0.00001f ? Vector3.Zero : world / len;

        static float EdgePush(float v, float inner, float outer)
        {
            if (v > inner)
            {
                float band = outer - inner;
                return band == 0f ? 0f : -Math.Clamp((v - inner) / band, 0f, 1f);
            }
            if (v < -inner)
            {
                float band = -outer + inner;
                return band == 0f ? 0f : Math.Clamp((v + inner) / band, 0f, 1f);
            }
            return 0f;
        }
    }

    // ---- tests of a candidate ----

    /// <summary>
    /// Bird ground overhead outside a coop: inside the shut aviary (its floor or a perch bar) or under eaves.
    /// A bird sent there could not fly out again, so no walk, landing or escape ends there.
    /// </summary>
    public bool IsUnderRoofOutsideCoops(Vector3 groundPoint)
    {
        // The collecting ray meets something exactly when the nearest-hit ray does, and straight up it is answered
        // from the physics grids, which pass the upward-facing terrain by, instead of a walk of the whole tree.
        int n = Physics.RaycastAll(groundPoint + Vector3.Up * 0.2f, Vector3.Up, roofProbeHit, MaximumFlightHeight + 8f, 1 << GameLayers.BirdGround,
            QueryTriggerInteraction.Ignore);
        roofProbeHit[0] = default; // holds no collider alive
        return n > 0 && !IsPointInsideCoop(groundPoint);
    }

    // one slot: the roof test asks only whether anything is overhead
    private readonly RaycastHit[] roofProbeHit = new RaycastHit[1];

    public bool IsCoopPathAllowed(BirdAgent? requester, Vector3 origin, Vector3 candidate)
        => !HasCoopDoorPassage || TryConstrainBirdMotion(origin, candidate, out _);

    public bool IsFarEnoughFromPlayer(Vector3 point, float minimumDistance)
    {
        if (minimumDistance <= 0f || !HasPlayer) return true;
        return IsFarEnoughFrom(point, PlayerPosition, minimumDistance);
    }

    private static bool IsFarEnoughFrom(Vector3 point, Vector3 from, float minimumDistance)
    {
        if (minimumDistance <= 0f) return true;
        float dx = point.x - from.x, dz = point.z - from.z;
        return dx * dx + dz * dz >= minimumDistance * minimumDistance;
    }

    /// <summary>Distance to the nearest bird that takes space; <see cref="NoClearance"/> when there is none.</summary>
    public float GetPointClearance(Vector3 point, BirdAgent? requester, bool airborne)
    {
        var birds = spawnedBirds;
        if (birds is null) return NoClearance;
        if (spatialGridReady && TryGetSpatialPointClearanceSquared(point, requester, airborne, out float bestSquared)) return MathF.Sqrt(bestSquared);
        float best = float.PositiveInfinity;
        for (int i = 0; i < birds.Length; i++)
        {
            var b = birds[i];
            if (!TakesPart(b, requester)) continue;
            var at = b!.Position;
            if (at.IsFinite) best = MathF.Min(best, Distance(point, at, airborne));
        }
        return float.IsPositiveInfinity(best) ? NoClearance : best;
    }

    public bool IsPointClear(Vector3 point, BirdAgent? requester, float spacing, bool airborne, bool checkReservedTargets)
    {
        var birds = spawnedBirds;
        if (birds is null) return true;
        if (spatialGridReady)
            return IsPointClearInGrid(point, requester, spacing, airborne)
                && (!checkReservedTargets || IsPointClearOfTargetsInGrid(point, requester, spacing, airborne));
        return IsPointClearLinear(point, requester, spacing, airborne, checkReservedTargets);
    }

    /// <summary>The same answer as <see cref="IsPointClear"/> by a scan of every bird (small flocks, and the check of the grid).</summary>
    public bool IsPointClearLinear(Vector3 point, BirdAgent? requester, float spacing, bool airborne, bool checkReservedTargets)
    {
        var birds = spawnedBirds;
        if (birds is null) return true;
        float spacingSqr = spacing * spacing;
        for (int i = 0; i < birds.Length; i++)
        {
            var b = birds[i];
            if (TakesPart(b, requester) && SqrDistance(point, b!.Position, airborne) < spacingSqr) return false;
        }
        if (checkReservedTargets)
        {
            for (int i = 0; i < birds.Length; i++)
            {
                var b = birds[i];
                if (TakesPart(b, requester) && b!.HasNavigationTarget && SqrDistance(point, b.NavigationTarget, airborne) < spacingSqr) return false;
            }
        }
        return true;
    }

    public float GetGroundCandidateScore(Vector3 candidate, BirdAgent? requester, float minimumPlayerDistance)
    {
        float score = GetPointClearance(candidate, requester, false);
        if (minimumPlayerDistance > 0f && HasPlayer)
        {
            var p = PlayerPosition;
            float dx = candidate.x - p.x, dz = candidate.z - p.z;
            score = MathF.Min(score, MathF.Sqrt(dx * dx + dz * dz));
        }
        return score;
    }

    // ---- searches ----

    public bool TryFindGroundTarget(ref BirdFastRandom random, BirdAgent? requester, Vector3 origin, float minimumDistance, float maximumDistance,
        Vector3 preferredDirection, float minimumPlayerDistance, out Vector3 result)
        => TryFindGroundTargetCore(ref random, requester, origin, minimumDistance, maximumDistance, preferredDirection,
            minimumPlayerDistance, HasPlayer, PlayerPosition, out result);

    public Vector3 FindGroundTarget(ref BirdFastRandom random, BirdAgent? requester, Vector3 origin, float minimumDistance, float maximumDistance,
        Vector3 preferredDirection, float minimumPlayerDistance)
    {
        TryFindGroundTarget(ref random, requester, origin, minimumDistance, maximumDistance, preferredDirection, minimumPlayerDistance, out var result);
        return result;
    }

    /// <summary>
    /// The ground search with the keep-away distance measured from <paramref name="awayFrom"/>: the
    /// player for an ordinary target, the threat itself for an escape landing.
    /// </summary>
    private bool TryFindGroundTargetCore(ref BirdFastRandom random, BirdAgent? requester, Vector3 origin, float minimumDistance, float maximumDistance,
        Vector3 preferredDirection, float minimumAwayDistance, bool hasAwayPoint, Vector3 awayFrom, out Vector3 result)
    {
        var flat = new Vector3(preferredDirection.x, 0f, preferredDirection.z);
        bool hasPreferred = flat.SqrMagnitude > 0.0001f;
        if (hasPreferred) flat = flat.Normalized;

        var fallback = ClampHorizontal(origin);
        fallback.y = GetGroundHeight(fallback);
        var best = fallback;
        float bestScore = float.NegativeInfinity;
        float dmin = MathF.Max(minimumDistance, 0.2f);
        float dmax = MathF.Max(maximumDistance, dmin);
        float away = hasAwayPoint ? minimumAwayDistance : 0f;

        for (int attempt = 0; attempt < targetAttempts; attempt++)
        {
            var dir = hasPreferred
                ? Quaternion.AngleAxis(random.Range(-PreferredYawRange, PreferredYawRange), Vector3.Up) * flat
                : Quaternion.AngleAxis(random.Range(0f, 360f), Vector3.Up) * Vector3.Forward;
            float distance = random.Range(dmin, dmax);
            var candidate = ClampHorizontal(origin + dir * distance);
            candidate.y = GetGroundHeight(candidate);
            if (!IsCoopPathAllowed(requester, origin, candidate) || IsUnderRoofOutsideCoops(candidate)) continue;
            float score = GroundScore(candidate, requester, away, hasAwayPoint, awayFrom);
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
            if (IsFarEnoughFrom(candidate, awayFrom, away) && IsPointClear(candidate, requester, groundTargetSpacing, false, true))
            {
                result = candidate;
                return true;
            }
        }
        result = best;
        return bestScore >= groundTargetSpacing * 0.55f && IsFarEnoughFrom(best, awayFrom, away);
    }

    private float GroundScore(Vector3 candidate, BirdAgent? requester, float away, bool hasAwayPoint, Vector3 awayFrom)
    {
        float score = GetPointClearance(candidate, requester, false);
        if (away > 0f && hasAwayPoint)
        {
            float dx = candidate.x - awayFrom.x, dz = candidate.z - awayFrom.z;
            score = MathF.Min(score, MathF.Sqrt(dx * dx + dz * dz));
        }
        return score;
    }

    public Vector3 FindAirTarget(ref BirdFastRandom random, BirdAgent? requester, Vector3 origin, Vector3 preferredDirection,
        float minimumDistance, float maximumDistance, float maximumYaw, float heightVariation)
    {
        var dir = new Vector3(preferredDirection.x, 0f, preferredDirection.z);
        if (dir.SqrMagnitude > 0.0001f) dir = dir.Normalized;
        else dir = Exists(requester) ? requester.VisualForwardHorizontal : Vector3.Forward;

        var best = origin;
        float bestClearance = -1f;
        var coopPaths = BeginCoopPaths(origin);
        for (int attempt = 0; attempt < targetAttempts; attempt++)
        {
            float yaw = random.Range(-maximumYaw, maximumYaw);
            float distance = random.Range(minimumDistance, maximumDistance);
            var candidate = ClampHorizontal(origin + Quaternion.AngleAxis(yaw, Vector3.Up) * dir * distance);
            float g = GetGroundHeight(candidate);
            float offset = random.Range(-heightVariation, heightVariation);
            candidate.y = Math.Clamp(origin.y + offset, g + minimumFlightHeight, g + maximumFlightHeight);
            if (!IsCoopPathAllowedFrom(coopPaths, candidate)) continue;
            // a clear candidate is taken as it is, so only a refused one needs its distance to the nearest bird, and
            // not even that when some bird is as near as the best candidate's nearest: it could not beat that one.
            // A best clearance well inside the spacing asks that first: a bird that near also refuses the candidate
            // (its squared distance lies below the spacing's square), so the clear test could only say no.
            bool skipNoClearer = bestClearance >= 0f && skipAirCandidatesNoClearer;
            bool nearFirst = skipNoClearer && bestClearance <= airTargetSpacing * 0.99f;
            if (nearFirst && IsAnyBirdWithinInGrid(candidate, requester, bestClearance)) continue;
            if (IsAirCandidateClear(candidate, requester, out float refusedSquared)) return candidate;
            if (skipNoClearer && !nearFirst && IsAnyBirdWithinInGrid(candidate, requester, bestClearance)) continue;
            float clearance = GetAirCandidateClearance(candidate, requester, refusedSquared);
            if (clearance > bestClearance)
            {
                bestClearance = clearance;
                best = candidate;
            }
        }
        return best;
    }

    // The clear test of an air candidate; in the grid it also notes the squared distance of the bird that refused it.
    private bool IsAirCandidateClear(Vector3 candidate, BirdAgent? requester, out float refusedSquared)
    {
        refusedSquared = float.PositiveInfinity;
        if (spawnedBirds is null) return true;
        if (!spatialGridReady) return IsPointClearLinear(candidate, requester, airTargetSpacing, true, true);
        return IsPointClearInGridNoting(candidate, requester, airTargetSpacing, true, out refusedSquared)
            && IsPointClearOfTargetsInGrid(candidate, requester, airTargetSpacing, true);
    }

    // A refused candidate's clearance: the nearest-bird search starts from the bird that refused it, which it would
    // count too (a grid bird that takes space, well within the rings' bound), so it reads fewer birds.
    private float GetAirCandidateClearance(Vector3 candidate, BirdAgent? requester, float refusedSquared)
    {
        if (skipAirCandidatesNoClearer && spatialGridReady && spawnedBirds is not null)
        {
            float known = airTargetSpacing <= BirdWithinGridMaximumReach ? refusedSquared : float.PositiveInfinity;
            if (TryGetSpatialPointClearanceSquaredFrom(candidate, requester, true, known, out float bestSquared)) return MathF.Sqrt(bestSquared);
        }
        return GetPointClearance(candidate, requester, true);
    }

    /// <summary>
    /// A short landing away from a threat. The keep-away distance is measured from the threat that
    /// caused the escape (a hawk as well as the player), so the bird never lands beside it.
    /// </summary>
    public bool TryFindShortEscapeLanding(ref BirdFastRandom random, BirdAgent? requester, Vector3 origin, Vector3 threatPosition,
        float minimumDistance, float maximumDistance, float minimumThreatDistance, out Vector3 result)
    {
        var away = new Vector3(origin.x - threatPosition.x, 0f, origin.z - threatPosition.z);
        if (away.SqrMagnitude <= 0.0001f) away = Exists(requester) ? requester.VisualForwardHorizontal : Vector3.Forward;
        return TryFindGroundTargetCore(ref random, requester, origin, minimumDistance, maximumDistance, away,
            minimumThreatDistance, true, threatPosition, out result);
    }

    public Vector3 FindEscapeLandingPoint(ref BirdFastRandom random, BirdAgent? requester, Vector3 origin, Vector3 threatPosition,
        float minimumDistance, float maximumDistance, float minimumThreatDistance)
    {
        TryFindShortEscapeLanding(ref random, requester, origin, threatPosition, minimumDistance, maximumDistance, minimumThreatDistance, out var result);
        return result;
    }

    // ---- spawn positions (not used by the start-up spawn) ----

    public Vector3 FindSpawnPosition(ref BirdFastRandom random, bool airborne, int createdCount)
    {
        for (int i = 0; i < spawnPointAttempts; i++)
        {
            var p = airborne ? GetRandomAirPoint(ref random) : GetRandomGroundPoint(ref random);
            if (IsSpawnPointClear(p, createdCount, airborne)) return p;
        }
        return GetGridSpawnPosition(createdCount, airborne, ref random);
    }

    public bool IsSpawnPointClear(Vector3 point, int createdCount, bool airborne)
    {
        if (IsPointInsideCoop(point)) return false;
        if (createdCount <= 0) return true;
        var birds = spawnedBirds;
        if (birds is null) return true;
        float s = minimumSpawnSpacing * minimumSpawnSpacing;
        int n = Math.Min(createdCount, birds.Length);
        for (int i = 0; i < n; i++)
            if (Exists(birds[i]) && SqrDistance(point, birds[i]!.Position, airborne) < s) return false;
        return true;
    }

    public Vector3 GetGridSpawnPosition(int index, bool airborne, ref BirdFastRandom random)
    {
        int n = Math.Max(spawnedBirds?.Length ?? 1, 1);
        int c = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
        float w = groundSize.x / c, d = groundSize.y / c;
        float jx = random.Range(-0.18f * w, 0.18f * w);
        float jz = random.Range(-0.18f * d, 0.18f * d);
        int col = ((index % c) + c) % c;
        int row = index / c;
        var p = ClampHorizontal(Transform.TransformPoint(new Vector3(w * (col + 0.5f) - groundSize.x * 0.5f + jx, 0f, d * (row + 0.5f) - groundSize.y * 0.5f + jz)));
        p.y = GetGroundHeight(p);
        if (airborne) p.y += random.Range(minimumFlightHeight, maximumFlightHeight);
        var door = GetCoopDoorContainingPoint(p);
        if (door is null) return p;
        var right = door.GetBirdDoorRightDirection();
        p = door.GetBirdClearPosition(true) + right * ((col - c / 2) * minimumSpawnSpacing);
        p = ClampHorizontal(p);
        p.y = GetGroundHeight(p);
        if (airborne) p.y += random.Range(minimumFlightHeight, maximumFlightHeight);
        return p;
    }

    // ---- shared ----

    private static bool TakesPart(BirdAgent? bird, BirdAgent? requester)
        => bird is not null && bird != requester && !bird.IsDestroyed && bird.IsSpacingObstacle;

    private static float Distance(Vector3 a, Vector3 b, bool airborne) => MathF.Sqrt(SqrDistance(a, b, airborne));

    private static float SqrDistance(Vector3 a, Vector3 b, bool airborne)
    {
        float dx = a.x - b.x, dy = airborne ? a.y - b.y : 0f, dz = a.z - b.z;
        return dx * dx + dy * dy + dz * dz;
    }
}
