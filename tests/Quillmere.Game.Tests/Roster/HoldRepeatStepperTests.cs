/*
 * Tests the stepping that a held button repeats faster and faster until its owner refuses. A small
 * Counter owns a stepper and a button and sends both clicks and hold steps through StepOnce, which
 * notes the frame of each step. The tests drive the pointer with the base class's press, hold and
 * tap helpers, then compare the count and the frames. Times are worked out at 60 frames a second.
 * One last theory checks the range of the tuning values alone.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class HoldRepeatStepperTests : RosterScreenTestBase
{
    /// <summary>A stepper owner that counts up to a limit; taps and hold steps go through the same counter.</summary>
    private sealed class Counter : Behaviour
    {
        public readonly HoldRepeatTuning tuning = new();
        public HoldRepeatStepper stepper = null!;
        public StepperHoldButton button = null!;
        public int value, limit = 100;
        public readonly List<int> stepFrames = new();

        public void Bind(StepperHoldButton target)
        {
            button = target;
            // Both conditions always hold here, so it is the result of StepOnce that ends a
            // repetition: false at the limit tells the stepper to stop.
            stepper = new HoldRepeatStepper(this, tuning, () => true, () => true, () => StepOnce());
            stepper.Install(target);
            // Releasing after a hold also raises a click. The stepper marks that click as used up,
            // and without this check it would add one step too many.
            target.OnClick.AddListener(() => { if (!stepper.ConsumeSuppressedClick()) StepOnce(); });
        }

        private bool StepOnce()
        {
            if (value >= limit) return false;
            value++;
            stepFrames.Add(Time.FrameCount);
            return true;
        }

        /// <summary>
        /// Can run before Bind has made a stepper, hence the null check. Stopping here keeps a hold
        /// from living on while the owner is hidden.
        /// </summary>
        protected override void OnDisable() => stepper?.StopAll();
    }

    private Counter NewCounter()
    {
        var canvas = UiKit.CreateCanvas("Canvas");
        var go = UiObjects.Create("Plus", canvas.Transform);
        // A square of 200 in the centre, so the point (5, 5) used for sliding off lies outside it.
        go.GetRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        go.AddComponent<Image>();
        var button = go.AddComponent<StepperHoldButton>();
        // The counter sits on the canvas and not on the button, so deactivating its object hides
        // both.
        var counter = canvas.GameObject.AddComponent<Counter>();
        counter.Bind(button);
        Step();
        return counter;
    }

    [Fact]
    public void Holding_one_second_at_60_fps_makes_four_steps_and_the_release_adds_none()
    {
        var counter = NewCounter();
        // The press is seen on the next frame, so times are measured from there.
        int pressFrame = Time.FrameCount + 1;

        Hold(counter.button, 60);

        // 0.45 s, then waits of 0.18, 0.1548 and 0.1331 s, each rounded up to whole frames
        Assert.Equal(4, counter.value);
        // Counted in frames the steps fall at 27, then 11, 10 and 8 later, at 38, 48 and 56; 56 /
        // 60 is 0.933 s. The next wait of 7 would end at 63, after the release.
        var seconds = counter.stepFrames.Select(f => (f - pressFrame) / 60f).ToArray();
        Assert.Equal(0.45f, seconds[0], 0.02f);
        Assert.Equal(0.633f, seconds[1], 0.02f);
        Assert.Equal(0.80f, seconds[2], 0.02f);
        Assert.Equal(0.933f, seconds[3], 0.02f);
        Assert.False(counter.stepper.SuppressNextClick); // cleared one frame after the release

        Tap(counter.button); // the next tap counts again
        Assert.Equal(5, counter.value);
    }

    [Fact]
    public void A_quick_tap_makes_exactly_one_step()
    {
        var counter = NewCounter();
        // 20 frames are 0.33 s, short of the 0.45 s start delay, so the one step comes from the
        // click.
        Hold(counter.button, 20);
        Assert.Equal(1, counter.value);
        Assert.False(counter.stepper.HoldActivated);
    }

    [Fact]
    public void Repetition_shortens_to_the_floor_and_stops_at_the_owner_limit()
    {
        var counter = NewCounter();
        // Low enough to be reached at about frame 96, well inside the 180 frames of holding, so it
        // is the limit that stops the steps and not the release.
        counter.limit = 12;
        int pressFrame = Time.FrameCount + 1;

        Hold(counter.button, 180);

        Assert.Equal(12, counter.value);
        Assert.False(counter.stepper.IsRepeating);
        var gaps = counter.stepFrames.Zip(counter.stepFrames.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps[^3..], g => Assert.Equal(4, g)); // 0.055 s at 60 fps: four frames each
        Assert.True(counter.stepFrames[^1] - pressFrame < 120);
    }

    [Fact]
    public void Sliding_off_a_held_button_stops_at_once_and_clears_the_swallow()
    {
        var counter = NewCounter();
        Press(counter.button);
        // 35 frames lie between the first hold step at about frame 27 and the second at about 38.
        Step(35); // one hold step at 0.45 s
        Assert.Equal(1, counter.value);

        // The pointer is still down but no longer over the button, and no click will follow. A
        // swallow left waiting would eat the next real tap.
        UiInput.SetPointer(0, new Vector2(5, 5), true);
        Step(60);
        Assert.Equal(1, counter.value);
        Assert.False(counter.stepper.SuppressNextClick);
        UiInput.SetPointer(0, new Vector2(5, 5), false);
        Step();

        Tap(counter.button);
        Assert.Equal(2, counter.value);
    }

    [Fact]
    public void Hiding_the_owner_mid_hold_stops_and_the_next_press_starts_cleanly()
    {
        var counter = NewCounter();
        Press(counter.button);
        Step(35);
        counter.GameObject.SetActive(false);
        Step(60);
        Assert.Equal(1, counter.value);
        Assert.False(counter.stepper.PointerHeld);
        // The release arrives while the button is hidden and must leave nothing behind that
        // affects the tap below.
        Release(counter.button);
        Step();

        counter.GameObject.SetActive(true);
        Step();
        Tap(counter.button);
        Assert.Equal(2, counter.value);
    }

    [Fact]
    public void A_press_on_a_button_that_is_not_interactable_starts_nothing()
    {
        var counter = NewCounter();
        counter.button.Interactable = false;
        Hold(counter.button, 60);
        Assert.Equal(0, counter.value);
        Assert.False(counter.stepper.PointerHeld);
    }

    /// <summary>
    /// Zeros rise to the lower bounds, and the multiplier is kept between 0.5 and 0.99, so waits
    /// always shrink. In the second row the minimum of 0.5 is lowered to the initial 0.2, since the
    /// floor may not exceed the first wait. NaN is replaced by 0.45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 2f, 0.05f, 0.01f, 0.01f, 0.99f)]
    [InlineData(0.3f, 0.2f, 0.5f, 0.1f, 0.3f, 0.2f, 0.2f, 0.5f)]
    [InlineData(float.NaN, 0.18f, 0.055f, 0.86f, 0.45f, 0.18f, 0.055f, 0.86f)]
    public void Edited_tuning_is_brought_back_into_range(float delay, float initial, float minimum, float multiplier,
        float wantDelay, float wantInitial, float wantMinimum, float wantMultiplier)
    {
        var t = new HoldRepeatTuning
        {
            holdStartDelay = delay,
            holdInitialRepeatInterval = initial,
            holdMinimumRepeatInterval = minimum,
            holdAccelerationMultiplier = multiplier,
        };
        t.Validate();
        Assert.Equal((wantDelay, wantInitial, wantMinimum, wantMultiplier),
            (t.holdStartDelay, t.holdInitialRepeatInterval, t.holdMinimumRepeatInterval, t.holdAccelerationMultiplier));
    }
}
