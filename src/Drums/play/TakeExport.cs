namespace Drums.Play;

/// <summary>Writes a take's two files side by side: the WAV of what was heard and the MIDI of what was struck (or either alone).</summary>
public static class TakeExport
{
    public sealed record Result(string WavPath, string MidiPath, long Frames, double Seconds);

    /// <summary>Exports into <paramref name="folder"/> (made if missing) under a free name of the take's date and kit.</summary>
    public static Result Export(Take take, string folder, Func<string, int> noteOf)
    {
        Directory.CreateDirectory(folder);
        var stem = TakeFolder.FreeStem(folder, take.Started, take.Kit, ".wav", ".mid");
        var wavPath = stem + ".wav";
        var midiPath = stem + ".mid";
        long frames;
        using (var wav = new WavFile(wavPath))
        {
            frames = TakeRenderer.Render(take, wav.Write);
            wav.Complete();
        }

        TakeMidi.Write(midiPath, take, noteOf);
        return new Result(wavPath, midiPath, frames, frames / (double)Platform.Audio.Mixer.SampleRate);
    }

    /// <summary>The WAV alone, the same render as <see cref="Export"/>'s, under a name free for it.</summary>
    public static Result ExportWav(Take take, string folder)
    {
        Directory.CreateDirectory(folder);
        var wavPath = TakeFolder.FreeStem(folder, take.Started, take.Kit, ".wav") + ".wav";
        long frames;
        using (var wav = new WavFile(wavPath))
        {
            frames = TakeRenderer.Render(take, wav.Write);
            wav.Complete();
        }

        return new Result(wavPath, "", frames, frames / (double)Platform.Audio.Mixer.SampleRate);
    }

    /// <summary>The MIDI file alone, as <see cref="Export"/> writes it.</summary>
    public static Result ExportMidi(Take take, string folder, Func<string, int> noteOf)
    {
        Directory.CreateDirectory(folder);
        var midiPath = TakeFolder.FreeStem(folder, take.Started, take.Kit, ".mid") + ".mid";
        TakeMidi.Write(midiPath, take, noteOf);
        return new Result("", midiPath, take.Frames, take.Seconds);
    }
}
