/*
 * Checks that starter rewards reach the bag in the right amounts across repeated starts, refused
 * units and crashes. Grant builds the rewards component with a version and a list, and the tests
 * then read the bag, the stored keys and the log. Progress is kept per version and item id, with a
 * COMPLETE key per version once everything is given. Restart plays a new run by choosing the store
 * and then running the reset hooks.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Tests.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class WorldStarterBagRewardsTests : RosterScreenTestBase
{
    /// <summary>
    /// The stack limits drive the cases: Coop is full at one unit, while Floor sets no limit and
    /// takes three here.
    /// </summary>
    private static readonly WorldItemDefinition Coop = new("coop") { itemId = "coop", displayName = "Kümes", maxBagStack = 1 };
    private static readonly WorldItemDefinition Feeder = new("feeder") { itemId = "feeder", displayName = "Yemlik", maxBagStack = 3 };
    private static readonly WorldItemDefinition Floor = new("floor") { itemId = "floor", displayName = "Zemin" };

    /// <summary>
    /// The fields are set after AddComponent but inside the Build callback, so the component must
    /// do its granting later than AddComponent.
    /// </summary>
    private WorldStarterBagRewards Grant(string version, params (WorldItemDefinition? Item, int Amount)[] rewards) => Build(() =>
    {
        var grant = new GameObject("Starter").AddComponent<WorldStarterBagRewards>();
        grant.grantVersion = version;
        grant.rewards = rewards.Select(r => new StarterReward { item = r.Item, amount = r.Amount }).ToArray();
        return grant;
    });

    /// <summary>
    /// Version v and id coop give the prefix followed by v_ITEM_coop.
    /// </summary>
    private static string Key(string version, string id) => WorldStarterBagRewards.Prefix + version + "_ITEM_" + id;

    /// <summary>A new run on what the store holds now.</summary>
    private void Restart(MemoryPreferenceStore? on = null)
    {
        Prefs.Use(on ?? Store);
        RuntimeHooks.RunResets();
    }

    [Fact]
    public void A_first_start_fills_the_bag_once_and_a_second_adds_nothing()
    {
        Grant("starter_v1", (Feeder, 2), (Floor, 1));

        Assert.Equal(2, WorldBagSaveSystem.GetCount(Feeder));
        Assert.Equal(1, WorldBagSaveSystem.GetCount(Floor));
        // Progress is stored as a number of units, not as a flag, which lets a half-finished grant
        // continue.
        Assert.Equal(2, Store.GetInt(Key("starter_v1", "feeder")));
        Assert.Equal(1, Store.GetInt("WorldStarterBagRewards_starter_v1_COMPLETE"));
        Assert.Contains(Log.Entries, e => e.Message == "Başlangıç ödülü: Yemlik +1 (2/2)");
        Assert.Contains(Log.Entries, e => e.Message == "WorldStarterBagRewards: Tüm başlangıç ödülleri verildi.");

        Restart();
        Grant(" ", (Feeder, 2), (Floor, 1)); // a blank version is the first one
        Assert.Equal(2, WorldBagSaveSystem.GetCount(Feeder));
        Assert.Contains(Log.Entries, e => e.Message == "WorldStarterBagRewards: Başlangıç ödülleri daha önce verilmiş.");

        // a new version grants the list again
        Grant("starter_v2", (Floor, 1));
        Assert.Equal(2, WorldBagSaveSystem.GetCount(Floor));
    }

    /// <summary>
    /// 0 and -5 are raised to 1, and 3 stays 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(3, 3)]
    public void An_amount_below_one_grants_one_unit(int amount, int granted)
    {
        Grant("v", (Floor, amount));
        Assert.Equal(granted, WorldBagSaveSystem.GetCount(Floor));
    }

    [Fact]
    public void Invalid_elements_keep_the_grant_open_while_the_valid_ones_are_given_and_shared_items_share_their_progress()
    {
        // Elements 0 and 2 are invalid through a null item and a blank id. The two Floor entries
        // share one progress key, so the total is 3 and not 2 + 3 = 5.
        Grant("v", (null, 1), (Floor, 2), (new WorldItemDefinition("blank") { itemId = "  " }, 1), (Floor, 3));

        Assert.Equal(3, WorldBagSaveSystem.GetCount(Floor)); // the larger of the two amounts
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "WorldStarterBagRewards: Element 0 geçersiz.");
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "WorldStarterBagRewards: Element 2 geçersiz.");
        Assert.False(Store.HasKey("WorldStarterBagRewards_v_COMPLETE"));
    }

    [Fact]
    public void A_refused_unit_keeps_its_old_progress_and_is_granted_once_there_is_room()
    {
        // Coop holds one unit but two are due, so the second is refused; Floor, later in the list,
        // is still given.
        Grant("v", (Coop, 2), (Floor, 1));

        Assert.Equal(1, WorldBagSaveSystem.GetCount(Coop));
        Assert.Equal(1, Store.GetInt(Key("v", "coop"))); // not 2: the second unit never reached the bag
        Assert.Equal(1, WorldBagSaveSystem.GetCount(Floor));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "WorldStarterBagRewards: Kümes çantaya eklenemedi. Stack limitini kontrol et.");
        Assert.False(Store.HasKey("WorldStarterBagRewards_v_COMPLETE"));

        // the player places the coop; the next start gives the second one and completes
        Assert.True(WorldBagSaveSystem.TryRemove("coop", 1));
        Restart();
        Grant("v", (Coop, 2), (Floor, 1));
        // Only the missing coop is added, taking its progress from 1 to 2. Floor stays at 1
        // because its progress was already full.
        Assert.Equal(1, WorldBagSaveSystem.GetCount(Coop));
        Assert.Equal(2, Store.GetInt(Key("v", "coop")));
        Assert.Equal(1, WorldBagSaveSystem.GetCount(Floor));
        Assert.Equal(1, Store.GetInt("WorldStarterBagRewards_v_COMPLETE"));
    }

    [Fact]
    public void A_refused_first_unit_leaves_no_progress_key()
    {
        // The bag is full before the grant, so not even the first unit fits, and the key stays
        // absent instead of holding 0.
        Assert.True(WorldBagSaveSystem.TryAdd(Coop, 1));
        Grant("v", (Coop, 1));

        Assert.False(Store.HasKey(Key("v", "coop")));
        Assert.Equal(1, WorldBagSaveSystem.GetCount(Coop));
    }

    [Fact]
    public void A_kill_at_any_write_and_a_restart_end_with_exactly_the_amount()
    {
        // Round n copies the store as a crash at its nth write would leave it, then starts again
        // on that copy. The loop has no fixed end: it stops in the first round with fewer than n
        // writes, so it adapts when the number of writes changes.
        for (int killAt = 1; ; killAt++)
        {
            var store = new MemoryPreferenceStore();
            MemoryPreferenceStore? crashed = null;
            int writes = 0;
            store.Writing = _ => { if (++writes == killAt) crashed = store.CrashCopy(); };
            Restart(store);
            Grant("v", (Floor, 3), (Feeder, 2));
            if (crashed is null) break; // every write point has been tried

            Restart(crashed);
            Grant("v", (Floor, 3), (Feeder, 2));
            // A unit lost or given twice around the crash would show here as a count other than 3
            // or 2.
            Assert.Equal(3, WorldBagSaveSystem.GetCount(Floor));
            Assert.Equal(2, WorldBagSaveSystem.GetCount(Feeder));
            Assert.Equal(1, crashed.GetInt("WorldStarterBagRewards_v_COMPLETE"));
        }
    }

    [Fact]
    public void The_menu_gives_the_shipped_starter_bag()
    {
        GameBootstrap.Register();
        Engine.Start(GameBootstrap.MainMenuScene);
        Step(2);

        // The amounts come from the catalogue data, so changing them needs no edit here, but the
        // version in the key below is fixed.
        foreach (var reward in WorldItemCatalogData.StarterBag())
            Assert.Equal(reward.amount, WorldBagSaveSystem.GetCount(reward.item));
        Assert.Equal(1, Store.GetInt("WorldStarterBagRewards_starter_v1_COMPLETE"));
    }
}
