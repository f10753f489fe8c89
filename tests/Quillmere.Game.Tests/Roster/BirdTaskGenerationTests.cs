/*
 * Pins down how tasks are made: reward ranges, the candidate pool, the swapping of slots in a
 * batch and the memory of recent signatures. Pricing is mostly tested through static methods of
 * BirdTaskSystem, while the other tests build a system with CreateSystem, add market cards where
 * needed and inspect the pool, the live batch or the saved record. Targets and kinds are drawn at
 * random, so the tests assert ranges, distinct kinds or a signature rebuilt from the drawn target.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class BirdTaskGenerationTests : TaskTestBase
{
    /// <summary>
    /// Attribute arguments cannot hold objects, so the reward rows name a species by key. An
    /// unknown key throws, so a typing error in a row fails instead of passing as "no species".
    /// </summary>
    private static BirdDefinition? SpeciesFor(string key) => key switch
    {
        "none" => null,
        "coins1000" => new BirdDefinition { birdId = "a", buyPrice = 1000 },
        "coins5000" => new BirdDefinition { birdId = "b", buyPrice = 5000 },
        "coins900" => new BirdDefinition { birdId = "c", buyPrice = 900 },
        "coins100" => new BirdDefinition { birdId = "d", buyPrice = 100 },
        "gold" => new BirdDefinition { birdId = "e", buyPrice = 15, buyCurrency = BirdTradeCurrency.Gold },
        "free" => new BirdDefinition { birdId = "f", buyPrice = 0 },
        "huge" => new BirdDefinition { birdId = "g", buyPrice = int.MaxValue },
        _ => throw new ArgumentOutOfRangeException(nameof(key)),
    };

    /// <summary>
    /// The wheel rows fit 350 + 35 per spin for the low end and 500 + 45 per spin for the high end,
    /// within limits: 5 spins give 525 to 725, 1 spin would start at 385 but is lifted to 450, and
    /// 1000 spins stop at 700 to 900. A play time of 30 seconds is priced like 1200, and an
    /// undefined kind still gets a range.
    /// </summary>
    [Theory]
    [InlineData(BirdTaskType.RewardedAd, 2, "none", 3000, 3000)]
    [InlineData(BirdTaskType.AnyBirdPurchase, 10, "none", 850, 1200)]
    [InlineData(BirdTaskType.PlayTime, 1200, "none", 600, 850)]
    [InlineData(BirdTaskType.PlayTime, 1500, "none", 700, 950)]
    [InlineData(BirdTaskType.PlayTime, 1800, "none", 800, 1050)]
    [InlineData(BirdTaskType.PlayTime, 30, "none", 600, 850)]
    [InlineData(BirdTaskType.WheelSpin, 5, "none", 525, 725)]
    [InlineData(BirdTaskType.WheelSpin, 8, "none", 630, 860)]
    [InlineData(BirdTaskType.WheelSpin, 1, "none", 450, 545)]
    [InlineData(BirdTaskType.WheelSpin, 1000, "none", 700, 900)]
    [InlineData(BirdTaskType.SellBird, 3, "none", 450, 650)]
    [InlineData(BirdTaskType.AuctionJoin, 1, "none", 250, 400)]
    [InlineData(BirdTaskType.AuctionBuyBird, 3, "none", 700, 1000)]
    [InlineData(BirdTaskType.BuyFeed, 5, "none", 220, 420)]
    [InlineData(BirdTaskType.BuyWaterContainer, 2, "none", 250, 450)]
    [InlineData(BirdTaskType.BuyCage, 1, "none", 300, 550)]
    [InlineData(BirdTaskType.SpendCoins, 5000, "none", 900, 1200)]
    [InlineData(BirdTaskType.SpendGold, 10, "none", 650, 900)]
    [InlineData(BirdTaskType.BuyAnyShopItem, 5, "none", 300, 500)]
    [InlineData((BirdTaskType)99, 5, "none", 250, 500)]
    [InlineData(BirdTaskType.SpecificBirdPurchase, 4, "coins1000", 480, 880)]
    [InlineData(BirdTaskType.SpecificBirdPurchase, 5, "coins5000", 900, 1100)]
    [InlineData(BirdTaskType.SpecificBirdPurchase, 4, "coins900", 432, 792)]
    [InlineData(BirdTaskType.SpecificBirdPurchase, 3, "coins100", 250, 250)]
    [InlineData(BirdTaskType.SpecificBirdPurchase, 5, "huge", 900, 1100)]
    [InlineData(BirdTaskType.SpecificBirdPurchase, 3, "none", 350, 600)]
    [InlineData(BirdTaskType.SpecificBirdPurchase, 4, "gold", 450, 750)]
    [InlineData(BirdTaskType.SpecificBirdPurchase, 5, "free", 550, 900)]
    [InlineData(BirdTaskType.SpecificBirdPurchase, 9, "free", 550, 900)]
    [InlineData(BirdTaskType.SpecificBirdPurchase, 1, "gold", 350, 600)]
    public void Reward_ranges_follow_kind_target_and_price(BirdTaskType type, int target, string species, int min, int max)
    {
        // A coin price gives 12 % to 22 % of price times target: 1000 × 4 gives 480 to 880. Limits
        // then apply: 100 × 3 would give 36 to 66 and becomes 250 for both ends, and 5000 × 5
        // stops at 900 to 1100. The "huge" row ends at the same limits, so the product must not
        // wrap around. Without a coin price the range follows the target alone: 3 gives 350 to
        // 600, 4 gives 450 to 750, 5 and 9 give 550 to 900.
        BirdTaskSystem.GetRewardRange(type, target, SpeciesFor(species), out int lo, out int hi);
        Assert.Equal((min, max), (lo, hi));
        // Without a random source the reward is the low end of the range, which makes it
        // predictable.
        Assert.Equal(min, BirdTaskSystem.CalculateReward(type, target, SpeciesFor(species), null));
    }

    [Fact]
    public void Drawn_rewards_cover_their_range_and_nothing_beyond()
    {
        var g = new UniformRandom(1234);
        var seen = new HashSet<int>();
        // The cast picks the overload that takes a definition, since a bare null would also fit
        // the one that takes a species id. With 201 possible values, 4000 draws from a fixed seed
        // reach both ends and give the same result on each run.
        for (int i = 0; i < 4000; i++) seen.Add(BirdTaskSystem.CalculateReward(BirdTaskType.WheelSpin, 5, (BirdDefinition?)null, g));
        Assert.Equal(525, seen.Min());
        Assert.Equal(725, seen.Max());

        var ads = new HashSet<int>();
        for (int i = 0; i < 200; i++) ads.Add(BirdTaskSystem.CreateRewardedAdCandidate(g).target);
        Assert.Equal([2, 3], ads.Order());
    }

    [Fact]
    public void The_system_prices_a_specific_bird_from_its_catalogue()
    {
        var system = CreateSystem();
        // "posta" costs 900 coins in the shipped catalogue
        Assert.Equal(432, system.CalculateReward(BirdTaskType.SpecificBirdPurchase, 4, " posta ", null));
        // An id that the catalogue lacks falls back to the range by target, which starts at 450
        // for 4, as it does for a bird sold for gold.
        Assert.Equal(450, system.CalculateReward(BirdTaskType.SpecificBirdPurchase, 4, "unknown", null));
    }

    [Fact]
    public void Without_market_and_catalogue_the_pool_holds_the_twelve_fixed_kinds()
    {
        // An empty catalogue and no cards leave no source for specific-bird tasks, so the pool has
        // a fixed order that the index checks below rely on.
        var system = CreateSystem(new BirdDefinitionCatalog());

        var pool = system.BuildCandidatePool();

        // RewardedAd is absent from the pool; its candidates come from CreateRewardedAdCandidate.
        Assert.Equal(
            [BirdTaskType.AnyBirdPurchase, BirdTaskType.PlayTime, BirdTaskType.WheelSpin, BirdTaskType.SellBird, BirdTaskType.AuctionJoin,
             BirdTaskType.AuctionBuyBird, BirdTaskType.BuyFeed, BirdTaskType.BuyWaterContainer, BirdTaskType.BuyCage, BirdTaskType.SpendCoins,
             BirdTaskType.SpendGold, BirdTaskType.BuyAnyShopItem],
            pool.Select(c => c.type));
        Assert.Contains(pool[1].target, new[] { 1200, 1500, 1800 });
        Assert.InRange(pool[2].target, 5, 8);
        Assert.InRange(pool[6].target, 4, 6);
        Assert.InRange(pool[7].target, 2, 3);
        Assert.InRange(pool[8].target, 1, 2);
        Assert.All(pool, c => Assert.Equal(BirdTaskSystem.SignatureOf(c.type, c.birdId, c.target), c.signature));
        Assert.Equal(5, system.TaskCount);
    }

    [Fact]
    public void Market_cards_give_one_purchase_task_per_species_hidden_cards_included()
    {
        // This system has the shipped catalogue as well, yet only card species are expected:
        // usable cards take precedence. Ids are trimmed before they are compared, so " yerli " and
        // "yerli" are one species and the first card supplies the name. A card without a bird or
        // with a blank id gives nothing, and an inactive card still counts.
        var system = CreateSystem();
        Card(new BirdDefinition { birdId = " yerli ", displayName = "Yerli Güvercin" });
        Card(new BirdDefinition { birdId = "yerli", displayName = "Again" });
        Card(null);
        Card(new BirdDefinition { birdId = "   " });
        Card(new BirdDefinition { birdId = "kelebek", displayName = "Kelebek" }).GameObject.SetActive(false);

        var specific = system.BuildCandidatePool().Where(c => c.type == BirdTaskType.SpecificBirdPurchase).ToList();

        Assert.Equal(["yerli", "kelebek"], specific.Select(c => c.birdId));
        Assert.Equal("Yerli Güvercin", specific[0].birdName);
        Assert.All(specific, c => Assert.InRange(c.target, 3, 5));
        Assert.Equal("specific_bird:yerli:" + specific[0].target, specific[0].signature);
    }

    [Fact]
    public void Without_usable_cards_the_catalogue_species_are_offered_in_order()
    {
        var system = CreateSystem();
        // A card without a bird does not count as usable, so its presence must not block the
        // fallback to the catalogue.
        Card(null);

        var specific = system.BuildCandidatePool().Where(c => c.type == BirdTaskType.SpecificBirdPurchase).Select(c => c.birdId);

        var catalogue = BirdCatalogData.Catalog;
        Assert.Equal(Enumerable.Range(0, catalogue.Count).Select(i => catalogue.GetAt(i)!.BirdId), specific);
    }

    [Fact]
    public void Replacing_the_rewarded_ad_slot_puts_one_back_and_replacing_others_never_adds_a_second()
    {
        var system = CreateSystem();
        for (int round = 0; round < 30; round++)
        {
            system.GenerateNewBatch();
            var tasks = system.Data!.tasks;
            int adSlot = tasks.FindIndex(t => t.type == BirdTaskType.RewardedAd);
            // The offset runs from 1 to 4, so this is never the ad slot. With the ad in slot 3 and
            // round 2 it is (3 + 1 + 2) % 5 = 1.
            int other = (adSlot + 1 + round % 4) % 5;
            // ToArray copies the ids now; a lazy query would read the new ones later, because the
            // replacement changes this same list in place.
            var before = tasks.Select(t => t.instanceId).ToArray();

            // 17 and -1 lie outside the batch and must be skipped without disturbing the valid
            // indices.
            system.ReplaceTaskIndices([adSlot, other, 17, -1]);

            int newAd = tasks.FindIndex(t => t.type == BirdTaskType.RewardedAd);
            // The new ad task may land in either replaced slot, not necessarily the one it had.
            Assert.Contains(newAd, new[] { adSlot, other });
            Assert.Single(tasks, t => t.type == BirdTaskType.RewardedAd);
            Assert.Equal(5, tasks.Select(t => t.type).Distinct().Count());
            for (int i = 0; i < 5; i++)
            {
                bool listed = i == adSlot || i == other;
                // A slot keeps its id exactly when it was not listed.
                Assert.Equal(!listed, before[i] == tasks[i].instanceId);
            }

            string adId = tasks[newAd].instanceId;
            // Two slots further on is never the ad slot, so the existing ad task must keep its id
            // and no second one may appear.
            system.ReplaceTaskIndices([(newAd + 2) % 5]);
            Assert.Single(tasks, t => t.type == BirdTaskType.RewardedAd);
            Assert.Equal(adId, tasks[newAd].instanceId);
        }
    }

    [Fact]
    public void With_every_kind_offered_recently_the_batch_still_has_five_kinds()
    {
        var system = CreateSystem(new BirdDefinitionCatalog());
        // The limit has to exceed the 21 signatures stored next plus the 5 of the new batch, or
        // old entries would be dropped and the final count would not hold.
        system.recentSignatureLimit = 40;
        // Now each fixed candidate counts as recent. Skipping recent ones strictly would leave
        // nothing to choose from, so the batch has to fall back to repeats while keeping its kinds
        // distinct.
        system.Data!.recentSignatures = AllFixedSignatures().ToList();

        Assert.True(system.GenerateNewBatch());

        var tasks = system.Data.tasks;
        Assert.Equal(5, tasks.Select(t => t.type).Distinct().Count());
        Assert.Equal(AllFixedSignatures().Count() + 5, system.Data.recentSignatures.Count);
    }

    /// <summary>
    /// The configured limit is held between 5 and 40: 1 becomes 5, 15 stays and 100 becomes 40. The
    /// 60 stored entries exceed all three bounds, so each row forces a trim, and the latest entry
    /// must remain at the end.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(15, 15)]
    [InlineData(100, 40)]
    public void The_memory_of_recent_tasks_keeps_the_newest_within_its_bound(int limit, int bound)
    {
        var system = CreateSystem();
        system.recentSignatureLimit = limit;
        system.Data!.recentSignatures = Enumerable.Range(0, 60).Select(i => "s" + i).ToList();
        system.RememberSignature("");
        system.RememberSignature("newest");

        system.Save();

        var kept = Saved().recentSignatures;
        Assert.Equal(bound, kept.Count);
        Assert.Equal("newest", kept[^1]);
    }

    /// <summary>
    /// The pool builder is not handed the cards; it has to find them in the scene, so creating one
    /// is enough. A null bird is allowed and stands for an unfilled card.
    /// </summary>
    private static BirdMarketItemUI Card(BirdDefinition? bird)
    {
        var card = new GameObject("Card").AddComponent<BirdMarketItemUI>();
        card.bird = bird;
        return card;
    }

    /// <summary>
    /// Lists each target that the fixed kinds can draw, 21 signatures in all. Keep it in step with
    /// the target ranges checked in the pool test: a target missing here would count as fresh and
    /// weaken the test that needs them all to be recent.
    /// </summary>
    private static IEnumerable<string> AllFixedSignatures()
    {
        IEnumerable<(BirdTaskType, int[])> kinds =
        [
            (BirdTaskType.AnyBirdPurchase, [10]), (BirdTaskType.PlayTime, [1200, 1500, 1800]), (BirdTaskType.WheelSpin, [5, 6, 7, 8]),
            (BirdTaskType.SellBird, [3]), (BirdTaskType.AuctionJoin, [1]), (BirdTaskType.AuctionBuyBird, [3]), (BirdTaskType.BuyFeed, [4, 5, 6]),
            (BirdTaskType.BuyWaterContainer, [2, 3]), (BirdTaskType.BuyCage, [1, 2]), (BirdTaskType.SpendCoins, [5000]),
            (BirdTaskType.SpendGold, [10]), (BirdTaskType.BuyAnyShopItem, [5]),
        ];
        foreach (var (type, targets) in kinds)
            foreach (int t in targets) yield return BirdTaskSystem.SignatureOf(type, null, t);
    }
}
