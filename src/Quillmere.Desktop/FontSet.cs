using System.Text;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Raylib_cs;

namespace Quillmere.Desktop;

/// <summary>One loaded font file: its atlas and a glyph table we can search without calling into raylib.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly int[] codepoints; // sorted
    private readonly Glyph[] glyphs;
    private Font font;

    public struct Glyph
    {
        /// <summary>Atlas rectangle with the padding, in atlas pixels.</summary>
        public float SrcX, SrcY, SrcW, SrcH;
        /// <summary>Top-left of that rectangle from the pen position and the face's line top, at the base size.</summary>
        public float Dx, Dy;
        public float Advance;
        public bool HasBitmap;
    }

    private FontFace(string name, Font font, TrueTypeMetrics metrics)
    {
        Name = name;
        this.font = font;
        Metrics = metrics;
        TextureId = font.Texture.Id;
        AtlasWidth = font.Texture.Width;
        AtlasHeight = font.Texture.Height;
        BaseSize = font.BaseSize;
        int n = font.GlyphCount;
        codepoints = new int[n];
        glyphs = new Glyph[n];
        float pad = font.GlyphPadding;
        for (int i = 0; i < n; i++)
        {
            var gi = font.Glyphs[i];
            var rec = font.Recs[i];
            codepoints[i] = gi.Value;
            glyphs[i] = new Glyph
            {
                SrcX = rec.X - pad,
                SrcY = rec.Y - pad,
                SrcW = rec.Width + 2 * pad,
                SrcH = rec.Height + 2 * pad,
                Dx = gi.OffsetX - pad,
                Dy = gi.OffsetY - pad,
                // raylib's own rule (a glyph without an advance moves by its width), except for marks:
                // they are drawn over their base and move nothing
                Advance = gi.AdvanceX > 0 || IsMark(gi.Value) ? gi.AdvanceX : rec.Width,
                HasBitmap = rec.Width > 0 && rec.Height > 0,
            };
        }
        // raylib keeps the order we asked for, which was sorted; sort anyway so the search is always valid
        Array.Sort(codepoints, glyphs);
        ScalePerEm = 1f / (metrics.EmPerPixelSize * BaseSize);
        AscentEm = metrics.Ascender / (float)metrics.UnitsPerEm;
    }

    private static bool IsMark(int codepoint) =>
        codepoint is >= 0 and <= 0xFFFF
        && char.GetUnicodeCategory((char)codepoint) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    public string Name { get; }
    public TrueTypeMetrics Metrics { get; }
    public uint TextureId { get; }
    public float AtlasWidth { get; }
    public float AtlasHeight { get; }
    public int BaseSize { get; }
    public int GlyphCount => codepoints.Length;
    /// <summary>Multiply by an em size in pixels to get the factor on base-size glyph metrics.</summary>
    public float ScalePerEm { get; }
    /// <summary>Baseline below the face's line top, in ems.</summary>
    public float AscentEm { get; }

    public int Find(int codepoint)
    {
        int i = Array.BinarySearch(codepoints, codepoint);
        return i >= 0 ? i : -1;
    }

    public ref readonly Glyph this[int index] => ref glyphs[index];

    public void Dispose()
    {
        if (font.Texture.Id == 0) return;
        Raylib.UnloadFont(font);
        font = default;
    }

    /// <summary>
    /// Loads the glyphs of <paramref name="wanted"/> that the file has, sized so one em is about
    /// <paramref name="emPixels"/>. Atlas packing can drop glyphs without failing, so every glyph that has
    /// a bitmap is checked for an atlas place; if any is missing the face is loaded again smaller.
    /// </summary>
    public static FontFace? Load(string name, string relativePath, int[] wanted, float emPixels)
    {
        string? path = FontFiles.Locate(relativePath);
        if (path is null)
        {
            Logger.LogWarning("Fonts: " + relativePath + " not found.");
            return null;
        }
        var metrics = TrueTypeMetrics.Read(path);
        if (metrics is null) Logger.LogWarning("Fonts: could not read the metrics of " + path + "; sizes may not match.");
        var m = metrics ?? new TrueTypeMetrics(1000, 800, -200, 0);

        if (!Probe(path, wanted, out int[] present, out bool[] drawn))
        {
            Logger.LogError("Fonts: raylib could not load " + path + ".");
            return null;
        }
        if (present.Length == 0)
        {
            Logger.LogWarning("Fonts: " + path + " has none of the wanted characters.");
            return null;
        }

        int size = Math.Max(16, (int)MathF.Round(emPixels / m.EmPerPixelSize));
        while (true)
        {
            var f = Raylib.LoadFontEx(path, size, present, present.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0)
            {
                Logger.LogError("Fonts: raylib could not load " + path + " at size " + size + ".");
                return null;
            }
            int lost = Math.Max(0, present.Length - f.GlyphCount);
            for (int i = 0; i < f.GlyphCount && i < drawn.Length; i++)
                if (drawn[i] && (f.Recs[i].Width <= 0 || f.Recs[i].Height <= 0)) lost++;
            if (lost == 0)
            {
                // small UI text samples the atlas at a fraction of its size: mip levels keep it from shimmering
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(f.Texture, TextureWrap.Clamp);
                var face = new FontFace(name, f, m);
                Logger.Log("Fonts: " + name + " has " + face.GlyphCount + " glyphs at size " + size + " (atlas " + f.Texture.Width + "x" + f.Texture.Height + ").");
                return face;
            }
            Raylib.UnloadFont(f);
            int smaller = size * 3 / 4;
            if (smaller < 16)
            {
                Logger.LogError("Fonts: " + name + " loses " + lost + " glyphs even at size " + size + "; not using it.");
                return null;
            }
            Logger.LogWarning("Fonts: " + name + " lost " + lost + " glyphs in the atlas at size " + size + "; retrying at " + smaller + ".");
            size = smaller;
        }
    }

    /// <summary>Which wanted code points the file has (cheaply, at a small size), and which of those draw something.</summary>
    private static bool Probe(string path, int[] wanted, out int[] present, out bool[] drawn)
    {
        var f = Raylib.LoadFontEx(path, 16, wanted, wanted.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            present = [];
            drawn = [];
            return false;
        }
        var keep = new List<int>(f.GlyphCount);
        var draws = new List<bool>(f.GlyphCount);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            var r = f.Recs[i];
            bool hasBitmap = r.Width > 0 && r.Height > 0;
            if (!hasBitmap && g.AdvanceX <= 0) continue; // not in the file
            keep.Add(g.Value);
            draws.Add(hasBitmap);
        }
        Raylib.UnloadFont(f);
        present = keep.ToArray();
        drawn = draws.ToArray();
        return true;
    }
}

/// <summary>
/// The game's fonts: DejaVu Sans (regular, bold) for Latin and Turkish, Noto Sans Arabic for Arabic letters.
/// Measures and draws with the same glyph tables so the engine's layout matches the screen. Text is drawn as
/// textured quads straight into rlgl's batch: no per-call string marshalling, no per-glyph glyph search in raylib.
/// </summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    private const float ItalicSlant = 0.2f;
    // atlas resolution: titles are drawn up to about 80 px; Arabic lines are smaller and the face has far more glyphs
    private const float LatinEmPixels = 56f;
    private const float ArabicEmPixels = 44f;

    private readonly FontFace latin;
    private readonly FontFace latinBold;
    private readonly FontFace? arabic;
    private readonly FontFace? arabicBold;
    private readonly FontFace[] owned;

    private FontSet(FontFace latin, FontFace? latinBold, FontFace? arabic, FontFace? arabicBold)
    {
        this.latin = latin;
        this.latinBold = latinBold ?? latin;
        this.arabic = arabic;
        this.arabicBold = arabicBold ?? arabic;
        var list = new List<FontFace> { latin };
        if (latinBold is not null) list.Add(latinBold);
        if (arabic is not null) list.Add(arabic);
        if (arabicBold is not null) list.Add(arabicBold);
        owned = list.ToArray();
    }

    /// <summary>Loads the faces; null when even the regular Latin face is missing (no text could be drawn).</summary>
    public static FontSet? Load()
    {
        int[] all = FontCodepoints.Default;
        var arabicOnly = new List<int>();
        foreach (int c in all)
            if (IsArabicScript(c)) arabicOnly.Add(c);
        int[] arabicSet = arabicOnly.ToArray();

        // raylib warns for every glyph taller than the nominal size; that is expected for Arabic marks
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            var regular = FontFace.Load("DejaVu Sans", FontFiles.DejaVuSans, all, LatinEmPixels);
            if (regular is null) return null;
            var bold = FontFace.Load("DejaVu Sans Bold", FontFiles.DejaVuSansBold, all, LatinEmPixels);
            var ar = FontFace.Load("Noto Sans Arabic", FontFiles.NotoSansArabic, arabicSet, ArabicEmPixels);
            var arBold = FontFace.Load("Noto Sans Arabic Bold", FontFiles.NotoSansArabicBold, arabicSet, ArabicEmPixels);
            if (ar is null) Logger.LogWarning("Fonts: Arabic falls back to DejaVu Sans.");
            return new FontSet(regular, bold, ar, arBold);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public void Dispose()
    {
        foreach (var f in owned) f.Dispose();
    }

    // ---- measuring ----

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, UiFontStyle style)
    {
        if (text.IsEmpty || !(fontSize > 0f)) return 0f;
        bool bold = style is UiFontStyle.Bold or UiFontStyle.BoldItalic;
        var lat = bold ? latinBold : latin;
        var ara = bold ? arabicBold : arabic;
        float latScale = fontSize * lat.ScalePerEm;
        float araScale = ara is null ? 0f : fontSize * ara.ScalePerEm;
        float width = 0f;
        int i = 0;
        while (i < text.Length)
        {
            int cp = NextCodepoint(text, ref i);
            if (!Resolve(cp, lat, ara, out var face, out int index)) continue;
            width += face[index].Advance * (face == lat ? latScale : araScale);
        }
        return width;
    }

    public float LineHeight(float fontSize)
    {
        var m = latin.Metrics;
        return fontSize * (m.Ascender - m.Descender + Math.Max(0, m.LineGap)) / m.UnitsPerEm;
    }

    // ---- drawing ----

    /// <summary>Draws one run into rlgl's batch (quads, any winding: the caller turns culling off).</summary>
    public void Draw(in UiTextRun run)
    {
        string text = run.Text;
        float size = run.FontSize;
        if (string.IsNullOrEmpty(text) || !(size > 0f) || run.Color.a == 0) return;
        bool bold = run.Style is UiFontStyle.Bold or UiFontStyle.BoldItalic;
        bool italic = run.Style is UiFontStyle.Italic or UiFontStyle.BoldItalic;
        var lat = bold ? latinBold : latin;
        var ara = bold ? arabicBold : arabic;
        float latScale = size * lat.ScalePerEm;
        float araScale = ara is null ? 0f : size * ara.ScalePerEm;

        var m = lat.Metrics;
        float baseline = run.Origin.y + size * (Math.Max(0, m.LineGap) * 0.5f + m.Ascender) / m.UnitsPerEm;
        float pen = run.Origin.x;
        bool rotated = MathF.Abs(run.RotationDegrees) > 1e-4f;
        float cos = 1f, sin = 0f;
        if (rotated)
        {
            float rad = run.RotationDegrees * (MathF.PI / 180f);
            cos = MathF.Cos(rad);
            sin = MathF.Sin(rad);
        }
        float px = run.Pivot.x, py = run.Pivot.y;
        var c = run.Color;
        uint texture = 0;

        int i = 0;
        while (i < text.Length)
        {
            int cp = NextCodepoint(text, ref i);
            if (!Resolve(cp, lat, ara, out var face, out int index)) continue;
            ref readonly var g = ref face[index];
            float scale = face == lat ? latScale : araScale;
            if (g.HasBitmap)
            {
                float x0 = pen + g.Dx * scale;
                float y0 = baseline - face.AscentEm * size + g.Dy * scale;
                float x1 = x0 + g.SrcW * scale;
                float y1 = y0 + g.SrcH * scale;
                float u0 = g.SrcX / face.AtlasWidth, v0 = g.SrcY / face.AtlasHeight;
                float u1 = (g.SrcX + g.SrcW) / face.AtlasWidth, v1 = (g.SrcY + g.SrcH) / face.AtlasHeight;
                // a synthetic slant for italics: shift by the height above the baseline
                float topShift = italic ? (baseline - y0) * ItalicSlant : 0f;
                float bottomShift = italic ? (baseline - y1) * ItalicSlant : 0f;

                if (face.TextureId != texture)
                {
                    if (texture != 0) Rlgl.End();
                    texture = face.TextureId;
                    Rlgl.SetTexture(texture);
                    Rlgl.Begin((int)DrawMode.Quads);
                }
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                Put(x0 + topShift, y0, u0, v0);
                Put(x0 + bottomShift, y1, u0, v1);
                Put(x1 + bottomShift, y1, u1, v1);
                Put(x1 + topShift, y0, u1, v0);
            }
            pen += g.Advance * scale;
        }
        if (texture != 0)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        void Put(float x, float y, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            if (rotated)
            {
                float dx = x - px, dy = y - py;
                // clockwise on screen: Y points down
                Rlgl.Vertex2f(px + dx * cos - dy * sin, py + dx * sin + dy * cos);
            }
            else Rlgl.Vertex2f(x, y);
        }
    }

    // ---- glyph choice ----

    private bool Resolve(int cp, FontFace lat, FontFace? ara, out FontFace face, out int index)
    {
        if (cp is '\t') cp = ' ';
        bool arabicFirst = ara is not null && IsArabicScript(cp);
        var first = arabicFirst ? ara! : lat;
        var second = arabicFirst ? lat : ara;
        index = first.Find(cp);
        if (index >= 0) { face = first; return true; }
        if (second is not null)
        {
            index = second.Find(cp);
            if (index >= 0) { face = second; return true; }
        }
        face = lat;
        if (IsInvisible(cp)) return false;
        index = lat.Find('?');
        return index >= 0;
    }

    internal static bool IsArabicScript(int cp) =>
        cp is (>= 0x0600 and <= 0x06FF) or (>= 0x0750 and <= 0x077F) or (>= 0x08A0 and <= 0x08FF)
            or (>= 0xFB50 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFE);

    private static bool IsInvisible(int cp) =>
        cp < 0x20 || cp is 0x7F or 0xAD or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x2069) or 0xFEFF;

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        if (Rune.DecodeFromUtf16(text[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done)
        {
            i += Math.Max(1, used);
            return 0xFFFD;
        }
        i += used;
        return rune.Value;
    }
}
