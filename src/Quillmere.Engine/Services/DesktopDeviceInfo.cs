/*
 * Reports facts about the desktop machine and opens web addresses by handing them to the operating
 * system. The version and the platform name are worked out once, at construction; network
 * reachability is asked afresh on each read. TryOpenUrl checks the address with HttpRules, has
 * OpenerFor turn it into start info for the current OS, and passes that to the launch delegate,
 * which is StartProcess unless the internal constructor was given another.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Quillmere.Engine;

public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private readonly Func<ProcessStartInfo, bool> launch;

    /// <summary>Version from the entry assembly.</summary>
    public DesktopDeviceInfo() : this(null) { }

    public DesktopDeviceInfo(string? applicationVersion) : this(applicationVersion, StartProcess) { }

    // Tests pass a launcher that records the start info instead of opening a browser.
    internal DesktopDeviceInfo(string? applicationVersion, Func<ProcessStartInfo, bool> launch)
    {
        // Null, empty or whitespace all count as "not given" and fall back to the entry assembly.
        ApplicationVersion = string.IsNullOrWhiteSpace(applicationVersion) ? EntryVersion() : applicationVersion;
        this.launch = launch;
    }

    public string ApplicationVersion { get; }

    public string Platform { get; } = CurrentPlatform();

    public bool IsInternetReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }

    public bool TryOpenUrl(string url)
    {
        if (!HttpRules.TryParseWebUrl(url, out Uri uri)) return false;
        ProcessStartInfo? start = OpenerFor(uri.AbsoluteUri);
        return start is not null && launch(start);
    }

    /// <summary>How the URL is handed to the OS. Arguments go through ArgumentList, never a command string.</summary>
    internal static ProcessStartInfo? OpenerFor(string absoluteUrl)
    {
        if (OperatingSystem.IsWindows())
        {
            // ShellExecute picks the registered browser without cmd.exe, whose parser would treat
            // '&' and '^' in query strings as its own syntax.
            return new ProcessStartInfo(absoluteUrl) { UseShellExecute = true };
        }

        string opener;
        if (OperatingSystem.IsMacOS()) opener = "open";
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) opener = "xdg-open";
        else return null;

        var info = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(absoluteUrl);
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        try
        {
            using Process? process = Process.Start(info);
            // With shell execution, Process.Start may return null because a running browser took
            // the address, so null still counts as success there. Disposing the Process object
            // only releases the handle; the browser keeps running.
            return process is not null || info.UseShellExecute;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // An opener that is not installed ends up here, so the caller gets false instead of an
            // exception.
            return false;
        }
    }

    private static string CurrentPlatform()
    {
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsMacOS()) return "macOS";
        if (OperatingSystem.IsLinux()) return "Linux";
        if (OperatingSystem.IsFreeBSD()) return "FreeBSD";
        return "Unknown";
    }

    private static string EntryVersion()
    {
        Assembly? entry = Assembly.GetEntryAssembly();
        string? informational = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            // Drop the "+commit" build metadata the SDK appends.
            int plus = informational.IndexOf('+', StringComparison.Ordinal);
            // "1.2.0+abc" gives "1.2.0"; a plus at index 0 leaves the text whole, so the result is
            // never empty.
            return plus > 0 ? informational[..plus] : informational;
        }
        return entry?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
