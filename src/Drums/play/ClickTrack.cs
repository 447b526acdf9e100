using Drums.Platform.Audio;

namespace Drums.Play;

/// <summary>
/// A steady click on the output's frame grid: beat k of a run sounds at exactly
/// origin + round(k * framesPerBeat). Each beat is posted a little ahead of the output
/// (the mixer starts it on its frame) but never earlier, so a tempo change takes effect from
/// the next beat. A beat the output has already passed (a stall) is skipped, not
/// played late.
/// </summary>
public sealed class ClickTrack
{
    private readonly Mixer _mixer;
    private long _origin;
    private long _index;
    private double _framesPerBeat;

    public ClickTrack(Mixer mixer, long lookAheadFrames)
    {
        _mixer = mixer;
        LookAheadFrames = lookAheadFrames;
    }

    /// <summary>How far ahead of the output a beat is posted.</summary>
    public long LookAheadFrames { get; }

    public bool Running { get; private set; }

    /// <summary>Beats given so far in this run, the accent counted from the first.</summary>
    public long Beat { get; private set; }

    public int BeatsPerBar { get; set; } = 4;

    public float Volume { get; set; } = 1f;

    public double FramesPerBeat => _framesPerBeat;

    /// <summary>Raised for every beat posted: its frame and whether it is accented.</summary>
    public event Action<long, bool>? Clicked;

    /// <summary>Starts at <paramref name="firstFrame"/>.</summary>
    public void Start(long firstFrame, double beatsPerMinute)
    {
        SetRate(beatsPerMinute);
        _origin = firstFrame;
        _index = 0;
        Beat = 0;
        Running = true;
    }

    /// <summary>Posts no more beats; <paramref name="silence"/> also stops the clicks already posted
    /// ahead (the player stopped it), which a run that has given all its beats lets ring.</summary>
    public void Stop(bool silence = false)
    {
        if (silence && Running)
            _mixer.ReleaseClicks();
        Running = false;
    }

    /// <summary>The frame of the next beat to post.</summary>
    public long NextFrame => _origin + (long)Math.Round(_index * _framesPerBeat);

    /// <summary>A new tempo from the next beat on; that beat keeps its place.</summary>
    public void SetTempo(double beatsPerMinute)
    {
        if (Running)
        {
            _origin = NextFrame;
            _index = 0;
        }

        SetRate(beatsPerMinute);
    }

    /// <summary>Posts every beat due before <paramref name="now"/> + the look-ahead;
    /// <paramref name="now"/> is the output frame the clock stands at.</summary>
    public void Pump(long now)
    {
        while (Running && NextFrame < now + LookAheadFrames)
        {
            var frame = NextFrame;
            var accent = BeatsPerBar > 0 && Beat % BeatsPerBar == 0;
            _index++;
            Beat++;
            if (frame < _mixer.Position)
                continue;
            _mixer.PlayClick(accent ? ClickSounds.Accent : ClickSounds.Beat, Volume, frame);
            Clicked?.Invoke(frame, accent);
        }
    }

    private void SetRate(double beatsPerMinute)
    {
        if (!(beatsPerMinute >= 20 && beatsPerMinute <= 400))
            throw new ArgumentOutOfRangeException(nameof(beatsPerMinute), beatsPerMinute, "A tempo is 20 to 400 beats a minute.");
        _framesPerBeat = Mixer.SampleRate * 60.0 / beatsPerMinute;
    }
}
