using System.Globalization;
using Drums.Platform;
using Drums.Platform.Prefs;

namespace Drums.StoreWriter;

public static class Program
{
    /// <summary>
    /// Args: the store file, and optionally how many writes to make before saving and exiting;
    /// without it the writer never stops. Continues from the state stored there.
    /// </summary>
    public static int Main(string[] args)
    {
        var log = new DebugLog(new StderrLogSink(verbose: false));
        var limit = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
        var store = new PreferenceStore(args[0], log, TimeSpan.FromMilliseconds(1));
        var k = store.GetInt("n");
        Console.WriteLine($"ready {k}");
        var writes = 0;
        foreach (var write in WriterStates.WritesFrom(k))
        {
            if (writes == limit)
                break;
            write.Apply(store);
            writes++;
            if (write.EndsState)
                Thread.Sleep(1);
        }

        store.Dispose();
        return 0;
    }
}
