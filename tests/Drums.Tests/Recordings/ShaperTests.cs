using Drums.SoundTool;

namespace Drums.Tests.Recordings;

/// <summary>Cutting a raw hit: the attack kept whole and on time, the end only where the sound
/// has died, a source that stops short refused rather than faded.</summary>
public class ShaperTests
{
    private const int Rate = 48000;

    /// <summary><paramref name="silence"/> frames of nothing, then a 700 Hz tone that falls 80 dB
    /// a second from full scale, stopped at <paramref name="stopDb"/>, then nothing.</summary>
    private static Sound Hit(int silence, double stopDb = -100, double phase = 0, float right = 1f)
    {
        var frames = silence + 2 * Rate;
        var l = new float[frames];
        var r = new float[frames];
        for (var i = 0; i < 2 * Rate; i++)
        {
            var db = -80.0 * i / Rate;
            if (db < stopDb)
                break;
            var x = (float)(Math.Pow(10, db / 20) * Math.Sin(phase + 2 * Math.PI * 700 * i / Rate));
            l[silence + i] = x;
            r[silence + i] = x * right;
        }

        return new Sound([l, r], Rate);
    }

    [Fact]
    public void The_cut_starts_half_a_millisecond_before_the_onset_from_silence_and_keeps_the_attack_exactly()
    {
        var raw = Hit(silence: 5000);
        var cut = Shaper.Cut(raw, "hit.wav");
        var onset = Array.FindIndex(raw.Channels[0], x => MathF.Abs(x) >= Shaper.Db(Shaper.OnsetDb));
        var start = onset - Shaper.LeadInFrames;
        Assert.Equal(0f, cut.Channels[0][0]);
        for (var i = Shaper.LeadInFrames; i < Rate / 2; i++)
            Assert.Equal(raw.Channels[0][start + i], cut.Channels[0][i]);
    }

    [Fact]
    public void The_end_falls_where_the_sound_has_died_and_the_fade_begins_below_minus_60_dB()
    {
        var raw = Hit(silence: 100);
        var cut = Shaper.Cut(raw, "hit.wav");
        // The tone reaches -60 dB after 0.75 s; the cut keeps it whole to there and fades after.
        var died = (int)(0.75 * Rate);
        Assert.InRange(cut.Seconds, 0.75, 0.75 + Shaper.EndFadeSeconds + 0.01);
        var start = Array.FindIndex(raw.Channels[0], x => MathF.Abs(x) >= Shaper.Db(Shaper.OnsetDb)) - Shaper.LeadInFrames;
        for (var i = 1000; i < died - 300; i += 97)
            Assert.Equal(raw.Channels[0][start + i], cut.Channels[0][i], 6);
        Assert.True(MathF.Abs(cut.Channels[0][^1]) < 1e-5f);
    }

    [Theory]
    [InlineData(-30)]
    [InlineData(-45)]
    [InlineData(-55)]
    public void A_source_that_stops_before_its_sound_has_died_is_refused_naming_how_loud_it_stops(double stopDb)
    {
        var e = Assert.Throws<SoundToolException>(() => Shaper.Cut(Hit(silence: 100, stopDb: stopDb), "crash.wav"));
        Assert.Contains("crash.wav", e.Message);
        // The level of its last 20 ms, which lies a little above where it stops.
        var said = double.Parse(System.Text.RegularExpressions.Regex.Match(e.Message, @"ends at (-?\d+) dB").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(said, stopDb, stopDb + 3);
        Assert.Contains("before its sound has died", e.Message);
    }

    [Fact]
    public void A_piece_may_count_its_sound_as_died_a_little_above_the_usual_level()
    {
        // A sample trimmed at -55 dB: refused at -60 dB, taken at -52 dB and faded from there.
        var raw = Hit(silence: 100, stopDb: -55);
        Assert.Throws<SoundToolException>(() => Shaper.Cut(raw, "tabla.wav"));
        var cut = Shaper.Cut(raw, "tabla.wav", diedDb: -52);
        Assert.Equal(0f, cut.Channels[0][^1]);
        Assert.True(cut.Frames <= raw.Frames);
    }

    [Fact]
    public void A_source_that_starts_mid_waveform_gets_a_fade_in_of_a_third_of_a_millisecond_instead_of_a_click()
    {
        var raw = Hit(silence: 0, phase: Math.PI / 2); // starts at full scale
        var cut = Shaper.Cut(raw, "tabla.wav");
        Assert.Equal(0f, cut.Channels[0][0]);
        Assert.True(MathF.Abs(cut.Channels[0][Shaper.StartFadeFrames / 2]) < MathF.Abs(raw.Channels[0][Shaper.StartFadeFrames / 2]));
        Assert.Equal(raw.Channels[0][Shaper.StartFadeFrames], cut.Channels[0][Shaper.StartFadeFrames]);
    }

    [Fact]
    public void A_mono_sample_the_font_only_panned_comes_back_as_mono_and_real_stereo_stays()
    {
        Assert.Equal(1, Shaper.Channels(Hit(100, right: 0.4f), "auto").ChannelCount);
        var stereo = Hit(100);
        for (var i = 0; i < stereo.Frames; i += 3)
            stereo.Channels[1][i] = -stereo.Channels[1][i];
        Assert.Equal(2, Shaper.Channels(stereo, "auto").ChannelCount);
        Assert.Equal(2, Shaper.Channels(Hit(100, right: 0.4f), "stereo").ChannelCount);
        Assert.Equal(1, Shaper.Channels(stereo, "mono").ChannelCount);
    }
}
