/*
 * Runs a WorldEditModeController against boxes that stand in the camera's line of sight. PlacedBox
 * writes a placement record and binds an instantiated object to it, then Edit builds the
 * controller with demolition mode already on. ScanLookTarget picks CurrentTarget, and collecting
 * or moving acts on that target, so a scan has to come first. Placement records, bag counts and
 * the locale are reached through static members, which is why the class joins a collection whose
 * tests do not run in parallel with each other.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class WorldEditModeTests : PlacementTestBase
{
    private readonly Transform player;
    private readonly Camera camera;
    private readonly FloatingWarningUI toast;

    public WorldEditModeTests()
    {
        player = new GameObject("Player").Transform;
        player.Position = new Vector3(0f, 0.2f, 0f);
        // the camera looks along +Z at trough height, behind the player
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0f, 0.2f, -2f);
        camera = cam.AddComponent<Camera>();
        toast = RosterScreens.BuildToast(UiKit.CreateCanvas("TestCanvas").Transform);
    }

    private WorldEditModeController Edit(WorldPlacementController? placement = null)
    {
        // The object stays inactive until its fields are filled, so nothing that runs on
        // activation finds them null.
        var go = new GameObject("Edit");
        go.SetActive(false);
        var edit = go.AddComponent<WorldEditModeController>();
        edit.playerTransform = player;
        edit.editCamera = camera;
        edit.placementController = placement;
        edit.warningUI = toast;
        go.SetActive(true);
        edit.SetDemolitionMode(true);
        return edit;
    }

    /// <summary>A placed 1 m box whose front face is at the given Z, on the camera's line.</summary>
    private static WorldPlacedObject PlacedBox(WorldItemDefinition item, float frontZ)
    {
        var at = new Vector3(0f, 0f, frontZ + 0.5f);
        // The record comes first because it hands out the id the object is bound to; with any
        // other id, collecting could not find the record to remove.
        Assert.True(WorldPlacementSaveSystem.TryAddPlacement(item.ItemId, at, Quaternion.Identity, out string id));
        var placed = EngineObject.Instantiate(item.WorldPrefab!, at, Quaternion.Identity).GetComponent<WorldPlacedObject>()!;
        placed.InitializeNewPlacement(item, id);
        return placed;
    }

    /// <summary>
    /// The player stands at Z 0 and the camera at Z -2, so the two faces are 4.0 and 4.2 m from the
    /// player but 6.0 and 6.2 m from the camera. The reach ends between the first two.
    /// </summary>
    [Theory]
    [InlineData(4.2f, false)]
    [InlineData(4.0f, true)]
    public void Only_an_object_within_reach_of_the_player_is_the_target(float frontZ, bool targeted)
    {
        var placed = PlacedBox(Item("kutu", new Vector3(1f, 2f, 1f)), frontZ);
        var edit = Edit();

        edit.ScanLookTarget();

        Assert.Equal(targeted, edit.CurrentTarget == placed);
    }

    [Fact]
    public void The_nearer_object_along_the_ray_wins_and_switching_off_drops_the_target()
    {
        var item = Item("kutu", new Vector3(1f, 2f, 1f));
        // The ray from Z -2 meets this box after 3 m and the other after 5 m. The player's place
        // must not change that order.
        var near = PlacedBox(item, 1f);
        PlacedBox(item, 3f);
        player.Position = new Vector3(0f, 0.2f, 3.2f); // nearer the far box's face
        var edit = Edit();

        edit.ScanLookTarget();
        Assert.Same(near, edit.CurrentTarget);

        // Edit switched the mode on, so one toggle switches it off, and the target has to go at
        // once, without another scan.
        edit.ToggleDemolitionMode();
        Assert.Null(edit.CurrentTarget);
    }

    [Fact]
    public void Collecting_a_placed_trough_puts_it_back_in_the_bag_and_leaves_no_record_or_trough_key()
    {
        NewArea();
        var water = WorldItemCatalogData.Catalog.FindById(WorldItemCatalogData.WaterTroughId)!;
        var placed = PlacedBox(water, 2f);
        string id = placed.PlacementId;
        var edit = Edit();
        edit.ScanLookTarget();
        Assert.Same(placed, edit.CurrentTarget);

        edit.CollectCurrentTarget();
        Engine.Step(1, Dt);

        Assert.Null(edit.CurrentTarget);
        Assert.Equal(1, WorldBagSaveSystem.GetCount(water));
        Assert.Equal(0, WorldPlacementSaveSystem.Count);
        Store.SimulateCrash();
        // The search runs after the simulated crash and looks for the placement id inside each
        // key, so it catches a leftover whatever the rest of the key is called.
        Assert.DoesNotContain(Store.Keys, k => k.Contains(id, StringComparison.Ordinal));
    }

    [Fact]
    public void A_collect_with_the_bag_full_is_refused_in_the_players_language_and_a_move_hands_over_to_placement()
    {
        var item = Item("kutu", new Vector3(1f, 2f, 1f));
        // With a stack limit of 1 and the item already in the bag, collecting has no room left.
        item.maxBagStack = 1;
        InBag(item);
        var placed = PlacedBox(item, 2f);
        var placement = Controller(camera);
        var edit = Edit(placement);
        Localization.SelectedLocale = LanguageRule.English;
        edit.ScanLookTarget();

        edit.CollectCurrentTarget();
        Assert.Equal("There is no room for this item in your bag.", toast.messageText!.Value);
        Assert.True(EngineObject.Exists(placed));
        Assert.Equal(1, WorldPlacementSaveSystem.Count);

        edit.MoveCurrentTarget();
        Assert.True(placement.IsMovingExisting);
        Assert.Null(edit.CurrentTarget);
        // The camera still faces the box during these frames, so a null target shows that scanning
        // pauses while the move is under way. After the cancel, stepping alone must find the box
        // again.
        Engine.Step(10, Dt);
        Assert.Null(edit.CurrentTarget);
        placement.CancelPlacement();
        Engine.Step(10, Dt);
        Assert.Same(placed, edit.CurrentTarget);
    }
}
