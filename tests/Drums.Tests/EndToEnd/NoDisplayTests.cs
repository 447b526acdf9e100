/*
 * Runs the built app through dotnet as a child process without a usable display, and judges it by
 * its exit code, its two output streams and what it left on disk.
 */
using System.Diagnostics;

namespace Drums.Tests.EndToEnd;

/// <summary>The built app where no window can be had: one clear line and a non-zero exit, never a crash.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":59999", "cannot be reached")]
    public async Task Without_a_usable_display_the_app_says_so_and_exits(string? display, string reason)
    {
        // Only named here, not created, so if the folder exists at the end, the app made it.
        var data = Path.Combine(Path.GetTempPath(), "drums-nodisplay-" + Guid.NewGuid().ToString("N")[..8]);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(AppProcess.AppDll());
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        // The child inherits the test run's environment, so a desktop session's display would
        // otherwise reach the null case.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        // Both reads start before the wait, since a child blocks once an unread pipe fills.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(1, process.ExitCode);
        // Dropping empty entries discards the piece after the final newline; a stack trace would
        // leave several.
        var line = Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("drums: ", line);
        Assert.Contains(reason, line);
        Assert.Equal("", await output);
        Assert.False(Directory.Exists(data), "The app touched its data directory without a window.");
    }
}
