/*
 * Builds the small worlds in which placement tests run. Ground, obstacles, placed objects and
 * zones are boxes kept apart by layer, and the controller's masks are made from the same layer
 * numbers, so the two must change together. Item definitions come with a world template and a
 * preview template, both built in code by delegates. A test usually needs a ground, an item put in
 * the bag and a controller, with a camera or a downward ray to point at the yard.
 */
using Quillmere.Engine;
using Quillmere.Game.Tests.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

/// <summary>A flat test yard for placement: a marked ground box, one zone, a camera looking straight down and a controller.</summary>
public abstract class PlacementTestBase : FlockWorldTestBase
{
    protected const int GroundLayer = 8, ObstacleLayer = 9, PlacedLayer = 13, ZoneLayer = 15;

    protected static Collider Box(string name, Vector3 at, Vector3 size, int layer, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Passing marked as false gives a box on the ground layer without the marker, which a
    /// controller with groundRequiresMarker set should refuse.
    /// </summary>
    protected static Collider Ground(Vector3 at, Vector3 size, bool marked = true)
    {
        var box = Box("Ground", at, size, GroundLayer);
        if (marked) box.GameObject.AddComponent<WorldPlacementGround>();
        return box;
    }

    protected static WorldPlacementZone Zone(Vector3 at, Vector3 size)
    {
        var box = (BoxCollider)Box("Zone", at, size, ZoneLayer);
        // The zone is a trigger, so it marks an area without being a solid body.
        box.IsTrigger = true;
        return box.GameObject.AddComponent<WorldPlacementZone>();
    }

    protected static ObjectTemplate Template(string name, Action<GameObject>? parts = null) => new DelegateTemplate(name, root =>
    {
        root.AddComponent<WorldPlacedObject>();
        var model = new GameObject("Model", root.Transform);
        model.AddComponent<MeshRenderer>().Material = new Material("m", Color.White);
        // Extra parts are added last, when the root already has its WorldPlacedObject and its
        // model.
        parts?.Invoke(root);
    });

    /// <summary>
    /// The footprint is centred at half its height so that it stands on the pivot: a height of 2
    /// gives a centre at y 1 and a box from 0 to 2.
    /// </summary>
    protected static WorldItemDefinition Item(string id, Vector3 footprint, Action<GameObject>? worldParts = null) => new("WorldItem_" + id)
    {
        itemId = id,
        displayName = id,
        placementFootprintCenter = new Vector3(0f, footprint.y * 0.5f, 0f),
        placementFootprintSize = footprint,
        worldPrefab = Template("World_" + id, root =>
        {
            var box = root.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, footprint.y * 0.5f, 0f);
            box.Size = footprint;
            // The placed layer is among the controller's blocking layers, so an item already
            // placed stands in the way of the next one.
            root.Layer = PlacedLayer;
            worldParts?.Invoke(root);
        }),
        previewPrefab = Template("Preview_" + id),
    };

    protected static Action<GameObject> Piece(WorldBuildPieceKind kind) => root => root.AddComponent<WorldBuildPiece>().pieceKind = kind;

    protected static Camera TopCamera(float height = 30f)
    {
        var go = new GameObject("Camera");
        go.Transform.SetPositionAndRotation(new Vector3(0f, height, 0f), Quaternion.Euler(90f, 0f, 0f));
        return go.AddComponent<Camera>();
    }

    /// <summary>The scene's settings: terrain-only ground, the obstacle and placed layers block.</summary>
    protected static WorldPlacementController Controller(Camera? camera = null, Action<WorldPlacementController>? setup = null)
    {
        var go = new GameObject("Placement");
        // The object stays inactive until the camera, the masks and the caller's setup are in, so
        // the controller first becomes active with its final settings.
        go.SetActive(false);
        var controller = go.AddComponent<WorldPlacementController>();
        controller.placementCamera = camera;
        controller.placementGroundMask = 1 << GroundLayer;
        controller.groundRequiresMarker = true;
        // Masks hold one bit per layer: layers 9 and 13 give 512 + 8192 = 8704.
        controller.blockingLayerMask = (1 << ObstacleLayer) | (1 << PlacedLayer);
        setup?.Invoke(controller);
        go.SetActive(true);
        return controller;
    }

    protected static Ray Down(float x, float z) => new(new Vector3(x, 20f, z), Vector3.Down);

    protected static void InBag(WorldItemDefinition item, int count = 1) => Assert.True(WorldBagSaveSystem.TryAdd(item, count));
}
