using Quillmere.Engine;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Content.Meshes;
using Quillmere.Game.World;

namespace Quillmere.Game.Content;

/// <summary>
/// The care supplies sold at the feed counter: a one-use feed sack and a reusable water can, each a template
/// whose object name is its saved product id (so never rename one). Both lie on the player-only layer.
/// </summary>
public static class CareSupplyData
{
    public const string FeedSackId = "YemPaketi";
    public const string WaterCanId = "SuBidonu";
    public const int Price = 5;

    private static readonly Vector3 SackSize = new(0.36f, 0.46f, 0.22f);
    private static readonly Vector3 CanSize = new(0.26f, 0.38f, 0.18f);

    private static readonly Lazy<Mesh> sackMesh = new(() => Mesh("FeedSack", b =>
    {
        b.Color = MapKit.Burlap;
        b.RoundedBox(new Vector3(0f, SackSize.y * 0.5f, 0f), SackSize, 0.05f);
        b.Color = MapKit.WoodDark;
        b.Box(new Vector3(0f, SackSize.y + 0.02f, 0f), new Vector3(0.14f, 0.05f, 0.08f));
    }));

    private static readonly Lazy<Mesh> canMesh = new(() => Mesh("WaterCan", b =>
    {
        b.Color = MapKit.Galvanised;
        b.RoundedBox(new Vector3(0f, CanSize.y * 0.5f, 0f), CanSize, 0.03f);
        b.Color = MapKit.TinDark;
        b.Box(new Vector3(0f, CanSize.y + 0.04f, 0f), new Vector3(0.18f, 0.03f, 0.03f));
        b.Cylinder(new Vector3(0.08f, CanSize.y, 0f), 0.03f, 0.06f, 8);
    }));

    private static readonly Lazy<Mesh> waterMesh = new(() => Mesh("WaterCanWater", b =>
    {
        b.Color = new Color32(90, 160, 215, 255);
        b.Box(new Vector3(0f, CanSize.y + 0.005f, -0.04f), new Vector3(0.2f, 0.01f, 0.08f));
    }));

    public static readonly ObjectTemplate FeedSack = new DelegateTemplate(FeedSackId, root =>
    {
        SackParts(root);
        root.AddComponent<WorldLooseShopItem>();
    });

    /// <summary>The sacks the map puts out for a new player (id, place): saved by their own pose records, never bought.</summary>
    public static readonly (string SaveId, Vector3 Position, float Yaw)[] DesignerSacks =
    [
        ("starter_coop_feed_sack", new Vector3(-9.6f, 0f, 4.2f), 30f), // beside the coop, off the paths to the farmhouse and the tap
    ];

    /// <summary>A feed sack the level puts in the scene: no loose record, its pose kept under its own id.</summary>
    public static GameObject PlaceDesignerSack(string saveId, Vector3 position, float yaw)
    {
        var root = new GameObject("DesignerFeedSack_" + saveId);
        root.Transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        SackParts(root);
        root.AddComponent<BirdCarryItemPoseSave>().manualSaveId = saveId;
        return root;
    }

    private static void SackParts(GameObject root)
    {
        Body(root, sackMesh.Value, SackSize);
        root.AddComponent<BirdRefillItem>().refillType = BirdResourceType.Food;
    }

    public static readonly ObjectTemplate WaterCan = new DelegateTemplate(WaterCanId, root =>
    {
        Body(root, canMesh.Value, CanSize);
        var full = new GameObject("WaterFull", root.Transform) { Layer = root.Layer };
        full.AddComponent<MeshFilter>().Mesh = waterMesh.Value;
        full.AddComponent<MeshRenderer>().Material = MapKit.Lit;
        var refill = root.AddComponent<BirdRefillItem>();
        refill.refillType = BirdResourceType.Water;
        refill.reusableWaterContainer = true;
        refill.waterFullVisual = full;
        root.AddComponent<WorldLooseShopItem>();
    });

    /// <summary>The counter's cards, in shop order: name and template; each costs <see cref="Price"/> gold.</summary>
    public static readonly (string Name, ObjectTemplate Template)[] Products =
    [
        ("Yem Paketi", FeedSack),
        ("Su Bidonu", WaterCan),
    ];

    /// <summary>Every template a saved product can come back from.</summary>
    public static PersistentProductPrefab[] PersistentProducts() =>
    [
        new() { productId = FeedSackId, prefab = FeedSack },
        new() { productId = WaterCanId, prefab = WaterCan },
    ];

    private static void Body(GameObject root, Mesh mesh, Vector3 size)
    {
        root.Layer = MapKit.PlayerBlockLayer;
        var model = new GameObject("Model", root.Transform) { Layer = root.Layer };
        model.AddComponent<MeshFilter>().Mesh = mesh;
        model.AddComponent<MeshRenderer>().Material = MapKit.Lit;
        MapKit.BoxCollider(root, new Vector3(0f, size.y * 0.5f, 0f), size);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 4f;
    }

    private static Mesh Mesh(string name, Action<MeshBuilder> draw)
    {
        var b = new MeshBuilder();
        draw(b);
        return b.ToMesh("CareSupply_" + name);
    }
}
