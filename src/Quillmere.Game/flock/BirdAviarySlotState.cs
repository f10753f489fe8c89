namespace Quillmere.Game.Flock;

/// <summary>What a perch button shows about its perch.</summary>
public enum BirdAviarySlotState : byte
{
    Empty = 0,
    Reserved = 1,
    /// <summary>A bird sits there; also reported for an index that names no perch.</summary>
    Occupied = 2,
}
