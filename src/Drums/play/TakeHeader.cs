/*
 * Holds a take's summary, so the library can filter and sort takes without reading them whole.
 */
using Drums.Platform.Audio;

namespace Drums.Play;

/// <summary>What a take file's first line says.</summary>
public sealed record TakeHeader(string Kit, DateTime Started, long StartFrame, long EndFrame, int Voices, long Lost,
    string? Lesson, int? TempoLevel, int? Bpm, int Strikes, int Sounds, int Clips)
{
    /// <summary>
    /// Dividing as double keeps the fraction: frames worth half of SampleRate give 0.5.
    /// </summary>
    public double Seconds => (EndFrame - StartFrame) / (double)Mixer.SampleRate;
}
