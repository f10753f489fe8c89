/*
 * Tests the panel that slides in from the top: its motion, the objects it hides or disables while
 * open, the ways to close it, and what disabling it undoes. Make builds a small scene around a
 * controller and returns its parts as a Fixture; a test then presses buttons, advances frames with
 * Step and reads the panel's height through Y. A height of 700 means closed and 0 open in that
 * scene. The last test runs the same controller on the real social card, with the process-wide
 * device swapped for a fake.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Services;
using Quillmere.Game.Tests.Roster;

namespace Quillmere.Game.Tests.Services;

[Collection("ProcessWide")]
public sealed class TopSlidePanelTests : RosterScreenTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the count starts at zero every time.
    /// </summary>
    private int innerClicks;

    private sealed record Fixture(TopSlidePanelController Slide, Button Open, Button Blocker, Button Inner, GameObject Shown, GameObject Hidden, Button Control);

    private Fixture Make(Action<TopSlidePanelController>? set = null) => Build(() =>
    {
        var canvas = UiKit.CreateCanvas("Canvas");
        var open = UiObjects.Create("Open", canvas.Transform).AddComponent<Button>();
        var blocker = UiObjects.Create("Blocker", canvas.Transform).AddComponent<Button>();
        var panel = UiObjects.Create("Panel", canvas.Transform);
        var inner = UiObjects.Create("Inner", panel.Transform).AddComponent<Button>();
        inner.OnClick.AddListener(() => innerClicks++);
        var shown = UiObjects.Create("Shown", canvas.Transform);
        var hidden = UiObjects.Create("Hidden", canvas.Transform);
        // Inactive from the start, so a test can tell putting back the earlier state from simply
        // switching everything on.
        hidden.SetActive(false);
        var control = UiObjects.Create("Control", canvas.Transform).AddComponent<Button>();
        var slide = panel.AddComponent<TopSlidePanelController>();
        slide.openButton = open;
        slide.outsideClickBlocker = blocker;
        // The null stands for an empty slot in the list, which the controller has to pass over.
        slide.hideWhileOpen = [shown, hidden, null];
        slide.disableInteractionWhileOpen = [control];
        // Runs last, so a test's settings replace the ones above, for example with a null blocker.
        set?.Invoke(slide);
        return new Fixture(slide, open, blocker, inner, shown, hidden, control);
    });

    private static float Y(Fixture f) => f.Slide.panelRect!.AnchoredPosition.y;

    [Theory]
    [InlineData(true, 0f, 0f)]    // real time: slides although the game is paused
    [InlineData(true, 1f, 0f)]
    [InlineData(false, 0f, 700f)] // game time at scale 0: stays put
    [InlineData(false, 1f, 0f)]
    public void Opening_slides_700_units_in_a_quarter_second(bool unscaled, float timeScale, float y)
    {
        var f = Make(s => s.useUnscaledTime = unscaled);
        Assert.Equal(700f, Y(f));
        Assert.False(f.Blocker.GameObject.ActiveSelf);
        Time.TimeScale = timeScale;

        f.Open.Press();
        Assert.True(f.Slide.IsOpen);
        Assert.True(f.Blocker.GameObject.ActiveSelf);
        // At sixty steps a second the quarter second takes 15 steps: these 8 end part-way, and the
        // 10 that follow go past the end.
        Step(8);
        if (y == 0f) Assert.InRange(Y(f), 1f, 699f); // half way
        Step(10);

        Assert.Equal(y, Y(f));
        // A slide held at 700 by paused game time is still under way, so IsAnimating stays true
        // though nothing moves.
        Assert.Equal(y != 0f, f.Slide.IsAnimating);
    }

    [Fact]
    public void The_lists_are_put_back_exactly_even_when_other_code_or_a_list_change_meddles_while_open()
    {
        var f = Make();
        f.Open.Press();
        Step(20);
        Assert.False(f.Shown.ActiveSelf);
        Assert.False(f.Control.Interactable);

        // another feature switches them back on: off again in the same frame
        f.Shown.SetActive(true);
        f.Control.Interactable = true;
        Step();
        Assert.False(f.Shown.ActiveSelf);
        Assert.False(f.Control.Interactable);

        // the lists change while overridden: what was recorded still decides
        var stranger = UiObjects.Create("Stranger");
        // Shown leaves the list here yet must still come back. The stranger and the open button
        // join too late to have been recorded, so closing must leave them as they are.
        f.Slide.hideWhileOpen.Clear();
        f.Slide.hideWhileOpen.Add(stranger);
        f.Slide.disableInteractionWhileOpen.Add(f.Open);
        f.Open.Press();
        Step(20);

        Assert.False(f.Slide.IsOpenOrAnimating);
        Assert.False(f.Blocker.GameObject.ActiveSelf);
        Assert.True(f.Shown.ActiveSelf);
        Assert.False(f.Hidden.ActiveSelf); // inactive before opening, inactive after
        Assert.True(f.Control.Interactable);
        Assert.True(stranger.ActiveSelf);
        Assert.True(f.Open.Interactable);
    }

    [Fact]
    public void A_button_inside_does_its_own_work_and_closes_and_the_open_button_reverses_a_closing_slide()
    {
        var f = Make();
        f.Open.Press();
        Step(20);

        f.Inner.Press();
        Assert.Equal(1, innerClicks);
        // IsOpen turns false on the press itself, while the panel still has its way to travel.
        Assert.False(f.Slide.IsOpen);
        Step(5);
        float part = Y(f);
        Assert.InRange(part, 1f, 699f);

        f.Open.Press();
        Step();
        Assert.True(f.Slide.IsOpen);
        Assert.True(Y(f) < part); // going down again from where it was
        Step(20);
        Assert.Equal(0f, Y(f));

        f.Blocker.Press();
        Step(20);
        Assert.Equal(700f, Y(f));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]  // the extra close button is a way out
    [InlineData(false, true, true)]  // so is any button of the panel
    public void A_panel_with_no_way_to_close_never_opens(bool extraClose, bool closeOnPanelButtons, bool opens)
    {
        // With the blocker and the open button ruled out as exits, the two parameters decide
        // whether one is left. Because startClosed is false, the opening is already decided when
        // Build returns, and the refused case can be checked without a Step.
        var f = Make(s =>
        {
            s.outsideClickBlocker = null;
            s.openButtonAlsoCloses = false;
            s.closeOnAnyPanelButton = closeOnPanelButtons;
            s.startClosed = false;
            if (extraClose) s.extraCloseButtons = [UiObjects.Create("X").AddComponent<Button>()];
        });
        if (!opens)
        {
            Assert.False(f.Slide.IsOpen);
            Assert.Equal(700f, Y(f));
            Assert.True(f.Shown.ActiveSelf);
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("TopSlidePanelController: Panel has no way to close", StringComparison.Ordinal));
        }
        // Closing first makes Open start from a closed panel in the cases that began open. In the
        // refused case it shows that a direct call to Open gets no further than the start did.
        f.Slide.Close();
        Step(20);
        f.Slide.Open();
        Step(20);
        Assert.Equal(opens, f.Slide.IsOpen);
    }

    [Fact]
    public void Disabling_stops_the_slide_and_puts_everything_back()
    {
        var f = Make();
        f.Open.Press();
        Step(5);

        // After 5 of about 15 steps the panel is between its ends. Disabling ends the motion and
        // lifts the overrides, but IsOpen keeps its value.
        f.Slide.Enabled = false;
        Assert.False(f.Slide.IsAnimating);
        Assert.True(f.Slide.IsOpen);
        Assert.False(f.Blocker.GameObject.ActiveSelf);
        Assert.True(f.Shown.ActiveSelf);
        Assert.True(f.Control.Interactable);
        f.Open.Press(); // unbound while disabled
        // The open button also closes, so a handler still bound would have turned IsOpen false.
        Assert.True(f.Slide.IsOpen);
    }

    [Fact]
    public void The_menu_card_slides_down_from_its_button_and_a_profile_button_sends_it_up()
    {
        var device = new FakeDeviceInfo();
        var old = Device.Current;
        Device.Use(device);
        try
        {
            var links = Build(() => ServiceScreens.BuildSocialPanel(UiKit.CreateCanvas("Menu").Transform));
            var slide = links.GetComponent<TopSlidePanelController>()!;
            slide.openButton!.Press();
            Step(20);
            // This card rests below the zero height when open, and y falls as the panel moves
            // down, hence the minus sign.
            Assert.Equal(-ServiceScreens.SocialPanelOpenTop, slide.panelRect!.AnchoredPosition.y);

            links.tiktokAccounts![0]!.button!.Press();
            Step(20);
            Assert.Equal(["https://www.tiktok.com/@quillmeregame"], device.OpenedUrls);
            Assert.False(slide.IsOpenOrAnimating);
        }
        finally { Device.Use(old); }
    }
}
