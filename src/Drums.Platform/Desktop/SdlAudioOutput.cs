using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Drums.Platform.Audio;
using SDL;
using static SDL.SDL3;

namespace Drums.Platform.Desktop;

/// <summary>
/// The sound device through SDL3's audio subsystem (no other part of SDL is started). SDL asks
/// for frames on its own thread; the callback renders them straight from the mixer into a
/// pinned buffer and hands them over, so nothing there allocates, locks or logs.
/// After a long silence the callback parks the mixer and waits for the next command instead of
/// mixing silence hundreds of times a second; the device plays silence meanwhile and the clock
/// runs on by the system clock (see <see cref="Mixer.Park"/>). It does so only where the
/// callback runs on SDL's own device thread and a wait there holds up nothing else.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput
{
    /// <summary>How long a parked callback waits for a command before it lets SDL go round
    /// once (SDL holds the device's lock meanwhile, so closing or moving the device waits).</summary>
    private const int ParkWaitMilliseconds = 500;

    /// <summary>The silence after which a device is parked, where parking is safe. Long enough
    /// that a player's pause between phrases never parks it: the first play after a park waits
    /// for the device thread to wake, which a virtual machine's idle processor does late (a
    /// strike by key, which no pointer move announces, up to 24 ms late seen here).</summary>
    public const double DefaultParkAfterSeconds = 10.0;

    private readonly int _chunkFrames;
    private long _parkAfterFrames;
    private GCHandle _self;
    private SDL_AudioStream* _stream;
    private Mixer? _mixer;
    private DeviceFeed? _feed;

    private SdlAudioOutput(SDL_AudioStream* stream, string driver, int rate, int bufferFrames)
    {
        _stream = stream;
        Driver = driver;
        SampleRate = rate;
        BufferFrames = bufferFrames;
        // SDL may ask for more than one period at once; render it in chunks of a period.
        _chunkFrames = Math.Max(bufferFrames, 64);
    }

    public string Driver { get; }

    public int SampleRate { get; }

    public int BufferFrames { get; }

    public bool Audible => Driver is not ("dummy" or "disk");

    public OutputPosition Position { get; } = new();

    /// <summary>Silence, in frames, after which the callback parks the mixer (0: never).</summary>
    public long ParkAfterFrames => _parkAfterFrames;

    /// <summary>Render calls that failed and were replaced by silence (read on the main thread).</summary>
    public long CallbackErrors => _feed?.Errors ?? 0;

    /// <summary>
    /// Opens the default playback device asking for <paramref name="bufferFrames"/> a period,
    /// writing one information line naming the driver, rate and period. When no device opens,
    /// it falls back to SDL's "dummy" driver with one warning, so the app runs on silently.
    /// SDL_AUDIO_DRIVER in the environment, or <paramref name="driver"/>, picks the driver;
    /// "disk" writes what it plays to SDL_AUDIO_DISK_OUTPUT_FILE or <paramref name="diskOutputFile"/>.
    /// <paramref name="parkAfterSeconds"/> is the silence after which the device rests (0: never);
    /// by default <see cref="DefaultParkAfterSeconds"/> on the drivers where that is safe
    /// (<see cref="ParksByDefault"/>) and never on the others.
    /// </summary>
    public static SdlAudioOutput Open(DebugLog log, int bufferFrames = 128, string? driver = null, string? diskOutputFile = null,
        double? parkAfterSeconds = null)
    {
        if (parkAfterSeconds is < 0 || (parkAfterSeconds is { } p && !double.IsFinite(p)))
            throw new ArgumentOutOfRangeException(nameof(parkAfterSeconds), parkAfterSeconds, "The silence before the device rests is a finite number of seconds, 0 or more.");
        if (bufferFrames is < 16 or > 8192)
            throw new ArgumentOutOfRangeException(nameof(bufferFrames), bufferFrames, "A buffer holds 16 to 8192 frames.");
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, bufferFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (driver is not null)
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, driver);
        if (diskOutputFile is not null)
            SDL_SetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, diskOutputFile);

        var output = TryOpen(out var error);
        if (output is null)
        {
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
            output = TryOpen(out var dummyError) ?? throw new InvalidOperationException(
                $"SDL could not open even its dummy audio driver: {dummyError}");
            log.Warning($"No audio device could be opened ({error}); running silently on SDL's dummy driver.");
        }

        var park = parkAfterSeconds ?? (ParksByDefault(output.Driver) ? DefaultParkAfterSeconds : 0);
        output._parkAfterFrames = (long)Math.Round(park * output.SampleRate);
        var ms = output.BufferFrames * 1000.0 / output.SampleRate;
        var rest = park > 0 ? FormattableString.Invariant($"; it rests after {park:0.###} s of silence") : "";
        log.Info(FormattableString.Invariant(
            $"Audio: driver {output.Driver}, {output.SampleRate} Hz, {output.BufferFrames} frames a buffer ({ms:0.0} ms){rest}."));
        return output;
    }

    /// <summary>
    /// Whether the callback may wait while parked: only where it runs on SDL's own device
    /// thread, as with "dummy" and "pulseaudio" (PulseAudio keeps its own thread and simply
    /// runs the stream dry, then starts it again with the first buffer written). PipeWire and
    /// JACK call it on their own processing thread, which must never wait; and "disk" would
    /// leave the silence out of its file, which tests read as a timeline.
    /// </summary>
    public static bool ParksByDefault(string driver) => driver is "dummy" or "pulseaudio";

    private static SdlAudioOutput? TryOpen(out string error)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = SDL_GetError() ?? "unknown error";
            return null;
        }

        var audioFormat = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 2, freq = Mixer.SampleRate };
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &audioFormat, &Fill, IntPtr.Zero);
        if (stream == null)
        {
            error = SDL_GetError() ?? "unknown error";
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }

        SDL_AudioSpec device;
        int frames;
        if (!SDL_GetAudioDeviceFormat(SDL_GetAudioStreamDevice(stream), &device, &frames) || frames <= 0)
            frames = 0;
        var output = new SdlAudioOutput(stream, SDL_GetCurrentAudioDriver() ?? "unknown", Mixer.SampleRate, frames > 0 ? frames : 128);
        error = "";
        return output;
    }

    public void Start(Mixer mixer)
    {
        if (_mixer is not null)
            throw new InvalidOperationException("The output has already been started.");
        _mixer = mixer;
        _feed = new DeviceFeed(mixer, Position, _chunkFrames, Put, _parkAfterFrames, ParkWaitMilliseconds);
        _self = GCHandle.Alloc(this);
        // The callback was registered before this object existed; SDL reads its user data
        // at each call, so set it now (the device stays paused until resumed below).
        SDL_SetAudioStreamGetCallback(_stream, &Fill, GCHandle.ToIntPtr(_self));
        SDL_ResumeAudioStreamDevice(_stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(IntPtr user, SDL_AudioStream* stream, int additionalBytes, int totalBytes)
    {
        if (user == IntPtr.Zero || additionalBytes <= 0)
            return;
        if (GCHandle.FromIntPtr(user).Target is SdlAudioOutput { _feed: { } feed })
            feed.Fill((additionalBytes + 7) / 8);
    }

    private void Put(float[] interleaved, int frames)
    {
        fixed (float* p = interleaved)
            SDL_PutAudioStreamData(_stream, (IntPtr)p, frames * 8);
    }

    public void Dispose()
    {
        // A parked callback holds SDL's device lock until it is woken.
        _mixer?.StopParking();
        if (_stream != null)
        {
            SDL_DestroyAudioStream(_stream);
            _stream = null;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }

        if (_self.IsAllocated)
            _self.Free();
    }
}
