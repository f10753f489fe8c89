using Quillmere.Engine;

namespace Quillmere.Game.Roster;

/// <summary>
/// The active roster within the nest capacity, and the choice of birds to sell. A bird that lives in a
/// breeding nest is never deactivated or sold from the menu: taking it away would lock its nest for good.
/// </summary>
public static partial class BirdInventorySaveSystem
{
    /// <summary>
    /// Most birds one species may hold: the 32-bit maximum. Tests lower it, since no test can own two
    /// billion birds to see a full species refused.
    /// </summary>
    internal static int MaxBirdsPerSpecies { get; set; } = int.MaxValue;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetSpeciesRoom() => MaxBirdsPerSpecies = int.MaxValue;

    /// <summary>Whether <see cref="AddBirds"/> would take this many more birds of the species.</summary>
    public static bool CanAddBirds(string? birdId, int amount)
    {
        EnsureLoaded();
        string id = Normalize(birdId);
        if (id.Length == 0 || amount <= 0) return false;
        int owned = TryGetEntry(id, out var entry) ? entry.instances.Count : 0;
        return owned <= MaxBirdsPerSpecies - amount;
    }

    /// <summary>Birds of the species the sell panel may sell: all owned but breeding-nest residents.</summary>
    public static int GetSellableCount(string? birdId)
    {
        EnsureLoaded();
        if (!TryGetEntry(birdId, out var entry)) return 0;
        int n = 0;
        foreach (var instance in entry.instances)
            if (!IsNestResident(instance)) n++;
        return n;
    }

    /// <summary>Active birds of the species the minus button may store: all active but breeding-nest residents.</summary>
    public static int GetDeactivatableCount(string? birdId)
    {
        EnsureLoaded();
        if (!TryGetEntry(birdId, out var entry)) return 0;
        int active = ClampedActive(entry), n = 0;
        for (int i = 0; i < active; i++)
            if (!IsNestResident(entry.instances[i])) n++;
        return n;
    }

    /// <summary>Activates the first stored bird of the species when the counted actives leave room.</summary>
    public static BirdActiveChangeResult TryIncreaseActiveCount(string? birdId, int totalCapacity)
    {
        EnsureLoaded();
        if (!TryGetEntry(birdId, out var entry)) return BirdActiveChangeResult.InvalidBird;
        int active = ClampedActive(entry);
        if (active >= entry.instances.Count)
        {
            entry.activeCount = active;
            return BirdActiveChangeResult.NoOwnedBirdAvailable;
        }
        if (GetCapacityCountedActiveCountInternal() >= Math.Max(0, totalCapacity)) return BirdActiveChangeResult.CapacityFull;
        entry.activeCount = active + 1;
        Save();
        RaiseChanged(entry.birdId);
        return BirdActiveChangeResult.Success;
    }

    /// <summary>
    /// Stores the last active bird of the species that is not a breeding-nest resident; residents behind it
    /// each move one place forward and stay active.
    /// </summary>
    public static BirdActiveChangeResult TryDecreaseActiveCount(string? birdId)
    {
        EnsureLoaded();
        if (!TryGetEntry(birdId, out var entry)) return BirdActiveChangeResult.InvalidBird;
        int active = ClampedActive(entry);
        entry.activeCount = active;
        if (active == 0) return BirdActiveChangeResult.NothingToDecrease;

        var list = entry.instances;
        int found = -1;
        for (int i = active - 1; i >= 0; i--)
        {
            if (IsNestResident(list[i])) continue;
            found = i;
            break;
        }
        if (found < 0) return BirdActiveChangeResult.NothingToDecrease;

        MoveTo(list, found, active - 1);
        entry.activeCount = active - 1;
        Save();
        RaiseChanged(entry.birdId);
        return BirdActiveChangeResult.Success;
    }

    /// <summary>
    /// Deactivates birds, from the last species backwards, until the counted actives fit the capacity.
    /// Won-cage and nest birds are skipped, so the count may stay above the capacity. True when anything changed.
    /// </summary>
    public static bool ClampActiveCountsToCapacity(int totalCapacity)
    {
        EnsureLoaded();
        bool changed = false;
        foreach (var entry in data.birds)
        {
            int clamped = ClampedActive(entry);
            if (clamped == entry.activeCount) continue;
            entry.activeCount = clamped;
            changed = true;
        }

        long excess = (long)GetCapacityCountedActiveCountInternal() - Math.Max(0, totalCapacity);
        for (int s = data.birds.Count - 1; s >= 0 && excess > 0; s--)
        {
            var entry = data.birds[s];
            if (entry.instances is null || entry.activeCount < 1) continue;
            var list = entry.instances;
            while (excess > 0)
            {
                int active = Math.Min(entry.activeCount, list.Count);
                if (active == 0) break;
                int found = -1;
                for (int i = active - 1; i >= 0; i--)
                {
                    var instance = list[i];
                    if (instance is not null && (BirdAuctionOwnedCageSaveSystem.IsBirdReserved(instance.instanceId) || IsNestResident(instance))) continue;
                    found = i;
                    break;
                }
                if (found < 0) break;
                MoveTo(list, found, active - 1);
                entry.activeCount = active - 1;
                excess--;
                changed = true;
            }
        }

        if (!changed) return false;
        Save();
        RaiseChanged("");
        return true;
    }

    /// <summary>Active birds that take nest room: all but those waiting in a won-auction cage.</summary>
    public static int GetCapacityCountedActiveCount()
    {
        EnsureLoaded();
        return GetCapacityCountedActiveCountInternal();
    }

    internal static int GetCapacityCountedActiveCountInternal()
    {
        long n = 0;
        foreach (var entry in data.birds)
        {
            var list = entry.instances;
            if (list is null) continue;
            int active = Math.Min(entry.activeCount, list.Count);
            for (int i = 0; i < active; i++)
            {
                var instance = list[i];
                if (instance is null || !BirdAuctionOwnedCageSaveSystem.IsBirdReserved(instance.instanceId)) n++;
            }
        }
        return Saturate(n);
    }

    /// <summary>
    /// Sells <paramref name="amount"/> birds of the species: the last ones of its list (stored birds first, then
    /// active ones from the end), passing over breeding-nest residents. Each is unpaired first. False without
    /// change when fewer sellable birds are owned or the id is blank.
    /// </summary>
    public static bool TryRemoveSellableBirds(string? birdId, int amount)
    {
        EnsureLoaded();
        if (amount < 1 || !TryGetEntry(birdId, out var entry)) return false;
        var list = entry.instances;
        var chosen = new List<int>(Math.Min(amount, list.Count));
        for (int i = list.Count - 1; i >= 0 && chosen.Count < amount; i--)
            if (!IsNestResident(list[i])) chosen.Add(i);
        if (chosen.Count < amount) return false;

        int active = ClampedActive(entry);
        // chosen runs from the back, so removing in that order keeps the earlier positions valid
        foreach (int at in chosen)
        {
            UnpairInMemory(list[at].instanceId);
            list.RemoveAt(at);
            if (at < active) active--;
        }
        entry.count = list.Count;
        entry.activeCount = Math.Clamp(active, 0, list.Count);
        Save();
        RaiseChanged(entry.birdId);
        return true;
    }

    private static bool IsNestResident(BirdOwnedInstanceData? instance)
        => instance is not null && BirdBreedingNestSaveSystem.IsBirdResident(instance.instanceId);

    private static void MoveTo(List<BirdOwnedInstanceData> list, int from, int to)
    {
        if (from == to) return;
        var item = list[from];
        list.RemoveAt(from);
        list.Insert(to, item);
    }
}
