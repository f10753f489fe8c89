using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;
using Quillmere.Game.World;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class FlockCareTripMapTests : FlockTestBase
{
    private (BirdArea area, BirdAgent bird) StarterBirdInTheGameScene()
    {
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        var map = GameMapBuilder.Build();
        GameMapBuilder.CreateCamera();
        var area = FlockSceneSetup.Build(map);
        for (int i = 0; i < 60 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);
        return (area, area.GetSpawnedBird(0)!);
    }

    private static float TroughLevel(BirdResourceType kind) =>
        EngineObject.FindObjectsByType<BirdResourceContainer>().Where(t => t.ResourceType == kind).Sum(t => t.CurrentPercent);

    [Fact]
    public void A_hungry_coop_floor_resident_goes_out_through_the_open_door_eats_drinks_and_is_sated()
    {
        var (_, bird) = StarterBirdInTheGameScene();
        // settle on the floor first, then make it hungry and thirsty
        for (int i = 0; i < 60 * 60 && !(bird.coopFloorResident && bird.State is BirdState.GroundRest or BirdState.GroundWalk); i++) Engine.Step(1, Dt);
        Assert.True(bird.coopFloorResident, bird.State.ToString());
        float food0 = TroughLevel(BirdResourceType.Food), water0 = TroughLevel(BirdResourceType.Water);
        bird.SetNeedLevelsPercent(15f, 30f);

        bool ate = false, drank = false;
        for (int i = 0; i < 60 * 150 && !(ate && drank); i++)
        {
            Engine.Step(1, Dt);
            ate |= bird.FoodLevelPercent > 90f;
            drank |= bird.WaterLevelPercent > 90f;
        }

        Assert.True(ate && drank, $"food {bird.FoodLevelPercent}, water {bird.WaterLevelPercent}, {bird.State}");
        Assert.True(TroughLevel(BirdResourceType.Food) < food0);
        Assert.True(TroughLevel(BirdResourceType.Water) < water0);
        Assert.True(bird.IsAliveBird);
    }

    [Fact]
    public void A_hungry_seated_aviary_bird_leaves_for_a_trough_keeping_its_perch_for_the_return()
    {
        var (area, bird) = StarterBirdInTheGameScene();
        var aviary = area.HomeAviary!;
        int index = Enumerable.Range(0, aviary.SlotCount).First(i => aviary.GetSlot(i) is not null && !area.IsPointInsideCoop(aviary.GetSlot(i)!.SitPosition));
        bird.ReleaseCoopFloorReservation();
        Assert.True(aviary.TryReserveSlot(bird, index, out var perch));
        Assert.True(bird.EnterSavedManualAviaryImmediately(aviary, index, perch, Time.ScaledTime));
        Assert.True(aviary.CommitReservation(bird, index));
        Engine.Step(10, Dt);
        Assert.Equal(BirdState.AviarySit, bird.State);
        bird.SetNeedLevelsPercent(0f, 100f);

        Engine.Step(30, Dt);
        Assert.Equal(FlightPurpose.ToNeed, bird.CurrentFlightPurpose);
        Assert.True(aviary.IsReservedBy(bird, index), "the perch is kept for the return");
        Assert.True(bird.reservedNeedPointIndex >= 0);
        Assert.True(bird.IsAirborne && bird.State != BirdState.AviarySit);
    }
}
