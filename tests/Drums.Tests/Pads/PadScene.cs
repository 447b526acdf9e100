using System.Numerics;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Tests.Audio;

namespace Drums.Tests.Pads;

/// <summary>
/// A drum scene in small: a bridge, pads under "audioStuff" with their sliders bound to
/// updateVolume, and the pad buttons under "UI/DRUMS". Sounds are WAV files written into the
/// harness's sounds folder; a pad's clip holds the ramp (i + 1) / 1024 (exact in 16 bits, which raylib decodes to) so frame and gain show.
/// </summary>
internal sealed class PadScene : IDisposable
{
    public const int ClipFrames = 200;

    public PadScene(PlatformKind platform = PlatformKind.Desktop, params PadSpec[] pads)
    {
        Pads = new Dictionary<string, PadSoundSource>();
        Sliders = new Dictionary<string, HeadlessSlider>();
        var padDefs = pads.Length > 0 ? pads : [new PadSpec("Snare", "Snare.wav")];
        var build = new SceneBuildList().Add("Drum-kit", scene =>
        {
            var stuff = scene.CreateRoot("audioStuff");
            Bridge = stuff.AddChild("Bridge").AddComponent<NativeAudioBridge>();
            var drums = scene.CreateRoot("UI").AddChild("DRUMS");
            foreach (var padDef in padDefs)
            {
                var pad = new PadSoundSource { m_audioBridge = Bridge, m_audioFile = padDef.File };
                if (padDef.Slider is { } start)
                {
                    var slider = new HeadlessSlider(start);
                    slider.onValueChanged += _ => pad.updateVolume();
                    pad.slider = slider;
                    Sliders[padDef.Name] = slider;
                }

                padDef.Configure?.Invoke(pad);
                stuff.AddChild(padDef.Name).AddComponent(pad);
                Pads[padDef.Name] = pad;
                var button = drums.AddChild("BTN-" + padDef.Name);
                button.Position = new Vector3(100, 50, 7);
            }
        });
        Harness = new AudioHarness(build, platform);
    }

    public AudioHarness Harness { get; }

    public NativeAudioBridge Bridge { get; private set; } = null!;

    public Dictionary<string, PadSoundSource> Pads { get; }

    public Dictionary<string, HeadlessSlider> Sliders { get; }

    public PadSoundSource Pad => Pads.Values.First();

    public HeadlessHost Host => Harness.Host;

    public MemoryLogSink Log => Harness.Host.LogLines;

    /// <summary>Writes the ramp clip at <paramref name="relative"/> under the sounds folder.</summary>
    public PadScene WithRamp(string relative)
    {
        var samples = Enumerable.Range(0, ClipFrames).Select(i => (i + 1) / 1024f).ToArray();
        TestWav.Write(Harness.Sounds.File(relative), samples, 1, 48000, TestWav.Format.Pcm16);
        return this;
    }

    /// <summary>Loads the scene and runs the first frame (creation and start steps).</summary>
    public PadScene Start()
    {
        Harness.Start();
        Harness.Step(1 / 60.0);
        return this;
    }

    public void Dispose() => Harness.Dispose();
}

internal sealed record PadSpec(string Name, string File, float? Slider = 0.8f, Action<PadSoundSource>? Configure = null);
