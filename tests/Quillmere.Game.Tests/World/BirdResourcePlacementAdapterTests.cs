/*
 * Checks how a trough placed from the shipped catalogue stores its fill level and pose, offers its
 * places to a bird area, and clears up after itself. Place records the placement first and then
 * binds a new object to the returned id, and that id goes into the trough's store keys. The tests
 * then crash the store, hide, move or remove the trough and compare what is left. Reads made after
 * SimulateCrash see flushed values only, so a write that was merely staged fails them.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Flock;
using Quillmere.Game.Tests.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

/// <summary>Placed troughs from the shipped catalogue: their own keys, their bird places, and nothing left behind when collected.</summary>
[Collection("ProcessWide")]
public sealed class BirdResourcePlacementAdapterTests : FlockWorldTestBase
{
    private static readonly WorldItemDefinition Water = WorldItemCatalogData.Catalog.FindById(WorldItemCatalogData.WaterTroughId)!;

    /// <summary>
    /// The key is spelled out here, so a changed key format, which would orphan saved levels, fails
    /// the tests. Placement id "ab" gives the prefix followed by
    /// "WorldPlacedResource_ab_Water_AmountPercent".
    /// </summary>
    private static string LevelKey(string id) => BirdResourceContainer.SavePrefix + "WorldPlacedResource_" + id + "_Water_AmountPercent";

    private static string PoseKey(string id) => BirdResourceContainer.TransformSavePrefix + "WorldPlacedResource_" + id + "_Water";

    /// <summary>What a confirmed placement does: the record first, then the object, bound as new.</summary>
    private static WorldPlacedObject Place(Vector3 at)
    {
        Assert.True(WorldPlacementSaveSystem.TryAddPlacement(Water.ItemId, at, Quaternion.Identity, out string id));
        var placed = EngineObject.Instantiate(Water.WorldPrefab!, at, Quaternion.Identity).GetComponent<WorldPlacedObject>()!;
        placed.InitializeNewPlacement(Water, id);
        return placed;
    }

    /// <summary>
    /// Drops unflushed writes before reading, so calling it changes the store. A missing key gives
    /// NaN, which equals no expected level.
    /// </summary>
    private float Flushed(string key)
    {
        Store.SimulateCrash();
        return Store.HasKey(key) ? Store.GetFloat(key) : float.NaN;
    }

    [Fact]
    public void A_placed_trough_keeps_its_level_and_pose_under_its_placement_and_comes_back_in_the_next_run()
    {
        var area = NewArea();
        var placed = Place(new Vector3(2f, 0f, 3f));
        string id = placed.PlacementId;
        var trough = placed.GetComponent<BirdResourceContainer>()!;

        Assert.Equal(BirdResourcePlacementAdapter.IdPrefix + id + "_Water", trough.PersistentId);
        Assert.Equal(100f, Flushed(LevelKey(id)));
        Assert.True(Store.HasKey(PoseKey(id)));
        Assert.Equal(2, area.WaterPointCount);

        // No save is called from here on: the new level and position have to reach the store by
        // the time the trough is destroyed and the step is over.
        trough.SetAmountPercent(40f);
        placed.Transform.Position = new Vector3(4f, 0f, 3f);
        EngineObject.Destroy(placed.GameObject);
        Engine.Step(1, Dt);
        Restart();
        var loader = new GameObject("Loader");
        // Kept inactive until the catalogue is set, because the loader needs it to turn saved item
        // ids back into objects.
        loader.SetActive(false);
        loader.AddComponent<WorldPlacementLoader>().catalog = WorldItemCatalogData.Catalog;
        loader.SetActive(true);

        // Single fails on none and on two, so this also catches a trough restored twice.
        var back = EngineObject.FindObjectsByType<BirdResourceContainer>().Single(c => EngineObject.Exists(c));
        Assert.Equal(40f, back.CurrentPercent);
        Assert.Equal(new Vector3(4f, 0f, 3f), back.Transform.Position);
    }

    [Fact]
    public void A_new_trough_starts_full_beside_a_half_empty_one_and_collecting_it_leaves_no_key()
    {
        NewArea();
        var first = Place(new Vector3(0f, 0f, 0f));
        first.GetComponent<BirdResourceContainer>()!.SetAmountPercent(50f);
        var second = Place(new Vector3(3f, 0f, 0f));
        Assert.Equal(100f, second.GetComponent<BirdResourceContainer>()!.CurrentPercent);

        // Read before the removal, as the key names are still needed once the object is gone.
        string id = second.PlacementId;
        Assert.True(second.RemovePermanently());
        // The step lets the destruction finish, so a key written again during teardown would be
        // found below.
        Engine.Step(1, Dt);

        Store.SimulateCrash();
        Assert.False(Store.HasKey(LevelKey(id)));
        Assert.False(Store.HasKey(PoseKey(id)));
        Assert.Equal(50f, first.GetComponent<BirdResourceContainer>()!.CurrentPercent);
    }

    [Fact]
    public void Hiding_a_trough_takes_its_bird_places_away_until_it_is_shown_and_one_without_places_never_registers()
    {
        var area = NewArea();
        var placed = Place(Vector3.Zero);
        placed.GameObject.SetActive(false);
        Assert.Equal(0, area.WaterPointCount);
        placed.GameObject.SetActive(true);
        Assert.Equal(2, area.WaterPointCount);

        // This container has a type but no bird places, so registering has nothing to offer and
        // must report false.
        var bare = new GameObject("Bare");
        bare.AddComponent<BirdResourceContainer>().resourceType = BirdResourceType.Water;
        var adapter = bare.AddComponent<BirdResourcePlacementAdapter>();
        Assert.False(adapter.RegisterNow());
        Assert.False(adapter.IsRegistered);
    }

    [Fact]
    public void A_trough_pose_that_is_not_finite_is_never_written()
    {
        NewArea();
        var placed = Place(new Vector3(1f, 0f, 1f));
        string key = PoseKey(placed.PlacementId);
        string before = Store.GetString(key);
        var trough = placed.GetComponent<BirdResourceContainer>()!;

        placed.Transform.Position = new Vector3(float.NaN, 0f, 1f);
        // The flush matters: a NaN pose that got written would survive the crash and differ from
        // the earlier text.
        trough.SaveCurrentState(flushToDisk: true);

        Store.SimulateCrash();
        Assert.Equal(before, Store.GetString(key));
    }
}
