using Drums.Platform.Audio;

namespace Drums.Lessons;

/// <summary>
/// What each step did, for listeners that follow the lesson without taking part in it (the
/// play-along judge): which hit lights came on and the output frame at which a strike of that
/// step sounds (or would sound, while muted).
/// </summary>
public sealed partial class Lesson
{
    private static bool s_restarted = true;

    /// <summary>Raised at the end of every step, on the main thread. Class-wide, like the lesson.</summary>
    public static event Action<LessonStep>? StepPlayed;

    /// <summary>A lesson is running (muted or not).</summary>
    public static bool IsRunning => lessonRunnig;

    /// <summary>The lesson's strikes sound.</summary>
    public static bool IsSounding => giveSound;

    /// <summary>The tempo level chosen, 1 to 3.</summary>
    public static int TempoLevel => curTempo;

    private void ReportStep(int step, int lit)
    {
        if (StepPlayed is not { } listeners || curLesson is null || frameRate < 1)
            return;
        var frame = Services.Get<AudioSystem>()?.StartFrameFor(Runtime)
            ?? (long)Math.Round((Runtime.ClockOrigin + (Runtime.CurrentDueTime ?? Runtime.Time)) * Mixer.SampleRate);
        var restarted = s_restarted;
        s_restarted = false;
        listeners(new LessonStep(curL, step, maxLen, curTempo, frameRate, frame, lit, giveSound, restarted, curLesson));
    }

    /// <summary>The timer restarted (a start or a tempo change): the next step begins a new grid.</summary>
    private static void MarkRestart() => s_restarted = true;
}

/// <summary>
/// One step of a running lesson. <paramref name="LitTracks"/> has bit i set when track i's hit
/// light came on at this step; <paramref name="Frame"/> is where the step's strikes start.
/// <paramref name="Restarted"/> marks the first step after the timer (re)started, from which the
/// step grid is new.
/// </summary>
public readonly record struct LessonStep(
    string Lesson,
    int Step,
    int Steps,
    int TempoLevel,
    int StepsPerSecond,
    long Frame,
    int LitTracks,
    bool Sound,
    bool Restarted,
    IReadOnlyList<string> Pattern)
{
    /// <summary>Output frames from one step to the next.</summary>
    public double PeriodFrames => (double)Mixer.SampleRate / StepsPerSecond;

    public bool Lit(int track) => (LitTracks & (1 << track)) != 0;
}
