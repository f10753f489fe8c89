namespace Quillmere.Game.Roster;

/// <summary>What a task counts. Saved as its integer: never renumber.</summary>
public enum BirdTaskType : byte
{
    SpecificBirdPurchase = 0,
    AnyBirdPurchase = 1,
    RewardedAd = 2,
    PlayTime = 3,
    WheelSpin = 4,
    SellBird = 5,
    AuctionJoin = 6,
    AuctionBuyBird = 7,
    BuyFeed = 8,
    BuyWaterContainer = 9,
    BuyCage = 10,
    SpendCoins = 11,
    SpendGold = 12,
    BuyAnyShopItem = 13,
}
