using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>A template saved products come back from: its id, the template, and older ids of the same product.</summary>
public sealed class PersistentProductPrefab
{
    public string productId = "";
    public ObjectTemplate? prefab;
    public string[] legacyProductIds = [];
}

/// <summary>
/// What a product template carries at its root, read once from a copy built under an inactive holder (so no
/// component wakes) and then remembered for the run.
/// </summary>
public readonly record struct ProductTemplateInfo(bool HasRefillItem, bool ReusableWater, BirdResourceType RefillType, bool HasLooseItem)
{
    private static readonly Dictionary<ObjectTemplate, ProductTemplateInfo> Known = new(ReferenceEqualityComparer.Instance);

    public static ProductTemplateInfo Of(ObjectTemplate template)
    {
        if (Known.TryGetValue(template, out var info)) return info;
        var holder = new GameObject("ProductTemplateProbe");
        holder.SetActive(false);
        try
        {
            var copy = EngineObject.Instantiate(template, holder.Transform);
            var refill = copy.GetComponent<BirdRefillItem>();
            info = new ProductTemplateInfo(refill is not null, refill is not null && refill.IsReusableWaterContainer,
                refill?.refillType ?? BirdResourceType.Food, copy.GetComponent<WorldLooseShopItem>() is not null);
        }
        finally
        {
            EngineObject.Destroy(holder);
        }
        Known[template] = info;
        return info;
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetKnown() => Known.Clear();
}
