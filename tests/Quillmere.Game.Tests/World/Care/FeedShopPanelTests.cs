/*
 * Drives the feed shop panel from the player's side. AtCounter builds a CareRig and walks the
 * player up to the counter; a test then opens the panel with the HUD button and buys through the
 * card's button or through PurchaseProduct. Outcomes are read back from the store (gold and
 * loose-item records), from the toast text and from the live WorldLooseShopItem objects. Reach is
 * noticed over frames, so tests step the engine after moving the player and before trusting the
 * buttons.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

[Collection("ProcessWide")]
public sealed class FeedShopPanelTests : CareTestBase
{
    /// <summary>
    /// Stands the player one unit from the counter and runs ten frames, by which time the open
    /// button is showing.
    /// </summary>
    private CareRig AtCounter()
    {
        var rig = Build(CareRig.Build);
        rig.StandAt(CareRig.CounterAt + new Vector3(-1f, 0f, 0f));
        Step(10);
        return rig;
    }

    private static BirdFeedShopProductUI Sack(CareRig rig) => rig.Hud.Cards[0];

    [Fact]
    public void Five_gold_buy_one_sack_a_second_purchase_is_refused_and_a_restart_brings_the_same_sack_back_once()
    {
        var rig = AtCounter();
        Assert.True(CareRig.Shown(rig.Hud.OpenShop));
        rig.Hud.OpenShop.Press();
        Step();
        Assert.True(rig.Hud.Shop.IsShopPanelOpen);
        Assert.Equal("5 GOLD", Sack(rig).priceText!.Value);

        // The card costs 5 and the player owns 5, so this press leaves exactly 0 and the next one
        // has to meet the refusal.
        Sack(rig).purchaseButton!.Press();
        Step();
        Assert.Equal(0, Store.GetInt(CurrencyManager.GoldKey));
        var bought = Assert.Single(StoredItems(Store));
        Sack(rig).purchaseButton!.Press();
        Step();
        Assert.Equal("YETERLI GOLD YOK.", rig.Toast.messageText!.Value);
        Assert.Single(StoredItems(Store));
        Assert.True(rig.Hud.Shop.IsShopPanelOpen);

        Restart();
        Build(CareRig.Build);
        Step(2);
        var back = Assert.Single(EngineObject.FindObjectsByType<WorldLooseShopItem>());
        // An equal id shows that the object was restored from the saved record and not sold or
        // made a second time.
        Assert.Equal(bought.instanceId, back.InstanceId);
        Assert.Equal(0, Store.GetInt(CurrencyManager.GoldKey));
    }

    /// <summary>
    /// "sack" matches no set-up branch below, so that card stays complete; its price of -3 still
    /// leaves 5 gold, meaning a negative price neither charges nor pays out. The other rows break
    /// one requirement each and expect the gold untouched.
    /// </summary>
    public static TheoryData<string, int, int, string, int> Purchases => new()
    {
        // card set-up, price, gold left of 5, toast, loose items
        { "sack", -3, 5, "", 1 },
        { "no template", 5, 5, "URUN HAZIR DEGIL.", 0 },
        { "blank template name", 5, 5, "URUN HAZIR DEGIL.", 0 },
        { "no drop point", 5, 5, "YEMCI HAZIR DEGIL.", 0 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_charges_only_for_a_product_that_was_made(string setup, int price, int goldLeft, string toast, int items)
    {
        var rig = AtCounter();
        rig.Hud.OpenShop.Press();
        var card = Sack(rig);
        card.priceGold = price;
        if (setup == "no template") card.productPrefab = null;
        // This template could still build an item; two spaces for a name are what must get it
        // refused.
        if (setup == "blank template name") card.productPrefab = new DelegateTemplate("  ", root => root.AddComponent<BirdRefillItem>());
        if (setup == "no drop point") rig.Counter.dropPoint = null;

        rig.Hud.Shop.PurchaseProduct(card);
        Step();
        Assert.Equal(goldLeft, Store.GetInt(CurrencyManager.GoldKey));
        Assert.Equal(toast, rig.Toast.messageText!.Value);
        Assert.Equal(items, StoredItems(Store).Length);
        // Destroyed objects are filtered out, so the count covers live items only.
        Assert.Equal(items, EngineObject.FindObjectsByType<WorldLooseShopItem>().Count(EngineObject.Exists));
    }

    [Fact]
    public void The_panel_holds_its_own_movement_lock_only_and_walking_out_of_reach_closes_it()
    {
        var rig = AtCounter();
        // A plain object serves as a second lock owner. Locks are kept per owner, so closing the
        // panel lifts the panel's lock while the player stays locked by this one.
        var birdCamera = new object();
        rig.Controller.SetMovementLock(birdCamera, true);
        rig.Hud.OpenShop.Press();
        Assert.True(rig.Controller.IsMovementLockedBy(rig.Hud.Shop));
        rig.Hud.CloseShop.Press();
        Step();
        Assert.False(rig.Controller.IsMovementLockedBy(rig.Hud.Shop));
        Assert.True(rig.Controller.IsMovementLocked);
        rig.Controller.SetMovementLock(birdCamera, false);

        rig.Hud.OpenShop.Press();
        Assert.True(rig.Controller.IsMovementLocked);
        // Three units away is out of reach, and seven frames are enough for the panel to close and
        // give up its lock.
        rig.StandAt(CareRig.CounterAt + new Vector3(-3f, 0f, 0f));
        Step(7);
        Assert.False(rig.Hud.Shop.IsShopPanelOpen);
        Assert.False(CareRig.Shown(rig.Hud.OpenShop));
        Assert.False(rig.Controller.IsMovementLocked);
    }

    [Fact]
    public void Of_two_counters_at_the_same_distance_the_one_enabled_later_serves_and_sells()
    {
        var rig = AtCounter();
        // The player will stand at offset (-1, 1) from the first counter, and this one is at (-2,
        // 2), so both are the square root of 2 away. A spread radius of 0 makes the drop position
        // exact, which the last assertion relies on.
        var later = Counter(CareRig.CounterAt + new Vector3(-2f, 0f, 2f), c => c.dropSpreadRadius = 0f);
        rig.StandAt(CareRig.CounterAt + new Vector3(-1f, 0f, 1f));
        Step(8);
        Assert.Same(later, rig.Hud.Shop.NearestShop);
        rig.Hud.OpenShop.Press();
        Sack(rig).purchaseButton!.Press();
        var item = Assert.Single(EngineObject.FindObjectsByType<WorldLooseShopItem>());
        Assert.Equal(later.DropPose(0).Position, item.Transform.Position);
    }

    [Fact]
    public void A_coin_price_suffix_reads_as_gold()
    {
        var rig = AtCounter();
        Sack(rig).priceSuffix = "coins";
        rig.Hud.OpenShop.Press();
        Assert.Equal("5 GOLD", Sack(rig).priceText!.Value);
    }
}
