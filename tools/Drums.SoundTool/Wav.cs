/*
 * Holds audio in memory as float samples and converts it to and from WAV bytes. Reading walks the
 * file's chunks, keeps the layout found in the format chunk and uses it to scale the data chunk to
 * floats, where integer full scale becomes 1.0. Writing goes the other way, to interleaved 16-bit
 * samples behind a fixed-size header. Both directions use 32768 as 16-bit full scale, so a 16-bit
 * sample survives a read and a write unchanged.
 */
using System.Buffers.Binary;

namespace Drums.SoundTool;

/// <summary>Sound as the tool works on it: 48 kHz float frames, one array per channel.</summary>
internal sealed class Sound
{
    /// <summary>
    /// Keeps the arrays as given, without copying or resampling, so later changes to them show
    /// through this object.
    /// </summary>
    public Sound(float[][] channels, int sampleRate)
    {
        if (channels.Length is < 1 or > 2)
            throw new ArgumentException("one or two channels", nameof(channels));
        Channels = channels;
        SampleRate = sampleRate;
    }

    public float[][] Channels { get; }

    public int SampleRate { get; }

    /// <summary>
    /// Taken from the first channel alone, so both channels of a stereo sound must have equal
    /// length.
    /// </summary>
    public int Frames => Channels[0].Length;

    public int ChannelCount => Channels.Length;

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>The largest magnitude over every channel.</summary>
    public float Peak()
    {
        var peak = 0f;
        foreach (var c in Channels)
        {
            foreach (var x in c)
                peak = MathF.Max(peak, MathF.Abs(x));
        }

        return peak;
    }

    /// <summary>
    /// Copies the range, so editing the slice leaves this sound untouched. A range reaching past
    /// the end throws rather than being shortened.
    /// </summary>
    public Sound Slice(int start, int frames) =>
        new(Channels.Select(c => c.AsSpan(start, frames).ToArray()).ToArray(), SampleRate);
}

/// <summary>
/// Reads the WAV files fluidsynth and sox write (integer PCM or float, plain or extensible
/// header) and writes 16-bit PCM with a header that carries no dates or tool names, so equal
/// samples give equal files.
/// </summary>
internal static class Wav
{
    public const int HeaderBytes = 44;

    public static Sound Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        try
        {
            // A truncated header surfaces as a range exception from the span reads; the catch
            // turns it into InvalidDataException naming the file.
            return Parse(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    internal static Sound Parse(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // Unknown chunks are skipped. The format chunk must come before the data chunk, since
        // channels stays 0 until it is read and the data branch then throws.
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            var body = pos + 8;
            if (size < 0)
                throw new InvalidDataException("negative chunk size");
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                // The extensible tag does not itself say how samples are coded, and only a chunk
                // of 40 bytes or more has room for the sub-format.
                if (format == 0xFFFE && size >= 40)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 24)..]); // sub-format GUID's first two bytes
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is < 1 or > 2)
                    throw new InvalidDataException($"{channels} channels; only mono and stereo are read");
                // A declared size beyond the end of the file is cut to the bytes present.
                var length = Math.Min(size, b.Length - body);
                return Decode(b.Slice(body, length), format, channels, bits, rate);
            }

            // Chunks are padded to even length: a size of 5 moves on 6 bytes past the body start.
            pos = body + size + (size & 1);
        }

        throw new InvalidDataException("no data chunk");
    }

    private static Sound Decode(ReadOnlySpan<byte> data, int format, int channels, int bits, int rate)
    {
        var bytesPer = bits / 8;
        // Whole frames only: 10 bytes of 16-bit stereo give 2 frames, and the last 2 bytes are
        // dropped.
        var frames = data.Length / (bytesPer * channels);
        var output = new float[channels][];
        for (var c = 0; c < channels; c++)
            output[c] = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                var s = data[((i * channels + c) * bytesPer)..];
                // The 24-bit case puts its bytes at the top of an int, so the shift back down
                // extends the sign: FF FF FF becomes -1, not 16777215.
                output[c][i] = (format, bits) switch
                {
                    (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (1, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                    (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                    _ => throw new InvalidDataException($"format {format} with {bits} bits is not read"),
                };
            }
        }

        return new Sound(output, rate);
    }

    public static byte[] Encode16(Sound sound)
    {
        var channels = sound.ChannelCount;
        var dataBytes = sound.Frames * channels * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sound.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sound.SampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var data = span[HeaderBytes..];
        for (var i = 0; i < sound.Frames; i++)
        {
            // Channels alternate within each frame, as Decode expects. Quantise clamps, so 1.0 is
            // stored as 32767 instead of wrapping to a negative value.
            for (var c = 0; c < channels; c++)
                BinaryPrimitives.WriteInt16LittleEndian(data[((i * channels + c) * 2)..], Quantise(sound.Channels[c][i]));
        }

        return bytes;
    }

    // Rounding, not truncation, keeps silence at zero; full scale is 32768 as readers divide by it.
    private static short Quantise(float x) => (short)Math.Clamp(MathF.Round(x * 32768f), short.MinValue, short.MaxValue);
}
