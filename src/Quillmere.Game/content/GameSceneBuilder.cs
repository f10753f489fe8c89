using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Content.Models;
using Quillmere.Game.Flock;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Content;

/// <summary>The game scene: the map, the player with its cameras, the living flock and the HUD.</summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
        var map = GameMapBuilder.Build();
        var player = PlayerSceneSetup.Build(map.Transform);
        var flock = FlockSceneSetup.Build(map, player.Player.Transform);

        // the scene's own wallet, capacity and display settings; the stored frame rate and render scale apply at start
        var services = new GameObject("GameServices");
        services.AddComponent<BirdStarterSetup>().starterBird = BirdCatalogData.StarterBird;
        services.AddComponent<BirdHousingCapacityManager>().startingCapacity = FlockSceneSetup.StarterHousingCapacity;
        services.AddComponent<FPSManager>();
        services.AddComponent<RenderScaleManager>();
        services.AddComponent<Quillmere.Game.Services.QuillmereLanguageButtons>(); // the saved language also when the run starts here
        // the task system lives across scenes; a game started here directly still counts its play time, and
        // with no market in this scene its specific-bird tasks come from the catalogue
        BirdTaskSystem.Create(BirdCatalogData.Catalog);
        Quillmere.Game.Services.RewardedAdManager.Create();
        var toMenu = services.AddComponent<GoToMenuScene>();
        toMenu.menuSceneName = GameBootstrap.MainMenuScene;

        var canvas = UiKit.CreateCanvas("GameHudCanvas", sortingOrder: 10);
        var back = UiKit.Button(canvas.Transform, "MenuButton", RosterTexts.BackToMenu, Palette.Accent, toMenu.LoadMenuScene, 38);
        back.GameObject.GetRect().Place(new Vector2(0f, 1f), new Vector2(32f, -24f), new Vector2(380f, 88f), new Vector2(0f, 1f));
        LocalizedLabel.Bind(back.Transform.Find("Label")!.GetComponent<Text>()!, () => RosterTexts.BackToMenu);

        var wallet = RosterScreens.BuildCurrencyBar(canvas.Transform, services);
        var toast = RosterScreens.BuildToast(canvas.Transform);
        WireHandTools(player, toast);
        BirdTaskPanelUI.Create(canvas.Transform);
        if (BirdArea.StartAheadOfPlayer) AddFleeCounter(canvas.Transform, flock);
        var placement = BuildWorldShop(canvas.Transform, wallet, toast);
        // the hand rests while an object is being placed: R and Escape are the placement's then
        if (player.Player.GetComponent<MobileBirdInteractionController>() is { } hand) hand.placementController = placement;
        BuildCareSupplies(map, player, flock, services, canvas.Transform, wallet, toast);
        AdOfferScreens.BuildShortagePopup(canvas.Transform, services);
        // warnings show over any open screen
        toast.Transform.SetAsLastSibling();
        ServiceScreens.BuildUpdateGate();
        ServiceScreens.BuildConnectivityOverlay();
        new GameObject("PushNotifications").AddComponent<Quillmere.Game.Services.QuillmerePushNotifications>(); // one per run: a later one removes itself
    }

    /// <summary>
    /// The care loop: the feed counter and the water tap at their map anchors, the hand slot with its pick-up
    /// buttons and the trough panel on the player, the screens on the HUD and their desktop keys.
    /// </summary>
    private static void BuildCareSupplies(GameObject map, PlayerSceneObjects player, BirdArea flock, GameObject services,
        Transform hud, CurrencyManager wallet, FloatingWarningUI toast)
    {
        var anchors = map.Transform.Find("Anchors")!;
        var counterAnchor = anchors.Find("Anchor_FeedCounter")!;
        var counterObject = new GameObject("FeedCounter", counterAnchor);
        counterObject.SetActive(false);
        var drop = new GameObject("FeedCounterDropPoint", counterObject.Transform);
        drop.Transform.LocalPosition = new Vector3(0.9f, 0f, 0.6f);
        var dropAt = drop.Transform.Position;
        drop.Transform.Position = new Vector3(dropAt.x, GameMapLayout.SurfaceHeight(dropAt.x, dropAt.z), dropAt.z);
        var counter = counterObject.AddComponent<BirdFeedShopController>();
        counter.dropPoint = drop.Transform;
        counter.persistentProductPrefabs = CareSupplyData.PersistentProducts();
        counter.groundHeight = GameMapLayout.SurfaceHeight;
        counterObject.SetActive(true);

        foreach (var (id, at, yaw) in CareSupplyData.DesignerSacks)
            CareSupplyData.PlaceDesignerSack(id, new Vector3(at.x, GameMapLayout.SurfaceHeight(at.x, at.z) + 0.02f, at.z), yaw);

        var tapObject = new GameObject("WaterTapPoint", anchors.Find("Anchor_WaterTap")!);
        tapObject.AddComponent<BirdWaterTapController>();

        var body = player.Player;
        var hand = HumanoidModel.FindBone(player.Model, "RightHand") ?? body.Transform;
        var anchor = new GameObject("ItemHoldAnchor", hand);
        anchor.Transform.LocalPosition = new Vector3(0f, -0.14f, 0.06f);
        var holder = body.AddComponent<BirdRefillItemHolder>();
        holder.itemHoldAnchor = anchor.Transform;
        var pickup = body.AddComponent<BirdRefillPickupController>();
        // the model pivot turns with the player's heading; the root does not
        pickup.playerTransform = player.Controller.ModelPivot;
        // a dropped item stops short of anything solid; birds, triggers and the player are not in the way
        pickup.dropBlockingMask = Physics.AllLayers & ~(LayerMask.Of(GameLayers.Player) | LayerMask.Of(GameLayers.Bird)
            | LayerMask.Of(GameLayers.Trigger) | LayerMask.Of(LayerMask.IgnoreRaycast) | LayerMask.Of(LayerMask.UI));
        var troughs = body.AddComponent<BirdResourcePanelController>();
        troughs.birdArea = flock;
        var tap = services.AddComponent<BirdWaterTapRuntimeSystem>();
        tap.playerController = player.Controller;
        tap.playerTransform = body.Transform;
        tap.refillItemHolder = holder;

        var care = CareScreens.Build(hud, services, wallet, toast, pickup, troughs, tap);
        care.Shop.playerController = player.Controller;
        care.Shop.playerTransform = body.Transform;
        var keys = services.AddComponent<HudButtonKeys>();
        keys.Bind(KeyCode.U, care.OpenShop, care.CloseShop);
        keys.Bind(KeyCode.H, care.Cards[0].purchaseButton!);
        keys.Bind(KeyCode.J, care.Cards[1].purchaseButton!);
        keys.Bind(KeyCode.P, care.FoodPickup, care.WaterPickup);
        keys.Bind(KeyCode.L, care.FoodDrop, care.WaterDrop);
        keys.Bind(KeyCode.O, care.FoodRefill, care.WaterRefill);
        keys.Bind(KeyCode.K, care.TapFill);
    }

    /// <summary>The stick and the lamp warn through the HUD's toast and read the bird hand, which the flock set-up adds.</summary>
    private static void WireHandTools(PlayerSceneObjects player, FloatingWarningUI toast)
    {
        var hand = player.Player.GetComponent<MobileBirdInteractionController>();
        player.Tools.Stick.warningUI = toast;
        player.Tools.Stick.birdInteractionController = hand;
        player.Tools.Lamp.warningUI = toast;
        player.Tools.Lamp.birdInteractionController = hand;
    }

    /// <summary>
    /// Objects stand on the terrain only (roofs share its layer, so the terrain is marked), inside the yard,
    /// clear of bird obstacles, other placed objects and the farmer.
    /// </summary>
    private static void ConfigurePlacement(WorldPlacementController placement)
    {
        placement.placementGroundMask = LayerMask.Of(GameLayers.BirdGround);
        placement.groundRequiresMarker = true;
        placement.placementSupportMask = LayerMask.Of(GameLayers.Placement);
        placement.blockingLayerMask = LayerMask.Of(GameLayers.BirdObstacle) | LayerMask.Of(GameLayers.Placement) | LayerMask.Of(GameLayers.Player);
        var yard = new GameObject("PlacementZone_Yard") { Layer = GameLayers.Trigger };
        var box = yard.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3((GameMapLayout.YardMinX + GameMapLayout.YardMaxX) * 0.5f, 0f, (GameMapLayout.YardMinZ + GameMapLayout.YardMaxZ) * 0.5f);
        box.Size = new Vector3(GameMapLayout.YardMaxX - GameMapLayout.YardMinX, 20f, GameMapLayout.YardMaxZ - GameMapLayout.YardMinZ);
        yard.AddComponent<WorldPlacementZone>().zoneCollider = box;
    }

    /// <summary>The test run's flee count under the menu button, and beside it the birds the stick sent off.</summary>
    private static void AddFleeCounter(Transform hud, BirdArea flock)
    {
        AddCounter(hud, flock, "FleeCountText", BirdFleeCounterLabel.Caption, BirdFleeCounterLabel.Counted.FleeStarts, 40f);
        AddCounter(hud, flock, "StickScareCountText", BirdFleeCounterLabel.StickCaption, BirdFleeCounterLabel.Counted.StickScares, 240f);
    }

    private static void AddCounter(Transform hud, BirdArea flock, string name, string caption, BirdFleeCounterLabel.Counted counted, float x)
    {
        var label = UiKit.Label(hud, name, caption + "0", 36, Palette.White, TextAnchor.MiddleLeft, bold: true);
        label.GameObject.GetRect().Place(new Vector2(0f, 1f), new Vector2(x, -124f), new Vector2(190f, 56f), new Vector2(0f, 1f));
        var counter = label.GameObject.AddComponent<BirdFleeCounterLabel>();
        counter.area = flock;
        counter.label = label;
        counter.counted = counted;
    }

    /// <summary>The bag and the world market, each opened by its HUD button under the menu button (and the test-only flee count).</summary>
    private static WorldPlacementController BuildWorldShop(Transform hud, CurrencyManager wallet, FloatingWarningUI toast)
    {
        var host = new GameObject("WorldShop");
        var placement = host.AddComponent<WorldPlacementController>();
        ConfigurePlacement(placement);
        var catalog = WorldItemCatalogData.Catalog;
        // the player's placed objects come back while the scene is built, before anything starts
        host.AddComponent<WorldPlacementLoader>().catalog = catalog;
        var (bagPanel, _) = WorldScreens.BuildBag(hud, host, catalog, placement, toast);
        var (marketPanel, _) = WorldScreens.BuildMarket(hud, host, catalog, wallet, toast);

        var bag = UiKit.Button(hud, "WorldBagButton", "ÇANTA", Palette.Accent, bagPanel.Open, 38);
        bag.GameObject.GetRect().Place(new Vector2(0f, 1f), new Vector2(32f, -196f), new Vector2(280f, 88f), new Vector2(0f, 1f));
        var market = UiKit.Button(hud, "WorldMarketButton", "MARKET", Palette.Accent, marketPanel.Open, 38);
        market.GameObject.GetRect().Place(new Vector2(0f, 1f), new Vector2(32f, -302f), new Vector2(280f, 88f), new Vector2(0f, 1f));
        var controls = WorldScreens.BuildPlacementControls(hud, placement, toast);
        var edit = WorldScreens.BuildEditMode(hud, host, placement, toast);
        var closer = host.AddComponent<BagPanelCloseOnPlacement>();
        closer.placementController = placement;
        closer.bagPanelController = bagPanel;
        var keys = host.AddComponent<WorldPanelKeys>();
        keys.Bind(KeyCode.B, bagPanel);
        keys.Bind(KeyCode.M, marketPanel);
        // drawn under the screens they open; the placement surface lies under every HUD button
        bag.Transform.SetAsFirstSibling();
        market.Transform.SetAsFirstSibling();
        // the edit switch and its actions sit beside the panels' area: an open market or bag covers them
        edit.actionsRoot!.Transform.SetAsFirstSibling();
        edit.demolitionModeButton!.Transform.SetAsFirstSibling();
        controls.Transform.SetAsFirstSibling();
        return placement;
    }
}
