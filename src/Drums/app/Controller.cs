using Drums.Platform;
using Drums.Platform.Scenes;

namespace Drums.App;

/// <summary>Shows the object meant for iOS there, and the other one everywhere else.</summary>
public sealed class Controller : Component
{
    public SceneObject showIOS = null!;

    public SceneObject showAndroid = null!;

    protected override void Start()
    {
        showIOS.SetActive(false);
        showAndroid.SetActive(false);
        if (Services.Platform == PlatformKind.IOS)
            showIOS.SetActive(true);
        else
            showAndroid.SetActive(true);
    }
}
