using System.Runtime.InteropServices;

namespace Drums.Tests.EndToEnd;

/// <summary>
/// What SDL's disk driver has written (32-bit float stereo), read while the app is still writing
/// it, and the search for a strike's sound in it.
/// </summary>
internal static class DiskOutput
{
    public static long Length(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    /// <summary>The whole frames written from byte <paramref name="from"/> on.</summary>
    public static float[] ReadFloats(string path, long from)
    {
        using var stream = Open(path);
        stream.Position = Math.Min(from, stream.Length);
        var bytes = new byte[(stream.Length - stream.Position) / 8 * 8];
        stream.ReadExactly(bytes);
        return MemoryMarshal.Cast<byte, float>(bytes).ToArray();
    }

    /// <summary><paramref name="count"/> floats from byte <paramref name="from"/>; throws when fewer are written.</summary>
    public static float[] ReadFloats(string path, long from, long count)
    {
        using var stream = Open(path);
        stream.Position = from;
        var bytes = new byte[count * 4];
        stream.ReadExactly(bytes);
        return MemoryMarshal.Cast<byte, float>(bytes).ToArray();
    }

    /// <summary>The loudest sample of the last 20 ms written.</summary>
    public static float TailLevel(string path)
    {
        var length = Length(path) / 8 * 8;
        var floats = ReadFloats(path, Math.Max(0, length - 960 * 8));
        return floats.Length == 0 ? 1 : floats.Max(MathF.Abs);
    }

    /// <summary>
    /// Polls what is written from byte <paramref name="from"/> on until a sample rises above
    /// <paramref name="threshold"/> and <paramref name="frames"/> frames follow it, for five
    /// seconds at most. The onset is a float index at a frame's start, or -1 when nothing rose.
    /// </summary>
    public static (float[] Played, int Onset) AwaitOnset(string path, long from, float threshold, int frames)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        float[] played;
        int onset;
        do
        {
            Thread.Sleep(40);
            played = ReadFloats(path, from);
            onset = Array.FindIndex(played, v => MathF.Abs(v) > threshold);
            if (onset >= 0)
                onset = onset / 2 * 2;
        }
        while ((onset < 0 || played.Length - onset < frames * 2) && DateTime.UtcNow < deadline);

        return (played, onset);
    }

    /// <summary>How closely the first <paramref name="length"/> floats of <paramref name="clip"/>
    /// follow what was played from the onset, or from up to <paramref name="maxLag"/> frames
    /// before it (a sound's first frames may lie below the threshold that found it).</summary>
    public static double BestMatch(float[] played, int onset, ReadOnlySpan<float> clip, int length, int maxLag)
    {
        var best = 0.0;
        for (var lag = 0; lag <= maxLag && lag * 2 <= onset; lag++)
            best = Math.Max(best, Correlation(played.AsSpan(onset - lag * 2, length), clip[..length]));
        return best;
    }

    public static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }

        return aa == 0 || bb == 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    private static FileStream Open(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
}

/// <summary>Waiting on the app from outside it.</summary>
internal static class Poll
{
    /// <summary>True once <paramref name="condition"/> holds, false if it still does not when
    /// <paramref name="timeout"/> has passed.</summary>
    public static bool Until(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return condition();
            Thread.Sleep(20);
        }

        return true;
    }
}
