/*
 * Checks when lines given to the file sink become readable in the file. Information lines may
 * arrive a little later, so their test polls; a warning or error must be there when Write returns,
 * with the lines before it; Dispose must write out whatever still waits. The file is read through
 * a shared helper that tolerates the sink still holding it open.
 */
using Drums.Platform;

namespace Drums.Tests.Platform;

public class FileLogSinkTests
{
    private static string[] Read(string path)
    {
        // Sharing must include writing, or the open could fail while the sink has the file open
        // for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Information_lines_reach_the_file_soon_and_in_order_while_the_app_runs()
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, "app.log");
        // Using declarations are disposed in reverse order, so the sink closes its file before the
        // directory object is disposed.
        using var sink = new FileLogSink(path);
        for (var i = 0; i < 200; i++)
            sink.Write(new LogLine(LogLevel.Information, i / 1000.0, $"line {i}"));

        // The deadline turns a lost line into a failed comparison instead of an endless wait.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (Read(path).Length < 200 && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        // Cuts each line after "info: ", which is 6 characters long, so the time stamp plays no
        // part and both order and count are compared.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"line {i}"), Read(path).Select(l => l[(l.IndexOf("info: ", StringComparison.Ordinal) + 6)..]));
    }

    [Theory]
    [InlineData(LogLevel.Warning, "warn")]
    [InlineData(LogLevel.Error, "error")]
    public void A_warning_or_error_is_in_the_file_when_its_call_returns_after_every_line_before_it(LogLevel level, string word)
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, "app.log");
        using var sink = new FileLogSink(path);
        sink.Write(new LogLine(LogLevel.Information, 0, "before"));
        sink.Write(new LogLine(level, 0.001, "it failed"));

        // Read at once, without polling: waiting here would hide a sink that returns before the
        // line is written.
        var lines = Read(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("info: before", lines[0]);
        Assert.EndsWith($"{word}: it failed", lines[1]);
    }

    [Fact]
    public void Closing_writes_what_waits_and_lines_after_it_are_dropped_without_a_fault()
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, "app.log");
        var sink = new FileLogSink(path);
        for (var i = 0; i < 1000; i++)
            sink.Write(new LogLine(LogLevel.Information, 0, $"line {i}"));
        sink.Dispose();
        // Both an information line and an error are tried after closing, since the two levels have
        // different delivery promises. The second Dispose must be harmless too.
        sink.Write(new LogLine(LogLevel.Information, 0, "late"));
        sink.Write(new LogLine(LogLevel.Error, 0, "late error"));
        sink.Dispose();

        Assert.Equal(1000, Read(path).Length);
    }
}
