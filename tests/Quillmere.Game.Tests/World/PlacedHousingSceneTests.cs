/*
 * Runs the real game scenes headlessly to check that placed housing changes the flock's capacity,
 * and that the change survives restarts and collection. Both tests start the game scene, let it
 * settle for 90 steps, then place a unit through the same bag and pointer flow. The coop test goes
 * on through two further runs, menu then game, linked only by what was saved. The aviary test
 * stays in one run and undoes its placement at the end. The `engine` field must point at the live
 * runtime throughout, because the helpers step it and look up scene objects.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;
using Quillmere.Game.Tests.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

/// <summary>A coop or an aviary bought and placed on the map is housing: its room counts and birds live in it.</summary>
[Collection("ProcessWide")]
public sealed class PlacedHousingSceneTests : FlockTestBase
{
    /// <summary>
    /// Starts as the inherited engine and is replaced on each restart, so `Dispose` closes
    /// whichever runtime came last.
    /// </summary>
    private EngineRuntime engine;

    public PlacedHousingSceneTests()
    {
        engine = Engine;
        Screen.SetSize(1920, 1080);
        GameBootstrap.Register();
    }

    public override void Dispose()
    {
        engine.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The old runtime is disposed before `Restart`, and the bootstrap is registered again on the
    /// new one before its scene starts. Objects found earlier belong to the closed run and must be
    /// looked up again.
    /// </summary>
    private void NextRun(string scene)
    {
        engine.Dispose();
        Restart();
        engine = EngineRuntime.CreateNew();
        GameBootstrap.Register();
        engine.Start(scene);
        engine.Step(90, Dt);
    }

    /// <summary>
    /// Searched for on each read, so it follows the current scene after a restart instead of
    /// keeping an old manager.
    /// </summary>
    private static BirdHousingCapacityManager Capacity => EngineObject.FindFirstObjectByType<BirdHousingCapacityManager>()!;

    /// <summary>Places one unit from the bag at the first spot along the view's middle row that the yard allows.</summary>
    private WorldPlacedObject PlaceFromBag(string itemId)
    {
        var item = WorldItemCatalogData.Catalog.FindById(itemId)!;
        Assert.True(WorldBagSaveSystem.TryAdd(item, 1));
        var placement = EngineObject.FindFirstObjectByType<WorldPlacementController>()!;
        Assert.True(placement.BeginPlacement(item));
        bool found = false;
        // Tries up to 11 rows of 26 points, 286 in all, within the 1920 by 1080 screen set in the
        // constructor. `found` ends both loops before the pointer moves again, so the confirm acts
        // on the spot that passed.
        for (int y = 300; y <= 700 && !found; y += 40)
        for (int x = 200; x <= 1700 && !found; x += 60)
        {
            placement.SetPointerScreenPosition(new Vector2(x, y));
            found = placement.IsCurrentPlacementValid;
        }
        Assert.True(found, itemId + " found no valid spot in view");
        placement.ConfirmPlacement();
        engine.Step(2, Dt);
        // `Single` also demands that exactly one live object has this definition, so a test can
        // place each item only once.
        return EngineObject.FindObjectsByType<WorldPlacedObject>().Single(p => EngineObject.Exists(p) && p.Definition == item);
    }

    [Fact]
    public void A_placed_coop_adds_its_room_shown_in_the_menu_and_takes_the_birds_activated_into_it()
    {
        engine.Start(GameBootstrap.GameSceneName);
        engine.Step(90, Dt);
        Assert.Equal(FlockSceneSetup.StarterHousingCapacity, Capacity.CurrentCapacity);

        var coop = PlaceFromBag(WorldItemCatalogData.StarterCoopId);
        var floor = coop.GetComponentInChildren<BirdCoopFloorArea>()!;
        int room = FlockSceneSetup.StarterHousingCapacity + floor.Capacity;
        Assert.True(floor.Capacity > 0);
        Assert.Equal(room, Capacity.CurrentCapacity);
        Assert.Contains(coop.GetComponent<KumesKapiKontrolu>()!, EngineObject.FindFirstObjectByType<BirdArea>()!.RegisteredCoopDoorList);
        // Reading the total after a simulated crash shows it was stored at placement, not at an
        // orderly shutdown.
        Store.SimulateCrash();
        Assert.Equal(room, Store.GetInt(BirdHousingCapacityManager.TotalCapacityKey));

        // the menu shows the new room, and activation goes past the old total up to it
        NextRun(GameBootstrap.MainMenuScene);
        var roster = EngineObject.FindFirstObjectByType<BirdActiveRosterController>()!;
        var species = BirdCatalogData.StarterBird;
        // Five more birds than there is room, so the loop below is stopped by capacity and not by
        // running out of birds.
        Assert.True(BirdInventorySaveSystem.AddBirds(species.BirdId, room + 5));
        while (roster.TryIncreaseActive(species)) { }
        Assert.Equal(room, BirdInventorySaveSystem.GetTotalActiveCount());
        engine.Step(2, Dt);
        Assert.Equal(RosterTexts.TotalActive(RosterTexts.TurkishTotalActiveFormat, room, room), roster.totalActiveText!.Value);

        // the next game: the restored coop does not count twice, and the birds past the starter coop live on its floor
        engine.Dispose();
        // Repeats the restart by hand because `NextRun` would step 90 frames; stepping singly
        // until the spawn completes catches residents where they start.
        Restart();
        engine = EngineRuntime.CreateNew();
        GameBootstrap.Register();
        engine.Start(GameBootstrap.GameSceneName);
        var area = EngineObject.FindFirstObjectByType<BirdArea>()!;
        for (int i = 0; i < 300 && !area.InitialSpawnCompleted; i++) engine.Step(1, Dt);
        Assert.Equal(room, Capacity.CurrentCapacity);
        // `coop` comes from the first run, so only its placement id is used to find its restored
        // counterpart.
        var restored = EngineObject.FindObjectsByType<WorldPlacedObject>().Single(p => EngineObject.Exists(p) && p.PlacementId == coop.PlacementId);
        var door = restored.GetComponent<KumesKapiKontrolu>()!;
        var restoredFloor = restored.GetComponentInChildren<BirdCoopFloorArea>()!;
        // `OfType` drops empty slots, so the count matches capacity only when a bird holds every
        // slot.
        var residents = Enumerable.Range(0, restoredFloor.Capacity).Select(restoredFloor.GetSlotUser).OfType<Quillmere.Game.Agent.BirdAgent>().ToList();
        Assert.Equal(restoredFloor.Capacity, residents.Count);
        Assert.All(residents, b => Assert.True(door.IsPointInsideCoop3D(b.Position, 0.08f), $"{b.GameObject.Name} starts at {b.Position}"));
        Assert.Contains(door, area.RegisteredCoopDoorList);
        // its door lets them out into the yard as the starter coop's does
        bool leftThroughDoor = false;
        // Allows up to 3600 frames. A bird outside but still in `CoopExit` does not count, so the
        // exit must have finished.
        for (int frame = 0; frame < 60 * 60 && !leftThroughDoor; frame++)
        {
            engine.Step(1, Dt);
            leftThroughDoor = residents.Any(b => !door.IsPointInsideCoop3D(b.Position, 0.08f) && b.State != Quillmere.Game.Agent.BirdAgent.BirdState.CoopExit);
        }
        Assert.True(leftThroughDoor, "no resident came out of the placed coop");
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_placed_aviary_adds_its_perches_once_and_collecting_it_takes_them_back_after_freeing_its_birds()
    {
        engine.Start(GameBootstrap.GameSceneName);
        engine.Step(90, Dt);
        var placedAviary = PlaceFromBag(WorldItemCatalogData.AviaryId);
        var aviary = placedAviary.GetComponent<BirdAviary>()!;
        var registrar = placedAviary.GetComponent<BirdAviaryRuntimeRegistrar>()!;
        Assert.True(aviary.SlotCount > 0);
        Assert.Equal(FlockSceneSetup.StarterHousingCapacity + aviary.SlotCount, Capacity.CurrentCapacity);
        Assert.True(registrar.IsRegistered);
        // A repeated confirm must return false and leave the total alone, or the perches would
        // count twice.
        Assert.False(registrar.ConfirmNewHousingPlacement());
        Assert.Equal(FlockSceneSetup.StarterHousingCapacity + aviary.SlotCount, Capacity.CurrentCapacity);

        // a reserved perch refuses the collect; once free, the collect takes the room back
        var bird = EngineObject.FindObjectsByType<Quillmere.Game.Agent.BirdAgent>().First();
        // The reservation alone makes the aviary in use; the same bird and slot index are passed
        // to the release.
        Assert.True(aviary.TryReserveSlot(bird, 0, out _));
        Assert.False(placedAviary.CanCollectPlacement(out string reason));
        Assert.Equal(WorldPlacedObject.HousingInUseReason, reason);
        aviary.ReleaseBird(bird, 0);
        Assert.True(placedAviary.CanCollectPlacement(out _));
        Assert.True(placedAviary.RemovePermanently());
        Assert.False(registrar.IsRegistered);
        Assert.DoesNotContain(aviary, EngineObject.FindFirstObjectByType<BirdArea>()!.RegisteredAviaries);
        Assert.Equal(FlockSceneSetup.StarterHousingCapacity, Capacity.CurrentCapacity);
    }
}
