/*
 * Keeps a saved list of cage, slot and bird entries, and beside it an in-memory set of the caged
 * birds' instance ids that answers IsBirdReserved without a scan. Public lookups and changes load
 * the record first; Repair, handed to the store, cleans the entries and rebuilds the set. SaveSlot
 * and the clearing methods change list and set together and then save, so the two must stay in
 * step. Ids are normalised before they are compared, and comparison is ordinal.
 */
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Game.Transport;

namespace Quillmere.Game.Roster;

/// <summary>
/// Which owned bird sits in which slot of which cage, so a caged bird goes back into its cage on the
/// next start instead of being spawned free. A bird is in one slot at most, a slot holds one bird.
/// </summary>
public static class BirdCageBirdSaveSystem
{
    public const string Key = "BirdCageBird_v1_Data";
    private const string Owner = nameof(BirdCageBirdSaveSystem);

    /// <summary>
    /// Mirrors the birdInstanceId of the entries; code that adds, removes or overwrites an entry
    /// must update it too.
    /// </summary>
    private static readonly HashSet<string> reservedBirdInstances = new(StringComparer.Ordinal);
    private static readonly RecordStore<BirdCageBirdSaveData> store =
        new(Key, Owner, "BirdCageBirdSaveSystem: Kafes-kus kaydi okunamadi. Yeni kayit aciliyor. ", Repair);

    private static BirdCageBirdSaveData data => store.Record;

    public static int Count
    {
        get
        {
            EnsureLoaded();
            return data.entries.Count;
        }
    }

    /// <summary>True only for a complete entry (all ids set, care index 0 or more).</summary>
    public static bool TryGetAt(int index, out BirdCageBirdSnapshot snapshot)
    {
        EnsureLoaded();
        snapshot = default;
        if (index < 0 || index >= data.entries.Count) return false;
        var e = data.entries[index];
        string cage = BirdCageIds.Normalize(e.cagePersistentId);
        string bird = BirdCageIds.Normalize(e.birdId);
        string instance = BirdCageIds.Normalize(e.birdInstanceId);
        // The snapshot is filled even when the entry is incomplete and the result is false; only
        // an index out of range leaves it at default.
        snapshot = new BirdCageBirdSnapshot(cage, Math.Max(0, e.slotIndex), bird, instance, e.careSaveIndex);
        return cage.Length > 0 && bird.Length > 0 && instance.Length > 0 && e.careSaveIndex >= 0;
    }

    public static bool IsBirdReserved(string? birdInstanceId)
    {
        string instance = BirdCageIds.Normalize(birdInstanceId);
        if (instance.Length == 0) return false;
        EnsureLoaded();
        return reservedBirdInstances.Contains(instance);
    }

    /// <summary>Records the bird in the slot, taking it out of any other slot first. Invalid arguments are ignored.</summary>
    public static void SaveSlot(string? cagePersistentId, int slotIndex, string? birdId, string? birdInstanceId, int careSaveIndex)
    {
        EnsureLoaded();
        string cage = BirdCageIds.Normalize(cagePersistentId);
        string bird = BirdCageIds.Normalize(birdId);
        string instance = BirdCageIds.Normalize(birdInstanceId);
        if (cage.Length == 0 || bird.Length == 0 || instance.Length == 0 || careSaveIndex < 0) return;
        // Same clamp as in ClearSlot and Repair, so a bird saved with slot -1 is found again under
        // slot 0.
        if (slotIndex < 0) slotIndex = 0;

        var entries = data.entries;
        // Drops the bird's entries elsewhere but keeps one already in the target slot, which is
        // updated below. Moving a bird from slot 0 to slot 2 of one cage removes the slot 0 entry
        // here and adds a slot 2 entry later. Running backwards keeps RemoveAt from shifting
        // entries not yet visited.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (string.Equals(e.birdInstanceId, instance, StringComparison.Ordinal)
                && (!string.Equals(e.cagePersistentId, cage, StringComparison.Ordinal) || e.slotIndex != slotIndex))
                entries.RemoveAt(i);
        }

        BirdCageBirdEntry? slot = null;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.slotIndex == slotIndex && string.Equals(e.cagePersistentId, cage, StringComparison.Ordinal))
            {
                slot = e;
                break;
            }
        }

        if (slot is not null)
        {
            // Frees the previous occupant, whose id must be read before it is overwritten. If it
            // is the same bird, the Add after this branch reserves it again.
            if (slot.birdInstanceId.Length > 0) reservedBirdInstances.Remove(slot.birdInstanceId);
            slot.birdId = bird;
            slot.birdInstanceId = instance;
            slot.careSaveIndex = careSaveIndex;
        }
        else
        {
            entries.Add(new BirdCageBirdEntry
            {
                cagePersistentId = cage,
                slotIndex = slotIndex,
                birdId = bird,
                birdInstanceId = instance,
                careSaveIndex = careSaveIndex,
            });
        }
        reservedBirdInstances.Add(instance);
        Save();
    }

    /// <summary>The bird in that slot has left it. A negative slot means slot 0.</summary>
    public static bool ClearSlot(string? cagePersistentId, int slotIndex)
    {
        EnsureLoaded();
        string cage = BirdCageIds.Normalize(cagePersistentId);
        if (cage.Length == 0) return false;
        if (slotIndex < 0) slotIndex = 0;
        var entries = data.entries;
        // Stopping at the first match is enough, since SaveSlot and Repair keep one entry per
        // slot.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.slotIndex != slotIndex || !string.Equals(e.cagePersistentId, cage, StringComparison.Ordinal)) continue;
            entries.RemoveAt(i);
            reservedBirdInstances.Remove(e.birdInstanceId);
            Save();
            return true;
        }
        return false;
    }

    /// <summary>The cage is gone: every slot of it is cleared.</summary>
    public static bool RemoveCage(string? cagePersistentId)
    {
        EnsureLoaded();
        string cage = BirdCageIds.Normalize(cagePersistentId);
        if (cage.Length == 0) return false;
        bool removed = false;
        var entries = data.entries;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!string.Equals(e.cagePersistentId, cage, StringComparison.Ordinal)) continue;
            entries.RemoveAt(i);
            reservedBirdInstances.Remove(e.birdInstanceId);
            removed = true;
        }
        // One save covers all removed slots, and a cage without birds causes no write.
        if (removed) Save();
        return removed;
    }

    /// <summary>The bird is in no cage any more (died, left the registry or is not owned).</summary>
    public static bool ClearBirdByInstance(string? birdInstanceId)
    {
        EnsureLoaded();
        string instance = BirdCageIds.Normalize(birdInstanceId);
        if (instance.Length == 0) return false;
        int removed = data.entries.RemoveAll(e => string.Equals(e.birdInstanceId, instance, StringComparison.Ordinal));
        if (removed == 0) return false;
        reservedBirdInstances.Remove(instance);
        Save();
        return true;
    }

    /// <summary>
    /// The set is emptied together with the store's reload because it mirrors that record; Repair
    /// refills it from the entries.
    /// </summary>
    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState()
    {
        store.ReloadFromStore();
        reservedBirdInstances.Clear();
    }

    /// <summary>
    /// The value is discarded; the read is there to have the record loaded. IsBirdReserved depends
    /// on this, as it looks at the set alone.
    /// </summary>
    private static void EnsureLoaded() => _ = store.Record;

    /// <summary>
    /// The parameter hides the static data property, so this works on the record passed in and does
    /// not go back through the store.
    /// </summary>
    private static RecordRepair Repair(BirdCageBirdSaveData data)
    {
        // Ids left from an earlier record would make valid entries look like duplicates below.
        reservedBirdInstances.Clear();
        data.entries ??= new List<BirdCageBirdEntry>();

        // Backwards, so of two entries for one slot or one bird the later one stays.
        var seenSlots = new HashSet<string>(StringComparer.Ordinal);
        // Set by removals alone. Trimmed ids or a raised slot do not ask for a save themselves and
        // are written with the next one.
        bool dropped = false;
        var entries = data.entries;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e is null) { entries.RemoveAt(i); dropped = true; continue; }
            e.cagePersistentId = BirdCageIds.Normalize(e.cagePersistentId);
            e.birdId = BirdCageIds.Normalize(e.birdId);
            e.birdInstanceId = BirdCageIds.Normalize(e.birdInstanceId);
            // Must come before the key is built, so that slots -3 and 0 of one cage count as the
            // same slot.
            if (e.slotIndex < 0) e.slotIndex = 0;
            string slotKey = e.cagePersistentId + "#" + e.slotIndex.ToString(CultureInfo.InvariantCulture);
            // A rejected entry claims neither slot nor bird, so an earlier one can still have
            // them. With b1 in c1 slot 0, then b2 in c1 slot 0, then b2 in c2 slot 0, the last
            // stays, the middle goes because b2 is taken, and the first stays because c1#0 is
            // still free.
            if (e.cagePersistentId.Length == 0 || e.birdId.Length == 0 || e.birdInstanceId.Length == 0
                || e.careSaveIndex < 0 || seenSlots.Contains(slotKey) || reservedBirdInstances.Contains(e.birdInstanceId))
            {
                entries.RemoveAt(i);
                dropped = true;
                continue;
            }
            seenSlots.Add(slotKey);
            reservedBirdInstances.Add(e.birdInstanceId);
        }
        return dropped ? RecordRepair.Save : RecordRepair.Unchanged;
    }

    private static void Save() => store.Save();
}
