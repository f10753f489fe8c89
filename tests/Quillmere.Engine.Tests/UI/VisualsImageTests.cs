/*
 * Checks the vertices and commands that UiSystem puts in its draw list for images, effects, masks
 * and alpha groups, and the pixels of the procedural sprites. Each drawing test builds a small
 * tree under a VisualsFixture canvas, calls Engine.Step to lay it out and draw it, and then reads
 * UiSystem.DrawList. The canvas has no scaler, so one unit is one pixel on the 1280x720 screen.
 * Layout counts y from the bottom and the draw list from the top, which is why expected values are
 * written as 720 minus a layout y. A plain quad is six vertices.
 */
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests.UI;

[Collection("ProcessWide")]
public sealed class VisualsImageTests
{
    /// <summary>
    /// Starts from inverted extremes so that the first vertex sets all four sides; an empty span
    /// would return those extremes unchanged.
    /// </summary>
    private static (float x0, float y0, float x1, float y1) Bounds(ReadOnlySpan<UiVertex> v)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in v)
        {
            x0 = MathF.Min(x0, p.Position.x); x1 = MathF.Max(x1, p.Position.x);
            y0 = MathF.Min(y0, p.Position.y); y1 = MathF.Max(y1, p.Position.y);
        }
        return (x0, y0, x1, y1);
    }

    [Fact]
    public void SlicedBordersShrinkTogetherWhenTheRectIsNarrowerThanThem()
    {
        using var ui = new VisualsFixture(scaler: false);
        var tex = new Texture2D(32, 32);
        var rt = ui.Add("Panel");
        // The borders need 20 units in each direction. The width of 12 scales them by 0.6 to 6
        // each, while the height of 30 leaves them at 10 with 10 in the middle, so two columns by
        // three rows are drawn.
        rt.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(12, 30), Vector2.Zero);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = Sprite.FromTexture(tex, new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        ui.Engine.Step(1);

        var v = UiSystem.DrawList.Vertices;
        // 12 wide for 20 of borders: both become 6 and the middle column (zero wide) is left out
        Assert.Equal(6 * 6, v.Length);
        // Distinct compares floats exactly, so this also shows that neighbouring cells share the
        // very same edge and leave no seam.
        var xs = v.ToArray().Select(p => p.Position.x).Distinct().OrderBy(x => x).ToArray();
        var ys = v.ToArray().Select(p => p.Position.y).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(new[] { 100f, 106f, 112f }, xs);
        Assert.Equal(new[] { 720f - 130, 720f - 120, 720f - 110, 720f - 100 }, ys);
        // the shrunk corner still shows the whole border of the texture
        Assert.Contains(v.ToArray(), p => p.Position.x == 106f && MathF.Abs(p.Uv.x - 10f / 32f) < 1e-6f);
        Assert.Equal(tex.Id, UiSystem.DrawList.Commands.Single().TextureId);
    }

    /// <summary>
    /// The dial covers 590..690 by 310..410 and fills from the middle of its bottom edge. Clockwise
    /// from there leads left, so a quarter is the lower left quadrant. A new triangle starts at
    /// each corner passed: an eighth ends exactly at the first corner and needs one, a half passes
    /// two corners and needs three, and a full turn passes four and needs five.
    /// </summary>
    public static TheoryData<float, bool, int, float, float, float, float> RadialCases() => new()
    {
        // amount, clockwise, triangles, then the drawn bounds in top-left pixels
        { 1f, true, 5, 590, 310, 690, 410 },
        { 0.5f, true, 3, 590, 310, 640, 410 },
        { 0.25f, true, 2, 590, 360, 640, 410 },
        { 0.25f, false, 2, 640, 360, 690, 410 },
        { 0.125f, true, 1, 590, 360, 640, 410 },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void RadialFillFansFromTheCentreToTheRectEdge(float amount, bool clockwise, int triangles, float x0, float y0, float x1, float y1)
    {
        using var ui = new VisualsFixture(scaler: false);
        var rt = ui.Add("Dial");
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var img = rt.GameObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.RadialBottom;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        ui.Engine.Step(1);

        var v = UiSystem.DrawList.Vertices;
        Assert.Equal(triangles * 3, v.Length);
        var b = Bounds(v);
        Assert.Equal(x0, b.x0, 3);
        Assert.Equal(x1, b.x1, 3);
        Assert.Equal(y1, b.y1, 3);
        Assert.Equal(y0, b.y0, 3);
        // every triangle shares the centre
        for (int i = 0; i < v.Length; i += 3) Assert.Equal(new Vector2(640, 360), v[i].Position);
    }

    [Fact]
    public void EmptyFillDrawsNothingAndHorizontalFillCutsTheUvs()
    {
        using var ui = new VisualsFixture(scaler: false);
        var rt = ui.Add("Bar");
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 20), Vector2.Zero);
        var img = rt.GameObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        // Amount 0 must leave the vertex list empty rather than hold triangles with no area.
        img.FillAmount = 0f;
        ui.Engine.Step(1);
        Assert.Equal(0, UiSystem.DrawList.Vertices.Length);

        img.FillAmount = 0.3f;
        // Filling from the right keeps the last 30 percent of the 200 units, x 140..200, and the
        // texture is cut at 0.7 to match instead of being squeezed.
        img.FillOrigin = FillOrigin.Right;
        ui.Engine.Step(1);
        var b = Bounds(UiSystem.DrawList.Vertices);
        Assert.Equal(140f, b.x0, 3);
        Assert.Equal(200f, b.x1, 3);
        Assert.Equal(0.7f, UiSystem.DrawList.Vertices.ToArray().Min(p => p.Uv.x), 4);
    }

    [Fact]
    public void HiddenThingsDrawNothingAndGroupAlphaMultipliesDownTheTree()
    {
        using var ui = new VisualsFixture(scaler: false);
        var panel = ui.Add("Panel");
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var a = ui.Add("A", panel).GameObject.AddComponent<Image>();
        a.Color = new Color(1, 0, 0, 0.5f);
        var inner = ui.Add("Inner", panel);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var b = ui.Add("B", inner).GameObject.AddComponent<Image>();
        var off = ui.Add("Off", panel).GameObject.AddComponent<Image>();
        off.Enabled = false;
        var inactive = ui.Add("Inactive", panel).GameObject.AddComponent<Image>();
        inactive.GameObject.SetActive(false);
        var clear = ui.Add("Clear", panel).GameObject.AddComponent<Image>();
        clear.Color = Color.Clear;
        ui.Engine.Step(1);

        var v = UiSystem.DrawList.Vertices;
        // Two quads, A and then B in tree order; the disabled, the inactive and the fully
        // transparent image add nothing.
        Assert.Equal(12, v.Length);
        // A's own alpha of 0.5 times the panel's 0.5 is 0.25, which rounds to 64 of 255. B is
        // opaque but sits under two groups of 0.5, so it ends at the same 64.
        Assert.Equal(new Color32(255, 0, 0, 64), v[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 64), v[6].Color);

        group.Alpha = 0f;
        ui.Engine.Step(1);
        Assert.Equal(0, UiSystem.DrawList.Vertices.Length);
    }

    [Fact]
    public void ShadowAndOutlineDrawOffsetCopiesUnderTheGraphic()
    {
        using var ui = new VisualsFixture(scaler: false);
        var rt = ui.Add("Badge");
        rt.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20), Vector2.Zero);
        rt.GameObject.AddComponent<Image>().Color = Color.Red;
        var shadow = rt.GameObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(3, -3);
        ui.Engine.Step(1);

        var v = UiSystem.DrawList.Vertices;
        Assert.Equal(12, v.Length);
        Assert.Equal(new Color32(0, 0, 0, 128), v[0].Color);
        // The shadow's quad comes first so that the badge covers it. The offset (3, -3) moves it
        // right and down, from x 10..30 to 13..33 and from layout y 10..30 to 7..27.
        Assert.Equal((13f, 720f - 27, 33f, 720f - 7), Bounds(v[..6]));
        Assert.Equal(new Color32(255, 0, 0, 255), v[6].Color);
        Assert.Equal((10f, 720f - 30, 30f, 720f - 10), Bounds(v[6..]));

        // Switched off so that the next count holds only the outline's four copies and the image
        // itself. Together they reach 2 units past the badge on each side.
        shadow.Enabled = false;
        rt.GameObject.AddComponent<Outline>().EffectDistance = new Vector2(2, 2);
        ui.Engine.Step(1);
        Assert.Equal(5 * 6, UiSystem.DrawList.Vertices.Length);
        Assert.Equal((8f, 720f - 32, 32f, 720f - 8), Bounds(UiSystem.DrawList.Vertices));
    }

    [Fact]
    public void NestedMasksPushTheIntersectionAndPopAfterTheirSubtree()
    {
        using var ui = new VisualsFixture(scaler: false);
        var outer = ui.Add("Outer");
        outer.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), Vector2.Zero);
        outer.GameObject.AddComponent<RectMask>();
        var inner = ui.Add("Inner", outer);
        inner.Place(Vector2.Zero, new Vector2(150, -50), new Vector2(100, 100), Vector2.Zero);
        inner.GameObject.AddComponent<RectMask>();
        ui.Add("Item", inner).GameObject.AddComponent<Image>();
        // A sibling of the outer mask, added last: both clips must be popped before its triangles,
        // or it would be cut off by them.
        var after = ui.Add("After");
        after.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Vector2.Zero);
        after.GameObject.AddComponent<Image>();
        ui.Engine.Step(1);

        var kinds = UiSystem.DrawList.Commands.Select(c => c.Kind).ToArray();
        Assert.Equal(new[] { UiCommandKind.PushClip, UiCommandKind.PushClip, UiCommandKind.Triangles, UiCommandKind.PopClip, UiCommandKind.PopClip, UiCommandKind.Triangles }, kinds);
        Assert.Equal(new Rect(100, 720 - 300, 200, 200), UiSystem.DrawList.Commands[0].Clip);
        // inner spans x 250..350, y 50..150 (bottom-up): inside the outer only x 250..300, y 100..150
        Assert.Equal(new Rect(250, 720 - 150, 50, 50), UiSystem.DrawList.Commands[1].Clip);
        // Both points are inside the inner mask, but 320 is past the outer mask's right edge at
        // 300, so each mask up the tree has to agree.
        Assert.False(RectMask.IsVisibleAt(inner.GetChild(0), new Vector2(320, 120)));
        Assert.True(RectMask.IsVisibleAt(inner.GetChild(0), new Vector2(280, 120)));
    }

    [Fact]
    public void ProceduralShapesAreCachedAntiAliasedAndSliceReady()
    {
        var rounded = ProceduralSprites.RoundedRect(8);
        // The same radius returns the same sprite object, so its users share one texture.
        Assert.Same(rounded, ProceduralSprites.RoundedRect(8));
        Assert.Equal(new Vector4(8, 8, 8, 8), rounded.Border);
        var t = rounded.Texture;
        Assert.Equal(0, t.GetPixel(0, 0).a);                       // outside the corner arc
        Assert.Equal(255, t.GetPixel(t.Width / 2, t.Height / 2).a); // middle
        Assert.Equal(255, t.GetPixel(0, t.Height / 2).a);           // straight edge
        Assert.Contains(t.Pixels, p => p.a is > 0 and < 255);        // soft edge along the arc

        var circle = ProceduralSprites.Circle(64).Texture;
        Assert.Equal(0, circle.GetPixel(0, 0).a);
        Assert.Equal(255, circle.GetPixel(32, 32).a);
        var ring = ProceduralSprites.Ring(0.25f, 64).Texture;
        Assert.Equal(0, ring.GetPixel(32, 32).a);
        // Three pixels in from the edge lies within the ring's band, while the centre checked
        // above is the hole.
        Assert.Equal(255, ring.GetPixel(32, 3).a);
        var shadow = ProceduralSprites.SoftShadow(4, 6);
        Assert.True(shadow.Texture.GetPixel(0, shadow.Texture.Height / 2).a < 10);
        Assert.Equal(255, shadow.Texture.GetPixel(shadow.Texture.Width / 2, shadow.Texture.Height / 2).a);
    }
}
