namespace Quillmere.Engine;

/// <summary>Device for tests: settable facts, and URLs recorded instead of opened.</summary>
public sealed class FakeDeviceInfo : IDeviceInfo
{
    private readonly List<string> requested = [];
    private readonly List<string> opened = [];

    public string ApplicationVersion { get; set; } = "1.0.0";
    public string Platform { get; set; } = "Test";
    public bool IsInternetReachable { get; set; } = true;

    /// <summary>When false every open fails, as on a machine without a browser.</summary>
    public bool CanOpenUrls { get; set; } = true;

    /// <summary>Every URL passed to <see cref="TryOpenUrl"/>, accepted or not.</summary>
    public IReadOnlyList<string> RequestedUrls => requested;

    /// <summary>URLs that were accepted, as the caller passed them.</summary>
    public IReadOnlyList<string> OpenedUrls => opened;

    /// <summary>Same acceptance rule as the desktop: absolute http or https only.</summary>
    public bool TryOpenUrl(string url)
    {
        requested.Add(url ?? "");
        if (!CanOpenUrls || !HttpRules.TryParseWebUrl(url, out _)) return false;
        opened.Add(url);
        return true;
    }
}
