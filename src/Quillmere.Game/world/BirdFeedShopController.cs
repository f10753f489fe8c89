using Quillmere.Engine;
using Quillmere.Game.Roster;

namespace Quillmere.Game.World;

/// <summary>
/// The feed counter: where the player buys feed sacks and water cans for gold. A bought product appears as
/// a loose item on a spiral round the drop point; when the scene starts, every saved loose item is made
/// again from its template. Cages are sold here too once the cage build lands: in the current build no
/// template carries a cage, so the cage branches of the restore find nothing and refuse.
/// </summary>
public sealed class BirdFeedShopController : Behaviour
{
    public const string MissingDropPointReason = "Yemci: Drop Point atanmamis.";
    public const float GoldenAngle = 137.50777f;
    public const float TurnStep = 47f;

    public Transform? interactionPoint;
    public float interactionDistance = 2.5f;
    public Transform? dropPoint;
    public float dropSpreadRadius = 0.4f;
    public float extraDropHeight = 0.08f;
    public bool restoreSavedWorldItemsOnStart = true;
    public PersistentProductPrefab[] persistentProductPrefabs = [];
    public bool logRestoreWarnings = true;
    public int spawnSequence;
    /// <summary>The ground height under a point; an item saved more than <see cref="FallThroughMargin"/> below it fell through.</summary>
    public Func<float, float, float>? groundHeight;

    public const float FallThroughMargin = 0.25f;

    private static readonly List<BirdFeedShopController> ActiveShops = new(4);
    private static readonly Dictionary<string, ObjectTemplate> RuntimePrefabMap = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<WorldLooseShopItemSnapshot> RestoreBuffer = new(32);

    public Vector3 InteractionPosition => Exists(interactionPoint) ? interactionPoint.Position : Transform.Position;

    public float InteractionDistance => float.IsNaN(interactionDistance) ? 0.25f : Math.Max(0.25f, interactionDistance);

    public Transform? DropPoint => dropPoint;

    public static int ActiveShopCount => ActiveShops.Count;

    public static BirdFeedShopController? GetActiveShopAt(int index) => index < 0 || index >= ActiveShops.Count ? null : ActiveShops[index];

    public bool IsPlayerInRange(Vector3 playerPosition)
    {
        float d = InteractionDistance;
        return Vector3.SqrDistance(playerPosition, InteractionPosition) <= d * d;
    }

    public bool HasValidSetup(out string reason)
    {
        reason = Exists(dropPoint) ? "" : MissingDropPointReason;
        return reason.Length == 0;
    }

    protected override void Awake()
    {
        if (!Exists(interactionPoint)) interactionPoint = Transform;
        RegisterTemplates();
    }

    protected override void OnEnable()
    {
        if (!ActiveShops.Contains(this)) ActiveShops.Add(this);
    }

    protected override void OnDisable()
    {
        WorldLooseShopSaveSystem.Flush();
        ActiveShops.Remove(this);
    }

    protected override void OnDestroy() => ActiveShops.Remove(this);

    protected override void Start()
    {
        if (restoreSavedWorldItemsOnStart) RestoreSavedItems();
    }

    public bool TrySpawnPurchasedProduct(ObjectTemplate? productPrefab, out GameObject? spawnedObject)
        => TrySpawnPurchasedProduct(productPrefab, productPrefab?.Name ?? "", out spawnedObject);

    public bool TrySpawnPurchasedProduct(ObjectTemplate? productPrefab, string? productSaveId, out GameObject? spawnedObject)
    {
        spawnedObject = null;
        if (productPrefab is null || !HasValidSetup(out _)) return false;
        string product = Trim(productSaveId);
        if (product.Length == 0) product = Trim(productPrefab.Name);
        if (product.Length == 0) return false;
        Register(product, productPrefab);
        Register(productPrefab.Name, productPrefab);
        var (position, rotation) = DropPose(spawnSequence);
        spawnSequence++;
        var go = Instantiate(productPrefab, position, rotation);
        if (!Exists(go)) return false;
        var loose = go.GetComponent<WorldLooseShopItem>() ?? go.AddComponent<WorldLooseShopItem>();
        if (!loose.InitializeNew(product))
        {
            Destroy(go);
            return false;
        }
        var refill = go.GetComponentInChildren<BirdRefillItem>(includeInactive: true);
        if (refill is not null)
        {
            if (refill.IsReusableWaterContainer) BirdTaskEvents.ReportWaterContainerBought(1);
            else BirdTaskEvents.ReportFeedBought(1);
        }
        spawnedObject = go;
        return true;
    }

    /// <summary>The drop pose for sequence number n: a golden-angle spiral over five rings, each drop turned a further 47 degrees.</summary>
    public (Vector3 Position, Quaternion Rotation) DropPose(int n)
    {
        var point = dropPoint ?? Transform;
        var basePos = point.Position + Vector3.Up * extraDropHeight;
        var rotation = point.Rotation * Quaternion.AngleAxis((float)((long)n * (long)TurnStep % 360), Vector3.Up);
        float r = float.IsNaN(dropSpreadRadius) ? 0f : Math.Max(0f, dropSpreadRadius);
        if (r <= 0.001f) return (basePos, rotation);
        double angle = n * (double)GoldenAngle * Math.PI / 180.0;
        float ring = r * (0.35f + 0.65f * (n % 5) / 4f);
        var offset = point.Right * (float)(Math.Cos(angle) * ring) + point.Forward * (float)(Math.Sin(angle) * ring);
        return (basePos + offset, rotation);
    }

    /// <summary>Makes every saved loose item not yet in the scene again, from the template its product id names.</summary>
    public void RestoreSavedItems()
    {
        RegisterTemplates();
        var live = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in FindObjectsByType<WorldLooseShopItem>(includeInactive: true))
        {
            if (Exists(item) && item.IsInitialized) live.Add(item.InstanceId.Trim());
        }
        WorldLooseShopSaveSystem.Collect(RestoreBuffer);
        foreach (var snapshot in RestoreBuffer)
        {
            string id = Trim(snapshot.InstanceId), product = Trim(snapshot.ProductId);
            if (id.Length == 0 || product.Length == 0 || live.Contains(id)) continue;
            var template = FindRestoreTemplate(snapshot, product);
            if (template is null)
            {
                if (logRestoreWarnings)
                    Logger.LogWarning($"BirdFeedShopController: Kayitli urun geri yuklenemedi: \"{product}\". Urunun sablonunu persistentProductPrefabs listesine ekleyin (gerekirse productId olarak \"{product}\").");
                continue;
            }
            var pose = RestorePose(snapshot, out bool moved);
            var go = Instantiate(template, pose.Position, pose.Rotation);
            if (!Exists(go)) continue;
            var loose = go.GetComponent<WorldLooseShopItem>() ?? go.AddComponent<WorldLooseShopItem>();
            if (!loose.InitializeRestored(snapshot with { InstanceId = id, ProductId = product, Position = pose.Position, Rotation = pose.Rotation }))
            {
                Destroy(go);
                continue;
            }
            if (moved) loose.SaveCurrentWorldState();
            live.Add(id);
        }
        RestoreBuffer.Clear();
    }

    /// <summary>
    /// The saved pose with its rotation made a unit one; a position that is not a number, or one that fell
    /// through the ground, is replaced by the counter's next drop pose (and the caller saves it).
    /// </summary>
    private (Vector3 Position, Quaternion Rotation) RestorePose(WorldLooseShopItemSnapshot snapshot, out bool moved)
    {
        var p = snapshot.Position;
        bool lost = !p.IsFinite || (groundHeight is not null && p.y < groundHeight(p.x, p.z) - FallThroughMargin);
        var rotation = Quaternion.Normalize(snapshot.Rotation);
        moved = lost || !snapshot.Rotation.IsFinite;
        if (!lost) return (p, rotation);
        var drop = DropPose(spawnSequence++);
        return drop;
    }

    private ObjectTemplate? FindRestoreTemplate(WorldLooseShopItemSnapshot snapshot, string product)
    {
        if (RuntimePrefabMap.TryGetValue(product, out var mapped)) return mapped;
        // the cage location store arrives with the cage build; until then no saved cage is recognised here
        if (snapshot.HasReusableWaterState)
        {
            var can = FirstTemplate(info => info.HasRefillItem && info.ReusableWater);
            // a can without a can template stays saved rather than coming back as a sack without its water
            if (can is null && logRestoreWarnings)
                Logger.LogWarning($"BirdFeedShopController: Su bidonu icin sablon yok: \"{product}\"; kayit korunuyor.");
            return can;
        }
        return FirstTemplate(info => info.HasRefillItem && !info.ReusableWater);
    }

    private ObjectTemplate? FirstTemplate(Func<ProductTemplateInfo, bool> accept)
    {
        foreach (var entry in persistentProductPrefabs ?? [])
        {
            if (entry?.prefab is { } t && accept(ProductTemplateInfo.Of(t))) return t;
        }
        return null;
    }

    private void RegisterTemplates()
    {
        foreach (var entry in persistentProductPrefabs ?? [])
        {
            if (entry?.prefab is null) continue;
            Register(entry.productId, entry.prefab);
            Register(entry.prefab.Name, entry.prefab);
            foreach (var legacy in entry.legacyProductIds ?? []) Register(legacy, entry.prefab);
        }
    }

    private static void Register(string? id, ObjectTemplate template)
    {
        string key = Trim(id);
        if (key.Length > 0) RuntimePrefabMap[key] = template;
    }

    private static string Trim(string? s) => string.IsNullOrWhiteSpace(s) ? "" : s.Trim();

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimePrefabMap()
    {
        RuntimePrefabMap.Clear();
        RestoreBuffer.Clear();
        ActiveShops.Clear();
    }
}
