/*
 * Shows and hides four pickup and drop buttons and carries out their clicks through a
 * BirdRefillItemHolder, which keeps the held item. Update hides everything while a stick is
 * active; otherwise it redraws the buttons when the holder's Version has moved, then runs the
 * timed scan that sets nearestItem. A pickup click acts on the item left by the last scan and
 * checks it again before handing it over; a drop click works out a pose and passes it to the
 * holder. Both then copy the holder's Version, so their own change is not redrawn, and zero
 * scanTimer so that the next scan comes early.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Player;
using Quillmere.Game.Transport;

namespace Quillmere.Game.World;

/// <summary>
/// The four refill buttons on the player: pick up the nearest feed sack or water item in reach, put the held
/// one down in front. The search runs on a short real-time timer over the enabled refill items only.
/// </summary>
public sealed class BirdRefillPickupController : Behaviour
{
    /// <summary>How far short of a wall or other obstacle a dropped item is put.</summary>
    public const float DropClearance = 0.25f;

    public Transform? playerTransform;
    public BirdRefillItemHolder? itemHolder;
    public MobileBirdInteractionController? birdInteractionController;
    public BirdDrillController? drillController;
    public BirdCageController? cageController;
    public Button? foodPickupButton, foodDropButton, waterPickupButton, waterDropButton;
    public float pickupDistance = 2.2f;
    public float scanInterval = 0.1f;
    /// <summary>
    /// When set, it replaces the computed position and rotation, but the obstacle ray from the
    /// player still applies.
    /// </summary>
    public Transform? dropPoint;
    public float dropForwardDistance = 1.25f;
    /// <summary>
    /// Also the height above the player where the obstacle ray starts, even when dropPoint is set.
    /// </summary>
    public float dropUpOffset = 0.25f;
    public float repickupDelay = 0.35f;
    /// <summary>What a dropped item must not pass through on its way from the player to its drop point.</summary>
    public int dropBlockingMask = Physics.AllLayers;

    /// <summary>
    /// Can be up to one scan interval old, which is why a pickup tests it again.
    /// </summary>
    private BirdRefillItem? nearestItem;
    private float scanTimer;
    private double repickupBlockedUntil;
    private int lastHolderVersion = -1;
    /// <summary>
    /// Made once and reused, so OnDisable removes the same delegates that OnEnable added.
    /// </summary>
    private Action? pickFood, pickWater, dropFood, dropWater;

    public BirdRefillItem? NearestItem => nearestItem;

    private Transform Player => Exists(playerTransform) ? playerTransform : Transform;

    protected override void Awake()
    {
        LookUp();
        HideAll();
    }

    protected override void OnEnable()
    {
        LookUp();
        pickFood ??= TryPickupFood;
        pickWater ??= TryPickupWater;
        dropFood ??= DropFood;
        dropWater ??= DropWater;
        Subscribe(foodPickupButton, pickFood);
        Subscribe(waterPickupButton, pickWater);
        Subscribe(foodDropButton, dropFood);
        Subscribe(waterDropButton, dropWater);
        scanTimer = 0f;
        lastHolderVersion = -1;
        nearestItem = null;
        RefreshHeldUi(true);
    }

    protected override void OnDisable()
    {
        foodPickupButton?.OnClick.RemoveListener(pickFood!);
        waterPickupButton?.OnClick.RemoveListener(pickWater!);
        foodDropButton?.OnClick.RemoveListener(dropFood!);
        waterDropButton?.OnClick.RemoveListener(dropWater!);
        nearestItem = null;
        HideAll();
    }

    protected override void Update()
    {
        if (BirdStickController.AnyStickActive)
        {
            nearestItem = null;
            HideAll();
            // A zero timer makes the first frame without an active stick scan at once.
            scanTimer = 0f;
            return;
        }
        RefreshHeldUi(false);
        scanTimer -= Time.UnscaledDeltaTime;
        if (scanTimer > 0f) return;
        // Math.Max lets NaN through, and a NaN timer fails the > 0 test above, so without this
        // check a scan would run on every frame.
        scanTimer = float.IsNaN(scanInterval) ? 0.04f : Math.Max(0.04f, scanInterval);
        ScanNearestItem();
    }

    private bool HandsBusy => BirdRefillItemHolder.HandsBlocked(birdInteractionController, cageController, drillController);

    /// <summary>
    /// Never below 0.25. Callers compare squares: the default 2.2 gives 4.84, so an item 2 m away
    /// (4.0) is in reach.
    /// </summary>
    private float Reach => float.IsNaN(pickupDistance) ? 0.25f : Math.Max(0.25f, pickupDistance);

    private bool InReach(BirdRefillItem item) => Vector3.SqrDistance(Player.Position, item.PickupPosition) <= Reach * Reach;

    public void RefreshHeldUi(bool force)
    {
        if (BirdStickController.AnyStickActive || !Exists(itemHolder))
        {
            nearestItem = null;
            HideAll();
            return;
        }
        if (!force && itemHolder.Version == lastHolderVersion) return;
        lastHolderVersion = itemHolder.Version;
        var held = itemHolder.CurrentItem;
        if (held is not null)
        {
            nearestItem = null;
            ShowPickups(false, false);
            ShowDrops(held.RefillType == BirdResourceType.Food, held.RefillType == BirdResourceType.Water);
        }
        else
        {
            ShowDrops(false, false);
            // The pickup buttons are left to the scan; called from Update, this makes it run in
            // the same frame.
            scanTimer = 0f;
        }
    }

    public void ScanNearestItem()
    {
        if (Exists(itemHolder) && !itemHolder.HasItem && !HandsBusy && Time.RealtimeSinceStartup >= repickupBlockedUntil)
        {
            BirdRefillItem? best = null;
            float bestSq = float.PositiveInfinity;
            for (int i = 0; i < BirdRefillItem.ActiveItemCount; i++)
            {
                var item = BirdRefillItem.GetActiveItem(i);
                if (!Exists(item) || !item.IsActiveAndEnabled || item.IsHeld) continue;
                float sq = Vector3.SqrDistance(Player.Position, item.PickupPosition);
                // Equal distances pass, so of two items equally far away the later one in the list
                // wins. With reach 2.2, items at 1.5 m and 2 m score 2.25 and 4.0, and the first
                // is kept.
                if (sq > Reach * Reach || sq > bestSq) continue;
                best = item;
                bestSq = sq;
            }
            nearestItem = best;
            // With no item found, both comparisons are null against a type, which is false, so
            // both buttons hide.
            ShowPickups(best?.RefillType == BirdResourceType.Food, best?.RefillType == BirdResourceType.Water);
            return;
        }
        nearestItem = null;
        ShowPickups(false, false);
    }

    public void TryPickupFood() => PickupOfType(BirdResourceType.Food);

    public void TryPickupWater() => PickupOfType(BirdResourceType.Water);

    private void PickupOfType(BirdResourceType type)
    {
        // The button may still show an item that the last scan no longer holds; then nothing is
        // picked up, and the button hides until a new scan.
        if (Exists(nearestItem) && nearestItem.RefillType == type)
        {
            TryPickupNearestItem();
            return;
        }
        scanTimer = 0f;
        ShowPickups(false, false);
    }

    public void TryPickupNearestItem()
    {
        if (!Exists(nearestItem) || !Exists(itemHolder) || itemHolder.HasItem || HandsBusy)
        {
            nearestItem = null;
            ShowPickups(false, false);
            return;
        }
        // The field is cleared before the attempt, so whatever the outcome, another pickup needs a
        // fresh scan.
        var item = nearestItem;
        nearestItem = null;
        // The item may have been disabled, taken or left behind since the scan. SetHeldItem comes
        // last because it changes the holder, and it can still refuse.
        if (item.IsActiveAndEnabled && !item.IsHeld && InReach(item) && itemHolder.SetHeldItem(item))
        {
            lastHolderVersion = itemHolder.Version;
            ShowPickups(false, false);
            ShowDrops(item.RefillType == BirdResourceType.Food, item.RefillType == BirdResourceType.Water);
            scanTimer = 0f;
            return;
        }
        scanTimer = 0f;
        ShowPickups(false, false);
    }

    public void DropFood() => DropOfType(BirdResourceType.Food);

    public void DropWater() => DropOfType(BirdResourceType.Water);

    private void DropOfType(BirdResourceType type)
    {
        // Only the button matching the held type drops it; otherwise the buttons are redrawn from
        // the holder's present state.
        if (!Exists(itemHolder) || itemHolder.CurrentItem is not { } held || held.RefillType != type)
        {
            RefreshHeldUi(true);
            return;
        }
        DropHeldItem();
    }

    public void DropHeldItem()
    {
        if (!Exists(itemHolder) || !itemHolder.HasItem)
        {
            HideAll();
            return;
        }
        var (position, rotation) = DropPose();
        // If the holder refuses, the item stays held and the buttons stay as they are.
        if (!itemHolder.DropHeldItem(position, rotation)) return;
        // TryPickupNearestItem does not look at the delay itself; it is kept off the dropped item
        // because nearestItem is null and scans find nothing until the delay ends.
        nearestItem = null;
        // A NaN end time would fail the >= test in ScanNearestItem and stop pickups, so NaN counts
        // as no delay.
        repickupBlockedUntil = Time.RealtimeSinceStartup + Math.Max(0f, float.IsNaN(repickupDelay) ? 0f : repickupDelay);
        lastHolderVersion = itemHolder.Version;
        HideAll();
        scanTimer = 0f;
    }

    /// <summary>
    /// In front of the player at the set distance and height, or at the drop point; the way there is cast
    /// from the player, and an obstacle on it (a wall) stops the item just short of it, on the player's side.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) DropPose()
    {
        if (Exists(dropPoint)) return Clear(dropPoint.Position, dropPoint.Rotation);
        // Height is removed so that looking up or down does not shift the drop. A player facing
        // straight up leaves almost no length; then this object's forward is tried, and last the
        // world's.
        var forward = Flat(Player.Forward);
        if (forward.SqrMagnitude <= 0.0001f) forward = Flat(Transform.Forward);
        forward = forward.SqrMagnitude <= 0.0001f ? Vector3.Forward : forward.Normalized;
        float distance = float.IsNaN(dropForwardDistance) ? 0.25f : Math.Max(0.25f, dropForwardDistance);
        // With the defaults, a player at the origin facing (0, 0, 1) gives (0, 0.25, 1.25).
        var position = Player.Position + forward * distance + Vector3.Up * dropUpOffset;
        return Clear(position, Quaternion.LookRotation(forward, Vector3.Up));
    }

    private (Vector3, Quaternion) Clear(Vector3 target, Quaternion rotation)
    {
        var from = Player.Position + Vector3.Up * dropUpOffset;
        var way = target - from;
        float length = way.Magnitude;
        // The target is at the start of the ray, so there is no direction to divide out.
        if (length < 1e-4f) return (target, rotation);
        var dir = way / length;
        // The ray starts at the player, so the player's layer is masked out to keep it from
        // hitting the player's own colliders; other objects on that layer are ignored too.
        int mask = dropBlockingMask & ~LayerMask.Of(Player.GameObject.Layer);
        if (!Physics.Raycast(from, dir, out var hit, length + DropClearance, mask, QueryTriggerInteraction.Ignore)) return (target, rotation);
        // The ray runs DropClearance past the target, so a wall just behind it counts too. For a
        // 1.25 m drop, a wall at 1.4 m gives 1.15, one at 1.0 m gives 0.75, and one at 0.1 m gives
        // 0, which puts the item at the ray's start.
        float keep = Math.Max(0f, Math.Min(length, hit.Distance - DropClearance));
        return (from + dir * keep, rotation);
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    /// <summary>
    /// Fills only references that are missing, so assigned ones win. It runs in Awake and again on
    /// each enable; the drill and cage are also sought on inactive children.
    /// </summary>
    private void LookUp()
    {
        if (!Exists(itemHolder)) itemHolder = GetComponent<BirdRefillItemHolder>();
        if (!Exists(birdInteractionController)) birdInteractionController = GetComponent<MobileBirdInteractionController>();
        if (!Exists(drillController)) drillController = GameObject.GetComponentInChildren<BirdDrillController>(includeInactive: true);
        if (!Exists(cageController)) cageController = GameObject.GetComponentInChildren<BirdCageController>(includeInactive: true);
    }

    /// <summary>
    /// Removing first keeps the handler registered once, even if it was already there.
    /// </summary>
    private static void Subscribe(Button? button, Action handler)
    {
        if (button is null) return;
        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }

    private void ShowPickups(bool food, bool water)
    {
        Show(foodPickupButton, food);
        Show(waterPickupButton, water);
    }

    private void ShowDrops(bool food, bool water)
    {
        Show(foodDropButton, food);
        Show(waterDropButton, water);
    }

    private void HideAll()
    {
        ShowPickups(false, false);
        ShowDrops(false, false);
    }

    private static void Show(Button? button, bool active) => UiVisibility.Set(button?.GameObject, active);
}
