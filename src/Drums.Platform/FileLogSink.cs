namespace Drums.Platform;

/// <summary>Every log line, information included, appended to a file and flushed at once, so a
/// test that runs the app can read what happened while it still runs.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        _writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(in LogLine line)
    {
        var level = line.Level switch
        {
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            _ => "error",
        };
        _writer.WriteLine($"[{line.Time,9:F3}] {level}: {line.Text}");
    }

    public void Dispose() => _writer.Dispose();
}
