using Drums.Platform.Audio;
using Drums.Platform.Scenes;

namespace Drums.Platform.Loop;

/// <summary>
/// Tells the loop when nothing is going on: no input for a while, no sound playing, no frame
/// that changed lately and no timer or routine due soon. Only then may it sleep past the next
/// turn; whenever something goes on it turns at about 1 kHz.
/// </summary>
internal sealed class IdleWatch
{
    /// <summary>A timer this close is waited for by turning, not sleeping, so it runs on time.</summary>
    private const double DueMargin = 0.05;

    private readonly SceneRuntime _runtime;
    private readonly double _after;
    private double _lastActive = double.NegativeInfinity;

    public IdleWatch(SceneRuntime runtime, double after)
    {
        _runtime = runtime;
        _after = after;
    }

    /// <summary>After each runtime frame, with whether its input was quiet.</summary>
    public void Turned(double now, bool inputQuiet)
    {
        if (!inputQuiet || Sounding())
            _lastActive = now;
    }

    /// <summary>A frame that differed from the one on screen: an animation may be running.</summary>
    public void Changed(double now) => _lastActive = now;

    /// <summary>The loop time until which the loop may sleep, or null when something is going on.</summary>
    public double? Quiet(double now)
    {
        if (now - _lastActive < _after || _runtime.IsLoadPending)
            return null;
        var untilDue = _runtime.NextDueTime - _runtime.ClockTime;
        if (untilDue < DueMargin)
            return null;
        return now + untilDue - DueMargin;
    }

    private bool Sounding() => _runtime.Services.Get<AudioSystem>() is { } audio && audio.Mixer.ActiveVoices > 0;
}
