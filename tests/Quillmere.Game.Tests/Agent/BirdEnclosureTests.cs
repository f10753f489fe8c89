/*
 * Checks how a bird tells that it stands in a player-built enclosure and how that changes its
 * moves. A test builds walls and a roof as colliders, puts a resting bird in the scene and runs
 * simulated time so the bird's own probe can set its indoor fields; only then do protection
 * asserts or calls that begin an indoor move make sense. Time is the shared `Now`, which the tests
 * read to measure durations and pass to calls that need a start time. The roof memory switch and
 * its counter are static on BirdAgent, so a test that changes the switch has to restore it.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>Birds inside walls and a roof the player built: the probe, the settle, the indoor moves and care trips.</summary>
[Collection("ProcessWide")]
public sealed class BirdEnclosureTests : AgentTestBase
{
    /// <summary>
    /// The eight probe directions by index. Index 0 is straight ahead (+Z) and opposite directions
    /// differ by four, so 0 and 4 form a pair while 0, 1, 2, 3 contain none.
    /// </summary>
    private static readonly int[] AllRound = [0, 1, 2, 3, 4, 5, 6, 7];

    /// <summary>A bird that only rests indoors, so nothing moves it out of the spot under test.</summary>
    private static void Still(BirdAgent b)
    {
        // These are chances for moves the bird picks by itself. At zero they still leave a test
        // free to begin a flip show or a hop by calling it directly.
        b.constructedIndoorOpeningFlightChance = 0f;
        b.constructedIndoorWalkChance = 0f;
        b.constructedIndoorHopChance = 0f;
        b.constructedIndoorFlipChance = 0f;
    }

    /// <summary>
    /// The rows separate the three conditions: a roof, at least four blocked directions, and two of
    /// those facing each other. The blocked count and the roof flag are asserted as well, so a
    /// wrong verdict can be traced to the part that caused it.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0, 1, 2 }, false)]          // three walls are not enough
    [InlineData(true, new[] { 0, 1, 2, 3 }, false)]       // four, but no opposite pair
    [InlineData(true, new[] { 0, 1, 2, 4 }, true)]        // four with an opposite pair
    [InlineData(true, new[] { 0, 2, 4, 6 }, true)]
    [InlineData(false, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, false)] // walls all round without a roof
    public void The_probe_wants_a_roof_enough_walls_and_an_opposite_pair(bool roof, int[] walls, bool enclosed)
    {
        Enclosure(Vector3.Zero, roof, walls);
        var bird = RestingBird(NewArea(), setup: Still);
        Run(bird, 1f);

        Assert.Equal(enclosed, bird.IsConstructedIndoorProtected);
        // without a roof the walls are not probed at all
        Assert.Equal(roof ? walls.Length : 0, bird.constructedIndoorBlockedDirectionCount);
        Assert.Equal(roof, bird.constructedIndoorHasRoof);
    }

    [Fact]
    public void Walls_and_a_roof_bought_in_the_market_make_an_enclosure_once_the_roof_is_on()
    {
        var catalog = Quillmere.Game.Content.WorldItemCatalogData.Catalog;
        var wall = catalog.FindById(Quillmere.Game.Content.WorldItemCatalogData.WallPieceId)!.WorldPrefab!;
        var roof = catalog.FindById(Quillmere.Game.Content.WorldItemCatalogData.RoofPieceId)!.WorldPrefab!;
        EngineObject.Instantiate(wall, new Vector3(0f, 0f, 1f), Quaternion.Identity);
        EngineObject.Instantiate(wall, new Vector3(0f, 0f, -1f), Quaternion.Identity);
        // The walls on the X sides are turned by 90 degrees so that their broad face closes the
        // side, giving two opposite pairs one metre from the bird.
        EngineObject.Instantiate(wall, new Vector3(1f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f));
        EngineObject.Instantiate(wall, new Vector3(-1f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f));
        var bird = RestingBird(NewArea(), setup: Still);
        Run(bird, 1f);
        // Four walls already stand here, so the missing roof is the only thing that can hold
        // protection back. The same bird is kept for the second half, which shows that it notices
        // a later change.
        Assert.False(bird.IsConstructedIndoorProtected);

        EngineObject.Instantiate(roof, new Vector3(0f, 2.4f, 0f), Quaternion.Identity);
        Run(bird, 1f);
        Assert.True(bird.IsConstructedIndoorProtected);
        Assert.True(bird.constructedIndoorBlockedDirectionCount >= 4);
    }

    /// <summary>
    /// The bird may remember that its roof ray met nothing. Each way of making that memory stale
    /// must end in a found roof; the first two run with the memory on and off, so both settings
    /// have to agree.
    /// </summary>
    [Theory]
    [InlineData("roof built", true)]
    [InlineData("roof built", false)]
    [InlineData("moved under", true)]
    [InlineData("moved under", false)]
    [InlineData("lifted", true)]
    public void A_remembered_open_sky_gives_way_to_a_roof_built_above_or_a_move_under_one(string change, bool reuse)
    {
        // The switch is static and would leak into other tests, so its old value is kept and put
        // back in the finally block, which also runs on a failed assert and on the early return of
        // "lifted".
        bool before = reuseRoofRayMisses;
        reuseRoofRayMisses = reuse;
        try
        {
            // "lifted": a short roof probe misses the roof from the floor, and the bird is raised towards it, so only
            // the ray's start height changes
            Enclosure(Vector3.Zero, roof: change != "roof built", AllRound);
            var start = change == "moved under" ? new Vector3(10f, 0f, 0f) : Vector3.Zero;
            var bird = RestingBird(NewArea(), at: start, setup: Still);
            if (change == "lifted") bird.constructedIndoorRoofProbeHeight = 1f;
            // The counter is static and keeps growing across tests, so only its rise during this
            // run says anything.
            long reused = roofRayMissReuseCount;
            // Long enough for the probe to run repeatedly: the first miss can only be remembered,
            // and a later probe has to reuse it before the counter moves.
            Run(bird, 2f);
            Assert.False(bird.IsConstructedIndoorProtected);
            Assert.False(bird.constructedIndoorHasRoof);
            // a bird standing still under open sky asks its roof ray again only when told to
            Assert.Equal(reuse, roofRayMissReuseCount > reused);

            if (change == "roof built") PlayerRoof(new Vector3(0f, 2.2f, 0f), new Vector3(3f, 0.2f, 3f));
            else bird.Transform.Position = change == "lifted" ? new Vector3(0f, 1.2f, 0f) : Vector3.Zero;
            if (change == "lifted")
            {
                // straight into the probe, before the ground safety could put the bird down again
                bird.ProbeConstructedIndoorSpace();
                Assert.True(bird.constructedIndoorHasRoof);
                return;
            }
            Run(bird, 1f);
            Assert.True(bird.IsConstructedIndoorProtected);
            Assert.True(bird.constructedIndoorHasRoof);
        }
        finally
        {
            reuseRoofRayMisses = before;
        }
    }

    [Fact]
    public void A_roof_that_is_not_the_players_own_makes_no_enclosure()
    {
        Enclosure(Vector3.Zero, roof: false, AllRound);
        // Same place and size as the roof in the "roof built" case above, which does protect. Here
        // it is a plain collider on the obstacle layer instead of one made by PlayerRoof, so solid
        // cover overhead is not enough.
        var top = new GameObject("MapRoof") { Layer = Quillmere.Game.Content.GameLayers.BirdObstacle };
        top.Transform.Position = new Vector3(0f, 2.2f, 0f);
        top.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.2f, 3f);
        var bird = RestingBird(NewArea());
        Run(bird, 1f);

        Assert.False(bird.IsConstructedIndoorProtected);
    }

    [Fact]
    public void A_bird_flying_into_an_enclosure_settles_straight_down_onto_the_floor()
    {
        Enclosure(Vector3.Zero, roof: true, AllRound);
        var bird = RestingBird(NewArea(), at: new Vector3(10f, 0f, 0f), setup: Still);
        bird.ForceFlyAway(new Vector3(11f, 0f, 0f), Now);
        Run(bird, Dt);
        Assert.True(bird.IsAirborne);
        // Put inside by hand, 1.5 m above the floor and off centre, while already airborne. The
        // off-centre x and z let the test tell a straight drop from a drift to the middle.
        bird.Transform.Position = new Vector3(0.3f, 1.5f, -0.2f);

        float settleStart;
        for (int i = 0; i < 60 && bird.State != BirdState.IndoorSettle; i++) Run(bird, Dt);
        Assert.Equal(BirdState.IndoorSettle, bird.State);
        // The clock starts only once the settle has begun, since the bird may fly on for some
        // ticks first. The height is also read here for the same reason. At 3.25 m/s, 1.5 m takes
        // about 0.46 s; the two second cap in the loop keeps a stuck bird from hanging the test.
        settleStart = Now;
        var above = bird.Position;
        while (bird.State == BirdState.IndoorSettle && Now - settleStart < 2f) Run(bird, Dt);
        // straight down from where it was at 3.25 m/s: about half a second for the last 1.5 m
        Assert.InRange(Now - settleStart, 0.3f, 0.55f);
        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.Equal(new Vector3(above.x, 0f, above.z), bird.Position);
        Assert.True(bird.IsConstructedIndoorProtected);
    }

    [Fact]
    public void In_a_closed_enclosure_with_the_trough_outside_a_hungry_bird_waits_instead_of_taking_off_again_and_again()
    {
        Enclosure(Vector3.Zero, roof: true, AllRound);
        var bird = RestingBird(AreaWithFood(new Vector3(8f, 0f, 0f)), setup: Still);
        Run(bird, 1f);
        Assert.True(bird.IsConstructedIndoorProtected);
        // One level is emptied and the other left full, so food is the only need that can send the
        // bird out. It is done after the enclosure is recognised, or the bird could set off before
        // it counts as indoors.
        SetLevels(bird, 0f, 100f);

        int takeoffs = 0;
        var previous = bird.State;
        for (int i = 0; i < 60 * 20; i++)
        {
            Run(bird, Dt);
            // Counts entries into the state, not ticks spent in it, so one takeoff lasting many
            // ticks would count once.
            if (bird.State == BirdState.TakingOff && previous != BirdState.TakingOff) takeoffs++;
            previous = bird.State;
            Assert.InRange(bird.Position.x, -2f, 2f);
        }
        Assert.Equal(0, takeoffs);
        // A refused trip must not keep a place at the trough reserved, and it must push the next
        // search on. Without that delay the bird would try again at every chance.
        Assert.False(bird.HasValidNeedReservation());
        Assert.True(bird.nextNeedSearchTime > Now - 5f, "the refused trip set no retry delay");
    }

    [Fact]
    public void A_care_walk_out_through_an_opening_still_reaches_the_trough()
    {
        // walls everywhere but straight ahead (+Z), the trough beyond the gap on the floor
        Enclosure(Vector3.Zero, roof: true, 1, 2, 3, 4, 5, 6, 7);
        var bird = RestingBird(AreaWithFood(new Vector3(0f, 0f, 5f)));
        Run(bird, 1f);
        Assert.True(bird.IsConstructedIndoorProtected);
        SetLevels(bird, 0f, 100f);

        var seen = new HashSet<BirdState>();
        // Stops at the first bite, so whatever the bird does after eating cannot affect the
        // asserts on how it got there.
        for (int i = 0; i < 60 * 40 && !seen.Contains(BirdState.GroundEat); i++)
        {
            Run(bird, Dt);
            seen.Add(bird.State);
        }
        Assert.Contains(BirdState.GroundNeedTravel, seen);
        Assert.Contains(BirdState.GroundEat, seen);
        // Walking was seen and a takeoff was not, so the trough was reached on foot through the
        // gap.
        Assert.DoesNotContain(BirdState.TakingOff, seen);
    }

    /// <summary>A bird that can flip, resting in a hall whose walls stand far enough apart for the 2..3 m flight of the show, under a high roof.</summary>
    private BirdAgent FlipperInAHall()
    {
        // The roof is left out of the enclosure and added on its own to choose its height: centred
        // at 3.2 m and 0.2 m thick, its underside is at 3.1 m.
        Enclosure(Vector3.Zero, roof: false, 5f, AllRound);
        PlayerRoof(new Vector3(0f, 3.2f, 0f), new Vector3(10f, 0.2f, 10f));
        var bird = RestingBird(NewArea(), setup: b =>
        {
            Still(b);
            b.canPerformFlip = true;
        });
        Run(bird, 1f);
        Assert.True(bird.IsConstructedIndoorProtected);
        return bird;
    }

    [Fact]
    public void The_flip_show_rises_flips_and_comes_down_on_the_floor_under_the_roof()
    {
        var bird = FlipperInAHall();

        Assert.True(bird.BeginConstructedIndoorFlipShow(Now));
        Assert.Equal(BirdState.IndoorFlipShow, bird.State);
        // Read right after the start, because it is the landing spot the show chose; the bird must
        // end on exactly that point.
        var target = bird.navigationTarget;
        float highest = 0f;
        for (int i = 0; i < 60 * 6 && bird.State == BirdState.IndoorFlipShow; i++)
        {
            Run(bird, Dt);
            highest = MathF.Max(highest, bird.Position.y);
        }
        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.Equal(target, bird.Position);
        // The lower bound proves the bird really rose, and the upper one is the underside of the
        // roof, which it must not pass.
        Assert.InRange(highest, 0.42f, 3.1f);
    }

    [Fact]
    public void A_player_walking_right_beside_an_enclosed_bird_makes_it_flip_or_hop_away_but_never_take_off()
    {
        var area = NewArea();
        var player = new GameObject("Player").Transform;
        area.SetPlayer(player);
        // a closed 10 x 10 m hall: four whole walls and the roof
        foreach (var (at, size) in new[]
        {
            (new Vector3(0f, 1.5f, 5f), new Vector3(10f, 3f, 0.2f)), (new Vector3(0f, 1.5f, -5f), new Vector3(10f, 3f, 0.2f)),
            (new Vector3(5f, 1.5f, 0f), new Vector3(0.2f, 3f, 10f)), (new Vector3(-5f, 1.5f, 0f), new Vector3(0.2f, 3f, 10f)),
        })
        {
            var wall = new GameObject("HallWall") { Layer = Quillmere.Game.Content.GameLayers.BirdObstacle };
            wall.Transform.Position = at;
            wall.AddComponent<BoxCollider>().Size = size;
        }
        PlayerRoof(new Vector3(0f, 3.2f, 0f), new Vector3(10f, 0.2f, 10f));
        var bird = RestingBird(area, setup: b =>
        {
            Still(b);
            b.canPerformFlip = true;
        });
        Run(bird, 1f);
        Assert.True(bird.IsConstructedIndoorProtected);

        var seen = new HashSet<BirdState>();
        for (int i = 0; i < 60 * 10; i++)
        {
            // the player keeps stepping round the bird, half a metre off
            float a = i * 0.05f;
            // The player is placed from the bird's current position on every tick, so it stays
            // half a metre away however the bird flees. At 0.05 radians a tick, 600 ticks make
            // nearly five rounds, so the threat comes from every side.
            player.Position = bird.Position + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 0.5f;
            Now += Dt;
            area.StepFlock(Dt, Dt, Now);
            // Ticked by hand because the player's position has to be passed in. Clock, flock and
            // bird advance in that order, so the bird sees the same `Now` as the flock step.
            bird.Tick(Dt, Now, true, player.Position);
            seen.Add(bird.State);
        }
        // Either escape is accepted, as the choice between them is left to the bird; on failure
        // the message lists the states that were seen.
        Assert.True(seen.Contains(BirdState.IndoorFlipShow) || seen.Contains(BirdState.IndoorHop), string.Join(",", seen));
        Assert.DoesNotContain(BirdState.TakingOff, seen);
        Assert.DoesNotContain(BirdState.Flight, seen);
        Assert.InRange(bird.Position.x, -5f, 5f);
        Assert.InRange(bird.Position.z, -5f, 5f);
    }

    [Fact]
    public void About_half_the_flip_shows_are_double_and_the_second_flip_starts_where_the_first_ended_a_little_lower()
    {
        var bird = FlipperInAHall();
        int doubles = 0;
        const int shows = 300;
        for (int i = 0; i < shows; i++)
        {
            // Begun again and again without running time, so each call draws a new show from the
            // same spot and must succeed even while one is active.
            Assert.True(bird.BeginConstructedIndoorFlipShow(Now));
            if (bird.IndoorShow.flipRemaining == 2) doubles++;
        }
        // For 300 shows this allows 114 to 174 doubles, a band wide enough for random draws around
        // one half.
        Assert.InRange(doubles, shows * 0.38f, shows * 0.58f);

        // fly one double show to the second flip
        while (!(bird.BeginConstructedIndoorFlipShow(Now) && bird.IndoorShow.flipRemaining == 2)) { }
        // Saved before flying, because the second flip overwrites the rise with its own, 0.82 of
        // the first.
        float firstRise = bird.IndoorShow.flipExtraRise;
        while (bird.IndoorShow.flipRemaining == 2) Run(bird, Dt);
        Assert.Equal(1, bird.IndoorShow.flipPhase);
        Assert.Equal(firstRise * 0.82f, bird.IndoorShow.flipExtraRise, 4);
        // The new peak is the place the bird is at when the second flip begins, so its path has no
        // jump between the flips.
        Assert.Equal(bird.Position, bird.IndoorShow.flipPeak);
    }

    [Fact]
    public void A_hop_under_a_low_ceiling_is_refused_and_the_bird_rests()
    {
        Enclosure(Vector3.Zero, roof: false, 5f, AllRound);
        PlayerRoof(new Vector3(0f, 0.8f, 0f), new Vector3(10f, 0.2f, 10f));
        var bird = RestingBird(NewArea(), setup: Still);
        Run(bird, 1f);
        Assert.True(bird.IsConstructedIndoorProtected);
        // The ceiling's underside is at 0.7 m. Of the 1.2 m asked for only 0.18 m is granted, so
        // 0.52 m of the room above the floor is not available for rising.
        Assert.Equal(0.18f, bird.GetConstructedIndoorSafeRise(1.2f), 3);

        // The call reports nothing that is checked here; the refusal shows in the state, which
        // stays at rest.
        bird.BeginConstructedIndoorHop(Now, Vector3.Forward);
        Assert.Equal(BirdState.GroundRest, bird.State);
    }

    [Fact]
    public void The_exit_flight_leaves_through_the_opening_and_turns_into_a_free_flight_outside()
    {
        Enclosure(Vector3.Zero, roof: true, 1, 2, 3, 4, 5, 6, 7);
        var bird = RestingBird(NewArea(), setup: Still);
        Run(bird, 1f);
        Assert.True(bird.IsConstructedIndoorProtected);
        // The target is looked up first so that its height can be checked on its own, before the
        // flight is begun.
        Assert.True(bird.TryFindConstructedIndoorExitTarget(out var target));
        // low, at the exit height above the floor under the start
        Assert.Equal(0.75f, target.y, 3);

        Assert.True(bird.BeginConstructedIndoorExitFlight(Now));
        Assert.Equal(BirdState.IndoorExitFlight, bird.State);
        for (int i = 0; i < 60 * 4 && bird.State == BirdState.IndoorExitFlight; i++) Run(bird, Dt);

        Assert.Equal(BirdState.Flight, bird.State);
        Assert.False(bird.IsConstructedIndoorProtected);
        // Only direction 0 was left open, so ending well out along +Z shows that the bird used the
        // gap.
        Assert.True(bird.Position.z > 1.5f, $"left at {bird.Position}");
    }
}
