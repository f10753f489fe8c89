/*
 * Defines the game's placeable items and builds their shared catalog the first time it is read.
 * Build lists one row per item and passes each to Item, which has WorldItemModels make the world
 * and preview templates and then puts them into a definition with the price, stack limit and
 * footprint. Later reads of Catalog return that same catalog. StarterBag looks its pieces up there
 * by id, so calling it also triggers the build if nothing has read the catalog yet.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Meshes;
using Quillmere.Game.Content.Models;
using Quillmere.Game.World;

namespace Quillmere.Game.Content;

/// <summary>
/// The world items shipped with the game, in market order. Ids are ASCII and lower case: the bag, the
/// placement records and the starter grants keep them, so never rename one. Troughs and coops stack one
/// to a bag: the player places what was bought before buying another.
/// </summary>
public static class WorldItemCatalogData
{
    /// <summary>
    /// Build puts these constants into its rows and StarterBag looks two of them up, so both sides
    /// share one spelling of an id.
    /// </summary>
    public const string StarterCoopId = "kumes_kucuk";
    public const string AviaryId = "yuvalik";
    public const string FeedTroughId = "yemlik";
    public const string WaterTroughId = "suluk";
    public const string FloorPieceId = "zemin_parca";
    public const string WallPieceId = "duvar_parca";
    public const string RoofPieceId = "cati_parca";
    public const string DoorPieceId = "kapi_parca";

    /// <summary>
    /// Lazy runs Build on the first read of Value rather than at class load, since Build makes
    /// model templates for each item. With this constructor one thread builds while others wait,
    /// and an exception from Build is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<WorldItemCatalog> catalog = new(Build);

    /// <summary>What a new player finds in the bag: building pieces, which stack without limit, so the market's troughs stay theirs to buy.</summary>
    public static StarterReward[] StarterBag() =>
    [
        new() { item = Catalog.FindById(FloorPieceId), amount = 4 },
        new() { item = Catalog.FindById(WallPieceId), amount = 4 },
    ];

    public static WorldItemCatalog Catalog => catalog.Value;

    /// <summary>
    /// In each row the price is followed by the bag stack limit, where 0 means no limit, then by
    /// the footprint's centre and size. The centre's height is half the size's height, so the box
    /// stands on y = 0: the coop is 2.4 high with its centre at 1.2. Keep the two in step when a
    /// size changes. Only the aviary has a see-through part; the other rows skip that argument by
    /// naming worldParts.
    /// </summary>
    private static WorldItemCatalog Build() => new()
    {
        items =
        [
            Item(StarterCoopId, "Küçük Kümes", "Kuşların geceyi geçirdiği küçük kümes.", WorldItemCategory.Coop,
                WorldItemCurrency.Coins, 1500, 1, new Vector3(0f, 1.2f, 0f), new Vector3(3.2f, 2.4f, 2.8f), WorldItemModels.StarterCoop,
                worldParts: PlacedHousingParts.Coop),
            Item(AviaryId, "Yuvalık", "Kuşların tünediği telli kafes.", WorldItemCategory.Aviary,
                WorldItemCurrency.Coins, 800, 2, new Vector3(0f, 1f, 0f), new Vector3(2.1f, 2f, 2.1f), WorldItemModels.AviaryFrame,
                WorldItemModels.AviaryWire, PlacedHousingParts.Aviary),
            Item(FeedTroughId, "Yemlik", "Kuşların yem yediği tahta yemlik.", WorldItemCategory.Feeder,
                WorldItemCurrency.Coins, 150, 1, new Vector3(0f, 0.17f, 0f), new Vector3(1.2f, 0.34f, 0.4f), WorldItemModels.FeedTrough,
                worldParts: WorldItemModels.TroughParts(BirdResourceType.Food)),
            Item(WaterTroughId, "Suluk", "Kuşların su içtiği sac suluk.", WorldItemCategory.Waterer,
                WorldItemCurrency.Coins, 150, 1, new Vector3(0f, 0.17f, 0f), new Vector3(1.2f, 0.34f, 0.4f), WorldItemModels.WaterTrough,
                worldParts: WorldItemModels.TroughParts(BirdResourceType.Water)),
            Item(FloorPieceId, "Zemin Parçası", "2 x 2 m tahta zemin.", WorldItemCategory.Other,
                WorldItemCurrency.Coins, 60, 0, new Vector3(0f, 0.06f, 0f), new Vector3(2f, 0.12f, 2f), WorldItemModels.FloorPiece,
                worldParts: WorldItemModels.PieceParts(WorldBuildPieceKind.Floor)),
            Item(WallPieceId, "Duvar Parçası", "2 m badanalı duvar.", WorldItemCategory.Other,
                WorldItemCurrency.Coins, 80, 0, new Vector3(0f, 1.2f, 0f), new Vector3(2f, 2.4f, 0.14f), WorldItemModels.WallPiece,
                worldParts: WorldItemModels.PieceParts(WorldBuildPieceKind.Wall)),
            Item(RoofPieceId, "Çatı Parçası", "Kiremit kaplı eğik çatı.", WorldItemCategory.Other,
                WorldItemCurrency.Gold, 1, 0, new Vector3(0f, 0.25f, 0f), new Vector3(2.2f, 0.5f, 2.2f), WorldItemModels.RoofPiece,
                worldParts: WorldItemModels.PieceParts(WorldBuildPieceKind.Roof)),
            Item(DoorPieceId, "Kapı Parçası", "Açılıp kapanan tahta kapı.", WorldItemCategory.Other,
                WorldItemCurrency.Star, 1, 0, new Vector3(0f, 1.1f, 0f), new Vector3(1.2f, 2.2f, 0.14f), WorldItemModels.DoorPiece,
                worldParts: WorldItemModels.DoorParts),
        ],
    };

    private static WorldItemDefinition Item(string id, string name, string description, WorldItemCategory category,
        WorldItemCurrency currency, int price, int maxBagStack, Vector3 footprintCenter, Vector3 footprintSize,
        Action<MeshBuilder> solid, Action<MeshBuilder>? seeThrough = null, Action<GameObject>? worldParts = null)
    {
        // The same footprint goes to the templates here and to the definition below, so models and
        // placement data work from one box.
        var (world, preview) = WorldItemModels.Templates(id, footprintCenter, footprintSize, solid, seeThrough, worldParts);
        // The object name is the id with a prefix, as in WorldItem_yemlik, while itemId holds the
        // bare id.
        return new WorldItemDefinition("WorldItem_" + id)
        {
            itemId = id,
            displayName = name,
            description = description,
            category = category,
            buyCurrency = currency,
            buyPrice = price,
            maxBagStack = maxBagStack,
            useMode = WorldItemUseMode.Placeable,
            worldPrefab = world,
            previewPrefab = preview,
            placementFootprintCenter = footprintCenter,
            placementFootprintSize = footprintSize,
        };
    }
}
