/*
 * Checks the flock's spatial grid against PlaceScan, a plain look at the birds that gives the
 * expected answers. A scan takes the birds' places when the grid is rebuilt, and both are then
 * asked the same questions about pushes, distances and clear points. Two tests do this inside the
 * engine's step through the static hook BirdArea.gridStepCheck, which hands over a negative number
 * after a rebuild and a bird's index after its step; the others rebuild the grid by hand. Counters
 * asserted at the end show that the compared cases really came up, so agreement on empty answers
 * cannot pass.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests.Flock;

/// <summary>
/// Tests of one xUnit collection do not run beside each other. That matters here because the hook
/// and switches on BirdArea are static: a test running in parallel would call another test's check
/// with its own area.
/// </summary>
[Collection("ProcessWide")]
public sealed class FlockGridScanTests : FlockWorldTestBase
{
    [Fact]
    public void Cell_heads_spreading_up_to_their_most_cells_allocate_only_at_their_first_reset()
    {
        // The first reset stays outside the measurement, since it may allocate. The loop then lays
        // twelve growing rectangles, the last from -60 to 60 by -30 to 30, which is 121 x 61 =
        // 7381 cells and so still under the 8000 given as the most.
        var heads = new SpatialCellHeads();
        heads.Reset(0, 3, 0, 3, 8000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int w = 5; w <= 60; w += 5) heads.Reset(-w, w, -w / 2, w / 2, 8000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // the widest rectangle is still laid over the array, corner to corner
        heads.Set(-60, -30, 7);
        // Two different values in opposite corners show up an index computed with the wrong width,
        // where both corners could land on one entry or outside the array.
        heads.Set(60, 30, 9);
        Assert.True(heads.TryGet(-60, -30, out int low));
        Assert.True(heads.TryGet(60, 30, out int high));
        Assert.Equal((7, 9), (low, high));
        // This cell lies inside the rectangle but was not set, so it must read as empty and not as
        // head 0.
        Assert.False(heads.TryGet(0, 0, out _));
    }

    [Theory]
    [InlineData(1, 2)]   // a cell of the array
    [InlineData(9, -4)]  // a cell past it, kept in the dictionary
    public void A_pushed_head_hands_back_the_head_it_replaced(int x, int z)
    {
        // The rectangle 0 to 3 by 0 to 3 has exactly the 16 cells allowed, so (1, 2) falls inside
        // it and (9, -4) outside on both axes.
        var heads = new SpatialCellHeads();
        heads.Reset(0, 3, 0, 3, 16);
        Assert.Equal(-1, heads.Push(x, z, 4));
        // Index 0 is a real head, while -1 means the cell was empty. Pushing 0 and then 6 makes
        // sure the two are told apart, in what is stored as well as in what is returned.
        Assert.Equal(4, heads.Push(x, z, 0));
        Assert.Equal(0, heads.Push(x, z, 6));
        Assert.True(heads.TryGet(x, z, out int head));
        Assert.Equal(6, head);
        heads.Remove(x, z);
        // After Remove the cell must count as empty again, so the push gets -1 and not the removed
        // 6.
        Assert.Equal(-1, heads.Push(x, z, 2));
        Assert.False(heads.TryGet(x + 1, z, out _));
    }

    // The grid answers from where the birds stood at its rebuild while they move in their steps, each neighbour's
    // part from its slot but the stepping bird's from the bird itself: every answer must be what a plain scan of
    // those places gives, the push summed in the same order to the bit, also right after a step changed the bird.
    [Fact]
    public void During_the_step_the_grid_answers_what_a_scan_of_the_rebuilt_places_gives()
    {
        var area = TwoHundredBirdsOnTheRealMap();
        var birds = Enumerable.Range(0, area.SpawnedBirdCount).Select(i => area.GetSpawnedBird(i)!).ToArray();
        foreach (var b in birds) b.fullEscapeFlightTimeRange = new Vector2(2f, 4f);
        var random = new BirdFastRandom(5);
        var scan = new PlaceScan(birds.Length);
        // What part each bird played at the rebuild, as KindOf numbers it. Comparing it after the
        // bird's step counts the steps that changed a bird while the grid was in use.
        var kinds = new int[birds.Length];
        int steps = 0, changed = 0, pushes = 0, blocked = 0, reserved = 0, found = 0;

        // Called by the area during its step. A negative index means the grid was just rebuilt, so
        // the places are taken before a bird moves; otherwise it is the index of the bird that has
        // just stepped.
        void Check(BirdArea a, int stepped)
        {
            Assert.True(a.SpatialGridReady);
            if (stepped < 0)
            {
                scan.Take(birds);
                for (int i = 0; i < birds.Length; i++) kinds[i] = KindOf(birds[i]);
                return;
            }
            steps++;
            var bird = birds[stepped];
            if (KindOf(bird) != kinds[stepped]) changed++;
            // the bird itself, and its nearest neighbour, whose query meets the stepping slot
            foreach (var requester in new[] { bird, scan.NearestTo(stepped) })
            {
                if (requester is null || !EngineObject.Exists(requester)) continue;
                foreach (bool airborne in new[] { false, true })
                {
                    foreach (float radius in new[] { 3.2f, 1.2f })
                    {
                        var grid = a.GetSeparationVector(requester, radius, airborne);
                        // Compared as bits, because the grid must add the same pushes in the same
                        // order. A float comparison would also let 0 and -0 pass as equal.
                        Assert.Equal(Bits(scan.Separation(requester, radius, airborne)), Bits(grid));
                        if (grid != Vector3.Zero) pushes++;
                    }
                }
            }
            // The point is laid around the place held at the rebuild, not around where the bird is
            // now, so that it falls near what the grid knows.
            var near = scan.At(stepped) + new Vector3(random.Range(-3f, 3f), random.Range(-1f, 1f), random.Range(-3f, 3f));
            // With null nobody is left out, so the bird that just stepped counts as an obstacle at
            // its rebuilt place. With the bird as requester it must be skipped.
            var other = random.Chance(0.5f) ? bird : null;
            foreach (bool airborne in new[] { false, true })
            {
                bool any = scan.TryNearestSquared(near, other, airborne, out float expected);
                Assert.Equal(any, a.TryGetSpatialPointClearanceSquared(near, other, airborne, out float squared));
                if (any) Assert.Equal(expected, squared);
                if (any) found++;
                // The last argument says whether targets block as well. Here it is false, so the
                // answer rests on the birds alone and can be held against IsClear.
                bool clear = a.IsPointClear(near, other, 2f, airborne, false);
                Assert.Equal(scan.IsClear(near, other, 2f, airborne), clear);
                if (!clear) blocked++;
            }
            // the targets are linked at the first question after the rebuild, then moved step by step
            if (stepped % 40 != 39) return;
            for (int k = 0; k < 8; k++)
            {
                // beside where some bird heads now; the stepping bird's own entry moves after its step, so it asks as its step would
                var heads = birds[random.Range(0, birds.Length)];
                var point = (heads.HasNavigationTarget ? heads.NavigationTarget : near) + new Vector3(random.Range(-1.5f, 1.5f), random.Range(-1f, 1f), random.Range(-1.5f, 1.5f));
                bool airborne = k % 2 == 0;
                // A point is clear here if it is far enough both from the birds' places and from
                // the targets of the other birds. The scan answers the two halves separately and
                // joins them.
                bool clearOfTargets = a.IsPointClear(point, bird, 2f, airborne, true);
                Assert.Equal(scan.IsClear(point, bird, 2f, airborne) && PlaceScan.IsClearOfTargets(birds, point, bird, 2f, airborne), clearOfTargets);
                // Counts points that no bird blocks but a target does. Without such points the
                // target half of the comparison would go untested.
                if (a.IsPointClear(point, bird, 2f, airborne, false) && !clearOfTargets) reserved++;
            }
            // the air target search leaves out candidates a nearer bird rules out: it must choose as measuring them all does
            var direction = new Vector3(random.Range(-1f, 1f), 0f, random.Range(-1f, 1f));
            // Both generators start from the same seed, so the two searches draw the same
            // candidates and a difference can come only from the switch.
            var measured = new BirdFastRandom(100 + steps);
            var shortcut = new BirdFastRandom(100 + steps);
            BirdArea.skipAirCandidatesNoClearer = false;
            var measuredTarget = a.FindAirTarget(ref measured, bird, near + Vector3.Up * 4f, direction, 2f, 12f, 60f, 3f);
            BirdArea.skipAirCandidatesNoClearer = true;
            Assert.Equal(Bits(measuredTarget), Bits(a.FindAirTarget(ref shortcut, bird, near + Vector3.Up * 4f, direction, 2f, 12f, 60f, 3f)));
            // The next number agrees if both searches used up the same draws. Skipping a candidate
            // must therefore still consume its random numbers, or later choices of the bird would
            // shift.
            Assert.Equal(measured.NextUInt(), shortcut.NextUInt());
        }

        BirdArea.gridStepCheck = Check;
        BirdArea.checkSeparationKinds = true;
        try
        {
            for (int frame = 1; frame <= 60 * 8; frame++)
            {
                // Runs at frames 90, 180, 270, 360 and 450. It scares about six in ten of the
                // birds resting or walking outside the coop, so that birds take off and land while
                // the grid is compared.
                if (frame % 90 == 0)
                {
                    float now = Time.ScaledTime;
                    foreach (var b in birds)
                        if (!b.IsInsideCoop && b.State is BirdAgent.BirdState.GroundRest or BirdAgent.BirdState.GroundWalk && random.Chance(0.6f))
                            b.ForceFlyAway(b.Position + new Vector3(random.Range(-2f, 2f), 0f, random.Range(-2f, 2f)), now);
                }
                Engine.Step(1, Dt);
            }
        }
        finally
        {
            // These fields are static and outlive the test. If the hook stayed set, later tests
            // would run this check against birds of a finished area.
            BirdArea.gridStepCheck = null;
            BirdArea.checkSeparationKinds = false;
            BirdArea.skipAirCandidatesNoClearer = true;
        }
        // an assertion failing inside the step is only logged
        Assert.Empty(Messages(LogLevel.Error));
        // 480 frames of 200 birds make at most 96,000 steps. The lower bound allows for 1,000
        // missing ones, and a hook that stopped being called would fall below it.
        Assert.InRange(steps, 95_000, 96_000);
        Assert.InRange(changed, 20, steps);
        Assert.InRange(pushes, 50_000, int.MaxValue);
        // Each step asks twice, for the ground and for the air, so this demands an answer for at
        // least half of the questions.
        Assert.InRange(found, steps, int.MaxValue);
        Assert.InRange(blocked, 20_000, int.MaxValue);
        Assert.InRange(reserved, 100, int.MaxValue);
    }

    // A crowd lays more birds in a column's run than the radius test takes at once, and its runs end inside the
    // array and at its end: during the step the push must still be the scan's to the bit, in the air and on the ground.
    [Fact]
    public void During_the_step_a_crowd_is_pushed_as_a_scan_of_the_rebuilt_places_gives()
    {
        var area = NewArea(setup: a => a.groundSize = new Vector2(200f, 200f));
        var random = new BirdFastRandom(31);
        var birds = new BirdAgent[150];
        for (int i = 0; i < birds.Length; i++)
        {
            var at = new Vector3(random.Range(-3.5f, 3.5f), random.Range(0f, 2.5f), random.Range(-5f, 7f));
            birds[i] = Bird(area, at, seed: 1 + i);
            // The check looks birds up by the index the area hands it, so they must be registered
            // in the order of the array.
            Assert.True(area.TryRegisterExternalOwnedBird(birds[i], Species, "c" + i, i));
            // Two birds in three fly, 100 of the 150, so both kinds lie mixed in the same cells
            // and a query must sort them apart.
            if (i % 3 != 0) birds[i].state = BirdAgent.BirdState.Flight;
        }
        // Both are in flight and now share one place. Their offset is zero, which leads through
        // the branch of Separation that has to make up a direction.
        birds[70].Transform.Position = birds[71].Position;
        var scan = new PlaceScan(birds.Length);
        int rebuilds = 0, checks = 0, pushes = 0;

        void Check(BirdArea a, int stepped)
        {
            Assert.True(a.SpatialGridReady);
            if (stepped < 0)
            {
                scan.Take(birds);
                rebuilds++;
                return;
            }
            // The second requester is a bird elsewhere in the list: index 10 gives 73. As 7 and
            // 150 share no factor, a frame's steps reach each bird once this way, some before
            // their own step and some after it.
            foreach (var requester in new[] { birds[stepped], birds[(stepped * 7 + 3) % birds.Length] })
            {
                if (!EngineObject.Exists(requester)) continue;
                foreach (bool airborne in new[] { false, true })
                {
                    // The larger radius takes in more of the crowd, and so longer runs of birds,
                    // than the smaller one.
                    foreach (float radius in new[] { 3.2f, 6f })
                    {
                        var grid = a.GetSeparationVector(requester, radius, airborne);
                        Assert.Equal(Bits(scan.Separation(requester, radius, airborne)), Bits(grid));
                        checks++;
                        if (grid != Vector3.Zero) pushes++;
                    }
                }
            }
        }

        BirdArea.gridStepCheck = Check;
        BirdArea.checkSeparationKinds = true;
        try
        {
            for (int frame = 0; frame < 3; frame++) Engine.Step(1, Dt);
        }
        finally
        {
            BirdArea.gridStepCheck = null;
            BirdArea.checkSeparationKinds = false;
        }
        // an assertion failing inside the step is only logged
        Assert.Empty(Messages(LogLevel.Error));
        Assert.Equal(3, rebuilds);
        // Three frames of 150 steps, two requesters and four questions make at most 3,600 checks.
        // Of those made, three quarters must give a push, which a crowd this dense should.
        Assert.InRange(checks, 2_000, int.MaxValue);
        Assert.InRange(pushes, checks * 3 / 4, checks);
    }

    /// <summary>
    /// The test compares these texts literally, so a changed text must be changed there too, or the
    /// distant bird would silently stay in the crowd.
    /// </summary>
    public static TheoryData<string> Spreads => new() { "a crowd in a few cells", "one bird a kilometre off" };

    // Outside the step the birds are read; a spread too wide for the grid's rectangle numbers its cells another
    // way: both must answer as the scan does, with birds taking no part and birds moved after the rebuild.
    [Theory]
    [MemberData(nameof(Spreads))]
    public void Outside_the_step_the_grid_answers_what_a_scan_gives_however_the_birds_spread(string spread)
    {
        var area = NewArea(setup: a => a.groundSize = new Vector2(200f, 200f));
        var random = new BirdFastRandom(23);
        var birds = new BirdAgent[120];
        for (int i = 0; i < birds.Length; i++)
        {
            // Bird 9 is neither put in flight nor marked dead below, so it counts at the rebuild
            // and stretches the birds' rectangle to a kilometre.
            var at = spread == "one bird a kilometre off" && i == 9 ? new Vector3(1000f, 0f, 1000f)
                : new Vector3(random.Range(-7f, 7f), random.Range(0f, 2f), random.Range(-7f, 7f));
            birds[i] = Bird(area, at, seed: 1 + i);
            Assert.True(area.TryRegisterExternalOwnedBird(birds[i], Species, "g" + i, i));
            if (i % 5 == 1) birds[i].state = BirdAgent.BirdState.Flight;
            if (i % 7 == 3) birds[i].dead = true;
        }
        // Bird 41 is set in flight and 40 is not. Separation filters the neighbours by kind but
        // not the requester, so asking each about the other's kind makes them meet at distance
        // zero.
        birds[40].Transform.Position = birds[41].Position;
        // No engine step runs in this test, so the grid is built by hand. The scan must be taken
        // before anything changes, or the two would hold different places.
        area.RebuildSpatialQueryCache();
        Assert.True(area.SpatialGridReady);
        var scan = new PlaceScan(birds.Length);
        scan.Take(birds);
        // a bird that lands after the rebuild takes part in its new state at its rebuilt place
        birds[6].state = BirdAgent.BirdState.GroundRest;
        int pushes = 0, blocked = 0;
        foreach (var b in birds.Take(100))
        {
            foreach (bool airborne in new[] { false, true })
            {
                foreach (float radius in new[] { 3.2f, 6f })
                {
                    var grid = area.GetSeparationVector(b, radius, airborne);
                    Assert.Equal(Bits(scan.Separation(b, radius, airborne)), Bits(grid));
                    if (grid != Vector3.Zero) pushes++;
                }
            }
        }
        for (int k = 0; k < 200; k++)
        {
            var p = new Vector3(random.Range(-9f, 9f), random.Range(0f, 2f), random.Range(-9f, 9f));
            var requester = k % 3 == 0 ? birds[k % birds.Length] : null;
            bool airborne = k % 2 == 0;
            Assert.True(area.TryGetSpatialPointClearanceSquared(p, requester, airborne, out float squared));
            Assert.True(scan.TryNearestSquared(p, requester, airborne, out float expected));
            Assert.Equal(expected, squared);
            bool clear = area.IsPointClear(p, requester, 1.5f, airborne, false);
            Assert.Equal(scan.IsClear(p, requester, 1.5f, airborne), clear);
            if (!clear) blocked++;
        }
        // 100 birds, two kinds and two radii make 400 questions. The upper bound of 399 demands at
        // least one answer without a push.
        Assert.InRange(pushes, 200, 399);
        Assert.InRange(blocked, 20, 180);

        // targets taken, moved and dropped after the rebuild, before the first question links them and after
        for (int round = 0; round < 2; round++)
        {
            for (int i = round; i < birds.Length; i += 3)
            {
                var b = birds[i];
                b.hasNavigationTarget = i % 4 != 0;
                b.navigationTarget = new Vector3(random.Range(-9f, 9f), random.Range(0f, 2f), random.Range(-9f, 9f));
                // The fields are written directly, so the area has to be told. Without this call
                // the linked entry would stay with the old target.
                area.RefreshSpatialTarget(i);
            }
            int reserved = 0;
            for (int k = 0; k < 200; k++)
            {
                var heads = birds[k % birds.Length];
                // The point is at most 1 away on each axis. On the ground that is at most 1.41,
                // within the spacing of 1.5, so a target held by a bird that takes part blocks it;
                // in the air it can be 1.73 away and clear.
                var p = (heads.hasNavigationTarget ? heads.navigationTarget : Vector3.Zero) + new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
                bool airborne = k % 2 == 0;
                bool clear = scan.IsClear(p, null, 1.5f, airborne);
                bool expected = clear && PlaceScan.IsClearOfTargets(birds, p, null, 1.5f, airborne);
                Assert.Equal(expected, area.IsPointClear(p, null, 1.5f, airborne, true));
                if (clear && !expected) reserved++;
            }
            Assert.InRange(reserved, 5, 200);
        }
    }

    public static TheoryData<string> TargetChanges => new() { "within their cells", "to other cells", "dropped and taken up", "with the birds spread wider" };

    // Chains linked in one frame are kept into the next while the birds' rectangle stays, so targets changed between
    // the rebuilds, not by a step, must be found where they are now and no longer where they were.
    [Theory]
    [MemberData(nameof(TargetChanges))]
    public void Targets_changed_between_rebuilds_are_found_where_they_are_now(string change)
    {
        var area = NewArea(setup: a => a.groundSize = new Vector2(200f, 200f));
        var random = new BirdFastRandom(41);
        var birds = new BirdAgent[120];
        for (int i = 0; i < birds.Length; i++)
        {
            birds[i] = Bird(area, new Vector3(random.Range(-9f, 9f), random.Range(0f, 2f), random.Range(-9f, 9f)), seed: 1 + i);
            Assert.True(area.TryRegisterExternalOwnedBird(birds[i], Species, "t" + i, i));
            if (i % 5 == 1) birds[i].state = BirdAgent.BirdState.Flight;
            // Birds with i % 4 == 2 start without a target but still get a place written, so that
            // the case that takes targets up has a finite one ready.
            birds[i].hasNavigationTarget = i % 4 != 2;
            birds[i].navigationTarget = new Vector3(random.Range(-9f, 9f), random.Range(0f, 2f), random.Range(-9f, 9f));
        }
        area.RebuildSpatialQueryCache();
        // the first question about targets links the chains (a point no bird is near, so the targets are asked)
        Assert.True(area.IsPointClear(new Vector3(60f, 0f, 60f), null, 1.5f, true, true));
        // The targets before the change are kept so that questions can be asked around them too.
        // An entry left behind in its old cell would show up there.
        var before = birds.Select(b => b.navigationTarget).ToArray();
        // Half of the birds change and the odd ones keep their targets, so kept and changed
        // entries stand side by side. The area is not told of the changes: the next rebuild has to
        // notice them.
        for (int i = 0; i < birds.Length; i += 2)
        {
            var b = birds[i];
            var t = b.navigationTarget;
            BirdArea.GetSpatialCell(t, out int cx, out int cz);
            const float cell = BirdArea.SpatialQueryCellSize;
            switch (change)
            {
                case "within their cells":
                    // cx * cell is the low edge of the cell, so the new target stays in the same
                    // cell as long as a cell is at least 3.8 wide. The place changes while the
                    // cell does not.
                    b.navigationTarget = new Vector3(cx * cell + random.Range(0.2f, 3.8f), t.y, cz * cell + random.Range(0.2f, 3.8f));
                    break;
                case "dropped and taken up":
                    // Among the even birds, i % 4 == 0 lose their target and i % 4 == 2 take one
                    // up, 30 of each.
                    b.hasNavigationTarget = !b.hasNavigationTarget;
                    break;
                default:
                    // Serves both remaining cases: the target moves 4 to 8 along x and as far back
                    // along z.
                    b.navigationTarget = t + new Vector3(random.Range(4f, 8f), 0f, -random.Range(4f, 8f));
                    break;
            }
        }
        // The other birds stand within 9 of the middle, so moving this one to 40 widens their
        // rectangle. It must happen before the rebuild, which then cannot go on with chains laid
        // out for the old rectangle.
        if (change == "with the birds spread wider") birds[7].Transform.Position = new Vector3(40f, 0f, 40f);
        area.RebuildSpatialQueryCache();
        var scan = new PlaceScan(birds.Length);
        scan.Take(birds);
        int reserved = 0;
        for (int k = 0; k < 400; k++)
        {
            var b = birds[k % birds.Length];
            // One question in three goes to where a target was before the change, the others to
            // where it is now.
            var near = (k % 3 == 0 ? before[k % birds.Length] : b.navigationTarget)
                + new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            var requester = k % 5 == 0 ? b : null;
            bool airborne = k % 2 == 0;
            bool clear = scan.IsClear(near, requester, 1.5f, airborne);
            bool expected = clear && PlaceScan.IsClearOfTargets(birds, near, requester, 1.5f, airborne);
            Assert.Equal(expected, area.IsPointClear(near, requester, 1.5f, airborne, true));
            if (clear && !expected) reserved++;
        }
        Assert.InRange(reserved, 10, 400);
    }

    /// <summary>
    /// 0 takes no space, 1 does so on the ground, 2 in the air. Existence is tested first, so a
    /// destroyed bird is not asked for its state.
    /// </summary>
    private static int KindOf(BirdAgent b) => !EngineObject.Exists(b) || !b.IsSpacingObstacle ? 0 : b.IsAirborne ? 2 : 1;

    /// <summary>
    /// Writes the raw bits of the three parts, for example 3F800000 for 1, so that a failed
    /// comparison shows a difference in the last bit that rounded decimals would hide.
    /// </summary>
    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.x):X8} {BitConverter.SingleToInt32Bits(v.y):X8} {BitConverter.SingleToInt32Bits(v.z):X8}";

    /// <summary>
    /// The places the birds that take space held when taken, and every answer by a plain look at each of them, the
    /// birds' parts read now: cells by X then Z, each from its highest list index down, as the grid visits them.
    /// </summary>
    private sealed class PlaceScan(int count)
    {
        private readonly Vector3[] places = new Vector3[count];
        /// <summary>
        /// An entry of places counts only while held is true for the same index; for a bird not
        /// held, the place from an earlier take stays behind.
        /// </summary>
        private readonly bool[] held = new bool[count];
        private readonly Dictionary<(int, int), List<int>> cells = [];
        private BirdAgent[] birds = [];

        public Vector3 At(int i) => places[i];

        public void Take(BirdAgent[] flock)
        {
            birds = flock;
            cells.Clear();
            // Walking down fills each cell's list from the highest index, say 9, 5, 2. Float sums
            // depend on their order, so filling it upwards could change the last bits of a push.
            for (int i = flock.Length - 1; i >= 0; i--)
            {
                var b = flock[i];
                held[i] = EngineObject.Exists(b) && b.IsSpacingObstacle && b.Position.IsFinite;
                if (!held[i]) continue;
                places[i] = b.Position;
                BirdArea.GetSpatialCell(places[i], out int cx, out int cz);
                if (!cells.TryGetValue((cx, cz), out var list)) cells[(cx, cz)] = list = [];
                list.Add(i);
            }
        }

        /// <summary>
        /// Mixes two times: held comes from the rebuild, the rest is read now. A bird that stopped
        /// taking space since drops out, while one that began to waits for the next take.
        /// </summary>
        private bool TakesPart(int i, BirdAgent? requester) =>
            held[i] && birds[i] != requester && EngineObject.Exists(birds[i]) && birds[i].IsSpacingObstacle;

        /// <summary>
        /// Measures between rebuilt places. On a tie the lower index wins, and null comes back if
        /// no other bird is held.
        /// </summary>
        public BirdAgent? NearestTo(int index)
        {
            int best = -1;
            float bestSquared = float.PositiveInfinity;
            for (int i = 0; i < birds.Length; i++)
            {
                if (i == index || !held[i]) continue;
                float d = (places[i] - places[index]).SqrMagnitude;
                if (d < bestSquared) (best, bestSquared) = (i, d);
            }
            return best < 0 ? null : birds[best];
        }

        public Vector3 Separation(BirdAgent requester, float radius, bool airborne)
        {
            // The requester is measured from where it is now, its neighbours from their rebuilt
            // places, as the grid does during the step.
            var p = requester.Position;
            if (!p.IsFinite) return Vector3.Zero;
            const float cell = BirdArea.SpatialQueryCellSize;
            BirdArea.GetSpatialCell(p, out int cx, out int cz);
            int r = Math.Max(1, (int)MathF.Ceiling(radius / cell));
            // Limits the cells to those the radius reaches. If a cell were 4 wide, a bird at x = 1
            // with radius 3.2 would look from floor(-2.2 / 4) = -1 to floor(4.2 / 4) = 1.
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
                    if (!cells.TryGetValue((x, z), out var list)) continue;
                    foreach (int i in list)
                    {
                        if (!TakesPart(i, requester) || birds[i].IsAirborne != airborne) continue;
                        var offset = p - places[i];
                        if (!airborne) offset.y = 0f;
                        float sqr = offset.SqrMagnitude;
                        // A bird exactly at the radius is left out. Written as a negation, the
                        // test also drops a distance that is not a number.
                        if (!(sqr < radius * radius)) continue;
                        // Birds closer than 0.01 give no usable direction, so the requester is
                        // pushed to its own right; facing (0, 0, 1) that is (1, 0, 0). The fixed
                        // distance also keeps the division below from dividing by zero.
                        if (sqr <= 0.0001f) { offset = right; sqr = 0.0001f; }
                        float d = MathF.Sqrt(sqr);
                        // The push fades in a straight line from 1 at no distance to 0 at the
                        // radius: 0.8 away with radius 3.2 weighs 0.75. Regrouping this arithmetic
                        // can alter the last bit and break the comparison.
                        sum += offset / d * (1f - MathF.Min(MathF.Max(d / radius, 0f), 1f));
                        count++;
                    }
                }
            }
            // Pushes from opposite sides can cancel out, which leaves no direction to normalise.
            // The result is therefore either zero or of length one.
            if (count < 1 || sum.SqrMagnitude <= 0.0001f) return Vector3.Zero;
            float len = sum.Magnitude;
            return len <= 0.00001f ? Vector3.Zero : sum / len;
        }

        /// <summary>
        /// Height counts only in the air: places 1 apart along x and 2 in height give 1 on the
        /// ground and 5 in the air.
        /// </summary>
        private static float SqrDistance(Vector3 a, Vector3 b, bool airborne)
        {
            float dx = a.x - b.x, dy = airborne ? a.y - b.y : 0f, dz = a.z - b.z;
            return dx * dx + dy * dy + dz * dz;
        }

        /// <summary>
        /// Unlike Separation, this looks at flying and grounded birds alike; airborne decides only
        /// whether height counts. Infinity left in best means that no bird took part.
        /// </summary>
        public bool TryNearestSquared(Vector3 point, BirdAgent? requester, bool airborne, out float best)
        {
            best = float.PositiveInfinity;
            for (int i = 0; i < birds.Length; i++)
                if (TakesPart(i, requester)) best = MathF.Min(best, SqrDistance(point, places[i], airborne));
            return !float.IsPositiveInfinity(best);
        }

        /// <summary>
        /// A bird exactly at the spacing does not block: with spacing 2, a squared distance of 4 is
        /// still clear.
        /// </summary>
        public bool IsClear(Vector3 point, BirdAgent? requester, float spacing, bool airborne)
        {
            for (int i = 0; i < birds.Length; i++)
                if (TakesPart(i, requester) && SqrDistance(point, places[i], airborne) < spacing * spacing) return false;
            return true;
        }

        /// <summary>Targets are followed as they change, so they are read from the birds now.</summary>
        public static bool IsClearOfTargets(BirdAgent[] birds, Vector3 point, BirdAgent? requester, float spacing, bool airborne)
        {
            foreach (var b in birds)
            {
                // Leaves out the requester's own target, so that a bird does not block itself, and
                // birds that take no space or head nowhere.
                if (b == requester || !EngineObject.Exists(b) || !b.IsSpacingObstacle || !b.HasNavigationTarget || !b.NavigationTarget.IsFinite) continue;
                if (SqrDistance(point, b.NavigationTarget, airborne) < spacing * spacing) return false;
            }
            return true;
        }
    }
}
