namespace Drums.SoundGen;

/// <summary>Writes the classic kit's sounds: <c>dotnet run --project tools/Drums.SoundGen -- assets/kits/classic</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]))
        {
            Console.Error.WriteLine("usage: Drums.SoundGen <output folder>");
            return 2;
        }

        var folder = Path.GetFullPath(args[0]);
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var sound in ClassicKit.Sounds)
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
}
