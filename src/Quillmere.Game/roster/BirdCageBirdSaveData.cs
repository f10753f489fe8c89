namespace Quillmere.Game.Roster;

/// <summary>Stored root of the cage-bird store.</summary>
public sealed class BirdCageBirdSaveData
{
    public int schemaVersion = 1;
    public List<BirdCageBirdEntry> entries = new();
}
