using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Flock;

// The places birds keep between runs (a hand-placed perch, a pose in a player-built enclosure), and
// the persistent keys aviaries are found by across runs.
public sealed partial class BirdArea
{
    /// <summary>How many birds one frame of the periodic autosave writes (at least 1); the pass goes on over the next frames.</summary>
    public int needAutosaveBirdsPerFrame = 100;

    // the next bird of a running periodic autosave pass, -1 when none runs
    private int needAutosaveNext = -1;

    // the place store is read and its writing built as the flock starts, not in the first autosave's frame
    private static void PrepareSaves() => BirdLocationSaveSystem.PrepareForSaves();

    /// <summary>
    /// One frame of the periodic autosave: needs and places of the next slice of birds, then, after the last
    /// slice, the location store's commit. Spread out so the save never makes one long frame; nothing is
    /// flushed, so a crash loses what it always lost, and pause and quit still save everything at once.
    /// </summary>
    private void StepNeedAutosave()
    {
        var birds = spawnedBirds;
        var cares = spawnedBirdCareSaveIndices;
        var ids = spawnedBirdInstanceIds;
        if (birds is null || cares is null)
        {
            needAutosaveNext = -1;
            return;
        }
        int start = needAutosaveNext;
        if (start == 0) BirdNeedSaveSystem.SaveBirdCount(runtimeNeedsSaveId, BirdInventorySaveSystem.GetCareSaveIndexUpperBound());
        int n = Math.Min(birds.Length, cares.Length);
        int end = (int)Math.Min(n, (long)start + Math.Max(needAutosaveBirdsPerFrame, 1));
        for (int i = start; i < end; i++)
        {
            var bird = birds[i];
            if (!Exists(bird) || !bird.IsInitialized) continue;
            if (cares[i] >= 0) SaveBirdNeeds(bird, cares[i]);
            string? id = ids is not null && i < ids.Length ? ids[i] : null;
            if (!string.IsNullOrWhiteSpace(id)) SaveBirdLocation(bird, id);
        }
        if (end < n)
        {
            needAutosaveNext = end;
            return;
        }
        needAutosaveNext = -1;
        BirdLocationSaveSystem.Commit(false);
    }

    /// <summary>Writes every live bird's place (or removes it) and commits the location store.</summary>
    public void SaveCurrentLocationState(bool flushToDisk)
    {
        var birds = spawnedBirds;
        var ids = spawnedBirdInstanceIds;
        if (birds is not null && ids is not null)
        {
            int n = Math.Min(birds.Length, ids.Length);
            for (int i = 0; i < n; i++)
            {
                var bird = birds[i];
                string? id = ids[i];
                if (!Exists(bird) || !bird.IsInitialized || string.IsNullOrWhiteSpace(id)) continue;
                SaveBirdLocation(bird, id);
            }
        }
        BirdLocationSaveSystem.Commit(flushToDisk);
    }

    private static void SaveBirdLocation(BirdAgent bird, string instanceId)
    {
        var t = bird.Transform;
        if (bird.TryGetPersistentManualAviaryLocation(out var aviary, out int slotIndex) && Exists(aviary))
        {
            var perch = aviary.GetSlot(slotIndex);
            string key = GetAviaryPersistentKey(aviary);
            if (perch is not null && key.Length > 0)
            {
                BirdLocationSaveSystem.SetManualAviary(instanceId, key, BirdLocationSaveSystem.SlotNumberForSave(perch.SlotNumber), t.Position, t.Rotation);
                return;
            }
        }
        if (bird.ShouldPersistConstructedIndoorLocation) BirdLocationSaveSystem.SetConstructedIndoor(instanceId, t.Position, t.Rotation);
        else BirdLocationSaveSystem.Remove(instanceId);
    }

    /// <summary>An agent's place changed (a chosen perch committed or given up): save every place and flush.</summary>
    public void NotifyBirdLocationChanged(BirdAgent? bird)
    {
        if (!Exists(bird)) return;
        SaveCurrentLocationState(true);
    }

    /// <summary>Puts a bird back on its saved perch or enclosure pose; false when the place is gone or taken.</summary>
    public bool TryRestoreSavedBirdLocation(BirdAgent? bird, BirdLocationSaveEntry? saved, float now)
    {
        if (saved is null || !Exists(bird)) return false;
        switch (saved.locationType)
        {
            case BirdSavedLocationType.ConstructedIndoor:
                return bird.TryRestoreConstructedIndoorLocation(saved.worldPosition, saved.worldRotation, now);
            case BirdSavedLocationType.ManualAviary:
                if (!TryFindAviaryByPersistentKey(saved.aviaryKey, out var aviary)) return false;
                int index = FindAviarySlotIndexByNumber(aviary, saved.aviarySlotNumber);
                if (index < 0 || !aviary!.TryReserveSlot(bird, index, out var perch)) return false;
                if (bird.EnterSavedManualAviaryImmediately(aviary, index, perch, now) && aviary.CommitReservation(bird, index)) return true;
                aviary.ReleaseBird(bird, index);
                return false;
            default:
                return false;
        }
    }

    public bool TryFindAviaryByPersistentKey(string? key, out BirdAviary? aviary)
        => BirdLocationSaveSystem.TryFindAviaryByPersistentKey(aviaries, GetAviaryPersistentKey, key, out aviary);

    public static int FindAviarySlotIndexByNumber(BirdAviary? aviary, int slotNumber)
    {
        if (!Exists(aviary) || slotNumber <= 0) return -1;
        aviary.EnsureInitialized();
        return BirdLocationSaveSystem.FindAviarySlotIndexByNumber(aviary.slots, static p => p.SlotNumber, slotNumber);
    }

    /// <summary>"placed:" + placement id + ":" + path under a placed object with an id, else "scene:" + scene + ":" + path.</summary>
    public static string GetAviaryPersistentKey(BirdAviary? aviary)
    {
        if (!Exists(aviary)) return "";
        var placed = aviary.GetComponentInParent<IWorldPlacedObjectInfo>(includeInactive: true);
        var placedRoot = (placed as Component)?.Transform;
        return aviary.GetPersistentKey(placedRoot, placed?.PlacementId);
    }
}
