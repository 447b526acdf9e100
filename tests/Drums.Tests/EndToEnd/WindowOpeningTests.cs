namespace Drums.Tests.EndToEnd;

/// <summary>Opening the window on displays that make it hard: never a crash inside the window library.</summary>
public sealed class WindowOpeningTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [XvfbFact]
    public void A_display_without_opengl_is_reported_in_one_line()
    {
        using var x = XvfbServer.Start(1280, 720, "-extension", "GLX");
        using var app = AppProcess.Start(x.Display);

        Assert.True(app.WaitForExit(Patience), "The app did not exit.");
        app.Process.WaitForExit(); // the last of its error output
        Assert.Equal(1, app.Process.ExitCode);
        var line = Assert.Single(app.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("drums: Cannot open a window", line);
        Assert.Contains("no OpenGL", line);
    }

    /// <summary>
    /// Each run is the display's only client, so the server resets whenever one ends; a window
    /// library that connects while the server resets fails, and raylib then goes on into a crash.
    /// The app's first connection must stay open until the window's is made.
    /// </summary>
    [XvfbFact]
    public void Starts_one_after_another_on_a_display_that_resets_between_them_all_open_the_window()
    {
        using var x = XvfbServer.Start(1280, 720);
        for (var run = 0; run < 6; run++)
        {
            var path = Path.Combine(Path.GetTempPath(), $"drums-restart-{Guid.NewGuid():N}.png");
            try
            {
                using var app = AppProcess.Start(x.Display, "--scene", "Credit-scene", "--size", "640x360", "--screenshot", path, "--exit-after-screenshot");
                Assert.True(app.WaitForExit(Patience), $"Run {run} did not exit after its screenshot.");
                app.Process.WaitForExit();
                Assert.True(app.Process.ExitCode == 0, $"Run {run} exited with {app.Process.ExitCode}.\n{app.Stderr}");
                Assert.True(File.Exists(path), $"Run {run} saved no screenshot.");
            }
            finally
            {
                File.Delete(path);
            }
        }
    }
}
