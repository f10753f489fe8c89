/*
 * Turns a string into positioned lines and styled runs in three steps that must run in order.
 * Parse strips tags and stores the characters in plain, each with the index of its style in spans.
 * Break cuts plain into lines for a given size and wrap width, and may run repeatedly on one
 * parse, as a search for a fitting size does. Place then aligns the lines, copies them in visual
 * order and cuts them into runs, which the reading methods hand out. The steps share their
 * buffers, so a new Break clears the runs and Place must follow before runs are read.
 */
using System.Globalization;

namespace Quillmere.Engine.UI;

/// <summary>One laid-out line, for layout code and tests.</summary>
public readonly record struct TextLine(string Text, float X, float Top, float Width, float Height);

/// <summary>One laid-out run: a piece of a line in one style and colour. X and Top are from the rect's top-left, canvas units, Y down.</summary>
public readonly record struct TextRunInfo(string Text, float X, float Top, float LineHeight, float FontSize, UiFontStyle Style, bool HasColor, Color32 Color);

/// <summary>
/// Turns a text's value into lines and runs: rich-text tags, escaped newlines, word wrap, alignment and
/// right-to-left order. Buffers are kept between layouts; strings are made only when the runs change.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// The tag state of a stretch of characters, stored once in spans and referred to by index.
    /// HasColor keeps an uncoloured stretch apart from one whose colour equals the default value.
    /// </summary>
    internal struct SpanStyle
    {
        public bool Bold, Italic, HasColor;
        public Color32 Color;
        /// <summary>0 for the text's own size.</summary>
        public float Size;
    }

    /// <summary>
    /// Break fills the range, Width, Height and a Top counted from the first line. Place sets X,
    /// shifts Top by the vertical alignment and sets the run range, which means nothing before
    /// that.
    /// </summary>
    private struct Line
    {
        public int Start, End;        // logical range in the plain text, trailing spaces left out
        public float Width, Height, X, Top;
        public int FirstRun, RunCount;
    }

    /// <summary>
    /// Belongs to one line and one span. X counts from the line's left edge, so the drawn position
    /// is the line's X plus this one.
    /// </summary>
    private struct Run
    {
        public int Start, Length;     // range in the visual buffer
        public int Span;
        public float X, Width;
        public string? Text;
    }

    // parsed text
    private char[] plain = new char[64];
    /// <summary>
    /// Index into spans for the character at the same position in plain; both arrays grow together.
    /// </summary>
    private int[] plainSpan = new int[64];
    private int plainLength;
    private readonly List<SpanStyle> spans = new();
    /// <summary>
    /// True while plain holds exactly the string given to Parse, which lets one run covering it all
    /// reuse that string.
    /// </summary>
    private bool plainIsValue;

    // lines and runs
    private Line[] lines = new Line[8];
    private int lineCount;
    /// <summary>
    /// Characters of the placed lines in drawing order, one line after another, without newlines or
    /// the spaces dropped at line ends. Run ranges index this buffer, not plain.
    /// </summary>
    private char[] visual = new char[64];
    private int[] visualSpan = new int[64];
    private Run[] runs = new Run[8];
    private int runCount;
    /// <summary>
    /// Run strings by run index, kept as candidates for reuse by the next Place.
    /// </summary>
    private string?[] previousTexts = new string?[8];

    // measuring state of the current break
    private ITextMeasurer measurer = TextMeasure.Current;
    /// <summary>
    /// Set by Break and read again when runs are read, so a run's size and style belong to the
    /// latest Break.
    /// </summary>
    private float baseSize, pixelScale = 1f, lineSpacing = 1f;
    private UiFontStyle baseStyle;

    /// <summary>
    /// The sum of the line heights from Break; Place lowers it when it truncates.
    /// </summary>
    public float TotalHeight { get; private set; }
    public float MaxLineWidth { get; private set; }
    public float FontSize => baseSize;
    public int RunCount => runCount;
    public int LineCount => lineCount;

    /// <summary>The parsed characters, tags left out (allocates).</summary>
    public string PlainText => new(plain, 0, plainLength);

    // ------------------------------------------------------------ parsing

    public void Parse(string value, bool rich, bool escapedNewlines)
    {
        plainLength = 0;
        spans.Clear();
        // Span 0 is the untagged state, so text before the first tag has a valid index.
        spans.Add(default);
        plainIsValue = true;
        // Counts rather than flags: after two bold tags and one closing tag the count is 1, so the
        // text stays bold.
        int bold = 0, italic = 0;
        // A closing tag brings back the value beneath it on the stack. An opening tag that finds
        // its stack full is not consumed and shows as written.
        Span<Color32> colorStack = stackalloc Color32[16];
        Span<float> sizeStack = stackalloc float[16];
        int colorDepth = 0, sizeDepth = 0;
        int currentSpan = 0;

        for (int i = 0; i < value.Length; i++)
        {
            char ch = value[i];
            // Backslash and n become one newline character, so plain ends up shorter than value. A
            // backslash at the very end has no partner and is kept.
            if (escapedNewlines && ch == '\\' && i + 1 < value.Length && value[i + 1] == 'n')
            {
                Append('\n', currentSpan);
                plainIsValue = false;
                i++;
                continue;
            }
            if (rich && ch == '<')
            {
                // Takes the nearest closing bracket. If the piece between is not a tag, just the
                // opening bracket is appended and scanning goes on at the next character, so a
                // real tag after a stray bracket is still found.
                int close = value.IndexOf('>', i + 1);
                if (close > i && TryTag(value.AsSpan(i + 1, close - i - 1), ref bold, ref italic, colorStack, ref colorDepth, sizeStack, ref sizeDepth))
                {
                    var s = new SpanStyle
                    {
                        Bold = bold > 0,
                        Italic = italic > 0,
                        HasColor = colorDepth > 0,
                        Color = colorDepth > 0 ? colorStack[colorDepth - 1] : default,
                        Size = sizeDepth > 0 ? sizeStack[sizeDepth - 1] : 0f,
                    };
                    currentSpan = FindOrAddSpan(s);
                    plainIsValue = false;
                    i = close;
                    continue;
                }
            }
            Append(ch, currentSpan);
        }
    }

    /// <summary>
    /// Equal states share one index, because measuring and run cutting compare indexes. Text after
    /// a closed bold tag returns to span 0, and an empty pair of tags does not split a run.
    /// </summary>
    private int FindOrAddSpan(SpanStyle s)
    {
        for (int i = 0; i < spans.Count; i++)
        {
            var o = spans[i];
            if (o.Bold == s.Bold && o.Italic == s.Italic && o.HasColor == s.HasColor && o.Color == s.Color && o.Size == s.Size) return i;
        }
        spans.Add(s);
        return spans.Count - 1;
    }

    private void Append(char c, int span)
    {
        if (plainLength == plain.Length)
        {
            // plain is already doubled when plainSpan is resized, so both end at the same length:
            // 64 becomes 128 for each.
            Array.Resize(ref plain, plain.Length * 2);
            Array.Resize(ref plainSpan, plain.Length);
        }
        plain[plainLength] = c;
        plainSpan[plainLength] = span;
        plainLength++;
    }

    /// <summary>
    /// True means the tag was understood and the state changed. On false the state is untouched and
    /// Parse shows the tag as text, which is why a closing tag with nothing open is refused.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, Span<Color32> colors, ref int colorDepth, Span<float> sizes, ref int sizeDepth)
    {
        if (Is(tag, "b")) { bold++; return true; }
        if (Is(tag, "i")) { italic++; return true; }
        if (Is(tag, "/b")) { if (bold == 0) return false; bold--; return true; }
        if (Is(tag, "/i")) { if (italic == 0) return false; italic--; return true; }
        if (Is(tag, "/color")) { if (colorDepth == 0) return false; colorDepth--; return true; }
        if (Is(tag, "/size")) { if (sizeDepth == 0) return false; sizeDepth--; return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && colorDepth < colors.Length)
        {
            if (!TryParseColor(Unquote(tag[6..]), out var c)) return false;
            colors[colorDepth++] = c;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && sizeDepth < sizes.Length)
        {
            // The negated comparison turns away NaN as well as zero and negatives, which keeps 0
            // free to mean no size. The invariant culture makes 1.5 read alike under any locale.
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0f) || !float.IsFinite(s)) return false;
            sizes[sizeDepth++] = s;
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Strips one matching pair of quotes; a lone or mismatched quote stays and makes the value
    /// fail to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
        => s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    private static bool TryParseColor(ReadOnlySpan<char> s, out Color32 c)
    {
        c = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits move up one byte and get full alpha, so FF8000 becomes FF8000FF. Eight
            // digits carry their own alpha.
            c = hex.Length == 6 ? Color32.FromRgba(v << 8 | 0xFF) : Color32.FromRgba(v);
            return true;
        }
        // Bounds the stack buffer. The names below are all shorter, so nothing that could match is
        // lost.
        if (s.Length > 12) return false;
        Span<char> lower = stackalloc char[s.Length];
        s.ToLowerInvariant(lower);
        Color32? named = lower switch
        {
            "red" => new Color32(255, 0, 0),
            "green" => new Color32(0, 128, 0),
            "lime" => new Color32(0, 255, 0),
            "blue" => new Color32(0, 0, 255),
            "white" => new Color32(255, 255, 255),
            "black" => new Color32(0, 0, 0),
            "yellow" => new Color32(255, 255, 0),
            "orange" => new Color32(255, 165, 0),
            "purple" => new Color32(128, 0, 128),
            "cyan" or "aqua" => new Color32(0, 255, 255),
            "magenta" => new Color32(255, 0, 255),
            "grey" or "gray" => new Color32(128, 128, 128),
            "brown" => new Color32(165, 42, 42),
            _ => null,
        };
        if (named is null) return false;
        c = named.Value;
        return true;
    }

    // ------------------------------------------------------------ breaking

    private float SpanSize(int span) => spans[span].Size > 0f ? spans[span].Size : baseSize;

    /// <summary>
    /// Tags add to the base style and cannot take from it: an italic tag in bold text gives
    /// BoldItalic, and closing it gives Bold again.
    /// </summary>
    private UiFontStyle SpanStyleOf(int span)
    {
        var s = spans[span];
        bool b = s.Bold || baseStyle is UiFontStyle.Bold or UiFontStyle.BoldItalic;
        bool i = s.Italic || baseStyle is UiFontStyle.Italic or UiFontStyle.BoldItalic;
        return b ? (i ? UiFontStyle.BoldItalic : UiFontStyle.Bold) : (i ? UiFontStyle.Italic : UiFontStyle.Regular);
    }

    /// <summary>
    /// Measures at the on-screen pixel size and converts back to canvas units: size 24 at scale 1.5
    /// is measured at 36 pixels and the width divided by 1.5.
    /// </summary>
    private float MeasureSlice(char[] buffer, int start, int length, int span)
    {
        if (length <= 0) return 0f;
        float px = SpanSize(span) * pixelScale;
        return measurer.MeasureWidth(buffer.AsSpan(start, length), px, SpanStyleOf(span)) / pixelScale;
    }

    /// <summary>
    /// Sums one measurement per stretch of equal span, since the measurer takes a single size and
    /// style per call.
    /// </summary>
    private float MeasureRange(int start, int end)
    {
        float w = 0f;
        int i = start;
        while (i < end)
        {
            int s = plainSpan[i];
            int j = i + 1;
            while (j < end && plainSpan[j] == s) j++;
            w += MeasureSlice(plain, i, j - i, s);
            i = j;
        }
        return w;
    }

    private static bool IsSpace(char c) => c == ' ' || c == '\t' || c == '\u3000';

    /// <summary>Splits the parsed text into lines at this size; wrapWidth &lt;= 0 means no wrapping.</summary>
    public void Break(float size, UiFontStyle style, float wrapWidth, float scale, float spacing, ITextMeasurer m)
    {
        baseSize = size;
        baseStyle = style;
        // A zero, tiny or NaN scale becomes 1, because widths and heights are divided by it.
        pixelScale = scale > 1e-6f ? scale : 1f;
        lineSpacing = spacing;
        measurer = m;
        lineCount = 0;
        runCount = 0;
        MaxLineWidth = 0f;
        TotalHeight = 0f;
        if (plainLength == 0) return; // nothing to show takes no room
        bool wrap = wrapWidth > 0f;
        // Tolerance that stops rounding in the summed widths from pushing out a word that fits
        // exactly.
        const float eps = 1e-3f;

        int pos = 0;
        bool afterWrap = false;
        // Each pass builds one line from pos. A newline ends the line but not the loop, so text
        // ending in a newline gets a last, empty line.
        while (true)
        {
            // Spaces at a wrap point are dropped, while those after a real newline stay as an
            // indent.
            if (afterWrap) while (pos < plainLength && IsSpace(plain[pos])) pos++;
            int lineStart = pos, lineEnd = pos;
            // pendingSpace is the width of the spaces since the last word. It is added only when
            // another word joins the line, so trailing spaces count neither in width nor in
            // lineEnd.
            float width = 0f, pendingSpace = 0f;
            bool hasContent = false;
            bool ended = false;
            afterWrap = false;
            while (true)
            {
                if (pos >= plainLength) { ended = true; break; }
                char c = plain[pos];
                if (c == '\n') { pos++; break; }
                if (IsSpace(c))
                {
                    int e = pos;
                    while (e < plainLength && IsSpace(plain[e])) e++;
                    if (!hasContent)
                    {
                        // leading spaces of a paragraph indent it
                        width += MeasureRange(pos, e);
                        lineEnd = e;
                        hasContent = true;
                    }
                    else pendingSpace += MeasureRange(pos, e);
                    pos = e;
                    continue;
                }
                int we = pos;
                while (we < plainLength && plain[we] != '\n' && !IsSpace(plain[we])) we++;
                float ww = MeasureRange(pos, we);
                // With a wrap width of 100, a 60 wide word, a 5 wide space and a 40 wide word make
                // 105, so the line closes at 60. pos stays on the second word, which the next pass
                // measures again.
                if (wrap && hasContent && width + pendingSpace + ww > wrapWidth + eps && lineEnd > lineStart)
                {
                    afterWrap = true;
                    break;
                }
                if (wrap && width + pendingSpace + ww > wrapWidth + eps)
                {
                    // a word wider than the line on its own: cut it between text elements
                    int cut = pos;
                    float cw = width + pendingSpace;
                    while (cut < we)
                    {
                        // Steps by text element, so a base is not parted from its combining marks,
                        // nor a surrogate pair split.
                        int len = StringInfo.GetNextTextElementLength(plain.AsSpan(cut, we - cut));
                        float ew = MeasureRange(cut, cut + len);
                        // The first element is taken whatever its width, so the loop moves forward
                        // even if one glyph is wider than the line. At width 10 with elements of
                        // 4, two fit (8), a third would make 12, and the rest starts the next
                        // line.
                        if (cut > pos && cw + ew > wrapWidth + eps) break;
                        if (cut == pos && lineEnd > lineStart && cw + ew > wrapWidth + eps) break;
                        cw += ew;
                        cut += len;
                    }
                    if (cut > pos)
                    {
                        width = cw;
                        lineEnd = cut;
                        pos = cut;
                    }
                    afterWrap = true;
                    break;
                }
                width += pendingSpace + ww;
                pendingSpace = 0f;
                lineEnd = we;
                hasContent = true;
                pos = we;
            }
            AddLine(lineStart, lineEnd, width);
            if (ended) break;
        }
    }

    private void AddLine(int start, int end, float width)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        float lh = 0f;
        // The largest size in the line sets its height, so one word at size 40 raises a line of
        // size 24.
        for (int i = start; i < end; i++) lh = MathF.Max(lh, SpanSize(plainSpan[i]));
        // An empty line takes the size at its own newline. The line after a final newline starts
        // at plainLength and is clamped to the last character, which exists because Break returns
        // early on empty text.
        if (lh == 0f) lh = SpanSize(plainSpan[Math.Min(start, plainLength - 1)]);
        float h = measurer.LineHeight(lh * pixelScale) / pixelScale * lineSpacing;
        lines[lineCount++] = new Line { Start = start, End = end, Width = width, Height = h, Top = TotalHeight };
        TotalHeight += h;
        MaxLineWidth = MathF.Max(MaxLineWidth, width);
    }

    // ------------------------------------------------------------ placing

    /// <summary>Aligns the broken lines in a rect and cuts them into runs (visual order); makes the run strings.</summary>
    public void Place(float rectWidth, float rectHeight, float alignX, float alignY, bool rightToLeft, bool truncate, string value)
    {
        // Comes before alignment so that the kept lines are aligned by their own height. Three
        // lines of 20 in a rect of 50 keep two (40 fits, 60 does not), and centring then starts
        // them at 5.
        if (truncate)
        {
            int keep = 0;
            while (keep < lineCount && lines[keep].Top + lines[keep].Height <= rectHeight + 1e-3f) keep++;
            lineCount = keep;
            TotalHeight = keep > 0 ? lines[keep - 1].Top + lines[keep - 1].Height : 0f;
        }
        // Negative when the lines are taller than the rect: 60 centred in 50 gives -5, spilling
        // equally above and below.
        float top = (rectHeight - TotalHeight) * alignY;
        if (visual.Length < plainLength)
        {
            Array.Resize(ref visual, plain.Length);
            Array.Resize(ref visualSpan, plain.Length);
        }
        int v = 0;
        runCount = 0;
        for (int li = 0; li < lineCount; li++)
        {
            ref var line = ref lines[li];
            line.X = (rectWidth - line.Width) * alignX;
            // Adds to the Top that Break stored, so a second Place without a new Break would shift
            // the lines twice.
            line.Top += top;
            int vStart = v;
            if (rightToLeft) v = Reorder(line.Start, line.End, v);
            else
            {
                int n = line.End - line.Start;
                Array.Copy(plain, line.Start, visual, v, n);
                Array.Copy(plainSpan, line.Start, visualSpan, v, n);
                v += n;
            }
            line.FirstRun = runCount;
            float x = 0f;
            int i = vStart;
            // Cuts where the span changes in visual order, so after reordering one span may give
            // several runs in a line.
            while (i < v)
            {
                int s = visualSpan[i];
                int j = i + 1;
                while (j < v && visualSpan[j] == s) j++;
                float w = MeasureSlice(visual, i, j - i, s);
                if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
                runs[runCount++] = new Run { Start = i, Length = j - i, Span = s, X = x, Width = w };
                x += w;
                i = j;
            }
            line.RunCount = runCount - line.FirstRun;
        }
        MakeRunStrings(value, rightToLeft);
    }

    /// <summary>
    /// Avoids allocating where it can. A run as long as the whole untouched value takes the value
    /// itself, which relies on the caller passing the string it gave to Parse, since only lengths
    /// are compared. Otherwise the string last used at the same run index serves again if its
    /// characters match.
    /// </summary>
    private void MakeRunStrings(string value, bool rightToLeft)
    {
        if (previousTexts.Length < runCount) Array.Resize(ref previousTexts, Math.Max(runCount, previousTexts.Length * 2));
        for (int r = 0; r < runCount; r++)
        {
            ref var run = ref runs[r];
            var chars = visual.AsSpan(run.Start, run.Length);
            if (plainIsValue && !rightToLeft && run.Length == value.Length) run.Text = value;
            else if (previousTexts[r] is { } old && chars.SequenceEqual(old)) run.Text = old;
            else run.Text = new string(chars);
            previousTexts[r] = run.Text;
        }
    }

    /// <summary>
    /// Writes a line in right-to-left order, along the lines of the bidirectional algorithm: text elements
    /// reversed, but runs of digits and Latin letters kept as they read, with the neutrals between two of them
    /// (so a Latin phrase keeps its word order) and a percent sign beside a number; brackets in the
    /// right-to-left part are mirrored, and a mark is written before its base (its glyph has no advance and
    /// reaches over the base drawn after it).
    /// </summary>
    private int Reorder(int start, int end, int v)
    {
        // The flags must be settled for the whole line first, as the loop below reads them from
        // the end backwards.
        MarkLeftToRight(start, end);
        int e = end;
        // With X and Y standing for two right-to-left letters, XY 12 is written as 12 YX: the
        // digits go out as one block in their own order, then the space, Y and X.
        while (e > start)
        {
            int b;
            if (ltr[e - 1 - start])
            {
                b = e - 1;
                while (b > start && ltr[b - 1 - start]) b--;
                for (int k = b; k < e; k++) Put(k, plain[k], ref v);
            }
            else
            {
                // one text element: a base with its marks, or a surrogate pair
                b = e - 1;
                while (b > start && IsTrailingPart(plain[b])) b--;
                for (int k = b; k < e; k++) if (IsMark(plain[k])) Put(k, plain[k], ref v);
                // Still runs forwards within the element, so a surrogate pair keeps its high half
                // before its low half.
                for (int k = b; k < e; k++) if (!IsMark(plain[k])) Put(k, Mirror(plain[k]), ref v);
            }
            e = b;
        }
        return v;
    }

    /// <summary>
    /// Copies the span of the source character, so colour and style move with it when the order
    /// changes.
    /// </summary>
    private void Put(int k, char c, ref int v)
    {
        visual[v] = c;
        visualSpan[v] = plainSpan[k];
        v++;
    }

    /// <summary>
    /// Direction flags for the line being reordered, indexed from the line's start rather than the
    /// text's.
    /// </summary>
    private bool[] ltr = new bool[64];

    // Strong left-to-right: Latin letters and digits. A number's separators and a percent sign beside a
    // digit go with it; other neutrals are left-to-right only between two left-to-right characters.
    private void MarkLeftToRight(int start, int end)
    {
        // Three passes whose order matters: strong characters first, then the neutrals that depend
        // on their neighbours, and marks last, since a mark's base may be a neutral settled in the
        // second pass.
        int n = end - start;
        if (ltr.Length < n) Array.Resize(ref ltr, Math.Max(n, ltr.Length * 2));
        for (int i = start; i < end; i++)
        {
            char c = plain[i];
            // The colon in 12:30 is marked here; a colon with a space after it is left to the
            // neutral pass.
            ltr[i - start] = IsLatinOrDigit(c)
                || (c is '.' or ',' or ':' or '/' && i > start && i + 1 < end && char.IsDigit(plain[i - 1]) && char.IsDigit(plain[i + 1]))
                || (c is '%' && ((i > start && char.IsDigit(plain[i - 1])) || (i + 1 < end && char.IsDigit(plain[i + 1]))));
        }
        for (int i = start; i < end; i++)
        {
            if (ltr[i - start] || !IsNeutral(plain[i])) continue;
            int j = i;
            while (j < end && !ltr[j - start] && IsNeutral(plain[j])) j++;
            // A group of neutrals is decided as a whole. The space in New York has marked letters
            // on both sides and is marked; a space next to a right-to-left word or at the line's
            // edge is not.
            bool between = i > start && ltr[i - 1 - start] && j < end && ltr[j - start];
            for (int k = i; k < j; k++) ltr[k - start] = between;
            i = j - 1;
        }
        // a mark follows its base's direction
        for (int i = start + 1; i < end; i++)
            if (IsMark(plain[i])) ltr[i - start] = ltr[i - 1 - start];
    }

    /// <summary>
    /// A high surrogate counts as neutral but its low half does not, and the low half is not marked
    /// left-to-right. In a well-formed pair the high half therefore stays unmarked too, and Reorder
    /// writes both together.
    /// </summary>
    private static bool IsNeutral(char c)
    {
        if (char.IsLetterOrDigit(c) || IsTrailingPart(c)) return false;
        return true;
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        '‹' => '›', '›' => '‹',
        _ => c,
    };

    /// <summary>
    /// char.IsDigit accepts decimal digits of other scripts too, such as Arabic-Indic ones, so
    /// numbers written in them keep their order.
    /// </summary>
    private static bool IsLatinOrDigit(char c) => char.IsDigit(c) || (c < '\u0250' && char.IsLetter(c));

    private static bool IsMark(char c) =>
        char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static bool IsTrailingPart(char c) => char.IsLowSurrogate(c) || IsMark(c);

    // ------------------------------------------------------------ reading

    public TextRunInfo GetRun(int index)
    {
        ref var r = ref runs[index];
        // Searches the lines for the run; ReadRun is handed the line and spares that search.
        int line = LineOfRun(index);
        ref var l = ref lines[line];
        var s = spans[r.Span];
        return new TextRunInfo(r.Text ?? "", l.X + r.X, l.Top, l.Height, SpanSize(r.Span), SpanStyleOf(r.Span), s.HasColor, s.Color);
    }

    /// <summary>The run's data without building a record (the per-frame path).</summary>
    internal void ReadRun(int index, int line, out string text, out float x, out float top, out float size, out UiFontStyle style, out bool hasColor, out Color32 color)
    {
        // The caller must pass the line that holds the run, because x and top are built from that
        // line's position.
        ref var r = ref runs[index];
        ref var l = ref lines[line];
        var s = spans[r.Span];
        text = r.Text ?? "";
        x = l.X + r.X;
        top = l.Top;
        size = SpanSize(r.Span);
        style = SpanStyleOf(r.Span);
        hasColor = s.HasColor;
        color = s.Color;
    }

    /// <summary>Where the placed lines reach, from the rect's top-left (Y down).</summary>
    internal void GetExtent(out float minX, out float maxX, out float top, out float bottom)
    {
        // Starts inverted so the first line sets both ends. With no lines they stay inverted, and
        // the last test turns them into 0.
        minX = float.MaxValue; maxX = float.MinValue;
        for (int i = 0; i < lineCount; i++)
        {
            minX = MathF.Min(minX, lines[i].X);
            maxX = MathF.Max(maxX, lines[i].X + lines[i].Width);
        }
        top = lineCount > 0 ? lines[0].Top : 0f;
        bottom = lineCount > 0 ? lines[lineCount - 1].Top + lines[lineCount - 1].Height : 0f;
        if (minX > maxX) minX = maxX = 0f;
    }

    internal int LineFirstRun(int line) => lines[line].FirstRun;

    internal int LineRunCount(int line) => lines[line].RunCount;

    /// <summary>
    /// An empty line has a RunCount of 0 and matches no run. An index outside the lines' runs gives
    /// the last line, or 0 when there are none.
    /// </summary>
    private int LineOfRun(int run)
    {
        for (int i = 0; i < lineCount; i++)
            if (run >= lines[i].FirstRun && run < lines[i].FirstRun + lines[i].RunCount) return i;
        return Math.Max(0, lineCount - 1);
    }

    public TextLine GetLine(int index)
    {
        ref var l = ref lines[index];
        string text;
        if (l.RunCount == 0) text = "";
        else
        {
            var first = runs[l.FirstRun];
            var last = runs[l.FirstRun + l.RunCount - 1];
            // A line's runs lie side by side in visual, so one slice covers them. The text is in
            // drawing order, which for a right-to-left line is not reading order.
            text = new string(visual, first.Start, last.Start + last.Length - first.Start);
        }
        return new TextLine(text, l.X, l.Top, l.Width, l.Height);
    }
}
