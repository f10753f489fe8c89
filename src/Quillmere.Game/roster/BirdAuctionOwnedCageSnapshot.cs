namespace Quillmere.Game.Roster;

/// <summary>A value copy of a won-cage record; the default value is the empty snapshot.</summary>
public readonly struct BirdAuctionOwnedCageSnapshot
{
    private readonly string? cageId;
    private readonly string? birdId;
    private readonly string? birdInstanceId;

    public BirdAuctionOwnedCageSnapshot(string cageId, string birdId, string birdInstanceId, int careSaveIndex)
    {
        this.cageId = cageId;
        this.birdId = birdId;
        this.birdInstanceId = birdInstanceId;
        CareSaveIndex = careSaveIndex;
    }

    public string CageId => cageId ?? "";
    public string BirdId => birdId ?? "";
    public string BirdInstanceId => birdInstanceId ?? "";
    public int CareSaveIndex { get; }
}
