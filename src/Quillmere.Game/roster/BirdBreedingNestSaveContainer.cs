namespace Quillmere.Game.Roster;

/// <summary>Stored root of the breeding-nest store, records in creation order.</summary>
public sealed class BirdBreedingNestSaveContainer
{
    public int version = 1;
    public List<BirdBreedingNestRecord> nests = new();
}
