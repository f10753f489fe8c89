/*
 * Ties a loose object to its saved entry and writes its pose and water state back to it.
 * InitializeNew creates an entry and InitializeRestored takes over an existing one; once either
 * has settled the outcome, later calls only report it. Bound guards the pickup, drop and state
 * notices and the saves, so an unbound object writes no entry. RemovePermanently deletes the entry
 * and ends the binding.
 */
using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// A bought item lying loose in the world, bound to its entry in <see cref="WorldLooseShopSaveSystem"/>.
/// While held (hand or rack) its pose is not saved; every save it makes is flushed at once. Removed for
/// good, it can never be bound again.
/// </summary>
public sealed class WorldLooseShopItem : Behaviour
{
    public string instanceId = "";
    public string productId = "";
    public bool initialized;
    public bool held;
    public BirdRefillItem? refillItem;
    public bool permanentRemoval;
    /// <summary>
    /// Means the outcome is settled, whether binding succeeded or failed. Until then the public
    /// properties hide whatever the fields hold.
    /// </summary>
    public bool runtimeInitializationCompleted;

    /// <summary>The store id once bound (hides the engine object id on purpose: callers want the saved identity).</summary>
    public new string InstanceId => runtimeInitializationCompleted ? instanceId : "";
    public string ProductId => runtimeInitializationCompleted ? productId : "";
    public bool IsInitialized => runtimeInitializationCompleted && initialized;
    public bool IsHeld => runtimeInitializationCompleted && held;

    private bool Bound => runtimeInitializationCompleted && initialized && !permanentRemoval;

    // read on the way out too: while the object is destroyed its refill item already reads as gone, but its water state is still true
    private BirdRefillItem? Refill => refillItem ??= GetComponent<BirdRefillItem>();

    protected override void Awake()
    {
        refillItem = GetComponent<BirdRefillItem>();
        // values a template carried are not a binding
        runtimeInitializationCompleted = false;
    }

    public bool InitializeNew(string? newProductId)
    {
        // A repeated call adds no second entry; it returns the first outcome.
        if (runtimeInitializationCompleted) return IsInitialized;
        string product = string.IsNullOrWhiteSpace(newProductId) ? "" : newProductId.Trim();
        // A blank product leaves the outcome open, so a later call can still bind. A refusal by
        // the store below settles it as failed.
        if (product.Length == 0) return false;
        instanceId = "";
        productId = product;
        initialized = held = permanentRemoval = false;
        var (hasState, filled) = WaterState();
        if (!WorldLooseShopSaveSystem.TryAddNew(product, Transform.Position, Transform.Rotation, hasState, filled, out string id))
        {
            instanceId = productId = "";
            runtimeInitializationCompleted = true;
            return false;
        }
        instanceId = id.Trim();
        runtimeInitializationCompleted = true;
        // An id that trims to nothing counts as unbound, even though the store accepted the item.
        initialized = instanceId.Length > 0;
        return initialized;
    }

    public bool InitializeRestored(WorldLooseShopItemSnapshot snapshot)
    {
        if (runtimeInitializationCompleted) return IsInitialized;
        string id = snapshot.InstanceId?.Trim() ?? "", product = snapshot.ProductId?.Trim() ?? "";
        if (id.Length == 0 || product.Length == 0)
        {
            // A snapshot without an id or a product settles the object as unbound, so
            // InitializeNew cannot bind it afterwards.
            runtimeInitializationCompleted = true;
            initialized = false;
            return false;
        }
        instanceId = id;
        productId = product;
        Transform.SetPositionAndRotation(snapshot.Position, snapshot.Rotation);
        // Applied before initialized is set: a state notice raised by this call finds Bound false
        // and does not write the restored values back.
        if (snapshot.HasReusableWaterState && Refill is not null) Refill.ApplyPersistedReusableWaterState(snapshot.WaterFilled);
        initialized = true;
        held = permanentRemoval = false;
        runtimeInitializationCompleted = true;
        return true;
    }

    public void NotifyPickedUp()
    {
        // Only sets the flag; the entry keeps its last saved pose until the drop.
        if (Bound) held = true;
    }

    public void NotifyDropped()
    {
        if (!Bound) return;
        held = false;
        // Saves the pose the object has at this moment, so the caller must put it in its place
        // before the notice.
        SavePoseAndState();
    }

    public void NotifyStateChanged()
    {
        if (Bound) SaveStateOnly();
    }

    public void SaveCurrentWorldState()
    {
        if (!Bound) return;
        // A held object's pose belongs to the hand or rack, so only its water state is written.
        if (held) SaveStateOnly();
        else SavePoseAndState();
    }

    public void RemovePermanently()
    {
        if (permanentRemoval) return;
        // Read before permanentRemoval is set, because that flag turns Bound false and the entry
        // would then stay in the store.
        bool wasBound = Bound;
        permanentRemoval = true;
        if (wasBound && instanceId.Length > 0) WorldLooseShopSaveSystem.TryRemove(instanceId);
        instanceId = "";
        initialized = held = false;
        // Settles an object that was never bound as well, so both initialize methods return false
        // from now on.
        runtimeInitializationCompleted = true;
    }

    /// <summary>
    /// These names all lead to the same removal, and its guard lets several of them arrive for one
    /// object.
    /// </summary>
    public void NotifyPermanentlyRemoved() => RemovePermanently();
    public void NotifyConsumed() => RemovePermanently();
    public void NotifyDestroyed() => RemovePermanently();
    public void RemoveFromSave() => RemovePermanently();
    public void DeleteFromSave() => RemovePermanently();

    protected override void OnDisable()
    {
        // After a permanent removal Bound is false, so disabling the object does not write to the
        // deleted entry.
        if (!Bound) return;
        if (held) WorldLooseShopSaveSystem.Flush();
        else SavePoseAndState();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveBeforeLeaving();
    }

    protected override void OnApplicationQuit() => SaveBeforeLeaving();

    private void SaveBeforeLeaving()
    {
        // A held or unbound object has no pose to save, but the store is still flushed.
        if (Bound && !held) SavePoseAndState();
        else WorldLooseShopSaveSystem.Flush();
    }

    private (bool HasState, bool Filled) WaterState()
    {
        var refill = Refill;
        if (refill is null) return (false, false);
        // Filled is reported only for a reusable container: one that is not reusable gives (false,
        // false) even when it has water.
        bool reusable = refill.IsReusableWaterContainer;
        return (reusable, reusable && refill.HasWater);
    }

    private void SavePoseAndState()
    {
        var (hasState, filled) = WaterState();
        WorldLooseShopSaveSystem.TryUpdateTransformAndState(instanceId, Transform.Position, Transform.Rotation, hasState, filled, true);
    }

    private void SaveStateOnly()
    {
        var (hasState, filled) = WaterState();
        WorldLooseShopSaveSystem.TryUpdateStateOnly(instanceId, hasState, filled, true);
    }
}
