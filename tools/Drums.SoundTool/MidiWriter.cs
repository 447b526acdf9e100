namespace Drums.SoundTool;

/// <summary>One note to render: which preset plays it, how hard, and when.</summary>
internal readonly record struct MidiNote(int Bank, int Preset, int Note, int Velocity, double StartSeconds, double HoldSeconds);

/// <summary>
/// Writes a one-track standard MIDI file at 960 ticks a second. Percussion (bank 128) goes to
/// channel 10, where the synthesiser looks in the drum bank; other banks to channel 1 with a
/// bank select. Every note gets its own program change, so notes of several kits share a file.
/// </summary>
internal static class MidiWriter
{
    public const int TicksPerSecond = 960; // 480 per quarter at 120 bpm

    public static byte[] Write(IReadOnlyList<MidiNote> notes, double endSeconds)
    {
        var events = new List<(long Tick, int Order, byte[] Data)>();
        foreach (var n in notes)
        {
            var on = Ticks(n.StartSeconds);
            var off = Ticks(n.StartSeconds + n.HoldSeconds);
            var drum = n.Bank == 128;
            var ch = drum ? 9 : 0;
            if (!drum)
            {
                events.Add((on, 0, [(byte)(0xB0 | ch), 0, (byte)n.Bank]));
                events.Add((on, 1, [(byte)(0xB0 | ch), 32, 0]));
            }

            events.Add((on, 2, [(byte)(0xC0 | ch), (byte)n.Preset]));
            events.Add((on, 3, [(byte)(0x90 | ch), (byte)n.Note, (byte)n.Velocity]));
            events.Add((off, 0, [(byte)(0x80 | ch), (byte)n.Note, 0]));
        }

        events.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));
        var track = new List<byte>();
        track.AddRange([0x00, 0xFF, 0x51, 0x03, 0x07, 0xA1, 0x20]); // tempo: 500000 us a quarter
        long last = 0;
        foreach (var (tick, _, data) in events)
        {
            WriteVarLength(track, tick - last);
            track.AddRange(data);
            last = tick;
        }

        WriteVarLength(track, Math.Max(0, Ticks(endSeconds) - last));
        track.AddRange([0xFF, 0x2F, 0x00]);

        var file = new List<byte>();
        file.AddRange("MThd"u8.ToArray());
        file.AddRange([0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0]); // format 0, one track, 480 per quarter
        file.AddRange("MTrk"u8.ToArray());
        var length = track.Count;
        file.AddRange([(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length]);
        file.AddRange(track);
        return file.ToArray();
    }

    private static long Ticks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    private static void WriteVarLength(List<byte> output, long value)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(value & 0x7F));
        value >>= 7;
        while (value > 0)
        {
            stack.Push((byte)((value & 0x7F) | 0x80));
            value >>= 7;
        }

        output.AddRange(stack);
    }
}
