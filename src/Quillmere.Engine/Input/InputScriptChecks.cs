/*
 * Compares one expect command with the current state, once and without waiting, and answers with a
 * bool plus a sentence for the script's author. Passes picks the path by kind: text checks query
 * UiQuery, preference checks query Prefs, where Read must first work out which type the key holds.
 * Nothing is kept between calls, so a caller may ask again after the screen or a preference has
 * changed. AsText serves both sides, as input for pattern checks and as wording for failures.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quillmere.Engine.UI;

namespace Quillmere.Engine;

/// <summary>Evaluates the <c>expect</c> commands of an input script against the screen and the preference store.</summary>
public static class InputScriptChecks
{
    /// <summary>
    /// The first limit counts listed texts, the second counts characters of the source string
    /// before escaping, so a quoted text can come out longer than 60.
    /// </summary>
    private const int ShownListLimit = 12, QuoteLimit = 60;

    /// <summary>Whether the check holds now; otherwise <paramref name="failure"/> says what was found instead.</summary>
    public static bool Passes(InputScriptCommand check, out string failure)
    {
        ArgumentNullException.ThrowIfNull(check);
        failure = "";
        switch (check.Kind)
        {
            case InputScriptCommandKind.ExpectText:
            case InputScriptCommandKind.ExpectNoText:
                return TextPasses(check, out failure);
            case InputScriptCommandKind.ExpectPref:
                return PrefPasses(check, out failure);
            default:
                // A command of another kind is a caller's mistake, not a failed expectation, so it
                // throws instead of returning false.
                throw new ArgumentException("not a check: " + check.Kind, nameof(check));
        }
    }

    private static bool TextPasses(InputScriptCommand check, out string failure)
    {
        bool wanted = check.Kind == InputScriptCommandKind.ExpectText;
        string what;
        bool shown;
        failure = "";
        if (check.Pattern is { } pattern)
        {
            what = "a text matching /" + check.Value + "/";
            string? first = null;
            // A timeout fails the check whichever way it was asked: without an answer from the
            // pattern, ExpectNoText cannot claim that the text is absent.
            try { first = UiQuery.ShownTexts().Find(pattern.IsMatch); }
            catch (RegexMatchTimeoutException)
            {
                failure = "the pattern /" + check.Value + "/ took too long";
                return false;
            }
            shown = first is not null;
            // Only the "is on screen" message can show this addition, because the other message is
            // built when nothing matched.
            if (shown) what += " (" + Quote(first!) + ")";
        }
        else
        {
            what = "text " + Quote(check.Argument);
            shown = UiQuery.IsTextShown(check.Argument);
        }
        // One comparison serves both kinds: ExpectText wants true, ExpectNoText wants false.
        if (shown == wanted) return true;
        failure = wanted ? "expected " + what + " is not on screen (shown, topmost first: " + ShownList() + ")" : what + " is on screen, expected it not to be";
        return false;
    }

    private static bool PrefPasses(InputScriptCommand check, out string failure)
    {
        string key = check.Argument;
        failure = "";
        string expected = check.ValueKind switch
        {
            InputScriptValueKind.Text => Quote(check.Value),
            InputScriptValueKind.Pattern => "a match of /" + check.Value + "/",
            _ => check.Value,
        };
        // Read cannot recognise a missing key, which would get both defaults back each time and
        // end up as text, so absence is settled here.
        if (!Prefs.HasKey(key))
        {
            failure = "pref " + key + " is not set, expected " + expected;
            return false;
        }
        var stored = Read(key);
        // An expected int also accepts a stored float equal to FloatValue, but an expected float
        // does not accept a stored int. Float comparison is exact, with no tolerance.
        bool ok = check.ValueKind switch
        {
            InputScriptValueKind.Int => stored.Kind == InputScriptValueKind.Int && stored.Int == check.IntValue
                || stored.Kind == InputScriptValueKind.Float && stored.Float == check.FloatValue,
            InputScriptValueKind.Float => stored.Kind == InputScriptValueKind.Float && stored.Float == check.FloatValue,
            InputScriptValueKind.Text => stored.Kind == InputScriptValueKind.Text && string.Equals(stored.Text, check.Value, StringComparison.Ordinal),
            InputScriptValueKind.Pattern => Matches(check.Pattern!, AsText(stored), key, out failure),
            _ => false,
        };
        if (ok) return true;
        // Matches may already have reported a timeout; the length test keeps that message from
        // being overwritten.
        if (failure.Length == 0) failure = "pref " + key + " is " + Describe(stored) + ", expected " + expected;
        return false;
    }

    private static bool Matches(Regex pattern, string text, string key, out string failure)
    {
        failure = "";
        try { return pattern.IsMatch(text); }
        catch (RegexMatchTimeoutException)
        {
            failure = "pref " + key + ": the pattern /" + pattern + "/ took too long";
            return false;
        }
    }

    /// <summary>
    /// Only the member that Kind names carries the value; the others hold zero or an empty string.
    /// </summary>
    private readonly record struct Stored(InputScriptValueKind Kind, int Int, float Float, string Text);

    // a value keeps its type and other getters return the default, so two defaults tell the type apart
    private static Stored Read(string key)
    {
        // For a stored 7 both calls give 7, so it is an int. For a stored text they give 1 and 2,
        // the float calls below give 1 and 2 as well, and text is what remains.
        int i = Prefs.GetInt(key, 1);
        if (i == Prefs.GetInt(key, 2)) return new Stored(InputScriptValueKind.Int, i, 0f, "");
        float f = Prefs.GetFloat(key, 1f);
        // Comparing bits lets a stored NaN count as a float; with == it would differ from itself
        // and be taken for text.
        if (BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(Prefs.GetFloat(key, 2f))) return new Stored(InputScriptValueKind.Float, 0, f, "");
        return new Stored(InputScriptValueKind.Text, 0, 0f, Prefs.GetString(key));
    }

    /// <summary>
    /// The invariant culture keeps patterns independent of the machine's settings: 0.5 is matched
    /// as "0.5", never "0,5".
    /// </summary>
    private static string AsText(Stored v) => v.Kind switch
    {
        InputScriptValueKind.Int => v.Int.ToString(CultureInfo.InvariantCulture),
        InputScriptValueKind.Float => v.Float.ToString("R", CultureInfo.InvariantCulture),
        _ => v.Text,
    };

    private static string Describe(Stored v) => v.Kind switch
    {
        InputScriptValueKind.Int => AsText(v),
        InputScriptValueKind.Float => "the decimal " + AsText(v),
        _ => "the text " + Quote(v.Text),
    };

    private static string ShownList()
    {
        var shown = UiQuery.ShownTexts();
        if (shown.Count == 0) return "no text";
        // what was drawn last is on top, and most likely what the check was about
        shown.Reverse();
        var sb = new StringBuilder();
        for (int i = 0; i < shown.Count && i < ShownListLimit; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Quote(shown[i]));
        }
        // With 15 texts on screen, 12 are listed, followed by ", 3 more".
        if (shown.Count > ShownListLimit) sb.Append(", ").Append(shown.Count - ShownListLimit).Append(" more");
        return sb.ToString();
    }

    /// <summary>Double-quoted, on one line, cut when long.</summary>
    private static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        for (int i = 0; i < s.Length && i < QuoteLimit; i++)
        {
            char c = s[i];
            if (c == '\n') sb.Append("\\n");
            else if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (s.Length > QuoteLimit) sb.Append('…');
        return sb.Append('"').ToString();
    }
}
