/*
 * Walks the chunks of a WAV file and turns the first data chunk into doubles, failing the running
 * test through xunit assertions when the structure is wrong. Parse must meet the fmt chunk before
 * the data chunk and accepts only mono 16-bit PCM.
 */
using System.Buffers.Binary;
using System.Text;

namespace Drums.Tests.SoundGen;

/// <summary>A decoded mono 16-bit PCM WAV file, read the way a player would read it.</summary>
internal sealed record WavData(int SampleRate, int Channels, int BitsPerSample, double[] Samples)
{
    public double Seconds => (double)Samples.Length / SampleRate;

    public static WavData Parse(byte[] bytes)
    {
        string Tag(int at) => Encoding.ASCII.GetString(bytes, at, 4);

        // The smallest layout is 12 bytes of RIFF header, 8 + 16 for fmt and 8 for the data
        // chunk's header.
        Assert.True(bytes.Length >= 44, "file shorter than a WAV header");
        Assert.Equal("RIFF", Tag(0));
        // The RIFF size leaves out its own tag and size field, hence the 8.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVE", Tag(8));

        int? rate = null, channels = null, bits = null;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = Tag(at);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            var body = bytes.AsSpan(at + 8);
            Assert.True(size >= 0 && at + 8 + size <= bytes.Length, $"chunk {id} runs past the end");
            if (id == "fmt ")
            {
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body));
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(body[8..]));
                Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(body[12..]));
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                if (rate is null || channels is null || bits is null)
                {
                    throw new Xunit.Sdk.XunitException("data chunk before the fmt chunk");
                }

                Assert.Equal(1, channels);
                Assert.Equal(16, bits);
                var samples = new double[size / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    // Dividing by 32768 maps -32768 to exactly -1, while 32767 stays just below 1.
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768.0;
                }

                return new WavData(rate.Value, channels.Value, bits.Value, samples);
            }

            // Chunks are padded to even length without counting the pad byte: a size of 5 advances
            // 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }

        throw new Xunit.Sdk.XunitException("no data chunk");
    }

    public double[] Slice(double fromSeconds, double toSeconds)
    {
        var from = (int)(fromSeconds * SampleRate);
        // Only the end is clamped; a start beyond the last sample throws.
        var to = Math.Min(Samples.Length, (int)(toSeconds * SampleRate));
        return Samples[from..to];
    }
}
