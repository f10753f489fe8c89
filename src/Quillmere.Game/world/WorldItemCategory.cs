namespace Quillmere.Game.World;

/// <summary>Market filter and card label of a world item; saved as its integer value.</summary>
public enum WorldItemCategory : byte
{
    Coop = 0,
    Aviary = 1,
    Feeder = 2,
    Waterer = 3,
    Feed = 4,
    Water = 5,
    Other = 6,
}
