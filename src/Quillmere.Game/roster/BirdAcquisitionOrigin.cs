namespace Quillmere.Game.Roster;

/// <summary>How a bird came to the player. Purchased also covers won, rewarded and found-without-a-record birds.</summary>
public enum BirdAcquisitionOrigin : byte
{
    Unknown = 0,
    Purchased = 1,
    Hatched = 2,
    Starter = 3,
}
