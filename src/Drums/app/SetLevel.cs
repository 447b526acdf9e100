using Drums.Platform.Scenes;

namespace Drums.App;

/// <summary>Loads a scene by its position in the build, unchecked.</summary>
public sealed class SetLevel : Component
{
    public void sceneToStart(int level) => Runtime.LoadScene(level);
}
