/*
 * Copies the saved records into a buffer, looks up each item id in the catalogue and instantiates
 * that item's world template at the saved pose. Awake starts this when loadOnAwake is set;
 * otherwise LoadSavedPlacements has to be called. One bad record is skipped without stopping the
 * rest.
 */
using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// Re-creates the player's own placed objects from the placement store when the game scene is built, in
/// store order. A record it cannot restore is reported and left saved, so it comes back once its item does.
/// </summary>
public sealed class WorldPlacementLoader : Behaviour
{
    public const string NoCatalogError = "WorldPlacementLoader: WorldItemCatalog atanmalı.";
    public const string UnknownItemWarning = "WorldPlacementLoader: Kayıtta katalogda bulunmayan Item ID var: ";

    public WorldItemCatalog? catalog;
    public Transform? runtimePlacedParent;
    public bool loadOnAwake = true;

    private readonly List<WorldPlacementSnapshot> buffer = new(16);
    private bool loaded;

    public bool IsLoaded => loaded;

    protected override void Awake()
    {
        if (loadOnAwake) LoadSavedPlacements();
    }

    public void LoadSavedPlacements()
    {
        if (loaded) return;
        // Set before the catalogue check, so a call without a catalogue also uses up the single
        // load. Assign catalog and runtimePlacedParent first.
        loaded = true;
        if (catalog is null)
        {
            Logger.LogError(NoCatalogError);
            return;
        }
        WorldPlacementSaveSystem.Collect(buffer);
        foreach (var snapshot in buffer)
        {
            var item = catalog.FindById(snapshot.ItemId);
            if (item is null)
            {
                Logger.LogWarning(UnknownItemWarning + snapshot.ItemId);
                continue;
            }
            if (!item.IsPlaceable || item.WorldPrefab is null)
            {
                Logger.LogWarning("WorldPlacementLoader: " + item.DisplayName + " artık geçerli bir yerleştirilebilir dünya şablonu taşımıyor.");
                continue;
            }
            var parent = Exists(runtimePlacedParent) ? runtimePlacedParent : null;
            var created = EngineObject.Instantiate(item.WorldPrefab, snapshot.Position, snapshot.Rotation, parent);
            var placed = Exists(created) ? created.GetComponent<WorldPlacedObject>() : null;
            if (!Exists(placed))
            {
                // Without the component the object could not be tied to its record, so it is
                // removed from the scene again.
                if (Exists(created)) Destroy(created);
                Logger.LogError("WorldPlacementLoader: " + item.DisplayName + " şablonunun kökünde WorldPlacedObject yok.");
                continue;
            }
            // Hands over the saved id, so the object continues its existing record.
            placed.InitializeRestoredPlacement(item, snapshot.PlacementId);
        }
        buffer.Clear();
    }
}
