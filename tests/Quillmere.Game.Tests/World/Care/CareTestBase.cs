using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Tests.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

/// <summary>The care supplies over a fresh store: the game's own sack and can templates, counters, troughs and a restart.</summary>
public abstract class CareTestBase : RosterScreenTestBase
{
    protected static BirdFeedShopController Counter(Vector3 at, Action<BirdFeedShopController>? setup = null, bool withDropPoint = true)
    {
        var go = new GameObject("FeedCounter");
        go.SetActive(false);
        go.Transform.Position = at;
        var counter = go.AddComponent<BirdFeedShopController>();
        counter.persistentProductPrefabs = CareSupplyData.PersistentProducts();
        if (withDropPoint)
        {
            var drop = new GameObject("DropPoint", go.Transform);
            drop.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            counter.dropPoint = drop.Transform;
        }
        setup?.Invoke(counter);
        go.SetActive(true);
        return counter;
    }

    protected static BirdResourceContainer Trough(BirdResourceType type, float percent, Vector3 at = default, string id = "t")
    {
        var go = new GameObject("Trough_" + type);
        go.SetActive(false);
        go.Transform.Position = at;
        var trough = go.AddComponent<BirdResourceContainer>();
        trough.resourceType = type;
        trough.persistentId = id + type;
        trough.startingAmountPercent = percent;
        go.SetActive(true);
        trough.SetAmountPercent(percent);
        return trough;
    }

    /// <summary>A loose item bought at the counter (a real purchase without the panel).</summary>
    protected static BirdRefillItem Buy(BirdFeedShopController counter, ObjectTemplate template)
    {
        Assert.True(counter.TrySpawnPurchasedProduct(template, out var go));
        return go!.GetComponent<BirdRefillItem>()!;
    }

    protected static WorldLooseShopItemEntry[] StoredItems(MemoryPreferenceStore store)
    {
        string text = store.GetString(WorldLooseShopSaveSystem.SaveKey);
        return text.Length == 0 ? [] : RecordJson.FromJson<WorldLooseShopItemData>(text)!.items.ToArray();
    }

    /// <summary>A crash and a new start: only flushed values survive, statics reset, every object of the old run gone.</summary>
    protected void Restart()
    {
        Store.SimulateCrash();
        foreach (var t in EngineObject.FindObjectsByType<Transform>(includeInactive: true))
        {
            if (t.Parent is null) EngineObject.Destroy(t.GameObject);
        }
        Step();
        RuntimeHooks.RunResets();
    }
}
