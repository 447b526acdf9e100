using System.Globalization;
using Drums.Platform.Prefs;

namespace Drums.Play;

/// <summary>
/// The best pass per lesson and tempo level, kept in the preference store as its accuracy
/// (0 to 1) under "playAlongBest:" + lesson + ":" + level, e.g. "playAlongBest:setLesson3:2".
/// A pass in which the player struck nothing is no result.
/// </summary>
public sealed class BestResults(IPreferenceStore prefs)
{
    public const string KeyPrefix = "playAlongBest:";

    public static string Key(string lesson, int tempoLevel) =>
        KeyPrefix + lesson + ":" + tempoLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best accuracy so far, or null when there is none.</summary>
    public double? Best(string lesson, int tempoLevel)
    {
        var value = prefs.GetFloat(Key(lesson, tempoLevel), -1f);
        return value >= 0 && value <= 1 ? value : null;
    }

    /// <summary>Keeps <paramref name="pass"/> if it beats the best; true when it does.</summary>
    public bool Offer(PassSummary pass)
    {
        if (pass.Perfect + pass.Good == 0 || string.IsNullOrEmpty(pass.Lesson))
            return false;
        var accuracy = (float)pass.Accuracy;
        if (Best(pass.Lesson, pass.TempoLevel) is { } best && accuracy <= best)
            return false;
        prefs.SetFloat(Key(pass.Lesson, pass.TempoLevel), accuracy);
        return true;
    }
}
