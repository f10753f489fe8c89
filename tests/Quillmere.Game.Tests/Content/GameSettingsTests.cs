/*
 * Runs GameSettings against a temporary folder of its own for each test and checks both the
 * returned values and the files left on disk. A log sink captures messages, so tests can tell a
 * silent load from one that warned. Loading creates a missing file, leaves a readable one as it is
 * and moves an unreadable one aside.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;

namespace Quillmere.Game.Tests.Content;

/// <summary>
/// The log sink is added to a static Logger, so tests that log in parallel would spill into the
/// captured entries.
/// </summary>
[Collection("ProcessWide")]
public sealed class GameSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quillmere-settings-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink log = new();

    public GameSettingsTests()
    {
        Directory.CreateDirectory(dir);
        Logger.AddSink(log);
    }

    public void Dispose()
    {
        Logger.RemoveSink(log);
        // A folder that cannot be deleted, perhaps because a file is still open, does not fail the
        // test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string SettingsPath => Path.Combine(dir, GameSettings.FileName);

    [Fact]
    public void A_first_run_writes_the_defaults_which_are_https_and_read_back()
    {
        var first = GameSettings.LoadOrCreate(dir);

        Assert.True(File.Exists(SettingsPath));
        // No temporary file may be left behind once the settings are written.
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.StartsWith("https://", first.timePrimaryUrl, StringComparison.Ordinal);
        Assert.StartsWith("https://", first.timeFallbackUrl, StringComparison.Ordinal);
        Assert.NotEqual(first.timePrimaryUrl, first.timeFallbackUrl);
        var again = GameSettings.LoadOrCreate(dir);
        Assert.Equal((first.timePrimaryUrl, first.timeFallbackUrl), (again.timePrimaryUrl, again.timeFallbackUrl));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_player_edit_is_read_trimmed_and_missing_fields_keep_their_defaults()
    {
        File.WriteAllText(SettingsPath, """{ "timePrimaryUrl": "  https://time.example/  " }""");
        string before = File.ReadAllText(SettingsPath);

        var read = GameSettings.LoadOrCreate(dir);

        Assert.Equal("https://time.example/", read.timePrimaryUrl);
        Assert.Equal(GameSettings.DefaultTimeFallbackUrl, read.timeFallbackUrl);
        // Loading must not write the trimmed or defaulted values back, so the player's text stays
        // exactly as typed.
        Assert.Equal(before, File.ReadAllText(SettingsPath));
    }

    [Theory]
    [InlineData("{ \"timePrimaryUrl\": ")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    public void An_unreadable_file_is_moved_aside_and_the_defaults_are_used(string text)
    {
        File.WriteAllText(SettingsPath, "older bad file");
        // This load moves the first bad file to the plain suffix, so the second one has to take
        // ".2" instead of overwriting it.
        GameSettings.LoadOrCreate(dir);
        File.WriteAllText(SettingsPath, text);

        var read = GameSettings.LoadOrCreate(dir);

        Assert.Equal(GameSettings.DefaultTimePrimaryUrl, read.timePrimaryUrl);
        Assert.Equal("older bad file", File.ReadAllText(SettingsPath + GameSettings.UnreadableSuffix));
        Assert.Equal(text, File.ReadAllText(SettingsPath + GameSettings.UnreadableSuffix + ".2"));
        Assert.Equal(GameSettings.DefaultTimePrimaryUrl, GameSettings.LoadOrCreate(dir).timePrimaryUrl);
        // One warning for each bad file. The last load finds no unreadable file and adds none.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("GameSettings: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Writing_replaces_the_file_whole()
    {
        GameSettings.LoadOrCreate(dir);
        GameSettings.Write(new GameSettings { timePrimaryUrl = "https://a.example/", timeFallbackUrl = "https://b.example/" }, dir);

        var read = GameSettings.LoadOrCreate(dir);

        Assert.Equal(("https://a.example/", "https://b.example/"), (read.timePrimaryUrl, read.timeFallbackUrl));
        // The new content replaces the old, with no temporary or set-aside copy next to it.
        Assert.Single(Directory.GetFiles(dir));
    }
}
