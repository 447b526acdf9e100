using System.Numerics;
using Drums.Platform;
using Drums.Platform.UI;
using Raylib_cs;

namespace Drums.Tests.EndToEnd;

/// <summary>Where things are on the app's screens, and how two screenshots differ.</summary>
public static class Screens
{
    /// <summary>The centre of the object <paramref name="name"/> in window pixels (y down), as
    /// the scene lays it out at <paramref name="size"/>: read from the scene itself, so a test
    /// clicks where the button really is.</summary>
    public static Vector2 CentreOf(string scene, string name, Vector2 size)
    {
        var host = new HeadlessHost(AppScenes.CreateBuild());
        host.Input.ScreenSize = size;
        host.Runtime.LoadFirstScene(scene);
        host.StepFrames(2);
        var target = host.Runtime.Find(name) ?? throw new InvalidOperationException($"'{name}' is not in '{scene}'.");
        var rect = target.GetComponent<RectLayout>()?.WorldRect ?? throw new InvalidOperationException($"'{name}' has no layout.");
        return new Vector2(rect.Center.X, size.Y - rect.Center.Y);
    }

    /// <summary>The share of pixels (0 to 1) whose colour differs by more than
    /// <paramref name="tolerance"/> in some channel; images of different sizes differ wholly.</summary>
    public static double DifferingShare(string pngA, string pngB, int tolerance = 24)
    {
        var a = Raylib.LoadImage(pngA);
        var b = Raylib.LoadImage(pngB);
        try
        {
            if (a.Width == 0 || b.Width == 0)
                throw new InvalidOperationException($"Could not read {pngA} or {pngB}.");
            if (a.Width != b.Width || a.Height != b.Height)
                return 1;
            // Formatting replaces the pixel buffer, so it is done on the images that get unloaded.
            Raylib.ImageFormat(ref a, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref b, PixelFormat.UncompressedR8G8B8A8);
            var ca = Drums.Platform.Desktop.OffscreenFrame.Pixels(a);
            var cb = Drums.Platform.Desktop.OffscreenFrame.Pixels(b);
            var differing = 0;
            for (var i = 0; i < ca.Length; i++)
            {
                var x = ca[i];
                var y = cb[i];
                if (Math.Abs(x.R - y.R) > tolerance || Math.Abs(x.G - y.G) > tolerance || Math.Abs(x.B - y.B) > tolerance)
                    differing++;
            }

            return (double)differing / ca.Length;
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    /// <summary>A screenshot kept in <paramref name="work"/>, so it outlives the app's own folder.
    /// With <paramref name="afterPress"/> it is taken once the window shows a frame that holds
    /// what the last handled press did. Some of that shows a turn later (the list's empty hint
    /// follows the rows destroyed at the end of the press's turn), so the frame must come from
    /// two turns after it.</summary>
    public static string Shot(AppProcess app, string work, string name, TimeSpan patience, bool afterPress = true)
    {
        if (afterPress)
            Xunit.Assert.True(app.WaitForFrameOf(app.LastHandledTurn + 2, patience), $"No frame after the last press was shown for '{name}'.");
        var kept = Path.Combine(work, name + ".png");
        File.Copy(app.Screenshot(name), kept, overwrite: true);
        return kept;
    }

    /// <summary>The part of a screenshot inside <paramref name="rect"/> (screen pixels, y up, on a
    /// screen <paramref name="screenHeight"/> high), as a new PNG beside it.</summary>
    public static string Crop(string png, Rect rect, float screenHeight)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Raylib.ImageCrop(ref image, new Rectangle(rect.Min.X, screenHeight - rect.Max.Y, rect.Width, rect.Height));
            var path = Path.Combine(Path.GetDirectoryName(png)!, Path.GetFileNameWithoutExtension(png) + "-" + Guid.NewGuid().ToString("N")[..6] + ".png");
            Raylib.ExportImage(image, path);
            return path;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
