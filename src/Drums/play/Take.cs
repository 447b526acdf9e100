using Drums.Platform.Audio;

namespace Drums.Play;

/// <summary>
/// What was played between the record button's two presses: every strike as the pad reported it
/// (for the MIDI file), and every command the mixer applied in that time (for the WAV file, which
/// renders them again on a mixer of the same size). Frames are the live output's.
/// </summary>
public sealed class Take
{
    public Take(string kit, DateTime started, long startFrame, int voices)
    {
        Kit = kit;
        Started = started;
        StartFrame = startFrame;
        Voices = voices;
    }

    /// <summary>The kit it was played on, as its name shows.</summary>
    public string Kit { get; }

    /// <summary>Local time of the record press, for the file names.</summary>
    public DateTime Started { get; }

    /// <summary>The output frame the take begins at.</summary>
    public long StartFrame { get; }

    /// <summary>The output frame the stop press fell on.</summary>
    public long EndFrame { get; internal set; }

    /// <summary>Voices of the mixer it was played on.</summary>
    public int Voices { get; }

    public List<HitRecord> Hits { get; } = new();

    public List<MixerEvent> Sounds { get; } = new();

    public long Frames => Math.Max(0, EndFrame - StartFrame);

    public double Seconds => (double)Frames / Mixer.SampleRate;

    /// <summary>Commands the mixer's tap could not keep (the main thread fell far behind); such a take is not exact.</summary>
    public long Lost { get; internal set; }

    /// <summary>The lesson that ran while it was played ("setLesson3"), if one did.</summary>
    public string? Lesson { get; set; }

    /// <summary>That lesson's tempo level.</summary>
    public int? TempoLevel { get; set; }

    /// <summary>The metronome's tempo, if it clicked while the take was played.</summary>
    public int? Bpm { get; set; }

    /// <summary>Sounds of a take read back whose recordings the kit no longer has; its WAV leaves them out.</summary>
    public int Missing { get; internal set; }
}
