/*
 * Builds RIFF/WAVE files field by field, so a decoding test knows exactly which samples went in.
 * Write puts a 44-byte header, sized from the sample count, before the encoded samples; Bits gives
 * it the sample width. WriteConstant passes it a mono run of one level as 16-bit PCM.
 */
using System.Text;

namespace Drums.Tests.Audio;

/// <summary>Writes small WAV files of any PCM or float format, for decoding tests.</summary>
public static class TestWav
{
    public enum Format
    {
        Pcm8,
        Pcm16,
        Pcm24,
        Pcm32,
        Float32,
    }

    public static int Bits(Format f) => f switch
    {
        Format.Pcm8 => 8,
        Format.Pcm16 => 16,
        Format.Pcm24 => 24,
        _ => 32,
    };

    /// <summary>Writes interleaved <paramref name="samples"/> (-1..1) to <paramref name="path"/>.</summary>
    public static void Write(string path, float[] samples, int channels, int rate, Format format = Format.Pcm16)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bits = Bits(format);
        var block = channels * bits / 8;
        using var w = new BinaryWriter(File.Create(path));
        var dataBytes = samples.Length * bits / 8;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size counts the bytes after this field: 4800 mono 16-bit samples give 36 + 9600
        // = 9636.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        // The format tag is 3 for IEEE float and 1 for integer PCM.
        w.Write((short)(format == Format.Float32 ? 3 : 1));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * block);
        w.Write((short)block);
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            var c = Math.Clamp(s, -1f, 1f);
            switch (format)
            {
                case Format.Pcm8:
                    // 8-bit WAV samples are unsigned around 128, so -1 becomes 1 and 1 becomes
                    // 255.
                    w.Write((byte)Math.Round(c * 127 + 128));
                    break;
                case Format.Pcm16:
                    w.Write((short)Math.Round(c * 32767));
                    break;
                case Format.Pcm24:
                    var v = (int)Math.Round(c * 8388607);
                    // Low byte first; each cast keeps only the lowest eight bits.
                    w.Write((byte)v);
                    w.Write((byte)(v >> 8));
                    w.Write((byte)(v >> 16));
                    break;
                case Format.Pcm32:
                    // Full scale becomes 2147483520, which fits an int, while 2^31 would overflow.
                    w.Write((int)Math.Round(c * 2147483520.0));
                    break;
                case Format.Float32:
                    w.Write(c);
                    break;
            }
        }
    }

    /// <summary>A mono clip of <paramref name="frames"/> frames holding a constant level.</summary>
    public static void WriteConstant(string path, float level, int frames, int rate = 48000) =>
        Write(path, Enumerable.Repeat(level, frames).ToArray(), 1, rate);
}
