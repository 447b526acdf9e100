using Drums.Platform.Audio;

namespace Drums.Platform.Desktop;

/// <summary>Builds the desktop's audio service: SDL3 output, raylib decoding, the app's sounds folder.</summary>
public static class SdlAudioSystem
{
    /// <summary>The sounds folder beside the app: the classic kit's folder under its base directory.</summary>
    public static string DefaultSoundsRoot => Path.Combine(AppContext.BaseDirectory, "assets", "kits", "classic");

    /// <summary>
    /// Opens the device (or, with <paramref name="silent"/>, SDL's dummy driver) and returns the
    /// audio service to add to the platform services. The scene runtime should run on its
    /// <see cref="AudioSystem.Clock"/>, so timer due times are output frames.
    /// </summary>
    public static AudioSystem Create(DebugLog log, string? soundsRoot = null, int bufferFrames = 128, bool silent = false, MixerOptions? options = null)
    {
        var output = SdlAudioOutput.Open(log, bufferFrames, silent ? "dummy" : null);
        var clips = new ClipStore(soundsRoot ?? DefaultSoundsRoot, new RaylibClipDecoder(), log);
        return new AudioSystem(output, clips, log, options);
    }
}
