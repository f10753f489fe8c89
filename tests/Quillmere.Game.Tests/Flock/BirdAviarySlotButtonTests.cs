/*
 * Checks how a perch button turns a slot state into text and pressability, and how it manages its
 * click listener. SlotButton adds the Button before the slot component, which then holds that
 * Button without being handed it. The tests call SetState or Initialize on the result and read the
 * UI objects back.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class BirdAviarySlotButtonTests : FlockTestBase
{
    private static BirdAviarySlotButton SlotButton()
    {
        var go = UiObjects.Create("Slot", null);
        var button = go.AddComponent<Button>();
        var slot = go.AddComponent<BirdAviarySlotButton>();
        slot.slotNumberText = UiObjects.Create("Number", go.Transform).AddComponent<Text>();
        slot.statusText = UiObjects.Create("Status", go.Transform).AddComponent<Text>();
        Assert.Same(button, slot.button);
        return slot;
    }

    /// <summary>
    /// Only Empty together with playerCanPlace gives a pressable button. The cast value 7 checks
    /// that a state with no text of its own reads like Occupied.
    /// </summary>
    [Theory]
    [InlineData(BirdAviarySlotState.Empty, true, "BOS", true)]
    [InlineData(BirdAviarySlotState.Empty, false, "BOS", false)]
    [InlineData(BirdAviarySlotState.Reserved, true, "GELIYOR", false)]
    [InlineData(BirdAviarySlotState.Occupied, true, "DOLU", false)]
    [InlineData((BirdAviarySlotState)7, true, "DOLU", false)]
    public void The_state_sets_the_text_and_whether_the_button_can_be_pressed(BirdAviarySlotState state, bool playerCanPlace, string text, bool pressable)
    {
        var slot = SlotButton();
        slot.SetState(state, playerCanPlace);
        Assert.Equal(text, slot.statusText!.Value);
        Assert.Equal(pressable, slot.button!.Interactable);
    }

    [Fact]
    public void Initialising_twice_attaches_one_click_handler_and_destroying_detaches_it()
    {
        var slot = SlotButton();
        // Held in a local so the listener count can still be read once the slot's object is
        // destroyed.
        var onClick = slot.button!.OnClick;
        slot.Initialize(null, 3, 12);
        slot.Initialize(null, 3, 12);
        Assert.Equal("12", slot.slotNumberText!.Value);
        Assert.Equal(3, slot.slotArrayIndex);
        Assert.Equal(1, onClick.ListenerCount);

        EngineObject.Destroy(slot.GameObject);
        // Running a frame before counting keeps the test independent of whether Destroy detaches
        // the listener at once or later in the frame.
        Engine.Step(1, Dt);
        Assert.Equal(0, onClick.ListenerCount);
    }
}
