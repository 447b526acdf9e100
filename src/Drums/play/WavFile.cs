/*
 * Streams interleaved stereo samples to disk behind a header whose sizes are known only at the
 * end. The constructor reserves the header's space, Write appends samples and counts frames, and
 * Complete goes back to fill the header in before the rename. Dispose without a successful
 * Complete discards the temporary file, so callers must call Complete themselves. The static Read
 * is independent of that state and walks the chunks of a finished file.
 */
using System.Runtime.InteropServices;
using System.Text;
using Drums.Platform.Audio;

namespace Drums.Play;

/// <summary>
/// Writes 32-bit float stereo WAV at the mixer's rate: the mixer's own samples, untouched, so
/// an export is exactly what the output played. Written to a temporary file and renamed into
/// place, so a failed export leaves no half file.
/// </summary>
public sealed class WavFile : IDisposable
{
    /// <summary>
    /// The sum of what Complete writes: 12 for RIFF and WAVE, 26 for the fmt chunk, 12 for fact and
    /// 8 for the data chunk's head. Changing any field there means changing this too, or the
    /// samples no longer start where the header ends.
    /// </summary>
    private const int HeaderBytes = 58;

    private readonly FileStream _stream;
    private readonly string _path;
    private readonly string _temp;
    private long _frames;
    private bool _done;

    public WavFile(string path)
    {
        _path = path;
        _temp = path + ".part";
        _stream = new FileStream(_temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        _stream.Write(new byte[HeaderBytes]);
    }

    public long Frames => _frames;

    public void Write(ReadOnlySpan<float> interleaved)
    {
        _stream.Write(MemoryMarshal.AsBytes(interleaved));
        // Counts left and right pairs, so a span of 4096 floats adds 2048 frames.
        _frames += interleaved.Length / 2;
    }

    /// <summary>Fills in the header and puts the file in place.</summary>
    public void Complete()
    {
        var data = _frames * 8;
        // The RIFF size field is 32 bits and leaves out its own first 8 bytes, which caps a file
        // at 536,870,905 frames.
        if (data + HeaderBytes - 8 > uint.MaxValue)
            throw new IOException("The take is too long for a WAV file.");
        _stream.Position = 0;
        using (var w = new BinaryWriter(_stream, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write((uint)(HeaderBytes - 8 + data));
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(18u);
            w.Write((ushort)3); // IEEE float
            w.Write((ushort)2);
            w.Write((uint)Mixer.SampleRate);
            w.Write((uint)(Mixer.SampleRate * 8));
            w.Write((ushort)8);
            w.Write((ushort)32);
            w.Write((ushort)0);
            w.Write("fact"u8);
            w.Write(4u);
            w.Write((uint)_frames);
            w.Write("data"u8);
            w.Write((uint)data);
        }

        _stream.Flush(true);
        // Closed before the move, because the stream was opened with no sharing and Windows would
        // refuse to rename it.
        _stream.Dispose();
        File.Move(_temp, _path, overwrite: true);
        _done = true;
    }

    public void Dispose()
    {
        _stream.Dispose();
        if (!_done)
        {
            try
            {
                File.Delete(_temp);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Reads a file this class wrote (or any 32-bit float stereo WAV) back as interleaved samples.</summary>
    public static float[] Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a WAV file.");
        var at = 12;
        var format = 0;
        var channels = 0;
        var bits = 0;
        while (at + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, at, 4);
            var size = BitConverter.ToInt32(bytes, at + 4);
            var body = at + 8;
            if (size < 0 || body + size > bytes.Length)
                throw new InvalidDataException($"{path}: chunk '{id}' runs past the end.");
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(bytes, body);
                channels = BitConverter.ToUInt16(bytes, body + 2);
                bits = BitConverter.ToUInt16(bytes, body + 14);
            }
            else if (id == "data")
            {
                // The values stay zero until a fmt chunk is read, so a data chunk that comes first
                // is rejected here.
                if (format != 3 || channels != 2 || bits != 32)
                    throw new InvalidDataException($"{path}: not 32-bit float stereo (format {format}, {channels} channels, {bits} bits).");
                return MemoryMarshal.Cast<byte, float>(bytes.AsSpan(body, size)).ToArray();
            }

            // Chunks are padded to an even length: a body of 5 bytes at 20 puts the next chunk at
            // 26.
            at = body + size + (size & 1);
        }

        throw new InvalidDataException($"{path}: no data chunk.");
    }
}
