using Drums.Platform.Prefs;
using Drums.Platform.Scenes;

namespace Drums.App;

/// <summary>
/// Tells the user, on screen, when their changes cannot be written: the store keeps them in
/// memory and tries again with every change, but they are gone at exit unless a save gets
/// through. The store's status is read each frame (a plain read of a snapshot its saving thread
/// swaps in), so nothing here runs off the main thread.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    /// <summary>How long the message stays after each failed save; the next failure shows it again,
    /// so it never sits over the kit for good.</summary>
    public const double ProblemSeconds = 10;

    /// <summary>How long the all-clear stays after saving works again.</summary>
    public const double RecoveredSeconds = 4;

    public Toast toast = null!;

    private long _failures;
    private bool _failing;

    protected override void Update()
    {
        if (Services.Prefs is not ISavingStore store)
            return;
        var status = store.SaveStatus;
        if (status.Failing && (!_failing || status.Failures != _failures))
            toast.Show(Describe(status.Problem!), ProblemSeconds);
        else if (!status.Failing && _failing)
            toast.Show("Saving works again: your changes are stored.", RecoveredSeconds);
        _failing = status.Failing;
        _failures = status.Failures;
    }

    public static string Describe(string problem) =>
        $"Your changes could not be saved: {problem.TrimEnd('.')}. They are kept until you quit, and saving is tried again with every change.";
}
