using System.Numerics;
using Drums.Platform.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;
using RColor = Raylib_cs.Color;

namespace Drums.Platform.Desktop;

/// <summary>
/// Renders a frame into a texture instead of the window and reads it back, for pixel tests and
/// screenshots. Render textures have no multisampling, so the frame is drawn
/// <c>supersample</c> times larger and scaled down, which smooths edges as the window's MSAA does.
/// </summary>
public static class OffscreenFrame
{
    /// <summary>Draws <paramref name="draw"/> on a target of <paramref name="size"/> UI pixels
    /// and returns the image, top row first. The caller unloads it.</summary>
    public static Image Render(RaylibPainter painter, Vector2 size, Action<IPainter> draw, UI.Color background, int supersample = 2)
    {
        if (size.X < 1 || size.Y < 1)
            throw new ArgumentOutOfRangeException(nameof(size), size, "An off-screen frame needs a positive size.");
        if (supersample is < 1 or > 4)
            throw new ArgumentOutOfRangeException(nameof(supersample), supersample, "Supersampling goes from 1 to 4.");
        var width = (int)size.X;
        var height = (int)size.Y;
        var target = Raylib.LoadRenderTexture(width * supersample, height * supersample);
        if (target.Id == 0)
            throw new InvalidOperationException("The graphics driver refused an off-screen render target.");
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RColor(background.R, background.G, background.B, background.A));
            painter.Begin(new Vector2(width, height), supersample);
            draw(painter);
            painter.End();
            Raylib.EndTextureMode();
            painter.Fonts.EndFrame();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // GL textures keep the bottom row first.
            Raylib.ImageFlipVertical(ref image);
            if (supersample != 1)
                Raylib.ImageResize(ref image, width, height);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            MakeOpaque(image);
            return image;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Blending translucent shapes into a texture also blends its alpha, which a window
    /// never shows; a screenshot is what the window shows, so it is made opaque.</summary>
    private static unsafe void MakeOpaque(Image image)
    {
        var data = (byte*)image.Data;
        var count = image.Width * image.Height;
        for (var i = 0; i < count; i++)
            data[i * 4 + 3] = 255;
    }

    /// <summary>The pixels of an RGBA image, top row first.</summary>
    public static unsafe UI.Color[] Pixels(Image image)
    {
        var count = image.Width * image.Height;
        var pixels = new UI.Color[count];
        var data = (byte*)image.Data;
        for (var i = 0; i < count; i++)
            pixels[i] = new UI.Color(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        return pixels;
    }

    /// <summary>Writes the image as a PNG at <paramref name="path"/> (raylib would resolve a bare
    /// name against the current directory, so the path is made absolute first).</summary>
    public static void SavePng(Image image, string path)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        if (!Raylib.ExportImage(image, full))
            throw new IOException($"Could not write the screenshot to {full}.");
    }
}
