using System.Numerics;
using Drums.App;
using Drums.Art;
using Drums.Pads;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using static Drums.Art.Ui;

namespace Drums.Kits;

/// <summary>
/// A kit in three views, as the snare is: each view a scene object under "UI/DRUMS" holding its
/// pieces, the buttons that switch them at the foot of the stage, all bound to the scene's
/// <see cref="GameController"/>, which also opens the volume panel and quits.
/// </summary>
public static partial class KitScene
{
    /// <summary>The view objects by the names the pieces give, made before the pieces.</summary>
    private static Dictionary<string, SceneObject> BuildViewObjects(SceneObject drums, Kit kit)
    {
        var views = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var (view, objectName) in new[]
        {
            (KitViews.PlainName, "Snare"), (KitViews.AlternativeName, "Snarefedder"), (KitViews.ZoomName, "Snare_zoom"),
        })
        {
            views[view] = Box(drums, objectName, Vector2.Zero, kit.Reference / 2, kit.Reference);
        }

        return views;
    }

    /// <summary>The switcher, its buttons and the start state: the plain view, the panel shut.</summary>
    private static GameController BuildViewSwitch(SceneObject ui, SceneObject drums, Kit kit, Dictionary<string, SceneObject> views, SceneObject volumes)
    {
        var captions = kit.Views!;
        var game = ui.AddComponent<GameController>();
        game.Snare = views[KitViews.PlainName];
        game.Snarefedder = views[KitViews.AlternativeName];
        game.Snare_zoom = views[KitViews.ZoomName];
        game.Snarefedder_zoom = drums.AddChild("Snarefedder_zoom");
        game.togglemodifymenu = volumes;

        var bar = Box(ui, "ViewButtons", new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(480, 56));
        game.togglesnarepanelmenu = bar;
        var left = new Vector2(-122, 0);
        var right = new Vector2(122, 0);
        var size = new Vector2(228, 50);
        var center = new Vector2(0.5f, 0.5f);
        game.Snarebtnon = PillButton(bar, "Snarebtnon", captions.Alternative, center, left, size, game.buttonON, fontSize: 21).SceneObject;
        game.Snarebtnoff = PillButton(bar, "Snarebtnoff", captions.Plain, center, left, size, game.buttonOFF, fontSize: 21).SceneObject;
        game.Snare_zoom_btn_on = PillButton(bar, "Snare_zoom_btn_on", captions.Zoom, center, right, size, game.buttonzoomclosedon, fontSize: 21).SceneObject;
        // Alone on the bar in the close-up, the way out stands in the middle.
        game.Snarefedder_zoom_btn_off = PillButton(bar, "Snarefedder_zoom_btn_off", captions.Unzoom, center, Vector2.Zero, size, game.buttonzoomclosedoff, Theme.KitAccent, 21).SceneObject;

        game.buttonzoomclosedoff();
        game.Snarefedder_zoom.SetActive(false);
        game.togglemodifyoff();
        return game;
    }

    /// <summary>The roll speed at the foot of the stage, to hand while playing, for kits whose held pieces roll.</summary>
    private static RollSpeed BuildRollSpeed(SceneObject controller, SceneObject ui)
    {
        var speed = controller.AddComponent<RollSpeed>();
        var row = Box(ui, "RollSpeed", new Vector2(1, 0), new Vector2(-200, 44), new Vector2(360, 44));
        row.AddComponent<PillGraphic>().color = new Color(20, 14, 10, 200);
        var name = Box(row, "Label", new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(110, 40));
        Caption(name, "Text", "Roll speed", 17, TextAlign.Left, Theme.KitTextDim);
        var sliderObject = Box(row, "Slider", new Vector2(1, 0.5f), new Vector2(-118, 0), new Vector2(200, 22));
        var slider = sliderObject.AddComponent<Slider>();
        slider.color = new Color(42, 60, 70);
        slider.fillColor = new Color(90, 190, 220);
        slider.handleColor = new Color(240, 250, 255);
        slider.minValue = RollSpeed.MinRate;
        slider.maxValue = RollSpeed.MaxRate;
        slider.SetValueWithoutNotify(RollSpeed.DefaultRate);
        speed.slider = slider;
        slider.onValueChanged += _ => speed.updateRate();
        return speed;
    }
}
