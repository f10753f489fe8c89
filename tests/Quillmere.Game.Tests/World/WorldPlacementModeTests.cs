/*
 * Drives WorldPlacementController the way a player would: begin a placement or move, aim, rotate,
 * then confirm or cancel. The constructor builds a small world for each test, and PointAt converts
 * a world point into the pointer position the controller aims with. Outcomes are read in three
 * places that have to agree: the bag count, the placement records and the live objects. A new
 * placement needs a unit in the bag, and a move needs a bound object while no other placement or
 * move is running.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class WorldPlacementModeTests : PlacementTestBase
{
    private static readonly Vector3 BoxSize = new(1f, 1f, 1f);
    private readonly Camera camera;
    private readonly FloatingWarningUI toast;

    /// <summary>
    /// The ground box is 1 m thick and centred at Y -0.5, so its top lies at Y 0, the height
    /// PointAt aims at. The zone reaches 10 m from the origin along X and Z, which keeps the points
    /// the tests aim at well inside it.
    /// </summary>
    public WorldPlacementModeTests()
    {
        Screen.SetSize(1280, 720);
        Ground(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        Zone(Vector3.Zero, new Vector3(20f, 10f, 20f));
        camera = TopCamera();
        toast = RosterScreens.BuildToast(UiKit.CreateCanvas("TestCanvas").Transform);
    }

    /// <summary>
    /// The test's own setup runs after the toast is assigned, so it can override that field too.
    /// </summary>
    private WorldPlacementController NewController(Action<WorldPlacementController>? setup = null) => Controller(camera, c =>
    {
        c.warningUI = toast;
        setup?.Invoke(c);
    });

    /// <summary>
    /// The controller takes screen pixels, so the ground point is projected through the same camera
    /// that the controller was given.
    /// </summary>
    private void PointAt(WorldPlacementController controller, float x, float z)
    {
        var screen = camera.WorldToScreenPoint(new Vector3(x, 0f, z));
        controller.SetPointerScreenPosition(new Vector2(screen.x, screen.y));
    }

    /// <summary>
    /// Unbound objects are left out, so the counts cover just those tied to a placement.
    /// </summary>
    private static List<WorldPlacedObject> Placed() => EngineObject.FindObjectsByType<WorldPlacedObject>()
        .Where(p => EngineObject.Exists(p) && p.IsInitialized).ToList();

    /// <summary>
    /// The value is divided by the grid, rounded, and multiplied back: 0.375 / 0.25 is 1.5, which
    /// rounds to the even 2 and gives 0.5, while 0.125 / 0.25 is 0.5, which rounds to 0. With the
    /// 0.05 minimum, 0.12 becomes 2.4 steps, then 2, and so 0.1; an unclamped 0.01 grid would have
    /// kept 0.12.
    /// </summary>
    public static TheoryData<float, float, float> Snaps => new()
    {
        // grid, X, snapped X
        { 0.25f, 0.375f, 0.5f },     // an exact half goes to the even line
        { 0.25f, 0.125f, 0f },
        { 0.25f, -0.3f, -0.25f },
        { 0.01f, 0.12f, 0.1f },      // below 0.05 the grid is 0.05
        { float.NaN, 0.375f, 0.5f }, // a broken grid reads as the default
        { float.PositiveInfinity, 0.125f, 0f },
    };

    [Theory, MemberData(nameof(Snaps))]
    public void Positions_snap_to_the_grid_in_X_and_Z_only(float grid, float x, float snapped)
    {
        var result = WorldPlacementController.SnapToGrid(new Vector3(x, 1.37f, x), grid);
        Assert.Equal(snapped, result.x, 5);
        Assert.Equal(snapped, result.z, 5);
        // Compared without a tolerance, because the height has to pass through unchanged.
        Assert.Equal(1.37f, result.y);
    }

    /// <summary>
    /// Yaws accumulate and wrap at 360: four steps of 100 make 400, which reads as 40. A step of
    /// 500 is cut to 180, so the second turn makes 360 and reads as 0.
    /// </summary>
    public static TheoryData<float, float[]> Steps => new()
    {
        { 100f, [100f, 200f, 300f, 40f] },
        { 90f, [90f, 180f, 270f, 0f] },
        { 0.2f, [1f, 2f] },          // at least one degree
        { 500f, [180f, 0f] },        // at most half a turn
        { float.NaN, [90f, 180f] },  // a broken step reads as the default
    };

    [Theory, MemberData(nameof(Steps))]
    public void Rotation_steps_wrap_into_one_turn(float step, float[] yaws)
    {
        var item = Item("kutu", BoxSize);
        item.rotationStepDegrees = step;
        InBag(item);
        var controller = NewController();
        Assert.True(controller.BeginPlacement(item));
        Assert.Equal(0f, controller.CurrentYaw);

        foreach (float yaw in yaws)
        {
            controller.RotateCurrent();
            Assert.Equal(yaw, controller.CurrentYaw, 3);
        }
    }

    [Fact]
    public void Three_units_are_placed_by_three_confirms_and_the_last_ends_the_mode()
    {
        var item = Item("kutu", BoxSize);
        InBag(item, 3);
        var controller = NewController();
        Assert.True(controller.BeginPlacement(item));

        for (int i = 0; i < 3; i++)
        {
            // Aims slightly off the grid, at X -3.9, -0.9 and 2.1 with Z 2.9, which snap to -4,
            // -1, 2 and 3. The 3 m spacing keeps a 1 m box clear of the ones placed before it.
            PointAt(controller, -4f + 3f * i + 0.1f, 2.9f);
            Assert.True(controller.IsCurrentPlacementValid);
            controller.ConfirmPlacement();
            // The mode stays on while the bag still holds a unit. The third confirm uses the last
            // one, so no cancel is needed.
            Assert.Equal(i < 2, controller.IsPlacing);
        }

        Assert.Equal(0, WorldBagSaveSystem.GetCount(item));
        var placed = Placed();
        Assert.Equal(3, placed.Count);
        // Sorted first, so the check does not depend on the order in which objects are found.
        Assert.Equal([-4f, -1f, 2f], placed.Select(p => p.Transform.Position.x).OrderBy(x => x));
        Assert.All(placed, p => Assert.Equal(3f, p.Transform.Position.z));
        Assert.Equal(3, WorldPlacementSaveSystem.Count);
        Assert.False(EngineObject.Exists(controller.PreviewInstance));
    }

    [Fact]
    public void A_confirm_is_one_flush_and_a_failed_one_leaves_the_unit_in_the_bag_and_no_record_or_object()
    {
        var item = Item("kutu", BoxSize);
        InBag(item, 2);
        var controller = NewController();
        Assert.True(controller.BeginPlacement(item));
        PointAt(controller, 1f, 1f);
        // Counted after BeginPlacement, so that just the confirm is measured. Taking the unit and
        // adding the record must share one flush, since with two a failure between them could save
        // one change without the other.
        int flushes = Store.FlushCount;
        controller.ConfirmPlacement();
        Assert.Equal(flushes + 1, Store.FlushCount);
        Assert.Single(Placed());

        PointAt(controller, 4f, 4f);
        Store.FailFlushes = true;
        controller.ConfirmPlacement();
        Store.FailFlushes = false;
        // A step passes before counting, so an object made for the failed confirm has had time to
        // go.
        Engine.Step(1, Dt);
        Assert.Single(Placed());
        Assert.Equal(1, WorldPlacementSaveSystem.Count);
        Assert.Equal(1, WorldBagSaveSystem.GetCount(item));
        // The first checks read the state in memory. Crashing and resetting makes the next two
        // load from flushed text, which must tell the same story.
        Store.SimulateCrash();
        RuntimeHooks.RunResets();
        Assert.Equal(1, WorldPlacementSaveSystem.Count);
        Assert.Equal(1, WorldBagSaveSystem.GetCount(item));
    }

    [Fact]
    public void Confirming_where_the_object_cannot_stand_warns_and_places_nothing_and_cancel_changes_nothing()
    {
        // The wall covers 4 to 6 along both X and Z, so a box aimed at (5, 5) stands inside it and
        // one aimed at the origin is clear.
        Box("Wall", new Vector3(5f, 1f, 5f), new Vector3(2f, 2f, 2f), ObstacleLayer);
        var item = Item("kutu", BoxSize);
        InBag(item);
        var controller = NewController();
        Assert.True(controller.BeginPlacement(item));
        var preview = controller.PreviewInstance!.GetComponentInChildren<MeshRenderer>()!;

        PointAt(controller, 5f, 5f);
        Assert.False(controller.IsCurrentPlacementValid);
        Assert.Equal(controller.invalidPreviewColor, preview.EffectiveColor);
        controller.ConfirmPlacement();
        Assert.Equal(WorldPlacementController.InvalidPlacementText, toast.messageText!.Value);
        // A refused confirm does not end the mode, so the player can aim elsewhere with the same
        // unit.
        Assert.True(controller.IsPlacing);

        PointAt(controller, 0f, 0f);
        Assert.Equal(controller.validPreviewColor, preview.EffectiveColor);
        controller.CancelPlacement();

        Assert.False(controller.IsPlacing);
        Assert.Equal(1, WorldBagSaveSystem.GetCount(item));
        Assert.Equal(0, WorldPlacementSaveSystem.Count);
        Assert.Empty(Placed());
    }

    [Fact]
    public void A_move_is_saved_on_confirm_and_put_back_when_the_store_refuses_or_another_placement_starts()
    {
        var item = Item("kutu", BoxSize);
        InBag(item, 2);
        var controller = NewController();
        Assert.True(controller.BeginPlacement(item));
        PointAt(controller, 1f, 1f);
        controller.ConfirmPlacement();
        // One of the two units is still in the bag, so the mode is still on, and BeginMove is
        // refused during a placement.
        controller.CancelPlacement();
        var placed = Assert.Single(Placed());
        string id = placed.PlacementId;

        Assert.True(controller.BeginMove(placed));
        Assert.False(placed.GameObject.ActiveSelf);
        // The first move is still open, so beginning it again is refused instead of restarting it.
        Assert.False(controller.BeginMove(placed));
        PointAt(controller, 4f, 4f);
        controller.ConfirmPlacement();
        Assert.True(placed.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(4f, 0f, 4f), placed.Transform.Position);
        Assert.True(WorldPlacementSaveSystem.TryGetPlacement(id, out var saved));
        Assert.Equal(new Vector3(4f, 0f, 4f), saved.Position);

        Assert.True(controller.BeginMove(placed));
        // Starting a placement is allowed during a move and first puts the moved object back,
        // visible and at its saved pose. The reverse is refused, as the BeginMove below shows.
        Assert.True(controller.BeginPlacement(item));
        Assert.True(placed.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(4f, 0f, 4f), placed.Transform.Position);
        Assert.False(controller.BeginMove(placed));
        controller.CancelPlacement();

        Assert.True(controller.BeginMove(placed));
        PointAt(controller, -4f, -4f);
        // Deleting the record during the move makes the save on confirm fail. The object must then
        // reappear at its old pose, not at the aimed one.
        Assert.True(WorldPlacementSaveSystem.TryRemovePlacement(id));
        controller.ConfirmPlacement();
        Assert.Equal(WorldPlacementController.MoveNotSavedText, toast.messageText!.Value);
        Assert.True(placed.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(4f, 0f, 4f), placed.Transform.Position);
    }

    /// <summary>
    /// The model sits 1 m from the root along X, so turning about the model shifts the root and
    /// turning about the root does not. A disabled renderer leaves no visible centre to turn about.
    /// </summary>
    private static ObjectTemplate OffCentrePreview(bool shown) => new DelegateTemplate("Preview_off", root =>
    {
        var model = new GameObject("Model", root.Transform);
        model.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        model.AddComponent<MeshRenderer>().Enabled = shown;
    });

    [Fact]
    public void A_turned_preview_turns_about_its_visible_centre_and_one_with_nothing_shown_about_its_root()
    {
        var offCentre = Item("kutu", BoxSize);
        offCentre.previewPrefab = OffCentrePreview(shown: true);
        InBag(offCentre);
        var controller = NewController();
        Assert.True(controller.BeginPlacement(offCentre));
        PointAt(controller, 0f, 0f);
        controller.RotateCurrent();
        controller.RotateCurrent();

        // half a turn about the model's centre at X 1 puts the root at X 2
        Assert.Equal(2f, controller.CurrentPosition.x, 3);

        var hidden = Item("gizli", BoxSize);
        hidden.previewPrefab = OffCentrePreview(shown: false);
        InBag(hidden);
        Assert.True(controller.BeginPlacement(hidden));
        PointAt(controller, 0f, 0f);
        controller.RotateCurrent();
        // A quarter turn about the model would have put the root at X 1, so X 0 shows that the
        // hidden renderer was ignored.
        Assert.Equal(0f, controller.CurrentPosition.x, 3);
    }
}
