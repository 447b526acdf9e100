using System.Diagnostics;

namespace Drums.Platform;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>One line of the debug log, as a sink receives it.</summary>
public readonly record struct LogLine(LogLevel Level, double Time, string Text);

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The debug log. Lines go to every sink; the stderr sink hides information lines unless
/// verbose. Main-thread only, like everything that logs: the audio thread never logs.
/// </summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public DebugLog(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    /// <summary>Seconds since the log was made, stamped on each line.</summary>
    public Func<double>? Now { get; set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Information, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, (Now ?? DefaultNow)(), text);
        lock (_sinks)
        {
            // Locked only because the analytics completion may log from a worker thread.
            foreach (var sink in _sinks)
                sink.Write(line);
        }
    }

    private double DefaultNow() => _clock.Elapsed.TotalSeconds;

    /// <summary>A log that keeps its lines in memory, for tests and headless runs.</summary>
    public static (DebugLog Log, MemoryLogSink Lines) InMemory()
    {
        var sink = new MemoryLogSink();
        return (new DebugLog(sink), sink);
    }
}

public sealed class StderrLogSink : ILogSink
{
    private readonly bool _verbose;
    private readonly TextWriter _out;

    public StderrLogSink(bool verbose, TextWriter? output = null)
    {
        _verbose = verbose;
        _out = output ?? Console.Error;
    }

    public void Write(in LogLine line)
    {
        if (line.Level == LogLevel.Information && !_verbose)
            return;
        var level = line.Level switch
        {
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            _ => "error",
        };
        _out.WriteLine($"[{line.Time,9:F3}] {level}: {line.Text}");
    }
}

public sealed class MemoryLogSink : ILogSink
{
    // Locked: a background save or the analytics completion may log from a worker thread
    // while a test reads the lines.
    private readonly List<LogLine> _lines = new();

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    public void Write(in LogLine line)
    {
        lock (_lines)
            _lines.Add(line);
    }

    public IEnumerable<string> Texts(LogLevel level) =>
        Lines.Where(l => l.Level == level).Select(l => l.Text);

    public int Count(LogLevel level, string text) =>
        Lines.Count(l => l.Level == level && l.Text == text);

    public void Clear()
    {
        lock (_lines)
            _lines.Clear();
    }
}
