/*
 * Compares the built-in lessons with a separately written table and checks the rules the sequencer
 * relies on: 14 tracks, equal lengths, only "0" and "1", and rising tempos. The table lists only
 * tracks with hits, and the main test fills in the rest as silence before comparing. A pattern is
 * a string with one character per step, and a track's position in the list is its number.
 */
using Drums.Lessons;

namespace Drums.Tests.Lessons;

public class LessonDataTests
{
    /// <summary>
    /// Written out here rather than taken from LessonTracks, so a reordering there is noticed. The
    /// order matters because patterns and lights are found by index.
    /// </summary>
    private static readonly string[] Tracks =
    {
        "Floor", "Bass1", "Bass2", "Snare", "Prehod1", "Prehod2", "Prehod3", "Hihat", "Crash", "Ride",
        "Hihat-open", "Splash", "Cowbell", "Sticks",
    };

    /// <summary>Each lesson as written down for the drummers: steps, tempos, and the tracks with hits.</summary>
    public static TheoryData<int, int, int, int, int, string[]> Lessons => new()
    {
        { 1, 12, 3, 6, 12, new[] { "Bass1=000000100000", "Snare=100000000000", "Hihat=101010101010" } },
        { 2, 24, 3, 6, 8, new[] { "Bass1=100000000000100101000000", "Snare=000000100000000000100000", "Hihat=101010101010101010101010" } },
        { 3, 12, 2, 3, 6, new[] { "Bass1=010101010101", "Snare=101010101010", "Hihat=010101010101" } },
        { 4, 16, 3, 6, 8, new[] { "Bass1=0010100000000000", "Snare=0000000010100101", "Ride=1010101010101010" } },
        { 5, 16, 3, 6, 8, new[] { "Bass1=1000100010001000", "Snare=0101010101010101", "Ride=1010101010101010" } },
        {
            6, 32, 2, 4, 6, new[]
            {
                "Bass1=10001010100000001000101010101000", "Snare=00010101010000010001010101000001",
                "Hihat=10101010101010101010101010101010", "Crash=00000000000010100000000000001000",
                "Splash=01010101010101010101010101010101",
            }
        },
        { 7, 8, 2, 3, 5, new[] { "Floor=00000101", "Bass1=10000000", "Snare=00001000", "Splash=01010101", "Cowbell=10101010" } },
        { 8, 32, 4, 8, 12, new[] { "Bass1=00000000100000000000000010000000", "Hihat=10101010101010101010101010101010", "Sticks=00001010000010000000101000001000" } },
        {
            9, 32, 4, 8, 12, new[]
            {
                "Bass1=10000000000000101000000000000000", "Snare=00000000100000000000000010001010",
                "Hihat=10001000100010001000100010001000", "Cowbell=10001000000000001000100000100000",
            }
        },
        {
            10, 32, 4, 8, 12, new[]
            {
                "Floor=00000000000000000000000000001010", "Bass1=10000010100000101000001010000010",
                "Hihat=10001010100010101000101010001010", "Sticks=00001000001000001000000000000000",
            }
        },
        { 11, 32, 4, 8, 10, new[] { "Bass1=10000000100000001000000010000000", "Snare=10001000100010101010101010001000", "Splash=10000000000000000000000000000000" } },
        { 12, 32, 4, 8, 10, new[] { "Bass1=10000010000000001000001000001000", "Snare=00000000100000000000000010000000", "Hihat=10101010101010101010101010101010" } },
    };

    [Fact]
    public void The_fourteen_tracks_and_their_lights_come_in_pattern_order()
    {
        Assert.Equal(Tracks, LessonTracks.Names);
        Assert.Equal("LO-Floor", LessonTracks.HitLight(0));
        // The two kinds of light differ only in prefix, LO- for the hit light and LO2- for the
        // second, followed by the track name.
        Assert.Equal("LO2-Hihat-open", LessonTracks.SecondLight(10));
        Assert.Equal("LO-Sticks", LessonTracks.HitLight(13));
    }

    [Theory]
    [MemberData(nameof(Lessons))]
    public void Each_lesson_holds_exactly_its_written_tracks_and_tempos(int number, int steps, int tempo1, int tempo2, int tempo3, string[] hits)
    {
        // Lessons are numbered from 1, and the name built from the number is the text that
        // Lesson.curL holds while the lesson is selected.
        var lesson = BuiltInLessons.Get(number);
        Assert.Equal("setLesson" + number, lesson.Name);
        Assert.Equal((tempo1, tempo2, tempo3), (lesson.Tempo1, lesson.Tempo2, lesson.Tempo3));
        Assert.Equal(steps, lesson.Steps);
        // Starts from silence on all 14 tracks, so a stray hit on a track missing from the table
        // fails the comparison.
        var expected = Enumerable.Repeat(new string('0', steps), 14).ToArray();
        foreach (var hit in hits)
        {
            var parts = hit.Split('=');
            // "Snare=100000000000" replaces row 3. A misspelt track name gives index -1 and
            // throws, so a typing error in the table cannot pass unnoticed.
            expected[Array.IndexOf(Tracks, parts[0])] = parts[1];
        }

        Assert.Equal(expected, lesson.Tracks);
    }

    [Fact]
    public void Every_built_in_lesson_is_well_formed_for_the_sequencer()
    {
        Assert.Equal(12, BuiltInLessons.All.Count);
        foreach (var lesson in BuiltInLessons.All)
        {
            Assert.Equal(14, lesson.Tracks.Count);
            // The levels must rise strictly; two equal tempos would fail.
            Assert.True(lesson.Tempo1 < lesson.Tempo2 && lesson.Tempo2 < lesson.Tempo3, $"{lesson.Name}: tempos do not rise");
            foreach (var track in lesson.Tracks)
            {
                // A track shorter or longer than the lesson's step count would not line up with
                // the others.
                Assert.Equal(lesson.Steps, track.Length);
                Assert.All(track, c => Assert.True(c is '0' or '1', $"{lesson.Name}: '{c}' in {track}"));
                // No two hits side by side, counting the wrap, so every "1" is struck.
                for (var k = 0; k < track.Length; k++)
                    Assert.False(track[k] == '1' && track[(k + 1) % track.Length] == '1', $"{lesson.Name}: consecutive hits in {track}");
            }
        }
    }

    [Fact]
    public void The_empty_pattern_is_one_silent_step_on_every_track()
    {
        // The pattern keeps 14 entries of length 1 instead of being an empty list, so indexing by
        // track still works with no lesson loaded.
        Assert.Equal(Enumerable.Repeat("0", 14), LessonTracks.EmptyPattern());
    }

    [Fact]
    public void A_copy_of_a_lesson_cannot_change_the_lesson()
    {
        var lesson = BuiltInLessons.Get(1);
        var copy = lesson.CopyTracks();
        // Overwrites the snare row of the copy; the lesson's own row must still have its single
        // hit, because the built-in lessons are shared.
        copy[3] = "111111111111";
        Assert.Equal("100000000000", lesson.Tracks[3]);
    }
}
