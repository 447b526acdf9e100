using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Drums.Tests.EndToEnd;

/// <summary>
/// The built app running in its own process on a test display, with its own data directory and
/// log file, driven by a real pointer (xdotool) and read through its log and screenshots.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _stderr = new();

    private AppProcess(Process process, string directory, string display)
    {
        _process = process;
        Directory = directory;
        Display = display;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_stderr)
                    _stderr.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public string Directory { get; }

    public string Display { get; }

    public string LogFile => Path.Combine(Directory, "app.log");

    public string DataDir => Path.Combine(Directory, "data");

    public string? WindowId { get; private set; }

    public Process Process => _process;

    public string Stderr
    {
        get
        {
            lock (_stderr)
                return _stderr.ToString();
        }
    }

    /// <summary>Drums.dll of this build: beside the tests when the build copied it there, else in src/Drums.</summary>
    public static string AppDll()
    {
        var here = AppContext.BaseDirectory;
        if (File.Exists(Path.Combine(here, "Drums.dll")) && File.Exists(Path.Combine(here, "Drums.runtimeconfig.json")))
            return Path.Combine(here, "Drums.dll");
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Drums", "bin");
            if (!System.IO.Directory.Exists(candidate))
                continue;
            var found = System.IO.Directory.GetFiles(candidate, "Drums.dll", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
            if (found is not null)
                return found;
        }

        throw new FileNotFoundException("The app's Drums.dll was not found; build the solution first.");
    }

    /// <summary>Starts the app on <paramref name="display"/> with <paramref name="args"/> added to
    /// its own data directory and log file. It quits on its own after three minutes, so an app
    /// whose test run crashed does not keep running.</summary>
    public static AppProcess Start(string display, params string[] args) => Start(display, false, null, args);

    /// <summary>Starts the app, with its sound on when <paramref name="sound"/> (the audio driver
    /// then comes from SDL_AUDIO_DRIVER in <paramref name="environment"/>, e.g. "disk").</summary>
    public static AppProcess Start(string display, bool sound, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Launch("dotnet", [AppDll()], display, sound, environment, args);

    /// <summary>Starts an installed or published build through its own launcher
    /// <paramref name="program"/> instead of the SDK's host; the rest is as <see cref="Start(string, bool, IReadOnlyDictionary{string, string}?, string[])"/>.</summary>
    public static AppProcess StartProgram(string program, string display, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Launch(program, [], display, false, environment, args);

    private static AppProcess Launch(string program, string[] leading, string display, bool sound, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var directory = Path.Combine(Path.GetTempPath(), "drums-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        System.IO.Directory.CreateDirectory(directory);
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in leading)
            start.ArgumentList.Add(a);
        foreach (var a in new[] { "--data-dir", Path.Combine(directory, "data"), "--log-file", Path.Combine(directory, "app.log"), "--quit-after", "180" })
            start.ArgumentList.Add(a);
        if (!sound)
            start.ArgumentList.Add("--no-sound");
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            // An empty value takes the variable out of the app's environment.
            if (value.Length == 0)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }

        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        return new AppProcess(process, directory, display);
    }

    /// <summary>Waits for the app's window to be mapped and remembers it.</summary>
    public string WaitForWindow(TimeSpan? timeout = null)
    {
        var output = Tool(timeout ?? TimeSpan.FromSeconds(30), "xdotool", "search", "--sync", "--onlyvisible", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture));
        WindowId = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
        return WindowId;
    }

    /// <summary>Presses the left button at a window position (pixels, y down) like a person:
    /// down, held <paramref name="holdSeconds"/>, up.</summary>
    public void Click(Vector2 windowPosition, double holdSeconds = 0.04)
    {
        var id = WindowId ?? throw new InvalidOperationException("Wait for the window first.");
        Tool(TimeSpan.FromSeconds(10), "xdotool", "mousemove", "--sync", "--window", id,
            F(windowPosition.X), F(windowPosition.Y),
            "mousedown", "1", "sleep", F(holdSeconds), "mouseup", "1");
    }

    /// <summary>The turn of the last press this process saw handled (through <see cref="ClickAndWait"/> or <see cref="Handled"/>).</summary>
    public long LastHandledTurn { get; private set; }

    /// <summary>
    /// Clicks like <see cref="Click"/> and waits until the app has handled the release (the app
    /// runs with --trace-input). Returns the press and the release as the app saw them.
    /// </summary>
    public (PointerTrace Down, PointerTrace Up) ClickAndWait(Vector2 windowPosition, TimeSpan timeout, double holdSeconds = 0.06)
    {
        var seen = Traces().Count;
        Click(windowPosition, holdSeconds);
        return Handled(seen, timeout);
    }

    /// <summary>Waits for the first press and release after the first <paramref name="seen"/>
    /// pointer traces; throws when they do not come in time.</summary>
    public (PointerTrace Down, PointerTrace Up) Handled(int seen, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var traces = Traces().Skip(seen).ToList();
            var down = traces.FindIndex(t => t.Down);
            var up = down < 0 ? -1 : traces.FindIndex(down + 1, t => !t.Down);
            if (up >= 0)
            {
                LastHandledTurn = traces[up].Turn;
                return (traces[down], traces[up]);
            }

            if (watch.Elapsed > timeout || _process.HasExited)
                throw new TimeoutException($"The app did not handle a press and release within {timeout.TotalSeconds} s; it saw:\n"
                    + string.Join('\n', traces) + "\n" + Stderr);
            Thread.Sleep(20);
        }
    }

    /// <summary>The presses and releases the app has handled so far, in order (with --trace-input).</summary>
    public List<PointerTrace> Traces()
    {
        var traces = new List<PointerTrace>();
        foreach (var line in LogLines())
        {
            var words = line.Split(' ');
            var at = Array.IndexOf(words, "pointer");
            if (at < 0 || !line.Contains("Input trace: pointer", StringComparison.Ordinal) || at + 5 >= words.Length)
                continue;
            var xy = words[at + 3].Split(',');
            traces.Add(new PointerTrace(words[at + 1] == "down",
                new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)),
                long.Parse(words[at + 5], CultureInfo.InvariantCulture)));
        }

        return traces;
    }

    /// <summary>Waits until the window shows a frame drawn at or after <paramref name="turn"/>, so
    /// it holds what the input of that turn did (with --trace-input).</summary>
    public bool WaitForFrameOf(long turn, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout && !_process.HasExited)
        {
            foreach (var line in LogLines())
            {
                var at = line.IndexOf("Input trace: frame of turn ", StringComparison.Ordinal);
                if (at >= 0 && long.Parse(line[(at + 27)..].Split(' ')[0], CultureInfo.InvariantCulture) >= turn)
                    return true;
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>Presses and releases a key (an X keysym name like "Escape") in the window.</summary>
    public void Key(string keysym)
    {
        var id = WindowId ?? throw new InvalidOperationException("Wait for the window first.");
        Tool(TimeSpan.FromSeconds(10), "xdotool", "key", "--window", id, keysym);
    }

    /// <summary>Saves what the window shows now as a PNG.</summary>
    public string Screenshot(string name)
    {
        var id = WindowId ?? throw new InvalidOperationException("Wait for the window first.");
        var path = Path.Combine(Directory, name + ".png");
        Tool(TimeSpan.FromSeconds(20), "import", "-window", id, path);
        return path;
    }

    /// <summary>The log file's lines so far.</summary>
    public string[] LogLines()
    {
        if (!File.Exists(LogFile))
            return Array.Empty<string>();
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Waits until a log line contains <paramref name="text"/>; false on time-out or exit.</summary>
    public bool WaitForLog(string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (LogLines().Any(l => l.Contains(text, StringComparison.Ordinal)))
                return true;
            if (_process.HasExited)
                return LogLines().Any(l => l.Contains(text, StringComparison.Ordinal));
            Thread.Sleep(20);
        }

        return false;
    }

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit((int)timeout.TotalMilliseconds);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs a tool with this app's display and returns its output; throws when it fails.</summary>
    public string Tool(TimeSpan timeout, string tool, params string[] args) => RunTool(Display, timeout, tool, args);

    public static string RunTool(string display, TimeSpan timeout, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit((int)timeout.TotalMilliseconds))
        {
            process.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s.");
        }

        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({process.ExitCode}): {error.Result}");
        return output.Result;
    }

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>A press or release as the app handled it: where (y up) and in which turn of its loop.</summary>
public readonly record struct PointerTrace(bool Down, Vector2 Position, long Turn);
