using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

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
        Program.AddMode("carry", (dir, a) => Carry());
    }

    /// <summary>Where the carried sack lay before the hand took it.</summary>
    public static readonly Vector3 CarryRestPose = new(2f, 0f, 3f);

    /// <summary>
    /// A feed counter brings back the saved sack, or sells one when there is none; the sack is put down at
    /// <see cref="CarryRestPose"/>, taken into the hand and carried a few metres; then the probe waits for its kill.
    /// </summary>
    private static void Carry()
    {
        var engine = EngineRuntime.Current;
        var counterObject = new GameObject("FeedCounter");
        counterObject.SetActive(false);
        var counter = counterObject.AddComponent<BirdFeedShopController>();
        counter.dropPoint = counterObject.Transform;
        counter.persistentProductPrefabs = CareSupplyData.PersistentProducts();
        counterObject.SetActive(true);
        var holder = new GameObject("Player").AddComponent<BirdRefillItemHolder>();
        engine.Step(2);
        var sack = EngineObject.FindFirstObjectByType<BirdRefillItem>();
        if (sack is null)
        {
            counter.TrySpawnPurchasedProduct(CareSupplyData.FeedSack, out var bought);
            sack = bought!.GetComponent<BirdRefillItem>()!;
        }
        holder.SetHeldItem(sack);
        holder.DropHeldItem(CarryRestPose, Quaternion.Identity);
        holder.SetHeldItem(sack);
        holder.Transform.Position = new Vector3(-5f, 0f, 8f);
        engine.Step(30);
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
