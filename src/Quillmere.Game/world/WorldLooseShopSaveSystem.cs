using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// The store of every bought item lying loose in the world. Every change the items make is written and
/// flushed at once; an update asked not to flush stays pending until <see cref="Flush"/>. Ids are trimmed
/// and compared ordinally. Non-finite poses are refused, so a stored pose is always a number.
/// </summary>
public static class WorldLooseShopSaveSystem
{
    public const string SaveKey = "WorldLooseShopItems_v1_Data";
    private const string Owner = nameof(WorldLooseShopSaveSystem);

    private static readonly RecordStore<WorldLooseShopItemData> store =
        new(SaveKey, Owner, "WorldLooseShopSaveSystem: Kayit okunamadi. ", Repair);

    private static bool dirty;

    static WorldLooseShopSaveSystem()
    {
        // a failed operation put the text back: what memory held is no longer true
        Prefs.Reverted += () => dirty = false;
    }

    private static List<WorldLooseShopItemEntry> Items => store.Record.items;

    /// <summary>What the last load found (an unreadable text is kept aside on the first write).</summary>
    public static RecordLoadResult LoadResult { get { _ = store.Record; return store.LoadResult; } }

    public static int Count => Items.Count;

    public static bool TryAddNew(string? productId, Vector3 position, Quaternion rotation, bool hasReusableWaterState, bool waterFilled, out string instanceId)
    {
        instanceId = "";
        string product = Normalize(productId);
        if (product.Length == 0 || !position.IsFinite || !rotation.IsFinite) return false;
        var items = Items;
        string id;
        do id = Guid.NewGuid().ToString("N"); while (Find(id) is not null);
        var entry = new WorldLooseShopItemEntry { instanceId = id, productId = product };
        SetPose(entry, position, rotation);
        entry.hasReusableWaterState = hasReusableWaterState;
        entry.waterFilled = waterFilled;
        items.Add(entry);
        Save();
        instanceId = id;
        return true;
    }

    public static bool TryUpdateTransformAndState(string? instanceId, Vector3 position, Quaternion rotation, bool hasReusableWaterState, bool waterFilled, bool flushToDisk)
    {
        var entry = Find(instanceId);
        if (entry is null || !position.IsFinite || !rotation.IsFinite) return false;
        SetPose(entry, position, rotation);
        entry.hasReusableWaterState = hasReusableWaterState;
        entry.waterFilled = waterFilled;
        Changed(flushToDisk);
        return true;
    }

    public static bool TryUpdateStateOnly(string? instanceId, bool hasReusableWaterState, bool waterFilled, bool flushToDisk)
    {
        var entry = Find(instanceId);
        if (entry is null) return false;
        entry.hasReusableWaterState = hasReusableWaterState;
        entry.waterFilled = waterFilled;
        Changed(flushToDisk);
        return true;
    }

    public static bool TryRemove(string? instanceId)
    {
        string id = Normalize(instanceId);
        if (id.Length == 0) return false;
        var items = Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (!string.Equals(items[i].instanceId, id, StringComparison.Ordinal)) continue;
            items.RemoveAt(i);
            Save();
            return true;
        }
        return false;
    }

    public static bool Contains(string? instanceId) => Find(instanceId) is not null;

    /// <summary>Empties the list, then adds a snapshot of every entry with both ids, in store order.</summary>
    public static void Collect(List<WorldLooseShopItemSnapshot>? destination)
    {
        if (destination is null) return;
        destination.Clear();
        foreach (var e in Items)
        {
            if (string.IsNullOrWhiteSpace(e.instanceId) || string.IsNullOrWhiteSpace(e.productId)) continue;
            destination.Add(new WorldLooseShopItemSnapshot(e.instanceId, e.productId, new Vector3(e.positionX, e.positionY, e.positionZ),
                new Quaternion(e.rotationX, e.rotationY, e.rotationZ, e.rotationW), e.hasReusableWaterState, e.waterFilled));
        }
    }

    public static void Flush()
    {
        if (dirty) Save();
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState()
    {
        store.ReloadFromStore();
        dirty = false;
    }

    private static void Changed(bool flushToDisk)
    {
        dirty = true;
        if (flushToDisk) Save();
    }

    private static void Save()
    {
        store.Save();
        dirty = false;
    }

    private static WorldLooseShopItemEntry? Find(string? instanceId)
    {
        string id = Normalize(instanceId);
        if (id.Length == 0) return null;
        foreach (var e in Items)
        {
            if (string.Equals(e.instanceId, id, StringComparison.Ordinal)) return e;
        }
        return null;
    }

    private static void SetPose(WorldLooseShopItemEntry e, Vector3 p, Quaternion r)
    {
        (e.positionX, e.positionY, e.positionZ) = (p.x, p.y, p.z);
        (e.rotationX, e.rotationY, e.rotationZ, e.rotationW) = (r.x, r.y, r.z, r.w);
    }

    private static string Normalize(string? id) => string.IsNullOrWhiteSpace(id) ? "" : id.Trim();

    /// <summary>Trims the ids, drops entries without them and earlier copies of a repeated id (the last wins), raises version 0 to 1.</summary>
    private static RecordRepair Repair(WorldLooseShopItemData data)
    {
        bool changed = false;
        if (data.items is null)
        {
            data.items = new List<WorldLooseShopItemEntry>();
        }
        var items = data.items;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var e = items[i];
            if (e is not null)
            {
                e.instanceId = Normalize(e.instanceId);
                e.productId = Normalize(e.productId);
            }
            if (e is null || e.instanceId.Length == 0 || e.productId.Length == 0 || !seen.Add(e.instanceId))
            {
                items.RemoveAt(i);
                changed = true;
            }
        }
        if (data.schemaVersion <= 0)
        {
            data.schemaVersion = 1;
            changed = true;
        }
        return changed ? RecordRepair.Save : RecordRepair.Unchanged;
    }
}
