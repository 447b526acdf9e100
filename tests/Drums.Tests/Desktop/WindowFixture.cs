using System.Numerics;
using System.Runtime.InteropServices;
using Drums.Platform.Loop;
using Drums.Platform;
using Drums.Platform.Desktop;
using Drums.Platform.UI;
using Drums.Tests.EndToEnd;

namespace Drums.Tests.Desktop;

/// <summary>
/// One hidden raylib window in this process, on a private X server, shared by the pixel tests
/// (raylib has one window per process). Null members mean no X server could be had here.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly XvfbServer? _server;

    public WindowFixture()
    {
        if (XvfbServer.Unavailable is not null)
            return;
        _server = XvfbServer.Start(800, 600);
        // The window library reads the C environment, which Environment.SetEnvironmentVariable does not change.
        if (setenv("DISPLAY", _server.Display, 1) != 0)
            throw new InvalidOperationException("setenv failed");
        (Log, Lines) = DebugLog.InMemory();
        Host = DesktopHost.Open(new DesktopHostOptions { Width = 320, Height = 240, Hidden = true }, Log);
    }

    public DesktopHost? Host { get; }

    public DebugLog Log { get; } = DebugLog.InMemory().Log;

    public MemoryLogSink Lines { get; } = new();

    public Color Background { get; } = new(0, 0, 0);

    /// <summary>Renders <paramref name="draw"/> off screen and returns its pixels, top row first.</summary>
    public Pixels Render(Action<IPainter> draw, int width = 200, int height = 100, int supersample = 1)
    {
        var host = Host ?? throw new InvalidOperationException("No window here.");
        var image = OffscreenFrame.Render(host.Painter, new Vector2(width, height), draw, Background, supersample);
        try
        {
            return new Pixels(OffscreenFrame.Pixels(image), image.Width, image.Height);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        Host?.Dispose();
        _server?.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}

/// <summary>A rendered frame; <see cref="AtUp"/> reads it in the UI's y-up pixels.</summary>
public sealed record Pixels(Color[] Data, int Width, int Height)
{
    /// <summary>The pixel whose centre is at (x + 0.5, y + 0.5) in y-up coordinates.</summary>
    public Color AtUp(int x, int y) => Data[(Height - 1 - y) * Width + x];

    public int Count(Func<Color, bool> predicate) => Data.Count(predicate);
}

/// <summary>Alone, not beside other tests: pixel tests of the kit load scenes whose class-wide
/// lesson and controller state the kit's own tests also use.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "raylib window";
}
