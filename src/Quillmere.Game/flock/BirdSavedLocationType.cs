namespace Quillmere.Game.Flock;

/// <summary>What kind of place a bird keeps between runs.</summary>
public enum BirdSavedLocationType : byte
{
    None = 0,
    /// <summary>A perch of an aviary the player put the bird on by hand.</summary>
    ManualAviary = 1,
    /// <summary>A loose pose inside an enclosure the player built.</summary>
    ConstructedIndoor = 2,
}
