/*
 * Renders the nall and taiko kits once and checks how their strokes sound, then runs the command
 * line for a kit by name. The sound tests fetch raw samples through Wav, cut windows with Slice
 * and compare loudness through Level or pitch through FrequencyContent. They work on the
 * synthesiser's doubles, before any WAV encoding. The command tests swap the process-wide console
 * writers and put them back in a finally block.
 */
using Drums.SoundGen;

namespace Drums.Tests.SoundGen;

// The app has a Program of its own in the enclosing namespace.
using Program = global::Drums.SoundGen.Program;

/// <summary>The synthesised sounds of the nall and taiko kits: what each stroke must sound like.</summary>
public class HandDrumVoicesTests
{
    /// <summary>
    /// Built on first use and then shared, so tests must not alter the arrays. ToDictionary throws
    /// if the two kits share a file name, which would fail every test that reads a sound.
    /// </summary>
    private static readonly Lazy<Dictionary<string, double[]>> Rendered = new(() =>
        NallKit.Sounds.Concat(TaikoKit.Sounds).ToDictionary(s => s.FileName, s => s.Render()));

    private static double[] Wav(string name) => Rendered.Value[name];

    /// <summary>
    /// Unlike WavData.Slice, this does not clamp: a window that runs past the end of the sound
    /// throws.
    /// </summary>
    private static double[] Slice(double[] s, double from, double to) =>
        s.AsSpan((int)(from * Synth.SampleRate), (int)((to - from) * Synth.SampleRate)).ToArray();

    private static double Level(double[] s, double from, double to) => Math.Sqrt(Slice(s, from, to).Average(v => v * v));

    [Fact]
    public void Every_sound_starts_and_ends_silent_and_file_names_are_unique_across_kits()
    {
        foreach (var (name, s) in Rendered.Value)
        {
            Assert.Equal(0, s[0]);
            Assert.Equal(0, s[^1]);
            // The upper limit sits just above the -1 dB peak of 0.89125, the lower one just below
            // it.
            Assert.InRange(s.Max(Math.Abs), 0.89, 0.8913);
        }

        // Program's own list is checked here, since Rendered holds only the nall and taiko sounds.
        var all = Program.AllSounds.Select(s => s.FileName).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void The_slide_bends_the_bass_head_up_where_the_open_stroke_stays()
    {
        var slide = Wav("NallBassSlide.wav");
        var open = Wav("NallBassOpen.wav");
        var slideEarly = FrequencyContent.Dominant(Slice(slide, 0.02, 0.1), Synth.SampleRate, 40, 400);
        var slideLate = FrequencyContent.Dominant(Slice(slide, 0.45, 0.65), Synth.SampleRate, 40, 400);
        // The open stroke is the control: its late pitch must stay within 85 to 110 Hz, while the
        // slide's must climb by more than 30 percent, for example from 100 Hz to above 130.
        var openLate = FrequencyContent.Dominant(Slice(open, 0.45, 0.65), Synth.SampleRate, 40, 400);
        Assert.True(slideLate > slideEarly * 1.3, $"slide {slideEarly:0} Hz then {slideLate:0} Hz");
        Assert.InRange(openLate, 85, 110);
    }

    [Theory]
    [InlineData("NallBassMute.wav", "NallBassOpen.wav")]
    [InlineData("NallTrebleSlap.wav", "NallTrebleOpen.wav")]
    [InlineData("ManjiraClosed.wav", "ManjiraOpen.wav")]
    [InlineData("Chiki.wav", "Chan.wav")]
    public void A_damped_stroke_dies_long_before_its_open_one(string damped, string open)
    {
        // Level a quarter second in, against each sound's first 20 ms.
        var d = Level(Wav(damped), 0.25, 0.28) / Level(Wav(damped), 0, 0.02);
        // Dividing by each sound's own attack removes differences in overall level. If the open
        // stroke keeps 0.5 of its attack, the damped one must keep less than 0.05. Both sounds
        // must last at least 0.28 s, or Slice throws.
        var o = Level(Wav(open), 0.25, 0.28) / Level(Wav(open), 0, 0.02);
        Assert.True(d < o * 0.1, $"{damped} keeps {d:0.000} of its attack, {open} {o:0.000}");
    }

    [Theory]
    [InlineData("Shime.wav", 300, 600)]
    [InlineData("NallTrebleOpen.wav", 300, 450)]
    [InlineData("TablaKe.wav", 100, 180)]
    public void Drums_are_tuned_where_the_instrument_sits(string name, double lo, double hi)
    {
        // Searching 60 to 2000 Hz, wider than the accepted ranges, lets a dominant overtone fail
        // the test.
        var hz = FrequencyContent.Dominant(Slice(Wav(name), 0.02, 0.1), Synth.SampleRate, 60, 2000);
        Assert.InRange(hz, lo, hi);
    }

    [Fact]
    public void Metal_rings_high_and_wood_clicks_short()
    {
        Assert.True(FrequencyContent.ShareAbove(Slice(Wav("ManjiraOpen.wav"), 0, 0.3), Synth.SampleRate, 1500) > 0.8);
        Assert.True(FrequencyContent.ShareAbove(Slice(Wav("Chan.wav"), 0, 0.3), Synth.SampleRate, 1000) > 0.8);
        var ka = Wav("Ka.wav");
        // A hundredth of the attack level is a drop of 40 dB.
        Assert.True(Level(ka, 0.15, 0.2) < Level(ka, 0, 0.02) * 0.01, "the rim click rings on");
    }

    [Theory]
    [InlineData("taiko")]
    public void The_command_writes_a_kits_sounds_by_its_name(string kit)
    {
        using var folder = new TempDirectory();
        var output = Console.Out;
        try
        {
            Console.SetOut(TextWriter.Null);
            Assert.Equal(0, Program.Main(["--kit", kit, folder.Path]));
        }
        finally
        {
            Console.SetOut(output);
        }

        // Only "nall" selects NallKit; other names are compared with TaikoKit, so a further kit
        // needs its own branch. Both sides are sorted because directory listings promise no order,
        // and a missing or extra file fails.
        var expected = (kit == "nall" ? NallKit.Sounds : TaikoKit.Sounds).Select(s => s.FileName).Order();
        Assert.Equal(expected, Directory.GetFiles(folder.Path).Select(f => Path.GetFileName(f)).Order());
    }

    [Fact]
    public void An_unknown_kit_is_refused()
    {
        var error = Console.Error;
        try
        {
            Console.SetError(TextWriter.Null);
            // Exit code 2 stands for refused arguments; a folder that cannot be written gives 1.
            Assert.Equal(2, Program.Main(["--kit", "kazoo", "out"]));
        }
        finally
        {
            Console.SetError(error);
        }
    }
}
