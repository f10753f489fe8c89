using Quillmere.Engine;

namespace Quillmere.Game.Roster;

/// <summary>
/// Every breeding nest's saved state, one record per nest id. The nest is the only writer; everyone else
/// only asks whether a bird lives in a nest right now.
/// </summary>
public static class BirdBreedingNestSaveSystem
{
    public const string Key = "Quillmere_BreedingNests_v1";

    private static readonly Dictionary<string, BirdBreedingNestRecord> Map = new(StringComparer.Ordinal);
    private static readonly RecordStore<BirdBreedingNestSaveContainer> store =
        new(Key, nameof(BirdBreedingNestSaveSystem), "Folluk kaydi okunamadi: ", Repair);

    private static BirdBreedingNestSaveContainer state => store.Record;

    /// <summary>The nest's record, created and saved when new; null for a blank id.</summary>
    public static BirdBreedingNestRecord? GetOrCreate(string? nestId)
    {
        EnsureLoaded();
        if (string.IsNullOrWhiteSpace(nestId)) return null;
        string id = nestId.Trim();
        if (Map.TryGetValue(id, out var found)) return found;
        var record = new BirdBreedingNestRecord { nestId = id };
        state.nests.Add(record);
        Map[id] = record;
        Save();
        return record;
    }

    /// <summary>Writes every record as it is now and flushes.</summary>
    public static void Save() => store.Save();

    /// <summary>
    /// Deletes the record of a nest that is empty and names no bird. True also when there is no record;
    /// false for a blank id or a record still in use.
    /// </summary>
    public static bool TryRemoveEmptyNest(string? nestId)
    {
        EnsureLoaded();
        if (string.IsNullOrWhiteSpace(nestId)) return false;
        string id = nestId.Trim();
        if (!Map.TryGetValue(id, out var record)) return true;
        if (record.stage != BirdBreedingNestStage.Empty
            || !string.IsNullOrEmpty(record.maleInstanceId) || !string.IsNullOrEmpty(record.femaleInstanceId)
            || !string.IsNullOrEmpty(record.babyInstanceId))
            return false;
        Map.Remove(id);
        state.nests.Remove(record);
        Save();
        return true;
    }

    /// <summary>
    /// True when a nest in session names the bird as father, mother or chick. Only the record each nest
    /// is bound to counts: a stale duplicate of a nest id must not keep birds resident.
    /// </summary>
    public static bool IsBirdResident(string? birdInstanceId)
    {
        if (string.IsNullOrWhiteSpace(birdInstanceId)) return false;
        EnsureLoaded();
        foreach (var record in Map.Values)
            if (record.HoldsResident(birdInstanceId)) return true;
        return false;
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic()
    {
        store.ReloadFromStore();
        Map.Clear();
    }

    private static void EnsureLoaded() => _ = store.Record;

    private static RecordRepair Repair(BirdBreedingNestSaveContainer state)
    {
        state.nests ??= new List<BirdBreedingNestRecord>();

        // The first record of an id wins; later ones stay in the list untouched and are saved back.
        Map.Clear();
        foreach (var record in state.nests)
        {
            if (record is null || string.IsNullOrEmpty(record.nestId) || Map.ContainsKey(record.nestId)) continue;
            Map[record.nestId] = record;
        }
        return RecordRepair.Unchanged;
    }
}
