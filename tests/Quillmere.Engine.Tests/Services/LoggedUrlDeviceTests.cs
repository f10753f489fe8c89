/*
 * Checks a device that writes URLs to the log where a real one would open them, and the helper
 * that makes outside text fit on one log line. A capturing sink is added to the static Logger in
 * the constructor and removed in Dispose, so entries from one test do not reach the next.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Services;

[Collection("ProcessWide")]
public sealed class LoggedUrlDeviceTests : IDisposable
{
    private readonly CapturingLogSink log = new();

    public LoggedUrlDeviceTests() => Logger.AddSink(log);

    public void Dispose() => Logger.RemoveSink(log);

    /// <summary>
    /// The line break in the third URL is percent-encoded as %0A, so an accepted URL still yields a
    /// single line.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app?id=1", true, "URL opener (log): https://store.example/app?id=1")]
    [InlineData("javascript:alert(1)", false, "URL opener (log): refused \"javascript:alert(1)\"")]
    [InlineData("https://x.example/\nFAKE LINE", true, "URL opener (log): https://x.example/%0AFAKE%20LINE")]
    [InlineData("file:///etc/passwd", false, "URL opener (log): refused \"file:///etc/passwd\"")]
    public void It_accepts_what_the_real_opener_accepts_and_only_logs_it(string url, bool accepted, string line)
    {
        var inner = new FakeDeviceInfo();
        var device = new LoggedUrlDevice(inner);

        Assert.Equal(accepted, device.TryOpenUrl(url));

        // The wrapped device must not even be asked, whether the URL is accepted or refused.
        Assert.Empty(inner.RequestedUrls);
        Assert.Equal(line, Assert.Single(log.Entries).Message);
    }

    /// <summary>
    /// Control characters and the direction override U+202E are escaped, but the joiner U+200C
    /// stays because it belongs to the written word. The limit counts the kept text: "abcdef" cut
    /// at 3 gives three letters plus the ellipsis.
    /// </summary>
    [Theory]
    [InlineData("a\nb\r\tc", 100, "a\\nb\\r\\tc")]
    [InlineData("x\u0007\u202Ey", 100, "x\\u0007\\u202Ey")]
    [InlineData("abcdef", 3, "abc…")]
    [InlineData("لا\u200Cب", 100, "لا\u200Cب")]
    public void Outside_texts_are_escaped_and_cut_for_one_log_line(string text, int max, string expected) =>
        Assert.Equal(expected, LogText.Clean(text, max));
}
