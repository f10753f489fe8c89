namespace Quillmere.Game.World;

/// <summary>
/// What housing and doors need to know of the placed object they stand under: its placement id and
/// whether it has been bound to a placement yet. The placed-object root implements it.
/// </summary>
public interface IWorldPlacedObjectInfo
{
    /// <summary>The placement record's id; blank for none.</summary>
    string PlacementId { get; }

    /// <summary>Set once the object was bound to a new or restored placement.</summary>
    bool IsInitialized { get; }
}
