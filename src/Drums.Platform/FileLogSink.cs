using System.Collections.Concurrent;

namespace Drums.Platform;

/// <summary>
/// Every log line, information included, appended to a file, so a test that runs the app can
/// read what happened while it still runs. Information lines are written by a thread of the
/// sink's own a moment later: most come from the frame loop (scene loads, the input trace), and
/// a write to disk there would hold input back. Warnings and errors are written at once, after
/// every line before them, so they reach the file even if the app then dies.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly ConcurrentQueue<string> _pending = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _thread;
    private volatile bool _stopping;
    private bool _closed;

    public FileLogSink(string path)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        _writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
        _thread = new Thread(WriteOut) { Name = "Log file", IsBackground = true };
        _thread.Start();
    }

    public void Write(in LogLine line)
    {
        var level = line.Level switch
        {
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            _ => "error",
        };
        var text = $"[{line.Time,9:F3}] {level}: {line.Text}";
        if (line.Level == LogLevel.Information && !_stopping)
        {
            _pending.Enqueue(text);
            _wake.Release();
            return;
        }

        lock (_writer)
        {
            // A line logged while the app shuts down, after the file closed, has nowhere to go.
            if (_closed)
                return;
            Drain();
            _writer.WriteLine(text);
            _writer.Flush();
        }
    }

    /// <summary>Writes what is still waiting and closes the file.</summary>
    public void Dispose()
    {
        if (_stopping)
            return;
        _stopping = true;
        _wake.Release();
        _thread.Join();
        lock (_writer)
        {
            Drain();
            _writer.Dispose();
            _closed = true;
        }
    }

    private void WriteOut()
    {
        while (!_stopping)
        {
            _wake.Wait();
            lock (_writer)
            {
                Drain();
                _writer.Flush();
            }
        }
    }

    private void Drain()
    {
        while (_pending.TryDequeue(out var text))
            _writer.WriteLine(text);
    }
}
