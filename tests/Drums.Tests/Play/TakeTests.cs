/*
 * Checks a take from recording to export, with a real mixer on an offline output. TakeRecorder
 * collects sounds from the mixer and strikes from a HitChannel between Start and Stop, and hands
 * over the take through Finished once a later Poll finds it complete. The tests then render that
 * take, or one built by hand, and compare it with the recorded output, with a MIDI file read back
 * by NAudio, or with the exported WAV. Frames must go on after Stop, or the take does not arrive.
 */
using Drums.Pads;
using Drums.Play;
using Drums.Platform.Audio;
using Drums.Platform.Scenes;
using Drums.Tests.Audio;
using NAudio.Midi;

namespace Drums.Tests.Play;

public sealed class TakeTests
{
    /// <summary>
    /// The index of a name also sets the pitch, loudness and length of its tone in Kit, so a change
    /// of order changes the sounds.
    /// </summary>
    private static readonly string[] s_pads = { "Kick", "Snare", "HiHatClosed", "Crash" };

    /// <summary>Four pads with long, loud, decaying tones, so strikes overlap, voices are stolen
    /// (the mixer has only four) and the limiter has work to do.</summary>
    private static (AudioHarness Harness, Dictionary<string, PadSoundSource> Pads) Kit()
    {
        // Filled as the scene is built, so the tests can strike a pad by name.
        var pads = new Dictionary<string, PadSoundSource>();
        var build = new SceneBuildList().Add("Kit", scene =>
        {
            var bridge = scene.CreateRoot("Bridge").AddComponent<NativeAudioBridge>();
            foreach (var name in s_pads)
                pads[name] = scene.CreateRoot(name).AddComponent(new PadSoundSource { m_audioBridge = bridge, m_audioFile = name + ".wav" });
        });
        var harness = new AudioHarness(build, options: new MixerOptions { Voices = 4 });
        // The files are written before Start, so they exist when the pads need them. Kick gets 180
        // Hz at 0.45 for 0.2 s, and Crash, the fourth, 690 Hz at 0.75 for 1.1 s.
        for (var i = 0; i < s_pads.Length; i++)
            TestWav.Write(harness.Sounds.File(s_pads[i] + ".wav"), Tone(180 + 170 * i, 0.45 + 0.1 * i, 0.2 + 0.3 * i), 2, 48000, TestWav.Format.Float32);
        harness.Start();
        harness.Step(1 / 60.0);
        return (harness, pads);
    }

    /// <summary>
    /// Makes interleaved stereo at 48 kHz. The right side is 0.7 of the left, so swapped channels
    /// would show, and the phase of 0.3 makes the very first sample differ from zero, so a shift by
    /// one frame would show too.
    /// </summary>
    private static float[] Tone(double hertz, double peak, double seconds)
    {
        var frames = (int)(seconds * 48000);
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var t = i / 48000.0;
            var v = (float)(peak * Math.Sin(2 * Math.PI * hertz * t + 0.3) * Math.Exp(-t * 3));
            s[i * 2] = v;
            s[i * 2 + 1] = v * 0.7f;
        }

        return s;
    }

    [Fact]
    public void A_take_renders_offline_to_exactly_the_samples_the_output_played()
    {
        var (harness, pads) = Kit();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the harness at the end of the test.
        using var _ = harness;
        var hits = new HitChannel();
        using var recorder = new TakeRecorder(harness.Audio.Mixer, hits, harness.Audio.ScheduleDelayFrames);
        Take? take = null;
        recorder.Finished += t => take = t;
        // Polling after each frame is what completes the take, in the frames that run after Stop.
        harness.Runtime.FrameEnded += recorder.Poll;
        // The output runs for a while first, so the take does not start at the output's first
        // frame and StartFrame has to be right.
        harness.RunFor(0.2, 60);
        recorder.Start("Classic", new DateTime(2026, 12, 24, 7, 15, 3));

        // Strikes at uneven times, some in the same frame, some from a timer as a lesson's are.
        var pattern = new (double At, string Pad)[]
        {
            (0.05, "Kick"), (0.05, "Crash"), (0.11, "Snare"), (0.13, "HiHatClosed"), (0.2, "HiHatClosed"),
            (0.21, "Kick"), (0.215, "Snare"), (0.3, "Crash"), (0.33, "HiHatClosed"), (0.5, "Snare"), (0.52, "Kick"),
        };
        var t0 = harness.Host.Clock.Now;
        // The times must not go down, because the clock is only stepped forward, 2 ms at a time.
        // Two strikes at the same time, such as Kick and Crash at 0.05, get no step between them
        // and fall in one frame.
        foreach (var (at, pad) in pattern)
        {
            while (harness.Host.Clock.Now < t0 + at)
                harness.Step(1 / 500.0);
            pads[pad].Play();
        }

        harness.RunFor(0.3, 120);
        recorder.Stop();
        harness.RunFor(0.1, 120);
        Assert.NotNull(take);
        // The render may go on past the take's end for up to this long, so the output must be
        // recorded as far, or there would be too little to compare.
        harness.Render(TakeRenderer.MaxTailSeconds);

        var rendered = new List<float>();
        var frames = TakeRenderer.Render(take!, s => rendered.AddRange(s.ToArray()), bufferFrames: 300);
        Assert.True(take!.Sounds.Count(s => s.IsPlay) >= pattern.Length);
        // Guards the test itself: without stolen voices the comparison would say nothing about how
        // the render repeats the stealing.
        Assert.True(harness.Audio.Mixer.StolenVoiceCount > 0, "the test should make the mixer steal voices");
        Assert.True(frames > take.Frames, "the render goes on while the last sounds ring");
        // StartFrame counts frames and the recording holds two samples for each, hence the
        // doubling.
        var heard = harness.Output.Recording.Skip((int)(take.StartFrame * 2)).Take(rendered.Count).ToArray();
        Assert.Equal(rendered.Count, heard.Length);
        // The samples must be equal to the bit, with no tolerance. The default of -1 keeps "no
        // difference" apart from a difference at index 0.
        var first = Enumerable.Range(0, heard.Length).FirstOrDefault(i => heard[i] != rendered[i], -1);
        Assert.True(first < 0, $"sample {first} differs: heard {(first < 0 ? 0 : heard[first])}, rendered {(first < 0 ? 0 : rendered[first])}");
        Assert.Contains(heard, v => Math.Abs(v) > 0.9f);
    }

    [Fact]
    public void A_take_keeps_the_strikes_of_its_time_and_leaves_out_clicks_and_what_came_before()
    {
        var (harness, pads) = Kit();
        using var _ = harness;
        var hits = new HitChannel();
        // Poll is not tied to the frames here, so the recorder stays in its finishing state until
        // the test polls it by hand.
        using var recorder = new TakeRecorder(harness.Audio.Mixer, hits, harness.Audio.ScheduleDelayFrames);
        Take? take = null;
        recorder.Finished += t => take = t;
        // This strike and the sound after it come before Start, and neither may turn up in the
        // take.
        hits.Publish(new HitRecord("Kick", 10, 1, HitSource.Key));
        pads["Kick"].Play();
        harness.RunFor(0.1, 60);

        recorder.Start("Classic", DateTime.Now);
        Assert.Throws<InvalidOperationException>(() => recorder.Start("Classic", DateTime.Now));
        // The click is played during the recording, yet the snare must be the single sound of the
        // take.
        harness.Audio.Mixer.PlayClick(ClickSounds.Accent, 1, -1);
        pads["Snare"].Play();
        hits.Publish(new HitRecord("Snare", harness.Audio.Mixer.Position, 0.5f, HitSource.Pointer));
        hits.Publish(new HitRecord("Snare", harness.Audio.Mixer.Position + 10, 0.9f, HitSource.Lesson));
        harness.RunFor(0.1, 60);
        recorder.Stop();
        // Published after Stop, so the take must not hold it, although the recorder has not
        // finished yet.
        hits.Publish(new HitRecord("Crash", harness.Audio.Mixer.Position, 1, HitSource.Key));
        Assert.True(recorder.IsFinishing);
        harness.RunFor(0.1, 60);
        recorder.Poll();

        Assert.NotNull(take);
        Assert.Equal(new[] { HitSource.Pointer, HitSource.Lesson }, take!.Hits.Select(h => h.Source));
        var play = Assert.Single(take.Sounds, s => s.IsPlay);
        Assert.Equal("Snare", play.Clip!.name);
        // A finished recorder has let go of the mixer's tap.
        Assert.Null(harness.Audio.Mixer.Tap);
        Assert.False(recorder.IsRecording);
    }

    [Fact]
    public void The_midi_file_has_every_strike_on_channel_ten_with_its_key_velocity_and_tick()
    {
        var take = new Take("Classic", new DateTime(2026, 12, 24), 480_000, 32) { EndFrame = 480_000 + 96_000 };
        // Offsets are in frames from the take's start, at 25 frames to a tick. They are not in
        // order: the open hi-hat at 12,013 comes before the closed one at 12,012, so the file
        // cannot simply follow the list.
        var strikes = new (string Piece, long Offset, float Velocity)[]
        {
            ("Kick", 0, 1f), ("HiHatClosed", 0, 0.5f), ("Snare", 12_000, 0.8f), ("HiHatOpen", 12_013, 0.31f),
            ("HiHatClosed", 12_012, 0.004f), ("Crash", 36_000, 0.9f), ("Tom1", 40_000, 0.6f), ("Floor", 41_000, 0.7f),
            ("Ride", 50_000, 0.55f), ("BigSplash", 60_000, 0.65f), ("Cowbell", 70_000, 0.45f), ("Sticks", 80_000, 0.35f),
            ("Snare", 80_001, 0.2f), // 40 µs after the sticks: the same tick
        };
        foreach (var (piece, offset, velocity) in strikes)
            take.Hits.Add(new HitRecord(piece, take.StartFrame + offset, velocity, HitSource.Key));
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, "take.mid");
        TakeMidi.Write(path, take, p => GmPercussion.NoteFor(p));

        // With strict checking NAudio throws on faults in the file that it would otherwise pass
        // over.
        var file = new MidiFile(path, strictChecking: true);
        Assert.Equal(TakeMidi.TicksPerQuarter, file.DeltaTicksPerQuarterNote);
        // In MIDI a note-on with velocity 0 ends a note, so it is not counted as a strike.
        var notes = file.Events[0].OfType<NoteOnEvent>().Where(n => n.Velocity > 0).ToList();
        Assert.All(notes, n => Assert.Equal(10, n.Channel));
        // Frames 12,000 and 12,012 both give tick 480, and 80,001 gives 3200 like the sticks. Both
        // lists are sorted by tick and then key, since the order within a tick does not matter.
        var expected = strikes
            .Select(s => (Tick: (long)Math.Round(s.Offset / 25.0, MidpointRounding.AwayFromZero), Note: GmPercussion.NoteFor(s.Piece), Velocity: GmPercussion.Velocity(s.Velocity)))
            .OrderBy(e => e.Tick).ThenBy(e => e.Note).ToList();
        var actual = notes.Select(n => (Tick: n.AbsoluteTime, Note: n.NoteNumber, Velocity: n.Velocity)).OrderBy(e => e.Tick).ThenBy(e => e.Note).ToList();
        Assert.Equal(expected, actual);
        Assert.Contains(actual, n => n is { Note: 36, Velocity: 127, Tick: 0 });
        Assert.Contains(actual, n => n is { Note: 42, Velocity: 1 });  // the softest strike still sounds
        Assert.Contains(actual, n => n is { Note: 46, Tick: 481 });    // 12013 frames: 480.52 ticks
        // Every note ends, and a repeated key ends before it strikes again.
        Assert.All(notes, n => Assert.NotNull(n.OffEvent));
        var tempo = Assert.Single(file.Events[0].OfType<TempoEvent>());
        Assert.Equal(TakeMidi.MicrosecondsPerQuarter, tempo.MicrosecondsPerQuarterNote);
        Assert.True(TakeMidi.FramesPerTickHolds);
    }

    /// <summary>
    /// The rows without a kind are found by the name alone. Names such as Taiko or Bongo fall back
    /// on the kind, and for a hi-hat the open flag picks 46 over 42.
    /// </summary>
    [Theory]
    [InlineData("Kick", null, false, 36)]
    [InlineData("Snare", null, false, 38)]
    [InlineData("SideStick", null, false, 37)]
    [InlineData("HiHatClosed", null, false, 42)]
    [InlineData("HiHatPedal", null, false, 44)]
    [InlineData("HiHatOpen", null, false, 46)]
    [InlineData("Floor", null, false, 41)]
    [InlineData("Tom1", null, false, 50)]
    [InlineData("Tom3", null, false, 47)]
    [InlineData("Crash", null, false, 49)]
    [InlineData("Ride", null, false, 51)]
    [InlineData("BigSplash", null, false, 55)]
    [InlineData("Cowbell", null, false, 56)]
    [InlineData("Sticks", null, false, 31)]
    [InlineData("Taiko", Art.PieceKind.BassDrum, false, 36)]
    [InlineData("LeftHat", Art.PieceKind.HiHat, true, 46)]
    [InlineData("LeftHat", Art.PieceKind.HiHat, false, 42)]
    [InlineData("Bongo", Art.PieceKind.Tom, false, 48)]
    public void Pieces_map_to_general_midi_percussion_keys(string pad, Art.PieceKind? kind, bool open, int note) =>
        Assert.Equal(note, GmPercussion.NoteFor(pad, kind, open));

    [Fact]
    public void An_export_writes_both_files_under_a_free_name_of_its_date_and_kit_and_the_wav_reads_back()
    {
        var (harness, pads) = Kit();
        using var _ = harness;
        using var recorder = new TakeRecorder(harness.Audio.Mixer, new HitChannel(), harness.Audio.ScheduleDelayFrames);
        Take? take = null;
        recorder.Finished += t => take = t;
        harness.Runtime.FrameEnded += recorder.Poll;
        recorder.Start("Classic Kit!", new DateTime(2026, 12, 24, 7, 15, 3));
        pads["Snare"].Play();
        harness.RunFor(0.2, 60);
        recorder.Stop();
        harness.RunFor(0.1, 60);
        using var dir = new TempDirectory();

        var first = TakeExport.Export(take!, dir.Path, p => GmPercussion.NoteFor(p));
        // The same take in the same folder: the second export must take the ending -2 and leave
        // the first one's files alone.
        var second = TakeExport.Export(take!, dir.Path, p => GmPercussion.NoteFor(p));
        Assert.Equal(Path.Combine(dir.Path, "drums-take-2026-12-24-071503-classic-kit.wav"), first.WavPath);
        Assert.Equal(Path.Combine(dir.Path, "drums-take-2026-12-24-071503-classic-kit-2.mid"), second.MidiPath);
        var samples = WavFile.Read(first.WavPath);
        // Frames counts stereo frames, so the file holds twice as many samples.
        Assert.Equal(first.Frames * 2, samples.Length);
        Assert.Equal(samples, WavFile.Read(second.WavPath));
        Assert.Contains(samples, v => v != 0);
        // No partly written file may stay behind once an export is done.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.part"));
    }
}
