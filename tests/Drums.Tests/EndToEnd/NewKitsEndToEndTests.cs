using System.Globalization;
using System.Numerics;
using Drums.Kits;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Input;
using Drums.Platform.UI;
using Drums.Tests.Kits;

namespace Drums.Tests.EndToEnd;

/// <summary>
/// The snare, nall and taiko kits in the real app: each opened from its card on the choice menu,
/// every piece (on the snare, of every view) struck with the real pointer and with its key, and
/// each strike's own sound found in what SDL's disk driver played. The three kits run side by
/// side, each on an X server of its own, so the whole takes about as long as the longest kit.
/// </summary>
public sealed class NewKitsEndToEndTests
{
    private static readonly Vector2 Size = new(1280, 720);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Frames of the sound compared after its onset: 43 ms, the attack that tells one stroke from another.</summary>
    private const int Window = 2048;

    /// <summary>A strike is made once the last one has died down below this level, so its own sound stands out.</summary>
    private const float Quiet = 0.05f;

    private sealed record Stroke(string View, string Pad, Vector2 At, string Keysym, string Sound);

    [XvfbFact]
    public void Every_piece_of_the_three_kits_sounds_by_pointer_and_by_key()
    {
        var runs = new[] { ("snare", "UI/Kits/Kit-Snare"), ("nall", "UI/Kits/Kit-IndianNall"), ("taiko", "UI/Kits/Kit-JapanTaiko") }
            .Select(k => Task.Run(() => Play(k.Item1, k.Item2)))
            .ToArray();
        // Bounded: a kit that hangs fails the test instead of holding the suite.
        Assert.True(Task.WaitAll(runs, TimeSpan.FromSeconds(150)), "The kits took longer than 150 s.");
        var failures = runs.Select(r => r.Result).Where(f => f.Length > 0).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Plays one kit through; gives what went wrong, or nothing.</summary>
    private static string Play(string folder, string card)
    {
        var kit = Kit.Load(Kit.BuiltInFolder(folder));
        var strokes = Strokes(folder);
        var clips = new ClipStore(kit.Folder, new RaylibClipDecoder(), DebugLog.InMemory().Log);
        var work = Path.Combine(Path.GetTempPath(), $"drums-{folder}-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var audio = Path.Combine(work, "out.raw");
        var problems = new List<string>();
        try
        {
            using var x = XvfbServer.Start((int)Size.X, (int)Size.Y);
            var environment = new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = audio };
            using var app = AppProcess.Start(x.Display, true, environment, "--data-dir", Path.Combine(work, "data"), "--scene", "Choice-menu",
                "--size", string.Create(CultureInfo.InvariantCulture, $"{Size.X}x{Size.Y}"), "--trace-input");
            app.WaitForWindow(Patience);
            if (!app.WaitForFrameOf(2, Patience))
                return $"{folder}: the choice menu drew no frame.\n{app.Stderr}";
            app.ClickAndWait(Screens.CentreOf("Choice-menu", card, Size), Patience);
            if (!app.WaitForLog("Scene loaded: " + kit.Scene, Patience) || !app.WaitForFrameOf(app.LastHandledTurn + 3, Patience))
                return $"{folder}: the card did not open {kit.Scene}.\n{app.Stderr}";
            if (!WaitFor(() => Length(audio) > 16384, Patience))
                return $"{folder}: the disk driver wrote nothing.";
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "windowfocus", "--sync", app.WindowId!);

            var view = "";
            foreach (var stroke in strokes)
            {
                if (stroke.View != view)
                {
                    app.ClickAndWait(ViewButton(stroke.View), Patience);
                    view = stroke.View;
                }

                var clip = clips.Load(PadSoundSource.ResourcePath(stroke.Sound))!.Samples;
                problems.AddRange(new[]
                {
                    Hear(audio, clip, () => app.ClickAndWait(stroke.At, Patience), $"{folder} {stroke.Pad} by pointer"),
                    Hear(audio, clip, () => app.Tool(TimeSpan.FromSeconds(10), "xdotool", "key", "--delay", "40", stroke.Keysym), $"{folder} {stroke.Pad} by key {stroke.Keysym}"),
                }.Where(p => p.Length > 0));
            }
        }
        catch (Exception e)
        {
            problems.Add($"{folder}: {e.Message}");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("DRUMS_E2E_KEEP") != "1")
                Directory.Delete(work, recursive: true);
        }

        return string.Join("\n", problems);
    }

    /// <summary>Every piece of the kit, view by view, with where the pointer strikes it alone
    /// (window pixels, y down), its key as X names it and the file its default strike plays.</summary>
    private static List<Stroke> Strokes(string folder)
    {
        using var h = new BuiltInKitHarness(folder);
        var list = new List<Stroke>();
        foreach (var (view, switchTo) in new[] { ("", (Action<GameController>?)null), ("alternative", g => g.buttonON()), ("zoom", g => g.buttonzoomclosedon()) })
        {
            if (view != "" && h.Game is null)
                break;
            if (switchTo is not null)
                switchTo(h.Game!);
            h.Step();
            foreach (var piece in h.Kit.Pieces.Where(p => (p.View ?? "") == (view == "" && p.View is not null ? KitViews.PlainName : view) || (p.View is null && view == "")))
            {
                var at = h.StrikePoint(piece.Pad);
                var sound = piece.Layers is { } layers ? layers[^1][0] : piece.Sound;
                list.Add(new Stroke(view, piece.Pad, new Vector2(at.X, Size.Y - at.Y), Keysym(piece.KeyCode), sound));
            }
        }

        return list;
    }

    /// <summary>Where the button that opens a snare view is, in window pixels.</summary>
    private static Vector2 ViewButton(string view)
    {
        using var h = new BuiltInKitHarness("snare");
        var name = view == "alternative" ? "Snarebtnon" : "Snare_zoom_btn_on";
        var rect = h.Runtime.Find("UI/ViewButtons/" + name)!.GetComponent<Graphic>()!.WorldRect;
        return new Vector2(rect.Center.X, Size.Y - rect.Center.Y);
    }

    private static string Keysym(Key key) => key switch
    {
        Key.Space => "space",
        Key.Semicolon => "semicolon",
        _ => key.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Waits for the output to quiet down, strikes, and checks that what follows the strike's
    /// onset is <paramref name="clip"/>'s attack; gives the problem, or nothing.
    /// </summary>
    private static string Hear(string audio, float[] clip, Action strike, string what)
    {
        WaitFor(() => TailLevel(audio) < Quiet, TimeSpan.FromSeconds(8));
        var before = Length(audio) / 8 * 8;
        var floor = TailLevel(audio);
        strike();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        float[] played;
        int onset;
        do
        {
            Thread.Sleep(40);
            played = ReadFloats(audio, before);
            var threshold = MathF.Max(floor * 4, 2e-3f);
            onset = Array.FindIndex(played, v => MathF.Abs(v) > threshold) / 2 * 2;
        }
        while ((onset < 0 || played.Length - onset < Window * 2) && DateTime.UtcNow < deadline);

        if (onset < 0)
            return $"{what}: nothing was played after the strike.";
        if (played.Length - onset < Window * 2)
            return $"{what}: the output stopped right after the strike.";
        var length = Math.Min(Window * 2, clip.Length);
        var best = 0.0;
        // Over a ringing tail the onset is seen late, a few milliseconds into the attack: look back up to 25 ms.
        for (var lag = 0; lag <= 1200 && lag * 2 <= onset; lag++)
            best = Math.Max(best, Correlation(played.AsSpan(onset - lag * 2, length), clip.AsSpan(0, length)));
        if (best <= 0.9 && Environment.GetEnvironmentVariable("DRUMS_E2E_KEEP") == "1")
        {
            var dump = Path.Combine(Path.GetDirectoryName(audio)!, what.Replace(' ', '_'));
            File.WriteAllBytes(dump + ".played.f32", System.Runtime.InteropServices.MemoryMarshal.AsBytes(played.AsSpan()).ToArray());
            File.WriteAllBytes(dump + ".clip.f32", System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.AsSpan()).ToArray());
        }

        return best > 0.9 ? "" : $"{what}: what was played does not follow its sound (correlation {best:F3}, onset {onset} floats after the strike, over a tail at {floor:F3}).";
    }

    /// <summary>The loudest sample of the last 20 ms written.</summary>
    private static float TailLevel(string path)
    {
        var length = Length(path) / 8 * 8;
        var floats = ReadFloats(path, Math.Max(0, length - 960 * 8));
        return floats.Length == 0 ? 1 : floats.Max(MathF.Abs);
    }

    private static long Length(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(20);
        }

        return true;
    }

    private static float[] ReadFloats(string path, long from)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = Math.Min(from, stream.Length);
        var bytes = new byte[(stream.Length - stream.Position) / 8 * 8];
        stream.ReadExactly(bytes);
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes).ToArray();
    }

    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }

        return aa == 0 || bb == 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }
}
