using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// Marks the root of an object the player puts into the world from the bag, and binds it to its catalogue
/// item and placement record. In this build it only marks the world and preview templates: binding to a
/// record, the lifecycle calls and the move and collect checks come with placement mode.
/// </summary>
public sealed class WorldPlacedObject : Behaviour, IWorldPlacedObjectInfo
{
    public WorldItemDefinition? definition;
    public string? placementId;

    public WorldItemDefinition? Definition => definition;

    public string PlacementId => string.IsNullOrWhiteSpace(placementId) ? "" : placementId.Trim();

    public bool IsInitialized { get; private set; }
}
