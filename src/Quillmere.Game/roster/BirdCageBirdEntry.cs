namespace Quillmere.Game.Roster;

/// <summary>One owned bird sitting in one slot of one cage.</summary>
public sealed class BirdCageBirdEntry
{
    public string cagePersistentId = "";
    public int slotIndex;
    public string birdId = "";
    public string birdInstanceId = "";
    public int careSaveIndex = -1;
}
