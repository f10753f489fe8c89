/*
 * Checks which URLs a device agrees to open and how the desktop version hands them to the
 * operating system. DesktopDeviceInfo takes a launch callback, so the tests capture the
 * ProcessStartInfo and no browser starts. The fake device is held to the same acceptance rule and
 * keeps separate lists of requested and opened URLs. Replacing the current device changes
 * process-wide state, so that test sits in its own class in the "ProcessWide" collection.
 */
using System.Diagnostics;

namespace Quillmere.Engine.Tests;

public class DeviceTests
{
    /// <summary>
    /// Covers other schemes, a relative path, a host without a scheme, and blank text.
    /// </summary>
    public static TheoryData<string> RefusedUrls => new()
    {
        "market://details?id=quillmere",
        "file:///etc/passwd",
        "javascript:alert(1)",
        "mailto:someone@example.com",
        "ftp://example.com/",
        "/relative",
        "example.com",
        "",
        "   ",
    };

    [Theory]
    [MemberData(nameof(RefusedUrls))]
    public void Desktop_refuses_anything_but_absolute_web_urls(string url)
    {
        var launched = new List<ProcessStartInfo>();
        // The callback would report success, so a false result must come from the URL check, and
        // the empty list shows that the launch was not attempted.
        var device = new DesktopDeviceInfo("1.2.3", info => { launched.Add(info); return true; });

        Assert.False(device.TryOpenUrl(url));
        Assert.Empty(launched);
    }

    /// <summary>
    /// The expected text is the normalised URL: spaces become %20, scheme and host turn lower case,
    /// and an empty path becomes "/". The characters &amp; and ; stay as they are.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b?x=1&y=2;rm -rf", "https://example.com/a%20b?x=1&y=2;rm%20-rf")]
    [InlineData("HTTP://Example.com", "http://example.com/")]
    public void Desktop_hands_the_url_over_as_one_argument(string url, string expected)
    {
        var launched = new List<ProcessStartInfo>();
        var device = new DesktopDeviceInfo("1.2.3", info => { launched.Add(info); return true; });

        Assert.True(device.TryOpenUrl(url));
        var start = Assert.Single(launched);
        // Windows gets the URL as the file name and opens it through the shell. Elsewhere a helper
        // program is started and the URL is a single ArgumentList entry. Arguments must stay empty
        // there, because ProcessStartInfo does not allow both to be used together.
        if (OperatingSystem.IsWindows())
        {
            Assert.True(start.UseShellExecute);
            Assert.Equal(expected, start.FileName);
        }
        else
        {
            Assert.False(start.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
            Assert.Equal([expected], start.ArgumentList);
            Assert.Equal("", start.Arguments);
        }
    }

    [Fact]
    public void Desktop_reports_a_failed_launch_and_its_facts()
    {
        // The callback refuses, and TryOpenUrl must pass that failure on even though the URL
        // itself is acceptable.
        var device = new DesktopDeviceInfo("2.0.1", _ => false);
        Assert.False(device.TryOpenUrl("https://example.com/"));
        Assert.Equal("2.0.1", device.ApplicationVersion);
        Assert.False(string.IsNullOrEmpty(new DesktopDeviceInfo().ApplicationVersion));
        Assert.Contains(device.Platform, new[] { "Windows", "macOS", "Linux", "FreeBSD", "Unknown" });
        if (OperatingSystem.IsLinux()) Assert.Equal("Linux", device.Platform);
    }

    [Fact]
    public void Fake_records_requests_and_applies_the_same_rule()
    {
        var fake = new FakeDeviceInfo();
        Assert.True(fake.TryOpenUrl("https://example.com/store"));
        Assert.False(fake.TryOpenUrl("market://details?id=quillmere"));
        fake.CanOpenUrls = false;
        Assert.False(fake.TryOpenUrl("https://example.com/later"));

        // Three calls were requested but one was opened: the second has a refused scheme, and the
        // third came after CanOpenUrls was turned off.
        Assert.Equal(["https://example.com/store"], fake.OpenedUrls);
        Assert.Equal(3, fake.RequestedUrls.Count);
    }
}

[Collection("ProcessWide")]
public class DeviceSwapTests
{
    [Fact]
    public void Use_swaps_the_current_device()
    {
        // Kept so that the finally block can put it back even when an assertion fails. Otherwise
        // later tests would run against the fake.
        IDeviceInfo before = Device.Current;
        try
        {
            var fake = new FakeDeviceInfo { ApplicationVersion = "9.9.9", IsInternetReachable = false };
            Device.Use(fake);
            Assert.Same(fake, Device.Current);
            Assert.False(Device.Current.IsInternetReachable);
            Assert.Throws<ArgumentNullException>(() => Device.Use(null!));
        }
        finally
        {
            Device.Use(before);
        }
    }
}
