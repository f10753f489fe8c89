namespace Quillmere.Game.Roster;

/// <summary>The answer of one activation or deactivation step.</summary>
public enum BirdActiveChangeResult : byte
{
    Success = 0,
    InvalidBird = 1,
    NoOwnedBirdAvailable = 2,
    CapacityFull = 3,
    NothingToDecrease = 4,
}
