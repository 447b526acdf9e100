/*
 * Exercises the debug log through two sinks, one printing to a supplied text writer and one
 * keeping lines in memory, then the address policy and the desktop opener that hands an address to
 * an external program. The in-memory log also serves the opener test, which counts warnings there
 * after a refused address. That test runs a real script in a temporary directory and waits for its
 * output.
 */
using Drums.Platform;

namespace Drums.Tests.Platform;

public class DebugLogTests
{
    [Theory]
    [InlineData(false, LogLevel.Information, false)]
    [InlineData(true, LogLevel.Information, true)]
    [InlineData(false, LogLevel.Warning, true)]
    [InlineData(false, LogLevel.Error, true)]
    public void Stderr_lines_carry_level_and_time_and_hide_information_unless_verbose(bool verbose, LogLevel level, bool shown)
    {
        var output = new StringWriter();
        // Fixing the clock at 12.5 makes the stamp predictable: three decimals, with any left
        // padding accepted by the pattern below.
        var log = new DebugLog(new StderrLogSink(verbose, output)) { Now = () => 12.5 };
        log.Write(level, "Deleting");
        var text = output.ToString();
        Assert.Equal(shown, text.Contains("Deleting"));
        if (shown)
            Assert.Matches(@"^\[\s*12\.500\] (info|warn|error): Deleting", text);
    }

    [Fact]
    public void The_memory_sink_keeps_every_line_in_order_with_its_level()
    {
        var (log, lines) = DebugLog.InMemory();
        log.Info("a");
        log.Warning("b");
        log.Error("c");
        Assert.Equal(new[] { LogLevel.Information, LogLevel.Warning, LogLevel.Error }, lines.Lines.Select(l => l.Level));
        Assert.Equal(new[] { "a", "b", "c" }, lines.Lines.Select(l => l.Text));
        Assert.Equal(1, lines.Count(LogLevel.Warning, "b"));
    }
}

public class UrlPolicyTests
{
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/x?y=1", true)]
    [InlineData("ftp://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--version", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_are_allowed(string? url, bool allowed) =>
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url, out _));

    [Fact]
    public void The_desktop_opener_passes_the_address_as_one_argument_without_a_shell()
    {
        var (log, lines) = DebugLog.InMemory();
        var dir = Directory.CreateTempSubdirectory();
        var seen = Path.Combine(dir.FullName, "seen.txt");
        var opener = Path.Combine(dir.FullName, "opener.sh");
        // The script writes its argument count and then its first argument, one to a line, so an
        // address split at its space would show a count other than 1.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{seen}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.True(new DesktopUrlOpener(log, opener).Open("https://example.org/a b;$(touch x)"));
        var written = Array.Empty<string>();
        // The script runs as its own process, so its output is polled for up to 250 × 20 ms, or 5
        // s. Two lines are required because the redirection creates the file before anything is
        // written to it.
        for (var i = 0; i < 250 && written.Length < 2; i++)
        {
            Thread.Sleep(20);
            written = File.Exists(seen) ? File.ReadAllLines(seen) : written;
        }

        Assert.Equal("1", written[0]);
        Assert.StartsWith("https://example.org/a%20b;$(touch%20x)", written[1]);
        Assert.False(File.Exists(Path.Combine(dir.FullName, "x")));
        Assert.False(new DesktopUrlOpener(log, opener).Open("file:///etc/passwd"));
        // Two addresses were opened through this log, and only the refused one may leave a
        // warning.
        Assert.Single(lines.Texts(LogLevel.Warning));
    }
}
