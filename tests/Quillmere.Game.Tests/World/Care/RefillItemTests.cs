/*
 * Tests BirdRefillItem mostly on bare objects, without the rig: its clamped amount, the rules for
 * sacks and cans at troughs, freezing while held, and the static list of active items. Item makes
 * an item with chosen fields, and the held-state test adds a body and colliders to it afterwards.
 * The last test uses a counter instead, because the water state is saved through the loose-item
 * record that a purchase creates.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

[Collection("ProcessWide")]
public sealed class RefillItemTests : CareTestBase
{
    /// <summary>
    /// The object stays inactive while the fields are set, so the item is first enabled with its
    /// final values. Activating it at the end also puts it on the active list.
    /// </summary>
    private static BirdRefillItem Item(BirdResourceType type, bool reusable = false, float amount = 100f, bool startsFull = false)
    {
        var go = new GameObject("Item");
        go.SetActive(false);
        var item = go.AddComponent<BirdRefillItem>();
        item.refillType = type;
        item.reusableWaterContainer = reusable;
        item.refillAmountPercent = amount;
        item.waterStartsFull = startsFull;
        go.SetActive(true);
        return item;
    }

    /// <summary>
    /// 0 is raised to 1 and 250 cut to 100. NaN compares false with everything and would slip
    /// through a plain range check; here it must read as 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(250f, 100f)]
    [InlineData(37.5f, 37.5f)]
    [InlineData(float.NaN, 100f)]
    public void The_refill_amount_reads_clamped_to_one_through_a_hundred(float set, float read)
        => Assert.Equal(read, Item(BirdResourceType.Food, amount: set).RefillAmountPercent);

    [Fact]
    public void A_food_item_marked_reusable_is_a_plain_sack_and_an_empty_can_may_try_but_not_refill()
    {
        var water = Trough(BirdResourceType.Water, 0f);
        var food = Trough(BirdResourceType.Food, 0f);
        // The reusable flag counts for water items only. On food it is ignored, and HasWater still
        // answers true, so it does not stand in the way of pouring.
        var sack = Item(BirdResourceType.Food, reusable: true);
        Assert.False(sack.IsReusableWaterContainer);
        Assert.True(sack.HasWater);
        Assert.True(sack.CanRefill(food));
        Assert.False(sack.CanAttemptRefill(water));

        var can = Item(BirdResourceType.Water, reusable: true);
        Assert.True(can.IsWaterEmpty);
        // CanAttemptRefill and CanRefill differ on purpose: an empty can may try a trough that
        // needs water, which lets the panel say it is empty, but it cannot fill it.
        Assert.True(can.CanAttemptRefill(water));
        Assert.False(can.CanRefill(water));
        Assert.False(can.EmptyReusableWaterContainer());
        Assert.True(can.FillReusableWaterContainer());
        Assert.False(can.FillReusableWaterContainer());
        Assert.True(can.CanRefill(water));
        // A full trough rules out even the attempt, although the can is full by now.
        water.SetAmountPercent(100f);
        Assert.False(can.CanAttemptRefill(water));
    }

    [Fact]
    public void Holding_freezes_the_body_and_colliders_and_release_puts_back_what_was_there_before_the_first_take()
    {
        var item = Item(BirdResourceType.Food);
        var body = item.GameObject.AddComponent<Rigidbody>();
        body.UseGravity = true;
        var on = item.GameObject.AddComponent<BoxCollider>();
        var child = new GameObject("Off", item.Transform).AddComponent<SphereCollider>();
        // Switched off before the first take, so a release that simply enabled all colliders would
        // be caught at the end.
        child.Enabled = false;

        item.PrepareForHeldState();
        Assert.True(item.IsHeld);
        Assert.False(item.CanBePickedUp);
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.False(on.Enabled);
        // Taken twice without a release. If the second take noted the current state as the
        // original, the release would put back a kinematic body without gravity and a disabled
        // collider.
        item.PrepareForHeldState();
        item.RestoreFromHeldState();
        item.PrepareForHeldState();
        item.RestoreFromHeldState();

        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(on.Enabled);
        Assert.False(child.Enabled);
    }

    [Fact]
    public void The_active_list_holds_enabled_items_once_and_answers_none_outside_it()
    {
        var a = Item(BirdResourceType.Food);
        var b = Item(BirdResourceType.Water);
        Assert.Equal(2, BirdRefillItem.ActiveItemCount);
        Assert.Same(b, BirdRefillItem.GetActiveItem(1));
        Assert.Null(BirdRefillItem.GetActiveItem(-1));
        Assert.Null(BirdRefillItem.GetActiveItem(2));
        // Disabling removes the item and closes the gap, so b moves from index 1 to index 0.
        a.Enabled = false;
        Assert.Same(b, BirdRefillItem.GetActiveItem(0));
        Assert.Equal(1, BirdRefillItem.ActiveItemCount);
    }

    [Fact]
    public void A_refilled_can_comes_back_full_after_a_restart_and_a_sack_with_both_water_flags_false()
    {
        Counter(Vector3.Zero);
        var counter = BirdFeedShopController.GetActiveShopAt(0)!;
        var can = Buy(counter, CareSupplyData.WaterCan);
        Buy(counter, CareSupplyData.FeedSack);
        Assert.True(can.FillReusableWaterContainer());
        Restart();

        var saved = StoredItems(Store);
        // The pairs are (hasReusableWaterState, waterFilled) in order of purchase: the filled can
        // first, then the sack.
        Assert.Equal([(true, true), (false, false)], saved.Select(e => (e.hasReusableWaterState, e.waterFilled)));
        // A counter is set up again after the restart, and one frame later the can is looked up by
        // its kind, as the sack's record is there too.
        Counter(Vector3.Zero);
        Step();
        var back = EngineObject.FindObjectsByType<BirdRefillItem>().Single(i => i.IsReusableWaterContainer);
        Assert.True(back.HasWater);
    }
}
