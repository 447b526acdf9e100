/*
 * Checks that resetting the volume returns the pads directly under the audio parent to the values
 * their sliders started with. Sliders are created at a known value, attached while the scene is
 * built, moved away, and read again after resetVolume.
 */
using Drums.Custom;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.UI;

namespace Drums.Tests.Custom;

[Collection(CustomMenuCollection.Name)]
public class ResetVolumeTests
{
    /// <summary>
    /// A null slider makes a pad with nothing to restore.
    /// </summary>
    private static PadSoundSource Pad(Drums.Platform.Scenes.SceneObject parent, string name, ISlider? slider)
    {
        var pad = parent.AddChild(name).AddComponent<PadSoundSource>();
        pad.m_audioFile = name + ".wav";
        pad.slider = slider;
        return pad;
    }

    [Fact]
    public void Every_direct_child_pad_gets_back_its_starting_volume_and_grandchildren_are_not_visited()
    {
        var snareSlider = new HeadlessSlider(0.8f);
        var tomSlider = new HeadlessSlider(0.6f);
        var nestedSlider = new HeadlessSlider(0.4f);
        var kit = KitScene.Create(tweak: (m, _) =>
        {
            Pad(m.audioStuff, "Snare", snareSlider);
            // A child without a pad component sits between two pads, so the reset must step over
            // it and go on to Tom1.
            m.audioStuff.AddChild("No-pad");
            var tom = Pad(m.audioStuff, "Tom1", tomSlider);
            Pad(tom.SceneObject, "Nested", nestedSlider);
            Pad(m.audioStuff, "Sticks", slider: null);
        });
        snareSlider.value = 0.3f;
        tomSlider.value = 0.1f;
        nestedSlider.value = 0.9f;
        // Drops lines logged while the scene was set up, so the count below covers the reset
        // alone.
        kit.Host.LogLines.Clear();

        kit.Menu.resetVolume();

        Assert.Equal(0.8f, snareSlider.value);
        Assert.Equal(0.6f, tomSlider.value);
        Assert.Equal(0.9f, nestedSlider.value);
        var pads = kit.Menu.audioStuff.Transform.Children.Select(t => t.SceneObject.GetComponent<PadSoundSource>()).ToList();
        Assert.Equal(0.8f, pads[0]!.m_volume);
        Assert.Null(pads[1]);
        Assert.Equal(0.6f, pads[2]!.m_volume);
        // Three pads are direct children, but just two lines are expected, matching the two that
        // have a slider.
        Assert.Equal(2, kit.Host.LogLines.Count(LogLevel.Information, "Deleting"));
    }

    [Fact]
    public void With_no_pads_nothing_happens()
    {
        var kit = KitScene.Create();
        kit.Host.LogLines.Clear();

        kit.Menu.resetVolume();

        Assert.Empty(kit.Host.LogLines.Lines);
    }
}
