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
    public const string UnreadableSuffix = RecordFile.UnreadableSuffix;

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
        var read = RecordFile.LoadOrCreate<GameSettings>(Path.Combine(directory, FileName), Owner, "no settings");
        read.timePrimaryUrl = Clean(read.timePrimaryUrl);
        read.timeFallbackUrl = Clean(read.timeFallbackUrl);
        return read;
    }

    /// <summary>Writes the settings whole or not at all.</summary>
    public static void Write(GameSettings settings, string directory)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        RecordFile.Write(settings, Path.Combine(directory, FileName));
    }

    private static string Clean(string? url) => string.IsNullOrWhiteSpace(url) ? "" : url.Trim();
}
