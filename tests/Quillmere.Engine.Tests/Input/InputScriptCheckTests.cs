/*
 * Plays short input scripts against a small UI, or checks stored preferences directly, and
 * compares the outcome with the exact text a script writer would read. The UI tests place boxes
 * with UiFixture, often through Build and Label; Play then steps an InputScriptPlayer frame by
 * frame and returns its Failure, which is null when the script passed. Presses are confirmed from
 * the fixture's Journal. The preference test needs no player and hands one parsed command to
 * InputScriptChecks.Passes. Prefs, Screen and Time are static, so the class joins the ProcessWide
 * collection.
 */
using Quillmere.Engine.Tests.UI;
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests;

[Collection("ProcessWide")]
public sealed class InputScriptCheckTests
{
    [Fact]
    public void Taps_find_elements_by_name_else_by_shown_text_and_press_them_like_a_person()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Box("Buy", canvas, 100, 100, 200, 80);
        Label(ui.Box("SellButton", canvas, 400, 100, 200, 80), "Sell");
        Label(ui.Box("Named", canvas, 700, 100, 200, 80), "Other");
        Label(ui.Box("ShowsNamed", canvas, 700, 300, 200, 80), "Named"); // the object name wins over a shown text

        // A tap presses on its frame and releases on the next, so taps two frames apart do not
        // overlap. The last one, at 6, ends on frame 7, which is why the run goes on for eight
        // frames.
        string? failure = Play(ui, "at 2 tap @Buy\nat 4 tap @Sell\nat 6 tap @Named", frames: 8);

        Assert.Null(failure);
        Assert.Equal(["Buy:click", "SellButton:click", "Named:click"], ui.Journal.FindAll(e => e.EndsWith(":click", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_name_with_slashes_picks_one_of_several_by_its_parents()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Box("Buy", ui.Box("Card_a", canvas, 100, 100, 300, 300, log: false), 100, 100, 100, 50);
        var row = ui.Box("Row", ui.Box("Card_b", canvas, 500, 100, 300, 300, log: false), 500, 100, 300, 100, log: false);
        ui.Box("Buy", row, 500, 100, 100, 50);
        ui.Frame();

        Assert.True(UiQuery.TryFindPressPoint("Card_b/Buy", out var point, out _)); // the row between is skipped
        // The press point is the centre of the box under Card_b: 500 + 100 / 2 = 550 and 100 + 50
        // / 2 = 125. Picking the one under Card_a would give 150, 125 instead.
        Assert.Equal(new Vector2(550, 125), point);
        Assert.True(UiQuery.TryFindPressPoint("Canvas/Card_b/Row/Buy", out _, out _));
        Assert.False(UiQuery.TryFindPressPoint("Row/Card_b/Buy", out _, out _)); // ancestors in order
        // The bare name fits the Buy in both cards, and the query reports the count rather than
        // choosing one.
        Assert.False(UiQuery.TryFindPressPoint("Buy", out _, out string twice));
        Assert.StartsWith("2 elements", twice, StringComparison.Ordinal);
        Assert.False(UiQuery.TryFindPressPoint("Card_c/Buy", out _, out _));
        Label(ui.Engine.FindByName("Card_a")!, "1 / 3"); // a shown text with a slash is still found by its text
        Assert.True(UiQuery.TryFindPressPoint("1 / 3", out var labelPoint, out _));
        // Label stretches the text over Card_a, so the point is the card's own centre: 100 + 300 /
        // 2 on both axes.
        Assert.Equal(new Vector2(250, 250), labelPoint);
    }

    [Theory]
    [InlineData("missing", "no element named or showing \"Target\" is on screen")]
    [InlineData("twice", "2 elements named or showing \"Target\" are on screen: Canvas/Target, Canvas/Target")]
    [InlineData("inactive", "no element named or showing \"Target\" is on screen")]
    [InlineData("faded", "no element named or showing \"Target\" is on screen")]
    [InlineData("masked out", "no element named or showing \"Target\" is on screen")]
    [InlineData("off screen", "no element named or showing \"Target\" is on screen")]
    [InlineData("centre clipped", "\"Target\" (Canvas/View/Target) has its centre off screen or clipped")]
    [InlineData("covered", "\"Target\" (Canvas/Target) does not take the press at its centre: Popup/Cover is on top")]
    public void A_tap_that_finds_no_single_pressable_element_fails_on_its_line_and_presses_nothing(string setup, string reason)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        Build(ui, canvas, setup);

        string? failure = Play(ui, "# setup: " + setup + "\nat 2 move 5 5\nat 3 tap @Target\nat 5 tap 1 1", frames: 6);

        Assert.Equal("t.script:3: tap @Target: " + reason, failure);
        // The failure text alone would not prove that the press was held back, so the journal is
        // searched for a down event on Target too.
        Assert.DoesNotContain(ui.Journal, e => e.StartsWith("Target:down", StringComparison.Ordinal));
    }

    /// <summary>
    /// Backslashes pass through two layers in the pattern cases. The C# literal ending in four
    /// backslashes and two dollars puts two backslashes in the script, and the script's quoted
    /// string reduces them to one, leaving a regex that ends in an escaped dollar and an end
    /// anchor. An unquoted pattern skips the second step, so one backslash in the script is enough.
    /// </summary>
    [Theory]
    [InlineData("shown", "expect text \"1.000 $\"", true)]
    [InlineData("shown", "expect text \"1.000\"", false)] // a part of a shown text is not the text
    [InlineData("shown", "expect no-text \"1.000 $\"", false)]
    [InlineData("rich", "expect text \"1.000 $\"", true)] // tags are not shown
    [InlineData("preprocessed", "expect text \"1.000 $\"", true)] // drawn in other code points, read as the value says
    [InlineData("inactive", "expect text \"1.000 $\"", false)]
    [InlineData("inactive", "expect no-text \"1.000 $\"", true)]
    [InlineData("faded", "expect text \"1.000 $\"", false)]
    [InlineData("masked out", "expect text \"1.000 $\"", false)]
    [InlineData("off screen", "expect text \"1.000 $\"", false)]
    [InlineData("transparent", "expect text \"1.000 $\"", false)]
    [InlineData("shown", "expect text ~ \"^[0-9.]+ \\\\$$\"", true)] // in quotes a backslash is written twice
    [InlineData("shown", "expect no-text ~ \\$", false)]
    [InlineData("shown", "expect text ~ \"^000\"", false)]
    [InlineData("inactive", "expect text ~ \\$", false)]
    [InlineData("inactive", "expect no-text ~ \\$", true)]
    public void Text_checks_see_only_what_is_drawn_on_screen(string setup, string check, bool passes)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var target = Build(ui, canvas, setup);
        var text = Label(target, setup == "rich" ? "<b>1.000</b> <color=#ffff00>$</color>" : "1.000 $");
        // The object stays active and in place here; the text's own colour is what hides it,
        // unlike the "faded" case, where a parent group does.
        if (setup == "transparent") text.Color = new Color(1, 1, 1, 0);
        if (setup == "preprocessed") text.Preprocessor = new FullWidthDigits();

        string? failure = Play(ui, "at 2 " + check, frames: 3);

        Assert.Equal(passes, failure is null);
        if (!passes) Assert.StartsWith("t.script:1: ", failure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_text_check_names_the_text_and_what_is_shown_and_stops_the_script()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        Label(ui.Box("Balance", canvas, 100, 100, 200, 80), "600 $");
        // This canvas sorts above the first one, so its text must come first in the message
        // although it was created later.
        Label(ui.Box("Popup", ui.Canvas(sortingOrder: 3, name: "Top"), 300, 300, 200, 80), "Satın al");

        var player = new InputScriptPlayer(InputScript.Parse("at 2 expect text \"1.000 $\"\nat 3 tap @Balance", "ci/menu-market.script"));
        string? failure = Play(ui, player, frames: 5);

        Assert.Equal("ci/menu-market.script:1: expected text \"1.000 $\" is not on screen (shown, topmost first: \"Satın al\", \"600 $\")", failure);
        // The check fails on frame 2, so the tap due on frame 3 must not happen even though five
        // frames are played. Both ends are examined: the events the player holds and the presses
        // the UI received.
        Assert.Empty(player.PointerEvents);
        Assert.Empty(ui.Journal.FindAll(e => e.Contains(":down", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The literal's form decides the comparison. A stored decimal 2 satisfies the whole number 2,
    /// but a stored whole 600 satisfies neither 600.0 nor the text "600". Text is compared with
    /// case, and a pattern may match a number through its digits. The second argument is the full
    /// reason expected on failure, or null when the check should pass.
    /// </summary>
    [Theory]
    [InlineData("Coins = 600", null)]
    [InlineData("Coins = 400", "pref Coins is 600, expected 400")]
    [InlineData("Coins = \"600\"", "pref Coins is 600, expected \"600\"")]
    [InlineData("Coins = 600.0", "pref Coins is 600, expected 600.0")]
    [InlineData("Volume = 0.5", null)]
    [InlineData("Whole = 2", null)]
    [InlineData("Volume = 0.25", "pref Volume is the decimal 0.5, expected 0.25")]
    [InlineData("Name = \"Pamuk\"", null)]
    [InlineData("Name = \"pamuk\"", "pref Name is the text \"Pamuk\", expected \"pamuk\"")]
    [InlineData("Name = 7", "pref Name is the text \"Pamuk\", expected 7")]
    [InlineData("Missing = 1", "pref Missing is not set, expected 1")]
    [InlineData("Roster ~ \"\\\"Species\\\":3\"", null)]
    [InlineData("Roster ~ ^\\[", "pref Roster is the text \"{\\\"Birds\\\":[{\\\"Species\\\":3}]}\", expected a match of /^\\[/")]
    [InlineData("Coins ~ ^6", null)] // numbers match as written in invariant digits
    [InlineData("Coins ~ ^7", "pref Coins is 600, expected a match of /^7/")]
    [InlineData("Slow ~ \"^(a+)+$\"", "pref Slow: the pattern /^(a+)+$/ took too long")]
    public void Pref_checks_compare_by_type_and_say_what_is_stored(string check, string? expected)
    {
        using var engine = EngineRuntime.CreateNew();
        var store = new MemoryPreferenceStore();
        Prefs.Use(store);
        try
        {
            Prefs.SetInt("Coins", 600);
            Prefs.SetFloat("Volume", 0.5f);
            Prefs.SetFloat("Whole", 2f);
            Prefs.SetString("Name", "Pamuk");
            Prefs.SetString("Roster", "{\"Birds\":[{\"Species\":3}]}");
            // Forty letters followed by a character the pattern cannot match make the nested
            // repeat in ^(a+)+$ backtrack exponentially, so the check has to give up and report it
            // instead of hanging.
            Prefs.SetString("Slow", new string('a', 40) + "!");
            // The command's frame number plays no part, because the check is called directly and
            // not through a player.
            var cmd = InputScript.Parse("at 1 expect pref " + check).Commands[0];

            bool passes = InputScriptChecks.Passes(cmd, out string why);

            // One comparison covers both outcomes: a pass becomes null, so a check that passes
            // when a reason was expected fails here as well.
            Assert.Equal(expected, passes ? null : why);
        }
        finally { Prefs.Reset(); }
    }

    /// <summary>Plays a script the way the host does: advance, hand input over, run the frame, then check.</summary>
    private static string? Play(UiFixture ui, string script, int frames) =>
        Play(ui, new InputScriptPlayer(InputScript.Parse(script, "t.script")), frames);

    private static string? Play(UiFixture ui, InputScriptPlayer player, int frames)
    {
        // One frame runs before the script starts, so the UI has been through a frame before the
        // first input reaches it.
        ui.Frame();
        for (int i = 0; i < frames; i++)
        {
            // Advance runs before the frame it prepares, so it is given the current count plus
            // one. Input must be applied before ui.Frame for the UI to see it in that frame, and
            // the expectations come last so that they judge the frame's result.
            player.Advance(Time.FrameCount + 1);
            player.ApplyToInput(Screen.Width, Screen.Height);
            ui.Frame();
            player.CheckExpectations();
        }
        return player.Failure;
    }

    private static Text Label(GameObject box, string value)
    {
        // The child's name is the box name plus "Label", for example SellButtonLabel, so it does
        // not become a second match when a script looks for the box by name.
        var label = UiObjects.Create(box.Name + "Label", box.Transform);
        label.GetRect().Stretch();
        var text = label.AddComponent<Text>();
        text.Value = value;
        return text;
    }

    /// <summary>A "Target" box on the 1280x720 screen, shown or hidden in the way the case names.</summary>
    private static GameObject Build(UiFixture ui, GameObject canvas, string setup)
    {
        // Setups without a case of their own, such as "shown", "rich", "transparent" and
        // "preprocessed", take the default box; the caller then changes the text on it.
        switch (setup)
        {
            case "missing":
                return ui.Box("Other", canvas, 100, 100, 200, 80);
            case "twice":
                ui.Box("Target", canvas, 100, 100, 200, 80);
                return ui.Box("Target", canvas, 400, 100, 200, 80);
            case "inactive":
                // Target itself is not switched off. It is hidden through its inactive parent, so
                // a query that looked at the object's own flag alone would still find it.
                var parent = ui.Box("Panel", canvas, 0, 0, 1280, 720, graphic: false, log: false);
                parent.SetActive(false);
                return ui.Box("Target", parent, 100, 100, 200, 80);
            case "faded":
                var group = ui.Box("Panel", canvas, 0, 0, 1280, 720, graphic: false, log: false);
                group.AddComponent<CanvasGroup>().Alpha = 0f;
                return ui.Box("Target", group, 100, 100, 200, 80);
            case "masked out":
            case "centre clipped":
                var view = ui.Box("View", canvas, 0, 0, 400, 400, graphic: false, log: false);
                view.AddComponent<RectMask>();
                // The mask ends at x = 400. Starting at 500, the box lies wholly outside; starting
                // at 350, it spans 350 to 550, so a strip stays visible while its centre, 450, is
                // clipped.
                return ui.Box("Target", view, setup == "masked out" ? 500 : 350, 100, 200, 80);
            case "off screen":
                // The screen is 1280 wide, so a box starting at 1300 has no part on it.
                return ui.Box("Target", canvas, 1300, 100, 200, 80);
            case "covered":
                // The cover fills the screen on a canvas with a higher sorting order, so Target is
                // visible to the name search but does not get the press.
                ui.Box("Cover", ui.Canvas(sortingOrder: 5, name: "Popup"), 0, 0, 1280, 720, log: false);
                return ui.Box("Target", canvas, 100, 100, 200, 80);
            default:
                return ui.Box("Target", canvas, 100, 100, 200, 80);
        }
    }

    /// <summary>Draws digits as their full-width forms, as a shaper draws letters as presentation forms.</summary>
    private sealed class FullWidthDigits : ITextPreprocessor
    {
        /// <summary>
        /// A digit maps to one char, so the length stays the same: '7' is offset 7 from '0' and
        /// becomes 0xFF17. Other characters pass through unchanged.
        /// </summary>
        public string PreprocessText(string source) =>
            string.Create(source.Length, source, (span, s) => { for (int i = 0; i < s.Length; i++) span[i] = char.IsAsciiDigit(s[i]) ? (char)(s[i] - '0' + 0xFF10) : s[i]; });
    }
}
