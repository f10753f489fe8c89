/*
 * Checks where the UI layout puts things: canvas scaling, anchors and pivots, layout groups,
 * canvas order, and the cost of frames in which nothing changes. VisualsFixture starts the engine,
 * installs the UI and makes the canvas that tests add objects to. Results are read after
 * Engine.Step runs frames, or after LayoutRebuilder or UiSystem rebuilds the layout directly. Rect
 * sizes are in canvas units and corners in screen pixels from the bottom left, so the two differ
 * by the canvas scale. Screen size and text measurer are static, so they outlive a test's engine.
 */
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests.UI;

/// <summary>A headless engine with the UI installed and one canvas scaled from a 1920x1080 reference.</summary>
internal sealed class VisualsFixture : IDisposable
{
    public readonly EngineRuntime Engine;
    public readonly GameObject CanvasObject;
    public readonly Canvas Canvas;

    public VisualsFixture(int width = 1280, int height = 720, bool scaler = true)
    {
        Engine = EngineRuntime.CreateNew();
        UiSystem.Install(Engine);
        Screen.SetSize(width, height);
        // The approximate measurer gives text widths that can be worked out by hand: at size 20
        // each character counts as 11 units.
        TextMeasure.Current = new ApproximateTextMeasurer();
        CanvasObject = UiObjects.Create("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        // Without a scaler one canvas unit is one pixel. With it, the default 1280x720 screen
        // scales the 1920x1080 reference by 2/3.
        if (scaler)
        {
            var s = CanvasObject.AddComponent<CanvasScaler>();
            s.ReferenceResolution = new Vector2(1920, 1080);
            s.MatchWidthOrHeight = 0.5f;
        }
    }

    public RectTransform Add(string name, Transform? parent = null) => UiObjects.Create(name, parent ?? CanvasObject.Transform).GetRect();

    public void Dispose()
    {
        Engine.Dispose();
        // The screen size is static and not tied to the engine, so the default is put back for the
        // next test.
        Screen.SetSize(1280, 720);
    }
}

[Collection("ProcessWide")]
public sealed class VisualsLayoutTests
{
    [Theory]
    [InlineData(CanvasScreenMatch.Expand, 800, 600, 800f / 1920f)]      // narrower: width decides, the canvas grows taller
    [InlineData(CanvasScreenMatch.Expand, 2560, 1080, 1f)]              // wider: height decides
    [InlineData(CanvasScreenMatch.Expand, 2560, 1440, 2560f / 1920f)]
    [InlineData(CanvasScreenMatch.MatchWidthOrHeight, 800, 600, 0.48112522f)] // the geometric blend of 800/1920 and 600/1080
    public void The_scaler_fits_the_reference_by_its_screen_match(CanvasScreenMatch match, int width, int height, float expected)
    {
        using var engine = EngineRuntime.CreateNew();
        var scaler = new GameObject("c").AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.ScreenMatch = match;

        float scale = scaler.ComputeScale(width, height);

        Assert.Equal(expected, scale, 4);
        // Expand takes the smaller of the two ratios, so the whole reference must fit on the
        // screen. The 0.01 allows for float rounding.
        if (match == CanvasScreenMatch.Expand)
            Assert.True(1920f * scale <= width + 0.01f && 1080f * scale <= height + 0.01f);
    }

    /// <summary>
    /// Both screen sizes have the reference's 16:9 shape, so width and height give the same scale
    /// and the blend cannot affect the result.
    /// </summary>
    public static TheoryData<string, int, int> Placements()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var kind in new[] { "stretch", "topRight", "centre", "bottomLeft" })
        {
            d.Add(kind, 1280, 720);
            d.Add(kind, 1920, 1080);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsAndPivotGiveExactScreenCorners(string kind, int width, int height)
    {
        using var ui = new VisualsFixture(width, height);
        var rt = ui.Add("R");
        // expected in canvas units of the 1920x1080 reference: xMin, yMin, xMax, yMax
        (float x0, float y0, float x1, float y1) expected;
        switch (kind)
        {
            case "stretch":
                rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One;
                // The arguments are insets from each side of the parent, so the far edges are 1920
                // - 30 = 1890 and 1080 - 40 = 1040.
                rt.Stretch(left: 10, bottom: 20, right: 30, top: 40);
                expected = (10, 20, 1890, 1040);
                break;
            case "topRight":
                // With no pivot given, the anchor serves as the pivot: the rect's own top right
                // corner lands at 1920 - 10 and 1080 - 20.
                rt.Place(new Vector2(1, 1), new Vector2(-10, -20), new Vector2(200, 100));
                expected = (1710, 960, 1910, 1060);
                break;
            case "centre":
                rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
                expected = (810, 440, 1110, 640);
                break;
            default:
                rt.Place(Vector2.Zero, new Vector2(5, 5), new Vector2(100, 50));
                expected = (5, 5, 105, 55);
                break;
        }
        ui.Engine.Step(1);

        float s = width / 1920f;
        Assert.Equal(s, ui.Canvas.ScaleFactor, 4);
        // Corners run clockwise from the bottom left: 0 bottom left, 1 top left, 2 top right, 3
        // bottom right.
        AssertCorner(rt.GetScreenCorner(0), expected.x0 * s, expected.y0 * s);
        AssertCorner(rt.GetScreenCorner(1), expected.x0 * s, expected.y1 * s);
        AssertCorner(rt.GetScreenCorner(2), expected.x1 * s, expected.y1 * s);
        AssertCorner(rt.GetScreenCorner(3), expected.x1 * s, expected.y0 * s);
        // Size stays in canvas units, so it is compared without the scale.
        Assert.Equal(expected.x1 - expected.x0, rt.Size.x, 3);
        Assert.Equal(expected.y1 - expected.y0, rt.Size.y, 3);
    }

    [Fact]
    public void RotatedParentTurnsAndScalesItsChildAboutThePivot()
    {
        using var ui = new VisualsFixture(1920, 1080);
        var parent = ui.Add("P");
        parent.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        parent.LocalRotation = Quaternion.Euler(0, 0, 90);
        var child = ui.Add("C", parent);
        // The pivot is the middle of the child's left edge, so the doubled scale stretches it away
        // from the parent's edge and leaves that edge in place.
        child.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(20, 10), new Vector2(0, 0.5f));
        child.LocalScale = new Vector3(2, 2, 1);
        ui.Engine.Step(1);

        // the parent turns counter-clockwise: its right edge now points up from the screen centre
        AssertCorner(parent.GetScreenCorner(0), 960 + 50, 540 - 100);
        AssertCorner(parent.GetScreenCorner(2), 960 - 50, 540 + 100);
        // the child hangs off the parent's right edge: 100 up, then 40 long (scaled) further up, 20 wide
        AssertCorner(child.GetScreenCorner(0), 960 + 10, 540 + 100);
        AssertCorner(child.GetScreenCorner(2), 960 - 10, 540 + 140);
        Assert.True(child.ContainsScreenPoint(new Vector2(960, 540 + 120)));
        // The turned child reaches only 10 units to either side of x 960, so 30 to the right
        // misses it.
        Assert.False(child.ContainsScreenPoint(new Vector2(960 + 30, 540 + 120)));
    }

    /// <summary>
    /// Only the preferred height is set; the row's width and position come from the layout group on
    /// its parent.
    /// </summary>
    private static RectTransform Row(VisualsFixture ui, RectTransform parent, float preferredHeight)
    {
        var row = ui.Add("Row", parent);
        row.GameObject.AddComponent<Image>();
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = preferredHeight;
        return row;
    }

    /// <summary>A scroll-list content: pinned to the canvas top-left, 300 wide, growing down with its rows.</summary>
    private static RectTransform Content(VisualsFixture ui, out VerticalLayoutGroup group)
    {
        var content = ui.Add("Content");
        content.Place(new Vector2(0, 1), new Vector2(20, -10), new Vector2(300, 0), new Vector2(0, 1));
        group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = RectOffset.All(10);
        group.Spacing = 5;
        // Keeps rows at their preferred height instead of stretching them to share spare room.
        group.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return content;
    }

    [Fact]
    public void VerticalGroupStacksRowsAndTheFitterGrowsTheContent()
    {
        using var ui = new VisualsFixture(scaler: false);
        var content = Content(ui, out _);
        var rows = Enumerable.Range(0, 3).Select(_ => Row(ui, content, 40)).ToList();
        ui.Engine.Step(1);

        Assert.Equal(10 + 3 * 40 + 2 * 5 + 10, content.Size.y, 3);
        for (int i = 0; i < rows.Count; i++)
        {
            // The content starts 10 below the top of the screen and its padding adds 10 more; each
            // row then takes 40 plus 5 of spacing.
            float top = 720 - 10 - 10 - i * 45;
            AssertCorner(rows[i].GetScreenCorner(1), 30, top);        // top-left, inside the padding
            AssertCorner(rows[i].GetScreenCorner(3), 30 + 280, top - 40); // full inner width
        }

        // rows added during a frame are measured on demand, in the same call
        rows.Add(Row(ui, content, 40));
        rows.Add(Row(ui, content, 60));
        // No frame has run since the rows were added, so the content's size would still be the old
        // one without this call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(10 + 4 * 40 + 60 + 4 * 5 + 10, content.Size.y, 3);
        AssertCorner(rows[4].GetScreenCorner(0), 30, 720 - 10 - content.Size.y + 10);

        // hidden or ignored rows take no room
        rows[0].GameObject.SetActive(false);
        // The row now has two LayoutElements, and one that ignores layout is enough to leave it
        // out.
        rows[1].GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // Two rows of 40 and one of 60 remain, with two gaps: 170 in all. The rows left out take
        // their spacing with them.
        Assert.Equal(10 + 2 * 40 + 60 + 2 * 5 + 10, content.Size.y, 3);
    }

    [Fact]
    public void WrappedTextInAColumnGetsItsHeightForTheColumnWidth()
    {
        using var ui = new VisualsFixture(scaler: false);
        var content = Content(ui, out var group);
        group.Padding = default;
        content.SizeDelta = new Vector2(120, 0);
        var label = ui.Add("Label", content).GameObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Value = "the quick brown fox";
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);

        Assert.Equal(120f, label.RectTransform.Size.x, 3);
        // At 11 units a character, 120 units hold ten, so the text breaks into "the quick" and
        // "brown fox": two lines of 24 each. The width has to be known before the height can be.
        Assert.Equal(48f, label.RectTransform.Size.y, 3);
        Assert.Equal(48f, content.Size.y, 3);
        // The preferred width is that of the whole text on one line, 209, whatever width the
        // column allows.
        Assert.Equal(19 * 11f, label.PreferredWidth, 3);
    }

    [Fact]
    public void HorizontalGroupSharesTheSurplusByFlexibleWeight()
    {
        using var ui = new VisualsFixture(scaler: false);
        var bar = ui.Add("Bar");
        bar.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 40), Vector2.Zero);
        var group = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildForceExpandWidth = false;
        var cells = new[] { 0f, 1f, 2f }.Select(flex =>
        {
            var c = ui.Add("Cell", bar);
            var le = c.GameObject.AddComponent<LayoutElement>();
            le.PreferredWidth = 50;
            le.FlexibleWidth = flex;
            return c;
        }).ToArray();
        ui.Engine.Step(1);

        // Three cells of 50 and two gaps of 10 use 170 of the 300. The other 130 is split by
        // weights 0, 1 and 2, about 43.33 per share, so the cells become 50, 93.33 and 136.67.
        float extra = (300 - 170) / 3f;
        Assert.Equal(new[] { 50f, 50f + extra, 50f + 2 * extra }, cells.Select(c => MathF.Round(c.Size.x, 3)).ToArray(), new ToleranceComparer());
        AssertCorner(cells[2].GetScreenCorner(0), 50 + 10 + 50 + extra + 10, 0);
        Assert.All(cells, c => Assert.Equal(40f, c.Size.y, 3));

        // Reversing places the last cell first, so it starts at the bar's left edge.
        group.ReverseArrangement = true;
        ui.Engine.Step(1);
        AssertCorner(cells[2].GetScreenCorner(0), 0, 0);
    }

    [Fact]
    public void GridPlacesCardsRowByRowAndReportsItsHeight()
    {
        using var ui = new VisualsFixture(scaler: false);
        var grid = ui.Add("Grid");
        grid.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(210, 0), new Vector2(0, 1));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        grid.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cards = Enumerable.Range(0, 5).Select(_ => ui.Add("Card", grid)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);

        // Five cards in two columns need three rows, the last one half full, with two gaps between
        // them.
        Assert.Equal(3 * 50 + 2 * 5, grid.Size.y, 3);
        AssertCorner(cards[1].GetScreenCorner(1), 110, 720);
        // The fifth card opens the third row, so it lies two steps of 50 + 5 below the top.
        AssertCorner(cards[4].GetScreenCorner(1), 0, 720 - 110);
        Assert.All(cards, c => Assert.Equal(new Vector2(100, 50), c.Size));
    }

    [Fact]
    public void SortedCanvasesFollowSortingOrderThenEnableOrder()
    {
        using var ui = new VisualsFixture();
        var top = UiObjects.Create("Top").AddComponent<Canvas>();
        top.SortingOrder = 5;
        var late = UiObjects.Create("Late").AddComponent<Canvas>();
        var nested = UiObjects.Create("Nested", ui.CanvasObject.Transform).AddComponent<Canvas>();
        nested.SortingOrder = 99;
        var off = UiObjects.Create("Off").AddComponent<Canvas>();
        off.GameObject.SetActive(false);
        // The fixture's canvas and late tie on sorting order, so the one enabled first comes
        // first; top follows with 5. The nested canvas is left out in spite of its 99, and so is
        // the inactive one.
        Assert.Equal(new[] { ui.Canvas, late, top }, UiSystem.SortedCanvases.ToArray());
        // a nested canvas is laid out with its root and shares its scale
        UiSystem.RebuildLayoutNow();
        // The nested canvas takes 1280 / 1920 from the root's scaler, while top is a root without
        // a scaler and stays at 1.
        Assert.Equal(2f / 3f, nested.ScaleFactor, 4);
        Assert.Equal(1f, top.ScaleFactor);
    }

    [Fact]
    public void SteadyFramesOfABigCanvasAllocateNothing()
    {
        using var ui = new VisualsFixture();
        var scroll = ui.Add("Scroll");
        scroll.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 900));
        scroll.GameObject.AddComponent<RectMask>();
        var content = Content(ui, out _);
        content.SetParent(scroll, false);
        var rounded = ProceduralSprites.RoundedRect(12);
        for (int i = 0; i < 125; i++)
        {
            var row = Row(ui, content, 60);
            var bg = row.GameObject.GetComponent<Image>()!;
            bg.Sprite = rounded;
            bg.Type = ImageType.Sliced;
            row.GameObject.AddComponent<Shadow>();
            var label = ui.Add("Name", row);
            label.Stretch(10, 0, 10, 0);
            // The bold number gives each label two runs of text, which is why the count below is
            // in pairs.
            label.GameObject.AddComponent<Text>().Value = "Pigeon <b>#" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "</b>";
            var icon = ui.Add("Icon", row);
            icon.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(40, 40));
            icon.LocalRotation = Quaternion.Euler(0, 0, 15);
            var fill = icon.GameObject.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            fill.FillAmount = 0.6f;
        }
        // These frames do the first layout and drawing before anything is measured, so the loop
        // below sees only the repeated work.
        ui.Engine.Step(3);
        // the 900-high mask shows about fourteen of the 125 rows (two runs each); the rest are culled
        Assert.InRange(UiSystem.DrawList.Texts.Count, 13 * 2, 16 * 2);
        // A sliced background alone is nine cells of six vertices, and at least thirteen rows are
        // visible.
        Assert.True(UiSystem.DrawList.Vertices.Length > 13 * 6 * 9);

        // The counter covers this thread only, and the loop must not allocate anything itself or
        // the zero would fail for the wrong reason.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            UiSystem.RebuildLayoutNow();
            UiSystem.BuildDrawListNow();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-2f;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    private static void AssertCorner(Vector2 actual, float x, float y)
    {
        // Allows 0.01 on each axis because scaling and rotation leave small float errors.
        Assert.True(MathF.Abs(actual.x - x) < 1e-2f && MathF.Abs(actual.y - y) < 1e-2f, $"expected ({x}, {y}) got ({actual.x}, {actual.y})");
    }
}
