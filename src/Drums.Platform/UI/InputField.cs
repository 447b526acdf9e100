using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using Drums.Platform.Input;

namespace Drums.Platform.UI;

/// <summary>
/// A one-line text input field. A press on it takes the keyboard focus and puts the caret at
/// the pressed place; a press elsewhere, Enter or Escape gives the focus up. While focused it
/// takes every key and text event, so typing never strikes a pad. Editing works on text
/// elements (what a reader sees as one character): the caret never stands inside an emoji,
/// a surrogate pair or a letter with its combining marks, and <see cref="characterLimit"/>
/// (0 for none) counts text elements. Control characters are never inserted.
/// </summary>
public class InputField : Graphic, IFocusable, IPointerDownHandler
{
    public string text = "";

    public int characterLimit;

    /// <summary>Shown, dimmed, while the text is empty.</summary>
    public string placeholder = "";

    public float fontSize = 24;

    public Color textColor = new(20, 20, 20);

    public Color caretColor = new(20, 20, 20);

    public Color focusOutlineColor = new(90, 170, 255);

    /// <summary>Space between the box's edges and the text, in canvas units.</summary>
    public float padding = 10;

    public bool interactable = true;

    private int _caret;
    private double _blinkFrom;

    public InputField() => color = Color.White;

    /// <summary>Raised with the new text after each edit by the user.</summary>
    public event Action<string>? onValueChanged;

    /// <summary>Raised with the text when the field gives up the focus.</summary>
    public event Action<string>? onEndEdit;

    public bool IsFocused { get; private set; }

    /// <summary>The caret as an index into <see cref="text"/>, always at a text element boundary.</summary>
    public int CaretPosition
    {
        get => SnapCaret();
        set
        {
            _caret = Math.Clamp(value, 0, Text.Length);
            SnapCaret();
        }
    }

    private string Text => text ??= "";

    public void OnFocus(bool focused)
    {
        if (IsFocused == focused)
            return;
        IsFocused = focused;
        RestartBlink();
        if (focused)
            _caret = Text.Length;
        else
            onEndEdit?.Invoke(Text);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable)
            return;
        _caret = CaretAt(eventData.Position);
        RestartBlink();
    }

    public void OnKey(InputEvent e)
    {
        if (e.Kind != InputEventKind.KeyDown || !interactable)
            return;
        RestartBlink();
        var caret = SnapCaret();
        switch (e.Key)
        {
            case Key.Backspace when caret > 0:
                Remove(PreviousBoundary(caret), caret);
                break;
            case Key.Delete when caret < Text.Length:
                Remove(caret, NextBoundary(caret));
                break;
            case Key.Left:
                _caret = PreviousBoundary(caret);
                break;
            case Key.Right:
                _caret = NextBoundary(caret);
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = Text.Length;
                break;
            case Key.V when e.Control:
                Insert(SceneObject.Runtime?.Services.Get<IClipboard>()?.GetText() ?? "");
                break;
            case Key.C when e.Control:
                SceneObject.Runtime?.Services.Get<IClipboard>()?.SetText(Text);
                break;
            case Key.Enter:
            case Key.Escape:
                SceneObject.Runtime?.Services.Get<EventSystem>()?.SetFocus(null);
                break;
        }
    }

    public void OnText(int character)
    {
        if (!interactable || !Rune.IsValid(character))
            return;
        RestartBlink();
        Insert(new Rune(character).ToString());
    }

    /// <summary>Inserts <paramref name="typed"/> at the caret, element by element while the
    /// limit allows; line breaks become spaces, other control characters and broken surrogates
    /// are dropped.</summary>
    public void Insert(string typed)
    {
        var clean = Sanitize(typed);
        if (clean.Length == 0)
            return;
        var caret = SnapCaret();
        var current = Text;
        if (characterLimit <= 0)
        {
            current = current.Insert(caret, clean);
            caret += clean.Length;
        }
        else
        {
            var boundaries = TextLayout.Boundaries(clean);
            for (var i = 0; i + 1 < boundaries.Count; i++)
            {
                var element = clean[boundaries[i]..boundaries[i + 1]];
                var candidate = current.Insert(caret, element);
                if (TextLayout.Boundaries(candidate).Count - 1 > characterLimit)
                    break;
                current = candidate;
                caret += element.Length;
            }
        }

        if (current == Text)
            return;
        text = current;
        _caret = caret;
        SnapCaret();
        onValueChanged?.Invoke(text);
    }

    public override void Draw(IPainter painter, Rect rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        var scale = Transform.LossyScale.Y;
        var radius = MathF.Min(6 * scale, rect.Height / 2);
        painter.FillRoundedRect(rect.Min, rect.Size, radius, color);
        if (IsFocused)
            painter.StrokeRoundedRect(rect.Min, rect.Size, radius, 2 * scale, focusOutlineColor);
        var measurer = Measurer;
        var size = fontSize * scale;
        var pad = padding * scale;
        var inner = new Rect(rect.Min + new Vector2(pad, 0), new Vector2(MathF.Max(0, rect.Width - 2 * pad), rect.Height));
        var baseY = rect.Center.Y - size / 2;
        var shown = Text.Length == 0 ? placeholder : Text;
        var shownColor = Text.Length == 0 ? textColor.WithAlpha((byte)(textColor.A / 2)) : textColor;
        // Keep the caret in view: shift the text left when the part before it is wider than the box.
        var caretX = measurer.Measure(Text[..SnapCaret()], size).X;
        var scroll = MathF.Max(0, caretX - inner.Width);
        painter.PushClip(inner.Min, inner.Size);
        if (shown.Length > 0)
            painter.Text(shown, new Vector2(inner.Min.X - scroll, baseY), size, shownColor);
        if (IsFocused && BlinkOn)
        {
            var x = inner.Min.X + caretX - scroll;
            painter.Line(new Vector2(x, baseY), new Vector2(x, baseY + size), MathF.Max(1, 2 * scale), caretColor);
        }

        painter.PopClip();
    }

    /// <summary>The caret blinks at 1 Hz, starting visible after each key or press.</summary>
    private bool BlinkOn => SceneObject.Runtime is not { } r || (long)((r.Time - _blinkFrom) * 2) % 2 == 0;

    private void RestartBlink() => _blinkFrom = SceneObject.Runtime?.Time ?? 0;

    private ITextMeasurer Measurer => SceneObject.Runtime?.Services.Get<ITextMeasurer>() ?? HeadlessTextMeasurer.Instance;

    private void Remove(int from, int to)
    {
        text = Text.Remove(from, to - from);
        _caret = from;
        SnapCaret();
        onValueChanged?.Invoke(text);
    }

    /// <summary>Clamps the caret into the text (code may have changed it) and moves it back to
    /// the start of the element it stands in.</summary>
    private int SnapCaret()
    {
        var t = Text;
        if (_caret >= t.Length)
            return _caret = t.Length;
        if (_caret <= 0)
            return _caret = 0;
        var i = 0;
        while (i < t.Length)
        {
            var next = i + StringInfo.GetNextTextElementLength(t, i);
            if (next > _caret)
                return _caret = i;
            i = next;
        }

        return _caret = t.Length;
    }

    private int PreviousBoundary(int caret)
    {
        var t = Text;
        var previous = 0;
        var i = 0;
        while (i < caret)
        {
            previous = i;
            i += StringInfo.GetNextTextElementLength(t, i);
        }

        return previous;
    }

    private int NextBoundary(int caret) =>
        caret >= Text.Length ? Text.Length : caret + StringInfo.GetNextTextElementLength(Text, caret);

    private int CaretAt(Vector2 position)
    {
        var rect = WorldRect;
        var scale = Transform.LossyScale.Y;
        var size = fontSize * scale;
        var measurer = Measurer;
        var t = Text;
        var caretX = measurer.Measure(t[..SnapCaret()], size).X;
        var inner = rect.Width - 2 * padding * scale;
        var x = position.X - rect.Min.X - padding * scale + MathF.Max(0, caretX - inner);
        var boundaries = TextLayout.Boundaries(t);
        var best = 0;
        var bestDistance = float.MaxValue;
        foreach (var b in boundaries)
        {
            var d = MathF.Abs(measurer.Measure(t[..b], size).X - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }

        return best;
    }

    private static string Sanitize(string s)
    {
        if (string.IsNullOrEmpty(s))
            return "";
        var sb = new StringBuilder(s.Length);
        var rest = s.AsSpan();
        while (rest.Length > 0)
        {
            var status = Rune.DecodeFromUtf16(rest, out var rune, out var used);
            rest = rest[used..];
            if (status != OperationStatus.Done)
                continue; // half of a surrogate pair
            if (rune.Value == '\r' && rest.Length > 0 && rest[0] == '\n')
                continue; // the \n that follows becomes the one space
            if (rune.Value is '\n' or '\r' or '\t')
                sb.Append(' ');
            else if (!Rune.IsControl(rune))
                sb.Append(rune.ToString());
        }

        return sb.ToString();
    }
}
