/*
 * Checks how the data folder is chosen, created, validated and read from the command line. The
 * choice is tested as a pure function: environment variables, special folders and the platform are
 * passed in, so rules for Linux, macOS and Windows run on one machine. The tests that create or
 * check folders work on the real disk, mostly inside a temporary directory that is removed
 * afterwards.
 */
namespace Quillmere.Engine.Tests;

public sealed class DataPathsTests
{
    // cmd, QUILLMERE_DATA_DIR, XDG_DATA_HOME, UserProfile folder, HOME, ApplicationData folder, platform, expected
    public static TheoryData<string?, string?, string?, string, string?, string, DataPlatform, string> Rules => new()
    {
        { "/games/q", "/env/q", "/xdg", "/home/ann", "/home/ann", "", DataPlatform.Linux, "/games/q" },
        { null, "/env/q", "/xdg", "/home/ann", "/home/ann", "", DataPlatform.Linux, "/env/q" },
        { "  ", "", "/xdg", "/home/ann", "/home/ann", "", DataPlatform.Linux, "/xdg/quillmere" },
        { null, null, "relative/xdg", "/home/ann", "/home/ann", "", DataPlatform.Linux, "/home/ann/.local/share/quillmere" },
        { null, null, "", "/home/ann", null, "", DataPlatform.Linux, "/home/ann/.local/share/quillmere" },
        { null, null, null, "", "/home/bob", "", DataPlatform.Linux, "/home/bob/.local/share/quillmere" },
        { null, null, "/xdg", "/Users/cy", "/Users/cy", "", DataPlatform.MacOS, "/Users/cy/Library/Application Support/Quillmere" },
        { null, null, null, "/Users/dee", null, "/Users/dee/AppData/Roaming", DataPlatform.Windows, "/Users/dee/AppData/Roaming/Quillmere" },
        { null, "/env/w", null, "/Users/dee", null, "/Users/dee/AppData/Roaming", DataPlatform.Windows, "/env/w" },
    };

    /// <summary>
    /// The rows go down in precedence: command line, then the game's own variable, then the
    /// platform's default. Blank values count as not set, a relative XDG_DATA_HOME is ignored, and
    /// HOME is used only when the profile folder is empty. macOS does not look at XDG_DATA_HOME.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void ChoosesByPrecedenceAndPlatform(string? cmd, string? envDir, string? xdg, string profile, string? home, string appData, DataPlatform platform, string expected)
    {
        // Names not listed here come back as null from GetValueOrDefault, just like a variable
        // that is not set.
        var env = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [DataPaths.EnvironmentVariable] = envDir,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        string Folder(Environment.SpecialFolder f) => f switch
        {
            Environment.SpecialFolder.UserProfile => profile,
            Environment.SpecialFolder.ApplicationData => appData,
            _ => "",
        };

        string chosen = DataPaths.ChooseDataDirectory(cmd, "Quillmere", k => env.GetValueOrDefault(k), platform, Folder);

        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void RelativeCommandLineDirBecomesFullPath()
    {
        // No variable is set and the folder lookup would give a home folder, so the result shows
        // that the argument wins and is resolved against the current directory.
        string chosen = DataPaths.ChooseDataDirectory("saves", "Quillmere", _ => null, DataPlatform.Linux, _ => "/home/ann");
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), chosen);
    }

    [Fact]
    public void ResolveCreatesTheFolder()
    {
        using var temp = new TempDirectory();
        // Two levels are missing, so the parent has to be created as well.
        string wanted = Path.Combine(temp.Path, "fresh", "account");

        string resolved = DataPaths.ResolveDataDirectory(wanted);

        Assert.Equal(wanted, resolved);
        Assert.True(Directory.Exists(resolved));
    }

    [Theory]
    [InlineData(DataPlatform.Linux, "/xdg/mirefold")]
    [InlineData(DataPlatform.MacOS, "/Users/ann/Library/Application Support/Mirefold")]
    [InlineData(DataPlatform.Windows, "/roaming/Mirefold")]
    public void TheFolderIsNamedByTheGame(DataPlatform platform, string expected)
    {
        string Folder(Environment.SpecialFolder f) => f == Environment.SpecialFolder.ApplicationData ? "/roaming" : "/Users/ann";
        string? Env(string k) => k == "XDG_DATA_HOME" ? "/xdg" : null;
        // Linux lowers the name to mirefold, while macOS and Windows keep its capital.
        Assert.Equal(expected, DataPaths.ChooseDataDirectory(null, "Mirefold", Env, platform, Folder));
    }

    /// <summary>
    /// The name must be a single path component. Both kinds of slash are refused whatever the
    /// platform, as are an empty name, a leading space and the parent directory.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" Quillmere")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void AFolderNameThatIsNotOnePlainNameIsRefused(string name) =>
        Assert.Throws<ArgumentException>(() => DataPaths.UseAppFolderName(name));

    /// <summary>
    /// The first two entries are keywords that the test turns into paths inside its temporary
    /// folder, and the third is used as a path itself. {0} is filled with the final path.
    /// </summary>
    public static TheoryData<string, string> UnusableFolders => new()
    {
        { "file", "cannot use the data folder {0}: it is a file" },
        { "under-file", "cannot use the data folder {0}: " },
        { "/proc/quillmere-data", "cannot use the data folder {0}: " },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void AFolderThatCannotBeUsedGetsOneLineAndIsLeftAsItWas(string kind, string start)
    {
        using var temp = new TempDirectory();
        File.WriteAllText(temp.File("file"), "in the way");
        // The cases are a plain file where the folder should be, a folder whose parent is a file,
        // and a place under /proc where a folder cannot be made.
        string dir = kind switch
        {
            "file" => temp.File("file"),
            "under-file" => Path.Combine(temp.File("file"), "saves"),
            _ => kind,
        };

        string? error = DataPaths.PrepareDataDirectory(dir);

        Assert.NotNull(error);
        // Only the start is compared, because the reason that follows can come from the operating
        // system and differ between machines.
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, start, dir), error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
        Assert.Equal("in the way", File.ReadAllText(temp.File("file")));
        // The blocking file must be the only entry left, so a failed attempt neither alters it nor
        // leaves anything beside it.
        Assert.Equal(["file"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void AUsableFolderIsCreatedAndKeepsNoTraceOfTheCheck()
    {
        using var temp = new TempDirectory();
        string dir = Path.Combine(temp.Path, "new", "saves");
        Assert.Null(DataPaths.PrepareDataDirectory(dir));
        // Whatever the check does to learn whether the folder is usable, it must leave the new
        // folder empty.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    /// <summary>
    /// The value may follow as the next argument or after an equals sign. A missing or empty value
    /// gives null, as does a different letter case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--data-dir", "/d" }, "/d")]
    [InlineData(new[] { "--fullscreen", "--data-dir=/e f" }, "/e f")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new[] { "--data-dir=" }, null)]
    [InlineData(new[] { "--DATA-DIR", "/x" }, null)]
    public void ParsesTheDataDirOption(string[] args, string? expected)
    {
        Assert.Equal(expected, DataPaths.ParseDataDirArgument(args));
    }
}
