/*
 * Renders the classic kit to WAV bytes on first use, then decodes those bytes on the first call to
 * Wav, so sample checks see the sound after 16-bit rounding.
 */
using Drums.SoundGen;

namespace Drums.Tests.SoundGen;

/// <summary>The classic kit rendered once in memory and shared by every test that inspects it.</summary>
internal static class RenderedKit
{
    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> Bytes = new(() =>
        ClassicKit.Sounds.ToDictionary(s => s.FileName, s => s.RenderWav()));

    private static readonly Lazy<IReadOnlyDictionary<string, WavData>> Decoded = new(() =>
        Bytes.Value.ToDictionary(p => p.Key, p => WavData.Parse(p.Value)));

    public static IReadOnlyDictionary<string, byte[]> Files => Bytes.Value;

    /// <summary>
    /// Returns the shared instance, so callers must leave Samples unchanged; an unknown name
    /// throws.
    /// </summary>
    public static WavData Wav(string fileName) => Decoded.Value[fileName];

    public static TheoryData<string> FileNames()
    {
        var data = new TheoryData<string>();
        foreach (var sound in ClassicKit.Sounds)
        {
            data.Add(sound.FileName);
        }

        return data;
    }
}
