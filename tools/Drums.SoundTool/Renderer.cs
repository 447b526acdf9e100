namespace Drums.SoundTool;

/// <summary>
/// Turns the takes of a recipe into raw 48 kHz float sound, before any cutting or levelling:
/// SoundFont notes through fluidsynth (all notes of one font in one run, each in a slot of its
/// own), sample files through sox.
/// </summary>
internal sealed class Renderer(SourceCache cache, string workFolder)
{
    public const int SampleRate = 48000;

    /// <summary>Each note is held this long and given this much room to ring out.</summary>
    public const double HoldSeconds = 10;

    public const double SlotSeconds = 14;

    public Dictionary<TakeRecipe, Sound> RenderAll(IEnumerable<TakeRecipe> takes)
    {
        var result = new Dictionary<TakeRecipe, Sound>();
        foreach (var group in takes.GroupBy(t => t.Source))
        {
            var source = SourceCatalog.Get(group.Key);
            if (source.Kind == SourceKind.Font)
                RenderFont(source, group.ToArray(), result);
            else
            {
                foreach (var take in group)
                    result[take] = source.Kind == SourceKind.Synth ? Synthesised.Render(take.Sample!) : ReadSample(source, take);
            }
        }

        return result;
    }

    private void RenderFont(SourceInfo source, TakeRecipe[] takes, Dictionary<TakeRecipe, Sound> result)
    {
        var font = cache.Content(source);
        var notes = takes.Select((t, i) => new MidiNote(t.Bank, t.Preset, t.Note, t.Velocity, i * SlotSeconds, HoldSeconds)).ToArray();
        var midi = Path.Combine(workFolder, source.Id + ".mid");
        var wav = Path.Combine(workFolder, source.Id + ".wav");
        File.WriteAllBytes(midi, MidiWriter.Write(notes, takes.Length * SlotSeconds));
        // No reverb or chorus: the room is the listener's; float output so nothing clips before levelling.
        ExternalTool.Run("fluidsynth", ["-n", "-i", "-q", "-R", "0", "-C", "0", "-g", "1.0", "-r", SampleRate.ToString(),
            "-O", "float", "-T", "wav", "-F", wav, font, midi]);
        var all = Wav.Read(wav);
        var slot = (int)(SlotSeconds * SampleRate);
        for (var i = 0; i < takes.Length; i++)
        {
            var start = i * slot;
            var frames = Math.Min(slot, all.Frames - start);
            if (frames <= 0)
                throw new SoundToolException($"fluidsynth rendered too little for {takes[i].File}");
            var sound = all.Slice(start, frames);
            if (sound.Peak() == 0)
                throw new SoundToolException($"{takes[i].File}: {source.Id} bank {takes[i].Bank} preset {takes[i].Preset} note {takes[i].Note} is silent; is there such a preset and note?");
            result[takes[i]] = sound;
        }
    }

    private Sound ReadSample(SourceInfo source, TakeRecipe take)
    {
        var file = Path.Combine(cache.Content(source), take.Sample!);
        if (!File.Exists(file))
            throw new SoundToolException($"{take.File}: no sample '{take.Sample}' in {source.Id}");
        var wav = Path.Combine(workFolder, take.File + ".source.wav");
        // sox's best resampler; no dither, as the output is float.
        ExternalTool.Run("sox", ["-D", file, "-e", "floating-point", "-b", "32", wav, "rate", "-v", SampleRate.ToString()]);
        return Wav.Read(wav);
    }
}
