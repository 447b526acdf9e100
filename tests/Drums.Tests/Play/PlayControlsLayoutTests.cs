using Drums.Lessons;
using Drums.Platform;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Tests.Lessons;

namespace Drums.Tests.Play;

/// <summary>Every built-in kit finds room for the play controls: no button of theirs lies on
/// another of the top bar, and the take's panel covers no control of the kit.</summary>
public sealed class PlayControlsLayoutTests : LessonStateReset
{
    [Theory]
    [InlineData("Drum-kit-full-master")]
    [InlineData("Snare-drum")]
    [InlineData("Indian-nall-drum-kit")]
    [InlineData("Japan-taiko-drum-kit")]
    public void The_play_controls_and_the_take_panel_lie_on_nothing_else(string scene)
    {
        var host = new HeadlessHost(AppScenes.CreateBuild());
        host.Runtime.LoadFirstScene(scene);
        host.StepFrames(3);
        var ui = host.Runtime.ActiveScene!.Roots.Single(r => r.Name == "UI");
        var bar = ui.Find("TopBar")!;
        var controls = bar.Find("PlayControls")!;
        var ours = Buttons(controls).ToList();
        Assert.Equal(5, ours.Count);
        // The lesson bar's buttons take turns in their slots: all of them count. Edit mode's Done
        // stands where the controls do, which edit mode hides (below).
        var others = Buttons(bar).Where(b => !ours.Contains(b) && b.Name != "ButtonDone").ToList();
        Assert.NotEmpty(others);
        foreach (var mine in ours)
        {
            foreach (var other in others)
                Assert.False(Overlap(Rect(mine), Rect(other)), $"{mine.Name} lies on {other.Name} in {scene}");
        }

        var panel = ui.Find("TakePanel")!;
        panel.SetActive(true);
        host.StepFrames(1);
        var inPanel = panel.SelfAndDescendants().ToHashSet();
        var covered = ui.SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy && !inPanel.Contains(o) && (o.GetComponent<Button>() is not null || o.GetComponent<Slider>() is not null))
            .Where(o => Overlap(Rect(panel), Rect(o)))
            .Select(o => o.Name).ToList();
        Assert.True(covered.Count == 0, $"the take's panel covers {string.Join(", ", covered)} in {scene}");
        host.Prefs.SetInt("editMode", 1);
        host.StepFrames(1);
        Assert.False(controls.ActiveSelf);
        host.Prefs.SetInt("editMode", 0);
        host.StepFrames(1);
        Assert.True(controls.ActiveSelf);
        host.Runtime.LoadScene("Start-menu");
        host.StepFrames(1);
    }

    private static IEnumerable<SceneObject> Buttons(SceneObject root) =>
        root.SelfAndDescendants().Where(o => o.GetComponent<Button>() is not null);

    private static Rect Rect(SceneObject o) => o.GetComponent<RectLayout>()!.WorldRect;

    private static bool Overlap(Rect a, Rect b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
