/*
 * Covers the object tree without regard to frames: placement relative to a parent, attaching,
 * lookup by path or component type, and copies made from templates. The placement tests work on
 * bare objects with no host, as the transforms need none. The path and template tests share the
 * small scene built by Tree, whose names repeat and whose inactive objects are chosen to separate
 * right matches from near misses.
 */
using System.Numerics;
using Drums.Platform;
using Drums.Platform.Scenes;

namespace Drums.Tests.Scenes;

public class SceneGraphTests
{
    /// <summary>
    /// World place is the parent's place plus the local place times the parent's scale: 100 + 10 *
    /// 2 = 120, 50 - 5 * 2 = 40, 0 + 3 * 1 = 3. Setting the world place runs this backwards, so the
    /// parent's own place gives local zero.
    /// </summary>
    [Fact]
    public void World_and_local_positions_follow_parent_place_and_scale()
    {
        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector3(100, 50, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = root.AddChild("Child");
        child.LocalPosition = new Vector3(10, -5, 3);

        Assert.Equal(new Vector3(120, 40, 3), child.Position);
        child.Position = new Vector3(100, 50, 0);
        Assert.Equal(Vector3.Zero, child.LocalPosition);
    }

    /// <summary>
    /// When kept, the local place is solved from the world place: (30 - 10) / 0.5 = 40 and (40 -
    /// 20) / 0.5 = 40, and a world scale of one survives the half-sized parent. When dropped, the
    /// local numbers stay and the world place becomes 10 + 30 * 0.5 = 25 and 20 + 40 * 0.5 = 40.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Attaching_below_another_object_keeps_or_drops_the_world_placement(bool keep)
    {
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector3(10, 20, 0);
        a.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(30, 40, 0);

        b.Transform.SetParent(a.Transform, keep);

        if (keep)
        {
            Assert.Equal(new Vector3(30, 40, 0), b.Position);
            Assert.Equal(new Vector3(40, 40, 0), b.LocalPosition);
            Assert.Equal(Vector3.One, b.Transform.LossyScale);
        }
        else
        {
            Assert.Equal(new Vector3(30, 40, 0), b.LocalPosition);
            Assert.Equal(new Vector3(25, 40, 0), b.Position);
        }

        Assert.Same(a, b.Parent);
        Assert.Equal(new[] { b.Transform }, a.Transform.Children);
    }

    /// <summary>
    /// Such a link would close a loop, and any walk up the parents would never end.
    /// </summary>
    [Fact]
    public void An_object_cannot_be_attached_below_its_own_descendant()
    {
        var a = new SceneObject("A");
        var b = a.AddChild("B");
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// Two buttons share the name BTN-Snare below different roots. BTN-Kick is inactive itself,
    /// whereas Lost is inactive through its root.
    /// </summary>
    private static HeadlessHost Tree()
    {
        var host = new HeadlessHost(new SceneBuildList().Add("S", scene =>
        {
            var ui = scene.CreateRoot("UI");
            var drums = ui.AddChild("DRUMS");
            drums.AddChild("BTN-Snare");
            drums.AddChild("BTN-Kick").SetActive(false);
            scene.CreateRoot("Other").AddChild("BTN-Snare");
            var off = scene.CreateRoot("Off");
            off.SetActive(false);
            off.AddChild("Lost");
        }));
        host.Runtime.LoadFirstScene();
        return host;
    }

    /// <summary>
    /// Without a leading slash the chain may begin at any depth; with one it must begin at a root.
    /// </summary>
    [Theory]
    [InlineData("UI/DRUMS/BTN-Snare", "UI")]
    [InlineData("DRUMS/BTN-Snare", "UI")]
    [InlineData("Other/BTN-Snare", "Other")]
    [InlineData("/UI/DRUMS/BTN-Snare", "UI")]
    public void Paths_find_active_objects_by_their_chain_of_names(string path, string rootName)
    {
        var found = Tree().Runtime.Find(path);
        Assert.NotNull(found);
        Assert.Equal("BTN-Snare", found!.Name);
        var top = found;
        while (top.Parent is not null)
            top = top.Parent;
        Assert.Equal(rootName, top.Name);
    }

    /// <summary>
    /// DRUMS is no root, so the slash form fails, and "UI/BTN-Snare" fails because a path may not
    /// skip a level.
    /// </summary>
    [Theory]
    [InlineData("UI/DRUMS/BTN-Kick")]
    [InlineData("Lost")]
    [InlineData("Off/Lost")]
    [InlineData("/DRUMS/BTN-Snare")]
    [InlineData("UI/BTN-Snare")]
    [InlineData("")]
    public void Inactive_or_mismatched_paths_find_nothing(string path) => Assert.Null(Tree().Runtime.Find(path));

    [Fact]
    public void Objects_made_from_a_template_are_fresh_copies_placed_in_the_world()
    {
        var host = Tree();
        host.Step(0);
        var template = new SceneTemplate("Row", () =>
        {
            var row = new SceneObject("Row");
            row.AddComponent<Probe>();
            row.AddChild("Button").AddChild("Text");
            return row;
        });
        var parent = host.Runtime.Find("UI")!;
        parent.Transform.LocalPosition = new Vector3(5, 5, 0);

        // The given place is in world terms even with a parent: UI stands at (5, 5), so the copy's
        // local place becomes (-5, -5). Without a parent the copy joins the roots of the active
        // scene.
        var a = host.Runtime.Instantiate(template, Vector3.Zero, parent);
        var b = host.Runtime.Instantiate(template, new Vector3(1, 2, 3));

        Assert.NotSame(a.GetComponent<Probe>(), b.GetComponent<Probe>());
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.Equal(new Vector3(-5, -5, 0), a.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), b.Position);
        Assert.NotNull(a.Find("Button/Text"));
        Assert.Contains("awake Row", a.GetComponent<Probe>()!.Journal);
        Assert.Contains(b, host.Runtime.ActiveScene!.Roots);
    }

    [Fact]
    public void Components_are_found_by_kind()
    {
        var o = new SceneObject("O");
        var probe = o.AddComponent<Probe>();
        o.AddComponent<Quiet>();
        Assert.Same(probe, o.GetComponent<Probe>());
        // Asking for the base type yields the component added first, here the probe and not Quiet.
        Assert.Same(probe, o.GetComponent<Component>());
        Assert.Null(o.GetComponent<Blinkless>());
    }

    private sealed class Blinkless : Component
    {
    }
}
