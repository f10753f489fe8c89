using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// Code points baked into the font atlases. raylib's default font is ASCII only, so the loader
/// passes an explicit list; anything missing from it draws as '?'.
/// </summary>
public static class FontCodepoints
{
    private static readonly int[] DefaultSet = BuildDefault();

    /// <summary>
    /// Sorted, distinct: ASCII, Latin-1, Latin Extended-A (holds ğĞıİşŞ), Arabic with both
    /// presentation-form blocks, dashes and ellipsis, the direction marks, bullet and lira sign.
    /// A fresh copy each call, so a caller can never corrupt the shared set.
    /// </summary>
    public static int[] Default => (int[])DefaultSet.Clone();

    /// <summary>Number of code points in <see cref="Default"/>, without copying it.</summary>
    public static int DefaultCount => DefaultSet.Length;

    public static bool IsInDefault(int codepoint) => Array.BinarySearch(DefaultSet, codepoint) >= 0;

    /// <summary>
    /// Sorted, distinct code points of <paramref name="text"/>, taken rune by rune so combining
    /// marks stay in the set (grouping by text element would hide them inside their base letter).
    /// Broken surrogates count as U+FFFD.
    /// </summary>
    public static int[] Collect(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var set = new SortedSet<int>();
        foreach (Rune rune in text.EnumerateRunes())
            set.Add(rune.Value);
        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }

    /// <summary><see cref="Default"/> plus every code point of <paramref name="text"/>, sorted and distinct.</summary>
    public static int[] DefaultWith(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var set = new SortedSet<int>(DefaultSet);
        foreach (Rune rune in text.EnumerateRunes())
            set.Add(rune.Value);
        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }

    private static int[] BuildDefault()
    {
        var list = new List<int>(1600);
        AddRange(list, 0x20, 0x7E);     // ASCII
        AddRange(list, 0xA0, 0xFF);     // Latin-1
        AddRange(list, 0x100, 0x17F);   // Latin Extended-A: Turkish ğ Ğ ı İ ş Ş live here
        AddRange(list, 0x600, 0x6FF);   // Arabic
        list.Add(0x200E);               // left-to-right mark
        list.Add(0x200F);               // right-to-left mark
        list.Add(0x2014);               // em dash
        list.Add(0x2022);               // bullet
        list.Add(0x2026);               // ellipsis
        list.Add(0x20BA);               // Turkish lira sign
        AddRange(list, 0xFB50, 0xFDFF); // Arabic Presentation Forms-A
        AddRange(list, 0xFE70, 0xFEFF); // Arabic Presentation Forms-B (shaped glyphs map here)
        list.Sort();
        return list.Distinct().ToArray();
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (int c = first; c <= last; c++) list.Add(c);
    }
}
