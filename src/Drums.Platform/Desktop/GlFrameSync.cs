using System.Runtime.InteropServices;

namespace Drums.Platform.Desktop;

/// <summary>
/// A few GL calls from the system's GL library, which raylib's window already loaded: flush a
/// submitted frame so the driver renders it (software drivers on their own threads) while the
/// loop keeps polling input, and a fence that tells when that rendering is done, so the swap
/// comes when it no longer has to wait. Where the calls are missing the loop swaps on time.
/// </summary>
internal static unsafe class GlFrameSync
{
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint TimeoutExpired = 0x911B;

    private static readonly delegate* unmanaged<void> Flush = (delegate* unmanaged<void>)Export("glFlush");
    private static readonly delegate* unmanaged<void> FinishAll = (delegate* unmanaged<void>)Export("glFinish");
    private static readonly delegate* unmanaged<uint, uint, IntPtr> FenceSync = (delegate* unmanaged<uint, uint, IntPtr>)Export("glFenceSync");
    private static readonly delegate* unmanaged<IntPtr, uint, ulong, uint> ClientWaitSync = (delegate* unmanaged<IntPtr, uint, ulong, uint>)Export("glClientWaitSync");
    private static readonly delegate* unmanaged<IntPtr, void> DeleteSync = (delegate* unmanaged<IntPtr, void>)Export("glDeleteSync");

    /// <summary>Places a fence after the frame's commands and flushes; zero when fences are missing.</summary>
    public static IntPtr FenceAndFlush()
    {
        var fence = FenceSync != null && ClientWaitSync != null && DeleteSync != null ? FenceSync(SyncGpuCommandsComplete, 0) : IntPtr.Zero;
        if (Flush != null)
            Flush();
        return fence;
    }

    /// <summary>True once the commands before <paramref name="fence"/> are done (or cannot be told).</summary>
    public static bool IsDone(IntPtr fence)
    {
        if (fence == IntPtr.Zero)
            return false;
        // Signalled, satisfied, or failed (then waiting longer would not help).
        return ClientWaitSync(fence, 0, 0) != TimeoutExpired;
    }

    /// <summary>Waits until the driver has done everything submitted, so that closing the
    /// window never pulls the context from under rendering still in flight.</summary>
    public static void Finish()
    {
        if (FinishAll != null)
            FinishAll();
    }

    public static void Delete(IntPtr fence)
    {
        if (fence != IntPtr.Zero)
            DeleteSync(fence);
    }

    private static IntPtr Export(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var library in libraries)
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address))
                return address;
        }

        return IntPtr.Zero;
    }
}
