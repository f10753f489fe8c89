using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Flock;

/// <summary>What the flock needs of a cage to put a saved bird back into its slot.</summary>
public interface IBirdCageRestoreTarget
{
    int BirdSlotCount { get; }

    /// <summary>The bird in that slot, none when empty.</summary>
    BirdAgent? GetCagedBirdAt(int slotIndex);

    /// <summary>Where a bird made for the cage appears; the cage's rotation goes with it.</summary>
    Vector3 PickupPosition { get; }

    Quaternion PickupRotation { get; }

    /// <summary>Seats the bird in that slot and records it; true when it already sits there.</summary>
    bool TryRestoreSavedBird(BirdAgent? bird, int slotIndex);
}

/// <summary>
/// How the flock finds a cage by its persistent id. The cages install the lookup; until they do,
/// no cage is known and caged birds wait.
/// </summary>
public static class BirdCageRestoreLookup
{
    public static Func<string, IBirdCageRestoreTarget?>? FindKnownCageByPersistentId { get; set; }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic() => FindKnownCageByPersistentId = null;

    public static IBirdCageRestoreTarget? Find(string? persistentId)
    {
        if (string.IsNullOrWhiteSpace(persistentId)) return null;
        return FindKnownCageByPersistentId?.Invoke(persistentId.Trim());
    }
}
