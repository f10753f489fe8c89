namespace Quillmere.Engine.UI;

/// <summary>Turns a label's value into the text it shows (shaping, for one); run once per change of the value.</summary>
public interface ITextPreprocessor
{
    string PreprocessText(string source);
}

public enum TextAnchor : byte { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What happens to lines below the rect.</summary>
public enum TextOverflow : byte { Overflow, Truncate }

/// <summary>
/// Text drawn in the rect by the host's fonts, laid out here (wrap, alignment, rich text, right-to-left) with
/// <see cref="TextMeasure.Current"/>. The layout is cached until the text, a setting, the rect or the scale changes.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string value = "";
    private string shown = "";
    private ITextPreprocessor? preprocessor;
    private float fontSize = 24f;
    private UiFontStyle style;
    private TextAnchor alignment;
    private bool wordWrap = true, autoSize, richText = true, rightToLeft, interpretEscapedNewlines;
    private float minFontSize = 10f, maxFontSize = 40f, lineSpacing = 1f;
    private TextOverflow overflow;

    private readonly TextLayout layout = new();
    private int version = 1, parseVersion = 1, parsedVersion;

    // cache of the drawn layout
    private bool layoutValid;
    private int layoutVersion;
    private float layoutWidth, layoutHeight, layoutScale;
    private ITextMeasurer? layoutMeasurer;
    private float resolvedFontSize;

    // caches of the preferred sizes
    private int prefWVersion, prefHVersion;
    private float prefWScale, prefHScale, prefHWidth, prefW, prefH;
    private ITextMeasurer? prefWMeasurer, prefHMeasurer;

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>Never null: null reads back as "".</summary>
    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (ReferenceEquals(this.value, value) || string.Equals(this.value, value, StringComparison.Ordinal)) return;
            this.value = value;
            parseVersion++;
            version++;
        }
    }

    /// <summary>Runs on each new value before layout; its result is kept until the value or the preprocessor changes.</summary>
    public ITextPreprocessor? Preprocessor
    {
        get => preprocessor;
        set
        {
            if (ReferenceEquals(preprocessor, value)) return;
            preprocessor = value;
            RefreshPreprocessing();
        }
    }

    /// <summary>Runs the preprocessor again at the next layout (its own state changed, a language for one).</summary>
    public void RefreshPreprocessing()
    {
        parseVersion++;
        version++;
    }

    /// <summary>The value as the preprocessor made it: what is laid out and drawn.</summary>
    public string ShownValue
    {
        get
        {
            EnsureParsed();
            return shown;
        }
    }

    /// <summary>The characters shown: the value without rich-text tags, escaped newlines as breaks (allocates).</summary>
    public string ShownText
    {
        get
        {
            EnsureParsed();
            return layout.PlainText;
        }
    }

    /// <summary>The value's characters before any preprocessor, without rich-text tags (allocates): what a player reads, for checks.</summary>
    public string LogicalText
    {
        get
        {
            if (preprocessor is null) return ShownText;
            var plain = new TextLayout();
            plain.Parse(value, richText, interpretEscapedNewlines);
            return plain.PlainText;
        }
    }

    /// <summary>Canvas units.</summary>
    public float FontSize { get => fontSize; set => Set(ref fontSize, Positive(value, fontSize)); }
    public UiFontStyle Style { get => style; set { if (style != value) { style = value; version++; } } }

    public bool Bold
    {
        get => style is UiFontStyle.Bold or UiFontStyle.BoldItalic;
        set
        {
            bool italic = style is UiFontStyle.Italic or UiFontStyle.BoldItalic;
            Style = value ? (italic ? UiFontStyle.BoldItalic : UiFontStyle.Bold) : (italic ? UiFontStyle.Italic : UiFontStyle.Regular);
        }
    }

    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; version++; } } }
    public bool WordWrap { get => wordWrap; set => Set(ref wordWrap, value); }
    /// <summary>Picks the largest whole size from MinFontSize to MaxFontSize that fits the rect.</summary>
    public bool AutoSize { get => autoSize; set => Set(ref autoSize, value); }
    public float MinFontSize { get => minFontSize; set => Set(ref minFontSize, Positive(value, minFontSize)); }
    public float MaxFontSize { get => maxFontSize; set => Set(ref maxFontSize, Positive(value, maxFontSize)); }
    /// <summary>Multiplies the measurer's line height.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, float.IsFinite(value) ? value : 1f); }
    public TextOverflow Overflow { get => overflow; set { if (overflow != value) { overflow = value; version++; } } }

    /// <summary>&lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]|name&gt;, &lt;size=N&gt; and their closing tags; anything else shows as written.</summary>
    public bool RichText
    {
        get => richText;
        set { if (richText != value) { richText = value; parseVersion++; version++; } }
    }

    /// <summary>Lines read right to left (runs of digits and Latin letters keep their order) and align to the right unless centred.</summary>
    public bool RightToLeft { get => rightToLeft; set => Set(ref rightToLeft, value); }

    /// <summary>Shows a written backslash-n as a line break (real newlines always break).</summary>
    public bool InterpretEscapedNewlines
    {
        get => interpretEscapedNewlines;
        set { if (interpretEscapedNewlines != value) { interpretEscapedNewlines = value; parseVersion++; version++; } }
    }

    private void Set<T>(ref T field, T v) where T : IEquatable<T>
    {
        if (field.Equals(v)) return;
        field = v;
        version++;
    }

    private static float Positive(float v, float fallback) => float.IsFinite(v) && v > 0f ? v : fallback;

    /// <summary>The size used by the last layout (differs from FontSize when auto-sizing).</summary>
    public float ResolvedFontSize
    {
        get
        {
            EnsureLayout();
            return resolvedFontSize;
        }
    }

    // ------------------------------------------------------------ layout sizes

    /// <summary>Width of the longest line without wrapping, canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            float scale = CurrentScale();
            var m = TextMeasure.Current;
            if (prefWVersion == version && prefWScale == scale && ReferenceEquals(prefWMeasurer, m)) return prefW;
            EnsureParsed();
            layout.Break(autoSize ? maxFontSize : fontSize, style, 0f, scale, lineSpacing, m);
            layoutValid = false;
            prefW = layout.MaxLineWidth;
            prefWVersion = version;
            prefWScale = scale;
            prefWMeasurer = m;
            return prefW;
        }
    }

    /// <summary>Height of all lines, wrapped at the current width when wrapping, canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            float scale = CurrentScale();
            float width = RectTransform.localRect.Width;
            var m = TextMeasure.Current;
            if (prefHVersion == version && prefHScale == scale && prefHWidth == width && ReferenceEquals(prefHMeasurer, m)) return prefH;
            EnsureParsed();
            layout.Break(autoSize ? maxFontSize : fontSize, style, wordWrap && width > 0f ? width : 0f, scale, lineSpacing, m);
            layoutValid = false;
            prefH = layout.TotalHeight;
            prefHVersion = version;
            prefHScale = scale;
            prefHWidth = width;
            prefHMeasurer = m;
            return prefH;
        }
    }

    float ILayoutElement.MinWidth => 0f;
    float ILayoutElement.MinHeight => 0f;
    float ILayoutElement.FlexibleWidth => -1f;
    float ILayoutElement.FlexibleHeight => -1f;
    int ILayoutElement.LayoutPriority => 0;

    /// <summary>Screen pixels per canvas unit, from the last layout (1 before the first).</summary>
    private float CurrentScale()
    {
        var rt = RectTransform;
        float h = rt.localRect.Height;
        if (h > 0f)
        {
            float s = (rt.screenCorners[1] - rt.screenCorners[0]).Magnitude / h;
            if (s > 1e-6f && float.IsFinite(s)) return s;
        }
        var canvas = Canvas;
        return canvas is not null ? canvas.ScaleFactor : 1f;
    }

    // ------------------------------------------------------------ layout

    private void EnsureParsed()
    {
        if (parsedVersion == parseVersion) return;
        shown = value;
        if (preprocessor is not null && value.Length > 0)
        {
            try
            {
                shown = preprocessor.PreprocessText(value) ?? value;
            }
            catch (Exception e)
            {
                Logger.LogException(e, "Text preprocessor " + preprocessor.GetType().Name);
            }
        }
        layout.Parse(shown, richText, interpretEscapedNewlines);
        parsedVersion = parseVersion;
    }

    private void EnsureLayout()
    {
        var r = RectTransform.localRect;
        EnsureLayout(r.Width, r.Height, CurrentScale());
    }

    private void EnsureLayout(float width, float height, float scale)
    {
        var m = TextMeasure.Current;
        if (layoutValid && layoutVersion == version && layoutWidth == width && layoutHeight == height && layoutScale == scale && ReferenceEquals(layoutMeasurer, m))
            return;
        EnsureParsed();
        float wrapWidth = wordWrap ? MathF.Max(width, 1e-3f) : 0f;
        float size = fontSize;
        if (autoSize) size = FitSize(width, height, wrapWidth, scale, m);
        layout.Break(size, style, wrapWidth, scale, lineSpacing, m);
        int a = (int)alignment;
        float ax = (a % 3) * 0.5f, ay = (a / 3) * 0.5f;
        if (rightToLeft) ax = 1f - ax;
        layout.Place(width, height, ax, ay, rightToLeft, overflow == TextOverflow.Truncate, shown);
        resolvedFontSize = size;
        layoutValid = true;
        layoutVersion = version;
        layoutWidth = width;
        layoutHeight = height;
        layoutScale = scale;
        layoutMeasurer = m;
    }

    /// <summary>Largest whole size in range whose lines fit the rect; the minimum when none does.</summary>
    private float FitSize(float width, float height, float wrapWidth, float scale, ITextMeasurer m)
    {
        int lo = (int)MathF.Ceiling(MathF.Min(minFontSize, maxFontSize));
        int hi = (int)MathF.Floor(MathF.Max(minFontSize, maxFontSize));
        float best = MathF.Min(minFontSize, maxFontSize);
        const float eps = 1e-3f;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            layout.Break(mid, style, wrapWidth, scale, lineSpacing, m);
            if (layout.TotalHeight <= height + eps && layout.MaxLineWidth <= width + eps)
            {
                best = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>The lines as last laid out in the current rect (allocates; for tools and tests).</summary>
    public IReadOnlyList<TextLine> GetLines()
    {
        EnsureLayout();
        var list = new List<TextLine>(layout.LineCount);
        for (int i = 0; i < layout.LineCount; i++) list.Add(layout.GetLine(i));
        return list;
    }

    /// <summary>The style and colour runs in drawing order (allocates; for tools and tests).</summary>
    public IReadOnlyList<TextRunInfo> GetRuns()
    {
        EnsureLayout();
        var list = new List<TextRunInfo>(layout.RunCount);
        for (int i = 0; i < layout.RunCount; i++) list.Add(layout.GetRun(i));
        return list;
    }

    // ------------------------------------------------------------ drawing

    internal void Paint(ref UiPainter p)
    {
        if (value.Length == 0) return;
        var r = p.Rect;
        float scale = p.PixelsPerUnitY;
        EnsureLayout(r.Width, r.Height, CurrentScale());
        if (layout.LineCount == 0) return;
        layout.GetExtent(out float minX, out float maxX, out float firstTop, out float lastBottom);
        if (!p.MayBeVisible(r.XMin + minX, r.YMax - lastBottom, r.XMin + maxX, r.YMax - firstTop)) return;
        var baseColor = Color;
        float rotation = MathF.Abs(p.RotationDegrees) < 1e-4f ? 0f : -p.RotationDegrees;
        for (int li = 0; li < layout.LineCount; li++)
        {
            int first = layout.LineFirstRun(li), count = layout.LineRunCount(li);
            for (int k = first; k < first + count; k++)
            {
                layout.ReadRun(k, li, out var text, out float x, out float top, out float size, out var runStyle, out bool hasColor, out var runColor);
                if (text.Length == 0) continue;
                Color32 c;
                if (p.OverrideColor) c = p.Override;
                else if (hasColor) c = new Color(runColor.r / 255f, runColor.g / 255f, runColor.b / 255f, runColor.a / 255f * baseColor.a * p.Alpha);
                else c = p.Tint(baseColor);
                if (c.a == 0) continue;
                var run = new UiTextRun
                {
                    Text = text,
                    Origin = p.ToScreenUnrotated(r.XMin + x, r.YMax - top),
                    FontSize = size * scale,
                    Style = runStyle,
                    Color = c,
                    RotationDegrees = rotation,
                    Pivot = p.PivotScreen,
                };
                p.List.AddText(run);
            }
        }
    }
}
