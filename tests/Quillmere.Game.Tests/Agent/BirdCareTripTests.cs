/*
 * Checks how a resting bird decides on, makes and ends a trip to a food point. HungryBird empties
 * the food level of a resting bird, and RunUntilTripStarts steps it until it leaves GroundRest,
 * which shows whether it chose to walk or to fly. The height of the point steers that choice: 0.25
 * is walked to and 0.35 flown to. The point is reserved for the length of the trip, so the tests
 * also check that eating, refusal and death leave no reservation behind.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

[Collection("ProcessWide")]
public sealed class BirdCareTripTests : AgentTestBase
{
    /// <summary>
    /// The bird is stepped once before its levels are set. The other level stays at 100, so hunger
    /// is the one need that can start a trip.
    /// </summary>
    private BirdAgent HungryBird(BirdArea area, Action<BirdAgent>? setup = null)
    {
        var bird = RestingBird(area, setup: setup);
        Run(bird, Dt);
        SetLevels(bird, 0f, 100f);
        return bird;
    }

    /// <summary>
    /// Gives up after 120 steps, so a returned GroundRest means that no trip began in that time.
    /// </summary>
    private BirdState RunUntilTripStarts(BirdAgent bird)
    {
        for (int i = 0; i < 120 && bird.State == BirdState.GroundRest; i++) Run(bird, Dt);
        return bird.State;
    }

    [Theory]
    [InlineData(0.25f, BirdState.GroundNeedTravel)]
    [InlineData(0.35f, BirdState.TakingOff)]
    public void A_low_point_is_walked_to_and_a_high_one_flown_to(float height, BirdState travel)
    {
        var area = AreaWithFood(new Vector3(4f, height, 0f));
        var bird = HungryBird(area);

        Assert.Equal(travel, RunUntilTripStarts(bird));
        Assert.True(bird.HasValidNeedReservation());
    }

    [Theory]
    [InlineData(50f, true)]  // under its own visit level, far from empty
    [InlineData(70f, false)] // over it
    public void A_resting_bird_sets_off_once_under_its_own_visit_level_not_only_when_empty(float foodLevel, bool sets)
    {
        // Both ends of the range are 60, so the visit level is 60 whatever the bird picks from it:
        // 50 lies under it and 70 over it.
        var area = AreaWithFood(new Vector3(4f, 0.25f, 0f));
        var bird = RestingBird(area, setup: b => b.foodVisitLevelPercentRange = new Vector2(60f, 60f));
        Run(bird, Dt);
        SetLevels(bird, foodLevel, 100f);
        bool travelled = false;
        for (int i = 0; i < 180 && !travelled; i++)
        {
            Run(bird, Dt);
            travelled = bird.State == BirdState.GroundNeedTravel;
        }

        Assert.Equal(sets, travelled);
        Assert.Equal(sets, bird.HasValidNeedReservation());
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.35f)]
    public void A_hungry_bird_reaches_the_point_eats_its_fill_and_gives_the_point_back(float height)
    {
        var area = AreaWithFood(new Vector3(4f, height, 2f));
        var bird = HungryBird(area);
        bird.SetHealthPercent(50f);
        var seen = new HashSet<BirdState>();

        // Runs until the bird has been seen eating and has stopped, or for 3600 steps at most.
        // While it eats, it must stand exactly on the point.
        for (int i = 0; i < 60 * 60 && !(seen.Contains(BirdState.GroundEat) && bird.State != BirdState.GroundEat); i++)
        {
            Run(bird, Dt);
            seen.Add(bird.State);
            if (bird.State == BirdState.GroundEat) Assert.Equal(new Vector3(4f, height, 2f), bird.Position);
        }

        Assert.Contains(BirdState.GroundEat, seen);
        Assert.NotEqual(BirdState.GroundEat, bird.State);
        Assert.True(bird.FoodLevelPercent > 99.9f);
        // Health starts at 50 and ends at 60, so one full meal gives 10 points.
        Assert.Equal(60f, bird.HealthLevelPercent, 3);
        Assert.Equal(-1, bird.reservedNeedPointIndex);
        Assert.False(area.IsFoodPointReservedBy(bird, 0));
    }

    /// <summary>
    /// The flight lock leaves walking as the one way to travel, so the point at 0.35 is out of
    /// reach. The bird then holds no reservation and puts its next search off.
    /// </summary>
    [Theory]
    [InlineData(0.25f, BirdState.GroundNeedTravel)]
    [InlineData(0.35f, BirdState.GroundRest)]
    public void A_juvenile_walks_to_what_it_can_reach_and_otherwise_waits(float height, BirdState expected)
    {
        var area = AreaWithFood(new Vector3(4f, height, 0f));
        var bird = HungryBird(area);
        bird.SetJuvenileFlightLocked(true);

        Assert.Equal(expected, RunUntilTripStarts(bird));
        if (expected == BirdState.GroundRest)
        {
            Assert.False(area.IsFoodPointReservedBy(bird, 0));
            Assert.True(bird.nextNeedSearchTime > Now);
        }
    }

    [Fact]
    public void A_walk_to_the_trough_blocked_by_a_wall_becomes_a_flight_over_it()
    {
        var area = AreaWithFood(new Vector3(6f, 0f, 0f));
        // The wall reaches from the ground to 1 m and from -6 to 6 along z, across the way to the
        // point. At height 0 the point is low enough to be walked to, so the trip begins on foot
        // and changes to a flight later.
        var wall = new GameObject("wall") { Layer = LayerMask.NameToLayer("KusEngel") };
        wall.Transform.Position = new Vector3(3f, 0.5f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1f, 12f);
        var bird = HungryBird(area);
        var seen = new HashSet<BirdState>();

        for (int i = 0; i < 60 * 40 && bird.State != BirdState.GroundEat; i++)
        {
            Run(bird, Dt);
            seen.Add(bird.State);
        }

        Assert.Contains(BirdState.GroundNeedTravel, seen);
        Assert.Contains(BirdState.TakingOff, seen);
        Assert.Equal(BirdState.GroundEat, bird.State);
    }

    [Fact]
    public void A_trip_refused_in_an_enclosure_leaves_the_bird_as_it_was()
    {
        var area = AreaWithFood(new Vector3(4f, 0f, 0f));
        var wall = new GameObject("wall") { Layer = LayerMask.NameToLayer("KusEngel") };
        wall.Transform.Position = new Vector3(2f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2f, 6f);
        var bird = HungryBird(area);
        bird.constructedIndoorMode = true;
        // An arbitrary marker value: a refused trip must not have overwritten the landing point.
        bird.gatheringLandingPoint = new Vector3(1f, 2f, 3f);
        // The time is set just past the next allowed search, so the refusal comes from the trip
        // itself and not from asking too early. frameNow is given the same time.
        float now = bird.nextNeedSearchTime + 0.01f;
        bird.frameNow = now;

        Assert.False(bird.TryBeginNeedTrip(now, false, false, false));

        Assert.Equal(new Vector3(1f, 2f, 3f), bird.gatheringLandingPoint);
        Assert.False(area.IsFoodPointReservedBy(bird, 0));
        Assert.True(bird.nextNeedSearchTime > now);
        Assert.Equal(BirdState.GroundRest, bird.State);
    }

    [Fact]
    public void A_bird_dying_on_its_way_gives_the_point_back()
    {
        var area = AreaWithFood(new Vector3(10f, 0.35f, 0f));
        // The delay of 2 s is shorter than the 3 s run after the take-off, so the bird dies with
        // its trip begun.
        var bird = HungryBird(area, b => b.zeroNeedDeathDelay = 2f);
        SetLevels(bird, 0f, 0f);
        Assert.Equal(BirdState.TakingOff, RunUntilTripStarts(bird));

        Run(bird, 3f);

        Assert.True(bird.IsDead);
        Assert.False(area.IsFoodPointReservedBy(bird, 0));
    }
}
