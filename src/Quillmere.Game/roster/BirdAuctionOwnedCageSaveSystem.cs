using Quillmere.Engine;
using Quillmere.Game.Transport;

namespace Quillmere.Game.Roster;

/// <summary>
/// Cages the player won at auction and the bird waiting in each. Such a bird is owned and active but
/// stays in its cage at the auction hall until collected, so it is neither spawned free nor housed.
/// A bird is held by one record at most.
/// </summary>
public static class BirdAuctionOwnedCageSaveSystem
{
    public const string Key = "BirdAuctionOwnedCages_v1_Data";
    private const string Owner = nameof(BirdAuctionOwnedCageSaveSystem);

    private static readonly Dictionary<string, BirdAuctionOwnedCageEntry> byCageId = new(StringComparer.Ordinal);
    private static readonly HashSet<string> reservedBirdInstances = new(StringComparer.Ordinal);
    private static readonly RecordStore<BirdAuctionOwnedCageData> store =
        new(Key, Owner, "BirdAuctionOwnedCageSaveSystem: Kayit okunamadi. ", Repair);

    private static BirdAuctionOwnedCageData data => store.Record;

    public static int Count
    {
        get
        {
            EnsureLoaded();
            return data.entries.Count;
        }
    }

    /// <summary>True when the record at the index has a cage id; an empty snapshot and false out of range.</summary>
    public static bool TryGetAt(int index, out BirdAuctionOwnedCageSnapshot snapshot)
    {
        EnsureLoaded();
        snapshot = default;
        if (index < 0 || index >= data.entries.Count) return false;
        var e = data.entries[index];
        string cage = BirdCageIds.Normalize(e.cageId);
        snapshot = new BirdAuctionOwnedCageSnapshot(cage, BirdCageIds.Normalize(e.birdId), BirdCageIds.Normalize(e.birdInstanceId), e.careSaveIndex);
        return cage.Length > 0;
    }

    public static bool ContainsCageId(string? cageId)
    {
        string cage = BirdCageIds.Normalize(cageId);
        if (cage.Length == 0) return false;
        EnsureLoaded();
        return byCageId.ContainsKey(cage);
    }

    public static bool IsBirdReserved(string? birdInstanceId)
    {
        string instance = BirdCageIds.Normalize(birdInstanceId);
        if (instance.Length == 0) return false;
        EnsureLoaded();
        return reservedBirdInstances.Contains(instance);
    }

    /// <summary>
    /// Makes a won cage holding the bird and returns its id ("auction_won_" + 32 lower-case hex digits);
    /// "" and nothing recorded for a blank id or a negative care index.
    /// </summary>
    public static string CreateAndRegister(string? birdId, string? birdInstanceId, int careSaveIndex)
    {
        EnsureLoaded();
        string bird = BirdCageIds.Normalize(birdId);
        string instance = BirdCageIds.Normalize(birdInstanceId);
        if (bird.Length == 0 || instance.Length == 0 || careSaveIndex < 0) return "";

        // The newest cage holds the bird; an older record must not keep a claim on it.
        if (reservedBirdInstances.Contains(instance)) EmptyRecordsOf(instance);

        string cage;
        do cage = BirdCageIds.NewWonCageSceneId();
        while (byCageId.ContainsKey(cage));

        var entry = new BirdAuctionOwnedCageEntry { cageId = cage, birdId = bird, birdInstanceId = instance, careSaveIndex = careSaveIndex };
        data.entries.Add(entry);
        byCageId[cage] = entry;
        reservedBirdInstances.Add(instance);
        Save();
        return cage;
    }

    /// <summary>The bird has left the won cage; the record stays, empty.</summary>
    public static bool ClearBirdFromCage(string? cageId)
    {
        EnsureLoaded();
        string cage = BirdCageIds.Normalize(cageId);
        if (cage.Length == 0 || !byCageId.TryGetValue(cage, out var entry)) return false;
        if (entry.birdInstanceId.Length > 0) reservedBirdInstances.Remove(entry.birdInstanceId);
        Empty(entry);
        Save();
        return true;
    }

    /// <summary>The won cage is gone; its record is deleted.</summary>
    public static bool RemoveByCageId(string? cageId)
    {
        EnsureLoaded();
        string cage = BirdCageIds.Normalize(cageId);
        if (cage.Length == 0 || !byCageId.Remove(cage, out var entry)) return false;
        if (entry.birdInstanceId.Length > 0) reservedBirdInstances.Remove(entry.birdInstanceId);
        data.entries.Remove(entry);
        Save();
        return true;
    }

    /// <summary>The bird is gone: every record that held it stays, empty.</summary>
    public static bool ClearBirdByInstance(string? birdInstanceId)
    {
        EnsureLoaded();
        string instance = BirdCageIds.Normalize(birdInstanceId);
        if (instance.Length == 0) return false;
        if (!EmptyRecordsOf(instance)) return false;
        Save();
        return true;
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState()
    {
        store.ReloadFromStore();
        byCageId.Clear();
        reservedBirdInstances.Clear();
    }

    private static bool EmptyRecordsOf(string instance)
    {
        bool any = false;
        foreach (var e in data.entries)
        {
            if (!string.Equals(e.birdInstanceId, instance, StringComparison.Ordinal)) continue;
            Empty(e);
            any = true;
        }
        reservedBirdInstances.Remove(instance);
        return any;
    }

    private static void Empty(BirdAuctionOwnedCageEntry e)
    {
        e.birdId = "";
        e.birdInstanceId = "";
        e.careSaveIndex = -1;
    }

    private static void EnsureLoaded() => _ = store.Record;

    private static RecordRepair Repair(BirdAuctionOwnedCageData data)
    {
        byCageId.Clear();
        reservedBirdInstances.Clear();
        data.entries ??= new List<BirdAuctionOwnedCageEntry>();

        // Backwards, so of two records for one cage, or naming one bird, the later one keeps it.
        // The repaired form is written with the next change, not now.
        var entries = data.entries;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e is null) { entries.RemoveAt(i); continue; }
            e.cageId = BirdCageIds.Normalize(e.cageId);
            e.birdId = BirdCageIds.Normalize(e.birdId);
            e.birdInstanceId = BirdCageIds.Normalize(e.birdInstanceId);
            if (e.cageId.Length == 0 || byCageId.ContainsKey(e.cageId)) { entries.RemoveAt(i); continue; }
            if (e.birdId.Length == 0 || e.birdInstanceId.Length == 0 || e.careSaveIndex < 0
                || reservedBirdInstances.Contains(e.birdInstanceId))
                Empty(e);
            byCageId[e.cageId] = e;
            if (e.birdInstanceId.Length > 0) reservedBirdInstances.Add(e.birdInstanceId);
        }
        return RecordRepair.Unchanged;
    }

    private static void Save() => store.Save();
}
