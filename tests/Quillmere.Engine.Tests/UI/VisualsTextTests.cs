/*
 * Checks how the UI Text component turns a string into lines, styled runs and draw calls. The
 * tests build a VisualsFixture, add a label, step the engine and then read the result from two
 * sides: the component's own GetLines and GetRuns, in the rect's units, and the runs in
 * UiSystem.DrawList, placed and scaled for the screen. The draw list is static, so the class sits
 * in the ProcessWide collection, whose tests xUnit does not run in parallel with one another.
 */
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests.UI;

// The approximate measurer makes every character 0.55 em wide and a line 1.2 em tall, so at size 20
// a character is 11 units and a line 24.
[Collection("ProcessWide")]
public sealed class VisualsTextTests
{
    /// <summary>
    /// Anchor and pivot are both zero, so the rect grows right and up from (100, 100): its left
    /// edge is at x 100 and its top at 100 + height. The checks on drawn origins rely on this
    /// corner.
    /// </summary>
    private static Text MakeText(VisualsFixture ui, string value, float width, float height, float size = 20)
    {
        var rt = ui.Add("Label");
        rt.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(width, height), Vector2.Zero);
        var t = rt.GameObject.AddComponent<Text>();
        t.FontSize = size;
        t.Value = value;
        return t;
    }

    /// <summary>
    /// At width 120 ten characters (110) fit and eleven (121) do not, so the sixteen-letter word is
    /// cut after its tenth letter. The space at a wrap is dropped, while leading spaces and a
    /// double space inside a line are kept.
    /// </summary>
    [Theory]
    [InlineData("the quick brown fox", 120f, new[] { "the quick", "brown fox" })]
    [InlineData("abcdefghijklmnop", 120f, new[] { "abcdefghij", "klmnop" })]
    [InlineData("one\ntwo  three", 500f, new[] { "one", "two  three" })]
    [InlineData("  indented and wrapped", 140f, new[] { "  indented", "and wrapped" })]
    public void WrapsAtWordsAndCutsWordsLongerThanTheLine(string value, float width, string[] expected)
    {
        using var ui = new VisualsFixture(scaler: false);
        var t = MakeText(ui, value, width, 200);
        ui.Engine.Step(1);

        var lines = t.GetLines();
        Assert.Equal(expected, lines.Select(l => l.Text).ToArray());
        Assert.All(lines, l => Assert.True(l.Width <= width + 1e-3f));
        Assert.Equal(24f * expected.Length, t.PreferredHeight, 3);
        Assert.Equal(lines.Select(l => l.Top).ToArray(), Enumerable.Range(0, expected.Length).Select(i => 24f * i).ToArray());
    }

    [Theory]
    [InlineData("hello world", 200f, 50f, 33f)]   // one line: 11 chars * 0.55 * 33 = 199.65
    [InlineData("hello world", 200f, 60f, 33f)]
    [InlineData("hello world", 120f, 60f, 25f)]   // two lines of five
    [InlineData("hello world", 5f, 5f, 10f)]      // nothing fits: the minimum
    public void AutoSizePicksTheLargestSizeThatFits(string value, float width, float height, float expected)
    {
        using var ui = new VisualsFixture();
        var t = MakeText(ui, value, width, height);
        t.AutoSize = true;
        t.MinFontSize = 10;
        t.MaxFontSize = 40;
        ui.Engine.Step(1);

        Assert.Equal(expected, t.ResolvedFontSize);
        var run = UiSystem.DrawList.Texts[0];
        // ResolvedFontSize stays in canvas units; the canvas scale is applied on the way to the
        // draw list.
        Assert.Equal(expected * ui.Canvas.ScaleFactor, run.FontSize, 3);
        // At the minimum size the text overflows its 5 by 5 rect, so the fit checks apply only
        // above it.
        if (expected > 10f)
        {
            Assert.All(t.GetLines(), l => Assert.True(l.Width <= width + 1e-3f));
            Assert.True(t.GetLines().Sum(l => l.Height) <= height + 1e-3f);
            // one size up no longer fits
            t.AutoSize = false;
            t.FontSize = expected + 1;
            // GetLines picks up the new size without another Step. Text that is too large may wrap
            // and grow too tall or leave a line too wide, so either one counts as not fitting.
            var bigger = t.GetLines();
            Assert.True(bigger.Sum(l => l.Height) > height + 1e-3f || bigger.Any(l => l.Width > width + 1e-3f));
        }
    }

    [Fact]
    public void RichTextTagsMakeStyledRuns()
    {
        using var ui = new VisualsFixture(scaler: false);
        var t = MakeText(ui, "<b>Hi</b> <color=#FF000080>red</color> <i>x</i> <size=30>big</size><color=blue>!", 1000, 100);
        t.Color = new Color(1, 1, 1, 0.5f);
        ui.Engine.Step(1);

        // A run ends where the style changes, so the plain spaces between tags become runs of
        // their own. The last color tag is never closed and holds to the end of the text. Bold is
        // 1.06 times as wide, which puts the space after "Hi" at 23.32 instead of 22.
        var runs = t.GetRuns();
        Assert.Equal(new[] { "Hi", " ", "red", " ", "x", " ", "big", "!" }, runs.Select(r => r.Text).ToArray());
        Assert.Equal(UiFontStyle.Bold, runs[0].Style);
        Assert.Equal(UiFontStyle.Regular, runs[1].Style);
        Assert.True(runs[2].HasColor);
        Assert.Equal(new Color32(255, 0, 0, 128), runs[2].Color);
        Assert.Equal(UiFontStyle.Italic, runs[4].Style);
        Assert.Equal(30f, runs[6].FontSize);
        Assert.Equal(new Color32(0, 0, 255, 255), runs[7].Color);
        // runs follow each other along the line; the tall span sets the line height
        Assert.Equal(2 * 11f * 1.06f, runs[1].X, 3);
        Assert.Equal(36f, runs[0].LineHeight, 3);

        var drawn = UiSystem.DrawList.Texts;
        Assert.Equal(8, drawn.Count);
        Assert.Equal(new Color32(255, 255, 255, 128), drawn[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 64), drawn[2].Color);  // tag alpha times the text's alpha
        // The draw list measures y down from the top of the 720-high screen, so the rect's top
        // edge at 200 becomes 520.
        Assert.Equal(new Vector2(100, 720 - 200), drawn[0].Origin);
    }

    /// <summary>
    /// A tag that cannot be understood stays in the text, and so does its closing tag. The rows
    /// cover an unknown colour name, an unknown tag, a bare less-than sign, a tag cut off by the
    /// end of the text, a stray closing tag, a size that is no number and a hex colour of five
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("a <color=nope>b</color> <q>c 5 < 6 <b")]
    [InlineData("</b>plain <size=big>x</size>")]
    [InlineData("<color=#12345>odd</color>")]
    public void MalformedOrUnknownTagsShowAsWritten(string value)
    {
        using var ui = new VisualsFixture(scaler: false);
        var t = MakeText(ui, value, 2000, 100);
        ui.Engine.Step(1);
        var runs = t.GetRuns();
        Assert.Equal(value, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.False(r.HasColor));
    }

    /// <summary>
    /// The first break in the literal is a backslash and the letter n, two characters; the second
    /// is a real newline, which breaks the line in both modes.
    /// </summary>
    [Fact]
    public void EscapedNewlinesBreakOnlyWhenAsked()
    {
        using var ui = new VisualsFixture(scaler: false);
        var t = MakeText(ui, "one\\ntwo\nthree", 1000, 200);
        ui.Engine.Step(1);
        Assert.Equal(new[] { "one\\ntwo", "three" }, t.GetLines().Select(l => l.Text).ToArray());

        t.InterpretEscapedNewlines = true;
        Assert.Equal(new[] { "one", "two", "three" }, t.GetLines().Select(l => l.Text).ToArray());
    }

    /// <summary>
    /// GetLines returns the line in visual order, left to right as drawn. Right-to-left letters are
    /// reversed, while Latin words and numbers keep their inner order and move as blocks: in the
    /// 12:30 row the time stays readable and the exclamation mark ends up at the far left.
    /// </summary>
    [Theory]
    [InlineData("\u05D0\u05D1\u05D2", "\u05D2\u05D1\u05D0")]
    [InlineData("abc 123 \u05D0\u05D1", "\u05D1\u05D0 abc 123")] // neutrals between two left-to-right characters stay with them
    [InlineData("\u05E9\u05E2\u05D4 12:30!", "!12:30 \u05D4\u05E2\u05E9")]
    [InlineData("\u0628\u0650\u0627", "\u0627\u0650\u0628")] // a mark goes before its base: it has no advance and reaches over the base
    [InlineData("\u0645 Blue Bar \u0637", "\u0637 Blue Bar \u0645")]
    [InlineData("\u0646\u0633\u0628\u0629 50%", "50% \u0629\u0628\u0633\u0646")]
    [InlineData("%50 \u0646", "\u0646 %50")]
    [InlineData("(\u0646\u0635) [\u0628]", "[\u0628] (\u0635\u0646)")] // brackets mirrored
    [InlineData("\u0628 (Blue) \u0646", "\u0646 (Blue) \u0628")]
    [InlineData("\u0627: 1 / 20", "1 / 20 :\u0627")]
    public void RightToLeftReversesTheLineButKeepsLatinAndNumbersReadable(string value, string visual)
    {
        using var ui = new VisualsFixture(scaler: false);
        var t = MakeText(ui, value, 400, 100);
        t.RightToLeft = true;
        ui.Engine.Step(1);

        var line = t.GetLines().Single();
        Assert.Equal(visual, line.Text);
        Assert.Equal(400f - line.Width, line.X, 3); // right-aligned by default
        Assert.Equal(100f + 400f - line.Width, UiSystem.DrawList.Texts[0].Origin.x, 3);
    }

    [Fact]
    public void RunsCarryPixelSizeRotationAndPivotAndReuseTheirStrings()
    {
        using var ui = new VisualsFixture(); // 1280x720 from 1920x1080: two thirds
        var rt = ui.Add("Label");
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60));
        rt.LocalRotation = Quaternion.Euler(0, 0, 90);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = "Pigeons";
        t.FontSize = 30;
        t.Alignment = TextAnchor.MiddleCenter;
        ui.Engine.Step(1);

        var run = UiSystem.DrawList.Texts.Single();
        // Assert.Same compares references: plain text must reach the draw list as the very string
        // held in Value, not as an equal copy.
        Assert.Same(t.Value, run.Text);
        Assert.Equal(20f, run.FontSize, 3);
        Assert.Equal(-90f, run.RotationDegrees, 3);    // counter-clockwise in the canvas is clockwise-negative on screen
        Assert.Equal(new Vector2(640, 360), run.Pivot);
        // unrotated, the centred line box sits around the pivot
        float w = 7 * 0.55f * 30f * 2f / 3f, h = 1.2f * 30f * 2f / 3f;
        // Origin is the corner before rotation, which RotationDegrees and Pivot describe
        // separately. Here w is 77 and h is 24, so the corner is (601.5, 348).
        Assert.Equal(640f - w / 2f, run.Origin.x, 2);
        Assert.Equal(360f - h / 2f, run.Origin.y, 2);

        t.Value = "Pigeons <b>and</b> doves";
        ui.Engine.Step(1);
        var first = UiSystem.DrawList.Texts.Select(r => r.Text).ToArray();
        // Nothing changed between the two steps, so the pieces cut from the tagged text must be
        // the same string objects, not rebuilt for each frame.
        ui.Engine.Step(1);
        var again = UiSystem.DrawList.Texts.Select(r => r.Text).ToArray();
        Assert.Equal(first.Length, again.Length);
        for (int i = 0; i < first.Length; i++) Assert.Same(first[i], again[i]);
    }

    [Fact]
    public void TruncateDropsLinesBelowTheRect()
    {
        using var ui = new VisualsFixture(scaler: false);
        // Two lines take 48 of the 50 units and the third would end at 72. The default overflow
        // keeps that line; Truncate drops it.
        var t = MakeText(ui, "one\ntwo\nthree", 200, 50);
        ui.Engine.Step(1);
        Assert.Equal(3, t.GetLines().Count);
        t.Overflow = TextOverflow.Truncate;
        Assert.Equal(new[] { "one", "two" }, t.GetLines().Select(l => l.Text).ToArray());
        // Null is stored as the empty string, which gives no lines at all, not one empty line.
        t.Value = null!;
        Assert.Equal("", t.Value);
        Assert.Empty(t.GetLines());
    }
}
