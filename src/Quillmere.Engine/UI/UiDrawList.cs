namespace Quillmere.Engine.UI;

/// <summary>One vertex of UI geometry in screen pixels with the origin at the TOP-left and Y down (the drawing convention).</summary>
public struct UiVertex(Vector2 position, Vector2 uv, Color32 color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Color32 Color = color;
}

public enum UiCommandKind : byte { Triangles, Text, PushClip, PopClip }

public enum UiFontStyle : byte { Regular, Bold, Italic, BoldItalic }

/// <summary>One drawing step; the host executes them in order.</summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    /// <summary>Triangles: texture id (0 = plain white).</summary>
    public int TextureId;
    /// <summary>Triangles: first vertex and vertex count (a multiple of 3). Text: index into the text runs.</summary>
    public int First, Count;
    /// <summary>PushClip: the scissor rectangle in screen pixels, top-left origin, Y down.</summary>
    public Rect Clip;
}

/// <summary>A laid-out line (or span) of text, one font, one colour.</summary>
public struct UiTextRun
{
    public string Text;
    /// <summary>Top-left of the span's line box in screen pixels, top-left origin, Y down (before rotation).</summary>
    public Vector2 Origin;
    /// <summary>Font size in screen pixels (the canvas scale already applied).</summary>
    public float FontSize;
    public UiFontStyle Style;
    public Color32 Color;
    /// <summary>Clockwise degrees on screen about <see cref="Pivot"/>.</summary>
    public float RotationDegrees;
    public Vector2 Pivot;
}

/// <summary>What the UI produces each frame and the host draws: batched triangles, text runs and clip rectangles.</summary>
public sealed class UiDrawList
{
    private UiVertex[] vertices = new UiVertex[4096];
    private int vertexCount;
    private readonly List<UiCommand> commands = new(256);
    private readonly List<UiTextRun> texts = new(128);

    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public IReadOnlyList<UiCommand> Commands => commands;
    public IReadOnlyList<UiTextRun> Texts => texts;

    public void Clear()
    {
        vertexCount = 0;
        commands.Clear();
        texts.Clear();
    }

    /// <summary>Adds a quad given its four corners in draw order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(int textureId, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvTl, Vector2 uvBr, Color32 color)
    {
        var uvTr = new Vector2(uvBr.x, uvTl.y);
        var uvBl = new Vector2(uvTl.x, uvBr.y);
        AddTriangle(textureId, new UiVertex(tl, uvTl, color), new UiVertex(bl, uvBl, color), new UiVertex(br, uvBr, color));
        AddTriangle(textureId, new UiVertex(tl, uvTl, color), new UiVertex(br, uvBr, color), new UiVertex(tr, uvTr, color));
    }

    public void AddTriangle(int textureId, UiVertex a, UiVertex b, UiVertex c)
    {
        EnsureVertices(3);
        // extend the previous batch when it draws with the same texture
        if (commands.Count > 0)
        {
            var last = commands[^1];
            if (last.Kind == UiCommandKind.Triangles && last.TextureId == textureId && last.First + last.Count == vertexCount)
            {
                last.Count += 3;
                commands[^1] = last;
                Put(a, b, c);
                return;
            }
        }
        commands.Add(new UiCommand { Kind = UiCommandKind.Triangles, TextureId = textureId, First = vertexCount, Count = 3 });
        Put(a, b, c);
    }

    private void Put(UiVertex a, UiVertex b, UiVertex c)
    {
        vertices[vertexCount++] = a;
        vertices[vertexCount++] = b;
        vertices[vertexCount++] = c;
    }

    private void EnsureVertices(int extra)
    {
        if (vertexCount + extra > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + extra));
    }

    public void AddText(in UiTextRun run)
    {
        commands.Add(new UiCommand { Kind = UiCommandKind.Text, First = texts.Count, Count = 1 });
        texts.Add(run);
    }

    public void PushClip(Rect screenRectTopLeft) => commands.Add(new UiCommand { Kind = UiCommandKind.PushClip, Clip = screenRectTopLeft });

    public void PopClip() => commands.Add(new UiCommand { Kind = UiCommandKind.PopClip });
}

/// <summary>Measures text as the host's fonts will draw it, so layout (wrap, auto-size, alignment) matches the screen.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width in pixels of the text drawn at this size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, UiFontStyle style);

    /// <summary>Distance between baselines of two lines at this size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A fixed-advance stand-in for headless runs and tests: every text element is 0.55 em wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, UiFontStyle style)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i])) continue;
            var cat = char.GetUnicodeCategory(text[i]);
            if (cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.Format) continue;
            n++;
        }
        float w = n * fontSize * 0.55f;
        return style is UiFontStyle.Bold or UiFontStyle.BoldItalic ? w * 1.06f : w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

public static class TextMeasure
{
    /// <summary>The measurer the UI lays text out with; the host installs one that matches its fonts.</summary>
    public static ITextMeasurer Current { get; set; } = new ApproximateTextMeasurer();
}
