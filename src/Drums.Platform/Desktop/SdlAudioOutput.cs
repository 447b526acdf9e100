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
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput
{
    private readonly float[] _buffer;
    private readonly int _chunkFrames;
    private GCHandle _self;
    private SDL_AudioStream* _stream;
    private Mixer? _mixer;
    private long _frames;
    private long _callbackErrors;

    private SdlAudioOutput(SDL_AudioStream* stream, string driver, int rate, int bufferFrames)
    {
        _stream = stream;
        Driver = driver;
        SampleRate = rate;
        BufferFrames = bufferFrames;
        // SDL may ask for more than one period at once; render it in chunks of a period.
        _chunkFrames = Math.Max(bufferFrames, 64);
        _buffer = GC.AllocateArray<float>(_chunkFrames * 2, pinned: true);
    }

    public string Driver { get; }

    public int SampleRate { get; }

    public int BufferFrames { get; }

    public bool Audible => Driver is not ("dummy" or "disk");

    public OutputPosition Position { get; } = new();

    /// <summary>Render calls that failed and were replaced by silence (read on the main thread).</summary>
    public long CallbackErrors => Interlocked.Read(ref _callbackErrors);

    /// <summary>
    /// Opens the default playback device asking for <paramref name="bufferFrames"/> a period,
    /// writing one information line naming the driver, rate and period. When no device opens,
    /// it falls back to SDL's "dummy" driver with one warning, so the app runs on silently.
    /// SDL_AUDIO_DRIVER in the environment, or <paramref name="driver"/>, picks the driver;
    /// "disk" writes what it plays to SDL_AUDIO_DISK_OUTPUT_FILE or <paramref name="diskOutputFile"/>.
    /// </summary>
    public static SdlAudioOutput Open(DebugLog log, int bufferFrames = 128, string? driver = null, string? diskOutputFile = null)
    {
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

        var ms = output.BufferFrames * 1000.0 / output.SampleRate;
        log.Info(FormattableString.Invariant(
            $"Audio: driver {output.Driver}, {output.SampleRate} Hz, {output.BufferFrames} frames a buffer ({ms:0.0} ms)."));
        return output;
    }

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
        if (GCHandle.FromIntPtr(user).Target is SdlAudioOutput output)
            output.Render(stream, additionalBytes);
    }

    private void Render(SDL_AudioStream* stream, int bytes)
    {
        var frames = (bytes + 7) / 8;
        fixed (float* p = _buffer)
        {
            while (frames > 0)
            {
                var n = Math.Min(frames, _chunkFrames);
                var span = new Span<float>(_buffer, 0, n * 2);
                Position.Publish(_frames, n);
                try
                {
                    _mixer!.Render(span);
                }
                catch (Exception)
                {
                    // A throw here would tear down the process from native code; play silence.
                    span.Clear();
                    Interlocked.Increment(ref _callbackErrors);
                }

                SDL_PutAudioStreamData(stream, (IntPtr)p, n * 8);
                _frames += n;
                frames -= n;
            }
        }
    }

    public void Dispose()
    {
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
