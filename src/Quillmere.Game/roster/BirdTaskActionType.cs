namespace Quillmere.Game.Roster;

/// <summary>What the player just did, as the task hub reports it.</summary>
public enum BirdTaskActionType : byte
{
    BirdPurchased = 0,
    BirdSold = 1,
    RewardedAdWatched = 2,
    WheelSpun = 3,
    AuctionJoined = 4,
    AuctionBirdBought = 5,
    FeedBought = 6,
    WaterContainerBought = 7,
    CageBought = 8,
    CoinsSpent = 9,
    GoldSpent = 10,
}
