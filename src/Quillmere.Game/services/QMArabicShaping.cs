using System.Globalization;
using System.Text;
using Quillmere.Engine;
using HB = HarfBuzzSharp;

namespace Quillmere.Game.Services;

/// <summary>
/// Joins Arabic letters: each Arabic run is shaped by HarfBuzz over the game's Noto Sans Arabic (right to
/// left, Arabic script, language "ar"), its glyphs are mapped back to the code points (presentation forms)
/// that draw them, and the result is written in logical order, a base before its marks; the engine's
/// right-to-left layout then makes the visual order, so wrapping still works. Rich-text tags are lifted out
/// before shaping (so a tag inside a word does not break the joining) and put back where they stood.
/// Without the native library the text stays unshaped; that is noticed once.
/// </summary>
public static class QMArabicShaping
{
    private const string Owner = nameof(QMArabicShaping);
    private static readonly object gate = new();
    private static bool loaded;
    private static HB.Font? font;
    private static HB.Face? face;
    private static HB.Blob? blob;
    private static Dictionary<uint, int>? reverseCmap;
    private static string? failure;

    // tests swap it for one that fails as a machine without the native library does
    internal static Func<string, (HB.Blob, HB.Face, HB.Font)> openFont = OpenFont;

    private static (HB.Blob, HB.Face, HB.Font) OpenFont(string path)
    {
        var b = HB.Blob.FromFile(path);
        var f = new HB.Face(b, 0);
        return (b, f, new HB.Font(f));
    }

    /// <summary>Forgets the loaded font so the next call loads it again (tests).</summary>
    internal static void ResetForTests()
    {
        lock (gate)
        {
            loaded = false;
            font = null;
            failure = null;
        }
    }

    /// <summary>Why shaping is off (no font, no native library), or null while it works or was not tried yet.</summary>
    public static string? Failure { get { lock (gate) return failure; } }

    /// <summary>A letter of the Arabic blocks (base, supplement, extended, both presentation-form blocks).</summary>
    public static bool IsArabicLetter(char c) =>
        c is (>= '\u0600' and <= '\u06FF') or (>= '\u0750' and <= '\u077F') or (>= '\u08A0' and <= '\u08FF')
            or (>= '\uFB50' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFF');

    public static bool ContainsArabic(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text) if (IsArabicLetter(c)) return true;
        return false;
    }

    /// <summary>
    /// Shapes <paramref name="input"/>; false (and the input unchanged) when shaping is not available.
    /// <paramref name="unmappedGlyphs"/> counts glyphs that no code point of the font draws (their source
    /// characters are kept instead).
    /// </summary>
    public static bool TryShape(string input, out string shaped, out int unmappedGlyphs)
    {
        ArgumentNullException.ThrowIfNull(input);
        shaped = input;
        unmappedGlyphs = 0;
        if (!ContainsArabic(input)) return true;
        lock (gate)
        {
            if (!EnsureLoaded()) return false;
            try
            {
                shaped = Shape(input, out unmappedGlyphs);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
            {
                Fail("the shaping library could not be used (" + e.GetType().Name + ": " + e.Message + ")");
                return false;
            }
        }
    }

    public static bool TryShape(string input, out string shaped) => TryShape(input, out shaped, out _);

    /// <summary>
    /// The labels' entry. Latin digits are never inside an Arabic run, so they keep their reading order
    /// whatever <paramref name="preserveNumbers"/> says.
    /// </summary>
    public static bool TryShape(string input, bool preserveNumbers, out string shaped) => TryShape(input, out shaped, out _);

    private static bool EnsureLoaded()
    {
        if (loaded) return font is not null;
        loaded = true;
        string? path = FontFiles.Locate(FontFiles.NotoSansArabic);
        if (path is null)
        {
            Fail("the Arabic font " + FontFiles.NotoSansArabic + " was not found");
            return false;
        }
        try
        {
            (blob, face, font) = openFont(path);
            reverseCmap = BuildReverseCmap(font);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException or IOException)
        {
            font = null;
            Fail("the shaping library could not be loaded (" + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ") + ")");
            return false;
        }
    }

    private static void Fail(string why)
    {
        font = null;
        loaded = true;
        if (failure is not null) return;
        failure = why;
        Logger.LogWarning(Owner + ": " + why + "; Arabic text is shown unshaped.");
    }

    // Glyph → the code point that draws it. Presentation forms win over the letters they stand for, so a
    // shaped glyph comes back as its joined form; a glyph only the base block reaches (marks) keeps its letter.
    private static Dictionary<uint, int> BuildReverseCmap(HB.Font f)
    {
        var map = new Dictionary<uint, int>();
        void Add(int first, int last, bool replace)
        {
            for (int cp = first; cp <= last; cp++)
            {
                if (!f.TryGetGlyph((uint)cp, out uint glyph) || glyph == 0) continue;
                if (replace || !map.ContainsKey(glyph)) map[glyph] = cp;
            }
        }
        Add(0x0600, 0x06FF, replace: true);
        Add(0x0750, 0x077F, replace: false);
        Add(0x08A0, 0x08FF, replace: false);
        Add(0xFB50, 0xFDFF, replace: true);
        Add(0xFE70, 0xFEFE, replace: true);
        return map;
    }

    private static bool IsJoinerOrInvisible(char c) => c is '\u200C' or '\u200D' or '\u200E' or '\u200F' or '\u061C';

    private static bool InArabicRun(char c) =>
        IsArabicLetter(c) || IsJoinerOrInvisible(c)
        || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private static string Shape(string input, out int unmapped)
    {
        // lift the tags out; each remembers the plain position it stood at
        var plain = new StringBuilder(input.Length);
        var tags = new List<(int at, string tag)>();
        for (int i = 0; i < input.Length; i++)
        {
            if (input[i] == '<')
            {
                int close = input.IndexOf('>', i + 1);
                if (close > i + 1 && input.IndexOf('<', i + 1, close - i - 1) < 0 && IsTagStart(input[i + 1]))
                {
                    tags.Add((plain.Length, input.Substring(i, close - i + 1)));
                    i = close;
                    continue;
                }
            }
            plain.Append(input[i]);
        }

        string text = plain.ToString();
        var output = new StringBuilder(input.Length + 8);
        int nextTag = 0;
        unmapped = 0;
        int pos = 0;
        while (pos < text.Length)
        {
            if (!IsArabicLetter(text[pos]))
            {
                EmitTags(output, tags, ref nextTag, pos);
                output.Append(text[pos]);
                pos++;
                continue;
            }
            int end = pos;
            while (end < text.Length && InArabicRun(text[end])) end++;
            unmapped += ShapeRun(text, pos, end, output, tags, ref nextTag);
            pos = end;
        }
        EmitTags(output, tags, ref nextTag, int.MaxValue);
        return output.ToString();
    }

    private static bool IsTagStart(char c) => c == '/' || char.IsAsciiLetter(c);

    private static void EmitTags(StringBuilder output, List<(int at, string tag)> tags, ref int next, int upTo)
    {
        while (next < tags.Count && tags[next].at <= upTo) output.Append(tags[next++].tag);
    }

    private static int ShapeRun(string text, int start, int end, StringBuilder output, List<(int at, string tag)> tags, ref int nextTag)
    {
        using var buffer = new HB.Buffer();
        buffer.AddUtf16(text.AsSpan(start, end - start));
        buffer.Direction = HB.Direction.RightToLeft;
        buffer.Script = HB.Script.Arabic;
        buffer.Language = new HB.Language("ar");
        font!.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var positions = buffer.GlyphPositions;

        // the glyphs come in visual order; walk them back to front for logical order, cluster by cluster
        int unmapped = 0;
        int k = infos.Length - 1;
        var marks = new List<int>(4);
        while (k >= 0)
        {
            uint cluster = infos[k].Cluster;
            int first = k;
            while (first > 0 && infos[first - 1].Cluster == cluster) first--;
            int at = start + (int)cluster;
            EmitTags(output, tags, ref nextTag, at);
            char source = text[at];
            if (IsJoinerOrInvisible(source))
            {
                // HarfBuzz draws a joiner as a blank: the character itself is what the layout needs
                for (int c = at; c < end && IsJoinerOrInvisible(text[c]); c++) output.Append(text[c]);
            }
            else
            {
                marks.Clear();
                for (int g = k; g >= first; g--)
                {
                    if (positions[g].XAdvance == 0 && k != first) { marks.Add(g); continue; }
                    unmapped += Append(output, infos[g].Codepoint, text, at);
                }
                foreach (int g in marks) unmapped += Append(output, infos[g].Codepoint, text, at);
            }
            k = first - 1;
        }
        return unmapped;
    }

    private static int Append(StringBuilder output, uint glyph, string text, int at)
    {
        if (reverseCmap!.TryGetValue(glyph, out int cp))
        {
            output.Append((char)cp);
            return 0;
        }
        output.Append(text[at]);
        return 1;
    }
}
