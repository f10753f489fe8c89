namespace Quillmere.Game.Roster;

/// <summary>A cage won at auction and the bird waiting in it; an emptied record has "" ids and care index -1.</summary>
public sealed class BirdAuctionOwnedCageEntry
{
    public string cageId = "";
    public string birdId = "";
    public string birdInstanceId = "";
    public int careSaveIndex = -1;
}
