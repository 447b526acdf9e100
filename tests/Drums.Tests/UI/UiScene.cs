using System.Numerics;
using Drums.Platform;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Tests.UI;

/// <summary>A headless host with one scene holding a canvas named "UI"; the test's builder
/// adds what it needs below it.</summary>
internal sealed class UiScene
{
    public UiScene(Action<SceneObject> build, Vector2? screen = null)
    {
        var list = new SceneBuildList().Add("Test", scene =>
        {
            var root = scene.CreateRoot("UI");
            Canvas = root.AddComponent<Canvas>();
            build(root);
        });
        Host = new HeadlessHost(list);
        if (screen is { } s)
            Host.Input.ScreenSize = s;
        Host.Runtime.LoadFirstScene();
        Host.Step(1 / 60.0);
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; private set; } = null!;

    public EventSystem Events => Host.Events;

    public SceneObject Find(string path) => Host.Runtime.Find(path) ?? throw new InvalidOperationException($"No active '{path}'.");

    public void Frame() => Host.Step(1 / 60.0);

    public void Click(Vector2 at, int pointer = -1)
    {
        Host.Input.PointerDown(at, pointer);
        Host.Input.PointerUp(at, pointer);
        Frame();
    }

    public RecordingPainter Draw()
    {
        var painter = new RecordingPainter(Host.Input.ScreenSize);
        new UiRenderer(Host.Runtime).Draw(painter);
        return painter;
    }

    /// <summary>A child with a fixed-size box layout, its pivot at the centre by default.</summary>
    public static RectLayout Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.AddChild(name);
        return o.AddComponent<RectLayout>().SetBox(anchor, position, size, pivot);
    }

    /// <summary>A box with a solid image, a receiver of the pointer.</summary>
    public static Image Panel(SceneObject parent, string name, Vector2 min, Vector2 size)
    {
        var layout = Box(parent, name, Vector2.Zero, min, size, Vector2.Zero);
        return layout.SceneObject.AddComponent(new Image { color = new Color(40, 40, 40) });
    }
}
