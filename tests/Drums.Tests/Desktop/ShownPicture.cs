using System.Runtime.InteropServices;
using Raylib_cs;

namespace Drums.Tests.Desktop;

/// <summary>
/// The window's back buffer as the window shows it. With multisampling, glReadPixels of the
/// window hands back one sample a pixel under Mesa's software renderer, so a pixel whose other
/// samples are wrong reads as right; a blit into a plain texture averages the samples as showing
/// the buffer does.
/// </summary>
public static class ShownPicture
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;

    private static readonly unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> Blit = Lookup();

    private static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> Lookup()
    {
        var gl = NativeLibrary.Load("libGL.so.1");
        var lookup = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        fixed (byte* name = "glBlitFramebuffer\0"u8)
            return (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)lookup(name);
    }

    /// <summary>RGBA bytes, top row first.</summary>
    public static unsafe byte[] Read()
    {
        var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DrawRenderBatchActive();
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
            Blit(0, 0, w, h, 0, 0, w, h, ColorBufferBit, Nearest);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                return bytes;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
