using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.World;

/// <summary>
/// One thing the player can buy in the world market, keep in the bag and put into the world. The fields are
/// authored data; every reader goes through the properties, which trim and clamp them.
/// </summary>
public sealed class WorldItemDefinition
{
    public static readonly Vector3 DefaultFootprintCenter = new(0f, 1f, 0f);
    public static readonly Vector3 DefaultFootprintSize = new(4f, 2f, 4f);
    public const float DefaultRotationStepDegrees = 90f;
    public const float MinimumFootprintSize = 0.1f;

    public string? itemId = "item_id";
    public string? displayName = "Yeni Eşya";
    public string? description;
    public Sprite? icon;
    public WorldItemCategory category = WorldItemCategory.Other;
    public bool showInMarket = true;
    public WorldItemCurrency buyCurrency = WorldItemCurrency.Coins;
    public int buyPrice = 100;
    /// <summary>Most units the bag may hold; 0 or less means no limit.</summary>
    public int maxBagStack;
    public WorldItemUseMode useMode = WorldItemUseMode.Placeable;
    public ObjectTemplate? worldPrefab;
    /// <summary>The look-only ghost shown while placing.</summary>
    public ObjectTemplate? previewPrefab;
    public float placementYOffset;
    public float rotationStepDegrees = DefaultRotationStepDegrees;
    public Vector3 placementFootprintCenter = DefaultFootprintCenter;
    public Vector3 placementFootprintSize = DefaultFootprintSize;

    public WorldItemDefinition(string name = "")
    {
        Name = name ?? "";
    }

    /// <summary>The asset's own name; shown when the display name is blank.</summary>
    public string Name { get; set; }

    public string ItemId => string.IsNullOrWhiteSpace(itemId) ? "" : itemId.Trim();

    public bool HasValidId => ItemId.Length > 0;

    public string DisplayName => string.IsNullOrWhiteSpace(displayName) ? Name : displayName.Trim();

    public string? Description => description;

    public Sprite? Icon => icon;

    public WorldItemCategory Category => category;

    public bool ShowInMarket => showInMarket;

    public WorldItemCurrency BuyCurrency => buyCurrency;

    public int BuyPrice => Math.Max(0, buyPrice);

    public int MaxBagStack => Math.Max(0, maxBagStack);

    public WorldItemUseMode UseMode => useMode;

    public bool IsPlaceable => useMode == WorldItemUseMode.Placeable;

    public ObjectTemplate? WorldPrefab => worldPrefab;

    public ObjectTemplate? PreviewPrefab => previewPrefab;

    // a NaN typed into a designer field would otherwise travel into every pose the placement makes
    public float PlacementYOffset => float.IsFinite(placementYOffset) ? placementYOffset : 0f;

    public float RotationStepDegrees =>
        float.IsFinite(rotationStepDegrees) ? Math.Clamp(rotationStepDegrees, 1f, 180f) : DefaultRotationStepDegrees;

    public Vector3 PlacementFootprintCenter => new(
        FiniteOr(placementFootprintCenter.x, DefaultFootprintCenter.x),
        FiniteOr(placementFootprintCenter.y, DefaultFootprintCenter.y),
        FiniteOr(placementFootprintCenter.z, DefaultFootprintCenter.z));

    public Vector3 PlacementFootprintSize => new(
        Math.Max(MinimumFootprintSize, FiniteOr(placementFootprintSize.x, DefaultFootprintSize.x)),
        Math.Max(MinimumFootprintSize, FiniteOr(placementFootprintSize.y, DefaultFootprintSize.y)),
        Math.Max(MinimumFootprintSize, FiniteOr(placementFootprintSize.z, DefaultFootprintSize.z)));

    private static float FiniteOr(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    public override string ToString() => $"{Name} ({ItemId})";
}
