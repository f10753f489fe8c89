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

    [Theory]
    [MemberData(nameof(Rules))]
    public void ChoosesByPrecedenceAndPlatform(string? cmd, string? envDir, string? xdg, string profile, string? home, string appData, DataPlatform platform, string expected)
    {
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

        string chosen = DataPaths.ChooseDataDirectory(cmd, k => env.GetValueOrDefault(k), platform, Folder);

        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void RelativeCommandLineDirBecomesFullPath()
    {
        string chosen = DataPaths.ChooseDataDirectory("saves", _ => null, DataPlatform.Linux, _ => "/home/ann");
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), chosen);
    }

    [Fact]
    public void ResolveCreatesTheFolder()
    {
        using var temp = new TempDirectory();
        string wanted = Path.Combine(temp.Path, "fresh", "account");

        string resolved = DataPaths.ResolveDataDirectory(wanted);

        Assert.Equal(wanted, resolved);
        Assert.True(Directory.Exists(resolved));
    }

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
