namespace Quillmere.Game.Roster;

/// <summary>Where a breeding nest's session stands; stored as its number.</summary>
public enum BirdBreedingNestStage : byte
{
    /// <summary>No session; the record names no bird.</summary>
    Empty = 0,
    /// <summary>A pair was accepted and is flying to its perches.</summary>
    FlyingToNest = 1,
    /// <summary>Both parents sit; the start waits for trusted time.</summary>
    WaitingForVerifiedTime = 2,
    /// <summary>The timer runs from the start to the finish ticks.</summary>
    Breeding = 3,
    /// <summary>The chick exists; all three wait to be released.</summary>
    Completed = 4,
}
