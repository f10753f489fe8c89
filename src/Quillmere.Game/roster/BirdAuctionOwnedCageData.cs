namespace Quillmere.Game.Roster;

/// <summary>Stored root of the won-cage store.</summary>
public sealed class BirdAuctionOwnedCageData
{
    public int schemaVersion = 1;
    public List<BirdAuctionOwnedCageEntry> entries = new();
}
