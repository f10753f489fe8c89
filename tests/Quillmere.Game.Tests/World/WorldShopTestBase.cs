/*
 * Gives market and bag tests a ready shop: BuildShop wraps the given items in a catalogue, has the
 * game's screen builders put both panels on one canvas, opens them and returns the parts in a
 * Shop. Item makes the definitions, and StoredBag reads the saved bag after a simulated crash, so
 * only flushed writes count.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;
using Quillmere.Game.Tests.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

/// <summary>The world market and the bag built by the game's own builders over a small catalogue, both open, with a wallet and a toast.</summary>
public abstract class WorldShopTestBase : RosterScreenTestBase
{
    protected sealed class Shop
    {
        public CurrencyManager wallet = null!;
        public FloatingWarningUI toast = null!;
        public WorldGameMarketController market = null!;
        public WorldBagController bag = null!;
        public WorldPanelController marketPanel = null!, bagPanel = null!;
    }

    /// <summary>
    /// The id is also the display name, so a test can predict messages that contain it.
    /// </summary>
    protected static WorldItemDefinition Item(string id, int price = 100, WorldItemCurrency currency = WorldItemCurrency.Coins, int stack = 0,
        WorldItemCategory category = WorldItemCategory.Other, WorldItemUseMode use = WorldItemUseMode.Placeable) => new("WorldItem_" + id)
    {
        itemId = id,
        displayName = id,
        buyPrice = price,
        buyCurrency = currency,
        maxBagStack = stack,
        category = category,
        useMode = use,
    };

    /// <summary>
    /// Null items are passed on to the catalogue unchanged, so a test can include gaps.
    /// </summary>
    protected Shop BuildShop(params WorldItemDefinition?[] items)
    {
        var catalog = new WorldItemCatalog { items = items };
        var shop = Build(() =>
        {
            var canvas = UiKit.CreateCanvas("TestCanvas");
            var host = new GameObject("Host");
            // The wallet and toast come first because the panel builders below take them as
            // arguments.
            var s = new Shop { wallet = RosterScreens.BuildCurrencyBar(canvas.Transform, host), toast = RosterScreens.BuildToast(canvas.Transform) };
            (s.bagPanel, s.bag) = WorldScreens.BuildBag(canvas.Transform, host, catalog, null, s.toast);
            (s.marketPanel, s.market) = WorldScreens.BuildMarket(canvas.Transform, host, catalog, s.wallet, s.toast);
            return s;
        });
        shop.bagPanel.Open();
        shop.marketPanel.Open();
        // Lets the opened panels run a frame before the test looks at them.
        Step();
        return shop;
    }

    protected static string ToastText(Shop shop) => shop.toast.messageText!.Value;

    protected string StoredBag()
    {
        Store.SimulateCrash();
        return Store.GetString(WorldBagSaveSystem.SaveKey);
    }
}
