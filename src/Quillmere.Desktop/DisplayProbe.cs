using System.Runtime.InteropServices;

namespace Quillmere.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib 5.5 crashes inside InitWindow when GLFW cannot start
/// (no X server), so on Linux we try the X connection ourselves first. Its GLFW has only the X11 back end:
/// a Wayland session works through XWayland's DISPLAY.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out nint open)
                || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out nint close))
                return false;
            nint display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
