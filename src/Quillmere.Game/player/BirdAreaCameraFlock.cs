/*
 * Passes flock questions from the bird camera to one BirdArea and answers as an empty flock once
 * that area no longer exists. Questions about a bird's state, position or camera point go straight
 * to the bird, which must not be null.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Player;

/// <summary>The flock manager as the bird orbit camera sees it.</summary>
public sealed class BirdAreaCameraFlock(BirdArea area) : IBirdCameraFlock
{
    public BirdArea Area { get; } = area ?? throw new ArgumentNullException(nameof(area));

    public int SpawnedBirdCount => EngineObject.Exists(Area) ? Area.SpawnedBirdCount : 0;

    public BirdAgent? GetSpawnedBird(int index) => EngineObject.Exists(Area) ? Area.GetSpawnedBird(index) : null;

    public bool IsBirdAlive(BirdAgent bird) => bird.IsInitialized && !bird.IsDead;

    public Vector3 GetSelectionPosition(BirdAgent bird) => bird.SelectionPosition;

    /// <summary>
    /// The search includes inactive children, so a switched-off camera point is still found; null
    /// means the bird has none.
    /// </summary>
    public Transform? FindCameraPoint(BirdAgent bird) => bird.GetComponentInChildren<BirdCameraPoint>(includeInactive: true)?.CameraPoint;

    public bool TryGetOwnedBirdIdentity(BirdAgent bird, out string speciesId, out string instanceId, out int careSaveIndex)
    {
        if (EngineObject.Exists(Area)) return Area.TryGetOwnedBirdIdentity(bird, out speciesId, out instanceId, out careSaveIndex);
        // The out values must be set on failure too; -1 marks no save slot.
        speciesId = "";
        instanceId = "";
        careSaveIndex = -1;
        return false;
    }
}
