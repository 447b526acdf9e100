using System.Diagnostics;
using System.Numerics;
using Drums.Platform.Input;
using Drums.Platform.Loop;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Raylib_cs;

namespace Drums.Platform.Desktop;

/// <summary>What the host tells about itself: screenshots, and the input trace (when each press
/// was polled, delivered and heard, and which turn's frame is on screen).</summary>
public sealed partial class DesktopHost
{
    /// <summary>Renders the current scene off screen and saves it as a PNG.</summary>
    public void SaveScreenshot(string path, Action<IPainter> draw)
    {
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var image = OffscreenFrame.Render(Painter, size, draw, new UI.Color(Background.R, Background.G, Background.B));
        try
        {
            OffscreenFrame.SavePng(image, path);
            _log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
        }
        catch (IOException e)
        {
            _log.Error(e.Message);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>For each traced press, the first audio buffer begun after its handlers ran:
    /// the one that mixes what they started (the output publishes its position, with the time,
    /// before it mixes).</summary>
    private void TraceSound(SceneRuntime runtime)
    {
        if (_awaitingSound.Count == 0 || runtime.Services.Get<Audio.AudioSystem>() is not { } audio)
            return;
        audio.Output.Position.Read(out var frame, out _, out var stamp);
        for (var i = _awaitingSound.Count - 1; i >= 0; i--)
        {
            var (polled, delivered) = _awaitingSound[i];
            if (stamp <= delivered)
                continue;
            _log.Info($"Input trace: sound of the press polled {polled} produced {stamp} at output frame {frame}");
            _awaitingSound.RemoveAt(i);
        }
    }

    private void TraceDeliveries()
    {
        // Runs after the event system in the input stage, so the handlers have already run.
        var delivered = Stopwatch.GetTimestamp();
        var events = Input.Events;
        var stamps = Input.EventStamps;
        for (var i = 0; i < events.Count; i++)
        {
            var kind = events[i].Kind switch
            {
                InputEventKind.PointerDown => "down",
                InputEventKind.PointerUp => "up",
                _ => null,
            };
            if (kind is null)
                continue;
            var p = events[i].Position;
            // The turn tells a test which shown frame is the first to hold what the press did.
            _log.Info($"Input trace: pointer {kind} at {p.X:F0},{p.Y:F0} turn {Turns} polled {stamps[i]} delivered {delivered}");
            if (kind == "down")
                _awaitingSound.Add((stamps[i], delivered));
        }
    }

    /// <summary>What the run was like, in two lines: where the loop's time went, and where its slow gaps went.</summary>
    private void LogSummary(InputWait wait)
    {
        _log.Info($"Quitting after {Turns} turns, {FrameTicks} frames of which {DrawnFrames} drawn and the others unchanged "
            + $"({RedrawnScreens / Math.Max(1, DrawnFrames):P0} of the screen redrawn a frame, recording {RecordSeconds * 1000 / Math.Max(1, FrameTicks):F2} ms a frame, "
            + $"{DrawSeconds * 1000 / Math.Max(1, DrawnFrames):F2} ms a frame drawing on the loop's thread; "
            + $"waiting {SleepSeconds * 1000 / Math.Max(1, Turns - FrameTicks):F2} ms and polling {PollSeconds * 1e6 / Math.Max(1, Turns):F0} µs a turn; "
            + $"{IdleSleeps} idle sleeps; {ThreadPlacement.Moves} moves to a free processor; {(wait.Spins ? $"waits spun after {wait.LateSleeps} late sleeps" : $"{wait.LateSleeps} late sleeps")}; at most {LongestPollGap * 1000:F1} ms between polls, {LongestPollGapDrawing * 1000:F1} ms while drawing, {LongestPollGapPlaying * 1000:F1} ms from the first input on).");
        _log.Info("Loop: " + _phases.Describe() + ".");
        _log.Info("Collections: " + Collections() + ".");
    }

    /// <summary>How many collections of each generation the run had, and the last of each kind.</summary>
    private static string Collections()
    {
        var text = $"{GC.CollectionCount(0)} of generation 0, {GC.CollectionCount(1)} of 1, {GC.CollectionCount(2)} of 2, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms in all";
        foreach (var (kind, name) in new[] { (GCKind.Ephemeral, "ephemeral"), (GCKind.Background, "background"), (GCKind.FullBlocking, "full blocking") })
        {
            var info = GC.GetGCMemoryInfo(kind);
            if (info.Index == 0)
                continue;
            var pause = info.PauseDurations.Length > 0 ? info.PauseDurations[0].TotalMilliseconds : 0;
            text += $"; last {name}: generation {info.Generation}, paused {pause:F1} ms, {info.PromotedBytes / 1048576.0:F1} MB promoted, heap {info.HeapSizeBytes / 1048576.0:F0} MB";
        }

        return text;
    }

    private static bool AnyPressIn(IReadOnlyList<InputEvent> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Kind is InputEventKind.PointerDown or InputEventKind.KeyDown)
                return true;
        }

        return false;
    }

    private static void WarmUp(DebugLog log, Func<bool> played)
    {
        var assemblies = new[] { typeof(DesktopHost).Assembly, System.Reflection.Assembly.GetEntryAssembly() }
            .Where(a => a is not null).Distinct().ToArray();
        // Off the loop's processor but not nicer than the loop's other helpers: a collection its
        // allocations start is run on this thread while every other thread waits.
        CodeWarmup.Start(assemblies!, () => ThreadPlacement.KeepOffLoop(ThreadPlacement.CurrentThread), (count, took) =>
        {
            log.Info($"Warm-up compiled {count} methods in {took.TotalMilliseconds:F0} ms.");
            // Its garbage and what it keeps would otherwise be collected whenever the budget runs
            // out, perhaps in the middle of a roll (a pause of 15-30 ms seen); now, before anyone
            // plays, the heap is small and the pause short.
            if (played())
                return;
            var started = Stopwatch.GetTimestamp();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
            log.Info($"Collected after the warm-up in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1} ms.");
        });
    }
}
