using Quillmere.Engine;

namespace Quillmere.Game.Roster;

/// <summary>
/// Holds on to a stored text that could not be read so the first save of a fresh record does not
/// wipe it: the text goes to key + "_unreadable" in the same flush as the new record.
/// </summary>
internal sealed class UnreadableTextKeeper(string key, string owner)
{
    public const string Suffix = "_unreadable";

    private string? pending;

    public string SideKey { get; } = key + Suffix;

    public bool HasPending => pending is not null;

    /// <summary>
    /// Reads a stored record. Null without a failure for the text "null"; a failure message for text that
    /// is not JSON or whose top value is not an object (the reader would quietly hand back an empty record).
    /// </summary>
    public static T? Parse<T>(string text, out string? failure) where T : class
    {
        failure = null;
        T? record;
        try
        {
            record = RecordJson.FromJson<T>(text);
        }
        catch (RecordJsonException e)
        {
            failure = e.Message;
            return null;
        }
        if (record is not null && !StartsWithObject(text))
        {
            failure = "the stored text is not a JSON object.";
            return null;
        }
        return record;
    }

    private static bool StartsWithObject(string text)
    {
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c) || c == '\uFEFF') continue;
            return c == '{';
        }
        return false;
    }

    public void Remember(string text) => pending = text;

    public void Forget() => pending = null;

    /// <summary>Call just before the record is written; the caller's flush makes both durable together.</summary>
    public void WriteAsideIfPending()
    {
        if (pending is null) return;
        Prefs.SetString(SideKey, pending);
        pending = null;
        Logger.LogWarning($"{owner}: the unreadable stored text was kept under \"{SideKey}\" before a new record replaced it.");
    }
}
