/*
 * Tests filling a can at the water tap. AtTap puts the player in reach with a chosen item in hand;
 * the fill starts with the HUD button and then runs over frames, during which rig.Tap holds a
 * movement lock of its own and shows a status text. It ends by filling the held can or is
 * cancelled when the can leaves the hand, and in both cases that lock must be released.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

[Collection("ProcessWide")]
public sealed class WaterTapTests : CareTestBase
{
    /// <summary>
    /// "none" buys nothing, "sack" buys a sack, and any other value buys a can, which is empty
    /// unless the value is "full can".
    /// </summary>
    private CareRig AtTap(string held)
    {
        var rig = Build(CareRig.Build);
        Step(2);
        if (held != "none")
        {
            var item = Buy(rig.Counter, held == "sack" ? CareSupplyData.FeedSack : CareSupplyData.WaterCan);
            if (held == "full can") item.FillReusableWaterContainer();
            rig.Holder.SetHeldItem(item);
        }
        rig.StandAt(CareRig.TapAt + new Vector3(2f, 0f, 0f));
        Step(10);
        return rig;
    }

    [Theory]
    [InlineData("empty can", true)]
    [InlineData("full can", false)]
    [InlineData("sack", false)]
    [InlineData("none", false)]
    public void Only_an_empty_can_in_reach_of_a_tap_is_offered_the_fill(string held, bool offered)
        => Assert.Equal(offered, CareRig.Shown(AtTap(held).Hud.TapFill));

    [Fact]
    public void A_fill_holds_the_player_for_five_seconds_then_the_can_is_full_and_saved_and_an_earlier_lock_stays()
    {
        var rig = AtTap("empty can");
        // A second lock owner, to show that the end of the fill lifts the tap's lock and leaves
        // this one in place.
        var other = new object();
        rig.Controller.SetMovementLock(other, true);
        rig.Hud.TapFill.Press();
        Step();
        Assert.True(rig.Tap.IsFilling);
        Assert.True(rig.Controller.IsMovementLockedBy(rig.Tap));
        Assert.Equal("DOLDURULUYOR...", rig.Tap.statusText!.Value);
        Assert.True(rig.Tap.statusRoot!.ActiveInHierarchy);
        Assert.False(CareRig.Shown(rig.Hud.TapFill));

        // One frame has already passed, so this checks frame 296, where the can is still empty.
        // Six more make 302, just past five seconds at sixty frames a second.
        Step(295);
        Assert.True(rig.Holder.HasEmptyWaterContainer);
        Step(6);
        Assert.True(rig.Holder.HasFullWaterContainer);
        Assert.False(rig.Tap.IsFilling);
        Assert.False(rig.Tap.statusRoot!.ActiveInHierarchy);
        // The button stays away after the fill because the can in hand is now full.
        Assert.False(CareRig.Shown(rig.Hud.TapFill));
        Assert.False(rig.Controller.IsMovementLockedBy(rig.Tap));
        Assert.True(rig.Controller.IsMovementLocked);
        rig.Controller.SetMovementLock(other, false);
        Assert.False(rig.Controller.IsMovementLocked);
        Restart();
        Assert.True(Assert.Single(StoredItems(Store)).waterFilled);
    }

    [Fact]
    public void Dropping_the_can_during_a_fill_cancels_it_and_frees_the_player()
    {
        var rig = AtTap("empty can");
        rig.Hud.TapFill.Press();
        Step(30);
        var can = rig.Holder.CurrentItem!;
        rig.Pickup.DropHeldItem();
        Step();
        Assert.False(rig.Tap.IsFilling);
        Assert.False(rig.Controller.IsMovementLocked);
        Assert.True(can.IsWaterEmpty);
        // Longer than a whole fill, so a timer left running after the cancel would show up as a
        // full can.
        Step(400);
        Assert.True(can.IsWaterEmpty);
    }

    [Theory]
    [InlineData("en", "FILL", "FILLING...")]
    [InlineData("ar", "املأ", "جارٍ الملء...")]
    [InlineData("tr", "DOLDUR", "DOLDURULUYOR...")]
    public void The_tap_texts_follow_the_language(string code, string button, string status)
    {
        var rig = AtTap("empty can");
        Localization.SetAvailableLocales(new Locale("tr", "Türkçe"), new Locale("en", "English"), new Locale("ar", "العربية"));
        // The language changes while the rig is already running, and one frame later both texts
        // must follow, the status text too although no fill is under way.
        Localization.SelectedLocale = Localization.GetLocale(code);
        Step();
        Assert.Equal(button, rig.Tap.fillButtonText!.Value);
        Assert.Equal(status, rig.Tap.statusText!.Value);
    }
}
