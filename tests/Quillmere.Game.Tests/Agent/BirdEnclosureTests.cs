using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>Birds inside walls and a roof the player built: the probe, the settle, the indoor moves and care trips.</summary>
[Collection("ProcessWide")]
public sealed class BirdEnclosureTests : AgentTestBase
{
    private static readonly int[] AllRound = [0, 1, 2, 3, 4, 5, 6, 7];

    /// <summary>A bird that only rests indoors, so nothing moves it out of the spot under test.</summary>
    private static void Still(BirdAgent b)
    {
        b.constructedIndoorOpeningFlightChance = 0f;
        b.constructedIndoorWalkChance = 0f;
        b.constructedIndoorHopChance = 0f;
        b.constructedIndoorFlipChance = 0f;
    }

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
    public void A_roof_that_is_not_the_players_own_makes_no_enclosure()
    {
        Enclosure(Vector3.Zero, roof: false, AllRound);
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
        bird.Transform.Position = new Vector3(0.3f, 1.5f, -0.2f);

        float settleStart;
        for (int i = 0; i < 60 && bird.State != BirdState.IndoorSettle; i++) Run(bird, Dt);
        Assert.Equal(BirdState.IndoorSettle, bird.State);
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
        SetLevels(bird, 0f, 100f);

        int takeoffs = 0;
        var previous = bird.State;
        for (int i = 0; i < 60 * 20; i++)
        {
            Run(bird, Dt);
            if (bird.State == BirdState.TakingOff && previous != BirdState.TakingOff) takeoffs++;
            previous = bird.State;
            Assert.InRange(bird.Position.x, -2f, 2f);
        }
        Assert.Equal(0, takeoffs);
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
        for (int i = 0; i < 60 * 40 && !seen.Contains(BirdState.GroundEat); i++)
        {
            Run(bird, Dt);
            seen.Add(bird.State);
        }
        Assert.Contains(BirdState.GroundNeedTravel, seen);
        Assert.Contains(BirdState.GroundEat, seen);
        Assert.DoesNotContain(BirdState.TakingOff, seen);
    }

    [Fact]
    public void The_flip_show_rises_flips_and_comes_down_on_the_floor_under_the_roof()
    {
        // walls far enough apart for the 2..3 m flight of the show, under a high roof
        Enclosure(Vector3.Zero, roof: false, 5f, AllRound);
        PlayerRoof(new Vector3(0f, 3.2f, 0f), new Vector3(10f, 0.2f, 10f));
        var bird = RestingBird(NewArea(), setup: b =>
        {
            Still(b);
            b.canPerformFlip = true;
        });
        Run(bird, 1f);
        Assert.True(bird.IsConstructedIndoorProtected);

        Assert.True(bird.BeginConstructedIndoorFlipShow(Now));
        Assert.Equal(BirdState.IndoorFlipShow, bird.State);
        var target = bird.navigationTarget;
        float highest = 0f;
        for (int i = 0; i < 60 * 6 && bird.State == BirdState.IndoorFlipShow; i++)
        {
            Run(bird, Dt);
            highest = MathF.Max(highest, bird.Position.y);
        }
        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.Equal(target, bird.Position);
        Assert.InRange(highest, 0.42f, 3.1f);
    }

    [Fact]
    public void A_hop_under_a_low_ceiling_is_refused_and_the_bird_rests()
    {
        Enclosure(Vector3.Zero, roof: false, 5f, AllRound);
        PlayerRoof(new Vector3(0f, 0.8f, 0f), new Vector3(10f, 0.2f, 10f));
        var bird = RestingBird(NewArea(), setup: Still);
        Run(bird, 1f);
        Assert.True(bird.IsConstructedIndoorProtected);
        Assert.Equal(0.18f, bird.GetConstructedIndoorSafeRise(1.2f), 3);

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
        Assert.True(bird.TryFindConstructedIndoorExitTarget(out var target));
        // low, at the exit height above the floor under the start
        Assert.Equal(0.75f, target.y, 3);

        Assert.True(bird.BeginConstructedIndoorExitFlight(Now));
        Assert.Equal(BirdState.IndoorExitFlight, bird.State);
        for (int i = 0; i < 60 * 4 && bird.State == BirdState.IndoorExitFlight; i++) Run(bird, Dt);

        Assert.Equal(BirdState.Flight, bird.State);
        Assert.False(bird.IsConstructedIndoorProtected);
        Assert.True(bird.Position.z > 1.5f, $"left at {bird.Position}");
    }
}
