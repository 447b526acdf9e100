/*
 * Runs the store writer as a separate process and checks that the file it leaves matches a point
 * the writer really passed through. One test kills it at random moments and carries the last saved
 * state from round to round; the other builds each cut-short state by hand and lets the writer
 * stop by itself after a few writes. Both go through StartWriter, then ReadReady, which yields the
 * state the writer resumed from, and finally CheckWholeState, once the process has ended.
 * WriterStates supplies the expected value of "f" and "p" for a given state number.
 */
using System.Diagnostics;
using System.Globalization;
using Drums.Platform;
using Drums.Platform.Prefs;
using Drums.StoreWriter;
using Xunit.Abstractions;

namespace Drums.Tests.Prefs;

/// <summary>
/// A writer process is killed outright, over and over, while it saves; the file it leaves must
/// always hold one whole state of the writer's map, and the next writer goes on from it.
/// </summary>
public class StoreKillTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Also the bar for progress: the last state must end up above this number.
    /// </summary>
    private const int Kills = 40;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(15);

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File(StoreLocation.FileName);

    [Fact]
    public void A_killed_writer_always_leaves_a_whole_state_and_the_next_run_goes_on_from_it()
    {
        // Printed so that the same sleeps can be used again; where in a save the kill lands still
        // depends on the machine.
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var last = 0;
        var history = new List<string>();
        for (var round = 0; round < Kills; round++)
        {
            var context = $"seed {seed}, round {round}";
            using var writer = StartWriter(FilePath);
            var started = ReadReady(writer, context);
            // The writer must resume exactly where the last check found the file, so nothing was
            // lost or invented between the two.
            Assert.True(started == last, $"{context}: the writer began at state {started}, not at the saved state {last}");

            // Gives 0 to 119 ms, as the upper bound is exclusive.
            var sleep = random.Next(0, 120);
            Thread.Sleep(sleep);
            writer.Kill();
            // The process must be gone before the file is read, or it could still change during
            // the check.
            writer.WaitForExit();

            var errors = writer.StandardError.ReadToEnd();
            var earlier = history.Count == 0 ? "" : "; before: " + string.Join("; ", history.TakeLast(3));
            (last, var shown) = CheckWholeState(FilePath, last, $"{context} after {sleep} ms{Said(errors)}{earlier}");
            history.Add($"round {round} left {shown}");
            output.WriteLine($"{history[^1]} after {sleep} ms");
        }

        output.WriteLine($"last saved state {last}");
        // A writer that saved nothing would pass each round as "no file", so this guards against a
        // run that proves nothing.
        Assert.True(last > Kills, $"seed {seed}: only {last} states were saved in {Kills} runs");
        // No start in any round, by the writer or by the check, set the file aside as damaged.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    /// <summary>
    /// What a kill may leave, named by how far the three writes of state k got. In all but NoFile,
    /// "n" is already k.
    /// </summary>
    public enum Left
    {
        NoFile,
        Whole,
        /// <summary>
        /// With k = 5, "n" is 5 while "f" and "p" still belong to 4.
        /// </summary>
        OnlyN,
        /// <summary>
        /// With k = 5, "n" and "f" belong to 5 and "p" still to 4.
        /// </summary>
        NAndF,
    }

    /// <summary>
    /// A state takes three writes, so limits of one to four cover each point within a state and one
    /// write beyond. Four kinds of leftover times four limits give 16 cases.
    /// </summary>
    public static TheoryData<Left, int> Stops()
    {
        var data = new TheoryData<Left, int>();
        foreach (var left in Enum.GetValues<Left>())
        {
            for (var writes = 1; writes <= 4; writes++)
                data.Add(left, writes);
        }

        return data;
    }

    /// <summary>
    /// The same property without the timing: each state a kill can leave behind, then a writer
    /// that saves after its first few writes, as if killed just after that save.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stops))]
    public void A_writer_resuming_a_cut_short_state_saves_only_whole_states(Left left, int writes)
    {
        // Large enough that k - 1 is a real state with values of its own, and not the empty map.
        const int k = 5;
        var before = left == Left.NoFile ? 0 : k;
        if (left != Left.NoFile)
        {
            // Disposed at the end of this block, so the prepared state is in the file before the
            // writer starts.
            using var store = new PreferenceStore(FilePath, DebugLog.InMemory().Log);
            store.SetInt("n", k);
            store.SetFloat("f", WriterStates.FloatOf(left == Left.OnlyN ? k - 1 : k));
            store.SetString("p", WriterStates.Payload(left == Left.Whole ? k : k - 1));
        }

        var context = $"{left}, {writes} writes";
        using var writer = StartWriter(FilePath, writes);
        // The writer takes its state from "n" alone: it must report 5 even where "f" or "p" lags
        // behind.
        Assert.Equal(before, ReadReady(writer, context));
        Assert.True(writer.WaitForExit(StartLimit), $"{context}: the writer did not stop");
        var errors = writer.StandardError.ReadToEnd();
        // Here the writer ends by itself, so unlike after a kill its exit code means something.
        Assert.True(writer.ExitCode == 0, $"{context}: the writer exited with {writer.ExitCode}{Said(errors)}");

        CheckWholeState(FilePath, before, $"{context}{Said(errors)}");
    }

    /// <summary>
    /// Without a number of writes the argument is left out, and the caller has to end the process.
    /// Both output streams are redirected because ReadReady and the error messages read them.
    /// </summary>
    private static Process StartWriter(string path, int? writes = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Drums.StoreWriter.dll");
        // The dotnet command line sets this variable to its own executable, so the writer runs on
        // the same host; otherwise the one on the search path is used.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(path);
        if (writes is { } n)
            info.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
        return Process.Start(info)!;
    }

    /// <summary>
    /// Waits for the writer's first line and returns its number: "ready 5" gives 5. The read is
    /// asynchronous only so that a time limit can be put on it.
    /// </summary>
    private static int ReadReady(Process writer, string context)
    {
        var line = writer.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartLimit))
            throw new TimeoutException($"{context}: the writer did not start within {StartLimit.TotalSeconds} s");
        // A null line means that the output was closed, so the process has ended and its error
        // text can be read to the end.
        var text = line.Result ?? throw new InvalidOperationException($"{context}: the writer ended before it was ready{Said(writer.StandardError.ReadToEnd())}");
        Assert.True(text.StartsWith("ready ", StringComparison.Ordinal), $"{context}: the writer said \"{text}\"");
        return int.Parse(text["ready ".Length..], CultureInfo.InvariantCulture);
    }

    private static string Said(string errors) => errors.Length == 0 ? "" : $"; the writer said: {errors.Trim()}";

    /// <summary>
    /// State k is written as "n" = k, then "f", then "p"; a whole snapshot is therefore "n" = k
    /// with "f" and "p" both of k - 1, "f" of k and "p" of k - 1, or both of k.
    /// </summary>
    private static (int State, string Shown) CheckWholeState(string path, int last, string context)
    {
        // A missing file is fine only while no state has been saved; after that a save must
        // replace the file without a gap.
        if (!File.Exists(path))
        {
            Assert.True(last == 0, $"{context}: the file is gone after state {last}");
            return (0, "no file");
        }

        // A log of its own, so the complaints below belong to this one opening.
        var (log, lines) = DebugLog.InMemory();
        using var store = new PreferenceStore(path, log);
        // A kill may leave a temporary file, which the start clears with an information line.
        var complaints = lines.Lines.Where(l => l.Level != LogLevel.Information).ToList();
        Assert.True(complaints.Count == 0, $"{context}: reading the file logged {string.Join(" | ", complaints.Select(l => $"{l.Level}: {l.Text}"))}");
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".tmp*"));
        var k = store.GetInt("n", -1);
        var shown = Describe(store);
        // The state may not go back, and a file that exists holds at least state 1, because "n" is
        // the first thing written. An absent "n" reads as -1 and fails here.
        Assert.True(k >= Math.Max(last, 1), $"{context}: state {k} after {last}; the file holds {shown}");

        var f = BitConverter.SingleToInt32Bits(store.GetFloat("f", float.NaN));
        var p = store.GetString("p", "(absent)");
        var fIsNew = f == FloatBits(k);
        var fIsOld = f == FloatBits(k - 1);
        var pIsNew = p == WriterStates.Payload(k);
        // For k = 1 the older state is 0, so "p" must be absent, which PayloadOf(0) expresses with
        // the same marker that is passed as the default above.
        var pIsOld = p == PayloadOf(k - 1);
        // The fourth pairing, an old "f" with a new "p", is left out because "p" is written after
        // "f".
        Assert.True((fIsOld && pIsOld) || (fIsNew && pIsOld) || (fIsNew && pIsNew),
            $"{context}: state {k} with f {(fIsNew ? "new" : fIsOld ? "old" : "wrong")} and p {(pIsNew ? "new" : pIsOld ? "old" : "wrong")}; the file holds {shown}");
        return (k, shown);
    }

    // State 0 is the empty map: before state 1, "f" and "p" are absent.
    private static int FloatBits(int k) => BitConverter.SingleToInt32Bits(k > 0 ? WriterStates.FloatOf(k) : float.NaN);

    /// <summary>
    /// The marker must stay the same as the default given to GetString in CheckWholeState and
    /// Describe, or an absent text would no longer match state 0.
    /// </summary>
    private static string PayloadOf(int k) => k > 0 ? WriterStates.Payload(k) : "(absent)";

    /// <summary>Which state each value of the file belongs to, so a failure shows what was left behind.</summary>
    private static string Describe(PreferenceStore store)
    {
        var k = store.GetInt("n", -1);
        var f = BitConverter.SingleToInt32Bits(store.GetFloat("f", float.NaN));
        // Tries the states from k - 3 to k + 1, so 2 to 6 for k = 5, and skips negative ones. Bits
        // that fit none of them are shown in hexadecimal.
        var fOf = Enumerable.Range(k - 3, 5).Where(j => j >= 0 && FloatBits(j) == f).Select(j => $"of {j}").FirstOrDefault()
            ?? $"0x{f:X8}";
        var p = store.GetString("p", "(absent)");
        var colon = p.IndexOf(':', StringComparison.Ordinal);
        // The number before the first colon is only a candidate; the whole payload is rebuilt from
        // it and must be equal. Anything else is shown by its length and its first 20 characters
        // at most, which keeps the message short.
        var pOf = p == "(absent)" ? "absent"
            : colon > 0 && int.TryParse(p.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var j) && p == WriterStates.Payload(j) ? $"of {j}"
            : $"unknown ({p.Length} chars, starting \"{p[..Math.Min(20, p.Length)]}\")";
        return $"n {(k < 0 ? "absent" : k)}, f {fOf}, p {pOf}";
    }
}
