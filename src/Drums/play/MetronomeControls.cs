using System.Globalization;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Play;

/// <summary>The top bar's metronome: a toggle that shows the tempo and lights while it clicks,
/// and a button each side to change the tempo.</summary>
public sealed class MetronomeControls : Component
{
    public Metronome metronome = null!;
    public Label caption = null!;
    public Button button = null!;

    public Color offColor;
    public Color onColor;

    private int _shownBpm = -1;
    private bool _shownRunning;

    protected override void Update()
    {
        if (metronome.Bpm == _shownBpm && metronome.IsRunning == _shownRunning)
            return;
        _shownBpm = metronome.Bpm;
        _shownRunning = metronome.IsRunning;
        caption.text = string.Create(CultureInfo.InvariantCulture, $"Click {_shownBpm}");
        // The button shades its normal colour on hover and press.
        button.normalColor = _shownRunning ? onColor : offColor;
    }
}
