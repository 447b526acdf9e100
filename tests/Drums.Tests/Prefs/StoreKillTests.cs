using System.Diagnostics;
using Drums.Platform;
using Drums.Platform.Prefs;
using Drums.StoreWriter;
using Xunit.Abstractions;

namespace Drums.Tests.Prefs;

/// <summary>
/// A writer process is killed outright, over and over, while it saves; the file it leaves must
/// always hold one whole state of the writer's map.
/// </summary>
public class StoreKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 40;

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_killed_writer_always_leaves_a_whole_state_and_the_next_run_goes_on_from_it()
    {
        var path = _dir.File(StoreLocation.FileName);
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var last = 0;
        for (var round = 0; round < Kills; round++)
        {
            using var writer = StartWriter(path);
            var started = ReadReady(writer);
            Assert.True(started >= last, $"round {round}: the writer began at state {started}, behind the saved state {last}");

            Thread.Sleep(random.Next(0, 120));
            writer.Kill();
            writer.WaitForExit();

            last = CheckWholeState(path, round, last);
        }

        output.WriteLine($"last saved state {last}");
        Assert.True(last > Kills, $"only {last} states were saved in {Kills} runs");
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    private static Process StartWriter(string path)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Drums.StoreWriter.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(path);
        return Process.Start(info)!;
    }

    private static int ReadReady(Process writer)
    {
        var line = writer.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)))
            throw new TimeoutException("the writer did not start");
        var text = line.Result ?? throw new InvalidOperationException("the writer ended: " + writer.StandardError.ReadToEnd());
        Assert.StartsWith("ready ", text);
        return int.Parse(text["ready ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// State k is written as "n" = k, then "f", then "p"; a whole snapshot is therefore "n" = k
    /// with "f" and "p" both of k - 1, "f" of k and "p" of k - 1, or both of k.
    /// </summary>
    private static int CheckWholeState(string path, int round, int last)
    {
        if (!File.Exists(path))
        {
            Assert.Equal(0, last);
            return 0;
        }

        var (log, lines) = DebugLog.InMemory();
        using var store = new PreferenceStore(path, log);
        Assert.Empty(lines.Lines);
        var k = store.GetInt("n", -1);
        Assert.True(k >= Math.Max(last, 1), $"round {round}: state {k} after {last}");

        var f = BitConverter.SingleToInt32Bits(store.GetFloat("f", float.NaN));
        var p = store.GetString("p", "(absent)");
        var fIsNew = f == BitConverter.SingleToInt32Bits(WriterStates.FloatOf(k));
        var fIsOld = k > 1 ? f == BitConverter.SingleToInt32Bits(WriterStates.FloatOf(k - 1)) : f == BitConverter.SingleToInt32Bits(float.NaN);
        var pIsNew = p == WriterStates.Payload(k);
        var pIsOld = k > 1 ? p == WriterStates.Payload(k - 1) : p == "(absent)";
        Assert.True((fIsOld && pIsOld) || (fIsNew && pIsOld) || (fIsNew && pIsNew),
            $"round {round}: state {k} with f {(fIsNew ? "new" : fIsOld ? "old" : "wrong")} and p {(pIsNew ? "new" : pIsOld ? "old" : "wrong")}");
        return k;
    }
}
