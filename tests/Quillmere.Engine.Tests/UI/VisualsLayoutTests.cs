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
        TextMeasure.Current = new ApproximateTextMeasurer();
        CanvasObject = UiObjects.Create("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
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
        Screen.SetSize(1280, 720);
    }
}

[Collection("ProcessWide")]
public sealed class VisualsLayoutTests
{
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
                rt.Stretch(left: 10, bottom: 20, right: 30, top: 40);
                expected = (10, 20, 1890, 1040);
                break;
            case "topRight":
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
        AssertCorner(rt.GetScreenCorner(0), expected.x0 * s, expected.y0 * s);
        AssertCorner(rt.GetScreenCorner(1), expected.x0 * s, expected.y1 * s);
        AssertCorner(rt.GetScreenCorner(2), expected.x1 * s, expected.y1 * s);
        AssertCorner(rt.GetScreenCorner(3), expected.x1 * s, expected.y0 * s);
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
        Assert.False(child.ContainsScreenPoint(new Vector2(960 + 30, 540 + 120)));
    }

    private static void AssertCorner(Vector2 actual, float x, float y)
    {
        Assert.True(MathF.Abs(actual.x - x) < 1e-2f && MathF.Abs(actual.y - y) < 1e-2f, $"expected ({x}, {y}) got ({actual.x}, {actual.y})");
    }
}
