/*
 * Follows birds through whole care trips in the game scene, from hunger or thirst to a trough and,
 * for a perch bird, on to the flight home. Two tests use the starter bird alone: they bring it to
 * a known resting place, set its needs by hand and step frames until the awaited events were seen
 * or a time limit ends the loop. The third loads the full scene with forty-one birds and lets them
 * look after themselves for a simulated hour. Events are gathered in flags or counters during the
 * loops and asserted afterwards.
 */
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
    /// <summary>
    /// The bird must be in the inventory before the flock is built, since the area spawns from it.
    /// Spawning takes some frames, so the engine is stepped, at most 60 times, until it reports
    /// completion.
    /// </summary>
    private (BirdArea area, BirdAgent bird) StarterBirdInTheGameScene()
    {
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        var map = GameMapBuilder.Build();
        GameMapBuilder.CreateCamera();
        var area = FlockSceneSetup.Build(map);
        for (int i = 0; i < 60 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);
        return (area, area.GetSpawnedBird(0)!);
    }

    /// <summary>
    /// Summed over all troughs of the kind, so the total falls whichever one the bird chooses.
    /// </summary>
    private static float TroughLevel(BirdResourceType kind) =>
        EngineObject.FindObjectsByType<BirdResourceContainer>().Where(t => t.ResourceType == kind).Sum(t => t.CurrentPercent);

    [Fact]
    public void A_hungry_coop_floor_resident_goes_out_through_the_open_door_eats_drinks_and_is_sated()
    {
        var (_, bird) = StarterBirdInTheGameScene();
        // settle on the floor first, then make it hungry and thirsty
        for (int i = 0; i < 60 * 60 && !(bird.coopFloorResident && bird.State is BirdState.GroundRest or BirdState.GroundWalk); i++) Engine.Step(1, Dt);
        Assert.True(bird.coopFloorResident, bird.State.ToString());
        // Read before the needs are lowered, so that what the bird takes on its trip shows as a
        // drop from these levels.
        float food0 = TroughLevel(BirdResourceType.Food), water0 = TroughLevel(BirdResourceType.Water);
        bird.SetNeedLevelsPercent(15f, 30f);

        bool ate = false, drank = false;
        for (int i = 0; i < 60 * 150 && !(ate && drank); i++)
        {
            Engine.Step(1, Dt);
            // The flags latch, because food and water are filled at different times and the first
            // may have sunk below 90 again when the second is reached.
            ate |= bird.FoodLevelPercent > 90f;
            drank |= bird.WaterLevelPercent > 90f;
        }

        Assert.True(ate && drank, $"food {bird.FoodLevelPercent}, water {bird.WaterLevelPercent}, {bird.State}");
        // Shows that the meal was taken from the troughs and the bird's need levels did not just
        // rise by themselves.
        Assert.True(TroughLevel(BirdResourceType.Food) < food0);
        Assert.True(TroughLevel(BirdResourceType.Water) < water0);
        Assert.True(bird.IsAliveBird);
    }

    [Fact]
    public void A_hungry_seated_aviary_bird_leaves_for_a_trough_keeping_its_perch_for_the_return()
    {
        var (area, bird) = StarterBirdInTheGameScene();
        var aviary = area.HomeAviary!;
        // The perch has to lie outside the coop, so that the trip starts from the aviary and not
        // from a slot within the coop's walls.
        int index = Enumerable.Range(0, aviary.SlotCount).First(i => aviary.GetSlot(i) is not null && !area.IsPointInsideCoop(aviary.GetSlot(i)!.SitPosition));
        // The floor place is given up first, so the bird does not hold it and a perch together.
        // Then the perch is reserved, the bird is put on it, and the commit turns the reservation
        // into an occupation.
        bird.ReleaseCoopFloorReservation();
        Assert.True(aviary.TryReserveSlot(bird, index, out var perch));
        Assert.True(bird.EnterSavedManualAviaryImmediately(aviary, index, perch, Time.ScaledTime));
        Assert.True(aviary.CommitReservation(bird, index));
        Engine.Step(10, Dt);
        Assert.Equal(BirdState.AviarySit, bird.State);
        // Food at 0 and water at 100 leave hunger as the one reason to go; a perch bird does not
        // leave for a need that is merely low.
        bird.SetNeedLevelsPercent(0f, 100f);

        // out through the wire keeping the perch, to a trough, and off home to that perch
        bool kept = true, ate = false, flewToTrough = false, homeward = false;
        for (int f = 0; f < 60 * 150 && !homeward; f++)
        {
            Engine.Step(1, Dt);
            // Checked after each frame, so even a brief loss of the perch fails the test. Occupied
            // becomes reserved when the bird leaves, and either one counts as kept.
            kept &= aviary.IsReservedBy(bird, index) || aviary.IsOccupiedBy(bird, index);
            flewToTrough |= bird.CurrentFlightPurpose == FlightPurpose.ToNeed && bird.reservedNeedPointIndex >= 0;
            ate |= bird.FoodLevelPercent > 90f;
            // Counts only after the meal, since the bird also sits on its perch at the start. The
            // loop stops once it is homeward and does not wait for it to sit.
            homeward = ate && (bird.CurrentFlightPurpose == FlightPurpose.ToAviary || bird.State == BirdState.AviarySit);
        }

        Assert.True(flewToTrough);
        Assert.True(ate, $"food {bird.FoodLevelPercent}, {bird.State} at {bird.Position}");
        Assert.True(homeward, $"{bird.State} {bird.CurrentFlightPurpose} at {bird.Position}");
        Assert.True(kept, "the perch is kept for the return");
        Assert.Equal(index, bird.reservedAviarySlotIndex);
    }

    [Fact]
    public void Forty_one_birds_in_the_game_scene_live_an_hour_on_troughs_kept_full()
    {
        BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
        // Forty more birds join the starter bird, which gives the forty-one expected below.
        for (int i = 1; i < 41; i++) BirdInventorySaveSystem.TryAddBirdAndForceActivate("kelebek", out _, out _);
        const string scene = "CareTripHourScene";
        SceneManager.RegisterScene(scene, GameSceneBuilder.Build);
        SceneManager.LoadScene(scene);
        Engine.Step(1, Dt);
        var area = EngineObject.FindFirstObjectByType<BirdArea>()!;
        for (int i = 0; i < 120 && !area.InitialSpawnCompleted; i++) Engine.Step(1, Dt);
        Assert.Equal(41, area.SpawnedBirdCount);
        var birds = Enumerable.Range(0, 41).Select(i => area.GetSpawnedBird(i)!).ToArray();
        var troughs = EngineObject.FindObjectsByType<BirdResourceContainer>();
        Assert.NotEmpty(troughs);

        // an hour at a coarse fixed step (a slow device's frame rate), the troughs filled every minute
        const float step = 1f / 20f;
        var meals = new int[41];
        // Keeps the last 14 state changes of each bird, with time, purpose and position, so that a
        // death can be traced from the failure message.
        var hist = Enumerable.Range(0, 41).Select(_ => new List<string>()).ToArray();
        var previous = birds.Select(b => b.State).ToArray();
        for (int frame = 1; frame <= 20 * 60 * 60; frame++)
        {
            // Every 1200 frames is one minute at 20 frames a second. With food and water kept up,
            // a death points to the birds' behaviour and not to empty troughs.
            if (frame % (20 * 60) == 0) foreach (var t in troughs) t.RefillFull();
            Engine.Step(1, step);
            for (int i = 0; i < 41; i++)
            {
                var b = birds[i];
                // Counts the change into eating or drinking, not the frames spent there, so one
                // long meal is one.
                if (b.State != previous[i] && b.State is BirdState.GroundEat or BirdState.GroundDrink) meals[i]++;
                if (b.State != previous[i]) { hist[i].Add($"{frame/20f:F1}:{b.State}/{b.CurrentFlightPurpose}@{b.Position}"); if (hist[i].Count > 14) hist[i].RemoveAt(0); }
                previous[i] = b.State;
            }
            if (frame % 1200 == 0)
                for (int i = 0; i < 41; i++)
                    Assert.True(EngineObject.Exists(birds[i]) && !birds[i].IsDead,
                        $"bird {i} died at minute {frame / 1200}: food {birds[i].FoodLevelPercent}, water {birds[i].WaterLevelPercent}, {birds[i].State} at {birds[i].Position} " + string.Join(" ", hist[i]));
        }

        // every bird looked after itself (a perch bird leaves only when a need is empty, so some go seldom)
        Assert.All(meals, m => Assert.True(m >= 1, "a bird never ate or drank"));
    }
}
