using Quillmere.Engine;
using Quillmere.Game.Player;
using Quillmere.Game.Transport;

namespace Quillmere.Game.World;

/// <summary>
/// The player's hand slot for one feed sack or water can. It takes an item only while the other hand features
/// (bird hand, stick, lamp, cage) are idle, puts it down, pours it into a trough and fills a held can.
/// <see cref="Version"/> rises on every change of the held item or of a held can's water, so screens redraw.
/// </summary>
public sealed class BirdRefillItemHolder : Behaviour
{
    public Transform? itemHoldAnchor;
    public BirdRefillItem? currentItem;
    public bool autoParentToAnchor = true;
    public bool snapToAnchor = true;
    public bool autoDetectDirectChildItem = true;
    public MobileBirdInteractionController? birdInteractionController;
    public BirdDrillController? drillController;
    public BirdCageController? cageController;
    public int version;

    public BirdRefillItem? CurrentItem { get { ForgetDestroyedItem(); return currentItem; } }
    public bool HasItem => CurrentItem is not null;
    public int Version { get { ForgetDestroyedItem(); return version; } }
    public Transform? ItemHoldAnchor => itemHoldAnchor;
    public bool HasReusableWaterContainer => CurrentItem?.IsReusableWaterContainer == true;
    public bool HasFullWaterContainer => HasReusableWaterContainer && currentItem!.HasWater;
    public bool HasEmptyWaterContainer => HasReusableWaterContainer && currentItem!.IsWaterEmpty;

    /// <summary>Any other hand feature busy: a stick out, a bird in the hand, a cage carried or the lamp out (tested in that order).</summary>
    public bool AreHandsBlocked => HandsBlocked(birdInteractionController, cageController, drillController);

    /// <summary>The one busy-hands test the hand slot and its pick-up buttons share; a missing feature is not busy.</summary>
    public static bool HandsBlocked(MobileBirdInteractionController? birdHand, BirdCageController? cage, BirdDrillController? lamp) =>
        BirdStickController.AnyStickActive
        || (Exists(birdHand) && birdHand.BlocksOtherHandActions)
        || (Exists(cage) && cage.BlocksOtherHandActions)
        || (Exists(lamp) && lamp.BlocksOtherHandActions);

    protected override void Awake()
    {
        if (!Exists(birdInteractionController)) birdInteractionController = GetComponent<MobileBirdInteractionController>();
        if (!Exists(drillController)) drillController = GameObject.GetComponentInChildren<BirdDrillController>(includeInactive: true);
        if (!Exists(cageController)) cageController = GameObject.GetComponentInChildren<BirdCageController>(includeInactive: true);
    }

    protected override void Update() => ForgetDestroyedItem();

    public bool SetHeldItem(GameObject? itemObject)
    {
        if (itemObject is null)
        {
            ClearHeldItem(false);
            return false;
        }
        var item = itemObject.GetComponent<BirdRefillItem>();
        return item is not null && SetHeldItem(item);
    }

    public bool SetHeldItem(BirdRefillItem? item)
    {
        if (item is null)
        {
            ClearHeldItem(false);
            return false;
        }
        if (ReferenceEquals(item, CurrentItem)) return true;
        if (AreHandsBlocked || currentItem is not null || !Exists(item) || !item.IsActiveAndEnabled || item.IsHeld) return false;
        currentItem = item;
        version++;
        item.PrepareForHeldState();
        if (autoParentToAnchor && Exists(itemHoldAnchor))
        {
            item.Transform.SetParent(itemHoldAnchor, worldPositionStays: true);
            if (snapToAnchor) item.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        return true;
    }

    public void ClearHeldItem() => ClearHeldItem(false);

    public void ClearHeldItem(bool unparentFromAnchor)
    {
        var item = CurrentItem;
        if (item is null) return;
        currentItem = null;
        version++;
        if (!unparentFromAnchor) return;
        if (ReferenceEquals(item.Transform.Parent, itemHoldAnchor)) item.Transform.SetParent(null, worldPositionStays: true);
        item.RestoreFromHeldState();
    }

    public bool DropHeldItem(Vector3 worldPosition, Quaternion worldRotation)
    {
        var item = CurrentItem;
        if (item is null) return false;
        currentItem = null;
        version++;
        item.Transform.SetParent(null, worldPositionStays: true);
        item.Transform.SetPositionAndRotation(worldPosition, worldRotation);
        item.RestoreFromHeldState();
        NotifyDroppedGuarded(item);
        WorldLooseShopSaveSystem.Flush();
        return true;
    }

    public void RefreshFromAnchorIfNeeded()
    {
        if (!autoDetectDirectChildItem || HasItem || !Exists(itemHoldAnchor) || AreHandsBlocked) return;
        foreach (var child in itemHoldAnchor.Children)
        {
            var item = child.GetComponent<BirdRefillItem>();
            if (item is null || !Exists(item)) continue;
            currentItem = item;
            item.PrepareForHeldState();
            version++;
            return;
        }
    }

    public bool CanAttemptRefill(BirdResourceContainer? container) => CurrentItem?.CanAttemptRefill(container) == true;

    public bool CanRefill(BirdResourceContainer? container) => CurrentItem?.CanRefill(container) == true;

    public bool TryRefill(BirdResourceContainer? container)
    {
        var item = CurrentItem;
        if (item is null || !item.CanRefill(container)) return false;
        float added = container!.TryRefill(item.RefillType, item.RefillAmountPercent);
        if (!(added > 0f)) return false;
        if (item.IsReusableWaterContainer)
        {
            item.EmptyReusableWaterContainer();
            version++;
        }
        else if (item.ConsumeAfterSuccessfulRefill)
        {
            currentItem = null;
            version++;
            item.ConsumeUsedObject();
        }
        return true;
    }

    public bool TryFillHeldWaterContainer()
    {
        var item = CurrentItem;
        if (item is null || !item.IsWaterEmpty || !item.FillReusableWaterContainer()) return false;
        version++;
        return true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) WorldLooseShopSaveSystem.Flush();
    }

    protected override void OnApplicationQuit() => SaveHeldAsLying();

    protected override void OnDestroy()
    {
        if (Application.IsPlaying) SaveHeldAsLying();
    }

    /// <summary>Leaving the game with an item in hand: its record says it lies where the hand is, so the next run finds it loose there.</summary>
    private void SaveHeldAsLying()
    {
        if (currentItem is not null) NotifyDroppedGuarded(currentItem);
        WorldLooseShopSaveSystem.Flush();
    }

    /// <summary>An item destroyed by anything else leaves the slot, so the hands are never blocked by a ghost.</summary>
    private void ForgetDestroyedItem()
    {
        if (currentItem is null || Exists(currentItem)) return;
        currentItem = null;
        version++;
    }

    private static void NotifyDroppedGuarded(BirdRefillItem item)
    {
        var loose = item.GetComponent<WorldLooseShopItem>();
        if (loose is null) return;
        try { loose.NotifyDropped(); }
        catch (Exception e) { Logger.LogWarning("BirdRefillItemHolder: WorldLooseShopItem.NotifyDropped basarisiz: " + e.Message); }
    }
}
