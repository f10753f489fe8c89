/*
 * Checks how saved placements become live objects again, by two routes: WorldPlacementLoader
 * instantiates templates for stored records, and WorldScenePlacedObjectBootstrap binds an object
 * already standing in the scene to its record. A typical test writes through
 * WorldPlacementSaveSystem, calls Restart to begin another run, builds a loader or scene object,
 * and then inspects the live objects, the calls noted by LifecycleRecorder, the log and the stored
 * text. The loader does its work as soon as its object becomes active, while a scene object needs
 * one engine step after its fields are set.
 */
using Quillmere.Engine;
using Quillmere.Game.Tests.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class WorldPlacementLoaderTests : FlockWorldTestBase
{
    private static readonly Quaternion Quarter = Quaternion.Euler(0f, 90f, 0f);

    /// <summary>
    /// Passing false for withPlacedObject gives a template that instantiates normally but has no
    /// WorldPlacedObject to bind a record to. The LifecycleRecorder is added either way, so a
    /// leftover instance of such a template can still be found.
    /// </summary>
    private static WorldItemDefinition Item(string id, bool withPlacedObject = true) => new("WorldItem_" + id)
    {
        itemId = id,
        displayName = id,
        worldPrefab = new DelegateTemplate("World_" + id, root =>
        {
            if (withPlacedObject) root.AddComponent<WorldPlacedObject>();
            root.AddComponent<LifecycleRecorder>();
        }),
    };

    private static readonly WorldItemDefinition Trough = Item("yemlik");
    /// <summary>
    /// One sound item, one whose template lacks WorldPlacedObject, and one with no template at all.
    /// Together with an id that is missing here, they give the loader three different ways to fail
    /// on a record.
    /// </summary>
    private static readonly WorldItemCatalog Catalog = new() { items = [Trough, Item("bozuk", withPlacedObject: false), new WorldItemDefinition("x") { itemId = "sablonsuz", displayName = "sablonsuz" }] };

    private static WorldPlacementLoader Loader(WorldItemCatalog? catalog = null)
    {
        var go = new GameObject("Loader");
        // The object is inactive while the catalogue is assigned, because the loader reads it on
        // activation. Added to an active object, it would log NoCatalogError before the field
        // could be set.
        go.SetActive(false);
        var loader = go.AddComponent<WorldPlacementLoader>();
        loader.catalog = catalog ?? Catalog;
        go.SetActive(true);
        return loader;
    }

    private static List<WorldPlacedObject> Restored() => EngineObject.FindObjectsByType<WorldPlacedObject>().Where(p => EngineObject.Exists(p)).ToList();

    [Fact]
    public void Saved_placements_come_back_at_their_pose_and_are_told_they_were_restored()
    {
        Assert.True(WorldPlacementSaveSystem.TryAddPlacement("yemlik", new Vector3(1f, 0f, 2f), Quarter, out string id));
        Restart();

        var loader = Loader();
        // Activation in Loader() has already restored the record, so this second call checks that
        // a repeated load makes no second object and sends no second Restored call.
        loader.LoadSavedPlacements();

        var placed = Assert.Single(Restored());
        Assert.Equal(id, placed.PlacementId);
        Assert.Same(Trough, placed.Definition);
        Assert.Equal(new Vector3(1f, 0f, 2f), placed.Transform.Position);
        Assert.True(placed.Transform.Rotation == Quarter);
        Assert.Equal([LifecycleCall.Restored], placed.GetComponent<LifecycleRecorder>()!.Calls);
    }

    [Fact]
    public void Records_that_cannot_be_restored_are_reported_and_stay_saved()
    {
        // The sound item comes last, so its restoration also shows that the three failing records
        // before it do not end the load.
        foreach (string item in new[] { "gone", "bozuk", "sablonsuz", "yemlik" })
            Assert.True(WorldPlacementSaveSystem.TryAddPlacement(item, Vector3.Zero, Quaternion.Identity, out _));
        Restart();
        string before = Store.GetString(WorldPlacementSaveSystem.SaveKey);

        Loader();

        Assert.Equal(["yemlik"], Restored().Select(p => p.Definition!.ItemId));
        Assert.Equal([WorldPlacementLoader.UnknownItemWarning + "gone", "WorldPlacementLoader: sablonsuz artık geçerli bir yerleştirilebilir dünya şablonu taşımıyor."],
            Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bozuk", StringComparison.Ordinal));
        // One step lets the rejected instance of the "bozuk" template disappear before the search
        // for recorders without a WorldPlacedObject.
        Engine.Step(1, Dt);
        Assert.DoesNotContain(EngineObject.FindObjectsByType<LifecycleRecorder>(), r => r.GetComponent<WorldPlacedObject>() is null);
        // The crash leaves only flushed text to read, so the comparison shows that the failed
        // restores did not alter what is on disk.
        Store.SimulateCrash();
        Assert.Equal(before, Store.GetString(WorldPlacementSaveSystem.SaveKey));
    }

    [Fact]
    public void Without_a_catalogue_nothing_is_restored_and_the_fault_is_logged()
    {
        Assert.True(WorldPlacementSaveSystem.TryAddPlacement("yemlik", Vector3.Zero, Quaternion.Identity, out _));
        var go = new GameObject("Loader");
        // The component is added to an active object with no catalogue, so the error is expected
        // at once, without a step.
        go.AddComponent<WorldPlacementLoader>();

        Assert.Empty(Restored());
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == WorldPlacementLoader.NoCatalogError);
    }

    /// <summary>
    /// Returns before anything is bound. The caller has to run Engine.Step once, and by then the
    /// item and id assigned here are in place.
    /// </summary>
    private static WorldScenePlacedObjectBootstrap SceneObject(string stableId, WorldItemDefinition item, Vector3 at)
    {
        var go = new GameObject("SceneCoop");
        go.Transform.Position = at;
        go.AddComponent<WorldPlacedObject>();
        go.AddComponent<LifecycleRecorder>();
        var boot = go.AddComponent<WorldScenePlacedObjectBootstrap>();
        boot.itemDefinition = item;
        boot.stablePlacementId = stableId;
        return boot;
    }

    [Fact]
    public void A_scene_object_keeps_its_moved_pose_across_runs_and_stays_hidden_once_collected()
    {
        var boot = SceneObject(" scene_start_coop_01 ", Trough, new Vector3(5f, 0f, 5f));
        Engine.Step(1, Dt);
        var placed = boot.GetComponent<WorldPlacedObject>()!;
        Assert.Equal("scene_start_coop_01", placed.PlacementId);
        Assert.Equal([LifecycleCall.Restored], boot.GetComponent<LifecycleRecorder>()!.Calls);
        // Only the record moves here. The next run builds its object at X 5 again, so finding it
        // at X 7 proves that the saved pose wins over the scene's.
        Assert.True(WorldPlacementSaveSystem.TryUpdatePlacement(placed.PlacementId, new Vector3(7f, 0f, 5f), Quarter));

        Restart();
        var second = SceneObject("scene_start_coop_01", Trough, new Vector3(5f, 0f, 5f));
        Engine.Step(1, Dt);
        Assert.Equal(new Vector3(7f, 0f, 5f), second.Transform.Position);
        var recorder = second.GetComponent<LifecycleRecorder>()!;
        Assert.True(second.GetComponent<WorldPlacedObject>()!.RemovePermanently());
        Assert.Equal([LifecycleCall.Restored, LifecycleCall.Removing], recorder.Calls);

        // The record of a collected scene object outlives the removal. That is how this run knows
        // to deactivate the object instead of seeding it afresh, and why no Restored call arrives.
        Restart();
        var third = SceneObject("scene_start_coop_01", Trough, new Vector3(5f, 0f, 5f));
        Engine.Step(1, Dt);
        Assert.False(third.GameObject.ActiveSelf);
        Assert.Empty(third.GetComponent<LifecycleRecorder>()!.Calls);
    }

    [Fact]
    public void A_scene_object_with_a_bad_setup_stays_unbound_with_an_error()
    {
        // A blank id and an item used by spawning are each refused with one error, which gives the
        // count of 2, and neither leaves a record behind.
        var noId = SceneObject("  ", Trough, Vector3.Zero);
        var notPlaceable = SceneObject("scene_a", new WorldItemDefinition("x") { itemId = "x", useMode = WorldItemUseMode.SpawnAtUsePoint }, Vector3.Zero);
        Engine.Step(1, Dt);

        Assert.False(noId.GetComponent<WorldPlacedObject>()!.IsInitialized);
        Assert.False(notPlaceable.GetComponent<WorldPlacedObject>()!.IsInitialized);
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Equal(0, WorldPlacementSaveSystem.Count);
    }

    [Fact]
    public void Removal_deletes_the_record_first_and_a_throwing_part_cannot_stop_it()
    {
        Assert.True(WorldPlacementSaveSystem.TryAddPlacement("yemlik", Vector3.Zero, Quaternion.Identity, out string id));
        Restart();
        Loader();
        var placed = Assert.Single(Restored());
        placed.GetComponent<LifecycleRecorder>()!.ThrowOnRemoving = true;
        // Never bound to a record, so RemovePermanently has nothing to remove and returns false.
        var unbound = new GameObject("Loose").AddComponent<WorldPlacedObject>();

        Assert.False(unbound.RemovePermanently());
        Assert.True(placed.RemovePermanently());
        // A second removal of the same object is refused, although its first one succeeded in
        // spite of the throwing recorder.
        Assert.False(placed.RemovePermanently());

        Assert.True(placed.IsDestroyed);
        Assert.Equal(0, WorldPlacementSaveSystem.Count);
        Store.SimulateCrash();
        Assert.DoesNotContain(id, Store.GetString(WorldPlacementSaveSystem.SaveKey));
    }
}
