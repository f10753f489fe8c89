/*
 * Checks the batch of five tasks that BirdTaskSystem keeps: how it is made and saved, how reported
 * actions add progress, how the deadline turns slots over and when a reward is paid. Most tests
 * create the system, put known tasks in its slots with SetTasks, then report an action through
 * BirdTaskEvents, call TryClaim, or move Now and run Step. Live results are read from system.Data
 * and stored ones from Saved or Prefs. The clock is the test's own Now, so deadlines can be
 * compared exactly.
 */
using System.Text.RegularExpressions;
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed partial class BirdTaskBatchTests : TaskTestBase
{
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex HexId();

    public static TheoryData<bool> WithAndWithoutCatalogue => [true, false];

    [Theory]
    [MemberData(nameof(WithAndWithoutCatalogue))]
    public void A_new_batch_has_five_kinds_one_rewarded_ad_and_an_hour_to_run(bool withCatalogue)
    {
        // An empty catalogue has no species to ask for, so there the batch must fill its five
        // kinds without a specific bird task.
        var system = CreateSystem(withCatalogue ? BirdCatalogData.Catalog : new BirdDefinitionCatalog());

        // The tasks in a batch can vary, so the rules are checked on 25 batches. Round 0 is the
        // batch the system makes on creation, which is why the sequence is round + 1.
        for (int round = 0; round < 25; round++)
        {
            if (round > 0)
            {
                // Moves the clock so that a deadline carried over from the last batch would show.
                Now += Minutes(7);
                Assert.True(system.GenerateNewBatch());
            }
            var saved = Saved();
            Assert.Equal(BirdTaskSystem.CurrentSchemaVersion, saved.schemaVersion);
            Assert.Equal(round + 1, saved.batchSequence);
            Assert.Matches(HexId(), saved.batchId);
            Assert.Equal(Now + Minutes(60), saved.refreshDeadlineUtcTicks);

            var tasks = saved.tasks;
            Assert.Equal(5, tasks.Count);
            Assert.Equal(5, tasks.Select(t => t.type).Distinct().Count());
            var ad = Assert.Single(tasks, t => t.type == BirdTaskType.RewardedAd);
            // The ad reward is fixed and lies above the 1250 limit of the other kinds, hence the
            // skip in the loop.
            Assert.Equal(3000, ad.rewardCoins);
            Assert.Contains(ad.target, new[] { 2, 3 });
            foreach (var t in tasks)
            {
                Assert.Matches(HexId(), t.instanceId);
                Assert.Equal(0, t.progress);
                Assert.False(t.completed || t.claimed || t.replaceWhenClaimed);
                Assert.Equal(BirdTaskSystem.SignatureOf(t.type, t.birdId, t.target), t.signature);
                if (t.type == BirdTaskType.RewardedAd) continue;
                Assert.InRange(t.rewardCoins, 1, 1250);
                if (t.type == BirdTaskType.SpecificBirdPurchase)
                {
                    Assert.True(withCatalogue);
                    Assert.NotNull(BirdCatalogData.Catalog.FindById(t.birdId));
                    Assert.InRange(t.rewardCoins, 250, 1100);
                }
            }
        }
        Assert.Equal(5, BirdTaskSystem.Instance!.TaskCount);
    }

    [Fact]
    public void The_saved_text_keeps_field_order_and_enums_as_numbers()
    {
        CreateSystem();
        string json = Prefs.GetString(BirdTaskSystem.SaveKey, "");

        Assert.StartsWith("{\"schemaVersion\":5,\"batchSequence\":1,\"batchId\":\"", json);
        int deadline = json.IndexOf("\"refreshDeadlineUtcTicks\"", StringComparison.Ordinal);
        int tasks = json.IndexOf("\"tasks\"", StringComparison.Ordinal);
        int recent = json.IndexOf("\"recentSignatures\"", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing field, so this chain proves that all three are present as
        // well as in order.
        Assert.True(deadline > 0 && tasks > deadline && recent > tasks);
        Assert.Matches("\"type\":\\d+,", json);
    }

    // Batch used by the counting table: cage, any shop item, a specific bird, any bird, coins.
    public static TheoryData<BirdTaskActionType, string, int, int[]> CountingCases => new()
    {
        { BirdTaskActionType.CageBought, "", 1, [1, 1, 0, 0, 0] },
        { BirdTaskActionType.FeedBought, "", 2, [0, 2, 0, 0, 0] },
        { BirdTaskActionType.WaterContainerBought, "", 1, [0, 1, 0, 0, 0] },
        { BirdTaskActionType.BirdPurchased, "yerli", 1, [0, 0, 1, 1, 0] },
        { BirdTaskActionType.BirdPurchased, "Yerli", 1, [0, 0, 0, 1, 0] },
        { BirdTaskActionType.BirdPurchased, "kelebek", 1, [0, 0, 0, 1, 0] },
        { BirdTaskActionType.CoinsSpent, "", 250, [0, 0, 0, 0, 250] },
        { BirdTaskActionType.GoldSpent, "", 3, [0, 0, 0, 0, 0] },
        { BirdTaskActionType.WheelSpun, "", 1, [0, 0, 0, 0, 0] },
    };

    /// <summary>
    /// A report can move several tasks: a cage counts for the cage task and for any shop item,
    /// giving [1, 1, 0, 0, 0]. Yerli with a capital differs from yerli, so it counts just for any
    /// bird.
    /// </summary>
    [Theory]
    [MemberData(nameof(CountingCases))]
    public void An_action_counts_for_every_task_of_a_matching_kind(BirdTaskActionType type, string birdId, int amount, int[] expected)
    {
        var system = CreateSystem();
        // The targets lie above the amounts in the table, so no task completes and the progress of
        // a matching task equals the amount reported.
        SetTasks(system,
            Task(BirdTaskType.BuyCage, 2),
            Task(BirdTaskType.BuyAnyShopItem, 5),
            Task(BirdTaskType.SpecificBirdPurchase, 3, birdId: "yerli"),
            Task(BirdTaskType.AnyBirdPurchase, 10),
            Task(BirdTaskType.SpendCoins, 5000));
        int changed = 0;
        system.Changed += () => changed++;

        Report(type, birdId, amount);

        Assert.Equal(expected, system.Data!.tasks.Select(t => t.progress));
        // Changed is raised once for a report however many tasks it moves, and not at all when
        // none match.
        Assert.Equal(expected.Any(p => p > 0) ? 1 : 0, changed);
        if (expected.Any(p => p > 0)) Assert.Equal(expected, Saved().tasks.Select(t => t.progress));
    }

    [Fact]
    public void Overshoot_completes_at_the_target_and_a_completed_task_is_left_alone()
    {
        var system = CreateSystem();
        SetTasks(system,
            Task(BirdTaskType.SpendCoins, 5000, progress: 4000),
            Task(BirdTaskType.BuyCage, 2, progress: 2, completed: true),
            Task(BirdTaskType.BuyAnyShopItem, 5, progress: 5, completed: true, claimed: true),
            Task(BirdTaskType.RewardedAd, 2),
            Task(BirdTaskType.SellBird, 3));

        // 4000 + 9000 is 13000, which is cut to the target of 5000.
        BirdTaskEvents.ReportCoinsSpent(9000);
        // Four cages would fit slots 1 and 2, but both are completed, and one of them claimed, so
        // neither moves.
        BirdTaskEvents.ReportCageBought(4);

        var tasks = system.Data!.tasks;
        Assert.Equal((5000, true), (tasks[0].progress, tasks[0].completed));
        Assert.Equal(2, tasks[1].progress);
        Assert.Equal(5, tasks[2].progress);
        Assert.True(system.HasUnclaimedCompletedReward);
    }

    /// <summary>
    /// Completing the last open task sets the deadline to 15 minutes from now if it lies further
    /// off: 50 becomes 15, while 10 stays. A deadline 5 minutes past is also moved to 15 from now.
    /// </summary>
    [Theory]
    [InlineData(50, 15)]
    [InlineData(10, 10)]
    [InlineData(-5, 15)]
    public void Completing_the_fifth_task_brings_the_refresh_forward_but_never_later(int minutesLeft, int expectedMinutes)
    {
        var system = CreateSystem();
        SetTasks(system,
            Task(BirdTaskType.BuyCage, 1),
            Task(BirdTaskType.SellBird, 3, progress: 3, completed: true),
            Task(BirdTaskType.RewardedAd, 2, progress: 2, completed: true, claimed: true),
            Task(BirdTaskType.SpendGold, 10, progress: 10, completed: true),
            Task(BirdTaskType.AuctionJoin, 1, progress: 1, completed: true));
        system.Data!.refreshDeadlineUtcTicks = Now + Minutes(minutesLeft);

        // The other four tasks are done, claimed or not, so one cage completes the batch.
        BirdTaskEvents.ReportCageBought(1);

        Assert.Equal(Now + Minutes(expectedMinutes), system.Data.refreshDeadlineUtcTicks);
    }

    [Fact]
    public void The_refresh_keeps_unclaimed_rewards_and_their_slots_turn_over_when_claimed()
    {
        var system = CreateSystem();
        var wallet = CreateWallet();
        var waiting1 = Task(BirdTaskType.BuyCage, 1, progress: 1, completed: true, reward: 300);
        var waiting2 = Task(BirdTaskType.SellBird, 3, progress: 3, completed: true, reward: 450);
        SetTasks(system, waiting1, Task(BirdTaskType.RewardedAd, 2, progress: 2, completed: true, claimed: true),
            waiting2, Task(BirdTaskType.SpendGold, 10, progress: 4), Task(BirdTaskType.AuctionJoin, 1));
        var oldIds = system.Data!.tasks.Select(t => t.instanceId).ToArray();
        int sequence = system.Data.batchSequence;
        string batchId = system.Data.batchId;

        // Exactly at the deadline already counts as due.
        Now = system.Data.refreshDeadlineUtcTicks;
        Step();

        var tasks = system.Data.tasks;
        // Completed but unclaimed tasks keep their object and slot; the claimed ad and the two
        // unfinished tasks are replaced.
        Assert.Same(waiting1, tasks[0]);
        Assert.Same(waiting2, tasks[2]);
        // Marks the kept tasks as left over from the last batch, so that a claim turns their slot
        // over at once.
        Assert.True(waiting1.replaceWhenClaimed && waiting2.replaceWhenClaimed);
        foreach (int slot in new[] { 1, 3, 4 }) Assert.DoesNotContain(tasks[slot].instanceId, oldIds);
        Assert.Single(tasks, t => t.type == BirdTaskType.RewardedAd);
        Assert.Equal(5, tasks.Select(t => t.type).Distinct().Count());
        Assert.Equal(sequence + 1, system.Data.batchSequence);
        Assert.NotEqual(batchId, system.Data.batchId);
        Assert.Equal(Now + Minutes(60), system.Data.refreshDeadlineUtcTicks);

        int coins = wallet.Coins;
        Assert.True(system.TryClaim(waiting1.instanceId));
        Assert.Equal(coins + 300, wallet.Coins);
        // tasks was read before the claim, so the new task must have gone into the same list.
        Assert.NotSame(waiting1, tasks[0]);
        Assert.False(tasks[0].completed);
        Assert.Single(tasks, t => t.type == BirdTaskType.RewardedAd);
        Assert.Same(waiting2, tasks[2]);
        Assert.Equal(sequence + 2, system.Data.batchSequence);
    }

    [Fact]
    public void A_batch_without_five_tasks_is_made_again_at_the_deadline()
    {
        var system = CreateSystem();
        // One finished task is not five, so the batch is rebuilt to full size with its one ad
        // task.
        SetTasks(system, Task(BirdTaskType.BuyCage, 1, progress: 1, completed: true));
        Now = system.Data!.refreshDeadlineUtcTicks + 1;

        Step();

        Assert.Equal(5, system.TaskCount);
        Assert.Single(system.Data.tasks, t => t.type == BirdTaskType.RewardedAd);
    }

    /// <summary>
    /// The rows open and claimed are swapped for the ids of tasks the test creates; the others are
    /// passed as they are.
    /// </summary>
    public static TheoryData<string> RefusedClaims => ["unknown", "", "  ", "open", "claimed"];

    [Theory]
    [MemberData(nameof(RefusedClaims))]
    public void A_claim_of_nothing_claimable_is_refused_and_saves_nothing(string which)
    {
        var system = CreateSystem();
        var wallet = CreateWallet();
        var open = Task(BirdTaskType.BuyCage, 2, progress: 1);
        var claimed = Task(BirdTaskType.SellBird, 3, progress: 3, completed: true, claimed: true);
        SetTasks(system, open, claimed, Task(BirdTaskType.RewardedAd, 2), Task(BirdTaskType.SpendGold, 10), Task(BirdTaskType.AuctionJoin, 1));
        string id = which switch { "open" => open.instanceId, "claimed" => claimed.instanceId, _ => which };
        // Taken after the setup, so a refused claim must add no write at all.
        int writes = Store.WriteCount;
        int coins = wallet.Coins;

        Assert.False(system.TryClaim(id));

        Assert.Equal(writes, Store.WriteCount);
        Assert.Equal(coins, wallet.Coins);
    }

    [Fact]
    public void Without_a_wallet_a_claim_is_refused_with_a_warning_and_stays_claimable()
    {
        var system = CreateSystem();
        var done = Task(BirdTaskType.BuyCage, 1, progress: 1, completed: true);
        SetTasks(system, done, Task(BirdTaskType.SellBird, 3), Task(BirdTaskType.RewardedAd, 2), Task(BirdTaskType.SpendGold, 10), Task(BirdTaskType.AuctionJoin, 1));

        // No wallet has been created yet, so there is nowhere to pay the reward.
        Assert.False(system.TryClaim(done.instanceId));

        Assert.True(Log.Contains("BirdTaskSystem: Gorev odulu alinmadi; bu sahnede CurrencyManager bulunamadi."));
        // Marking the task claimed without a payment would lose the reward; the second attempt
        // below has to succeed.
        Assert.False(done.claimed);
        CreateWallet();
        Assert.True(system.TryClaim(done.instanceId));
    }

    [Fact]
    public void A_reward_of_nothing_cannot_be_claimed()
    {
        var system = CreateSystem();
        var wallet = CreateWallet();
        // Completed and unclaimed, so the reward of 0 is the only ground for refusal.
        var free = Task(BirdTaskType.BuyCage, 1, progress: 1, completed: true, reward: 0);
        SetTasks(system, free, Task(BirdTaskType.SellBird, 3), Task(BirdTaskType.RewardedAd, 2), Task(BirdTaskType.SpendGold, 10), Task(BirdTaskType.AuctionJoin, 1));

        Assert.False(system.TryClaim(free.instanceId));
        Assert.False(free.claimed);
    }

    [Fact]
    public void A_reward_paid_just_before_the_process_died_is_not_paid_again()
    {
        var system = CreateSystem();
        var wallet = CreateWallet();
        var done = Task(BirdTaskType.SellBird, 3, progress: 3, completed: true, reward: 650);
        SetTasks(system, done, Task(BirdTaskType.BuyCage, 2), Task(BirdTaskType.RewardedAd, 2), Task(BirdTaskType.SpendGold, 10), Task(BirdTaskType.AuctionJoin, 1));
        // Saved explicitly, so that beforeClaim holds the tasks set above, still unclaimed.
        system.Save();
        string beforeClaim = Prefs.GetString(BirdTaskSystem.SaveKey, "");
        int coins = wallet.Coins;

        Assert.True(system.TryClaim(done.instanceId));
        Assert.Equal(coins + 650, wallet.Coins);
        // the grant reached the disk, the claimed task did not
        Prefs.SetString(BirdTaskSystem.SaveKey, beforeClaim);
        // The old text has to be flushed, or the crash would drop it.
        Prefs.Flush();
        Restart(crash: true);

        system = CreateSystem();
        wallet = CreateWallet();
        var again = system.Data!.tasks[0];
        Assert.Equal(done.instanceId, again.instanceId);
        Assert.True(again.completed && !again.claimed);
        // The coins survived while the task is open to claim again, which is the state a crash
        // between the two writes would leave.
        Assert.Equal(coins + 650, wallet.Coins);

        // The claim succeeds so the task can close, but pays nothing. The payment must therefore
        // be remembered outside the task text, which was put back.
        Assert.True(system.TryClaim(again.instanceId));
        Assert.Equal(coins + 650, wallet.Coins);
        Assert.True(again.claimed);
        Restart();
        Assert.True(CreateSystem().Data!.tasks[0].claimed);
        Assert.Equal(coins + 650, CreateWallet().Coins);
    }

    /// <summary>
    /// Turns a table row into the matching report call. Only bird purchases use birdId, and a wheel
    /// spin takes no amount.
    /// </summary>
    private static void Report(BirdTaskActionType type, string birdId, int amount)
    {
        switch (type)
        {
            case BirdTaskActionType.BirdPurchased: BirdTaskEvents.ReportBirdPurchased(birdId, amount); break;
            case BirdTaskActionType.CageBought: BirdTaskEvents.ReportCageBought(amount); break;
            case BirdTaskActionType.FeedBought: BirdTaskEvents.ReportFeedBought(amount); break;
            case BirdTaskActionType.WaterContainerBought: BirdTaskEvents.ReportWaterContainerBought(amount); break;
            case BirdTaskActionType.CoinsSpent: BirdTaskEvents.ReportCoinsSpent(amount); break;
            case BirdTaskActionType.GoldSpent: BirdTaskEvents.ReportGoldSpent(amount); break;
            case BirdTaskActionType.WheelSpun: BirdTaskEvents.ReportWheelSpin(); break;
            // A row with a type not listed here fails loudly instead of reporting nothing and
            // passing on zero progress.
            default: throw new ArgumentOutOfRangeException(nameof(type));
        }
    }
}
