using Quillmere.Engine;
using Quillmere.Game.Transport;

namespace Quillmere.Game.Roster;

/// <summary>
/// Persistent ids of cages sold for good, so a scene cage or a bought loose cage with that id is not
/// brought back on a later start.
/// </summary>
public static class BirdCagePermanentRemovalSaveSystem
{
    public const string Key = "BirdCagePermanentRemoval_v1_Data";
    private const string Owner = nameof(BirdCagePermanentRemovalSaveSystem);

    private static readonly HashSet<string> removed = new(StringComparer.Ordinal);
    private static readonly RecordStore<BirdCagePermanentRemovalData> store =
        new(Key, Owner, "BirdCagePermanentRemovalSaveSystem: Kayit okunamadi. ", Repair);

    private static BirdCagePermanentRemovalData data => store.Record;

    public static bool IsRemoved(string? persistentId)
    {
        string id = BirdCageIds.Normalize(persistentId);
        if (id.Length == 0) return false;
        EnsureLoaded();
        return removed.Contains(id);
    }

    /// <summary>Puts the id on the list once.</summary>
    public static void MarkRemoved(string? persistentId)
    {
        EnsureLoaded();
        string id = BirdCageIds.Normalize(persistentId);
        if (id.Length == 0 || !removed.Add(id)) return;
        data.cageIds.Add(id);
        Save();
    }

    /// <summary>Takes the id off the list, as when a cage receives that id anew.</summary>
    public static void ClearRemoved(string? persistentId)
    {
        EnsureLoaded();
        string id = BirdCageIds.Normalize(persistentId);
        if (id.Length == 0 || !removed.Remove(id)) return;
        data.cageIds.RemoveAll(x => string.Equals(BirdCageIds.Normalize(x), id, StringComparison.Ordinal));
        Save();
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState()
    {
        store.ReloadFromStore();
        removed.Clear();
    }

    private static void EnsureLoaded() => _ = store.Record;

    private static RecordRepair Repair(BirdCagePermanentRemovalData data)
    {
        removed.Clear();
        data.cageIds ??= new List<string>();

        // Backwards: a later copy of an id keeps its place; nothing is written until the next change.
        var ids = data.cageIds;
        for (int i = ids.Count - 1; i >= 0; i--)
        {
            string id = BirdCageIds.Normalize(ids[i]);
            if (id.Length == 0 || !removed.Add(id)) { ids.RemoveAt(i); continue; }
            ids[i] = id;
        }
        return RecordRepair.Unchanged;
    }

    private static void Save() => store.Save();
}
