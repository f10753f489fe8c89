using Quillmere.Engine;

namespace Quillmere.Game.Roster;

/// <summary>
/// Where every feature that counts toward tasks reports what the player did. The task system listens;
/// a report nobody hears is simply lost. A listener that throws is logged and skipped, so the feature
/// that reported (a spend already flushed, a sale already paid) always completes.
/// </summary>
public static class BirdTaskEvents
{
    public static event Action<BirdTaskAction>? ActionReported;

    public static void ReportBirdPurchased(string? birdId, int amount) => Raise(BirdTaskActionType.BirdPurchased, amount, birdId);

    public static void ReportBirdSold(int amount) => Raise(BirdTaskActionType.BirdSold, amount, null);

    public static void ReportRewardedAdWatched() => Raise(BirdTaskActionType.RewardedAdWatched, 1, null);

    public static void ReportWheelSpin() => Raise(BirdTaskActionType.WheelSpun, 1, null);

    public static void ReportAuctionJoined() => Raise(BirdTaskActionType.AuctionJoined, 1, null);

    public static void ReportAuctionBirdBought(int amount) => Raise(BirdTaskActionType.AuctionBirdBought, amount, null);

    public static void ReportFeedBought(int amount) => Raise(BirdTaskActionType.FeedBought, amount, null);

    public static void ReportWaterContainerBought(int amount) => Raise(BirdTaskActionType.WaterContainerBought, amount, null);

    public static void ReportCageBought(int amount) => Raise(BirdTaskActionType.CageBought, amount, null);

    /// <summary>Nothing for 0 or less: a free purchase spent nothing.</summary>
    public static void ReportCoinsSpent(int amount)
    {
        if (amount > 0) Raise(BirdTaskActionType.CoinsSpent, amount, null);
    }

    public static void ReportGoldSpent(int amount)
    {
        if (amount > 0) Raise(BirdTaskActionType.GoldSpent, amount, null);
    }

    /// <summary>Drops every listener, so none of an earlier run survives.</summary>
    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState() => ActionReported = null;

    private static void Raise(BirdTaskActionType type, int amount, string? birdId)
    {
        var handlers = ActionReported;
        if (handlers is null) return;
        SafeEvents.Raise(handlers, new BirdTaskAction(type, amount, birdId), nameof(BirdTaskEvents));
    }
}
