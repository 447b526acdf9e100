namespace Drums.SoundTool;

/// <summary>
/// OGG Vorbis through oggenc at quality 5, which keeps a hi-hat's top end. oggenc picks a random
/// stream serial unless told one, so the serial is derived from the file name: same input, same bytes.
/// </summary>
internal static class OggEncoder
{
    public const int Quality = 5;

    public static byte[] Encode(Sound sound, string name, string work)
    {
        var wav = Path.Combine(work, name + ".enc.wav");
        var ogg = Path.Combine(work, name);
        File.WriteAllBytes(wav, Wav.Encode16(sound));
        ExternalTool.Run("oggenc", ["-Q", "-q", Quality.ToString(), "-s", Serial(name).ToString(), "-o", ogg, wav]);
        return File.ReadAllBytes(ogg);
    }

    public static Sound Decode(byte[] bytes, string name, string work)
    {
        var ogg = Path.Combine(work, name + ".dec.ogg");
        var wav = Path.Combine(work, name + ".dec.wav");
        File.WriteAllBytes(ogg, bytes);
        ExternalTool.Run("sox", ["-D", ogg, "-e", "floating-point", "-b", "32", wav]);
        return Wav.Read(wav);
    }

    /// <summary>FNV-1a of the name, kept positive.</summary>
    internal static int Serial(string name)
    {
        var h = 2166136261u;
        foreach (var ch in name)
        {
            h ^= ch;
            h *= 16777619u;
        }

        return (int)(h & 0x7FFFFFFF);
    }
}
