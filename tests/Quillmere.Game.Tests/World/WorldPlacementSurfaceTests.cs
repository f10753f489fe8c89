/*
 * Checks the geometry behind a placement: overlap between pieces of one kind, containment in a
 * zone, blocking colliders, the choice of what the aiming ray lands on, and the sockets and
 * surfaces that carry pieces. Most tests ask one query directly with an explicit pose, without
 * confirming anything. The controller's queries measure the current item, so BeginPlacement or
 * BeginMove has to succeed before them. WorldBuildPiece and WorldPlacementSupportSurface are
 * queried on their own, with bare objects put at exact distances.
 */
using Quillmere.Engine;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class WorldPlacementSurfaceTests : PlacementTestBase
{
    private static readonly Vector3 FloorSize = new(4f, 0.2f, 4f);

    /// <summary>
    /// Shrunk by 0.94, a 4 m floor counts as 3.76 m wide, so two level floors overlap when their
    /// centres are closer than 3.76 m. Turned by 45 degrees, a floor reaches 1.88 * 1.414, about
    /// 2.66 m, along X; with the other's 1.88 that makes 4.54, so 4.2 m apart still overlaps.
    /// </summary>
    public static TheoryData<float, float, float, bool> Floors => new()
    {
        // second floor's X, its height, its yaw; overlaps the first at the origin
        { 3.8f, 0f, 0f, false },   // the 0.94 shrink lets footprints overlap by up to 0.24 m
        { 3.7f, 0f, 0f, true },
        { 3.76f, 0f, 0f, false },  // touching after the shrink is apart
        { 3.7f, 3f, 0f, false },   // another storey
        { 4.2f, 0f, 45f, true },   // a turned floor reaches further along X
    };

    [Theory, MemberData(nameof(Floors))]
    public void Floors_on_free_ground_may_share_their_edges_but_not_more(float x, float y, float yaw, bool overlaps)
    {
        var item = Item("zemin", FloorSize, Piece(WorldBuildPieceKind.Floor));
        var placed = EngineObject.Instantiate(item.WorldPrefab!, Vector3.Zero, Quaternion.Identity).GetComponent<WorldPlacedObject>()!;
        // The first floor is bound to an id, as a restored one would be, so it stands as a real
        // placement for the queries below.
        placed.InitializeRestoredPlacement(item, "a");

        bool result = WorldBuildPiece.HasActiveFootprintOverlap(WorldBuildPieceKind.Floor, new Vector3(x, y, 0f), Quaternion.Euler(0f, yaw, 0f),
            item.PlacementFootprintCenter, FloorSize, 0.94f, null, null);

        Assert.Equal(overlaps, result);
        // A wall asked about at the same position finds nothing, because the standing piece is a
        // floor.
        Assert.False(WorldBuildPiece.HasActiveFootprintOverlap(WorldBuildPieceKind.Wall, new Vector3(x, y, 0f), Quaternion.Identity,
            item.PlacementFootprintCenter, FloorSize, 0.94f, null, null));
        // This pose coincides exactly with the standing floor, so the result is false only because
        // its transform is passed as the one to ignore.
        Assert.False(WorldBuildPiece.HasActiveFootprintOverlap(WorldBuildPieceKind.Floor, Vector3.Zero, Quaternion.Identity,
            item.PlacementFootprintCenter, FloorSize, 0.94f, placed.Transform, null));
    }

    /// <summary>
    /// At X -1 the footprint spans -2 to 0 and just fits. At X 0 it spans -1 to 1, and although the
    /// two zones together cover that, neither holds it alone. At X -0.5 it spans -1.5 to 0.5
    /// unturned, but -1 to 0 after a quarter turn.
    /// </summary>
    public static TheoryData<float, float, float, bool> Footprints => new()
    {
        // root X, Z, yaw of a 2 x 1 footprint; inside the left zone (-4..0) alone
        { -2f, 0f, 0f, true },
        { -1f, 0f, 0f, true },       // its edge on the zone's edge
        { 0f, 0f, 0f, false },       // half in each of two touching zones
        { -0.5f, 0f, 90f, true },    // turned, it is only 1 m wide along X
        { -0.5f, 0f, 0f, false },
    };

    [Theory, MemberData(nameof(Footprints))]
    public void A_footprint_must_lie_wholly_in_one_zone(float x, float z, float yaw, bool inside)
    {
        // The zones float above and below the footprint's height without reaching it, so the
        // expected results also show that containment looks at X and Z and ignores Y.
        var left = Zone(new Vector3(-2f, 5f, 0f), new Vector3(4f, 1f, 8f));
        var right = Zone(new Vector3(2f, -5f, 0f), new Vector3(4f, 1f, 8f));
        var controller = Controller(setup: c => c.placementZones = [left, right]);
        var item = Item("kutu", new Vector3(2f, 1f, 1f));
        InBag(item);
        Assert.True(controller.BeginPlacement(item));

        Assert.Equal(inside, controller.IsInsideAnyPlacementZone(new Vector3(x, 0f, z), Quaternion.Euler(0f, yaw, 0f)));
    }

    [Fact]
    public void Without_a_zone_nothing_is_inside_and_without_blocking_layers_nothing_blocks()
    {
        // The wall covers the origin, so the object would be blocked there if the mask included
        // its layer.
        Box("Wall", Vector3.Zero, new Vector3(2f, 2f, 2f), ObstacleLayer);
        var item = Item("kutu", new Vector3(1f, 1f, 1f));
        InBag(item);
        var open = Controller(setup: c => c.blockingLayerMask = 0);
        Assert.True(open.BeginPlacement(item));

        // Having no zone means that nowhere is allowed, not that everywhere is.
        Assert.False(open.IsInsideAnyPlacementZone(Vector3.Zero, Quaternion.Identity));
        Assert.False(open.IsPlacementBlocked(Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// The wall spans X -0.5 to 0.5 and the placed box 4.5 to 5.5. A 1 m box at 5.5 cuts into the
    /// placed one, and one at 2.5 spans 2 to 3 and touches neither.
    /// </summary>
    [Fact]
    public void Obstacles_and_placed_objects_block_but_the_moved_object_itself_does_not()
    {
        Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f), ObstacleLayer);
        var item = Item("kutu", new Vector3(1f, 1f, 1f));
        var other = EngineObject.Instantiate(item.WorldPrefab!, new Vector3(5f, 0f, 0f), Quaternion.Identity).GetComponent<WorldPlacedObject>()!;
        Assert.True(WorldPlacementSaveSystem.TryAddPlacement("kutu", new Vector3(5f, 0f, 0f), Quaternion.Identity, out string id));
        other.InitializeRestoredPlacement(item, id);
        InBag(item);
        var controller = Controller();
        Assert.True(controller.BeginPlacement(item));

        Assert.True(controller.IsPlacementBlocked(Vector3.Zero, Quaternion.Identity));
        Assert.True(controller.IsPlacementBlocked(new Vector3(5.5f, 0f, 0f), Quaternion.Identity));
        Assert.False(controller.IsPlacementBlocked(new Vector3(2.5f, 0f, 0f), Quaternion.Identity));

        // BeginMove is refused while a placement is running, so that has to be cancelled first.
        controller.CancelPlacement();
        Assert.True(controller.BeginMove(other));
        // The same pose was blocked above. It is free now because the object in the way is the one
        // being moved.
        Assert.False(controller.IsPlacementBlocked(new Vector3(5.5f, 0f, 0f), Quaternion.Identity));
    }

    [Fact]
    public void Only_marked_ground_carries_objects_and_a_surface_wins_for_ordinary_items_while_a_piece_takes_the_nearest()
    {
        Ground(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // Left unmarked, so a ray straight down at X 6 has to pass through it and land on the
        // ground at Y 0.
        var roof = Ground(new Vector3(6f, 3f, 0f), new Vector3(2f, 0.2f, 2f), marked: false);
        // a shelf under a nearer plain ground slab: the ray meets the slab at 2 m, the shelf at 5 m
        Ground(new Vector3(-6f, 18f, 0f), new Vector3(2f, 0.2f, 2f));
        var shelf = Box("Shelf", new Vector3(-6f, 15f, 0f), new Vector3(2f, 0.2f, 2f), PlacedLayer).GameObject.AddComponent<WorldPlacementSupportSurface>();
        var ordinary = Item("kutu", new Vector3(1f, 1f, 1f));
        var wall = Item("duvar", new Vector3(2f, 2f, 0.2f), Piece(WorldBuildPieceKind.Wall));
        InBag(ordinary);
        InBag(wall);
        var controller = Controller(setup: c => c.placementSupportMask = 1 << PlacedLayer);

        Assert.True(controller.BeginPlacement(ordinary));
        Assert.True(controller.TryResolvePlacementHit(Down(6f, 0f), out var onRoof, out _));
        Assert.NotSame(roof, onRoof.Collider);
        Assert.Equal(0f, onRoof.Point.y, 3);
        // The slab is nearer to the ray's start, yet an ordinary item lands on the shelf's top at
        // 15.1, because a support surface goes before plain ground.
        Assert.True(controller.TryResolvePlacementHit(Down(-6f, 0f), out var hit, out var support));
        Assert.Same(shelf, support);
        Assert.Equal(15.1f, hit.Point.y, 3);

        // Switching to a build piece changes the rule for the same ray: the nearest hit wins, so
        // the slab's top at 18.1 is returned with no support surface.
        Assert.True(controller.BeginPlacement(wall));
        Assert.True(controller.TryResolvePlacementHit(Down(-6f, 0f), out hit, out support));
        Assert.Null(support);
        Assert.Equal(18.1f, hit.Point.y, 3);
    }

    /// <summary>
    /// The two distances lie on either side of the occupancy radius: a piece 0.25 m from the
    /// socket's centre takes it, and one 0.35 m away leaves it free.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.35f, false)]
    public void An_exclusive_socket_is_taken_by_a_piece_within_its_radius(float distance, bool taken)
    {
        var socket = Box("Socket", new Vector3(0f, 2f, 0f), new Vector3(1f, 0.1f, 1f), PlacedLayer).GameObject.AddComponent<WorldPlacementSupportSurface>();
        socket.exclusiveSocket = true;
        socket.snapToSurfaceCenter = true;
        // Placed 3 m above the socket, so the wall piece is near the prerequisite but not near
        // this surface.
        var needing = Box("Upper", new Vector3(0f, 5f, 0f), new Vector3(1f, 0.1f, 1f), PlacedLayer).GameObject.AddComponent<WorldPlacementSupportSurface>();
        needing.prerequisiteMode = WorldSocketPrerequisiteMode.AllOccupied;
        // The null entry must not keep the prerequisites from being met: with the real socket
        // taken, AllOccupied is expected to hold.
        needing.prerequisiteSockets = [socket, null];
        var wallPiece = new GameObject("Wall").AddComponent<WorldBuildPiece>();
        wallPiece.pieceKind = WorldBuildPieceKind.Wall;
        wallPiece.Transform.Position = new Vector3(distance, 2f, 0f);

        Assert.Equal(taken, socket.IsSocketOccupied());
        Assert.Equal(!taken, socket.Accepts(wallPiece, Vector3.Up));
        Assert.Equal(taken, needing.ArePrerequisitesSatisfied());
        // An inactive piece frees its socket at once. This matters for moves, during which the
        // original object is inactive.
        wallPiece.GameObject.SetActive(false);
        Assert.False(socket.IsSocketOccupied());
    }

    [Fact]
    public void A_surface_that_forces_yaw_turns_pieces_its_way_and_leaves_ordinary_items_alone()
    {
        var surface = Box("WallTop", new Vector3(0f, 2f, 0f), new Vector3(2f, 0.1f, 0.2f), PlacedLayer).GameObject.AddComponent<WorldPlacementSupportSurface>();
        surface.Transform.Rotation = Quaternion.Euler(0f, 30f, 0f);
        surface.forceYaw = true;
        surface.forcedYawOffsetDegrees = 90f;
        var players = Quaternion.Euler(0f, 200f, 0f);

        // The surface's own 30 degrees plus the 90 degree offset gives 120, and the player's 200
        // is discarded.
        Assert.Equal(120f, surface.ResolvePlacementRotation(players, isBuildPiece: true).EulerAngles.y, 2);
        Assert.True(surface.ResolvePlacementRotation(players, isBuildPiece: false) == players);
        // Without centre snapping, X and Z stay where the hit was. The height becomes 2, that of
        // the surface's transform, instead of the 2.05 at the top of its collider.
        Assert.Equal(new Vector3(0.5f, 2f, 0.7f), surface.ResolvePlacementPoint(new Vector3(0.5f, 2.05f, 0.7f)));
    }

    /// <summary>
    /// All does not cover Door, so a door is refused even on a level surface. For pieces the hit
    /// must also face upward enough: an up component of 0.6 is refused and 0.65 is accepted.
    /// </summary>
    public static TheoryData<WorldBuildPieceKind, WorldBuildPieceKind, float, bool> Acceptance => new()
    {
        // piece kind (None: an ordinary item), accepted kinds, hit normal's up component, accepted
        { WorldBuildPieceKind.Wall, WorldBuildPieceKind.All, 1f, true },
        { WorldBuildPieceKind.Door, WorldBuildPieceKind.All, 1f, false },
        { WorldBuildPieceKind.Wall, WorldBuildPieceKind.All, 0.6f, false },
        { WorldBuildPieceKind.Roof, WorldBuildPieceKind.Roof | WorldBuildPieceKind.Wall, 0.65f, true },
        { WorldBuildPieceKind.None, WorldBuildPieceKind.None, 0f, true },  // side hits are fine for ordinary items
    };

    [Theory, MemberData(nameof(Acceptance))]
    public void A_surface_accepts_the_kinds_it_lists_on_an_upward_hit(WorldBuildPieceKind kind, WorldBuildPieceKind accepted, float up, bool result)
    {
        var surface = Box("Surface", Vector3.Zero, Vector3.One, PlacedLayer).GameObject.AddComponent<WorldPlacementSupportSurface>();
        surface.acceptedBuildPieces = accepted;
        WorldBuildPiece? piece = null;
        if (kind != WorldBuildPieceKind.None)
        {
            piece = new GameObject("Piece").AddComponent<WorldBuildPiece>();
            piece.pieceKind = kind;
            // Moved 50 m away, so the piece being tested cannot count as already standing on the
            // surface.
            piece.Transform.Position = new Vector3(50f, 0f, 0f);
        }
        // The sideways part is chosen to keep the normal at unit length: an up component of 0.6
        // gives 0.8 along X.
        var normal = new Vector3(MathF.Sqrt(1f - up * up), up, 0f);

        Assert.Equal(result, surface.Accepts(piece, normal));
        // A disabled surface refuses even the combinations that were accepted a moment before,
        // ordinary items included.
        surface.Enabled = false;
        Assert.False(surface.Accepts(piece, normal));
    }

    [Fact]
    public void A_piece_that_carries_another_on_its_socket_can_be_neither_moved_nor_collected_until_that_one_is_gone()
    {
        var floorItem = Item("zemin", FloorSize, root =>
        {
            root.AddComponent<WorldBuildPiece>().pieceKind = WorldBuildPieceKind.Floor;
            var socket = Box("WallSocket", Vector3.Zero, new Vector3(2f, 0.1f, 0.2f), PlacedLayer, root.Transform).GameObject.AddComponent<WorldPlacementSupportSurface>();
            // Puts the socket on the edge of the 4 m floor, 2 m from its centre. The floor stands
            // at the origin, so this is also the world position that the wall is given below.
            socket.Transform.LocalPosition = new Vector3(0f, 0.2f, 2f);
            socket.exclusiveSocket = true;
            socket.snapToSurfaceCenter = true;
        });
        var floor = EngineObject.Instantiate(floorItem.WorldPrefab!, Vector3.Zero, Quaternion.Identity).GetComponent<WorldPlacedObject>()!;
        floor.InitializeRestoredPlacement(floorItem, "floor");
        Assert.True(floor.CanMovePlacement(out _));

        // A bare piece with no saved placement is enough to occupy the socket; what counts is its
        // kind and where it stands.
        var wall = new GameObject("Wall").AddComponent<WorldBuildPiece>();
        wall.pieceKind = WorldBuildPieceKind.Wall;
        wall.Transform.Position = new Vector3(0f, 0.2f, 2f);

        Assert.False(floor.CanMovePlacement(out string reason));
        Assert.Equal(WorldPlacedObject.CarriesPieceReason, reason);
        Assert.False(floor.CanCollectPlacement(out reason));
        Assert.Equal(WorldPlacedObject.CarriesPieceReason, reason);
        // The floor is free again straight after the destroy call, with no engine step in between.
        EngineObject.Destroy(wall.GameObject);
        Assert.True(floor.CanCollectPlacement(out _));
    }
}
