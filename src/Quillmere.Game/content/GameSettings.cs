using System.Text;
using Quillmere.Engine;

namespace Quillmere.Game.Content;

/// <summary>
/// Settings the player may edit by hand in settings.json inside the data folder. The file is created
/// with the defaults on first run. A file that cannot be read is moved aside, never overwritten, and the
/// defaults are used.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    public const string UnreadableSuffix = ".unreadable";

    // Two large services that answer a HEAD request quickly and always send a Date header.
    public const string DefaultTimePrimaryUrl = "https://www.google.com/generate_204";
    public const string DefaultTimeFallbackUrl = "https://www.cloudflare.com/cdn-cgi/trace";

    private const string Owner = nameof(GameSettings);
    private static GameSettings? current;

    public int schemaVersion = 1;
    /// <summary>HTTPS address the trusted clock asks first for its "Date" header.</summary>
    public string timePrimaryUrl = DefaultTimePrimaryUrl;
    /// <summary>HTTPS address asked when the first gives no usable answer.</summary>
    public string timeFallbackUrl = DefaultTimeFallbackUrl;

    /// <summary>
    /// The settings of this run, read on first use from the data folder; the defaults alone while the
    /// host has not chosen a data folder.
    /// </summary>
    public static GameSettings Current
    {
        get
        {
            if (current is null)
            {
                string dir = Application.DataPath;
                current = string.IsNullOrWhiteSpace(dir) ? new GameSettings() : LoadOrCreate(dir);
            }
            return current;
        }
    }

    /// <summary>Replaces the settings of this run (nothing is written).</summary>
    public static void Use(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        current = settings;
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic() => current = null;

    /// <summary>Reads settings.json in the folder, creating it with the defaults when it does not exist.</summary>
    public static GameSettings LoadOrCreate(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        string path = Path.Combine(directory, FileName);
        if (!File.Exists(path))
        {
            var fresh = new GameSettings();
            TryWrite(fresh, directory);
            return fresh;
        }

        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning($"{Owner}: {path} could not be read ({e.Message}); using the defaults.");
            return new GameSettings();
        }

        GameSettings? read = null;
        string problem = "it holds no settings";
        try
        {
            read = RecordJson.FromJson<GameSettings>(text);
            // The reader hands back a default record for an array or a bare value; that is no settings file.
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

        if (read is null)
        {
            var defaults = new GameSettings();
            string? aside = MoveAside(path);
            if (aside is null)
            {
                Logger.LogWarning($"{Owner}: {path} is unreadable ({problem}) and could not be moved aside; using the defaults and leaving the file as it is.");
                return defaults;
            }
            Logger.LogWarning($"{Owner}: {path} is unreadable ({problem}); it was kept as {aside} and a file with the defaults was written.");
            TryWrite(defaults, directory);
            return defaults;
        }

        read.timePrimaryUrl = Clean(read.timePrimaryUrl);
        read.timeFallbackUrl = Clean(read.timeFallbackUrl);
        return read;
    }

    /// <summary>Writes the settings whole or not at all: a temporary file, flushed to disk, then renamed over the old one.</summary>
    public static void Write(GameSettings settings, string directory)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory.CreateDirectory(directory);
        string path = Path.Combine(directory, FileName);
        string temp = path + ".tmp";
        byte[] bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(RecordJson.ToJson(settings, pretty: true) + "\n");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static void TryWrite(GameSettings settings, string directory)
    {
        try
        {
            Write(settings, directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning($"{Owner}: the settings file could not be written in {directory} ({e.Message}).");
        }
    }

    // settings.json.unreadable, or .unreadable.2, .3 ... so an earlier bad file is never replaced.
    private static string? MoveAside(string path)
    {
        try
        {
            string aside = path + UnreadableSuffix;
            for (int n = 2; File.Exists(aside); n++)
                aside = path + UnreadableSuffix + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Clean(string? url) => string.IsNullOrWhiteSpace(url) ? "" : url.Trim();
}
