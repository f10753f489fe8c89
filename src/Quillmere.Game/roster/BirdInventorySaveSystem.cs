using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Game.Roster;

/// <summary>
/// Every bird the player owns, per species, with one identity record per bird ever created. Loads lazily,
/// repairs what it reads, and after every change writes the whole record, flushes, and only then raises
/// <see cref="Changed"/>. Ids are trimmed before use and compared ordinally; a blank id fails every operation.
/// </summary>
public static partial class BirdInventorySaveSystem
{
    public const string Key = "BirdInventory_v1_Data";
    public const int CurrentSchemaVersion = 6;

    /// <summary>
    /// Most birds one call, or one species entry of a load, may create. A damaged count of two billion must
    /// not hang the start; the excess is dropped with an error.
    /// </summary>
    public const int MaxBirdsCreatedPerOperation = 1000;

    /// <summary>Most birds one whole load may create, however many damaged entries the save holds.</summary>
    public const int MaxBirdsCreatedPerLoad = 10 * MaxBirdsCreatedPerOperation;

    private const string Owner = nameof(BirdInventorySaveSystem);
    private static readonly long MaxUtcTicks = DateTime.MaxValue.Ticks;

    private static readonly Dictionary<string, BirdInventoryEntryData> index = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, BirdIdentityRecord> identityIndex = new(StringComparer.Ordinal);
    private static readonly RecordStore<BirdInventoryData> store =
        new(Key, Owner, "BirdInventorySaveSystem: Kayıt okunamadı, boş envanter açılıyor. ", Repair);

    private static BirdInventoryData data => store.Record;

    // the record store has already read its key again when this runs: screens redraw from the kept record
    static BirdInventorySaveSystem() => Prefs.Reverted += () => RaiseChanged("");

    /// <summary>
    /// Raised after a change has been saved and flushed: the trimmed species id that changed, or "" for a
    /// change to the whole registry. A throwing handler is logged and cannot undo the change.
    /// </summary>
    public static event Action<string>? Changed;

    // ---- queries ----

    public static int GetCount(string? birdId)
    {
        EnsureLoaded();
        return TryGetEntry(birdId, out var entry) ? entry.instances.Count : 0;
    }

    public static int GetActiveCount(string? birdId)
    {
        EnsureLoaded();
        return TryGetEntry(birdId, out var entry) ? ClampedActive(entry) : 0;
    }

    public static bool IsFavorite(string? birdId)
    {
        EnsureLoaded();
        return TryGetEntry(birdId, out var entry) && entry.favorite;
    }

    public static int GetTotalActiveCount()
    {
        EnsureLoaded();
        return GetTotalActiveCountInternal();
    }

    /// <summary>The same sum, for callers that have just loaded.</summary>
    public static int GetTotalActiveCountInternal()
    {
        long sum = 0;
        foreach (var entry in data.birds) sum += ClampedActive(entry);
        return Saturate(sum);
    }

    public static int GetTotalOwnedCount()
    {
        EnsureLoaded();
        long sum = 0;
        foreach (var entry in data.birds) sum += entry.instances.Count;
        return Saturate(sum);
    }

    public static int GetSpeciesEntryCount()
    {
        EnsureLoaded();
        return data.birds.Count;
    }

    public static string GetSpeciesIdAt(int index)
    {
        EnsureLoaded();
        return index >= 0 && index < data.birds.Count ? data.birds[index].birdId : "";
    }

    public static bool TryGetActiveBirdIdentity(string? birdId, int activeIndex, out string instanceId, out int careSaveIndex)
    {
        instanceId = "";
        careSaveIndex = -1;
        EnsureLoaded();
        if (!TryGetEntry(birdId, out var entry) || activeIndex < 0 || activeIndex >= ClampedActive(entry)) return false;
        var instance = entry.instances[activeIndex];
        if (string.IsNullOrWhiteSpace(instance.instanceId)) return false;
        instanceId = instance.instanceId;
        careSaveIndex = instance.careSaveIndex;
        return true;
    }

    public static int GetCareSaveIndexUpperBound()
    {
        EnsureLoaded();
        return Math.Max(0, data.nextCareSaveIndex);
    }

    public static bool ContainsBirdInstance(string? birdId, string? instanceId)
    {
        EnsureLoaded();
        return IndexOfInstance(birdId, instanceId, out _) >= 0;
    }

    public static bool TryGetBirdCareSaveIndex(string? speciesId, string? instanceId, out int careSaveIndex)
    {
        careSaveIndex = -1;
        EnsureLoaded();
        int at = IndexOfInstance(speciesId, instanceId, out var entry);
        if (at < 0 || entry!.instances[at].careSaveIndex < 0) return false;
        careSaveIndex = entry.instances[at].careSaveIndex;
        return true;
    }

    // ---- changes ----

    /// <summary>New stored (not active) birds of origin Purchased at the end of the species' list.</summary>
    public static bool AddBirds(string? birdId, int amount)
    {
        EnsureLoaded();
        string id = Normalize(birdId);
        if (id.Length == 0 || amount <= 0) return false;
        var entry = GetOrCreateEntry(id);
        int room = MaxBirdsPerSpecies - entry.instances.Count;
        if (room <= 0) return false;
        if (amount > room) amount = room;
        if (amount > MaxBirdsCreatedPerOperation)
        {
            Logger.LogError(string.Create(CultureInfo.InvariantCulture,
                $"{Owner}: {amount} birds of '{id}' asked for at once; only {MaxBirdsCreatedPerOperation} are added."));
            amount = MaxBirdsCreatedPerOperation;
        }
        for (int i = 0; i < amount; i++) entry.instances.Add(CreateInstance(id, BirdAcquisitionOrigin.Purchased, "", ""));
        entry.count = entry.instances.Count;
        entry.activeCount = ClampedActive(entry);
        Save();
        RaiseChanged(id);
        return true;
    }

    /// <summary>One new active bird of origin Purchased, whatever the housing capacity.</summary>
    public static bool TryAddBirdAndForceActivate(string? birdId, out string instanceId, out int careSaveIndex)
    {
        instanceId = "";
        careSaveIndex = -1;
        EnsureLoaded();
        string id = Normalize(birdId);
        if (id.Length == 0) return false;
        var entry = GetOrCreateEntry(id);
        if (entry.instances.Count >= MaxBirdsPerSpecies) return false;
        var instance = CreateInstance(id, BirdAcquisitionOrigin.Purchased, "", "");
        InsertAtEndOfActive(entry, instance);
        instanceId = instance.instanceId;
        careSaveIndex = instance.careSaveIndex;
        Save();
        RaiseChanged(id);
        return true;
    }

    /// <summary>Moves a stored bird to the end of the active prefix, whatever the capacity; an active bird stays put, unsaved.</summary>
    public static bool EnsureBirdInstanceActiveIgnoringCapacity(string? birdId, string? instanceId)
    {
        EnsureLoaded();
        int at = IndexOfInstance(birdId, instanceId, out var entry);
        if (at < 0) return false;
        var list = entry!.instances;
        int active = ClampedActive(entry);
        if (at < active) return true;
        var instance = list[at];
        list.RemoveAt(at);
        list.Insert(active, instance);
        entry.count = list.Count;
        entry.activeCount = Math.Min(active + 1, list.Count);
        Save();
        RaiseChanged(entry.birdId);
        return true;
    }

    /// <summary>
    /// Removes one bird: unpairs it and takes it out of both cage stores. Its identity record stays for
    /// the family tree.
    /// </summary>
    public static bool TryRemoveBirdInstanceOnDeath(string? birdId, string? instanceId)
    {
        EnsureLoaded();
        int at = IndexOfInstance(birdId, instanceId, out var entry);
        if (at < 0) return false;
        var list = entry!.instances;
        string removedId = list[at].instanceId;
        int active = ClampedActive(entry);
        list.RemoveAt(at);
        entry.count = list.Count;
        entry.activeCount = Math.Min(at < active ? active - 1 : active, list.Count);
        UnpairInMemory(removedId);

        // The registry text goes in first so that the cage stores' own flushes already carry it.
        Write();
        BirdAuctionOwnedCageSaveSystem.ClearBirdByInstance(removedId);
        BirdCageBirdSaveSystem.ClearBirdByInstance(removedId);
        Prefs.Flush();
        RaiseChanged(entry.birdId);
        return true;
    }

    /// <summary>Exactly <see cref="TryRemoveBirdInstanceOnDeath"/>: the bird left through an auction sale.</summary>
    public static bool TryRemoveBirdInstanceForAuctionSale(string? birdId, string? instanceId)
        => TryRemoveBirdInstanceOnDeath(birdId, instanceId);

    /// <summary>Removes (selling) the last <paramref name="amount"/> birds not sitting in a breeding nest: stored ones first, then active ones from the end.</summary>
    public static bool TryRemoveBirds(string? birdId, int amount)
        // a bird that sits in a breeding nest is never the one taken, or the nest would be locked for good
        => TryRemoveSellableBirds(birdId, amount);

    /// <summary>Flips the favourite mark (a never-owned species gets an empty entry) and returns the new value.</summary>
    public static bool ToggleFavorite(string? birdId)
    {
        EnsureLoaded();
        string id = Normalize(birdId);
        if (id.Length == 0) return false;
        var entry = GetOrCreateEntry(id);
        entry.favorite = !entry.favorite;
        Save();
        RaiseChanged(id);
        return entry.favorite;
    }

    /// <summary>Gives one active bird of the starter species, once per saved registry.</summary>
    public static bool EnsureStarterBird(BirdDefinition? starterBird)
    {
        EnsureLoaded();
        if (data.starterBirdGranted) return false;
        if (starterBird is null || !starterBird.HasValidId)
        {
            Logger.LogError("BirdInventorySaveSystem: Geçerli bir Starter Bird atanmadı.");
            return false;
        }
        string id = starterBird.BirdId;
        var entry = GetOrCreateEntry(id);
        if (entry.instances.Count >= MaxBirdsPerSpecies) return false;
        InsertAtEndOfActive(entry, CreateInstance(id, BirdAcquisitionOrigin.Starter, "", ""));
        data.starterBirdGranted = true;
        Save();
        RaiseChanged(id);
        return true;
    }

    /// <summary>Drops what is in memory and loads again from the preference store; listeners stay.</summary>
    public static void ReloadFromDisk()
    {
        store.ReloadFromStore();
        EnsureLoaded();
    }

    /// <summary>Back to not loaded, with every <see cref="Changed"/> listener dropped.</summary>
    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState()
    {
        store.ReloadFromStore();
        index.Clear();
        identityIndex.Clear();
        Changed = null;
    }

    // ---- loading and repair ----

    public static void EnsureLoaded() => _ = store.Record;

    private static RecordRepair Repair(BirdInventoryData data)
    {
        data.birds ??= new List<BirdInventoryEntryData>();

        int storedSchema = data.schemaVersion;
        data.schemaVersion = CurrentSchemaVersion;

        // One write for the whole load, however many repairs it needed.
        bool changed = RebuildIndexAndRepair(migratingFromCountOnly: storedSchema < 4);
        changed |= RebuildIdentityIndexAndRepair();
        if (storedSchema <= 2 && GetTotalActiveCountInternal() == 0)
        {
            foreach (var entry in data.birds)
            {
                if (entry.instances.Count == 0) continue;
                entry.activeCount = 1;
                changed = true;
                break;
            }
        }
        return changed ? RecordRepair.Save : RecordRepair.Unchanged;
    }

    private static bool RebuildIndexAndRepair(bool migratingFromCountOnly)
    {
        bool changed = migratingFromCountOnly;
        index.Clear();
        var caresInUse = new HashSet<int>();
        var idsInUse = new HashSet<string>(StringComparer.Ordinal);
        if (data.nextCareSaveIndex < 0) data.nextCareSaveIndex = 0;
        int creationBudget = MaxBirdsCreatedPerLoad;

        var birds = data.birds;
        int kept = 0;
        for (int i = 0; i < birds.Count; i++)
        {
            var entry = birds[i];
            if (entry is null) { changed = true; continue; }
            string id = Normalize(entry.birdId);
            if (id.Length == 0) { changed = true; continue; }
            if (!string.Equals(id, entry.birdId, StringComparison.Ordinal)) { entry.birdId = id; changed = true; }
            if (entry.instances is null) { entry.instances = new List<BirdOwnedInstanceData>(); changed = true; }
            var list = entry.instances;

            // Old saves kept only a count: it becomes that many individual birds.
            int wanted = Math.Max(0, entry.count);
            if (list.Count < wanted)
            {
                int missing = wanted - list.Count;
                int make = Math.Min(missing, Math.Min(creationBudget, MaxBirdsCreatedPerOperation));
                if (make < missing)
                {
                    Logger.LogError(string.Create(CultureInfo.InvariantCulture,
                        $"{Owner}: the save claims {wanted} birds of '{id}'; {list.Count + make} are kept."));
                }
                creationBudget -= make;
                for (int k = 0; k < make; k++) list.Add(new BirdOwnedInstanceData { instanceId = NewInstanceId(), careSaveIndex = -1 });
                changed = true;
            }

            for (int j = 0; j < list.Count; j++)
            {
                var instance = list[j];
                if (instance is null)
                {
                    instance = new BirdOwnedInstanceData { instanceId = NewInstanceId(), careSaveIndex = -1 };
                    list[j] = instance;
                    changed = true;
                }

                string instanceId = Normalize(instance.instanceId);
                if (instanceId.Length == 0 || idsInUse.Contains(instanceId))
                {
                    do instanceId = NewInstanceId();
                    while (!idsInUse.Add(instanceId));
                    instance.instanceId = instanceId;
                    changed = true;
                }
                else
                {
                    idsInUse.Add(instanceId);
                    if (!string.Equals(instanceId, instance.instanceId, StringComparison.Ordinal))
                    {
                        instance.instanceId = instanceId;
                        changed = true;
                    }
                }

                int care = instance.careSaveIndex;
                if (care >= 0 && caresInUse.Add(care))
                {
                    if (care >= data.nextCareSaveIndex) data.nextCareSaveIndex = care == int.MaxValue ? int.MaxValue : care + 1;
                }
                else
                {
                    instance.careSaveIndex = AllocateCareSaveIndex(caresInUse);
                    changed = true;
                }
            }

            entry.count = list.Count;
            entry.activeCount = Math.Clamp(entry.activeCount, 0, list.Count);

            if (index.TryGetValue(id, out var earlier))
            {
                MergeDuplicateEntry(earlier, entry);
                changed = true;
                continue;
            }
            index[id] = entry;
            birds[kept++] = entry;
        }
        if (kept < birds.Count) birds.RemoveRange(kept, birds.Count - kept);
        return changed;
    }

    /// <summary>The lowest free index from the counter up. Never reached in play; -1 when every index is taken.</summary>
    private static int AllocateCareSaveIndex(HashSet<int> inUse)
    {
        for (int i = Math.Max(0, data.nextCareSaveIndex); i < int.MaxValue; i++)
        {
            if (!inUse.Add(i)) continue;
            data.nextCareSaveIndex = i + 1;
            return i;
        }
        if (inUse.Add(int.MaxValue))
        {
            data.nextCareSaveIndex = int.MaxValue;
            return int.MaxValue;
        }
        Logger.LogError("BirdInventorySaveSystem: Bakım kayıt indeksi sınırına ulaşıldı.");
        return -1;
    }

    /// <summary>Target's actives, source's actives, target's stored birds, source's stored birds.</summary>
    private static void MergeDuplicateEntry(BirdInventoryEntryData target, BirdInventoryEntryData source)
    {
        int a = ClampedActive(target);
        int b = ClampedActive(source);
        var merged = new List<BirdOwnedInstanceData>(target.instances.Count + source.instances.Count);
        merged.AddRange(target.instances.GetRange(0, a));
        merged.AddRange(source.instances.GetRange(0, b));
        merged.AddRange(target.instances.GetRange(a, target.instances.Count - a));
        merged.AddRange(source.instances.GetRange(b, source.instances.Count - b));
        target.instances = merged;
        target.count = merged.Count;
        target.activeCount = Math.Min(a + b, merged.Count);
        target.favorite |= source.favorite;
    }

    private static bool RebuildIdentityIndexAndRepair()
    {
        bool changed = false;
        if (data.identityRecords is null)
        {
            data.identityRecords = new List<BirdIdentityRecord>();
            changed = true;
        }
        identityIndex.Clear();
        long now = DeviceUtcNowTicks;

        var records = data.identityRecords;
        int kept = 0;
        for (int i = 0; i < records.Count; i++)
        {
            var record = records[i];
            string id = record is null ? "" : Normalize(record.instanceId);
            if (record is null || id.Length == 0 || identityIndex.ContainsKey(id)) { changed = true; continue; }
            if (!string.Equals(id, record.instanceId, StringComparison.Ordinal)) { record.instanceId = id; changed = true; }
            if (record.sex is not (BirdSex.Male or BirdSex.Female)) { record.sex = BirdGenetics.SexOf(id); changed = true; }
            if (record.birthUtcTicks <= 0 || record.birthUtcTicks > MaxUtcTicks) { record.birthUtcTicks = now; changed = true; }
            if (record.statsVersion <= 0) { BirdGenetics.InitializeGeneticStats(record); changed = true; }
            identityIndex[id] = record;
            records[kept++] = record;
        }
        if (kept < records.Count) records.RemoveRange(kept, records.Count - kept);

        foreach (var entry in data.birds)
        {
            foreach (var instance in entry.instances)
            {
                if (identityIndex.TryGetValue(instance.instanceId, out var record))
                {
                    if (string.IsNullOrWhiteSpace(record.speciesId)) { record.speciesId = entry.birdId; changed = true; }
                    continue;
                }
                record = BirdGenetics.NewIdentityRecord(instance.instanceId, entry.birdId, BirdAcquisitionOrigin.Purchased, now);
                records.Add(record);
                identityIndex[record.instanceId] = record;
                changed = true;
            }
        }
        return changed;
    }

    // ---- helpers ----

    private static long DeviceUtcNowTicks => DateTime.UtcNow.Ticks;

    private static string Normalize(string? id) => string.IsNullOrWhiteSpace(id) ? "" : id.Trim();

    private static string NewInstanceId() => Guid.NewGuid().ToString("N");

    private static int Saturate(long sum) => sum > int.MaxValue ? int.MaxValue : (int)sum;

    private static int ClampedActive(BirdInventoryEntryData entry) => Math.Clamp(entry.activeCount, 0, entry.instances.Count);

    private static bool TryGetEntry(string? birdId, out BirdInventoryEntryData entry)
    {
        string id = Normalize(birdId);
        if (id.Length > 0 && index.TryGetValue(id, out var found))
        {
            entry = found;
            return true;
        }
        entry = null!;
        return false;
    }

    /// <summary>Position of the instance in its species' list (first match), or -1.</summary>
    private static int IndexOfInstance(string? birdId, string? instanceId, out BirdInventoryEntryData? entry)
    {
        entry = null;
        string instance = Normalize(instanceId);
        if (instance.Length == 0 || !TryGetEntry(birdId, out var found)) return -1;
        var list = found.instances;
        for (int i = 0; i < list.Count; i++)
        {
            if (!string.Equals(list[i].instanceId, instance, StringComparison.Ordinal)) continue;
            entry = found;
            return i;
        }
        return -1;
    }

    private static BirdInventoryEntryData GetOrCreateEntry(string id)
    {
        if (index.TryGetValue(id, out var entry)) return entry;
        entry = new BirdInventoryEntryData { birdId = id };
        data.birds.Add(entry);
        index[id] = entry;
        return entry;
    }

    /// <summary>A new bird with the next care-save index and its identity record; the caller places it in a list.</summary>
    private static BirdOwnedInstanceData CreateInstance(string speciesId, BirdAcquisitionOrigin origin, string fatherInstanceId, string motherInstanceId)
    {
        var instance = new BirdOwnedInstanceData { instanceId = NewInstanceId(), careSaveIndex = data.nextCareSaveIndex };
        if (data.nextCareSaveIndex < int.MaxValue) data.nextCareSaveIndex++;

        var record = BirdGenetics.NewIdentityRecord(instance.instanceId, speciesId, origin, DeviceUtcNowTicks);
        if (origin == BirdAcquisitionOrigin.Hatched)
        {
            record.fatherInstanceId = fatherInstanceId;
            record.motherInstanceId = motherInstanceId;
            if (identityIndex.TryGetValue(fatherInstanceId, out var father) && identityIndex.TryGetValue(motherInstanceId, out var mother))
                BirdGenetics.InheritGeneticStats(record, father, mother);
        }
        data.identityRecords.Add(record);
        identityIndex[record.instanceId] = record;
        return instance;
    }

    private static void InsertAtEndOfActive(BirdInventoryEntryData entry, BirdOwnedInstanceData instance)
    {
        int at = ClampedActive(entry);
        entry.instances.Insert(at, instance);
        entry.count = entry.instances.Count;
        entry.activeCount = Math.Min(at + 1, entry.instances.Count);
    }

    private static void Write() => store.Write();

    private static void Save() => store.Save();

    private static void RaiseChanged(string speciesId) => SafeEvents.Raise(Changed, speciesId, Owner);
}
