using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// Binds an object the level designer put into the scene to its placement record when it starts: the
/// first run seeds the record at the object's own pose, later runs put it where the player moved it, or
/// hide it for good once it was collected.
/// </summary>
public sealed class WorldScenePlacedObjectBootstrap : Behaviour
{
    public WorldItemDefinition? itemDefinition;
    /// <summary>Unique among scene objects and never changed once shipped, e.g. "scene_start_coop_01".</summary>
    public string? stablePlacementId;
    public WorldPlacedObject? placedObject;
    private bool bootstrapCompleted;

    public WorldItemDefinition? ItemDefinition => itemDefinition;

    public string? StablePlacementId => stablePlacementId;

    protected override void Awake()
    {
        if (!Exists(placedObject)) placedObject = GetComponent<WorldPlacedObject>();
    }

    protected override void Start() => Bootstrap();

    public bool Bootstrap()
    {
        if (bootstrapCompleted) return Exists(placedObject) && placedObject.IsInitialized;
        bootstrapCompleted = true;
        if (!Exists(placedObject)) placedObject = GetComponent<WorldPlacedObject>();
        if (!Exists(placedObject)) return Fail("WorldScenePlacedObjectBootstrap: ROOT objesinde WorldPlacedObject bulunamadi.");
        if (itemDefinition is not { HasValidId: true, IsPlaceable: true })
            return Fail("WorldScenePlacedObjectBootstrap: Item Definition gecersiz. Market/canta sistemindeki Placeable WorldItemDefinition assetini bagla.");
        string id = string.IsNullOrWhiteSpace(stablePlacementId) ? "" : stablePlacementId.Trim();
        if (id.Length == 0) return Fail("WorldScenePlacedObjectBootstrap: Stable Placement Id bos olamaz. Ornek: scene_start_coop_01");
        if (!WorldPlacementSaveSystem.TryEnsureScenePlacement(id, itemDefinition.ItemId, Transform.Position, Transform.Rotation,
                out var snapshot, out bool collected))
            return Fail("WorldScenePlacedObjectBootstrap: Scene placement kaydi hazirlanamadi. Stable ID benzersiz mi kontrol et: " + id);
        if (collected)
        {
            GameObject.SetActive(false);
            return true;
        }
        Transform.SetPositionAndRotation(snapshot.Position, snapshot.Rotation);
        placedObject.InitializeRestoredPlacement(itemDefinition, snapshot.PlacementId);
        return placedObject.IsInitialized;
    }

    private bool Fail(string message)
    {
        Logger.LogError(message + " (" + GameObject.Name + ")");
        return false;
    }
}
