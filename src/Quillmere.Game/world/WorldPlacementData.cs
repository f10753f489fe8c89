namespace Quillmere.Game.World;

/// <summary>Stored root of the placements: one record per placed object, in the order they were added.</summary>
public sealed class WorldPlacementData
{
    public const int CurrentSchemaVersion = 2;

    public int schemaVersion = CurrentSchemaVersion;
    public List<WorldPlacementEntryData?> placements = new();
}

/// <summary>
/// One placed object: its record id (32 hex digits for the player's own, the designer's stable id for a
/// scene object), its item and the world pose of its root.
/// </summary>
public sealed class WorldPlacementEntryData
{
    public string? placementId;
    public string? itemId;
    public float positionX;
    public float positionY;
    public float positionZ;
    public float rotationX;
    public float rotationY;
    public float rotationZ;
    public float rotationW = 1f;
    public bool sceneSeed;
    public bool sceneCollected;
}

/// <summary>A copy of one record handed to callers; the rotation is always normalised.</summary>
public readonly record struct WorldPlacementSnapshot(string PlacementId, string ItemId, Quillmere.Engine.Vector3 Position, Quillmere.Engine.Quaternion Rotation);
