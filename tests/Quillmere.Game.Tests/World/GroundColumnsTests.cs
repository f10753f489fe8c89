/*
 * Checks GroundColumns, which answers vertical rays and low sphere sweeps over the map, against
 * the engine's own Physics queries. Down rays are compared hit by hit; up rays and sweeps are
 * checked one way only, since "clear" must be true while "not clear" merely means that a real cast
 * is needed. Later tests reuse an earlier answer through its stamp, hit or facet and compare that
 * with a fresh cast. GroundColumns counts its answers by route, and tests compare those counters
 * before and after, so agreement cannot come from falling back to the real ray all the time.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Map;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

/// <summary>
/// The answer counters and Physics.World are static. xUnit runs the tests of one collection one
/// after another, so no other test in it can move them between a reading and its check.
/// </summary>
[Collection("ProcessWide")]
public sealed class GroundColumnsTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();
    /// <summary>
    /// The result buffers are shared by the helpers, and a later cast writes over an earlier one's
    /// hits. Whatever is needed longer has to be kept aside, as columnHit is further down.
    /// </summary>
    private readonly RaycastHit[] fast = new RaycastHit[24];
    private readonly RaycastHit[] slow = new RaycastHit[24];

    /// <summary>
    /// Field initialisers run before this body, so the engine already exists when the resets run.
    /// </summary>
    public GroundColumnsTests() => RuntimeHooks.RunResets();

    public void Dispose() => engine.Dispose();

    private static int GroundMask => 1 << LayerMask.NameToLayer("Zemin1");

    /// <summary>Both answers for one ray; a difference names the point.</summary>
    private void Compare(Vector3 origin, float length, int mask)
    {
        // Hits are compared index by index, so their order has to agree as well as their number.
        // Heights and distances may differ by 0.001, because the two routes calculate them
        // differently.
        int n = GroundColumns.CastDown(origin, length, mask, fast);
        int m = Physics.RaycastAll(origin, Vector3.Down, slow, length, mask, QueryTriggerInteraction.Ignore);
        Assert.True(n == m, $"at {origin} (length {length}): {n} hits against {m} from the ray");
        for (int i = 0; i < n; i++)
        {
            Assert.Same(slow[i].Collider, fast[i].Collider);
            Assert.True(MathF.Abs(fast[i].Point.y - slow[i].Point.y) <= 1e-3f && MathF.Abs(fast[i].Distance - slow[i].Distance) <= 1e-3f,
                $"at {origin}: y {fast[i].Point.y} against {slow[i].Point.y}");
            // on the line between two facets either facet's normal is the ray's answer
            Assert.True((fast[i].Normal - slow[i].Normal).Magnitude <= 1e-3f || OnTerrainFacetEdge(origin.x, origin.z),
                $"at {origin}: normal {fast[i].Normal} against {slow[i].Normal}");
        }
    }

    /// <summary>
    /// Tells whether a point lies on a side or diagonal of its terrain cell, where two facets meet
    /// and either normal is right. The tolerance e is a fraction of a cell, not a length in the
    /// world.
    /// </summary>
    private static bool OnTerrainFacetEdge(float x, float z)
    {
        float fx = (x + GameMapLayout.HalfSize) / GameMapLayout.TerrainCellSize, fz = (z + GameMapLayout.HalfSize) / GameMapLayout.TerrainCellSize;
        float u = fx - MathF.Floor(fx), v = fz - MathF.Floor(fz);
        const float e = 1e-3f;
        // The diagonal alternates like a chessboard. Cell (2, 4) has an even sum and is split
        // where u equals v; cell (2, 3) has an odd one and is split where u + v is 1, so u 0.3, v
        // 0.7 lies on its diagonal.
        bool even = (((int)fx + (int)fz) & 1) == 0;
        return u < e || v < e || u > 1f - e || v > 1f - e || (even ? MathF.Abs(u - v) < e : MathF.Abs(u + v - 1f) < e);
    }

    private void CompareColumn(float x, float z, int mask)
    {
        // Ray lengths are chosen from the surface height: from 0.45 above it a length of 0.9 ends
        // 0.45 below the ground, while 0.44 ends 0.01 above it and must miss the terrain.
        float ground = GameMapLayout.SurfaceHeight(x, z);
        Compare(new Vector3(x, ground + 30f, z), 40f, mask);      // from high above, as landings look down
        Compare(new Vector3(x, ground + 0.45f, z), 0.9f, mask);   // a walking bird's short probe
        Compare(new Vector3(x, ground + 0.45f, z), 0.44f, mask);  // one that stops just short of the ground
    }

    [Fact]
    public void DownRaysOverTheRealMapGiveTheSameHitsAsTheCollisionRays()
    {
        GameMapBuilder.Build();
        engine.Step(1, 1f / 60f);
        int mask = GroundMask;
        // The counter may already stand above zero, so only its growth during this test is used.
        long before = GroundColumns.HeightfieldAnswers;

        // a dense grid over the whole terrain, off the cell lines on purpose
        for (float x = -99.83f; x < 100f; x += 0.61f)
        for (float z = -99.71f; z < 100f; z += 0.59f)
            CompareColumn(x, z, mask);

        // round the edges of every building, roof, fence and trunk, just inside and just outside, along the
        // collider's own sides (a turned box's bounds would miss them)
        var colliders = new List<Collider>();
        Physics.World.GetColliders(colliders);
        int edges = 0;
        foreach (var c in colliders)
        {
            if (c.GetComponent<TerrainHeightfield>() is not null || c.GameObject.Layer == LayerMask.Default) continue;
            Func<float, float, Vector3> toWorld;
            Vector3 half;
            if (c is BoxCollider box)
            {
                // The sides are walked in the box's local space and then transformed, so a turned
                // box is followed along its real faces. Other colliders use their world bounds
                // below.
                var centre = box.Center;
                half = box.Size * 0.5f;
                toWorld = (lx, lz) => box.Transform.TransformPoint(centre + new Vector3(lx, 0f, lz));
            }
            else
            {
                var b = c.Bounds;
                half = b.Extents;
                toWorld = (lx, lz) => b.Center + new Vector3(lx, 0f, lz);
            }
            foreach (float off in new[] { -0.3f, -0.02f, 0.02f, 0.06f, 0.3f, 1.05f })
            {
                float hx = half.x + off, hz = half.z + off;
                // Steps of 0.125 are exact in binary, so t reaches 1 and the corners are included.
                // With 17 values of t, six offsets and four sides that is 408 columns for one
                // collider.
                for (float t = -1f; t <= 1f; t += 0.125f)
                {
                    foreach (var p in new[] { toWorld(hx * t, -hz), toWorld(hx * t, hz), toWorld(-hx, hz * t), toWorld(hx, hz * t) })
                        CompareColumn(p.x, p.z, mask);
                }
            }
            // Counts colliders, not sides; the check below makes sure that the loop did not skip
            // nearly everything.
            edges++;
        }
        Assert.True(edges > 40, $"only {edges} colliders on the birds' layers");
        // most of the map is open ground, answered from the grid; the rest went to the ray
        long answered = GroundColumns.HeightfieldAnswers - before;
        // The grid has 328 by 339 columns with three rays each, about 333,000, so this asks for
        // well over half of them to skip the collision ray.
        Assert.True(answered > 200_000, $"only {answered} rays answered from the heightfield");
    }

    [Fact]
    public void AColliderAddedMovedRelayeredOrRemovedIsSeenByTheNextRay()
    {
        GameMapBuilder.Build();
        engine.Step(1, 1f / 60f);
        int mask = GroundMask;
        var here = new Vector3(20f, 0f, -30f);
        var there = new Vector3(23f, 0f, -30f);
        // Both places must be open ground to begin with, or the steps below could not show a
        // change.
        Assert.True(GroundColumns.IsTerrainOnly(here, mask) && GroundColumns.IsTerrainOnly(there, mask));

        var box = new GameObject("crate") { Layer = LayerMask.NameToLayer("Zemin1") };
        box.Transform.Position = here + new Vector3(0f, 0.5f, 0f);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        // A miss gives NaN, and as any comparison with NaN is false, a miss fails the height
        // checks instead of passing unseen.
        float TopAt(Vector3 p) => GroundColumns.TryCastDown(p + new Vector3(0f, 5f, 0f), 10f, mask, out var hit) ? hit.Point.y : float.NaN;

        float groundHere = GameMapLayout.SurfaceHeight(here.x, here.z), groundThere = GameMapLayout.SurfaceHeight(there.x, there.z);
        // The steps build on each other: the crate stays where "moved" put it, so later rows
        // expect it at the second place. It is one unit high with its centre at 0.5, hence a top
        // at 1. No frame runs between a change and the rays, so the change must be seen at once.
        var steps = new (string what, Action act, float atHere, float atThere)[]
        {
            ("added", () => { }, 1f, groundThere),
            ("moved", () => box.Transform.Position = there + new Vector3(0f, 0.5f, 0f), groundHere, 1f),
            ("on another layer", () => box.Layer = LayerMask.NameToLayer("KusEngel"), groundHere, groundThere),
            ("back on the ground layer", () => box.Layer = LayerMask.NameToLayer("Zemin1"), groundHere, 1f),
            ("disabled", () => box.GetComponent<BoxCollider>()!.Enabled = false, groundHere, groundThere),
        };
        foreach (var (what, act, atHere, atThere) in steps)
        {
            act();
            Assert.True(MathF.Abs(TopAt(here) - atHere) < 1e-3f, $"{what}: {TopAt(here)} at the first place");
            Assert.True(MathF.Abs(TopAt(there) - atThere) < 1e-3f, $"{what}: {TopAt(there)} at the second place");
            CompareColumn(here.x, here.z, mask);
            CompareColumn(there.x, there.z, mask);
        }
    }

    private static int RoofMask => GroundMask | (1 << LayerMask.NameToLayer("KusEngel"));

    /// <summary>Where the columns call an upward ray clear, the ray meets nothing; false where they cannot tell.</summary>
    private bool CompareUp(Vector3 origin, int mask)
    {
        // False is not a failure, only a sign that the ray has to be cast, so nothing is compared
        // in that case.
        if (!GroundColumns.MeetsNothingUp(origin, mask)) return false;
        int n = Physics.RaycastAll(origin, Vector3.Up, slow, 200f, mask, QueryTriggerInteraction.Ignore);
        // The message is put together even when there are no hits, and the first slot may then be
        // empty, hence the "?.".
        Assert.True(n == 0, $"at {origin}: {n} hits, the first on {slow[0].Collider?.Name}, where the columns said none");
        return true;
    }

    [Fact]
    public void An_up_ray_the_columns_call_clear_meets_nothing_over_the_real_map()
    {
        GameMapBuilder.Build();
        engine.Step(1, 1f / 60f);
        // Run with the terrain among the layers and without it, since a probe from under the
        // ground meets the terrain only in the first case.
        foreach (int mask in new[] { RoofMask, 1 << LayerMask.NameToLayer("KusEngel") })
        {
            // Both counts matter. A high clear count shows that the shortcut is worth something,
            // and a good number of casts shows that it does not call everything clear near
            // buildings. About 333,000 rays are tried for each mask.
            int clear = 0, cast = 0;
            for (float x = -99.83f; x < 100f; x += 0.61f)
            for (float z = -99.71f; z < 100f; z += 0.59f)
            {
                float ground = GameMapLayout.SurfaceHeight(x, z);
                // a walker's roof probe, one under the terrain, one over the roofs
                foreach (float rise in new[] { 0.18f, -0.5f, 12f })
                {
                    if (CompareUp(new Vector3(x, ground + rise, z), mask)) clear++;
                    else cast++;
                }
            }
            // most of the map is open, and round every building the ray is still cast
            Assert.True(clear > 200_000 && cast > 2_000, $"{clear} rays called clear, {cast} cast");
        }
    }

    [Fact]
    public void A_collider_added_moved_relayered_or_disabled_is_seen_by_the_next_up_ray()
    {
        GameMapBuilder.Build();
        engine.Step(1, 1f / 60f);
        int mask = RoofMask;
        var here = new Vector3(20f, 0f, -30f);
        var there = new Vector3(23f, 0f, -30f);
        Vector3 Probe(Vector3 p) => new(p.x, GameMapLayout.SurfaceHeight(p.x, p.z) + 0.18f, p.z);
        Assert.True(CompareUp(Probe(here), mask) && CompareUp(Probe(there), mask));

        var roof = new GameObject("roof") { Layer = LayerMask.NameToLayer("KusEngel") };
        // The slab hangs at height 6, far above the probe, which starts 0.18 over the ground, so
        // it is met only by looking up.
        roof.Transform.Position = here + new Vector3(0f, 6f, 0f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
        // Each row gives the state after its action on top of the earlier ones; the roof stays
        // over the second place once moved. "Added" does nothing because the roof already exists
        // by then.
        var steps = new (string what, Action act, bool clearHere, bool clearThere)[]
        {
            ("added", () => { }, false, true),
            ("moved", () => roof.Transform.Position = there + new Vector3(0f, 6f, 0f), true, false),
            ("on a layer the ray leaves out", () => roof.Layer = LayerMask.Default, true, true),
            ("back on the obstacle layer", () => roof.Layer = LayerMask.NameToLayer("KusEngel"), true, false),
            ("disabled", () => roof.GetComponent<BoxCollider>()!.Enabled = false, true, true),
        };
        AssertClearThroughSteps(steps, p => CompareUp(Probe(p), mask), here, there);
        // where the columns cannot tell, the roof is there for the ray
        roof.GetComponent<BoxCollider>()!.Enabled = true;
        // The roof was last moved over the second place, so that is where the real ray is cast.
        // The hit proves that the earlier "not clear" answers there had a cause.
        Assert.True(Physics.RaycastAll(Probe(there), Vector3.Up, slow, 200f, mask, QueryTriggerInteraction.Ignore) > 0);
    }

    /// <summary>After each step's change, whether the columns call each of the two places clear, as the step says.</summary>
    private static void AssertClearThroughSteps((string what, Action act, bool clearHere, bool clearThere)[] steps, Func<Vector3, bool> clear,
        Vector3 here, Vector3 there)
    {
        // Both places are asked after each change: a stale answer could show either where the
        // collider has arrived or where it has left.
        foreach (var (what, act, clearHere, clearThere) in steps)
        {
            act();
            Assert.True(clearHere == clear(here), $"{what}: at the first place");
            Assert.True(clearThere == clear(there), $"{what}: at the second place");
        }
    }

    /// <summary>Where the columns call a sphere sweep clear, the exact sweep meets nothing; false where they cannot tell.</summary>
    private bool CompareSweep(Vector3 from, Vector3 direction, float length, float radius, int mask)
    {
        // The columns take the end point while the exact sweep takes direction and length, so the
        // direction must have length 1 for both to describe the same path.
        if (!GroundColumns.SweepMeetsNothing(from, from + direction * length, radius, mask)) return false;
        int n = Physics.ExactSphereCastAll(from, radius, direction, slow, length, mask, QueryTriggerInteraction.Ignore);
        Assert.True(n == 0, $"from {from} along {direction} ({length}, radius {radius}): {n} hits, the first on {slow[0].Collider?.Name}, where the columns said none");
        return true;
    }

    [Fact]
    public void A_low_sweep_the_columns_call_clear_meets_nothing_over_the_real_map()
    {
        GameMapBuilder.Build();
        engine.Step(1, 1f / 60f);
        int mask = RoofMask;
        // a landing's last steps and a takeoff's first: level, down the slope, steeply down and up, from just over the
        // ground (where the sphere nearly touches it) to half a metre over it
        var ways = new[] { new Vector3(1f, 0f, 0f), new Vector3(0.6f, -0.3f, -0.74f), new Vector3(0f, -0.7f, 0.71f), new Vector3(-0.5f, 0.8f, 0.33f) };
        // About 22,600 points with four heights, four directions and three sizes give over a
        // million sweeps, so both limits at the end are modest.
        int clear = 0, cast = 0;
        for (float x = -99.83f; x < 100f; x += 1.37f)
        for (float z = -99.71f; z < 100f; z += 1.29f)
        {
            float ground = GameMapLayout.SurfaceHeight(x, z);
            // At 0.052 a sphere of radius 0.05 clears level ground by 0.002. The sphere of 0.18
            // already overlaps the ground at the first three heights, so those sweeps must not be
            // called clear.
            foreach (float rise in new[] { 0.052f, 0.08f, 0.14f, 0.5f })
            foreach (var way in ways)
            foreach (var (length, radius) in new[] { (0.12f, 0.05f), (0.6f, 0.05f), (2.4f, 0.18f) })
            {
                if (CompareSweep(new Vector3(x, ground + rise, z), way.Normalized, length, radius, mask)) clear++;
                else cast++;
            }
        }
        // most of the map is open, and near slopes, round every building and down into the ground the sweep is still cast
        Assert.True(clear > 100_000 && cast > 50_000, $"{clear} sweeps called clear, {cast} cast");
    }

    [Fact]
    public void A_collider_added_moved_or_disabled_beside_a_low_sweep_is_seen_by_the_next_one()
    {
        GameMapBuilder.Build();
        engine.Step(1, 1f / 60f);
        int mask = RoofMask;
        var here = new Vector3(20f, 0f, -30f);
        var there = new Vector3(23f, 0f, -30f);
        bool Clear(Vector3 p) => CompareSweep(new Vector3(p.x, GameMapLayout.SurfaceHeight(p.x, p.z) + 0.3f, p.z), Vector3.Right, 0.4f, 0.05f, mask);
        Assert.True(Clear(here) && Clear(there));

        var post = new GameObject("post") { Layer = LayerMask.NameToLayer("KusEngel") };
        // The post's near face is 0.5 - 0.05 = 0.45 from the sweep's line and the sphere reaches
        // 0.05, so the sweep would in fact miss it. "Not clear" is expected here because the
        // columns are cautious beside a collider, not because of a hit.
        post.Transform.Position = here + new Vector3(0.2f, GameMapLayout.SurfaceHeight(here.x, here.z) + 0.3f, 0.5f);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 1f, 0.1f);
        var steps = new (string what, Action act, bool clearHere, bool clearThere)[]
        {
            ("added", () => { }, false, true),
            ("moved", () => post.Transform.Position += there - here, true, false),
            ("disabled", () => post.GetComponent<BoxCollider>()!.Enabled = false, true, true),
        };
        AssertClearThroughSteps(steps, Clear, here, there);
    }

    /// <summary>
    /// Demands identical hits with no tolerance. Comparing the distance by its bits even tells 0
    /// from -0, which "==" would not.
    /// </summary>
    private static void AssertSameHits(RaycastHit[] expected, int expectedCount, RaycastHit[] actual, int actualCount, string where)
    {
        Assert.True(expectedCount == actualCount, $"{where}: {actualCount} hits against {expectedCount}");
        for (int i = 0; i < expectedCount; i++)
        {
            Assert.Same(expected[i].Collider, actual[i].Collider);
            Assert.True(expected[i].Point.Equals(actual[i].Point) && expected[i].Normal.Equals(actual[i].Normal)
                && BitConverter.SingleToInt32Bits(expected[i].Distance) == BitConverter.SingleToInt32Bits(actual[i].Distance),
                $"{where}: {actual[i].Point} {actual[i].Normal} {actual[i].Distance} against {expected[i].Point} {expected[i].Normal} {expected[i].Distance}");
        }
    }

    [Fact]
    public void A_column_answered_by_the_heightfield_answers_any_later_down_ray_over_it_bit_for_bit()
    {
        GameMapBuilder.Build();
        engine.Step(1, 1f / 60f);
        int mask = GroundMask;
        int checkedColumns = 0;
        for (float x = -60.37f; x < 60f; x += 7.3f)
        for (float z = -60.11f; z < 60f; z += 6.9f)
        {
            float ground = GameMapLayout.SurfaceHeight(x, z);
            var first = new Vector3(x, ground + 0.7f, z);
            // A stamp without a world means that the heightfield did not give the answer, so there
            // is nothing to reuse and the column is skipped.
            if (GroundColumns.CastDown(first, 1.6f, mask, fast, out var stamp) != 1 || stamp.World is null) continue;
            // Kept aside because the casts below write over fast.
            var columnHit = fast[0];
            // A stamp is only good for the world, layers and collider version it was made with, so
            // this is the check a caller needs before reusing the hit.
            Assert.True(GroundColumns.Holds(stamp, Physics.World, mask, Physics.World.ColliderVersion(mask)));
            // starts above, at and just over the facet, reaches that stop short of it, end on it or pass it
            foreach (float rise in new[] { 0.7f, 0.45f, 0.14f, 1e-4f, 0f, -1e-4f, -0.3f, 30f })
            foreach (float length in new[] { 0.9f, 0.44f, 1.22f, 40f, 0.7f, 1e-3f })
            {
                var origin = new Vector3(x, ground + rise, z);
                // Here slow holds a fresh column cast and not the collision ray: the reused hit
                // must match what GroundColumns itself would say now.
                int m = GroundColumns.CastDown(origin, length, mask, slow);
                int n = GroundColumns.CastDownOver(columnHit, origin, length, fast);
                AssertSameHits(slow, m, fast, n, $"at {origin} (length {length})");
                // the exact edge of the reach
                float edge = origin.y - columnHit.Point.y;
                if (edge > 0f)
                {
                    m = GroundColumns.CastDown(origin, edge, mask, slow);
                    n = GroundColumns.CastDownOver(columnHit, origin, edge, fast);
                    AssertSameHits(slow, m, fast, n, $"at {origin} (length {edge}, the facet's distance)");
                }
            }
            checkedColumns++;
        }
        // The grid has 17 by 18 = 306 columns, so about half must have been open ground for the
        // test to count.
        Assert.True(checkedColumns > 150, $"only {checkedColumns} open columns");

        // a column under a roof goes to the collision ray and gives no stamp
        var roof = new GameObject("slab") { Layer = LayerMask.NameToLayer("Zemin1") };
        // The slab covers one unit to each side of this point, so the ray down here shares its
        // column with a second collider and its answer may not be reused.
        var under = new Vector3(20.3f, 0f, -30.2f);
        roof.Transform.Position = under + new Vector3(0f, GameMapLayout.SurfaceHeight(under.x, under.z) + 3f, 0f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 2f);
        Assert.True(GroundColumns.CastDown(under + new Vector3(0f, 10f, 0f), 20f, mask, fast, out var none) >= 1);
        Assert.Null(none.World);
    }

    /// <summary>
    /// A kept facet goes further than a kept column: it answers rays at other points of the same
    /// triangle. False from TryCastDownOnFacet means "ask the full cast", whereas true with reached
    /// false means that the ray surely ends above the ground.
    /// </summary>
    [Fact]
    public void A_ray_over_a_kept_facet_gives_the_heightfields_hit_bit_for_bit_and_leaves_every_other_point_to_it()
    {
        GameMapBuilder.Build();
        // a slab standing in one corner of a facet before the facet is kept: the cells under it stay with the collision ray
        var slab = new GameObject("slab") { Layer = LayerMask.NameToLayer("Zemin1") };
        var slabAt = new Vector3(-22.9f, 0f, -24.6f);
        slab.Transform.Position = slabAt + new Vector3(0f, GameMapLayout.SurfaceHeight(slabAt.x, slabAt.z) + 0.6f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.1f, 0.5f);
        engine.Step(1, 1f / 60f);
        int mask = GroundMask;
        var world = Physics.World;
        int answered = 0, refused = 0;
        var firsts = new List<(float x, float z)> { (-24.5f, -24.8f) }; // the slab's facet, clear of its cells
        for (float x = -62.13f; x < 60f; x += 8.1f)
        for (float z = -61.07f; z < 60f; z += 7.7f)
            firsts.Add((x, z));
        foreach (var (fx, fz) in firsts)
        {
            float ground = GameMapLayout.SurfaceHeight(fx, fz);
            if (GroundColumns.CastDown(new Vector3(fx, ground + 0.7f, fz), 1.6f, mask, fast, out var stamp, out var facet) != 1 || stamp.World is null) continue;
            var columnHit = fast[0];
            // Read once for the whole inner loop, which is right only because nothing in the scene
            // changes inside it.
            int version = world.ColliderVersion(mask);
            // points all round it at walking steps, on, off and across the facet's edges, from heights that reach it or stop short
            for (float dx = -2.6f; dx <= 2.6f; dx += 0.37f)
            for (float dz = -2.6f; dz <= 2.6f; dz += 0.41f)
            foreach (var (rise, length) in new[] { (0.45f, 0.9f), (0.45f, 0.44f), (30f, 40f), (-0.2f, 1f) })
            {
                var origin = new Vector3(fx + dx, GameMapLayout.SurfaceHeight(fx + dx, fz + dz) + rise, fz + dz);
                int m = GroundColumns.CastDown(origin, length, mask, slow);
                if (!GroundColumns.TryCastDownOnFacet(stamp, facet, world, mask, version, origin, length, out bool reached, out float y))
                {
                    refused++;
                    continue;
                }
                answered++;
                // its one hit lies on the kept column's collider with its normal
                fast[0] = new RaycastHit { Collider = columnHit.Collider, Point = new Vector3(origin.x, y, origin.z), Normal = columnHit.Normal, Distance = origin.y - y };
                // When the facet is not reached the expected count is 0, so the hit built above is
                // never looked at.
                AssertSameHits(slow, m, fast, reached ? 1 : 0, $"at {origin} (length {length}) over the facet from ({fx}, {fz})");
            }
        }
        // Up to 780 rays are tried round one starting point. Both counts have to be large: a facet
        // that refused everything would pass the comparison, and one that refused nothing would be
        // answering beyond its edges.
        Assert.True(answered > 10_000 && refused > 10_000, $"{answered} answered, {refused} left to the ray");

        // no longer once anything on the layers changes
        var at = new Vector3(30.2f, 0f, -12.9f);
        var o = at + new Vector3(0f, GameMapLayout.SurfaceHeight(at.x, at.z) + 0.5f, 0f);
        Assert.Equal(1, GroundColumns.CastDown(o, 1.2f, mask, fast, out var s2, out var f2));
        // The same call must succeed before the changes, so the two refusals below are due to the
        // missing facet and the moved slab.
        Assert.True(GroundColumns.TryCastDownOnFacet(s2, f2, world, mask, world.ColliderVersion(mask), o, 1.2f, out _, out float _));
        Assert.False(GroundColumns.TryCastDownOnFacet(s2, default, world, mask, world.ColliderVersion(mask), o, 1.2f, out _, out float _), "no facet kept");
        // The slab is more than 50 units from this column, yet moving it ends the stamp: the
        // version covers the layers as a whole, not the neighbourhood.
        slab.Transform.Position += new Vector3(0.5f, 0f, 0f);
        Assert.False(GroundColumns.TryCastDownOnFacet(s2, f2, world, mask, world.ColliderVersion(mask), o, 1.2f, out _, out float _), "after a move");
    }

    [Fact]
    public void A_down_ray_whose_cell_holds_only_boxes_out_of_its_reach_gives_the_collision_rays_hits_bit_for_bit()
    {
        GameMapBuilder.Build();
        // a roof over open ground, high above a walking bird's rays and low enough for a landing's
        var roof = new GameObject("roof") { Layer = LayerMask.NameToLayer("Zemin1") };
        var under = new Vector3(20.3f, 0f, -30.2f);
        roof.Transform.Position = under + new Vector3(0f, GameMapLayout.SurfaceHeight(under.x, under.z) + 3f, 0f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 4f);
        engine.Step(1, 1f / 60f);
        int mask = GroundMask;
        long before = GroundColumns.TriangleAnswers;
        int rays = 0; // under other colliders' cells
        // Compares bit for bit, but only rays that the heightfield did not answer. Its counter is
        // read just before the cast, and if it has moved afterwards the ray is left out of both
        // the comparison and the count.
        void Exact(Vector3 origin, float length)
        {
            int m = Physics.RaycastAll(origin, Vector3.Down, slow, length, mask, QueryTriggerInteraction.Ignore);
            long open = GroundColumns.HeightfieldAnswers;
            int n = GroundColumns.CastDown(origin, length, mask, fast);
            // over open ground the heightfield answers, to within rounding (the test above)
            if (GroundColumns.HeightfieldAnswers != open) return;
            AssertSameHits(slow, m, fast, n, $"at {origin} (length {length})");
            rays++;
        }
        void Column(float x, float z)
        {
            float ground = GameMapLayout.SurfaceHeight(x, z);
            // a walking bird's probes, one stopping short of the ground, one from inside it, a landing's from high above
            foreach (var (rise, length) in new[] { (0.45f, 0.9f), (0.45f, 0.44f), (0.62f, 1.36f), (-0.2f, 1f), (30f, 40f) })
                Exact(new Vector3(x, ground + rise, z), length);
        }
        // under and round the roof, on and across the facets' edges and diagonals
        for (float x = under.x - 3f; x <= under.x + 3f; x += 0.097f)
        for (float z = under.z - 3f; z <= under.z + 3f; z += 0.103f)
            Column(x, z);
        // round every collider on the birds' layers, just inside and outside its bounds
        var colliders = new List<Collider>();
        Physics.World.GetColliders(colliders);
        foreach (var c in colliders)
        {
            if (c.GetComponent<TerrainHeightfield>() is not null || c.GameObject.Layer == LayerMask.Default) continue;
            var b = c.Bounds;
            // Here t and side are multiples of the half-size: 0.95 lies just inside the bounds and
            // 1.05 just outside, and t runs a little past the corners.
            for (float t = -1.1f; t <= 1.1f; t += 0.1f)
            foreach (float side in new[] { -1.05f, -0.95f, 0.95f, 1.05f })
            {
                Column(b.Center.x + b.Extents.x * t, b.Center.z + b.Extents.z * side);
                Column(b.Center.x + b.Extents.x * side, b.Center.z + b.Extents.z * t);
            }
        }
        long answered = GroundColumns.TriangleAnswers - before;
        // At least a third must come from the single-triangle route, but not all of them, since
        // rays that do reach a box have to go to the collision ray.
        Assert.True(answered > rays / 3 && answered < rays, $"{answered} of {rays} rays under other colliders answered by their one triangle");

        // brought down into the rays' reach, the roof takes the cells back to the collision ray
        roof.Transform.Position = under + new Vector3(0f, GameMapLayout.SurfaceHeight(under.x, under.z) + 0.2f, 0f);
        before = GroundColumns.TriangleAnswers;
        // The roof now fills the space from 0.1 to 0.3 above the ground. This ray starts at about
        // 0.45 and is 0.9 long, so it passes through the roof into the terrain and must report two
        // hits, the roof first.
        var inside = under + new Vector3(0.37f, GameMapLayout.SurfaceHeight(under.x, under.z) + 0.45f, 0.21f);
        Exact(inside, 0.9f);
        Assert.Equal(before, GroundColumns.TriangleAnswers);
        Assert.True(GroundColumns.CastDown(inside, 0.9f, mask, fast) == 2 && fast[0].Collider!.GameObject == roof, "the roof is met first");
    }

    [Fact]
    public void A_long_down_ray_over_other_colliders_gives_the_collision_rays_hits_bit_for_bit_and_sees_them_change()
    {
        GameMapBuilder.Build();
        engine.Step(1, 1f / 60f);
        int mask = GroundMask;
        var terrain = EngineObject.FindFirstObjectByType<TerrainHeightfield>()!.Collider;
        long before = GroundColumns.CellColliderAnswers;
        // Exact adds to both counters. The crate steps at the end set rays back to 0 and use it to
        // see whether a comparison took place.
        int rays = 0, metOthers = 0; // under other colliders' cells
        void Exact(Vector3 origin, float length)
        {
            int m = Physics.RaycastAll(origin, Vector3.Down, slow, length, mask, QueryTriggerInteraction.Ignore);
            long open = GroundColumns.HeightfieldAnswers;
            int n = GroundColumns.CastDown(origin, length, mask, fast);
            if (GroundColumns.HeightfieldAnswers != open) return;
            AssertSameHits(slow, m, fast, n, $"at {origin} (length {length})");
            rays++;
            // Counts the rays whose first hit is not the terrain, so the test cannot pass on rays
            // that merely ran past the other colliders.
            if (m > 0 && !ReferenceEquals(slow[0].Collider, terrain)) metOthers++;
        }
        void Column(float x, float z)
        {
            float ground = GameMapLayout.SurfaceHeight(x, z);
            // a flying bird's look at the ground from far above the roofs, lower ones through them, a walker's probe
            foreach (var (rise, length) in new[] { (30f, 40f), (8f, 10f), (4.5f, 6f), (2.2f, 3f), (0.45f, 0.9f) })
                Exact(new Vector3(x, ground + rise, z), length);
        }
        // over and round every collider on the birds' layers: across its bounds, and just either side of the bounds'
        // edges and of the margin the cells are marked with
        var colliders = new List<Collider>();
        Physics.World.GetColliders(colliders);
        foreach (var c in colliders)
        {
            // Chosen by the mask itself, so the loop covers exactly the colliders that these rays
            // can meet.
            if (ReferenceEquals(c, terrain) || (mask & (1 << c.GameObject.Layer)) == 0) continue;
            var b = c.Bounds;
            for (float tx = -1.1f; tx <= 1.1f; tx += 0.1f)
            for (float tz = -1.1f; tz <= 1.1f; tz += 0.1f)
                Column(b.Center.x + b.Extents.x * tx, b.Center.z + b.Extents.z * tz);
            // -0.01 and 0.01 lie either side of the bounds' edge, 0.045 and 0.055 either side of
            // the cells' margin, where a wrongly marked cell would first show.
            foreach (float off in new[] { -0.01f, 0.01f, 0.045f, 0.055f })
            for (float t = -1f; t <= 1f; t += 0.125f)
            {
                Column(b.Center.x + b.Extents.x * t, b.Min.z - off);
                Column(b.Center.x + b.Extents.x * t, b.Max.z + off);
                Column(b.Min.x - off, b.Center.z + b.Extents.z * t);
                Column(b.Max.x + off, b.Center.z + b.Extents.z * t);
            }
        }
        long answered = GroundColumns.CellColliderAnswers - before;
        Assert.True(answered > rays / 2 && answered < rays, $"{answered} of {rays} rays under other colliders answered by their cells' colliders");
        Assert.True(metOthers > rays / 4, $"only {metOthers} of {rays} rays met a collider other than the terrain");

        // a crate put into such a ray's way, moved along it and off it, switched off and on and destroyed: each time the same hits
        var at = new Vector3(6.1f, 0f, 8.3f);
        var origin = at + new Vector3(0f, GameMapLayout.SurfaceHeight(at.x, at.z) + 30f, 0f);
        // The place must already have another collider in its cell, or the heightfield would
        // answer until the crate came and the route checked below would change between steps.
        Assert.False(GroundColumns.IsTerrainOnly(origin, mask));
        var crate = new GameObject("crate") { Layer = LayerMask.NameToLayer("Zemin1") };
        // The crate hangs 12 below the start, about 18 over the ground, and later 9 lower. It is
        // 0.6 wide, so moving it 0.5 aside takes its edge 0.2 clear of the ray.
        crate.Transform.Position = origin - new Vector3(0f, 12f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.6f);
        var steps = new (string what, Action act, bool met)[]
        {
            ("added", () => { }, true),
            ("moved down", () => crate.Transform.Position -= new Vector3(0f, 9f, 0f), true),
            ("moved aside", () => crate.Transform.Position += new Vector3(0.5f, 0f, 0f), false),
            ("moved back", () => crate.Transform.Position -= new Vector3(0.5f, 0f, 0f), true),
            ("disabled", () => crate.GetComponent<BoxCollider>()!.Enabled = false, false),
            ("enabled", () => crate.GetComponent<BoxCollider>()!.Enabled = true, true),
            ("destroyed", () => EngineObject.Destroy(crate), false),
        };
        foreach (var (what, act, met) in steps)
        {
            act();
            long cellAnswers = GroundColumns.CellColliderAnswers;
            // Set back so that a count of 1 proves that Exact compared the hits and did not return
            // early.
            rays = 0;
            Exact(origin, 40f);
            Assert.True(rays == 1 && GroundColumns.CellColliderAnswers == cellAnswers + 1, $"{what}: not answered by the cell's colliders");
            bool sawCrate = false;
            // The loop condition casts again on each pass and refills fast; nothing changes in
            // between, so the hits stay the same.
            for (int i = 0; i < GroundColumns.CastDown(origin, 40f, mask, fast); i++) sawCrate |= fast[i].Collider?.GameObject.Name == "crate";
            Assert.True(sawCrate == met, $"{what}: the crate {(met ? "missed" : "still met")}");
        }
    }

    [Fact]
    public void A_column_stamp_stops_holding_when_the_ground_layers_or_the_terrain_change()
    {
        var map = GameMapBuilder.Build();
        engine.Step(1, 1f / 60f);
        int mask = GroundMask;
        var at = new Vector3(-40.2f, 0f, 35.7f);
        var origin = at + new Vector3(0f, GameMapLayout.SurfaceHeight(at.x, at.z) + 0.5f, 0f);
        // Takes a new stamp and says whether the heightfield gave it, which is the only kind that
        // can be kept.
        bool Fresh(out TerrainColumnStamp stamp) => GroundColumns.CastDown(origin, 1.2f, mask, fast, out stamp) == 1 && stamp.World is not null;
        bool Holds(in TerrainColumnStamp stamp) => GroundColumns.Holds(stamp, Physics.World, mask, Physics.World.ColliderVersion(mask));
        var terrain = EngineObject.FindFirstObjectByType<TerrainHeightfield>()!;

        // None of these changes alters the ground height at the probed column. The stamp must end
        // all the same, because it is judged by whether anything was changed and not by whether
        // the answer would differ.
        var changes = new (string what, Action act)[]
        {
            ("a crate put far away on the ground layer", () =>
            {
                var crate = new GameObject("crate") { Layer = LayerMask.NameToLayer("Zemin1") };
                crate.Transform.Position = new Vector3(60f, 0.5f, 60f);
                crate.AddComponent<BoxCollider>().Size = Vector3.One;
            }),
            ("the terrain switched off and on", () => { terrain.Enabled = false; terrain.Enabled = true; }),
            ("the same heights set again", () => terrain.Configure(terrain.Collider!, terrain.MinCorner, terrain.Size,
                GameMapLayout.TerrainCells, GameMapLayout.TerrainCells, GameMapLayout.HeightAt)),
        };
        foreach (var (what, act) in changes)
        {
            // A new stamp is needed in each round, as the change before has ended the last one.
            // Getting it also shows that the heightfield answers again after that change.
            Assert.True(Fresh(out var stamp), $"before {what}: no heightfield answer");
            Assert.True(Holds(stamp), $"before {what}");
            act();
            Assert.False(Holds(stamp), $"still holds after {what}");
        }
        Assert.True(Fresh(out var last));
        // World and version are those the stamp was made with and only the layers differ, so the
        // refusal must come from the mask.
        Assert.False(GroundColumns.Holds(last, Physics.World, mask | (1 << LayerMask.NameToLayer("KusEngel")), Physics.World.ColliderVersion(mask)), "held for other layers");
        _ = map;
    }
}
