using Quillmere.Engine;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Content.Meshes;
using Quillmere.Game.World;
using static Quillmere.Game.Content.Map.MapKit;

namespace Quillmere.Game.Content.Models;

/// <summary>
/// The procedural models of the world items. Each builds in its own space: origin on the ground at the
/// footprint's centre, front towards -Z. Meshes are built once and shared by every copy.
/// </summary>
internal static class WorldItemModels
{
    private static Material? ghost;

    /// <summary>The look-only material of a placement preview; placement mode tints it per renderer.</summary>
    public static Material Ghost => ghost ??= new Material("PlacementPreview", new Color(1f, 1f, 1f, 0.5f)) { Transparent = true, DoubleSided = true };

    /// <summary>A world template (solid, with a collider over the footprint) and its preview (the same look, no collider).</summary>
    public static (ObjectTemplate World, ObjectTemplate Preview) Templates(string itemId, Vector3 footprintCenter, Vector3 footprintSize,
        Action<MeshBuilder> solid, Action<MeshBuilder>? seeThrough = null, Action<GameObject>? worldParts = null)
    {
        var solidMesh = new Lazy<Mesh>(() => Build(itemId, solid));
        var wireMesh = seeThrough is null ? null : new Lazy<Mesh>(() => Build(itemId + "_Wire", seeThrough));
        var world = new DelegateTemplate("World_" + itemId, root =>
        {
            // placed objects block later placements; the player and the camera meet them too
            root.Layer = GameLayers.Placement;
            root.AddComponent<WorldPlacedObject>();
            Attach(root, "Model", solidMesh.Value, Lit);
            if (wireMesh is not null) Attach(root, "Wire", wireMesh.Value, Wire);
            MapKit.BoxCollider(root, footprintCenter, footprintSize);
            worldParts?.Invoke(root);
        });
        var preview = new DelegateTemplate("Preview_" + itemId, root =>
        {
            root.AddComponent<WorldPlacedObject>();
            Attach(root, "Model", solidMesh.Value, Ghost);
            if (wireMesh is not null) Attach(root, "Wire", wireMesh.Value, Ghost);
        });
        return (world, preview);
    }

    private static Mesh Build(string name, Action<MeshBuilder> draw)
    {
        var b = new MeshBuilder();
        draw(b);
        return b.ToMesh("WorldItem_" + name);
    }

    private static void Attach(GameObject root, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, root.Transform) { Layer = root.Layer };
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
    }

    // ---- coop: a 3 × 2.5 m shed with a door in the front and a red pitched roof ----

    public static void StarterCoop(MeshBuilder b)
    {
        const float hw = PlacedHousingParts.CoopHalfWidth, hd = PlacedHousingParts.CoopHalfDepth, wall = PlacedHousingParts.CoopWall,
            h = PlacedHousingParts.CoopWallHeight, door = PlacedHousingParts.CoopDoorHalfWidth, lintel = PlacedHousingParts.CoopDoorHeight;
        b.Color = Stone;
        b.Box(new Vector3(0f, 0.05f, 0f), new Vector3(2 * hw, 0.1f, 2 * hd));
        b.Color = Plank;
        b.Box(new Vector3(-(hw + door) * 0.5f, h * 0.5f, -hd), new Vector3(hw - door, h, wall));
        b.Box(new Vector3((hw + door) * 0.5f, h * 0.5f, -hd), new Vector3(hw - door, h, wall));
        b.Box(new Vector3(0f, (lintel + h) * 0.5f, -hd), new Vector3(2 * door, h - lintel, wall));
        b.Box(new Vector3(0f, h * 0.5f, hd), new Vector3(2 * hw, h, wall));
        b.Box(new Vector3(-hw, h * 0.5f, 0f), new Vector3(wall, h, 2 * hd));
        b.Box(new Vector3(hw, h * 0.5f, 0f), new Vector3(wall, h, 2 * hd));
        // the doorway is open: the placed coop's door leaves are parts of their own
        b.Color = RoofRed;
        Span<Vector2> gable = [new(-hw - 0.2f, h), new(hw + 0.2f, h), new(0f, h + 0.8f)];
        b.Extrude(gable, -hd - 0.2f, hd + 0.2f);
    }

    // ---- aviary: a 2 × 2 m wire run on a timber frame ----

    public static void AviaryFrame(MeshBuilder b)
    {
        const float hw = 1f, h = 2f;
        b.Color = Wood;
        for (int i = -1; i <= 1; i += 2)
        for (int j = -1; j <= 1; j += 2)
            b.Box(new Vector3(i * hw, h * 0.5f, j * hw), new Vector3(0.08f, h, 0.08f));
        b.Box(new Vector3(0f, h, -hw), new Vector3(2 * hw, 0.08f, 0.08f));
        b.Box(new Vector3(0f, h, hw), new Vector3(2 * hw, 0.08f, 0.08f));
        b.Box(new Vector3(-hw, h, 0f), new Vector3(0.08f, 0.08f, 2 * hw));
        b.Box(new Vector3(hw, h, 0f), new Vector3(0.08f, 0.08f, 2 * hw));
        b.Color = WoodLight;
        b.Box(new Vector3(0f, 1.2f, 0f), new Vector3(1.6f, 0.05f, 0.05f));
    }

    public static void AviaryWire(MeshBuilder b)
    {
        const float hw = 1f, h = 2f;
        b.Color = Color32.White;
        b.Box(new Vector3(0f, h * 0.5f, 0f), new Vector3(2 * hw, h, 2 * hw));
    }

    // ---- troughs: a long low box on two feet ----

    /// <summary>The trough's own parts on a placed trough: its level and pose, and two bird places along its front.</summary>
    public static Action<GameObject> TroughParts(BirdResourceType type) => root =>
    {
        var trough = root.AddComponent<BirdResourceContainer>();
        trough.resourceType = type;
        var adapter = root.AddComponent<BirdResourcePlacementAdapter>();
        adapter.resourceContainer = trough;
        adapter.birdUsePoints = new Transform?[2];
        for (int i = 0; i < 2; i++)
        {
            var point = new GameObject("BirdUsePoint" + i, root.Transform) { Layer = root.Layer };
            point.Transform.LocalPosition = new Vector3(i == 0 ? -0.3f : 0.3f, 0f, -0.45f);
            adapter.birdUsePoints[i] = point.Transform;
        }
    };

    /// <summary>Makes a world template a building piece of one kind.</summary>
    public static Action<GameObject> PieceParts(WorldBuildPieceKind kind) => root => root.AddComponent<WorldBuildPiece>().pieceKind = kind;

    /// <summary>A door piece: its leaf turns on a hinge at its left edge when the player comes near.</summary>
    public static void DoorParts(GameObject root)
    {
        PieceParts(WorldBuildPieceKind.Door)(root);
        var hinge = new GameObject("DoorHinge", root.Transform) { Layer = root.Layer };
        hinge.Transform.LocalPosition = new Vector3(-0.6f, 0f, 0f);
        root.Transform.Find("Model")?.SetParent(hinge.Transform, worldPositionStays: true);
        root.AddComponent<BuildDoorController>().doorHinge = hinge.Transform;
    }

    public static void FeedTrough(MeshBuilder b) => Trough(b, Wood, Hay);

    public static void WaterTrough(MeshBuilder b) => Trough(b, Galvanised, new Color32(110, 170, 205, 255));

    private static void Trough(MeshBuilder b, Color32 body, Color32 fill)
    {
        b.Color = WoodDark;
        b.Box(new Vector3(-0.45f, 0.06f, 0f), new Vector3(0.08f, 0.12f, 0.36f));
        b.Box(new Vector3(0.45f, 0.06f, 0f), new Vector3(0.08f, 0.12f, 0.36f));
        b.Color = body;
        b.Box(new Vector3(0f, 0.14f, 0f), new Vector3(1.2f, 0.04f, 0.36f));
        b.Box(new Vector3(0f, 0.24f, -0.17f), new Vector3(1.2f, 0.2f, 0.03f));
        b.Box(new Vector3(0f, 0.24f, 0.17f), new Vector3(1.2f, 0.2f, 0.03f));
        b.Box(new Vector3(-0.585f, 0.24f, 0f), new Vector3(0.03f, 0.2f, 0.36f));
        b.Box(new Vector3(0.585f, 0.24f, 0f), new Vector3(0.03f, 0.2f, 0.36f));
        b.Color = fill;
        b.Box(new Vector3(0f, 0.28f, 0f), new Vector3(1.14f, 0.02f, 0.3f));
    }

    // ---- build pieces: 2 m modules ----

    public static void FloorPiece(MeshBuilder b)
    {
        b.Color = WoodDark;
        b.Box(new Vector3(0f, 0.05f, 0f), new Vector3(2f, 0.1f, 2f));
        Strips(b, new Vector3(2f, 0.1f, 2f), 8, Plank, WoodLight, alongX: false);
    }

    public static void WallPiece(MeshBuilder b)
    {
        b.Color = Whitewash;
        b.Box(new Vector3(0f, 1.2f, 0f), new Vector3(2f, 2.4f, 0.12f));
        b.Color = WoodDark;
        b.Box(new Vector3(0f, 0.05f, 0f), new Vector3(2.02f, 0.1f, 0.14f));
    }

    public static void RoofPiece(MeshBuilder b)
    {
        b.Color = RoofRed;
        Span<Vector2> slope = [new(-1.1f, 0f), new(1.1f, 0f), new(1.1f, 0.1f), new(-1.1f, 0.5f)];
        ExtrudeAcrossX(b, slope, -1.1f, 1.1f);
    }

    public static void DoorPiece(MeshBuilder b)
    {
        b.Color = WoodDark;
        b.Box(new Vector3(-0.55f, 1.1f, 0f), new Vector3(0.1f, 2.2f, 0.14f));
        b.Box(new Vector3(0.55f, 1.1f, 0f), new Vector3(0.1f, 2.2f, 0.14f));
        b.Box(new Vector3(0f, 2.15f, 0f), new Vector3(1.2f, 0.1f, 0.14f));
        b.Color = Wood;
        b.Box(new Vector3(0f, 1.05f, 0f), new Vector3(1f, 2.1f, 0.06f));
        b.Color = Tin;
        b.Box(new Vector3(0.38f, 1.05f, -0.05f), new Vector3(0.06f, 0.06f, 0.04f));
    }
}
