using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Player;

/// <summary>
/// What the bird orbit camera asks of the flock manager: the registry of spawned owned birds and, per bird,
/// whether it lives, where its selection centre and camera anchor are, and its identity. The flock manager
/// (or a thin adapter over it) answers; a scene without one shows no birds.
/// </summary>
public interface IBirdCameraFlock
{
    /// <summary>Slots in the registry of spawned owned birds; 0 before the first spawn. A slot may be empty.</summary>
    int SpawnedBirdCount { get; }

    /// <summary>The bird in that slot; null for an index out of range or an empty slot.</summary>
    BirdAgent? GetSpawnedBird(int index);

    /// <summary>The bird is initialised and not dead.</summary>
    bool IsBirdAlive(BirdAgent bird);

    /// <summary>World position of the bird's selection centre (its root position without one).</summary>
    Vector3 GetSelectionPosition(BirdAgent bird);

    /// <summary>Where the camera starts: the camera point of the bird's camera anchor, or null without an anchor.</summary>
    Transform? FindCameraPoint(BirdAgent bird);

    /// <summary>The species and instance ids and care index of an owned bird; false for a bird the flock does not own.</summary>
    bool TryGetOwnedBirdIdentity(BirdAgent bird, out string speciesId, out string instanceId, out int careSaveIndex);
}
