using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.World;

/// <summary>
/// A placed trough's link to its placement: its level and pose are saved under an id made from the
/// placement id, so two troughs of one template never share keys, and its use points are handed to the
/// flock while it is enabled and placed. Collecting it takes the points back and deletes both keys.
/// </summary>
public sealed class BirdResourcePlacementAdapter : Behaviour, IWorldPlacementLifecycle
{
    public const string IdPrefix = "WorldPlacedResource_";

    public BirdResourceContainer? resourceContainer;
    public Transform?[]? birdUsePoints;
    public BirdArea? birdArea;
    public bool registerOnEnable = true;
    private bool registered;

    public BirdResourceContainer? ResourceContainer => resourceContainer;

    public int UsePointCount => birdUsePoints?.Length ?? 0;

    public bool IsRegistered => registered;

    /// <summary>The trough's save id for a placement id: prefix + id + "_" + "Water" or "Food".</summary>
    public static string PersistentIdFor(string placementId, BirdResourceType type) => IdPrefix + placementId.Trim() + "_" + BirdResourceContainer.TypeName(type);

    protected override void Awake() => EnsureReferences();

    protected override void OnEnable()
    {
        if (registerOnEnable) RegisterNow();
    }

    // again on the first frame: the flock may have been built after the trough
    protected override void Start() => RegisterNow();

    protected override void OnDisable() => UnregisterNow();

    public void OnWorldPlacementCreated(WorldPlacedObject placedObject)
    {
        BindAndRegister(placedObject);
        // a crash right after the confirm finds the new trough's level and pose already stored
        if (Exists(resourceContainer) && placedObject.PlacementId.Length > 0) resourceContainer.SaveCurrentState(flushToDisk: true);
    }

    public void OnWorldPlacementRestored(WorldPlacedObject placedObject) => BindAndRegister(placedObject);

    public void OnWorldPlacementRemoving(WorldPlacedObject placedObject)
    {
        UnregisterNow();
        EnsureReferences();
        if (Exists(resourceContainer)) resourceContainer.DeletePersistentSavePermanently();
    }

    public bool RegisterNow()
    {
        EnsureReferences();
        if (!Exists(resourceContainer) || birdUsePoints is null || birdUsePoints.Length == 0) return false;
        if (!Exists(birdArea)) birdArea = FindFirstObjectByType<BirdArea>();
        if (!Exists(birdArea)) return false;
        birdArea.RegisterResourcePoints(resourceContainer, birdUsePoints);
        registered = true;
        return true;
    }

    public void UnregisterNow()
    {
        if (!registered) return;
        if (Exists(birdArea) && Exists(resourceContainer)) birdArea.UnregisterResourcePoints(resourceContainer, birdUsePoints);
        registered = false;
    }

    private void BindAndRegister(WorldPlacedObject placedObject)
    {
        BindPersistentIdFromPlacement(placedObject);
        RegisterNow();
    }

    private void BindPersistentIdFromPlacement(WorldPlacedObject? placedObject)
    {
        EnsureReferences();
        if (!Exists(resourceContainer) || !Exists(placedObject) || placedObject.PlacementId.Length == 0) return;
        resourceContainer.SetRuntimePersistentId(PersistentIdFor(placedObject.PlacementId, resourceContainer.ResourceType), reloadSavedAmount: true);
    }

    private void EnsureReferences()
    {
        if (Exists(resourceContainer) || IsDestroyed) return;
        resourceContainer = GetComponent<BirdResourceContainer>() ?? GetComponentInChildren<BirdResourceContainer>(includeInactive: true);
    }
}
