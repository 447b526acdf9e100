namespace Drums.Lessons;

/// <summary>One built-in lesson: the name of its start operation, its fourteen track texts
/// in track order, and its tempo values (steps per second) for levels 1, 2 and 3.</summary>
public sealed class LessonDefinition
{
    private readonly string[] _tracks;

    public LessonDefinition(string name, int tempo1, int tempo2, int tempo3, int steps, params (string Track, string Pattern)[] hits)
    {
        Name = name;
        Tempo1 = tempo1;
        Tempo2 = tempo2;
        Tempo3 = tempo3;
        _tracks = new string[LessonTracks.Count];
        Array.Fill(_tracks, new string('0', steps));
        foreach (var (track, pattern) in hits)
        {
            if (pattern.Length != steps)
                throw new ArgumentException($"{name}: track {track} has {pattern.Length} steps, not {steps}.", nameof(hits));
            _tracks[LessonTracks.IndexOf(track)] = pattern;
        }
    }

    public string Name { get; }

    public int Tempo1 { get; }

    public int Tempo2 { get; }

    public int Tempo3 { get; }

    public IReadOnlyList<string> Tracks => _tracks;

    public int Steps => _tracks[0].Length;

    /// <summary>A fresh copy of the track texts, for the sequencer to hold.</summary>
    public string[] CopyTracks() => (string[])_tracks.Clone();
}
