namespace Drums.SoundGen;

/// <summary>
/// Writes a kit's synthesised sounds into a folder:
/// <c>dotnet run --project tools/Drums.SoundGen -- assets/kits/classic</c>, or for another
/// kit <c>-- --kit nall assets/kits/nall</c>. Other files in the folder are left alone.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, IReadOnlyList<KitSound>> Kits = new(StringComparer.Ordinal)
    {
        ["classic"] = ClassicKit.Sounds,
        ["nall"] = NallKit.Sounds,
        ["taiko"] = TaikoKit.Sounds,
    };

    public static int Main(string[] args)
    {
        var kit = "classic";
        if (args.Length == 3 && args[0] == "--kit")
        {
            kit = args[1];
            args = args[2..];
        }

        if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]) || !Kits.TryGetValue(kit, out var sounds))
        {
            Console.Error.WriteLine($"usage: Drums.SoundGen [--kit {string.Join("|", Kits.Keys)}] <output folder>");
            return 2;
        }

        var folder = Path.GetFullPath(args[0]);
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var sound in sounds)
            {
                var bytes = sound.RenderWav();
                var path = Path.Combine(folder, sound.FileName);
                // Write beside the target and rename, so an interrupted run never leaves half a file.
                var temp = path + ".tmp";
                File.WriteAllBytes(temp, bytes);
                File.Move(temp, path, overwrite: true);
                var seconds = (double)(bytes.Length - WavFile.HeaderBytes) / 2 / Synth.SampleRate;
                Console.WriteLine($"{sound.FileName,-16} {seconds,6:0.000} s {bytes.Length,8} bytes");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot write sounds to {folder}: {e.Message}");
            return 1;
        }

        return 0;
    }

    /// <summary>Every sound the synthesiser makes, of all its kits; file names are unique across them.</summary>
    internal static IEnumerable<KitSound> AllSounds => Kits.Values.SelectMany(k => k);
}
