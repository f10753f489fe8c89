using System.Globalization;

namespace Quillmere.Engine;

/// <summary>
/// Splits text into what a player sees as one character: a base with its combining marks,
/// a surrogate pair, or a longer grapheme cluster (emoji sequences). Needed for caret moves,
/// name-length limits and typewriter reveals, where cutting inside a cluster would show garbage.
/// </summary>
public static class TextElements
{
    /// <summary>Number of text elements; 0 for an empty string.</summary>
    public static int Count(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Count(text.AsSpan());
    }

    public static int Count(ReadOnlySpan<char> text)
    {
        int count = 0;
        while (!text.IsEmpty)
        {
            text = text[StringInfo.GetNextTextElementLength(text)..];
            count++;
        }
        return count;
    }

    /// <summary>The text elements as separate strings. Allocates; prefer <see cref="Enumerate(ReadOnlySpan{char})"/> in per-frame code.</summary>
    public static List<string> Split(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = new List<string>();
        foreach (var element in Enumerate(text))
            parts.Add(element.ToString());
        return parts;
    }

    /// <summary>Walks the text elements as slices of the input, without allocating.</summary>
    public static TextElementSpans Enumerate(ReadOnlySpan<char> text) => new(text);

    /// <summary>Char index where the first <paramref name="elementCount"/> elements end (clamped to the text length).</summary>
    public static int IndexAfter(ReadOnlySpan<char> text, int elementCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(elementCount);
        int index = 0;
        for (int i = 0; i < elementCount && index < text.Length; i++)
            index += StringInfo.GetNextTextElementLength(text[index..]);
        return index;
    }
}

/// <summary>Allocation-free enumerator over text elements; use with foreach.</summary>
public ref struct TextElementSpans
{
    private readonly ReadOnlySpan<char> text;
    private int next;

    internal TextElementSpans(ReadOnlySpan<char> text)
    {
        this.text = text;
        next = 0;
        Start = 0;
        Current = default;
    }

    /// <summary>The current element as a slice of the input.</summary>
    public ReadOnlySpan<char> Current { get; private set; }

    /// <summary>Char index of the current element in the input.</summary>
    public int Start { get; private set; }

    public readonly TextElementSpans GetEnumerator() => this;

    public bool MoveNext()
    {
        if (next >= text.Length) return false;
        int length = StringInfo.GetNextTextElementLength(text[next..]);
        Start = next;
        Current = text.Slice(next, length);
        next += length;
        return true;
    }
}
