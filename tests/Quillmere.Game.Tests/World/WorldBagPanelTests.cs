/*
 * Tests the bag panel through a built shop: its cards, its use button and the refusals that must
 * not cost the player a unit. The counts live in WorldBagSaveSystem, and the cards follow them as
 * purchases, additions and removals happen, without the tests asking for a refresh. Using an item
 * goes through TryUseItem or a tap on the card's button. A last test covers the plain open and
 * close panel by itself.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class WorldBagPanelTests : WorldShopTestBase
{
    private const string MissingUsePoint = "Bu eşyanın kullanım noktası ayarlanmamış.";

    /// <summary>
    /// Makes an item that is used by spawning its template at the bag's use point; a null template
    /// is allowed, for the refusal case.
    /// </summary>
    private static WorldItemDefinition Spawned(string id, ObjectTemplate? template)
    {
        var item = Item(id, use: WorldItemUseMode.SpawnAtUsePoint);
        item.worldPrefab = template;
        return item;
    }

    /// <summary>
    /// The template adds nothing to its root. The tests look for an object named "Sack" to see
    /// whether a spawn was left in the scene.
    /// </summary>
    private static readonly ObjectTemplate Sack = new DelegateTemplate("Sack", _ => { });

    [Fact]
    public void A_card_shows_while_the_bag_holds_the_item_and_reads_its_count_and_use()
    {
        StoreWallet(1000);
        var coop = Item("kumes", category: WorldItemCategory.Coop);
        var shop = BuildShop(coop, Spawned("yem", Sack), Item("tabela", use: WorldItemUseMode.None));
        var card = shop.bag.Cards[0]!;
        // The card exists from the start, one per catalog slot, and is hidden while the count is
        // zero.
        Assert.False(card.GameObject.ActiveSelf);

        shop.market.TryPurchase(coop);
        shop.market.TryPurchase(coop);
        Assert.True(card.GameObject.ActiveSelf);
        Assert.Equal(("kumes", "Kümes", "ADET: 2 X", "YERLEŞTİR"), (card.itemNameText!.Value, card.categoryText!.Value, card.countText!.Value, card.useButtonText!.Value));
        Assert.False(Find<Text>(shop.bag, "WorldBagEmpty").GameObject.ActiveSelf);

        // The entry now stands at zero, which must hide the card and bring back the empty notice
        // just as a bag that never held the item does.
        WorldBagSaveSystem.TryRemove("kumes", 2);
        Assert.False(card.GameObject.ActiveSelf);
        Assert.True(Find<Text>(shop.bag, "WorldBagEmpty").GameObject.ActiveSelf);

        shop.market.TryPurchase(shop.market.catalog!.GetItem(1));
        shop.market.TryPurchase(shop.market.catalog.GetItem(2));
        Assert.Equal("KULLAN", shop.bag.Cards[1]!.useButtonText!.Value);
        // No use point is set in this test, yet the button is enabled: a missing point is reported
        // on use, not by greying out the button.
        Assert.True(shop.bag.Cards[1]!.useButton!.Interactable);
        // An item with use mode None still gets a card when held, but its button cannot be
        // pressed.
        Assert.False(shop.bag.Cards[2]!.useButton!.Interactable);
    }

    [Fact]
    public void Two_slots_with_one_id_show_one_count_and_either_takes_from_it()
    {
        var first = Spawned("yem", Sack);
        // The same id with spaces around it counts as the same item, so both slots read one entry.
        var twin = Spawned(" yem ", Sack);
        var shop = BuildShop(first, twin);
        shop.bag.spawnUsePoint = new GameObject("UsePoint").Transform;
        WorldBagSaveSystem.TryAdd(first, 2);

        Assert.All(shop.bag.Cards, c => Assert.Equal("ADET: 2 X", c!.countText!.Value));
        // Taking one through the twin's id lowers the shared count from 2 to 1, and both cards
        // must show it.
        Assert.True(WorldBagSaveSystem.TryRemove(twin.ItemId, 1));
        Assert.All(shop.bag.Cards, c => Assert.Equal("ADET: 1 X", c!.countText!.Value));
    }

    [Fact]
    public void A_spawned_item_that_no_record_can_bring_back_is_taken_back_and_the_unit_stays()
    {
        var shop = BuildShop(Spawned("yem", Sack));
        var point = new GameObject("UsePoint").Transform;
        // The use point and the template are both valid, so the refusal cannot be put down to a
        // missing part.
        point.SetPositionAndRotation(new Vector3(3f, 0f, -2f), Quaternion.Euler(0f, 90f, 0f));
        shop.bag.spawnUsePoint = point;
        WorldBagSaveSystem.TryAdd(shop.bag.catalog!.GetItem(0), 1);
        shop.marketPanel.Close(); // it lies over the bag
        Step();

        Tap(Find<Button>(shop.bag, "WorldBagUse_yem"));

        // No spawned object may remain while the unit is still in the bag, or the player would
        // have the item twice.
        Assert.Null(GameObject.Find("Sack"));
        Assert.Equal(1, WorldBagSaveSystem.GetCount("yem"));
        // The tap returns no result, so the item is used again by a direct call to see that the
        // refusal is reported as false.
        Assert.False(shop.bag.TryUseItem(shop.bag.catalog.GetItem(0)));
    }

    /// <summary>
    /// A null warning means that the use is refused without a toast; the two spawn cases share one
    /// message, whether the point or the template is missing.
    /// </summary>
    public static TheoryData<string, bool, string?> Refusals => new()
    {
        // case, whether a use point is set, the warning shown
        { "placeable without a preview", true, null },
        { "spawned without a use point", false, MissingUsePoint },
        { "spawned without a template", true, MissingUsePoint },
        { "no use", true, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_use_that_cannot_happen_keeps_the_count(string kind, bool usePoint, string? warning)
    {
        var item = kind switch
        {
            "placeable without a preview" => Item("kumes"),
            "spawned without a use point" => Spawned("yem", Sack),
            "spawned without a template" => Spawned("yem", null),
            _ => Item("tabela", use: WorldItemUseMode.None),
        };
        // The use point is absent unless set below, which is what the case without one relies on.
        var shop = BuildShop(item);
        if (usePoint) shop.bag.spawnUsePoint = new GameObject("UsePoint").Transform;
        WorldBagSaveSystem.TryAdd(item, 1);

        Assert.False(shop.bag.TryUseItem(item));

        Assert.Equal(1, WorldBagSaveSystem.GetCount(item));
        // The toast must show exactly when a warning is expected, so a silent refusal that starts
        // to show a message fails as well.
        Assert.Equal(warning is not null, shop.toast.IsShowing);
        if (warning is not null) Assert.Equal(warning, ToastText(shop));
        Assert.Null(GameObject.Find("Sack"));
    }

    [Fact]
    public void A_bag_without_its_parts_logs_an_error_and_stays_empty()
    {
        // The controller gets no catalog, container or card prefab; it has to report this in the
        // log and carry on without cards instead of throwing.
        var bag = Build(() => new GameObject("Bare").AddComponent<WorldBagController>());
        Step();

        Assert.Empty(bag.Cards);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "WorldBagController: Catalog, Item Container ve Item Prefab atanmalı.");
    }

    [Fact]
    public void A_panel_root_starts_closed_and_opens_closes_and_toggles()
    {
        var (panel, root) = Build(() =>
        {
            var r = new GameObject("Root");
            var p = new GameObject("Panel").AddComponent<WorldPanelController>();
            p.panelRoot = r;
            return (p, r);
        });
        // The test leaves startClosed alone, so this also pins its default: the root is hidden
        // without a call to Close.
        Assert.False(root.ActiveSelf);
        panel.Open();
        Assert.True(root.ActiveSelf);
        panel.Toggle();
        Assert.False(root.ActiveSelf);
        // This toggle opens the root again, so that the Close after it has something to close.
        panel.Toggle();
        panel.Close();
        Assert.False(root.ActiveSelf);

        var open = Build(() =>
        {
            var p = new GameObject("Open").AddComponent<WorldPanelController>();
            // With startClosed off, the root keeps the active state it was created with.
            p.startClosed = false;
            p.panelRoot = new GameObject("Shown");
            return p;
        });
        Assert.True(open.IsOpen);
    }
}
