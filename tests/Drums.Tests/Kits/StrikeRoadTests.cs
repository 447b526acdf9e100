/*
 * Strikes pads by pointer, key and lesson, then compares HitLog with the sound actually recorded
 * at the output. Onsets finds the frames where the recording jumps up, and these have to equal the
 * frames the hits report. Strike makes a full press and release for tests that hit a pad more than
 * once, while others hold the input down. The remaining tests cover when a strike must be dropped:
 * a switched-off piece, a lesson playing with sound, and edit mode.
 */
using Drums.Art;
using Drums.Lessons;
using Drums.Pads;
using Drums.Play;
using Drums.Tests.Custom;
using Drums.Tests.Lessons;

namespace Drums.Tests.Kits;

/// <summary>
/// Every strike, whoever makes it, reaches the pad's one road and is reported there once, with
/// the output frame its sound really starts on; the rules of a strike hold for every source.
/// </summary>
[Collection(CustomMenuCollection.Name)]
public class StrikeRoadTests : LessonStateReset
{
    /// <summary>Output frames at which the left channel steps up.</summary>
    private static List<long> Onsets(KitHarness kit)
    {
        // The samples are interleaved in pairs, so 2 * f is the left sample of frame f and the
        // count is halved to get frames.
        var r = kit.Output.Recording;
        var onsets = new List<long>();
        // Starts at 1 because each frame is compared with the one before it.
        for (var f = 1; f < r.Count / 2; f++)
        {
            // Every rise above the threshold is listed, so the comparisons work only with test
            // sounds that jump up once, at their start.
            if (r[2 * f] - r[2 * (f - 1)] > 0.005f)
                onsets.Add(f);
        }

        return onsets;
    }

    /// <summary>
    /// Inactive objects are searched too, so the lesson is found even when its object is not
    /// showing.
    /// </summary>
    private static Lesson LessonOf(KitHarness kit) => Assert.Single(kit.Runtime.FindComponents<Lesson>(includeInactive: true));

    [Theory]
    [InlineData(HitSource.Pointer, "Snare")]
    [InlineData(HitSource.Key, "Floor")]
    [InlineData(HitSource.Pointer, "Cowbell")]
    [InlineData(HitSource.Key, "Kick")]
    public void A_touch_or_a_key_gives_one_hit_on_the_frame_its_sound_starts(HitSource source, string pad)
    {
        using var kit = new KitHarness();
        kit.Step(0.0123); // off the buffer grid
        if (source == HitSource.Pointer)
            kit.Host.Input.PointerDown(kit.CenterOf(pad));
        else
            kit.Host.Input.KeyDown(kit.Kit.Find(pad)!.KeyCode);
        kit.Step();
        kit.RunFor(0.1);

        var hit = Assert.Single(kit.HitLog);
        // The expected record borrows the hit's own frame, so this line proves the piece, velocity
        // and source; the frame is proved by the onsets on the next line.
        Assert.Equal(new HitRecord(pad, hit.Frame, PadSoundSource.DefaultVelocity, source), hit);
        Assert.Equal(new[] { hit.Frame }, Onsets(kit));
        Assert.True(kit.Button(pad).GetComponent<PieceGraphic>()!.Flash > 0);
    }

    [Fact]
    public void On_android_a_touch_through_the_sound_pool_gives_one_hit_on_its_frame()
    {
        using var kit = new KitHarness(platform: Drums.Platform.PlatformKind.Android);
        kit.Step(0.0071);
        kit.Host.Input.PointerDown(kit.CenterOf("Crash"));
        kit.Step();
        kit.RunFor(0.1);
        var hit = Assert.Single(kit.HitLog);
        Assert.Equal(("Crash", HitSource.Pointer), (hit.Piece, hit.Source));
        Assert.Equal(new[] { hit.Frame }, Onsets(kit));
        Assert.True(kit.Pad("Crash").SoundId >= 0);
    }

    [Fact]
    public void Each_lesson_strike_gives_one_hit_on_its_step_frame_and_sounds_there()
    {
        using var kit = new KitHarness();
        var t0 = kit.Runtime.Time;
        LessonOf(kit).setLesson1();
        // Uneven steps of 4.1 and 1.7 ms keep updates off the lesson's beat, so a strike timed by
        // the update would miss its frame. The loop runs just past 2 seconds, where step 6 falls,
        // and ends before step 7 at about 2.33.
        for (var i = 0; kit.Runtime.Time - t0 < 2.05; i++)
            kit.Step(i % 2 == 0 ? 0.0041 : 0.0017);

        // Lesson 1 at 3 steps a second: steps 0 to 6, the snare on 0, the hi-hat on every other, the kick on 6.
        var first = kit.Audio.FrameOf(kit.Runtime.ClockOrigin + t0) + kit.Audio.ScheduleDelayFrames;
        var expected = new List<HitRecord>();
        for (var step = 0; step <= 6; step++)
        {
            // Three steps a second at 48000 frames a second is 16000 frames a step, so step 6 lies
            // 96000 frames after the first.
            var frame = first + 16000L * step;
            if (step == 0)
                expected.Add(new HitRecord("Snare", frame, PadSoundSource.DefaultVelocity, HitSource.Lesson));
            if (step == 6)
                expected.Add(new HitRecord("Kick", frame, PadSoundSource.DefaultVelocity, HitSource.Lesson));
            if (step % 2 == 0)
                expected.Add(new HitRecord("HiHatClosed", frame, PadSoundSource.DefaultVelocity, HitSource.Lesson));
        }

        // Strikes on the same frame may be logged in either order, so both sides are sorted by
        // frame and then by name.
        Assert.Equal(expected.OrderBy(h => h.Frame).ThenBy(h => h.Piece, StringComparer.Ordinal),
            kit.HitLog.OrderBy(h => h.Frame).ThenBy(h => h.Piece, StringComparer.Ordinal));
        // Six hits share four frames, as the hi-hat sounds together with the snare on step 0 and
        // the kick on step 6. Strikes that coincide make one rise, hence Distinct.
        Assert.Equal(expected.Select(h => h.Frame).Distinct(), Onsets(kit));
    }

    [Theory]
    [InlineData(HitSource.Pointer)]
    [InlineData(HitSource.Key)]
    public void A_switched_off_piece_does_not_sound_for_the_player(HitSource source)
    {
        using var kit = new KitHarness();
        // The point is taken while the piece is still on, and serves both strikes.
        var snare = kit.CenterOf("Snare");
        kit.Menu.toggleSnare();
        kit.Step();
        Strike(kit, source, "Snare", snare);
        // Checked apart from the log, so a sound that played without being reported would be
        // noticed.
        Assert.Equal(0, kit.Audio.Mixer.ActiveVoices);
        Assert.Empty(kit.HitLog);

        // Switching the piece on again and repeating the strike shows that the silence came from
        // the switch and not from a press that missed.
        kit.Menu.toggleSnare();
        kit.Step();
        Strike(kit, source, "Snare", snare);
        Assert.Equal(source, Assert.Single(kit.HitLog).Source);
    }

    [Fact]
    public void A_lesson_still_strikes_a_switched_off_piece_as_its_pattern_says()
    {
        using var kit = new KitHarness();
        kit.Menu.toggleHiHatClosed();
        LessonOf(kit).setLesson1();
        // At three steps a second this covers steps 0 to 2, enough for the snare once and the
        // hi-hat twice.
        kit.RunFor(0.7);
        Assert.Contains(kit.HitLog, h => h.Piece == "HiHatClosed" && h.Source == HitSource.Lesson);
        Assert.Contains(kit.HitLog, h => h.Piece == "Snare");
    }

    [Theory]
    [InlineData(HitSource.Pointer)]
    [InlineData(HitSource.Key)]
    public void While_a_lesson_plays_with_sound_the_players_strikes_do_not_reach_the_pads(HitSource source)
    {
        using var kit = new KitHarness();
        var ride = kit.CenterOf("Ride");
        LessonOf(kit).setLesson1();
        kit.Step();
        Strike(kit, source, "Ride", ride);
        // Only the ride is looked for, because the lesson's own hits are in the log too; its
        // opening steps have no ride, so one would be the player's.
        Assert.DoesNotContain(kit.HitLog, h => h.Piece == "Ride");

        // Muted, the lesson lowers the block canvas and the player plays along.
        LessonOf(kit).mute();
        kit.Step();
        Strike(kit, source, "Ride", ride);
        Assert.Equal(source, Assert.Single(kit.HitLog, h => h.Piece == "Ride").Source);
    }

    [Fact]
    public void A_strike_in_edit_mode_is_not_reported()
    {
        using var kit = new KitHarness();
        kit.Menu.goEdit();
        kit.Host.Input.KeyDown(kit.Kit.Find("Crash")!.KeyCode);
        kit.Step();
        Assert.Empty(kit.HitLog);
        // The piece must not light up either, so the strike is stopped before both the report and
        // the flash.
        Assert.Equal(0, kit.Button("Crash").GetComponent<PieceGraphic>()!.Flash);
    }

    /// <summary>Presses and releases, so the next strike of the same key counts again.</summary>
    private static void Strike(KitHarness kit, HitSource source, string pad, System.Numerics.Vector2 at)
    {
        var key = kit.Kit.Find(pad)!.KeyCode;
        if (source == HitSource.Pointer)
            kit.Host.Input.PointerDown(at);
        else
            kit.Host.Input.KeyDown(key);
        // The step between down and up lets the press be seen in a frame of its own before the
        // release.
        kit.Step();
        if (source == HitSource.Pointer)
            kit.Host.Input.PointerUp(at);
        else
            kit.Host.Input.KeyUp(key);
        kit.Step();
    }
}
