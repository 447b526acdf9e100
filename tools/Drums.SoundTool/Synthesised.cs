using Drums.SoundGen;

namespace Drums.SoundTool;

/// <summary>The sounds our own synthesiser makes, by the file name it gives them, for pieces no
/// recording covers. They go through the same cutting and levelling as recordings.</summary>
internal static class Synthesised
{
    public static IReadOnlyList<string> Names => Drums.SoundGen.Program.AllSounds.Select(s => s.FileName).ToArray();

    public static Sound Render(string name)
    {
        var sound = Drums.SoundGen.Program.AllSounds.FirstOrDefault(s => s.FileName == name)
            ?? throw new SoundToolException($"the synthesiser has no sound '{name}'");
        var samples = sound.Render().Select(x => (float)x).ToArray();
        return new Sound([samples], Synth.SampleRate);
    }
}
