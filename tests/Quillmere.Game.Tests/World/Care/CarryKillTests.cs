/*
 * Runs the "carry" probe against a real SQLite store on disk, kills it, and checks that the
 * carried sack is saved once and restored once. After the two kills the test opens the same
 * database itself, reads the record, and starts an engine with a counter that restores from it.
 */
using Quillmere.Engine;
using Quillmere.Engine.Tests;
using Quillmere.Game.Content;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

[Collection("ProcessWide")]
public sealed class CarryKillTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, so no run reads another's database.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quillmere-carry-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        RuntimeHooks.RunResets();
        Prefs.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_sack_carried_at_kill_9_comes_back_once_at_its_last_resting_pose()
    {
        CrashProbe.RunAndKill("carry", dir);
        // The second run starts from what the first left behind, so an item duplicated on restore
        // would show up as a second entry.
        CrashProbe.RunAndKill("carry", dir);

        using var store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"));
        Prefs.Use(store);
        RuntimeHooks.RunResets();
        var entry = Assert.Single(RecordJson.FromJson<WorldLooseShopItemData>(Prefs.GetString(WorldLooseShopSaveSystem.SaveKey))!.items);
        Assert.Equal(CareSupplyData.FeedSackId, entry.productId);
        Assert.Equal((2f, 0f, 3f), (entry.positionX, entry.positionY, entry.positionZ));

        using var engine = EngineRuntime.CreateNew();
        var counter = new GameObject("FeedCounter");
        counter.SetActive(false);
        var c = counter.AddComponent<BirdFeedShopController>();
        c.dropPoint = counter.Transform;
        c.persistentProductPrefabs = CareSupplyData.PersistentProducts();
        counter.SetActive(true);
        engine.Step(2);
        var back = Assert.Single(EngineObject.FindObjectsByType<WorldLooseShopItem>());
        Assert.Equal(entry.instanceId, back.InstanceId);
        Assert.Equal(new Vector3(2f, 0f, 3f), back.Transform.Position);
        // Lets go of the store before the using declarations close the engine and then the store.
        Prefs.Reset();
    }
}
