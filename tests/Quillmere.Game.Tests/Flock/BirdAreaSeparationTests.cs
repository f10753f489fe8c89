/*
 * Checks the spatial grid that a bird area uses to answer who is near: separation pushes,
 * clearance to the nearest bird and whether a point is free of birds and reserved targets. The
 * usual pattern is to build a seeded flock, change some birds, call RebuildSpatialQueryCache, and
 * compare the grid's answers with a plain scan of the birds. Changes made after the rebuild are
 * deliberate and test what the grid must notice by itself, while a moved target is reported
 * through RefreshSpatialTarget. Comparisons are exact, often bit for bit, where the order of work
 * is the same, and use a tolerance where sums run in another order.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class BirdAreaSeparationTests : FlockWorldTestBase
{
    /// <summary>
    /// Registers the birds in index order, so that birds[i] is also slot i of the area; the chain
    /// checks and RefreshSpatialTarget calls below rely on that. The grid is built from the
    /// starting positions, so a test that moves birds afterwards must rebuild it.
    /// </summary>
    private BirdArea Flock(int count, Func<int, Vector3> position, out List<BirdAgent> birds)
    {
        var area = NewArea(setup: a => a.groundSize = new Vector2(200f, 200f));
        birds = new List<BirdAgent>();
        for (int i = 0; i < count; i++)
        {
            var b = Bird(area, position(i), seed: 1 + i);
            Assert.True(area.TryRegisterExternalOwnedBird(b, Species, "i" + i, i));
            birds.Add(b);
        }
        area.RebuildSpatialQueryCache();
        return area;
    }

    /// <summary>
    /// One bird below the limit the grid stays unready, and the queries are answered by a scan.
    /// Tests that mean to test the grid therefore use 48 birds or more.
    /// </summary>
    [Theory]
    [InlineData(47, false)]
    [InlineData(48, true)]
    public void The_grid_is_built_from_48_birds(int count, bool ready)
    {
        var area = Flock(count, i => new Vector3(i, 0f, 0f), out _);
        Assert.Equal(ready, area.SpatialGridReady);
    }

    /// <summary>
    /// The cell is the floor of the coordinate divided by 4: -0.5 / 4 = -0.125 gives -1, where
    /// truncation would give 0 and merge the cells on both sides of the axis. The height of 9 plays
    /// no part.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -1)]
    [InlineData(4f, 1)]
    [InlineData(3.99f, 0)]
    [InlineData(-4f, -1)]
    public void Cells_are_four_metre_floors_of_world_x_and_z(float x, int cell)
    {
        BirdArea.GetSpatialCell(new Vector3(x, 9f, x), out int cx, out int cz);
        Assert.Equal((cell, cell), (cx, cz));
    }

    [Fact]
    public void Cell_keys_put_x_high_and_z_low_unsigned()
    {
        Assert.Equal(unchecked((long)0xFFFFFFFF_00000002UL), BirdArea.GetSpatialCellKey(-1, 2));
        // The low half has to be taken as unsigned: a z of -1 widened with its sign would set all
        // the upper bits and wipe out the x of 3.
        Assert.Equal(0x00000003_FFFFFFFFL, BirdArea.GetSpatialCellKey(3, -1));
    }

    [Fact]
    public void A_cells_chain_runs_from_its_highest_index_down()
    {
        // Birds 3 and 10 share cell (0, 0), and the others stand 4 m apart from x 20 on, one to a
        // cell. Each bird is linked in front of those before it, so the chain reads 10, 3 and then
        // -1 for its end.
        var area = Flock(48, i => i is 3 or 10 ? new Vector3(1f, 0f, 1f) : new Vector3(20f + i * 4f, 0f, 0f), out _);
        Assert.Equal(10, area.GetSpatialCellHead(0, 0));
        Assert.Equal(3, area.GetSpatialNext(10));
        Assert.Equal(-1, area.GetSpatialNext(3));
    }

    [Fact]
    public void Grid_and_linear_separation_and_clearance_give_the_same_answers()
    {
        var random = new BirdFastRandom(1234);
        var area = Flock(200, _ => new Vector3(random.Range(-30f, 30f), 0f, random.Range(-30f, 30f)), out var birds);
        Assert.True(area.SpatialGridReady);
        foreach (var b in birds.Take(60))
        {
            foreach (float radius in new[] { 0.8f, 2.5f, 6f })
            {
                var grid = area.GetSeparationVector(b, radius, false);
                var linear = area.GetSeparationVectorLinear(b, radius, false);
                // The two ways add the same pushes in a different order, and floating-point sums
                // depend on order, hence a small tolerance instead of equality.
                Assert.True((grid - linear).Magnitude < 1e-4f, $"{b.Position} r={radius}: {grid} vs {linear}");
            }
        }
        for (int k = 0; k < 60; k++)
        {
            // The points reach 15 m beyond the flock on each side, so some have no bird in the
            // cells around them and the search has to widen.
            var p = new Vector3(random.Range(-45f, 45f), 0f, random.Range(-45f, 45f));
            float withGrid = area.GetPointClearance(p, null, false);
            float clearGrid = area.IsPointClear(p, null, 2f, false, false) ? 1f : 0f;
            var linear = LinearClearance(birds, p);
            Assert.Equal(linear, withGrid, 3);
            // The yes or no answer must match the measured distance: a point is clear at 2 m
            // exactly when its nearest bird is at least 2 m away.
            Assert.Equal(linear >= 2f ? 1f : 0f, clearGrid);
        }
    }

    [Fact]
    public void Grid_and_linear_point_tests_agree_on_reserved_targets_also_after_targets_move()
    {
        var random = new BirdFastRandom(99);
        var area = Flock(120, _ => new Vector3(random.Range(-30f, 30f), 0f, random.Range(-30f, 30f)), out var birds);
        foreach (var b in birds.Take(80)) SetTarget(b, ref random);
        // The targets were set after Flock built the grid, so it must be built again before it can
        // know them.
        area.RebuildSpatialQueryCache();
        Compare(ref random);

        // targets taken, moved and dropped after the rebuild, as birds do during their steps
        for (int i = 0; i < 30; i++)
        {
            var b = birds[i * 4];
            if (i % 3 == 0) b.hasNavigationTarget = false;
            else SetTarget(b, ref random);
            // After a rebuild the grid learns of a changed target through this call, which takes
            // the bird's slot. The slots are 0, 4, 8 up to 116, so birds 80 and above get a target
            // here for the first time or are refreshed without one.
            area.RefreshSpatialTarget(i * 4);
        }
        Compare(ref random);

        static void SetTarget(BirdAgent b, ref BirdFastRandom random)
        {
            b.navigationTarget = new Vector3(random.Range(-35f, 35f), random.Range(0f, 8f), random.Range(-35f, 35f));
            b.hasNavigationTarget = true;
        }

        void Compare(ref BirdFastRandom random)
        {
            int blocked = 0;
            for (int k = 0; k < 300; k++)
            {
                var p = new Vector3(random.Range(-40f, 40f), random.Range(0f, 8f), random.Range(-40f, 40f));
                var requester = k % 5 == 0 ? birds[k % birds.Count] : null;
                foreach (float spacing in new[] { 2f, 3.8f })
                {
                    foreach (bool airborne in new[] { false, true })
                    {
                        bool grid = area.IsPointClear(p, requester, spacing, airborne, true);
                        Assert.Equal(area.IsPointClearLinear(p, requester, spacing, airborne, true), grid);
                        if (!grid) blocked++;
                    }
                }
            }
            Assert.InRange(blocked, 100, 2300);
        }
    }

    /// <summary>
    /// Distance over the ground to the nearest bird, with height left out and no bird skipped for
    /// its state. An empty list gives infinity, so such a point would count as clear.
    /// </summary>
    private static float LinearClearance(List<BirdAgent> birds, Vector3 p)
    {
        float best = float.PositiveInfinity;
        foreach (var b in birds)
        {
            float dx = b.Position.x - p.x, dz = b.Position.z - p.z;
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }

    [Fact]
    public void Coinciding_birds_push_the_requester_to_its_right_and_a_neighbour_exactly_at_the_radius_adds_nothing()
    {
        var area = Flock(2, i => i == 0 ? Vector3.Zero : Vector3.Zero, out var birds);
        var push = area.GetSeparationVector(birds[0], 1f, false);
        var f = birds[0].VisualForwardHorizontal;
        // For a bird facing along z, f = (0, 0, 1), the expected push is (1, 0, 0), its right.
        // Coinciding birds have no direction between them, so this fixed choice replaces a
        // division by zero.
        Assert.True((push - new Vector3(f.z, 0f, -f.x)).Magnitude < 1e-4f);

        // The bird is moved without a rebuild: two birds are too few for a grid, so the scan reads
        // where they stand now. At 1 m it lies exactly on the radius, and the limit is exclusive.
        birds[1].Transform.Position = new Vector3(1f, 0f, 0f);
        Assert.Equal(Vector3.Zero, area.GetSeparationVector(birds[0], 1f, false));
        Assert.Equal(Vector3.Zero, area.GetSeparationVector(birds[0], 0f, false));
        Assert.Equal(Vector3.Zero, area.GetSeparationVector(null, 1f, false));
    }

    [Fact]
    public void Separation_ignores_the_other_air_state_but_clearance_counts_it()
    {
        var area = Flock(2, i => new Vector3(i * 0.5f, 0f, 0f), out var birds);
        Assert.NotEqual(Vector3.Zero, area.GetSeparationVector(birds[0], 1f, false));
        // Both birds are on the ground. Asked for airborne birds, separation finds no partner,
        // while clearance asked the same way still reports the ground bird at 0.5 m.
        Assert.Equal(Vector3.Zero, area.GetSeparationVector(birds[0], 1f, true));
        Assert.Equal(0.5f, area.GetPointClearance(Vector3.Zero, birds[0], true), 4);
    }

    [Fact]
    public void A_bird_at_a_broken_position_is_left_out_and_a_far_bird_cannot_make_the_ring_search_endless()
    {
        var area = Flock(49, i => i == 0 ? new Vector3(float.NaN, 0f, 0f) : i == 1 ? new Vector3(1e9f, 0f, 1e9f) : new Vector3(i, 0f, 0f), out _);
        Assert.True(area.SpatialGridReady);
        // Bird 0 has no cell because its position is not a number, so it must be in no chain and
        // its next link stays -1.
        Assert.Equal(-1, area.GetSpatialNext(0));
        // far from every bird: the ring search gives up at its bound and the scan answers instead
        var far = new Vector3(-1e6f, 0f, 0f);
        Assert.False(area.TryGetSpatialPointClearanceSquared(far, null, false, out _));
        // Bird 0 is broken and bird 1 a million kilometres off, so the nearest is bird 2 at x 2,
        // and the distance is 1000000 + 2.
        Assert.Equal(1e6f + 2f, area.GetPointClearance(far, null, false), 0);
        Assert.Equal(1f, area.GetPointClearance(new Vector3(3f, 0f, 1f), null, false), 4);
    }

    // A refused air candidate with a bird no farther than the best candidate's nearest is not measured: the search
    // must still choose, bit for bit and with the same draws, what measuring every refused candidate chooses.
    [Fact]
    public void The_air_target_search_chooses_the_same_without_measuring_candidates_that_cannot_win()
    {
        var random = new BirdFastRandom(77);
        var area = Flock(300, _ => Vector3.Zero, out var birds);
        // a crowded sky, so nearly every candidate is refused
        foreach (var b in birds) b.Transform.Position = new Vector3(random.Range(-20f, 20f), random.Range(6f, 12f), random.Range(-20f, 20f));
        // Half of the flock flies and half does not, so the search meets birds of both air states
        // at the same heights.
        for (int i = 0; i < birds.Count; i += 2) birds[i].state = BirdAgent.BirdState.Flight;
        area.RebuildSpatialQueryCache();
        // changed after the rebuild: the grid still holds their places, the answers must not count them
        for (int i = 3; i < birds.Count; i += 11) birds[i].dead = true;
        EngineObject.Destroy(birds[10].GameObject);
        Assert.True(area.SpatialGridReady);

        // The counter is static and keeps running across tests, so the growth during this test is
        // checked and not its value.
        long skipped = BirdArea.airCandidatesSkipped;
        try
        {
            for (int k = 0; k < 200; k++)
            {
                var origin = new Vector3(random.Range(-18f, 18f), random.Range(6f, 12f), random.Range(-18f, 18f));
                var direction = new Vector3(random.Range(-1f, 1f), 0f, random.Range(-1f, 1f));
                var requester = k % 5 == 0 ? null : birds[k % birds.Count];
                // Both searches get a generator with the same seed, so a difference in the result
                // can come only from the shortcut.
                var measured = new BirdFastRandom(1000 + k);
                var shortcut = new BirdFastRandom(1000 + k);
                BirdArea.skipAirCandidatesNoClearer = false;
                var expected = area.FindAirTarget(ref measured, requester, origin, direction, 2f, 12f, 60f, 3f);
                BirdArea.skipAirCandidatesNoClearer = true;
                var chosen = area.FindAirTarget(ref shortcut, requester, origin, direction, 2f, 12f, 60f, 3f);
                Assert.Equal(Bits(expected), Bits(chosen));
                // The next number of both generators is compared too: a shortcut that drew once
                // more or less could choose the same target here and still change everything the
                // bird does afterwards.
                Assert.Equal(measured.NextUInt(), shortcut.NextUInt());
            }
        }
        finally
        {
            // The switch is static, so it must be turned on again even when an assertion throws,
            // or later tests would run without the shortcut.
            BirdArea.skipAirCandidatesNoClearer = true;
        }
        // Without this the test could pass with the shortcut never taken; it asks for at least one
        // skipped candidate per search on average.
        Assert.InRange(BirdArea.airCandidatesSkipped - skipped, 200, long.MaxValue);
    }

    // A refused point's clearance is searched from the bird that refused it, ring by ring in columns: it must be the
    // nearest, bit for bit, that the search from nothing finds, over crowded and sparse cells, cell edges, and a grid
    // numbered through the dictionary; from infinity the column walk must give the cell walk's answer everywhere.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clearance_searched_from_the_refusing_bird_is_the_one_searched_from_nothing(bool farBird)
    {
        var random = new BirdFastRandom(31);
        var area = Flock(400, _ => Vector3.Zero, out var birds);
        foreach (var b in birds) b.Transform.Position = new Vector3(random.Range(-30f, 30f), random.Range(0f, 9f), random.Range(-30f, 30f));
        // At 5000 m the bird falls in cell (1250, -1250), which stretches the occupied area so far
        // that the grid takes its dictionary instead of the flat array.
        if (farBird) birds[7].Transform.Position = new Vector3(5000f, 0f, -5000f);
        for (int i = 0; i < birds.Count; i += 3) birds[i].state = BirdAgent.BirdState.Flight;
        area.RebuildSpatialQueryCache();
        // These birds die after the rebuild, so they are still linked in their cells and have to
        // be left out when they are read.
        for (int i = 5; i < birds.Count; i += 13) birds[i].dead = true;
        float[] spacings = [0.3f, 2f, 3.8f, 4f, 6.5f, 8f];

        int compared = 0;
        for (int k = 0; k < 6000; k++)
        {
            var point = new Vector3(random.Range(-34f, 34f), random.Range(-1f, 10f), random.Range(-34f, 34f));
            // Every fourth point is moved to a cell edge in x, exactly or 0.00001 m past it. An x
            // of 5.3 becomes 4: 5.3 / 4 = 1.325, rounded to 1, times 4.
            if (k % 4 == 0) point.x = MathF.Round(point.x / 4f) * 4f + (k % 8 == 0 ? 0f : 1e-5f);
            var requester = k % 3 == 0 ? null : birds[k % birds.Count];
            float spacing = spacings[k % spacings.Length];
            bool any = area.TryGetSpatialPointClearanceSquared(point, requester, true, out float expected);
            Assert.Equal(any, area.TryGetSpatialPointClearanceSquaredFrom(point, requester, true, float.PositiveInfinity, out float walked));
            if (any) Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(walked));
            // A clear point has no refusing bird to start from, so the second half is for refused
            // points. The value noted here is the start of the next search, which may lower it but
            // must end at the true nearest.
            if (area.IsPointClearInGridNoting(point, requester, spacing, true, out float refused)) continue;
            Assert.True(any);
            Assert.True(area.TryGetSpatialPointClearanceSquaredFrom(point, requester, true, refused, out float found));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(found));
            compared++;
        }
        // At least a quarter of the points must have been refused, otherwise the search from a
        // refusing bird would hardly have been tried.
        Assert.InRange(compared, 1500, 6000);
    }

    // A ring's side whose near edge lies as far as the best found is left unread: from any start, on the ground and
    // in the air, with points on both axes' cell edges and a hair past them, the nearest must stay the cell walk's.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clearance_search_leaving_out_far_sides_finds_the_nearest_of_all(bool airborne)
    {
        var random = new BirdFastRandom(47);
        var area = Flock(300, _ => Vector3.Zero, out var birds);
        foreach (var b in birds) b.Transform.Position = new Vector3(random.Range(-24f, 24f), random.Range(0f, 9f), random.Range(-24f, 24f));
        area.RebuildSpatialQueryCache();
        long passedBy = BirdArea.clearanceSidesPassedBy;
        for (int k = 0; k < 4000; k++)
        {
            var point = new Vector3(random.Range(-28f, 28f), random.Range(-1f, 10f), random.Range(-28f, 28f));
            // The same hair is added to z and taken from x, so a point can lie just past one edge
            // and just short of the other. For k = 4 both axes are snapped and the hair is
            // 0.00001: z ends above its edge and x below.
            float hair = k % 3 == 0 ? 0f : k % 3 == 1 ? 1e-5f : -1e-5f;
            if (k % 2 == 0) point.z = MathF.Round(point.z / 4f) * 4f + hair;
            if (k % 4 < 2) point.x = MathF.Round(point.x / 4f) * 4f - hair;
            var requester = k % 5 == 0 ? null : birds[k % birds.Count];
            bool any = area.TryGetSpatialPointClearanceSquared(point, requester, airborne, out float expected);
            Assert.Equal(any, area.TryGetSpatialPointClearanceSquaredFrom(point, requester, airborne, float.PositiveInfinity, out float walked));
            if (!any) continue;
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(walked));
            // started from a bird a little farther than the nearest, as a refusing bird may be
            float start = expected * (1f + 0.5f * random.Range(0f, 1f));
            Assert.True(area.TryGetSpatialPointClearanceSquaredFrom(point, requester, airborne, start, out float found));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(found));
        }
        // The shortcut must have left out at least 500 sides over the run, or equal results would
        // say nothing about it.
        Assert.InRange(BirdArea.clearanceSidesPassedBy - passedBy, 500, long.MaxValue);
    }

    /// <summary>
    /// Compares the raw bits in hexadecimal: plain equality would accept 0 for -0, and printed
    /// decimals could hide a difference in the last bit.
    /// </summary>
    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.x):X8} {BitConverter.SingleToInt32Bits(v.y):X8} {BitConverter.SingleToInt32Bits(v.z):X8}";

    public static TheoryData<string> GridLayouts => new() { "close together", "spread over the yard", "one bird a kilometre off", "targets far outside" };

    // The chain heads sit in a flat array over the occupied cells, a dictionary holds the rest: every cell,
    // inside the array or not, must hold the same chain a plain dictionary of the birds would, and the
    // target cells the same answers as a scan, also after targets move out of and into the array's range.
    [Theory]
    [MemberData(nameof(GridLayouts))]
    public void Every_cell_holds_the_chain_a_plain_dictionary_would(string layout)
    {
        var random = new BirdFastRandom(77);
        Vector3 At(int i) => layout switch
        {
            "close together" or "targets far outside" => new Vector3(random.Range(-6f, 6f), 0f, random.Range(-6f, 6f)),
            "one bird a kilometre off" when i == 7 => new Vector3(1000f, 0f, -1000f),
            _ => new Vector3(random.Range(-60f, 60f), 0f, random.Range(-60f, 60f)),
        };
        var area = Flock(150, At, out var birds);
        // This bird has an infinite x and belongs in no cell; the expected chains below leave it
        // out with the IsFinite check.
        birds[5].Transform.Position = new Vector3(float.PositiveInfinity, 0f, 0f);
        for (int i = 0; i < birds.Count; i += 2)
        {
            // In the last layout every fourth bird has a target up to 400 m away while the birds
            // stay within 6 m, so those targets fall far outside the cells the birds occupy.
            float reach = layout == "targets far outside" && i % 4 == 0 ? 400f : 20f;
            birds[i].navigationTarget = new Vector3(random.Range(-reach, reach), 0f, random.Range(-reach, reach));
            birds[i].hasNavigationTarget = true;
        }
        area.RebuildSpatialQueryCache();
        Assert.True(area.SpatialGridReady);

        var expected = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < birds.Count; i++)
        {
            if (!birds[i].Position.IsFinite) continue;
            BirdArea.GetSpatialCell(birds[i].Position, out int cx, out int cz);
            if (!expected.TryGetValue((cx, cz), out var chain)) expected[(cx, cz)] = chain = [];
            // Inserting at the front while the index rises gives the order of the grid's chains,
            // highest index first.
            chain.Insert(0, i);
        }
        var cells = new HashSet<(int, int)>(expected.Keys);
        for (int x = -30; x <= 30; x++)
            for (int z = -30; z <= 30; z++)
                cells.Add((x, z));
        // 1000 / 4 = 250, so this is the cell of the bird a kilometre off; the one beside it must
        // be found empty. The square added above covers empty cells near the flock as well.
        cells.Add((250, -250));
        cells.Add((251, -250));
        foreach (var (cx, cz) in cells)
        {
            var chain = new List<int>();
            for (int i = area.GetSpatialCellHead(cx, cz); i >= 0; i = area.GetSpatialNext(i)) chain.Add(i);
            Assert.Equal(expected.TryGetValue((cx, cz), out var want) ? want : [], chain);
        }

        CompareTargets(ref random);
        for (int i = 0; i < birds.Count; i += 3)
        {
            // out of range, back in, dropped
            var b = birds[i];
            if (i % 9 == 0) b.hasNavigationTarget = false;
            else
            {
                // Birds with an even index send their target up to 500 m out, and those with an
                // odd index bring it close, so targets cross the array's limits in both
                // directions.
                b.navigationTarget = i % 2 == 0 ? new Vector3(random.Range(-500f, 500f), 0f, random.Range(-500f, 500f)) : new Vector3(random.Range(-8f, 8f), 0f, random.Range(-8f, 8f));
                b.hasNavigationTarget = true;
            }
            area.RefreshSpatialTarget(i);
        }
        CompareTargets(ref random);

        void CompareTargets(ref BirdFastRandom random)
        {
            int blocked = 0;
            for (int k = 0; k < 400; k++)
            {
                float reach = k % 4 == 0 ? 500f : 25f;
                var p = new Vector3(random.Range(-reach, reach), 0f, random.Range(-reach, reach));
                // Random points over a kilometre would rarely meet a target, so every seventh is
                // set 0.5 m beside a bird's stored one, well within the spacing of 2.
                if (k % 7 == 0) p = birds[k % birds.Count].NavigationTarget + new Vector3(0.5f, 0f, 0f);
                bool grid = area.IsPointClear(p, null, 2f, false, true);
                Assert.Equal(area.IsPointClearLinear(p, null, 2f, false, true), grid);
                if (!grid) blocked++;
            }
            Assert.InRange(blocked, 20, 390);
        }
    }

    // The grid reads a neighbour only once it lies within reach: birds that take no part (dead, perched, of the
    // other air state, destroyed) must still be left out exactly as the scan leaves them out.
    [Theory]
    [InlineData(0.9f, 2f)]
    [InlineData(2.5f, 3.8f)]
    public void Grid_and_scan_agree_with_birds_that_take_no_part(float radius, float spacing)
    {
        var random = new BirdFastRandom(4321);
        var area = Flock(160, _ => new Vector3(random.Range(-12f, 12f), random.Range(0f, 3f), random.Range(-12f, 12f)), out var birds);
        for (int i = 0; i < birds.Count; i++)
        {
            var b = birds[i];
            // Of every six birds one flies, one is dead and one is perched; the other three are
            // ordinary ground birds.
            switch (i % 6)
            {
                case 1: b.state = BirdAgent.BirdState.Flight; break;
                case 2: b.dead = true; break;
                case 3: b.state = BirdAgent.BirdState.AviarySit; break;
            }
            if (i % 3 == 0)
            {
                b.navigationTarget = new Vector3(random.Range(-12f, 12f), 0f, random.Range(-12f, 12f));
                b.hasNavigationTarget = true;
            }
        }
        area.RebuildSpatialQueryCache();
        // left the game after the rebuild: the grid still holds its place, the answers must not
        EngineObject.Destroy(birds[10].GameObject);
        // Bird 12 carries a target and bird 10 does not, so both a destroyed bird's place and its
        // reserved target must drop out of the answers.
        EngineObject.Destroy(birds[12].GameObject);
        Assert.True(area.SpatialGridReady);

        int pushes = 0, blocked = 0;
        foreach (var b in birds.Where(x => EngineObject.Exists(x)).Take(60))
        {
            foreach (bool airborne in new[] { false, true })
            {
                var grid = area.GetSeparationVector(b, radius, airborne);
                // The reference adds the pushes in the grid's own order, so the result must be
                // equal; the scan on the next line adds in list order and gets a tolerance.
                Assert.Equal(CellOrderSeparation(area, birds, b, radius, airborne), grid);
                Assert.True((area.GetSeparationVectorLinear(b, radius, airborne) - grid).Magnitude < 1e-4f);
                if (grid != Vector3.Zero) pushes++;
            }
        }
        for (int k = 0; k < 200; k++)
        {
            var p = new Vector3(random.Range(-14f, 14f), random.Range(0f, 3f), random.Range(-14f, 14f));
            var requester = k % 4 == 0 ? birds[k % birds.Count] : null;
            bool airborne = k % 2 == 0;
            Assert.Equal(area.IsPointClearLinear(p, requester, spacing, airborne, true), area.IsPointClear(p, requester, spacing, airborne, true));
            Assert.Equal(area.IsPointClearLinear(p, requester, spacing, airborne, false), area.IsPointClear(p, requester, spacing, airborne, false));
            if (!area.IsPointClear(p, requester, spacing, airborne, true)) blocked++;
            Assert.True(area.TryGetSpatialPointClearanceSquared(p, requester, airborne, out float squared));
            float nearest = float.PositiveInfinity;
            foreach (var b in birds)
            {
                // Air state is not checked here, because clearance counts birds on the ground and
                // in the air alike. The airborne flag decides just whether height is part of the
                // distance.
                if (b == requester || b.IsDestroyed || !b.IsSpacingObstacle) continue;
                var d = b.Position - p;
                if (!airborne) d.y = 0f;
                nearest = MathF.Min(nearest, d.SqrMagnitude);
            }
            Assert.Equal(nearest, squared);
        }
        // There are 120 separation queries, so the limits require some pushes but also at least
        // one query without any.
        Assert.InRange(pushes, 20, 119);
        Assert.InRange(blocked, 10, 199);
    }

    // The rebuild keeps each slot's transform while the slot holds the same bird: when birds leave and join and the
    // others change slots, every cell must still hold the chain of where the birds in the list are now.
    [Fact]
    public void The_grid_follows_the_birds_when_the_list_changes_under_it()
    {
        var random = new BirdFastRandom(31);
        var area = Flock(80, _ => new Vector3(random.Range(-40f, 40f), 0f, random.Range(-40f, 40f)), out var birds);
        AssertChains(area);
        // one leaves and one joins, so the list keeps its length and only the slots change hands
        Assert.True(area.TryUnregisterOwnedBirdRuntime(birds[3]));
        var late = Bird(area, new Vector3(1f, 0f, 1f), seed: 500);
        Assert.True(area.TryRegisterExternalOwnedBird(late, Species, "late", 500));
        Assert.Equal(80, area.SpawnedBirdCount);
        area.RebuildSpatialQueryCache();
        AssertChains(area);
        // From here the birds are taken from the area and not from the local list, whose order no
        // longer matches the slots since bird 3 left.
        for (int i = 0; i < area.SpawnedBirdCount; i++)
            area.GetSpawnedBird(i)!.Transform.Position = new Vector3(random.Range(-40f, 40f), 0f, random.Range(-40f, 40f));
        area.RebuildSpatialQueryCache();
        AssertChains(area);

        static void AssertChains(BirdArea area)
        {
            var expected = new Dictionary<(int, int), List<int>>();
            for (int i = 0; i < area.SpawnedBirdCount; i++)
            {
                BirdArea.GetSpatialCell(area.GetSpawnedBird(i)!.Position, out int cx, out int cz);
                if (!expected.TryGetValue((cx, cz), out var chain)) expected[(cx, cz)] = chain = [];
                chain.Insert(0, i);
            }
            int linked = 0;
            // The birds stand within 40 m of the centre, so cells -10 to 10 hold them all, and one
            // more row on each side must be empty.
            for (int x = -11; x <= 11; x++)
            {
                for (int z = -11; z <= 11; z++)
                {
                    var chain = new List<int>();
                    for (int i = area.GetSpatialCellHead(x, z); i >= 0; i = area.GetSpatialNext(i)) chain.Add(i);
                    Assert.Equal(expected.TryGetValue((x, z), out var want) ? want : [], chain);
                    linked += chain.Count;
                }
            }
            // The chain lengths must add up to the number of birds, which shows that none was lost
            // or linked twice.
            Assert.Equal(area.SpawnedBirdCount, linked);
        }
    }

    // A crowd in one cell, far larger than the batch the grid gathers before reading the birds: the sum and the
    // nearest bird must come out as before, bit for bit, however the birds fall across batches (some taking no
    // part, two coinciding).
    [Fact]
    public void A_crowd_larger_than_one_batch_sums_in_cell_order()
    {
        var random = new BirdFastRandom(77);
        // The first 120 birds crowd into cell (0, 0), and the rest stand from x 140 on, too far
        // away to add to a push.
        var area = Flock(150, i => i < 120 ? new Vector3(random.Range(0.5f, 3.5f), random.Range(0f, 1f), random.Range(0.5f, 3.5f))
            : new Vector3(20f + i, 0f, 0f), out var birds);
        for (int i = 0; i < birds.Count; i++)
        {
            if (i % 5 == 1) birds[i].state = BirdAgent.BirdState.Flight;
            if (i % 7 == 2) birds[i].dead = true;
        }
        birds[40].Transform.Position = birds[41].Position;
        area.RebuildSpatialQueryCache();
        int pushes = 0;
        foreach (var b in birds.Take(120))
        {
            foreach (bool airborne in new[] { false, true })
            {
                var grid = area.GetSeparationVector(b, 3f, airborne);
                Assert.Equal(CellOrderSeparation(area, birds, b, 3f, airborne), grid);
                if (grid != Vector3.Zero) pushes++;
            }
        }
        Assert.InRange(pushes, 100, 240);
        // the nearest-bird search reads the crowd's cell in batches too
        for (int k = 0; k < 40; k++)
        {
            var q = new Vector3(random.Range(0f, 4f), random.Range(0f, 1f), random.Range(0f, 4f));
            // The requesters are birds 0, 3, 6 up to 117, all members of the crowd, so the search
            // has to skip the asker inside the very chain it reads.
            var requester = birds[k * 3];
            foreach (bool airborne in new[] { false, true })
            {
                Assert.True(area.TryGetSpatialPointClearanceSquared(q, requester, airborne, out float squared));
                float nearest = float.PositiveInfinity;
                foreach (var b in birds)
                {
                    if (b == requester || !b.IsSpacingObstacle) continue;
                    var d = b.Position - q;
                    if (!airborne) d.y = 0f;
                    nearest = MathF.Min(nearest, d.SqrMagnitude);
                }
                Assert.Equal(nearest, squared);
            }
        }
    }

    /// <summary>Separation as the grid sums it (cells by x then z, each chain from its head), every bird read first.</summary>
    private static Vector3 CellOrderSeparation(BirdArea area, List<BirdAgent> birds, BirdAgent requester, float radius, bool airborne)
    {
        var p = requester.Position;
        const float cell = BirdArea.SpatialQueryCellSize;
        BirdArea.GetSpatialCell(p, out int cx, out int cz);
        int r = Math.Max(1, (int)MathF.Ceiling(radius / cell));
        // The range is cut to the cells the circle really touches. At p.x = 1 a radius of 0.9
        // reaches from 0.1 to 1.9 and stays in column 0, though r is 1; a radius of 2.5 reaches
        // back to -1.5 and adds column -1.
        int x0 = Math.Max(cx - r, (int)MathF.Floor((p.x - radius) / cell)), x1 = Math.Min(cx + r, (int)MathF.Floor((p.x + radius) / cell));
        int z0 = Math.Max(cz - r, (int)MathF.Floor((p.z - radius) / cell)), z1 = Math.Min(cz + r, (int)MathF.Floor((p.z + radius) / cell));
        var f = requester.VisualForwardHorizontal;
        var right = new Vector3(f.z, 0f, -f.x);
        var sum = Vector3.Zero;
        int count = 0;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                // The order of these loops is the point of the method: floating-point addition
                // depends on order, so any other walk could differ from the grid in the last bits.
                for (int i = area.GetSpatialCellHead(x, z); i >= 0; i = area.GetSpatialNext(i))
                {
                    var b = birds[i];
                    if (b == requester || b.IsDestroyed || !b.IsSpacingObstacle || b.IsAirborne != airborne) continue;
                    var offset = p - b.Position;
                    if (!airborne) offset.y = 0f;
                    float sqr = offset.SqrMagnitude;
                    // Written as a negated less-than, this drops a bird exactly at the radius and
                    // also one whose distance is not a number.
                    if (!(sqr < radius * radius)) continue;
                    // Birds within 1 cm count as coinciding and push to the right. With radius 1
                    // the term is right / 0.01 * 0.99, a length of 99, against less than 1 for an
                    // ordinary neighbour.
                    if (sqr <= 0.0001f) { offset = right; sqr = 0.0001f; }
                    float d = MathF.Sqrt(sqr);
                    // The push points away from the neighbour and fades linearly: at 0.5 m with a
                    // radius of 2.5 it weighs 1 - 0.2 = 0.8, and it nears zero at the edge.
                    sum += offset / d * (1f - MathF.Min(MathF.Max(d / radius, 0f), 1f));
                    count++;
                }
            }
        }
        // Neighbours on opposite sides can cancel out. A sum no longer than 0.01 counts as no
        // push, since scaling it to length 1 would turn rounding noise into a direction.
        if (count < 1 || sum.SqrMagnitude <= 0.0001f) return Vector3.Zero;
        float len = sum.Magnitude;
        return len <= 0.00001f ? Vector3.Zero : sum / len;
    }
}
