using System.Buffers.Binary;

namespace Drums.SoundGen;

/// <summary>
/// Writes mono 16-bit PCM WAV: a drum hit is a mono source, and 16 bits give ~96 dB, more than a
/// one-shot's decay needs, at half the size of float. The header carries no dates or tool names,
/// so equal samples give equal files.
/// </summary>
internal static class WavFile
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(ReadOnlySpan<double> samples, int sampleRate)
    {
        const int channels = 1;
        const int bytesPerSample = 2;
        var dataBytes = samples.Length * bytesPerSample;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();

        WriteHeader(span, channels, sampleRate, dataBytes);

        var data = span[HeaderBytes..];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], Quantise(samples[i]));
        }

        return bytes;
    }

    /// <summary>The 44-byte header of 16-bit integer PCM with <paramref name="dataBytes"/> of samples after it.</summary>
    public static void WriteHeader(Span<byte> span, int channels, int sampleRate, int dataBytes)
    {
        const int bytesPerSample = 2;
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
    }

    // Full scale is 32768, as readers divide by it; rounding, not truncation, keeps zero at zero.
    private static short Quantise(double x) => (short)Math.Clamp(Math.Round(x * 32768.0), short.MinValue, short.MaxValue);
}
