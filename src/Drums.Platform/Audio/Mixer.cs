namespace Drums.Platform.Audio;

/// <summary>Settings of the mixer, fixed when it is made.</summary>
public sealed record MixerOptions
{
    public int Voices { get; init; } = 32;

    /// <summary>Ring size for commands (a power of two); a full ring drops the command.</summary>
    public int QueueCapacity { get; init; } = 1024;

    /// <summary>The system clock a parked mixer counts its frames by (tests give their own);
    /// null for <see cref="System.Diagnostics.Stopwatch"/>.</summary>
    public Func<long>? Timestamp { get; init; }

    /// <summary>Ticks a second of <see cref="Timestamp"/>.</summary>
    public long TicksPerSecond { get; init; }
}

/// <summary>
/// Owns every voice. The main thread posts commands (<see cref="Play"/>, <see cref="ReleaseGroup"/>);
/// the audio thread calls <see cref="Render"/>, which drains them and mixes. Render allocates
/// nothing, takes no lock and logs nothing: a stall there is an audible click. What it has to
/// report it counts, and the main thread reads the counters.
/// </summary>
public sealed partial class Mixer
{
    public const int SampleRate = 48000;
    public const float MinRate = 0.5f;
    public const float MaxRate = 2.0f;

    /// <summary>The loudest gain a play may have (+12 dB); more is a caller's mistake, not a sound.</summary>
    public const float MaxGain = 4f;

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

    public Mixer(MixerOptions? options = null)
    {
        options ??= new MixerOptions();
        if (options.Voices < 1)
            throw new ArgumentOutOfRangeException(nameof(options), options.Voices, "A mixer needs at least one voice.");
        _voices = new Voice[options.Voices];
        for (var i = 0; i < _voices.Length; i++)
            _voices[i] = new Voice();
        _queue = new CommandQueue(options.QueueCapacity);
        _placedIndex = new long[_queue.Capacity];
        _placedFrame = new long[_queue.Capacity];
        Array.Fill(_placedIndex, -1L);
        _now = options.Timestamp ?? System.Diagnostics.Stopwatch.GetTimestamp;
        _ticksPerSecond = options.TicksPerSecond > 0 ? options.TicksPerSecond : System.Diagnostics.Stopwatch.Frequency;
    }

    public int VoiceCount => _voices.Length;

    /// <summary>Output frames rendered so far: the frame the next buffer starts on. While the
    /// mixer is parked, the frame the output has reached by the system clock.</summary>
    public long Position => ParkedPosition() ?? Volatile.Read(ref _position);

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
    /// -1 for the start of the next rendered buffer. The rate is clamped to 0.5 to 2.0, each gain
    /// to 0 to <see cref="MaxGain"/> (one that is not a finite number is silence).
    /// False when the command ring is full.
    /// </summary>
    public bool Play(AudioClip clip, float gainLeft, float gainRight, float rate = 1f, bool loop = false,
        int priority = 0, int group = 0, long startFrame = -1, int chokeTag = 0) =>
        PlayAt(clip, gainLeft, gainRight, rate, loop, priority, group, startFrame, chokeTag) >= 0;

    // An infinite gain would turn into NaN in the limiter and silence or deafen the whole mix.
    private static float SafeGain(float gain) => float.IsFinite(gain) ? Math.Clamp(gain, 0f, MaxGain) : 0f;

    /// <summary>Stops every voice of <paramref name="group"/>, scheduled ones included.</summary>
    public bool ReleaseGroup(int group) =>
        Post(new MixerCommand { Kind = MixerCommandKind.ReleaseGroup, Group = group });

    public bool ReleaseAll() => Post(new MixerCommand { Kind = MixerCommandKind.ReleaseAll });

    private bool Post(in MixerCommand command)
    {
        if (_queue.TryEnqueue(command))
        {
            WakeIfParked();
            return true;
        }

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
        var took = DrainCommands(bufferStart, PublishDrain(bufferStart, bufferEnd));

        interleaved.Clear();
        if (_quiet && !took)
        {
            // Nothing sounds, nothing is scheduled and the limiter has let go: silence is all
            // there is to render.
            _renderedSilence = true;
            Volatile.Write(ref _position, bufferEnd);
            return;
        }

        _renderedSilence = false;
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

        MixClicks(interleaved, bufferStart, bufferEnd);

        _limiter.Process(interleaved);
        _quiet = _limiter.Idle && !AnyActive(_voices) && !AnyActive(_clickVoices);
        _lastSoundEnd = bufferEnd;
        Volatile.Write(ref _position, bufferEnd);
    }

    private static bool AnyActive(Voice[] voices)
    {
        foreach (var v in voices)
        {
            if (v.Active)
                return true;
        }

        return false;
    }

    /// <summary>Takes the commands posted before index <paramref name="before"/>; true when there were any.</summary>
    private bool DrainCommands(long bufferStart, long before)
    {
        var took = false;
        while (true)
        {
            var index = _queue.Tail;
            if (!_queue.TryDequeueBefore(before, out var command))
                return took;
            took = true;
            _tap?.Record(bufferStart, command);
            switch (command.Kind)
            {
                case MixerCommandKind.Play when command.Click:
                    StartClick(command, bufferStart);
                    break;
                case MixerCommandKind.Play:
                    NotePlaced(index, Start(command, bufferStart));
                    break;
                case MixerCommandKind.ReleaseGroup when command.Click:
                    foreach (var v in _clickVoices)
                        v.Stop();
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

    /// <summary>Starts a play's voice; gives the frame it is placed on (-1 when it is dropped).</summary>
    private long Start(in MixerCommand command, long bufferStart)
    {
        var clip = command.Clip!;
        if (clip.Frames == 0)
            return -1;
        var voice = FreeVoice();
        if (voice is null)
        {
            var victim = StealCandidate();
            if (command.Priority < victim.Priority)
            {
                _droppedPlays++;
                return -1;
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
        return start;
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
