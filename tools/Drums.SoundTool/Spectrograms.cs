namespace Drums.SoundTool;

/// <summary>Spectrograms of a take as the source gave it and as the kit holds it, side by side
/// in one picture, for choosing and checking sounds by eye.</summary>
internal static class Spectrograms
{
    public static void Write(Sound source, Sound made, TakeRecipe take, string folder, string work)
    {
        Directory.CreateDirectory(folder);
        var name = Path.GetFileNameWithoutExtension(take.File);
        var seconds = Math.Min(source.Seconds, made.Seconds + 0.5);
        var sourceWav = Path.Combine(work, name + ".spectrogram-source.wav");
        var madeWav = Path.Combine(work, name + ".spectrogram-made.wav");
        File.WriteAllBytes(sourceWav, Wav.Encode16(source.Slice(0, (int)(seconds * source.SampleRate))));
        File.WriteAllBytes(madeWav, Wav.Encode16(made));
        var left = Path.Combine(folder, name + ".source.png");
        var right = Path.Combine(folder, name + ".kit.png");
        var what = take.Sample ?? $"bank {take.Bank} preset {take.Preset} note {take.Note} velocity {take.Velocity}";
        // The same time scale for both, so a tail cut short or an attack lost shows at a glance.
        var pixelsPerSecond = Math.Clamp((int)(1600 / seconds), 100, 4000);
        Spectrogram(sourceWav, left, $"source: {take.Source} {what}", pixelsPerSecond);
        Spectrogram(madeWav, right, $"kit: {take.File}", pixelsPerSecond);
    }

    private static void Spectrogram(string wav, string png, string title, int pixelsPerSecond)
    {
        ExternalTool.Run("sox", [wav, "-n", "remix", "-", "spectrogram", "-X", pixelsPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-y", "257", "-z", "100", "-t", title, "-o", png]);
    }
}
