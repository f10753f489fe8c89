using System.Text;

namespace Quillmere.Engine;

/// <summary>Makes an outside text safe for one log line.</summary>
public static class LogText
{
    /// <summary>
    /// Line breaks, tabs and other control or format characters become \n, \t or \uXXXX, so an outside
    /// text can never start a line of its own; the result is cut to <paramref name="maxLength"/>
    /// characters (an ellipsis marks the cut).
    /// </summary>
    public static string Clean(string? text, int maxLength = 200)
    {
        if (string.IsNullOrEmpty(text)) return "";
        maxLength = Math.Max(1, maxLength);
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        foreach (char c in text)
        {
            if (sb.Length >= maxLength) { sb.Append('…'); break; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    var cat = char.GetUnicodeCategory(c);
                    if (cat is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.LineSeparator
                        or System.Globalization.UnicodeCategory.ParagraphSeparator
                        || (cat == System.Globalization.UnicodeCategory.Format && c is not '\u200C' and not '\u200D'))
                        sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
