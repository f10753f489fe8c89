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

    /// <summary>
    /// The data folder: the command-line value if given, else QUILLMERE_DATA_DIR if non-empty,
    /// else the platform default. The folder is created, so this works on a fresh account.
    /// Returns a full path.
    /// </summary>
    public static string ResolveDataDirectory(string? commandLineDir)
    {
        string dir = ChooseDataDirectory(commandLineDir, Environment.GetEnvironmentVariable, CurrentPlatform, GetFolder);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The rule behind <see cref="ResolveDataDirectory"/> without touching the disk or the real
    /// environment. <paramref name="folder"/> answers "" for a folder it does not know.
    /// </summary>
    public static string ChooseDataDirectory(string? commandLineDir, Func<string, string?> env, DataPlatform platform, Func<Environment.SpecialFolder, string> folder)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return Path.GetFullPath(commandLineDir);
        string? fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        return Path.GetFullPath(DefaultDataDirectory(env, platform, folder));
    }

    /// <summary>The platform's usual per-user data folder for the game.</summary>
    public static string DefaultDataDirectory(Func<string, string?> env, DataPlatform platform, Func<Environment.SpecialFolder, string> folder)
    {
        switch (platform)
        {
            case DataPlatform.Windows:
            {
                string appData = folder(Environment.SpecialFolder.ApplicationData);
                if (string.IsNullOrEmpty(appData)) appData = env("APPDATA") ?? "";
                if (string.IsNullOrEmpty(appData)) appData = Path.Combine(Home(env, folder), "AppData", "Roaming");
                return Path.Combine(appData, "Quillmere");
            }
            case DataPlatform.MacOS:
                return Path.Combine(Home(env, folder), "Library", "Application Support", "Quillmere");
            default:
            {
                // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && xdg[0] == '/') return Path.Combine(xdg, "quillmere");
                return Path.Combine(Home(env, folder), ".local", "share", "quillmere");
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
