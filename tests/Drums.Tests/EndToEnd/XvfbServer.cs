using System.Diagnostics;

namespace Drums.Tests.EndToEnd;

/// <summary>
/// A private X server for tests that open windows. It picks a free display itself
/// (-displayfd), so tests running at once never share or collide on a display.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process _process;

    private XvfbServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>Like ":93".</summary>
    public string Display { get; }

    /// <summary>Why tests that need a display cannot run here, or null when they can.</summary>
    public static string? Unavailable { get; } = FindMissing();

    /// <summary>How long a server lives at most, so one whose run crashed does not outlive it by
    /// long; a long benchmark sets it higher (DRUMS_XVFB_SECONDS).</summary>
    private static string LifetimeSeconds => Environment.GetEnvironmentVariable("DRUMS_XVFB_SECONDS") is { } s && int.TryParse(s, out var n) && n > 0
        ? n.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : "600";

    /// <summary>Starts a server; <paramref name="options"/> are added to its command line
    /// (like "-extension", "GLX" for a display without OpenGL).</summary>
    public static XvfbServer Start(int width = 1920, int height = 1080, params string[] options)
    {
        if (Unavailable is { } reason)
            throw new InvalidOperationException(reason);
        var start = new ProcessStartInfo("timeout")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { LifetimeSeconds, "Xvfb", "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }.Concat(options))
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || line.Result is not { Length: > 0 } number)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("Xvfb did not report a display within 15 s.");
        }

        return new XvfbServer(process, ":" + number.Trim());
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    private static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux())
            return "Window tests run on Linux under Xvfb only.";
        foreach (var tool in new[] { "Xvfb", "xdotool", "import", "timeout" })
        {
            if (!OnPath(tool))
                return $"'{tool}' is not installed (apt-get install xvfb xdotool imagemagick); window tests are skipped.";
        }

        return null;
    }

    internal static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, tool)));
    }
}
