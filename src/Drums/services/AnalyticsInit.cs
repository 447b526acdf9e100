using Drums.Platform;
using Drums.Platform.Scenes;

namespace Drums.Services;

/// <summary>Has the analytics layer check what it needs, then reports a login, or writes one
/// error line naming why analytics is unavailable.</summary>
public sealed class AnalyticsInit : Component
{
    public const string DependencyError = "Could not resolve all analytics dependencies: ";

    /// <summary>The completion step of the last start, for tests to wait on.</summary>
    internal Task? Completion { get; private set; }

    protected override void Start()
    {
        // The completion runs on a worker thread, perhaps after this scene is gone: it holds
        // the layer and the log, never this component or a scene object.
        var analytics = AnalyticsService.Of(Services);
        var log = Log;
        Completion = analytics.CheckAndFixDependenciesAsync()
            .ContinueWith(check => Completed(analytics, log, check), TaskScheduler.Default);
    }

    private static void Completed(AnalyticsService analytics, DebugLog log, Task<AnalyticsStatus> check)
    {
        var status = check.IsCompletedSuccessfully ? check.Result : AnalyticsStatus.Failed;
        if (status == AnalyticsStatus.Available)
            analytics.LogEvent(AnalyticsService.EventLogin);
        else
            log.Error(DependencyError + status);
    }
}
