namespace Quillmere.Engine;

/// <summary>
/// Utf8JsonReader refuses bare NaN / Infinity / -Infinity, which hand-edited or foreign saves may contain.
/// Before parsing, such tokens outside strings are wrapped in quotes; the float reader accepts the quoted form.
/// </summary>
internal static class NonFiniteTokens
{
    private static ReadOnlySpan<byte> NaN => "NaN"u8;

    private static ReadOnlySpan<byte> Infinity => "Infinity"u8;

    /// <summary>
    /// Returns the text with bare tokens quoted, or null when there were none. <paramref name="insertions"/>
    /// holds, in order, the original offsets before which a quote was inserted.
    /// </summary>
    public static byte[]? Quote(ReadOnlySpan<byte> text, out List<int>? insertions)
    {
        insertions = null;
        int i = 0;
        while (i < text.Length)
        {
            int next = text[i..].IndexOfAny((byte)'"', (byte)'N', (byte)'I');
            if (next < 0)
            {
                break;
            }

            i += next;
            byte b = text[i];
            if (b == (byte)'"')
            {
                i = SkipString(text, i + 1);
                continue;
            }

            ReadOnlySpan<byte> word = b == (byte)'N' ? NaN : Infinity;
            int start = i;
            int end = i + word.Length;
            if (!text[i..].StartsWith(word) || (end < text.Length && !IsEndDelimiter(text[end])))
            {
                i++;
                continue;
            }

            if (b == (byte)'I' && start > 0 && text[start - 1] == (byte)'-')
            {
                start--;
            }

            if (start == 0 || IsStartDelimiter(text[start - 1]))
            {
                insertions ??= new List<int>();
                insertions.Add(start);
                insertions.Add(end);
            }

            i = end;
        }

        if (insertions is null)
        {
            return null;
        }

        var quoted = new byte[text.Length + insertions.Count];
        int from = 0;
        int to = 0;
        foreach (int at in insertions)
        {
            text[from..at].CopyTo(quoted.AsSpan(to));
            to += at - from;
            quoted[to++] = (byte)'"';
            from = at;
        }

        text[from..].CopyTo(quoted.AsSpan(to));
        return quoted;
    }

    /// <summary>Maps an offset in the quoted text back to the text the caller gave.</summary>
    public static long ToOriginalOffset(long quotedOffset, List<int>? insertions)
    {
        if (insertions is null)
        {
            return quotedOffset;
        }

        int before = 0;
        for (int k = 0; k < insertions.Count && insertions[k] + k < quotedOffset; k++)
        {
            before++;
        }

        return quotedOffset - before;
    }

    // Returns the index just past the closing quote, or the end of text when unterminated.
    private static int SkipString(ReadOnlySpan<byte> text, int i)
    {
        while (i < text.Length)
        {
            int next = text[i..].IndexOfAny((byte)'"', (byte)'\\');
            if (next < 0)
            {
                return text.Length;
            }

            i += next;
            if (text[i] == (byte)'"')
            {
                return i + 1;
            }

            i += 2; // skip the escaped character, whatever it is
        }

        return text.Length;
    }

    private static bool IsStartDelimiter(byte b) =>
        b is (byte)':' or (byte)',' or (byte)'[' or (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';

    private static bool IsEndDelimiter(byte b) =>
        b is (byte)',' or (byte)']' or (byte)'}' or (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';
}
