namespace Quillmere.Game.World;

/// <summary>How the parts of a placed object hook into its creation, restore and removal. A move raises none.</summary>
public interface IWorldPlacementLifecycle
{
    /// <summary>A new placement was confirmed from the bag: its record is saved and the bag count already lowered.</summary>
    void OnWorldPlacementCreated(WorldPlacedObject placedObject);

    /// <summary>Re-created from a saved record, or a scene object bound to its record at start.</summary>
    void OnWorldPlacementRestored(WorldPlacedObject placedObject);

    /// <summary>Being collected into the bag: the record is already gone and the object is destroyed right after.</summary>
    void OnWorldPlacementRemoving(WorldPlacedObject placedObject);
}
