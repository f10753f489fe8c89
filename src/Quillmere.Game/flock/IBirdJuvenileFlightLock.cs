namespace Quillmere.Game.Flock;

/// <summary>The flag that keeps a young bird on the ground; the bird agent carries it.</summary>
public interface IBirdJuvenileFlightLock
{
    bool JuvenileFlightLocked { get; set; }
}
