namespace Drums.Platform.Audio;

/// <summary>Sound data as a decoder hands it over: interleaved floats at the file's own rate.</summary>
public readonly record struct DecodedAudio(float[] Samples, int Channels, int SampleRate);

/// <summary>Turns a sound file into samples. The desktop one is raylib's; tests may use others.</summary>
public interface IClipDecoder
{
    /// <summary>Decodes the file at <paramref name="path"/>; throws <see cref="ClipDecodeException"/>
    /// with a reason when it cannot.</summary>
    DecodedAudio Decode(string path);
}

public sealed class ClipDecodeException(string message) : Exception(message);
