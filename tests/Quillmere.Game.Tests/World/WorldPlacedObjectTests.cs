/*
 * Covers a placed object from binding to removal: who may move or collect it, how the nearest
 * editable one is found, and how housing changes the flock's capacity. Placed builds a root with
 * its parts below it, and a test then binds it as a new or a restored placement. That choice
 * matters, because a new one adds its room to the capacity and a restored one does not. Objects
 * that are active are listed in the static ActiveObjects, so one left over from another test would
 * disturb the searches here.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;
using Quillmere.Game.Tests.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class WorldPlacedObjectTests : FlockWorldTestBase
{
    private static readonly WorldItemDefinition Coop = new("WorldItem_kumes") { itemId = "kumes", category = WorldItemCategory.Coop };

    /// <summary>
    /// The parts are parented before the component is added, so it never exists without them below
    /// it.
    /// </summary>
    private static WorldPlacedObject Placed(string name, Vector3 at = default, params Component[] parts)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;
        foreach (var part in parts) part.Transform.SetParent(root.Transform);
        return root.AddComponent<WorldPlacedObject>();
    }

    private static WorldEditInteractionPoint EditPoint(WorldPlacedObject placed, Vector3 world)
    {
        var go = new GameObject("EditPoint", placed.Transform);
        // The world position is set after parenting, so the point lands there wherever the root
        // stands.
        go.Transform.Position = world;
        return go.AddComponent<WorldEditInteractionPoint>();
    }

    [Fact]
    public void An_object_is_bound_once_and_raises_one_lifecycle_call()
    {
        var placed = Placed("Coop");
        var below = new GameObject("Part", placed.Transform);
        // The recorder sits on an inactive child, which shows that lifecycle calls reach parts
        // that are switched off.
        below.SetActive(false);
        var recorder = below.AddComponent<LifecycleRecorder>();

        placed.InitializeNewPlacement(Coop, "  0123abcd  ");
        // The first binding stands: neither another item nor a null one replaces it, and no second
        // lifecycle call is raised.
        placed.InitializeRestoredPlacement(new WorldItemDefinition { itemId = "other" }, "other");
        placed.InitializeNewPlacement(null, "");

        Assert.Equal([LifecycleCall.Created], recorder.Calls);
        Assert.Same(Coop, placed.Definition);
        Assert.Equal("0123abcd", placed.PlacementId);
        Assert.True(placed.IsInitialized);
        Assert.True(placed.CanMovePlacement(out string reason));
        Assert.Equal("", reason);
    }

    /// <summary>
    /// Each text selects a case in the test below. The first three change how the object is bound;
    /// the other three put the housing in use after a normal binding.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "not bound", "blank id", "not placeable", "perch reserved", "floor place taken", "bird standing in the coop",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Moving_and_collecting_are_refused_with_the_reason(string kind)
    {
        var area = NewArea();
        var aviary = Aviary("Aviary", Vector3.Zero, 1);
        // Centred on X 10 and 4 m wide, the floor spans X 8 to 12 and Z -2 to 2. The bird starts
        // at X 30, well outside it.
        var floor = Floor("Floor", new Vector3(10f, 0f, 0f), new Vector3(4f, 0.2f, 4f), capacity: 6);
        var placed = Placed("Coop", default, aviary, floor);
        var item = kind == "not placeable" ? new WorldItemDefinition { itemId = "tabela", useMode = WorldItemUseMode.None } : Coop;
        if (kind != "not bound") placed.InitializeNewPlacement(item, kind == "blank id" ? "   " : "id1");
        var bird = Bird(area, new Vector3(30f, 0f, 0f));
        switch (kind)
        {
            case "perch reserved": Assert.True(aviary.TryReserveSlot(bird, 0, out _)); break;
            case "floor place taken": Assert.True(floor.TryReserve(bird, 3)); break;
            // This bird reserves nothing. Standing at X 10.5, Z -1 above the floor is enough to
            // block the object.
            case "bird standing in the coop": bird.Transform.Position = new Vector3(10.5f, 0.05f, -1f); break;
        }
        // Housing in use has its own reason; a missing binding, a blank id and an item that cannot
        // be placed share the other.
        string expected = kind is "perch reserved" or "floor place taken" or "bird standing in the coop"
            ? WorldPlacedObject.HousingInUseReason
            : WorldPlacedObject.NoRecordReason;

        Assert.False(placed.CanMovePlacement(out string move));
        Assert.False(placed.CanEditPlacement(out _));
        Assert.False(placed.CanCollectPlacement(out string collect));
        Assert.Equal((expected, expected), (move, collect));
    }

    /// <summary>
    /// The capacity is 40 and the coop holds 20 of it, so 20 remain after collecting: 20 birds
    /// still fit, 21 do not.
    /// </summary>
    [Theory]
    [InlineData(21, false)]
    [InlineData(20, true)]
    public void Collecting_a_coop_must_leave_room_for_every_active_bird(int activeBirds, bool allowed)
    {
        var capacity = new GameObject("Capacity").AddComponent<BirdHousingCapacityManager>();
        capacity.SetCapacity(40);
        // Checks the setup: with fewer birds than asked for, the refused case would not be a real
        // one.
        Assert.Equal(activeBirds, OwnBirds(Species, activeBirds).Count);
        var placed = Placed("Coop", default, Floor("Floor", Vector3.Zero, new Vector3(4f, 0.2f, 4f), capacity: 20));
        placed.InitializeRestoredPlacement(Coop, "scene:coop");

        Assert.Equal(20, placed.GetHousingSlotCapacity());
        // Moving is allowed even with 21 birds, because the room is only shifted and not lost.
        Assert.True(placed.CanMovePlacement(out _));
        Assert.Equal(allowed, placed.CanCollectPlacement(out string reason));
        Assert.Equal(allowed ? "" : "Bu kümesi çantaya koyarsan kapasite yetersiz kalır. Önce aktif kuş sayısını 20 veya altına düşür.", reason);
    }

    [Fact]
    public void Housing_room_is_the_floors_or_else_the_perches_and_needs_the_capacity_manager()
    {
        var trough = Placed("Trough");
        trough.InitializeNewPlacement(Coop, "t");
        Assert.True(trough.CanCollectPlacement(out _)); // no room, no capacity check

        var aviary = Placed("Aviary", default, Aviary("Perches", Vector3.Zero, 1, 2, 3));
        aviary.InitializeNewPlacement(Coop, "a");
        // An aviary without a floor counts its perches: built from 1, 2 and 3 it has room for 3,
        // not 6.
        Assert.Equal(3, aviary.GetHousingSlotCapacity());
        // With room to lose and no manager to ask what would remain, collecting is refused.
        Assert.False(aviary.CanCollectPlacement(out string reason));
        Assert.Equal(WorldPlacedObject.NoCapacityManagerReason, reason);
    }

    [Fact]
    public void A_throwing_lifecycle_part_is_logged_and_the_others_still_run()
    {
        var placed = Placed("Coop");
        var first = placed.GameObject.AddComponent<LifecycleRecorder>();
        // The throwing part is on the root and the other on a child, so the error must not stop
        // the walk down to the children.
        first.ThrowOnRemoving = true;
        var second = new GameObject("Child", placed.Transform).AddComponent<LifecycleRecorder>();

        placed.NotifyRemoving();

        Assert.Equal([LifecycleCall.Removing], first.Calls);
        Assert.Equal([LifecycleCall.Removing], second.Calls);
        Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith("WorldPlacedObject lifecycle hatası: ", StringComparison.Ordinal) && m.Contains("part broke", StringComparison.Ordinal));
    }

    [Fact]
    public void The_nearest_editable_object_is_found_in_the_horizontal_plane_among_the_enabled_ones()
    {
        var high = Placed("High");
        EditPoint(high, new Vector3(0f, 10f, 0f));
        high.InitializeNewPlacement(Coop, "h");
        var near = Placed("Near");
        var nearPoint = EditPoint(near, new Vector3(0f, 0f, 0f));
        near.InitializeNewPlacement(Coop, "n");
        // This object is never bound. It counts among the active ones but must not be offered for
        // editing.
        var unbound = Placed("Unbound");
        EditPoint(unbound, new Vector3(0.1f, 0f, 0f));
        Assert.Equal(3, WorldPlacedObject.ActiveObjects.Count);

        // a point 10 m up at the same X and Z is as near as one on the ground; the earlier entry wins the tie
        Assert.True(WorldPlacedObject.TryGetNearestEditable(Vector3.Zero, 2f, out var found, out var point));
        Assert.Same(high, found);
        Assert.Equal(0f, high.GetEditDistanceSquared(Vector3.Zero));

        high.GameObject.SetActive(false);
        Assert.DoesNotContain(high, WorldPlacedObject.ActiveObjects);
        Assert.True(WorldPlacedObject.TryGetNearestEditable(Vector3.Zero, 2f, out found, out point));
        Assert.Same(near, found);
        Assert.Same(nearPoint, point);

        nearPoint.SetEditEnabled(false);
        // The unbound object's point is still enabled only 0.1 m away, so finding nothing shows
        // that unbound objects are skipped.
        Assert.False(WorldPlacedObject.TryGetNearestEditable(Vector3.Zero, 2f, out found));
        // Without an enabled point the distance is infinite, so the object loses every comparison
        // and no range can include it.
        Assert.Equal(float.PositiveInfinity, near.GetEditDistanceSquared(Vector3.Zero));

        nearPoint.SetEditEnabled(true);
        // The point is enabled again but 3 m away, beyond the 2 m limit.
        Assert.False(WorldPlacedObject.TryGetNearestEditable(new Vector3(3f, 0f, 0f), 2f, out _));
        EngineObject.Destroy(near.GameObject);
        // No frame is stepped after the destroy, so the object has to leave the list within that
        // call.
        Assert.False(WorldPlacedObject.TryGetNearestEditable(Vector3.Zero, 2f, out _));
        Assert.DoesNotContain(near, WorldPlacedObject.ActiveObjects);
    }

    [Fact]
    public void A_highlight_is_hidden_at_creation_and_never_hidden_when_it_holds_its_point()
    {
        var placed = Placed("Coop");
        var highlight = new GameObject("Glow", placed.Transform);
        var outside = EditPoint(placed, Vector3.Zero);
        // The highlight is assigned after the point was created, too late for the hiding at
        // creation, so it stays visible.
        outside.nearObject = highlight;
        Assert.True(highlight.ActiveSelf);

        // Build delays creation until the delegate returns, so this point already has its
        // highlight when it starts and hides it.
        var late = Build(() =>
        {
            var p = new GameObject("Late").AddComponent<WorldEditInteractionPoint>();
            p.nearObject = highlight;
            return p;
        });
        Assert.False(highlight.ActiveSelf);
        late.SetNearObjectVisible(true);
        Assert.True(highlight.ActiveSelf);
        late.SetEditEnabled(false);
        Assert.False(highlight.ActiveSelf);

        var holder = new GameObject("Holder");
        var inside = new GameObject("Inside", holder.Transform).AddComponent<WorldEditInteractionPoint>();
        // Here the highlight is the point's own parent. Hiding it would switch the point off too,
        // so the request is ignored.
        inside.nearObject = holder;
        inside.SetNearObjectVisible(false);
        Assert.True(holder.ActiveSelf);
    }

    /// <summary>
    /// Builds housing with three perches but does not bind it; the caller picks a new or a restored
    /// placement and with it whether the room is added.
    /// </summary>
    private static WorldPlacedObject Housing(string name, BirdArea area)
    {
        var aviary = Aviary(name + "_Perches", Vector3.Zero, 1, 2, 3);
        var placed = Placed(name, default, aviary);
        var registrar = placed.GameObject.AddComponent<BirdAviaryRuntimeRegistrar>();
        registrar.aviary = aviary;
        registrar.birdArea = area;
        placed.GameObject.AddComponent<BirdHousingPlacementAdapter>();
        return placed;
    }

    [Fact]
    public void Housing_adds_its_room_when_placed_only_registers_when_restored_and_gives_the_room_back_when_collected()
    {
        var area = NewArea();
        var capacity = new GameObject("Capacity").AddComponent<BirdHousingCapacityManager>();
        capacity.SetCapacity(20);
        var placed = Housing("New", area);
        var restored = Housing("Restored", area);

        placed.InitializeNewPlacement(Coop, "n");
        restored.InitializeRestoredPlacement(Coop, "r");
        // Only the new one adds its 3 places, 20 + 3 = 23. Adding the restored one's as well would
        // give 26 and count its room again after each load.
        Assert.Equal(23, capacity.CurrentCapacity);
        Assert.True(restored.GetComponent<BirdAviaryRuntimeRegistrar>()!.IsRegistered);

        // Removal undoes what placing did: the capacity returns to 20 and the aviary is no longer
        // registered.
        placed.NotifyRemoving();
        Assert.Equal(20, capacity.CurrentCapacity);
        Assert.False(placed.GetComponent<BirdAviaryRuntimeRegistrar>()!.IsRegistered);
        Assert.Empty(Messages(LogLevel.Error));
    }

    [Fact]
    public void Housing_placed_without_a_capacity_manager_says_its_room_was_not_added()
    {
        var placed = Housing("New", NewArea());

        placed.InitializeNewPlacement(Coop, "n");

        // The placement itself does not throw; the log is where the missing room shows up.
        Assert.Contains(BirdHousingPlacementAdapter.CapacityNotAddedError, Messages(LogLevel.Error));
    }

    private T Build<T>(Func<T> build)
    {
        // Components added inside the batch start only when it ends, which lets a test fill their
        // fields first. The finally block closes the batch even if the delegate throws, so the
        // engine is not left waiting.
        Engine.BeginBatch();
        try { return build(); }
        finally { Engine.EndBatch(); }
    }
}
