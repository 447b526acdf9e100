/*
 * Writes a take as text lines and reads it back, with the header's counts telling the reader where
 * each section ends. Write first gives each distinct recording a number, then puts out header,
 * recordings, strikes and commands; Read takes them in that same order, so a change to one must be
 * matched in the other. Open and ParseHeader serve both ReadHeader and Read, and the small typed
 * readers at the end turn a wrong value into a TakeFileException naming its line. ReadUnbound runs
 * Read with placeholder recordings, so that the kit's own are looked up later through
 * UnboundTake.Bind.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Drums.Platform.Audio;

namespace Drums.Play;

/// <summary>
/// A take on disk, as lines of JSON: a header object (format, version, kit, date, frames,
/// counts), then the sounds' recordings by name, then one array a strike
/// (piece, output frame, velocity, source) and one array a mixer command as it was applied. The
/// header comes first and alone on its line, so a list of takes reads one line a file. Floats are
/// written in their shortest exact form, so a take read back is the take that was written.
/// </summary>
public static class TakeFile
{
    public const string Format = "drums-take";
    /// <summary>
    /// Written into each header and also the highest version ParseHeader accepts: while it is 1, a
    /// file marked 2 is refused as newer and one marked 0 as no take format.
    /// </summary>
    public const int Version = 1;
    public const string Extension = ".take";

    /// <summary>Writes <paramref name="take"/>; <paramref name="clipName"/> names each recording
    /// so that it can be found again (its file in the kit's sound folder).</summary>
    public static void Write(Stream stream, Take take, Func<AudioClip, string> clipName)
    {
        // The recordings are numbered before anything is written, because the header states their
        // count. Each is numbered at its first use and compared by reference: commands playing A,
        // B, A give clips [A, B], with A as 0 and B as 1.
        var clips = new List<AudioClip>();
        var index = new Dictionary<AudioClip, int>(ReferenceEqualityComparer.Instance);
        foreach (var e in take.Sounds)
        {
            if (e.Clip is { } clip && !index.ContainsKey(clip))
            {
                index[clip] = clips.Count;
                clips.Add(clip);
            }
        }

        // Names as they are (a kit called "Café"), not escaped: the file is data, never HTML.
        var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // Ends one line. The flush must come before the newline byte, since the JSON waits in the
        // writer's buffer while the byte goes straight to the stream. The reset lets the writer
        // begin another top-level value, which it would otherwise refuse after the first.
        void EndLine()
        {
            json.Flush();
            stream.WriteByte((byte)'\n');
            json.Reset(stream);
        }

        json.WriteStartObject();
        json.WriteString("format", Format);
        json.WriteNumber("version", Version);
        json.WriteString("kit", take.Kit);
        // The "o" form keeps the full precision and the kind of the time, and ParseHeader accepts
        // only this form.
        json.WriteString("started", take.Started.ToString("o", CultureInfo.InvariantCulture));
        json.WriteNumber("startFrame", take.StartFrame);
        json.WriteNumber("endFrame", take.EndFrame);
        json.WriteNumber("voices", take.Voices);
        json.WriteNumber("lost", take.Lost);
        // The lesson, its level and the tempo are left out when null, and Optional reads an absent
        // member back as null.
        if (take.Lesson is { } lesson)
            json.WriteString("lesson", lesson);
        if (take.TempoLevel is { } level)
            json.WriteNumber("tempoLevel", level);
        if (take.Bpm is { } bpm)
            json.WriteNumber("bpm", bpm);
        // Read loops exactly this many times over each section, so these counts must equal the
        // lines the loops below put out.
        json.WriteNumber("strikes", take.Hits.Count);
        json.WriteNumber("sounds", take.Sounds.Count);
        json.WriteNumber("clips", clips.Count);
        json.WriteEndObject();
        EndLine();

        foreach (var clip in clips)
        {
            // The length goes beside the name so that the resolver can tell a changed recording
            // from the one that was played.
            json.WriteStartArray();
            json.WriteStringValue(clipName(clip));
            json.WriteNumberValue(clip.Frames);
            json.WriteEndArray();
            EndLine();
        }

        foreach (var hit in take.Hits)
        {
            json.WriteStartArray();
            json.WriteStringValue(hit.Piece);
            json.WriteNumberValue(hit.Frame);
            WriteFloat(json, hit.Velocity);
            json.WriteStringValue(hit.Source.ToString());
            json.WriteEndArray();
            EndLine();
        }

        // Twelve values a command, which Read picks up by position: a value added or moved here
        // changes the length and the indices there.
        foreach (var e in take.Sounds)
        {
            json.WriteStartArray();
            json.WriteNumberValue(e.AppliedAt);
            json.WriteStringValue(e.Kind.ToString());
            // A command without a recording stores -1; others store the number given to their
            // recording above.
            json.WriteNumberValue(e.Clip is { } c ? index[c] : -1);
            WriteFloat(json, e.GainLeft);
            WriteFloat(json, e.GainRight);
            WriteFloat(json, e.Rate);
            json.WriteBooleanValue(e.Loop);
            json.WriteNumberValue(e.Priority);
            json.WriteNumberValue(e.Group);
            json.WriteNumberValue(e.StartFrame);
            json.WriteBooleanValue(e.IsClick);
            json.WriteNumberValue(e.ChokeTag);
            json.WriteEndArray();
            EndLine();
        }

        // The writer's flush also flushes the stream, which carries out the last newline. The
        // stream stays open, as it belongs to the caller.
        json.Flush();
    }

    /// <summary>The header alone: what a list of takes shows.</summary>
    public static TakeHeader ReadHeader(string path)
    {
        // Only the first line is parsed, so damage further down goes unnoticed here and shows when
        // the take is read whole.
        using var reader = Open(path);
        return ParseHeader(reader.ReadLine(), path);
    }

    /// <summary>Reads a whole take. <paramref name="resolve"/> finds a recording by its stored name
    /// and length (null when the kit no longer has it: its sounds are left out and counted in
    /// <see cref="Take.Missing"/>). A damaged file or one of a newer version gives a
    /// <see cref="TakeFileException"/>.</summary>
    public static Take Read(string path, Func<string, int, AudioClip?> resolve)
    {
        using var reader = Open(path);
        var header = ParseHeader(reader.ReadLine(), path);
        var take = new Take(header.Kit, header.Started, header.StartFrame, header.Voices)
        {
            EndFrame = header.EndFrame,
            Lost = header.Lost,
            Lesson = header.Lesson,
            TempoLevel = header.TempoLevel,
            Bpm = header.Bpm,
        };
        var line = 1;
        var clips = new AudioClip?[header.Clips];
        for (var i = 0; i < header.Clips; i++)
        {
            var a = Array(reader, path, ++line, 2);
            var name = Text(a[0], path, line);
            var frames = Int(a[1], path, line);
            // A null stays in its slot, so the numbers of the later recordings still fit.
            clips[i] = resolve(name, frames);
        }

        for (var i = 0; i < header.Strikes; i++)
        {
            var a = Array(reader, path, ++line, 4);
            var source = Text(a[3], path, line);
            // TryParse alone would also accept numbers in text, so a name must be a defined value
            // and must not begin with a digit: "0" is refused. Text has already ruled out an empty
            // string, so the first character exists.
            if (!Enum.TryParse<HitSource>(source, ignoreCase: false, out var s) || !Enum.IsDefined(s) || char.IsDigit(source[0]))
                throw new TakeFileException(path, $"line {line}: unknown source \"{source}\"");
            take.Hits.Add(new HitRecord(Text(a[0], path, line), Long(a[1], path, line), Float(a[2], path, line), s));
        }

        for (var i = 0; i < header.Sounds; i++)
        {
            var a = Array(reader, path, ++line, 12);
            var kindName = Text(a[1], path, line);
            if (!Enum.TryParse<MixerCommandKind>(kindName, ignoreCase: false, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(kindName[0]))
                throw new TakeFileException(path, $"line {line}: unknown command \"{kindName}\"");
            var clipIndex = Int(a[2], path, line);
            // With 2 recordings, -1, 0 and 1 pass and 2 is refused. A Play command needs a
            // recording, so for it -1 is refused too.
            if (clipIndex < -1 || clipIndex >= clips.Length || (kind == MixerCommandKind.Play && clipIndex < 0))
                throw new TakeFileException(path, $"line {line}: no recording {clipIndex}");
            var clip = clipIndex >= 0 ? clips[clipIndex] : null;
            // Only a Play command is dropped when its recording was not found. Other kinds stay,
            // with a null clip, so they still act on the sounds that remain.
            if (kind == MixerCommandKind.Play && clip is null)
            {
                take.Missing++;
                continue;
            }

            take.Sounds.Add(new MixerEvent(Long(a[0], path, line), kind, clip, Float(a[3], path, line), Float(a[4], path, line),
                Float(a[5], path, line), Bool(a[6], path, line), Int(a[7], path, line), Int(a[8], path, line), Long(a[9], path, line),
                Bool(a[10], path, line), Int(a[11], path, line)));
        }

        // The newline after the last command yields no further line, and one empty line is
        // tolerated; text there means the counts and the content disagree.
        if (reader.ReadLine() is { } extra && extra.Length > 0)
            throw new TakeFileException(path, $"line {line + 1}: more than the header says");
        return take;
    }

    /// <summary>Reads a take off the main thread: its recordings are stand-ins until
    /// <see cref="UnboundTake.Bind"/> (on the thread that owns the kit's sounds) finds the real ones.</summary>
    public static UnboundTake ReadUnbound(string path)
    {
        // Keyed by reference, so two placeholders of the same name remain separate entries.
        var standIns = new Dictionary<AudioClip, (string Name, int Frames)>(ReferenceEqualityComparer.Instance);
        // This resolver never returns null, so Missing stays 0 here and no Play command is dropped
        // yet. The placeholder has no samples; the length it should have is kept in the dictionary
        // for the later lookup.
        var take = Read(path, (name, frames) =>
        {
            var standIn = new AudioClip(name, []);
            standIns[standIn] = (name, frames);
            return standIn;
        });
        return new UnboundTake(take, standIns);
    }

    /// <summary>
    /// The strict decoder throws on bytes that are not UTF-8 instead of replacing them, so a
    /// garbled name is not taken for a real one. Other readers may have the file open at the same
    /// time, but writers may not.
    /// </summary>
    private static StreamReader Open(string path) =>
        new(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024), new UTF8Encoding(false, true));

    private static TakeHeader ParseHeader(string? line, string path)
    {
        if (string.IsNullOrEmpty(line))
            throw new TakeFileException(path, "the file is empty");
        JsonElement h;
        try
        {
            using var doc = JsonDocument.Parse(line);
            // The clone outlives the document, which is disposed at the end of this block.
            h = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new TakeFileException(path, "line 1: not a take's header");
        }

        // Format is checked first and version next, before any other member is required. So
        // foreign JSON is called no take file, and a newer take is reported as newer even if its
        // other members differ.
        if (h.ValueKind != JsonValueKind.Object || !h.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            throw new TakeFileException(path, "not a take file");
        var version = Int(Member(h, "version", path), path, 1);
        if (version > Version)
            throw new TakeFileException(path, $"made by a newer version of the app (take format {version}; this one reads {Version})");
        if (version < 1)
            throw new TakeFileException(path, $"line 1: version {version} is not a take format");
        var started = Text(Member(h, "started", path), path, 1);
        if (!DateTime.TryParseExact(started, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
            throw new TakeFileException(path, $"line 1: \"started\" is not a date: \"{started}\"");
        var header = new TakeHeader(
            Text(Member(h, "kit", path), path, 1), when,
            Long(Member(h, "startFrame", path), path, 1), Long(Member(h, "endFrame", path), path, 1),
            Int(Member(h, "voices", path), path, 1), Long(Member(h, "lost", path), path, 1),
            Optional(h, "lesson") is { } lesson ? Text(lesson, path, 1) : null,
            Optional(h, "tempoLevel") is { } level ? Int(level, path, 1) : null,
            Optional(h, "bpm") is { } bpm ? Int(bpm, path, 1) : null,
            Count(h, "strikes", path), Count(h, "sounds", path), Count(h, "clips", path));
        // Equal start and end frames pass and make a take of zero length; voices must lie from 1
        // to 1024.
        if (header.EndFrame < header.StartFrame || header.Voices < 1 || header.Voices > 1024)
            throw new TakeFileException(path, "line 1: the frames or voices make no take");
        return header;
    }

    private static JsonElement Member(JsonElement o, string name, string path) =>
        o.TryGetProperty(name, out var v) ? v : throw new TakeFileException(path, $"line 1: \"{name}\" is missing");

    /// <summary>
    /// An absent member and an explicit null both count as not given; a value of the wrong type is
    /// still refused by the caller's typed reader.
    /// </summary>
    private static JsonElement? Optional(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    /// <summary>
    /// Zero is a valid count. A negative one is refused here, before Read sizes an array or runs a
    /// loop by it.
    /// </summary>
    private static int Count(JsonElement o, string name, string path)
    {
        var n = Int(Member(o, name, path), path, 1);
        return n >= 0 ? n : throw new TakeFileException(path, $"line 1: \"{name}\" is {n}");
    }

    /// <summary>
    /// Takes the next line as one array of exactly the given length, so callers can index it
    /// without checks. An empty line is not JSON and is refused like any other damage. The elements
    /// are cloned because the document is disposed on return.
    /// </summary>
    private static JsonElement[] Array(StreamReader reader, string path, int line, int length)
    {
        var text = reader.ReadLine() ?? throw new TakeFileException(path, $"line {line}: the file ends early");
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() != length)
                throw new TakeFileException(path, $"line {line}: not a list of {length} values");
            return root.EnumerateArray().Select(e => e.Clone()).ToArray();
        }
        catch (JsonException)
        {
            throw new TakeFileException(path, $"line {line}: not JSON");
        }
    }

    private static string Text(JsonElement e, string path, int line) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw new TakeFileException(path, $"line {line}: a name was expected");

    /// <summary>
    /// Fractions and values out of range are refused, not rounded or cut: 1.5 fails here, and
    /// 3000000000 passes here but fails in Int.
    /// </summary>
    private static long Long(JsonElement e, string path, int line) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) ? v : throw new TakeFileException(path, $"line {line}: a whole number was expected");

    private static int Int(JsonElement e, string path, int line) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw new TakeFileException(path, $"line {line}: a whole number was expected");

    private static bool Bool(JsonElement e, string path, int line) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new TakeFileException(path, $"line {line}: true or false was expected"),
    };

    private static float Float(JsonElement e, string path, int line)
    {
        // A number too large for a float, such as 1e999, can parse as infinity, so the finite
        // check refuses it; infinity is accepted only by its name.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var v) && float.IsFinite(v))
            return v;
        // Not-a-number and the infinities have no JSON number; they are written as their names.
        if (e.ValueKind == JsonValueKind.String && e.GetString() is "NaN" or "Infinity" or "-Infinity")
            return float.Parse(e.GetString()!, CultureInfo.InvariantCulture);
        throw new TakeFileException(path, $"line {line}: a number was expected");
    }

    /// <summary>
    /// The JSON writer throws on values that are not finite, so these go out as the three names
    /// that Float accepts.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter json, float value)
    {
        if (float.IsFinite(value))
            json.WriteNumberValue(value);
        else
            json.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }
}
