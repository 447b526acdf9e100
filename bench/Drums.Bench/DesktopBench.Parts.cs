/*
 * Runs the programs that the benchmark measures and feeds them pointer input. An App ties a child
 * process to a temporary directory of its own: Start launches the app's DLL and StartBench
 * launches this assembly again in a given role, and both leave an app.log there that Lines and
 * WaitForLine read. XTest sends motion and button requests over its own X connection. A caller
 * waits for a ready line in the log, asks WindowOrigin for the window's place, then moves and
 * presses. Dispose ends the child and deletes the directory, so the log must be read before that.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Drums.Platform.Loop;
using Drums.Platform;
using Drums.Platform.Desktop;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Tests.EndToEnd;
using Raylib_cs;

namespace Drums.Bench;

/// <summary>The benchmark's helpers: the app under test as a child process, and the X test extension.</summary>
public sealed partial class DesktopBench
{
    /// <summary>The app in its own process with a log file that the bench reads.</summary>
    private sealed class App : IDisposable
    {
        /// <summary>
        /// The instance owns this directory with the log, the app's data and whatever "{dir}" in a
        /// variable pointed at; Dispose removes it with all its contents.
        /// </summary>
        private readonly string _dir;

        private App(Process process, string dir)
        {
            Process = process;
            _dir = dir;
        }

        public Process Process { get; }

        public string Directory => _dir;

        /// <summary>
        /// Passing null as the environment is what selects the silent run in the longer overload.
        /// </summary>
        public static App Start(string display, params string[] args) => Start(display, null, args);

        /// <summary>The app that <see cref="Start(string, string[])"/> runs: this build's, unless a
        /// part sets another build beside it (DRUMS_BENCH_BASELINE_APP).</summary>
        public static string AppDll { get; set; } = Path.Combine(AppContext.BaseDirectory, "Drums.dll");

        /// <summary>Where the app's window stands on the screen (pixels, y down).</summary>
        public (int X, int Y) WindowOrigin(string display)
        {
            // The --sync flag makes xdotool wait until a visible window of this process exists, so
            // the window need not be mapped yet when this is called.
            var search = RunTool(display, "xdotool", "search", "--sync", "--onlyvisible", "--pid", Process.Id.ToString(CultureInfo.InvariantCulture));
            var window = search.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            var shell = RunTool(display, "xdotool", "getwindowgeometry", "--shell", window);
            // The shell format has one NAME=value pair a line. For "X=100" the name and the equals
            // sign are skipped, which leaves 100.
            int Field(string name) => int.Parse(shell.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
            return (Field("X"), Field("Y"));
        }

        /// <summary>This bench in a child process in <paramref name="role"/>; what it writes to
        /// its error stream becomes its log.</summary>
        public static App StartBench(string display, string role, Dictionary<string, string> environment, string argument)
        {
            var dir = Path.Combine(Path.GetTempPath(), "drums-bench-" + Guid.NewGuid().ToString("N")[..8]);
            System.IO.Directory.CreateDirectory(dir);
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(typeof(DesktopBench).Assembly.Location);
            start.ArgumentList.Add("desktop");
            start.Environment["DISPLAY"] = display;
            start.Environment[RoleVariable] = role;
            start.Environment["DRUMS_BENCH_ARG"] = argument;
            // These are set last, so an entry here wins over the display, role and argument above.
            // A value such as "{dir}/out.raw" lands in the child's own directory and is deleted
            // with it.
            foreach (var (k, v) in environment)
                start.Environment[k] = v.Replace("{dir}", dir, StringComparison.Ordinal);
            var p = Process.Start(start)!;
            // Flushing after each write lets WaitForLine see a line as soon as the child has sent
            // it.
            var log = new StreamWriter(Path.Combine(dir, "app.log")) { AutoFlush = true };
            // The empty handler drains standard output; a redirected pipe that nobody reads fills
            // up and then blocks the child.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    // The handler runs on pool threads, so the lock keeps two lines from mixing in
                    // the writer.
                    lock (log)
                        log.WriteLine(line);
                }
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return new App(p, dir);
        }

        /// <summary>With <paramref name="environment"/> null the app runs silent (--no-sound);
        /// otherwise with those variables (SDL's disk driver, say).</summary>
        public static App Start(string display, Dictionary<string, string>? environment, params string[] args)
        {
            var dir = Path.Combine(Path.GetTempPath(), "drums-bench-" + Guid.NewGuid().ToString("N")[..8]);
            System.IO.Directory.CreateDirectory(dir);
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(AppDll);
            foreach (var a in new[] { "--data-dir", Path.Combine(dir, "data"), "--log-file", Path.Combine(dir, "app.log") })
                start.ArgumentList.Add(a);
            // An empty dictionary is not null, so it leaves the sound on without adding a
            // variable.
            if (environment is null)
                start.ArgumentList.Add("--no-sound");
            foreach (var (k, v) in environment ?? new Dictionary<string, string>())
                start.Environment[k] = v.Replace("{dir}", dir, StringComparison.Ordinal);
            foreach (var a in args)
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            var p = Process.Start(start)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) =>
            {
                // The app writes its log file itself, so its error stream is only filtered here:
                // lines that mention an error or exception, in any case, reach the bench's
                // console.
                if (e.Data is { Length: > 0 } line && (line.Contains("error", StringComparison.OrdinalIgnoreCase) || line.Contains("exception", StringComparison.OrdinalIgnoreCase)))
                    Console.Error.WriteLine($"[app] {line}");
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return new App(p, dir);
        }

        /// <summary>
        /// Reads the whole log anew at each call. A log that is not there yet gives no lines, and a
        /// text that ends in a newline gives an empty last element.
        /// </summary>
        public string[] Lines()
        {
            var path = Path.Combine(_dir, "app.log");
            if (!File.Exists(path))
                return Array.Empty<string>();
            // Sharing for reading and writing admits a writer that still has the log open.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd().Split('\n');
        }

        /// <summary>
        /// Reads the log again about every 2 ms and returns the first line that holds the text.
        /// Null means that the time ran out or that the process ended without it, so a crash at
        /// launch does not cost the whole timeout.
        /// </summary>
        public string? WaitForLine(string text, TimeSpan timeout)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < timeout)
            {
                var line = Lines().FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
                if (line is not null || Process.HasExited)
                    return line;
                Thread.Sleep(2);
            }

            return null;
        }

        /// <summary>
        /// The process is ended before its directory is deleted, so that it no longer writes there.
        /// A deletion that fails with an IOException only leaves files in the temporary directory
        /// and does not stop the bench.
        /// </summary>
        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill();
                Process.WaitForExit(5000);
            }

            Process.Dispose();
            try
            {
                System.IO.Directory.Delete(_dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Presses through the X server's test extension, as a real pointer would.</summary>
    private sealed class XTest : IDisposable
    {
        private readonly IntPtr _display;

        public XTest(string display)
        {
            _display = XOpenDisplay(display);
            // Xlib reports a failed connection as a null pointer, and the calls below need a real
            // one.
            if (_display == IntPtr.Zero)
                throw new InvalidOperationException($"Cannot open X display {display}.");
        }

        public void Move(int x, int y)
        {
            // Screen -1 means the screen that the pointer is on, and a delay of 0 asks for the
            // move at once.
            XTestFakeMotionEvent(_display, -1, x, y, 0);
            // Waits until the server has handled the move, so a press that follows lands at the
            // new place.
            XSync(_display, 0);
        }

        public void Button(bool down)
        {
            // Button 1 is the left one. The flush sends the request without waiting for a reply,
            // which keeps a round trip out of the press timing.
            XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
            XFlush(_display);
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XFlush(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XSync(IntPtr display, int discard);

        /// <summary>
        /// The int stands for Xlib's Bool, and nuint has the width of C's unsigned long on 64-bit
        /// Linux.
        /// </summary>
        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    }
}
