/*
 * Keeps the state of one carried item: whether it is held, whether a reusable can has water, and
 * the physics settings to put back when it is dropped. PrepareForHeldState and
 * RestoreFromHeldState form a pair guarded by isHeld, so a repeated call does nothing. Pickups,
 * drops and water changes are reported to the item's WorldLooseShopItem if it has one. Enabled
 * items add themselves to a static list that other code reads by index.
 */
using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// A feed sack or a water can the player carries to a trough. One-use items are used up by a successful
/// refill; a reusable water can is emptied instead and filled again at a tap. While held (in the hand or on
/// a rack) its physics are frozen and its colliders off. Every enabled item is in <see cref="ActiveItems"/>.
/// </summary>
public sealed class BirdRefillItem : Behaviour
{
    public const string DefaultFoodName = "YEM PAKETI";
    public const string DefaultWaterName = "SU BIDONU";

    public BirdResourceType refillType = BirdResourceType.Food;
    public string itemDisplayName = "";
    /// <summary>
    /// Read through RefillAmountPercent, which limits it: 0 gives 1 and 250 gives 100.
    /// </summary>
    public float refillAmountPercent = 100f;
    public bool consumeAfterSuccessfulRefill = true;
    public bool reusableWaterContainer;
    public bool waterStartsFull;
    public GameObject? waterFullVisual;
    public GameObject? waterEmptyVisual;
    public Transform? pickupPoint;

    /// <summary>
    /// Removing an item shifts the later ones down, so an index holds only until an item is next
    /// enabled or disabled.
    /// </summary>
    private static readonly List<BirdRefillItem> ActiveItems = new(16);

    private Rigidbody? cachedRigidbody;
    private Collider[]? cachedColliders;
    /// <summary>
    /// Runs parallel to cachedColliders: entry i belongs to collider i, so both must keep the same
    /// length.
    /// </summary>
    private bool[] colliderEnabledBeforeHeld = [];
    /// <summary>
    /// Set at the first pickup and never cleared, so later drops restore the body settings found
    /// that first time.
    /// </summary>
    private bool rigidbodyStateCached;
    private bool rigidbodyWasKinematic;
    private bool rigidbodyUsedGravity;
    private bool isHeld;
    private bool waterFilled;
    private WorldLooseShopItem? loosePersistence;

    public BirdResourceType RefillType => refillType;

    public string ItemDisplayName => string.IsNullOrEmpty(itemDisplayName)
        ? (refillType == BirdResourceType.Water ? DefaultWaterName : DefaultFoodName)
        : itemDisplayName;

    /// <summary>Percentage points one refill adds, 1..100 (a broken value reads as 100).</summary>
    public float RefillAmountPercent => float.IsNaN(refillAmountPercent) ? 100f : Math.Clamp(refillAmountPercent, 1f, 100f);

    public bool ConsumeAfterSuccessfulRefill => consumeAfterSuccessfulRefill;
    public bool IsReusableWaterContainer => refillType == BirdResourceType.Water && reusableWaterContainer;
    /// <summary>
    /// Anything but a reusable can counts as having water, which lets a food sack pass CanRefill.
    /// This is the exact opposite of IsWaterEmpty.
    /// </summary>
    public bool HasWater => !IsReusableWaterContainer || waterFilled;
    public bool IsWaterEmpty => IsReusableWaterContainer && !waterFilled;
    public bool IsHeld => isHeld;
    public bool CanBePickedUp => IsActiveAndEnabled && !isHeld;
    public Vector3 PickupPosition => Exists(pickupPoint) ? pickupPoint.Position : Transform.Position;

    public static int ActiveItemCount => ActiveItems.Count;

    /// <summary>
    /// An index outside the list gives null, so a caller whose count has gone stale gets no
    /// exception.
    /// </summary>
    public static BirdRefillItem? GetActiveItem(int index) => index < 0 || index >= ActiveItems.Count ? null : ActiveItems[index];

    private WorldLooseShopItem? Loose => loosePersistence ??= GetComponent<WorldLooseShopItem>();

    protected override void Awake()
    {
        CachePhysics();
        loosePersistence = GetComponent<WorldLooseShopItem>();
        // Overwrites the water state, so a saved one has to be applied after Awake has run.
        waterFilled = IsReusableWaterContainer && waterStartsFull;
        RefreshWaterVisuals();
    }

    protected override void OnEnable()
    {
        if (!ActiveItems.Contains(this)) ActiveItems.Add(this);
    }

    protected override void OnDisable() => ActiveItems.Remove(this);

    protected override void OnDestroy() => ActiveItems.Remove(this);

    /// <summary>
    /// Leaves water out of the test: an empty can passes here for a water trough that is not full,
    /// but fails CanRefill.
    /// </summary>
    public bool CanAttemptRefill(BirdResourceContainer? container)
        => Exists(container) && container.ResourceType == refillType && !container.IsFull;

    public bool CanRefill(BirdResourceContainer? container) => CanAttemptRefill(container) && HasWater;

    public bool FillReusableWaterContainer()
    {
        // False for a can that is already full and for items that are no reusable can, so true
        // means the water really changed.
        if (!IsWaterEmpty) return false;
        SetWater(true, notify: true);
        return true;
    }

    public bool EmptyReusableWaterContainer()
    {
        if (!IsReusableWaterContainer || !waterFilled) return false;
        SetWater(false, notify: true);
        return true;
    }

    /// <summary>The saved state of a restored can; its record already holds it, so nothing is written.</summary>
    public bool ApplyPersistedReusableWaterState(bool filled)
    {
        if (!IsReusableWaterContainer) return false;
        SetWater(filled, notify: false);
        return true;
    }

    public void PrepareForHeldState()
    {
        // A second call would record the colliders as disabled, and dropping the item would then
        // leave them off.
        if (isHeld) return;
        CachePhysics();
        isHeld = true;
        if (Exists(cachedRigidbody))
        {
            if (!rigidbodyStateCached)
            {
                rigidbodyWasKinematic = cachedRigidbody.IsKinematic;
                rigidbodyUsedGravity = cachedRigidbody.UseGravity;
                rigidbodyStateCached = true;
            }
            cachedRigidbody.ZeroVelocities();
            cachedRigidbody.IsKinematic = true;
            cachedRigidbody.UseGravity = false;
        }
        var colliders = cachedColliders!;
        for (int i = 0; i < colliders.Length; i++)
        {
            if (!Exists(colliders[i])) continue;
            // Recorded at each pickup, so a collider that was already off before stays off after
            // the drop.
            colliderEnabledBeforeHeld[i] = colliders[i].Enabled;
            colliders[i].Enabled = false;
        }
        if (Exists(Loose)) Loose.NotifyPickedUp();
    }

    public void RestoreFromHeldState()
    {
        if (!isHeld) return;
        isHeld = false;
        if (Exists(cachedRigidbody) && rigidbodyStateCached)
        {
            cachedRigidbody.IsKinematic = rigidbodyWasKinematic;
            cachedRigidbody.UseGravity = rigidbodyUsedGravity;
            // Cleared once more after the body gets its settings back, so the item starts from
            // rest where it is put down.
            cachedRigidbody.ZeroVelocities();
        }
        var colliders = cachedColliders ?? [];
        // The shorter length bounds the loop, so a mismatch between the two arrays cannot run past
        // either end.
        int n = Math.Min(colliders.Length, colliderEnabledBeforeHeld.Length);
        for (int i = 0; i < n; i++)
        {
            if (Exists(colliders[i])) colliders[i].Enabled = colliderEnabledBeforeHeld[i];
        }
        // Comes last, and the holder's DropHeldItem has moved the item by then, so the notice goes
        // out with the item at its final place.
        if (Exists(Loose)) Loose.NotifyDropped();
    }

    /// <summary>After a successful refill: a can is emptied, a one-use item is deleted from the save and destroyed.</summary>
    public void ConsumeUsedObject()
    {
        if (IsReusableWaterContainer)
        {
            EmptyReusableWaterContainer();
            return;
        }
        if (!consumeAfterSuccessfulRefill) return;
        // The saved record is dealt with before the object is destroyed; an item without a
        // loose-item component reports to its pose save instead, if it has one.
        if (Exists(Loose)) Loose.RemovePermanently();
        else GetComponent<BirdCarryItemPoseSave>()?.MarkUsedUp();
        Destroy(GameObject);
    }

    private void SetWater(bool filled, bool notify)
    {
        waterFilled = filled;
        RefreshWaterVisuals();
        // Only a change made in play is reported; restoring a saved state passes notify as false.
        if (notify && Exists(Loose)) Loose.NotifyStateChanged();
    }

    private void RefreshWaterVisuals()
    {
        if (!IsReusableWaterContainer) return;
        if (Exists(waterFullVisual) && waterFullVisual.ActiveSelf != waterFilled) waterFullVisual.SetActive(waterFilled);
        // The empty visual must be the opposite of waterFilled, so equal values mean it is wrong:
        // full can and active empty visual switches it off.
        if (Exists(waterEmptyVisual) && waterEmptyVisual.ActiveSelf == waterFilled) waterEmptyVisual.SetActive(!waterFilled);
    }

    private void CachePhysics()
    {
        cachedRigidbody ??= GetComponent<Rigidbody>();
        // Searched again while the list is empty, so colliders added after Awake are still found
        // at pickup.
        if (cachedColliders is null || cachedColliders.Length == 0)
            cachedColliders = GameObject.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();
        // Replaced only when the count differs, because a new array would lose the remembered
        // states.
        if (colliderEnabledBeforeHeld.Length != cachedColliders.Length) colliderEnabledBeforeHeld = new bool[cachedColliders.Length];
    }

    /// <summary>
    /// The list is static and belongs to no scene object, so it is emptied here rather than relying
    /// on each item's OnDisable.
    /// </summary>
    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetActiveItems() => ActiveItems.Clear();
}
