/*
 * Drives the real game scene with simulated taps and keys, then checks both what is on screen and
 * what reached the preference store. The constructor sets up an engine over an in-memory store;
 * each test then starts the game scene and steps it twice before it acts. Tap finds an object by
 * name and presses its centre through PressAt, and Press does the same job for a key; both step
 * the engine, so asserts read a settled frame. Preferences, input, localization and run hooks are
 * shared by the whole process, so the constructor and Dispose both reset them.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

/// <summary>The game scene's HUD reaches the market and the bag, as a player taps them on a fresh save.</summary>
[Collection("ProcessWide")]
public sealed class WorldShopSceneTests : IDisposable
{
    /// <summary>
    /// Kept as a field because tests crash it and read its raw keys, past the game's own save
    /// classes.
    /// </summary>
    private readonly MemoryPreferenceStore store = new();
    private readonly EngineRuntime engine;

    public WorldShopSceneTests()
    {
        // The store is swapped in before the reset hooks run, so anything they read comes from
        // this empty store.
        Prefs.Use(store);
        RuntimeHooks.RunResets();
        Localization.ResetForTests();
        UiInput.Reset();
        engine = EngineRuntime.CreateNew();
        // The fixed size gives meaning to the raw pixel positions that the placement test presses,
        // such as 1100, 560.
        Screen.SetSize(1920, 1080);
        UiSystem.Install(engine);
        EventSystem.Install(engine);
        GameBootstrap.Register();
    }

    public void Dispose()
    {
        // The engine goes first and Prefs last, so the whole teardown still runs against this
        // test's store.
        engine.Dispose();
        UiInput.Reset();
        Localization.ResetForTests();
        RuntimeHooks.RunResets();
        Prefs.Reset();
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the centre: (100, 40) and (300,
    /// 100) give (200, 70). The press is sent to that pixel and not to the object, so whatever lies
    /// on top receives it.
    /// </summary>
    private void Tap(string name)
    {
        var target = GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException(name + " not found");
        var rect = target.GetRect();
        PressAt((rect.GetScreenCorner(0) + rect.GetScreenCorner(2)) * 0.5f);
    }

    /// <summary>
    /// False covers both an object that is not found and one that is inactive in its hierarchy.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is { } go && go.ActiveInHierarchy;

    [Fact]
    public void A_fresh_save_buys_one_feed_trough_from_the_hud_and_finds_it_in_the_bag()
    {
        engine.Start(GameBootstrap.GameSceneName);
        engine.Step(2);
        var trough = WorldItemCatalogData.Catalog.FindById(WorldItemCatalogData.FeedTroughId)!;
        var wallet = EngineObject.FindFirstObjectByType<CurrencyManager>()!;
        // Read before buying, so the later checks need only the price and not the starting sum of
        // a fresh save.
        int coins = wallet.Coins;
        Assert.False(Shown(WorldScreens.MarketScreenName));

        Tap("WorldMarketButton");
        Assert.True(Shown(WorldScreens.MarketScreenName));
        Tap("WorldMarketBuy_yemlik");

        // A crash keeps only flushed data, so the item and the payment must both be flushed by the
        // time the tap returns.
        store.SimulateCrash();
        Assert.Equal("{\"schemaVersion\":1,\"items\":[{\"itemId\":\"yemlik\",\"count\":1}]}", store.GetString(WorldBagSaveSystem.SaveKey));
        Assert.Equal(coins - trough.BuyPrice, store.GetInt(CurrencyManager.CoinsKey));

        // The second purchase meets the bag limit: the toast says so and no coins are taken.
        Tap("WorldMarketBuy_yemlik");
        var toast = EngineObject.FindFirstObjectByType<FloatingWarningUI>()!;
        Assert.Equal("Çantanda bu üründen daha fazla taşıyamazsın.", toast.messageText!.Value);
        Assert.Equal(coins - trough.BuyPrice, wallet.Coins);

        Tap("WorldMarketCloseButton");
        Assert.False(Shown(WorldScreens.MarketScreenName));
        Tap("WorldBagButton");
        Assert.True(Shown("WorldBagCard_yemlik"));
        Assert.False(Shown("WorldBagCard_suluk"));
        Tap("WorldBagUse_yemlik"); // placement takes the unit only on confirm
        Assert.Equal(1, WorldBagSaveSystem.GetCount(trough));
        Assert.False(Shown(WorldScreens.BagScreenName));
        Assert.True(Shown(WorldScreens.PlacementControlsName));
        // Escape leaves placement mode, and the count is read again to show that cancelling costs
        // no unit.
        Press(KeyCode.Escape);
        Assert.False(Shown(WorldScreens.PlacementControlsName));
        Assert.False(EngineObject.FindFirstObjectByType<WorldPlacementController>()!.IsPlacing);
        Assert.Equal(1, WorldBagSaveSystem.GetCount(trough));
    }

    /// <summary>
    /// The same button is tapped twice. With the market open the tap changes nothing; with it
    /// closed the mode turns on, which shows that the cover stopped the first tap and not a dead
    /// button.
    /// </summary>
    [Fact]
    public void An_open_market_covers_the_edit_switch_beside_it()
    {
        engine.Start(GameBootstrap.GameSceneName);
        engine.Step(2);
        var edit = EngineObject.FindFirstObjectByType<WorldEditModeController>()!;

        Tap("WorldMarketButton");
        Assert.True(Shown(WorldScreens.MarketScreenName));
        Tap("WorldEditModeButton");
        Assert.False(edit.IsDemolitionMode);

        Tap("WorldMarketCloseButton");
        Tap("WorldEditModeButton");
        Assert.True(edit.IsDemolitionMode);
    }

    /// <summary>
    /// One step with the key down and one with it up, so the next Press starts from a released key.
    /// </summary>
    private void Press(KeyCode key)
    {
        Input.SetKeyDown(key, true);
        engine.Step(1);
        Input.BeginFrame();
        Input.SetKeyDown(key, false);
        engine.Step(1);
    }

    [Fact]
    public void The_keys_mirror_the_hud_buttons_and_show_one_screen_at_a_time()
    {
        engine.Start(GameBootstrap.GameSceneName);
        engine.Step(2);

        Press(KeyCode.M);
        Assert.True(Shown(WorldScreens.MarketScreenName));
        // B replaces the open market with the bag, and a second B closes the bag, so the key works
        // as a toggle.
        Press(KeyCode.B);
        Assert.False(Shown(WorldScreens.MarketScreenName));
        Assert.True(Shown(WorldScreens.BagScreenName));
        Press(KeyCode.B);
        Assert.False(Shown(WorldScreens.BagScreenName));
    }

    /// <summary>
    /// Only x and z of the target count; (4, 0, -4) gives a ray starting at (4, 40, -4).
    /// </summary>
    private static Ray Down(Vector3 at) => new(new Vector3(at.x, 40f, at.z), Vector3.Down);

    [Fact]
    public void On_the_map_a_trough_stands_on_yard_ground_only_clear_of_buildings_and_never_on_a_roof()
    {
        engine.Start(GameBootstrap.GameSceneName);
        engine.Step(2);
        var trough = WorldItemCatalogData.Catalog.FindById(WorldItemCatalogData.FeedTroughId)!;
        Assert.True(WorldBagSaveSystem.TryAdd(trough, 1));
        var placement = EngineObject.FindFirstObjectByType<WorldPlacementController>()!;
        Assert.True(placement.BeginPlacement(trough));

        // Zone and blocking are separate answers, and a valid spot needs the first true and the
        // second false.
        var open = new Vector3(4f, 0f, -4f);
        Assert.True(placement.TryResolvePlacementHit(Down(open), out var ground, out var support));
        Assert.Null(support);
        Assert.Equal("Terrain", ground.Collider.Name);
        Assert.True(placement.IsInsideAnyPlacementZone(ground.Point, Quaternion.Identity));
        Assert.False(placement.IsPlacementBlocked(ground.Point, Quaternion.Identity));

        // the ray passes the farmhouse roof and lands on the terrain under the house, which the house blocks
        Assert.True(placement.TryResolvePlacementHit(Down(GameMapLayout.Farmhouse), out var underHouse, out _));
        Assert.Equal("Terrain", underHouse.Collider.Name);
        Assert.True(placement.IsPlacementBlocked(underHouse.Point, Quaternion.Identity));

        // The player's own position counts as blocked too.
        var player = EngineObject.FindFirstObjectByType<Quillmere.Game.Player.PlayerMapGuard>()!.Transform.Position;
        Assert.True(placement.IsPlacementBlocked(player, Quaternion.Identity));
        Assert.False(placement.IsInsideAnyPlacementZone(new Vector3(GameMapLayout.YardMaxX + 5f, 0f, 0f), Quaternion.Identity));
    }

    private void PressAt(Vector2 pixel)
    {
        UiInput.SetPointer(0, pixel, true);
        engine.Step(1);
        UiInput.SetPointer(0, pixel, false);
        engine.Step(1);
    }

    /// <summary>
    /// Follows one trough from the bag to the ground, through a move, and into a second run that
    /// must find the same record.
    /// </summary>
    [Fact]
    public void A_trough_placed_from_the_bag_is_stored_on_the_grid_and_comes_back_unchanged_in_the_next_run()
    {
        engine.Start(GameBootstrap.GameSceneName);
        engine.Step(2);
        var trough = WorldItemCatalogData.Catalog.FindById(WorldItemCatalogData.FeedTroughId)!;
        Assert.True(WorldBagSaveSystem.TryAdd(trough, 1));
        Tap("WorldBagButton");
        Tap("WorldBagUse_yemlik");
        var placement = EngineObject.FindFirstObjectByType<WorldPlacementController>()!;
        Assert.True(placement.IsPlacing);

        // The press picks the spot on the ground, R turns the trough a quarter turn and Enter
        // confirms.
        PressAt(new Vector2(1100f, 560f));
        Press(KeyCode.R);
        Assert.True(placement.IsCurrentPlacementValid);
        Assert.Equal(WorldPlacementController.ValidText, GameObject.Find("WorldPlacementStatus")!.GetComponent<Text>()!.Value);
        Press(KeyCode.Enter);

        Assert.False(placement.IsPlacing);
        Assert.False(Shown(WorldScreens.PlacementControlsName));
        store.SimulateCrash();
        string saved = store.GetString(WorldPlacementSaveSystem.SaveKey);
        // The id is captured because it differs between runs, and X and Z for the grid check
        // below. A quarter turn about Y stores sin 45° and cos 45°, both 0.70710677.
        var match = System.Text.RegularExpressions.Regex.Match(saved,
            "^\\{\"schemaVersion\":2,\"placements\":\\[\\{\"placementId\":\"([0-9a-f]{32})\",\"itemId\":\"yemlik\",\"positionX\":([^,]+),\"positionY\":[^,]+,\"positionZ\":([^,]+),\"rotationX\":0,\"rotationY\":0.70710677,\"rotationZ\":0,\"rotationW\":0.70710677,\"sceneSeed\":false,\"sceneCollected\":false\\}\\]\\}$");
        Assert.True(match.Success, saved);
        // Groups 2 and 3 are X and Z, which must be multiples of 0.25: 1.75 * 4 = 7 passes, while
        // 1.8 * 4 = 7.2 leaves 0.2 and fails.
        foreach (int group in new[] { 2, 3 })
        {
            float v = float.Parse(match.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(0f, v * 4f - MathF.Round(v * 4f), 4);
        }
        string id = match.Groups[1].Value;
        // Using the last unit leaves the entry in the bag with count 0.
        Assert.Equal("{\"schemaVersion\":1,\"items\":[{\"itemId\":\"yemlik\",\"count\":0}]}", store.GetString(WorldBagSaveSystem.SaveKey));
        Assert.Equal(100f, store.GetFloat(BirdResourceContainer.SavePrefix + "WorldPlacedResource_" + id + "_Food_AmountPercent"));

        // a move writes the trough's own pose at once, beside its record
        var placed = EngineObject.FindObjectsByType<WorldPlacedObject>().Single(p => EngineObject.Exists(p) && p.PlacementId == id);
        Assert.True(placement.BeginMove(placed));
        PressAt(new Vector2(900f, 560f));
        Assert.True(placement.IsCurrentPlacementValid);
        // No engine step comes between this call and the crash, so the new pose must be flushed
        // inside the confirm itself.
        placement.ConfirmPlacement();
        store.SimulateCrash();
        Assert.Contains(FormattableString.Invariant($"\"x\":{placed.Transform.Position.x}"), store.GetString(BirdResourceContainer.TransformSavePrefix + "WorldPlacedResource_" + id + "_Food"));
        // Read again because the move came after the first read, and the next run is compared with
        // the moved state.
        saved = store.GetString(WorldPlacementSaveSystem.SaveKey);

        // The sink is attached before the reload to catch load warnings, and removed in the
        // finally block so that a failing load cannot leave it on the shared logger.
        var log = new CapturingLogSink();
        Logger.AddSink(log);
        try
        {
            // the next run: only what was flushed is read again
            RuntimeHooks.RunResets();
            SceneManager.LoadScene(GameBootstrap.GameSceneName);
            engine.Step(3);
        }
        finally
        {
            Logger.RemoveSink(log);
        }
        // Equal text shows that loading left the stored record as it was. The Exists filter skips
        // destroyed objects, so exactly one live trough may carry the id.
        store.SimulateCrash();
        Assert.Equal(saved, store.GetString(WorldPlacementSaveSystem.SaveKey));
        Assert.Single(EngineObject.FindObjectsByType<WorldPlacedObject>(), p => EngineObject.Exists(p) && p.PlacementId == id);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.StartsWith("WorldPlacement", StringComparison.Ordinal));
    }
}
