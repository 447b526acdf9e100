using System.Runtime.InteropServices;

namespace Drums.Platform.Desktop;

/// <summary>
/// glFinish from the system's GL library, which raylib's window already loaded (raylib does not
/// wrap it): before a context moves between threads or the window closes, everything drawn
/// must be done, so the context is never pulled from under rendering still in flight.
/// </summary>
internal static unsafe class GlFrameSync
{
    /// <summary>The system's GL library; zero where none was found.</summary>
    internal static readonly IntPtr Library = Load();

    private static readonly delegate* unmanaged<void> FinishAll =
        Library != IntPtr.Zero && NativeLibrary.TryGetExport(Library, "glFinish", out var finish) ? (delegate* unmanaged<void>)finish : null;

    /// <summary>Waits until the driver has done everything submitted.</summary>
    public static void Finish()
    {
        if (FinishAll != null)
            FinishAll();
    }

    private static IntPtr Load()
    {
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var library in libraries)
        {
            if (NativeLibrary.TryLoad(library, out var handle))
                return handle;
        }

        return IntPtr.Zero;
    }
}
