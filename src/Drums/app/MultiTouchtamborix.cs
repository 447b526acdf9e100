using Drums.Platform.Scenes;

namespace Drums.App;

/// <summary>Writes one debug line for every frame in which the screen is touched.</summary>
public sealed class MultiTouchtamborix : Component
{
    protected override void Update()
    {
        if (Services.Input.TouchCount >= 1)
            Log.Info("Multitouch detect");
    }
}
