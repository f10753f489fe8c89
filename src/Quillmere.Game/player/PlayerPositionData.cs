namespace Quillmere.Game.Player;

/// <summary>The saved place of the player: where the root stands and which way the player faces.</summary>
public sealed class PlayerPositionData
{
    public const int CurrentSchemaVersion = 1;

    /// <summary>Written as 1; read but not checked, so a newer record still loads.</summary>
    public int schemaVersion = CurrentSchemaVersion;
    public float x;
    public float y;
    public float z;
    /// <summary>World yaw of the facing in degrees, 0..360; 0 when the facing is not saved.</summary>
    public float yaw;
}
