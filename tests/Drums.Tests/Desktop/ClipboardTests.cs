/*
 * Drives a text field in a test UI scene while its clipboard comes from a real window's host,
 * which the fixture shares. Text set through raylib must arrive on Ctrl+V, and Ctrl+C must put the
 * field's text back where raylib reads it.
 */
using System.Numerics;
using Drums.Platform.Input;
using Drums.Platform.UI;
using Drums.Tests.EndToEnd;
using Drums.Tests.UI;

namespace Drums.Tests.Desktop;

/// <summary>The desktop app's text fields paste from and copy to the window system's clipboard.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClipboardTests
{
    private readonly WindowFixture _window;

    public ClipboardTests(WindowFixture window) => _window = window;

    [XvfbFact]
    public void Ctrl_v_in_a_field_pastes_what_the_system_clipboard_holds_and_ctrl_c_copies_to_it()
    {
        InputField field = null!;
        var ui = new UiScene(root =>
        {
            var box = UiScene.Box(root, "Name", Vector2.Zero, new(100, 100), new(400, 50), Vector2.Zero);
            field = box.SceneObject.AddComponent(new InputField { text = "My " });
        });
        Program.AddWindowServices(ui.Host.Services, _window.Host!);
        // What another program put on the clipboard.
        Raylib_cs.Raylib.SetClipboardText("Jazz kit");

        // Focuses the field near its right end (x 480 of 100 to 500), past "My ", so the paste
        // lands after the existing text.
        ui.Click(new(480, 120));
        ui.Host.Input.Queue(new InputEvent(InputEventKind.KeyDown, Key: Key.V, Control: true));
        ui.Frame();
        Assert.Equal("My Jazz kit", field.text);

        // Nothing is selected beforehand, and the copy is still the whole text.
        ui.Host.Input.Queue(new InputEvent(InputEventKind.KeyDown, Key: Key.C, Control: true));
        ui.Frame();
        Assert.Equal("My Jazz kit", Raylib_cs.Raylib.GetClipboardText_());
    }
}
