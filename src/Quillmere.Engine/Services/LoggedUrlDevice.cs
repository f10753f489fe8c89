namespace Quillmere.Engine;

/// <summary>
/// A device that writes the address to the log instead of opening it (CI and tests: nothing leaves the
/// machine). It accepts exactly what the real opener accepts, so a refused address is refused here too.
/// </summary>
public sealed class LoggedUrlDevice : IDeviceInfo
{
    private readonly IDeviceInfo inner;

    public LoggedUrlDevice(IDeviceInfo inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        this.inner = inner;
    }

    public string ApplicationVersion => inner.ApplicationVersion;
    public string Platform => inner.Platform;
    public bool IsInternetReachable => inner.IsInternetReachable;

    public bool TryOpenUrl(string url)
    {
        if (!HttpRules.TryParseWebUrl(url, out Uri uri))
        {
            Logger.LogWarning("URL opener (log): refused \"" + LogText.Clean(url, 120) + "\"");
            return false;
        }
        Logger.Log("URL opener (log): " + LogText.Clean(uri.AbsoluteUri, 300));
        return true;
    }
}
