/*
 * Writes an endless run of numbered states to the preference store named by its first argument, so
 * the process has to be ended from outside.
 */
using Drums.Platform;
using Drums.Platform.Prefs;

namespace Drums.StoreWriter;

public static class Program
{
    /// <summary>Args: the store file. Continues from the state stored there and never stops.</summary>
    public static int Main(string[] args)
    {
        var log = new DebugLog(new StderrLogSink(verbose: false));
        var store = new PreferenceStore(args[0], log, TimeSpan.FromMilliseconds(1));
        var k = store.GetInt("n");
        Console.WriteLine($"ready {k}");
        while (true)
        {
            k++;
            // WriterStates defines state k by this order of writes: n, f, p.
            store.SetInt("n", k);
            store.SetFloat("f", WriterStates.FloatOf(k));
            store.SetString("p", WriterStates.Payload(k));
            Thread.Sleep(1);
        }
    }
}
