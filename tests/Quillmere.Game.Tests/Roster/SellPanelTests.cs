/*
 * Checks the sell panel against the real wallet, bird registry and task events. Most tests go
 * through OpenPanel, which gives the player some birds, starts recording task reports and opens
 * the panel. They then change the quantity or confirm, by pointer or by direct call, and look at
 * all three results of a sale: birds removed, money paid and action reported. Starting balances
 * are 1000 coins and 5 gold, so the expected totals are those plus the sale.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class SellPanelTests : RosterMenuTestBase
{
    /// <summary>
    /// Filled by the listener that OpenPanel adds, in the order the actions are reported.
    /// </summary>
    private readonly List<BirdTaskAction> reports = new();

    /// <summary>
    /// With 0 owned the panel stays closed, which some tests use to prepare the birds themselves
    /// before opening it.
    /// </summary>
    private Menu OpenPanel(BirdDefinition bird, int owned)
    {
        var menu = BuildMenu(Catalog(bird));
        // The other screens are hidden so that they can't take pointer presses meant for the
        // panel.
        menu.inventory.GameObject.SetActive(false);
        menu.market.GameObject.SetActive(false);
        if (owned > 0) BirdInventorySaveSystem.AddBirds(bird.BirdId, owned);
        BirdTaskEvents.ActionReported += reports.Add;
        menu.sell.Open(bird);
        Step();
        return menu;
    }

    private static string Label(Menu menu, string name) => Find<Text>(menu.sell, name).Value;

    [Fact]
    public void Selling_3_of_5_at_400_pays_1200_coins_and_reports_the_sale()
    {
        var menu = OpenPanel(Species("posta", sell: 400), 5);
        Assert.True(menu.sell.panelRoot!.ActiveSelf);
        Assert.Equal("Sahip: 5", Label(menu, "SellOwned"));

        // The quantity opens at 1, so two taps give 3 and the total is 3 x 400 = 1200.
        Tap(menu.sell.plusButton!);
        Tap(menu.sell.plusButton!);
        Assert.Equal("3", Label(menu, "SellQuantity"));
        Assert.Equal("1200 Coins", Label(menu, "SellTotal"));
        Assert.True(menu.sell.coinsIcon!.ActiveSelf);
        Assert.False(menu.sell.goldIcon!.ActiveSelf);

        Tap(menu.sell.confirmSellButton!);

        Assert.Equal(2, BirdInventorySaveSystem.GetCount("posta"));
        // 1000 coins at the start plus 1200 for the sale.
        Assert.Equal(2200, menu.wallet.Coins);
        var sale = Assert.Single(reports);
        Assert.Equal((BirdTaskActionType.BirdSold, 3), (sale.Type, sale.Amount));
        Assert.False(menu.sell.IsOpen);
        Assert.False(menu.sell.panelRoot.ActiveSelf);
    }

    [Fact]
    public void Opening_a_species_with_none_owned_does_nothing()
    {
        var menu = OpenPanel(Species("posta"), 0);
        Assert.False(menu.sell.IsOpen);
        Assert.False(menu.sell.panelRoot!.ActiveSelf);
        menu.sell.Open(null);
        Assert.False(menu.sell.IsOpen);
    }

    /// <summary>
    /// The quantity runs from 1 to the number owned. With one bird both ends meet, so neither
    /// stepper can move, yet the sale is still allowed.
    /// </summary>
    [Fact]
    public void With_one_owned_both_steppers_are_off_and_the_quantity_is_1()
    {
        var menu = OpenPanel(Species("posta"), 1);
        Assert.False(menu.sell.minusButton!.Interactable);
        Assert.False(menu.sell.plusButton!.Interactable);
        Assert.Equal("1", Label(menu, "SellQuantity"));
        Assert.True(menu.sell.confirmSellButton!.Interactable);
    }

    /// <summary>
    /// 1,000,000 x 3000 is 3,000,000,000, above the int limit of 2,147,483,647, so the total stops
    /// at that limit instead of wrapping. A negative price or amount gives 0.
    /// </summary>
    [Theory]
    [InlineData(400, 3, 1200)]
    [InlineData(1_000_000, 3000, int.MaxValue)]
    [InlineData(-5, 3, 0)]
    [InlineData(400, -2, 0)]
    [InlineData(0, 7, 0)]
    public void The_total_saturates_and_never_goes_negative(int unit, int amount, int total)
        => Assert.Equal(total, BirdSellPanelController.CalculateTotalPrice(unit, amount));

    [Fact]
    public void A_species_that_sells_for_0_is_still_sold_and_reported_and_gold_species_pay_gold()
    {
        var menu = OpenPanel(Species("yerli", sell: 0), 2);
        Assert.Equal("0 Coins", Label(menu, "SellTotal"));
        menu.sell.ConfirmSell();
        Assert.Equal(1, BirdInventorySaveSystem.GetCount("yerli"));
        Assert.Equal(1000, menu.wallet.Coins);
        // Checked before the gold sale, which would add a second report.
        Assert.Equal(BirdTaskActionType.BirdSold, Assert.Single(reports).Type);

        // This species is not in the catalogue; the panel works from the definition it is given.
        // The sale adds 6 to the 5 gold held.
        var gold = Species("hunkari", sell: 6, currency: BirdTradeCurrency.Gold);
        BirdInventorySaveSystem.AddBirds("hunkari", 1);
        menu.sell.Open(gold);
        Assert.Equal("6 Gold", Label(menu, "SellTotal"));
        Assert.True(menu.sell.goldIcon!.ActiveSelf);
        menu.sell.ConfirmSell();
        Assert.Equal(11, menu.wallet.Gold);
    }

    [Fact]
    public void Holding_plus_with_4_owned_steps_to_4_and_stops_and_the_release_adds_nothing()
    {
        var menu = OpenPanel(Species("posta"), 4);

        // 120 frames are 2 seconds, long enough for the repeat to go from 1 to the limit of 4.
        Hold(menu.sell.plusButton!, 120);

        Assert.Equal(4, menu.sell.Quantity);
        Assert.False(menu.sell.plusButton!.Interactable);
        Step(2);
        // One tap must move exactly one step, which also shows that no repeat from the hold is
        // still running.
        Tap(menu.sell.minusButton!);
        Assert.Equal(3, menu.sell.Quantity);
    }

    [Fact]
    public void A_locale_change_while_open_redraws_the_caption_and_keeps_the_quantity()
    {
        var menu = OpenPanel(Species("posta"), 3);
        menu.sell.IncreaseQuantity();

        // No frame is stepped before the label is read, so the redraw has to happen within the
        // locale change itself.
        UseLocale("en-GB");
        Assert.Equal("Owned: 3", Label(menu, "SellOwned"));
        UseLocale("ar");
        Assert.Equal("المملوك: 3", Label(menu, "SellOwned"));
        Assert.True(Find<Text>(menu.sell, "SellOwned").RightToLeft);
        Assert.Equal(2, menu.sell.Quantity);
    }

    [Fact]
    public void Birds_in_a_breeding_nest_are_never_sold_nor_counted_as_sellable()
    {
        var menu = OpenPanel(Species("posta", sell: 10), 0);
        BirdInventorySaveSystem.AddBirds("posta", 3);
        // The instance ids are taken from the stored record, in stored order, so that a particular
        // bird can be put in the nest.
        var data = RecordJson.FromJson<BirdInventoryData>(Store.GetString(BirdInventorySaveSystem.Key))!;
        var ids = data.birds.Single().instances.Select(i => i.instanceId).ToArray();
        var nest = BirdBreedingNestSaveSystem.GetOrCreate("nest")!;
        // The fields are set on the returned record and no save is called; the count of 2 below
        // shows that the panel sees them.
        nest.stage = BirdBreedingNestStage.Breeding;
        nest.maleInstanceId = ids[2]; // the last bird, the one a plain removal would take first

        menu.sell.Open(Species("posta", sell: 10));
        // 3 owned less 1 in the nest leaves 2 to sell. The second increase below therefore has no
        // effect.
        Assert.Equal("Sahip: 2", Label(menu, "SellOwned"));
        menu.sell.IncreaseQuantity();
        menu.sell.IncreaseQuantity();
        Assert.Equal(2, menu.sell.Quantity);
        menu.sell.ConfirmSell();

        Assert.True(BirdInventorySaveSystem.ContainsBirdInstance("posta", ids[2]));
        Assert.Equal(1, BirdInventorySaveSystem.GetCount("posta"));
        // Two birds at 10 add 20 to the 1000 coins.
        Assert.Equal(1020, menu.wallet.Coins);
        menu.sell.Open(Species("posta"));
        Assert.False(menu.sell.IsOpen); // only the nest bird is left
        Assert.False(BirdInventorySaveSystem.TryRemoveSellableBirds("posta", 1));
        Assert.False(BirdInventorySaveSystem.TryRemoveBirds("posta", 1)); // the plain removal skips it too
        Assert.True(BirdInventorySaveSystem.ContainsBirdInstance("posta", ids[2]));
    }

    [Fact]
    public void A_throwing_task_listener_cannot_stop_a_sale_that_has_been_paid()
    {
        var menu = OpenPanel(Species("posta", sell: 400), 2);
        // Delegates run in the order they were added, so the recording listener has its entry
        // before this one throws. Payment and closing must still complete: 1000 + 400 coins and a
        // closed panel.
        BirdTaskEvents.ActionReported += _ => throw new InvalidOperationException("task listener broke");
        menu.sell.ConfirmSell();
        Assert.Equal(1400, menu.wallet.Coins);
        Assert.False(menu.sell.IsOpen);
        Assert.Single(reports);
    }

    [Fact]
    public void Without_a_wallet_confirm_leaves_the_panel_open_and_sells_nothing()
    {
        var menu = OpenPanel(Species("posta"), 2);
        // Without a wallet there is nowhere to pay, so confirming must stop before birds are
        // removed. The close button has to keep working so the player can leave.
        menu.sell.currencyManager = null;
        menu.sell.ConfirmSell();
        Assert.True(menu.sell.IsOpen);
        Assert.Equal(2, BirdInventorySaveSystem.GetCount("posta"));
        Tap(menu.sell.closeButton!);
        Assert.False(menu.sell.IsOpen);
    }
}
