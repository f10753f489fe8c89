namespace Quillmere.Game.World;

/// <summary>What the bag's use button does with an item.</summary>
public enum WorldItemUseMode : byte
{
    /// <summary>Starts placement mode.</summary>
    Placeable = 0,
    /// <summary>Creates the object at the bag's fixed use point.</summary>
    SpawnAtUsePoint = 1,
    /// <summary>The use button is disabled.</summary>
    None = 2,
}
