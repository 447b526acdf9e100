namespace Drums.SoundTool;

/// <summary>
/// Cuts a raw hit to its sound: from just before its onset to where it has died away. The attack
/// is never touched beyond a half-millisecond lead-in; the end is faded only once the sound is
/// below <see cref="DiedDb"/>, so a cymbal rings its full length and nothing is choked.
/// </summary>
internal static class Shaper
{
    /// <summary>The onset is the first frame this far below the peak.</summary>
    public const double OnsetDb = -40;

    /// <summary>Frames kept before the onset, faded in: under a millisecond, so a strike still lands on time.</summary>
    public const int LeadInFrames = 24;

    /// <summary>A take that starts loud (mid-waveform) gets this short fade-in instead of a click.</summary>
    public const int StartFadeFrames = 16;

    /// <summary>Below this level (re the peak) the sound counts as died away and may be faded.</summary>
    public const double DiedDb = -60;

    public const double EndFadeSeconds = 0.15;

    private const int Block = 240; // 5 ms at 48 kHz

    public static Sound Cut(Sound raw, string name, double diedDb = DiedDb)
    {
        var peak = raw.Peak();
        if (peak == 0)
            throw new SoundToolException($"{name}: the source is silent");
        var onset = FirstAbove(raw, peak * Db(OnsetDb));
        var start = Math.Max(0, onset - LeadInFrames);

        var lastSound = LastAbove(raw, peak * Db(-100));
        var died = DiedAt(raw, peak * Db(diedDb), start, lastSound);
        if (died < 0)
        {
            var endDb = 20 * Math.Log10(LevelBefore(raw, lastSound, Block * 4) / peak);
            throw new SoundToolException($"{name}: the source ends at {endDb:0} dB below its peak, before its sound has died (below {diedDb} dB); choose another source");
        }

        var end = Math.Min(lastSound + 1, died + (int)(EndFadeSeconds * raw.SampleRate));
        var cut = raw.Slice(start, end - start);
        FadeIn(cut, onset - start);
        FadeOut(cut, died - start);
        return cut;
    }

    /// <summary>Where the sound falls below <paramref name="level"/> for good, or -1 if it is
    /// still above it in the last 20 ms the source holds (cut off, not died away).</summary>
    private static int DiedAt(Sound s, float level, int from, int lastSound)
    {
        var last = from;
        for (var b = from; b < s.Frames; b += Block)
        {
            if (BlockPeak(s, b, Math.Min(Block, s.Frames - b)) >= level)
                last = Math.Min(s.Frames, b + Block);
        }

        var tail = Math.Max(from, lastSound - s.SampleRate / 50);
        return last > tail ? -1 : last;
    }

    private static float LevelBefore(Sound s, int end, int frames)
    {
        var start = Math.Max(0, end - frames);
        return BlockPeak(s, start, Math.Max(1, end - start));
    }

    private static float BlockPeak(Sound s, int start, int frames)
    {
        var m = 0f;
        foreach (var c in s.Channels)
        {
            for (var i = start; i < start + frames; i++)
                m = MathF.Max(m, MathF.Abs(c[i]));
        }

        return m;
    }

    private static int FirstAbove(Sound s, float level)
    {
        for (var i = 0; i < s.Frames; i++)
        {
            foreach (var c in s.Channels)
            {
                if (MathF.Abs(c[i]) >= level)
                    return i;
            }
        }

        return 0;
    }

    private static int LastAbove(Sound s, float level)
    {
        for (var i = s.Frames - 1; i >= 0; i--)
        {
            foreach (var c in s.Channels)
            {
                if (MathF.Abs(c[i]) >= level)
                    return i;
            }
        }

        return 0;
    }

    /// <summary>A raised-cosine lead-in over the quiet frames before the onset, or over the
    /// first few frames when the source starts mid-waveform.</summary>
    private static void FadeIn(Sound s, int onset)
    {
        var frames = Math.Min(s.Frames, onset > 0 ? onset : StartFadeFrames);
        foreach (var c in s.Channels)
        {
            for (var i = 0; i < frames; i++)
                c[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / frames));
        }
    }

    private static void FadeOut(Sound s, int from)
    {
        var frames = s.Frames - from;
        if (frames <= 0)
            return;
        foreach (var c in s.Channels)
        {
            for (var i = 0; i < frames; i++)
                c[from + i] *= (float)(0.5 + 0.5 * Math.Cos(Math.PI * (i + 1) / frames));
        }
    }

    public static float Db(double db) => (float)Math.Pow(10, db / 20);

    public static double ToDb(double gain) => gain > 0 ? 20 * Math.Log10(gain) : double.NegativeInfinity;

    /// <summary>Stereo kept only where the two channels really differ: a mono sample that the
    /// font merely panned comes back as mono.</summary>
    public static Sound Channels(Sound s, string wanted)
    {
        if (s.ChannelCount == 1 || wanted == "stereo")
            return s;
        var l = s.Channels[0];
        var r = s.Channels[1];
        if (wanted == "auto" && !IsPannedMono(l, r))
            return s;
        var mono = new float[s.Frames];
        for (var i = 0; i < mono.Length; i++)
            mono[i] = 0.5f * (l[i] + r[i]);
        return new Sound([mono], s.SampleRate);
    }

    private static bool IsPannedMono(float[] l, float[] r)
    {
        double lr = 0, ll = 0, rr = 0;
        for (var i = 0; i < l.Length; i++)
        {
            lr += (double)l[i] * r[i];
            ll += (double)l[i] * l[i];
            rr += (double)r[i] * r[i];
        }

        if (ll == 0 || rr == 0)
            return true;
        return lr / Math.Sqrt(ll * rr) > 0.9999;
    }

    public static void Scale(Sound s, double gain)
    {
        foreach (var c in s.Channels)
        {
            for (var i = 0; i < c.Length; i++)
                c[i] = (float)(c[i] * gain);
        }
    }
}
