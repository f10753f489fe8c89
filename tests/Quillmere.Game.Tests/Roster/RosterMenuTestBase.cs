/*
 * Builds a complete roster menu in one call, so tests can drive screens that are wired to each
 * other. A derived test makes birds with Species, packs them with Catalog and passes that to
 * BuildMenu, which returns the controllers in a Menu. Card and Offer then find one bird's entry in
 * the inventory or market by its id.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>
/// The menu's roster screens built by the game's own builders over a small catalogue, all open, with a
/// wallet, a capacity of 20 and a toast. Finds elements by name under a root.
/// </summary>
public abstract class RosterMenuTestBase : RosterScreenTestBase
{
    protected sealed class Menu
    {
        public CurrencyManager wallet = null!;
        public BirdHousingCapacityManager capacity = null!;
        public BirdActiveRosterController roster = null!;
        public FloatingWarningUI toast = null!;
        public BirdInventoryController inventory = null!;
        public BirdSellPanelController sell = null!;
        public BirdMarketController market = null!;
    }

    /// <summary>
    /// Buying and selling share one currency. The display name is the id with its first letter
    /// raised, "posta" giving "Posta", so the id must not be empty.
    /// </summary>
    protected static BirdDefinition Species(string id, int buy = 1000, int sell = 400, BirdTradeCurrency currency = BirdTradeCurrency.Coins)
        => new("BirdDefinition_" + id)
        {
            birdId = id,
            displayName = char.ToUpperInvariant(id[0]) + id[1..],
            rarityName = "Nadir",
            buyCurrency = currency,
            buyPrice = buy,
            sellCurrency = currency,
            sellPrice = sell,
        };

    protected static BirdDefinitionCatalog Catalog(params BirdDefinition[] birds) => new() { birds = birds };

    protected Menu BuildMenu(BirdDefinitionCatalog catalog)
    {
        // The batch holds back creation calls until the links below are set. The wallet is built
        // before the market and the sell panel because both builders take it.
        var menu = Build(() =>
        {
            var canvas = UiKit.CreateCanvas("TestCanvas");
            var services = new GameObject("Services");
            var m = new Menu { capacity = services.AddComponent<BirdHousingCapacityManager>() };
            m.wallet = RosterScreens.BuildCurrencyBar(canvas.Transform, services);
            m.inventory = RosterScreens.BuildInventory(canvas.Transform, catalog, () => { }).controller;
            m.market = RosterScreens.BuildMarket(canvas.Transform, catalog, m.wallet, () => { }).controller;
            m.sell = RosterScreens.BuildSellPanel(canvas.Transform, m.wallet);
            m.toast = RosterScreens.BuildToast(canvas.Transform);
            m.roster = services.AddComponent<BirdActiveRosterController>();
            m.roster.capacityManager = m.capacity;
            m.roster.warningUI = m.toast;
            m.roster.totalActiveText = UiObjects.Create("Total", canvas.Transform).AddComponent<Text>();
            m.inventory.sellPanel = m.sell;
            m.inventory.activeRoster = m.roster;
            return m;
        });
        // One frame runs before the menu is handed to the test.
        Step();
        return menu;
    }

    /// <summary>
    /// Single throws unless exactly one entry has the id, so a missing or doubled card fails here.
    /// </summary>
    protected BirdInventoryItemUI Card(Menu menu, string id) => menu.inventory.Items.Single(i => i.Bird!.birdId == id);

    protected BirdMarketItemUI Offer(Menu menu, string id) => menu.market.Items.Single(i => i.Bird!.birdId == id);
}
