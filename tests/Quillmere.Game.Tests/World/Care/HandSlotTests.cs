/*
 * Exercises the hand slot, rig.Holder: what may enter it, what blocks it, how its item is used on
 * troughs, and what is saved of it. Supplies gives a test a sack and a can that already have saved
 * records, and the tests call the holder directly or check the HUD buttons that depend on it.
 * Holder.Version is the slot's change counter: it rises when the held item vanishes and stays put
 * when a fill is refused. Tests about saving go through Restart and read the records back from the
 * store.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Player;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

[Collection("ProcessWide")]
public sealed class HandSlotTests : CareTestBase
{
    private (CareRig rig, BirdRefillItem sack, BirdRefillItem can) Supplies()
    {
        var rig = Build(CareRig.Build);
        Step(2);
        return (rig, Buy(rig.Counter, CareSupplyData.FeedSack), Buy(rig.Counter, CareSupplyData.WaterCan));
    }

    [Fact]
    public void A_held_item_blocks_another_and_sits_snapped_at_the_hand_anchor()
    {
        var (rig, sack, can) = Supplies();
        Assert.False(rig.Holder.AreHandsBlocked);
        Assert.True(rig.Holder.SetHeldItem(sack));
        // Setting the item that is already held succeeds again; only a different item is refused.
        Assert.True(rig.Holder.SetHeldItem(sack));
        Assert.False(rig.Holder.SetHeldItem(can));
        Assert.Same(rig.Holder.ItemHoldAnchor, sack.Transform.Parent);
        Assert.Equal(Vector3.Zero, sack.Transform.LocalPosition);
        Assert.True(sack.IsHeld);
    }

    [Fact]
    public void A_tool_out_keeps_items_out_of_the_hand_and_an_item_in_hand_keeps_the_tools_away()
    {
        var (rig, sack, _) = Supplies();
        var stick = rig.Player.Player.GetComponent<BirdStickController>()!;
        var lamp = rig.Player.Player.GetComponent<BirdDrillController>()!;
        // The sack lies one unit from the player, near enough to be offered, so a hidden pickup
        // button can only come from the blocked hands.
        sack.Transform.Position = rig.Player.Player.Transform.Position + new Vector3(1f, 0f, 0f);
        stick.TryEquip();
        Step(10);
        Assert.True(rig.Holder.AreHandsBlocked);
        Assert.False(rig.Holder.SetHeldItem(sack));
        Assert.False(CareRig.Shown(rig.Hud.FoodPickup));
        stick.CloseStick();
        // The hands do not count as free at the moment of closing; 120 frames are allowed for the
        // stick to be put away.
        Step(120);
        Assert.False(rig.Holder.AreHandsBlocked);
        Assert.True(CareRig.Shown(rig.Hud.FoodPickup));
        Assert.True(rig.Holder.SetHeldItem(sack));

        // With the sack in hand, both equip calls must come to nothing, even after ten frames.
        stick.TryEquip();
        lamp.TryEquip();
        Step(10);
        Assert.False(stick.BlocksOtherHandActions);
        Assert.False(lamp.BlocksOtherHandActions);
    }

    [Fact]
    public void A_held_item_destroyed_elsewhere_frees_the_slot_and_raises_the_version()
    {
        var (rig, sack, can) = Supplies();
        Assert.True(rig.Holder.SetHeldItem(sack));
        int version = rig.Holder.Version;
        EngineObject.Destroy(sack.GameObject);
        // Nobody tells the holder that its item was destroyed. With no frame in between, HasItem
        // must already answer false, and the slot must accept the can.
        Assert.False(rig.Holder.HasItem);
        Assert.True(rig.Holder.Version > version);
        Assert.True(rig.Holder.SetHeldItem(can));
    }

    [Fact]
    public void A_sack_is_used_up_by_an_empty_food_trough_and_refused_by_a_full_one_or_a_water_trough()
    {
        var (rig, sack, _) = Supplies();
        rig.Holder.SetHeldItem(sack);
        // Two separate reasons to refuse: here the trough is of the wrong kind, below it is the
        // right kind but full. Neither may use up the sack.
        Assert.False(rig.Holder.TryRefill(rig.WaterTrough));
        rig.FoodTrough.SetAmountPercent(100f);
        Assert.False(rig.Holder.TryRefill(rig.FoodTrough));
        Assert.True(rig.Holder.HasItem);

        rig.FoodTrough.SetAmountPercent(0f);
        Assert.True(rig.Holder.TryRefill(rig.FoodTrough));
        Assert.False(rig.Holder.HasItem);
        Assert.False(EngineObject.Exists(sack));
        Assert.Equal(100f, rig.FoodTrough.CurrentPercent);
        Restart();
        // The poured sack's record is gone for good, leaving just the can that Supplies bought.
        Assert.Equal([CareSupplyData.WaterCanId], StoredItems(Store).Select(e => e.productId));
    }

    [Fact]
    public void A_full_can_stays_in_the_hand_empty_after_pouring_and_filling_asks_for_an_empty_can()
    {
        var (rig, sack, can) = Supplies();
        rig.Holder.SetHeldItem(sack);
        // A refused fill must not raise the version, or a reader of it would see a change where
        // there was none.
        int version = rig.Holder.Version;
        Assert.False(rig.Holder.TryFillHeldWaterContainer());
        Assert.Equal(version, rig.Holder.Version);
        // The slot takes one item, so the sack has to leave before the can can enter.
        rig.Holder.DropHeldItem(new Vector3(1f, 0f, 1f), Quaternion.Identity);

        rig.Holder.SetHeldItem(can);
        Assert.True(rig.Holder.HasEmptyWaterContainer);
        Assert.False(rig.Holder.TryRefill(rig.WaterTrough));
        Assert.True(rig.Holder.TryFillHeldWaterContainer());
        // Read again here, because the successful fill above may have moved it; the comparison is
        // about the second, refused fill.
        version = rig.Holder.Version;
        Assert.False(rig.Holder.TryFillHeldWaterContainer());
        Assert.Equal(version, rig.Holder.Version);
        Assert.True(rig.Holder.TryRefill(rig.WaterTrough));
        Assert.Same(can, rig.Holder.CurrentItem);
        Assert.True(rig.Holder.HasEmptyWaterContainer);
        // The pour filled the trough, so it is emptied again; the refusal that follows is then due
        // to the empty can and not to a full trough.
        rig.WaterTrough.SetAmountPercent(0f);
        Assert.False(rig.Holder.TryRefill(rig.WaterTrough));
    }

    [Fact]
    public void Quitting_with_an_item_in_hand_saves_it_where_the_hand_is_and_it_lies_loose_next_run()
    {
        var (rig, sack, _) = Supplies();
        rig.StandAt(new Vector3(4f, 0f, -4f));
        Step();
        rig.Holder.SetHeldItem(sack);
        Step();
        // Position and id are taken before quitting, since the restart ends the run these objects
        // belong to.
        var hand = sack.Transform.Position;
        string id = sack.GetComponent<WorldLooseShopItem>()!.InstanceId;
        Engine.Quit();
        Restart();

        // Picked by id because the can from Supplies has a record too.
        var saved = StoredItems(Store).Single(e => e.instanceId == id);
        Assert.Equal(hand, new Vector3(saved.positionX, saved.positionY, saved.positionZ));
        Build(CareRig.Build);
        Step(2);
        var back = EngineObject.FindObjectsByType<WorldLooseShopItem>().Single(i => i.InstanceId == id);
        Assert.False(back.IsHeld);
        Assert.Null(back.Transform.Parent);
    }
}
