namespace Drums.Platform.Audio;

/// <summary>Settings of the mixer, fixed when it is made.</summary>
public sealed record MixerOptions
{
    public int Voices { get; init; } = 32;

    /// <summary>Ring size for commands (a power of two); a full ring drops the command.</summary>
    public int QueueCapacity { get; init; } = 1024;
}

/// <summary>
/// Owns every voice. The main thread posts commands (<see cref="Play"/>, <see cref="ReleaseGroup"/>);
/// the audio thread calls <see cref="Render"/>, which drains them and mixes. Render allocates
/// nothing, takes no lock and logs nothing: a stall there is an audible click. What it has to
/// report it counts, and the main thread reads the counters.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;
    public const float MinRate = 0.5f;
    public const float MaxRate = 2.0f;

    /// <summary>How long a choked voice takes to fade out: a few milliseconds, short enough to
    /// sound like a hand on the cymbal, long enough not to click.</summary>
    public const int ChokeReleaseFrames = 240;

    private readonly Voice[] _voices;
    private readonly CommandQueue _queue;
    private readonly SoftLimiter _limiter = new(SampleRate);
    private long _position;
    private long _nextAge;
    private int _nextGroup;

    // Counters: the first is written by the main thread, the rest by the audio thread.
    private long _queueFull;
    private long _droppedPlays;
    private long _stolenVoices;
    private long _latePlays;

    // Which commands the latest render took and where its buffer lies, published together under
    // a sequence counter, so the main thread can tell the exact frame a play it posted starts on.
    private int _drainSequence;
    private long _drainedBefore;
    private long _drainStart;
    private long _drainEnd;

    public Mixer(MixerOptions? options = null)
    {
        options ??= new MixerOptions();
        if (options.Voices < 1)
            throw new ArgumentOutOfRangeException(nameof(options), options.Voices, "A mixer needs at least one voice.");
        _voices = new Voice[options.Voices];
        for (var i = 0; i < _voices.Length; i++)
            _voices[i] = new Voice();
        _queue = new CommandQueue(options.QueueCapacity);
    }

    public int VoiceCount => _voices.Length;

    /// <summary>Output frames rendered so far: the frame the next buffer starts on.</summary>
    public long Position => Volatile.Read(ref _position);

    /// <summary>Commands refused because the ring was full (main thread).</summary>
    public long QueueFullCount => Volatile.Read(ref _queueFull);

    /// <summary>Plays dropped because every voice was busy with a higher priority.</summary>
    public long DroppedPlayCount => Volatile.Read(ref _droppedPlays);

    /// <summary>Plays that took a busy voice.</summary>
    public long StolenVoiceCount => Volatile.Read(ref _stolenVoices);

    /// <summary>Plays whose start frame had already been rendered; they started at once.</summary>
    public long LatePlayCount => Volatile.Read(ref _latePlays);

    /// <summary>A fresh voice group, so one owner can later release only its own voices. Main thread.</summary>
    public int NewGroup() => ++_nextGroup;

    /// <summary>
    /// Posts a play. <paramref name="startFrame"/> is an output frame to start on exactly, or
    /// -1 for the start of the next rendered buffer. The rate is clamped to 0.5 to 2.0.
    /// False when the command ring is full.
    /// </summary>
    public bool Play(AudioClip clip, float gainLeft, float gainRight, float rate = 1f, bool loop = false,
        int priority = 0, int group = 0, long startFrame = -1, int chokeTag = 0) =>
        PlayAt(clip, gainLeft, gainRight, rate, loop, priority, group, startFrame, chokeTag) >= 0;

    /// <summary>
    /// Posts a play as <see cref="Play"/> does and gives the output frame it will start on, as
    /// the render that takes it will place it: an asked-for frame, or the first frame of that
    /// render's buffer when none is asked for or the asked-for one is already rendered. -1 when
    /// the command ring is full. Main thread.
    /// </summary>
    public long PlayAt(AudioClip clip, float gainLeft, float gainRight, float rate = 1f, bool loop = false,
        int priority = 0, int group = 0, long startFrame = -1, int chokeTag = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var command = new MixerCommand
        {
            Kind = MixerCommandKind.Play,
            Clip = clip,
            GainLeft = gainLeft,
            GainRight = gainRight,
            Rate = float.IsNaN(rate) ? 1f : Math.Clamp(rate, MinRate, MaxRate),
            Loop = loop,
            Priority = priority,
            Group = group,
            StartFrame = startFrame,
            ChokeTag = chokeTag,
        };
        var index = _queue.Head;
        if (!Post(command))
            return -1;
        var taken = DrainFrameOf(index);
        return startFrame < 0 ? taken : Math.Max(startFrame, taken);
    }

    /// <summary>
    /// The first frame of the buffer whose render takes command <paramref name="index"/>: the
    /// latest render's, if it took it, else the next one's. Read after posting, so no render
    /// after the one read can miss it.
    /// </summary>
    private long DrainFrameOf(long index)
    {
        while (true)
        {
            var before = Volatile.Read(ref _drainSequence);
            var drained = Volatile.Read(ref _drainedBefore);
            var start = Volatile.Read(ref _drainStart);
            var end = Volatile.Read(ref _drainEnd);
            if ((before & 1) == 0 && Volatile.Read(ref _drainSequence) == before)
                return drained > index ? start : end;
            Thread.SpinWait(1); // the audio thread is inside its few-instruction publish
        }
    }

    /// <summary>
    /// Fades out, over <see cref="ChokeReleaseFrames"/>, every voice that carries
    /// <paramref name="chokeTag"/> and has started by <paramref name="startFrame"/> (-1: the
    /// next buffer), the way a closed hi-hat silences a ringing open one. A voice scheduled to
    /// start later is left alone.
    /// </summary>
    public bool Choke(int chokeTag, long startFrame = -1) =>
        chokeTag != 0 && Post(new MixerCommand { Kind = MixerCommandKind.Choke, ChokeTag = chokeTag, StartFrame = startFrame });

    /// <summary>Stops every voice of <paramref name="group"/>, scheduled ones included.</summary>
    public bool ReleaseGroup(int group) =>
        Post(new MixerCommand { Kind = MixerCommandKind.ReleaseGroup, Group = group });

    public bool ReleaseAll() => Post(new MixerCommand { Kind = MixerCommandKind.ReleaseAll });

    private bool Post(in MixerCommand command)
    {
        if (_queue.TryEnqueue(command))
            return true;
        Interlocked.Increment(ref _queueFull);
        return false;
    }

    /// <summary>Voices playing or waiting for their start frame, as of the last render.</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (var v in _voices)
            {
                if (v.Active)
                    n++;
            }

            return n;
        }
    }

    /// <summary>
    /// Audio thread: mixes the next <c>interleaved.Length / 2</c> stereo frames into
    /// <paramref name="interleaved"/>, overwriting it.
    /// </summary>
    public void Render(Span<float> interleaved)
    {
        var frames = interleaved.Length / 2;
        var bufferStart = _position;
        var bufferEnd = bufferStart + frames;
        // The commands this render takes are fixed here, with the buffer they start in.
        Interlocked.Increment(ref _drainSequence);
        var drainBefore = _queue.Head;
        Volatile.Write(ref _drainedBefore, drainBefore);
        Volatile.Write(ref _drainStart, bufferStart);
        Volatile.Write(ref _drainEnd, bufferEnd);
        Interlocked.Increment(ref _drainSequence);
        DrainCommands(bufferStart, drainBefore);

        interleaved.Clear();
        foreach (var voice in _voices)
        {
            if (!voice.Active || voice.StartFrame >= bufferEnd)
                continue;
            var offset = (int)Math.Max(0, voice.StartFrame - bufferStart);
            if (voice.ReleaseGain < 1f || voice.ChokeFrame < bufferEnd)
                MixChoked(voice, interleaved, offset, bufferStart);
            else
                MixVoice(voice, interleaved.Slice(offset * 2, (frames - offset) * 2));
            voice.StartFrame = bufferEnd; // from here on it simply continues
        }

        _limiter.Process(interleaved);
        Volatile.Write(ref _position, bufferEnd);
    }

    private void DrainCommands(long bufferStart, long before)
    {
        while (_queue.TryDequeueBefore(before, out var command))
        {
            switch (command.Kind)
            {
                case MixerCommandKind.Play:
                    Start(command, bufferStart);
                    break;
                case MixerCommandKind.ReleaseGroup:
                    foreach (var v in _voices)
                    {
                        if (v.Active && v.Group == command.Group)
                            v.Stop();
                    }

                    break;
                case MixerCommandKind.ReleaseAll:
                    foreach (var v in _voices)
                        v.Stop();
                    break;
                case MixerCommandKind.Choke:
                    StartChoke(command, bufferStart);
                    break;
            }
        }
    }

    private void StartChoke(in MixerCommand command, long bufferStart)
    {
        var at = Math.Max(bufferStart, command.StartFrame);
        foreach (var v in _voices)
        {
            if (v.Active && v.ChokeTag == command.ChokeTag && v.StartFrame <= at && at < v.ChokeFrame)
                v.ChokeFrame = at;
        }
    }

    private void Start(in MixerCommand command, long bufferStart)
    {
        var clip = command.Clip!;
        if (clip.Frames == 0)
            return;
        var voice = FreeVoice();
        if (voice is null)
        {
            var victim = StealCandidate();
            if (command.Priority < victim.Priority)
            {
                _droppedPlays++;
                return;
            }

            _stolenVoices++;
            voice = victim;
        }

        var start = command.StartFrame;
        if (start < 0)
        {
            start = bufferStart;
        }
        else if (start < bufferStart)
        {
            _latePlays++;
            start = bufferStart;
        }

        voice.Active = true;
        voice.Data = clip.Samples;
        voice.Frames = clip.Frames;
        voice.Position = 0;
        voice.Rate = command.Rate;
        voice.GainLeft = command.GainLeft;
        voice.GainRight = command.GainRight;
        voice.Loop = command.Loop;
        voice.Priority = command.Priority;
        voice.Group = command.Group;
        voice.Age = _nextAge++;
        voice.StartFrame = start;
        voice.ChokeTag = command.ChokeTag;
        voice.ChokeFrame = long.MaxValue;
        voice.ReleaseGain = 1f;
        voice.ReleaseStep = 0;
    }

    private Voice? FreeVoice()
    {
        foreach (var v in _voices)
        {
            if (!v.Active)
                return v;
        }

        return null;
    }

    /// <summary>The lowest priority, the oldest among equals.</summary>
    private Voice StealCandidate()
    {
        var best = _voices[0];
        for (var i = 1; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.Priority < best.Priority || (v.Priority == best.Priority && v.Age < best.Age))
                best = v;
        }

        return best;
    }

    /// <summary>A buffer in which a choke fades the voice: mixed as usual up to the choke's
    /// frame, then frame by frame under the falling release gain until it reaches zero.</summary>
    private static void MixChoked(Voice voice, Span<float> interleaved, int offset, long bufferStart)
    {
        var frames = interleaved.Length / 2;
        if (voice.ChokeFrame != long.MaxValue)
        {
            var split = (int)Math.Clamp(voice.ChokeFrame - bufferStart, offset, frames);
            if (split > offset)
                MixVoice(voice, interleaved.Slice(offset * 2, (split - offset) * 2));
            offset = split;
            voice.ChokeFrame = long.MaxValue;
            voice.ReleaseStep = 1f / ChokeReleaseFrames;
            voice.ReleaseGain = 1f - voice.ReleaseStep;
        }

        while (voice.Active && offset < frames)
        {
            // One frame at a time under the fade: the few hundred frames of a release are cheap.
            var gl = voice.GainLeft;
            var gr = voice.GainRight;
            var g = voice.ReleaseGain;
            voice.GainLeft = gl * g;
            voice.GainRight = gr * g;
            MixVoice(voice, interleaved.Slice(offset * 2, 2));
            voice.GainLeft = gl;
            voice.GainRight = gr;
            offset++;
            voice.ReleaseGain = g - voice.ReleaseStep;
            if (voice.ReleaseGain <= 0f)
                voice.Stop();
        }
    }

    private static void MixVoice(Voice voice, Span<float> output)
    {
        var data = voice.Data;
        var frames = voice.Frames;
        var gl = voice.GainLeft;
        var gr = voice.GainRight;
        var n = output.Length / 2;

        if (voice.Rate == 1f && voice.Position == Math.Floor(voice.Position))
        {
            // Unit rate on a whole frame, the common case: a straight copy, no interpolation.
            var p = (int)voice.Position;
            var o = 0;
            while (o < n)
            {
                var run = Math.Min(n - o, frames - p);
                for (var i = 0; i < run; i++)
                {
                    output[(o + i) * 2] += data[(p + i) * 2] * gl;
                    output[(o + i) * 2 + 1] += data[(p + i) * 2 + 1] * gr;
                }

                o += run;
                p += run;
                if (p >= frames)
                {
                    if (!voice.Loop)
                    {
                        voice.Stop();
                        return;
                    }

                    p = 0;
                }
            }

            voice.Position = p;
            return;
        }

        var pos = voice.Position;
        double rate = voice.Rate;
        for (var i = 0; i < n; i++)
        {
            var idx = (int)pos;
            var frac = (float)(pos - idx);
            var next = idx + 1;
            float l1, r1;
            if (next < frames)
            {
                l1 = data[next * 2];
                r1 = data[next * 2 + 1];
            }
            else if (voice.Loop)
            {
                l1 = data[0];
                r1 = data[1];
            }
            else
            {
                l1 = 0;
                r1 = 0;
            }

            var l0 = data[idx * 2];
            var r0 = data[idx * 2 + 1];
            output[i * 2] += (l0 + (l1 - l0) * frac) * gl;
            output[i * 2 + 1] += (r0 + (r1 - r0) * frac) * gr;

            pos += rate;
            if (pos >= frames)
            {
                if (!voice.Loop)
                {
                    voice.Stop();
                    return;
                }

                pos -= frames;
            }
        }

        voice.Position = pos;
    }
}
