using System.Numerics;
using Drums.Platform.Desktop;
using Drums.Platform.UI;
using Drums.Tests.Kits;
using Raylib_cs;
using Color = Drums.Platform.UI.Color;

namespace Drums.Tests.EndToEnd;

/// <summary>Pointer, screenshot and file helpers of the play-along end-to-end test.</summary>
public sealed partial class PlayAlongEndToEndTests
{
    /// <summary>Clicks the object at <paramref name="path"/>, found where the scene lays it out
    /// once <paramref name="prepare"/> has brought the scene to the state it is shown in.</summary>
    private static void Click(AppProcess app, string path, Action<KitHarness>? prepare = null)
    {
        var rect = RectOf(path, prepare);
        var at = new Vector2(rect.Center.X, Size.Y - rect.Center.Y);
        var (down, up) = app.ClickAndWait(at, Patience);
        var expected = new Vector2(at.X, Size.Y - at.Y);
        Assert.True(Vector2.Distance(down.Position, expected) <= 1.5, $"the press on {path} came at {down.Position}");
        Assert.True(Vector2.Distance(up.Position, expected) <= 1.5, $"the release on {path} came at {up.Position}");
        // Off the button again: xdotool's synced move waits for a motion that a pointer already there never makes.
        app.Tool(TimeSpan.FromSeconds(10), "xdotool", "mousemove", "--window", app.WindowId!, "4", "380");
    }

    /// <summary>Where <paramref name="path"/> is laid out (screen pixels, y up) once <paramref name="prepare"/> ran.</summary>
    private static Rect RectOf(string path, Action<KitHarness>? prepare = null)
    {
        Drums.Lessons.Lesson.ResetForTests();
        using var kit = new KitHarness(screen: Size);
        try
        {
            prepare?.Invoke(kit);
            kit.Step();
            kit.Step();
            // Panels that show only later (a pass's summary, a take's panel) are laid out all the same.
            var slash = path.IndexOf('/');
            var target = kit.Runtime.Find(path)
                ?? kit.Runtime.ActiveScene!.Roots.FirstOrDefault(r => r.Name == path[..slash])?.Find(path[(slash + 1)..])
                ?? throw new InvalidOperationException($"'{path}' is not in the scene.");
            return target.GetComponent<RectLayout>()!.WorldRect;
        }
        finally
        {
            Drums.Lessons.Lesson.ResetForTests();
        }
    }

    private static string Shot(AppProcess app, string work, string name, bool afterPress = true)
    {
        if (afterPress)
            Assert.True(app.WaitForFrameOf(app.LastHandledTurn + 2, Patience), $"No frame after the last press was shown for '{name}'.");
        var kept = Path.Combine(work, name + ".png");
        File.Copy(app.Screenshot(name), kept, overwrite: true);
        return kept;
    }

    /// <summary>Pixels within <paramref name="tolerance"/> of <paramref name="color"/> in the part of the screenshot inside <paramref name="rect"/> (y up).</summary>
    private static int Count(string png, Rect rect, Color color, int tolerance = 30)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = OffscreenFrame.Pixels(image);
            var n = 0;
            for (var y = (int)(Size.Y - rect.Max.Y); y < (int)(Size.Y - rect.Min.Y); y++)
            {
                for (var x = (int)rect.Min.X; x < (int)rect.Max.X; x++)
                {
                    if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                        continue;
                    var c = pixels[y * image.Width + x];
                    if (Math.Abs(c.R - color.R) <= tolerance && Math.Abs(c.G - color.G) <= tolerance && Math.Abs(c.B - color.B) <= tolerance)
                        n++;
                }
            }

            return n;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string Crop(string png, Rect rect, string work)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Raylib.ImageCrop(ref image, new Rectangle(rect.Min.X, Size.Y - rect.Max.Y, rect.Width, rect.Height));
            var path = Path.Combine(work, Path.GetFileNameWithoutExtension(png) + "-" + Guid.NewGuid().ToString("N")[..6] + ".png");
            Raylib.ExportImage(image, path);
            return path;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static long Length(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(50);
        }

        return true;
    }

    private static float[] ReadFloats(string path, long from, long count)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = from;
        var bytes = new byte[count * 4];
        stream.ReadExactly(bytes);
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes).ToArray();
    }
}
