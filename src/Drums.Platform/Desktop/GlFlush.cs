using System.Runtime.InteropServices;

namespace Drums.Platform.Desktop;

/// <summary>
/// glFlush from the system's GL library, which raylib's window already loaded. Flushing right
/// after a frame is submitted lets the driver render it (in software drivers, on their own
/// threads) while the loop keeps polling input; the swap that follows then waits little.
/// </summary>
internal static class GlFlush
{
    private static readonly unsafe delegate* unmanaged<void> Flush = Load();

    public static unsafe bool Available => Flush != null;

    public static unsafe void Run()
    {
        if (Flush != null)
            Flush();
    }

    private static unsafe delegate* unmanaged<void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
                return (delegate* unmanaged<void>)address;
        }

        return null;
    }
}
