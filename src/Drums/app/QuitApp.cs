using Drums.Platform.Scenes;

namespace Drums.App;

/// <summary>The start menu's quit button: leaves the app cleanly.</summary>
public sealed class QuitApp : Component
{
    public void quit() => Services.App.Quit();
}
