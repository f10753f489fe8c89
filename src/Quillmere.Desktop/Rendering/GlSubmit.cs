using System.Runtime.InteropServices;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// Hands the GL commands recorded so far to the driver without waiting for them. Software GL rasterises on its
/// own threads only once a batch of work is submitted; submitting the ground before the birds are written lets
/// those threads fill pixels while the main thread is still transforming vertices. A no-op where GL's entry
/// point cannot be found.
/// </summary>
internal static unsafe class GlSubmit
{
    private static readonly delegate* unmanaged<void> flush = Find();

    public static void Flush()
    {
        if (flush != null) flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fn)) return (delegate* unmanaged<void>)fn;
        }
        return null;
    }
}
