/*
 * Checks buttons, toggles and sliders by pressing, moving and releasing a simulated pointer and
 * then reading their state, colours and events. Each test builds its widgets on a fresh UiFixture
 * canvas and runs a frame before the first press, so the widgets are laid out when the pointer
 * arrives. Listeners add to a local counter or list, which lets a test check how often an event
 * fired as well as the final value. Box positions and pointer positions share one screen space, so
 * a press point can be read straight off the box it should hit.
 */
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests.UI;

[Collection("ProcessWide")]
public sealed class InteractionWidgetTests
{
    /// <summary>
    /// The three channels differ and stay below 1, so a multiplied tint shows up in each of them.
    /// </summary>
    private static readonly Color Base = new(0.2f, 0.4f, 0.8f, 1f);

    private static (Button button, PlainGraphic graphic) MakeButton(UiFixture ui, GameObject parent, float x = 100, float y = 100)
    {
        var go = ui.Box("button", parent, x, y, 200, 60, log: false);
        var g = go.GetComponent<PlainGraphic>()!;
        g.Color = Base;
        return (go.AddComponent<Button>(), g);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void A_button_clicks_once_per_tap_only_while_it_and_its_groups_are_interactable(bool interactable, bool groupInteractable, int clicks)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var panel = ui.Box("panel", canvas, 0, 0, 600, 600, graphic: false, log: false);
        // The group sits on the button's parent, so the false case shows that a group disables
        // widgets beneath it, not just on its own object.
        panel.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var (button, graphic) = MakeButton(ui, panel);
        button.Interactable = interactable;
        int count = 0;
        // Held in one variable because both AddListener calls must pass the same delegate; two
        // separate lambdas would count as two listeners.
        Action listener = () => count++;
        button.OnClick.AddListener(listener);
        button.OnClick.AddListener(listener); // added twice, heard once
        ui.Frame();

        ui.Press(150, 120);
        // Read between press and release, the only time the state is Pressed.
        var whilePressed = button.CurrentState;
        ui.Release(150, 120);

        Assert.Equal(clicks, count);
        Assert.Equal(clicks == 1 ? SelectionState.Pressed : SelectionState.Disabled, whilePressed);
        Assert.Equal(1, button.OnClick.ListenerCount);
        // Disabled multiplies the resting colour by 0.78 and halves the alpha: a red of 0.2
        // becomes 0.156.
        if (clicks == 0) Assert.Equal(new Color(Base.r * 0.78f, Base.g * 0.78f, Base.b * 0.78f, 0.5f), graphic.Color);
    }

    [Fact]
    public void Button_tint_follows_hover_and_press_and_adopts_colours_set_by_the_game()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var (button, graphic) = MakeButton(ui, canvas);
        button.PressedColor = Color.Red;
        ui.Frame();
        Assert.Equal(Base, graphic.Color);

        ui.Hover(150, 120);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(new Color(Base.r * 0.96f, Base.g * 0.96f, Base.b * 0.96f, 1f), graphic.Color);
        ui.Press(150, 120);
        // The pressed colour replaces the resting one here; multiplying the two would give a red
        // of only 0.2.
        Assert.Equal(Color.Red, graphic.Color);
        // The pointer leaves the button before the release, so the tint falls back to the resting
        // colour.
        ui.MoveTo(900, 600);
        ui.Release(900, 600);
        Assert.Equal(Base, graphic.Color);

        graphic.Color = Color.Green; // the game recolours it: that is the new resting colour
        ui.Hover(150, 120);
        Assert.Equal(new Color(0f, 0.96f, 0f, 1f), graphic.Color);
        ui.Hover(900, 600);
        Assert.Equal(Color.Green, graphic.Color);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_exactly_one_on()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var group = canvas.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var events = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var go = ui.Box("t" + i, canvas, 100 + i * 200, 100, 100, 100, log: false);
            var check = ui.Box("check" + i, go, 120 + i * 200, 120, 20, 20, log: false).GetComponent<PlainGraphic>()!;
            // The checkmark lies on top of the toggle, so it is taken out of hit testing and
            // leaves presses to the toggle.
            check.RaycastTarget = false;
            var t = go.AddComponent<Toggle>();
            t.Checkmark = check;
            // Lambdas capture the loop variable itself, which is 3 once the loop ends; the copy
            // gives each listener its own index.
            int n = i;
            t.OnValueChanged.AddListener(on => events.Add($"t{n}:{on}"));
            toggles[i] = t;
        }
        // t0 is switched on silently before the toggles join the group, so the group starts with
        // one on and the event list is still empty.
        toggles[0].SetIsOnWithoutNotify(true);
        foreach (var t in toggles) t.Group = group;
        ui.Frame();

        Assert.Empty(events);
        ui.Press(350, 150); ui.Release(350, 150); // t1 on, t0 off
        ui.Press(350, 150); ui.Release(350, 150); // clicking the one that is on keeps it on
        // Sorted first, so the test does not depend on which of the two toggles reports first.
        Assert.Equal(new[] { "t0:False", "t1:True" }, events.Order(StringComparer.Ordinal));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.Checkmark!.Enabled));
        Assert.Same(toggles[1], group.ActiveToggle());

        // With switching off allowed, the same click on the active toggle turns it off and leaves
        // the group with none on.
        group.AllowSwitchOff = true;
        ui.Press(350, 150); ui.Release(350, 150);
        Assert.False(group.AnyTogglesOn());

        var loose = ui.Box("loose", canvas, 100, 400, 100, 100, log: false).AddComponent<Toggle>();
        var looseEvents = new List<bool>();
        loose.OnValueChanged.AddListener(looseEvents.Add);
        ui.Frame();
        ui.Press(150, 450); ui.Release(150, 450);
        ui.Press(150, 450); ui.Release(150, 450);
        Assert.Equal(new[] { true, false }, looseEvents);
    }

    /// <summary>
    /// The value is the pressed fraction of the track times 10, flipped for the reversed
    /// directions. RightToLeft at 180 is (180 - 100) / 400 = 0.2 along, so 0.8 from the right and a
    /// value of 8. Presses at 50 and 700 lie beyond the track and clamp to its ends.
    /// </summary>
    public static TheoryData<SliderDirection, float, float, float> SliderCases => new()
    {
        // direction, press x or y along a 400-unit track starting at 100, expected value of 0..10 whole numbers
        { SliderDirection.LeftToRight, 300, 0, 5 },
        { SliderDirection.LeftToRight, 50, 0, 0 },
        { SliderDirection.RightToLeft, 180, 0, 8 },
        { SliderDirection.BottomToTop, 0, 420, 8 },
        { SliderDirection.TopToBottom, 0, 700, 0 },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void A_slider_takes_its_value_from_where_it_is_pressed(SliderDirection direction, float x, float y, float expected)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var go = ui.Box("slider", canvas, 100, 100, 400, 400, log: false);
        var fill = ui.Box("fill", go, 100, 100, 0, 0, graphic: false, log: false).GetRect();
        var slider = go.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Direction = direction;
        slider.FillRect = fill;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        ui.Frame();

        // the pointer's other coordinate sits in the middle of the track
        ui.Press(x == 0 ? 300 : x, y == 0 ? 300 : y);

        Assert.Equal(expected, slider.Value);
        // The slider starts at 0, so a press that lands on 0 changes nothing and must raise no
        // event.
        Assert.Equal(expected == 0 ? Array.Empty<float>() : new[] { expected }, heard);
        var axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        var reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // The fill grows from the end where the value is 0: a value of 5 left to right spans
        // 0..0.5, and a value of 8 right to left spans 0.2..1.
        Assert.Equal(reversed ? 1f - expected / 10f : 0f, fill.AnchorMin[axis], 4);
        Assert.Equal(reversed ? 1f : expected / 10f, fill.AnchorMax[axis], 4);
    }

    [Fact]
    public void A_slider_follows_a_drag_from_the_first_pixel_and_notifies_only_real_changes()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var go = ui.Box("slider", canvas, 100, 100, 400, 40, log: false);
        var slider = go.AddComponent<Slider>();
        slider.MinValue = -1;
        slider.MaxValue = 1;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        ui.Frame();

        ui.Press(300, 120);     // middle: 0, no change from the start value
        ui.MoveTo(304, 120);    // below the drag threshold, still followed
        ui.MoveTo(900, 120);    // far past the end: clamped
        ui.Release(900, 120);
        // 304 is 204 of 400 units along, or 0.51, which maps to -1 + 2 * 0.51 = 0.02 in the range
        // -1..1.
        Assert.Equal(new[] { 0.02f, 1f }, heard.Select(v => MathF.Round(v, 3)));

        // Sets up the next checks without adding to the event list. -0.5 is a quarter of the way
        // from -1 to 1.
        slider.SetValueWithoutNotify(-0.5f);
        slider.Value = -0.5f;   // no change, no event
        Assert.Equal(2, heard.Count);
        Assert.Equal(0.25f, slider.NormalizedValue, 4);
        // Clamped to 1, yet still a change from -0.5, so it raises the third event.
        slider.Value = 7f;
        Assert.Equal(1f, slider.Value);
        Assert.Equal(3, heard.Count);
        slider.MaxValue = 0.5f; // shrinking the range pulls the value in
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal(0.5f, heard[^1]);
    }
}
