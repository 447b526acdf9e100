namespace Drums.Lessons;

/// <summary>
/// The fourteen tracks of every pattern, in pattern order. Each track has a hit light
/// ("LO-" + name) that shows and strikes a hit, and a second light ("LO2-" + name).
/// </summary>
public static class LessonTracks
{
    public const int Count = 14;

    public const string HitLightPrefix = "LO-";

    public const string SecondLightPrefix = "LO2-";

    public static readonly IReadOnlyList<string> Names = new[]
    {
        "Floor", "Bass1", "Bass2", "Snare", "Prehod1", "Prehod2", "Prehod3",
        "Hihat", "Crash", "Ride", "Hihat-open", "Splash", "Cowbell", "Sticks",
    };

    public static string HitLight(int track) => HitLightPrefix + Names[track];

    public static string SecondLight(int track) => SecondLightPrefix + Names[track];

    public static int IndexOf(string track)
    {
        for (var i = 0; i < Count; i++)
        {
            if (Names[i] == track)
                return i;
        }

        throw new ArgumentException($"There is no lesson track named '{track}'.", nameof(track));
    }

    /// <summary>What a stopped sequencer holds: one silent step on every track.</summary>
    public static string[] EmptyPattern()
    {
        var pattern = new string[Count];
        Array.Fill(pattern, "0");
        return pattern;
    }
}
