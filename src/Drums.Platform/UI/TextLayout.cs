using System.Globalization;
using System.Text;

namespace Drums.Platform.UI;

/// <summary>Breaks text into lines for a box: word wrapping, or one line shortened with an
/// ellipsis. Works on text elements, so no emoji or accented letter is ever split.</summary>
public static class TextLayout
{
    public const string Ellipsis = "\u2026";

    /// <summary>Lines of <paramref name="text"/> for a box <paramref name="width"/> wide.
    /// Explicit line breaks are kept. With <paramref name="wrap"/>, words move to the next line
    /// and a word longer than the box is broken between text elements; without it each line is
    /// shortened with an ellipsis when <paramref name="shorten"/> is set and it does not fit.</summary>
    public static List<string> Lines(string text, float size, float width, bool wrap, bool shorten, ITextMeasurer measurer)
    {
        var result = new List<string>();
        Lines(text, size, width, wrap, shorten, measurer, result);
        return result;
    }

    /// <summary>The same lines, put into <paramref name="result"/> (cleared first), so a label
    /// whose text changes every few frames keeps one list.</summary>
    public static void Lines(string text, float size, float width, bool wrap, bool shorten, ITextMeasurer measurer, List<string> result)
    {
        result.Clear();
        if (!wrap && !text.AsSpan().ContainsAny('\r', '\n'))
        {
            // One line, the usual case: no copy of the text is split off.
            result.Add(shorten ? Shorten(text, size, width, measurer) : text);
            return;
        }

        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (wrap)
                Wrap(paragraph, size, width, measurer, result);
            else
                result.Add(shorten ? Shorten(paragraph, size, width, measurer) : paragraph);
        }
    }

    /// <summary>The longest start of <paramref name="line"/> that fits with an ellipsis after
    /// it, or the line itself when it fits.</summary>
    public static string Shorten(string line, float size, float width, ITextMeasurer measurer)
    {
        if (measurer.Measure(line, size).X <= width)
            return line;
        var boundaries = Boundaries(line);
        for (var n = boundaries.Count - 2; n >= 0; n--)
        {
            var candidate = line[..boundaries[n]].TrimEnd() + Ellipsis;
            if (measurer.Measure(candidate, size).X <= width)
                return candidate;
        }

        return measurer.Measure(Ellipsis, size).X <= width ? Ellipsis : "";
    }

    /// <summary>Indexes where text elements start, plus the length at the end.</summary>
    public static List<int> Boundaries(string text)
    {
        var list = new List<int>(text.Length + 1) { 0 };
        var i = 0;
        while (i < text.Length)
        {
            i += StringInfo.GetNextTextElementLength(text, i);
            list.Add(i);
        }

        return list;
    }

    private static void Wrap(string paragraph, float size, float width, ITextMeasurer measurer, List<string> result)
    {
        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measurer.Measure(candidate, size).X <= width)
            {
                line.Clear().Append(candidate);
                continue;
            }

            if (line.Length > 0)
            {
                result.Add(line.ToString());
                line.Clear();
            }

            // A word wider than the box is broken between text elements.
            var rest = word;
            while (rest.Length > 0 && measurer.Measure(rest, size).X > width)
            {
                var cut = FittingPrefix(rest, size, width, measurer);
                result.Add(rest[..cut]);
                rest = rest[cut..];
            }

            line.Append(rest);
        }

        result.Add(line.ToString());
    }

    private static int FittingPrefix(string text, float size, float width, ITextMeasurer measurer)
    {
        var boundaries = Boundaries(text);
        for (var n = boundaries.Count - 2; n >= 1; n--)
        {
            if (measurer.Measure(text[..boundaries[n]], size).X <= width)
                return boundaries[n];
        }

        // Not even one element fits: take one anyway, so the text always makes progress.
        return boundaries[1];
    }
}
