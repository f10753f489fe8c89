/*
 * Checks the static event that announces task actions: how each report normalises its arguments,
 * and what happens with no listener, after a reset and when a listener throws. Each test
 * subscribes lambdas to ActionReported, calls report methods and compares what was recorded. The
 * event is shared by the whole process, so the class belongs to the ProcessWide collection, whose
 * tests xUnit does not run in parallel with each other.
 */
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class BirdTaskEventsTests : RosterScreenTestBase
{
    /// <summary>
    /// Expected text is type, amount and species, so a report without a bird ends in a space. An
    /// empty string means that no action was raised. A sale of -3 or a feed purchase of 0 is lifted
    /// to 1, while coin and gold amounts of 0 or less raise nothing.
    /// </summary>
    public static TheoryData<string, Action, string> Reports => new()
    {
        { "purchase keeps the trimmed species", () => BirdTaskEvents.ReportBirdPurchased("  taklaci ", 1), "BirdPurchased 1 taklaci" },
        { "a blank species is raised as empty", () => BirdTaskEvents.ReportBirdPurchased(" ", 2), "BirdPurchased 2 " },
        { "a missing species is raised as empty", () => BirdTaskEvents.ReportBirdPurchased(null, 1), "BirdPurchased 1 " },
        { "a sale of 0 counts as 1", () => BirdTaskEvents.ReportBirdSold(0), "BirdSold 1 " },
        { "a sale of -3 counts as 1", () => BirdTaskEvents.ReportBirdSold(-3), "BirdSold 1 " },
        { "a sale of 3", () => BirdTaskEvents.ReportBirdSold(3), "BirdSold 3 " },
        { "ad", BirdTaskEvents.ReportRewardedAdWatched, "RewardedAdWatched 1 " },
        { "wheel", BirdTaskEvents.ReportWheelSpin, "WheelSpun 1 " },
        { "auction joined", BirdTaskEvents.ReportAuctionJoined, "AuctionJoined 1 " },
        { "auction bird", () => BirdTaskEvents.ReportAuctionBirdBought(2), "AuctionBirdBought 2 " },
        { "feed", () => BirdTaskEvents.ReportFeedBought(0), "FeedBought 1 " },
        { "water can", () => BirdTaskEvents.ReportWaterContainerBought(1), "WaterContainerBought 1 " },
        { "cage", () => BirdTaskEvents.ReportCageBought(4), "CageBought 4 " },
        { "coins", () => BirdTaskEvents.ReportCoinsSpent(250), "CoinsSpent 250 " },
        { "no coins spent raises nothing", () => BirdTaskEvents.ReportCoinsSpent(0), "" },
        { "no gold spent raises nothing", () => BirdTaskEvents.ReportGoldSpent(-1), "" },
        { "gold", () => BirdTaskEvents.ReportGoldSpent(3), "GoldSpent 3 " },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_raises_one_action_by_the_record_rules(string name, Action report, string expected)
    {
        // The name only labels the row in test output, but xUnit needs a parameter for it.
        _ = name;
        var seen = new List<string>();
        BirdTaskEvents.ActionReported += a => seen.Add(FormattableString.Invariant($"{a.Type} {a.Amount} {a.BirdId}"));

        report();

        // Joining with a bar makes a second raised action fail the comparison too.
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public void Without_listeners_a_report_is_lost_and_a_reset_drops_earlier_listeners()
    {
        BirdTaskEvents.ReportBirdSold(1); // nobody listens: nothing happens

        int calls = 0;
        BirdTaskEvents.ActionReported += _ => calls++;
        BirdTaskEvents.ResetRuntimeState();
        BirdTaskEvents.ReportWheelSpin();

        Assert.Equal(0, calls);
        // A default struct runs no constructor, so BirdId itself has to turn the missing text into
        // an empty string.
        Assert.Equal("", default(BirdTaskAction).BirdId);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_later_listeners_still_hear_the_action()
    {
        var seen = new List<BirdTaskActionType>();
        // The throwing listener is added first: a plain multicast call would stop there and never
        // reach the second one.
        BirdTaskEvents.ActionReported += _ => throw new InvalidOperationException("boom");
        BirdTaskEvents.ActionReported += a => seen.Add(a.Type);

        BirdTaskEvents.ReportBirdSold(2);

        Assert.Equal([BirdTaskActionType.BirdSold], seen);
        Assert.Contains(Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }
}
