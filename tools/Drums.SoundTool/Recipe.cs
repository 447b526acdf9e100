/*
 * Reads a kit recipe from JSON into records and refuses a bad one before any sound is rendered.
 * Load reads the text and hands the root element to Parse, which goes down through ParsePiece and
 * ParseTake; the small readers at the end check one member each. The first error stops the parse
 * with a SoundToolException. Its text starts with a "where" that grows on the way down, such as
 * "x.json: pieces[0].layers[1][0]".
 */
using System.Text.Json;

namespace Drums.SoundTool;

/// <summary>One recorded hit to make: where it comes from and the file it becomes.</summary>
internal sealed record TakeRecipe(
    string File,
    string Source,
    int Bank,
    int Preset,
    int Note,
    int Velocity,
    string? Sample,
    double GainDb,
    string? Licence)
{
    /// <summary>
    /// The case-sensitive test agrees with ParseTake, which accepts only lower-case endings.
    /// </summary>
    public bool IsOgg => File.EndsWith(".ogg", StringComparison.Ordinal);
}

/// <summary>
/// One piece of a kit: its layers soft to hard, each holding one or more takes, the peak its
/// hardest take is levelled to, and whether it is kept in stereo.
/// </summary>
/// <remarks><paramref name="DiedDb"/>: the level below its peak at which the sound counts as
/// died away; a recording that itself stops a little above the usual -60 dB may name its own.</remarks>
internal sealed record PieceRecipe(string Piece, double PeakDb, string Channels, TakeRecipe[][] Layers, double DiedDb = Shaper.DiedDb)
{
    public IEnumerable<TakeRecipe> Takes => Layers.SelectMany(l => l);
}

/// <summary>
/// A recipe built by Parse has at least one piece, each piece at least one layer and each layer at
/// least one take, with file names unique across the whole kit.
/// </summary>
internal sealed record Recipe(string Kit, PieceRecipe[] Pieces)
{
    public IEnumerable<TakeRecipe> Takes => Pieces.SelectMany(p => p.Takes);

    public static Recipe Load(string path)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SoundToolException($"cannot read recipe {path}: {e.Message}");
        }

        try
        {
            // The document is disposed on return, which invalidates its elements. Parse must
            // therefore leave only strings, numbers and finished arrays in the records, never a
            // JsonElement or a lazy query over one.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Parse(doc.RootElement, Path.GetFileName(path));
        }
        catch (JsonException e)
        {
            throw new SoundToolException($"{path}: not valid JSON: {e.Message}");
        }
    }

    internal static Recipe Parse(JsonElement root, string where)
    {
        var kit = Text(root, "kit", where);
        // The kit name becomes a folder below the kits folder, so it must not be able to point
        // elsewhere.
        if (!IsPlainName(kit))
            throw new SoundToolException($"{where}: \"kit\" must be a plain folder name, not '{kit}'");
        var pieces = Array(root, "pieces", where).Select((p, i) => ParsePiece(p, $"{where}: pieces[{i}]")).ToArray();
        if (pieces.Length == 0)
            throw new SoundToolException($"{where}: \"pieces\" is empty");
        // Case is ignored because "Kick.wav" and "kick.wav" would be one file on a
        // case-insensitive file system, and one take would overwrite the other.
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var take in pieces.SelectMany(p => p.Takes))
        {
            if (!files.Add(take.File))
                throw new SoundToolException($"{where}: the file name '{take.File}' is used twice");
        }

        return new Recipe(kit, pieces);
    }

    private static PieceRecipe ParsePiece(JsonElement e, string where)
    {
        var piece = Text(e, "piece", where);
        var peak = Number(e, "peakDb", where, -1.0);
        // Both limits are allowed themselves: -0.5 passes and -0.4 is refused. A missing value
        // counts as -1.
        if (peak is > -0.5 or < -40)
            throw new SoundToolException($"{where}: \"peakDb\" {peak} lies outside -40 to -0.5");
        // TryGetProperty throws on anything but an object, which Text above has already ruled out.
        // A missing member means auto, while an explicit null becomes "" and is refused below.
        var channels = e.TryGetProperty("channels", out var ch) ? ch.GetString() ?? "" : "auto";
        if (channels is not ("auto" or "mono" or "stereo"))
            throw new SoundToolException($"{where}: \"channels\" must be auto, mono or stereo, not '{channels}'");
        var layers = Array(e, "layers", where)
            .Select((layer, li) =>
            {
                if (layer.ValueKind != JsonValueKind.Array || layer.GetArrayLength() == 0)
                    throw new SoundToolException($"{where}.layers[{li}] must be a non-empty array of takes");
                return layer.EnumerateArray().Select((t, ti) => ParseTake(t, $"{where}.layers[{li}][{ti}]")).ToArray();
            })
            .ToArray();
        if (layers.Length == 0)
            throw new SoundToolException($"{where}: \"layers\" is empty");
        // Relative to the piece's own peak: -40 dB is a hundredth of it and -80 dB a
        // ten-thousandth.
        var died = Number(e, "diedDb", where, Shaper.DiedDb);
        if (died is > -40 or < -80)
            throw new SoundToolException($"{where}: \"diedDb\" {died} lies outside -80 to -40");
        return new PieceRecipe(piece, peak, channels, layers, died);
    }

    /// <summary>
    /// The kind of the source decides which members are required: "sound" for the synthesiser,
    /// "sample" for sample files, otherwise bank, preset, note and velocity. Those that do not
    /// apply are stored as 0 or null.
    /// </summary>
    private static TakeRecipe ParseTake(JsonElement e, string where)
    {
        var file = Text(e, "file", where);
        if (!IsPlainName(file) || !(file.EndsWith(".wav", StringComparison.Ordinal) || file.EndsWith(".ogg", StringComparison.Ordinal)))
            throw new SoundToolException($"{where}: \"file\" must be a plain name ending in .wav or .ogg, not '{file}'");
        SourceInfo source;
        try
        {
            // Two kinds of error can arise here. Those from Text already start with the position,
            // so the filter lets them pass; those from the catalogue lack it and get it added.
            source = SourceCatalog.Get(Text(e, "source", where));
        }
        catch (SoundToolException x) when (!x.Message.StartsWith(where, StringComparison.Ordinal))
        {
            throw new SoundToolException($"{where}: {x.Message}");
        }

        var gain = Number(e, "gainDb", where, 0);
        var licence = e.TryGetProperty("licence", out var l) ? l.GetString() : null;
        if (source.Kind == SourceKind.Synth)
        {
            // The synthesiser's sounds are named as it writes them ("Tom3.wav").
            var sound = Text(e, "sound", where);
            if (!Synthesised.Names.Contains(sound))
                throw new SoundToolException($"{where}: the synthesiser has no sound '{sound}'; it has {string.Join(", ", Synthesised.Names)}");
            return new TakeRecipe(file, source.Id, 0, 0, 0, 0, sound, gain, licence);
        }

        if (source.Kind == SourceKind.Samples)
        {
            var sample = Text(e, "sample", where);
            // Renderer joins this name to the source's folder, so separators are refused and only
            // files directly in that folder can be named.
            if (!IsPlainName(sample))
                throw new SoundToolException($"{where}: \"sample\" must be a file name inside the source, not '{sample}'");
            return new TakeRecipe(file, source.Id, 0, 0, 0, 0, sample, gain, licence);
        }

        // Bank goes up to 128, the number SoundFont players use for percussion; the rest are 7-bit
        // MIDI values. Velocity starts at 1 because MIDI reads a note-on with velocity 0 as a
        // note-off.
        var bank = Int(e, "bank", where, 0, 128);
        var preset = Int(e, "preset", where, 0, 127);
        var note = Int(e, "note", where, 0, 127);
        var velocity = Int(e, "velocity", where, 1, 127);
        return new TakeRecipe(file, source.Id, bank, preset, note, velocity, null, gain, licence);
    }

    /// <summary>
    /// Refuses path separators, drive colons, NUL and a leading dot, which also covers "." and
    /// "..": "snare.wav" passes, "../snare.wav" and ".wav" do not.
    /// </summary>
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && name != "." && name != ".." && !name.StartsWith('.');

    private static JsonElement Member(JsonElement e, string name, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new SoundToolException($"{where}: must be an object");
        return e.TryGetProperty(name, out var v) ? v : throw new SoundToolException($"{where}: \"{name}\" is missing");
    }

    private static string Text(JsonElement e, string name, string where)
    {
        var v = Member(e, name, where);
        return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw new SoundToolException($"{where}: \"{name}\" must be a non-empty text");
    }

    /// <summary>
    /// The type is checked at the call, not at first enumeration. An empty array is returned as it
    /// is, so callers that need elements test the length themselves.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement e, string name, string where)
    {
        var v = Member(e, name, where);
        return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToArray() : throw new SoundToolException($"{where}: \"{name}\" must be an array");
    }

    /// <summary>
    /// Only a missing member yields the fallback; one that is present with another type, null
    /// included, is an error.
    /// </summary>
    private static double Number(JsonElement e, string name, string where, double fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v))
            return fallback;
        return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw new SoundToolException($"{where}: \"{name}\" must be a number");
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number; for 1.5 or a value too
    /// large for an int it returns false. Both min and max are allowed.
    /// </summary>
    private static int Int(JsonElement e, string name, string where, int min, int max)
    {
        var v = Member(e, name, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < min || i > max)
            throw new SoundToolException($"{where}: \"{name}\" must be a whole number from {min} to {max}");
        return i;
    }
}
