using System.Numerics;
using Drums.Custom;
using Drums.Platform.Input;
using Drums.Platform.Prefs;
using Drums.Platform.UI;
using Drums.Tests.Custom;

namespace Drums.Tests.Kits;

/// <summary>Thousands of saved kits in the classic kit's list: only the rows in view exist,
/// and scrolling shows and presses every one of them as if all were there.</summary>
[Collection(CustomMenuCollection.Name)]
public class ClassicKitLongListTests
{
    private const int Saved = 3_000;

    private static MemoryPreferenceStore ManySetups()
    {
        var prefs = new MemoryPreferenceStore();
        for (var i = 0; i < Saved; i++)
        {
            prefs.SetString($"drumSetup{i}", DrumSetupJson.ToJson(new DrumSetup { name = $"kit {i}", customSnare = i % 2 == 0 }));
            prefs.SetString($"drumName{i}", $"kit {i}");
            prefs.SetInt($"drumDeleted{i}", 0);
        }

        prefs.SetInt("setupCount", Saved);
        return prefs;
    }

    private static Rect Viewport(KitHarness kit) => kit.Runtime.Find("UI/MENUS/LoadMenu/Panel/List")!.GetComponent<RectLayout>()!.WorldRect;

    private static List<(string Name, Rect Box)> Shown(KitHarness kit)
    {
        var view = Viewport(kit);
        return kit.Menu.loadContent.Transform.Children
            .Select(t => t.SceneObject)
            .Where(o => o.IsAlive)
            .Select(o => (Name: o.Find("Button/Text")!.GetComponent<Label>()!.text, Box: o.Find("Button")!.GetComponent<Graphic>()!.WorldRect))
            .Where(r => r.Box.Max.Y > view.Min.Y && r.Box.Min.Y < view.Max.Y)
            .ToList();
    }

    private static void Scroll(KitHarness kit, float notches)
    {
        kit.Host.Input.Queue(new InputEvent(InputEventKind.Scroll, Position: Viewport(kit).Center, Scroll: new Vector2(0, notches)));
        kit.Step();
        kit.Step();
    }

    [Fact]
    public void Only_the_rows_in_view_are_built_and_scrolling_shows_each_rank_where_a_full_list_would()
    {
        using var kit = new KitHarness(ManySetups());
        kit.Menu.openLoadMenu();
        kit.Step();
        kit.Step();

        Assert.InRange(kit.Menu.loadContent.Transform.ChildCount, 1, 8);
        var content = kit.Menu.loadContent.GetComponent<RectLayout>()!;
        Assert.Equal(Saved * 82f, content.offsetMax.Y - content.offsetMin.Y);
        var top = Shown(kit);
        Assert.Equal("kit 0", top[0].Name);
        Assert.Equal(Viewport(kit).Max.Y - 5, top[0].Box.Max.Y, 2);

        // Far down: the last kit sits at the bottom of the view, the ones before it above.
        Scroll(kit, -1_000_000);
        var bottom = Shown(kit);
        Assert.Equal($"kit {Saved - 1}", bottom[^1].Name);
        Assert.Equal(Viewport(kit).Min.Y + 5, bottom[^1].Box.Min.Y, 1);
        Assert.Equal($"kit {Saved - 2}", bottom[^2].Name);
        Assert.InRange(kit.Menu.loadContent.Transform.ChildCount, 1, 8);

        // Back up by a few notches of 60 units: the ranks move by as many rows as that covers.
        Scroll(kit, 41);
        var names = Shown(kit).Select(r => int.Parse(r.Name["kit ".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(names[0], names.Count), names);
        Assert.InRange(names[0], Saved - 36, Saved - 28);
    }

    [Fact]
    public void A_row_scrolled_into_view_loads_its_own_setup()
    {
        // Rows call the class-wide controller; another test's scene may still hold it.
        CustomMenu.instance = null;
        using var kit = new KitHarness(ManySetups());
        kit.Menu.openLoadMenu();
        kit.Step();
        Scroll(kit, -1_000_000);

        var last = Shown(kit)[^1];
        kit.Host.Input.PointerDown(last.Box.Center);
        kit.Step();
        kit.Host.Input.PointerUp(last.Box.Center);
        kit.Step();

        Assert.False(kit.Menu.loadMenu.ActiveSelf);
        Assert.Equal($"kit {Saved - 1}", kit.Menu.inputName.text);
        Assert.False(kit.Menu.customSnare.ActiveSelf);
    }
}
