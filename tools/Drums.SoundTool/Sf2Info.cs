using System.Buffers.Binary;
using System.Text;

namespace Drums.SoundTool;

/// <summary>
/// The INFO list at the head of a SoundFont: its name, copyright and comment, which carry the
/// font's licence and credits. Only the first list is read, not the sample data.
/// </summary>
internal static class Sf2Info
{
    public static Dictionary<string, string> Read(string path)
    {
        using var file = File.OpenRead(path);
        var head = new byte[12];
        file.ReadExactly(head);
        if (!head.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !head.AsSpan(8, 4).SequenceEqual("sfbk"u8))
            throw new SoundToolException($"{path} is not a SoundFont");
        var listHead = new byte[12];
        file.ReadExactly(listHead);
        if (!listHead.AsSpan(0, 4).SequenceEqual("LIST"u8) || !listHead.AsSpan(8, 4).SequenceEqual("INFO"u8))
            throw new SoundToolException($"{path}: no INFO list at its head");
        var size = BinaryPrimitives.ReadInt32LittleEndian(listHead.AsSpan(4)) - 4;
        if (size is < 0 or > 1 << 20)
            throw new SoundToolException($"{path}: implausible INFO list size {size}");
        var body = new byte[size];
        file.ReadExactly(body);
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var pos = 0; pos + 8 <= body.Length;)
        {
            var id = Encoding.ASCII.GetString(body, pos, 4);
            var len = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(pos + 4));
            if (len < 0 || pos + 8 + len > body.Length)
                break;
            if (id != "ifil" && id != "iver")
            {
                // Zero-terminated text; the fonts here write Latin-1 or UTF-8, so UTF-8 is tried first.
                var raw = body.AsSpan(pos + 8, len);
                var end = raw.IndexOf((byte)0);
                if (end >= 0)
                    raw = raw[..end];
                result[id] = Decode(raw.ToArray());
            }

            pos += 8 + len + (len & 1);
        }

        return result;
    }

    private static string Decode(byte[] raw)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(raw).Replace("\r\n", "\n").Replace('\r', '\n');
        }
        catch (DecoderFallbackException)
        {
            return Encoding.Latin1.GetString(raw).Replace("\r\n", "\n").Replace('\r', '\n');
        }
    }
}
