/*
 * Drives simulated pointers through a headless engine and compares the UI events that come out,
 * mostly as one ordered string. UiFixture builds the engine, canvases and boxes; its pointer
 * helpers set a state in UiInput and then step a frame. The logs on the boxes write into the
 * fixture's one Journal, which Events joins for comparison. UiInput, Input and Screen are static,
 * so the tests belong to the ProcessWide collection and the fixture must be disposed to clear the
 * pointers and keys it leaves.
 */
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests.UI;

/// <summary>
/// Adds nothing to Graphic; it gives a box something for a raycast to hit.
/// </summary>
internal sealed class PlainGraphic : Graphic;

/// <summary>Notes every press and hover event it receives as "name:event" (and "#id" for pointers other than the mouse).</summary>
internal class ClickLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerCancelHandler
{
    /// <summary>
    /// Not readonly, because Box swaps in the fixture's list; with one list for all boxes, the
    /// order of events between elements can be seen too.
    /// </summary>
    public List<string> Journal = new();

    protected void Note(string what, PointerEventData e) => Journal.Add(e.PointerId == 0 ? $"{Name}:{what}" : $"{Name}:{what}#{e.PointerId}");

    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);
    public void OnPointerCancel(PointerEventData e) => Note("cancel", e);
}

/// <summary>A click log that also takes drags.</summary>
internal sealed class EventLog : ClickLog, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
}

/// <summary>A headless runtime with a 1280x720 screen and helpers to lay out boxes in pixels and drive pointers.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly EngineRuntime Engine;
    public readonly List<string> Journal = new();

    public UiFixture()
    {
        Engine = EngineRuntime.CreateNew();
        UiSystem.Install(Engine);
        EventSystem.Install(Engine);
        Screen.SetSize(1280, 720);
    }

    public GameObject Canvas(int sortingOrder = 0, string name = "Canvas")
    {
        var go = UiObjects.Create(name);
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A box at a pixel rectangle (bottom-left origin) of the screen, on a canvas of scale 1.</summary>
    public GameObject Box(string name, GameObject parent, float x, float y, float w, float h, bool graphic = true, bool log = true, bool drags = true)
    {
        var go = UiObjects.Create(name, parent.Transform);
        // Positions are stored relative to the parent, so the parent's corner is taken off: a
        // child wanted at (300, 110) in a parent at (100, 100) is placed at (200, 10).
        var offset = ScreenMin(parent);
        go.GetRect().Place(Vector2.Zero, new Vector2(x - offset.x, y - offset.y), new Vector2(w, h), Vector2.Zero);
        if (graphic) go.AddComponent<PlainGraphic>();
        // An EventLog is already a ClickLog, so a box gets one or the other; both together would
        // note each press twice. Without drag handlers on the box, a drag can go to a parent that
        // has them.
        if (log && drags) go.AddComponent<EventLog>().Journal = Journal;
        else if (log) go.AddComponent<ClickLog>().Journal = Journal;
        return go;
    }

    /// <summary>
    /// Adds up AnchoredPosition from the parent to its canvas, which counts as the origin. Only
    /// positions are summed, so this fits parents laid out by Box, not ones that are scaled or
    /// rotated.
    /// </summary>
    private static Vector2 ScreenMin(GameObject parent)
    {
        var rt = parent.GetRect();
        if (parent.GetComponent<Canvas>() is not null) return Vector2.Zero;
        var p = rt.Parent is null ? Vector2.Zero : ScreenMin(rt.Parent.GameObject);
        return p + rt.AnchoredPosition;
    }

    /// <summary>Runs frames; like the host, starts each next frame's keyboard input afresh.</summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Step(1);
            // Has to follow the step: key edges and typed text set before Frame must still be
            // there while the engine runs, and be gone for the next frame.
            Input.BeginFrame();
        }
    }

    public void Press(float x, float y, int id = 0) { UiInput.SetPointer(id, new Vector2(x, y), true); Frame(); }
    /// <summary>
    /// Keeps the button as it was, so the same call drags a held pointer and hovers with a released
    /// one.
    /// </summary>
    public void MoveTo(float x, float y, int id = 0) { UiInput.SetPointer(id, new Vector2(x, y), IsDown(id)); Frame(); }
    public void Release(float x, float y, int id = 0) { UiInput.SetPointer(id, new Vector2(x, y), false); Frame(); }
    public void Hover(float x, float y, int id = 0) { UiInput.SetPointer(id, new Vector2(x, y), false); Frame(); }

    /// <summary>
    /// A pointer that was never set, or was removed, counts as up.
    /// </summary>
    private static bool IsDown(int id) => UiInput.TryGetPointer(id, out var s) && s.IsDown;

    public string Events => string.Join(" ", Journal);

    public void Dispose()
    {
        Engine.Dispose();
        // Pointer and key states are static and outlive the engine; left alone, a held pointer or
        // key would carry over into the next test.
        UiInput.Reset();
        Input.Reset();
    }
}

[Collection("ProcessWide")]
public sealed class InteractionEventTests
{
    [Fact]
    public void Press_and_release_over_an_element_gives_down_up_click_in_order()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Box("a", canvas, 100, 100, 200, 80);
        ui.Frame();

        ui.Press(150, 120);
        ui.Release(155, 125);

        // No drag shows up although the box takes drags: the pointer moves 5 pixels each way,
        // about 7 in all, which is below the threshold of 10.
        Assert.Equal("a:enter a:down a:up a:click", ui.Events);
    }

    [Fact]
    public void Release_outside_gives_up_but_no_click_and_drag_and_up_stay_with_the_pressed_element()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Box("a", canvas, 100, 100, 100, 100);
        ui.Box("b", canvas, 400, 100, 100, 100);
        ui.Frame();

        ui.Press(150, 150);
        ui.MoveTo(450, 150); // over b, still a's press
        ui.MoveTo(460, 150);
        ui.Release(460, 150);

        // Enter and exit follow the pointer, while drag, up and end stay with a. The first move is
        // 300 pixels, so begin and the first drag come in the same frame; the second move adds the
        // other drag. At the release, up comes before end.
        Assert.Equal("a:enter a:down a:exit b:enter a:begin a:drag a:drag a:up a:end", ui.Events);
    }

    [Fact]
    public void Release_over_empty_space_gives_up_on_the_press()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Box("a", canvas, 100, 100, 100, 100);
        ui.Frame();

        ui.Press(150, 150);
        ui.Release(900, 600);
        ui.Press(900, 600);
        ui.Release(150, 150); // a press that started elsewhere never clicks a

        Assert.DoesNotContain("a:click", ui.Journal);
        // The one up belongs to the first press. The second press began over empty space, so its
        // release over a sends a nothing but hover events.
        Assert.Equal(1, ui.Journal.Count(j => j == "a:up"));
    }

    [Fact]
    public void Release_over_a_child_of_the_pressed_element_still_clicks()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        // Without drag handlers, the 200 pixel move to the label adds no drag events to the
        // expected string.
        var a = ui.Box("a", canvas, 100, 100, 300, 100, drags: false);
        ui.Box("label", a, 300, 110, 80, 80, log: false); // no handlers: events bubble to a
        ui.Frame();

        ui.Press(120, 150);
        ui.Release(320, 150);

        // There is no exit, because the label is a child of a and the pointer never leaves that
        // chain.
        Assert.Equal("a:enter a:down a:up a:click", ui.Events);
    }

    [Theory]
    [InlineData(9f, false)]
    [InlineData(10f, false)]
    [InlineData(11f, true)]
    public void Drag_starts_only_past_the_threshold(float distance, bool drags)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Box("a", canvas, 100, 100, 300, 300);
        ui.Frame();

        ui.Press(200, 200);
        // The factors 0.6 and 0.8 make the move as long as distance: 10 gives (6, 8), which is
        // still no drag. For 11 the move is (6.6, 8.8), where neither axis passes 10 alone, so the
        // straight-line length must be what counts.
        ui.MoveTo(200 + distance * 0.6f, 200 + distance * 0.8f);
        ui.Release(200 + distance * 0.6f, 200 + distance * 0.8f);

        Assert.Equal(drags, ui.Journal.Contains("a:begin"));
        Assert.Equal(drags, ui.Journal.Contains("a:end"));
        Assert.Contains("a:click", ui.Journal); // released over itself either way
    }

    [Fact]
    public void Higher_sorting_order_wins_and_a_press_on_it_is_captured_by_the_ui()
    {
        using var ui = new UiFixture();
        // Made before the bottom canvas on purpose: between equal orders the later canvas wins, so
        // here only the sorting order can put this one on top.
        var top = ui.Canvas(5, "top");
        var bottom = ui.Canvas(0, "bottom");
        ui.Box("low", bottom, 0, 0, 600, 600);
        ui.Box("high", top, 100, 100, 100, 100);
        ui.Frame();

        ui.Press(150, 150);
        Assert.True(UiInput.IsPointerCapturedByUI(0));
        Assert.True(UiInput.TryGetPointer(0, out var s) && s.Owner == PointerOwner.Ui && s.PressedThisFrame);
        ui.Release(150, 150);
        Assert.True(UiInput.IsPointerCapturedByUI(0)); // through the release frame
        ui.Frame();
        Assert.False(UiInput.IsPointerCapturedByUI(0));

        // Inside low but outside high, so this tap is the one that low answers.
        ui.Press(400, 400);
        ui.Release(400, 400);
        ui.Press(900, 650); // nothing there: the world's
        Assert.False(UiInput.IsPointerCapturedByUI(0));
        Assert.False(UiInput.IsPointerOverUI(0));
        Assert.True(UiInput.TryGetPointer(0, out s) && s.Owner == PointerOwner.World);

        Assert.Contains("high:click", ui.Journal);
        Assert.Contains("low:click", ui.Journal);
        // The point (150, 150) lies in both boxes; a count of one shows that the first press did
        // not also reach low underneath.
        Assert.Equal(1, ui.Journal.Count(j => j == "low:click"));
        Assert.Equal(1, ui.Journal.Count(j => j == "high:click"));
    }

    [Fact]
    public void Equal_sorting_orders_put_the_later_canvas_and_the_later_sibling_on_top()
    {
        using var ui = new UiFixture();
        var first = ui.Canvas(0, "first");
        var second = ui.Canvas(0, "second");
        ui.Box("x", first, 0, 0, 200, 200);
        ui.Box("y", second, 0, 0, 200, 200);
        ui.Box("z", second, 50, 50, 100, 100);
        ui.Frame();

        // At (20, 20) the boxes x and y overlap, and y wins through its later canvas. At (100,
        // 100) z covers y as well, being the later sibling.
        Assert.Equal("y", EventSystem.Raycast(new Vector2(20, 20))?.Name);
        Assert.Equal("z", EventSystem.Raycast(new Vector2(100, 100))?.Name);
        Assert.Null(EventSystem.Raycast(new Vector2(500, 500)));
    }

    [Fact]
    public void Skipped_targets_let_pointers_through_to_what_is_below()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Box("under", canvas, 0, 0, 1000, 600);
        var grouped = ui.Box("grouped", canvas, 0, 0, 100, 100);
        var group = grouped.AddComponent<CanvasGroup>();
        var off = ui.Box("off", canvas, 200, 0, 100, 100);
        var noTarget = ui.Box("noTarget", canvas, 400, 0, 100, 100);
        var hidden = ui.Box("hidden", canvas, 600, 0, 100, 100);
        var passParent = ui.Box("passParent", canvas, 800, 0, 100, 100, log: false);
        passParent.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // Lies inside a group that lets raycasts through, but its own group ignores the parents',
        // so it can still be hit.
        var rescued = ui.Box("rescued", passParent, 820, 20, 20, 20);
        rescued.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        ui.Frame();

        // Shows that the box does block at first, so the later miss must come from switching
        // BlocksRaycasts off.
        Assert.Equal("grouped", EventSystem.Raycast(new Vector2(50, 50))?.Name);
        group.BlocksRaycasts = false;
        off.GetComponent<PlainGraphic>()!.Enabled = false;
        noTarget.GetComponent<PlainGraphic>()!.RaycastTarget = false;
        hidden.SetActive(false);
        ui.Frame();

        // One point in each box that should be skipped. The last, 850, is inside passParent but to
        // the right of rescued, which ends at 840.
        foreach (var x in new[] { 50f, 250f, 450f, 650f, 850f })
            Assert.Equal("under", EventSystem.Raycast(new Vector2(x, 50))?.Name);
        Assert.Equal("rescued", EventSystem.Raycast(new Vector2(830, 30))?.Name);
    }

    /// <summary>
    /// Each string is matched by the switch in the test; a new entry needs its own case there, or
    /// nothing interrupts the press.
    /// </summary>
    public static TheoryData<string> Interruptions => new() { "hide parent", "disable handler", "destroy" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Losing_the_pressed_element_while_held_cancels_without_a_click(string how)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var panel = ui.Box("panel", canvas, 0, 0, 500, 500, log: false);
        var a = ui.Box("a", panel, 100, 100, 100, 100);
        ui.Frame();

        ui.Press(150, 150);
        switch (how)
        {
            case "hide parent": panel.SetActive(false); break;
            case "disable handler": a.GetComponent<EventLog>()!.Enabled = false; break;
            case "destroy": EngineObject.Destroy(a); break;
        }
        ui.Frame();
        // The element comes back before the release to show that a cancelled press does not
        // revive: the pointer goes up over a, yet a gets neither up nor click.
        if (how == "hide parent") panel.SetActive(true);
        if (how == "disable handler") a.GetComponent<EventLog>()!.Enabled = true;
        ui.Release(150, 150);

        // Hover events are left out so that only the press is compared. Matching on the ending
        // works because pointer 0 adds no "#id".
        var presses = ui.Journal.Where(j => !j.EndsWith("enter", StringComparison.Ordinal) && !j.EndsWith("exit", StringComparison.Ordinal));
        Assert.Equal(how == "destroy" ? "a:down" : "a:down a:cancel", string.Join(" ", presses)); // a destroyed handler is simply gone
        Assert.True(UiInput.TryGetPointer(0, out var s) && s.Owner == PointerOwner.Ui); // still the UI's until released
    }

    [Fact]
    public void Hover_without_a_press_enters_and_exits_along_the_parent_chain()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var outer = ui.Box("outer", canvas, 0, 0, 400, 400);
        ui.Box("inner", outer, 100, 100, 100, 100);
        ui.Box("other", canvas, 600, 0, 100, 100);
        ui.Frame();

        ui.Hover(50, 50);
        ui.Hover(150, 150);
        ui.Hover(60, 60);
        ui.Hover(650, 50);
        UiInput.RemovePointer(0); // the mouse leaves the window
        ui.Frame();
        ui.Hover(150, 150);       // and comes back

        // Moving from outer into inner gives no exit from outer, since the child is part of its
        // chain. Going from outer to other sends the exit before the enter, and removing the
        // pointer counts as an exit. Coming back straight onto inner enters the child first, then
        // the parent.
        Assert.Equal("outer:enter inner:enter inner:exit outer:exit other:enter other:exit inner:enter outer:enter", ui.Events);
    }

    [Fact]
    public void Two_pointers_press_and_release_independently()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Box("a", canvas, 0, 0, 100, 100);
        ui.Box("b", canvas, 300, 0, 100, 100);
        ui.Frame();

        // Set through UiInput directly, because Press would step a frame between the two and they
        // would not go down together.
        UiInput.SetPointer(1, new Vector2(50, 50), true);
        UiInput.SetPointer(2, new Vector2(350, 50), true);
        ui.Frame();
        UiInput.SetPointer(1, new Vector2(350, 50), true); // finger 1 slides onto b
        ui.Frame();
        // Removing a held pointer acts as a release where it last was: pointer 2 is still over b
        // and clicks it, while pointer 1, removed later, is over b after pressing a and clicks
        // nothing.
        UiInput.RemovePointer(2);
        ui.Frame();
        UiInput.RemovePointer(1);
        ui.Frame();

        Assert.Equal(new[] { "a:down#1", "b:down#2" }, ui.Journal.Where(j => j.Contains(":down")));
        Assert.Contains("b:click#2", ui.Journal);
        Assert.DoesNotContain("a:click#1", ui.Journal);
        Assert.DoesNotContain("b:click#1", ui.Journal);
        Assert.Contains("a:up#1", ui.Journal);
        Assert.Contains("a:drag#1", ui.Journal);
        Assert.DoesNotContain(UiInput.PointerIds, id => UiInput.TryGetPointer(id, out var st) && st.IsDown);
    }

    [Fact]
    public void Pointers_reach_the_ui_when_only_the_ui_system_was_installed()
    {
        using var engine = EngineRuntime.CreateNew();
        // Clears the static hook first, so that pointer handling cannot come from an earlier test;
        // installing the UI system alone has to be enough.
        UiSystem.PointerPhase = null;
        UiSystem.Install(engine);
        Screen.SetSize(1280, 720);
        var canvas = UiObjects.Create("canvas");
        canvas.AddComponent<Canvas>();
        var box = UiObjects.Create("box", canvas.Transform);
        box.AddComponent<PlainGraphic>();
        var log = box.AddComponent<ClickLog>();
        engine.Step(1);

        // The centre of the 1280x720 screen, where the box with its default rectangle is expected.
        UiInput.SetPointer(0, new Vector2(640, 360), true);
        engine.Step(1);
        UiInput.SetPointer(0, new Vector2(640, 360), false);
        engine.Step(1);

        Assert.Equal(new[] { "box:enter", "box:down", "box:up", "box:click" }, log.Journal);
        UiInput.Reset();
    }

    [Fact]
    public void A_tap_within_one_frame_still_presses_and_clicks()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Box("a", canvas, 0, 0, 100, 100);
        ui.Frame();

        // Down, up and removal all arrive before a single step, so no frame ever finds the pointer
        // held; the press has to be remembered for the events to come out.
        UiInput.SetPointer(3, new Vector2(50, 50), true);
        UiInput.SetPointer(3, new Vector2(50, 50), false);
        UiInput.RemovePointer(3);
        ui.Frame();

        Assert.Equal("a:enter#3 a:down#3 a:up#3 a:click#3 a:exit#3", ui.Events);
        // The ended pointer can still be read after the frame that handled it, with both edges
        // set; the next frame drops it.
        Assert.True(UiInput.TryGetPointer(3, out var s) && s.PressedThisFrame && s.ReleasedThisFrame);
        ui.Frame();
        Assert.False(UiInput.TryGetPointer(3, out _));
    }

    [Fact]
    public void Dragging_a_list_under_a_button_ends_the_button_press_without_a_click()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var list = ui.Box("list", canvas, 0, 0, 400, 400, log: false);
        list.AddComponent<DragOnly>().Journal = ui.Journal;
        ui.Box("item", list, 50, 50, 300, 50, drags: false);
        ui.Frame();

        ui.Press(100, 70);
        // 50 pixels up, which is past the drag threshold and out of the item, whose top edge is at
        // 100.
        ui.MoveTo(100, 120);
        ui.Release(100, 70);

        // When the list's drag begins, the item gets its up at once, and that ends its press. The
        // release happens back over the item, but only gives it an enter and no click.
        Assert.Equal("item:enter item:down item:exit list:begin item:up list:drag item:enter list:drag list:end", ui.Events);
    }

    /// <summary>
    /// Has no press handlers, so down and up stay with the item and only the drag passes to the
    /// list.
    /// </summary>
    private sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Journal = new();
        public void OnBeginDrag(PointerEventData e) => Journal.Add("list:begin");
        public void OnDrag(PointerEventData e) => Journal.Add("list:drag");
        public void OnEndDrag(PointerEventData e) => Journal.Add("list:end");
    }
}
