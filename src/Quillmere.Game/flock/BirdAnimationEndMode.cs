namespace Quillmere.Game.Flock;

/// <summary>How a bird animation ends.</summary>
public enum BirdAnimationEndMode : byte
{
    /// <summary>Plays to the end and stops there.</summary>
    Once = 0,
    Loop = 1,
    /// <summary>Stops on the last pose and holds it.</summary>
    HoldLastFrame = 2,
}
