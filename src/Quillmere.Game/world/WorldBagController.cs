using Quillmere.Engine;
using Quillmere.Game.Roster;

namespace Quillmere.Game.World;

/// <summary>
/// The bag panel: one card per catalogue item the player holds, refreshed on every bag change. Using a
/// placeable item starts placement mode (which takes the unit only when the placement is confirmed);
/// an item used at the fixed use point is taken out and created there. Fixed Turkish texts.
/// </summary>
public sealed class WorldBagController : Behaviour
{
    public WorldItemCatalog? catalog;
    public Transform? itemContainer;
    /// <summary>Builds one unbound card for an item under the container.</summary>
    public Func<Transform, WorldItemDefinition, WorldBagItemUI>? itemPrefab;
    public WorldPlacementController? placementController;
    public Transform? spawnUsePoint;
    public FloatingWarningUI? warningUI;
    public string missingUsePointMessage = "Bu eşyanın kullanım noktası ayarlanmamış.";

    private WorldBagItemUI?[] cards = [];
    private bool initialized;
    private bool subscribed;
    private readonly Action<string> bagHandler;

    public WorldBagController() => bagHandler = _ => RefreshAll();

    public IReadOnlyList<WorldBagItemUI?> Cards => cards;

    protected override void Awake() => EnsureInitialized();

    protected override void OnEnable()
    {
        EnsureInitialized();
        if (!subscribed)
        {
            subscribed = true;
            WorldBagSaveSystem.Changed += bagHandler;
        }
        RefreshAll();
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        subscribed = false;
        WorldBagSaveSystem.Changed -= bagHandler;
    }

    public void EnsureInitialized()
    {
        if (initialized) return;
        initialized = true;
        cards = WorldItemCards.Build(nameof(WorldBagController), catalog, itemContainer, itemPrefab, (card, item) => card.Initialize(this, item));
    }

    public void RefreshAll()
    {
        foreach (var card in cards)
            if (card is not null && !card.IsDestroyed) card.Refresh();
    }

    public bool TryUseItem(WorldItemDefinition? item)
    {
        if (item is null || !item.HasValidId || WorldBagSaveSystem.GetCount(item) <= 0) return false;
        switch (item.UseMode)
        {
            case WorldItemUseMode.SpawnAtUsePoint:
                return SpawnAtUsePoint(item);
            case WorldItemUseMode.Placeable:
                return placementController is not null && !placementController.IsDestroyed && placementController.BeginPlacement(item);
            default:
                return false;
        }
    }

    private bool SpawnAtUsePoint(WorldItemDefinition item)
    {
        if (spawnUsePoint is null || spawnUsePoint.IsDestroyed || item.WorldPrefab is null)
        {
            if (warningUI is not null && !warningUI.IsDestroyed) warningUI.ShowMessage(missingUsePointMessage);
            return false;
        }
        if (!WorldBagSaveSystem.TryRemove(item.ItemId, 1)) return false;
        var spawned = EngineObject.Instantiate(item.WorldPrefab, spawnUsePoint.Position, spawnUsePoint.Rotation);
        if (EngineObject.Exists(spawned) && TryBindSpawned(spawned, item)) return true;
        // an object no record knows would be gone after a restart along with the unit it cost
        if (EngineObject.Exists(spawned)) Destroy(spawned);
        WorldBagSaveSystem.TryAdd(item, 1);
        return false;
    }

    /// <summary>
    /// Ties a spawned object to the saved record that brings it back next run. Loose items get their store
    /// in a later build; until then nothing can be bound and the spawn is taken back.
    /// </summary>
    private static bool TryBindSpawned(GameObject spawned, WorldItemDefinition item) => false;
}
