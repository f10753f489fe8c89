/*
 * Checks how LocalServicesConfig reads its JSON file, repairs it and lets flags override it. Each
 * test works on one file in its own temporary folder and captures the log, since the number of
 * warnings is part of what is checked. A missing or unreadable file is replaced by the defaults,
 * whereas a readable file with unusable values is left as the player wrote it and only the loaded
 * copy falls back.
 */
using Quillmere.Engine;
using Quillmere.Game.Services;

namespace Quillmere.Game.Tests.Services;

[Collection("ProcessWide")]
public sealed class LocalServicesConfigTests : IDisposable
{
    private readonly string dir = LocalServiceTestKit.TempDir();
    private readonly CapturingLogSink log = new();

    /// <summary>
    /// The logger is shared by the process, so Dispose has to remove this sink again.
    /// </summary>
    public LocalServicesConfigTests() => Logger.AddSink(log);

    public void Dispose()
    {
        Logger.RemoveSink(log);
        // A folder that cannot be deleted is left behind instead of failing a test that has
        // already passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string PathOf => Path.Combine(dir, LocalServicesConfig.FileName);

    [Fact]
    public void A_first_run_writes_the_defaults_and_an_edit_is_read_back()
    {
        var first = LocalServicesConfig.LoadOrCreate(PathOf);
        Assert.True(File.Exists(PathOf));
        Assert.Equal(("not-required", "fill", "dialog", "real", "system"), (first.consent.mode, first.ads.mode, first.store.mode, first.connectivity, first.urlOpener));
        Assert.Contains(first.store.products, p => p.id == "bundle_starter_01" && p.price.Length > 0);

        // Names only some settings: those left out, such as the consent mode, must keep their
        // defaults, and the spaces around the version must be trimmed.
        File.WriteAllText(PathOf, """{ "ads": { "mode": "script", "loadScript": ["nofill", "error", "fill"] }, "connectivity": "offline", "appVersion": " 1.9.5 " }""");
        var read = LocalServicesConfig.LoadOrCreate(PathOf);

        Assert.Equal(["nofill", "error", "fill"], read.ads.loadScript);
        Assert.Equal((ConnectivityMode.Offline, "1.9.5", "not-required"), (read.Connectivity, read.appVersion, read.consent.mode));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_and_the_defaults_are_written()
    {
        // JSON cut off after a key, so it cannot be parsed at all.
        File.WriteAllText(PathOf, "{ \"consent\": ");

        var read = LocalServicesConfig.LoadOrCreate(PathOf);

        Assert.Equal("not-required", read.consent.mode);
        // The player's text is kept beside the new file, so an edit with a typing error is not
        // lost.
        Assert.Equal("{ \"consent\": ", File.ReadAllText(PathOf + RecordFile.UnreadableSuffix));
        // This second load reads the defaults just written, so it must not add to the single
        // warning counted below.
        Assert.Equal("not-required", LocalServicesConfig.LoadOrCreate(PathOf).consent.mode);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("LocalServicesConfig: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_the_stand_ins_cannot_use_get_one_warning_each_and_their_defaults_and_the_file_stays_as_written()
    {
        // Holds four unusable values: the consent mode, the negative latency, the script step
        // "sometimes" and the URL opener. Each gives one warning.
        string text = """{ "consent": { "mode": "Form\n", "latencySeconds": -1 }, "ads": { "mode": "script", "loadScript": ["fill", "sometimes"] }, "urlOpener": "shell" }""";
        File.WriteAllText(PathOf, text);

        var read = LocalServicesConfig.LoadOrCreate(PathOf);

        Assert.Equal(("not-required", 0.4f, "system"), (read.consent.mode, read.consent.latencySeconds, read.urlOpener));
        // Only the bad step is dropped; the good one stays in the script.
        Assert.Equal(["fill"], read.ads.loadScript);
        Assert.Equal(text, File.ReadAllText(PathOf));
        Assert.Equal(4, log.Entries.Count(e => e.Level == LogLevel.Warning));
        // the player's text is escaped, so it cannot break the log line
        Assert.Contains(log.Entries, e => e.Message.Contains("consent.mode \"Form\\n\" is not", StringComparison.Ordinal));
    }

    [Fact]
    public void Flags_override_the_file_for_the_run_only()
    {
        var config = LocalServicesConfig.LoadOrCreate(PathOf);

        config.Override("form", "nofill", "pending", "online", "log", "2.0");

        Assert.Equal(("form", "nofill", "pending", ConnectivityMode.Online, "log", "2.0"),
            (config.consent.mode, config.ads.mode, config.store.mode, config.Connectivity, config.urlOpener, config.appVersion));
        // Loads the file again: "not-required" shows that the override changed the object in
        // memory and was not written to disk.
        Assert.Equal("not-required", LocalServicesConfig.LoadOrCreate(PathOf).consent.mode);
    }
}
