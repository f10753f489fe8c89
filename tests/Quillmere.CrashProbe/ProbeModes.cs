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
        Program.AddMode("place", (dir, a) => PlaceFeedTrough());
        Program.AddMode("carry", (dir, a) => Carry());
    }

    /// <summary>
    /// Puts a feed trough into the bag (flushed), then places it on a small marked yard through placement
    /// mode and confirms; "ready" follows the confirm.
    /// </summary>
    private static void PlaceFeedTrough()
    {
        GameLayers.Apply();
        Screen.SetSize(1920, 1080);
        var trough = WorldItemCatalogData.Catalog.FindById(WorldItemCatalogData.FeedTroughId)!;
        if (!WorldBagSaveSystem.TryAdd(trough, 1)) throw new InvalidOperationException("the bag refused the trough");

        var ground = new GameObject("Ground") { Layer = GameLayers.BirdGround };
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.2f, 40f);
        ground.Transform.Position = new Vector3(0f, -0.1f, 0f);
        ground.AddComponent<WorldPlacementGround>();
        var zone = new GameObject("Zone") { Layer = GameLayers.Trigger };
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.Size = new Vector3(30f, 10f, 30f);
        zoneBox.IsTrigger = true;
        zone.AddComponent<WorldPlacementZone>();
        var cameraObject = new GameObject("Camera");
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 30f, 0f), Quaternion.Euler(90f, 0f, 0f));
        var camera = cameraObject.AddComponent<Camera>();

        var go = new GameObject("Placement");
        go.SetActive(false);
        var placement = go.AddComponent<WorldPlacementController>();
        placement.placementCamera = camera;
        placement.placementGroundMask = 1 << GameLayers.BirdGround;
        placement.groundRequiresMarker = true;
        placement.blockingLayerMask = (1 << GameLayers.BirdObstacle) | (1 << GameLayers.Placement);
        go.SetActive(true);
        if (!placement.BeginPlacement(trough)) throw new InvalidOperationException("placement did not start");
        placement.SetPointerScreenPosition(new Vector2(960f, 540f));
        if (!placement.IsCurrentPlacementValid) throw new InvalidOperationException("the spot is not valid");
        placement.ConfirmPlacement();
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
