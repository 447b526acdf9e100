/*
 * Exercises PreferenceStore through its public calls: typed values under exact keys, defaults,
 * deletion, background and explicit saving, and refusal of bad input. xunit builds a new instance
 * for each test case, so each case gets its own temporary directory and in-memory log. Where the
 * file matters, a test writes through one store, disposes it so that pending changes are saved,
 * and opens a second store on the same path; the asserted values then come from the file and not
 * from the first store's memory. Many tests also assert on the captured log, since a needless
 * warning counts as a failure too.
 */
using System.Text;
using Drums.Platform;
using Drums.Platform.Prefs;

namespace Drums.Tests.Prefs;

public class PreferenceStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly DebugLog _log;
    /// <summary>
    /// Receives what _log is given, so an empty Lines means that the stores sharing that log had
    /// nothing to report.
    /// </summary>
    private readonly MemoryLogSink _lines;

    public PreferenceStoreTests() => (_log, _lines) = DebugLog.InMemory();

    private string FilePath => _dir.File(StoreLocation.FileName);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call opens another store on the same path, and a null delay leaves the waiting time to
    /// the store. The caller disposes the result.
    /// </summary>
    private PreferenceStore Open(TimeSpan? delay = null) => new(FilePath, _log, delay);

    /// <summary>Writes through one store, then reads back through a second one opened on the file.</summary>
    private PreferenceStore Reopened(Action<PreferenceStore> write)
    {
        // The first store has to be disposed before the second opens, because disposal writes out
        // what the delay still holds back.
        using (var first = Open())
            write(first);
        return Open();
    }

    // Named, so that test names stay short and printable whatever the text holds.
    private static readonly Dictionary<string, string> Tricky = new()
    {
        ["empty"] = "",
        ["plain"] = "plain",
        ["quotes"] = "quote \" backslash \\ slash / ",
        ["controls"] = "controls \0 \u0001 \b \f \n \r \t \u001f \u007f",
        ["separators"] = "line separators \u2028 \u2029 and a BOM \uFEFF",
        ["non-ASCII"] = "äöü ß Ελληνικά 日本語 עברית",
        ["emoji"] = "emoji 😀🥁 and a flag 🇩🇪 and a joiner 👩‍👩‍👧",
        ["html"] = "<script>&amp;</script> '",
        ["lone high"] = "lone high \uD800 in the middle",
        ["lone low"] = "\uDC00 lone low at the start",
        ["trailing high"] = "ends in a high \uD83D",
        ["reversed pair"] = "reversed pair \uDE00\uD83D",
        ["json"] = "{\"format\":1,\"entries\":[]}",
        ["long"] = new string('x', 1_000_000),
        ["long mixed"] = string.Concat(Enumerable.Repeat("😀\"\\é\n", 50_000)),
    };

    public static TheoryData<string> TrickyNames() => new(Tricky.Keys);

    [Theory]
    [MemberData(nameof(TrickyNames))]
    public void Texts_and_keys_round_trip_through_the_file(string name)
    {
        var text = Tricky[name];
        using var store = Reopened(s =>
        {
            // The text serves as a value and then as a key, so the empty string and lone
            // surrogates must work in both places. No text in the table may be "t", or the second
            // write would replace the first.
            s.SetString("t", text);
            s.SetString(text, "as a key");
        });

        Assert.Equal(text, store.GetString("t"));
        Assert.Equal("as a key", store.GetString(text));
        // Odd but valid text must not be taken for damage, neither on saving nor on loading.
        Assert.Empty(_lines.Lines);
    }

    /// <summary>
    /// The cases are bit patterns because comparing floats would treat 0 and -0 as equal and hide a
    /// changed NaN payload. Patterns with the top bit set are uint literals too large for an int,
    /// hence the unchecked casts.
    /// </summary>
    public static TheoryData<int> FloatBits() => new()
    {
        0x00000000, // 0
        unchecked((int)0x80000000), // -0
        0x3F800000, // 1
        0x7F800000, // +Inf
        unchecked((int)0xFF800000), // -Inf
        0x7FC00000, // NaN
        unchecked((int)0xFFC00000), // the NaN that 0f / 0f gives on x86
        0x7F800001, // signalling NaN
        0x7FBFFFFF, // NaN with every payload bit
        unchecked((int)0xFFFFFFFF),
        0x00000001, // smallest subnormal
        0x007FFFFF, // largest subnormal
        unchecked((int)0x80000001),
        0x00800000, // smallest normal
        0x7F7FFFFF, // float.MaxValue
        unchecked((int)0xFF7FFFFF), // float.MinValue
        0x3DCCCCCD, // 0.1f
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_round_trip_bit_for_bit(int bits)
    {
        var value = BitConverter.Int32BitsToSingle(bits);
        using (var live = Open())
        {
            live.SetFloat("v", value);
            // Checks the value in memory first, so a failure here is told apart from one in the
            // file format below.
            Assert.Equal(bits, BitConverter.SingleToInt32Bits(live.GetFloat("v")));
        }

        using var store = Open();
        // The default 42f has none of the listed bit patterns, so a lost key cannot pass for a
        // stored zero.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(store.GetFloat("v", 42f)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Integers_round_trip(int value)
    {
        using var store = Reopened(s => s.SetInt("setupCount", value));
        // The default 7 is none of the inputs; with the usual default of 0, the case for 0 would
        // pass even if the value were lost.
        Assert.Equal(value, store.GetInt("setupCount", 7));
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_kind_give_the_default()
    {
        using var store = Open();
        store.SetInt("i", 5);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "text");

        Assert.Equal(3, store.GetInt("absent", 3));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(2.5f, store.GetFloat("absent", 2.5f));
        Assert.Equal("", store.GetString("absent"));
        // Reading as another kind does not convert: the stored 0.5f is not truncated to 0 and the
        // stored 5 is not widened to 5f. Each stored kind is asked for as both of the others.
        Assert.Equal(9, store.GetInt("f", 9));
        Assert.Equal(9, store.GetInt("s", 9));
        Assert.Equal(1.5f, store.GetFloat("i", 1.5f));
        Assert.Equal(1.5f, store.GetFloat("s", 1.5f));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal("d", store.GetString("f", "d"));
    }

    [Fact]
    public void A_write_of_another_kind_replaces_the_value()
    {
        using var store = Reopened(s =>
        {
            s.SetInt("k", 1);
            s.SetString("k", "now text");
        });

        Assert.Equal("now text", store.GetString("k"));
        // One key holds one value of one kind, so the earlier 1 must not survive beside the text.
        Assert.Equal(-1, store.GetInt("k", -1));
    }

    [Fact]
    public void Keys_are_compared_exactly()
    {
        using var store = Reopened(s =>
        {
            s.SetInt("editMode", 1);
            s.SetInt("EditMode", 2);
            s.SetInt("editmode ", 3);
            s.SetInt("e\u0301", 4);
            s.SetInt("\u00e9", 5);
        });

        // Case, a trailing space and the two spellings of é (one character, or e with a combining
        // accent) all make separate keys. A culture-aware comparison would merge 4 and 5.
        // "EDITMODE" was not written, so it gives 0.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 0 },
            new[] { "editMode", "EditMode", "editmode ", "e\u0301", "\u00e9", "EDITMODE" }.Select(k => store.GetInt(k)));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_reopening_and_others_stay()
    {
        using var store = Reopened(s =>
        {
            s.SetFloat("Kick", 0.8f);
            s.SetFloat("Snare", 0.4f);
            s.DeleteKey("Kick");
            // Deleting an absent key must neither throw nor disturb the other entries.
            s.DeleteKey("never there");
        });

        Assert.Equal(-1f, store.GetFloat("Kick", -1f));
        Assert.Equal(0.4f, store.GetFloat("Snare"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_a_warning_and_no_file_appears_until_a_write()
    {
        // Two directory levels are missing, and the store is only read before it is disposed.
        using (var store = new PreferenceStore(_dir.File("sub/dir/prefs.json"), _log))
        {
            Assert.Equal(0, store.GetInt("editMode"));
        }

        // Checked after disposal, so a final save with nothing to write must not create the
        // directory either.
        Assert.False(Directory.Exists(_dir.File("sub")));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void The_first_save_makes_the_directory()
    {
        var path = _dir.File("a/b/prefs.json");
        using (var store = new PreferenceStore(path, _log))
            store.SetString("drumName0", "mine");

        using var again = new PreferenceStore(path, _log);
        Assert.Equal("mine", again.GetString("drumName0"));
        // A finished save leaves no temporary file beside the real one.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Changes_reach_the_file_in_the_background_without_dispose()
    {
        // The store stays open while the loop polls, so a change seen in the file cannot come from
        // the save that disposal makes.
        var store = Open(TimeSpan.FromMilliseconds(50));
        try
        {
            store.SetInt("curTable", 3);
            store.SetString("drumSetup0", "{\"a\":1}");

            // The limit is generous for slow machines; a normal run leaves the loop as soon as the
            // change shows.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            var seen = false;
            while (DateTime.UtcNow < deadline)
            {
                if (File.Exists(FilePath))
                {
                    // A new reader each time sees the file as it is now, without touching the
                    // store under test.
                    using var reader = new PreferenceStore(FilePath, new DebugLog());
                    if (reader.GetInt("curTable") == 3)
                    {
                        seen = true;
                        Assert.Equal("{\"a\":1}", reader.GetString("drumSetup0"));
                        break;
                    }
                }

                Thread.Sleep(20);
            }

            Assert.True(seen, "the file never showed the change");
        }
        finally
        {
            store.Dispose();
        }
    }

    [Fact]
    public void Dispose_saves_what_the_delay_has_not_saved_yet()
    {
        // With an hour's delay the background save cannot come first, so the value can only have
        // been written by disposal.
        using (var store = Open(TimeSpan.FromHours(1)))
            store.SetInt("editMode", 1);

        using var again = Open();
        Assert.Equal(1, again.GetInt("editMode"));
    }

    [Fact]
    public void Writes_after_dispose_are_refused_and_reads_still_answer()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Dispose();
        // A second disposal must do no harm.
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 2));
        Assert.Throws<ObjectDisposedException>(() => store.DeleteKey("a"));
        // Still 1: the refused write and the refused delete left the entry alone, and reading does
        // not throw.
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void Null_keys_and_texts_are_refused_and_change_nothing()
    {
        using var store = Open();
        store.SetString("s", "kept");
        Assert.Throws<ArgumentNullException>(() => store.SetString("s", null!));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
        // The refused null neither removes nor blanks the text stored before it.
        Assert.Equal("kept", store.GetString("s"));
    }

    [Fact]
    public void Reads_allocate_nothing()
    {
        using var store = Open();
        store.SetInt("editMode", 1);
        store.SetFloat("Kick", 0.5f);
        store.SetString("drumName0", "x");
        var sum = 0;
        // These rounds come first so that compilation and other one-time allocations fall outside
        // the measurement.
        for (var i = 0; i < 100; i++)
            sum += store.GetInt("editMode") + (int)store.GetFloat("Kick") + store.GetString("drumName0").Length + store.GetInt("absent");

        // Counts this thread only, so a save running on another thread does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
            sum += store.GetInt("editMode") + (int)store.GetFloat("Kick") + store.GetString("drumName0").Length + store.GetInt("absent");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each round adds 1 + 0 + 1 + 0 = 2, as (int)0.5f is 0 and the absent key gives 0. The 100
        // warm-up rounds and 10,000 measured ones make 200 + 20,000.
        Assert.Equal(20_200, sum);
    }

    [Fact]
    public void A_failed_save_warns_once_keeps_the_changes_and_a_later_save_succeeds()
    {
        // A file where the directory should be makes every save fail.
        var blocker = _dir.File("blocked");
        File.WriteAllText(blocker, "not a directory");
        var path = Path.Combine(blocker, "prefs.json");
        // With so short a delay the background save may fail as well as the two flushes, and there
        // must still be one warning.
        var store = new PreferenceStore(path, _log, TimeSpan.FromMilliseconds(1));
        try
        {
            store.SetInt("setupCount", 1);
            store.Flush();
            store.SetInt("setupCount", 2);
            store.Flush();

            var warnings = _lines.Texts(LogLevel.Warning).ToList();
            Assert.Single(warnings);
            Assert.Contains(path, warnings[0]);
            // The failed saves did not roll the value back.
            Assert.Equal(2, store.GetInt("setupCount"));

            File.Delete(blocker);
            // Nothing was set since the last failure, so this flush must retry the pending change,
            // now that "blocked" can be made as a directory.
            store.Flush();
        }
        finally
        {
            store.Dispose();
        }

        using var again = new PreferenceStore(path, _log);
        Assert.Equal(2, again.GetInt("setupCount"));
    }

    [Fact]
    public void Texts_longer_than_the_limit_are_refused_before_anything_is_stored()
    {
        using var store = Open();
        // One character over the limit, the smallest length that must be refused.
        var tooLong = new string('a', PreferenceStore.MaxTextLength + 1);
        var e = Assert.Throws<ArgumentException>(() => store.SetString("t", tooLong));
        Assert.Equal("value", e.ParamName);
        Assert.Equal("", store.GetString("t"));
    }
}
