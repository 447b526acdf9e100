using System.Numerics;

namespace Drums.Platform.UI;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text in its rectangle: size, colour, horizontal and vertical alignment, word wrapping, and
/// without wrapping an ellipsis on a line that does not fit. Lines are laid out again only when
/// the text, size or width changes. Labels do not catch the pointer unless asked to.
/// </summary>
public class Label : Graphic
{
    public string text = "";

    public float fontSize = 24;

    public TextAlign alignment = TextAlign.Left;

    public VerticalAlign verticalAlignment = VerticalAlign.Middle;

    public bool wrap;

    /// <summary>Shorten a line that does not fit with an ellipsis (when not wrapping).</summary>
    public bool shorten = true;

    private List<string>? _lines;
    private string? _laidText;
    private float _laidSize;
    private float _laidWidth;
    private bool _laidWrap;
    private bool _laidShorten;

    public Label() => raycastTarget = false;

    /// <summary>The lines as drawn into a box <paramref name="width"/> wide.</summary>
    public IReadOnlyList<string> LinesFor(float width, ITextMeasurer measurer, float scale = 1)
    {
        var size = fontSize * scale;
        if (_lines is null || !ReferenceEquals(_laidText, text) || _laidSize != size || _laidWidth != width || _laidWrap != wrap || _laidShorten != shorten)
        {
            _lines ??= new List<string>(1);
            TextLayout.Lines(text ?? "", size, width, wrap, shorten, measurer, _lines);
            _laidText = text;
            _laidSize = size;
            _laidWidth = width;
            _laidWrap = wrap;
            _laidShorten = shorten;
        }

        return _lines;
    }

    public override void Draw(IPainter painter, Rect rect)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0)
            return;
        var measurer = Measurer;
        var scale = Transform.LossyScale.Y;
        var size = fontSize * scale;
        var lines = LinesFor(rect.Width, measurer, scale);
        var lineHeight = measurer.LineHeight(size);
        var blockHeight = size + lineHeight * (lines.Count - 1);
        var top = verticalAlignment switch
        {
            VerticalAlign.Top => rect.Max.Y,
            VerticalAlign.Bottom => rect.Min.Y + blockHeight,
            _ => rect.Center.Y + blockHeight / 2,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
                continue;
            var width = measurer.Measure(line, size).X;
            var x = alignment switch
            {
                TextAlign.Center => rect.Center.X - width / 2,
                TextAlign.Right => rect.Max.X - width,
                _ => rect.Min.X,
            };
            painter.Text(line, new Vector2(x, top - size - i * lineHeight), size, color);
        }
    }

    private ITextMeasurer Measurer => SceneObject.Runtime?.Services.Get<ITextMeasurer>() ?? HeadlessTextMeasurer.Instance;
}
