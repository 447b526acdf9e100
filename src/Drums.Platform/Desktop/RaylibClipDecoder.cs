using Drums.Platform.Audio;
using Raylib_cs;

namespace Drums.Platform.Desktop;

/// <summary>
/// Decodes sound files with raylib's wave loader (WAV in every PCM and float format, MP3,
/// OGG). It needs no audio device: raylib's device is never opened. This raylib has no FLAC
/// decoder, so a FLAC file is refused by name rather than handed over to fail obscurely.
/// </summary>
public sealed unsafe class RaylibClipDecoder : IClipDecoder
{
    public DecodedAudio Decode(string path)
    {
        if (path.EndsWith(".flac", StringComparison.OrdinalIgnoreCase))
            throw new ClipDecodeException("FLAC is not supported (use WAV, MP3 or OGG)");
        if (!File.Exists(path))
            throw new ClipDecodeException("the file does not exist");

        var wave = Raylib.LoadWave(path);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
                throw new ClipDecodeException("the data format is not supported or the file is damaged");

            // SampleCount counts frames in this raylib, whatever its name says.
            var count = checked((int)(wave.SampleCount * wave.Channels));
            var samples = Raylib.LoadWaveSamples(wave);
            if (samples == null)
                throw new ClipDecodeException("raylib gave no samples");
            try
            {
                return new DecodedAudio(new ReadOnlySpan<float>(samples, count).ToArray(), (int)wave.Channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            if (wave.Data != null)
                Raylib.UnloadWave(wave);
        }
    }
}
