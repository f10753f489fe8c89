/*
 * Drives pointer and wheel input through a UiFixture and checks how a masked list, its buttons and
 * the raycast respond. MakeList gives the first three tests a 300-high viewport over 1000 units of
 * content, which leaves 700 units to scroll. Pointer positions count y from the bottom of the
 * screen, so moving the pointer to a larger y pulls the content up and shows lower rows. Those
 * tests run a frame before their first input; the last one presses with no frame between building
 * the box and hitting it.
 */
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests.UI;

[Collection("ProcessWide")]
public sealed class InteractionScrollTests
{
    // a 400x300 masked viewport at (100, 100) on screen holding a 1000-unit-tall list anchored to its top
    private static (ScrollRect scroll, RectTransform content) MakeList(UiFixture ui, GameObject canvas, bool inertia)
    {
        var viewport = ui.Box("viewport", canvas, 100, 100, 400, 300, log: false);
        viewport.AddComponent<RectMask>();
        var content = UiObjects.Create("content", viewport.Transform).GetRect();
        // Both anchors lie on the viewport's top edge and span its width, so a SizeDelta of (0,
        // 1000) means as wide as the viewport and 1000 tall.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Inertia = inertia;
        return (scroll, content);
    }

    [Fact]
    public void Dragging_and_the_wheel_scroll_the_content_within_its_ends()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var (scroll, content) = MakeList(ui, canvas, inertia: false);
        ui.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        ui.Press(300, 200);
        ui.MoveTo(300, 300);
        Assert.True(scroll.IsDragging);
        Assert.Equal(100f, content.AnchoredPosition.y, 3);
        // 1 is the top of the list and 0 the bottom, so 100 of the 700 units scrolled leaves about
        // 0.857.
        Assert.Equal(1f - 100f / 700f, scroll.VerticalNormalizedPosition, 4);
        ui.MoveTo(300, 200 + 2000); // far past the bottom end
        Assert.Equal(700f, content.AnchoredPosition.y, 3);
        ui.Release(300, 2200);
        Assert.False(scroll.IsDragging);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);

        UiInput.Scroll(new Vector2(0, 1)); // wheel away from the user: back up the list
        ui.Hover(300, 200);
        // One wheel step moves the content 40 units, from 700 to 660. The hundred steps that
        // follow would overshoot the top, so they end at 0.
        Assert.Equal(660f, content.AnchoredPosition.y, 3);
        Assert.True(UiInput.ScrollUsedByUI);
        UiInput.Scroll(new Vector2(0, 100));
        ui.Frame();
        Assert.Equal(0f, content.AnchoredPosition.y, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350f, content.AnchoredPosition.y, 3);
        UiInput.Scroll(new Vector2(0, 1));
        ui.Hover(900, 600); // the wheel over the world is the world's
        Assert.False(UiInput.ScrollUsedByUI);
        Assert.Equal(new Vector2(0, 1), UiInput.ScrollDelta);
    }

    [Fact]
    public void A_flick_glides_on_after_release_and_stops_at_the_end()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var (scroll, content) = MakeList(ui, canvas, inertia: true);
        var moves = new List<Vector2>();
        scroll.OnValueChanged.AddListener(moves.Add);
        ui.Frame();

        ui.Press(300, 150);
        // Six moves of 20 units give the list a velocity to carry past the release.
        for (int i = 1; i <= 6; i++) ui.MoveTo(300, 150 + i * 20);
        ui.Release(300, 270);
        float atRelease = content.AnchoredPosition.y;
        ui.Frame(10);
        Assert.True(content.AnchoredPosition.y > atRelease + 20f);
        // Long enough for the glide to die out or reach the end, so the velocity must be exactly
        // zero and the offset within 0..700.
        ui.Frame(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.y, 0f, 700f);
        Assert.NotEmpty(moves);
    }

    [Fact]
    public void Items_in_a_list_click_on_a_tap_but_not_when_the_list_is_dragged_and_not_outside_the_mask()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var (_, content) = MakeList(ui, canvas, inertia: false);
        int clicks = 0;
        var buttons = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            // 100-unit rows down from the top of the list
            var row = UiObjects.Create("row" + i, content.Transform);
            // Rows are 90 tall on a pitch of 100, so row0 covers y 310..400 on screen and row3
            // covers y 10..100, just under the viewport's lower edge.
            row.GetRect().Place(new Vector2(0.5f, 1), new Vector2(0, -100 * i), new Vector2(380, 90), new Vector2(0.5f, 1));
            row.AddComponent<PlainGraphic>();
            var b = row.AddComponent<Button>();
            b.OnClick.AddListener(() => clicks++);
            buttons.Add(b);
        }
        ui.Frame();

        Assert.Equal("row0", EventSystem.Raycast(new Vector2(300, 350))?.Name);
        Assert.Null(EventSystem.Raycast(new Vector2(300, 80))); // row3 lies below the viewport: masked

        ui.Press(300, 350);
        ui.Release(300, 350);
        Assert.Equal(1, clicks);

        // Same start as the tap above, but 30 units of movement turn it into a drag, so the
        // release must not add a click.
        ui.Press(300, 350);
        ui.MoveTo(300, 380);
        Assert.False(buttons[0].IsPointerDown); // the list took the pointer over
        Assert.Equal(30f, content.AnchoredPosition.y, 3);
        ui.Release(300, 380);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_right_after_building_the_ui_hits_it_before_any_frame_was_drawn()
    {
        using var ui = new UiFixture();
        ui.Frame(); // frames run before the menu exists
        var canvas = ui.Canvas();
        ui.Box("fresh", canvas, 100, 100, 100, 100);

        ui.Press(150, 150);

        Assert.Equal("fresh:enter fresh:down", ui.Events);
    }
}
