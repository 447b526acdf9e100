using Drums.Platform.Audio;
using NAudio.Midi;

namespace Drums.Play;

/// <summary>
/// A take as a standard MIDI file: one track on channel 10 with the General MIDI percussion
/// keys, each strike's velocity, at 120 beats a minute and 960 ticks a beat, so a tick is exactly
/// 25 output frames and each note lands on the tick nearest its frame.
/// </summary>
public static class TakeMidi
{
    public const int TicksPerQuarter = 960;
    public const int MicrosecondsPerQuarter = 500_000;
    public const int FramesPerTick = 25; // 48000 / (960 * 2)

    /// <summary>Short, as drums are; a repeat of the same key ends the note before it.</summary>
    public const int NoteTicks = 120;

    /// <summary>The tick of output frame <paramref name="frame"/> in a take that starts at <paramref name="start"/>.</summary>
    public static long TickOf(long frame, long start) =>
        (long)Math.Round((double)Math.Max(0, frame - start) / FramesPerTick, MidpointRounding.AwayFromZero);

    /// <param name="noteOf">The percussion key of each piece.</param>
    public static MidiEventCollection Build(Take take, Func<string, int> noteOf)
    {
        var events = new MidiEventCollection(0, TicksPerQuarter);
        events.AddTrack();
        events.AddEvent(new TextEvent($"Drums take, {take.Kit}", MetaEventType.SequenceTrackName, 0), 0);
        events.AddEvent(new TempoEvent(MicrosecondsPerQuarter, 0), 0);
        events.AddEvent(new TimeSignatureEvent(0, 4, 2, 24, 8), 0);

        var hits = take.Hits.OrderBy(h => h.Frame).ToList();
        var nextSame = new long[hits.Count];
        var lastOf = new Dictionary<int, int>();
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var note = noteOf(hits[i].Piece);
            nextSame[i] = lastOf.TryGetValue(note, out var next) ? TickOf(hits[next].Frame, take.StartFrame) : long.MaxValue;
            lastOf[note] = i;
        }

        long end = 0;
        for (var i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            var tick = TickOf(hit.Frame, take.StartFrame);
            var note = noteOf(hit.Piece);
            var length = (int)Math.Max(1, Math.Min(NoteTicks, nextSame[i] - tick));
            var on = new NoteOnEvent(tick, GmPercussion.Channel, note, GmPercussion.Velocity(hit.Velocity), length);
            events.AddEvent(on, 0);
            events.AddEvent(on.OffEvent!, 0);
            end = Math.Max(end, tick + length);
        }

        end = Math.Max(end, TickOf(take.EndFrame, take.StartFrame));
        events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, end), 0);
        events.PrepareForExport();
        return events;
    }

    public static void Write(string path, Take take, Func<string, int> noteOf)
    {
        var temp = path + ".part";
        try
        {
            MidiFile.Export(temp, Build(take, noteOf));
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>Frames per tick follow from the tempo and the rate; kept beside them as a check.</summary>
    internal static bool FramesPerTickHolds =>
        (long)Mixer.SampleRate * MicrosecondsPerQuarter == (long)FramesPerTick * TicksPerQuarter * 1_000_000;
}
