/*
 * Hands out places to eat and drink so that two birds never hold the same spot, and passes each
 * bird's request on to the trough behind its spot. Each kind has three arrays side by side
 * (points, users, sources) in which one index means one spot; that index is what a bird gets on
 * reserving and gives back to check, consume and release. The public methods first bring the
 * arrays to equal length through EnsureCareReservationArrays, then pass one kind's arrays to
 * shared static helpers. Troughs add and remove spots while birds hold others, so a removed spot
 * leaves an empty slot and the other indices stay good.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.World;

namespace Quillmere.Game.Flock;

// Food and water use points: spots in front of a trough where one bird stands at a time. Scene-set
// points and points registered by troughs share one list per kind; each point remembers its holder
// and the trough that supplies it (none: it never runs out).
public sealed partial class BirdArea
{
    /// <summary>
    /// Slot i holds the bird that reserved foodPoints[i]. A null, or a bird that no longer passes
    /// Exists, leaves the slot free, so a bird that is gone needs no clean-up here.
    /// </summary>
    private BirdAgent?[]? foodPointUsers;
    private BirdAgent?[]? waterPointUsers;
    /// <summary>
    /// A null entry is looked up again in the point's parents whenever the arrays are ensured;
    /// until a trough is found, the point counts as endless.
    /// </summary>
    private BirdResourceContainer?[]? foodPointSources;
    private BirdResourceContainer?[]? waterPointSources;
    /// <summary>
    /// Registering and unregistering move these by one per point really added or removed, so asking
    /// for them needs no scan.
    /// </summary>
    private int validFoodPointCount;
    private int validWaterPointCount;

    /// <summary>
    /// True says only that points exist: reserving can still fail when they are all held or their
    /// troughs are empty.
    /// </summary>
    public bool HasFoodPoints => validFoodPointCount > 0;

    public bool HasWaterPoints => validWaterPointCount > 0;

    /// <summary>
    /// Not a bound for point indices, because emptied slots stay in the array: of three registered
    /// points with the middle one removed, the count is 2 while the last index is still 2.
    /// </summary>
    public int FoodPointCount => validFoodPointCount;

    public int WaterPointCount => validWaterPointCount;

    /// <summary>The point of that kind at the index, none when empty or out of range.</summary>
    public Transform? GetCarePoint(BirdResourceType kind, int pointIndex)
    {
        // Any kind other than Water reads the food list.
        var points = kind == BirdResourceType.Water ? waterPoints : foodPoints;
        return points is not null && pointIndex >= 0 && pointIndex < points.Length && Exists(points[pointIndex]) ? points[pointIndex] : null;
    }

    public bool TryReserveFoodPoint(ref BirdFastRandom random, BirdAgent? bird, out int pointIndex, out Transform? point)
    {
        // Must run before the fields are passed on: it may replace the arrays, and the helper
        // writes the hold into the very array it is given.
        EnsureCareReservationArrays();
        // The water lists go along as the other kind, so a transform held there by another bird is
        // not given out here as well.
        return TryReserveCarePoint(ref random, bird, foodPoints, foodPointUsers, foodPointSources, BirdResourceType.Food, waterPoints, waterPointUsers, out pointIndex, out point);
    }

    public bool TryReserveWaterPoint(ref BirdFastRandom random, BirdAgent? bird, out int pointIndex, out Transform? point)
    {
        EnsureCareReservationArrays();
        return TryReserveCarePoint(ref random, bird, waterPoints, waterPointUsers, waterPointSources, BirdResourceType.Water, foodPoints, foodPointUsers, out pointIndex, out point);
    }

    public bool IsFoodPointReservedBy(BirdAgent? bird, int pointIndex)
    {
        EnsureCareReservationArrays();
        return IsReservedBy(foodPoints, foodPointUsers, bird, pointIndex);
    }

    public bool IsWaterPointReservedBy(BirdAgent? bird, int pointIndex)
    {
        EnsureCareReservationArrays();
        return IsReservedBy(waterPoints, waterPointUsers, bird, pointIndex);
    }

    public void ReleaseFoodPoint(BirdAgent? bird, int pointIndex)
    {
        EnsureCareReservationArrays();
        Release(foodPointUsers, bird, pointIndex);
    }

    public void ReleaseWaterPoint(BirdAgent? bird, int pointIndex)
    {
        EnsureCareReservationArrays();
        Release(waterPointUsers, bird, pointIndex);
    }

    public float ConsumeFoodAtPoint(BirdAgent? bird, int pointIndex, float requestedCare01)
    {
        EnsureCareReservationArrays();
        // Without a hold nothing is consumed. This check also rules out a negative index, which
        // ConsumeCareAtPoint does not test itself.
        if (!IsReservedBy(foodPoints, foodPointUsers, bird, pointIndex)) return 0f;
        return ConsumeCareAtPoint(foodPointSources, pointIndex, BirdResourceType.Food, requestedCare01);
    }

    public float ConsumeWaterAtPoint(BirdAgent? bird, int pointIndex, float requestedCare01)
    {
        EnsureCareReservationArrays();
        if (!IsReservedBy(waterPoints, waterPointUsers, bird, pointIndex)) return 0f;
        return ConsumeCareAtPoint(waterPointSources, pointIndex, BirdResourceType.Water, requestedCare01);
    }

    /// <summary>The trough within the player's reach that is nearest to them; food troughs first on a tie.</summary>
    public bool TryGetNearestResourceContainer(Vector3 playerPosition, out BirdResourceContainer? result)
    {
        EnsureCareReservationArrays();
        result = null;
        float best = float.PositiveInfinity;
        // Both passes share result and best, so the water pass replaces a food trough only with a
        // strictly nearer one.
        ConsiderNearestResourceSource(foodPointSources, playerPosition, ref result, ref best);
        ConsiderNearestResourceSource(waterPointSources, playerPosition, ref result, ref best);
        return result is not null;
    }

    /// <summary>Adds a trough's use points to its kind's list; returns how many were added.</summary>
    public int RegisterResourcePoints(BirdResourceContainer? source, Transform?[]? usePoints)
    {
        EnsureCareReservationArrays();
        if (!Exists(source) || usePoints is null || usePoints.Length == 0) return 0;
        bool water = source.ResourceType == BirdResourceType.Water;
        int added = 0;
        foreach (var point in usePoints)
        {
            if (!Exists(point)) continue;
            // A transform belongs to one kind only; one already in the other list is logged and
            // passed over, and the remaining points are still registered.
            if (ContainsCarePoint(water ? foodPoints : waterPoints, point))
            {
                Logger.LogWarning("BirdArea: Bir kullanım noktası hem Food hem Water olarak kaydedilemez: " + point.GameObject.Name);
                continue;
            }
            bool ok = water
                ? AddCarePoint(ref waterPoints, ref waterPointUsers, ref waterPointSources, point, source)
                : AddCarePoint(ref foodPoints, ref foodPointUsers, ref foodPointSources, point, source);
            // False also means that the point was already listed, perhaps now with a new trough;
            // it was counted when first added and must not count twice.
            if (!ok) continue;
            if (water) validWaterPointCount++;
            else validFoodPointCount++;
            added++;
        }
        return added;
    }

    /// <summary>Takes a trough's use points back; a bird that held one is not told.</summary>
    public int UnregisterResourcePoints(BirdResourceContainer? source, Transform?[]? usePoints)
    {
        EnsureCareReservationArrays();
        if (!Exists(source) || usePoints is null || usePoints.Length == 0) return 0;
        bool water = source.ResourceType == BirdResourceType.Water;
        int removed = 0;
        foreach (var point in usePoints)
        {
            if (!Exists(point)) continue;
            bool ok = water
                ? RemoveCarePoint(waterPoints, waterPointUsers, waterPointSources, point, source)
                : RemoveCarePoint(foodPoints, foodPointUsers, foodPointSources, point, source);
            // A point that is not listed, or is supplied by another trough, stays as it is and
            // leaves the count alone.
            if (!ok) continue;
            if (water) validWaterPointCount = Math.Max(0, validWaterPointCount - 1);
            else validFoodPointCount = Math.Max(0, validFoodPointCount - 1);
            removed++;
        }
        return removed;
    }

    /// <summary>
    /// Drops every hold of both kinds at once, while points, troughs and counts stay. A bird learns
    /// of it only when its next check or consumption fails.
    /// </summary>
    public void ClearCarePointReservations()
    {
        EnsureCareReservationArrays();
        if (foodPointUsers is not null) Array.Clear(foodPointUsers);
        if (waterPointUsers is not null) Array.Clear(waterPointUsers);
    }

    // ---- helpers ----

    /// <summary>Keeps the user and source arrays as long as their point lists and fills missing sources from the point's parents.</summary>
    public void EnsureCareReservationArrays()
    {
        // An unset list becomes an empty one, so the lengths below can be read.
        foodPoints ??= [];
        waterPoints ??= [];
        // Resizing keeps the holders at their indices and gives new slots a null, which means
        // free.
        Fit(ref foodPointUsers, foodPoints.Length);
        Fit(ref waterPointUsers, waterPoints.Length);
        Fit(ref foodPointSources, foodPoints.Length);
        Fit(ref waterPointSources, waterPoints.Length);
        // Comes after the fitting, since the lookup stops at the shorter of the two arrays and
        // would leave the new tail without troughs.
        CacheMissingPointSources(foodPoints, foodPointSources!);
        CacheMissingPointSources(waterPoints, waterPointSources!);

        static void Fit<T>(ref T?[]? array, int length) where T : class
        {
            if (array is null) array = new T?[length];
            else if (array.Length != length) Array.Resize(ref array, length);
        }
    }

    public static int CountValidCarePoints(Transform?[]? points)
    {
        if (points is null) return 0;
        int n = 0;
        foreach (var p in points)
            if (Exists(p)) n++;
        return n;
    }

    public static bool ContainsCarePoint(Transform?[]? points, Transform? candidate)
    {
        if (points is null || candidate is null) return false;
        foreach (var p in points)
            if (p is not null && p == candidate && !p.IsDestroyed) return true;
        return false;
    }

    /// <summary>Sets the trough of every point anew from the point and its parents.</summary>
    public static void CachePointSources(Transform?[]? points, BirdResourceContainer?[]? sources)
    {
        if (points is null || sources is null) return;
        // Overwrites entries set by registration too: a trough that is not among the point's
        // parents is lost here, whereas CacheMissingPointSources keeps it.
        int n = Math.Min(points.Length, sources.Length);
        for (int i = 0; i < n; i++)
            sources[i] = Exists(points[i]) ? points[i]!.GetComponentInParent<BirdResourceContainer>(includeInactive: true) : null;
    }

    public static void CacheMissingPointSources(Transform?[]? points, BirdResourceContainer?[]? sources)
    {
        if (points is null || sources is null) return;
        int n = Math.Min(points.Length, sources.Length);
        for (int i = 0; i < n; i++)
        {
            // A slot whose point is gone forgets its trough. Inactive parents are searched too, so
            // a switched-off trough is still found and its point is not mistaken for an endless
            // one.
            if (!Exists(points[i])) sources[i] = null;
            else if (sources[i] is null) sources[i] = points[i]!.GetComponentInParent<BirdResourceContainer>(includeInactive: true);
        }
    }

    /// <summary>
    /// A point without a trough never runs out; a trough of the other kind does not serve; a trough
    /// that is switched off (object inactive or component disabled) does not serve either.
    /// </summary>
    public static bool IsCareSourceAvailable(BirdResourceContainer? source, BirdResourceType expectedType)
    {
        // Only a true null means endless. A destroyed trough is still a reference, so it falls to
        // the next line and puts the point out of use.
        if (source is null) return true;
        if (source.IsDestroyed || source.ResourceType != expectedType) return false;
        return IsSourceSwitchedOn(source) && source.HasResource;
    }

    private static bool IsSourceSwitchedOn(BirdResourceContainer source)
        => source.IsActiveAndEnabled && source.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Compares transforms, not indices, because one transform may stand in several slots or in
    /// both kinds' lists. The requester's own hold does not count, so it can reserve its point
    /// again.
    /// </summary>
    public static bool IsSameTransformUsedByAnother(Transform?[]? points, BirdAgent?[]? users, Transform? candidate, BirdAgent? requester)
    {
        if (points is null || users is null || candidate is null) return false;
        int n = Math.Min(points.Length, users.Length);
        for (int i = 0; i < n; i++)
        {
            if (points[i] != candidate) continue;
            var u = users[i];
            if (Exists(u) && u != requester) return true;
        }
        return false;
    }

    /// <summary>
    /// Picks at random among the eligible points in two passes, without building a list. On failure
    /// the index is -1 and the point null. A hold the bird has on another point is not dropped
    /// here; it lasts until released.
    /// </summary>
    private bool TryReserveCarePoint(ref BirdFastRandom random, BirdAgent? bird, Transform?[]? points, BirdAgent?[]? users, BirdResourceContainer?[]? sources,
        BirdResourceType kind, Transform?[]? otherPoints, BirdAgent?[]? otherUsers, out int pointIndex, out Transform? point)
    {
        pointIndex = -1;
        point = null;
        if (!Exists(bird) || points is null || users is null || points.Length == 0) return false;
        int n = 0;
        for (int i = 0; i < points.Length; i++)
            if (IsEligible(i)) n++;
        // Returns before drawing, so a failed try leaves the caller's generator where it was.
        if (n == 0) return false;
        int k = random.Range(0, n);
        for (int i = 0; i < points.Length; i++)
        {
            if (!IsEligible(i)) continue;
            // Skips k eligible points and takes the next: with 1, 4 and 6 eligible and k = 1,
            // index 1 is passed over and index 4 taken.
            if (k-- > 0) continue;
            users[i] = bird;
            pointIndex = i;
            point = points[i];
            return true;
        }
        return false;

        bool IsEligible(int i)
        {
            var p = points[i];
            if (!Exists(p) || i >= users.Length) return false;
            // A slot beyond the sources array is treated like one without a trough.
            if (sources is not null && i < sources.Length && !IsCareSourceAvailable(sources[i], kind)) return false;
            var u = users[i];
            if (Exists(u) && u != bird) return false;
            return !IsSameTransformUsedByAnother(points, users, p, bird) && !IsSameTransformUsedByAnother(otherPoints, otherUsers, p, bird);
        }
    }

    /// <summary>
    /// False as well once the point itself is gone, even if the bird is still noted as its user.
    /// </summary>
    private static bool IsReservedBy(Transform?[]? points, BirdAgent?[]? users, BirdAgent? bird, int pointIndex)
        => Exists(bird) && points is not null && users is not null && pointIndex >= 0 && pointIndex < points.Length && pointIndex < users.Length
           && Exists(points[pointIndex]) && users[pointIndex] == bird;

    private static void Release(BirdAgent?[]? users, BirdAgent? bird, int pointIndex)
    {
        if (bird is null || users is null || pointIndex < 0 || pointIndex >= users.Length) return;
        // Clears only the bird's own hold, so a late release cannot free a slot that has since
        // passed to another bird.
        if (users[pointIndex] == bird) users[pointIndex] = null;
    }

    private static float ConsumeCareAtPoint(BirdResourceContainer?[]? sources, int pointIndex, BirdResourceType kind, float requestedCare01)
    {
        // Clamp would let a NaN through, and a NaN also passes the test below, so it is turned
        // into 0 first. A request of 1.7 becomes 1.
        float r = float.IsNaN(requestedCare01) ? 0f : Math.Clamp(requestedCare01, 0f, 1f);
        if (r <= 0f) return 0f;
        // No trough behind the point: the bird gets the whole request.
        if (sources is null || pointIndex >= sources.Length || sources[pointIndex] is not { } source) return r;
        // Asked again at each consumption, since the trough may have been switched off or
        // destroyed after the point was reserved.
        if (source.IsDestroyed || source.ResourceType != kind || !IsSourceSwitchedOn(source)) return 0f;
        return source.ConsumeCare(r);
    }

    private static void ConsiderNearestResourceSource(BirdResourceContainer?[]? sources, Vector3 playerPosition, ref BirdResourceContainer? best, ref float bestSqr)
    {
        if (sources is null) return;
        foreach (var s in sources)
        {
            if (!Exists(s) || !IsSourceSwitchedOn(s) || !s.IsPlayerInInteractionRange(playerPosition)) continue;
            float d = (s.InteractionPosition - playerPosition).SqrMagnitude;
            // An equal distance keeps the earlier find. A trough appears once for each of its
            // points, and these repeats change nothing.
            if (d >= bestSqr) continue;
            bestSqr = d;
            best = s;
        }
    }

    private static bool AddCarePoint(ref Transform?[] points, ref BirdAgent?[]? users, ref BirdResourceContainer?[]? sources, Transform? point, BirdResourceContainer? source)
    {
        if (!Exists(point) || !Exists(source)) return false;
        for (int i = 0; i < points.Length; i++)
        {
            // Already listed: the point changes trough but keeps its index and its holder.
            if (points[i] != point) continue;
            if (sources is not null && i < sources.Length) sources[i] = source;
            return false;
        }
        // Both arrays must match the points before the search below, which writes to them at the
        // same index.
        if (users is null || users.Length != points.Length) Array.Resize(ref users, points.Length);
        if (sources is null || sources.Length != points.Length) Array.Resize(ref sources, points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            // Fills an empty slot before growing: adding D to A, empty, C puts it at index 1 and
            // the length stays 3. Clearing the user keeps an old hold from carrying over to the
            // new point.
            if (Exists(points[i])) continue;
            points[i] = point;
            users[i] = null;
            sources[i] = source;
            return true;
        }
        // Growth is at the end only, so indices already given out still mean the same points.
        int n = points.Length;
        Array.Resize(ref points, n + 1);
        Array.Resize(ref users, n + 1);
        Array.Resize(ref sources, n + 1);
        points[n] = point;
        users[n] = null;
        sources[n] = source;
        return true;
    }

    private static bool RemoveCarePoint(Transform?[]? points, BirdAgent?[]? users, BirdResourceContainer?[]? sources, Transform point, BirdResourceContainer source)
    {
        if (points is null) return false;
        for (int i = 0; i < points.Length; i++)
        {
            if (points[i] != point) continue;
            bool covered = sources is not null && i < sources.Length;
            // Another trough's point is left alone, and the search goes on in case the transform
            // is listed again. A point with no known trough may be removed by any.
            if (covered && sources![i] is not null && sources[i] != source) continue;
            // The slot is emptied, not closed up, so other birds' indices hold. With the user
            // cleared too, the former holder fails IsReservedBy even after the slot is reused.
            points[i] = null;
            if (users is not null && i < users.Length) users[i] = null;
            if (covered) sources![i] = null;
            return true;
        }
        return false;
    }
}
