/*
 * Checks that a SceneBuilt handler adds its objects after a scene's own, and that these wake and
 * start along with them. It holds for scenes added to the build before and after the handler, and
 * for a first load as well as a later one.
 */
using Drums.Platform;
using Drums.Platform.Scenes;

namespace Drums.Tests.Scenes;

public class SceneBuiltTests
{
    [Fact]
    public void What_every_scene_carries_is_built_after_the_scene_s_own_objects_and_wakes_and_starts_with_them()
    {
        var journal = new List<string>();
        var build = new SceneBuildList()
            .Add("A", s => s.CreateRoot("Own").AddComponent(new Probe { Journal = journal }));
        build.SceneBuilt += s => s.CreateRoot("Every").AddComponent(new Probe { Journal = journal });
        // Scenes added after the handler carry it too.
        build.Add("B", s => s.CreateRoot("Own").AddComponent(new Probe { Journal = journal }));
        var host = new HeadlessHost(build);

        foreach (var scene in new[] { "A", "B" })
        {
            journal.Clear();
            if (host.Runtime.ActiveScene is null)
                host.Runtime.LoadFirstScene(scene);
            else
                host.Runtime.LoadScene(scene);
            // Two steps are needed for "B": the first still updates and destroys "A" and wakes the
            // new objects, the second starts them.
            host.Step(0.02);
            host.Step(0.02);

            Assert.Equal(new[] { "Own", "Every" }, host.Runtime.ActiveScene!.Roots.Select(r => r.Name));
            Assert.Equal(new[] { "awake Own", "awake Every", "start Own", "start Every" }, journal.Where(j => !j.StartsWith("update", StringComparison.Ordinal) && !j.StartsWith("destroy", StringComparison.Ordinal)));
        }
    }
}
