namespace Quillmere.Game.Roster;

/// <summary>Stored root of the sold-cage store: persistent ids of cages sold for good.</summary>
public sealed class BirdCagePermanentRemovalData
{
    public int schemaVersion = 1;
    public List<string> cageIds = new();
}
