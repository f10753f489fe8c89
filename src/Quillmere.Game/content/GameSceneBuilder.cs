using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content.Map;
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
        var toMenu = services.AddComponent<GoToMenuScene>();
        toMenu.menuSceneName = GameBootstrap.MainMenuScene;

        var canvas = UiKit.CreateCanvas("GameHudCanvas", sortingOrder: 10);
        var back = UiKit.Button(canvas.Transform, "MenuButton", RosterTexts.BackToMenu, Palette.Accent, toMenu.LoadMenuScene, 38);
        back.GameObject.GetRect().Place(new Vector2(0f, 1f), new Vector2(32f, -24f), new Vector2(380f, 88f), new Vector2(0f, 1f));
        LocalizedLabel.Bind(back.Transform.Find("Label")!.GetComponent<Text>()!, () => RosterTexts.BackToMenu);

        var wallet = RosterScreens.BuildCurrencyBar(canvas.Transform, services);
        var toast = RosterScreens.BuildToast(canvas.Transform);
        BirdTaskPanelUI.Create(canvas.Transform);
        if (BirdArea.StartAheadOfPlayer) AddFleeCounter(canvas.Transform, flock);
        BuildWorldShop(canvas.Transform, wallet, toast);
        // warnings show over any open screen
        toast.Transform.SetAsLastSibling();
        ServiceScreens.BuildUpdateGate();
        ServiceScreens.BuildConnectivityOverlay();
        new GameObject("PushNotifications").AddComponent<Quillmere.Game.Services.QuillmerePushNotifications>(); // one per run: a later one removes itself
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

    /// <summary>The test run's flee count, under the menu button.</summary>
    private static void AddFleeCounter(Transform hud, BirdArea flock)
    {
        var label = UiKit.Label(hud, "FleeCountText", BirdFleeCounterLabel.Caption + "0", 36, Palette.White, TextAnchor.MiddleLeft, bold: true);
        label.GameObject.GetRect().Place(new Vector2(0f, 1f), new Vector2(40f, -124f), new Vector2(380f, 56f), new Vector2(0f, 1f));
        var counter = label.GameObject.AddComponent<BirdFleeCounterLabel>();
        counter.area = flock;
        counter.label = label;
    }

    /// <summary>The bag and the world market, each opened by its HUD button under the menu button (and the test-only flee count).</summary>
    private static void BuildWorldShop(Transform hud, CurrencyManager wallet, FloatingWarningUI toast)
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
        WorldScreens.BuildEditMode(hud, host, placement, toast);
        var closer = host.AddComponent<BagPanelCloseOnPlacement>();
        closer.placementController = placement;
        closer.bagPanelController = bagPanel;
        var keys = host.AddComponent<WorldPanelKeys>();
        keys.Bind(KeyCode.B, bagPanel);
        keys.Bind(KeyCode.M, marketPanel);
        // drawn under the screens they open; the placement surface lies under every HUD button
        bag.Transform.SetAsFirstSibling();
        market.Transform.SetAsFirstSibling();
        controls.Transform.SetAsFirstSibling();
    }
}
