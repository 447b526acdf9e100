using Drums.Platform.Scenes;

namespace Drums.App;

/// <summary>Keeps the screen awake while the app runs, on every platform.</summary>
public sealed class AndroidAwake : Component
{
    public const int NeverSleep = -1;

    protected override void Start() => Services.App.SleepTimeout = NeverSleep;
}
