namespace Drums.Platform.Fonts;

/// <summary>
/// The codepoints a font atlas holds: Latin, Latin-1, Latin Extended A and B and common
/// punctuation from the start, and every other codepoint the first time text uses it.
/// </summary>
internal sealed class GlyphSet
{
    private static readonly (int First, int Last)[] Initial =
    {
        (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x180, 0x24F),
        (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC), (0x2122, 0x2122),
        (0x2190, 0x2193), (0x2212, 0x2212), (0x25B6, 0x25B6), (0x25C0, 0x25C0),
    };

    private readonly HashSet<int> _set = new();
    private readonly List<int> _list = new();

    public GlyphSet()
    {
        foreach (var (first, last) in Initial)
        {
            for (var c = first; c <= last; c++)
                Add(c);
        }
    }

    /// <summary>Changes each time a codepoint is added, so atlases know they are stale.</summary>
    public int Version { get; private set; }

    public int Count => _list.Count;

    public int[] ToArray() => _list.ToArray();

    public bool Contains(int codepoint) => _set.Contains(codepoint);

    /// <summary>Adds the codepoints of <paramref name="text"/> not yet held; true if any were new.</summary>
    public bool AddFrom(string text)
    {
        var added = false;
        foreach (var ch in text)
        {
            // Fast path: ASCII and Latin are always present.
            if (ch < 0x250)
                continue;
            added = true;
            break;
        }

        if (!added)
            return false;
        added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && Add(rune.Value))
                added = true;
        }

        return added;
    }

    private bool Add(int codepoint)
    {
        if (!_set.Add(codepoint))
            return false;
        _list.Add(codepoint);
        Version++;
        return true;
    }
}
