namespace Quillmere.Engine;

public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Where the game keeps preferences, saves and logs.</summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "QUILLMERE_DATA_DIR";
    public const string CommandLineOption = "--data-dir";

    private static string? appFolderName;

    /// <summary>The game's name for its folder under the platform's data folder, or null until it is given.</summary>
    public static string? AppFolderName => appFolderName;

    /// <summary>
    /// The game names its folder at start-up ("Quillmere"): used as given on Windows and macOS and in
    /// lower case on Linux. A name that is blank or would leave the folder throws.
    /// </summary>
    public static void UseAppFolderName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.Trim() != name
            || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException("a data folder name must be one plain folder name, got \"" + name + "\"", nameof(name));
        appFolderName = name;
    }

    /// <summary>
    /// The data folder: the command-line value if given, else QUILLMERE_DATA_DIR if non-empty,
    /// else the platform default. The folder is created, so this works on a fresh account.
    /// Returns a full path.
    /// </summary>
    public static string ResolveDataDirectory(string? commandLineDir)
    {
        string dir = ChooseDataDirectory(commandLineDir);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The folder <see cref="ResolveDataDirectory"/> would use, without creating it.</summary>
    public static string ChooseDataDirectory(string? commandLineDir)
    {
        string? app = appFolderName;
        bool needsDefault = string.IsNullOrWhiteSpace(commandLineDir) && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(EnvironmentVariable));
        if (app is null && needsDefault)
            throw new InvalidOperationException("DataPaths: the game has not named its data folder (UseAppFolderName).");
        return ChooseDataDirectory(commandLineDir, app ?? "", Environment.GetEnvironmentVariable, CurrentPlatform, GetFolder);
    }

    /// <summary>
    /// Makes sure the folder exists and takes files: null when it does, else one line saying why not
    /// (a file in the way, a file above it, no permission).
    /// </summary>
    public static string? PrepareDataDirectory(string dir)
    {
        try
        {
            if (File.Exists(dir)) return "cannot use the data folder " + dir + ": it is a file";
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "cannot use the data folder " + dir + ": " + OneLine(e.Message);
        }
    }

    internal static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim().TrimEnd('.');

    /// <summary>
    /// The rule behind <see cref="ResolveDataDirectory"/> without touching the disk or the real
    /// environment. <paramref name="folder"/> answers "" for a folder it does not know.
    /// </summary>
    public static string ChooseDataDirectory(string? commandLineDir, string appFolder, Func<string, string?> env, DataPlatform platform, Func<Environment.SpecialFolder, string> folder)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return Path.GetFullPath(commandLineDir);
        string? fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        return Path.GetFullPath(DefaultDataDirectory(appFolder, env, platform, folder));
    }

    /// <summary>The platform's usual per-user data folder for the game named <paramref name="appFolder"/>.</summary>
    public static string DefaultDataDirectory(string appFolder, Func<string, string?> env, DataPlatform platform, Func<Environment.SpecialFolder, string> folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolder);
        switch (platform)
        {
            case DataPlatform.Windows:
            {
                string appData = folder(Environment.SpecialFolder.ApplicationData);
                if (string.IsNullOrEmpty(appData)) appData = env("APPDATA") ?? "";
                if (string.IsNullOrEmpty(appData)) appData = Path.Combine(Home(env, folder), "AppData", "Roaming");
                return Path.Combine(appData, appFolder);
            }
            case DataPlatform.MacOS:
                return Path.Combine(Home(env, folder), "Library", "Application Support", appFolder);
            default:
            {
                // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = env("XDG_DATA_HOME");
                string lower = appFolder.ToLowerInvariant();
                if (!string.IsNullOrEmpty(xdg) && xdg[0] == '/') return Path.Combine(xdg, lower);
                return Path.Combine(Home(env, folder), ".local", "share", lower);
            }
        }
    }

    /// <summary>The value of "--data-dir DIR" or "--data-dir=DIR", or null when absent.</summary>
    public static string? ParseDataDirArgument(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (string.Equals(arg, CommandLineOption, StringComparison.Ordinal))
            {
                if (i + 1 < args.Count) found = args[++i];
            }
            else if (arg.StartsWith(CommandLineOption + "=", StringComparison.Ordinal))
            {
                found = arg[(CommandLineOption.Length + 1)..];
            }
        }
        return string.IsNullOrWhiteSpace(found) ? null : found;
    }

    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;

    private static string GetFolder(Environment.SpecialFolder special) =>
        Environment.GetFolderPath(special, Environment.SpecialFolderOption.Create);

    private static string Home(Func<string, string?> env, Func<Environment.SpecialFolder, string> folder)
    {
        string home = folder(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = env("HOME") ?? "";
        if (string.IsNullOrEmpty(home)) home = env("USERPROFILE") ?? "";
        // No home at all (service account, stripped container): keep data next to the game.
        if (string.IsNullOrEmpty(home)) home = AppContext.BaseDirectory;
        return home;
    }
}
