/*
 * Tests what the HUD offers near a loose item or a trough, and what its buttons do. A test lays an
 * item somewhere with Lying or puts one in the hand, stands the player nearby and runs some
 * frames, because rig.Pickup and rig.Troughs find their targets as frames pass. It then presses
 * HUD buttons and checks the holder, the button visibility, the panel texts and sometimes the
 * store. Frame counts are part of what is tested: the delay after a drop and the time a message
 * stays up are measured in steps.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

[Collection("ProcessWide")]
public sealed class PickupAndTroughPanelTests : CareTestBase
{
    private CareRig Rig()
    {
        var rig = Build(CareRig.Build);
        Step(2);
        return rig;
    }

    /// <summary>A bought item moved to lie at a place (as after an earlier drop).</summary>
    private static BirdRefillItem Lying(CareRig rig, ObjectTemplate template, Vector3 at)
    {
        var item = Buy(rig.Counter, template);
        // A kinematic body is not pulled by gravity, so the item stays at the exact distance the
        // test measures from.
        item.GetComponent<Rigidbody>()!.IsKinematic = true;
        item.Transform.Position = at;
        return item;
    }

    /// <summary>
    /// The reach includes its end: 2.2 is offered, 2.21 is not.
    /// </summary>
    [Theory]
    [InlineData(2.2f, true)]
    [InlineData(2.21f, false)]
    public void An_item_is_offered_up_to_the_reach_and_only_its_own_kinds_button_shows(float distance, bool offered)
    {
        var rig = Rig();
        var sack = Lying(rig, CareSupplyData.FeedSack, new Vector3(distance, 0f, -20f));
        rig.StandAt(new Vector3(0f, 0f, -20f));
        Step(8);
        Assert.Equal(offered, ReferenceEquals(rig.Pickup.NearestItem, sack));
        Assert.Equal(offered, CareRig.Shown(rig.Hud.FoodPickup));
        Assert.False(CareRig.Shown(rig.Hud.WaterPickup));
    }

    [Fact]
    public void The_wrong_kinds_pick_up_takes_nothing_and_a_drop_is_not_offered_again_for_the_delay()
    {
        var rig = Rig();
        var sack = Lying(rig, CareSupplyData.FeedSack, new Vector3(1f, 0f, -20f));
        rig.StandAt(new Vector3(0f, 0f, -20f));
        Step(8);
        // Asking for water beside a sack takes nothing, and the food button is hidden straight
        // after the attempt. Two frames pass before it is pressed.
        rig.Pickup.TryPickupWater();
        Assert.False(rig.Holder.HasItem);
        Assert.False(CareRig.Shown(rig.Hud.FoodPickup));
        Step(2);
        rig.Hud.FoodPickup.Press();
        Assert.Same(sack, rig.Holder.CurrentItem);
        Step(2);
        Assert.True(CareRig.Shown(rig.Hud.FoodDrop));
        Assert.False(CareRig.Shown(rig.Hud.WaterDrop));
        // The water drop is refused for a held sack in the same way, so the item stays in the
        // hand.
        rig.Pickup.DropWater();
        Assert.True(rig.Holder.HasItem);

        rig.Hud.FoodDrop.Press();
        Assert.False(rig.Holder.HasItem);
        // The drop lands 1.25 from the player, measured on the ground plane: the sack's height is
        // replaced by 0.
        Assert.Equal(1.25f, Vector3.Distance(new Vector3(0f, 0f, -20f), new Vector3(sack.Transform.Position.x, 0f, sack.Transform.Position.z)), 3);
        // Still hidden 18 frames after the drop and back by frame 26, so the delay ends somewhere
        // between the two.
        Step(18);
        Assert.False(CareRig.Shown(rig.Hud.FoodPickup));
        Step(8);
        Assert.True(CareRig.Shown(rig.Hud.FoodPickup));
        Assert.Same(sack, rig.Pickup.NearestItem);
    }

    [Fact]
    public void A_drop_facing_a_wall_lies_on_the_players_side_of_it()
    {
        var rig = Rig();
        var wall = new GameObject("Wall");
        // The wall is 0.2 thick, so its near face is at z -19.2 - 0.1 = -19.3. A usual drop of
        // 1.25 straight ahead from z -20 would end at -18.75, beyond the wall.
        wall.Transform.Position = new Vector3(0f, 1.5f, -19.2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 0.2f);
        var sack = Lying(rig, CareSupplyData.FeedSack, new Vector3(0.5f, 0f, -20f));
        rig.StandAt(new Vector3(0f, 0f, -20f));
        Step(8);
        rig.Hud.FoodPickup.Press();
        Step(2);
        rig.Hud.FoodDrop.Press();
        Assert.True(sack.Transform.Position.z < -19.3f, "the sack lies at z " + sack.Transform.Position.z);
        // Checked again after 60 frames, because the released body could still be pushed or slide
        // through the wall.
        Step(60);
        Assert.True(sack.Transform.Position.z < -19.3f, "the sack came to rest at z " + sack.Transform.Position.z);
    }

    /// <summary>
    /// A level of 0.1 still counts as empty and 0.2 does not. An empty can gets the button although
    /// it has nothing to pour, since it may try; a sack at the water trough does not.
    /// </summary>
    public static TheoryData<string, float, string, bool> Buttons => new()
    {
        // trough, its level, held item, refill button shown
        { "food", 0.1f, "sack", true },
        { "food", 0.2f, "sack", false },
        { "water", 0f, "sack", false },
        { "water", 0f, "empty can", true },
        { "food", 0f, "none", false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_refill_button_shows_for_an_empty_trough_and_an_item_that_may_try_it(string trough, float level, string held, bool shown)
    {
        var rig = Rig();
        var target = trough == "food" ? rig.FoodTrough : rig.WaterTrough;
        target.SetAmountPercent(level);
        // A bought can holds no water, so "empty can" needs no further set-up.
        if (held != "none") rig.Holder.SetHeldItem(Buy(rig.Counter, held == "sack" ? CareSupplyData.FeedSack : CareSupplyData.WaterCan));
        rig.StandAt(target.Transform.Position + new Vector3(0f, 0f, -1f));
        Step(10);
        Assert.Same(target, rig.Troughs.CurrentContainer);
        var button = trough == "food" ? rig.Hud.FoodRefill : rig.Hud.WaterRefill;
        Assert.Equal(shown, CareRig.Shown(button));
        Assert.False(CareRig.Shown(trough == "food" ? rig.Hud.WaterRefill : rig.Hud.FoodRefill));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4, where ordinary rounding up
    /// would give 3 and 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2%")]
    [InlineData(3.5f, "4%")]
    [InlineData(0f, "0%")]
    [InlineData(99.6f, "100%")]
    public void The_level_is_labelled_rounded_half_to_even(float level, string label)
    {
        var rig = Rig();
        rig.FoodTrough.SetAmountPercent(level);
        rig.StandAt(CareRig.FoodTroughAt + new Vector3(0f, 0f, -1f));
        Step(10);
        Assert.Equal(label, PercentText(rig));
    }

    [Fact]
    public void Pouring_a_sack_fills_the_trough_at_once_and_its_record_is_gone()
    {
        var rig = Rig();
        var sack = Buy(rig.Counter, CareSupplyData.FeedSack);
        rig.Holder.SetHeldItem(sack);
        rig.StandAt(CareRig.FoodTroughAt + new Vector3(0f, 0f, -1f));
        Step(10);
        Assert.Equal("0%", PercentText(rig));
        rig.Hud.FoodRefill.Press();
        // No frame runs between the press and this line, so the press itself must refresh the
        // text, the slot and the button.
        Assert.Equal("100%", PercentText(rig));
        Assert.False(rig.Holder.HasItem);
        Assert.False(CareRig.Shown(rig.Hud.FoodRefill));
        Restart();
        Assert.Empty(StoredItems(Store));
        // The trough object from before the restart only lends its save key here; the level comes
        // from the store.
        Assert.Equal(100f, Store.GetFloat(rig.FoodTrough.AmountSaveKey));
    }

    [Fact]
    public void Pouring_an_empty_can_shows_the_empty_message_for_three_seconds_without_extending_it()
    {
        var rig = Rig();
        rig.Holder.SetHeldItem(Buy(rig.Counter, CareSupplyData.WaterCan));
        rig.StandAt(CareRig.WaterTroughAt + new Vector3(0f, 0f, -1f));
        Step(10);
        rig.Hud.WaterRefill.Press();
        var status = rig.Troughs.statusText!;
        Assert.Equal("BİDON BOŞ", status.Value);
        Assert.True(status.GameObject.ActiveInHierarchy);
        Step(120);
        // Pressed again 120 frames into the message. At 120 + 62 = 182 frames, just past three
        // seconds at sixty a second, it must be gone; had this press restarted the time, it would
        // show until about frame 300.
        rig.Hud.WaterRefill.Press();
        Step(62);
        Assert.False(status.GameObject.ActiveInHierarchy);
        Assert.Equal(0f, rig.WaterTrough.CurrentPercent);
        Assert.True(rig.Holder.HasEmptyWaterContainer);
    }

    [Fact]
    public void Walking_out_of_reach_hides_the_panel_in_the_same_frame()
    {
        var rig = Rig();
        rig.StandAt(CareRig.FoodTroughAt + new Vector3(0f, 0f, -1f));
        Step(10);
        Assert.True(rig.Troughs.resourcePanel!.ActiveInHierarchy);
        rig.StandAt(CareRig.FoodTroughAt + new Vector3(0f, 0f, -6f));
        // One frame has to be enough to hide the panel, although the tests allow several frames
        // for it to appear.
        Step();
        Assert.False(rig.Troughs.resourcePanel!.ActiveInHierarchy);
    }

    private static string PercentText(CareRig rig) => rig.Troughs.resourcePercentText!.Value;
}
