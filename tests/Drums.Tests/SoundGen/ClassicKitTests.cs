/*
 * Measures the rendered audio of the classic kit: level and silence at the ends, length, pitch,
 * brightness and decay. Sounds come by file name from RenderedKit, which renders and decodes the
 * kit once, so tests share the same sample arrays and must not write to them. A typical check cuts
 * a time window with Slice, then asks FrequencyContent.Dominant for the strongest frequency within
 * a search range, or Rms for the loudness. Changing one voice in ClassicKit can therefore fail
 * several tests here.
 */
using System.Text.RegularExpressions;
using Drums.SoundGen;

namespace Drums.Tests.SoundGen;

public partial class ClassicKitTests
{
    /// <summary>
    /// Minus one decibel as a linear factor: 10^(-1/20) = 0.89125.
    /// </summary>
    private const double MinusOneDb = 0.891250938;

    /// <summary>
    /// Only names are listed for the theory; the sounds are not rendered until a test first asks
    /// RenderedKit for one.
    /// </summary>
    public static TheoryData<string> Files => RenderedKit.FileNames();

    [Fact]
    public void The_kit_has_fourteen_distinct_wav_files_whose_clip_names_are_safe_volume_keys()
    {
        var names = ClassicKit.Sounds.Select(s => s.ClipName).ToList();
        Assert.Equal(14, names.Count);
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(ClassicKit.Sounds, s => Assert.EndsWith(".wav", s.FileName, StringComparison.Ordinal));
        // A clip name is a pad's volume key, so it must not collide with the store's own keys.
        Assert.All(names, n => Assert.False(ReservedKey().IsMatch(n), $"{n} collides with a preference key"));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_sound_is_48k_mono_peaks_at_minus_one_dbfs_and_starts_and_ends_silent(string file)
    {
        var wav = RenderedKit.Wav(file);
        Assert.Equal(48000, wav.SampleRate);

        var peak = wav.Samples.Max(Math.Abs);
        Assert.InRange(peak, MinusOneDb - 1e-4, MinusOneDb + 1e-4);

        Assert.Equal(0, wav.Samples[0]);
        Assert.Equal(0, wav.Samples[^1]);
        // No step at either end: the first and last millisecond stay far below the peak.
        var ms = wav.SampleRate / 1000;
        // At 48 kHz a millisecond is 48 samples, so this looks at the first 24 and wants them
        // under half the peak, about 0.446. The tail check spans 48 samples and uses an absolute
        // limit of 0.01.
        Assert.True(wav.Samples.Take(ms / 2).Max(Math.Abs) < 0.5 * peak, "attack jumps in");
        Assert.True(wav.Samples.TakeLast(ms).Max(Math.Abs) < 0.01, "tail is cut off");
    }

    [Theory]
    [InlineData("HiHatClosed.wav", 0.05, 0.3)]
    [InlineData("HiHatOpen.wav", 0.8, 1.2)]
    [InlineData("Crash.wav", 2.0, 3.0)]
    [InlineData("Ride.wav", 2.0, 3.5)]
    [InlineData("BigSplash.wav", 1.0, 1.5)]
    [InlineData("Cowbell.wav", 0.2, 0.6)]
    [InlineData("Sticks.wav", 0.05, 0.3)]
    [InlineData("Kick.wav", 0.4, 1.2)]
    [InlineData("ExtraKick.wav", 0.4, 1.2)]
    [InlineData("Snare.wav", 0.3, 0.8)]
    [InlineData("Tom1.wav", 0.4, 1.5)]
    [InlineData("FloorTom.wav", 0.6, 1.8)]
    public void Durations_suit_each_instrument(string file, double minSeconds, double maxSeconds) =>
        Assert.InRange(RenderedKit.Wav(file).Seconds, minSeconds, maxSeconds);

    [Theory]
    [InlineData("Kick.wav")]
    [InlineData("ExtraKick.wav")]
    [InlineData("Tom1.wav")]
    [InlineData("Tom2.wav")]
    [InlineData("Tom3.wav")]
    [InlineData("FloorTom.wav")]
    public void Kick_and_tom_pitch_glides_down_after_the_hit(string file)
    {
        var wav = RenderedKit.Wav(file);
        var early = FrequencyContent.Dominant(wav.Slice(0.0, 0.02), wav.SampleRate, 30, 1000);
        // The early window covers the first 960 samples, this one 0.2 to 0.35 s. A body at 60 Hz
        // here needs more than 69 Hz at the hit to pass.
        var late = FrequencyContent.Dominant(wav.Slice(0.2, 0.35), wav.SampleRate, 30, 1000);
        Assert.True(early > late * 1.15, $"{file}: {early:0} Hz at the hit, {late:0} Hz later");
    }

    [Fact]
    public void Toms_are_tuned_apart_from_the_first_tom_down_to_the_floor_tom()
    {
        var bodies = new[] { "Tom1.wav", "Tom2.wav", "Tom3.wav", "FloorTom.wav" }
            .Select(f => RenderedKit.Wav(f))
            .Select(w => FrequencyContent.Dominant(w.Slice(0.25, 0.45), w.SampleRate, 30, 1000))
            .ToArray();
        // Each tom is compared with the one before it, so the array order is part of the test.
        // After a 200 Hz tom the next must lie below 200 / 1.12 = 178.6 Hz.
        for (var i = 1; i < bodies.Length; i++)
        {
            // At least a tone apart, so neighbouring toms are told apart by ear.
            Assert.True(bodies[i] < bodies[i - 1] / 1.12, $"body pitches {string.Join(", ", bodies.Select(b => b.ToString("0")))} Hz");
        }
    }

    [Theory]
    [InlineData("Kick.wav", 30, 120)]
    [InlineData("ExtraKick.wav", 30, 120)]
    public void Kicks_settle_on_a_sub_body(string file, double loHz, double hiHz)
    {
        var wav = RenderedKit.Wav(file);
        // The search reaches up to 2000 Hz although only 30 to 120 Hz is accepted, so an overtone
        // stronger than the body makes the test fail instead of being overlooked.
        Assert.InRange(FrequencyContent.Dominant(wav.Slice(0.15, 0.35), wav.SampleRate, 20, 2000), loHz, hiHz);
    }

    [Fact]
    public void The_two_kicks_differ()
    {
        var kick = RenderedKit.Wav("Kick.wav");
        var extra = RenderedKit.Wav("ExtraKick.wav");
        var kickBody = FrequencyContent.Dominant(kick.Slice(0.15, 0.35), 48000, 20, 2000);
        var extraBody = FrequencyContent.Dominant(extra.Slice(0.15, 0.35), 48000, 20, 2000);
        // Dominant's bins are 48000 / 131072 = 0.37 Hz wide, so a 5 Hz gap is well above its
        // resolution.
        Assert.True(Math.Abs(kickBody - extraBody) > 5, $"both kicks sit at {kickBody:0} Hz");
    }

    [Theory]
    [InlineData("HiHatClosed.wav", 0.9)]
    [InlineData("HiHatOpen.wav", 0.9)]
    [InlineData("Crash.wav", 0.85)]
    [InlineData("Ride.wav", 0.75)]
    [InlineData("BigSplash.wav", 0.9)]
    public void Hats_and_cymbals_keep_their_energy_above_3khz(string file, double minShare)
    {
        var wav = RenderedKit.Wav(file);
        var share = FrequencyContent.ShareAbove(wav.Samples, wav.SampleRate, 3000);
        Assert.True(share >= minShare, $"{file}: {share:P1} of the energy above 3 kHz");
    }

    /// <summary>
    /// Sounds with two tuned parts get two rows whose search ranges meet but do not overlap, so the
    /// stronger part cannot hide the weaker. The limits of each range lie outside the accepted
    /// band: for 180 Hz that band is 162 to 198, while the search runs from 100 to 260. A maximum
    /// found at the very edge thus fails.
    /// </summary>
    [Theory]
    [InlineData("Snare.wav", 0.0, 0.1, 100, 260, 180)]
    [InlineData("Snare.wav", 0.0, 0.1, 260, 500, 330)]
    [InlineData("Cowbell.wav", 0.0, 0.2, 400, 680, 545)]
    [InlineData("Cowbell.wav", 0.0, 0.2, 680, 1000, 815)]
    [InlineData("Sticks.wav", 0.0, 0.03, 2200, 8000, 2500)]
    [InlineData("Sticks.wav", 0.0, 0.03, 1000, 2200, 1900)]
    public void Tuned_parts_sound_where_they_should(string file, double from, double to, double loHz, double hiHz, double expectHz)
    {
        var wav = RenderedKit.Wav(file);
        var found = FrequencyContent.Dominant(wav.Slice(from, to), wav.SampleRate, loHz, hiHz);
        Assert.InRange(found, expectHz * 0.9, expectHz * 1.1);
    }

    [Theory]
    [InlineData("HiHatClosed.wav", 0.1, 20)]
    [InlineData("HiHatOpen.wav", 0.6, 15)]
    [InlineData("Crash.wav", 2.0, 25)]
    [InlineData("Ride.wav", 2.0, 20)]
    [InlineData("Snare.wav", 0.35, 20)]
    [InlineData("Kick.wav", 0.5, 15)]
    [InlineData("FloorTom.wav", 0.7, 15)]
    [InlineData("Cowbell.wav", 0.3, 25)]
    [InlineData("Sticks.wav", 0.1, 30)]
    public void Sounds_die_away_rather_than_stop(string file, double atSeconds, double minDropDb)
    {
        var wav = RenderedKit.Wav(file);
        var head = Rms(wav.Slice(0, 0.02));
        var tail = Rms(wav.Slice(atSeconds, atSeconds + 0.02));
        // Amplitude ratio in decibels: a tail at a tenth of the head's level gives 20. A tail of
        // pure zeros gives infinity, which passes the minimum but fails the 90 dB ceiling below.
        var drop = 20 * Math.Log10(head / tail);
        Assert.True(drop >= minDropDb, $"{file}: only {drop:0.0} dB down after {atSeconds} s");
        // And not silent long before the end: the decay is still audible at that point.
        Assert.True(drop < 90, $"{file}: silent by {atSeconds} s");
    }

    /// <summary>
    /// An empty window gives 0 / 0 = NaN, which fails the comparisons made on the drop.
    /// </summary>
    private static double Rms(double[] x) => Math.Sqrt(x.Sum(v => v * v) / x.Length);

    /// <summary>
    /// The anchors make this match whole names: "drumSetup3" is reserved, while "drumSetup" without
    /// digits is not.
    /// </summary>
    [GeneratedRegex("^(editMode|curTable|setupCount|(drumSetup|drumName|drumDeleted)[0-9]+)$")]
    private static partial Regex ReservedKey();
}
