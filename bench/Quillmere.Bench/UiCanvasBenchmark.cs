/*
 * Times the UI layout pass and the draw-list build by calling them directly instead of through
 * engine frames. The setup installs the UI on a new engine, builds the list and steps twice, so
 * the first-time work is done before measuring. One benchmark repeats the two passes on an
 * unchanged tree, and the other changes a label's text first.
 */
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Bench;

/// <summary>
/// A scroll list of 125 rows (rounded sliced background with a shadow, a rich-text label, a rotated radial
/// fill icon: 500 elements) under a mask on a scaled canvas. Layout and draw-list build should not allocate.
/// </summary>
[MemoryDiagnoser]
public class UiCanvasBenchmark
{
    private EngineRuntime engine = null!;
    private readonly List<Text> labels = new();
    private readonly string[] names = new string[125];
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        engine = EngineRuntime.CreateNew();
        UiSystem.Install(engine);
        Screen.SetSize(1280, 720);
        var canvasObject = UiObjects.Create("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var scroll = UiObjects.Create("Scroll", canvasObject.Transform).GetRect();
        scroll.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 900));
        scroll.GameObject.AddComponent<RectMask>();
        var content = UiObjects.Create("Content", scroll).GetRect();
        // The zero height is a placeholder for the size fitter: 125 rows of 60 and 124 gaps of 4
        // make 7996 units, against 900 for the masked area.
        content.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(800, 0), new Vector2(0, 1));
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        // Without this the group could stretch the rows beyond their preferred height of 60.
        group.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rounded = ProceduralSprites.RoundedRect(12);
        for (int i = 0; i < names.Length; i++)
        {
            // Built once here, so that putting a name back in the benchmark creates no string.
            names[i] = "Pigeon <b>#" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "</b> of the loft";
            var row = UiObjects.Create("Row", content);
            var bg = row.AddComponent<Image>();
            bg.Sprite = rounded;
            bg.Type = ImageType.Sliced;
            row.AddComponent<Shadow>();
            row.AddComponent<LayoutElement>().PreferredHeight = 60;
            var label = UiObjects.Create("Name", row.Transform);
            label.GetRect().Stretch(10, 0, 60, 0);
            var text = label.AddComponent<Text>();
            text.Value = names[i];
            labels.Add(text);
            var icon = UiObjects.Create("Icon", row.Transform).GetRect();
            icon.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(40, 40));
            icon.LocalRotation = Quaternion.Euler(0, 0, 15);
            var fill = icon.GameObject.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            fill.FillAmount = 0.6f;
        }
        engine.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void LayoutAndDraw()
    {
        // Layout comes first because the draw list depends on the rectangles it produces.
        UiSystem.RebuildLayoutNow();
        UiSystem.BuildDrawListNow();
    }

    /// <summary>One label changes per frame, as when a bird's name is edited or a counter ticks.</summary>
    [Benchmark]
    public void LayoutAndDrawWithOneChangedLabel()
    {
        tick++;
        // Tick 1 renames label 1, and tick 126 reaches it again and, being even, restores its
        // name. This relies on the number of labels being odd and equal to the number of names;
        // with an even number a label would get the same text on each visit.
        var label = labels[tick % labels.Count];
        label.Value = (tick & 1) == 0 ? names[tick % names.Length] : "Renamed";
        UiSystem.RebuildLayoutNow();
        UiSystem.BuildDrawListNow();
    }
}
