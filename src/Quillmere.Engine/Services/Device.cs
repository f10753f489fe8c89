namespace Quillmere.Engine;

/// <summary>Facts about the machine and a way out to the browser.</summary>
public interface IDeviceInfo
{
    string ApplicationVersion { get; }
    /// <summary>"Windows", "macOS", "Linux" or another OS name.</summary>
    string Platform { get; }
    /// <summary>Best guess only: a network is up, not that a server answers. Not meant for per-frame calls.</summary>
    bool IsInternetReachable { get; }
    /// <summary>Opens an absolute http or https URL in the browser; false for anything else or when nothing could be started.</summary>
    bool TryOpenUrl(string url);
}

/// <summary>The device the game runs on; tests swap in a fake.</summary>
public static class Device
{
    private static IDeviceInfo current = new DesktopDeviceInfo();

    public static IDeviceInfo Current => Volatile.Read(ref current);

    public static void Use(IDeviceInfo device)
    {
        ArgumentNullException.ThrowIfNull(device);
        Volatile.Write(ref current, device);
    }
}
