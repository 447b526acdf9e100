/*
 * Checks what PreferenceStore does with files it cannot read, and with an unusual one that it must
 * accept. A bad file is moved aside under a new name with its bytes unchanged, one warning is
 * logged, and the store goes on empty and able to save. xUnit makes a new instance of the class
 * for each case, so the folder and the log lines start out fresh and the counts of lines hold.
 */
using System.Text;
using Drums.Platform;
using Drums.Platform.Prefs;

namespace Drums.Tests.Prefs;

public class CorruptFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly DebugLog _log;
    private readonly MemoryLogSink _lines;

    /// <summary>
    /// The log and the sink come as a pair: what the store writes to the one is read from the
    /// other.
    /// </summary>
    public CorruptFileTests() => (_log, _lines) = DebugLog.InMemory();

    private string FilePath => _dir.File(StoreLocation.FileName);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A valid file, from which the truncated case and the one with trailing garbage are made, so
    /// each of them is bad for just that one reason.
    /// </summary>
    private const string Good = "{\"format\":1,\"entries\":[{\"key\":\"editMode\",\"int\":1}]}";

    // Named, so that test names stay short and printable.
    private static readonly Dictionary<string, byte[]> Bad = new()
    {
        ["empty file"] = [],
        ["only spaces"] = "   \n"u8.ToArray(),
        ["not JSON"] = "editMode=1"u8.ToArray(),
        ["truncated"] = Encoding.UTF8.GetBytes(Good[..(Good.Length / 2)]),
        ["trailing garbage"] = Encoding.UTF8.GetBytes(Good + "x"),
        ["array at the top"] = "[]"u8.ToArray(),
        ["no format"] = "{\"entries\":[]}"u8.ToArray(),
        ["newer format"] = "{\"format\":2,\"entries\":[]}"u8.ToArray(),
        ["format as text"] = "{\"format\":\"1\",\"entries\":[]}"u8.ToArray(),
        ["no entries"] = "{\"format\":1}"u8.ToArray(),
        ["entries not an array"] = "{\"format\":1,\"entries\":{}}"u8.ToArray(),
        ["entry not an object"] = "{\"format\":1,\"entries\":[1]}"u8.ToArray(),
        ["entry without key"] = "{\"format\":1,\"entries\":[{\"int\":1}]}"u8.ToArray(),
        ["entry without value"] = "{\"format\":1,\"entries\":[{\"key\":\"a\"}]}"u8.ToArray(),
        ["entry with two values"] = "{\"format\":1,\"entries\":[{\"key\":\"a\",\"int\":1,\"text\":\"b\"}]}"u8.ToArray(),
        ["unknown kind"] = "{\"format\":1,\"entries\":[{\"key\":\"a\",\"double\":1}]}"u8.ToArray(),
        ["int out of range"] = "{\"format\":1,\"entries\":[{\"key\":\"a\",\"int\":4294967296}]}"u8.ToArray(),
        ["int with a fraction"] = "{\"format\":1,\"entries\":[{\"key\":\"a\",\"int\":1.5}]}"u8.ToArray(),
        ["float as a number"] = "{\"format\":1,\"entries\":[{\"key\":\"a\",\"float\":0.5}]}"u8.ToArray(),
        ["float too short"] = "{\"format\":1,\"entries\":[{\"key\":\"a\",\"float\":\"3F80000\"}]}"u8.ToArray(),
        ["float not hex"] = "{\"format\":1,\"entries\":[{\"key\":\"a\",\"float\":\"3F80000G\"}]}"u8.ToArray(),
        ["key a number"] = "{\"format\":1,\"entries\":[{\"key\":5,\"int\":1}]}"u8.ToArray(),
        ["code unit out of range"] = "{\"format\":1,\"entries\":[{\"key\":\"a\",\"text\":[65536]}]}"u8.ToArray(),
        ["escaped lone surrogate"] = "{\"format\":1,\"entries\":[{\"key\":\"a\",\"text\":\"\\uD800\"}]}"u8.ToArray(),
        ["bad UTF-8"] = [.. "{\"format\":1,\"entries\":[{\"key\":\"a\",\"text\":\""u8, 0xC3, 0x28, .. "\"}]}"u8],
        ["duplicate key"] = "{\"format\":1,\"entries\":[{\"key\":\"a\",\"int\":1},{\"key\":\"a\",\"int\":2}]}"u8.ToArray(),
        ["binary"] = [0x00, 0xFF, 0x10, 0x80],
    };

    /// <summary>
    /// The cases are passed by name and the bytes looked up in the test, so a new entry in Bad is a
    /// new case by itself.
    /// </summary>
    public static TheoryData<string> BadNames() => new(Bad.Keys);

    [Theory]
    [MemberData(nameof(BadNames))]
    public void An_unreadable_file_is_kept_aside_with_one_warning_and_the_store_starts_empty_and_saves_afresh(string name)
    {
        var content = Bad[name];
        File.WriteAllBytes(FilePath, content);

        // The store is disposed before the folder is looked at, so the new value has been saved by
        // then.
        using (var store = new PreferenceStore(FilePath, _log))
        {
            Assert.Equal(0, store.GetInt("editMode"));
            // Nothing of a bad file may be used, not even its good part: in the "duplicate key"
            // case the first entry gives "a" the value 1, and the answer must still be the
            // default, -1.
            Assert.Equal(-1, store.GetInt("a", -1));
            store.SetInt("curTable", 2);
        }

        var aside = Assert.Single(Directory.GetFiles(_dir.Path, StoreLocation.FileName + ".corrupt-*"));
        // Compared as bytes, since some of the contents are not valid text.
        Assert.Equal(content, File.ReadAllBytes(aside));
        var warning = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(FilePath, warning.Text);
        Assert.Contains(aside, warning.Text);

        using var again = new PreferenceStore(FilePath, _log);
        Assert.Equal(2, again.GetInt("curTable"));
        // Still the one warning from before: the file saved afresh is read without complaint.
        Assert.Single(_lines.Lines);
    }

    [Fact]
    public void A_second_bad_file_in_the_same_second_gets_its_own_name()
    {
        File.WriteAllText(FilePath, "first");
        // Opening the store is enough to move the bad file aside; nothing has to be read or set.
        new PreferenceStore(FilePath, _log).Dispose();
        File.WriteAllText(FilePath, "second");
        new PreferenceStore(FilePath, _log).Dispose();

        // Sorted by content, as the order in which the folder lists its files is not fixed. If
        // both had been given one name, a text would be missing here.
        var kept = Directory.GetFiles(_dir.Path, StoreLocation.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first", "second" }, kept);
        Assert.Equal(2, _lines.Lines.Count);
    }

    [Fact]
    public void A_file_written_by_hand_in_the_format_is_read_with_a_byte_order_mark_and_code_unit_texts()
    {
        File.WriteAllBytes(FilePath,
        [
            .. "\uFEFF"u8,
            .. """
               {
                 "format": 1,
                 "comment": "unknown top-level members are ignored",
                 "entries": [
                   { "key": "editMode", "int": 1 },
                   { "key": "Kick", "float": "3F000000" },
                   { "key": "drumName0", "text": "Mein Set ü" },
                   { "key": [100, 55296], "text": [104, 105] }
                 ]
               }
               """u8,
        ]);

        using var store = new PreferenceStore(FilePath, _log);
        Assert.Equal(1, store.GetInt("editMode"));
        // The text is the bit pattern of the float in hex: 3F000000 is exactly 0.5.
        Assert.Equal(0.5f, store.GetFloat("Kick"));
        Assert.Equal("Mein Set ü", store.GetString("drumName0"));
        // Code units 100 and 55296 are "d" and a lone surrogate, which UTF-8 cannot carry as text,
        // so the key is an array of numbers. The value 104, 105 reads as "hi" in the same way.
        Assert.Equal("hi", store.GetString("d\uD800"));
        // Neither the byte order mark nor the unknown "comment" member may cause a warning.
        Assert.Empty(_lines.Lines);
    }
}
