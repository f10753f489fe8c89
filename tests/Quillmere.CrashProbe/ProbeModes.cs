using Quillmere.Engine;
using Quillmere.Game.Roster;

namespace Quillmere.CrashProbe;

/// <summary>Game-store modes of the probe.</summary>
internal static class ProbeModes
{
    /// <summary>Bought and sold at the same price, so coins + birds × price stays what the wallet started with.</summary>
    public const int TradePrice = 100;
    public const string TradeSpecies = "probe";

    public static void Register()
    {
        Program.AddMode("addbird", (dir, a) => BirdInventorySaveSystem.AddBirds(a[0], 1));
        Program.AddMode("trade", (dir, a) => Trade());
    }

    /// <summary>Buys and sells through the market and the sell panel until killed; prints "ready" first.</summary>
    private static void Trade()
    {
        var bird = new BirdDefinition("BirdDefinition_probe")
        {
            birdId = TradeSpecies,
            displayName = "Probe",
            buyPrice = TradePrice,
            sellPrice = TradePrice,
        };
        var host = new GameObject("Trade");
        var wallet = host.AddComponent<CurrencyManager>();
        var market = host.AddComponent<BirdMarketController>();
        market.currencyManager = wallet;
        var sell = host.AddComponent<BirdSellPanelController>();
        sell.currencyManager = wallet;
        var random = new Random();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            int owned = BirdInventorySaveSystem.GetCount(TradeSpecies);
            bool buy = owned == 0 || (wallet.Coins >= TradePrice && random.Next(2) == 0);
            if (buy)
            {
                market.TryPurchase(bird);
            }
            else
            {
                sell.Open(bird);
                for (int n = random.Next(owned); n > 0; n--) sell.IncreaseQuantity();
                sell.ConfirmSell();
            }
        }
    }
}
