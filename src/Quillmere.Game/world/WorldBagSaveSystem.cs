using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// The bag: how many units of each world item the player owns and has not put into the world. Loads on
/// first use; every change is saved and flushed, then <see cref="Changed"/> is raised with the item id.
/// Ids are trimmed and compared ordinally.
/// </summary>
public static class WorldBagSaveSystem
{
    public const string SaveKey = "WorldBag_v1_Data";
    private const string Owner = nameof(WorldBagSaveSystem);

    private static readonly Dictionary<string, WorldBagEntryData> index = new(StringComparer.Ordinal);
    private static readonly RecordStore<WorldBagData> store =
        new(SaveKey, Owner, "WorldBagSaveSystem: Çanta kaydı okunamadı. ", Repair);

    static WorldBagSaveSystem()
    {
        // after the store's own handler: a failed operation that put the bag back tells the panels, with no id
        Prefs.Reverted += () =>
        {
            if (!store.IsLoaded) SafeEvents.Raise(Changed, "", Owner);
        };
    }

    /// <summary>Raised after every change, once it is flushed, with the item id concerned ("" when a failed operation put the bag back).</summary>
    public static event Action<string>? Changed;

    private static WorldBagData Data => store.Record;

    public static int GetCount(WorldItemDefinition? item) => item is null ? 0 : GetCount(item.ItemId);

    public static int GetCount(string? itemId)
    {
        string id = Normalize(itemId);
        _ = Data;
        if (id.Length == 0 || !index.TryGetValue(id, out var entry)) return 0;
        return Math.Max(0, entry.count);
    }

    public static bool CanAdd(WorldItemDefinition? item, int amount)
    {
        if (item is null || !item.HasValidId || amount <= 0) return false;
        int limit = item.MaxBagStack;
        if (limit <= 0) return true;
        // limit - amount cannot overflow where current + amount could
        return limit - amount >= GetCount(item.ItemId);
    }

    public static bool TryAdd(WorldItemDefinition? item, int amount)
    {
        if (!CanAdd(item, amount)) return false;
        string id = item!.ItemId;
        var entry = GetOrCreate(id);
        long sum = (long)Math.Max(0, amount) + Math.Max(0, entry.count);
        int count = (int)Math.Min(sum, int.MaxValue);
        if (item.MaxBagStack > 0) count = Math.Min(count, item.MaxBagStack);
        entry.count = count;
        Save(id);
        return true;
    }

    public static bool TryRemove(string? itemId, int amount)
    {
        string id = Normalize(itemId);
        _ = Data;
        if (amount <= 0 || id.Length == 0 || !index.TryGetValue(id, out var entry) || entry.count < amount) return false;
        entry.count = Math.Max(0, entry.count - amount);
        Save(id);
        return true;
    }

    public static void Flush() => store.Save();

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState()
    {
        store.ReloadFromStore();
        index.Clear();
    }

    private static string Normalize(string? id) => string.IsNullOrWhiteSpace(id) ? "" : id.Trim();

    private static WorldBagEntryData GetOrCreate(string id)
    {
        var data = Data;
        if (index.TryGetValue(id, out var entry)) return entry;
        entry = new WorldBagEntryData { itemId = id };
        data.items.Add(entry);
        index[id] = entry;
        return entry;
    }

    private static void Save(string id)
    {
        store.Save();
        SafeEvents.Raise(Changed, id, Owner);
    }

    /// <summary>Drops blank and missing entries and folds repeated ids into the first; only those are written back at once.</summary>
    private static RecordRepair Repair(WorldBagData data)
    {
        index.Clear();
        data.items ??= new List<WorldBagEntryData>();
        bool changed = false;
        var items = data.items;
        for (int i = 0; i < items.Count; i++)
        {
            var entry = items[i];
            if (entry is null || string.IsNullOrWhiteSpace(entry.itemId))
            {
                items.RemoveAt(i--);
                changed = true;
                continue;
            }
            entry.itemId = entry.itemId.Trim();
            if (entry.count < 0) entry.count = 0;
            if (index.TryGetValue(entry.itemId, out var first))
            {
                first.count = (int)Math.Min((long)Math.Max(0, first.count) + entry.count, int.MaxValue);
                items.RemoveAt(i--);
                changed = true;
                continue;
            }
            index[entry.itemId] = entry;
        }
        return changed ? RecordRepair.Save : RecordRepair.Unchanged;
    }
}
