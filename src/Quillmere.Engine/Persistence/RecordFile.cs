using System.Globalization;
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// A hand-editable JSON record in a file of its own: made with the defaults when missing, written
/// whole or not at all, and an unreadable file is moved aside (never overwritten) before the defaults
/// are written in its place.
/// </summary>
public static class RecordFile
{
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>
    /// Reads the record at <paramref name="path"/>. Warnings start with <paramref name="owner"/> and a colon;
    /// <paramref name="what"/> names the content in them ("no settings").
    /// </summary>
    public static T LoadOrCreate<T>(string path, string owner, string what) where T : class, new()
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (!File.Exists(path))
        {
            var fresh = new T();
            TryWrite(fresh, path, owner);
            return fresh;
        }

        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning($"{owner}: {path} could not be read ({e.Message}); using the defaults.");
            return new T();
        }

        T? read = null;
        string problem = "it holds " + what;
        try
        {
            read = RecordJson.FromJson<T>(text);
            // The reader hands back a default record for an array or a bare value; that is no record.
            if (read is not null && !text.TrimStart().StartsWith('{'))
            {
                read = null;
                problem = "it is not a JSON object";
            }
        }
        catch (RecordJsonException e)
        {
            problem = e.Message;
        }

        if (read is not null) return read;

        var defaults = new T();
        string? aside = MoveAside(path);
        if (aside is null)
        {
            Logger.LogWarning($"{owner}: {path} is unreadable ({problem}) and could not be moved aside; using the defaults and leaving the file as it is.");
            return defaults;
        }
        Logger.LogWarning($"{owner}: {path} is unreadable ({problem}); it was kept as {aside} and a file with the defaults was written.");
        TryWrite(defaults, path, owner);
        return defaults;
    }

    /// <summary>A temporary file, flushed to disk, then renamed over the old one.</summary>
    public static void Write(object record, string path)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        byte[] bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(RecordJson.ToJson(record, pretty: true) + "\n");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Writes and logs a warning instead of throwing when the disk refuses.</summary>
    public static bool TryWrite(object record, string path, string owner)
    {
        try
        {
            Write(record, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning($"{owner}: {path} could not be written ({e.Message}).");
            return false;
        }
    }

    // name.unreadable, or .unreadable.2, .3 ... so an earlier bad file is never replaced.
    private static string? MoveAside(string path)
    {
        try
        {
            string aside = path + UnreadableSuffix;
            for (int n = 2; File.Exists(aside); n++)
                aside = path + UnreadableSuffix + "." + n.ToString(CultureInfo.InvariantCulture);
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
